namespace Kerbhopper.Engine;

/// <summary>
/// Game time as the game reads it: scaled seconds since the world started, this frame's or this physics step's
/// length, the time scale and the frame and step counts. Everything in a world that moves with time reads its
/// world's clock; real time (for rules in hours and minutes) comes from the world's wall clock.
/// </summary>
public interface IGameClock
{
    /// <summary>Scaled game seconds since the world started.</summary>
    double Time { get; }
    /// <summary>Scaled seconds of the current frame; inside a physics step, the step length.</summary>
    float DeltaTime { get; }
    /// <summary>Real seconds the current frame claims (before the time scale and the catch-up cap).</summary>
    float UnscaledDeltaTime { get; }
    /// <summary>Unscaled seconds since the world started.</summary>
    double UnscaledTime { get; }
    /// <summary>Game speed factor (1 normal; the trick draw runs at 0.3; never below 0).</summary>
    float TimeScale { get; set; }
    /// <summary>Frames run so far.</summary>
    int FrameCount { get; }
    /// <summary>Physics steps run so far.</summary>
    long FixedStepCount { get; }
    /// <summary>True while the world runs a physics step.</summary>
    bool InFixedStep { get; }
}

/// <summary>A world's clock: fixed-step accumulation, frame time and the time scale.</summary>
public sealed class GameClock : IGameClock
{
    /// <summary>The length of one physics step: 0.02 s (50 Hz).</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The most frame time one frame may feed to the physics (the catch-up cap).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    private float _timeScale = 1f;
    /// <summary>A factor below 0 stops time; one that is not a finite number is refused (it would stop or hang the physics for good).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = !float.IsFinite(value)
            ? throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be a finite number")
            : MathF.Max(value, 0f);
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled seconds of the current frame, also inside a physics step.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Game seconds the physics has stepped through.</summary>
    public double FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    private double _accumulator;

    /// <summary>Starts a frame of <paramref name="unscaledDt"/> seconds and returns how many physics steps it owes.</summary>
    internal int BeginFrame(float unscaledDt)
    {
        // A frame that claims no real time (negative, or a broken timer's NaN or infinity) advances nothing.
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        float capped = MathF.Min(unscaledDt, MaxDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        FrameDeltaTime = capped * _timeScale;
        UnscaledTime += unscaledDt;
        Time += FrameDeltaTime;
        FrameCount++;
        _accumulator += FrameDeltaTime;
        int steps = 0;
        const double eps = 1e-7;
        while (_accumulator + eps >= FixedDeltaTime)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }
}
