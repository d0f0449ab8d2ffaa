/*
 * Checks the park generator from its small static rules up to whole generated parks. The static
 * helpers take their draws as arguments, so their results are compared exactly; building a side or
 * a park draws from shared random state, which each such test seeds first. Whole parks are then
 * read back from the active jibs, and their positions and scales are compared with values worked
 * out from SectionHeights. The bases, jibs of id 2, must come in the same order as SectionHeights,
 * since an index into one is used for the other.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class ParkGeneratorTests : ParkFixture
{
    /// <summary>
    /// A draw of 9 marks the rows where no draw may be used: it would show up in the result if it
    /// were.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0, 1, 5)] // d ≥ c, c ≥ 3: c becomes a draw of 2, 0 turns into 1; d stays
    [InlineData(5, 5, 2, 2, 5)]
    [InlineData(1, 3, 9, 1, 4)] // d ≥ c, c < 3: d grows
    [InlineData(0, 0, 9, 1, 1)] // … and c of 0 becomes 1
    [InlineData(4, 3, 0, 4, 1)] // d < c, d > 2: d becomes a draw of 2, 0 turns into 1
    [InlineData(2, 1, 9, 3, 1)] // d < c: c below 3 grows
    [InlineData(5, 0, 9, 5, 1)]
    public void Section_sizes_from_the_first_two_draws(int c, int d, int drawOf2, int wantC, int wantD) =>
        Assert.Equal((wantC, wantD), ParkGenerator.SectionSizes(c, d, () => drawOf2));

    [Fact]
    public void A_side_of_one_jib_fills_both_of_its_end_slots()
    {
        Rand.Seed(3);
        Generator.baseScaY = 1;
        Generator.basePosX = Generator.basePosZ = 6;
        Generator.BuildSide(0, 1);
        Generator.BuildSide(90, 2);
        // Each side takes two end slots, so two sides give 4, while allSideN counts the jibs
        // really chosen: 1 + 2 = 3.
        Assert.Equal(4, Generator.indSKJ);
        Assert.Equal(Generator.hasiSideN[0], Generator.hasiSideN[1]);
        Assert.Equal(3, Generator.allSideN.Count);
        Assert.Contains(Generator.allSideN[0], new[] { 0, 1, 2, 3, 6 }); // 4, 5, 7 and 8 never stand alone
    }

    [Fact]
    public void The_heights_are_shuffled_and_each_section_gets_another_one()
    {
        var heights = ParkGenerator.Shuffle([1f, 1.5f, 2f, 2.5f, 3f], new System.Random(11));
        Assert.Equal([1f, 1.5f, 2f, 2.5f, 3f], heights.Order());

        Rand.Seed(1);
        Generator.Generate(false);
        var bases = ActiveJibs().Where(o => o.Name.EndsWith("_002")).ToList();
        Assert.Equal(5, bases.Count);
        Assert.Equal(Generator.SectionHeights, bases.Select(b => b.Transform.LocalScale.Y));
        Assert.Equal(Vec3.Zero, bases[0].Transform.Position);
    }

    [Fact]
    public void A_seed_gives_the_same_park()
    {
        // Both random sources are set back, as the generator uses Rand as well as ShuffleRandom.
        // The tuples leave out the deploy id (b) and are copied to a list before HidePark clears
        // the scene for the next run.
        List<(int, string, string, string)> Run()
        {
            Rand.Seed(77);
            Generator.ShuffleRandom = new System.Random(77);
            Generator.Generate(false);
            List.ReserveAllJib();
            var park = ParkFile.Parse(List.BuildParkText())!.parkInfo.Select(j => (j.a, j.c, j.d, j.e)).ToList();
            Editor.HidePark();
            return park;
        }
        var first = Run();
        Assert.True(first.Count > 40);
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(23)]
    public void Generated_parks_keep_their_shape(int seed)
    {
        Rand.Seed(seed);
        Generator.ShuffleRandom = new System.Random(seed);
        Generator.Generate(false);
        var jibs = ActiveJibs();
        var bases = jibs.Where(o => o.Name.EndsWith("_002")).ToList();
        Assert.Null(Editor.SelectTransform);
        Assert.Equal(0, DB.instance.dbJib.GetStockInfo(511)!.Remain);

        // The extras stand where they belong.
        Assert.Equal(new Vec3(55, 0, 55), jibs.Single(o => o.Name.EndsWith("_040")).Transform.Position);
        Assert.Equal(new Vec3(-65, 0, -65), jibs.Single(o => o.Name.EndsWith("_511")).Transform.Position);
        var big = jibs.Where(o => JibNames.JibId(o.Name) is >= 500 and <= 510).ToList();
        Assert.Equal(2, big.Count);

        // The cross: each outer section lies e + e0 from the centre, e = 5 × height + 22.
        float e0 = 5 * Generator.SectionHeights[0] + 22;
        // With a centre height of 2 and an outer height of 1, the distance is 27 + 32 = 59.
        for (int s = 1; s < 5; s++)
            Assert.Equal(5 * Generator.SectionHeights[s] + 22 + e0, bases[s].Transform.Position.Magnitude, 3);

        // Side pieces of type 3 (jib 8) are 1 deep at the centre and 1.5 in later sections, times the height,
        // and stand 2.5 (centre) or 3.75 (later) times the height beyond the base edge.
        foreach (var ramp in jibs.Where(o => o.Name.EndsWith("_008")))
        {
            int s = NearestSection(bases, ramp.Transform.Position);
            float h = Generator.SectionHeights[s];
            Assert.Equal((s == 0 ? 1f : 1.5f) * h, ramp.Transform.LocalScale.Z, 3);
            Assert.Equal(h, ramp.Transform.LocalScale.Y, 3);
            var b = bases[s].Transform;
            var local = ramp.Transform.Position - b.Position;
            // A ramp turned to 90 or 270 faces along X, so the base's X scale gives its edge;
            // otherwise Z does. The 1 degree of slack absorbs rounding in the angles. An unscaled
            // base reaches 6 from its middle.
            float edge = MathF.Abs(ramp.Transform.EulerAngles.Y - 90) < 1 || MathF.Abs(ramp.Transform.EulerAngles.Y - 270) < 1
                ? 6 * b.LocalScale.X : 6 * b.LocalScale.Z;
            float outward = MathF.Abs(ramp.Transform.EulerAngles.Y - 90) < 1 || MathF.Abs(ramp.Transform.EulerAngles.Y - 270) < 1
                ? MathF.Abs(local.X) : MathF.Abs(local.Z);
            // A later section of height 2 has its ramp 7.5 beyond the edge, a centre of the same
            // height 5.
            Assert.Equal(edge + (s == 0 ? 2.5f : 3.75f) * h, outward, 3);
        }
        Assert.All(jibs, o => Assert.InRange(MathF.Max(MathF.Abs(o.Transform.Position.X), MathF.Abs(o.Transform.Position.Z)), 0, 120));
    }

    /// <summary>
    /// A jib doesn't tell which section it belongs to, so the closest base decides. The list must
    /// not be empty; on a tie the lower index wins.
    /// </summary>
    private static int NearestSection(List<SceneObject> bases, Vec3 p)
    {
        int best = 0;
        for (int i = 1; i < bases.Count; i++)
            if (Vec3.Distance(bases[i].Transform.Position, p) < Vec3.Distance(bases[best].Transform.Position, p)) best = i;
        return best;
    }

    /// <summary>
    /// The yaw picks both the piece and its tilt: type 8 gives piece 26 at 90 degrees but 27 at
    /// 135.
    /// </summary>
    [Theory]
    [InlineData(7, 45f, 26, -14f)]
    [InlineData(7, 360f, 25, -20.5f)]
    [InlineData(8, 90f, 26, -10.5f)]
    [InlineData(8, 135f, 27, -8f)]
    [InlineData(5, 0f, 36, -20.5f)]
    [InlineData(6, 0f, 21, 0f)]
    [InlineData(-1, 90f, 28, 0f)]
    public void Top_pieces_by_candidate_type(int type, float yaw, int id, float tilt) =>
        Assert.Equal((id, tilt), ParkGenerator.TopPiece(new RandomStream(0), type, yaw));
}
