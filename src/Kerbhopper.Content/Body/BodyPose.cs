using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>
/// A whole-body pose in armature space, as the clips are written: hips, spine and head rotations, each foot
/// planted on the board (a point in the board's own frame: z nose, x toe edge) or free at a point, each hand
/// free (arm angles) or reaching a point on the board or in space, and the board's offset and rotation.
/// Poses blend (<see cref="Lerp"/>) and solve to bone rotations with two-bone reaches (<see cref="Solve"/>).
/// </summary>
public sealed class BodyPose
{
    public Vec3 Hips;                      // offset from the bind position
    public Quat HipsRot = Quat.Identity;
    public Quat Spine = Quat.Identity, Chest = Quat.Identity, Neck = Quat.Identity, Head = Quat.Identity;
    public Quat[] Shoulder = { Quat.Identity, Quat.Identity };
    public Quat[] ArmUpper = { Quat.Euler(0, 0, -8), Quat.Euler(0, 0, 8) };
    public Quat[] ArmLower = { Quat.Euler(-20, 0, 0), Quat.Euler(-20, 0, 0) };
    public Quat[] HandRot = { Quat.Identity, Quat.Identity };
    /// <summary>0 the arm takes its angles, 1 the hand reaches <see cref="HandAt"/>.</summary>
    public float[] HandReach = { 0f, 0f };
    /// <summary>Where a reaching hand goes: a board point (weight <see cref="HandOnBoard"/>) or an armature point.</summary>
    public Vec3[] HandAt = { Vec3.Zero, Vec3.Zero };
    public float[] HandOnBoard = { 1f, 1f };
    /// <summary>Sole points on the board (board frame), the left (front) foot first.</summary>
    public Vec3[] FootBoard = { new(0, 0, 0.19f), new(0, 0, -0.2f) };
    /// <summary>Ankle points when the foot is off the board (armature space).</summary>
    public Vec3[] FootFree = { Vec3.Zero, Vec3.Zero };
    public Quat[] FootFreeRot = { Quat.Identity, Quat.Identity };
    /// <summary>1 the foot stands on the board, 0 at its free point.</summary>
    public float[] FootOnBoard = { 1f, 1f };
    /// <summary>Extra turn of each foot about the board's up axis (degrees).</summary>
    public float[] FootYaw = { -12f, 4f };
    public Vec3 Board;
    public Quat BoardRot = Quat.Identity;
    /// <summary>1 the board is carried in the right hand.</summary>
    public float BoardInHand;

    public BodyPose Clone()
    {
        var p = (BodyPose)MemberwiseClone();
        p.Shoulder = (Quat[])Shoulder.Clone(); p.ArmUpper = (Quat[])ArmUpper.Clone(); p.ArmLower = (Quat[])ArmLower.Clone();
        p.HandRot = (Quat[])HandRot.Clone(); p.HandReach = (float[])HandReach.Clone(); p.HandAt = (Vec3[])HandAt.Clone();
        p.HandOnBoard = (float[])HandOnBoard.Clone(); p.FootBoard = (Vec3[])FootBoard.Clone(); p.FootFree = (Vec3[])FootFree.Clone();
        p.FootFreeRot = (Quat[])FootFreeRot.Clone(); p.FootOnBoard = (float[])FootOnBoard.Clone(); p.FootYaw = (float[])FootYaw.Clone();
        return p;
    }

