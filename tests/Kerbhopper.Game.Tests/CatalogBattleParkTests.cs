/*
 * Checks the built-in battle park text against the layout that generates it, then checks the
 * parsed park for its composition, a few known rows and free space between pieces. The first test
 * compares raw text; the others parse BattleParkText.Text afresh through Park and read its vector
 * strings through V. A layout change therefore needs the text regenerated, and often the expected
 * counts and rows here as well.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class CatalogBattleParkTests
{
    private static JibListForJson Park() => ParkFile.Parse(BattleParkText.Text)!;

    /// <summary>
    /// Throws when the string does not parse, so a malformed vector fails the test that reads it.
    /// </summary>
    private static Vec3 V(string s) => VectorText.strToVec(s)!.Value;

    [Fact]
    public void Text_matches_its_layout()
    {
        // After a layout change, paste CatalogBattleParkLayout.Source() into BattleParkText.
        Assert.Equal(BattleParkText.Text, CatalogBattleParkLayout.Text());
        // The prefix fixes the key order, with idu ahead of idmg and the piece list.
        Assert.StartsWith("{\"idu\":0,\"idmg\":2,\"parkInfo\":[{", BattleParkText.Text);
        Assert.DoesNotContain(" ", BattleParkText.Text);
    }

    [Fact]
    public void Composition()
    {
        var park = Park();
        Assert.Equal(2, park.idmg);
        // Each piece's b equals its place in the list, 0 to 88, so adding, removing or reordering
        // pieces must keep the numbering unbroken.
        Assert.Equal(Enumerable.Range(0, 89), park.parkInfo.Select(e => e.b));
        var expected = new Dictionary<int, int>
        {
            [2] = 9, [5] = 18, [6] = 2, [7] = 8, [8] = 2, [9] = 4, [10] = 8, [12] = 2, [17] = 4, [18] = 3, [21] = 7,
            [25] = 2, [26] = 5, [28] = 4, [30] = 2, [31] = 1, [32] = 1, [33] = 1, [36] = 2, [61] = 1, [508] = 2, [511] = 1,
        };
        Assert.Equal(expected.OrderBy(kv => kv.Key), park.parkInfo.GroupBy(e => e.a).Select(g => KeyValuePair.Create(g.Key, g.Count())).OrderBy(kv => kv.Key));
        // Zero slots are dropped first, leaving only the ids that the layout's Materials method
        // assigns.
        var mats = park.parkInfo.SelectMany(e => new[] { e.f, e.g, e.h, e.i }).Where(m => m != 0).Distinct().Order();
        Assert.Equal(new[] { 2, 8, 18 }, mats);

        foreach (var e in park.parkInfo)
        {
            var (p, r, s) = (V(e.c), V(e.d), V(e.e));
            Assert.InRange(p.X, -109, 109);
            Assert.InRange(p.Z, -109, 109);
            // Angles must already be normalised: 270 is accepted, but -90 or 360 is not.
            Assert.All(new[] { r.X, r.Y, r.Z }, a => Assert.InRange(a, 0, 359.99f));
            Assert.Equal(e.c, VectorText.vecToStr(p)); // written the way the game writes vectors
            Assert.Equal(e.e, VectorText.vecToStr(s));
        }
    }

    [Fact]
    public void Telling_rows()
    {
        var rows = Park().parkInfo.Select(e => (e.a, e.c, e.d, e.e)).ToList();
        Assert.Contains((10, "0,0,109", "0,0,0", "50,2,2"), rows);
        Assert.Contains((10, "109,0,0", "0,90,0", "50,2,2"), rows);
        Assert.Equal(4, rows.Count(r => r.a == 10 && r.e == "50,2,2"));
        foreach (string corner in new[] { "103,0,103", "103,0,-103", "-103,0,-103", "-103,0,103" })
            Assert.Contains(rows, r => r.a == 2 && r.c == corner && r.e == "1,3.33,3");
        Assert.Contains(rows, r => r.a == 28 && r.c == "0,2.5,0");
        // Index 14 follows 4 borders, 4 corners, 4 centre pieces and 2 sections. Its decimals in
        // both position and scale test the number format too.
        var typical = Park().parkInfo[14];
        Assert.Equal((21, 14, "6.08,0,23", "0,180,0", "1,1.7,2", 2, 0, 18, 0),
            (typical.a, typical.b, typical.c, typical.d, typical.e, typical.f, typical.g, typical.h, typical.i));
    }

    /// <summary>
    /// Rideable: inside the border no two pieces (by their catalogue size, scaled) overlap, and none reaches
    /// the border; the border and corner pieces are left out of the bound check.
    /// </summary>
    [Fact]
    public void Pieces_do_not_overlap()
    {
        var jibs = new DBJib();
        var parts = Park().parkInfo.Select(e =>
        {
            var (p, s) = (V(e.c), V(e.e));
            // Each piece is treated as a circle, half its catalogue size times the larger
            // horizontal scale, so its yaw does not matter.
            float r = jibs.GetStockInfo(e.a)!.Size / 2 * MathF.Max(s.X, s.Z);
            // Id 10 is also used for short pieces at scale 1 and id 2 for inner kickers, so the
            // scale of 50 and the x of ±103 tell the outer ones apart.
            bool border = e.a == 10 && s.X == 50;
            bool corner = e.a == 2 && MathF.Abs(p.X) == 103;
            return (e.b, p, r, border, corner);
        }).Where(x => !x.border).ToList();

        // Corners skip this bound but stay in the pair check below.
        foreach (var a in parts.Where(x => !x.corner))
            Assert.True(MathF.Max(MathF.Abs(a.p.X), MathF.Abs(a.p.Z)) + a.r <= 107, $"piece {a.b} reaches the border");
        for (int i = 0; i < parts.Count; i++)
            for (int k = i + 1; k < parts.Count; k++)
            {
                var (a, b) = (parts[i], parts[k]);
                // Height is ignored, so the raised centre needs the same clearance: centres at
                // least both radii plus 1 apart.
                float d = MathF.Sqrt((a.p.X - b.p.X) * (a.p.X - b.p.X) + (a.p.Z - b.p.Z) * (a.p.Z - b.p.Z));
                Assert.True(d >= a.r + b.r + 1, $"pieces {a.b} and {b.b} overlap");
            }
    }
}
