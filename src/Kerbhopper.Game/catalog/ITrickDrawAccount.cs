namespace Kerbhopper.Game;

/// <summary>
/// What the trick draw needs from the player's record: paying the X price (free X first, not reported to
/// the back end) and the stamina step that follows every draw (which also stores the new trick string).
/// The game-state record implements it and hands itself to <see cref="DBTrick.Account"/>.
/// </summary>
public interface ITrickDrawAccount
{
    void PayX(int num);
    void FluctStamina(int num);
}