    public static BodyPose Lerp(BodyPose a, BodyPose b, float t)
    {
        if (t <= 0f) return a.Clone();
        if (t >= 1f) return b.Clone();
        var p = a.Clone();
        p.Hips = Vec3.Lerp(a.Hips, b.Hips, t);
        p.HipsRot = Quat.Slerp(a.HipsRot, b.HipsRot, t);
        p.Spine = Quat.Slerp(a.Spine, b.Spine, t); p.Chest = Quat.Slerp(a.Chest, b.Chest, t);
        p.Neck = Quat.Slerp(a.Neck, b.Neck, t); p.Head = Quat.Slerp(a.Head, b.Head, t);
        for (int i = 0; i < 2; i++)
        {
            p.Shoulder[i] = Quat.Slerp(a.Shoulder[i], b.Shoulder[i], t);
            p.ArmUpper[i] = Quat.Slerp(a.ArmUpper[i], b.ArmUpper[i], t);
            p.ArmLower[i] = Quat.Slerp(a.ArmLower[i], b.ArmLower[i], t);
            p.HandRot[i] = Quat.Slerp(a.HandRot[i], b.HandRot[i], t);
            p.HandReach[i] = Mathx.Lerp(a.HandReach[i], b.HandReach[i], t);
            p.HandAt[i] = Vec3.Lerp(a.HandAt[i], b.HandAt[i], t);
            p.HandOnBoard[i] = Mathx.Lerp(a.HandOnBoard[i], b.HandOnBoard[i], t);
            p.FootBoard[i] = Vec3.Lerp(a.FootBoard[i], b.FootBoard[i], t);
            p.FootFree[i] = Vec3.Lerp(a.FootFree[i], b.FootFree[i], t);
            p.FootFreeRot[i] = Quat.Slerp(a.FootFreeRot[i], b.FootFreeRot[i], t);
            p.FootOnBoard[i] = Mathx.Lerp(a.FootOnBoard[i], b.FootOnBoard[i], t);
            p.FootYaw[i] = Mathx.Lerp(a.FootYaw[i], b.FootYaw[i], t);
        }
        p.Board = Vec3.Lerp(a.Board, b.Board, t);
        p.BoardRot = Quat.Slerp(a.BoardRot, b.BoardRot, t);
        p.BoardInHand = Mathx.Lerp(a.BoardInHand, b.BoardInHand, t);
        return p;
    }

    /// <summary>The board's position and rotation in armature space.</summary>
    public (Vec3 pos, Quat rot) BoardFrame(Rig rig) =>
        (rig.BindPositions[(int)Bone.Board] + Board, Rig.BoardBindRotation * BoardRot);

    /// <summary>
    /// The result: local rotation of every bone, the hips' local position and the board's local pose, and where every
    /// bone ended up (armature space; a reaching hand's bone is its wrist).
    /// </summary>
    public readonly record struct Solved(Quat[] Local, Vec3 HipsPos, Vec3 BoardPos, Quat BoardLocal, Vec3[] Positions);

