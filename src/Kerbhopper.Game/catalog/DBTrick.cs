using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The trick catalogue with the player's ownership (one signed value per trick: 0 not owned, n active at
/// level n, -n inactive at level n), the air and grind queues, the score rule and the trick draw.
/// </summary>
public sealed partial class DBTrick
{
    /// <summary>How a trick stands for the player.</summary>
    public enum TrickStates
    {
        NONE = 0,
        HAVE = 1,
        ACTIVE = 2,
    }

    /// <summary>Number of catalogue positions.</summary>
    public const int Count = 150;

    /// <summary>Preference key of the list of switched-off tricks.</summary>
    public const string InactiveKey = "Inactive";

    /// <summary>Positions owned (active, level 1) at first start: kickflip, pop shove-it, ollie and the four basic grinds.</summary>
    public static readonly int[] StarterPositions = [110, 114, 122, 126, 127, 128, 129];

    /// <summary>The trick string of a first start.</summary>
    public static readonly string DefaultStrTrick = BuildDefaultStrTrick();

    /// <summary>Position of the plain ollie, the air trick used when no air trick is active at all.</summary>
    private const int FallbackAirPosition = 122;

    public int[] Tricks = new int[Count];
    /// <summary>Positions drawn by the last trick draw, in draw order.</summary>
    public int[] GachaResults = new int[11];
    public string StrTrick = "";
    public List<TrickInfo> queueTrickA = [];
    public List<TrickInfo> queueTrickG = [];
    public int currentQueueA;
    public int currentQueueG;
    public readonly TrickInfo[] TrickInfoes = BuildCatalogue();

    /// <summary>Pays for draws and takes the stamina step after them; set by the game-state record.</summary>
    public ITrickDrawAccount? Account { get; set; }

    /// <summary>The stream the trick draw draws from (the world's shared one in a game).</summary>
    private readonly RandomStream _random;

    /// <param name="random">The trick draw's random stream; none gives the catalogue one of its own.</param>
    public DBTrick(RandomStream? random = null)
    {
        _random = random ?? new RandomStream();
        SetTricksByStr(DefaultStrTrick);
        SetQueueTrick();
    }

    private static string BuildDefaultStrTrick()
    {
        var values = new int[Count];
        foreach (int p in StarterPositions) values[p] = 1;
        return string.Join(",", values);
    }

    /// <summary>The catalogue entry whose ID is <paramref name="id"/>, or null.</summary>
    public TrickInfo? GetTrickInfo(int id)
    {
        foreach (var t in TrickInfoes)
            if (t.ID == id) return t;
        return null;
    }

    /// <summary>
    /// Takes ownership and levels from a trick string. A string that does not hold 150 integers leaves
    /// everything as it was (and is logged), so a damaged saved value cannot half-overwrite the tricks.
    /// </summary>
    public void SetTricksByStr(string str) => TrySetTricksByStr(str);

    /// <summary><see cref="SetTricksByStr"/> that tells whether the string was taken.</summary>
    public bool TrySetTricksByStr(string? str)
    {
        if (str is null)
        {
            Log.Warning("trick string missing; tricks kept");
            return false;
        }
        string[] parts = str.Split(',');
        if (parts.Length < Count)
        {
            Log.Warning($"trick string has {parts.Length} parts, needs {Count}; tricks kept");
            return false;
        }
        var values = new int[Count];
        for (int i = 0; i < Count; i++)
        {
            if (!TryParseInt(parts[i], out values[i]))
            {
                Log.Warning($"trick string part {i} \"{parts[i]}\" is not an integer; tricks kept");
                return false;
            }
        }
        Tricks = values;
        StrTrick = str;
        return true;
    }

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private void setStrTrick() => StrTrick = string.Join(",", Tricks);

