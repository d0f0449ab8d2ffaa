namespace Kerbhopper.Engine;

/// <summary>How a program of the game starts: where its files go, where its log goes and how its random source is seeded.</summary>
public sealed record StartOptions
{
    /// <summary>The data folder; none uses the player's own (<see cref="AppPaths.DefaultDataDir"/>).</summary>
    public string? DataDir { get; init; }
    /// <summary>Log lines also go to standard error.</summary>
    public bool LogToStdErr { get; init; } = true;
    /// <summary>Log lines also go to "kerbhopper.log" in the data folder.</summary>
    public bool LogFile { get; init; } = true;
    /// <summary>Seed of the worlds' shared random stream; none draws one.</summary>
    public int? Seed { get; init; }
    /// <summary>Real time; none is the system's.</summary>
    public TimeProvider? WallClock { get; init; }
}

/// <summary>
/// The one start-up sequence of every program of the game (the game itself, the benchmarks, the picture tools):
/// the data folder is made, the log opened, and the worlds of the run are made with that folder (its preference
/// store), seed and wall clock.
/// </summary>
public static class GameStart
{
    /// <summary>Makes the data folder and opens the log; the options every world of this run is made with.</summary>
    public static WorldOptions Begin(StartOptions start)
    {
        var dataDir = Path.GetFullPath(start.DataDir ?? AppPaths.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        Log.ToStdErr = start.LogToStdErr;
        if (start.LogFile) Log.OpenFile(Path.Combine(dataDir, Log.FileName));
        return new WorldOptions { DataDir = dataDir, Seed = start.Seed, WallClock = start.WallClock ?? TimeProvider.System };
    }

    /// <summary><see cref="Begin"/>, then the run's world, made current.</summary>
    public static World NewWorld(StartOptions start) => new World(Begin(start)).MakeCurrent();

    /// <summary>A fresh folder under the system's temporary folder, for a program that must keep away from the player's saves.</summary>
    public static string TempDataDir(string program)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kh-{program}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
