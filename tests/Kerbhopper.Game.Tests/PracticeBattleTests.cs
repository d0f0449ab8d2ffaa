/*
 * Plays one practice battle headless, from the menu of a visited park through the result and back
 * to that park, and checks the rules for rewards and stored results on their own. The constructor
 * points the game at a local socket that counts connections, and an unchanged count over the
 * battle proves that it ran offline. Pump drives the game frame by frame until a condition holds,
 * and the scene's objects are looked up anew because loading a scene replaces them. The theories
 * at the end call PracticeRules and PracticeHistory directly with fixed figures.
 */
using System.Net;
using System.Net.Sockets;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game.Tests;

/// <summary>Practice battles: played against bots in the park in play, on this machine alone.</summary>
public sealed class PracticeBattleTests : StateFixture
{
    private const int MaxFrames = 3000;
    private readonly HeadlessHost _host;
    /// <summary>Where the back end should be: a socket that takes connections, counts them and answers nothing.</summary>
    private readonly TcpListener _deadServer = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Raised by the accept loop on another thread while the test runs, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    private int _connections;

    public PracticeBattleTests()
    {
        _deadServer.Start();
        // Left running without an await; it ends when Dispose stops the listener. Start has to
        // come first, as a listener accepts only once it is started.
        _ = CountConnections();
        // The listener was made with port 0, which lets the system pick a free one, so the real
        // port is known only after Start.
        World.Register(new BackendSettings { ServerUrl = "http://127.0.0.1:" + ((IPEndPoint)_deadServer.LocalEndpoint).Port });
        // Frames of a tenth of a second: five physics steps each, the battle's 120 s of game time in 1200 frames.
        _host = new HeadlessHost(World, 0.1f);
        ContentRegistry.RegisterAll(World);
        // A fixed seed, so that whatever draws on Rand starts from the same state in each run.
        Rand.Seed(5);
        Db.Lang = "en";
        Db.IsBot = false;
        Db.UserID = "tester";
        Db.UserDisplayName = "TESTER";
    }

    private async Task CountConnections()
    {
        try
        {
            while (true)
            {
                // Closed again at the end of each pass, once it has been counted.
                using var c = await _deadServer.AcceptTcpClientAsync();
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public override void Dispose()
    {
        // Stopping the listener makes the waiting accept throw, and the loop's catch takes that as
        // its end.
        _deadServer.Stop();
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The condition runs before the message is put together, so the 15 log lines shown are the
    /// last ones of the failed wait.
    /// </summary>
    private void Pump(Func<bool> condition, string what, int frames = MaxFrames) =>
        Assert.True(_host.RunUntil(condition, frames), what + ": not after " + frames + " frames\n" + string.Join("\n", LogLines.TakeLast(15)));

    /// <summary>
    /// Single throws unless the World holds exactly one controller, so a scene left behind by a
    /// load shows up here.
    /// </summary>
    private UIController Ui => World.FindObjectsOfType<UIController>().Single();
    private ProgressManager Pm => World.FindObjectOfType<ProgressManager>()!;

    private void StartSolo()
    {
        SceneManager.LoadSceneNow(World, "SoloPark");
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true } && Ui.uiMainMenu!.IsActive(), "the park's menu");
    }

    [Fact]
    public void A_practice_battle_in_a_visited_park_runs_offline_to_its_result_and_goes_back_to_that_park()
    {
        StartSolo();
        Db.dbJib.JsonParkOther = BattleParks.Text(3);
        Db.CurrentParkOwnerName = "someone";
        Ui.GoOtherPark(1);
        Ui.OpenMenu();
        // History, class and Ex are noted before the battle, since the checks at the end compare
        // against them.
        string history = Db.CurrentRankHistory, cls = Db.GetClass(history);
        int ex = Db.CurrentEx;

        // Loading the park may already have reached the socket, so only connections from here on
        // count against the battle.
        int connectionsBefore = Volatile.Read(ref _connections);
        Ui.uiMainMenu!.btnPractice!.Click();
        var panel = Ui.uiPractice!;
        Assert.True(panel.IsActive);
        while (panel.Bots > 4) panel.btnMinus!.Click();
        Assert.Equal("4 BOTS", panel.txBots!.Text);
        panel.btnStart!.Click();
        Pump(() => World.FindObjectOfType<BattleManager>() is { Started: true }, "the start of the battle");
        var bm = World.FindObjectOfType<BattleManager>()!;
        Assert.True(Db.IsPractice);
        Assert.True(bm.uiBattle!.goPractice!.ActiveSelf);
        Assert.Equal(5, Db.Skaters.Count);
        Assert.Equal(4, Db.Skaters.Count(s => s!.IsAi));
        // the visited park is the battle's park: its jibs stand in the battle scene
        Assert.Equal(ParkFile.Parse(BattleParks.Text(3))!.parkInfo.Count, World.FindObjectsWithTag("Jib").Count(o => o.ActiveInHierarchy));
        // the combo's pop-ups stand clear of the live ranking (a full field's height of it)
        var live = UIRect.Of(bm.uiBattle.goLive!).ScreenRect;
        live = live with { Height = live.Height * UIBattle.Rows / 5f }; // five skaters here, ten online
        var skate = Ui.uiSkate!;
        foreach (var popup in new[] { skate.goBgTrickName, skate.goScore, skate.goSmooth, skate.goBgTrickNameNext, skate.goEx })
            Assert.True(live.Intersect(UIRect.Of(popup!).ScreenRect).Width == 0f, $"{popup!.Name} {UIRect.Of(popup).ScreenRect} under the ranking {live}");

        Pump(() => bm.Ended && bm.uiBattle.btnEnd!.SceneObject.ActiveSelf, "the result");
        var order = bm.GetRankOrder();
        Assert.Equal(5, order.Length);
        Assert.InRange(bm.rankMine, 1, 5);
        // Ranks count from 1 and the result rows from 0.
        Assert.Equal("TESTER", bm.uiBattle.txtResultName[bm.rankMine - 1]!.Text);
        // the result is a practice result: the online history and the class stay, the practice history has it
        Assert.Equal(history, Db.CurrentRankHistory);
        Assert.Equal(cls, Db.GetClass(Db.CurrentRankHistory));
        Assert.Equal(new PracticeHistory.Result(bm.rankMine, 5), Assert.Single(Db.PracticeHistory.Results));
        Assert.Equal($"{bm.rankMine}/5", Prefs.GetString(PracticeHistory.PrefKey));
        // Worked out from the history as it was before the battle. With an online table of 57, 38,
        // 19 and four bots the practice table is 25, 17, 8, so first of five earns 25 and fourth
        // or last earns nothing.
        int earned = PracticeRules.ExFor(PracticeRules.RewardTable(BattleManager.RewardTable(Db.GetSumRank(history)), 4), bm.rankMine, 5);
        Assert.Equal(earned, bm.AddEx);
        // The new Ex must stand both in memory and in the stored preferences.
        Assert.Equal(ex + earned, Db.CurrentEx);
        Assert.Equal(ex + earned, Prefs.GetInt("Ex"));
        // nothing asked the back end for anything
        Assert.Equal(connectionsBefore, Volatile.Read(ref _connections));
        Assert.DoesNotContain(LogLines, l => l.Contains("Failed to data connection", StringComparison.Ordinal));

        bm.uiBattle.btnEnd!.Click();
        // An OK is needed on the way back only when Ex was earned, so the click depends on the
        // rank reached.
        if (earned > 0) Ui.dialog!.btnOk!.Click();
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true } pm && pm.battleManager == null && Db.gameMode == DB.GameMode.OTHERPARK,
            "back in the visited park");
        Assert.False(Db.IsPractice);
        Assert.Equal("someone", Db.CurrentParkOwnerName);
    }

