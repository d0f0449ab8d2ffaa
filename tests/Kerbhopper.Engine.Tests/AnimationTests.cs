/*
 * Checks how an Animation component moves a small bone hierarchy, fires clip events and blends
 * between clips, all in a headless world. xUnit builds a new instance of the class for each test,
 * so the host, model and receiver made in the constructor are not shared between tests. A test
 * adds clips, plays or cross-fades them, steps the host by hand and then reads bone transforms,
 * clip state or the receiver's list. Each step is 0.05 s, so the step counts are exact times: 20
 * steps play one second at normal time scale and speed.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// Writes down what it hears in one list, so tests can check the order of events as well as
    /// their number. The method names must match the event names given to ClipBuilder, since
    /// nothing here calls them directly.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Heard = new();
        /// <summary>
        /// Used by Switch only, not by Hit. While it is null, Switch just records itself.
        /// </summary>
        public Animation? SwitchOnHit;
        public void Hit() => Heard.Add("Hit");
        public void Start0() => Heard.Add("Start0");
        public void Named(string s) => Heard.Add("Named:" + s);
        public void Count(int n) => Heard.Add("Count:" + n);
        public void Amount(float f) => Heard.Add("Amount:" + f);
        /// <summary>
        /// Records itself before calling Play, so "Switch" stands in the list ahead of anything
        /// clip B sets off.
        /// </summary>
        public void Switch() { Heard.Add("Switch"); SwitchOnHit?.Play("B"); }
    }

    /// <summary>
    /// A second listener on the same object. Its Hit is private, so the test that uses it also
    /// shows that events reach non-public methods.
    /// </summary>
    private sealed class SecondReceiver : Behaviour
    {
        public int Hits;
        private void Hit() => Hits++;
    }

    private readonly HeadlessHost _host;
    private readonly SceneObject _model;
    private readonly Transform _hips, _spine;
    private readonly Animation _anim;
    private readonly Receiver _rx;

    public AnimationTests()
    {
        // The 0.05 s frame is what the step counts in the tests rest on; with another value their
        // expected times and angles would no longer hold.
        _host = new HeadlessHost(0.05f);
        _model = new SceneObject("Body");
        _hips = new SceneObject("Hips", _model.Transform).Transform;
        _spine = new SceneObject("Spine", _hips).Transform;
        // A position other than zero lets a test tell a spine kept at its bind pose from one reset
        // to the origin.
        _spine.LocalPosition = new Vec3(0, 0.3f, 0);
        _rx = _model.AddComponent<Receiver>();
        _anim = _model.AddComponent<Animation>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both keys hold the same yaw, so the pose is the same at any time in the clip. In a blend the
    /// angle seen then depends on the fade weight alone, not on how far the clip has played.
    /// </summary>
    private static AnimationClip Constant(string name, float yaw, WrapMode wrap = WrapMode.Loop) =>
        new ClipBuilder(name, 1f, wrap).Rot("Hips", 0, new Vec3(0, yaw, 0)).Rot("Hips", 1, new Vec3(0, yaw, 0)).Build();

    [Fact]
    public void EventsFireOncePerPassOfALoop()
    {
        _anim.AddClip(new ClipBuilder("Loop", 1f).Rot("Hips", 0, Vec3.Zero).Event(0, "Start0").Event(0.5f, "Hit").Build());
        _anim.Play("Loop");
        _host.Step();
        Assert.Equal(new[] { "Start0" }, _rx.Heard);
        _host.Run(39); // 2 s in all
        Assert.Equal(new[] { "Start0", "Hit", "Start0", "Hit", "Start0" }, _rx.Heard);
        // NormalizedTime counts whole passes of a looping clip and does not wrap: 2 s of a 1 s
        // clip gives 2, not 0.
        Assert.Equal(2f, _anim["Loop"]!.NormalizedTime, 3);
    }

    [Fact]
    public void EveryBehaviourOfTheRootHearsAnEventWithItsArgumentWhereItTakesOne()
    {
        var second = _model.AddComponent<SecondReceiver>();
        _anim.AddClip(new ClipBuilder("Once", 1f, WrapMode.Once)
            .Event(0.1f, "Hit").Event(0.2f, "Named", "kick").Event(0.3f, "Count", 3).Event(0.4f, "Amount", 1.5f)
            .Event(0.5f, "Amount", 2).Event(0.6f, "Hit", "ignored").Build());
        _anim.Play("Once");
        _host.Run(40);
        Assert.Equal(new[] { "Hit", "Named:kick", "Count:3", "Amount:1.5", "Amount:2", "Hit" }, _rx.Heard);
        // The clip has two "Hit" events and the second behaviour counts both, so the first
        // listener doesn't use an event up.
        Assert.Equal(2, second.Hits);
        // After 2 s a 1 s Once clip still counts as playing.
        Assert.True(_anim.IsPlaying("Once"));
        Assert.Equal(1f, _anim["Once"]!.NormalizedTime); // held at its end
    }

    [Fact]
    public void ACrossFadeFiresTheStartEventOfTheIncomingClip()
    {
        _anim.AddClip(Constant("A", 0));
        var b = new ClipBuilder("B", 1f, WrapMode.Once).Rot("Hips", 0, Vec3.Zero).Event(0, "Start0").Event(0.5f, "Hit").Build();
        _anim.AddClip(b);
        _anim.Play("A");
        _host.Step();
        _anim.CrossFade("B", 0.2f);
        _host.Step();
        Assert.Equal(new[] { "Start0" }, _rx.Heard);
        _host.Run(20);
        // B has run 21 steps, 1.05 s, so its event at 0.5 s has passed once, and the 0.2 s fade
        // that kept A alive is long over.
        Assert.Equal(new[] { "Start0", "Hit" }, _rx.Heard);
        Assert.True(_anim.IsPlaying("B"));
        Assert.False(_anim.IsPlaying("A"));
    }

    [Fact]
    public void AnEventThatChangesTheClipEndsTheOldClipsEventsAndStartsTheNewOnes()
    {
        _rx.SwitchOnHit = _anim;
        _anim.AddClip(new ClipBuilder("A", 1f).Event(0.1f, "Switch").Event(0.12f, "Hit").Build());
        _anim.AddClip(new ClipBuilder("B", 1f).Event(0, "Start0").Build());
        _anim.Play("A");
        _host.Run(3); // 0.15 s: both of A's events lie in this span
        // A's "Hit" at 0.12 s is missing because "Switch" at 0.1 s had already replaced the clip.
        Assert.Equal(new[] { "Switch", "Start0" }, _rx.Heard);
        Assert.True(_anim.IsPlaying("B"));
    }

    [Fact]
    public void ClipsRunOnScaledTimeAndTheirOwnSpeed()
    {
        _anim.AddClip(new ClipBuilder("Slow", 1f, WrapMode.Once).Event(0.9f, "Hit").Build());
        _anim.AddClip(new ClipBuilder("Fast", 2f).Build());
        _host.World.Clock.TimeScale = 0.3f;
        _anim.Play("Slow");
        _host.Run(40); // 2 s real, 0.6 s game
        Assert.Equal(0.6f, _anim["Slow"]!.NormalizedTime, 3);
        Assert.Empty(_rx.Heard);
        _host.Run(22); // 3.1 s real, 0.93 s game
        Assert.Equal(new[] { "Hit" }, _rx.Heard);

        _host.World.Clock.TimeScale = 1f;
        _anim["Fast"]!.Speed = 2f;
        _anim.Play("Fast");
        _host.Run(5); // 0.25 s at double speed
        // Five steps at speed 2 make 0.5 s of clip time, a quarter of the 2 s clip.
        Assert.Equal(0.25f, _anim["Fast"]!.NormalizedTime, 3);
        _anim["Fast"]!.NormalizedTime = 0.75f;
        // Setting NormalizedTime moves Time with it: 0.75 of 2 s is 1.5 s.
        Assert.Equal(1.5f, _anim["Fast"]!.Time, 3);
        _anim["Fast"]!.Speed = 0f;
        _host.Run(5);
        Assert.Equal(0.75f, _anim["Fast"]!.NormalizedTime, 3);
    }

    [Fact]
    public void SamplingInterpolatesKeysAndHoldsTheLastPoseOfAOnceClip()
    {
        _anim.AddClip(new ClipBuilder("Bend", 1f, WrapMode.Once)
            .Rot("Hips", 0, Vec3.Zero).Rot("Hips", 1, new Vec3(0, 90, 0))
            .Pos("Hips/Spine", 0, new Vec3(0, 0.3f, 0)).Pos("Hips/Spine", 1, new Vec3(0, 0.5f, 0))
            .Scale("", 0, Vec3.One).Scale("", 1, new Vec3(2, 2, 2)).Build());
        _anim.Play("Bend");
        // Ten steps reach 0.5 s, midway between the keys, so each track should show the mean of
        // its two values.
        _host.Run(10);
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 45, 0), 0.1f), _hips.LocalEulerAngles.ToString());
        Assert.True(_spine.LocalPosition.ApproxEquals(new Vec3(0, 0.4f, 0)), _spine.LocalPosition.ToString());
        Assert.True(_model.Transform.LocalScale.ApproxEquals(new Vec3(1.5f, 1.5f, 1.5f)));
        _host.Run(30);
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 90, 0), 0.1f));
        Assert.True(_spine.LocalPosition.ApproxEquals(new Vec3(0, 0.5f, 0)));
    }

    [Fact]
    public void ACrossFadeBlendsFromTheOutgoingPoseToTheIncomingClip()
    {
        _anim.AddClip(Constant("A", 0));
        _anim.AddClip(Constant("B", 90));
        _anim.Play("A");
        _host.Step();
        _anim.CrossFade("B", 0.2f);
        _host.Run(2); // halfway
        var mid = Quat.Slerp(Quat.Euler(0, 0, 0), Quat.Euler(0, 90, 0), 0.5f);
        Assert.True(_hips.LocalRotation.ApproxEquals(mid, 0.1f), _hips.LocalEulerAngles.ToString());
        // Two steps are 0.1 s of a 0.2 s fade, hence a weight of 0.5.
        Assert.Equal(0.5f, _anim["B"]!.Weight, 3);
        Assert.True(_anim.IsFading);
        _host.Run(2);
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 90, 0), 0.1f));
        Assert.False(_anim.IsFading);

        // Fading back to the clip already playing changes nothing; a fade of 0 switches at once.
        _anim.CrossFade("B", 0.2f);
        Assert.False(_anim.IsFading);
        _anim.CrossFade("A", 0);
        _host.Step();
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Identity, 0.1f));
    }

    [Fact]
    public void AFadeStartedDuringAFadeBlendsFromThePoseShownThen()
    {
        _anim.AddClip(Constant("A", 0));
        _anim.AddClip(Constant("B", 90));
        _anim.AddClip(Constant("C", 0));
        _anim.Play("A");
        _host.Step();
        _anim.CrossFade("B", 0.2f);
        _host.Run(2); // 45
        _anim.CrossFade("C", 0.2f);
        _host.Run(2); // halfway from 45 back to 0
        // Blending from B's own 90 degrees would give 45 here; 22.5 shows that the fade began at
        // the 45 degrees on screen.
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 22.5f, 0), 0.2f), _hips.LocalEulerAngles.ToString());
    }

    [Fact]
    public void BonesTheNewClipDoesNotAnimateReturnToTheirBindPose()
    {
        // Taken before any clip plays, as later steps change the bone.
        var bind = _spine.LocalRotation;
        _anim.AddClip(new ClipBuilder("Arch", 1f).Rot("Hips/Spine", 0, new Vec3(40, 0, 0)).Rot("Hips", 0, new Vec3(0, 10, 0)).Build());
        _anim.AddClip(Constant("Turn", 30));
        _anim.AddClip(Constant("Other", 60));
        _anim.Play("Arch");
        _host.Step();
        Assert.True(_spine.LocalRotation.ApproxEquals(Quat.Euler(40, 0, 0), 0.1f));

        _anim.Play("Turn");
        _host.Step();
        Assert.True(_spine.LocalRotation.ApproxEquals(bind, 0.1f), _spine.LocalEulerAngles.ToString());
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 30, 0), 0.1f));

        _anim.Play("Arch");
        _host.Step();
        _anim.CrossFade("Other", 0.2f);
        _host.Run(2);
        // "Other" has no spine track, so the fade heads for the bind pose: half of 40 degrees is
        // left midway.
        Assert.True(_spine.LocalRotation.ApproxEquals(Quat.Euler(20, 0, 0), 0.2f), _spine.LocalEulerAngles.ToString());
        _host.Run(3);
        Assert.True(_spine.LocalRotation.ApproxEquals(bind, 0.1f));
        Assert.Equal(new Vec3(0, 0.3f, 0), _spine.LocalPosition);
    }

    [Fact]
    public void CopiesOfAModelPlayOnTheirOwn()
    {
        var template = SceneObject.CreateTemplate("Skater");
        new SceneObject("Hips", template.Transform);
        var anim = template.AddComponent<Animation>();
        anim.AddClip(Constant("A", 0));
        anim.AddClip(Constant("B", 90));
        // Each copy starts this clip by itself, so the test calls Play only to move one of them to
        // B.
        anim.PlayOnStart = "A";

        var one = SceneObject.Instantiate(template);
        var two = SceneObject.Instantiate(template);
        _host.Step();
        var a1 = one.GetComponent<Animation>()!;
        var a2 = two.GetComponent<Animation>()!;
        Assert.True(a1.IsPlaying("A") && a2.IsPlaying("A"));
        a1.Play("B");
        _host.Step();
        Assert.True(one.Transform.Find("Hips")!.LocalRotation.ApproxEquals(Quat.Euler(0, 90, 0), 0.1f));
        Assert.True(two.Transform.Find("Hips")!.LocalRotation.ApproxEquals(Quat.Identity, 0.1f));
        Assert.False(anim.IsPlaying("A")); // the template itself never plays
        // Separate state objects per copy keep time, speed and weight of one from changing the
        // other.
        Assert.NotSame(a1["A"], a2["A"]);
    }

    [Fact]
    public void UnknownClipsAndMissingBonesAreReportedNotThrown()
    {
        var lines = new List<string>();
        using (Log.Capture(lines.Add))
        {
            Assert.False(_anim.Play("Nope"));
            Assert.False(_anim.CrossFade("Nope", 0.2f));
            Assert.Null(_anim["Nope"]);
            _anim.AddClip(new ClipBuilder("Tail", 1f).Rot("Hips/Tail", 0, new Vec3(0, 10, 0)).Rot("Hips", 0, new Vec3(0, 20, 0)).Event(0.01f, "NobodyListens").Build());
            Assert.True(_anim.Play("Tail"));
            _host.Run(3);
        }
        // The missing "Hips/Tail" bone costs only its own track; the Hips track of the same clip
        // still applies.
        Assert.True(_hips.LocalRotation.ApproxEquals(Quat.Euler(0, 20, 0), 0.1f));
        Assert.Contains(lines, l => l.Contains("\"Nope\""));
        Assert.Contains(lines, l => l.Contains("Hips/Tail"));
        // Three steps cover 0.15 s, so the event at 0.01 s is passed once and leaves one line.
        Assert.Single(lines, l => l.Contains("NobodyListens"));
    }
}
