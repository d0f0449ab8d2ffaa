/*
 * Loads the skater body models and checks their clips by posing a model and measuring its bones,
 * without playing the game. Each test instantiates its own copies through Load. The geometric
 * tests then call BoardAt, which sets a clip to a normalized time and samples it, so bone
 * transforms read afterwards belong to that moment. Only the event test lets time pass, through
 * the headless host made in the constructor. The two tests that walk TrickMoves gather faults in a
 * list and assert at the end, so one failure reports more than the first fault.
 */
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

    /// <summary>
    /// Two names per silhouette plus five fixed ones. The silhouette models are spelled "women" but
    /// the low one "woman", so these strings can't be built from one pattern.
    /// </summary>
    private static readonly string[] BodyModels =
        BodyContent.Silhouettes.SelectMany(t => new[] { "person_man_" + t, "person_women_" + t })
            .Concat(new[] { "person_robot", "person_skeleton", "person_bear", "person_man_low", "person_woman_low" }).ToArray();

    /// <summary>
    /// xUnit builds a new instance for each test case, so registration runs before each one. It has
    /// to come before the first Load, which looks the prefabs up by path.
    /// </summary>
    public BodyClipTests()
    {
        _host = new HeadlessHost(World);
        BodyContent.Register();
    }

    /// <summary>
    /// The host goes first because it was built on the World that the base class supplies.
    /// </summary>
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
        // Guards against an empty or truncated trick table, with which the check below would pass
        // without testing the tricks.
        Assert.Contains("360HardFlip", motions);
        foreach (var model in BodyModels)
        {
            var go = Load(model);
            var anim = go.GetComponent<Animation>();
            Assert.NotNull(anim);
            // Collects the missing names first, so a failure lists the model's whole gap instead
            // of one clip.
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

    /// <summary>
    /// Push loops with its event somewhere inside the clip, while the other clips play once and
    /// fire at their very end.
    /// </summary>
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
        // All five actions share one counter, so a second event of any kind would also break the
        // count of 1. Which event it is was already settled by the name check above.
        er.actPushKick = er.actRandingEnd = er.actFallOverEnd = er.actRunRandingEnd = er.actCoffinEnd = () => fired++;
        anim.Play(clip);
        // Playing 1.5 lengths runs well past an event at the end of a one-shot clip. The looping
        // Push gets 1.2 lengths, so it wraps once: an event in its first fifth would fire twice
        // and fail.
        _host.RunSeconds(c.Length * (atEnd ? 1.5f : 1.2f));
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Poses the model and returns the board's axes and position in world space. Other bones may be
    /// read after the call, since Sample has already applied the pose to the whole model without
    /// any frame being run.
    /// </summary>
    private static (Vec3 right, Vec3 up, Vec3 forward, Vec3 pos) BoardAt(SceneObject go, Animation anim, string clip, float normalized)
    {
        // Repeated calls for one clip only move its time; Play is needed just when the clip
        // changes.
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
                // An upright part of 0.97 allows a tilt of about 14 degrees.
                Assert.True(up.Y > 0.97f, $"{clip} at {at}: board up {up}");
                // The absolute value accepts a board pointing either way along z, as a half-turn
                // shove-it leaves it reversed.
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
        // The followed vector must be roughly perpendicular to the turning axis; along the axis
        // its projection would shrink to nothing and give no angle. Hence the board's right for
        // flips about z, and its forward for turns about y and x.
        Vec3 Probe((Vec3 r, Vec3 u, Vec3 f, Vec3 p) b) => axis == 2 ? b.r : axis == 1 ? b.f : b.f;
        Vec3 Axis((Vec3 r, Vec3 u, Vec3 f, Vec3 p) b) => axis == 2 ? Vec3.Forward : axis == 1 ? Vec3.Up : Vec3.Right;
        var prev = Probe(BoardAt(go, anim, clip, 0.1f));
        for (int i = 1; i <= 400; i++)
        {
            // Covers normalized time 0.1 to 0.6 in steps of 0.00125.
            var b = BoardAt(go, anim, clip, 0.1f + 0.5f * i / 400);
            var cur = Probe(b);
            var ax = Axis(b);
            // A signed angle can't tell a turn beyond 180 degrees from a shorter one the other
            // way, so small steps are summed. Even the 1440 degrees of HeelFlipQuad average only
            // 3.6 per step.
            total += Vec3.SignedAngle(Vec3.ProjectOnPlane(prev, ax), Vec3.ProjectOnPlane(cur, ax), ax);
            prev = cur;
        }
        Assert.InRange(total, degrees - 25, degrees + 25);
    }

    /// <summary>
    /// While the board turns under them the feet are clear of its whole outline, wheels and kicked tips included:
    /// no point of the turning board comes up into a shoe, at any moment of any flip, shove-it or wrap.
    /// </summary>
    [Fact]
    public void The_feet_keep_clear_of_the_turning_board_through_every_flip()
    {
        var go = Load("person_man_t1p1");
        var anim = go.GetComponent<Animation>()!;
        var feet = new[] { go.Transform.FindDeep("FootL")!, go.Transform.FindDeep("FootR")! };
        var board = go.Transform.Find("Armature/Board")!;
        var rig = Rig.Man;
        // In the foot's frame the ankle is the origin, so the sole has a negative height.
        float sole = -rig.AnkleHeight;
        var faults = new List<string>();
        foreach (var move in TrickMoves.All.Where(m => m.TurnsTheBoard))
        {
            var (from, to) = move.TurnWindow;
            for (int i = 0; i <= 40; i++)
            {
                float t = Mathx.Lerp(from, to, i / 40f);
                // The computed pose only tells which feet stand on the board. The distances come
                // from the sampled clip, so both must use the same t.
                var pose = move.PoseAt(rig, t);
                BoardAt(go, anim, move.Name, t);
                for (int f = 0; f < 2; f++)
                {
                    if (pose.FootOnBoard[f] > 0.5f) continue; // standing on it: the sole on the grip
                    foreach (var o in Move.BoardOutline)
                    {
                        // The shoe in its foot's frame: the ankle at the origin, toes toward +z, the sole AnkleHeight below.
                        var l = feet[f].InverseTransformPoint(board.TransformPoint(o));
                        // The shoe is a box 12 cm wide, reaching 10.5 cm behind the ankle and 19.5
                        // cm ahead. It starts 1 cm above the sole, so a board just touching the
                        // sole isn't a fault.
                        if (MathF.Abs(l.X) < 0.06f && l.Z > -0.105f && l.Z < 0.195f && l.Y > sole + 0.01f && l.Y < sole + 0.1f)
                        {
                            faults.Add($"{move.Name} at {t:0.00}: the board's {o} is inside the {(f == 0 ? "front" : "back")} shoe ({l})");
                            // Leaves the outline loop, so a foot adds at most one fault per moment
                            // however many points are inside it.
                            goto nextFoot;
                        }
                    }
                nextFoot:;
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)) + $"\n({faults.Count} in all)");
    }

    /// <summary>Every grab puts its hand on the board spot its name says (nose, tail, toe or heel edge) while it holds.</summary>
    [Fact]
    public void Every_grab_puts_its_hand_where_its_name_says()
    {
        var go = Load("person_man_t1p1");
        var anim = go.GetComponent<Animation>()!;
        var hands = new[] { go.Transform.FindDeep("HandL")!, go.Transform.FindDeep("HandR")! };
        var board = go.Transform.Find("Armature/Board")!;
        var faults = new List<string>();
        foreach (var move in TrickMoves.All.Where(m => m.GrabSpots.Count > 0))
            foreach (var (hand, spot, from, to) in move.GrabSpots)
            {
                // A grab from 0.2 to 0.6 is checked at 0.4. If the same hand starts another at
                // 0.3, the check moves to 0.25, before the hand leaves.
                float t = (from + to) / 2f;
                // A later grab of the same hand takes over: check each grab in its own window's middle.
                if (move.GrabSpots.Any(g => g.hand == hand && g.from > from && g.from < t)) t = (from + move.GrabSpots.First(g => g.hand == hand && g.from > from).from) / 2f;
                BoardAt(go, anim, move.Name, t);
                // Measured in the board's frame, where the spots are given, so the board's own
                // pose doesn't matter. The hand value indexes the array, which therefore must keep
                // left before right.
                var at = board.InverseTransformPoint(hands[(int)hand].Position);
                // The hand bone is the wrist, a palm short of the spot.
                float d = Vec3.Distance(at, spot);
                if (d > 0.12f) faults.Add($"{move.Name}: the {hand} hand is {d:0.00} m from {spot} (at {at})");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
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
        // A looser check than the one per spot: the wrist need only be within a box around the
        // deck, 0.2 to each side, 0.46 toward nose or tail and 0.16 above or below.
        Assert.True(MathF.Abs(local.Y) < 0.16f && MathF.Abs(local.Z) < 0.46f && MathF.Abs(local.X) < 0.2f,
            $"{clip}: {hand} at {local} from the deck");
        _ = board;
    }
}
