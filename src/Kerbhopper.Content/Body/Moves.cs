using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>Which hand or foot: the front one (left, at the nose) or the back one (right, at the tail).</summary>
public enum Limb { Front = 0, Back = 1 }

/// <summary>
/// The words the trick clips are written in. A trick is a pop, an air phase and a catch: board rotations about
/// its own axes (flip about the long axis, shove-it about the vertical, end-over-end about the width, each with
/// a turn count and a window), hand-to-board grabs, leg kicks off the board, board tweaks and body shapes.
/// Every jump clip pops by 0.1, does its trick by about 0.5, catches by 0.6 and then holds a ready-to-land pose.
/// </summary>
public sealed class Move
{
    public const float Length = 1f;
    public const float AirFrom = 0.12f, AirTo = 0.5f, Catch = 0.6f;

    public string Name { get; }
    internal readonly List<(float from, float to, float yaw, float pitch, float roll, Vec3 pivot)> Spins = new();
    internal readonly List<(Limb hand, Vec3 spot, float from, float to)> Grabs = new();
    internal readonly List<(Limb foot, Vec3 offset, float from, float to)> Kicks = new();
    internal readonly List<(float from, float to, Vec3 euler, Vec3 pivot)> Tweaks = new();
    internal readonly List<(float from, float to, Action<BodyPose, float> shape)> Shapes = new();
    internal float Lift = 0.3f;
    internal Limb? Flick;
    internal Vec3 FlickDir;
    internal bool FeetOff;

    public Move(string name) { Name = name; }

    // Board spots in the board's frame (z nose, x toe edge).
    public static readonly Vec3 Nose = new(0, 0.01f, 0.37f), Tail = new(0, 0.01f, -0.37f);
    public static readonly Vec3 ToeMid = new(0.12f, -0.01f, 0.0f), HeelMid = new(-0.12f, -0.01f, 0.0f);
    public static readonly Vec3 ToeFront = new(0.12f, -0.01f, 0.1f), HeelFront = new(-0.12f, -0.01f, 0.1f);
    public static readonly Vec3 HeelBack = new(-0.12f, -0.01f, -0.14f), ToeBack = new(0.12f, -0.01f, -0.12f);
    public static readonly Vec3 BackFoot = new(0, 0, -0.22f), FrontFoot = new(0, 0, 0.2f);

    /// <summary>Kickflips (positive turns) roll the heel edge up; heelflips (negative) the toe edge.</summary>
    public Move Flip(float turns, float from = AirFrom, float to = AirTo) => Spin(0, 0, -360 * turns, from, to, turns >= 0 ? Limb.Front : Limb.Front, turns >= 0 ? new Vec3(-0.13f, 0.02f, 0.1f) : new Vec3(0.13f, 0.02f, 0.1f));
    public Move Heel(float turns, float from = AirFrom, float to = AirTo) => Flip(-turns, from, to);
    /// <summary>Shove-it: positive half-turns backside (the tail swings behind), negative frontside.</summary>
    public Move Shove(float halfTurns, float from = AirFrom, float to = AirTo) { Spins.Add((from, to, 180 * halfTurns, 0, 0, Vec3.Zero)); if (Flick == null) { Flick = Limb.Back; FlickDir = new Vec3(halfTurns > 0 ? -0.1f : 0.1f, 0.03f, -0.05f); } return this; }
    /// <summary>End over end about the board's width: positive nose down first, negative nose up; about a pivot on the board.</summary>
    public Move Wrap(float turns, Vec3 pivot, float from = AirFrom, float to = AirTo) { Spins.Add((from, to, 0, 360 * turns, 0, pivot)); return this; }
    /// <summary>Shove-it and flip at once (varials, 360 flips, hardflips, laser flips…).</summary>
    public Move Varial(float halfTurns, float flipTurns, float from = AirFrom, float to = AirTo) =>
        Spin(180 * halfTurns, 0, -360 * flipTurns, from, to, Limb.Front, flipTurns >= 0 ? new Vec3(-0.12f, 0.02f, 0.08f) : new Vec3(0.12f, 0.02f, 0.08f));

    public Move Spin(float yaw, float pitch, float roll, float from, float to, Limb? flick = null, Vec3 flickDir = default, Vec3 pivot = default)
    {
        Spins.Add((from, to, yaw, pitch, roll, pivot));
        if (flick.HasValue && Flick == null) { Flick = flick; FlickDir = flickDir; }
        FeetOff = true;
        return this;
    }

    /// <summary>Flicks with the other foot than the spin words chose.</summary>
    public Move FlickWith(Limb foot, Vec3 dir) { Flick = foot; FlickDir = dir; FeetOff = true; return this; }

