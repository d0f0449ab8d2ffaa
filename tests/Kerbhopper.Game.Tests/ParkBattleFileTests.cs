/*
 * Checks the numbered battle parks and the built-in one, both as text and as loaded scenes. One
 * test loads a park through the editor in battle mode and compares the scene with the parsed
 * entries; the others need no park root and work on the parsed entries alone, for overlap and for
 * variety. The load test sets the game mode, park id and park text on the shared DB before Init,
 * since the editor gets the park from there.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class ParkBattleFileTests : StateFixture
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)]
    public void Battle_park_loads_whole(int n)
    {
        using var host = new HeadlessHost(World);
        JibContent.Register();
        DB.instance.gameMode = DB.GameMode.BATTLE;
        DB.instance.ParkID = 2;
        string text = BattleParks.Text(n);
        Assert.Equal(text, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "parks", BattleParks.FileName(n))));
        DB.instance.dbJib.JsonParkBattle = text;
        var park = ParkFile.Parse(text)!;
        Assert.InRange(park.parkInfo.Count, 60, 120);

        var root = JibContent.CreateParkRoot();
        var editor = root.GetComponent<ParkEditor>()!;
        editor.Init();
        host.Step();

        var jibs = root.Transform.Children.Select(c => c.SceneObject).Where(o => o.CompareTag(Tags.Jib) && o.ActiveSelf).ToList();
        // The count and the log check work together: a piece that fails to load must show up as a
        // missing jib or as a logged line.
        Assert.Equal(park.parkInfo.Count, jibs.Count);
        Assert.DoesNotContain(LogLines, l => l.Contains("skipped") || l.Contains("nothing at"));
        Assert.Equal(FloorTextures.Name(park.idmg), root.Transform.Find("ground")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture!.Name);
        Assert.All(jibs, j => Assert.InRange(MathF.Max(MathF.Abs(j.Transform.Position.X), MathF.Abs(j.Transform.Position.Z)), 0, 115));
        // The link is checked only when the park holds exactly two warps, as each then has the
        // other as its one possible partner.
        if (park.parkInfo.Count(e => e.a == ParkEditor.WarpId) == 2)
            Assert.All(jibs.Where(j => j.Name.EndsWith("_059")), w => Assert.NotNull(w.GetComponentInChildren<WarpCol>()!.ToWarp));
    }

    public static TheoryData<string> EveryBattlePark => new() { "built-in", "1", "2", "3", "4", "5", "6", "7", "8" };

    /// <summary>
    /// Rideable: no two pieces inside the border cover the same ground (by what their templates draw), and none
    /// reaches past the border's inner edge.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryBattlePark))]
    public void Battle_park_pieces_stand_apart(string which)
    {
        using var host = new HeadlessHost();
        JibContent.Register();
        var park = ParkFile.Parse(which == "built-in" ? BattleParkText.Text : BattleParks.Text(int.Parse(which)))!;
        var pieces = park.parkInfo.Select(e =>
        {
            var (p, r, s) = (V(e.c), V(e.d), V(e.e));
            // A piece scaled to 40 or more on x, or centred 100 or more from the origin on x or z,
            // counts as border and is left out of both checks.
            bool border = s.X >= 40 || MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) >= 100;
            return (e.b, e.a, rect: JibFootprint.Of(e.a).Placed(p, r.Y, s), border);
        }).Where(x => !x.border).ToList();
        // The largest of the four outward distances counts: x from -90 to -80 gives max(90, -80) =
        // 90, which is within 107.
        Assert.All(pieces, x => Assert.True(MathF.Max(MathF.Max(-x.rect.x0, x.rect.x1), MathF.Max(-x.rect.z0, x.rect.z1)) <= 107, $"piece {x.b} (jib {x.a}) reaches the border"));
        for (int i = 0; i < pieces.Count; i++)
            for (int k = i + 1; k < pieces.Count; k++)
            {
                var (a, b) = (pieces[i].rect, pieces[k].rect);
                // The comparisons are strict, so pieces that only share an edge pass: 0 to 4 and 4
                // to 8 on x fail at 4 < 4.
                bool overlap = a.x0 < b.x1 && b.x0 < a.x1 && a.z0 < b.z1 && b.z0 < a.z1;
                Assert.False(overlap, $"pieces {pieces[i].b} (jib {pieces[i].a}) and {pieces[k].b} (jib {pieces[k].a}) cover the same ground");
            }
    }

    private static Vec3 V(string s) => VectorText.strToVec(s)!.Value;

    [Fact]
    public void Battle_parks_differ_from_each_other()
    {
        var parks = Enumerable.Range(1, BattleParks.Count).Select(n => ParkFile.Parse(BattleParks.Text(n))!).ToList();
        Assert.Equal(BattleParks.Count, parks.Select(p => p.idmg).Distinct().Count());
        for (int i = 0; i < parks.Count; i++)
            for (int j = i + 1; j < parks.Count; j++)
            {
                var a = parks[i].parkInfo.Select(e => e.a).ToHashSet();
                var b = parks[j].parkInfo.Select(e => e.a).ToHashSet();
                // Measured against the smaller set: with 10 and 15 different jibs, 7 in common
                // pass and 8 fail, since 8 < 8 is false.
                Assert.True(a.Intersect(b).Count() < 0.8 * Math.Min(a.Count, b.Count), $"parks {i + 1} and {j + 1} hold nearly the same jibs");
            }
    }
}
