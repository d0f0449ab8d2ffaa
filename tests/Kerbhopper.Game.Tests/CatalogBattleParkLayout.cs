using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The layout the built-in battle park text was made from. <see cref="Source"/> regenerates the constant in
/// <see cref="BattleParkText"/>; a test keeps the two equal.
/// </summary>
internal static class CatalogBattleParkLayout
{
    internal readonly record struct Placement(int Id, Vec3 Pos, float Yaw, Vec3 Scale);

    private static readonly Vec3 BorderScale = new(50, 2, 2);
    private static readonly Vec3 CornerScale = new(1, 3.33f, 3);

    internal static List<Placement> Placements()
    {
        var p = new List<Placement>();
        void Add(int id, float x, float z, float yaw = 0, float y = 0, Vec3? scale = null) =>
            p.Add(new Placement(id, new Vec3(x, y, z), yaw, scale ?? Vec3.One));

        // Long border pieces on the four sides and the corner pieces facing the centre.
        Add(10, 0, 109, 0, scale: BorderScale);
        Add(10, 109, 0, 90, scale: BorderScale);
        Add(10, 0, -109, 180, scale: BorderScale);
        Add(10, -109, 0, 270, scale: BorderScale);
        Add(2, 103, 103, 225, scale: CornerScale);
        Add(2, 103, -103, 315, scale: CornerScale);
        Add(2, -103, -103, 45, scale: CornerScale);
        Add(2, -103, 103, 135, scale: CornerScale);

        // The raised centre with its three banks.
        Add(28, 0, 0, 0, y: 2.5f);
        Add(28, -24, 0, 90);
        Add(28, 24, 0, 270);
        Add(28, 0, -24, 180);

        // North: two sections, two rails just north of the centre, then close rows one behind the other: boxes,
        // long rails, short rails, three kickers, and two ledges by the sections.
        Add(508, -62, 66, 180);
        Add(508, 62, 66, 180);
        Add(21, 6.08f, 23, 180, scale: new Vec3(1, 1.7f, 2));
        Add(21, -14, 23, 180);
        for (int k = 0; k < 8; k++) Add(7, -21 + 6 * k, 40);
        for (int k = 0; k < 5; k++) Add(21, -27 + 13.5f * k, 54);
        for (int k = 0; k < 9; k++) Add(5, -22 + 5.5f * k, 68, 90);
        for (int k = 0; k < 3; k++) Add(2, -30 + 30 * k, 84, 180);
        Add(36, -62, 92, 180);
        Add(36, 62, 92, 180);

        // East, facing a skater who starts by the east border: a line of short rails, then two lines of ledges.
        for (int k = 0; k < 9; k++) Add(5, 44, -22 + 5.5f * k);
        for (int k = 0; k < 4; k++) Add(17, 58, -13.5f + 9 * k, 90);
        for (int k = 0; k < 3; k++) Add(18, 72, -10 + 10 * k, 270);

        // West: a mixed line of small pieces, a line of boxes, a line of short border pieces.
        int[] westLine = [6, 9, 8, 9, 12, 9, 8, 9, 6];
        for (int k = 0; k < westLine.Length; k++) Add(westLine[k], -44, -22 + 5.5f * k);
        for (int k = 0; k < 5; k++) Add(26, -58, -18 + 9 * k, 90);
        for (int k = 0; k < 4; k++) Add(10, -72, -15 + 10 * k, 90);

        // South: the big section between two small corners of pieces.
        Add(511, 0, -72);
        Add(12, 0, -40, 90);
        Add(2, 50, -70, 90);
        Add(2, 80, -60, 270);
        Add(25, 45, -50);
        Add(25, 45, -90);
        Add(30, 65, -90, 90);
        Add(30, 85, -80, 90);
        Add(31, -45, -55);
        Add(32, -60, -75, 90);
        Add(33, -80, -55, 90);
        Add(61, -45, -90, 270);
        return p;
    }

    /// <summary>Material ids of the bank, edge, rail and container slots; inert, carried by the file.</summary>
    private static (int, int, int, int) Materials(int id) => id is 2 or 28 or >= 500 ? (2, 8, 18, 0) : (2, 0, 18, 0);

    internal static JibListForJson Build()
    {
        var park = new JibListForJson { idmg = 2 };
        var list = Placements();
        for (int k = 0; k < list.Count; k++)
        {
            var pl = list[k];
            var (f, g, h, i) = Materials(pl.Id);
            park.parkInfo.Add(new JJ(pl.Id, k, pl.Pos, new Vec3(0, pl.Yaw, 0), pl.Scale, f, g, h, i));
        }
        return park;
    }

    /// <summary>The park text: an "idu" key of 0 first, then the park.</summary>
    internal static string Text() => "{\"idu\":0," + ParkFile.ToText(Build())[1..];

    /// <summary>C# source of the constant, one entry a line.</summary>
    internal static string Source()
    {
        var park = Build();
        var sb = new System.Text.StringBuilder();
        sb.Append("    public const string Text =\n        \"\"\"{\"idu\":0,\"idmg\":2,\"parkInfo\":[\"\"\"");
        for (int k = 0; k < park.parkInfo.Count; k++)
        {
            string entry = ParkFile.ToText(new JibListForJson { parkInfo = [park.parkInfo[k]] });
            entry = entry[(entry.IndexOf('[') + 1)..entry.LastIndexOf(']')];
            sb.Append("\n        + \"\"\"").Append(entry).Append(k + 1 < park.parkInfo.Count ? "," : "").Append("\"\"\"");
        }
        sb.Append("\n        + \"\"\"]}\"\"\";\n");
        return sb.ToString();
    }
}
