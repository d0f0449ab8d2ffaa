/*
 * Loads a server in a child process with WebSocket clients from this one, in a lobby phase and
 * then a relay phase. For each phase ServerProcess starts this same program with ServeFlag, so
 * that ServeAsync runs in the child. The two talk over redirected standard streams: the child
 * prints its url, a token per account and "ready", and stops once it reads a line. Clients connect
 * with those tokens, and their read loops count lobby lists, collect latencies and note departures
 * for the phases to report. Both ends of a relayed message are in this process, so one shared
 * Clock times them.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Server;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;
using Microsoft.Extensions.DependencyInjection;

/// <summary>
/// The room service under load, with the server in a process of its own so that its memory is its own:
/// 1000 clients idle in the lobby while 50 rooms are made and left over and over (server memory, /health
/// latency, lobby lists per client), then 10 rooms of 10 clients streaming 20 times a second (relay latency),
/// first alone, then with 2 clients per room that stop reading (they must be dropped, the others unaffected).
/// </summary>
internal static class RoomBench
{
    /// <summary>
    /// Program compares this with its first argument, so it has to come first on the child's
    /// command line, followed by the number of accounts.
    /// </summary>
    public const string ServeFlag = "--serve-rooms";

    // ---- the server process ----------------------------------------------------------------------------

    /// <summary>The server side: a server with room limits for one benchmark machine, accounts with sessions made directly.</summary>
    public static async Task ServeAsync(int accounts)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbhopper-roombench-" + Guid.NewGuid().ToString("N"));
        var o = new EmbeddedServerOptions { DataDir = dir, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        // All clients come from this machine's one address, and the churn makes rooms far faster than players do.
        o.Settings["Rooms:MaxConnectionsPerAddress"] = "5000";
        o.Settings["Rooms:RoomCreatesBurst"] = "1000000";
        o.Settings["Rooms:RoomCreatesPerMinute"] = "1000000";
        await using var server = await EmbeddedServer.StartAsync(o);
        var store = server.Services.GetRequiredService<IStore>();
        var sessions = server.Services.GetRequiredService<Sessions>();
        // The "url " and "token " prefixes and the "ready" line are what ServerProcess.StartAsync
        // looks for, so both sides must change together.
        Console.WriteLine("url " + server.BaseUrl);
        for (int i = 0; i < accounts; i++)
        {
            var user = new UserAccount(Guid.NewGuid().ToString("N"), "bench" + i, null, 0);
            await store.CreateUserAsync(user, UserNames.Key(user.UserName));
            Console.WriteLine("token " + await sessions.OpenAsync(user, default));
        }
        Console.WriteLine("ready");
        // Blocks until the parent sends a line. If the parent dies, its end of the pipe closes and
        // the read returns null, so the server does not outlive it.
        await Console.In.ReadLineAsync();
        await server.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _p;
        public string Url { get; }
        public List<string> Tokens { get; } = new();
        /// <summary>
        /// In bytes, and raised only by MemoryMb, so a peak between two calls goes unseen. The
        /// lobby phase calls it every 250 ms, the relay phase just twice.
        /// </summary>
        private long _peak;

        private ServerProcess(Process p, string url) { _p = p; Url = url; }

        public static async Task<ServerProcess> StartAsync(int accounts)
        {
            var self = Environment.ProcessPath!;
            var args = $"{ServeFlag} {accounts}";
            // Under "dotnet app.dll" the process path is the dotnet host, which needs the assembly
            // as its first argument; a native executable takes the flag directly. The quotes keep
            // a path with spaces in one piece.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") args = $"\"{typeof(RoomBench).Assembly.Location}\" {args}";
            var p = Process.Start(new ProcessStartInfo(self, args) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            string? url = null;
            var tokens = new List<string>();
            for (string? line; (line = await p.StandardOutput.ReadLineAsync()) != "ready";)
            {
                // A null line means that the child's output ended before "ready"; without this
                // check the loop would spin for ever on null. Lines with neither prefix are
                // skipped.
                if (line == null) throw new InvalidOperationException("the server process ended");
                if (line.StartsWith("url ")) url = line[4..];
                else if (line.StartsWith("token ")) tokens.Add(line[6..]);
            }
            var s = new ServerProcess(p, url!);
            s.Tokens.AddRange(tokens);
            return s;
        }

        /// <summary>The server's resident memory in MB (also kept as the peak).</summary>
        public double MemoryMb()
        {
            // Process caches its figures, so without Refresh the same working set would be
            // returned again and again.
            _p.Refresh();
            _peak = Math.Max(_peak, _p.WorkingSet64);
            return _p.WorkingSet64 / 1048576.0;
        }

        public double PeakMb => _peak / 1048576.0;

        public async ValueTask DisposeAsync()
        {
            // Any line would do, as ServeAsync only waits for one. Waiting for the exit keeps this
            // server from still running when the next phase starts its own.
            await _p.StandardInput.WriteLineAsync("quit");
            await _p.WaitForExitAsync();
            _p.Dispose();
        }
    }

    // ---- clients ---------------------------------------------------------------------------------------

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>A bare room client that counts what it receives and, when asked, times the streams it gets.</summary>
    private sealed class Client
    {
        private readonly ClientWebSocket _ws = new();
        /// <summary>
        /// A WebSocket allows one outstanding send at a time, and a client's stream and its other
        /// messages share the socket.
        /// </summary>
        private readonly SemaphoreSlim _sending = new(1, 1);
        public int Lobbies;
        public int Actor;
        /// <summary>
        /// Null means that streams are not timed. Measure puts in a new list to open a window and
        /// null to close it; the list is its own lock, because the read loop adds to it.
        /// </summary>
        public List<double>? Latencies;
        /// <summary>
        /// Filled by the read loop and read by the watcher in RelayAsync, both under a lock on the
        /// list.
        /// </summary>
        public readonly List<int> LeftActors = new();
        /// <summary>
        /// Guarded, like WaitingFor, by the lock on the client. There is one slot, so a second
        /// AskAsync before the first is answered would replace it and leave the first to time out.
        /// </summary>
        public TaskCompletionSource<JsonObject>? Waiting;
        public string? WaitingFor;

        public static async Task<Client> ConnectAsync(string url, string token, bool reads = true)
        {
            var c = new Client();
            c._ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
            await c._ws.ConnectAsync(new Uri(url.Replace("http://", "ws://") + "/rooms?v=1.0"), CancellationToken.None);
            // With reads false nothing ever takes messages off the socket, which is what makes a
            // slow reader. AskAsync would time out on such a client.
            if (reads) _ = c.ReadLoop();
            return c;
        }

        public bool IsOpen => _ws.State == WebSocketState.Open;

        public async Task SendAsync(string text)
        {
            await _sending.WaitAsync();
            // A failed send is swallowed so that one broken connection does not end the run. An
            // AskAsync on it then ends in a timeout after 30 seconds.
            try { await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or ObjectDisposedException) { }
            finally { _sending.Release(); }
        }

        /// <summary>Sends and waits for the next message of a kind.</summary>
        public async Task<JsonObject> AskAsync(string text, string kind)
        {
            var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The waiter is registered before the message is sent; the other way round, a quick
            // answer could arrive with nobody waiting and be lost.
            lock (this) { Waiting = tcs; WaitingFor = kind; }
            await SendAsync(text);
            return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }

        private async Task ReadLoop()
        {
            var buf = new byte[512 * 1024];
            try
            {
                while (_ws.State == WebSocketState.Open)
                {
                    var r = await _ws.ReceiveAsync(buf, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    int used = r.Count;
                    // Pieces of a split message are joined in the buffer: 100 bytes and then 50
                    // make one text of 150.
                    while (!r.EndOfMessage) { r = await _ws.ReceiveAsync(new ArraySegment<byte>(buf, used, buf.Length - used), CancellationToken.None); used += r.Count; }
                    var m = JsonNode.Parse(buf.AsSpan(0, used))!.AsObject();
                    var t = (string?)m["t"];
                    switch (t)
                    {
                        case "lobby": Interlocked.Increment(ref Lobbies); break;
                        case "stream" when Latencies != null:
                            // The first value is the sender's reading of the same Clock in
                            // milliseconds, so the difference is the time from sender to receiver.
                            var sent = (double)m["data"]![0]!;
                            lock (Latencies) Latencies.Add(Clock.Elapsed.TotalMilliseconds - sent);
                            break;
                        case "playerLeft": lock (LeftActors) LeftActors.Add((int)m["actor"]!); break;
                    }
                    TaskCompletionSource<JsonObject>? done = null;
                    // The waiter is taken and cleared under the lock, so one message completes it,
                    // and it is completed outside the lock. The counting above happens for the
                    // same message too.
                    lock (this) if (Waiting != null && WaitingFor == t) { done = Waiting; Waiting = null; }
                    done?.TrySetResult(m);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        }

        public async Task CloseAsync()
        {
            // Sends the close message without waiting for the server's, so closing a thousand
            // clients is quick and a client that never reads does not hang here.
            try { if (_ws.State == WebSocketState.Open) await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException) { }
            _ws.Dispose();
        }
    }

    /// <summary>
    /// Property names become JSON keys exactly as written, which is why the anonymous objects use
    /// lower-case names.
    /// </summary>
    private static string Msg(object o) => JsonSerializer.Serialize(o);

    // ---- the two runs ----------------------------------------------------------------------------------

    public static async Task RunAsync(int seconds)
    {
        // The phases run one after the other, each with a new server, so memory used by the lobby
        // phase does not show in the relay figures.
        await LobbyChurnAsync(seconds);
        await RelayAsync(seconds);
    }

    /// <summary>1000 idle lobby clients, 50 rooms made and left over and over: server memory and /health latency.</summary>
    private static async Task LobbyChurnAsync(int seconds)
    {
        const int idle = 1000, churners = 50;
        await using var server = await ServerProcess.StartAsync(idle + churners);
        var baseline = server.MemoryMb();
        var clients = new List<Client>();
        // Clients connect in batches of 50, so 1000 take 20 rounds. The first 1000 tokens are for
        // the idle clients and the remaining 50 for the churners.
        foreach (var chunk in server.Tokens.Take(idle).Chunk(50))
            clients.AddRange(await Task.WhenAll(chunk.Select(t => Client.ConnectAsync(server.Url, t))));
        var makers = await Task.WhenAll(server.Tokens.Skip(idle).Select(t => Client.ConnectAsync(server.Url, t)));
        // Gives lobby lists sent on connecting a second to arrive before the counters are reset,
        // so that the counts cover the churn.
        await Task.Delay(1000);
        var connected = server.MemoryMb();
        foreach (var c in clients) Interlocked.Exchange(ref c.Lobbies, 0);

        // The time runs from here on, and the same token ends the churn, the health requests and
        // the memory sampling.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long changes = 0;
        var churn = makers.Select((m, i) => Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                // Client and round are both in the name, such as Churn3_17, so no name is used
                // twice in the run.
                await m.AskAsync(Msg(new { t = "create", room = $"Churn{i}_{n}", max = 10 }), "joined");
                await m.AskAsync(Msg(new { t = "leave" }), "lobby");
                // One round is two changes, the room made and the room left. The stop token is
                // checked only between rounds, so a room that was made is also left before the
                // task ends.
                Interlocked.Add(ref changes, 2);
            }
        })).ToList();
        var health = HealthAsync(server.Url, stop.Token);
        // The returned figure is dropped; the call is made for its effect on the peak.
        var sampler = Task.Run(async () => { while (!stop.IsCancellationRequested) { server.MemoryMb(); await Task.Delay(250); } });
        await Task.WhenAll(churn);
        var h = await health;
        await sampler;
        var lobbies = clients.Select(c => c.Lobbies).Order().ToList();
        Console.WriteLine($"[rooms] lobby: {idle} idle clients, {churners} rooms churning for {seconds} s: {changes / (double)seconds:F0} room changes/s");
        Console.WriteLine($"[rooms]   server memory: {baseline:F0} MB before, {connected:F0} MB connected, peak {server.PeakMb:F0} MB during the churn");
        Console.WriteLine($"[rooms]   /health: p50 {h.P50:F2} ms, p99 {h.P99:F2} ms ({h.Count} requests)");
        // The counts are sorted, so with 1000 clients index 500 serves as the median and the last
        // one is the maximum.
        Console.WriteLine($"[rooms]   lobby lists per idle client: {lobbies[lobbies.Count / 2] / (double)seconds:F1}/s (median), at most {lobbies[^1] / (double)seconds:F1}/s");
        await Task.WhenAll(clients.Concat(makers).Select(c => c.CloseAsync()));
    }

    /// <summary>/health requests at 50 a second until stopped: latency figures.</summary>
    private static async Task<(double P50, double P99, int Count)> HealthAsync(string url, CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        var ms = new List<double>();
        while (!stop.IsCancellationRequested)
        {
            var started = Stopwatch.GetTimestamp();
            using (var res = await http.GetAsync("/health")) res.EnsureSuccessStatusCode();
            ms.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // The pause comes after the answer, so 50 a second is an upper bound: answers that
            // take 5 ms make it 40.
            await Task.Delay(20);
        }
        return (Percentile(ms, 0.5), Percentile(ms, 0.99), ms.Count);
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToList();
        // Nearest rank on a sorted copy, so the caller's list keeps its order: for 5 values p50 is
        // index 2 and p99 is Ceiling(4.95) - 1 = index 4.
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(q * s.Count) - 1)];
    }

    /// <summary>10 rooms × 10 clients streaming at 20 Hz, then with 2 clients a room that stop reading.</summary>
    private static async Task RelayAsync(int seconds)
    {
        const int rooms = 10, perRoom = 10, slowPerRoom = 2;
        // 10 × (10 + 2) makes 120 accounts. The queue hands out each token once, 100 to the
        // players and then 20 to the slow readers.
        await using var server = await ServerProcess.StartAsync(rooms * (perRoom + slowPerRoom));
        var tokens = new Queue<string>(server.Tokens);
        var players = new List<Client>();
        for (int r = 0; r < rooms; r++)
        {
            for (int k = 0; k < perRoom; k++)
            {
                var c = await Client.ConnectAsync(server.Url, tokens.Dequeue());
                // Waiting for "joined" makes sure that the room exists before the second client
                // asks to join it. A maximum of 16 leaves space for the two slow readers on top of
                // the ten players.
                var joined = await c.AskAsync(k == 0 ? Msg(new { t = "create", room = "Relay" + r, max = 16 }) : Msg(new { t = "join", room = "Relay" + r }), "joined");
                c.Actor = (int)joined["actor"]!;
                await c.SendAsync(Msg(new { t = "inst", view = c.Actor * 1000 + 1, template = "Skater/prefabSkaterPeer", room = false, pos = new[] { 0, 0, 0 }, rot = new[] { 0, 0, 0, 1 } }));
                // Players are stored room by room, with each room's creator first; the watcher
                // below relies on this order.
                players.Add(c);
            }
        }
        using var streaming = new CancellationTokenSource();
        // Each client streams its skater 20 times a second: the send time and a pose's worth of numbers.
        var streams = players.Select(c => Task.Run(async () =>
        {
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
            // With the send time in front, a stream message carries 16 numbers.
            var rest = Enumerable.Repeat(0.123456, 15).ToArray();
            try
            {
                while (await tick.WaitForNextTickAsync(streaming.Token))
                    await c.SendAsync(Msg(new { t = "stream", view = c.Actor * 1000 + 1, data = rest.Prepend(Clock.Elapsed.TotalMilliseconds) }));
            }
            catch (OperationCanceledException) { }
        })).ToList();

        async Task<(double P50, double P99, int Count)> Measure(int s)
        {
            foreach (var c in players) c.Latencies = new List<double>();
            await Task.Delay(TimeSpan.FromSeconds(s));
            // The read loops are still adding, so each list is copied under its lock. Rooms of ten
            // that relay in full give 18,000 samples a second here.
            var all = players.SelectMany(c => { lock (c.Latencies!) return c.Latencies.ToList(); }).ToList();
            foreach (var c in players) c.Latencies = null;
            return (Percentile(all, 0.5), Percentile(all, 0.99), all.Count);
        }

        await Task.Delay(1000);
        var alone = await Measure(seconds);
        var memAlone = server.MemoryMb();

        // Two clients a room join and never read again.
        var slow = new List<(Client Client, int Room)>();
        for (int r = 0; r < rooms; r++)
            for (int k = 0; k < slowPerRoom; k++)
            {
                var c = await Client.ConnectAsync(server.Url, tokens.Dequeue(), reads: false);
                // Sent without AskAsync, because without a read loop the "joined" answer would
                // never be seen.
                await c.SendAsync(Msg(new { t = "join", room = "Relay" + r }));
                slow.Add((c, r));
            }
        // Started after the last slow reader has sent its join, so the drop times count from then
        // and not from each client's own join.
        var slowSince = Stopwatch.StartNew();
        var dropTimes = new List<double>();
        var watcher = Task.Run(async () =>
        {
            // A slow client is dropped when the first player of its room hears it left.
            while (dropTimes.Count < slow.Count && slowSince.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Only the first player of each room is asked, at indexes 0, 10, 20 and so on;
                // summing over all players would count one departure up to ten times.
                int left = players.Where((_, i) => i % perRoom == 0).Sum(p => { lock (p.LeftActors) return p.LeftActors.Count; });
                while (dropTimes.Count < left) dropTimes.Add(slowSince.Elapsed.TotalSeconds);
                await Task.Delay(50);
            }
        });
        var withSlow = await Measure(seconds);
        var memSlow = server.MemoryMb();
        // The last measurement must not begin before the slow readers are gone, or a minute has
        // passed. The await also makes dropTimes final before it is read below.
        await watcher;
        // Half the usual time, but at least 2 seconds: 10 becomes 5, and 3 becomes 2.
        var after = await Measure(Math.Max(2, seconds / 2));
        streaming.Cancel();
        await Task.WhenAll(streams);

        // These rates are worked out from the constants, not measured: 10 × 10 × 20 is 2,000
        // messages in, and nine receivers for each make 18,000 out.
        Console.WriteLine($"[rooms] relay: {rooms} rooms × {perRoom} clients × 20 Hz ({rooms * perRoom * 20} messages/s in, {rooms * perRoom * (perRoom - 1) * 20} out)");
        Console.WriteLine($"[rooms]   alone:                      p50 {alone.P50:F2} ms, p99 {alone.P99:F2} ms ({alone.Count} streams received), server {memAlone:F0} MB");
        Console.WriteLine($"[rooms]   with {slowPerRoom} slow readers a room:   p50 {withSlow.P50:F2} ms, p99 {withSlow.P99:F2} ms ({withSlow.Count}), server {memSlow:F0} MB, peak {server.PeakMb:F0} MB");
        Console.WriteLine($"[rooms]   after they were dropped:    p50 {after.P50:F2} ms, p99 {after.P99:F2} ms ({after.Count})");
        // Min and Max throw on an empty list, but they are reached only when the count equals the
        // 20 slow readers.
        Console.WriteLine(dropTimes.Count == slow.Count
            ? $"[rooms]   slow readers dropped: all {slow.Count}, after {dropTimes.Min():F1} to {dropTimes.Max():F1} s"
            : $"[rooms]   slow readers dropped: only {dropTimes.Count} of {slow.Count} within a minute");
        await Task.WhenAll(players.Concat(slow.Select(s => s.Client)).Select(c => c.CloseAsync()));
    }
}
