/*
 * Opens real WebSocket connections to a test server, pushes the room service past its limits, and
 * checks who is refused or dropped and that the others can go on. A test first calls Start, which
 * sets _t with the limits it needs; the helpers then work on that server, and Hub and RoomsOf read
 * its state directly instead of over the wire. Clients and handlers are kept in lists for
 * DisposeAsync. The server may act after a client's call has returned, so tests wait for a message
 * or poll with WaitUntil before they compare.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.Server.Rooms;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>Attacks on the room service from outside, over real WebSockets: each is refused and the server stays healthy.</summary>
public sealed class HostileRoomTests : IAsyncDisposable
{
    /// <summary>
    /// Connect adds to this list, so that DisposeAsync can close the clients while the server still
    /// runs.
    /// </summary>
    private readonly List<RoomsClient> _clients = new();
    private readonly List<HttpMessageInvoker> _handlers = new();
    /// <summary>
    /// Null until Start has run. The helpers and DisposeAsync use it without a check, so a test
    /// must call Start before anything else.
    /// </summary>
    private TestServer _t = null!;

    /// <summary>
    /// Setting names come without their prefix: "MaxRooms" is stored as "Rooms:MaxRooms". Settings
    /// that a test does not pass keep the values the server starts with.
    /// </summary>
    private async Task<TestServer> Start(params (string Key, string Value)[] settings)
    {
        _t = await TestServer.StartAsync(configure: o =>
        {
            foreach (var (k, v) in settings) o.Settings["Rooms:" + k] = v;
        });
        return _t;
    }

    private RoomNode Hub => (RoomNode)_t.Server.Services.GetService(typeof(RoomNode))!;

    /// <summary>The lobby's rooms (the lobby lives in the server's silo).</summary>
    private IReadOnlyList<LobbyRoom> RoomsOf(string version) => Hub.RoomsOfAsync(version).GetAwaiter().GetResult();

    /// <summary>
    /// Gives a client its own source address, so that the cap per address can tell it from the
    /// others. The invoker has to outlive the connection made through it, so DisposeAsync disposes
    /// it, not the caller.
    /// </summary>
    private HttpMessageInvoker From(string address)
    {
        var h = new HttpMessageInvoker(HostileKit.From(address));
        _handlers.Add(h);
        return h;
    }

    /// <summary>
    /// A reading client waits here for its first lobby list, so the server has taken the connection
    /// on by the time this returns. With reads off there is nothing to wait for, and the test must
    /// learn of the client's progress another way, such as from the master's playerJoined.
    /// </summary>
    private async Task<RoomsClient> Connect(Api who, HttpMessageInvoker? via = null, bool reads = true)
    {
        var c = await RoomsClient.ConnectAsync(_t.Server.BaseUrl, who.Token, via: via, reads: reads);
        _clients.Add(c);
        if (reads) c.Next("lobby");
        return c;
    }

    /// <summary>
    /// Makes a second session of the same account: the user id and name stay, the token is new.
    /// That sets apart the rule for one session (replace) from the cap on one account (refuse). The
    /// password must be the one the account was signed up with.
    /// </summary>
    private async Task<Api> LogInAgain(Api who)
    {
        var (_, body) = await _t.Anon.SendAsync(HttpMethod.Post, "/users/login", new { userName = who.UserName, password = "secret-pw" });
        return new Api(_t.Server.BaseUrl, body!.Value.GetProperty("sessionToken").GetString(), who.UserId, who.UserName);
    }

    /// <summary>
    /// A null value is sent as a JSON null, and a repeated name keeps its last value. A JsonNode
    /// can have only one parent, so a node passed in here cannot be reused in a second message.
    /// </summary>
    private static JsonObject Msg(string t, params (string k, JsonNode? v)[] fields)
    {
        var o = new JsonObject { ["t"] = t };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// Puts n first and 0.5 in the other 31 places, so a receiver can tell from data[0] which
    /// message it got. The conditional makes n a double, which is why the reading side casts to
    /// double before int.
    /// </summary>
    private static JsonObject Stream(int view, int n) =>
        Msg("stream", ("view", view), ("data", new JsonArray(Enumerable.Range(0, 32).Select(i => (JsonNode?)(i == 0 ? n : 0.5)).ToArray())));

    private static JsonObject Inst(int view, bool room = false) => Msg("inst", ("view", view), ("template", "Skater/prefabSkaterPeer"),
        ("room", room), ("pos", new JsonArray(0, 0, 0)), ("rot", new JsonArray(0, 0, 0, 1)));

    /// <summary>A WebSocket upgrade request made by hand, so a refusal's body can be read.</summary>
    private HttpRequestMessage Upgrade()
    {
        // An HttpRequestMessage can be sent only once, so each call builds a new one. It carries
        // no token: who is asking depends on the Api that sends it.
        var upgrade = new HttpRequestMessage(HttpMethod.Get, _t.Server.BaseUrl + "/rooms?v=1.0");
        upgrade.Headers.Add("Connection", "Upgrade");
        upgrade.Headers.Add("Upgrade", "websocket");
        upgrade.Headers.Add("Sec-WebSocket-Version", "13");
        upgrade.Headers.Add("Sec-WebSocket-Key", Convert.ToBase64String(new byte[16]));
        return upgrade;
    }

    /// <summary>
    /// The order matters: clients close while the server can still answer, then the server stops,
    /// and the handlers that carried the connections go last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) await c.DisposeAsync();
        await _t.DisposeAsync();
        foreach (var h in _handlers) h.Dispose();
    }

    /// <summary>
    /// The open connections grow from 1 to 5 in the course of this test, and each refusal is set up
    /// so that the cap under test is the one reached. The steps therefore depend on the counts left
    /// by the steps before them.
    /// </summary>
    [Fact]
    public async Task A_session_has_one_connection_and_the_caps_refuse_the_rest_with_a_clear_status()
    {
        await Start(("MaxConnectionsPerAddress", "3"), ("MaxConnectionsPerAccount", "2"), ("MaxConnections", "5"));
        var alice = await _t.SignUpAsync("alice");
        var first = await Connect(alice);
        await first.SendAsync(Msg("create", ("room", "R"), ("max", 10)));
        first.Next("joined");

        // The same session again: the new connection replaces the old one, which leaves its room.
        var second = await Connect(alice);
        Assert.True(first.WaitClosed());
        Assert.Equal("replaced by a newer connection of this session", first.CloseReason);
        // The old connection's close can reach the client before the server has taken it out of
        // its room, so this polls. Alice was alone in room R, so the room goes when she does.
        Assert.True(await HostileKit.WaitUntil(() => RoomsOf("1.0").Count == 0));
        Assert.Equal(1, Hub.ConnectionCount);

        // Many sessions of one account: at most two connections.
        await Connect(await LogInAgain(alice));
        Assert.Equal(2, Hub.ConnectionCount);
        // Two connections are open from this address, which is below its cap of three, so only the
        // account's cap of two can refuse this one.
        var third = await LogInAgain(alice);
        Assert.Equal(HttpStatusCode.TooManyRequests, await RoomsClient.RefusalAsync(_t.Server.BaseUrl, third.Token));
        // The refusal says why, in the usual error body.
        var (status, body) = await third.SendAsync(Upgrade());
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many room connections of this account (at most 2)"), (status, body!.Value.GetProperty("error").GetString()));

        // One address: at most three; another address still gets in; the server as a whole: at most five.
        var bob = await _t.SignUpAsync("bob");
        // Bob is the third connection from the default address, which fills it. Carol has no
        // connection of her own yet, so her refusal can only come from the address.
        await Connect(bob);
        var carol = await _t.SignUpAsync("carol");
        Assert.Equal(HttpStatusCode.TooManyRequests, await RoomsClient.RefusalAsync(_t.Server.BaseUrl, carol.Token));
        await Connect(carol, From("127.0.0.2"));
        await Connect(await _t.SignUpAsync("dave"), From("127.0.0.3"));
        // Erin's account and address are both unused, so only the cap of five on the whole server
        // is left to refuse her, and the status is 503 instead of 429.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await RoomsClient.RefusalAsync(_t.Server.BaseUrl, (await _t.SignUpAsync("erin")).Token, From("127.0.0.4")));
        Assert.Equal(5, Hub.ConnectionCount);

        (status, body) = await (await _t.SignUpAsync("frank")).SendAsync(Upgrade());
        // Frank comes from the default address, which is full as well. The answer is still the one
        // for a full server, so that cap wins when both are reached.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "the room service is full; try again later"), (status, body!.Value.GetProperty("error").GetString()));

        // The connection that replaced the first one still works after all the refusals.
        await second.SendAsync(Msg("create", ("room", "Still"), ("max", 2)));
        second.Next("joined");
        await HostileKit.AssertHealthy(_t, bob);
    }

    [Fact]
    public async Task Rooms_are_bounded_in_all_and_per_account()
    {
        // At 0.01 a minute a new create is earned after 100 minutes, so within the test an account
        // has just its burst of two.
        await Start(("MaxRooms", "3"), ("RoomCreatesBurst", "2"), ("RoomCreatesPerMinute", "0.01"));
        var alice = await Connect(await _t.SignUpAsync("alice"));
        for (int i = 0; i < 2; i++)
        {
            await alice.SendAsync(Msg("create", ("room", "A" + i), ("max", 4)));
            alice.Next("joined");
            // Leaving empties the room but does not give the create back: alice has no room when
            // her third create is refused.
            await alice.SendAsync(Msg("leave"));
            alice.Next("lobby");
        }
        await alice.SendAsync(Msg("create", ("room", "A2"), ("max", 4)));
        // Only the start is compared, because the waiting time that follows can vary.
        Assert.StartsWith("too many rooms made; try again in", (string)alice.Next("error")["message"]!);

        var makers = new List<RoomsClient>();
        // Each maker is a new account with its full burst, so the fourth create is refused for the
        // total of three rooms and not for its maker's rate. The first three fit only because
        // alice's rooms are gone.
        foreach (var name in new[] { "bob", "carol", "dave", "erin" }) makers.Add(await Connect(await _t.SignUpAsync(name)));
        for (int i = 0; i < 3; i++)
        {
            await makers[i].SendAsync(Msg("create", ("room", "R" + i), ("max", 4)));
            makers[i].Next("joined");
        }
        await makers[3].SendAsync(Msg("create", ("room", "R3"), ("max", 4)));
        Assert.Equal("the room service holds as many rooms as it can; try again later", (string)makers[3].Next("error")["message"]!);
        // Joining is still open to everyone.
        await makers[3].SendAsync(Msg("join", ("room", "R0")));
        makers[3].Next("joined");
    }

    [Fact]
    public async Task Lobby_lists_come_coalesced_and_only_when_the_rooms_changed()
    {
        // The large burst lets the churner's 61 creates through, so that only the lobby interval
        // shapes what the watchers get.
        await Start(("LobbyInterval", "00:00:00.300"), ("RoomCreatesBurst", "1000"));
        var watchers = new List<RoomsClient>();
        for (int i = 0; i < 4; i++) watchers.Add(await Connect(await _t.SignUpAsync("watcher" + i)));
        var churner = await Connect(await _t.SignUpAsync("churner"));

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 60; i++)
        {
            await churner.SendAsync(Msg("create", ("room", "Churn" + i), ("max", 4)));
            // Waiting for each answer keeps the creates and leaves apart, so the room list really
            // changes with each of them.
            churner.Next("joined");
            await churner.SendAsync(Msg("leave"));
            churner.Next("lobby");
        }
        await churner.SendAsync(Msg("create", ("room", "Last"), ("max", 4)));
        churner.Next("joined");
        var churned = watch.Elapsed.TotalSeconds;

        foreach (var w in watchers)
        {
            // The last list shows the last state…
            var last = w.Next("lobby", m => ((JsonArray)m["rooms"]!).Count == 1 && (string)m["rooms"]![0]!["name"]! == "Last");
            Assert.NotNull(last);
            // …and over the churn a watcher got a few lists a second, not one per change (122 changes).
            Assert.InRange(w.AllOf("lobby").Count + 1, 1, (int)(churned / 0.3) + 3);
            // Nothing changes: nothing more is sent.
            w.Forget();
            // 0.8 seconds cover more than two lobby intervals, so a list sent by the clock without
            // a change would show up here.
            Assert.True(w.NoneOf("lobby", 0.8));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_client_that_does_not_read_is_dropped_within_seconds_and_the_others_keep_playing(bool keepsSending)
    {
        // The two cases end by different limits. A silent client is found by the ping, after about
        // one second plus one for the timeout; one that keeps sending is found by the write that
        // stays blocked for two seconds.
        await Start(("PingInterval", "00:00:01"), ("PingTimeout", "00:00:01"), ("WriteTimeout", "00:00:02"));
        var master = await Connect(await _t.SignUpAsync("master"));
        await master.SendAsync(Msg("create", ("room", "Busy"), ("max", 10)));
        master.Next("joined");
        await master.SendAsync(Inst(1001));
        var reader = await Connect(await _t.SignUpAsync("reader"));
        await reader.SendAsync(Msg("join", ("room", "Busy")));
        reader.Next("joined");
        var slowApi = await _t.SignUpAsync("slow");
        var slow = await Connect(slowApi, reads: false);
        await slow.SendAsync(Msg("join", ("room", "Busy")));
        // Actors are numbered as they join: master 1, reader 2, slow 3. The condition skips the
        // notice of the reader's arrival, which the master also gets.
        int slowActor = (int)master.Next("playerJoined", m => (int)m["actor"]! == 3)["actor"]!;

        // The master streams as a busy room does; the slow client never reads, and may go on sending. One that
        // sends seems alive to the pings, so its sends must time out once the socket's buffers are full.
        var watch = Stopwatch.StartNew();
        int sent = 0;
        // The bound is loose on purpose: on a loaded machine filling the socket's buffers takes longer, but a
        // client that is never dropped stays until the loop gives up.
        while (Hub.ConnectionCount == 3 && watch.Elapsed < TimeSpan.FromSeconds(40))
        {
            // At most 40 messages per 50 ms, or 800 a second. The numbers run on from round to
            // round without a gap, which the check of the reader below relies on.
            for (int i = 0; i < 40; i++) await master.SendAsync(Stream(1001, ++sent));
            // once the server has dropped it, the slow client's own sends fail: that is the drop, not a fault
            if (keepsSending && !await SendsAfterDrop(slow, Msg("open", ("open", true)))) break;
            await Task.Delay(50);
        }
        // The loop gives up at 40 seconds, so a client that is never dropped fails this limit of
        // 30.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 30);
        Assert.Equal(slowActor, (int)master.Next("playerLeft")["actor"]!);
        Assert.Equal(slowActor, (int)reader.Next("playerLeft")["actor"]!);
        // The room holds two players, the master and the reader; taking one off leaves 1.
        Assert.Equal(1, Assert.Single(RoomsOf("1.0")).Count - 1);

        // The reader missed nothing of the master's stream.
        await master.SendAsync(Stream(1001, ++sent));
        Assert.True(await HostileKit.WaitUntil(() => reader.AllOf("stream").Count == sent));
        // Comparing with 1 to sent shows a lost, doubled or reordered message. After two rounds,
        // for example, sent is 81: 80 from the loop and the one just above.
        Assert.Equal(Enumerable.Range(1, sent), reader.AllOf("stream").Select(m => (int)(double)m["data"]![0]!));
        await HostileKit.AssertHealthy(_t, slowApi);
    }

    /// <summary>
    /// True means the message could be sent, false that the socket is already closed. Any other
    /// exception goes through and fails the test.
    /// </summary>
    static async Task<bool> SendsAfterDrop(RoomsClient client, JsonObject msg)
    {
        try { await client.SendAsync(msg); return true; }
        catch (System.Net.WebSockets.WebSocketException) { return false; }
    }

    [Fact]
    public async Task A_send_queue_that_overflows_drops_its_client_at_once()
    {
        // Pings are put off for ten minutes and the message rate is set very high, so neither ends
        // a connection here. A stream message is about 165 bytes as sent, so 256 of them come to
        // some 42,000 bytes, below the byte limit.
        await Start(("PingInterval", "00:10:00"), ("MaxQueuedMessages", "256"), ("MaxQueuedBytes", "65536"),
            ("MaxMessagesPerSecond", "100000"), ("WriteTimeout", "00:00:02"));
        var master = await Connect(await _t.SignUpAsync("master"));
        await master.SendAsync(Msg("create", ("room", "Flood"), ("max", 10)));
        master.Next("joined");
        await master.SendAsync(Inst(1001));
        var slow = await Connect(await _t.SignUpAsync("slow"), reads: false);
        await slow.SendAsync(Msg("join", ("room", "Flood")));
        // The slow client never reads its own "joined", so the master's notice is the sign that it
        // is in the room. Streams sent earlier would not reach it.
        master.Next("playerJoined");

        // Far more than the socket's buffers hold: once they are full the queue fills, and one more drops the client.
        var watch = Stopwatch.StartNew();
        // There is no pause between sends, unlike in the test above. The loop stops after 20
        // seconds at the latest, which the limit of 10 below then reports.
        for (int n = 1; Hub.ConnectionCount == 2 && watch.Elapsed < TimeSpan.FromSeconds(20); n++)
            await master.SendAsync(Stream(1001, n));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 10);
        master.Next("playerLeft");
        Assert.Equal(1, Hub.ConnectionCount);
    }

    [Theory]
    [InlineData("{\"t\":\"create\",\"room\":\"R\\ud800\",\"max\":4}", "create", "field \"room\" is not valid text")]
    [InlineData("{\"t\":\"create\",\"room\":\"R\\u0000\",\"max\":4}", "create", "field \"room\" must not contain NUL characters")]
    [InlineData("{\"t\":\"join\",\"\\udc00\":1}", "join", "a member name is not valid text")]
    [InlineData("{\"t\":\"rpc\",\"args\":[{\"s\":\"\\udfff\"}]}", "rpc", "field \"args\" is not valid text")]
    public async Task Text_that_is_not_valid_is_answered_with_an_error_and_the_connection_stays(string message, string op, string reason)
    {
        await Start();
        var alice = await Connect(await _t.SignUpAsync("alice"));
        await alice.SendTextAsync(message);
        var error = alice.Next("error");
        Assert.Equal((op, true), ((string)error["op"]!, ((string)error["message"]!).StartsWith(reason)));
        // A room made on the same connection proves that the error did not close it.
        await alice.SendAsync(Msg("create", ("room", "After"), ("max", 4)));
        alice.Next("joined");
    }

    [Fact]
    public async Task Raw_bytes_that_are_not_UTF8_are_refused()
    {
        await Start();
        var api = await _t.SignUpAsync("alice");
        var alice = await Connect(api);
        var bytes = Encoding.UTF8.GetBytes("{\"t\":\"create\",\"room\":\"RX\",\"max\":4}");
        // The byte 0xFF never occurs in UTF-8. The one capital X is inside the room name, so the
        // JSON around it stays whole and the encoding is the only thing wrong.
        bytes[Array.IndexOf(bytes, (byte)'X')] = 0xFF;
        await alice.SendBytesAsync(bytes);
        // The WebSocket standard has the server fail a connection whose text frame is not UTF-8.
        Assert.True(alice.WaitClosed());
        Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, alice.CloseStatus);
        // The connection ended before the create took effect.
        Assert.Empty(RoomsOf("1.0"));
        Assert.True(await HostileKit.WaitUntil(() => Hub.ConnectionCount == 0));
        await HostileKit.AssertHealthy(_t, api);
    }
}
