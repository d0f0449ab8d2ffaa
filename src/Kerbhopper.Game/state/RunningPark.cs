using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The park being played, as opposed to the player's saved values: its mode and number, its skaters, the bot
/// identities of a battle room, the warp points, and the owner of a visited park. The record keeps one for the
/// whole run (<see cref="DB.Running"/>) and forwards each field under its old name.
/// </summary>
public sealed class RunningPark
{
    /// <summary>The slots of a battle room's bot identities.</summary>
    public const int BotSlots = 9;

    /// <summary>Which park is loaded; always paired with <see cref="ParkID"/> of the same number.</summary>
    public DB.GameMode gameMode = DB.GameMode.MYPARK;
    public int ParkID;
    /// <summary>Every skater of the running park; a battle room may hold empty slots.</summary>
    public List<Skater?> Skaters = [];
    /// <summary>The bot identities of the battle room, by slot.</summary>
    public readonly BotInfo?[] BotStock = new BotInfo?[BotSlots];
    /// <summary>The view number of the player's skater in the battle room.</summary>
    public int ViewId;
    /// <summary>The warp points of the park, in pairs.</summary>
    public List<Vec3> WarpPositions = [];
    /// <summary>The owner of the visited park, and that owner's wear and trick strings for their figure in it.</summary>
    public string CurrentParkOwnerName = "";
    public string? OtherParkWear, OtherParkTricks;
    /// <summary>The practice battle being played, or being set up for the battle scene; none for an online battle.</summary>
    public PracticeBattle? Practice;
    /// <summary>Set when a practice battle in another player's park ended: the solo scene goes back to that park.</summary>
    public bool ReturnToVisit;

    /// <summary>The bot stock string: each slot's five fields joined by ";", the slots by "/"; an empty slot is "".</summary>
    public string GetStrBotStock() =>
        string.Join("/", BotStock.Select(b => b == null
            ? ""
            : string.Join(";", b.UserName, b.UserDisplayName, b.StrWear, b.StrTrick, b.Class)));

    /// <summary>
    /// Fills the bot slots from a bot stock string, in order. More than nine slots, or a slot with fewer than five
    /// fields, throws <see cref="FormatException"/> before any slot changes; an empty part leaves an empty slot.
    /// </summary>
    public void SetBotStockByStr(string str)
    {
        var parts = str.Split('/');
        if (parts.Length > BotStock.Length)
            throw new FormatException($"bot stock has {parts.Length} entries, at most {BotStock.Length}");
        var bots = new BotInfo?[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var f = parts[i].Split(';');
            if (f.Length < 5) throw new FormatException($"bot stock entry {i} has {f.Length} fields, needs 5");
            bots[i] = new BotInfo(f[0], f[1], f[2], f[3], f[4]);
        }
        bots.CopyTo(BotStock, 0);
    }

    /// <summary>
    /// The bot identity with that user name (none if absent); for an empty name the first identity, in slot
    /// order, that no bot skater of the park uses (none, with a log line, when all are in use).
    /// </summary>
    public BotInfo? GetBot(string uname)
    {
        if (!string.IsNullOrEmpty(uname)) return BotStock.FirstOrDefault(b => b != null && b.UserName == uname);
        var used = Skaters.Where(s => s != null && s.IsAi).Select(s => s!.UserName).ToHashSet(StringComparer.Ordinal);
        var free = BotStock.FirstOrDefault(b => b != null && !used.Contains(b.UserName));
        if (free == null) Log.Info("Error : No BotInfo");
        return free;
    }

    /// <summary>Removes every bot skater from the list and destroys its scene object; the others keep their order.</summary>
    public void RemoveBots()
    {
        foreach (var s in Skaters.Where(s => s != null && s.IsAi).ToList())
            SceneObject.Destroy(s!.SceneObject);
        Skaters.RemoveAll(s => s != null && s.IsAi);
    }

    public Skater? GetSkater(SceneObject go) => Skaters.FirstOrDefault(s => s != null && s.SceneObject == go);
}
