/*
 * Pins down the engine's rotation maths, its frame loop and its scene objects. Except in the pure
 * maths and random tests, each test first makes a HeadlessHost, whose world the new objects join,
 * and disposes it on leaving. Small private behaviours count or list their callbacks. The test
 * sets up objects, lets Step or Run play frames of a fixed length, and then compares the counts.
 * Because the frame length is given and not measured, the expected numbers can be worked out by
 * hand.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class MathAndTransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 200, 10)]
    [InlineData(350, 90, 45)]
    [InlineData(10, 359, 300)]
    [InlineData(89, 120, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = Quat.Euler(x, y, z).EulerAngles;
        // Different angles can describe the same turn, so the rotation is compared first; the next
        // line is stricter and wants the very angles back, such as 350 and not −10.
        Assert.True(Quat.Euler(e).ApproxEquals(Quat.Euler(x, y, z), 0.05f), e.ToString());
        Assert.True(e.ApproxEquals(new Vec3(x, y, z), 0.05f), e.ToString());
    }

    [Fact]
    public void EulerReadsBackIn0To360AndFoldsRollIntoYawWhenLookingStraightDown()
    {
        Assert.True(Quat.Euler(-30, -90, -10).EulerAngles.ApproxEquals(new Vec3(330, 270, 350), 0.05f));
        // At a pitch of 90 forward points down, so roll turns about the same line as yaw but
        // against it. Only the difference is left: yaw 30 and roll 20 read back as about yaw 10,
        // roll 0.
        var down = Quat.Euler(90, 30, 20);
        var e = down.EulerAngles;
        Assert.Equal(0f, e.Z, 2);
        Assert.True(Quat.Euler(e).ApproxEquals(down, 0.1f), e.ToString());
    }

    [Fact]
    public void EulerTurnsAboutZThenXThenY()
    {
        // Roll 90 takes up to the left; the yaw of 90 then turns left to forward. (Yaw first would leave it left.)
        Assert.True((Quat.Euler(0, 90, 90) * Vec3.Up).ApproxEquals(Vec3.Forward), (Quat.Euler(0, 90, 90) * Vec3.Up).ToString());
        // Pitch 90 takes forward down; the yaw then leaves down alone.
        Assert.True((Quat.Euler(90, 90, 0) * Vec3.Forward).ApproxEquals(Vec3.Down));
        // Roll then pitch: right rolls to up, the pitch of 90 turns up to forward.
        Assert.True((Quat.Euler(90, 0, 90) * Vec3.Right).ApproxEquals(Vec3.Forward));
    }

    [Fact]
    public void MirroredParentMirrorsPointsAndVectorsButNotDirections()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.LocalScale = new Vec3(-1, 1, 1);
        parent.LocalRotation = Quat.Euler(0, 90, 0);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vec3(1, 0, 0);

        // Mirrored x: local +x goes to −x, which the yaw of 90 turns to +z.
        Assert.True(child.Position.ApproxEquals(new Vec3(10, 0, 1)), child.Position.ToString());
        // The way back must undo the steps in reverse: take off the position, then the rotation,
        // then the mirroring scale.
        Assert.True(parent.InverseTransformPoint(child.Position).ApproxEquals(child.LocalPosition));
        // A vector takes the parent's scale along: right is mirrored to left, and the yaw of 90
        // turns left to forward. A direction is only rotated, so in the next check right goes to
        // back.
        Assert.True(child.TransformVector(Vec3.Right).ApproxEquals(Vec3.Forward), child.TransformVector(Vec3.Right).ToString());
        Assert.True(child.TransformDirection(Vec3.Right).ApproxEquals(Vec3.Back), child.TransformDirection(Vec3.Right).ToString());
        Assert.Equal(-1f, child.LossyScale.X);

        // Setting a world position has to go back through the mirrored parent: the offset (2, 3,
        // 0) from it becomes the local (0, 3, 2), which the yaw of 90 brings out at (12, 3, 0)
        // again.
        child.Position = new Vec3(12, 3, 0);
        Assert.True(child.Position.ApproxEquals(new Vec3(12, 3, 0)), child.Position.ToString());

        var loose = new SceneObject("loose").Transform;
        loose.Position = new Vec3(4, 5, 6);
        // Keeping the world placement covers scale as well: the parent's x scale is −1, so the
        // object's own scale has to take up the mirroring for the result to stay at 1.
        loose.SetParent(parent, worldPositionStays: true);
        Assert.True(loose.Position.ApproxEquals(new Vec3(4, 5, 6)), loose.Position.ToString());
        Assert.Equal(1f, loose.LossyScale.X, 4);
    }
}

public class LoopTests
{
    private sealed class Probe : Behaviour
    {
        public int Fixed, Pings, Resumed;
        public List<int> Frames = new();
        protected internal override void FixedUpdate() => Fixed++;
        public void Ping() => Pings++;
    }

    /// <summary>
    /// The count goes up only once the given wait is over, so Resumed tells whether the task is
    /// still waiting. The wait is passed in so that scaled and real-time waits can share the
    /// routine.
    /// </summary>
    private static IEnumerator<object?> Wait(TaskWait wait, Probe p)
    {
        yield return wait;
        p.Resumed++;
    }

    [Fact]
    public void FixedStepsAccumulateAcrossFrames()
    {
        using var host = new HeadlessHost(0.05f);
        var p = new SceneObject("p").AddComponent<Probe>();
        host.Step();
        Assert.Equal(2, p.Fixed);
        host.Step();
        // Two steps of 0.02 s leave 0.01 s over from the first frame; dropping that rest would
        // give 4 here, not 5.
        Assert.Equal(5, p.Fixed);
    }

    [Theory]
    [InlineData(1.0f, 1.0f, 12)]   // a long frame catches up at most 0.25 s
    [InlineData(0.25f, 1.0f, 12)]
    [InlineData(0.2f, 0.5f, 5)]    // the steps follow scaled time
    [InlineData(0.2f, 0f, 0)]
    public void OneFrameOwesStepsForItsCappedScaledTime(float frame, float scale, int steps)
    {
        using var host = new HeadlessHost(frame);
        host.World.Clock.TimeScale = scale;
        var p = new SceneObject("p").AddComponent<Probe>();
        host.Step();
        // A capped 0.25 s holds twelve steps of 0.02 s with 0.01 s left over; 0.2 s at half speed
        // is 0.1 s, five steps.
        Assert.Equal(steps, p.Fixed);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1f)]
    public void AFrameOfNoUsableTimeLeavesTheClockAsItWas(float frame)
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        // Some time must have passed first, so that a clock set back to zero would not look like
        // one left alone.
        host.Run(10);
        var clock = host.World.Clock;
        (double time, double real, int fixedSteps) before = (clock.Time, clock.UnscaledTime, p.Fixed);
        host.FrameTime = frame;
        host.Step();
        // The comparison is exact: the bad frame may add nothing to either time and run no step. A
        // NaN added once would stay in the sum for good, which is why the test runs on afterwards.
        Assert.Equal(before, (clock.Time, clock.UnscaledTime, p.Fixed));
        host.FrameTime = HeadlessHost.DefaultFrameTime;
        host.Run(3); // and time runs on after it
        Assert.True(clock.Time > before.time && p.Fixed > before.fixedSteps);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ATimeScaleThatIsNoFiniteNumberIsRefusedAndTheOldOneKept(float scale)
    {
        using var host = new HeadlessHost();
        host.World.Clock.TimeScale = 0.3f;
        // The setter has to throw before it stores anything, or the next check would read the bad
        // value.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Clock.TimeScale = scale);
        Assert.Equal(0.3f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void DelayedCallsAndTasksRunOnScaledTimeButRealtimeWaitsDoNot()
    {
        using var host = new HeadlessHost(0.1f);
        host.World.Clock.TimeScale = 0.3f;
        var p = new SceneObject("p").AddComponent<Probe>();
        // The real-time wait gets a probe of its own, so its resumption cannot be mistaken for
        // that of the scaled task.
        var real = new SceneObject("r").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Ping), 1f);
        p.StartTask(Wait(new WaitForSeconds(1f), p));
        real.StartTask(Wait(new WaitForSecondsRealtime(1f), real));

        host.Run(10); // 1 s real, 0.3 s of game time
        Assert.Equal(1, real.Resumed);
        Assert.Equal((0, 0), (p.Pings, p.Resumed));
        host.Run(23); // 3.3 s real, 0.99 s of game time
        Assert.Equal((0, 0), (p.Pings, p.Resumed));
        // Each frame is worth 0.03 s of game time, so this 34th frame brings it from 0.99 s to
        // 1.02 s and both the call and the task come due.
        host.Step();
        Assert.Equal((1, 1), (p.Pings, p.Resumed));
    }

    /// <summary>
    /// Yields the same wait object twice. If the object kept the end time of its first use, the
    /// second wait would be over at once.
    /// </summary>
    private static IEnumerator<object?> Twice(WaitForSeconds cached, Probe p)
    {
        yield return cached;
        p.Resumed++;
        yield return cached;
        p.Resumed++;
    }

    [Fact]
    public void ACachedWaitCountsAfreshEachTimeItIsYielded()
    {
        using var host = new HeadlessHost(0.1f);
        var p = new SceneObject("p").AddComponent<Probe>();
        p.StartTask(Twice(new WaitForSeconds(0.5f), p));
        host.Run(5);
        Assert.Equal(1, p.Resumed);
        // Nine frames in, the second wait has had only 0.4 s of its 0.5 s; the tenth frame
        // completes it.
        host.Run(4);
        Assert.Equal(1, p.Resumed);
        host.Run(1);
        Assert.Equal(2, p.Resumed);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public List<int> Seen = new();
        /// <summary>
        /// Lets only the first Update start the routine; otherwise each frame would start another
        /// and Seen would fill with mixed frame numbers.
        /// </summary>
        private bool _started;
        protected internal override void Update()
        {
            if (_started) return;
            _started = true;
            StartTask(Routine());
        }
        private IEnumerator<object?> Routine()
        {
            Seen.Add(Clock.FrameCount);
            yield return null;
            Seen.Add(Clock.FrameCount);
            yield return null;
            Seen.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void YieldingNullWaitsForTheNextFrameEvenWhenStartedInUpdate()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<StartsInUpdate>();
        host.Run(4);
        // The routine's first part runs in frame 1, where Update started it. Were it resumed again
        // later in that same frame, the list would begin 1, 1. The fourth frame shows that nothing
        // more is added.
        Assert.Equal(new[] { 1, 2, 3 }, s.Seen);
    }

    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsInTheNextFrameOnTheLoopThread()
    {
        using var host = new HeadlessHost();
        int ranOn = -1, frame = -1;
        await Task.Run(() => host.World.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; frame = host.World.Clock.FrameCount; }));
        // Posting only queues the work: the other thread has finished its call, yet nothing has
        // run.
        Assert.Equal(-1, ranOn);
        // Read after the await, because the test may continue on another thread than it began on,
        // and the thread that calls Step is the one that counts.
        int loopThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal((loopThread, 1), (ranOn, frame));
    }

    private class BaseWithPrivate : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Reflection on a derived type does not list the private methods of its base, so finding
        /// this one by name from Derived takes a walk up the base classes.
        /// </summary>
        private void Tick() => Calls++;
    }

    private sealed class Derived : BaseWithPrivate { }

    [Fact]
    public void DelayedCallsFindPrivateMethodsOfBaseClassesAndRepeat()
    {
        using var host = new HeadlessHost(0.1f);
        var d = new SceneObject("d").AddComponent<Derived>();
        d.InvokeRepeating("Tick", 0.1f, 0.2f);
        host.Run(5); // 0.1, 0.3, 0.5
        Assert.Equal(3, d.Calls);
        Assert.True(d.IsInvoking("Tick"));
        d.CancelInvoke("Tick");
        // Without the cancel, calls would have come due at 0.7 and 0.9 s in these frames.
        host.Run(5);
        Assert.Equal(3, d.Calls);
    }

    [Fact]
    public void RandomRangesKeepTheirBounds()
    {
        var Rand = new RandomStream(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++) ints.Add(Rand.Range(3, 5));
        // The upper bound of a whole-number range is left out, so 5 never comes up; an empty range
        // such as 5 to 5 gives its lower bound.
        Assert.Equal(new[] { 3, 4 }, ints.OrderBy(v => v));
        Assert.Equal(0, Rand.Range(0, 1));
        Assert.Equal(5, Rand.Range(5, 5));
        Assert.Equal(2f, Rand.Range(2f, 2f));
        for (int i = 0; i < 2000; i++)
        {
            float f = Rand.Range(-100f, 100f);
            Assert.InRange(f, -100f, 100f);
        }
        // Seeding again restarts the sequence, so the first draw after each seeding must be the
        // same.
        Rand.Seed(7);
        int a = Rand.Range(0, 1000);
        Rand.Seed(7);
        Assert.Equal(a, Rand.Range(0, 1000));
    }
}

public class SceneObjectTests
{
    /// <summary>
    /// Holds one kind of reference for each case of copying: a part inside the copied tree, an
    /// object outside it, and a list that must be copied itself as well as its items.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public SceneObject? Outside;
        public List<Transform> Items = new();
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void FindsActiveObjectsByNameAndPath()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        var header = new SceneObject("Header", canvas.Transform);
        var coin = new SceneObject("Coin", header.Transform) { Tag = "Cursor" };
        var other = new SceneObject("Other");
        // This second Coin is switched off, so searches by name or path must pass it over.
        new SceneObject("Coin", other.Transform).SetActive(false);

        Assert.Same(coin, SceneObject.Find("Canvas/Header/Coin"));
        Assert.Same(coin, SceneObject.Find("/Canvas/Header/Coin"));
        // A path without a leading slash may start at any depth, while the slash ties its first
        // name to a root object; Header is no root, so the next search finds nothing.
        Assert.Same(coin, SceneObject.Find("Header/Coin"));
        Assert.Null(SceneObject.Find("/Header/Coin"));
        Assert.Null(SceneObject.Find("Other/Coin"));
        Assert.Same(coin, SceneObject.Find("Coin"));
        Assert.Same(coin, SceneObject.FindWithTag("Cursor"));

        header.SetActive(false);
        Assert.False(coin.ActiveInHierarchy);
        Assert.True(coin.ActiveSelf);
        Assert.Null(SceneObject.Find("Canvas/Header/Coin"));
        Assert.Null(SceneObject.FindWithTag("Cursor"));
        // Searching from a transform also finds inactive objects, unlike the scene-wide search:
        // Find follows a path from there, FindDeep looks for a bare name further down.
        Assert.Same(coin.Transform, canvas.Transform.Find("Header/Coin"));
        Assert.Same(coin.Transform, canvas.Transform.FindDeep("Coin"));

        SceneObject.Destroy(canvas);
        // Header is switched on again because an inactive Coin would not be found anyway, and the
        // next check would say nothing about destruction.
        header.SetActive(true);
        Assert.Same(coin, SceneObject.Find("Coin")); // destruction waits for the end of the frame
        host.Step();
        Assert.True(coin.IsDestroyed);
        Assert.Null(SceneObject.Find("Canvas"));
    }

    [Fact]
    public void ComponentsAreFoundInChildrenAndParentsRespectingActivity()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var h = leaf.AddComponent<Holder>();

        Assert.Same(h, root.GetComponentInChildren<Holder>());
        Assert.Same(h, leaf.GetComponentInParent<Holder>());
        var top = root.AddComponent<Holder>();
        // The search starts at mid, which has no Holder, and climbs to root.
        Assert.Same(top, leaf.Transform.Parent!.SceneObject.GetComponentInParent<Holder>());

        mid.SetActive(false);
        // Switching mid off hides the leaf below it too, leaving only the Holder on root itself.
        Assert.Equal(new[] { top }, root.GetComponentsInChildren<Holder>());
        Assert.Equal(2, root.GetComponentsInChildren<Holder>(includeInactive: true).Count);
    }

    [Fact]
    public void InstantiateCopiesDeeplyAndRemapsInnerReferences()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Skater");
        var board = new SceneObject("Board", template.Transform);
        board.Transform.LocalPosition = new Vec3(0, 0.1f, 0);
        var h = template.AddComponent<Holder>();
        h.Target = board.Transform;
        h.Outside = outside;
        h.Items.Add(board.Transform);
        Assert.Equal(0, h.Awakes); // templates do not come alive

        // The given position goes to the clone's root; Board keeps its local offset, so it ends up
        // at (5, 0.1, 0).
        var a = SceneObject.Instantiate(template, new Vec3(5, 0, 0), Quat.Identity);
        var b = SceneObject.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var boardA = a.Transform.Find("Board")!;

        Assert.Equal("Skater(Clone)", a.Name);
        // References into the template's own tree must lead to the matching part of the clone,
        // while those to outside objects stay as they are. Otherwise moving one clone's board
        // would move the template's.
        Assert.Same(boardA, ha.Target);
        Assert.Same(outside, ha.Outside);
        Assert.Equal(new[] { boardA }, ha.Items);
        Assert.NotSame(h.Items, ha.Items);
        Assert.NotSame(ha.Target, b.GetComponent<Holder>()!.Target);
        Assert.True(boardA.Position.ApproxEquals(new Vec3(5, 0.1f, 0)));
        Assert.Equal(1, ha.Awakes);
        // Copying must leave the template's own references alone, or later clones would start from
        // wrong ones.
        Assert.Same(board.Transform, h.Target);
    }

    private sealed class Life : Behaviour
    {
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("Fixed");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("Late");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void LifecycleRunsInOrderAndDestructionWaitsForTheEndOfTheFrame()
    {
        // A frame as long as one fixed step gives exactly one "Fixed" per frame, so the whole list
        // can be compared.
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("o");
        var l = o.AddComponent<Life>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, l.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Fixed", "Update", "Late" }, l.Calls);
        l.Calls.Clear();
        l.Enabled = false;
        host.Step();
        l.Enabled = true;
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        host.Step();
        // The frame spent disabled adds nothing between OnDisable and OnEnable, Start does not
        // come a second time, and the doomed object still gets its full last frame before
        // OnDisable and OnDestroy.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Fixed", "Update", "Late", "OnDisable", "OnDestroy" }, l.Calls);
        Assert.True(o.IsDestroyed && l.IsDestroyed);
    }

    [Fact]
    public void ABehaviourAddedToAnInactiveObjectWakesWhenItIsActivated()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.SetActive(false);
        var h = o.AddComponent<Holder>();
        Assert.Equal(0, h.Awakes);
        o.SetActive(true);
        Assert.Equal(1, h.Awakes);
        // Awake comes once in a lifetime, so switching the object off and on again must not repeat
        // it.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, h.Awakes);
    }
}
