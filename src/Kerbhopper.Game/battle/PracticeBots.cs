using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The bot identities of a practice battle, made on this machine (an online room takes them from the back end):
/// a name, a look (one of a few outfits in colours of their own) and the player's own tricks, so that the field
/// rides with what the player rides with.
/// </summary>
public static class PracticeBots
{
    /// <summary>User names of practice bots start with this; no account is named so.</summary>
    public const string UserNamePrefix = "practice-bot-";

    private static readonly string[] Names =
        ["KAITO", "MIKA", "RIO", "SORA", "JUNE", "LENA", "TOBY", "NOA", "EMI", "ZED", "YUKI", "MAXX", "IVY", "RAY", "AOI", "NICO"];

    private static readonly string[] Classes = ["A", "B", "C", "D", "E", "F"];

    /// <summary>
    /// Outfits as wear strings (body, head, tops, pants, shoes, deck, colours, cuts). The colour values (fields
    /// 7 to 12) are drawn again for each bot.
    /// </summary>
    private static readonly string[] Outfits =
    [
        "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0",
        "1,4,3,3,1,2,5,1,3,6,2,4,1,0,1,0,0",
        "0,6,8,2,3,4,3,3,1,2,5,7,2,1,0,2,0",
        "1,8,5,5,0,6,8,0,4,8,7,1,3,0,2,0,1",
        "0,1,7,4,2,1,2,5,0,3,1,2,6,2,0,0,0",
        "1,3,2,2,3,8,6,7,6,0,9,3,0,0,1,0,0",
    ];

    /// <summary>Fills the first <paramref name="count"/> bot slots with practice identities and empties the rest.</summary>
    public static void Fill(BotInfo?[] stock, RandomStream rand, int count, string playerTricks)
    {
        var names = Names.OrderBy(_ => rand.Value).ToList();
        for (int i = 0; i < stock.Length; i++)
        {
            if (i >= count) { stock[i] = null; continue; }
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            stock[i] = new BotInfo(UserNamePrefix + n, names[i % names.Count], Look(rand), playerTricks, Classes[rand.Range(0, Classes.Length)]);
        }
    }

    private static string Look(RandomStream rand)
    {
        var v = Outfits[rand.Range(0, Outfits.Length)].Split(',');
        for (int f = 8; f <= 12; f++) v[f] = rand.Range(0, 10).ToString(CultureInfo.InvariantCulture);
        v[7] = rand.Range(0, 10).ToString(CultureInfo.InvariantCulture);
        return string.Join(",", v);
    }
}
