using System.Text;

namespace Kerbhopper.Server.Seeding;

/// <summary>
/// Makes the looks of the bot accounts: display names, wear strings, trick strings and rank histories within the
/// game's value ranges, varied by a seeded random source. Their user names are not drawn here but from a
/// cryptographic source (<see cref="NewUserName"/>), so no two installations share them.
/// </summary>
public sealed class BotLooks(int seed)
{
    private readonly Random _rand = new(seed);

    /// <summary>The classes the bots cycle through, best first, then the unrated one.</summary>
    public static readonly string[] Classes = ["S", "A", "B", "C", "D", "E", "F", "G", "N"];

    public const string NoBattles = "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1";

    private int R(int minInclusive, int maxExclusive) => _rand.Next(minInclusive, maxExclusive);

    /// <summary>Capital letters, 5 to 9 of them, as the game gives new players.</summary>
    public string DisplayName()
    {
        var sb = new StringBuilder();
        int n = R(5, 10);
        for (int i = 0; i < n; i++) sb.Append((char)('A' + R(0, 26)));
        return sb.ToString();
    }

    /// <summary>A user name of 32 lower-case letters and digits, as the game gives its players, from a cryptographic source.</summary>
    public static string NewUserName()
    {
        const string chars = "abcdefghijklmnopqrstuvwxyz1234567890";
        var sb = new StringBuilder(32);
        for (int i = 0; i < 32; i++) sb.Append(chars[System.Security.Cryptography.RandomNumberGenerator.GetInt32(chars.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// 17 wear values: body type (mostly the two human bodies), head, outer or inner top, inner top, pants,
    /// shoes, deck, skin colour (0–4 for the robot, skeleton and bear), headwear, hair and clothes colours,
    /// outer and inner cut, cap and knit shape.
    /// </summary>
    public string Wear()
    {
        int body = R(0, 10) switch { < 4 => 0, < 8 => 1, 8 => 2, _ => R(3, 5) };
        int skin = body <= 1 ? R(0, 10) : R(0, 5);
        int inner = R(0, 7);
        int top = R(0, 3) == 0 ? R(7, 10) : inner;
        int head = R(0, 10);
        int[] v =
        [
            body, head, top, inner, R(0, 4), R(0, 10), R(0, 10),
            skin, R(0, 10), R(0, 10), R(0, 10), R(0, 10), R(0, 10),
            top > 6 ? R(0, 3) : 0, R(0, 3), head is 6 or 7 ? R(0, 3) : 0, head == 8 ? R(0, 3) : 0,
        ];
        return string.Join(",", v);
    }

    /// <summary>Catalogue positions of the air tricks a bot may own (flips, grabs, one-foot tricks, nollies).</summary>
    private static readonly int[] AirTricks = [.. Enumerable.Range(0, 123)];
    private static readonly int[] Grinds = [123, 124, 125, 126, 127, 128, 129];

    /// <summary>
    /// 150 values: 3 to 14 active air tricks at levels 1–4, a few owned but switched off (negative), the
    /// four basic grinds and sometimes harder ones.
    /// </summary>
    public string Tricks()
    {
        var t = new int[150];
        int active = R(3, 15);
        foreach (var pos in AirTricks.OrderBy(_ => _rand.Next()).Take(active + R(0, 4)).Select((p, i) => (p, i)))
            t[pos.p] = pos.i < active ? R(1, 5) : -R(1, 3);
        foreach (var g in Grinds) t[g] = g >= 126 ? R(1, 4) : (R(0, 3) == 0 ? R(1, 3) : 0);
        return string.Join(",", t);
    }

    /// <summary>Ten battle ranks, newest first, whose class is the given letter ("N": no battles yet).</summary>
    public string RankHistory(string cls)
    {
        if (cls == "N") return NoBattles;
        var (lo, hi) = cls switch
        {
            "S" => (10, 10), "A" => (11, 17), "B" => (18, 26), "C" => (27, 37),
            "D" => (38, 50), "E" => (51, 65), "F" => (66, 82), _ => (83, 100),
        };
        int target = R(lo, hi + 1);
        var ranks = Enumerable.Repeat(1, 10).ToArray();
        for (int left = target - 10; left > 0;)
        {
            int i = R(0, 10);
            if (ranks[i] < 10) { ranks[i]++; left--; }
        }
        return string.Join(",", ranks);
    }

    /// <summary>The class letter of a rank history, each "-1" counting 10.</summary>
    public static string ClassOf(string history)
    {
        if (history == NoBattles) return "N";
        int sum = 0;
        foreach (var part in history.Split(','))
        {
            if (!int.TryParse(part, out var r)) return "N";
            sum += r == -1 ? 10 : r;
        }
        return sum switch
        {
            10 => "S", <= 17 and >= 11 => "A", <= 26 and >= 18 => "B", <= 37 and >= 27 => "C",
            <= 50 and >= 38 => "D", <= 65 and >= 51 => "E", <= 82 and >= 66 => "F", <= 100 and >= 83 => "G", _ => "N",
        };
    }

    public int Next(int minInclusive, int maxExclusive) => R(minInclusive, maxExclusive);
}
