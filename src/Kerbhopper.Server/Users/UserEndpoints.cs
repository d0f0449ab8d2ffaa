using System.Text.Json;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Microsoft.AspNetCore.Identity;

namespace Kerbhopper.Server.Users;

/// <summary>Sign-up, log-in, log-out and the current user.</summary>
internal static class UserEndpoints
{
    public const int MaxUserName = 64;
    private static readonly PasswordHasher<UserAccount> Hasher = new();
    // Verified against when the name is unknown, so a miss costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword(null!, "not a password of anyone");

    public static void Map(WebApplication app)
    {
        app.MapPost("/users/signup", SignUp);
        app.MapPost("/users/login", LogIn);
        app.MapPost("/users/logout", async (HttpContext ctx, Sessions sessions) =>
            await sessions.RevokeAsync(ctx) ? Results.NoContent() : Http.Error(401, "not logged in"));
        app.MapGet("/users/me", async (HttpContext ctx, Sessions sessions) =>
            await sessions.ResolveAsync(ctx) is { } u
                ? Results.Json(new { objectId = u.ObjectId, userName = u.UserName })
                : Http.Error(401, "not logged in"));
    }

    private static async Task<(string Name, string Password)> ReadCredentials(HttpRequest req)
    {
        using var doc = await Http.ReadJsonAsync(req);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ApiException(400, "the body must be a JSON object");
        string? Get(string n) => root.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var name = Get("userName") ?? "";
        var password = Get("password") ?? "";
        if (name.Length == 0 || name.Length > MaxUserName) throw new ApiException(400, $"\"userName\" must have 1 to {MaxUserName} characters");
        if (password.Length == 0) throw new ApiException(400, "\"password\" must not be empty");
        return (name, password);
    }

    private static async Task<IResult> SignUp(HttpContext ctx, IStore store, Sessions sessions, TimeProvider time)
    {
        var (name, password) = await ReadCredentials(ctx.Request);
        var user = new UserAccount(Guid.NewGuid().ToString("N"), name, null, time.GetUtcNow().ToUnixTimeMilliseconds());
        user = user with { PasswordHash = Hasher.HashPassword(user, password) };
        if (!await store.CreateUserAsync(user, ctx.RequestAborted)) return Http.Error(409, "the user name is taken");
        return Reply(user, await sessions.OpenAsync(user, ctx.RequestAborted));
    }

    private static async Task<IResult> LogIn(HttpContext ctx, IStore store, Sessions sessions, LoginThrottle throttle)
    {
        var (name, password) = await ReadCredentials(ctx.Request);
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
        if (await throttle.IsBlockedAsync(name, address, ctx.RequestAborted)) return Http.Error(429, "too many failed log-ins; try again in a minute");
        var user = await store.FindUserByNameAsync(name, ctx.RequestAborted);
        bool ok;
        if (user?.PasswordHash is { } hash) ok = Hasher.VerifyHashedPassword(user, hash, password) != PasswordVerificationResult.Failed;
        else
        {
            Hasher.VerifyHashedPassword(null!, DummyHash, password);
            ok = false;
        }
        if (!ok || user is null)
        {
            await throttle.RecordFailureAsync(name, address, CancellationToken.None);
            return Http.Error(401, "wrong user name or password");
        }
        return Reply(user, await sessions.OpenAsync(user, ctx.RequestAborted));
    }

    private static IResult Reply(UserAccount u, string token) =>
        Results.Json(new { objectId = u.ObjectId, userName = u.UserName, sessionToken = token });
}
