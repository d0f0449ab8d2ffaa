using System.Collections.Concurrent;

namespace Kerbhopper.Server.Limits;

/// <summary>
/// A token bucket per key (an address, an account): <c>burst</c> actions at once, then <c>perMinute</c> a minute.
/// Time comes from the server's <see cref="TimeProvider"/>. Buckets that have filled up again are forgotten, so
/// the table holds only the keys that acted lately.
/// </summary>
public sealed class KeyedTokenBuckets(TimeProvider time, int burst, double perMinute)
{
    private sealed class Bucket
    {
        public double Tokens;
        public DateTimeOffset At;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new();
    private DateTimeOffset _lastSweep;

    /// <summary>Takes one token; false, with the wait until the next one, when the key has none left.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        var now = time.GetUtcNow();
        var b = _buckets.GetOrAdd(key, _ => new Bucket { Tokens = burst, At = now });
        bool taken;
        lock (b)
        {
            Refill(b, now);
            taken = b.Tokens >= 1;
            if (taken) b.Tokens -= 1;
            retryAfter = taken || perMinute <= 0 ? TimeSpan.Zero : TimeSpan.FromMinutes((1 - b.Tokens) / perMinute);
        }
        if (now - _lastSweep > TimeSpan.FromMinutes(1) || _buckets.Count > 100_000) Sweep(now);
        return taken;
    }

    /// <summary>Gives back a token taken for an action that did not happen after all.</summary>
    public void GiveBack(string key)
    {
        if (_buckets.TryGetValue(key, out var b)) lock (b) b.Tokens = Math.Min(burst, b.Tokens + 1);
    }

    private void Refill(Bucket b, DateTimeOffset now)
    {
        var minutes = (now - b.At).TotalMinutes;
        if (minutes > 0) b.Tokens = Math.Min(burst, b.Tokens + minutes * perMinute);
        b.At = now;
    }

    private void Sweep(DateTimeOffset now)
    {
        _lastSweep = now;
        foreach (var (key, b) in _buckets)
        {
            bool full;
            lock (b) { Refill(b, now); full = b.Tokens >= burst; }
            if (full) _buckets.TryRemove(key, out _);
        }
    }
}
