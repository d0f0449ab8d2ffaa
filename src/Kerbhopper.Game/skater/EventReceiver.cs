/*
 * Holds one replaceable callback per clip event; each event method invokes its own callback if one
 * is set. The clips reach these methods by name, so renaming a method breaks its link to the
 * event.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Turns the named events of the body model's clips into callbacks; an unset callback does nothing.</summary>
public sealed class EventReceiver : Behaviour
{
    public Action? actImpact;
    public Action? actPushKick;
    public Action? actRandingEnd;
    public Action? actFallOverEnd;
    public Action? actRunEnd;
    public Action? actRunRandingEnd;
    public Action? actCoffinEnd;

    public void impact() => actImpact?.Invoke();
    public void PushKick() => actPushKick?.Invoke();
    public void RandingEnd() => actRandingEnd?.Invoke();
    public void FallOverEnd() => actFallOverEnd?.Invoke();
    public void RunEnd() => actRunEnd?.Invoke();
    public void RunRandingEnd() => actRunRandingEnd?.Invoke();
    public void CoffinEnd() => actCoffinEnd?.Invoke();

    protected override Component CloneForInstantiate()
    {
        var e = (EventReceiver)base.CloneForInstantiate();
        // A clone starts with no callbacks, so its owner must set them before its clip events have
        // any effect.
        e.actImpact = e.actPushKick = e.actRandingEnd = e.actFallOverEnd = e.actRunEnd = e.actRunRandingEnd = e.actCoffinEnd = null;
        return e;
    }
}