    /// <summary>The positions whose value is negative (owned, switched off), ascending, joined by ",".</summary>
    public string GetInactiveList()
    {
        var ids = new List<int>();
        for (int i = 0; i < Count; i++)
            if (Tricks[i] < 0) ids.Add(i);
        return string.Join(",", ids);
    }

    /// <summary>Switches off every owned trick named in the inactive list stored in <paramref name="prefs"/>.</summary>
    public void SetInactiveTricks(PrefStore prefs)
    {
        string list = prefs.GetString(InactiveKey, "");
        if (list.Length == 0) return;
        foreach (string part in list.Split(','))
        {
            if (!TryParseInt(part, out int id) || id < 0 || id >= Count)
            {
                Log.Warning($"inactive list entry \"{part}\" ignored");
                continue;
            }
            if (Tricks[id] > 0) Tricks[id] = -Tricks[id];
        }
    }

    /// <summary>Stores the current inactive list in <paramref name="prefs"/>.</summary>
    public void SaveInactives(PrefStore prefs) => prefs.SetString(InactiveKey, GetInactiveList());

    /// <summary>Rebuilds both queues from the active tricks in catalogue order and rewinds them.</summary>
    public void SetQueueTrick()
    {
        queueTrickA.Clear();
        queueTrickG.Clear();
        currentQueueA = 0;
        currentQueueG = 0;
        for (int i = 0; i < Count; i++)
        {
            if (Tricks[i] <= 0) continue;
            var t = TrickInfoes[i];
            (t.Type == TrickInfo.TrickType.GRIND ? queueTrickG : queueTrickA).Add(t);
        }
    }

    private bool InRange(int id) => id >= 0 && id < Count;

    /// <summary>Whether the trick at <paramref name="id"/> may be switched off: never a grind, never the last active air trick.</summary>
    public bool IsCanTrickDeactive(int id)
    {
        if (!InRange(id) || TrickInfoes[id].Type == TrickInfo.TrickType.GRIND) return false;
        int active = 0;
        for (int i = 0; i < Count; i++)
            if (Tricks[i] > 0 && TrickInfoes[i].Type != TrickInfo.TrickType.GRIND) active++;
        return active > 1;
    }

    /// <summary>Switches an owned trick on or off; the queues change at the next <see cref="SetQueueTrick"/>.</summary>
    public void TrickActivate(int id, bool isa)
    {
        if (!InRange(id)) return;
        if (!isa && !IsCanTrickDeactive(id)) return;
        int v = Tricks[id];
        if ((isa && v < 0) || (!isa && v > 0)) Tricks[id] = -v;
    }

    /// <summary>The state of the trick at a position.</summary>
    public TrickStates GetTrickState(int id)
    {
        if (!InRange(id)) return TrickStates.NONE;
        int v = Tricks[id];
        return v > 0 ? TrickStates.ACTIVE : v < 0 ? TrickStates.HAVE : TrickStates.NONE;
    }

    /// <summary>The level of the trick at a position (0 when not owned).</summary>
    public int GetLevel(int id) => InRange(id) ? Math.Abs(Tricks[id]) : 0;

