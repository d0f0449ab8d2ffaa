using System.Collections.Concurrent;

namespace Kerbhopper.Server.Users;

/// <summary>
/// Counts failed log-ins per user name and per client address over a sliding minute; once either count
/// reaches its limit, further log-ins by that name or from that address are refused until the window passes.
/// </summary>
public sealed class LoginThrottle(TimeProvider time, int perName, int perAddress)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new();

    public bool IsBlocked(string userName, string address) =>
        Count("n:" + userName) >= perName || Count("a:" + address) >= perAddress;

    public void RecordFailure(string userName, string address)
    {
        Add("n:" + userName);
        Add("a:" + address);
    }

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var q)) return 0;
        lock (q)
        {
            Trim(q);
            return q.Count;
        }
    }

    private void Add(string key)
    {
        var q = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (q)
        {
            Trim(q);
            q.Enqueue(time.GetUtcNow());
        }
        if (_failures.Count > 10_000) Sweep();
    }

    private void Trim(Queue<DateTimeOffset> q)
    {
        var cutoff = time.GetUtcNow() - Window;
        while (q.Count > 0 && q.Peek() <= cutoff) q.Dequeue();
    }

    private void Sweep()
    {
        foreach (var (key, q) in _failures)
        {
            bool empty;
            lock (q) { Trim(q); empty = q.Count == 0; }
            if (empty) _failures.TryRemove(key, out _);
        }
    }
}
