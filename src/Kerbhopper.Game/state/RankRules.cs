namespace Kerbhopper.Game;

/// <summary>The rules of a rank history (ten battle ranks, newest first, "-1" where there was no battle): pure answers from the text.</summary>
public static class RankRules
{
    /// <summary>The sum of the entries, "-1" counting 10. Throws <see cref="FormatException"/> for an entry that is no integer.</summary>
    public static int SumRank(string ranks)
    {
        int sum = 0;
        foreach (var part in ranks.Split(','))
        {
            var rank = DB.ParseInt(part, "rank");
            sum += rank == -1 ? 10 : rank;
        }
        return sum;
    }

    /// <summary>The class letter: "N" with no battle, else by the rank sum from "S" (ten wins) to "G".</summary>
    public static string ClassOf(string ranks)
    {
        if (ranks == DB.NoRankHistory) return "N";
        return SumRank(ranks) switch
        {
            10 => "S",
            >= 11 and <= 17 => "A",
            >= 18 and <= 26 => "B",
            >= 27 and <= 37 => "C",
            >= 38 and <= 50 => "D",
            >= 51 and <= 65 => "E",
            >= 66 and <= 82 => "F",
            >= 83 and <= 100 => "G",
            _ => "N",
        };
    }
}
