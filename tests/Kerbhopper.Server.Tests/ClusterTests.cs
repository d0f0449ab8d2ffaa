using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Kerbhopper.TestSupport;

namespace Kerbhopper.Server.Tests;

/// <summary>
/// Three server nodes as separate processes on the local PostgreSQL, and ten players spread over them in one
/// battle room, speaking the room protocol as the game does. Then the node of the master and of the room grain
/// is killed mid-battle, and the players on the other nodes finish their battle; then a node that does not hold
/// the room dies too, and its players leave the room.
/// </summary>
public sealed class ClusterTests
{
    private const string Room = "BattleRoom_0";
    private const int Players = 10;
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);

    /// <summary>A player of the battle: an account with a player record on its node, and its room connection.</summary>
    private sealed class Player : IAsyncDisposable
    {
        private readonly SemaphoreSlim _sending = new(1, 1);
        public required string Name { get; init; }
        public required ServerNodeProcess Node { get; init; }
        public required Api Api { get; init; }
        public required string RecordId { get; init; }
        public required RoomsClient Socket { get; init; }
        public int Actor { get; set; }
        public int View => Actor * 1000 + 1;
        public int Sent;

        /// <summary>One message at a time on the socket (the pose ticks run beside the test's own messages).</summary>
        public async Task SendAsync(JsonObject m)
        {
            await _sending.WaitAsync();
            try { await Socket.SendAsync(m); }
            finally { _sending.Release(); }
        }

        /// <summary>Pose ticks of a view at 20 Hz, numbered from 1 in the first value, until stopped or the socket dies.</summary>
        public async Task StreamAsync(int view, CancellationToken stop, Func<int>? counter = null)
        {
            int seq = 0;
            using var timer = new PeriodicTimer(Tick);
            try
            {
                while (await timer.WaitForNextTickAsync(stop))
                {
                    seq = counter?.Invoke() ?? ++seq;
                    await SendAsync(Msg("stream", ("view", view), ("data", new JsonArray(seq, 1, 2, 3, 0, 0, 0, 1))));
                    Interlocked.Increment(ref Sent);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or ObjectDisposedException) { }
        }

        public ValueTask DisposeAsync() => Socket.DisposeAsync();
    }

    private static JsonObject Msg(string t, params (string k, JsonNode? v)[] fields)
    {
        var o = new JsonObject { ["t"] = t };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    private static JsonObject Val(string kind, JsonNode v) => new() { [kind] = v };

    private static async Task<Player> SignUpAsync(ServerNodeProcess node, string name)
    {
        var anon = new Api(node.BaseUrl, null);
        var (status, body) = await anon.SendAsync(HttpMethod.Post, "/users/signup", new { userName = name, password = "pw-" + name });
        Assert.True(status == HttpStatusCode.OK, $"sign-up on {node.Name}: {status}");
        var api = new Api(node.BaseUrl, body!.Value.GetProperty("sessionToken").GetString(), body.Value.GetProperty("objectId").GetString(), name);
        var record = await api.CreateAsync("player", new { userName = name, ex = 100, rankHistory = "-1,-1,-1,-1,-1,-1,-1,-1,-1,-1" });
        var socket = await RoomsClient.ConnectAsync(node.BaseUrl, api.Token);
        socket.Next("lobby");
        return new Player { Name = name, Node = node, Api = api, RecordId = record, Socket = socket };
    }

    private static List<int> Sequence(List<JsonObject> ticks, int view) =>
        ticks.Where(m => (int)m["view"]! == view).Select(m => (int)(double)m["data"]![0]!).ToList();

    [PostgresFact]
    public async Task Ten_players_on_three_nodes_finish_their_battle_when_the_node_of_master_and_room_dies()
    {
        await using var cluster = await LocalCluster.StartAsync(TestServer.PostgresConnection!, 3);
        var nodes = cluster.Nodes;
        var players = new List<Player>();
        try
        {
            // Players 0, 3, 6, 9 are on node 1, 1, 4, 7 on node 2, 2, 5, 8 on node 3; player 0 makes the room.
            players.AddRange(await Task.WhenAll(Enumerable.Range(0, Players).Select(i => SignUpAsync(nodes[i % 3], $"player{i}"))));
            // The nodes started together and seeded the bots once.
            var bots = await players[1].Api.QueryAsync("player", new { where = new[] { new { field = "device", op = "eq", value = "MacBookAir7,2" } }, limit = 1000 });
            Assert.Equal(Seeding.Seeder.BotCount, bots.Count);
            var master = players[0];
            var watcher = players[1];
            Assert.Equal("node2", watcher.Node.Name);

            // --- the room fills, as in the game: the master's skater, a bot of the room, the properties ---
            await master.SendAsync(Msg("create", ("room", Room), ("max", 10)));
            master.Actor = (int)master.Socket.Next("joined")["actor"]!;
            const int botView = 1002;
            await master.SendAsync(Inst(master.View, roomOwned: false));
            await master.SendAsync(Inst(botView, roomOwned: true));
            await master.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", 2), ["BotStock"] = Val("s", "bot;BOT;w;t;N") })));
            master.Socket.Next("props");

            foreach (var p in players.Skip(1))
            {
                p.Socket.Next("lobby", m => ((JsonArray)m["rooms"]!).Any(r => (string?)r!["name"] == Room), seconds: 30);
                await p.SendAsync(Msg("join", ("room", Room)));
                var joined = p.Socket.Next("joined", seconds: 30);
                p.Actor = (int)joined["actor"]!;
                Assert.Equal(master.Actor, (int)joined["master"]!);
                // The master's properties and objects, set through node 1, as a player on node 2 or 3 sees them.
                Assert.Equal(2, (int)joined["props"]!["playerCountIncludeBot"]!["i"]!);
                Assert.Equal(new[] { master.View, botView }, ((JsonArray)joined["objects"]!).Select(o => (int)o!["view"]!).Take(2).ToArray());
                await p.SendAsync(Inst(p.View, roomOwned: false));
            }
            await master.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", Players + 1) })));
            Assert.Equal(Players + 1, (int)watcher.Socket.Next("props", m => (int)m["set"]!["playerCountIncludeBot"]!["i"]! == Players + 1)["set"]!["playerCountIncludeBot"]!["i"]!);

            // A park file saved through node 1 before it dies.
            var park = "{\"park\":\"" + new string('p', 5000) + "\"}";
            using (var put = new HttpRequestMessage(HttpMethod.Put, master.Node.BaseUrl + $"/files/parkjson/pj_{master.Name}.json") { Content = new StringContent(park) })
                Assert.Equal(HttpStatusCode.NoContent, (await master.Api.RawAsync(put)).StatusCode);

            // --- the master starts the battle through every player's skater ---
            foreach (var p in players.Skip(1))
                await master.SendAsync(Msg("rpc", ("view", p.View), ("name", "startBattle"), ("target", "others"), ("args", new JsonArray())));
            foreach (var p in players.Skip(1))
                Assert.Equal(master.Actor, (int)p.Socket.Next("rpc", m => (string?)m["name"] == "startBattle" && (int)m["view"]! == p.View)["from"]!);

            // --- everyone rides: 20 pose ticks a second; the watcher on node 2 sees the master's from node 1 in order ---
            using var riding = new CancellationTokenSource();
            int botSeq = 0;
            var streams = players.Select(p => p.StreamAsync(p.View, riding.Token)).ToList();
            streams.Add(master.StreamAsync(botView, riding.Token, () => Interlocked.Increment(ref botSeq)));
            var seen = new List<JsonObject>();
            var until = DateTime.UtcNow.AddSeconds(30);
            while (Sequence(seen, master.View).Count < 30 && DateTime.UtcNow < until)
            {
                await Task.Delay(50);
                seen.AddRange(watcher.Socket.TakeAll("stream"));
            }
            var fromMaster = Sequence(seen, master.View);
            Assert.True(fromMaster.Count >= 30, "the master's pose ticks did not reach node 2");
            Assert.Equal(Enumerable.Range(1, fromMaster.Count), fromMaster);
            Assert.Equal(Enumerable.Range(1, Sequence(seen, botView).Count), Sequence(seen, botView));

            // --- node 1 dies: it holds the master's connection and (placed beside its creator) the room ---
            var dead = players.Where(p => p.Node == nodes[0]).ToList();
            var alive = players.Except(dead).ToList();
            nodes[0].Kill();
            foreach (var p in dead) Assert.True(p.Socket.WaitClosed(), p.Name + " on the dead node still has its connection");

            // The others hear of the dead node's players and of their new master: the lowest actor left.
            int newMaster = alive.Min(p => p.Actor);
            foreach (var p in alive)
            {
                Assert.Equal(newMaster, (int)p.Socket.Next("master", seconds: 60)["actor"]!);
                var left = new HashSet<int>();
                while (left.Count < dead.Count) left.Add((int)p.Socket.Next("playerLeft", seconds: 30)["actor"]!);
                Assert.Equal(dead.Select(d => d.Actor).ToHashSet(), left);
            }

            // The room lived beside its creator; it came back on a live node from its stored state.
            Assert.Contains(nodes.Skip(1), n => n.Output.Contains($"room {Room} (1.0) came back with {Players} players"));

            // The new master drives the room's bot now, and its properties: the battle goes on.
            var heir = alive.Single(p => p.Actor == newMaster);
            var heirRiding = heir.StreamAsync(botView, riding.Token, () => 100_000 + Interlocked.Increment(ref botSeq));
            await heir.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", alive.Count + 1) })));
            foreach (var p in alive.Where(p => p != heir))
            {
                p.Socket.Next("props", m => (int)m["set"]!["playerCountIncludeBot"]!["i"]! == alive.Count + 1, seconds: 30);
                until = DateTime.UtcNow.AddSeconds(30);
                var after = new List<JsonObject>();
                while (!Sequence(after, botView).Any(s => s > 100_000) && DateTime.UtcNow < until)
                {
                    await Task.Delay(50);
                    after.AddRange(p.Socket.TakeAll("stream"));
                }
                Assert.Contains(Sequence(after, botView), s => s > 100_000);
                var fromHeir = Sequence(after, heir.View);
                Assert.Equal(fromHeir.OrderBy(s => s), fromHeir);
            }

            // --- the finish: every player's score reaches the others, then each saves its result ---
            for (int i = 0; i < alive.Count; i++)
                await alive[i].SendAsync(Msg("rpc", ("view", alive[i].View), ("name", "receiveScore"), ("target", "others"), ("args", new JsonArray(Val("f", 1000 - i)))));
            foreach (var p in alive)
            {
                var from = new HashSet<int>();
                while (from.Count < alive.Count - 1) from.Add((int)p.Socket.Next("rpc", m => (string?)m["name"] == "receiveScore", seconds: 30)["from"]!);
            }
            riding.Cancel();
            await Task.WhenAll(streams.Append(heirRiding));
            for (int i = 0; i < alive.Count; i++)
            {
                var (status, _) = await alive[i].Api.SendAsync(HttpMethod.Put, "/classes/player/" + alive[i].RecordId, new { ex = 130 + i, rankHistory = $"{i + 1},-1,-1,-1,-1,-1,-1,-1,-1,-1" });
                Assert.Equal(HttpStatusCode.OK, status);
            }

            // Records and files are in the shared database: any live node answers for any of them.
            var other = new Api(nodes[2].BaseUrl, null);
            for (int i = 0; i < alive.Count; i++)
            {
                var (status, body) = await other.SendAsync(HttpMethod.Get, "/classes/player/" + alive[i].RecordId);
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Equal(130 + i, body!.Value.GetProperty("ex").GetInt32());
                Assert.StartsWith($"{i + 1},", body.Value.GetProperty("rankHistory").GetString());
            }
            using var get = await other.RawAsync(new HttpRequestMessage(HttpMethod.Get, nodes[1].BaseUrl + $"/files/parkjson/pj_{master.Name}.json"));
            Assert.Equal(park, await get.Content.ReadAsStringAsync());

            // --- a node dies while the room lives on another: its players leave the room all the same ---
            var roomNode = nodes.Skip(1).Single(n => n.Output.Contains($"room {Room} (1.0) came back"));
            var otherNode = nodes.Skip(1).Single(n => n != roomNode);
            var gone = alive.Where(p => p.Node == otherNode).ToList();
            var staying = alive.Except(gone).ToList();
            otherNode.Kill();
            foreach (var p in staying)
            {
                var left = new HashSet<int>();
                while (left.Count < gone.Count) left.Add((int)p.Socket.Next("playerLeft", seconds: 60)["actor"]!);
                Assert.Equal(gone.Select(d => d.Actor).ToHashSet(), left);
            }
            int lastMaster = staying.Min(p => p.Actor);
            if (gone.Any(p => p.Actor == newMaster))
                foreach (var p in staying) Assert.Equal(lastMaster, (int)p.Socket.Next("master", seconds: 30)["actor"]!);
            var last = staying.Single(p => p.Actor == lastMaster);
            await last.SendAsync(Msg("props", ("set", new JsonObject { ["playerCountIncludeBot"] = Val("i", staying.Count + 1) })));
            foreach (var p in staying) p.Socket.Next("props", m => (int)m["set"]!["playerCountIncludeBot"]!["i"]! == staying.Count + 1, seconds: 30);
        }
        catch (Exception e)
        {
            // What the nodes printed explains most failures of a cluster.
            throw new Exception(e.Message + "\n\n" + string.Join("\n\n", nodes.Select(n => "--- " + n.Name + " ---\n" + n.Output)), e);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    private static JsonObject Inst(int view, bool roomOwned) => Msg("inst", ("view", view), ("template", "Skater/prefabSkaterPeer"),
        ("room", roomOwned), ("pos", new JsonArray(0, 5, 0)), ("rot", new JsonArray(0, 0, 0, 1)));
}