    public Move Grab(Limb hand, Vec3 spot, float from = 0.16f, float to = 0.48f) { Grabs.Add((hand, spot, from, to)); Lift = MathF.Max(Lift, 0.55f); return this; }
    /// <summary>A leg kicked off the board by an offset (armature space: x toward the tail, z toward the toe edge).</summary>
    public Move Kick(Limb foot, Vec3 offset, float from = 0.2f, float to = 0.46f) { Kicks.Add((foot, offset, from, to)); return this; }
    /// <summary>Tweaks the board (Euler degrees in its own frame) about a pivot, rising and falling over the window.</summary>
    public Move Tweak(Vec3 euler, Vec3 pivot = default, float from = 0.18f, float to = 0.48f) { Tweaks.Add((from, to, euler, pivot)); return this; }
    public Move Shape(Action<BodyPose, float> shape, float from = 0.18f, float to = 0.48f) { Shapes.Add((from, to, shape)); return this; }
    public Move High(float lift) { Lift = lift; return this; }

    // --- time shapes ---------------------------------------------------------------------------------
    public static float Ease(float t, float a, float b) => Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(a, b, t));
    /// <summary>0 outside the window, rising to 1 in its first fifth and falling in its last.</summary>
    public static float Hold(float t, float a, float b)
    {
        float edge = MathF.Max((b - a) * 0.2f, 0.03f);
        return MathF.Min(Ease(t, a, a + edge), 1f - Ease(t, b - edge, b));
    }
    public static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin(MathF.PI * (t - a) / (b - a));

    // --- the pose at a time --------------------------------------------------------------------------
    public BodyPose PoseAt(Rig rig, float t)
    {
        var p = Poses.Ride(rig, 0.12f);
        // Body: crouched at the start, extended by the pop, tucked in the air, ready at the catch.
        float crouch = t < 0.1f ? Mathx.Lerp(0.24f, 0.05f, Ease(t, 0f, 0.1f)) : Mathx.Lerp(0.06f, 0.12f, Ease(t, 0.45f, Catch));
        p.Hips = new Vec3(0, -crouch, 0);
        p.Chest = Quat.Euler(Mathx.Lerp(18f, 6f, Ease(t, 0f, 0.12f)), 0, 0);
        Poses.Arms(p, 30 + 15 * Bump(t, 0.05f, Catch), 10, 25);

        // Board: the pop (nose up about the tail), the lift and the spins.
        float lift = Lift * Bump(MathF.Min(t, Catch), 0.02f, Catch + 0.02f) + 0.02f * Bump(t, 0.5f, 0.75f);
        var q = Quat.Identity;
        var off = Vec3.Zero;
        float pop = 22f * Bump(t, 0f, 0.16f);
        var popQ = Quat.Euler(-pop, 0, 0);
        off += Tail - popQ * Tail;
        q = popQ;
        foreach (var (from, to, yaw, pitch, roll, pivot) in Spins.OrderBy(s => s.from))
        {
            float e = Ease(t, from, to);
            var sq = Quat.Euler(0, yaw * e, 0) * Quat.AngleAxis(pitch * e, Vec3.Right) * Quat.AngleAxis(roll * e, Vec3.Forward);
            off += q * (pivot - sq * pivot);
            q *= sq;
        }
        foreach (var (from, to, euler, pivot) in Tweaks)
        {
            float h = Hold(t, from, to);
            var tq = Quat.Euler(euler * h);
            off += q * (pivot - tq * pivot);
            q *= tq;
        }
        p.BoardRot = q;
        p.Board = Rig.BoardBindRotation * off + new Vec3(0, lift, 0);

        // Feet: off the board over the spin window, hovering where the board would be; a flick at the start.
        if (FeetOff)
        {
            float from = Spins.Min(s => s.from), to = Spins.Max(s => s.to);
            float off01 = Hold(t, from + 0.01f, to + 0.06f);
            for (int f = 0; f < 2; f++)
            {
                var hover = rig.BindPositions[(int)Bone.Board] + new Vec3(0, lift + 0.1f + rig.AnkleHeight, 0) + Rig.BoardBindRotation * p.FootBoard[f];
                if (Flick.HasValue && (int)Flick.Value == f) hover += Rig.BoardBindRotation * FlickDir * Bump(t, from - 0.02f, from + 0.16f) * 1.6f;
                p.FootFree[f] = hover;
                p.FootFreeRot[f] = Quat.Euler(f == 0 ? 20 : -10, f == 0 ? -8 : 8, 0);
                p.FootOnBoard[f] = 1f - off01;
            }
        }
        foreach (var (foot, offset, from, to) in Kicks)
        {
            int f = (int)foot;
            float h = Hold(t, from, to);
            var home = rig.BindPositions[(int)Bone.Board] + new Vec3(0, lift + rig.AnkleHeight, 0) + Rig.BoardBindRotation * p.FootBoard[f];
            p.FootFree[f] = home + offset;
            p.FootFreeRot[f] = Quat.Euler(offset.Y < -0.1f ? 35 : -20, 0, 0);
            p.FootOnBoard[f] = MathF.Min(p.FootOnBoard[f], 1f - h);
        }

        // Hands: a grab reaches the board spot; the body folds toward the board while it holds.
        float fold = 0f;
        foreach (var (hand, spot, from, to) in Grabs)
        {
            int h = (int)hand;
            float w = Hold(t, from, to);
            if (w <= p.HandReach[h]) continue;
            p.HandReach[h] = w;
            p.HandAt[h] = spot;
            p.HandOnBoard[h] = 1f;
            fold = MathF.Max(fold, w);
        }
        if (fold > 0f)
        {
            p.Chest = Quat.Slerp(p.Chest, Quat.Euler(36, 0, 0), fold);
            p.Spine = Quat.Slerp(p.Spine, Quat.Euler(18, 0, 0), fold);
            p.Head = Quat.Slerp(p.Head, Quat.Euler(-25, 0, 0), fold);
            p.Hips += new Vec3(0, -0.1f * fold, -0.05f * fold);
        }
        foreach (var (from, to, shape) in Shapes) { float w = Hold(t, from, to); if (w > 0f) shape(p, w); }
        return p;
    }
}

