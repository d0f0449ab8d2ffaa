/*
 * Runs the start-up flow frame by frame in a headless world: consent, launcher, server login,
 * advert gates and the load of the park. Each test loads a scene, acts through its component
 * methods, buttons or fed input, then advances the host and checks scene names, visible elements
 * and counters. Quits and opened links go to the fake AppQuit, so a test can continue after the
 * game has asked to quit. Timed steps are checked just before and just after they are due.
 * Settings such as the shield, language or server address are put in place before the step that
 * reads them.
 */
using Kerbhopper.Content.Scenes;
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The launch shell played headless: the consent scene, the launcher's start paths with the tap bar and the
/// loader, the ad calls they make with ads shown and shielded. The park scene is a stand-in that only counts
/// its loads.
/// </summary>
public sealed class LaunchShellTests : StateFixture
{
    private readonly HeadlessHost _host;
    private readonly FakeAppQuit _quit = new();
    private int _parkLoads;

    public LaunchShellTests()
    {
        _host = new HeadlessHost(World, 1f / 60f);
        // The fake replaces the quit seam before any scene loads, so the components meet it from
        // their first frame.
        GameSeams.Of(World).AppQuit = _quit;
        LaunchScreens.Register();
        LaunchScenes.Register(World);
        // Index 1 matters: the background load test asks for the park by that number. The body
        // runs on each load, so the counter tells how often the park came in.
        SceneManager.Register(World, "SoloPark", 1, _ => { _parkLoads++; new SceneObject("Park"); });
    }

    /// <summary>
    /// The host goes before the base fixture, since it was built on the fixture's World.
    /// </summary>
    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private string Scene => SceneManager.ActiveSceneName;
    /// <summary>
    /// Goes by the element's name on screen and not by its component.
    /// </summary>
    private bool Shown(string name) => ScriptRunner.FindElement(World, name) != null;

    /// <summary>
    /// Loads the launcher afresh, even if it was already active, and gives it two frames to start
    /// before the menu is handed back.
    /// </summary>
    private MainMenu Launcher()
    {
        SceneManager.LoadSceneNow(LaunchScenes.Launcher);
        _host.Run(2);
        return _host.World.FindObjectOfType<MainMenu>()!;
    }

    [Fact]
    public void The_consent_is_asked_on_the_first_start_only()
    {
        SceneManager.LoadSceneNow(LaunchScenes.Consent);
        // Five seconds without an answer must neither leave the scene nor store the consent,
        // though the ads are initialised meanwhile.
        _host.RunSeconds(5f);
        Assert.True(AdBridge.Of(World).IsInitialized);
        Assert.Equal(LaunchScenes.Consent, Scene);
        Assert.True(Shown("btnAccept"));
        Assert.False(Prefs.HasKey(YinSi.ConsentKey));

        _host.World.FindObjectOfType<YinSi>()!.Accept();
        Assert.False(Shown("btnAccept"));
        Assert.Equal(1, Prefs.GetInt(YinSi.ConsentKey));
        _host.RunSeconds(1.9f);
        Assert.Equal(LaunchScenes.Consent, Scene); // the launcher comes 2 seconds after agreeing
        // 1.9 and 0.2 seconds add up to 2.1, so the switch is pinned between those two points.
        _host.RunSeconds(0.2f);
        Assert.Equal(LaunchScenes.Launcher, Scene);

        // the next start passes by itself
        SceneManager.LoadSceneNow(LaunchScenes.Consent);
        _host.Run(1);
        Assert.False(Shown("btnAccept"));
        _host.RunSeconds(2.1f);
        Assert.Equal(LaunchScenes.Launcher, Scene);
    }

    [Fact]
    public void Refusing_the_consent_or_withdrawing_it_quits_and_the_links_open_their_pages()
    {
        SceneManager.LoadSceneNow(LaunchScenes.Consent);
        _host.Run(2);
        _host.World.FindObjectOfType<YinSi>()!.Refuse();
        // The fake merely counts the quit, so the launcher can still be opened below for the
        // second half of the test.
        Assert.Equal(1, _quit.Quits);
        Assert.False(Prefs.HasKey(YinSi.ConsentKey));

        var menu = Launcher();
        menu.Hide();
        Assert.True(Shown("txPolicy"));
        _host.World.FindObjectOfType<UIPolicyPage>()!.btnBrowser!.Click();
        menu.Kefu();
        menu.More();
        // The order follows the calls: Hide and the browser button give the privacy page, Kefu the
        // service page and More the games page.
        Assert.Equal(new[] { AdBridge.Of(World).PrivacyPageUrl, AdBridge.Of(World).ServicePageUrl, AdBridge.Of(World).MoreGamesUrl }, _quit.Links);
        menu.NoYinSi();
        Assert.Equal(2, _quit.Quits);
    }

