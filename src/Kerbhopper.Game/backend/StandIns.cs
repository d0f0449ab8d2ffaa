// stand-ins until the state record lands
//
// Minimal copies of the members the back-end layer uses of the game-state record (DB, BotInfo, VisitorInfo,
// IConnect, ZDatabase). Names and signatures are the real ones; the real classes replace this file at merge. Members used:
//   DB.instance, DB.ResetForTests(), connect, CurrentEx, CurrentCoin, CurrentChargedX, CurrentFreeX, StrWear,
//   StrUnlockWear, StrUnlockJib, SetStrWear(string, string), CurrentRankHistory, UserID, UserDisplayName, Lang,
//   Version, PickNumParkMove, UtcMilSec, GapDeviceTime, GetUtcTime(), CurrentParkOwnerName, Visitors,
//   CurrentVisitor, VisitAddEx, VisitAddVisitor, GetVisitor(string, int, int), GetSumRank(string),
//   GetClass(string), BotStock, ListParkInfoNew, ListParkInfoPick, GetUserName(), GetPassword(),
//   SetUserName(string), SetPassword(string), GetParkMove(), GetParkJsonName(), GetParkJsonPath(),
//   GetParkJsonBytes(), dbTrick, dbJib;
//   (and of the catalogues: DBTrick.StrTrick, SetTricksByStr(string), SetInactiveTricks(); DBJib.JsonParkBattle,
//   JsonParkOther);
//   ZDatabase.WriteEnc(string, string), ReadEncString(string);
//   BotInfo(userName, userDisplayName, strWear, strTrick, class); VisitorInfo(7 fields);
//   IConnect.SaveX, SaveUnlockWear, ChangeDisplayName.
using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// DB holds this as a nullable reference that starts unset, so a caller has to allow for there
/// being no connection.
/// </summary>
public interface IConnect
{
    void SaveX(Action? actSuccess, Action? actFailed);
    void SaveUnlockWear(Action? actSuccess, Action? actFailed);
    bool ChangeDisplayName();
}

public sealed class BotInfo
{
    public BotInfo(string userName, string userDisplayName, string strWear, string strTrick, string @class)
    {
        UserName = userName; UserDisplayName = userDisplayName; StrWear = strWear; StrTrick = strTrick;
        // A null or empty class becomes "N", the answer GetClass gives when there are no results,
        // so a new BotInfo has a non-empty class.
        Class = string.IsNullOrEmpty(@class) ? "N" : @class;
    }
    public string UserName, UserDisplayName, StrWear, StrTrick, Class;
}

public sealed class VisitorInfo
{
    public VisitorInfo(string visitorName, string visitorDisplayName, string visitorWear, string visitorTrick, int ex, string visitTime, bool isOpen)
    {
        VisitorName = visitorName; VisitorDisplayName = visitorDisplayName; VisitorWear = visitorWear;
        VisitorTrick = visitorTrick; Ex = ex; VisitTime = visitTime; IsOpen = isOpen;
    }
    /// <summary>
    /// VisitTime stays text here; DB.GetVisitor parses it with the invariant culture and throws if
    /// it is not a date.
    /// </summary>
    public string VisitorName, VisitorDisplayName, VisitorWear, VisitorTrick, VisitTime;
    public int Ex;
    public bool IsOpen;
}

public static class ZDatabase
{
    public static void WriteEnc(string fieldName, string value)
    {
        // An empty value removes the key instead of storing it. ReadEncString then returns "", so
        // a cleared field and one that was never written read the same.
        if (string.IsNullOrEmpty(value)) PrefStore.DeleteKey(fieldName); else PrefStore.SetString(fieldName, value);
    }
    public static string ReadEncString(string fieldName) => PrefStore.GetString(fieldName, "");
}

public sealed class DB
{
    private static DB? s_instance;
    /// <summary>
    /// Built on first use and then shared. After ResetForTests the next access builds a new record
    /// with the defaults below, while references taken earlier still point to the old one.
    /// </summary>
    public static DB instance => s_instance ??= new DB();
    internal static void ResetForTests() => s_instance = null;

