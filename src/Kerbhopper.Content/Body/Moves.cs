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

    /// <summary>The board turns in this trick (a flip, a shove-it, a varial, a wrap): the feet leave it while it does.</summary>
    public bool TurnsTheBoard => FeetOff;
    /// <summary>From when to when (clip time) the board turns.</summary>
    public (float from, float to) TurnWindow => Spins.Count == 0 ? (0f, 0f) : (Spins.Min(x => x.from), Spins.Max(x => x.to));
    /// <summary>The grabs: which hand holds which board spot (board frame) over which window.</summary>
    public IReadOnlyList<(Limb hand, Vec3 spot, float from, float to)> GrabSpots => Grabs;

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
    public Move Shove(float halfTurns, float from = AirFrom, float to = AirTo)
    {
        Spins.Add((from, to, 180 * halfTurns, 0, 0, Vec3.Zero));
        if (Flick == null) { Flick = Limb.Back; FlickDir = new Vec3(halfTurns > 0 ? -0.1f : 0.1f, 0.03f, -0.05f); }
        FeetOff = true; // the board spins under the feet, not with them
        return this;
    }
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

    /// <summary>
    /// The board's outline in its own frame (z nose, x toe edge, y up from the grip): the deck's corners, its kicked
    /// tips, and the wheels' outer rims below it. A turning board keeps clear of the feet by all of these.
    /// </summary>
    public static readonly IReadOnlyList<Vec3> BoardOutline = BuildOutline();

    private static Vec3[] BuildOutline()
    {
        var pts = new List<Vec3>();
        foreach (float x in new[] { -0.105f, 0f, 0.105f })
        {
            foreach (float z in new[] { -0.27f, -0.135f, 0f, 0.135f, 0.27f }) { pts.Add(new(x, 0.003f, z)); pts.Add(new(x, -0.012f, z)); }
            foreach (float z in new[] { -0.4f, 0.4f }) pts.Add(new(x, 0.05f, z));
        }
        foreach (float x in new[] { -0.11f, -0.078f, 0.078f, 0.11f })
            foreach (float z in new[] { -0.205f, 0.205f })
                foreach (float y in new[] { -0.1f, -0.044f }) { pts.Add(new(x, y, z)); pts.Add(new(x, -0.072f, z + (y < -0.07f ? 0.028f : -0.028f))); }
        return pts.ToArray();
    }

    /// <summary>How far above the feet's stance points the soles keep from the turning board (m).</summary>
    public const float FeetClearance = 0.05f;

    private float[]? _feetAbove;

    /// <summary>
    /// For each foot, how high (armature y, above the board's resting height, before the jump's lift) the sole must be
    /// over the spin window so that no part of the turning board comes up into it: the highest outline point under
    /// the foot at any moment of the turn, plus the clearance.
    /// </summary>
    private float[] FeetAbove(Rig rig)
    {
        if (_feetAbove != null) return _feetAbove;
        var above = new float[2];
        if (Spins.Count == 0) return _feetAbove = above;
        float from = Spins.Min(s => s.from), to = Spins.Max(s => s.to);
        var stance = new BodyPose().FootBoard;
        for (int i = 0; i <= 60; i++)
        {
            float t = Mathx.Lerp(from, to, i / 60f);
            var (q, off) = BoardTurn(t);
            var rot = Rig.BoardBindRotation * q;
            var origin = Rig.BoardBindRotation * off;
            for (int f = 0; f < 2; f++)
            {
                var foot = Rig.BoardBindRotation * stance[f];
                foreach (var o in BoardOutline)
                {
                    var w = origin + rot * o;
                    float dx = w.X - foot.X, dz = w.Z - foot.Z;
                    if (dx * dx + dz * dz > FootReach * FootReach) continue;
                    above[f] = MathF.Max(above[f], w.Y + FeetClearance);
                }
            }
        }
        return _feetAbove = above;
    }

    /// <summary>How far from a foot's stance point (m, across the ground) a part of the board counts as under its sole.</summary>
    private const float FootReach = 0.17f;

    /// <summary>The board's turn at a time, in its own frame (the pop, the spins and the tweaks), with the offset that keeps each turn about its pivot.</summary>
    private (Quat rot, Vec3 offset) BoardTurn(float t)
    {
        var off = Vec3.Zero;
        float pop = 22f * Bump(t, 0f, 0.16f);
        var q = Quat.Euler(-pop, 0, 0);
        off += Tail - q * Tail;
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
        return (q, off);
    }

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
        var (q, off) = BoardTurn(t);
        p.BoardRot = q;
        p.Board = Rig.BoardBindRotation * off + new Vec3(0, lift, 0);

        // Feet: off the board over the spin window, high enough that no part of the turning board (its tips, its
        // wheels) comes up into the soles, back on it for the catch. The flicking foot kicks out to the side the flip
        // goes and stays out while the board turns, which is what tells a kickflip from a heelflip.
        if (FeetOff)
        {
            float from = Spins.Min(s => s.from), to = Spins.Max(s => s.to);
            // Up before the board turns far, down once it is level again.
            float off01 = MathF.Min(Ease(t, from - 0.06f, from + 0.02f), 1f - Ease(t, to - 0.01f, to + 0.07f));
            var above = FeetAbove(rig);
            for (int f = 0; f < 2; f++)
            {
                float sole = MathF.Max(0.1f, above[f]);
                var hover = rig.BindPositions[(int)Bone.Board] + new Vec3(0, lift + sole + rig.AnkleHeight, 0) + Rig.BoardBindRotation * p.FootBoard[f];
                if (Flick.HasValue && (int)Flick.Value == f) hover += Rig.BoardBindRotation * FlickDir * Hold(t, from - 0.02f, from + (to - from) * 0.7f) * 2f;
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
        if (fold > 0f)
        {
            // Feet hovering clear of a turning board go up with it; kicked feet stay where the kick put them.
            var carried = new bool[2];
            for (int f = 0; f < 2; f++) carried[f] = FeetOff && !Kicks.Any(k => (int)k.foot == f && Hold(t, k.from, k.to) > 0f);
            PullBoardToHands(rig, p, carried);
        }
        return p;
    }

    /// <summary>
    /// A grab holds the board where its name says. When the spot lies beyond the arm's reach the skater brings the
    /// board to the hand as skaters do: up to it (the legs tucking with it, the chest bending down once the tuck is as
    /// deep as it goes), a little toward it, and for a spot at the nose or the tail by tipping that end up to the hand.
    /// </summary>
    private static void PullBoardToHands(Rig rig, BodyPose p, bool[] carried)
    {
        float bent = 0f, tipped = 0f;
        var start = p.Board;
        for (int pass = 0; pass < 12; pass++)
        {
            var solved = p.Solve(rig);
            var (bp, br) = p.BoardFrame(rig);
            var pull = Vec3.Zero;
            float tip = 0f;
            int holding = 0;
            for (int h = 0; h < 2; h++)
            {
                float w = p.HandReach[h] * Mathx.Clamp01(p.HandOnBoard[h]);
                if (w <= 0.01f) continue;
                var spot = p.HandAt[h];
                var at = bp + br * spot;
                var shoulder = solved.Positions[(int)Bone.UpperArmL + h * 4];
                var aim = at + (shoulder - at).Normalized * PalmLength;
                var miss = (solved.Positions[(int)Bone.HandL + h * 4] - aim) * w;
                pull += miss;
                holding++;
                // An end of the board out of reach along it: tip that end toward the hand.
                float along = (Quat.Inverse(br) * miss).Z;
                if (MathF.Abs(spot.Z) > 0.25f && MathF.Sign(along) == -MathF.Sign(spot.Z))
                    tip += -MathF.Sign(spot.Z) * MathF.Abs(along) / MathF.Abs(spot.Z) * Mathx.Rad2Deg * 0.6f;
            }
            if (holding == 0 || pull.Magnitude < 0.005f) return;
            var board = p.Board + pull / holding;
            // Across the ground only a little: the legs stay under the body.
            var slide = new Vec3(board.X - start.X, 0f, board.Z - start.Z);
            if (slide.Magnitude > MaxSlide) slide = slide.Normalized * MaxSlide;
            board = new Vec3(start.X + slide.X, board.Y, start.Z + slide.Z);
            // No higher than the legs can tuck: the board stays under the hips, and the body bends down for the rest.
            float highest = p.Hips.Y + rig.BindPositions[(int)Bone.Hips].Y - rig.BindPositions[(int)Bone.Board].Y - TuckBelowHips;
            if (board.Y > highest)
            {
                if (bent < MaxExtraBend) { float b = MathF.Min((board.Y - highest) * BendPerMetre, MaxExtraBend - bent); p.Chest = p.Chest * Quat.Euler(b, 0, 0); bent += b; }
                board.Y = highest;
            }
            tip = Mathx.Clamp(tip / holding, -MaxTip - tipped, MaxTip - tipped);
            if (MathF.Abs(tip) > 0.01f) { p.BoardRot = p.BoardRot * Quat.Euler(tip, 0, 0); tipped += tip; }
            // Feet hovering clear of a flip go along, so the board comes no nearer to them.
            var moved = board - p.Board;
            for (int f = 0; f < 2; f++) if (carried[f]) p.FootFree[f] += moved * (1f - Mathx.Clamp01(p.FootOnBoard[f]));
            p.Board = board;
        }
    }

    /// <summary>How far a grab brings the board across the ground toward the hand, m, and how far it tips an end up, degrees.</summary>
    private const float MaxSlide = 0.1f, MaxTip = 40f;

    /// <summary>From the wrist to the grabbing fingers, m.</summary>
    private const float PalmLength = 0.06f;
    /// <summary>In the deepest tuck the board stays this far under the hips, m.</summary>
    private const float TuckBelowHips = 0.12f;
    /// <summary>Past the deepest tuck the chest bends down this many degrees per metre still missing, at most <see cref="MaxExtraBend"/>.</summary>
    private const float BendPerMetre = 120f, MaxExtraBend = 30f;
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