    [Fact]
    public void Without_a_browser_the_policy_is_read_inside_the_game_escape_closes_it_and_the_page_links_go()
    {
        // Set before the scene loads, so the screens are built knowing that links cannot be
        // opened.
        _quit.CanOpenLinks = false;
        SceneManager.LoadSceneNow(LaunchScenes.Consent);
        _host.Run(2);
        _host.World.FindObjectsOfType<UIButton>().First(b => b.Name == "btnPolicy").Click();
        _host.Run(1);
        Assert.True(Shown("txPolicy"));
        Assert.False(Shown("btnPolicyBrowser"));
        // The key is pressed for one frame and then released, so the launcher loaded next does not
        // start with Escape held.
        _host.World.Input.FeedKey(Key.Escape, true);
        _host.Run(1);
        _host.World.Input.FeedKey(Key.Escape, false);
        _host.Run(1);
        Assert.False(Shown("txPolicy"));
        // Escape must close the policy page alone and not count as a wish to quit.
        Assert.Equal(0, _quit.Quits);

        Launcher();
        Assert.True(Shown("btnPrivacy") && Shown("btnConsent"));
        // The service and more-games buttons do nothing but open links, so they disappear, while
        // the privacy button stays because that text can be read in the game.
        Assert.False(Shown("btnService") || Shown("btnMore"));
    }

    [Theory]
    [InlineData(Language.English, false)]
    [InlineData(Language.Chinese, true)]
    [InlineData(Language.Japanese, false)]
    public void An_unreachable_server_with_no_offline_play_is_told_on_the_start_up_screen_and_its_OK_or_Escape_quits(Language lang, bool escape)
    {
        // Registered before the login starts, which then meets an address where no server answers.
        World.Register(new BackendSettings { ServerUrl = BackendFixture.ClosedServerUrl() });
        DB.Of(World).Language = lang;
        SceneManager.LoadSceneNow(LaunchScenes.Boot);
        int passed = 0;
        // a start with no way to play on without the server (the game's own start plays on offline)
        Connect.StartupLogin(() => passed++, null);
        Assert.Equal("boot", ScreenScriptSteps.CurrentScreen(World));
        // The failure arrives over several frames, so the screen is polled until it turns from
        // "boot" to "dialog".
        Assert.True(_host.RunUntil(() => ScreenScriptSteps.CurrentScreen(World) == "dialog", 600));
        var boot = _host.World.FindObjectOfType<BootScreen>()!;
        Assert.Equal(GameText.Launch.ConnectionFailed.In(lang), boot.Text);
        Assert.Empty(ScreenCheck.LanguageFaults(World));
        _host.RunSeconds(2f);
        Assert.Equal((0, 0), (passed, _quit.Quits)); // it waits for the player
        if (escape)
        {
            _host.World.Input.FeedKey(Key.Escape, true);
            _host.Run(1);
        }
        else boot.btnOk!.Click();
        // Escape and OK must end the same way: one quit and the dialog closed.
        Assert.Equal(1, _quit.Quits);
        Assert.False(boot.IsDialogShown);
    }

    [Fact]
    public void An_unreachable_server_at_the_game_start_offers_PLAY_OFFLINE_beside_the_OK_and_it_goes_on()
    {
        World.Register(new BackendSettings { ServerUrl = BackendFixture.ClosedServerUrl() });
        DB.Of(World).Language = Language.English;
        SceneManager.LoadSceneNow(LaunchScenes.Boot);
        // Separate counters show which callback ran; the later tuple (0, 1, 0) means offline play
        // was chosen, with no login and no quit.
        int passed = 0, offline = 0;
        Connect.StartupLogin(() => passed++, () => offline++);
        Assert.True(_host.RunUntil(() => ScreenScriptSteps.CurrentScreen(World) == "dialog", 600));
        var boot = _host.World.FindObjectOfType<BootScreen>()!;
        Assert.Equal(GameText.Launch.ConnectionFailed.En, boot.Text);
        Assert.True(boot.btnOther!.SceneObject.ActiveInHierarchy);
        Assert.Equal("PLAY OFFLINE", boot.btnOther.GetComponentInChildren<Kerbhopper.Engine.UI.UIText>()!.Text);
        // the two buttons stand apart, both inside the card
        Assert.Empty(ScreenCheck.LanguageFaults(World));
        Assert.Empty(ScreenCheck.LayoutFaults(World));
        _host.RunSeconds(2f);
        Assert.Equal((0, 0, 0), (passed, offline, _quit.Quits));
        boot.btnOther.Click();
        Assert.Equal((0, 1, 0), (passed, offline, _quit.Quits));
        Assert.False(boot.IsDialogShown);
    }

