using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// One game install for a test: a fresh data folder and the world that keeps its preference store, key file and
/// game-state record there, made current for the test (and for the work the test starts). Nothing is shared with
/// the tests that run beside it. The world's shared random stream has a fixed seed, so a test meets the same
/// generated park and the same draws on every run.
/// </summary>
public abstract class StateFixture : IDisposable
{
    protected readonly string Dir;
    protected readonly List<string> LogLines = new();
    private readonly IDisposable _logCapture;

    /// <summary>The test's world.</summary>
    protected World World { get; }

    /// <param name="wallClock">Real time for the world; the system's unless the test moves time itself.</param>
    /// <summary>The seed of every test world's shared random stream.</summary>
    protected const int TestSeed = 1;

    protected StateFixture(TimeProvider? wallClock = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "kh-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.ToStdErr = false;
        World = new World(new WorldOptions { DataDir = Dir, Seed = TestSeed, WallClock = wallClock ?? TimeProvider.System }).MakeCurrent();
        _logCapture = Log.Capture(line => { lock (LogLines) LogLines.Add(line); });
    }

    /// <summary>The world's game-state record.</summary>
    protected DB Db => DB.Of(World);
    protected PrefStore Prefs => World.Prefs;
    protected InputState Input => World.Input;
    protected GameClock Clock => World.Clock;
    /// <summary>The world's shared random stream (seed it for a repeatable run).</summary>
    protected RandomStream Rand => World.Random.Shared;
    protected ZDatabase Enc => ZDatabase.Of(World);

    /// <summary>The same install started again: a new world on the same data folder (made current).</summary>
    /// <remarks>The first run's preference changes are written first, as its end of frame or its quit would.</remarks>
    protected World NextRun()
    {
        World.Prefs.WriteChanges();
        return new World(new WorldOptions { DataDir = Dir, Seed = TestSeed, WallClock = World.WallClock }).MakeCurrent();
    }

    public virtual void Dispose()
    {
        _logCapture.Dispose();
        World.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A back-end layer that records the saves asked of it and succeeds or fails on demand.</summary>
public sealed class FakeConnect : IConnect
{
    public readonly List<string> Calls = new();
    public bool Succeed = true;
    /// <summary>Runs before actFailed, as the real layer's rollback does.</summary>
    public Action? Rollback;

    public void SaveX(Action? actSuccess, Action? actFailed) => Finish(nameof(SaveX), actSuccess, actFailed);
    public void SaveUnlockWear(Action? actSuccess, Action? actFailed) => Finish(nameof(SaveUnlockWear), actSuccess, actFailed);

    public bool ChangeDisplayName()
    {
        Calls.Add(nameof(ChangeDisplayName));
        return true;
    }

    private void Finish(string name, Action? ok, Action? failed)
    {
        Calls.Add(name);
        if (Succeed) { ok?.Invoke(); return; }
        Rollback?.Invoke();
        failed?.Invoke();
    }
}
