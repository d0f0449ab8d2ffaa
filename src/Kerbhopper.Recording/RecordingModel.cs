namespace Kerbhopper.Recording;

/// <summary>What a recording holds: a ride in a park, a whole battle, or a ghost (one skater's best combo run).</summary>
public enum RecordingKind : byte { Ride = 1, Battle = 2, Ghost = 3 }

/// <summary>Which park a recording was made in.</summary>
public enum ParkKind : byte
{
    /// <summary>The player's own park.</summary>
    Own = 1,
    /// <summary>Another player's released park; the label is the owner's user name.</summary>
    Visited = 2,
    /// <summary>A battle park.</summary>
    Battle = 3,
    /// <summary>A park chosen on the command line; the label names it ("starter", "battle:3", a file).</summary>
    Chosen = 4,
}

/// <summary>One skater of a recording and its look, as the other players saw it.</summary>
public sealed record RecordedSkater(string DisplayName, string UserName, string Wear, string Class, bool IsBot, bool IsPlayer);

/// <summary>
/// The head of a recording: what the list of recordings shows and what playback needs before the first step
/// (the park as a park file, the skaters and their looks).
/// </summary>
public sealed record RecordingHeader
{
    public RecordingKind Kind { get; init; } = RecordingKind.Ride;
    /// <summary>When the recording began, milliseconds since 1970-01-01 UTC.</summary>
    public long RecordedAtUnixMs { get; init; }
    /// <summary>Physics steps a second (poses come once a step).</summary>
    public int StepRate { get; init; } = RecordingFormat.StepRate;
    /// <summary>Steps recorded; the writer sets it.</summary>
    public int StepCount { get; init; }
    public ParkKind ParkKind { get; init; } = ParkKind.Own;
    /// <summary>The owner's user name of a visited park, the name of a chosen one; empty otherwise.</summary>
    public string ParkLabel { get; init; } = "";
    /// <summary>The layout's fingerprint (the same park laid out the same way has the same one).</summary>
    public string ParkFingerprint { get; init; } = "";
    /// <summary>The park file the recording was made in.</summary>
    public string ParkText { get; init; } = "";
    /// <summary>The player's score: a ride's combos together, a battle's final total, a ghost's combo.</summary>
    public float Score { get; init; }
    /// <summary>The best combo of the recording.</summary>
    public float BestCombo { get; init; }
    public IReadOnlyList<RecordedSkater> Skaters { get; init; } = [];

    public double Seconds => StepRate > 0 ? (double)StepCount / StepRate : 0;
    public DateTimeOffset RecordedAt => DateTimeOffset.FromUnixTimeMilliseconds(RecordedAtUnixMs);
    /// <summary>The player's skater, or −1.</summary>
    public int PlayerIndex
    {
        get
        {
            for (int i = 0; i < Skaters.Count; i++) if (Skaters[i].IsPlayer) return i;
            return -1;
        }
    }
}

/// <summary>A skater's pose at one step: position in metres and rotation as a unit quaternion.</summary>
public readonly record struct Pose(float X, float Y, float Z, float Qx, float Qy, float Qz, float Qw);

/// <summary>The kinds of events a recording holds; each is stamped with the step at which it took effect.</summary>
public enum EventKind : byte
{
    /// <summary>An animation clip began, with its cross-fade.</summary>
    Clip = 1,
    /// <summary>The skater's state changed.</summary>
    State = 2,
    /// <summary>A trick (air or grind) joined the combo.</summary>
    Trick = 3,
    /// <summary>A combo was landed and scored.</summary>
    Landing = 4,
    /// <summary>A fall: the combo was lost.</summary>
    Fall = 5,
    /// <summary>The skater's battle total changed.</summary>
    Total = 6,
    /// <summary>The skater changed stance (mirrored or not).</summary>
    Stance = 7,
    /// <summary>The skater left (its poses end here).</summary>
    Left = 8,
}

/// <summary>An event of one skater at a step.</summary>
public abstract record RecordedEvent(int Step, int Skater)
{
    public abstract EventKind Kind { get; }
}

/// <summary>A clip began: its name, its cross-fade in seconds (0 at once), and whether it began from its start again when it was already playing.</summary>
public sealed record ClipEvent(int Step, int Skater, string Clip, float Fade, bool FromStart = false) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Clip;
}

public sealed record StateEvent(int Step, int Skater, int State) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.State;
}

/// <summary>
/// A trick joining the combo: its catalogue id, whether it is a grind, its score before the grind rule, which
/// grind of the combo it is (0 for air tricks), the score it added and the combo score after it.
/// </summary>
public sealed record TrickEvent(int Step, int Skater, int TrickId, bool IsGrind, float BaseScore, int GrindNumber, float Added, float Combo)
    : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Trick;
}

/// <summary>
/// A landing as the scoring computed it: the measures (entry speed, distance, height range, rotation), their
/// factors, whether it was smooth, the bonus multiplier, the tricks' sum and the final combo score.
/// </summary>
public sealed record LandingEvent(int Step, int Skater, LandingFigures Figures) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Landing;
}

public readonly record struct LandingFigures(
    float EntrySpeed, float Distance, float Height, float Spin,
    float EntryFactor, float DistanceFactor, float HeightFactor, float SpinFactor,
    bool Smooth, float Bonus, float TrickSum, float Final);

public sealed record FallEvent(int Step, int Skater) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Fall;
}

public sealed record TotalEvent(int Step, int Skater, float Total) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Total;
}

public sealed record StanceEvent(int Step, int Skater, bool Mirrored) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Stance;
}

public sealed record LeftEvent(int Step, int Skater) : RecordedEvent(Step, Skater)
{
    public override EventKind Kind => EventKind.Left;
}

/// <summary>
/// A recording read whole: its header, every skater's poses (step 0 … <see cref="PoseCount"/> of that skater − 1;
/// a skater that left has fewer) and the events in the order they happened.
/// </summary>
public sealed class RecordedRun
{
    private readonly Pose[][] _poses;

    public RecordedRun(RecordingHeader header, Pose[][] poses, IReadOnlyList<RecordedEvent> events)
    {
        Header = header;
        _poses = poses;
        Events = events;
    }

    public RecordingHeader Header { get; }
    public IReadOnlyList<RecordedEvent> Events { get; }
    public int StepCount => Header.StepCount;
    public int SkaterCount => _poses.Length;

    /// <summary>How many steps of poses the skater has (all of them unless it left).</summary>
    public int PoseCount(int skater) => _poses[skater].Length;

    /// <summary>The skater's pose at a step; past its last pose, the last one.</summary>
    public Pose PoseAt(int skater, int step)
    {
        var p = _poses[skater];
        if (p.Length == 0) return new Pose(0, 0, 0, 0, 0, 0, 1);
        return p[Math.Clamp(step, 0, p.Length - 1)];
    }
}
