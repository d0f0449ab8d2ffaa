namespace Kerbhopper.Game;

/// <summary>
/// The back-end data layer as the game-state record reaches it (<c>DB.connect</c>). Each save stores the
/// record's current values; on failure the layer restores the values it changed before running actFailed.
/// Absent continuations are skipped.
/// </summary>
public interface IConnect
{
    /// <summary>Stores the free and charged X balances.</summary>
    void SaveX(Action? actSuccess, Action? actFailed);

    /// <summary>Stores the unlock-wear string, the wear string and the coins.</summary>
    void SaveUnlockWear(Action? actSuccess, Action? actFailed);

    /// <summary>Stores the display name; true when a save was started (false when it is unchanged).</summary>
    bool ChangeDisplayName();
}

/// <summary>What the battle entry of the main menu asks of the back end: the service's UTC time and a park file.</summary>
public interface IBattleEntryBackend
{
    /// <summary>Sets <c>DB.UtcMilSec</c> from the time service.</summary>
    void GetUtcTime(Action? actSuccess, Action? actFailed);

    /// <summary>Downloads a park file; a battle park lands in <c>DBJib.JsonParkBattle</c>.</summary>
    void GetParkJson(string fileName, Action? actSuccess, Action? actFailed);
}
