using System.Globalization;
using System.Runtime.InteropServices;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public sealed partial class Connect
{
    /// <summary>The preference key of the display name of the last login, for a start without the server.</summary>
    public const string OfflineNameKey = "displayName";

    /// <summary>Which way the last login sequence took to the player record.</summary>
    public enum LoginRoute { NONE, REGISTRATION, LOGIN, RECORD_LOAD }

    /// <summary>The way the last login sequence took (for diagnostics).</summary>
    public LoginRoute lastRoute { get; private set; } = LoginRoute.NONE;

    /// <summary>
    /// The login sequence: time check, then registration on first use or log-in / record load, the visit
    /// tally, the info check, and the stamp of the login time. It ends in exactly one of
    /// <see cref="ActionSuccessLogin"/> / <see cref="ActionFailedLogin"/> (a failed time check too, with a notice for
    /// the first screen), or, with no failure continuation, behind a dialog whose OK quits.
    /// </summary>
    public FrameTask AutoLogin() => StartTask(AutoLoginSteps());

    private IEnumerator<object?> AutoLoginSteps()
    {
        bool waiting;
        // 1. The clients and the time check.
        connectStrage = GetComponent<ConnectStrage>();
        connectLambda = GetComponent<ConnectLambda>();
        if (connectStrage == null || connectLambda == null)
        {
            Log.Error("【】【】【】Connect ===> the storage and time components are missing on " + SceneObject.Name);
            ActionFailedLogin?.Invoke();
            yield break;
        }
        connectStrage.services ??= Services;
        connectLambda.services ??= Services;
        connectLambda.Init();
        bool timeOk = false;
        waiting = true;
        TimeCheck(() => { timeOk = true; waiting = false; }, () => waiting = false);
        while (waiting) yield return null;
        if (!timeOk)
        {
            // The connection dialog's OK quits; where the caller can go on without the server, the player may
            // instead play offline with the saved values (the own park, practice battles).
            if (ActionFailedLogin is { } playOffline)
                Dialog.PutDialogOkOr(GameText.Launch.ConnectionFailed.Current, AppQuit.Quit, GameText.Launch.PlayOffline, () =>
                {
                    db.UserID = db.GetUserName();
                    if (string.IsNullOrEmpty(db.UserDisplayName))
                        db.UserDisplayName = World.Prefs.GetString(OfflineNameKey, "") is { Length: > 0 } kept
                            ? Skater.PeerText(kept, Skater.MaxPeerName)
                            : NewDisplayName();
                    playOffline();
                });
            else Dialog.PutDialogOk(GameText.Launch.ConnectionFailed.Current, AppQuit.Quit);
            yield break;
        }

        // 2. Registration, or log-in / record load.
        var d = db;
        string user = d.GetUserName();
        string pass = d.GetPassword();
        if (user.Length == 0)
        {
            lastRoute = LoginRoute.REGISTRATION;
            waiting = true;
            Registration(() => waiting = false);
            while (waiting) yield return null;
        }
        else
        {
            d.UserID = user;
            bool live = false;
            waiting = true;
            Objects.CheckLoggedIn(ok => { live = ok && Objects.CurrentUserName == user; waiting = false; });
            while (waiting) yield return null;
            lastRoute = NeedsLogIn(live, d.GetUtcTime(), World.Prefs.HasKey("lastUtc") ? World.Prefs.GetString("lastUtc") : null)
                ? LoginRoute.LOGIN : LoginRoute.RECORD_LOAD;
            Log.Info("【】【】【】Connect ===> " + (lastRoute == LoginRoute.LOGIN ? "LogIn" : "RecordLoad"));
            waiting = true;
            if (lastRoute == LoginRoute.LOGIN) LogInStep(user, pass, () => waiting = false);
            else RecordLoad(user, () => waiting = false);
            while (waiting) yield return null;

            // 3. The visit tally, then the local values.
            var cache = playerCache;
            if (cache != null && cache.Has("userName"))
            {
                d.UserDisplayName = cache.GetString("displayName") ?? d.UserDisplayName;
                waiting = true;
                VisitTally(cache, () => waiting = false);
                while (waiting) yield return null;
                if (isSuccessLogin)
                {
                    setData();
                    // The local EX replaces the record's, so the EX the visitors earned is added to it again
                    // and stored, or the credit would be lost at once.
                    d.CurrentEx = Saturating.Add(d.CurrentEx, d.VisitAddEx);
                    World.Prefs.SetInt("Ex", d.CurrentEx);
                }
            }
        }

        // 4. The info check.
        if (!isSuccessLogin)
        {
            Log.Info("【】【】【】Connect ===> login failed");
            ActionFailedLogin?.Invoke();
            yield break;
        }
        bool infoOk = false;
        waiting = true;
        InfoCheck(() => { infoOk = true; waiting = false; }, () => waiting = false);
        while (waiting) yield return null;
        if (!infoOk) yield break;

        // 5. Done.
        World.Prefs.SetString("lastUtc", FormatDateText(d.GetUtcTime()));
        // the name the player goes by when the server cannot be reached at the next start
        if (!string.IsNullOrEmpty(d.UserDisplayName)) World.Prefs.SetString(OfflineNameKey, d.UserDisplayName);
        Log.Info("【】【】【】Connect ===> login succeeded as " + d.UserID);
        ActionSuccessLogin?.Invoke();
    }

    /// <summary>
    /// Whether the sequence logs in again rather than loading the record: no live session, no readable last
    /// login time, or more than 24 hours since it (exactly 24 loads the record).
    /// </summary>
    public static bool NeedsLogIn(bool loggedIn, DateTime serviceUtc, string? lastUtcText)
    {
        if (!loggedIn || string.IsNullOrEmpty(lastUtcText)) return true;
        DateTime last;
        try { last = DB.ParseTime(lastUtcText); }
        catch (FormatException) { return true; }
        return (DateTime.SpecifyKind(serviceUtc, DateTimeKind.Utc) - last).TotalHours > 24;
    }

    /// <summary>A display name for a new player: five to nine letters, from the gameplay stream (it is shown to everybody).</summary>
    private string NewDisplayName() => genRandomString(Rand, 5 + (int)Math.Round(Rand.Range(0f, 4f), MidpointRounding.ToEven), true);

    /// <summary>Asks the service's UTC time and measures the device clock against it.</summary>
    private void TimeCheck(Action done, Action failed)
    {
        Lambda().GetUtcTime(() =>
        {
            var local = World.WallClock.LocalNow();
            var deviceMs = (new DateTime(local.Ticks, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
            DB.Of(World).GapDeviceTime = DB.Of(World).UtcMilSec - deviceMs;
            done();
        }, () =>
        {
            Log.Info("【】【】【】Connect ===> time check failed");
            failed();
        });
    }

    private static string OsText() => RuntimeInformation.OSDescription;

    private static string DeviceText() => "Desktop " + RuntimeInformation.OSArchitecture;

    private void Registration(Action done)
    {
        var d = db;
        // The account's name and password are secrets of this install: drawn from the system's cryptographic source,
        // never from the seeded gameplay stream (two players started with one seed would share them). The display
        // name is shown to everybody and stays on the gameplay stream.
        string userName = genSecretString(32);
        string password = genSecretString(16);
        d.UserDisplayName = NewDisplayName();
        Objects.SignUp(userName, password, err =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> sign-up failed: " + err.Message); done(); return; }
            var rec = new BackendObject("player");
            rec.Set("userName", userName);
            rec.Set("displayName", d.UserDisplayName ?? "");
            rec.Set("freeX", d.CurrentFreeX);
            rec.Set("chargedX", 0);
            rec.Set("coin", d.CurrentCoin);
            rec.Set("ex", d.CurrentEx);
            rec.Set("numParkMove", 0);
            rec.Set("trick", d.dbTrick.StrTrick);
            rec.Set("wear", d.StrWear);
            rec.Set("unlockWear", d.StrUnlockWear);
            rec.Set("unlockJib", d.StrUnlockJib);
            rec.Set("rankHistory", d.CurrentRankHistory);
            rec.Set("os", OsText());
            rec.Set("device", DeviceText());
            rec.Set("numVisitor", d.CurrentVisitor);
            rec.Set("lastLoginDate", d.GetUtcTime());
            rec.Set("language", d.Lang);
            // The access rule (read and write for this user, public read, no public write) is the server's
            // rule for the "player" class: the client sends none.
            Objects.Save(rec, err2 =>
            {
                if (err2 != null) { Log.Info("【】【】【】Connect ===> first record save failed: " + err2.Message); done(); return; }
                d.SetUserName(userName);
                d.SetPassword(password);
                var cache = new BackendObject("player") { ObjectId = rec.ObjectId };
                playerCache = cache;
                Objects.Fetch(cache, err3 =>
                {
                    if (err3 == null) isSuccessLogin = true;
                    else Log.Info("【】【】【】Connect ===> record fetch failed: " + err3.Message);
                    done();
                });
            });
        });
    }

    private void LogInStep(string user, string pass, Action done)
    {
        Objects.LogIn(user, pass, err =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> log-in failed: " + err.Message); done(); return; }
            LoadRecord(new BackendQuery("player").WhereEqualTo("userName", user), done);
        });
    }

    private void RecordLoad(string user, Action done) =>
        LoadRecord(new BackendQuery("player").WhereEqualTo("userName", user).Limit(1), done);

    /// <summary>The first result becomes the cache; an empty result leaves the cache as it was.</summary>
    private void LoadRecord(BackendQuery q, Action done)
    {
        Objects.Find(q, (err, list) =>
        {
            if (err != null) Log.Info("【】【】【】Connect ===> record load failed: " + err.Message);
            else if (list.Count > 0) playerCache = list[0];
            done();
        });
    }

    /// <summary>Credits the visits received since the last login and saves the record with the new totals.</summary>
    private void VisitTally(BackendObject cache, Action done)
    {
        var q = new BackendQuery("visit").WhereEqualTo("ownerName", cache.GetString("userName") ?? "")
            .Limit(100).OrderByDescending("createDate");
        Objects.Find(q, (err, visits) =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> visit query failed: " + err.Message); done(); return; }
            var d = DB.Of(World);
            foreach (var v in visits)
            {
                var when = v.UpdateDate ?? v.CreateDate ?? DateTime.UnixEpoch;
                d.Visitors.Add(new VisitorInfo(v.GetString("visitorName") ?? "", v.GetString("visitorDisplayName") ?? "",
                    v.GetString("visitorWear") ?? "", v.GetString("visitorTrick") ?? "", v.GetInt("ex"),
                    FormatDateText(when), v.GetBool("visitorParkOpen")));
            }
            var lastLogin = cache.GetDate("lastLoginDate") ?? DateTime.UnixEpoch;
            d.GetVisitor(FormatDateText(lastLogin), cache.GetInt("ex"), cache.GetInt("numVisitor"));
            var utc = d.GetUtcTime();
            if (lastLogin < utc) cache.Set("lastLoginDate", utc);
            cache.Set("numVisitor", d.CurrentVisitor);
            cache.Set("ex", d.CurrentEx);
            Objects.Save(cache, err2 =>
            {
                if (err2 == null) isSuccessLogin = true;
                else Log.Info("【】【】【】Connect ===> tally save failed: " + err2.Message);
                done();
            });
        });
    }

    /// <summary>Reads the game-info record: reports switch, version floor, maintenance, pick threshold.</summary>
    private void InfoCheck(Action passed, Action stopped)
    {
        Objects.Find(new BackendQuery("info"), (err, list) =>
        {
            if (err != null)
            {
                Log.Info("【】【】【】Connect ===> info query failed: " + err.Message);
                ActionFailedLogin?.Invoke();
                stopped();
                return;
            }
            // An empty class passes with the record's defaults.
            if (list.Count == 0) { passed(); return; }
            var info = list[0];
            var d = DB.Of(World);
            isReport = info.GetBool("report");
            var quit = AppQuit;
            if (d.Version < info.GetInt("minVerPlayable"))
            {
                var link = Services.Settings.StorePageUrl;
                Dialog.PutDialogOk(GameText.Launch.NewVersion.Current, () => { quit.OpenLink(link); quit.Quit(); });
                stopped();
            }
            else if (info.GetInt("maintenance") > 0)
            {
                Dialog.PutDialogOk(GameText.Launch.Maintenance.Current, quit.Quit);
                stopped();
            }
            else
            {
                if (info.Has("pickNumParkMove")) d.PickNumParkMove = info.GetInt("pickNumParkMove");
                passed();
            }
        });
    }
}
