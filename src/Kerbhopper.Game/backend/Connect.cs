using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The game's back-end data layer, a component of the scene object "Connector" beside <see cref="ConnectStrage"/>
/// and <see cref="ConnectLambda"/>. It loads the local player values, keeps the player's "player" record and a
/// cached copy of it, saves changes optimistically (rolling the game state back when a save fails), runs the
/// login sequence, records visits, lists other players' parks, draws battle bots and forwards the storage and
/// time requests. Every continuation runs on the main thread; an absent one is skipped.
/// </summary>
public sealed partial class Connect : Behaviour, IConnect, IBattleEntryBackend, IVisitReporter
{
    public const string ConnectorName = "Connector";
    public const string BotDevice = "MacBookAir7,2";

    /// <summary>Continuation when the login sequence succeeds.</summary>
    public Action? ActionSuccessLogin;
    /// <summary>Continuation when the login sequence fails.</summary>
    public Action? ActionFailedLogin;
    /// <summary>Set once a login or registration has completed with the player record loaded and saved; never reset.</summary>
    public bool isSuccessLogin;
    /// <summary>Copy of the info record's "report": error reports are sent.</summary>
    public bool isReport;

    /// <summary>The cached "player" record, shared by all instances of the world; empty until the login sequence loads it.</summary>
    public BackendObject? playerCache { get => BackendSession.Of(World).PlayerCache; set => BackendSession.Of(World).PlayerCache = value; }
    /// <summary>The "visit" record being accumulated in the current park, or none.</summary>
    public BackendObject? visitCache;

    public ConnectStrage? connectStrage;
    public ConnectLambda? connectLambda;

    /// <summary>Where the login messages are shown; the screens' dialog once they set theirs.</summary>
    public IGameDialog? dialog;
    public IAppQuit? appQuit;

    /// <summary>The clients this layer uses; the shared ones of the run unless a test or host sets others.</summary>
    public BackendServices? services;

    private DB db => DB.Of(World);
    private BackendServices Services => services ??= BackendServices.Of(World);
    private ObjectBackend Objects => Services.Objects;
    private IGameDialog Dialog => dialog ?? GameSeams.Of(World).Dialog;
    private IAppQuit AppQuit => appQuit ?? GameSeams.Of(World).AppQuit;

