using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

// Lays out the eight battle park files again: every file keeps its floor and its pieces (ids, scales, materials,
// the border along the walls) and only where the pieces stand changes. The sections and big pieces take plazas
// in the bands along the north and south borders and in the middle; every other piece joins one of the lines that
// run across the park, end to end with a short run-up between them, so that a skater dropped anywhere in the park
// sees a line of pieces a few metres away. Deterministic: the same files come out every time.
// Run: dotnet run --project scripts/parks/LayBattleParks -c Release [-- FOLDER]   (default: src/Kerbhopper.Content/Park)

string folder = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "src", "Kerbhopper.Content", "Park");
Log.ToStdErr = false;
JibContent.Register();
for (int n = 1; n <= BattleParks.Count; n++)
{
    string path = Path.Combine(folder, BattleParks.FileName(n));
    var park = ParkFile.Parse(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " is not a park");
    var laid = ParkLines.Lay(park, n);
    File.WriteAllText(path, ParkFile.ToText(laid));
    Console.WriteLine($"{BattleParks.FileName(n)}: {laid.parkInfo.Count} pieces laid in lines");
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbhopper.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
}

/// <summary>The layout of one park: borders stay, plazas for the big pieces, lines for the rest.</summary>
internal static class ParkLines
{
    /// <summary>How far from the centre line pieces may reach (the border pieces stand beyond).</summary>
    private const float Inside = 99f;
    /// <summary>The run-up between two pieces of a line, and the room kept around every piece.</summary>
    private const float Gap = 4.5f, MaxGap = 9f, Room = 2.5f;
    /// <summary>Where the lines run (z), nearest the middle first; the outer ones are used when the inner are full.</summary>
    private static readonly float[] LineZ = [0f, 22.5f, -22.5f, 45f, -45f, 67.5f, -67.5f, 88f, -88f, 33.75f, -33.75f, 11.25f, -11.25f];
    /// <summary>Where the plazas of the big pieces are tried, in order.</summary>
    private static readonly (float x, float z)[] Plazas =
        [(-58, 76), (58, -76), (58, 76), (-58, -76), (0, 78), (0, -78), (-80, 0), (80, 0), (0, 0)];

