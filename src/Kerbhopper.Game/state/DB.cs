using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The one record of the player's game state: currencies, stamina, experience, rank history, wear, settings and
/// a few timers, with the park being played beside it (<see cref="Running"/>: the mode, the skaters, the bot
/// identities of a battle room, forwarded here under their old names). A world has one, made on first use
/// (<see cref="Of"/>) and kept across its scene loads; the game's one world lives for the whole run. It keeps
/// its values in that world's preference store and encrypted store and reads real time from that world's wall
/// clock. Its parts: the saved values here, the economy and the timed rules (DB.Rules.cs, the figures in
/// <see cref="GameRules"/> and <see cref="RankRules"/>), the wear (DB.Wear.cs), the park in play (DB.Running.cs).
/// </summary>
public partial class DB : ITrickDrawAccount
{
    /// <summary>Which park is loaded; always paired with <see cref="ParkID"/> of the same number.</summary>
    public enum GameMode
    {
        MYPARK = 0,
        OTHERPARK = 1,
        BATTLE = 2,
    }

    public const string DefaultStrWear = "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0";
    public const string DefaultStrUnlockJib = "59,0,60,0,61,0,62,0,511,0";
    public const string NoRankHistory = "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1";

    /// <summary>The record of a world, created with its constructor steps on first access.</summary>
    public static DB Of(World world) => world.Service(static w => new DB(w));

    /// <summary>The record of the running world (<see cref="World.Current"/>); code with an object of the world uses <see cref="Of"/>.</summary>
    public static DB instance => Of(World.Require());

    private readonly World _world;
    private readonly PrefStore _prefs;
    private readonly TimeProvider _wall;
    /// <summary>The encrypted store, opened on first use (it reads the keys file of the data folder).</summary>
    private ZDatabase Enc => ZDatabase.Of(_world);

    public DBJib dbJib;
    public DBTrick dbTrick;
    public IConnect? connect;
    public double UtcMilSec;
    public double GapDeviceTime;
    public int PickNumParkMove;
    public int Version;
    public int[] TexturesInt = new int[WearCount];
    public Dictionary<string, int> Textures = new(StringComparer.Ordinal);
    public int[,] ClothPrices = new int[ClothRows, ClothColumns];
    public int[,] ClothUnlocks = new int[ClothRows, ClothColumns];
    public string StrWear = "";
    public string StrUnlockWear = "";
    public string StrUnlockJib = "";
    public List<List<string>> ListParkInfoNew;
    public List<List<string>> ListParkInfoPick;
    /// <summary>The top-rated parks, best first, in the form of the other two lists.</summary>
    public List<List<string>> ListParkInfoTop = new();
    /// <summary>The parks' scores (stars, ratings, visits) as the server last gave them, by owner.</summary>
    public Dictionary<string, ParkScore> ParkScores = new(StringComparer.Ordinal);
    public List<VisitorInfo> Visitors;
    public int CurrentVisitor;
    public int VisitAddEx;
    public int VisitAddVisitor;
    public int CurrentFreeX;
    public int CurrentChargedX;
    public int CurrentCoin;
    public int CurrentSta;
    public int CurrentEx;
    public string CurrentRankHistory;
    /// <summary>
    /// When the stamina last changed, in game seconds of the world's clock (never: negative infinity). The menu's
    /// recovery and the EX conversion count from it in game time, so a run faster than real time keeps the same
    /// rhythm as a player's.
    /// </summary>
    public double StartRecover = double.NegativeInfinity;
    /// <summary>The language of the texts.</summary>
    public Language Language = Language.Japanese;

    /// <summary>
    /// The language as its code, "ja", "en" or "zh". Setting it takes a code the way callers have always written
    /// it: "ja" is Japanese, "zh" Chinese and anything else English.
    /// </summary>
    public string Lang
    {
        get => Language.Code();
        set => Language = Languages.FromLegacyCode(value);
    }
    public bool IsSound;
    public bool IsBot;
    public string? UserID;
    public string? UserDisplayName;
    private object? defFace;
    public DateTime dateLastUpdateParkList;
    public bool IsWide;
    public float WideMargin;
    public int NumAsk;

    private DB(World world)
    {
        _world = world;
        _prefs = world.Prefs;
        _wall = world.WallClock;
        dbJib = new DBJib();
        dbTrick = new DBTrick(world.Random.Shared);
        dbTrick.Account = this;
        PickNumParkMove = 50;
        Version = 104;
        FillWearDefaults();
        StrUnlockJib = DefaultStrUnlockJib;
        ListParkInfoNew = new List<List<string>>();
        ListParkInfoPick = new List<List<string>>();
        Visitors = new List<VisitorInfo>();
        CurrentSta = 100;
        CurrentRankHistory = NoRankHistory;
        IsSound = true;
        IsBot = true;
        Language = Language.Japanese;
        dateLastUpdateParkList = DateTime.MinValue;
        ReadSettings();
    }

