namespace Kerbhopper.Engine;

/// <summary>The running world's clock, read the way game code reads it.</summary>
public static class Time
{
    /// <summary>The length of one physics step: 0.02 s (50 Hz).</summary>
    public const float FixedDeltaTime = 0.02f;

    private static World W => World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Scaled seconds of the current frame; inside a physics step, the step length.</summary>
    public static float DeltaTime => W.Clock.InFixedStep ? FixedDeltaTime : W.Clock.DeltaTime;
    public static float UnscaledDeltaTime => W.Clock.UnscaledDeltaTime;
    /// <summary>Scaled game time since the world started.</summary>
    public static float TimeSinceStart => (float)W.Clock.Time;
    public static double TimeSinceStartDouble => W.Clock.Time;
    public static float UnscaledTime => (float)W.Clock.UnscaledTime;
    public static int FrameCount => W.Clock.FrameCount;
    public static long FixedStepCount => W.Clock.FixedStepCount;
    public static bool InFixedStep => W.Clock.InFixedStep;

    /// <summary>Game speed factor (1 normal; the trick draw runs at 0.3).</summary>
    public static float TimeScale
    {
        get => W.Clock.TimeScale;
        set => W.Clock.TimeScale = value;
    }
}

/// <summary>Per-world time keeping: fixed-step accumulation, frame time and the time scale.</summary>
public sealed class Clock
{
    /// <summary>The most frame time one frame may feed to the physics (the catch-up cap).</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    private double _accumulator;

    /// <summary>Starts a frame of <paramref name="unscaledDt"/> seconds and returns how many physics steps it owes.</summary>
    internal int BeginFrame(float unscaledDt)
    {
        if (unscaledDt < 0f) unscaledDt = 0f;
        float capped = MathF.Min(unscaledDt, MaxDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = capped * _timeScale;
        UnscaledTime += unscaledDt;
        Time += DeltaTime;
        FrameCount++;
        _accumulator += DeltaTime;
        int steps = 0;
        const double eps = 1e-7;
        while (_accumulator + eps >= Kerbhopper.Engine.Time.FixedDeltaTime)
        {
            _accumulator -= Kerbhopper.Engine.Time.FixedDeltaTime;
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }
}