    /// <summary>
    /// A real server whose game-info record asks for a newer game or is in maintenance: the start-up screen tells
    /// so in the player's language and waits; its OK quits (a newer game's also opens the store page).
    /// </summary>
    [Theory]
    [InlineData("version", Language.English)]
    [InlineData("maintenance", Language.Chinese)]
    public async Task A_server_asking_for_a_newer_game_or_in_maintenance_is_told_on_the_start_up_screen(string refusal, Language lang)
    {
        var srv = BackendServerFixture.StartWith(new Dictionary<string, string?>());
        try
        {
            // Written to the database before the login asks for the game-info record.
            if (refusal == "maintenance") SetInfo(srv.DataDir, "maintenance", 1);
            World.Register(new BackendSettings { ServerUrl = srv.Server.BaseUrl, StorePageUrl = "https://store.example/kerbhopper" });
            var db = DB.Of(World);
            db.Language = lang;
            if (refusal == "version") db.Version = 99; // the seeded record plays from version 100
            SceneManager.LoadSceneNow(LaunchScenes.Boot);
            int passed = 0;
            // Both callbacks raise the same counter, so going on either online or offline would
            // show up as a failure.
            Connect.StartupLogin(() => passed++, () => passed++);
            Assert.True(_host.RunUntil(() => ScreenScriptSteps.CurrentScreen(World) == "dialog", 3000), "no dialog on the start-up screen");
            var boot = _host.World.FindObjectOfType<BootScreen>()!;
            var expected = refusal == "version" ? GameText.Launch.NewVersion : GameText.Launch.Maintenance;
            Assert.Equal(expected.In(lang), boot.Text);
            Assert.Empty(ScreenCheck.LanguageFaults(World));
            Assert.Empty(ScreenCheck.LayoutFaults(World));
            _host.RunSeconds(1f);
            Assert.Equal((0, 0), (passed, _quit.Quits));
            boot.btnOk!.Click();
            Assert.Equal(1, _quit.Quits);
            // The store page opens for an outdated version; under maintenance the list of links
            // stays empty.
            Assert.Equal(refusal == "version" ? ["https://store.example/kerbhopper"] : Array.Empty<string>(), _quit.Links);
        }
        finally { await srv.DisposeAsync(); }
    }

