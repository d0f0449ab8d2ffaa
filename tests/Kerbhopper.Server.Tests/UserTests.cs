/*
 * Tests accounts and sessions over HTTP, along with the time and health endpoints, and checks that
 * secrets stay out of the request log. Each test starts its own server, signs users up and
 * compares status codes and JSON fields. One test restarts the server to show that sessions and
 * records are stored, then searches the database files for the token. The log test hooks a
 * capturing logger in through the server options and searches all it collected.
 */
using Microsoft.Extensions.Logging;
using System.Net;

namespace Kerbhopper.Server.Tests;

public class UserTests
{
    [Fact]
    public async Task Sign_up_log_in_me_and_log_out()
    {
        await using var t = await TestServer.StartAsync();
        var alice = await t.SignUpAsync("alice", "pw-1");
        var (me, body) = await alice.SendAsync(HttpMethod.Get, "/users/me");
        Assert.Equal(HttpStatusCode.OK, me);
        Assert.Equal("alice", body!.Value.GetProperty("userName").GetString());
        Assert.Equal(alice.UserId, body.Value.GetProperty("objectId").GetString());

        // Each row breaks one rule: a taken name, an empty name, a name of 65 characters, an empty
        // password, a missing one, and a name that is not a string. A taken name gives 409, the
        // others 400.
        var bad = new (object Body, HttpStatusCode Status)[]
        {
            (new { userName = "alice", password = "other" }, HttpStatusCode.Conflict),
            (new { userName = "", password = "pw" }, HttpStatusCode.BadRequest),
            (new { userName = new string('a', 65), password = "pw" }, HttpStatusCode.BadRequest),
            (new { userName = "dave", password = "" }, HttpStatusCode.BadRequest),
            (new { userName = "dave" }, HttpStatusCode.BadRequest),
            (new { userName = 5, password = "pw" }, HttpStatusCode.BadRequest),
        };
        foreach (var (b, status) in bad)
            Assert.Equal(status, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", b)).Status);
        // Exactly 64 characters is still accepted, which together with the 65 above pins the
        // limit.
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName = new string('a', 64), password = "pw" })).Status);

        // A wrong password and an unknown name get the same status, so the status does not reveal
        // which names exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "alice", password = "pw-2" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "nobody", password = "pw-1" })).Status);
        var (ok, login) = await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "alice", password = "pw-1" });
        Assert.Equal(HttpStatusCode.OK, ok);
        // A second session of the same user: its token differs while the object id stays the same,
        // which lets the log-out below be checked against the first session.
        var second = new Api(t.Server.BaseUrl, login!.Value.GetProperty("sessionToken").GetString());
        Assert.NotEqual(alice.Token, second.Token);
        Assert.Equal(alice.UserId, login.Value.GetProperty("objectId").GetString());

        // Log-out revokes that token only.
        Assert.Equal(HttpStatusCode.NoContent, (await second.SendAsync(HttpMethod.Post, "/users/logout")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.SendAsync(HttpMethod.Get, "/users/me")).Status);
        // A revoked token is refused on the record routes too, not only under /users.
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.SendAsync(HttpMethod.Post, "/classes/error", new { message = "x" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await alice.SendAsync(HttpMethod.Get, "/users/me")).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Get, "/users/me")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await new Api(t.Server.BaseUrl, "made-up").SendAsync(HttpMethod.Get, "/users/me")).Status);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_session_and_the_records_survive_a_restart(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice", "pw");
        var id = await alice.CreateAsync("player", new { userName = "alice", coin = 42 });
        await t.RestartAsync();
        // The old client points at the stopped server, so a new one is built with the old token.
        // It only works if the session was read back from storage.
        var again = new Api(t.Server.BaseUrl, alice.Token);
        Assert.Equal(HttpStatusCode.OK, (await again.SendAsync(HttpMethod.Get, "/users/me")).Status);
        var (status, saved) = await again.SendAsync(HttpMethod.Put, "/classes/player/" + id, new { coin = 43 });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(43, saved!.Value.GetProperty("coin").GetInt32());
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "alice", password = "pw" })).Status);
        // The server never keeps the token itself.
        if (backend == "sqlite")
        {
            // The server is stopped before its files are read. DisposeAsync stops it again later,
            // so StopAsync has to bear a second call.
            await t.Server.StopAsync();
            // The wildcard also takes in SQLite's side files, such as a write-ahead log. Decoding
            // as ASCII turns other bytes into "?" but leaves ASCII text searchable.
            foreach (var f in Directory.GetFiles(t.DataDir, "kerbhopper.db*"))
                Assert.DoesNotContain(alice.Token!, System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f)));
        }
    }

    [Fact]
    public async Task Time_and_health()
    {
        await using var t = await TestServer.StartAsync();
        // The body is not valid JSON although it is sent as such; the endpoint must answer all the
        // same.
        var (status, body) = await t.Anon.SendRawAsync(HttpMethod.Post, "/functions/getUtcTime", "anything");
        Assert.Equal(HttpStatusCode.OK, status);
        // The reply wraps its result: a status code of its own and the time as a string, beside
        // the HTTP status.
        Assert.Equal(200, body!.Value.GetProperty("statusCode").GetInt32());
        var ms = body.Value.GetProperty("body").GetString()!;
        // Thirteen digits means milliseconds since 1970; a count in seconds would have ten. The
        // range below allows ten seconds either way.
        Assert.Matches("^[0-9]{13}$", ms);
        Assert.InRange(long.Parse(ms), DateTimeOffset.UtcNow.AddSeconds(-10).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddSeconds(10).ToUnixTimeMilliseconds());
        var (h, health) = await t.Anon.SendAsync(HttpMethod.Get, "/health");
        Assert.Equal(HttpStatusCode.OK, h);
        Assert.Equal("ok", health!.Value.GetProperty("status").GetString());
    }
}

public class RequestLogTests
{
    /// <summary>
    /// Provider and logger in one: CreateLogger returns the same object for each category, so all
    /// lines land in one queue. The queue is concurrent because server threads log while the test
    /// runs.
    /// </summary>
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's text is appended, so a secret inside an exception would be found too; a
        /// null exception adds nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + exception);
        public void Dispose() { }
    }

    [Fact]
    public async Task Requests_are_logged_without_passwords_or_tokens()
    {
        var capture = new Capture();
        await using var t = await TestServer.StartAsync(configure: o =>
        {
            // Overrides the level None that TestServer sets, so even the most detailed lines are
            // searched.
            o.MinimumLogLevel = LogLevel.Trace;
            o.ConfigureLogging = b => b.AddProvider(capture);
        });
        var alice = await t.SignUpAsync("alice", "hunter2-password");
        await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "alice", password = "hunter2-password" });
        // A failed log-in is included because a refused password must stay out of the log as well.
        await t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = "alice", password = "wrong-password" });
        await alice.SendAsync(HttpMethod.Get, "/users/me");
        var log = string.Join("\n", capture.Lines);
        // Proves that requests were captured at all; with an empty log the checks below would pass
        // without testing anything.
        Assert.Contains("/users/login", log);
        Assert.DoesNotContain("hunter2-password", log);
        Assert.DoesNotContain("wrong-password", log);
        Assert.DoesNotContain(alice.Token!, log);
    }
}
