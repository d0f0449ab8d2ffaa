/*
 * Builds a rig's animation clips by sampling functions from time to body pose. All lists the
 * clips; most go through Keys, which eases between key poses, while the run cycles and the tricks
 * compute a pose directly from the time. Make then samples the function at even steps, solves each
 * pose against the rig and writes the result as keys on the bone paths of that rig. Poses derive
 * from one another through With, which changes a clone, so a shared base such as the riding pose
 * can serve several clips.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>
/// The clips of the skater's states, the grinds and the coffin, written as key poses blended smoothly, and
/// the clip maker that turns any pose function into keys on a rig's bones.
/// </summary>
public static class StateClips
{
    /// <summary>
    /// Sampling rates in keys per second. The higher one limits how far a bone turns between two
    /// keys: a full turn in half a second moves 12° per key at 60 but 24° at 30.
    /// </summary>
    public const float Fps = 30f, TrickFps = 60f;

    /// <summary>Keys the pose function over the clip's length.</summary>
    public static AnimationClip Make(Rig rig, string name, float length, WrapMode wrap, Func<float, BodyPose> pose, float fps = Fps,
        params (float time, string ev)[] events)
    {
        // Only the hips and the board get position keys. The other bones are keyed by rotation
        // alone, so the clip leaves their offsets, and with them the limb lengths, untouched.
        var c = new ClipBuilder(name, length, wrap);
        // At least two intervals, so even a very short clip has a key in its middle. The loop
        // below includes both ends: 2 s at 30 keys per second gives 60 intervals and 61 keys, the
        // last at the clip's full length, which a looping clip needs to meet its start.
        int frames = Math.Max(2, (int)MathF.Ceiling(length * fps));
        for (int i = 0; i <= frames; i++)
        {
            float t = length * i / frames;
            var s = pose(t).Solve(rig);
            for (int b = 0; b < Rig.BoneCount; b++)
            {
                // The board's rotation comes from BoardLocal below, so keying it here too would
                // write the same track twice.
                if (b == (int)Bone.Board) continue;
                c.Rot(rig.Paths[b], t, s.Local[b]);
            }
            c.Pos(rig.Paths[(int)Bone.Hips], t, s.HipsPos);
            c.Pos(rig.Paths[(int)Bone.Board], t, s.BoardPos);
            c.Rot(rig.Paths[(int)Bone.Board], t, s.BoardLocal);
        }
        foreach (var (time, ev) in events) c.Event(time, ev);
        return c.Build();
    }

    /// <summary>A pose function through key poses at times, eased between them.</summary>
    public static Func<float, BodyPose> Keys(params (float t, BodyPose p)[] keys) => t =>
    {
        // Outside the key times the nearest end pose holds. At least one key is needed, and times
        // must ascend, because the search takes the first key at or after t. Each span is eased by
        // itself; giving the same pose to two successive keys makes a pause.
        if (t <= keys[0].t) return keys[0].p.Clone();
        for (int i = 0; i + 1 < keys.Length; i++)
            if (t <= keys[i + 1].t)
                return BodyPose.Lerp(keys[i].p, keys[i + 1].p, Move.Ease(t, keys[i].t, keys[i + 1].t));
        return keys[^1].p.Clone();
    };

    /// <summary>
    /// Applies the change to a clone and returns it, which lets changes be chained without editing
    /// the pose they start from.
    /// </summary>
    private static BodyPose With(this BodyPose p, Action<BodyPose> change) { var c = p.Clone(); change(c); return c; }

    /// <summary>Turns a foot's ground point (model space: z toward the nose, x toward the toe edge) into armature space.</summary>
    private static Vec3 Model(float x, float y, float z) => Quat.Inverse(Rig.ArmatureRotation) * new Vec3(x, y, z);

    /// <summary>
    /// An iterator: clips are made one by one as the caller enumerates, and enumerating again makes
    /// them all anew.
    /// </summary>
    public static IEnumerable<AnimationClip> All(Rig r)
    {
        // Three depths of the riding stance. The shallow one, ride, is also where many one-shot
        // clips begin or end, so changing it moves the joins between those clips.
        var ride = Poses.Ride(r, 0.05f);
        var mid = Poses.Ride(r, 0.13f);
        var low = Poses.Ride(r, 0.24f);
        // Adds to the pose rather than replacing it: k = 1 lowers the hips by 0.012 and pitches
        // the chest 2° further, k = 2 doubles both.
        BodyPose Breathe(BodyPose p, float k) => p.With(q => { q.Hips += new Vec3(0, -0.012f * k, 0); q.Chest *= Quat.Euler(2 * k, 0, 0); });

        yield return Make(r, "IdleHigh", 2f, WrapMode.Loop, Keys((0, ride), (1, Breathe(ride, 1)), (2, ride)));
        yield return Make(r, "IdleMiddle", 2f, WrapMode.Loop, Keys((0, mid), (1, Breathe(mid, 1)), (2, mid)));
        yield return Make(r, "IdleLow", 2f, WrapMode.Loop, Keys((0, low), (1, Breathe(low, 1)), (2, low)));

        // Push: face the nose on the front foot, the back foot strokes the ground on the toe side.
        BodyPose PushPose(float footZ, float footY, float drop)
        {
            var p = Poses.Ride(r, drop);
            p.HipsRot = Quat.Euler(8, -70, 0);
            p.FootYaw[0] = -80;
            p.FootBoard[0] = new Vec3(0, 0, 0.16f);
            // Model swaps the axes: model (x, y, z) becomes armature (−z, y, x), so footZ = −0.5
            // puts the foot 0.5 toward the tail, at armature x = +0.5.
            p.FootFree[1] = Model(0.2f, r.AnkleHeight + footY, footZ);
            p.FootFreeRot[1] = Quat.Euler(0, -80, 0);
            p.FootOnBoard[1] = 0f;
            // The arms swing against each other with the stroke: footZ = 0.05 gives −18 and 18,
            // footZ = −0.5 gives −40 and 40.
            Poses.Arm(p, Limb.Front, 15, -20 + footZ * 40, 20);
            Poses.Arm(p, Limb.Back, 15, 20 - footZ * 40, 20);
            return p;
        }
        var pushFwd = PushPose(0.05f, 0.06f, 0.14f);
        var pushDown = PushPose(-0.05f, 0f, 0.2f);
        var pushBack = PushPose(-0.5f, 0.02f, 0.18f);
        var pushUp = PushPose(-0.3f, 0.16f, 0.12f);
        // The first and last keys are the same pose, so the loop closes without a jump. The event
        // at 0.45 falls just before the foot reaches the rear of its stroke at 0.5.
        yield return Make(r, "Push", 0.9f, WrapMode.Loop, Keys((0, pushFwd), (0.22f, pushDown), (0.5f, pushBack), (0.7f, pushUp), (0.9f, pushFwd)), Fps, (0.45f, "PushKick"));

        // dir is 1 for right and −1 for left and mirrors the lean, twist and board roll. The
        // crouch part of the chest pitch keeps its sign: at 0.08 the pitch is 9.2° to the right
        // and −2.8° to the left.
        BodyPose Turn(float crouch, int dir) => Poses.Ride(r, crouch).With(p =>
        {
            p.HipsRot = Quat.Euler(dir * 12, 0, 0);
            p.Chest = Quat.Euler(crouch * 40 + dir * 6, dir * -10, 0);
            p.BoardRot = Quat.Euler(0, 0, -dir * 7);
            Poses.Arm(p, Limb.Front, 30, dir * 25, 30);
            Poses.Arm(p, Limb.Back, 20, dir * -15, 25);
        });
        yield return Hold(r, "TurnRight", Turn(0.08f, 1));
        yield return Hold(r, "TurnLeft", Turn(0.08f, -1));
        yield return Hold(r, "TurnLowRight", Turn(0.22f, 1));
        yield return Hold(r, "TurnLowLeft", Turn(0.22f, -1));

        var air = Poses.Ride(r, 0.1f).With(p => Poses.Arms(p, 45, 10, 30));
        var air2 = air.With(p => { Poses.Arm(p, Limb.Front, 60, 20, 40); Poses.Arm(p, Limb.Back, 35, -10, 20); p.Hips += new Vec3(0, -0.03f, 0); });
        yield return Make(r, "Air", 1.2f, WrapMode.Loop, Keys((0, air), (0.6f, air2), (1.2f, air)));

        var tail = Poses.Ride(r, 0.16f).With(p =>
        {
            p.BoardRot = Quat.Euler(-16, 0, 0);
            // Pivots the board about its tail instead of its origin: the shift Tail − R·Tail
            // cancels what the rotation does to that point. With a tail at z = −0.4, 16° would
            // sink it by about 0.11, so the board rises by as much. The bind rotation then carries
            // the shift from model axes into armature axes.
            p.Board = Rig.BoardBindRotation * (Move.Tail - Quat.Euler(-16, 0, 0) * Move.Tail);
            p.Hips += new Vec3(0.1f, 0, -0.03f);
            p.Chest = Quat.Euler(0, 0, -8);
            Poses.Arms(p, 35, 20, 30);
        });
        yield return Make(r, "BrakeTail", 0.3f, WrapMode.Once, Keys((0, ride), (0.3f, tail)));
        var slide = Poses.Ride(r, 0.22f).With(p =>
        {
            p.BoardRot = Quat.Euler(0, 75, 4);
            p.HipsRot = Quat.Euler(-14, 60, 0);
            p.Chest = Quat.Euler(-6, 10, 0);
            Poses.Arms(p, 55, 15, 25);
        });
        yield return Make(r, "BrakeSlide", 0.3f, WrapMode.Once, Keys((0, mid), (0.3f, slide)));

        var crouch = Poses.Ride(r, 0.24f).With(p => { p.Chest = Quat.Euler(18, 0, 0); Poses.Arms(p, 20, -25, 30); });
        yield return Make(r, "Crouch", 0.4f, WrapMode.Once, Keys((0, ride), (0.4f, crouch)));
        // Armature −x points to the nose, so the hips shift forward along the board together with
        // both feet, whose places are given in the board's own axes (+z to the nose).
        var nollie = crouch.With(p => { p.Hips += new Vec3(-0.08f, 0, 0); p.FootBoard[0] = new Vec3(0, 0, 0.33f); p.FootBoard[1] = new Vec3(0, 0, -0.02f); });
        yield return Make(r, "CrouchNollie", 0.4f, WrapMode.Once, Keys((0, ride), (0.4f, nollie)));

        var ready = Poses.Ride(r, 0.12f).With(p => Poses.Arms(p, 35, 10, 25));
        var absorb = Poses.Ride(r, 0.3f).With(p => { p.Chest = Quat.Euler(22, 0, 0); Poses.Arms(p, 40, 25, 35); });
        // Ends in ride, with the event on the last key. RandShort raises the same event name after
        // a shallower, quicker dip, so a listener cannot tell the two apart by the event.
        yield return Make(r, "Rand", 0.75f, WrapMode.Once, Keys((0, ready), (0.15f, absorb), (0.75f, ride)), Fps, (0.75f, "RandingEnd"));
        var absorbShort = Poses.Ride(r, 0.2f).With(p => Poses.Arms(p, 30, 15, 30));
        yield return Make(r, "RandShort", 0.45f, WrapMode.Once, Keys((0, ready), (0.12f, absorbShort), (0.45f, ride)), Fps, (0.45f, "RandingEnd"));

        // Falling: backwards onto the ground while the board shoots ahead, then back up onto it.
        var hips0 = r.BindPositions[(int)Bone.Hips].Y;
        var tip = Poses.Ride(r, 0.2f).With(p => { p.HipsRot = Quat.Euler(-30, 0, 0); Poses.Arms(p, 70, 40, 20); p.Board = Model(0, 0, 0.3f); });
        var sit = new BodyPose
        {
            Hips = new Vec3(0, 0.2f - hips0, -0.3f),
            HipsRot = Quat.Euler(-55, 0, 0),
            Spine = Quat.Euler(20, 0, 0), Chest = Quat.Euler(15, 0, 0), Head = Quat.Euler(10, 0, 0),
            Board = Model(0, -Rig.DeckTop + 0.012f, 0.9f), BoardRot = Quat.Euler(0, 20, 180),
        };
        Poses.Arms(sit, 35, -40, 10);
        for (int f = 0; f < 2; f++)
        {
            sit.FootFree[f] = new Vec3(f == 0 ? -0.2f : 0.2f, r.AnkleHeight, 0.35f);
            sit.FootFreeRot[f] = Quat.Euler(-30, 0, 0);
            sit.FootOnBoard[f] = 0f;
        }
        var kneel = Poses.Ground(r, 0.35f).With(p => { p.Chest = Quat.Euler(35, 0, 0); p.Board = Model(0, -Rig.DeckTop + 0.012f, 0.4f); p.BoardRot = Quat.Euler(0, 0, 180); });
        // The sitting pose is keyed at both 0.6 and 1.1, which holds the skater on the ground for
        // half a second.
        yield return Make(r, "FallOver", 1.8f, WrapMode.Once, Keys((0, ride), (0.25f, tip), (0.6f, sit), (1.1f, sit), (1.45f, kneel), (1.8f, ride)), Fps, (1.8f, "FallOverEnd"));

        // On foot: the body faces the way of travel (the nose), the board under the right arm.
        BodyPose Run(float phase, float stride, float lean)
        {
            var p = Poses.Ground(r, 0.06f, -90);
            p.BoardInHand = 1f;
            p.HipsRot = Quat.Euler(lean, -90, 0);
            p.Chest = Quat.Euler(10, 0, 0);
            // One unit of phase is a full stride. A foot is lifted only while it swings forward:
            // at phase 0 the left foot passes the right at its full lift of 0.18, at 0.25 it is a
            // whole stride length ahead with both feet down, and at 0.5 the right foot is the
            // lifted one.
            float s = MathF.Sin(phase * MathF.PI * 2);
            float lift = MathF.Max(0, MathF.Cos(phase * MathF.PI * 2));
            float lift2 = MathF.Max(0, -MathF.Cos(phase * MathF.PI * 2));
            var yawR = Quat.Euler(0, -90, 0);
            p.FootFree[0] = new Vec3(0, r.AnkleHeight + lift * 0.18f, 0) + yawR * new Vec3(-0.11f, 0, s * stride);
            p.FootFree[1] = new Vec3(0, r.AnkleHeight + lift2 * 0.18f, 0) + yawR * new Vec3(0.11f, 0, -s * stride);
            // Lowest (−0.04) as the feet pass and highest (−0.01) at full stride.
            p.Hips += new Vec3(0, -0.04f + 0.03f * MathF.Abs(s), 0);
            // The front arm swings against the front leg; the other stays still because it carries
            // the board.
            Poses.Arm(p, Limb.Front, 10, -s * 45, 70);
            Poses.Arm(p, Limb.Back, 18, 10, 75);
            return p;
        }
        // Divides by the clip's length so that the phase runs from 0 to exactly 1, where the sine
        // and cosine are back at their start and the loop closes.
        Func<float, BodyPose> Cycle(float len, float stride, float lean) => t => Run(t / len, stride, lean);
        var standOff = Poses.Ground(r, 0.05f, -90).With(p => { p.BoardInHand = 1f; Poses.Arm(p, Limb.Back, 18, 10, 75); });
        // Ends on the first pose of Running: at phase 0 the sine is zero, so the differing stride
        // lengths (0.3 and 0.32) have no effect, but the lean of 8 must match.
        yield return Make(r, "RunStart", 0.5f, WrapMode.Once, Keys((0, ride), (0.25f, Poses.Ground(r, 0.12f, -45).With(p => p.BoardInHand = 0.6f)), (0.5f, Run(0, 0.3f, 8))));
        yield return Make(r, "Running", 0.6f, WrapMode.Loop, Cycle(0.6f, 0.32f, 8));
        yield return Make(r, "Running2", 0.5f, WrapMode.Loop, Cycle(0.5f, 0.42f, 14));
        yield return Make(r, "RunWait", 2f, WrapMode.Loop, Keys((0, standOff), (1, Breathe(standOff, 1)), (2, standOff)));
        // Multiplied on the right, so the roll is about the hips' own axis after they have turned
        // to the way of travel.
        yield return Make(r, "RunTurnRight", 0.6f, WrapMode.Loop, t => Run(t / 0.6f, 0.3f, 8).With(p => p.HipsRot *= Quat.Euler(0, 0, -10)));
        yield return Make(r, "RunTurnLeft", 0.6f, WrapMode.Loop, t => Run(t / 0.6f, 0.3f, 8).With(p => p.HipsRot *= Quat.Euler(0, 0, 10)));
        var footAbsorb = Poses.Ground(r, 0.3f, -90).With(p => { p.BoardInHand = 1f; p.Chest = Quat.Euler(25, 0, 0); Poses.Arm(p, Limb.Front, 35, 20, 40); Poses.Arm(p, Limb.Back, 18, 10, 75); });
        yield return Make(r, "RunRand", 0.5f, WrapMode.Once, Keys((0, footAbsorb), (0.5f, standOff)), Fps, (0.5f, "RunRandingEnd"));
        var jumpTuck = Run(0.25f, 0.3f, 5).With(p => { p.Hips += new Vec3(0, -0.05f, 0); Poses.Arm(p, Limb.Front, 30, 60, 40); for (int f = 0; f < 2; f++) p.FootFree[f] += new Vec3(0, 0.25f, 0); });
        // The tuck lifts both feet by 0.25 and the last key takes 0.15 back, leaving them 0.1
        // above their running height, ready to land.
        yield return Make(r, "RunJump", 0.6f, WrapMode.Once, Keys((0, Run(0, 0.3f, 8)), (0.2f, jumpTuck), (0.6f, jumpTuck.With(p => { for (int f = 0; f < 2; f++) p.FootFree[f] += new Vec3(0, -0.15f, 0); }))));
        var drop = Poses.Ground(r, 0.15f, -60).With(p => { p.BoardInHand = 0f; p.Chest = Quat.Euler(30, 0, 0); });
        yield return Make(r, "RunEnd", 0.7f, WrapMode.Once, Keys((0, standOff), (0.35f, drop), (0.7f, ride)), Fps, (0.7f, "RunEnd"));

        // Menu poses.
        var pose = Poses.Ride(r, 0.03f).With(p =>
        {
            p.Head = Quat.Euler(0, -8, 0);
            p.Chest = Quat.Euler(0, -10, 2);
            p.HipsRot = Quat.Euler(0, -45, -2);
            p.FootYaw[0] = -40; p.FootYaw[1] = -30;
            Poses.Arm(p, Limb.Front, 40, 0, 95);
            p.HandReach[0] = 1f; p.HandOnBoard[0] = 0f;
            // The hand's height is taken from the rig's hips, so it stays at the waist on either
            // body.
            p.HandAt[0] = new Vec3(-0.2f, r.BindPositions[(int)Bone.Hips].Y + 0.04f, -0.02f);
            Poses.Arm(p, Limb.Back, 10, 5, 15);
        });
        var pose2 = pose.With(p => { p.Head = Quat.Euler(0, 6, 4); p.Hips += new Vec3(0, -0.01f, 0); });
        yield return Make(r, "Pose", 3f, WrapMode.Loop, Keys((0, pose), (1.5f, pose2), (3f, pose)));
        var tired = Poses.Ride(r, 0.18f).With(p =>
        {
            p.Spine = Quat.Euler(20, 0, 0); p.Chest = Quat.Euler(25, 0, 0); p.Head = Quat.Euler(15, 0, 0);
            for (int s = 0; s < 2; s++) { p.HandReach[s] = 1f; p.HandOnBoard[s] = 0f; p.HandAt[s] = new Vec3(s == 0 ? -0.2f : 0.2f, 0.62f, 0.12f); }
        });
        yield return Make(r, "PoseTired", 1.6f, WrapMode.Loop, Keys((0, tired), (0.8f, Breathe(tired, 2)), (1.6f, tired)));

        var coffin = Poses.Coffin(r);
        yield return Make(r, "Coffin", 2f, WrapMode.Loop, Keys((0, coffin), (1, coffin.With(p => p.Head = Quat.Euler(-30, 8, 0))), (2, coffin)));
        var sitUp = coffin.With(p => { p.HipsRot = Quat.Euler(-60, -90, 0); p.Hips += new Vec3(0, 0.05f, 0); for (int s = 0; s < 2; s++) p.HandReach[s] = 0f; });
        yield return Make(r, "CoffinReturn", 1.0f, WrapMode.Once, Keys((0, coffin), (0.45f, sitUp), (1f, ride)), Fps, (1f, "CoffinEnd"));
        // Differs from the looping "Coffin" only in case, so clip names must be compared
        // case-sensitively. This one is the entry into the pose and takes the tricks' length.
        yield return Make(r, "coffin", Move.Length, WrapMode.Once, Keys((0, crouch), (0.1f, Poses.Ride(r, 0.05f)), (0.35f, coffin), (1f, coffin)), Fps);

        // Grinds (looping balance on the rail).
        foreach (var (name, change) in Grinds)
        {
            var g = Poses.Ride(r, 0.15f).With(change);
            // Changes only the chest and arms, so the board and the feet's places on it stay still
            // while the body sways.
            var g2 = g.With(p => { p.Chest *= Quat.Euler(3, 0, 4); Poses.Arm(p, Limb.Front, 55, 15, 25); Poses.Arm(p, Limb.Back, 45, -10, 30); });
            yield return Make(r, name, 1.2f, WrapMode.Loop, Keys((0, g), (0.6f, g2), (1.2f, g)));
        }

        // The lambda captures m, which is a fresh variable in each pass, so every clip samples its
        // own move.
        foreach (var m in TrickMoves.All)
            yield return Make(r, m.Name, Move.Length, WrapMode.Once, t => m.PoseAt(r, t), TrickFps);
    }

    /// <summary>
    /// Eases from a shallow riding stance into p and stops there, with no way back in the clip.
    /// </summary>
    private static AnimationClip Hold(Rig r, string name, BodyPose p) =>
        Make(r, name, 0.3f, WrapMode.Once, Keys((0, Poses.Ride(r, 0.06f)), (0.3f, p)));

    /// <summary>
    /// Each change is applied to a clone of the riding pose and receives no rig, so its numbers
    /// serve every body alike.
    /// </summary>
    private static readonly (string, Action<BodyPose>)[] Grinds =
    {
        ("Grind", p => Poses.Arms(p, 50, 10, 25)),
        ("GrindNose", p =>
        {
            p.BoardRot = Quat.Euler(14, 0, 0);
            // The same pivot as in BrakeTail, here about the nose: the nose keeps its place and
            // the tail rises. GrindTail mirrors it.
            p.Board = Rig.BoardBindRotation * (Move.Nose - Quat.Euler(14, 0, 0) * Move.Nose);
            p.Hips += new Vec3(-0.1f, 0, 0); p.Chest = Quat.Euler(10, 0, 6); Poses.Arms(p, 45, 20, 25);
        }),
        ("GrindTail", p =>
        {
            p.BoardRot = Quat.Euler(-14, 0, 0);
            p.Board = Rig.BoardBindRotation * (Move.Tail - Quat.Euler(-14, 0, 0) * Move.Tail);
            p.Hips += new Vec3(0.1f, 0, 0); p.Chest = Quat.Euler(6, 0, -6); Poses.Arms(p, 45, 20, 25);
        }),
        ("GrindDark", p =>
        {
            p.BoardRot = Quat.Euler(0, 0, 180);
            p.Board = new Vec3(0, 0.11f, 0);
            // Foot places follow the board's axes, and rolled by 180° its −y points up, so y =
            // −0.014 puts the feet on the upturned underside.
            p.FootBoard[0] = new Vec3(0, -0.014f, 0.12f); p.FootBoard[1] = new Vec3(0, -0.014f, -0.12f);
            Poses.Arms(p, 55, 15, 20);
        }),
        ("GrindPrimo", p =>
        {
            p.BoardRot = Quat.Euler(0, 0, 90);
            p.Board = new Vec3(0, 0.1f, 0);
            // Rolled by 90°, the board's +x points up, so the feet stand on its toe edge.
            p.FootBoard[0] = new Vec3(0.106f, 0, 0.16f); p.FootBoard[1] = new Vec3(0.106f, 0, -0.16f);
            p.Hips += new Vec3(0, 0.05f, 0); Poses.Arms(p, 70, 0, 15);
        }),
        ("GrindCasper", p =>
        {
            p.BoardRot = Quat.Euler(-25, 0, 180);
            p.Board = new Vec3(0, 0.12f, 0);
            // On the flipped board the front foot rests on the underside (−y, now up), while the
            // back foot at +y sits beneath the tail.
            p.FootBoard[0] = new Vec3(0, -0.014f, 0.16f); p.FootBoard[1] = new Vec3(0, 0.02f, -0.3f);
            Poses.Arms(p, 50, 25, 30);
        }),
    };
}
