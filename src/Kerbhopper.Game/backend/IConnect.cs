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
