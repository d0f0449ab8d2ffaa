using System.Collections.Concurrent;

namespace Kerbhopper.Engine;

/// <summary>
/// Hands work finished on other threads (network, file I/O) to the main loop, which runs it between
/// physics steps and the frame update. Nothing else in the game is locked.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Faults? _faults;

    public MainThread() { }

    /// <param name="faults">Where a failing piece of work is reported (once per kind); none logs each failure.</param>
    public MainThread(Faults faults) => _faults = faults;

    /// <summary>Queues an action for the main thread; safe to call from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int PendingCount => _queue.Count;

    private int _outstanding;

    /// <summary>
    /// Work started on another thread whose completion will be posted here (a network request, say). Headless
    /// runs, which race through game time, wait for it before the next frame, so that a request answers within
    /// the frame it would answer in real time and runs repeat exactly.
    /// </summary>
    public int OutstandingWork => Volatile.Read(ref _outstanding);

    /// <summary>Marks the start of outside work; call <see cref="EndWork"/> after its completion is posted.</summary>
    public void BeginWork() => Interlocked.Increment(ref _outstanding);

    public void EndWork() => Interlocked.Decrement(ref _outstanding);

    /// <summary>Blocks until no outside work is outstanding or the time is up; true when none is left.</summary>
    public bool WaitForOutstandingWork(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (OutstandingWork > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    internal void RunPending()
    {
        // Work posted while running waits for the next frame, so a busy producer cannot stall the loop.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e)
            {
                if (_faults != null) _faults.Report("Main-thread work", a.Target, e);
                else Log.Error($"Main-thread work failed: {e}");
            }
        }
    }
}
