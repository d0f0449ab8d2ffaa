using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// A practice battle: the 100-second battle of an online room, played against bots in the park the player is in,
/// on this machine alone (no back end, no room). Set on the running park before the battle scene loads; the
/// battle scene then starts the player's skater and the bots itself, and the end goes back to the park it came
/// from.
/// </summary>
/// <param name="Bots">How many bots ride against the player, <see cref="MinBots"/> to <see cref="MaxBots"/>.</param>
/// <param name="ParkText">The park text of the park the player was in.</param>
/// <param name="From">The mode of that park: the own park or another player's.</param>
/// <param name="OwnerName">The owner of the visited park (empty for the own park), to go back to it.</param>
public sealed record PracticeBattle(int Bots, string ParkText, DB.GameMode From, string OwnerName)
{
    public const int MinBots = 1, MaxBots = 9;

    /// <summary>The skaters of the battle: the player and the bots.</summary>
    public int FieldSize => Bots + 1;

    /// <summary>A bot count within 1..9.</summary>
    public static int ClampBots(int bots) => Math.Clamp(bots, MinBots, MaxBots);
}

/// <summary>
/// The figures of a practice battle as pure answers: the EX of the online table, scaled by the field (nine bots
/// pay the full table), and which ranks earn it (the top three, never the last of the field).
/// </summary>
public static class PracticeRules
{
    /// <summary>The online table (EX for ranks 1, 2, 3) scaled by bots ÷ 9, rounded to the nearest whole EX.</summary>
    public static int[] RewardTable(int[] onlineTable, int bots)
    {
        int n = PracticeBattle.ClampBots(bots);
        return onlineTable.Select(ex => (int)Math.Round(ex * n / (double)PracticeBattle.MaxBots, MidpointRounding.AwayFromZero)).ToArray();
    }

    /// <summary>The EX a rank earns in a field of <paramref name="fieldSize"/> skaters: the table's for ranks 1 to 3, and nothing for the last place.</summary>
    public static int ExFor(int[] table, int rank, int fieldSize) =>
        rank >= 1 && rank <= table.Length && rank < fieldSize ? table[rank - 1] : 0;
}

/// <summary>
/// The last ten practice results, newest first, each a rank and the size of its field ("2/6"): kept apart from
/// the online rank history, so practice never changes the class. Stored under <see cref="PrefKey"/>.
/// </summary>
public sealed class PracticeHistory
{
    public const string PrefKey = "practiceHistory";
    public const int Length = 10;

    public readonly record struct Result(int Rank, int Field)
    {
        public override string ToString() =>
            Rank.ToString(CultureInfo.InvariantCulture) + "/" + Field.ToString(CultureInfo.InvariantCulture);
    }

    private readonly List<Result> _results = [];

    public IReadOnlyList<Result> Results => _results;

    /// <summary>Puts a result in front; the oldest of ten falls off. A rank outside 1..field is not kept.</summary>
    public void Add(int rank, int field)
    {
        if (field < 2 || field > PracticeBattle.MaxBots + 1 || rank < 1 || rank > field) return;
        _results.Insert(0, new Result(rank, field));
        if (_results.Count > Length) _results.RemoveRange(Length, _results.Count - Length);
    }

    public string ToText() => string.Join(",", _results);

    /// <summary>
    /// The history of a stored text. Entries that are not "rank/field" with 1 ≤ rank ≤ field ≤ 10 are dropped with a
    /// log line; at most ten are read.
    /// </summary>
    public static PracticeHistory Parse(string? text)
    {
        var h = new PracticeHistory();
        if (string.IsNullOrEmpty(text)) return h;
        foreach (var part in text.Split(',').Take(Length))
        {
            var f = part.Split('/');
            if (f.Length == 2 && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rank)
                && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int field)
                && field is >= 2 and <= PracticeBattle.MaxBots + 1 && rank >= 1 && rank <= field)
                h._results.Add(new Result(rank, field));
            else Log.Warning($"PracticeHistory: the stored entry \"{Skater.PeerText(part, 16)}\" is not a practice result; dropped.");
        }
        return h;
    }
}
