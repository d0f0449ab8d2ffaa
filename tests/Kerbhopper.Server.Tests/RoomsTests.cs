/*
 * Drives the room service through real sockets. xUnit makes a new instance of the class per test
 * case, so InitializeAsync gives each case a server of its own. Tests get players from Client or
 * Pair, send JSON built by Msg, Val and Inst, and wait for answers with Next, which picks by the
 * "t" field and keeps unmatched messages. Waits for different kinds therefore need not follow
 * arrival order, while messages of one kind come out in the order received. An expected refusal is
 * checked by its exact or partial "error" text.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Tests;

/// <summary>The room service over a real server on loopback with real WebSocket clients.</summary>
public sealed class RoomsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; the null! covers just that
    /// gap.
    /// </summary>
    private TestServer _t = null!;
    /// <summary>
    /// Clients for DisposeAsync to close. A test that disposes one early takes it out, so that it
    /// is not disposed twice.
    /// </summary>
    private readonly List<RoomsClient> _clients = new();

    public async Task InitializeAsync() => _t = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go before the server: each does a close handshake without a timeout and then
        // awaits its read loop, so the server should still be there to answer.
        foreach (var c in _clients) await c.DisposeAsync();
        await _t.DisposeAsync();
    }

    /// <summary>
    /// Signs up a user and connects with its token. The name must be new to this server, so one
    /// test gives its players different names.
    /// </summary>
    private async Task<RoomsClient> Client(string name, string version = "1.0")
    {
        var api = await _t.SignUpAsync(name);
        var c = await RoomsClient.ConnectAsync(_t.Server.BaseUrl, api.Token, version);
        // Listed before the first wait, so a timeout there still leaves the client to be disposed.
        _clients.Add(c);
        // Takes the greeting list out of the queue; a later Next("lobby") or NoneOf("lobby") then
        // sees updates alone.
        c.Next("lobby");
        return c;
    }

    /// <summary>
    /// Msg("join", ("room", "R")) gives {"t":"join","room":"R"}. A JsonNode can have one parent, so
    /// a node passed here cannot be put into a second message.
    /// </summary>
    private static JsonObject Msg(string t, params (string k, JsonNode? v)[] fields)
    {
        var o = new JsonObject { ["t"] = t };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// Wraps a value under its type tag, the form that properties and call arguments take: Val("i",
    /// 4) gives {"i":4}.
    /// </summary>
    private static JsonObject Val(string kind, JsonNode v) => new() { [kind] = v };

    /// <summary>Two players in one room "R": a is master (actor 1), b joined (actor 2).</summary>
    private async Task<(RoomsClient a, RoomsClient b)> Pair()
    {
        // Both connect before the room exists, so b's greeting list, taken by Client, cannot
        // already hold it.
        var a = await Client("alice");
        var b = await Client("bob");
        await a.SendAsync(Msg("create", ("room", "R"), ("max", 10)));
        // Actor numbers follow the order of joining. Waiting for a's answer before b joins fixes a
        // as 1 and b as 2.
        Assert.Equal(1, (int)a.Next("joined")["actor"]!);
        // Proves that a player already connected hears of the new room; lists with another count
        // are passed over and kept.
        b.Next("lobby", m => ((JsonArray)m["rooms"]!).Count == 1);
        await b.SendAsync(Msg("join", ("room", "R")));
        var j = b.Next("joined");
        Assert.Equal(2, (int)j["actor"]!);
        Assert.Equal(1, (int)j["master"]!);
        // Takes the notice out of a's queue, so a test's own wait for "playerJoined" would see
        // later joins.
        Assert.Equal(2, (int)a.Next("playerJoined")["actor"]!);
        return (a, b);
    }

    /// <summary>
    /// null sends no Authorization header at all; the other case sends a bearer token the server
    /// never issued.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-session-token")]
    public async Task Connecting_needs_a_logged_in_session(string? token)
    {
        // The upgrade itself is refused, so no client comes back to dispose, and the status is
        // read from the exception's text.
        var e = await Assert.ThrowsAsync<WebSocketException>(() => RoomsClient.ConnectAsync(_t.Server.BaseUrl, token));
        Assert.Contains("401", e.Message);
    }

    [Fact]
    public async Task Lobby_lists_rooms_of_the_same_game_version_with_open_flag_and_count()
    {
        var (a, b) = await Pair();
        var other = await Client("carol", version: "2.0");
        var watcher = await Client("dave");
        await a.SendAsync(Msg("open", ("open", false)));
        // The watcher may still get lists that show the room open, so the wait asks for one with a
        // closed room instead of the next list.
        var closed = watcher.Next("lobby", m => ((JsonArray)m["rooms"]!).Any(r => (bool)r!["open"]! == false));
        var room = (JsonObject)((JsonArray)closed["rooms"]!)[0]!;
        Assert.Equal("R", (string)room["name"]!);
        Assert.Equal(2, (int)room["count"]!);
        Assert.Equal(10, (int)room["max"]!);
        await watcher.SendAsync(Msg("join", ("room", "R")));
        Assert.Equal("the room is closed", (string)watcher.Next("error")["message"]!);
        // A client of another version never sees the room and cannot join it.
        Assert.True(other.NoneOf("lobby", 0.3));
        // The same request got "the room is closed" for the watcher; here the answer is "no such
        // room", so rooms are looked up within the client's own version.
        await other.SendAsync(Msg("join", ("room", "R")));
        Assert.Equal("no such room", (string)other.Next("error")["message"]!);
        // b matters here just as the second player behind the count of 2.
        _ = b;
    }

    [Fact]
    public async Task Rooms_by_name_refuse_a_second_room_of_that_name_and_a_full_room()
    {
        var a = await Client("alice");
        // With a limit of 1 the creator alone fills the room, so b's later join meets a full room.
        await a.SendAsync(Msg("create", ("room", "Tiny"), ("max", 1)));
        a.Next("joined");
        var b = await Client("bob");
        await b.SendAsync(Msg("create", ("room", "Tiny"), ("max", 4)));
        // The name alone decides, although the limit differs (4 against 1). The refusal leaves b
        // connected and in no room, so it can go on to try the joins below.
        Assert.Equal("a room of that name exists", (string)b.Next("error")["message"]!);
        await b.SendAsync(Msg("join", ("room", "Tiny")));
        Assert.Equal("the room is full", (string)b.Next("error")["message"]!);
        await b.SendAsync(Msg("join", ("room", "Nowhere")));
        Assert.Equal("no such room", (string)b.Next("error")["message"]!);
    }

    [Fact]
    public async Task Master_leaving_hands_over_to_the_next_player_and_an_empty_room_goes()
    {
        var (a, b) = await Pair();
        var c = await Client("carol");
        await c.SendAsync(Msg("join", ("room", "R")));
        Assert.Equal(3, (int)c.Next("joined")["actor"]!);
        await a.SendAsync(Msg("leave"));
        // Actors 2 and 3 remain, and both hear that 2 is the new master.
        Assert.Equal(1, (int)b.Next("playerLeft")["actor"]!);
        Assert.Equal(2, (int)b.Next("master")["actor"]!);
        Assert.Equal(2, (int)c.Next("master")["actor"]!);
        // Only the new master may now set properties.
        await c.SendAsync(Msg("props", ("set", new JsonObject { ["k"] = Val("i", 1) })));
        Assert.Contains("only the master", (string)c.Next("error")["message"]!);
        // Closes the connection without a "leave" message; the server must treat that as leaving
        // too.
        await b.DisposeAsync();
        _clients.Remove(b);
        // c has not yet read the notice about actor 1, so that one comes first and b's second.
        Assert.Equal(1, (int)c.Next("playerLeft")["actor"]!);
        Assert.Equal(2, (int)c.Next("playerLeft")["actor"]!);
        Assert.Equal(3, (int)c.Next("master")["actor"]!);
        await c.SendAsync(Msg("leave"));
        var node = (Rooms.RoomNode)_t.Server.Services.GetService(typeof(Rooms.RoomNode))!;
        // The server handles the leave after SendAsync has returned, so this polls its RoomNode
        // for up to 100 × 20 ms, about 2 seconds. The assert below then decides.
        for (int i = 0; i < 100 && (await node.RoomsOfAsync("1.0")).Count > 0; i++) await Task.Delay(20);
        Assert.Empty(await node.RoomsOfAsync("1.0"));
    }

    [Fact]
    public async Task Properties_are_set_by_the_master_only_and_a_joiner_receives_them()
    {
        var (a, b) = await Pair();
        await a.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", 4), ["BotStock"] = Val("s", "x;y;z;w;F") })));
        var got = b.Next("props");
        Assert.Equal(4, (int)got["set"]!["playerCountIncludeBot"]!["i"]!);
        // The refused value 99 differs from the stored 4, so the joiner's copy below also shows
        // that this write changed nothing.
        await b.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", 99) })));
        Assert.Contains("only the master", (string)b.Next("error")["message"]!);
        var c = await Client("carol");
        await c.SendAsync(Msg("join", ("room", "R")));
        // A late joiner gets the current properties inside its "joined" answer, without a separate
        // "props" message.
        var props = c.Next("joined")["props"]!;
        Assert.Equal(4, (int)props["playerCountIncludeBot"]!["i"]!);
        Assert.Equal("x;y;z;w;F", (string)props["BotStock"]!["s"]!);
    }

    /// <summary>
    /// View numbers here follow actor × 1000 + n: actor 1 uses 1001, actor 2 uses 2001. With room
    /// true the message asks for an object that belongs to the room instead of the sender.
    /// </summary>
    private static JsonObject Inst(int view, bool room = false) => Msg("inst", ("view", view), ("template", "Skater/prefabSkaterPeer"),
        ("room", room), ("pos", new JsonArray(1, 2, 3)), ("rot", new JsonArray(0, 0, 0, 1)));

    [Fact]
    public async Task Remote_calls_go_to_others_all_or_master_and_only_from_the_owner_or_the_master()
    {
        var (a, b) = await Pair();
        var c = await Client("carol");
        await c.SendAsync(Msg("join", ("room", "R")));
        c.Next("joined");
        await b.SendAsync(Inst(2001));
        Assert.Equal(2, (int)a.Next("inst")["owner"]!);
        c.Next("inst");
        // One float argument; 12.5 is exact in binary, so it can be compared with plain equality
        // after the round trip.
        JsonObject Rpc(int view, string target) => Msg("rpc", ("view", view), ("name", "receiveScore"), ("target", target), ("args", new JsonArray(Val("f", 12.5))));

        await b.SendAsync(Rpc(2001, "others"));
        Assert.Equal(12.5, (double)a.Next("rpc")["args"]![0]!["f"]!);
        Assert.Equal(2, (int)c.Next("rpc")["from"]!);
        // "others" leaves out the sender. NoneOf has to wait out its 0.4 seconds, since absence
        // cannot be signalled.
        Assert.True(b.NoneOf("rpc"));

        await b.SendAsync(Rpc(2001, "master"));
        a.Next("rpc");
        // Works because c's copy of the previous call was already taken; a leftover would count as
        // a new one.
        Assert.True(c.NoneOf("rpc"));

        await b.SendAsync(Rpc(2001, "all"));
        // "all" includes the sender. Taking all three copies empties the queues for the checks
        // that follow.
        a.Next("rpc"); b.Next("rpc"); c.Next("rpc");

        // c owns nothing there and is not master; through another's object the master sends only the battle signals.
        await c.SendAsync(Rpc(2001, "others"));
        Assert.Equal("the sender does not own the view", (string)c.Next("error")["message"]!);
        await a.SendAsync(Rpc(2001, "others"));
        Assert.Equal("the sender does not own the view", (string)a.Next("error")["message"]!);
        await a.SendAsync(Msg("rpc", ("view", 2001), ("name", "prepareBattle"), ("target", "others"), ("args", new JsonArray())));
        // Both refused calls were aimed at others, b included. Had one been relayed, it would come
        // out here first and fail the name check.
        var signal = b.Next("rpc");
        Assert.Equal(("prepareBattle", 1), ((string)signal["name"]!, (int)signal["from"]!));
    }

    [Fact]
    public async Task Streams_are_relayed_from_the_controller_and_room_objects_follow_the_master()
    {
        var (a, b) = await Pair();
        await a.SendAsync(Inst(1001, room: true));
        // Owner 0 stands for the room, though actor 1 created the object.
        Assert.Equal(0, (int)b.Next("inst")["owner"]!);
        // Breaks two rules at once, the number range and the master's right. The answer names the
        // range, so that is checked first; the next message has a fitting number and meets the
        // other rule.
        await b.SendAsync(Inst(1002, room: true));
        Assert.Equal("the view number is not in the sender's range", (string)b.Next("error")["message"]!);
        await b.SendAsync(Inst(2001, room: true));
        Assert.Equal("only the master client may create room objects", (string)b.Next("error")["message"]!);

        // Seven numbers, of which the first changes from call to call and tells one tick from
        // another.
        JsonObject Tick(double x) => Msg("stream", ("view", 1001), ("data", new JsonArray(x, 0, 0, 0, 0, 0, 1)));
        await a.SendAsync(Tick(5));
        Assert.Equal(5, (double)b.Next("stream")["data"]![0]!);
        await b.SendAsync(Tick(6));
        Assert.Equal("the sender does not own the view", (string)b.Next("error")["message"]!);
        Assert.True(a.NoneOf("stream"));

        await a.SendAsync(Msg("leave"));
        b.Next("master");
        // b is alone in the room, so there is no relayed copy to look for; acceptance shows as no
        // error within the wait.
        await b.SendAsync(Tick(7));
        Assert.True(b.NoneOf("error"));
        // A late joiner hears of the room object (its creator is gone, the room keeps it).
        var c = await Client("carol");
        await c.SendAsync(Msg("join", ("room", "R")));
        var objects = (JsonArray)c.Next("joined")["objects"]!;
        // Assert.Single also shows that b's two refused objects left nothing in the room.
        Assert.Equal(1001, (int)Assert.Single(objects)!["view"]!);
    }

    /// <summary>
    /// Sent as raw text, since Msg cannot build broken JSON. The sender is in no room, which is
    /// itself the fault in the "props" case.
    /// </summary>
    [Theory]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("{\"t\":\"fly\"}", "unknown message")]
    [InlineData("{\"t\":\"create\",\"room\":\"\",\"max\":10}", "bad room name")]
    [InlineData("{\"t\":\"create\",\"room\":\"R\",\"max\":1000}", "bad player limit")]
    [InlineData("{\"t\":\"props\",\"set\":{\"k\":{\"i\":1}}}", "not in a room")]
    public async Task Bad_messages_are_refused_and_the_connection_stays(string text, string reason)
    {
        var a = await Client("alice");
        await a.SendTextAsync(text);
        Assert.Equal(reason, (string)a.Next("error")["message"]!);
        // Shows that the connection still works and that the refused create with limit 1000 did
        // not leave a room named "R" behind.
        await a.SendAsync(Msg("create", ("room", "R"), ("max", 10)));
        a.Next("joined");
    }

    /// <summary>
    /// Argument numbers in the reasons count from 1. {"s":1} is a malformed value in itself, while
    /// {"s":"1"} is well formed but the wrong type for that call. Both "inst" cases carry a
    /// two-number position, yet 1001 is reported as taken, so that check comes before the pose.
    /// </summary>
    [Theory]
    [InlineData("{\"t\":\"props\",\"set\":{\"k\":{\"x\":1}}}", "bad property k")]
    [InlineData("{\"t\":\"props\",\"set\":{\"k\":{\"i\":1.5}}}", "bad property k")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"receiveScore\",\"target\":\"others\",\"args\":[{\"s\":1}]}", "bad argument")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"Destroy\",\"target\":\"others\",\"args\":[]}", "unknown call")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"receiveScore\",\"target\":\"others\",\"args\":[{\"s\":\"1\"}]}", "argument 1 has the wrong type")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"receiveScore\",\"target\":\"others\",\"args\":[{\"f\":1},{\"f\":2}]}", "wrong number of arguments")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"receiveEditSkater\",\"target\":\"others\",\"args\":[{\"s\":\"w\"},{\"s\":\"NAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAMENAME\"},{\"s\":\"u\"},{\"s\":\"N\"},{\"i\":0},{\"i\":1},{\"b\":false}]}", "argument 2 is too long")]
    [InlineData("{\"t\":\"rpc\",\"view\":1001,\"name\":\"n\",\"target\":\"everyone\",\"args\":[]}", "bad target")]
    [InlineData("{\"t\":\"rpc\",\"view\":4242,\"name\":\"n\",\"target\":\"others\",\"args\":[]}", "no such view")]
    [InlineData("{\"t\":\"stream\",\"view\":1001,\"data\":[1,\"x\"]}", "bad stream data")]
    [InlineData("{\"t\":\"stream\",\"view\":1001,\"data\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}", "bad stream data")]
    [InlineData("{\"t\":\"inst\",\"view\":1001,\"template\":\"T\",\"pos\":[1,2],\"rot\":[0,0,0,1]}", "the view number is taken")]
    [InlineData("{\"t\":\"inst\",\"view\":1002,\"template\":\"T\",\"pos\":[1,2],\"rot\":[0,0,0,1]}", "bad pose")]
    public async Task Bad_values_in_a_room_are_refused(string text, string reason)
    {
        var (a, _) = await Pair();
        // Makes view 1001 exist first, so the cases that use it fail on their own fault and not on
        // a missing view. a is the master, so the "props" cases get past that rule as well.
        await a.SendAsync(Inst(1001));
        await a.SendTextAsync(text);
        Assert.Equal(reason, (string)a.Next("error")["message"]!);
    }

    [Fact]
    public async Task A_player_has_a_limited_number_of_objects_and_messages()
    {
        var (a, b) = await Pair();
        // Fills the allowance with 2001 upwards. 2100 must still be unused afterwards, so this
        // holds while the limit is below 100.
        for (int i = 1; i <= Rooms.RoomProtocol.MaxObjectsPerPlayer; i++) await b.SendAsync(Inst(2000 + i));
        await b.SendAsync(Inst(2100));
        Assert.Equal("too many objects of this player", (string)b.Next("error")["message"]!);
        // the master's own objects are counted apart
        await a.SendAsync(Inst(1001));
        Assert.Equal(1001, (int)b.Next("inst", m => (int)m["view"]! == 1001)["view"]!);

        var text = Msg("open", ("open", true)).ToJsonString();
        // Sends one message more than three seconds' allowance. If the sends take under three
        // seconds, some second must hold more than the limit.
        for (int i = 0; i <= 3 * new Rooms.RoomLimits().MaxMessagesPerSecond && b.State == WebSocketState.Open; i++)
        {
            // The server may close while a send is under way; that failure is the expected end of
            // the loop.
            try { await b.SendTextAsync(text); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException) { break; }
        }
        Assert.True(b.WaitClosed());
    }

    [Fact]
    public async Task A_stopping_server_closes_its_room_connections_itself_and_says_why()
    {
        var (a, b) = await Pair();
        await _t.Server.StopAsync();
        // Waiting comes first: the read loop has then ended, and the close reason is filled in if
        // a close frame came.
        Assert.True(a.WaitClosed());
        Assert.True(b.WaitClosed());
        // a close frame with the reason, not a connection cut when the grace period ran out
        Assert.Equal(Rooms.RoomEndpoints.ServerStopping, a.CloseReason);
        Assert.Equal(Rooms.RoomEndpoints.ServerStopping, b.CloseReason);
    }

    [Fact]
    public async Task A_message_over_the_size_limit_closes_the_connection()
    {
        var a = await Client("alice");
        // The name alone is as long as the limit, one byte for each x, so the JSON around it takes
        // the message over.
        await a.SendTextAsync("{\"t\":\"create\",\"room\":\"" + new string('x', Rooms.RoomProtocol.MaxMessageBytes) + "\"}");
        Assert.True(a.WaitClosed());
        Assert.NotEqual(WebSocketState.Open, a.State);
    }
}

/// <summary>Two games on one machine, each with its embedded server: their battle rooms never meet.</summary>
public sealed class TwoEmbeddedServersTests
{
    [Fact]
    public async Task Two_servers_at_once_have_rooms_of_their_own()
    {
        await using var one = await TestServer.StartAsync();
        await using var two = await TestServer.StartAsync();
        // Both servers are running before the first pass. Each pass uses the same user and room
        // names, so a sign-up that succeeds twice shows separate accounts.
        foreach (var t in new[] { one, two })
        {
            var api = await t.SignUpAsync("alice");
            await using var c = await RoomsClient.ConnectAsync(t.Server.BaseUrl, api.Token);
            // Connects without the Client helper, so the greeting list is still there to be
            // checked.
            Assert.Empty((JsonArray)c.Next("lobby")["rooms"]!);
            await c.SendAsync(new JsonObject { ["t"] = "create", ["room"] = "BattleRoom_0", ["max"] = 10 });
            Assert.Equal(1, (int)c.Next("joined")["actor"]!);
        }
    }
}