    /// <summary>Sets a field of the server's game-info record in its database, as an operator does.</summary>
    private static void SetInfo(string serverDataDir, string field, int value)
    {
        // With pooling off, disposing the connection really closes it, so no idle handle stays on
        // the server's database file.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(serverDataDir, Kerbhopper.Server.ServerApp.SqliteFileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // A column name cannot be passed as an SQL parameter, so it is put into the text, while
        // the value is bound.
        cmd.CommandText = $"UPDATE c_info SET \"{field}\" = $v";
        cmd.Parameters.AddWithValue("$v", value);
        // Exactly one row must change; zero would mean the server has no record yet and the test
        // would go on without the setting.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    [Fact]
    public void Shielded_the_start_button_loads_the_park_at_once_without_any_ad()
    {
        // The shield has to be up before the launcher loads, because the scene already decides on
        // its splash and panel by then.
        AdBridge.Of(World).IsShielded = true;
        var menu = Launcher();
        Assert.False(Shown("Splanash"));
        Assert.False(Shown("YinSiPanel"));
        menu.StartGame();
        // Shielded, the tap bar is not even created, and the loading bar shows at once.
        Assert.Null(CheckTouch.Instance);
        Assert.True(Shown("LoadingBar"));
        var load = menu.sceneLoad!;
        var seen = new List<int>();
        // The wait condition doubles as a recorder, noting the progress each time it is polled.
        // Distinct drops repeats but keeps the order, so a skipped percentage or a step backwards
        // would break the match with 0 to 100.
        Assert.True(_host.RunUntil(() => { seen.Add(load.currentProgress); return _parkLoads > 0; }, 200));
        // the bar climbs one percent a frame to 100 before the park comes in
        Assert.Equal(Enumerable.Range(0, 101), seen.Distinct());
        Assert.Equal(1, _parkLoads);
        Assert.Equal(DB.GameMode.MYPARK, DB.instance.gameMode);
        Assert.Equal((0, 0), (AdBridge.Of(World).InterstitialCount, AdBridge.Of(World).RewardCount));
    }

    [Fact]
    public void With_ads_the_start_button_needs_the_tap_bar_filled_first()
    {
        var menu = Launcher();
        menu.StartGame();
        var bar = CheckTouch.Instance!;
        Assert.True(bar.IsShown);
        Assert.True(Shown("btnTouch"));
        Assert.False(Shown("LoadingBar"));

        // one tap: the interstitial, once; the bar waits under its card, then without taps falls back to 0
        bar.TouchCheck();
        Assert.Equal(0.1f, bar.Value, 4);
        Assert.Equal(1, AdBridge.Of(World).InterstitialCount);
        // Stops 0.1 seconds before the card closes, when the bar must still hold its 0.1.
        _host.RunSeconds(AdBridge.InterstitialSeconds - 0.1f);
        Assert.Equal(0.1f, bar.Value, 4);
        _host.RunSeconds(0.7f); // the card closes, then 25 physics steps of 0.005
        // Falling from 0.1 at 0.005 a step takes 20 steps, so the 25 allowed also show that the
        // bar stops at 0 and does not go negative.
        Assert.Equal(0f, bar.Value);
        bar.TouchCheck();
        // The interstitial belongs to the first tap of a showing; another tap after the bar has
        // emptied does not bring a second one.
        Assert.Equal(1, AdBridge.Of(World).InterstitialCount);
        Assert.Equal(0, AdBridge.Of(World).RewardCount);

        // taps up to 0.6: the video once, the bar closes a second later and the game starts
        while (bar.Value < CheckTouch.RewardAt) bar.TouchCheck();
        // One more tap beyond the threshold must not start a second video.
        bar.TouchCheck();
        Assert.Equal(1, AdBridge.Of(World).RewardCount);
        _host.RunSeconds(0.9f);
        Assert.True(bar.IsShown);
        Assert.False(menu.IsStarting);
        // 0.9 and 0.2 seconds bracket the one-second delay between the video and the closing of
        // the bar.
        _host.RunSeconds(0.2f);
        Assert.False(bar.IsShown);
        Assert.True(menu.IsStarting);
        Assert.Equal(1, AdBridge.Of(World).RewardCount);
        Assert.True(_host.RunUntil(() => _parkLoads > 0, 200));

        // the bar lives on across the load and is shown afresh the next time
        Assert.Same(bar, CheckTouch.Instance);
        Assert.False(bar.IsDestroyed);
        menu = Launcher();
        Assert.Same(bar, CheckTouch.Instance);
        menu.StartGame();
        Assert.Same(bar, CheckTouch.Instance);
        // The same object is reused, so its value and both flags must be reset by the new start;
        // the tap below then brings the second interstitial.
        Assert.Equal((0f, false, false), (bar.Value, bar.isAd, bar.isGet));
        bar.TouchCheck();
        Assert.Equal(2, AdBridge.Of(World).InterstitialCount);
    }

    [Fact]
    public void The_tap_bar_is_tapped_through_its_button()
    {
        var menu = Launcher();
        menu.StartGame();
        _host.Run(1);
        // The button's place is looked up on screen, so the tap goes through the pointer input and
        // not straight to TouchCheck.
        var at = ScriptRunner.FindElement(World, "btnTouch")!.Value;
        Input.FeedPointer(0, at, true);
        // Press and release each get a step of their own, so the button sees them as two separate
        // changes.
        _host.Step();
        Input.FeedPointer(0, at, false);
        _host.Step();
        Assert.True(CheckTouch.Instance!.Value > 0.09f);
        Assert.Equal(1, AdBridge.Of(World).InterstitialCount);
    }

    [Fact]
    public void The_interstitial_start_path_waits_five_seconds()
    {
        var menu = Launcher();
        menu.ShowNativeAndStartGame();
        Assert.Equal(1, AdBridge.Of(World).InterstitialCount);
        // 4.9 seconds is just short of the wait and the next 0.2 passes it.
        _host.RunSeconds(4.9f);
        Assert.False(menu.IsStarting);
        _host.RunSeconds(0.2f);
        Assert.True(menu.IsStarting);

        AdBridge.Of(World).IsShielded = true;
        Launcher().ShowNativeAndStartGame();
        // Still 1 from the first half: under the shield this path shows no interstitial.
        Assert.Equal(1, AdBridge.Of(World).InterstitialCount);
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_it_may_activate()
    {
        Launcher();
        var op = SceneManager.LoadSceneAsync(1)!;
        _host.Run(3);
        // After three frames the load stands at 0.9, and the park's body has not run while
        // activation is withheld.
        Assert.Equal((0.9f, false, 0), (op.Progress, op.IsDone, _parkLoads));
        op.AllowSceneActivation = true;
        // One frame after activation is allowed, the progress is 1, the operation is done and the
        // park has loaded once.
        _host.Run(1);
        Assert.Equal((1f, true, 1), (op.Progress, op.IsDone, _parkLoads));
        Assert.Equal("SoloPark", Scene);
        // An unregistered scene name gives null instead of an operation, so callers have to check
        // for it.
        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
    }
}
