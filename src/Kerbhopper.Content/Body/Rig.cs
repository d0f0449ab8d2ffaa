using System.Numerics;
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>The bones of the shared humanoid skeleton, in the order every skinned part lists them.</summary>
public enum Bone
{
    Hips, Spine, Chest, Neck, Head,
    ShoulderL, UpperArmL, LowerArmL, HandL,
    ShoulderR, UpperArmR, LowerArmR, HandR,
    UpperLegL, LowerLegL, FootL,
    UpperLegR, LowerLegR, FootR,
    Board,
}

/// <summary>
/// One set of proportions for the shared skeleton. Bones hang from the node "Armature", which turns the
/// body to face the model's +x (the toe edge of the board: a regular rider, left foot at the nose, +z).
/// Inside the armature the body faces +z and its left is −x; every bone's bind rotation is the identity
/// except the board's, which turns back so that the board's own axes are the model's (z nose, x toe edge).
/// </summary>
public sealed class Rig
{
    public const string ArmatureNode = "Armature";
    public static readonly int BoneCount = Enum.GetValues<Bone>().Length;
    public static readonly Quat ArmatureRotation = Quat.Euler(0, 90, 0);
    public static readonly Quat BoardBindRotation = Quat.Euler(0, -90, 0);
    /// <summary>Height of the deck's top above the ground.</summary>
    public const float DeckTop = 0.1f;

    private static readonly Bone?[] s_parent =
    {
        null, Bone.Hips, Bone.Spine, Bone.Chest, Bone.Neck,
        Bone.Chest, Bone.ShoulderL, Bone.UpperArmL, Bone.LowerArmL,
        Bone.Chest, Bone.ShoulderR, Bone.UpperArmR, Bone.LowerArmR,
        Bone.Hips, Bone.UpperLegL, Bone.LowerLegL,
        Bone.Hips, Bone.UpperLegR, Bone.LowerLegR,
        null,
    };

    public string Name { get; }
    /// <summary>Bind offset of each bone from its parent (armature space for the roots).</summary>
    public Vec3[] Offsets { get; } = new Vec3[BoneCount];
    /// <summary>Bind position of each bone in armature space.</summary>
    public Vec3[] BindPositions { get; } = new Vec3[BoneCount];
    public string[] Paths { get; } = new string[BoneCount];

    public float ThighLength => -Offsets[(int)Bone.LowerLegL].Y;
    public float ShinLength => -Offsets[(int)Bone.FootL].Y;
    public float UpperArmLength => -Offsets[(int)Bone.LowerArmL].Y;
    public float ForearmLength => -Offsets[(int)Bone.HandL].Y;
    /// <summary>Ankle height above the sole.</summary>
    public float AnkleHeight { get; }
    /// <summary>Scale of widths (body thickness) against the man's.</summary>
    public float Girth { get; }
    public float HeadRadius { get; }

    public static readonly Rig Man = new("man", 1f, 1f, 1f, 1f);
    public static readonly Rig Woman = new("woman", 0.95f, 0.9f, 1.06f, 0.96f);

    private Rig(string name, float height, float shoulders, float hips, float girth)
    {
        Name = name;
        Girth = girth;
        AnkleHeight = 0.065f * height;
        HeadRadius = 0.15f * (0.5f + 0.5f * height);
        float leg = 0.4f * height, shin = 0.39f * height;
        float hipY = DeckTop + AnkleHeight + leg + shin + 0.06f * height;
        Set(Bone.Hips, new(0, hipY, 0));
        Set(Bone.Spine, new(0, 0.1f * height, 0));
        Set(Bone.Chest, new(0, 0.2f * height, 0));
        Set(Bone.Neck, new(0, 0.24f * height, 0));
        Set(Bone.Head, new(0, 0.09f * height, 0));
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            int o = side * 4;
            Set(Bone.ShoulderL + o, new(s * 0.06f * shoulders, 0.19f * height, 0));
            Set(Bone.UpperArmL + o, new(s * 0.13f * shoulders, 0, 0));
            Set(Bone.LowerArmL + o, new(0, -0.29f * height, 0));
            Set(Bone.HandL + o, new(0, -0.27f * height, 0));
            int l = side * 3;
            Set(Bone.UpperLegL + l, new(s * 0.095f * hips, -0.06f * height, 0));
            Set(Bone.LowerLegL + l, new(0, -leg, 0));
            Set(Bone.FootL + l, new(0, -shin, 0));
        }
        Set(Bone.Board, new(0, DeckTop, 0));
        for (int i = 0; i < BoneCount; i++)
        {
            var p = s_parent[i];
            BindPositions[i] = p == null ? Offsets[i] : BindPositions[(int)p] + Offsets[i];
            Paths[i] = p == null ? ArmatureNode + "/" + (Bone)i : Paths[(int)p] + "/" + (Bone)i;
        }
    }

    private void Set(Bone b, Vec3 o) => Offsets[(int)b] = o;

    public static Bone? Parent(Bone b) => s_parent[(int)b];

    /// <summary>Bind rotation of a bone relative to its parent.</summary>
    public static Quat BindRotation(Bone b) => b == Bone.Board ? BoardBindRotation : Quat.Identity;

    /// <summary>The skinning bind poses: armature space into each bone's space.</summary>
    public Matrix4x4[] BindPoses()
    {
        var m = new Matrix4x4[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var world = Matrix4x4.CreateFromQuaternion(i == (int)Bone.Board ? BoardBindRotation : Quat.Identity) * Matrix4x4.CreateTranslation(BindPositions[i]);
            Matrix4x4.Invert(world, out m[i]);
        }
        return m;
    }

    /// <summary>Builds the bone nodes under a model root and returns them in bone order.</summary>
    public Transform[] BuildBones(SceneObject root)
    {
        var arm = new SceneObject(ArmatureNode, root.Transform) ;
        arm.Transform.LocalRotation = ArmatureRotation;
        var t = new Transform[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var p = s_parent[i];
            var o = new SceneObject(((Bone)i).ToString(), p == null ? arm.Transform : t[(int)p]);
            o.Transform.LocalPosition = Offsets[i];
            o.Transform.LocalRotation = BindRotation((Bone)i);
            t[i] = o.Transform;
        }
        return t;
    }
}
