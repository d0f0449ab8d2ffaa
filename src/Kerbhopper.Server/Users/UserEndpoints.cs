/*
 * Answers the HTTP calls for signing up, logging in, logging out and reading the current user.
 * Both ways in share ReadCredentials for the body, Hash for the limit on concurrent password work
 * and Reply for the answer, and end by opening a session whose token goes to the client. A sign-up
 * goes through its refusals before it hashes and creates the account; a log-in asks the throttle
 * first and reports the outcome back to it.
 */
using System.Text.Json;
using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Microsoft.AspNetCore.Identity;

namespace Kerbhopper.Server.Users;

/// <summary>Sign-up, log-in, log-out and the current user.</summary>
internal static class UserEndpoints
{
    public const int MaxUserName = UserNames.MaxLength;
    public const int MaxPassword = 1024;
    /// <summary>
    /// Must stay above DummyHash: static fields are initialised in the order they are written, and
    /// DummyHash calls this one.
    /// </summary>
    private static readonly PasswordHasher<UserAccount> Hasher = new();
    // Verified against when the name is unknown, so a miss costs as long as a wrong password.
    private static readonly string DummyHash = Hasher.HashPassword(null!, "not a password of anyone");
    // Hashing is the costly part of a sign-up or log-in: at most half the cores do it at once, so a flood of
    // them leaves the other requests their share of the machine.
    private static readonly SemaphoreSlim Hashing = new(Math.Max(1, Environment.ProcessorCount / 2));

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
        // A missing or non-string property gives null, which becomes "" below and is refused by
        // the length checks. TryGetProperty throws on anything but an object, hence the test
        // before it.
        string? Get(string n) => root.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var name = Get("userName") ?? "";
        var password = Get("password") ?? "";
        if (name.Length == 0 || name.Length > MaxUserName) throw new ApiException(400, $"\"userName\" must have 1 to {MaxUserName} characters");
        if (password.Length == 0 || password.Length > MaxPassword) throw new ApiException(400, $"\"password\" must have 1 to {MaxPassword} characters");
        return (name, password);
    }

    /// <summary>
    /// Runs the work on the calling thread once a slot is free: 4 slots on 8 processors, 1 on a
    /// single one. The wait stays outside the try, so a cancelled wait does not release a slot it
    /// never got.
    /// </summary>
    private static async Task<T> Hash<T>(Func<T> work, CancellationToken ct)
    {
        await Hashing.WaitAsync(ct);
        try { return work(); }
        finally { Hashing.Release(); }
    }

    private static async Task<IResult> SignUp(HttpContext ctx, IStore store, Sessions sessions, SignUpGate gate, TimeProvider time)
    {
        var (name, password) = await ReadCredentials(ctx.Request);
        if (UserNames.Problem(name) is { } bad) return Http.Error(400, bad);
        var key = UserNames.Key(name);
        // A taken name costs no hash and no sign-up of the address's allowance.
        if (await store.IsNameTakenAsync(key, ctx.RequestAborted)) return Taken();
        var address = ClientAddress.Of(ctx);
        // Taken before the hash, so an address over its allowance costs no hashing.
        if (!gate.TryTake(address, out var wait)) return Http.TooMany("too many sign-ups from this address; try again later", wait);
        var user = new UserAccount(Guid.NewGuid().ToString("N"), name, null, time.GetUtcNow().ToUnixTimeMilliseconds());
        user = user with { PasswordHash = await Hash(() => Hasher.HashPassword(user, password), ctx.RequestAborted) };
        // The name can be taken by another request while this one hashes, so a refusal here gets
        // the same answer as the early check, and the address gets its sign-up back.
        if (!await store.CreateUserAsync(user, key, ctx.RequestAborted))
        {
            gate.GiveBack(address);
            return Taken();
        }
        return Reply(user, await sessions.OpenAsync(user, ctx.RequestAborted));
    }

    private static IResult Taken() => Http.Error(409, "the user name is taken");

    private static async Task<IResult> LogIn(HttpContext ctx, IStore store, Sessions sessions, LoginThrottle throttle)
    {
        var (name, password) = await ReadCredentials(ctx.Request);
        var address = ClientAddress.Of(ctx);
        if (await throttle.WaitBeforeAsync(name, address, ctx.RequestAborted) is var wait && wait > TimeSpan.Zero)
            return Http.TooMany($"too many failed log-ins; try again in {Math.Ceiling(wait.TotalSeconds):F0} s", wait);
        var user = await store.FindUserByNameAsync(name, ctx.RequestAborted);
        // Runs for an unknown name too, so that Verify can spend the time of a real check.
        bool ok = await Hash(() => Verify(user, password), ctx.RequestAborted);
        if (!ok || user is null)
        {
            // Not tied to the request: a client that hangs up now does not cancel the recording of
            // its failure.
            await throttle.RecordFailureAsync(name, address, CancellationToken.None);
            return Http.Error(401, "wrong user name or password");
        }
        await throttle.RecordSuccessAsync(name, address, ctx.RequestAborted);
        return Reply(user, await sessions.OpenAsync(user, ctx.RequestAborted));
    }

    private static bool Verify(UserAccount? user, string password)
    {
        if (user?.PasswordHash is not { } hash)
        {
            Hasher.VerifyHashedPassword(null!, DummyHash, password);
            return false;
        }
        // SuccessRehashNeeded also counts as a match; the stored hash is left as it is.
        return Hasher.VerifyHashedPassword(user, hash, password) != PasswordVerificationResult.Failed;
    }

    private static IResult Reply(UserAccount u, string token) =>
        Results.Json(new { objectId = u.ObjectId, userName = u.UserName, sessionToken = token });
}

/// <summary>Sign-ups per client address: a burst, then a few an hour.</summary>
public sealed class SignUpGate(TimeProvider time, AccountLimits limits)
{
    /// <summary>
    /// The hourly allowance divided by 60 is a rate per minute. The buckets live in this instance,
    /// so requests count together only when they share one gate.
    /// </summary>
    private readonly KeyedTokenBuckets _buckets = new(time, limits.SignUpsBurst, limits.SignUpsPerHour / 60);

    public bool TryTake(string address, out TimeSpan retryAfter) => _buckets.TryTake(address, out retryAfter);

    /// <summary>
    /// Undoes one successful TryTake, for a sign-up that made no account.
    /// </summary>
    public void GiveBack(string address) => _buckets.GiveBack(address);
}