    public DBJib dbJib = new();
    public DBTrick dbTrick = new();
    public IConnect? connect;
    public BotInfo?[] BotStock = new BotInfo?[9];
    /// <summary>
    /// Milliseconds since the Unix epoch, as GetUtcTime reads it: 86,400,000 gives 2 January 1970,
    /// 00:00 UTC.
    /// </summary>
    public double UtcMilSec;
    public double GapDeviceTime;
    public int PickNumParkMove = 50;
    public int Version = 104;
    public string StrWear = "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0";
    public string StrUnlockWear = "1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,0,1,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:0,1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:1,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0:1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0";
    public string StrUnlockJib = "59,0,60,0,61,0,62,0,511,0";
    public List<List<string>> ListParkInfoNew = new();
    public List<List<string>> ListParkInfoPick = new();
    public string CurrentParkOwnerName = "";
    public List<VisitorInfo> Visitors = new();
    public int CurrentVisitor, VisitAddEx, VisitAddVisitor, CurrentFreeX, CurrentChargedX, CurrentCoin, CurrentEx;
    /// <summary>
    /// Ten places, with -1 where there is no result. GetClass compares against this exact text, so
    /// the two literals must stay identical.
    /// </summary>
    public string CurrentRankHistory = "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1";
    public string Lang = "en";
    public string UserID = "";
    public string UserDisplayName = "";

    /// <summary>
    /// Changes only the values in memory, both together; storing them is a separate step through
    /// connect.
    /// </summary>
    public void SetStrWear(string strW, string strU) { StrWear = strW; StrUnlockWear = strU; }

    public DateTime GetUtcTime() => DateTime.UnixEpoch.AddMilliseconds(UtcMilSec);

    /// <summary>
    /// Recounts from zero and adds the sums to the base values passed in. With ex 100, numV 4 and
    /// two new visitors bringing 5 and 3, CurrentEx becomes 108 and CurrentVisitor 6. Passing
    /// totals that already include these visitors would count them twice.
    /// </summary>
    public void GetVisitor(string lastLogin, int ex, int numV)
    {
        // Parsed before the counters are cleared, so an unreadable login time throws with the
        // record unchanged.
        var last = DateTime.Parse(lastLogin, CultureInfo.InvariantCulture);
        VisitAddEx = 0; VisitAddVisitor = 0;
        // The bound is inclusive: a visit at exactly the last login time counts as new.
        foreach (var v in Visitors)
            if (DateTime.Parse(v.VisitTime, CultureInfo.InvariantCulture) >= last) { VisitAddEx += v.Ex; VisitAddVisitor++; }
        CurrentEx = ex + VisitAddEx;
        CurrentVisitor = numV + VisitAddVisitor;
    }

    public int GetSumRank(string strRanks)
    {
        int s = 0;
        // A missing result counts as 10, like a tenth place, so "1,1" followed by eight -1 gives 2
        // + 80 = 82. Other text that is not a number throws.
        foreach (var p in strRanks.Split(',')) s += p == "-1" ? 10 : int.Parse(p, CultureInfo.InvariantCulture);
        return s;
    }

    public string GetClass(string strRanks)
    {
        // Must come before the sum: ten missing results add up to 100, which would otherwise fall
        // in class "G".
        if (strRanks == "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1") return "N";
        int s = GetSumRank(strRanks);
        // The bands join without gaps from 10 (ten first places) to 100, so a sum of 82 is "F" and
        // 83 is "G". Sums outside them give "N".
        return s switch { 10 => "S", <= 17 and >= 11 => "A", <= 26 and >= 18 => "B", <= 37 and >= 27 => "C",
            <= 50 and >= 38 => "D", <= 65 and >= 51 => "E", <= 82 and >= 66 => "F", <= 100 and >= 83 => "G", _ => "N" };
    }

    public string GetUserName() => ZDatabase.ReadEncString("U");
    public string GetPassword() => ZDatabase.ReadEncString("D");
    /// <summary>
    /// Sets UserID along with the stored name, because the park file name is built from UserID.
    /// GetUserName only reads the store and leaves UserID alone.
    /// </summary>
    public void SetUserName(string u) { UserID = u; ZDatabase.WriteEnc("U", u); }
    public void SetPassword(string d) => ZDatabase.WriteEnc("D", d);
    /// <summary>
    /// A missing or non-numeric entry reads as 0.
    /// </summary>
    public int GetParkMove() => int.TryParse(ZDatabase.ReadEncString("PARK_MOVE"), out var n) ? n : 0;
    public string GetParkJsonName() => "pj_" + UserID + ".json";
    public string GetParkJsonPath() => AppPaths.DataDir + "/" + GetParkJsonName();
    /// <summary>
    /// Decodes the file and encodes it again, so the result is UTF-8 without a byte order mark.
    /// Throws when the file does not exist.
    /// </summary>
    public byte[] GetParkJsonBytes() => System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(GetParkJsonPath()));
}
