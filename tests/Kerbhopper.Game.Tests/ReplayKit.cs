using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>What the replay tests ride: a push to full speed, then an ollie held, let go and landed.</summary>
public static class ReplayKit
{
    public static void PushAndOllie(HeadlessHost host, Skater sk)
    {
        ClosePanels(host);
        var input = host.World.Input;
        input.SetAxis("Vertical", 1f);
        Assert.True(host.RunUntil(() => sk.Rigi!.Velocity.Magnitude > 9.9f, 250), $"speed {sk.Rigi!.Velocity.Magnitude}");
        input.SetAxis("Vertical", 0f);
        host.Run(5);
        input.FeedKey(Key.F, true);
        host.Run(10);
        input.FeedKey(Key.F, false);
        host.Step();
        Assert.True(host.RunUntil(() => sk.State == St.IDLE, 200), $"state {sk.State}");
        host.Run(20);
    }

    /// <summary>
    /// The player closes the first menu's gift box and lets a sponsored card run out: while either is up the
    /// skating controls wait.
    /// </summary>
    public static void ClosePanels(HeadlessHost host)
    {
        GiftManager.Of(host.World)?.ClosePanel();
        Assert.True(host.RunUntil(() => !UIModal.IsOpen(host.World), 300), UIInput.For(host.World).ShownModalNames());
    }
}
