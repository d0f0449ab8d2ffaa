using System.Collections.Concurrent;

namespace Kerbhopper.Engine;

/// <summary>
/// Hands work finished on other threads (network, file I/O) to the main loop, which runs it between
/// physics steps and the frame update. Nothing else in the game is locked.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action for the main thread; safe to call from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int PendingCount => _queue.Count;

    internal void RunPending()
    {
        // Work posted while running waits for the next frame, so a busy producer cannot stall the loop.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}