    protected override void Awake()
    {
        // The layer serves the whole run: the game-state record reaches it from here on.
        DB.Of(World).connect = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(DB.Of(World).connect, this)) DB.Of(World).connect = null;
    }

    /// <summary>
    /// The run's "Connector": found in the scene, else created with the three components and kept across
    /// scene loads, so that <see cref="DB.connect"/> refers to it for the rest of the run.
    /// </summary>
    public static Connect CreateConnector()
    {
        var existing = SceneObject.Find(ConnectorName)?.GetComponent<Connect>();
        if (existing != null) return existing;
        var go = new SceneObject(ConnectorName);
        SceneObject.DontDestroyOnLoad(go);
        go.AddComponent<ConnectStrage>();
        go.AddComponent<ConnectLambda>();
        return go.AddComponent<Connect>();
    }

    /// <summary>
    /// Runs the login sequence once per run at start-up, before the first park scene is built (so that
    /// <see cref="DB.UserID"/> names the park file). Later calls run neither continuation and return null.
    /// </summary>
    public static FrameTask? StartupLogin(Action? onSuccess, Action? onFailed)
    {
        var session = BackendSession.Of(World.Require());
        if (session.StartupLoginRan) return null;
        session.StartupLoginRan = true;
        var c = CreateConnector();
        c.ActionSuccessLogin = onSuccess;
        c.ActionFailedLogin = onFailed;
        return c.AutoLogin();
    }

    /// <summary>The one text form of date-times handed to the game-state record (visit times, last login), in UTC.</summary>
    public static string FormatDateText(DateTime utc) => DB.FormatTime(DateTime.SpecifyKind(utc, DateTimeKind.Utc));

    // ------------------------------------------------------------------------------------------------
    // Local values

    /// <summary>Loads the player's own values from the preference store into the game-state record.</summary>
    public void setData() => db.LoadSavedValues();

    /// <summary>Stores the wear under "wear" when it changed; true when it did. Touches only the local store.</summary>
    public bool SaveEditSkater()
    {
        if (World.Prefs.HasKey("wear") && World.Prefs.GetString("wear") == db.StrWear) return false;
        World.Prefs.SetString("wear", db.StrWear);
        return true;
    }

    // ------------------------------------------------------------------------------------------------
    // Saves of the player record

    /// <summary>One field of the save family: how it is read from and written back into the game-state record.</summary>
    private sealed class SyncField
    {
        public required string Name;
        public bool IsInt;
        public Func<DB, int>? GetInt;
        public Action<DB, int>? SetInt;
        public Func<DB, string>? GetStr;
        public Action<DB, string>? SetStr;
    }

    private static SyncField IntField(string name, Func<DB, int> get, Action<DB, int> set) =>
        new() { Name = name, IsInt = true, GetInt = get, SetInt = set };

    private static SyncField StrField(string name, Func<DB, string> get, Action<DB, string> set) =>
        new() { Name = name, GetStr = get, SetStr = set };

    private static readonly SyncField FFreeX = IntField("freeX", d => d.CurrentFreeX, (d, v) => d.CurrentFreeX = v);
    private static readonly SyncField FChargedX = IntField("chargedX", d => d.CurrentChargedX, (d, v) => d.CurrentChargedX = v);
    private static readonly SyncField FCoin = IntField("coin", d => d.CurrentCoin, (d, v) => d.CurrentCoin = v);
    private static readonly SyncField FEx = IntField("ex", d => d.CurrentEx, (d, v) => d.CurrentEx = v);
    private static readonly SyncField FTrick = StrField("trick", d => d.dbTrick.StrTrick, (d, v) => d.dbTrick.SetTricksByStr(v));
    private static readonly SyncField FWear = StrField("wear", d => d.StrWear, (d, v) => d.StrWear = v);
    private static readonly SyncField FUnlockWear = StrField("unlockWear", d => d.StrUnlockWear, (d, v) => d.StrUnlockWear = v);
    private static readonly SyncField FUnlockJib = StrField("unlockJib", d => d.StrUnlockJib, (d, v) => d.StrUnlockJib = v);

    public void SaveX(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveX", actSuccess, actFailed, FFreeX, FChargedX);

    public void SaveTrick(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveTrick", actSuccess, actFailed, FTrick, FFreeX, FChargedX);

    public void SaveUnlockWear(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveUnlockWear", actSuccess, actFailed, FUnlockWear, FWear, FCoin);

    public void SaveUnlockJib(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveUnlockJib", actSuccess, actFailed, FUnlockJib, FCoin);

    public void SaveEx(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveEx", actSuccess, actFailed, FEx);

    public void SaveChangeParam(Action? actSuccess, Action? actFailed) =>
        SaveWithRollback("SaveChangeParam", actSuccess, actFailed, FEx, FCoin, FFreeX, FChargedX);

    /// <summary>
    /// The optimistic save: the rollback values are read from the cached record, the new values from the
    /// game-state record are written into it and it is saved; on failure both records get the rollback values
    /// back before actFailed runs. Nothing is saved again.
    /// </summary>
    private void SaveWithRollback(string op, Action? actSuccess, Action? actFailed, params SyncField[] fields)
    {
        var cache = playerCache;
        if (cache == null)
        {
            Log.Info($"【】【】【】Connect ===> {op}: no player record is loaded");
            actFailed?.Invoke();
            return;
        }
        var d = db;
        var rollback = new object?[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            rollback[i] = f.IsInt ? cache.GetInt(f.Name) : cache.GetString(f.Name);
            if (f.IsInt) cache.Set(f.Name, f.GetInt!(d));
            else cache.Set(f.Name, f.GetStr!(d));
        }
        Objects.Save(cache, err =>
        {
            if (err == null) { actSuccess?.Invoke(); return; }
            Log.Info($"【】【】【】Connect ===> {op} failed: {err.Message}");
            for (int i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                if (f.IsInt)
                {
                    int v = (int)rollback[i]!;
                    f.SetInt!(DB.Of(World), v);
                    cache.Set(f.Name, v);
                }
                else if (rollback[i] is string s)
                {
                    f.SetStr!(DB.Of(World), s);
                    cache.Set(f.Name, s);
                }
            }
            actFailed?.Invoke();
        });
    }

    /// <summary>Saves EX and the rank history after a battle; exactly one continuation runs, nothing is rolled back.</summary>
    public void SaveBattleResult(Action? actSuccess, Action? actFailed)
    {
        var cache = playerCache;
        if (cache == null)
        {
            Log.Info("【】【】【】Connect ===> SaveBattleResult: no player record is loaded");
            actFailed?.Invoke();
            return;
        }
        cache.Set("ex", db.CurrentEx);
        cache.Set("rankHistory", db.CurrentRankHistory);
        Objects.Save(cache, err =>
        {
            if (err == null) actSuccess?.Invoke();
            else { Log.Info("【】【】【】Connect ===> SaveBattleResult failed: " + err.Message); actFailed?.Invoke(); }
        });
    }

    /// <summary>Saves the display name when it differs from the cached one; true when a save was started.</summary>
    public bool ChangeDisplayName()
    {
        var cache = playerCache;
        if (cache == null) return false;
        if (cache.GetString("displayName") == db.UserDisplayName) return false;
        cache.Set("displayName", db.UserDisplayName ?? "");
        Objects.Save(cache, err => { if (err != null) Log.Info("【】【】【】Connect ===> ChangeDisplayName failed: " + err.Message); });
        return true;
    }

    /// <summary>Counts a park release: the release counter grows and the release time is stamped.</summary>
    public void saveNumParkMove()
    {
        var cache = playerCache;
        if (cache == null) { Log.Info("【】【】【】Connect ===> saveNumParkMove: no player record is loaded"); return; }
        int a = cache.GetInt("numParkMove");
        int b = db.GetParkMove();
        if (a != 0 && b <= 0) return;
        cache.Set("numParkMove", a + b + 1);
        cache.Set("lastParkUpDate", World.WallClock.UtcNow());
        Objects.Save(cache, err => { if (err != null) Log.Info("【】【】【】Connect ===> saveNumParkMove failed: " + err.Message); });
    }

    // ------------------------------------------------------------------------------------------------
    // Visits

    private BackendObject? _visitInFlight;
    private bool _visitResave;

    /// <summary>Records EX earned in another player's park into the visit record of this park; nothing is reported back.</summary>
    public void Visit(int ex)
    {
        var d = db;
        if (visitCache != null && visitCache.GetString("ownerName") == d.CurrentParkOwnerName)
        {
            visitCache.Set("ex", Saturating.Add(visitCache.GetInt("ex"), ex));
        }
        else
        {
            var v = new BackendObject("visit");
            v.Set("ownerName", d.CurrentParkOwnerName);
            v.Set("visitorName", d.UserID ?? "");
            v.Set("visitorDisplayName", d.UserDisplayName ?? "");
            v.Set("visitorWear", d.StrWear);
            v.Set("visitorTrick", d.dbTrick.StrTrick);
            v.Set("visitorParkOpen", playerCache != null && playerCache.GetInt("numParkMove") > 0);
            v.Set("ex", ex);
            visitCache = v;
        }
        SaveVisit(visitCache);
    }

    /// <summary>
    /// One save of a visit record at a time: a change made while one is under way is sent when it ends
    /// (otherwise a second save of a record still being created would create it twice).
    /// </summary>
    private void SaveVisit(BackendObject v)
    {
        if (ReferenceEquals(_visitInFlight, v)) { _visitResave = true; return; }
        _visitInFlight = v;
        _visitResave = false;
        Objects.Save(v, err =>
        {
            if (err != null) Log.Info("【】【】【】Connect ===> Visit failed: " + err.Message);
            else Log.Info("【】【】【】Connect ===> Visit saved");
            if (!ReferenceEquals(_visitInFlight, v)) return;
            _visitInFlight = null;
            if (_visitResave && ReferenceEquals(visitCache, v)) SaveVisit(v);
        });
    }

    /// <summary>Drops the cached visit record: the next <see cref="Visit"/> starts a new one.</summary>
    public void ClearVisitCache() => visitCache = null;

    // ------------------------------------------------------------------------------------------------
    // Other players

    /// <summary>
    /// Lists other players' released parks (the newest, or the picked ones) into the park-info list of the tab
    /// and loads their park pictures into the widgets in result order. No results: neither continuation runs,
    /// only actEmpty when one is given.
    /// </summary>
    public void GetOtherUsers(bool isNew, IReadOnlyList<IImageWidget?> imgThms, Action? actSuccess, Action? actFailed, Action? actEmpty = null,
        Action? actListed = null)
    {
        var q = new BackendQuery("player").Limit(Math.Max(1, imgThms.Count));
        if (isNew) q.WhereNotEqualTo("numParkMove", 0);
        else q.WhereGreaterThan("numParkMove", db.PickNumParkMove);
        q.WhereLessThan("lastParkUpDate", World.WallClock.UtcNow()).OrderByDescending("lastParkUpDate");
        Objects.Find(q, (err, results) =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> GetOtherUsers failed: " + err.Message); actFailed?.Invoke(); return; }
            var list = isNew ? DB.Of(World).ListParkInfoNew : DB.Of(World).ListParkInfoPick;
            if (results.Count == 0 || imgThms.Count == 0) { actEmpty?.Invoke(); return; }
            for (int i = 0; i < results.Count && i < imgThms.Count; i++)
            {
                var r = results[i];
                var userName = r.GetString("userName") ?? "";
                list.Add(new List<string> { userName, r.GetString("displayName") ?? "", r.GetString("wear") ?? "", r.GetString("trick") ?? "" });
                Strage().GetImage(true, "p_" + userName + ".jpg", imgThms[i], actSuccess, i == 0 ? actFailed : null);
            }
            actListed?.Invoke();
        });
    }

    /// <summary>
    /// Lists the top-rated parks (best Bayesian mean first) into <see cref="DB.ListParkInfoTop"/> with their scores in
    /// <see cref="DB.ParkScores"/>, and loads their park pictures into the widgets in list order. Continuations as
    /// for <see cref="GetOtherUsers"/>.
    /// </summary>
    public void GetTopRatedParks(IReadOnlyList<IImageWidget?> imgThms, Action? actSuccess, Action? actFailed, Action? actEmpty = null, Action? actListed = null)
    {
        Services.Parks.Top(Math.Max(1, imgThms.Count), (err, parks) =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> GetTopRatedParks failed: " + err.Message); actFailed?.Invoke(); return; }
            var d = DB.Of(World);
            if (parks.Count == 0 || imgThms.Count == 0) { actEmpty?.Invoke(); return; }
            for (int i = 0; i < parks.Count && i < imgThms.Count; i++)
            {
                var p = parks[i];
                d.ListParkInfoTop.Add(new List<string> { p.Score.Owner, p.DisplayName, p.Wear, p.Trick });
                d.ParkScores[p.Score.Owner] = p.Score;
                Strage().GetImage(true, "p_" + p.Score.Owner + ".jpg", imgThms[i], actSuccess, i == 0 ? actFailed : null);
            }
            actListed?.Invoke();
        });
    }

    /// <summary>Fetches the scores of the listed parks into <see cref="DB.ParkScores"/>; <paramref name="done"/> runs when they are in (not on failure).</summary>
    public void GetParkScores(IEnumerable<List<string>> infos, Action? done)
    {
        var owners = infos.Where(e => e.Count > 0 && e[0].Length > 0).Select(e => e[0]).Distinct().ToList();
        if (owners.Count == 0) return;
        Services.Parks.Stats(owners, (err, scores) =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> GetParkScores failed: " + err.Message); return; }
            var d = DB.Of(World);
            foreach (var (owner, score) in scores) d.ParkScores[owner] = score;
            done?.Invoke();
        });
    }

    /// <summary>
    /// Draws the nine battle bots of <see cref="DB.BotStock"/> from the bot accounts whose rank sum lies near the
    /// player's (a gap of −40 to 20); the last record of the result is never drawn.
    /// </summary>
    public void GetBotPlayers(Action? actSuccess, Action? actFailed)
    {
        var q = new BackendQuery("player").WhereEqualTo("device", BotDevice).Limit(200);
        int mySum = db.GetSumRank(db.CurrentRankHistory);
        Objects.Find(q, (err, results) =>
        {
            if (err != null) { Log.Info("【】【】【】Connect ===> GetBotPlayers failed: " + err.Message); actFailed?.Invoke(); return; }
            var picks = DrawBots(Rand, mySum, results.Select(r => r.GetString("rankHistory") ?? "").ToList());
            if (picks == null) { Log.Info("【】【】【】Connect ===> GetBotPlayers: no bot accounts"); actFailed?.Invoke(); return; }
            var d = DB.Of(World);
            for (int slot = 0; slot < picks.Length; slot++)
            {
                var r = results[picks[slot]];
                var ranks = r.GetString("rankHistory") ?? "";
                d.BotStock[slot] = new BotInfo(r.GetString("userName") ?? "", r.GetString("displayName") ?? "",
                    r.GetString("wear") ?? "", r.GetString("trick") ?? "", SafeClass(ranks));
            }
            actSuccess?.Invoke();
        });
    }

    /// <summary>
    /// The indexes of the nine drawn bots, each drawn uniformly among the records not yet taken whose gap
    /// (mySum − their rank sum) lies inside the window, never the last record. With fewer than nine such
    /// records the window widens by 10 on each side at a time; when even the widest leaves too few, records
    /// repeat. Null when there is no record at all.
    /// </summary>
    internal static int[]? DrawBots(RandomStream rand, int mySum, IReadOnlyList<string> rankHistories)
    {
        int count = rankHistories.Count;
        if (count == 0) return null;
        // The last record is never drawn, unless it is the only one.
        int drawable = count >= 2 ? count - 1 : 1;
        var gaps = new int?[drawable];
        for (int i = 0; i < drawable; i++) gaps[i] = SafeSumRank(rankHistories[i]) is int s ? mySum - s : null;

        int lo = -40, hi = 20;
        List<int> Eligible() => Enumerable.Range(0, drawable).Where(i => gaps[i] is int g && g >= lo && g <= hi).ToList();
        var eligible = Eligible();
        while (eligible.Count < 9 && (lo > -90 || hi < 90))
        {
            lo -= 10; hi += 10;
            eligible = Eligible();
        }
        if (eligible.Count == 0) eligible = Enumerable.Range(0, drawable).ToList();

        var picks = new int[9];
        var free = new List<int>(eligible);
        for (int slot = 0; slot < 9; slot++)
        {
            if (free.Count == 0) free = new List<int>(eligible); // too few: repeats are allowed
            int k = rand.Range(0, free.Count);
            picks[slot] = free[k];
            free.RemoveAt(k);
        }
        return picks;
    }

    private static int? SafeSumRank(string ranks)
    {
        try { return RankRules.SumRank(ranks); }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    private static string SafeClass(string ranks)
    {
        try { return RankRules.ClassOf(ranks); }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException) { return "N"; }
    }

    // ------------------------------------------------------------------------------------------------
    // Small services

    private const string Capitals = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string LowerAndDigits = "abcdefghijklmnopqrstuvwxyz1234567890";

    /// <summary>A random text of capital letters (isNoNumber), or of lower-case letters and digits, from <paramref name="rand"/>.</summary>
    public static string genRandomString(RandomStream rand, int strLength, bool isNoNumber)
    {
        var chars = isNoNumber ? Capitals : LowerAndDigits;
        var buf = new char[Math.Max(0, strLength)];
        for (int i = 0; i < buf.Length; i++) buf[i] = chars[rand.Range(0, chars.Length)];
        return new string(buf);
    }

    /// <summary>A secret text of lower-case letters and digits, each drawn uniformly from a cryptographic source.</summary>
    public static string genSecretString(int strLength) =>
        System.Security.Cryptography.RandomNumberGenerator.GetString(LowerAndDigits, Math.Max(0, strLength));

    /// <summary>Sends an error report when the info record asks for them.</summary>
    public void ErrorReport(string mes)
    {
        if (!isReport) return;
        var e = new BackendObject("error");
        e.Set("userName", db.UserID ?? "");
        e.Set("message", mes);
        Objects.Save(e);
    }

    /// <summary>Logs the current user out of the back end.</summary>
    public void logout() => Objects.LogOut();

    // ------------------------------------------------------------------------------------------------
    // Storage and time, forwarded

    private ConnectStrage Strage() =>
        connectStrage ??= GetComponent<ConnectStrage>() ?? SceneObject.AddComponent<ConnectStrage>();

    private ConnectLambda Lambda() =>
        connectLambda ??= GetComponent<ConnectLambda>() ?? SceneObject.AddComponent<ConnectLambda>();

    /// <summary>Uploads the player's face ("f_") or park ("p_") picture; actEnd runs on success and failure alike. Other prefixes do nothing.</summary>
    public void SaveThumbnail(string prefix, byte[] bytes, Action? actEnd)
    {
        if (prefix == "f_") Strage().PostImgFace("f_" + db.UserID + ".jpg", bytes, actEnd, actEnd);
        else if (prefix == "p_") Strage().PostImgPark("p_" + db.UserID + ".jpg", bytes, actEnd, actEnd);
    }

    public void SaveParkJson(Action? actSuccess, Action? actFailed)
    {
        byte[]? bytes;
        try { bytes = db.GetParkJsonBytes(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info(e.Message); bytes = null; }
        if (bytes == null)
        {
            Log.Info("【】【】【】Connect ===> SaveParkJson: the park file cannot be read");
            actFailed?.Invoke();
            return;
        }
        string parkText = System.Text.Encoding.UTF8.GetString(bytes);
        Strage().PostJsonPark(db.GetParkJsonName(), bytes, () =>
        {
            PostParkGhost(parkText);
            actSuccess?.Invoke();
        }, actFailed);
    }

    /// <summary>
    /// The owner's best run in the park just released goes beside it, so visitors can ride against it. A park with
    /// no ghost yet releases as before, and a ghost that fails to go up leaves the release standing.
    /// </summary>
    private void PostParkGhost(string parkText)
    {
        string fingerprint = ParkInPlay.Fingerprint(parkText);
        if (db.UserID is not { Length: > 0 } owner || ReplayShelf.Of(World).GhostFile(fingerprint) is not { } ghost) return;
        Strage().PostParkGhost(owner, ghost, null, () => Log.Warning("Connect: the park's ghost did not go up; the park is released without it"));
    }

    /// <summary>Fetches the ghost the owner of a visited park released with it, for the ghost rider; none forgets the last.</summary>
    public void GetParkGhost(string owner)
    {
        var shelf = ReplayShelf.Of(World);
        shelf.SetOwnerGhost(owner, null);
        Strage().GetParkGhost(owner, bytes =>
        {
            if (bytes != null) shelf.TakeOwnerGhost(owner, bytes);
        });
    }

    public void GetParkJson(string fileName, Action? actSuccess, Action? actFailed) =>
        Strage().GetJsonPark(fileName, actSuccess, actFailed);

    public void GetFaceImage(IImageWidget? imgObj, string name) =>
        Strage().GetImage(false, "f_" + name + ".jpg", imgObj, null, null);

    public void GetParkImage(IImageWidget? imgObj, string name) =>
        Strage().GetImage(true, "p_" + name + ".jpg", imgObj, null, null);

    public void GetUtcTime(Action? actSuccess, Action? actFailed) => Lambda().GetUtcTime(actSuccess, actFailed);
}