    /// <summary>Penalty steps for owned air tricks left inactive, counted up to ten tricks.</summary>
    public int GetMinusNum()
    {
        int owned = 0, active = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!TrickInfoes[i].IsAir) continue;
            if (Tricks[i] != 0) owned++;
            if (Tricks[i] > 0) active++;
        }
        if (active > 9) return 0;
        return owned >= 10 ? 10 - active : owned - active;
    }

    /// <summary>
    /// The player's score for a trick: +10 % of the base per level above 1, -10 % per penalty step, rounded
    /// to the nearest integer with ties to even. Anything outside the 150 positions (the coffin moves 998
    /// and 999) scores 50.
    /// </summary>
    public int GetScore(int id)
    {
        if (!InRange(id)) return 50;
        decimal factor = 1m + 0.1m * (Tricks[id] - GetMinusNum() - 1);
        return (int)Math.Round(factor * TrickInfoes[id].Score, MidpointRounding.ToEven);
    }

    /// <summary>The next air trick; with <paramref name="next"/> the queue then moves on, wrapping at the end.</summary>
    public TrickInfo GetTrickNextA(bool next)
    {
        if (queueTrickA.Count == 0) return TrickInfoes[FallbackAirPosition];
        if (currentQueueA < 0 || currentQueueA >= queueTrickA.Count) currentQueueA = 0;
        var t = queueTrickA[currentQueueA];
        if (next) currentQueueA = (currentQueueA + 1) % queueTrickA.Count;
        return t;
    }

    /// <summary>The coming air trick, without moving the queue.</summary>
    public TrickInfo GetTrickNextNext() => GetTrickNextA(false);

    /// <summary>The grind for a board orientation on the rail: 1 nose, 2 tail, 3 board slide, else fifty-fifty.</summary>
    public TrickInfo GetTrickNextG(int ori) => TrickInfoes[ori switch { 1 => 126, 2 => 127, 3 => 128, _ => 129 }];

    /// <summary>A catalogue position drawn with the draw odds: 1 % the 5-star tricks, 6 % the 4-star air tricks, else the rest of the air tricks.</summary>
    public static int DrawPosition(RandomStream rand)
    {
        int roll = rand.Range(1, 101);
        if (roll == 1) return rand.Range(0, 3);
        if (roll <= 7) return rand.Range(3, 14);
        return rand.Range(14, 123);
    }

    /// <summary>
    /// The trick draw: pays <paramref name="cost"/> X, draws <paramref name="num"/> tricks (new ones arrive
    /// active at level 1, owned ones gain a level and keep their on/off state), stores the new string through
    /// the stamina step and calls <paramref name="actSuccess"/>. Without an account nothing is paid or drawn
    /// and <paramref name="actFailed"/> is called.
    /// </summary>
    public void GetGachaResult(int num, int cost, Action? actSuccess, Action? actFailed)
    {
        var account = Account;
        if (account is null)
        {
            Log.Error("trick draw without an account to pay from");
            actFailed?.Invoke();
            return;
        }
        account.PayX(cost);
        GachaResults = new int[Math.Max(0, num)];
        for (int k = 0; k < GachaResults.Length; k++)
        {
            int p = DrawPosition(_random);
            GachaResults[k] = p;
            Tricks[p] = Tricks[p] >= 0 ? Tricks[p] + 1 : Tricks[p] - 1;
        }
        setStrTrick();
        account.FluctStamina(1);
        actSuccess?.Invoke();
    }

    /// <summary>
    /// A bot's air queue from a trick string (a drawn bot's, a park owner's): its active air tricks, or, when the string
    /// is missing, empty or holds none, the air tricks every new player starts with, so a bot always has a jump to do.
    /// </summary>
    public List<TrickInfo> GetBotAirQueue(string? str)
    {
        var queue = GetTrickQueueByStr(str).Where(t => t.IsAir).ToList();
        return queue.Count > 0 ? queue : GetTrickQueueByStr(DefaultStrTrick).Where(t => t.IsAir).ToList();
    }

    /// <summary>The active tricks (positive values) of another skater's trick string, in position order.</summary>
    public List<TrickInfo> GetTrickQueueByStr(string? str)
    {
        var queue = new List<TrickInfo>();
        if (string.IsNullOrEmpty(str)) return queue;
        string[] parts = str.Split(',');
        if (parts.Length > Count) Log.Warning($"trick string has {parts.Length} parts; parts beyond {Count} ignored");
        for (int i = 0; i < Math.Min(parts.Length, Count); i++)
        {
            if (!TryParseInt(parts[i], out int v))
            {
                Log.Warning($"trick string part {i} \"{parts[i]}\" is not an integer; taken as not owned");
                continue;
            }
            if (v > 0) queue.Add(TrickInfoes[i]);
        }
        return queue;
    }
}
