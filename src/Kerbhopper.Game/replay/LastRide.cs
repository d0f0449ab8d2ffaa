using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The player's combos of the last ride in a solo park, for the menu's "LAST RIDE": kept in the world for the
/// whole run, since the park scene is built anew (on the way back from the replays) and its recorder with it.
/// </summary>
public sealed class LastRide
{
    private IReadOnlyList<ComboResult> _combos = [];

    public static LastRide Of(World world) => world.Service(_ => new LastRide());

    public IReadOnlyList<ComboResult> Combos => _combos;

    /// <summary>
    /// A ride ended with these combos. One too short to be kept and with no combo (the menu opened at once, or the
    /// scene left straight after it came up) does not put the ride before it out of the menu.
    /// </summary>
    public void Keep(IReadOnlyList<ComboResult> combos, bool longEnough)
    {
        if (!longEnough && combos.Count == 0) return;
        _combos = combos.ToArray();
    }
}
