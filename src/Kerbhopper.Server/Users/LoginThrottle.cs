using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Users;

/// <summary>
/// Slows down password guessing without locking anyone out. Failed log-ins are counted per (user name, client
/// address) and per client address over a window; past the free ones, each further try from that address must
/// wait twice as long after the last failure as the try before (1 s, 2 s, 4 s … up to a limit). The same name
/// from another address is not held up, so a stranger who knows a player's name cannot keep the player out. A
/// successful log-in forgets the failures of its name at its address. The counts are kept in the store, so every
/// node of a cluster holds up the same tries: going from node to node gains a guesser nothing.
/// </summary>
public sealed class LoginThrottle(IStore store, TimeProvider time, AccountLimits limits)
{
    private static string NameKey(string userName, string address) => "n:" + UserNames.Key(userName) + "\n" + address;
    private static string AddressKey(string address) => "a:" + address;

    /// <summary>How long a log-in of this name from this address must still wait; zero when it may go ahead.</summary>
    public async Task<TimeSpan> WaitBeforeAsync(string userName, string address, CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        var wait = Wait(await store.GetLoginFailuresAsync(NameKey(userName, address), ct), limits.FreeFailuresPerNameAndAddress, now);
        var byAddress = Wait(await store.GetLoginFailuresAsync(AddressKey(address), ct), limits.FreeFailuresPerAddress, now);
        return wait > byAddress ? wait : byAddress;
    }

    public Task RecordFailureAsync(string userName, string address, CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        return store.AddLoginFailuresAsync([NameKey(userName, address), AddressKey(address)],
            now.ToUnixTimeMilliseconds(), (now - limits.FailureWindow).ToUnixTimeMilliseconds(), ct);
    }

    public Task RecordSuccessAsync(string userName, string address, CancellationToken ct = default) =>
        store.ForgetLoginFailuresAsync(NameKey(userName, address), ct);

    private TimeSpan Wait(LoginFailures? f, int free, DateTimeOffset now)
    {
        if (f is not { } failures) return TimeSpan.Zero;
        var last = DateTimeOffset.FromUnixTimeMilliseconds(failures.Last);
        // Failures are forgotten once the window has passed since the last one.
        if (now - last > limits.FailureWindow || failures.Count < free) return TimeSpan.Zero;
        var delay = TimeSpan.FromSeconds(Math.Pow(2, Math.Min(30, failures.Count - free)));
        if (delay > limits.MaxLoginDelay) delay = limits.MaxLoginDelay;
        var left = last + delay - now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
