namespace Kerbhopper.Engine;

/// <summary>
/// Runs a world without a window: frames of a fixed frame time (1/60 s unless told otherwise) as fast as
/// the machine allows, for a number of frames, a span of time or until a condition holds. Tests,
/// benchmarks and scripted runs drive the game through it; input is fed through the world's
/// <see cref="World.Input"/> before a frame, as a windowed host would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public World World { get; }

    /// <summary>Real seconds each frame claims to have taken.</summary>
    public float FrameTime { get; set; }

    /// <summary>Frames run by this host so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Creates a new world and makes it the current one.</summary>
    public HeadlessHost(float frameTime = DefaultFrameTime) : this(new World(), frameTime) { }

    /// <summary>Drives an existing world (made current).</summary>
    public HeadlessHost(World world, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame must take some time.");
        World = world.MakeCurrent();
        FrameTime = frameTime;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        World.MakeCurrent();
        World.Input.BeginFrame();
        // Game time runs faster than the clock: outside work in flight (a request) finishes before the next frame.
        World.MainThread.WaitForOutstandingWork(TimeSpan.FromSeconds(12));
        World.Tick(FrameTime);
        FramesRun++;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) frame time have passed.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>
    /// Runs frames until the condition holds after a frame, at most <paramref name="maxFrames"/>;
    /// true when it came to hold. The condition is checked first, so one already true costs no frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; ; i++)
        {
            if (condition()) return true;
            if (i >= maxFrames) return false;
            Step();
        }
    }

    /// <summary>Shuts the world down.</summary>
    public void Dispose() => World.Shutdown();
}
