using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>Attacks on accounts from outside, over real HTTP, on both stores: refused, and the real owner never locked out.</summary>
public sealed class HostileAccountTests
{
    /// <summary>
    /// The property names become the JSON member names of the request, so renaming a parameter
    /// changes what is sent. The default password has to be the one SignUpAsync gives its accounts,
    /// since tests log in with it after signing up there.
    /// </summary>
    private static object Credentials(string userName, string password = "secret-pw") => new { userName, password };

    /// <summary>
    /// Names that fold to a taken one give 409, and names with a forbidden form give 400 with a
    /// reason. Alice must be signed up first, or her variants in the table would have nothing to
    /// collide with.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Sign_up_names_are_told_apart_as_people_read_them(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        await t.SignUpAsync("alice");
        // A fresh server already holds a player record with this device, although the test signed
        // up nobody of that name. Its user name must count as taken too, in upper case as well.
        var bot = (await t.Anon.QueryAsync("player", new { where = new[] { new { field = "device", op = "eq", value = "MacBookAir7,2" } }, limit = 1 }))[0]
            .GetProperty("userName").GetString()!;
        // Reasons are fragments matched with Contains, so some rows give just the code point. The
        // length rows sit right outside the range of 1 to 64: an empty name and one of 65 letters.
        var refused = new (string Name, HttpStatusCode Status, string Reason)[]
        {
            ("alice", HttpStatusCode.Conflict, "the user name is taken"),
            ("ALICE", HttpStatusCode.Conflict, "the user name is taken"),
            ("ａｌｉｃｅ", HttpStatusCode.Conflict, "the user name is taken"), // full-width letters
            ("Alice", HttpStatusCode.Conflict, "the user name is taken"),
            (bot, HttpStatusCode.Conflict, "the user name is taken"),
            (bot.ToUpperInvariant(), HttpStatusCode.Conflict, "the user name is taken"),
            ("al\u200Bice", HttpStatusCode.BadRequest, "control, format or invisible characters (U+200B)"), // zero-width space
            ("al\u200Dice", HttpStatusCode.BadRequest, "(U+200D)"), // zero-width joiner
            ("\uFEFFalice", HttpStatusCode.BadRequest, "(U+FEFF)"),
            ("alice\u0007", HttpStatusCode.BadRequest, "(U+0007)"),
            ("ali\u202Ece", HttpStatusCode.BadRequest, "(U+202E)"), // right-to-left override
            ("\u3164", HttpStatusCode.BadRequest, "(U+3164)"), // a filler that draws nothing
            ("al\u034Fice", HttpStatusCode.BadRequest, "(U+034F)"),
            (" alice", HttpStatusCode.BadRequest, "must not begin or end with a space"),
            ("alice ", HttpStatusCode.BadRequest, "must not begin or end with a space"),
            ("", HttpStatusCode.BadRequest, "must have 1 to 64 characters"),
            (new string('a', 65), HttpStatusCode.BadRequest, "must have 1 to 64 characters"),
        };
        foreach (var (name, status, reason) in refused)
        {
            // The password is acceptable in every row, so the name alone decides the answer.
            var (got, body) = await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", Credentials(name));
            Assert.True(got == status, $"sign-up of \"{name}\": {got} {body}");
            Assert.Contains(reason, body!.Value.GetProperty("error").GetString());
        }
        // Names that only look alike to a machine are still different people: accents and other scripts are fine.
        await t.SignUpAsync("alicé");
        await t.SignUpAsync("アリス");
    }

    [Fact]
    public async Task Sign_ups_from_one_address_are_limited_and_other_addresses_are_not()
    {
        // The clock stands still between advances, so no allowance comes back while the requests
        // run, however slow the machine is.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(configure: o =>
        {
            o.Time = clock;
            o.Settings["Accounts:SignUpsBurst"] = "3";
            o.Settings["Accounts:SignUpsPerHour"] = "6";
        });
        // Uses up the burst of three, so the next sign-up from this address meets the limit.
        for (int i = 0; i < 3; i++) await t.SignUpAsync("flood" + i);
        // Sent raw because the test needs the Retry-After header, which the status and body from
        // SendAsync do not carry.
        using var res = await t.Anon.RawAsync(new HttpRequestMessage(HttpMethod.Post, t.Server.BaseUrl + "/users/signup")
        {
            Content = JsonContent("{\"userName\":\"flood3\",\"password\":\"pw\"}"),
        });
        Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        // Six sign-ups an hour give one back every 60 / 6 = 10 minutes, and the clock has not
        // moved since the burst was spent.
        Assert.Equal(TimeSpan.FromMinutes(10), res.Headers.RetryAfter!.Delta);
        Assert.Contains("too many sign-ups from this address", await res.Content.ReadAsStringAsync());

        // Another address signs up at once; the flooding one may again after its wait.
        using var other = new HttpClient(HostileKit.From("127.0.0.2"));
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.Via(other).SendAsync(HttpMethod.Post, "/users/signup", Credentials("neighbour"))).Status);
        // Ten minutes give back exactly one sign-up: flood3 takes it and flood4 is refused again.
        // That flood3 is free also shows that the refused request created no account.
        clock.Advance(TimeSpan.FromMinutes(10));
        await t.SignUpAsync("flood3");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", Credentials("flood4"))).Status);
        await HostileKit.AssertHealthy(t, await LogIn(t.Anon, "flood0"));
    }

    private static StringContent JsonContent(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Trades a name and password for a session token and returns a client that carries it. A
    /// failed log-in fails the test here, with the server's answer in the message, and not later at
    /// a missing token.
    /// </summary>
    private static async Task<Api> LogIn(Api anon, string name, string password = "secret-pw")
    {
        var (status, body) = await anon.SendAsync(HttpMethod.Post, "/users/login", Credentials(name, password));
        Assert.True(status == HttpStatusCode.OK, $"log-in of {name}: {status} {body}");
        return new Api(anon.BaseUrl, body!.Value.GetProperty("sessionToken").GetString());
    }

    /// <summary>
    /// Failures are counted per name and address together and also per address. The steps share
    /// both counts and one clock, so adding, removing or moving a try changes what the later ones
    /// should see.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Guessing_a_password_slows_the_guesser_and_never_locks_the_owner_out(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(backend, o =>
        {
            o.Time = clock;
            o.Settings["Accounts:FreeFailuresPerNameAndAddress"] = "5";
            o.Settings["Accounts:FreeFailuresPerAddress"] = "8";
        });
        await t.SignUpAsync("alice");
        await t.SignUpAsync("bob");
        using var ownerHttp = new HttpClient(HostileKit.From("127.0.0.2"));
        var owner = t.Anon.Via(ownerHttp);
        // Gives back the bare status, so that a refusal can be asserted just like a success.
        async Task<HttpStatusCode> Try(Api from, string name, string password) =>
            (await from.SendAsync(HttpMethod.Post, "/users/login", Credentials(name, password))).Status;

        // Five free wrong guesses; then each further try must wait, 1 s, 2 s, 4 s…, even with the right password.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Try(t.Anon, "alice", "guess" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(t.Anon, "alice", "secret-pw"));
        clock.Advance(TimeSpan.FromSeconds(1));
        // The one-second wait is over, so this guess is checked and fails as the sixth. That
        // doubles the next wait to 2 s, of which the following 1.5 s are too little.
        Assert.Equal(HttpStatusCode.Unauthorized, await Try(t.Anon, "alice", "guess5"));
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(t.Anon, "alice", "guess6"));

        // Meanwhile the owner, from another address, logs in at once, and the guesser's address may still log in as bob.
        Assert.Equal(HttpStatusCode.OK, await Try(owner, "alice", "secret-pw"));
        // The address has 5 + 1 = 6 counted failures, below its 8 free ones. The two tries
        // answered with 429 are not counted, or the total would be 8 and bob would have to wait.
        Assert.Equal(HttpStatusCode.OK, await Try(t.Anon, "bob", "secret-pw"));

        // Guesses spread over many names slow the whole address, not the names elsewhere.
        clock.Advance(TimeSpan.FromMinutes(1));
        // Two more failures bring the address to 6 + 2 = 8. Bob's successful log-in did not reset
        // that count, and a name without an account answers 401 like a wrong password.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Unauthorized, await Try(t.Anon, "nobody" + i, "x"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(t.Anon, "bob", "secret-pw"));
        Assert.Equal(HttpStatusCode.OK, await Try(owner, "bob", "secret-pw"));

        // Forgotten after the window.
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, await Try(t.Anon, "alice", "secret-pw"));
    }
}
