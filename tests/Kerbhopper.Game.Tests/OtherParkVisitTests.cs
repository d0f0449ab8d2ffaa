/*
 * Plays whole sessions against the test server to check visits between players. ScenePlayer builds
 * a world on a data folder, logs in, loads the solo park and returns from its constructor once the
 * menu is up and the park file exists; its helpers then run frames until a request has answered.
 * The tests start such players one after another and carry names and file texts between them in
 * local variables. What links the sessions is the server's data and, for a returning player, the
 * reused folder.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// One player's game on its own data folder against the test server: the start-up login, then the solo park scene
/// with its real screens, park and skaters, up to the main menu. Each frame waits for the requests in flight, so
/// the waits count frames of game time, never real time.
/// </summary>
public sealed class ScenePlayer : IDisposable
{
    /// <summary>
    /// Dispose leaves this folder on disk. Passing its path to a later ScenePlayer brings the same
    /// account back, whatever the seed.
    /// </summary>
    public readonly string Dir;
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly UIController Ui;

    public ScenePlayer(string serverUrl, int seed, string? dir = null)
    {
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "kh-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.ToStdErr = false;
        World = new World(new WorldOptions { DataDir = Dir, Seed = seed }).MakeCurrent();
        // Registered before the login, which is the first thing to send a request and needs the
        // server address by then.
        World.Register(new BackendSettings { ServerUrl = serverUrl });
        World.Input.ScreenWidth = 1280;
        World.Input.ScreenHeight = 720;
        Host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        // Counters instead of flags: the check for (1, 0) also fails if both callbacks ran or one
        // of them ran twice by then.
        int ok = 0, failed = 0;
        Connect.StartupLogin(() => ok++, () => failed++);
        RunUntil(() => ok + failed > 0, "the start-up login");
        Assert.Equal((1, 0), (ok, failed));
        SceneManager.LoadSceneNow(World, "SoloPark");
        UIController? ui = null;
        RunUntil(() => World.FindObjectOfType<ProgressManager>() is { Started: true }, "the scene start");
        // The condition stores the controller it finds as a side effect, so ui is set once the
        // wait succeeds. The main menu may not exist yet in early frames, which counts as not
        // ready.
        RunUntil(() => (ui = World.FindObjectsOfType<UIController>().FirstOrDefault()) is { } u && (u.uiMainMenu?.IsActive() ?? false), "the menu");
        Ui = ui!;
        // Tests read this file straight after construction, so the constructor may not return
        // before it is written.
        RunUntil(() => File.Exists(Db.GetParkJsonPath()), "the own park file");
    }

    public DB Db => DB.Of(World);
    public Connect Connect => (Connect)Db.connect!;
    public UIDialog Dialog => Ui.dialog!;
    /// <summary>
    /// Null while no dialog is up, so a wait that compares this with a text simply goes on until
    /// the dialog appears.
    /// </summary>
    public string? DialogText => Dialog.IsDialogActive() ? Dialog.txQuestion!.Text : null;

    /// <summary>
    /// Counts just the active jibs placed directly under the park editor; tagged objects elsewhere
    /// in the scene are left out.
    /// </summary>
    public List<SceneObject> ActiveJibs() =>
        World.FindObjectsWithTag(Tags.Jib).Where(o => o.ActiveSelf && o.Transform.Parent?.GetComponent<ParkEditor>() != null).ToList();

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/> (a minute of game time).</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        if (!Host.RunUntil(condition, maxFrames)) throw new TimeoutException($"{what}: not after {maxFrames} frames");
    }

    /// <summary>Runs frames for a span of game time (requests started meanwhile have answered by the end).</summary>
    public void RunFor(double seconds) => Host.RunSeconds((float)seconds);

    /// <summary>Records of a class found through the player's own session.</summary>
    public List<BackendObject> Find(BackendQuery q)
    {
        // Null means no answer yet. An empty result is a list too, so it ends the wait, while an
        // error fails the assertion in the callback.
        List<BackendObject>? found = null;
        BackendServices.Of(World).Objects.Find(q, (err, list) => { Assert.Null(err); found = list; });
        RunUntil(() => found != null, "a query");
        return found!;
    }

    /// <summary>Releases the own park through the park edit screen: the park file, then the picture and the count.</summary>
    public void ReleasePark()
    {
        // The steps depend on each other: the release asks for an OK, the capture follows it, and
        // the final dialog must be closed before the editor is left.
        Ui.uiMainMenu!.btnEditPark!.Click();
        Ui.uiEditPark!.ToRelease();
        Dialog.btnOk!.Click();
        Ui.uiEditPark.ToCapture();
        RunUntil(() => DialogText == UIEditPark.ReleasedText, "the release");
        // The count may reach the server after the dialog is shown, so it is polled. Each check
        // sends a fresh query and runs frames of its own inside the outer wait.
        RunUntil(() => Find(new BackendQuery("player").WhereEqualTo("userName", Db.UserID!))[0].GetInt("numParkMove") > 0, "the release count");
        Dialog.btnOk.Click();
        Ui.uiEditPark.btnEnd!.Click();
        RunUntil(() => Ui.uiMainMenu.IsActive(), "the menu after editing");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Two players on the real server: one releases a park, the other lists it, visits it and comes home.</summary>
[Collection("backend server")]
public sealed class OtherParkVisitTests
{
    private readonly BackendServerFixture _srv;
    public OtherParkVisitTests(BackendServerFixture srv) { _srv = srv; }

    private string Url => _srv.Server.BaseUrl;

    private static UIButton ButtonOf(UIImageWidget thumb) => thumb.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIButton>()!;

    [Fact]
    public void A_released_park_is_listed_visited_and_the_owner_sees_the_visitor()
    {
        // Copied out of the first session because its world is disposed before the visitor's
        // session starts.
        string ownerDir, owner, ownerName, ownerWear, ownerTrick, ownerPark;
        using (var a = new ScenePlayer(Url, 21))
        {
            a.ReleasePark();
            ownerDir = a.Dir;
            (owner, ownerName, ownerWear, ownerTrick) = (a.Db.UserID!, a.Db.UserDisplayName!, a.Db.StrWear, a.Db.dbTrick.StrTrick);
            ownerPark = File.ReadAllText(a.Db.GetParkJsonPath());
        }
        int ownerJibs = ParkFile.Parse(ownerPark)!.parkInfo.Count;

        string visitor, visitorName;
        using (var b = new ScenePlayer(Url, 22))
        {
            (visitor, visitorName) = (b.Db.UserID!, b.Db.UserDisplayName!);
            var myPark = File.ReadAllText(b.Db.GetParkJsonPath());
            var other = b.Ui.uiOtherPark!;
            b.Ui.uiMainMenu!.btnGoOther!.Click();
            // The loading dialog must be up right after the click, before any frame has run.
            Assert.True(b.Dialog.IsLoading());
            Assert.Equal(UIOtherPark.NewCount, other.imgThms.Count);
            // Set inside the wait below and used afterwards as the owner's cell. While the owner
            // is not listed it is -1, and the >= 0 test stops the condition before imgThms is
            // indexed with it. The wait also covers the picture, since the preview is later
            // compared with that very sprite.
            int k = -1;
            b.RunUntil(() => !b.Dialog.IsDialogActive() && (k = b.Db.ListParkInfoNew.FindIndex(e => e[0] == owner)) >= 0
                && other.imgThms[k]!.Sprite != null, "the owner's park in the list");
            Assert.Equal(new[] { owner, ownerName, ownerWear, ownerTrick }, b.Db.ListParkInfoNew[k]);
            Assert.DoesNotContain(b.Db.ListParkInfoNew, e => e[0] == visitor); // never released

            // open again within ten minutes: the same grid, no new request
            var thumb = other.imgThms[k]!;
            b.Ui.back();
            Assert.False(other.IsActive());
            b.Ui.uiMainMenu.btnGoOther.Click();
            Assert.False(b.Dialog.IsDialogActive());
            Assert.Same(thumb, other.imgThms[k]);

            ButtonOf(thumb).Click();
            var pop = b.Ui.uiPopGoPark!;
            Assert.True(pop.IsPop());
            Assert.Equal(ownerName, pop.txName!.Text);
            Assert.Same(thumb.Sprite, pop.imgPark!.Sprite);
            pop.btnGoPark!.Click();
            b.RunUntil(() => b.Db.gameMode == DB.GameMode.OTHERPARK, "the visit");

            // The downloaded park is compared as text with the owner's own file, so a change in
            // formatting alone would fail here.
            Assert.Equal((1, owner, ownerPark), (b.Db.ParkID, b.Db.CurrentParkOwnerName, b.Db.dbJib.JsonParkOther));
            Assert.Equal(ownerJibs, b.ActiveJibs().Count);
            Assert.False(other.IsActive());
            Assert.True(b.Ui.IsSkating);
            Assert.Equal(2, b.Db.Skaters.Count); // one bot, in the owner's look
            Assert.Equal((ownerWear, ownerTrick), (b.Db.OtherParkWear, b.Db.OtherParkTricks));
            b.RunFor(0.5);

            // EX earned while riding there goes to the same visit
            var reporter = b.Db.connect as IVisitReporter;
            Assert.NotNull(reporter);
            // The visit ends with 6 EX: these 5 on top of the 1 that the visit itself brought.
            reporter.Visit(5);
            b.RunFor(0.5);

            b.Ui.OpenMenu();
            b.Ui.uiMainMenu.btnGoMy!.Click();
            Assert.Equal((DB.GameMode.MYPARK, 0), (b.Db.gameMode, b.Db.ParkID));
            Assert.Equal(ParkFile.Parse(myPark)!.parkInfo.Count, b.ActiveJibs().Count);
            // Visiting swaps the jibs in the scene, but the visitor's own park file must keep its
            // exact text.
            Assert.Equal(myPark, File.ReadAllText(b.Db.GetParkJsonPath()));

            // A single record shows that the later EX was added to the first report and did not
            // create a second visit.
            var visit = Assert.Single(b.Find(new BackendQuery("visit").WhereEqualTo("ownerName", owner)));
            Assert.Equal((visitor, visitorName, 6, false), (visit.GetString("visitorName"), visit.GetString("visitorDisplayName"),
                visit.GetInt("ex"), visit.GetBool("visitorParkOpen")));
        }

        // A different seed with the owner's folder: the check on UserID shows that the account
        // comes from the folder.
        using var home = new ScenePlayer(Url, 23, ownerDir);
        var d = home.Db;
        Assert.Equal(owner, d.UserID);
        // One new visitor, 6 EX from that visitor, and a visitor count of 1; the menu notice and
        // the screen below are built from the same numbers.
        Assert.Equal((1, 6, 1), (d.VisitAddVisitor, d.VisitAddEx, d.CurrentVisitor));
        var menu = home.Ui.uiMainMenu!;
        Assert.True(menu.goInfoVisit!.ActiveInHierarchy);
        Assert.Equal(UIMainMenu.VisitNotice(1, 6), menu.txInfoVisit!.Text);
        Assert.Equal("1", menu.txVisitor!.Text);

        menu.btnVisitor!.Click();
        var visitors = home.Ui.uiVisitor!;
        Assert.True(visitors.IsActive());
        var row = Assert.Single(visitors.bars);
        Assert.Equal((visitorName, "6"), (row.txName!.Text, row.txEx!.Text));
        Assert.Same(d.GetDefaultFace(), row.imgFace!.image!.Texture); // the visitor wears the default look
        row.btnThis!.Click();
        var preview = home.Ui.uiPopGoPark!;
        Assert.Equal(visitor, preview.currentUserName);
        // The visitor never released a park, so the preview opened from the row shows the not-open
        // notice and hides the go button.
        Assert.True(preview.goNotOpen!.ActiveInHierarchy);
        Assert.False(preview.btnGoPark!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_damaged_or_missing_park_file_leaves_the_player_in_the_own_park()
    {
        string damaged;
        using (var c = new ScenePlayer(Url, 31))
        {
            damaged = c.Db.UserID!;
            // The damage is done to the local file after the login, so the upload that follows
            // sends this text.
            File.WriteAllText(c.Db.GetParkJsonPath(), "this is no park");
            bool sent = false, refused = false;
            c.Connect.SaveParkJson(() => sent = true, () => refused = true);
            c.RunUntil(() => sent || refused, "the damaged upload");
            Assert.True(refused); // the server checks park files
        }
        // A server may still hold a damaged file from before it checked them.
        File.WriteAllText(Path.Combine(_srv.DataDir, "files", "parkjson", "pj_" + damaged + ".json"), "this is no park");

        using var b = new ScenePlayer(Url, 32);
        // The bot stands for the missing file, the damaged player for the unreadable one; both
        // must end in the same failure.
        var bot = b.Find(new BackendQuery("player").WhereEqualTo("device", Connect.BotDevice).Limit(1))[0].GetString("userName")!;
        int jibs = b.ActiveJibs().Count;
        var pop = b.Ui.uiPopGoPark!;
        foreach (var name in new[] { damaged, bot })
        {
            // The park is passed as open so that the go button is offered and the failure comes
            // from loading the park.
            pop.ShowPopup(true, name, "SOMEONE", DB.DefaultStrWear, b.Db.dbTrick.StrTrick, null);
            pop.btnGoPark!.Click();
            b.RunUntil(() => b.DialogText == GameText.Common.FailedConnection.Current, "the failure for " + name);
            // A failed visit must leave no trace: own mode, park 0, no foreign park text, and
            // below that the same jibs and no cached visit.
            Assert.Equal((DB.GameMode.MYPARK, 0, ""), (b.Db.gameMode, b.Db.ParkID, b.Db.dbJib.JsonParkOther));
            Assert.Equal(jibs, b.ActiveJibs().Count);
            Assert.Null(b.Connect.visitCache);
            // Without closing it, the second round would find the first round's failure text still
            // showing and its wait would end at once.
            b.Dialog.btnOk!.Click();
        }
    }
}