/// <summary>Base poses and body shapes shared by the clips.</summary>
public static class Poses
{
    /// <summary>Riding stance: feet on the bolts, knees bent by <paramref name="crouch"/> metres of hip drop.</summary>
    public static BodyPose Ride(Rig rig, float crouch)
    {
        var p = new BodyPose { Hips = new Vec3(0, -crouch, 0) };
        p.Chest = Quat.Euler(crouch * 40, 0, 0);
        p.Neck = Quat.Euler(0, -12, 0);
        p.Head = Quat.Euler(-crouch * 45 - 4, -26, 0);
        Arms(p, 12 + crouch * 60, 5, 20);
        return p;
    }

    /// <summary>Both arms: <paramref name="outward"/> from the sides, <paramref name="forward"/>, elbows bent.</summary>
    public static void Arms(BodyPose p, float outward, float forward, float elbow)
    {
        Arm(p, Limb.Front, outward, forward, elbow);
        Arm(p, Limb.Back, outward, forward, elbow);
    }

    public static void Arm(BodyPose p, Limb side, float outward, float forward, float elbow)
    {
        int s = (int)side;
        p.ArmUpper[s] = Quat.Euler(-forward, 0, s == 0 ? -outward : outward);
        p.ArmLower[s] = Quat.Euler(-elbow, 0, 0);
        p.HandReach[s] = 0f;
    }

    /// <summary>Standing on the ground (the board elsewhere): the feet a stride apart, facing the body's front.</summary>
    public static BodyPose Ground(Rig rig, float crouch, float yaw = 0f)
    {
        var p = Ride(rig, crouch + Rig.DeckTop);
        p.HipsRot = Quat.Euler(0, yaw, 0);
        p.Chest = Quat.Euler(4, 0, 0);
        p.Head = Quat.Identity;
        Arms(p, 8, 4, 14);
        var r = Quat.Euler(0, yaw, 0);
        for (int f = 0; f < 2; f++)
        {
            float sx = f == 0 ? -1 : 1;
            p.FootFree[f] = new Vec3(0, rig.AnkleHeight, 0) + r * new Vec3(sx * 0.12f, 0, 0.02f);
            p.FootFreeRot[f] = r * Quat.Euler(0, sx * 8, 0);
            p.FootOnBoard[f] = 0f;
        }
        return p;
    }

    /// <summary>Arms spread wide (balance, the cross of the christ air).</summary>
    public static void Spread(BodyPose p, float w)
    {
        for (int s = 0; s < 2; s++)
        {
            p.ArmUpper[s] = Quat.Slerp(p.ArmUpper[s], Quat.Euler(0, 0, s == 0 ? -88 : 88), w);
            p.ArmLower[s] = Quat.Slerp(p.ArmLower[s], Quat.Identity, w);
            p.HandReach[s] *= 1f - w;
        }
    }

    /// <summary>Lying on the back along the board, head at the tail, feet at the nose, arms crossed.</summary>
    public static BodyPose Coffin(Rig rig)
    {
        var p = new BodyPose();
        var lie = Quat.LookRotation(Vec3.Up, Vec3.Right);
        p.HipsRot = lie;
        var bind = rig.BindPositions[(int)Bone.Hips];
        p.Hips = new Vec3(-0.28f, Rig.DeckTop + 0.13f - bind.Y, 0);
        p.Head = Quat.Euler(-25, 0, 0);
        for (int f = 0; f < 2; f++)
        {
            p.FootFree[f] = new Vec3(-1.05f, Rig.DeckTop + 0.12f, f == 0 ? -0.07f : 0.07f);
            p.FootFreeRot[f] = Quat.LookRotation(Vec3.Up, Vec3.Right) * Quat.Euler(-70, 0, 0);
            p.FootOnBoard[f] = 0f;
        }
        for (int s = 0; s < 2; s++)
        {
            p.HandReach[s] = 1f;
            p.HandOnBoard[s] = 0f;
            p.HandAt[s] = new Vec3(0.08f, Rig.DeckTop + 0.27f, s == 0 ? 0.06f : -0.06f);
        }
        return p;
    }
}
