/*
 * Tests how Connect keeps three copies of the player's values in step: the live ones in DB, the
 * cached record in dev.PlayerCache, and the record on the server. Saves run first against the real
 * server and then, after Repoint, against a closed address, so that both the stored result and the
 * rollback can be seen. Visits, the lists of other parks and the bot draw follow the same pattern
 * of calling, running the device until a continuation fires, and comparing DB with what the server
 * holds. Operations without a continuation are given a fixed time to finish.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The player-record operations against a real server: local load, saves and rollback, visits, lists, bots.</summary>
[Collection("backend server")]
public class BackendSyncTests
{
    private readonly BackendServerFixture _srv;
    public BackendSyncTests(BackendServerFixture srv) { _srv = srv; }

    private BackendDevice LoggedIn() => BackendDevice.LoggedIn(_srv.Server.BaseUrl);

    /// <summary>
    /// Reads the stored record afresh, so a value that got no further than the cache does not pass.
    /// </summary>
    private Task<BackendObject> ServerRecord() => BackendDevice.ServerRecord(_srv.Server.BaseUrl, DB.instance.UserID!);

    /// <summary>
    /// setData works from the local store alone, which is why a closed address is enough here.
    /// </summary>
    [Fact]
    public void setData_with_an_empty_store_gives_the_starting_values_and_a_stored_one_is_loaded()
    {
        using var dev = new BackendDevice(BackendFixture.ClosedServerUrl());
        var d = DB.instance;
        // Set away from the starting values first; otherwise a call that did nothing could pass.
        d.CurrentEx = 5; d.CurrentCoin = 1; d.CurrentChargedX = 99;
        string wear = d.StrWear, unlock = d.StrUnlockWear, trick = d.dbTrick.StrTrick;
        dev.Connect.setData();
        Assert.Equal((0, 300, 10), (d.CurrentEx, d.CurrentCoin, d.CurrentChargedX));
        // The text values have no starting value to fall back to here: with nothing stored they
        // stay as they were.
        Assert.Equal((wear, unlock, trick), (d.StrWear, d.StrUnlockWear, d.dbTrick.StrTrick));

        dev.Prefs.SetInt("Ex", 77);
        dev.Prefs.SetString("wear", "1,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0");
        dev.Connect.setData();
        Assert.Equal(77, d.CurrentEx);
        Assert.Equal("1,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", d.StrWear);

        // Leaving the skater edit screen stores the wear only when it changed.
        Assert.False(dev.Connect.SaveEditSkater());
        d.StrWear = "3,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0";
        // The stored wear is what the comparison is made with, so the same call returns false
        // again once it has been saved.
        Assert.True(dev.Connect.SaveEditSkater());
        Assert.Equal(d.StrWear, dev.Prefs.GetString("wear"));
        Assert.False(dev.Connect.SaveEditSkater());
    }

    /// <summary>A member of the save family: its call, a change of the values it saves, and those values.</summary>
    private sealed record Member(string Name, Action<Connect, Action, Action> Save, Action<DB> Change, Func<DB, string> Values);

    /// <summary>
    /// Shared by the success, failure and no-record loops. Values must list the fields that the
    /// save covers, because the rollback check compares that text. The changes add up in this
    /// order: from 300 coins, −100, −10 and +2 leave 192, so the second pass with the same changes
    /// still stays above 0.
    /// </summary>
    private static readonly Member[] Family =
    {
        new("SaveX", (c, s, f) => c.SaveX(s, f), d => { d.CurrentFreeX += 3; d.CurrentChargedX += 4; },
            d => $"{d.CurrentFreeX}/{d.CurrentChargedX}"),
        new("SaveTrick", (c, s, f) => c.SaveTrick(s, f),
            d => { d.dbTrick.SetTricksByStr("2" + d.dbTrick.StrTrick[1..]); d.CurrentFreeX += 1; d.CurrentChargedX -= 1; },
            d => $"{d.dbTrick.StrTrick}/{d.CurrentFreeX}/{d.CurrentChargedX}"),
        new("SaveUnlockWear", (c, s, f) => c.SaveUnlockWear(s, f),
            d => { d.StrUnlockWear = "1" + d.StrUnlockWear[1..].Replace("0,0,0,0,0,0,0,0,0,0,0", "0,0,0,0,0,0,0,0,0,1,1"); d.StrWear = "1" + d.StrWear[1..]; d.CurrentCoin -= 100; },
            d => $"{d.StrUnlockWear}/{d.StrWear}/{d.CurrentCoin}"),
        new("SaveUnlockJib", (c, s, f) => c.SaveUnlockJib(s, f), d => { d.StrUnlockJib += ",5,1"; d.CurrentCoin -= 10; },
            d => $"{d.StrUnlockJib}/{d.CurrentCoin}"),
        new("SaveEx", (c, s, f) => c.SaveEx(s, f), d => d.CurrentEx += 9, d => $"{d.CurrentEx}"),
        new("SaveChangeParam", (c, s, f) => c.SaveChangeParam(s, f),
            d => { d.CurrentEx += 1; d.CurrentCoin += 2; d.CurrentFreeX += 3; d.CurrentChargedX += 4; },
            d => $"{d.CurrentEx}/{d.CurrentCoin}/{d.CurrentFreeX}/{d.CurrentChargedX}"),
    };

    /// <summary>
    /// Runs one save to its end and returns how often each continuation ran. The extra 0.05 seconds
    /// let a wrong second call be counted.
    /// </summary>
    private static (int ok, int failed) RunSave(BackendDevice dev, Member m)
    {
        int ok = 0, failed = 0;
        m.Save(dev.Connect, () => ok++, () => failed++);
        dev.RunUntil(() => ok + failed > 0, m.Name);
        dev.RunFor(0.05);
        return (ok, failed);
    }

    [Fact]
    public async Task Family_saves_store_their_fields_and_a_failed_one_restores_what_the_cache_held()
    {
        using var dev = LoggedIn();
        var d = DB.instance;
        d.CurrentCoin = 300; // what a new player holds (the scene start's load); the server keeps coins from going below 0
        // Changes pile up from one member to the next, so the record read after the loop must hold
        // the final state of all of them.
        foreach (var m in Family)
        {
            m.Change(d);
            Assert.Equal((1, 0), RunSave(dev, m));
        }
        var rec = await ServerRecord();
        Assert.Equal((d.CurrentEx, d.CurrentCoin, d.CurrentFreeX, d.CurrentChargedX),
            (rec.GetInt("ex"), rec.GetInt("coin"), rec.GetInt("freeX"), rec.GetInt("chargedX")));
        Assert.Equal((d.dbTrick.StrTrick, d.StrWear, d.StrUnlockWear, d.StrUnlockJib),
            (rec.GetString("trick"), rec.GetString("wear"), rec.GetString("unlockWear"), rec.GetString("unlockJib")));

        // The display name is saved only when it differs from the cached one.
        Assert.False(dev.Connect.ChangeDisplayName());
        d.UserDisplayName = "RENAMED";
        Assert.True(dev.Connect.ChangeDisplayName());
        // ChangeDisplayName returns whether it started a save but offers no continuation, so the
        // device is simply run for a while.
        dev.RunFor(0.3);
        Assert.Equal("RENAMED", (await ServerRecord()).GetString("displayName"));

        // From here on requests cannot reach the server, while the cache still holds the last
        // values saved.
        dev.Repoint(BackendFixture.ClosedServerUrl());
        foreach (var m in Family)
        {
            var before = m.Values(d);
            m.Change(d);
            // Guards against a change without effect. On this second pass the "2" or "1" at the
            // front of a text may already be there, but the X and coin amounts still move, so the
            // rollback has something to undo.
            Assert.NotEqual(before, m.Values(d));
            Assert.Equal((0, 1), RunSave(dev, m));
            Assert.Equal(before, m.Values(d));
        }
        // The cached record holds the restored values as well.
        var c = dev.PlayerCache!;
        // A rollback in DB alone would not do: if the cache kept the refused values, a later save
        // could send them or a later rollback restore them.
        Assert.Equal((d.CurrentEx, d.CurrentCoin, d.CurrentFreeX, d.CurrentChargedX),
            (c.GetInt("ex"), c.GetInt("coin"), c.GetInt("freeX"), c.GetInt("chargedX")));
        Assert.Equal(d.dbTrick.StrTrick, c.GetString("trick"));

        // The battle result is not rolled back; exactly one continuation runs.
        d.CurrentEx += 50;
        int ok = 0, failed = 0;
        dev.Connect.SaveBattleResult(() => ok++, () => failed++);
        dev.RunUntil(() => ok + failed > 0, "battle result");
        dev.RunFor(0.05);
        Assert.Equal((0, 1), (ok, failed));
        // Unlike the family above, the cache keeps the new EX after the failure, and DB keeps it
        // as well.
        Assert.Equal(d.CurrentEx, c.GetInt("ex"));

        // Without a loaded record every save reports failure at once.
        dev.PlayerCache = null;
        // With no cached record there is nothing to write to or restore from, so the failure
        // continuation must still run or callers would wait forever.
        foreach (var m in Family) Assert.Equal((0, 1), RunSave(dev, m));
        Assert.False(dev.Connect.ChangeDisplayName());
    }

    /// <summary>
    /// The rows show the counting: a first release gives 1; a later one without stored edits leaves
    /// 5 at 5; with 3 stored edits it becomes 5 + 3 + 1 = 9.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(5, null, 5)]
    [InlineData(5, "3", 9)]
    public async Task saveNumParkMove_counts_a_release(int start, string? storedEdits, int expected)
    {
        using var dev = LoggedIn();
        if (start != 0)
        {
            // The earlier count is saved to the server as well, so that the cache and the record
            // start out equal.
            dev.PlayerCache!.Set("numParkMove", start);
            dev.Await(done => dev.Services.Objects.Save(dev.PlayerCache, _ => done()), "record save");
        }
        if (storedEdits != null) dev.Enc.WriteEnc("PARK_MOVE", storedEdits);
        dev.Connect.saveNumParkMove();
        // The cache is updated within the call; the server follows later, hence the run before the
        // record is read.
        Assert.Equal(expected, dev.PlayerCache!.GetInt("numParkMove"));
        dev.RunFor(0.5);
        var rec = await ServerRecord();
        Assert.Equal(expected, rec.GetInt("numParkMove"));
        // The release date is written together with a changed count, so the row that stays at 5
        // must leave it unset.
        Assert.Equal(expected != start, rec.GetDate("lastParkUpDate") != null);
    }

    /// <summary>
    /// Finds this player's visits on the server; visitorName holds the user ID, not the display
    /// name. A failed query leaves the list null and makes the test fail.
    /// </summary>
    private static List<BackendObject> MyVisits(BackendDevice dev)
    {
        List<BackendObject>? found = null;
        dev.Await(done => dev.Services.Objects.Find(new BackendQuery("visit").WhereEqualTo("visitorName", DB.instance.UserID!),
            (_, l) => { found = l; done(); }), "visit query");
        return found!;
    }

    /// <summary>
    /// Visits of 1 and 5 must end as one record with 6, even though the second comes before the
    /// first has been stored. Clearing the cache ends that record, and the next visit starts
    /// another.
    /// </summary>
    [Fact]
    public void Visits_in_one_park_add_up_in_one_record_until_the_cache_is_cleared()
    {
        using var dev = LoggedIn();
        DB.instance.CurrentParkOwnerName = "someparkowner";
        dev.Connect.ClearVisitCache();
        dev.Connect.Visit(1);
        dev.Connect.Visit(5); // while the first save is still creating the record
        dev.RunFor(0.6);
        var one = Assert.Single(MyVisits(dev));
        Assert.Equal(6, one.GetInt("ex"));
        Assert.Equal("someparkowner", one.GetString("ownerName"));
        Assert.False(one.GetBool("visitorParkOpen"));

        dev.Connect.ClearVisitCache();
        dev.Connect.Visit(1);
        dev.RunFor(0.4);
        // The first record still has its 6, so the visit after the clearing was not added to it.
        Assert.Equal(new[] { 1, 6 }, MyVisits(dev).Select(v => v.GetInt("ex")).OrderBy(x => x));
    }

    [Fact]
    public void Other_parks_list_fills_the_tab_and_the_pictures_and_an_empty_result_runs_neither_continuation()
    {
        using var dev = LoggedIn();
        var d = DB.instance;
        int ok = 0, failed = 0;

        // A limit this high leaves no park to match, which produces the empty result.
        d.PickNumParkMove = int.MaxValue - 1;
        dev.Connect.GetOtherUsers(false, new IImageWidget?[] { new RecordingImage() }, () => ok++, () => failed++);
        // Neither continuation runs on an empty result, so there is no event to wait for and a
        // fixed time is used.
        dev.RunFor(1.0);
        Assert.Equal((0, 0), (ok, failed));
        Assert.Empty(d.ListParkInfoPick);

        // Release the own park: the counter, then the picture; it is the newest in the list.
        dev.Connect.saveNumParkMove();
        dev.Await(done => dev.Connect.SaveThumbnail("p_", BackendPictures.RealJpeg(640, 360), done), "picture upload");
        dev.RunFor(0.3);
        var img = new RecordingImage();
        dev.Connect.GetOtherUsers(true, new IImageWidget?[] { img }, () => ok++, () => failed++);
        dev.RunUntil(() => ok + failed > 0, "other parks");
        Assert.Equal((1, 0), (ok, failed));
        var row = Assert.Single(d.ListParkInfoNew);
        // The order within a row is fixed: user ID, display name, wear, trick. Code that reads the
        // list by position depends on it.
        Assert.Equal(new[] { d.UserID, d.UserDisplayName, d.StrWear, d.dbTrick.StrTrick }, row);
        Assert.Equal((640, 360), (img.Sprite!.Width, img.Sprite.Height));

        dev.Repoint(BackendFixture.ClosedServerUrl());
        dev.Connect.GetOtherUsers(true, new IImageWidget?[] { new RecordingImage() }, () => ok++, () => failed++);
        dev.RunUntil(() => failed > 0, "failed query");
        // The counts carry on from the successful query, so ok stays at 1 and failed rises to 1.
        Assert.Equal((1, 1), (ok, failed));
    }

    [Fact]
    public void Bot_players_fill_all_nine_slots_from_the_bot_accounts_and_a_failure_leaves_them()
    {
        using var dev = LoggedIn();
        var d = DB.instance;
        int ok = 0, failed = 0;
        dev.Connect.GetBotPlayers(() => ok++, () => failed++);
        dev.RunUntil(() => ok + failed > 0, "bot draw");
        Assert.Equal((1, 0), (ok, failed));
        Assert.All(d.BotStock, b =>
        {
            Assert.NotNull(b);
            Assert.NotEqual("", b!.UserName);
            Assert.Matches("^[SABCDEFGN]$", b.Class);
            Assert.Equal(17, b.StrWear.Split(',').Length);
        });
        // The player's own account must not turn up as an opponent.
        Assert.DoesNotContain(d.BotStock, b => b!.UserName == d.UserID);

        // Copied, because comparing the stock with itself would hide a change made in place.
        var before = d.BotStock.ToArray();
        dev.Repoint(BackendFixture.ClosedServerUrl());
        dev.Connect.GetBotPlayers(() => ok++, () => failed++);
        dev.RunUntil(() => failed > 0, "failed bot draw");
        Assert.Equal(before, d.BotStock);
    }
}
