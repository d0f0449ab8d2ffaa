/*
 * Covers the bot side of the DB record: parsing and writing the stock of bot identities, handing
 * out a free one, and removing bots from the skater list. The tests fill the stock from a string
 * built by Stock and put skaters into DB.Skaters with AddSkater, because GetBot compares the two
 * to see which identities are taken.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class StateBotTests : StateFixture
{
    /// <summary>
    /// Entries are joined by a slash and their five fields by semicolons; entry 4 has no class
    /// letter, which reads back as N.
    /// </summary>
    private static string Stock(int n) =>
        string.Join("/", Enumerable.Range(0, n).Select(i => $"bot{i};Bot {i};{DB.DefaultStrWear};t{i};{(i == 4 ? "" : "C")}"));

    private Skater AddSkater(string user, bool ai)
    {
        var s = new SceneObject(user).AddComponent<Skater>();
        s.UserName = user;
        s.IsAi = ai;
        DB.instance.Skaters.Add(s);
        return s;
    }

    [Fact]
    public void BotStockStringRoundTrips()
    {
        var db = DB.instance;
        db.SetBotStockByStr(Stock(9));

        Assert.Equal("N", db.BotStock[4]!.Class);
        Assert.Equal(("bot8", "Bot 8", "t8", "C"), (db.BotStock[8]!.UserName, db.BotStock[8]!.UserDisplayName, db.BotStock[8]!.StrTrick, db.BotStock[8]!.Class));
        Assert.Equal(Stock(9).Replace("t4;/", "t4;N/"), db.GetStrBotStock());

        // Ten entries and an entry with three fields are both rejected, and slot 0 still holds
        // bot0 afterwards.
        Assert.Throws<FormatException>(() => db.SetBotStockByStr(Stock(10)));
        Assert.Throws<FormatException>(() => db.SetBotStockByStr("a;b;c"));
        Assert.Equal("bot0", db.BotStock[0]!.UserName);
    }

    [Fact]
    public void GetBotHandsOutUnusedIdentitiesInSlotOrder()
    {
        var db = DB.instance;
        db.SetBotStockByStr(Stock(9));
        AddSkater("bot0", true);
        AddSkater("bot1", false); // the player, not a bot: does not hold an identity
        AddSkater("bot2", true);
        db.Skaters.Add(null);
        AddSkater("bot3", true);

        Assert.Equal("bot1", db.GetBot("")!.UserName);
        Assert.Equal("Bot 5", db.GetBot("bot5")!.UserDisplayName);
        Assert.Null(db.GetBot("nobody"));

        // Together with bots 0, 2 and 3 above, these six occupy the nine identities, so the next
        // request finds none and logs an error.
        foreach (var i in new[] { 1, 4, 5, 6, 7, 8 }) AddSkater("bot" + i, true);
        Assert.Null(db.GetBot(""));
        Assert.Contains("Error : No BotInfo", LogLines);
    }

    [Fact]
    public void RemoveBotsKeepsTheOthersInOrder()
    {
        var db = DB.instance;
        var bot = AddSkater("b", true);
        var me = AddSkater("me", false);
        db.Skaters.Add(null);
        AddSkater("c", true);
        var peer = AddSkater("peer", false);

        db.RemoveBots();
        World.Tick(0.02f);

        // Only the skaters flagged as AI leave the list; the null entry keeps its place between
        // the two others.
        Assert.Equal([me, null, peer], db.Skaters);
        Assert.Null(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("me"));
        Assert.Same(peer, db.GetSkater(peer.SceneObject));
        Assert.Null(db.GetSkater(bot.SceneObject));
    }
}
