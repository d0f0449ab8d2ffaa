/*
 * Runs a real server for a test and gives it clients to call it with. StartAsync makes a fresh
 * folder and, for PostgreSQL, a fresh schema, then starts the server through RestartAsync, which
 * tests can call again to check what persists. SignUpAsync turns the anonymous client into a
 * logged-in Api, which adds its bearer token to each request and hands back the status with the
 * parsed JSON. DisposeAsync stops the server before it removes the schema and the folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace Kerbhopper.Server.Tests;

/// <summary>
/// A real server on a loopback port over a temporary data folder, with SQLite or, when the environment variable
/// KERBHOPPER_TEST_POSTGRES names a database, a schema of its own in PostgreSQL.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "KERBHOPPER_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>The back ends the store-dependent tests run on.</summary>
    public static TheoryData<string> Backends
    {
        get
        {
            // Without a configured database the theories simply get no "postgres" row, so they run
            // on SQLite alone.
            var d = new TheoryData<string> { "sqlite" };
            if (PostgresConnection != null) d.Add("postgres");
            return d;
        }
    }

    public string DataDir { get; }
    public string Backend { get; }
    private readonly string? _pgSchema;
    private readonly Action<EmbeddedServerOptions>? _configure;
    /// <summary>
    /// Replaced by each restart, so read it anew from here instead of keeping a copy across
    /// RestartAsync.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;
    public Api Anon { get; private set; } = null!;
    private readonly bool _ownsDir;

    private TestServer(string backend, string dataDir, bool ownsDir, string? pgSchema, Action<EmbeddedServerOptions>? configure)
    {
        Backend = backend;
        DataDir = dataDir;
        _ownsDir = ownsDir;
        _pgSchema = pgSchema;
        _configure = configure;
    }

    /// <summary>
    /// The GUIDs in the folder and schema names keep tests that run side by side from sharing data.
    /// The "postgres" back end needs PostgresConnection to be set.
    /// </summary>
    public static async Task<TestServer> StartAsync(string backend = "sqlite", Action<EmbeddedServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbhopper-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string? schema = null;
        if (backend == "postgres")
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using var con = new NpgsqlConnection(PostgresConnection);
            await con.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", con);
            await cmd.ExecuteNonQueryAsync();
        }
        var t = new TestServer(backend, dir, true, schema, configure);
        await t.RestartAsync(firstStart: true);
        return t;
    }

    /// <summary>Stops the server and starts a new one on the same data folder and database.</summary>
    public async Task RestartAsync(bool firstStart = false)
    {
        // On the first start Server is still null, so there is nothing to stop.
        if (!firstStart) await Server.StopAsync();
        var o = new EmbeddedServerOptions { DataDir = DataDir, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None };
        // The search path makes unqualified table names resolve to this test's own schema.
        if (_pgSchema != null) o.Postgres = PostgresConnection + ";Search Path=" + _pgSchema;
        // Runs last, so a test can override the settings above, such as the log level, and it runs
        // again on each restart.
        _configure?.Invoke(o);
        Server = await EmbeddedServer.StartAsync(o);
        // A client is bound to one base URL, so the anonymous one is rebuilt for the new server;
        // clients a test made earlier keep the old URL.
        Anon = new Api(Server.BaseUrl, null);
    }

    /// <summary>The connection string of this server's own schema (postgres only).</summary>
    public string? Database => _pgSchema == null ? null : PostgresConnection + ";Search Path=" + _pgSchema;

    /// <summary>Another node on the same database (postgres only), with a data folder of its own.</summary>
    public async Task<EmbeddedServer> StartSecondNodeAsync()
    {
        // Lies inside DataDir, so it is deleted along with it. The configure callback is not
        // applied to this node, and the caller must dispose the node. With "await using" declared
        // after the TestServer it is disposed first, before the schema is dropped.
        var dir = Path.Combine(DataDir, "second-node");
        return await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = dir,
            Postgres = Database ?? throw new InvalidOperationException("a second node shares a PostgreSQL database"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
    }

    public async Task<Api> SignUpAsync(string userName, string password = "secret-pw")
    {
        // Goes through Anon, so it signs up on the current server; the returned client carries the
        // token and object id from the reply.
        var (status, body) = await Anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName, password });
        Assert.True(status == HttpStatusCode.OK, $"sign-up of {userName}: {status} {body}");
        return new Api(Server.BaseUrl, body!.Value.GetProperty("sessionToken").GetString(), body.Value.GetProperty("objectId").GetString(), userName);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first so that it no longer uses the schema and files removed below.
        // CASCADE drops the schema together with its tables.
        await Server.StopAsync();
        if (_pgSchema != null)
        {
            await using var con = new NpgsqlConnection(PostgresConnection);
            await con.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_pgSchema} CASCADE", con);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind.
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A client of the server, logged in when it has a token; from 127.0.0.1 unless given another client.</summary>
public sealed class Api(string baseUrl, string? token, string? userId = null, string? userName = null, HttpClient? http = null)
{
    /// <summary>
    /// Shared by all clients without one of their own, so connections are reused across tests
    /// instead of using up sockets.
    /// </summary>
    private static readonly HttpClient Shared = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) });
    private readonly HttpClient Http = http ?? Shared;

    public string? Token { get; } = token;
    public string? UserId { get; } = userId;
    public string? UserName { get; } = userName;
    public string BaseUrl { get; } = baseUrl;

    /// <summary>
    /// A string is sent as it stands and other objects are serialized: "{}" goes out as {}, while
    /// new { coin = 1 } becomes {"coin":1}. Null sends no content at all.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement? Body)> SendAsync(HttpMethod method, string path, object? body = null) =>
        SendRawAsync(method, path, body is null ? null : body as string ?? JsonSerializer.Serialize(body));

    public async Task<(HttpStatusCode Status, JsonElement? Body)> SendRawAsync(HttpMethod method, string path, string? json)
    {
        using var req = new HttpRequestMessage(method, BaseUrl + path);
        if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return await SendAsync(req);
    }

    /// <summary>Sends a body of bytes as they stand (for text that is not valid UTF-8).</summary>
    public async Task<(HttpStatusCode Status, JsonElement? Body)> SendBytesAsync(HttpMethod method, string path, byte[] body)
    {
        using var req = new HttpRequestMessage(method, BaseUrl + path) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type by itself, so the JSON type is given here.
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await SendAsync(req);
    }

    /// <summary>The same session from another client.</summary>
    public Api Via(HttpClient http) => new(BaseUrl, Token, UserId, UserName, http);

    /// <summary>
    /// The request must carry an absolute address, since BaseUrl is not added here. The body comes
    /// back null when the reply is empty, as with 204, or is not application/json; no status is
    /// asserted.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement? Body)> SendAsync(HttpRequestMessage req)
    {
        if (Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonElement? body = null;
        if (text.Length > 0 && res.Content.Headers.ContentType?.MediaType == "application/json")
            body = JsonDocument.Parse(text).RootElement.Clone();
        return (res.StatusCode, body);
    }

    /// <summary>
    /// Gives the response unread, for binary bodies and headers; the caller owns it and should
    /// dispose it. The request needs an absolute address.
    /// </summary>
    public async Task<HttpResponseMessage> RawAsync(HttpRequestMessage req)
    {
        if (Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return await Http.SendAsync(req);
    }

    /// <summary>Creates a record and returns its object id (asserting 201).</summary>
    public async Task<string> CreateAsync(string cls, object fields)
    {
        // The reply body is put into the assertion message, so a refused record shows the server's
        // reason.
        var (status, body) = await SendAsync(HttpMethod.Post, "/classes/" + cls, fields);
        Assert.True(status == HttpStatusCode.Created, $"create {cls}: {status} {body}");
        return body!.Value.GetProperty("objectId").GetString()!;
    }

    /// <summary>The results of a query (asserting 200).</summary>
    public async Task<List<JsonElement>> QueryAsync(string cls, object query)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, $"/classes/{cls}/query", query);
        Assert.True(status == HttpStatusCode.OK, $"query {cls}: {status} {body}");
        return [.. body!.Value.GetProperty("results").EnumerateArray()];
    }
}