    private void ReadSettings()
    {
        if (_prefs.HasKey("NumAsk")) NumAsk = ReadStoredInt("NumAsk", 0);

        ReadLanguage();

        if (_prefs.HasKey("Sound")) IsSound = _prefs.GetString("Sound", "") == "True";
        else _prefs.SetString("Sound", "True");

        if (_prefs.HasKey("Bot")) IsBot = _prefs.GetString("Bot", "") == "True";
        else _prefs.SetString("Bot", "True");
    }

    /// <summary>The preference key of the three-way language choice; "Language" beside it keeps its old meaning.</summary>
    public const string LanguageKey = "UiLanguage";

    /// <summary>
    /// The language from the store: the three-way choice when it is one of "ja", "en" and "zh"; else the older
    /// "Language" key, which only ever told Japanese ("ja") from the other language (English); else, at the first
    /// start, the system locale's language, stored under both keys.
    /// </summary>
    private void ReadLanguage()
    {
        if (_prefs.HasKey(LanguageKey))
        {
            var stored = _prefs.GetString(LanguageKey, "");
            if (Languages.Parse(stored) is { } l) { Language = l; return; }
            Log.Warning($"The stored language \"{Shorten(stored)}\" is none of ja, en and zh: the older setting decides");
        }
        if (_prefs.HasKey("Language")) { Language = _prefs.GetString("Language", "") == "ja" ? Language.Japanese : Language.English; return; }
        Language = Languages.FromLocale(AppPaths.SystemLocale);
        StoreLanguage();
    }

    private static string Shorten(string s) => s.Length <= 16 ? s : s[..16] + "…";

    /// <summary>
    /// Stores the language: the three-way code under <see cref="LanguageKey"/>, and under "Language" "ja" for
    /// Japanese and "en" for the others, the two values it has always held.
    /// </summary>
    public void StoreLanguage()
    {
        _prefs.SetString(LanguageKey, Language.Code());
        _prefs.SetString("Language", Language == Language.Japanese ? "ja" : "en");
    }

    /// <summary>
    /// The start-up load of the saved player values: EX, coins, charged X, wear, owned wear, tricks, the
    /// inactive tricks and the jibs bought with coins. A damaged value is logged by its key and that value keeps
    /// what the record held.
    /// </summary>
    public void LoadSavedValues()
    {
        CurrentEx = ReadStoredInt("Ex", 0);
        CurrentCoin = ReadStoredInt("coin", 300);
        CurrentChargedX = ReadStoredInt("chargedX", 10);

        LoadOrKeep("wear", () => SetStrWear(_prefs.GetString("wear", StrWear), StrUnlockWear), SnapshotWear());
        LoadOrKeep("unlockWear", () => SetStrWear(StrWear, _prefs.GetString("unlockWear", StrUnlockWear)), SnapshotWear());

        var tricks = dbTrick.StrTrick;
        LoadOrKeep("trick", () =>
        {
            if (!dbTrick.TrySetTricksByStr(_prefs.GetString("trick", tricks))) throw new FormatException("not a trick string");
        }, () => dbTrick.SetTricksByStr(tricks));
        tricks = dbTrick.StrTrick;
        LoadOrKeep("Inactive", () => dbTrick.SetInactiveTricks(_prefs), () => dbTrick.SetTricksByStr(tricks));
        LoadOrKeep("unlockJib", () => SetStrJib(_prefs.GetString("unlockJib", StrUnlockJib)), () => { });
    }

    private Action SnapshotWear()
    {
        var w = StrWear;
        var u = StrUnlockWear;
        var unlocks = (int[,])ClothUnlocks.Clone();
        return () =>
        {
            ClothUnlocks = unlocks;
            SetStrWear(w, u);
        };
    }

    private static void LoadOrKeep(string key, Action load, Action restore)
    {
        try { load(); }
        catch (Exception e) when (IsFormatFault(e))
        {
            Log.Error($"DB: the saved value \"{key}\" is damaged ({e.Message}); keeping the previous value.");
            restore();
        }
    }

    internal static bool IsFormatFault(Exception e) =>
        e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException;

    /// <summary>An integer key: its value, the default when missing, and the default with a log line when the key
    /// holds something else than a whole number.</summary>
    private int ReadStoredInt(string key, int defaultValue)
    {
        if (!_prefs.HasKey(key)) return defaultValue;
        const string NotText = "\u0000";
        var text = _prefs.GetString(key, NotText);
        if (text == NotText) return _prefs.GetInt(key, defaultValue);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Error($"DB: the saved value \"{key}\" is not a number; using {defaultValue}.");
        return defaultValue;
    }

    // ---- date-time text: one fixed form written and parsed back by the same code ----

    /// <summary>Date-time text in the round-trip form (with its offset from UTC).</summary>
    public static string FormatTime(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A date-time text as a UTC time; a text without offset counts as local time.
    /// Throws <see cref="FormatException"/> for a text that is no date-time.</summary>
    public static DateTime ParseTime(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal);

    /// <summary>As <see cref="ParseTime"/>, with a flag instead of an exception.</summary>
    public static bool TryParseTime(string? text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out utc);
}
