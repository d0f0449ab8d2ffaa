using System.Globalization;
using System.Security.Cryptography;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public partial class DB
{
    // ---- currencies and experience ----

    public int GetTotalX() => CurrentFreeX + CurrentChargedX;

    /// <summary>
    /// Spends num X, free X first, the rest from charged X (no balance check: callers check first). With isSave
    /// the balances are stored through the back end; with none connected nothing is spent and actFailed runs.
    /// </summary>
    public void PayX(int num, bool isSave, Action? actSuccess = null, Action? actFailed = null)
    {
        if (isSave && !RequireConnect("the X payment", actFailed)) return;
        CurrentFreeX = Saturating.Add(CurrentFreeX, -num);
        if (CurrentFreeX < 0)
        {
            CurrentChargedX = Saturating.Add(CurrentChargedX, CurrentFreeX);
            CurrentFreeX = 0;
        }
        if (isSave) connect!.SaveX(actSuccess, actFailed);
    }

    /// <summary>Adds num free or charged X and stores the balances; with no back end nothing changes and
    /// actFailed runs.</summary>
    public void AddX(int num, bool isFree, Action? actSuccess, Action? actFailed)
    {
        if (!RequireConnect("the X grant", actFailed)) return;
        if (isFree) CurrentFreeX = Saturating.Add(CurrentFreeX, num);
        else CurrentChargedX = Saturating.Add(CurrentChargedX, num);
        connect!.SaveX(actSuccess, actFailed);
    }

    public void FluctCoin(int num) => CurrentCoin = Saturating.Add(CurrentCoin, num);

    /// <summary>EX from a score sum: one per full 100, at most 100; added to the EX and returned.</summary>
    public int AddEx(float scoreSum)
    {
        var ex = GameRules.ExOf(scoreSum);
        CurrentEx = Saturating.Add(CurrentEx, ex);
        return ex;
    }

    /// <summary>Credits the visits not earlier than the last login: EX and visitor counts become the given
    /// totals plus those visits. The values come from the back end, so the sums stop at the ends of the range and
    /// a visit never takes EX away.</summary>
    public void GetVisitor(string lastLogin, int ex, int numV)
    {
        VisitAddEx = 0;
        VisitAddVisitor = 0;
        // An unreadable last-login time credits nothing rather than crediting old visits twice.
        if (!TryParseTime(lastLogin, out var since))
        {
            Log.Error($"DB: the last login time \"{lastLogin}\" is unreadable; no visits credited.");
            since = DateTime.MaxValue;
        }
        foreach (var v in Visitors)
        {
            if (!TryParseTime(v.VisitTime, out var at) || at < since) continue;
            VisitAddEx = Saturating.Add(VisitAddEx, Math.Max(0, v.Ex));
            VisitAddVisitor = Saturating.Add(VisitAddVisitor, 1);
        }
        CurrentEx = Saturating.Add(ex, VisitAddEx);
        CurrentVisitor = Saturating.Add(numV, VisitAddVisitor);
    }

    private bool RequireConnect(string what, Action? actFailed)
    {
        if (connect != null) return true;
        Log.Warning($"DB: no back end connected; {what} was not made.");
        actFailed?.Invoke();
        return false;
    }

    // ---- stamina ----

    /// <summary>The trick draw's payment: free X first, not reported to the back end.</summary>
    void ITrickDrawAccount.PayX(int num) => PayX(num, false);

    /// <summary>Changes stamina within 0..100, restarts the recovery clock and writes the trick string to "trick".</summary>
    public void FluctStamina(int num)
    {
        CurrentSta = GameRules.StaminaAfter(CurrentSta, num);
        StartRecover = _world.Clock.Time;
        _prefs.SetString("trick", dbTrick.StrTrick);
    }

    public void consumStamina()
    {
        CurrentSta = Math.Max(CurrentSta - 1, 0);
        StartRecover = _world.Clock.Time;
    }

    // ---- class and rank history ----

    /// <summary>The sum of the entries of a rank history, "-1" counting 10.</summary>
    public int GetSumRank(string str_ranks) => RankRules.SumRank(str_ranks);

    /// <summary>The class letter of a rank history: "N" with no battle, else by the rank sum from "S" to "G".</summary>
    public string GetClass(string str_ranks) => RankRules.ClassOf(str_ranks);

    /// <summary>Puts a battle result in front of the rank history; the oldest of the ten falls off.</summary>
    public void UpdRankHistory(int newrank)
    {
        var parts = (newrank.ToString(CultureInfo.InvariantCulture) + "," + CurrentRankHistory).Split(',');
        CurrentRankHistory = string.Join(",", parts.Take(10));
    }

    public int GetLastRank() => ParseInt(CurrentRankHistory.Split(',')[0], "rank");

    // ---- park release and the other-parks list ----

    public string GetParkJsonName() => "pj_" + UserID + ".json";

    public string GetParkJsonPath() => Path.Combine(_world.DataDir, GetParkJsonName());

    /// <summary>The park file's text as UTF-8; none (with a log line) when the file does not exist.</summary>
    public byte[]? GetParkJsonBytes()
    {
        var path = GetParkJsonPath();
        if (!File.Exists(path))
        {
            Log.Warning($"DB: no park file at {path}.");
            return null;
        }
        return System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(path));
    }

    /// <summary>True when no park was released yet or the last release is more than an hour ago.
    /// Throws <see cref="FormatException"/> when the stored time does not parse.</summary>
    public bool IsParkReleaseDate()
    {
        var last = ReadEncOrDefault("LAST_RELEASE");
        if (last.Length == 0) return true;
        if (!TryParseTime(last, out var at))
        {
            Log.Error($"DB: the last release time \"{last}\" is unreadable; releasing is allowed.");
            return true;
        }
        return GameRules.ReleaseAllowed(at, _wall.UtcNow());
    }

    /// <summary>Records now as the time of the last release and lets the other-parks list refresh at once.</summary>
    public void SetLastRelease()
    {
        Enc.WriteEnc("LAST_RELEASE", FormatTime(_wall.LocalNow()));
        ResetUpdateParkListTime();
    }

    /// <summary>True when the player has never released a park.</summary>
    public bool IsParkClose() => ReadEncOrDefault("LAST_RELEASE").Length == 0;

    /// <summary>True when the other-parks list was never refreshed or more than ten minutes ago.</summary>
    public bool IsTimeUpdateParkList()
    {
        if (dateLastUpdateParkList == DateTime.MinValue) return true;
        var now = _wall.LocalNow();
        Log.Info("spanDay.TotalMinutes: " + (now - dateLastUpdateParkList).TotalMinutes.ToString(CultureInfo.InvariantCulture));
        return GameRules.ParkListStale(dateLastUpdateParkList, now);
    }

    public void SetTimeUpdateParkList(bool isSuccess) =>
        dateLastUpdateParkList = isSuccess ? _wall.LocalNow() : DateTime.MinValue;

    public void ResetUpdateParkListTime() => dateLastUpdateParkList = DateTime.MinValue;

    /// <summary>Adds at most 100 park moves to the stored count (missing or unreadable counts as 0).</summary>
    public void SetParkMove(int num)
    {
        var count = ReadEncIntOrDefault("PARK_MOVE", -1);
        if (count == -1) count = 0;
        Enc.WriteEnc("PARK_MOVE", count + Math.Min(num, GameRules.MaxParkMovesAdded));
    }

    public int GetParkMove() => ReadEncIntOrDefault("PARK_MOVE", 0);

    // ---- account and time ----

    public string GetUserName() => ReadEncOrDefault("U");

    public string GetPassword() => ReadEncOrDefault("D");

    public void SetUserName(string u)
    {
        UserID = u;
        Enc.WriteEnc("U", u);
    }

    public void SetPassword(string d) => Enc.WriteEnc("D", d);

    /// <summary>Sets the display name and stores it through the back end; with none connected the name stays.</summary>
    public void ChangeName(string name)
    {
        if (!RequireConnect("the name change", null)) return;
        UserDisplayName = name;
        connect!.ChangeDisplayName();
    }

    /// <summary>The service's UTC time: the epoch plus <see cref="UtcMilSec"/> milliseconds.</summary>
    public DateTime GetUtcTime() => DateTime.UnixEpoch.AddMilliseconds(UtcMilSec);

    public int GetUtcDay() => GetUtcTime().Day;

    /// <summary>The battle maintenance window: 23:56 to 00:04 UTC.</summary>
    public bool IsBattleMente() => GameRules.InBattleMaintenance(GetUtcTime());

    public void AskReviewReqest()
    {
        NumAsk = 1;
        _prefs.SetInt("NumAsk", 1);
    }

    /// <summary>
    /// An encrypted text field; "" with a log line when it cannot be read (damaged, or written with other keys).
    /// A text field's plaintext always begins with the byte-order mark, so a wrong key that happens to yield
    /// valid padding is caught too.
    /// </summary>
    private string ReadEncOrDefault(string key)
    {
        byte[]? bytes;
        try { bytes = Enc.ReadEncBytes(key); }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error($"DB: the encrypted value \"{key}\" cannot be read ({e.Message}); using the default.");
            return "";
        }
        if (bytes == null) return "";
        if (!bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            Log.Error($"DB: the encrypted value \"{key}\" cannot be read (not a text); using the default.");
            return "";
        }
        return ZCryptoExtensions.BytesToString(bytes);
    }

    private int ReadEncIntOrDefault(string key, int defaultValue) =>
        ZConversionExtensions.ToInt(ReadEncOrDefault(key), defaultValue);
}