    /// <summary>
    /// The table is scaled by bots over nine and rounded to the nearest whole: with four bots 57
    /// gives 25.3 and so 25, 38 gives 16.9 and so 17, 19 gives 8.4 and so 8.
    /// </summary>
    [Theory]
    [InlineData(9, new[] { 57, 38, 19 }, new[] { 57, 38, 19 })]
    [InlineData(4, new[] { 57, 38, 19 }, new[] { 25, 17, 8 })]
    [InlineData(1, new[] { 30, 20, 10 }, new[] { 3, 2, 1 })]
    public void The_online_table_is_scaled_by_the_bots(int bots, int[] online, int[] practice) =>
        Assert.Equal(practice, PracticeRules.RewardTable(online, bots));

    [Theory]
    [InlineData(1, 2, 3)]   // one bot: the winner earns
    [InlineData(2, 2, 0)]   // ... the last of two does not
    [InlineData(3, 4, 1)]
    [InlineData(4, 4, 0)]
    [InlineData(3, 10, 1)]
    [InlineData(4, 10, 0)]
    public void The_top_three_earn_but_never_the_last_of_the_field(int rank, int field, int ex) =>
        Assert.Equal(ex, PracticeRules.ExFor([3, 2, 1], rank, field));

    /// <summary>
    /// An entry is kept when its field is 2 to 10 and its rank lies within the field: 0/5 and 6/5
    /// fail on rank, 1/1 and 1/11 on field, and text that is no pair of numbers is dropped. Of
    /// eleven good entries the first ten stay, so the 2/2 at the end goes.
    /// </summary>
    [Theory]
    [InlineData("2/5,1/10", "2/5,1/10")]
    [InlineData("", "")]
    [InlineData("0/5,6/5,1/1,1/11,-1/3,x,3/3/3,NaN/4,1/2", "1/2")]
    [InlineData("1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2,2/2", "1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2,1/2")]
    public void A_stored_practice_history_keeps_only_real_results(string stored, string kept) =>
        Assert.Equal(kept, PracticeHistory.Parse(stored).ToText());
}
