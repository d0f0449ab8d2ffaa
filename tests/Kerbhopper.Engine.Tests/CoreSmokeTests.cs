/*
 * Checks in two quick tests that yaw turns the right way and that a ticked world runs fixed steps,
 * frames and delayed calls, using a behaviour that only counts its callbacks.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class CoreSmokeTests
{
    [Fact]
    public void PositiveYawTurnsForwardTowardRight()
    {
        var f = Quat.Euler(0, 90, 0) * Vec3.Forward;
        Assert.True(f.ApproxEquals(Vec3.Right), f.ToString());
        var e = Quat.Euler(30, 200, 10).EulerAngles;
        Assert.True(e.ApproxEquals(new Vec3(30, 200, 10), 1e-2f), e.ToString());
    }

    private sealed class Counter : Behaviour
    {
        public int Fixed, Frames, Called;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Frames++;
        public void Ping() => Called++;
    }

    [Fact]
    public void FixedStepsAccumulateAndInvokesFire()
    {
        var w = new World().MakeCurrent();
        try
        {
            var c = new SceneObject("a").AddComponent<Counter>();
            c.Invoke(nameof(Counter.Ping), 0.06f);
            w.Tick(0.05f);
            Assert.Equal(2, c.Fixed);
            w.Tick(0.05f);
            // The first tick of 0.05 s ran two steps of 0.02 s and kept 0.01 s, so this one owes
            // 0.06 s, three more.
            Assert.Equal(5, c.Fixed);
            Assert.Equal(2, c.Frames);
            Assert.Equal(1, c.Called);
        }
        finally { w.Shutdown(); }
    }
}