    public Solved Solve(Rig rig)
    {
        int n = Rig.BoneCount;
        var rot = new Quat[n];
        var pos = new Vec3[n];
        var local = new Quat[n];
        void Fk(Bone b, Quat l)
        {
            var p = Rig.Parent(b)!.Value;
            local[(int)b] = l;
            rot[(int)b] = rot[(int)p] * l;
            pos[(int)b] = pos[(int)p] + rot[(int)p] * rig.Offsets[(int)b];
        }
        var hipsPos = rig.BindPositions[(int)Bone.Hips] + Hips;
        pos[0] = hipsPos; rot[0] = HipsRot.Normalized; local[0] = rot[0];
        Fk(Bone.Spine, Spine); Fk(Bone.Chest, Chest); Fk(Bone.Neck, Neck); Fk(Bone.Head, Head);
        var (bp, br) = BoardFrame(rig);

        for (int side = 0; side < 2; side++)
        {
            // Legs.
            int l = side * 3;
            Bone thigh = Bone.UpperLegL + l, shin = Bone.LowerLegL + l, foot = Bone.FootL + l;
            pos[(int)thigh] = hipsPos + rot[0] * rig.Offsets[(int)thigh];
            var footOn = br * Quat.Euler(0, FootYaw[side], 0) * Quat.Inverse(Rig.BoardBindRotation);
            var onAnkle = bp + br * FootBoard[side] + br * new Vec3(0, rig.AnkleHeight, 0);
            float w = Mathx.Clamp01(FootOnBoard[side]);
            var ankle = Vec3.Lerp(FootFree[side], onAnkle, w);
            var footRot = Quat.Slerp(FootFreeRot[side], footOn, w);
            var pole = rot[0] * new Vec3(side == 0 ? -0.25f : 0.25f, 0, 1);
            var (r1, r2, knee) = TwoBone(pos[(int)thigh], ankle, rig.ThighLength, rig.ShinLength, pole, +1);
            Place(thigh, r1, rot[0]);
            pos[(int)shin] = knee; Place(shin, r2, rot[(int)thigh]);
            pos[(int)foot] = pos[(int)shin] + rot[(int)shin] * rig.Offsets[(int)foot];
            Place(foot, footRot, rot[(int)shin]);

            // Arms.
            int a = side * 4;
            Bone sh = Bone.ShoulderL + a, up = Bone.UpperArmL + a, low = Bone.LowerArmL + a, hand = Bone.HandL + a;
            Fk(sh, Shoulder[side]);
            Fk(up, ArmUpper[side]); Fk(low, ArmLower[side]); Fk(hand, HandRot[side]);
            float reach = Mathx.Clamp01(HandReach[side]);
            if (reach > 0f)
            {
                var target = Vec3.Lerp(HandAt[side], bp + br * HandAt[side], Mathx.Clamp01(HandOnBoard[side]));
                // The hand bone sits at the wrist; aim the wrist a palm short of the grab point.
                var shoulder = pos[(int)up];
                var armPole = rot[(int)Bone.Chest] * new Vec3(side == 0 ? -0.6f : 0.6f, -0.2f, -1f);
                var (u1, u2, elbow) = TwoBone(shoulder, target + (shoulder - target).Normalized * 0.06f, rig.UpperArmLength, rig.ForearmLength, armPole, -1);
                var upRot = Quat.Slerp(rot[(int)up], u1, reach);
                Place(up, upRot, rot[(int)sh]);
                pos[(int)low] = pos[(int)up] + rot[(int)up] * rig.Offsets[(int)low];
                var lowRot = Quat.Slerp(rot[(int)low], u2, reach);
                Place(low, lowRot, rot[(int)up]);
                pos[(int)hand] = pos[(int)low] + rot[(int)low] * rig.Offsets[(int)hand];
                Place(hand, rot[(int)low] * HandRot[side], rot[(int)low]);
            }
        }

        var boardPos = bp;
        var boardRot = br;
        if (BoardInHand > 0f)
        {
            var h = (int)Bone.HandR;
            var carryPos = pos[h] + rot[h] * new Vec3(0.0f, -0.08f, 0.02f);
            var carryRot = rot[h] * Quat.Euler(0, 0, 90) * Quat.Euler(0, 90, 0);
            float c = Mathx.Clamp01(BoardInHand);
            boardPos = Vec3.Lerp(bp, carryPos + carryRot * new Vec3(0, 0, 0.0f), c);
            boardRot = Quat.Slerp(br, carryRot, c);
        }
        return new Solved(local, hipsPos, boardPos, boardRot, pos);

        void Place(Bone b, Quat global, Quat parentGlobal)
        {
            rot[(int)b] = global;
            local[(int)b] = Quat.Inverse(parentGlobal) * global;
        }
    }

    /// <summary>
    /// A two-bone reach from <paramref name="root"/> toward <paramref name="target"/>, bending toward
    /// <paramref name="pole"/>. Returns the global rotations of the two bones (whose bind direction is −y; their z
    /// faces the bend for <paramref name="zToBend"/> +1, away from it for −1) and the middle joint.
    /// </summary>
    public static (Quat upper, Quat lower, Vec3 middle) TwoBone(Vec3 root, Vec3 target, float a, float b, Vec3 pole, int zToBend)
    {
        var d = target - root;
        float len = Mathx.Clamp(d.Magnitude, MathF.Abs(a - b) + 1e-3f, a + b - 1e-4f);
        var dir = d.SqrMagnitude > 1e-10f ? d.Normalized : Vec3.Down;
        var bend = pole - dir * Vec3.Dot(pole, dir);
        bend = bend.SqrMagnitude > 1e-8f ? bend.Normalized : Vec3.Cross(dir, Vec3.Right).Normalized;
        float cosA = Mathx.Clamp((a * a + len * len - b * b) / (2 * a * len), -1f, 1f);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        var mid = root + dir * (a * cosA) + bend * (a * sinA);
        var end = root + dir * len;
        var z = bend * zToBend;
        return (BoneRot(-(mid - root).Normalized, z), BoneRot(-(end - mid).Normalized, z), mid);
    }

    private static Quat BoneRot(Vec3 y, Vec3 zHint)
    {
        var z = zHint - y * Vec3.Dot(zHint, y);
        if (z.SqrMagnitude < 1e-8f) z = Vec3.Cross(Vec3.Right, y);
        return Quat.LookRotation(z.Normalized, y);
    }
}
