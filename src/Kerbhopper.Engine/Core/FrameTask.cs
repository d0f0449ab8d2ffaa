namespace Kerbhopper.Engine;

/// <summary>Wait instructions a <see cref="FrameTask"/> routine may yield. Yielding null waits one frame.</summary>
public abstract class TaskWait
{
    /// <summary>Called each time a routine yields this wait (a cached wait may be yielded again and again).</summary>
    internal virtual void Begin(World world) { }
    internal abstract bool Ready(World world);
}

/// <summary>Waits a number of seconds of game time (scaled).</summary>
public sealed class WaitForSeconds : TaskWait
{
    public float Seconds { get; }
    internal double until;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    internal override void Begin(World world) => until = world.Clock.Time + Seconds;
    internal override bool Ready(World world) => world.Clock.Time + 1e-9 >= until;
}

/// <summary>Waits a number of seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime : TaskWait
{
    public float Seconds { get; }
    internal double until;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    internal override void Begin(World world) => until = world.Clock.UnscaledTime + Seconds;
    internal override bool Ready(World world) => world.Clock.UnscaledTime + 1e-9 >= until;
}

/// <summary>Resumes after the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : TaskWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    internal override bool Ready(World world) => true;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : TaskWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    internal override bool Ready(World world) => _condition();
}

/// <summary>Waits while a condition holds; checked once per frame.</summary>
public sealed class WaitWhile : TaskWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    internal override bool Ready(World world) => !_condition();
}

/// <summary>
/// A resumable task stepped once per frame by the engine. It ends when its routine ends, when it is
/// stopped, or when its owning behaviour is disabled or destroyed. Yield another task's routine to run it
/// as a sub-task and wait for it.
/// </summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator<object?>> stack = new();
    internal object? waiting;
    internal bool started;
    /// <summary>The frame in which the routine last ran; it runs at most once per frame before the end of the frame.</summary>
    internal int advancedFrame = -1;
    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal FrameTask(Behaviour? owner, IEnumerator<object?> routine)
    {
        Owner = owner;
        stack.Push(routine);
    }
}

internal sealed class TaskRunner
{
    private readonly World _world;
    private readonly List<FrameTask> _tasks = new();
    private readonly List<FrameTask> _endOfFrame = new();

    public TaskRunner(World world) { _world = world; }

    public int Count => _tasks.Count;

    public FrameTask Start(Behaviour? owner, IEnumerator<object?> routine)
    {
        var t = new FrameTask(owner, routine);
        _tasks.Add(t);
        // A task runs up to its first wait at once.
        Advance(t);
        return t;
    }

    public void Stop(FrameTask t) => t.IsRunning = false;

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.IsRunning = false;
    }

    /// <summary>Resumes the tasks whose wait is over (once per frame, after Update).</summary>
    public void StepFrame()
    {
        int n = _tasks.Count;
        for (int i = 0; i < n && i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsRunning) continue;
            if (t.Owner != null && (t.Owner.IsDestroyed || !t.Owner.IsActiveAndEnabled)) { t.IsRunning = false; continue; }
            if (t.waiting is WaitForEndOfFrame) continue;
            if (t.advancedFrame == _world.Clock.FrameCount) continue; // yielded this very frame: wait at least until the next

            if (t.waiting is TaskWait w && !w.Ready(_world)) continue;
            if (t.waiting is FrameTask sub && sub.IsRunning) continue;
            Advance(t);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    /// <summary>Resumes the tasks that wait for the end of the frame.</summary>
    public void StepEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var t in _tasks) if (t.IsRunning && t.waiting is WaitForEndOfFrame) _endOfFrame.Add(t);
        foreach (var t in _endOfFrame)
        {
            if (t.Owner != null && (t.Owner.IsDestroyed || !t.Owner.IsActiveAndEnabled)) { t.IsRunning = false; continue; }
            Advance(t);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    private void Advance(FrameTask t)
    {
        t.waiting = null;
        t.advancedFrame = _world.Clock.FrameCount;
        while (t.stack.Count > 0)
        {
            var top = t.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Frame task of {t.Owner?.ToString() ?? "(none)"} failed: {e}");
                t.IsRunning = false;
                return;
            }
            if (!t.IsRunning) return;
            if (!more) { t.stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator<object?> nested:
                    t.stack.Push(nested);
                    continue;
                case FrameTask other when other != t:
                    t.waiting = other;
                    return;
                default:
                    t.waiting = y; // null (next frame) or a TaskWait
                    if (y is TaskWait w)
                    {
                        w.Begin(_world);
                        if (y is WaitUntil or WaitWhile && w.Ready(_world))
                            continue; // a condition that already holds does not cost a frame
                    }
                    return;
            }
        }
        t.IsRunning = false;
    }

    public void Clear()
    {
        foreach (var t in _tasks) t.IsRunning = false;
        _tasks.Clear();
    }
}
