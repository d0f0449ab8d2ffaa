using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// A recording laid out for playback: any skater's pose at any time (between two steps, the straight line and
/// the shortest turn between them), what it showed at a step (clip, stance, presence, battle total), the events
/// in step order, and every landed combo as the scoring computed it.
/// </summary>
public sealed class ReplayTimeline
{
    public const float StepSeconds = 1f / RecordingFormat.StepRate;

    private readonly RecordedRun _run;
    private readonly List<RecordedEvent>[] _bySkater;
    private readonly List<(int step, ComboResult combo)>[] _combos;

    public ReplayTimeline(RecordedRun run)
    {
        _run = run;
        int n = run.SkaterCount;
        _bySkater = new List<RecordedEvent>[n];
        _combos = new List<(int, ComboResult)>[n];
        for (int i = 0; i < n; i++) { _bySkater[i] = new(); _combos[i] = new(); }
        var tricks = new List<ComboTrick>[n];
        for (int i = 0; i < n; i++) tricks[i] = new();
        foreach (var e in run.Events)
        {
            _bySkater[e.Skater].Add(e);
            switch (e)
            {
                case TrickEvent t: tricks[e.Skater].Add(new ComboTrick(t.TrickId, t.IsGrind, t.BaseScore, t.GrindNumber, t.Added)); break;
                case FallEvent: tricks[e.Skater].Clear(); break;
                case LandingEvent l:
                    _combos[e.Skater].Add((e.Step, ToCombo(tricks[e.Skater], l.Figures)));
                    tricks[e.Skater].Clear();
                    break;
            }
        }
    }

    public RecordedRun Run => _run;
    public RecordingHeader Header => _run.Header;
    public int SkaterCount => _run.SkaterCount;
    public int StepCount => _run.StepCount;
    /// <summary>Seconds from the first step to the last.</summary>
    public double Length => Math.Max(0, StepCount - 1) * (double)StepSeconds;

    public static int StepAt(double t) => (int)Math.Floor(t / StepSeconds + 1e-6);

    /// <summary>Whether the skater is still there at a step (it has poses up to the step it left).</summary>
    public bool IsPresent(int skater, int step) => step < _run.PoseCount(skater);

    /// <summary>The skater's pose at a time, between the two steps around it.</summary>
    public Pose PoseAt(int skater, double t)
    {
        double s = Math.Clamp(t / StepSeconds, 0, Math.Max(0, StepCount - 1));
        int a = (int)Math.Floor(s + 1e-6);
        float k = (float)Math.Clamp(s - a, 0, 1);
        var p = _run.PoseAt(skater, a);
        if (k <= 1e-4f || a + 1 >= _run.PoseCount(skater)) return p;
        var q = _run.PoseAt(skater, a + 1);
        var rot = Quat.Slerp(new Quat(p.Qx, p.Qy, p.Qz, p.Qw), new Quat(q.Qx, q.Qy, q.Qz, q.Qw), k);
        return new Pose(p.X + (q.X - p.X) * k, p.Y + (q.Y - p.Y) * k, p.Z + (q.Z - p.Z) * k, rot.X, rot.Y, rot.Z, rot.W);
    }

    /// <summary>The events with a step after <paramref name="after"/> and up to <paramref name="upTo"/>, in order.</summary>
    public IEnumerable<RecordedEvent> EventsBetween(int after, int upTo)
    {
        // Played every frame: start at the first event past `after` (events are in step order) rather than at the first of all.
        var events = _run.Events;
        for (int i = FirstAfter(events, after); i < events.Count && events[i].Step <= upTo; i++) yield return events[i];
    }

    private static int FirstAfter(IReadOnlyList<RecordedEvent> events, int step)
    {
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            int mid = lo + (hi - lo) / 2;
            if (events[mid].Step > step) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The last event of a kind of a skater at or before a step.</summary>
    public T? Last<T>(int skater, int step) where T : RecordedEvent
    {
        // Asked for every skater each frame of a battle's playback: walk back from the step, not on from the start.
        var events = _bySkater[skater];
        for (int i = FirstAfter(events, step) - 1; i >= 0; i--)
            if (events[i] is T t) return t;
        return null;
    }

    public bool MirroredAt(int skater, int step) => Last<StanceEvent>(skater, step)?.Mirrored ?? false;

    public float TotalAt(int skater, int step) => Last<TotalEvent>(skater, step)?.Total ?? 0f;

    /// <summary>The skater's landed combos with the step of each landing.</summary>
    public IReadOnlyList<(int step, ComboResult combo)> CombosOf(int skater) => _combos[skater];

    /// <summary>The skaters by battle total at a step, highest first; equal totals keep their order.</summary>
    public IReadOnlyList<(int skater, float total)> RankingAt(int step) =>
        Enumerable.Range(0, SkaterCount).Select(i => (i, TotalAt(i, step))).OrderByDescending(x => x.Item2).ToList();

    private static ComboResult ToCombo(List<ComboTrick> tricks, LandingFigures f) => new(tricks.ToArray(), f.TrickSum,
        f.EntrySpeed, f.EntryFactor, f.Distance, f.DistanceFactor, f.Height, f.HeightFactor, f.Spin, f.SpinFactor, f.Smooth, f.Bonus, f.Final);
}