    private readonly record struct Rect(float X0, float Z0, float X1, float Z1)
    {
        public bool Hits(Rect o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
        public Rect Grown(float by) => new(X0 - by, Z0 - by, X1 + by, Z1 + by);
        public bool InsidePark => MathF.Max(MathF.Max(-X0, X1), MathF.Max(-Z0, Z1)) <= Inside;
    }

    public static JibListForJson Lay(JibListForJson park, int seed)
    {
        var entries = park.parkInfo;
        var taken = new List<Rect>();
        var result = new JJ?[entries.Count];
        var big = new List<int>();
        var small = new List<int>();
        var warps = new List<int>();
        for (int k = 0; k < entries.Count; k++)
        {
            var e = entries[k];
            var pos = Vec(e.c);
            if (IsBorder(e, pos))
            {
                result[k] = e;
                taken.Add(RectOf(e, pos, Vec(e.d).Y));
            }
            else if (e.a == ParkEditor.WarpId) warps.Add(k);
            else if (e.a >= 500 || Area(e) > 300f) big.Add(k);
            else small.Add(k);
        }

        foreach (int k in big.OrderByDescending(k => Area(entries[k])))
        {
            var e = entries[k];
            bool placed = false;
            foreach (var (x, z) in Plazas.Concat(Scan()))
            {
                foreach (float yaw in new[] { 0f, 90f })
                {
                    var pos = new Vec3(x, Vec(e.c).Y, z);
                    var r = RectOf(e, pos, yaw);
                    if (!r.InsidePark || taken.Any(t => t.Hits(r.Grown(Room * 2)))) continue;
                    taken.Add(r);
                    result[k] = Moved(e, pos, yaw);
                    placed = true;
                    break;
                }
                if (placed) break;
            }
            if (!placed) throw new InvalidOperationException($"no plaza for jib {e.a}");
        }

        // Small pieces in a shuffled but fixed order, so the lines mix their kinds; a warp opens the first line and
        // its twin closes the last.
        var rng = new System.Random(seed);
        var order = small.OrderBy(_ => rng.Next()).ToList();
        if (warps.Count == 2) { order.Insert(0, warps[0]); order.Add(warps[1]); }
        else order.AddRange(warps);
        var lines = LineZ.Select(z => new List<int>()).ToList();
        // Deal the pieces out to the inner lines; a line that cannot take more passes them outward.
        int inner = 7;
        for (int i = 0; i < order.Count; i++) lines[i % inner].Add(order[i]);
        var leftover = new List<int>();
        for (int l = 0; l < LineZ.Length; l++)
        {
            var line = lines[l];
            line.InsertRange(0, leftover);
            leftover = LayLine(entries, line, LineZ[l], l % 2 == 0 ? 90f : 270f, taken, result);
        }
        if (leftover.Count > 0) throw new InvalidOperationException($"{leftover.Count} pieces found no room");
        var laid = new JibListForJson { idmg = park.idmg };
        laid.parkInfo.AddRange(result.Select(r => r!));
        return laid;
    }

    /// <summary>Lays a line centred on the park, skipping what is in the way; returns the pieces that did not fit.</summary>
    private static List<int> LayLine(List<JJ> entries, List<int> line, float z, float yaw, List<Rect> taken, JJ?[] result)
    {
        // A line reaches across the park where it has pieces enough, its run-ups never longer than MaxGap.
        float lengths = line.Sum(k => Length(entries[k]));
        float gap = line.Count > 1 ? Math.Clamp((2 * Inside - 8f - lengths) / (line.Count - 1), Gap, MaxGap) : Gap;
        float total = lengths + gap * Math.Max(0, line.Count - 1);
        float cursor = MathF.Max(-Inside, -total / 2);
        var left = new List<int>();
        foreach (int k in line)
        {
            var e = entries[k];
            float len = Length(e);
            bool placed = false;
            while (cursor + len <= Inside)
            {
                var pos = new Vec3(0, Vec(e.c).Y, z);
                // The footprint's own offset along the line: put its near end at the cursor.
                var r0 = RectOf(e, pos, yaw);
                pos.X = cursor - r0.X0;
                var r = RectOf(e, pos, yaw);
                var blocker = taken.FirstOrDefault(t => t.Hits(r.Grown(Room)));
                if (blocker == default && r.InsidePark)
                {
                    taken.Add(r);
                    result[k] = Moved(e, pos, yaw);
                    cursor = r.X1 + gap;
                    placed = true;
                    break;
                }
                cursor = blocker == default ? cursor + 1f : blocker.X1 + Room + 0.5f;
            }
            if (!placed) left.Add(k);
        }
        return left;
    }

    private static IEnumerable<(float, float)> Scan()
    {
        for (float z = 80; z >= -80; z -= 10)
            for (float x = -80; x <= 80; x += 10) yield return (x, z);
    }

    /// <summary>The pieces along the walls: the long border ramps and the wave walls standing at the park's edge.</summary>
    private static bool IsBorder(JJ e, Vec3 pos) =>
        (e.a == 10 && Vec(e.e).X >= 40) || (e.a == 5 && Vec(e.e).X >= 40) || (e.a == 56 && MathF.Max(MathF.Abs(pos.X), MathF.Abs(pos.Z)) >= 100);

    private static JJ Moved(JJ e, Vec3 pos, float yaw) =>
        new(e.a, e.b, new Vec3(MathF.Round(pos.X * 2) / 2, pos.Y, MathF.Round(pos.Z * 2) / 2), new Vec3(0, yaw % 360, 0), Vec(e.e), e.f, e.g, e.h, e.i);

    private static Rect RectOf(JJ e, Vec3 pos, float yaw)
    {
        var (x0, z0, x1, z1) = JibFootprint.Of(e.a).Placed(pos, yaw, Vec(e.e));
        return new Rect(x0, z0, x1, z1);
    }

    private static float Length(JJ e) { var f = JibFootprint.Of(e.a); return (f.MaxZ - f.MinZ) * Vec(e.e).Z; }

    private static float Area(JJ e) { var f = JibFootprint.Of(e.a); var s = Vec(e.e); return (f.MaxX - f.MinX) * s.X * (f.MaxZ - f.MinZ) * s.Z; }

    private static Vec3 Vec(string s) => VectorText.strToVec(s) ?? throw new InvalidDataException("bad vector " + s);
}
