using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class BodyClipTests : StateFixture
{
    private readonly HeadlessHost _host;

    /// <summary>The clips the skater's state machine starts by name.</summary>
    private static readonly string[] StateClipNames =
    {
        "IdleHigh", "IdleMiddle", "IdleLow", "Push", "TurnRight", "TurnLeft", "TurnLowRight", "TurnLowLeft", "Air",
        "BrakeTail", "BrakeSlide", "Crouch", "CrouchNollie", "Rand", "RandShort", "FallOver", "RunStart", "Running",
        "Running2", "RunWait", "RunTurnRight", "RunTurnLeft", "RunRand", "RunJump", "RunEnd", "Pose", "PoseTired",
        "Coffin", "CoffinReturn",
    };

    private static readonly string[] BodyModels =
        BodyContent.Silhouettes.SelectMany(t => new[] { "person_man_" + t, "person_women_" + t })
            .Concat(new[] { "person_robot", "person_skeleton", "person_bear", "person_man_low", "person_woman_low" }).ToArray();

    public BodyClipTests()
    {
        _host = new HeadlessHost(World);
        BodyContent.Register();
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private static SceneObject Load(string model) => SceneObject.Instantiate(Resources.Load<SceneObject>("Prefab/chara/" + model)!);

    [Fact]
    public void EveryBodyModelHasEveryClipTheGameAsksFor()
    {
        var motions = DB.instance.dbTrick.TrickInfoes.Select(t => t.MotionName).Distinct().ToList();
        Assert.Contains("360HardFlip", motions);
        foreach (var model in BodyModels)
        {
            var go = Load(model);
            var anim = go.GetComponent<Animation>();
            Assert.NotNull(anim);
            var missing = StateClipNames.Concat(motions).Where(n => anim!.GetClip(n) == null).ToList();
            Assert.True(missing.Count == 0, $"{model} lacks {string.Join(", ", missing)}");
            Assert.NotNull(go.GetComponent<SkaterState>());
            Assert.NotNull(go.GetComponent<EventReceiver>());
            foreach (var node in new[] { "body", "Shoes", "skateboard" })
                Assert.NotNull(go.Transform.Find(node)?.GetComponent<SkinnedMeshRenderer>());
            // Every curve of every clip finds its bone on this model.
            var paths = anim!.States.SelectMany(s => s.Clip.Curves).Select(c => c.Path).Distinct();
            Assert.All(paths, p => Assert.NotNull(go.Transform.Find(p)));
        }
    }

    [Theory]
    [InlineData("Push", "PushKick", false)]
    [InlineData("Rand", "RandingEnd", true)]
    [InlineData("RandShort", "RandingEnd", true)]
    [InlineData("FallOver", "FallOverEnd", true)]
    [InlineData("RunRand", "RunRandingEnd", true)]
    [InlineData("CoffinReturn", "CoffinEnd", true)]
    public void StateClipsFireTheirEventsThroughTheReceiver(string clip, string ev, bool atEnd)
    {
        var go = Load("person_women_t1p1");
        var anim = go.GetComponent<Animation>()!;
        var c = anim.GetClip(clip)!;
        var e = Assert.Single(c.Events);
        Assert.Equal(ev, e.FunctionName);
        if (atEnd) Assert.Equal(c.Length, e.Time, 3);
        Assert.Equal(atEnd ? WrapMode.Once : WrapMode.Loop, c.WrapMode);
        int fired = 0;
        var er = go.GetComponent<EventReceiver>()!;
        er.actPushKick = er.actRandingEnd = er.actFallOverEnd = er.actRunRandingEnd = er.actCoffinEnd = () => fired++;
        anim.Play(clip);
        _host.RunSeconds(c.Length * (atEnd ? 1.5f : 1.2f));
        Assert.Equal(1, fired);
    }

    private static (Vec3 right, Vec3 up, Vec3 forward, Vec3 pos) BoardAt(SceneObject go, Animation anim, string clip, float normalized)
    {
        if (!anim.IsPlaying(clip)) anim.Play(clip);
        anim[clip]!.NormalizedTime = normalized;
        anim.Sample();
        var b = go.Transform.Find("Armature/Board")!;
        return (b.Right, b.Up, b.Forward, b.Position);
    }

    /// <summary>Air tricks end their spins by the catch and hold a ready pose: board level, grip up, along the path, feet on it.</summary>
    [Fact]
    public void JumpClipsCatchTheBoardAndHoldAReadyPose()
    {
        var go = Load("person_man_t1p1");
        var anim = go.GetComponent<Animation>()!;
        var footL = go.Transform.FindDeep("FootL")!;
        var footR = go.Transform.FindDeep("FootR")!;
        var air = DB.instance.dbTrick.TrickInfoes.Where(t => t.IsAir).Select(t => t.MotionName).Distinct();
        foreach (var clip in air)
            foreach (var at in new[] { 0.62f, 1f })
            {
                var (_, up, fwd, pos) = BoardAt(go, anim, clip, at);
                Assert.True(up.Y > 0.97f, $"{clip} at {at}: board up {up}");
                Assert.True(MathF.Abs(fwd.Z) > 0.97f, $"{clip} at {at}: board along {fwd}");
                foreach (var foot in new[] { footL, footR })
                    Assert.True(MathF.Abs(foot.Position.Y - Rig.Man.AnkleHeight - pos.Y) < 0.04f, $"{clip} at {at}: {foot.SceneObject.Name} off the board");
            }
    }

    /// <summary>The board turns the right way the right number of times (measured by following it at a fine step).</summary>
    [Theory]
    [InlineData("KickFlip", 2, -360)]
    [InlineData("HeelFlip", 2, 360)]
    [InlineData("KickFlipTriple", 2, -1080)]
    [InlineData("HeelFlipQuad", 2, 1440)]
    [InlineData("PopShoveit", 1, 180)]
    [InlineData("PopShoveitFS360", 1, -360)]
    [InlineData("Impossible", 0, -360)]
    [InlineData("Ollie", 2, 0)]
    public void FlipsAndShoveItsTurnAsTheirNamesSay(string clip, int axis, float degrees)
    {
        var go = Load("person_man_t1p1");
        var anim = go.GetComponent<Animation>()!;
        float total = 0f;
        Vec3 Probe((Vec3 r, Vec3 u, Vec3 f, Vec3 p) b) => axis == 2 ? b.r : axis == 1 ? b.f : b.f;
        Vec3 Axis((Vec3 r, Vec3 u, Vec3 f, Vec3 p) b) => axis == 2 ? Vec3.Forward : axis == 1 ? Vec3.Up : Vec3.Right;
        var prev = Probe(BoardAt(go, anim, clip, 0.1f));
        for (int i = 1; i <= 400; i++)
        {
            var b = BoardAt(go, anim, clip, 0.1f + 0.5f * i / 400);
            var cur = Probe(b);
            var ax = Axis(b);
            total += Vec3.SignedAngle(Vec3.ProjectOnPlane(prev, ax), Vec3.ProjectOnPlane(cur, ax), ax);
            prev = cur;
        }
        Assert.InRange(total, degrees - 25, degrees + 25);
    }

    [Theory]
    [InlineData("Indy", "HandR")]
    [InlineData("Melon", "HandL")]
    [InlineData("NoseGrab", "HandL")]
    [InlineData("TailGrab", "HandR")]
    [InlineData("Madonna", "HandL")]
    public void GrabsPutTheHandOnTheBoard(string clip, string hand)
    {
        var go = Load("person_man_t1p1");
        var anim = go.GetComponent<Animation>()!;
        var (_, _, _, board) = BoardAt(go, anim, clip, 0.32f);
        var h = go.Transform.FindDeep(hand)!;
        var deck = go.Transform.Find("Armature/Board")!;
        var local = deck.InverseTransformPoint(h.Position);
        Assert.True(MathF.Abs(local.Y) < 0.16f && MathF.Abs(local.Z) < 0.46f && MathF.Abs(local.X) < 0.2f,
            $"{clip}: {hand} at {local} from the deck");
        _ = board;
    }
}
