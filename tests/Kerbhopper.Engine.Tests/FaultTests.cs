/*
 * Runs a world in which a system, several behaviours and a delayed call keep throwing, and checks
 * that the rest goes on and the log stays short. The constructor starts collecting log lines and
 * Dispose ends that before it closes the host. The test then compares the healthy counter, the
 * collected lines and the world's own fault counts.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

/// <summary>A fault in one part of the loop never stops the frame, and a fault that repeats is logged once.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly List<string> _lines = new();
    private readonly IDisposable _capture;

    public FaultTests()
    {
        Log.ToStdErr = false;
        _capture = Log.Capture(l => { lock (_lines) _lines.Add(l); });
    }

    public void Dispose()
    {
        _capture.Dispose();
        _host.Dispose();
    }

    /// <summary>A system like the physics that throws in every step it is given.</summary>
    private sealed class BrokenSystem : IWorldSystem
    {
        /// <summary>
        /// Counted before the throw, so it shows that the system is still called after its first
        /// failure.
        /// </summary>
        public int Steps;
        public void FixedStep(float dt) { Steps++; throw new ArgumentOutOfRangeException("position", float.NaN, "not a number"); }
        public void FrameUpdate(float dt) => throw new InvalidOperationException("bounding box is too large");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates, FixedUpdates;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new NullReferenceException("nothing here");
        public void Later() => throw new FormatException("bad text");
    }

    [Fact]
    public void A_throwing_system_or_behaviour_is_logged_once_per_kind_and_everything_else_goes_on()
    {
        var world = _host.World;
        var broken = new BrokenSystem();
        world.AddSystem(broken);
        var counter = new SceneObject("counter").AddComponent<Counter>();
        // Three objects fail in the same way, to show that a fault is told apart by its kind and
        // not by its object.
        var throwers = Enumerable.Range(0, 3).Select(i => new SceneObject("thrower" + i).AddComponent<Thrower>()).ToList();
        throwers[0].InvokeRepeating(nameof(Thrower.Later), 0.1f, 0.1f);

        _host.Run(100);

        Assert.Equal(100, counter.Updates);
        // A hundred frames of 0.02 s can add up to slightly less than a hundred steps through
        // rounding, so one may be missing.
        Assert.True(counter.FixedUpdates >= 99);
        Assert.Equal(counter.FixedUpdates, broken.Steps);
        Assert.Single(_lines, l => l.Contains("FixedStep of") && l.Contains("not a number"));
        Assert.Single(_lines, l => l.Contains("FrameUpdate of") && l.Contains("bounding box"));
        Assert.Single(_lines, l => l.Contains("Update of thrower") && l.Contains("nothing here"));
        Assert.Single(_lines, l => l.Contains("Invoke Later") && l.Contains("bad text"));
        // The four kinds are FixedStep, FrameUpdate, Update and the delayed call. Repeats are
        // still counted though not logged: three throwers over 100 frames make 300.
        Assert.Equal(4, world.Faults.Counts.Count);
        Assert.Equal(300, world.Faults.Counts.Single(c => c.Key.StartsWith("Update|")).Value);
    }
}
