namespace Kerbhopper.Content;

/// <summary>
/// The eight battle park files "pj_battle_1.json" … "pj_battle_8.json" (made by scripts/parks/make_battle_parks.py);
/// embedded in this assembly and copied to "parks/" beside it for the server to publish.
/// </summary>
public static class BattleParks
{
    public const int Count = 8;

    public static string FileName(int n) => "pj_battle_" + n + ".json";

    /// <summary>The park text of battle park <paramref name="n"/> (1..8).</summary>
    public static string Text(int n)
    {
        if (n is < 1 or > Count) throw new ArgumentOutOfRangeException(nameof(n), n, "battle parks are numbered 1 to 8");
        using var stream = typeof(BattleParks).Assembly.GetManifestResourceStream("Park." + FileName(n))
            ?? throw new InvalidOperationException(FileName(n) + " is not embedded");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
