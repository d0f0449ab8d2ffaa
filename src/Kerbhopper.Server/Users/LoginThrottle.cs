using System.Collections.Concurrent;

namespace Kerbhopper.Server.Users;

/// <summary>
/// Slows down password guessing without locking anyone out. Failed log-ins are counted per (user name, client
/// address) and per client address over a window; past the free ones, each further try from that address must
/// wait twice as long after the last failure as the try before (1 s, 2 s, 4 s … up to a limit). The same name
/// from another address is not held up, so a stranger who knows a player's name cannot keep the player out. A
/// successful log-in forgets the failures of its name at its address.
/// </summary>
public sealed class LoginThrottle(TimeProvider time, AccountLimits limits)
{
    private sealed class Failures
    {
        public int Count;
        public DateTimeOffset Last;
    }

    private readonly ConcurrentDictionary<string, Failures> _failures = new();

    private static string NameKey(string userName, string address) => "n:" + UserNames.Key(userName) + "\n" + address;
    private static string AddressKey(string address) => "a:" + address;

    /// <summary>How long a log-in of this name from this address must still wait; zero when it may go ahead.</summary>
    public TimeSpan WaitBefore(string userName, string address)
    {
        var now = time.GetUtcNow();
        var wait = Wait(NameKey(userName, address), limits.FreeFailuresPerNameAndAddress, now);
        var byAddress = Wait(AddressKey(address), limits.FreeFailuresPerAddress, now);
        return wait > byAddress ? wait : byAddress;
    }

    public void RecordFailure(string userName, string address)
    {
        var now = time.GetUtcNow();
        Add(NameKey(userName, address), now);
        Add(AddressKey(address), now);
        if (_failures.Count > 10_000) Sweep(now);
    }

    public void RecordSuccess(string userName, string address) => _failures.TryRemove(NameKey(userName, address), out _);

    private TimeSpan Wait(string key, int free, DateTimeOffset now)
    {
        if (!_failures.TryGetValue(key, out var f)) return TimeSpan.Zero;
        lock (f)
        {
            if (Expired(f, now) || f.Count < free) return TimeSpan.Zero;
            var delay = TimeSpan.FromSeconds(Math.Pow(2, Math.Min(30, f.Count - free)));
            if (delay > limits.MaxLoginDelay) delay = limits.MaxLoginDelay;
            var left = f.Last + delay - now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    private void Add(string key, DateTimeOffset now)
    {
        var f = _failures.GetOrAdd(key, _ => new Failures());
        lock (f)
        {
            if (Expired(f, now)) f.Count = 0;
            f.Count++;
            f.Last = now;
        }
    }

    /// <summary>Failures are forgotten once the window has passed since the last one.</summary>
    private bool Expired(Failures f, DateTimeOffset now) => now - f.Last > limits.FailureWindow;

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, f) in _failures)
        {
            bool old;
            lock (f) old = Expired(f, now);
            if (old) _failures.TryRemove(key, out _);
        }
    }
}
