namespace Kerbhopper.Engine;

/// <summary>
/// The playback state of one clip on one model: time, speed and blend weight. <see cref="Time"/> counts
/// seconds since the clip started; a looping clip keeps counting past its length (its normalized time
/// then exceeds 1), a clip played once stops at its end and holds its last pose there.
/// </summary>
public sealed class AnimationState
{
    internal double time;
    /// <summary>Events at the current time fire on the next advance (set when the clip starts or its time is set).</summary>
    internal bool eventsInclusive = true;
    internal ClipBinding? binding;
    private readonly Animation _owner;

    internal AnimationState(Animation owner, AnimationClip clip)
    {
        _owner = owner;
        Clip = clip;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public WrapMode WrapMode => Clip.WrapMode;

    /// <summary>Playback speed factor (1 normal, 0 frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much of the pose this clip gives: rises from 0 to 1 over a cross-fade, 0 when not playing.</summary>
    public float Weight { get; internal set; }

    /// <summary>Seconds since the start. Setting it moves playback there without firing the events in between.</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            time = Math.Max(0.0, value);
            if (WrapMode == WrapMode.Once) time = Math.Min(time, Length);
            eventsInclusive = true;
        }
    }

    /// <summary>Time as a fraction of the length: 0 at the start, 1 at the end.</summary>
    public float NormalizedTime
    {
        get { float len = Length; return len > 0f ? (float)(time / len) : 0f; }
        set => Time = value * Length;
    }

    public bool IsPlaying => _owner.CurrentState == this;

    /// <summary>The time inside the clip that the pose is sampled at.</summary>
    internal float SampleTime
    {
        get
        {
            float len = Length;
            if (len <= 0f) return 0f;
            if (WrapMode == WrapMode.Once) return (float)Math.Min(time, len);
            return (float)(time % len);
        }
    }

    public override string ToString() => $"{Name} t={Time:0.###} speed={Speed}";
}

/// <summary>A local pose: position, rotation and scale.</summary>
internal struct BonePose
{
    public Vec3 Position;
    public Quat Rotation;
    public Vec3 Scale;

    public static BonePose Of(Transform t) => new() { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };

    public readonly void WriteTo(Transform t) => t.SetLocalPose(Position, Rotation, Scale);

    public static BonePose Blend(in BonePose a, in BonePose b, float w) => new()
    {
        Position = Vec3.LerpUnclamped(a.Position, b.Position, w),
        Rotation = Quat.SlerpUnclamped(a.Rotation, b.Rotation, w),
        Scale = Vec3.LerpUnclamped(a.Scale, b.Scale, w),
    };
}

/// <summary>A clip's curves resolved to one model's bones (once per clip per model).</summary>
internal sealed class ClipBinding
{
    public required int Version;
    /// <summary>Per curve of the clip: the bone, or none when the model lacks it.</summary>
    public required Transform?[] Bones;
    /// <summary>Per curve: the bone's bind pose.</summary>
    public required BonePose[] Bind;

    public int IndexOf(Transform bone)
    {
        for (int i = 0; i < Bones.Length; i++) if (Bones[i] == bone) return i;
        return -1;
    }
}
