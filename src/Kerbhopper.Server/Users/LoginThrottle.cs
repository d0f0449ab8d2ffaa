using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Users;

/// <summary>
/// Counts failed log-ins per user name and per client address over a sliding minute; once either count
/// reaches its limit, further log-ins by that name or from that address are refused until the window passes.
/// The failures are kept in the store, so that every node of a cluster counts the same ones: trying the
/// nodes in turn gains an attacker nothing.
/// </summary>
public sealed class LoginThrottle(IStore store, TimeProvider time, int perName, int perAddress)
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public async Task<bool> IsBlockedAsync(string userName, string address, CancellationToken ct = default)
    {
        long since = (time.GetUtcNow() - Window).ToUnixTimeMilliseconds();
        return await store.CountLoginFailuresAsync(NameKey(userName), since, ct) >= perName ||
               await store.CountLoginFailuresAsync(AddressKey(address), since, ct) >= perAddress;
    }

    public Task RecordFailureAsync(string userName, string address, CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        return store.AddLoginFailuresAsync([NameKey(userName), AddressKey(address)], now.ToUnixTimeMilliseconds(), (now - Window).ToUnixTimeMilliseconds(), ct);
    }

    private static string NameKey(string userName) => "n:" + userName;
    private static string AddressKey(string address) => "a:" + address;
}
