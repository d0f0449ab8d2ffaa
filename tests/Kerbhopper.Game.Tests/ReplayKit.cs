using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>What the replay tests ride: a push to full speed, then an ollie held, let go and landed.</summary>
public static class ReplayKit
{
    public static void PushAndOllie(HeadlessHost host, Skater sk)
    {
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
}
