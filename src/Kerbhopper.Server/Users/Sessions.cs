using System.Security.Cryptography;
using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Users;

/// <summary>Bearer session tokens: 32 random bytes handed out once, kept only as their SHA-256 hash.</summary>
public sealed class Sessions(IStore store, TimeProvider time)
{
    public async Task<string> OpenAsync(UserAccount user, CancellationToken ct)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.AddSessionAsync(Hash(token), user.ObjectId, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return token;
    }

    /// <summary>The caller's account from the bearer token, or null when there is none or it is not valid.</summary>
    public async Task<UserAccount?> ResolveAsync(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        return token is null ? null : await store.FindSessionUserAsync(Hash(token), ctx.RequestAborted);
    }

    /// <summary>The caller's account and the key of its session (the token's hash), or null.</summary>
    public async Task<(UserAccount User, string SessionKey)?> ResolveSessionAsync(HttpContext ctx)
    {
        if (BearerToken(ctx) is not { } token) return null;
        var hash = Hash(token);
        return await store.FindSessionUserAsync(hash, ctx.RequestAborted) is { } user ? (user, hash) : null;
    }

    public async Task<bool> RevokeAsync(HttpContext ctx)
    {
        var token = BearerToken(ctx);
        if (token is null || await store.FindSessionUserAsync(Hash(token), ctx.RequestAborted) is null) return false;
        await store.DeleteSessionAsync(Hash(token), ctx.RequestAborted);
        return true;
    }

    private static string? BearerToken(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!h.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var t = h[prefix.Length..].Trim();
        return t.Length is > 0 and <= 128 ? t : null;
    }

    internal static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
