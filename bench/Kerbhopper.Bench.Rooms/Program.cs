/*
 * Runs a room load test: the top-level statements read the options and connection string, and
 * RoomBench.RunAsync starts a cluster for a node count and passes its nodes to MeasureAsync. A
 * BenchClient has to connect, enter a room, instantiate and stream in that order, because the
 * actor number received on entering forms the view id used afterwards. Senders write their clock
 * reading, a sequence number and a counted flag into the pose data, and the receivers' read loops
 * derive latency, order and delivery from them. Counting starts after a warm-up, and the totals
 * are read once the senders have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kerbhopper.TestSupport;

// Battle-room benchmark: rooms × players × 20 Hz pose streams through server nodes started as processes of
// their own, for a number of seconds; first across three nodes of a cluster, then on one node. Prints the pose
// ticks delivered of those due, the relay latency (sender to receiver, one clock) and the CPU of each node.
// Usage: dotnet run -c Release --project bench/Kerbhopper.Bench.Rooms [-- --rooms 100 --players 10 --seconds 30 --nodes 3]
// Needs PostgreSQL: KERBHOPPER_BENCH_POSTGRES or KERBHOPPER_TEST_POSTGRES (./test.sh starts one).

int rooms = Arg("--rooms", 100), players = Arg("--players", 10), seconds = Arg("--seconds", 30), nodes = Arg("--nodes", 3);
// A variable that is set but empty counts as unset, because the pattern asks for Length > 0, so an
// empty bench variable still falls through to the test one.
var pg = Environment.GetEnvironmentVariable("KERBHOPPER_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("KERBHOPPER_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
if (pg == null)
{
    Console.WriteLine("needs PostgreSQL: set KERBHOPPER_BENCH_POSTGRES (or KERBHOPPER_TEST_POSTGRES) to a connection string");
    return 1;
}
Console.WriteLine($"{rooms} rooms × {players} players × 20 Hz for {seconds} s; load {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores");
// The default of 3 gives a run on three nodes and then one on a single node; --nodes 1 gives one
// run instead of the same run twice.
foreach (var n in nodes == 1 ? new[] { 1 } : new[] { nodes, 1 })
    await RoomBench.RunAsync(pg, n, rooms, players, seconds);
return 0;

// The fallback is used when the name is missing, is the last argument, or is followed by something
// that is not an integer: "--rooms abc" gives 100. Zero and negative numbers are returned as they
// are.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

internal static class RoomBench
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(50);
    /// <summary>
    /// Poses already flow during this time but carry flag 0, so start-up costs stay out of the
    /// figures.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public static async Task RunAsync(string pg, int nodeCount, int rooms, int players, int seconds)
    {
        // Every bench player comes from this machine's one address.
        var settings = new Dictionary<string, string>
        {
            ["Rooms:MaxConnectionsPerAddress"] = "100000",
            ["Accounts:SignUpsBurst"] = "100000",
        };
        await using var cluster = await LocalCluster.StartAsync(pg, nodeCount, settings: settings);
        try { await MeasureAsync(cluster.Nodes, rooms, players, seconds); }
        catch
        {
            // The node output has to be printed here, while the cluster still exists: await using
            // disposes it only after this catch has rethrown.
            foreach (var n in cluster.Nodes) Console.WriteLine("--- " + n.Name + " ---\n" + n.Output);
            throw;
        }
    }

    private static async Task MeasureAsync(IReadOnlyList<ServerNodeProcess> nodes, int rooms, int players, int seconds)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 });
        var clients = new BenchClient[rooms * players];
        var setup = Stopwatch.StartNew();
        // At most 32 clients sign up and connect at once. Each task writes only its own array
        // slot, so the array needs no lock.
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(Enumerable.Range(0, clients.Length).Select(async i =>
            {
                await gate.WaitAsync();
                // Neighbouring clients go to different nodes: with 3 nodes and 10 players, room 0
                // has clients 0 to 9 on nodes 0, 1, 2, 0 and so on, so its poses have to cross
                // between nodes.
                try { clients[i] = await BenchClient.ConnectAsync(http, nodes[i % nodes.Count].BaseUrl, $"b{i}"); }
                finally { gate.Release(); }
            }));
        }
        // Room r: its first player creates it, the others join; each player makes its skater.
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(async r =>
        {
            // Room r owns the clients from r * players on, so with 10 players room 2 has clients
            // 20 to 29. The creator's entry is awaited first, since the others can only join a
            // room that exists.
            var first = clients[r * players];
            await first.EnterAsync("create", "Bench_" + r);
            await Task.WhenAll(Enumerable.Range(1, players - 1).Select(k => clients[r * players + k].EnterAsync("join", "Bench_" + r)));
        }));
        foreach (var c in clients) await c.InstantiateAsync();
        Console.WriteLine($"[{nodes.Count} node{(nodes.Count == 1 ? "" : "s")}] {clients.Length} players in {rooms} rooms after {setup.Elapsed.TotalSeconds:F1} s");

        using var stop = new CancellationTokenSource();
        // ToList starts the streams now; a lazy Select would start them only when WhenAll walks
        // it, after the measurement.
        var riding = clients.Select(c => c.StreamAsync(stop.Token)).ToList();
        await Task.Delay(WarmUp);
        foreach (var c in clients) c.StartCounting();
        // CPU is a running total, so it is read at both ends of the window. A difference of 45 CPU
        // seconds over 30 s prints as 1.50 cores.
        var cpuBefore = nodes.Select(n => CpuSeconds(n.ProcessId)).ToArray();
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        // This only changes the flag on new ticks. The streams keep running, so the counted ticks
        // still under way meet the same load as before.
        foreach (var c in clients) c.StopCounting();
        var elapsed = window.Elapsed.TotalSeconds;
        var cpuAfter = nodes.Select(n => CpuSeconds(n.ProcessId)).ToArray();
        // Ticks sent in the window arrive a little after it; give them time before the figures are taken.
        await Task.Delay(TimeSpan.FromSeconds(2));
        stop.Cancel();
        // Cancellation is swallowed inside StreamAsync, while any other exception from a stream is
        // rethrown here and fails the run. After this line CountedSent no longer changes.
        await Task.WhenAll(riding);

        long sent = clients.Sum(c => c.CountedSent);
        // A tick is due at the other players of its room: 600,000 ticks sent in rooms of 10 make
        // 5,400,000 due.
        long due = sent * (players - 1);
        long delivered = clients.Sum(c => c.CountedReceived);
        long outOfOrder = clients.Sum(c => c.OutOfOrder);
        var latencies = clients.SelectMany(c => c.Latencies).ToArray();
        Array.Sort(latencies);
        // Takes the sorted value at index q * n, rounded down and capped at the last one: p50 of
        // 1000 samples is index 500, p99.9 of 100 samples is index 99.
        string P(double q) => latencies.Length == 0 ? "-" : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))].ToString("F2", CultureInfo.InvariantCulture);
        Console.WriteLine($"[{nodes.Count} node{(nodes.Count == 1 ? "" : "s")}] pose ticks sent {sent:N0} ({sent / elapsed:N0}/s), delivered {delivered:N0} of {due:N0} due ({100.0 * delivered / Math.Max(1, due):F3} %), out of order {outOfOrder}");
        Console.WriteLine($"[{nodes.Count} node{(nodes.Count == 1 ? "" : "s")}] relay latency ms: p50 {P(0.5)}  p99 {P(0.99)}  p99.9 {P(0.999)}  max {(latencies.Length > 0 ? latencies[^1].ToString("F1", CultureInfo.InvariantCulture) : "-")}");
        foreach (var why in clients.Where(c => c.Closed != null).GroupBy(c => c.Closed))
            Console.WriteLine($"[{nodes.Count} node{(nodes.Count == 1 ? "" : "s")}] {why.Count()} players were cut off: {why.Key}");
        for (int i = 0; i < nodes.Count; i++)
            Console.WriteLine($"[{nodes.Count} node{(nodes.Count == 1 ? "" : "s")}] {nodes[i].Name}: CPU {(cpuAfter[i] - cpuBefore[i]) / elapsed:F2} cores");
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>User and system CPU seconds of a process so far, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name stands in parentheses and may itself hold spaces or parentheses, so
        // splitting starts after the last one: "42 (my app) S 1" leaves "S 1". Index 0 is then
        // field 3 of the line, which puts field 14 at index 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line (utime, stime) are 11 and 12 after the command name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}

/// <summary>One bench player: a room connection that streams its skater's pose and times the others' poses.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    /// <summary>
    /// Static, so all clients share one time origin and a receiver can subtract the sender's stamp
    /// from its own reading.
    /// </summary>
    private static readonly long Start = Stopwatch.GetTimestamp();
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// A WebSocket allows only one outstanding send, so sends queue here.
    /// </summary>
    private readonly SemaphoreSlim _sending = new(1, 1);
    /// <summary>
    /// Completed by the read loop; asynchronous continuations keep the code after EnterAsync from
    /// running on that loop and holding up its reads.
    /// </summary>
    private readonly TaskCompletionSource<int> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<int, double> _lastSeq = new();
    private Task? _reader;
    private volatile bool _counting;
    private int _actor;

    /// <summary>
    /// CountedSent is written only by StreamAsync and the other two only by the read loop, so plain
    /// increments lose nothing.
    /// </summary>
    public long CountedSent, CountedReceived, OutOfOrder;
    public readonly List<float> Latencies = new();

    private static double NowMs => Stopwatch.GetElapsedTime(Start).TotalMilliseconds;

    public static async Task<BenchClient> ConnectAsync(HttpClient http, string baseUrl, string name)
    {
        // The six random hex digits keep names such as b7 from clashing with accounts that an
        // earlier run left in the same database.
        var res = await http.PostAsJsonAsync(baseUrl + "/users/signup", new { userName = name + "_" + Guid.NewGuid().ToString("N")[..6], password = "bench-" + name });
        res.EnsureSuccessStatusCode();
        var token = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("sessionToken").GetString();
        var c = new BenchClient();
        c._ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await c._ws.ConnectAsync(new Uri(baseUrl.Replace("http://", "ws://") + "/rooms?v=bench"), CancellationToken.None);
        // Reading has to start before EnterAsync is called, because only this loop completes
        // _joined.
        c._reader = c.ReadLoop();
        return c;
    }

    public void StartCounting() => _counting = true;
    public void StopCounting() => _counting = false;

    private Task SendAsync(string text) => SendAsyncCore(Encoding.UTF8.GetBytes(text));

    private async Task SendAsyncCore(byte[] bytes)
    {
        await _sending.WaitAsync();
        try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sending.Release(); }
    }

    public async Task EnterAsync(string op, string room)
    {
        await SendAsync($"{{\"t\":\"{op}\",\"room\":\"{room}\",\"max\":16}}");
        // An "error" reply is merely printed by Received, so a refused entry shows up here as a
        // TimeoutException after 60 seconds.
        _actor = await _joined.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Actor 7 gets view 7001. StreamAsync computes the same id, so the two formulas must change
    /// together.
    /// </summary>
    public Task InstantiateAsync() =>
        SendAsync($"{{\"t\":\"inst\",\"view\":{_actor * 1000 + 1},\"template\":\"Skater/prefabSkaterPeer\",\"pos\":[0,5,0],\"rot\":[0,0,0,1]}}");

    /// <summary>A pose tick every 50 ms: the send time in the first value, the tick's number in the second.</summary>
    public async Task StreamAsync(CancellationToken stop)
    {
        // A random start of 0 to 49 ms spreads the clients over the tick instead of having them
        // send in bursts. It ignores the stop token because it lies outside the try.
        await Task.Delay(Random.Shared.Next(50), CancellationToken.None);
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        int view = _actor * 1000 + 1, seq = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                // The flag is read once per tick, so the marker in the message and CountedSent
                // agree even if counting is switched during the send.
                bool counted = _counting;
                await SendAsync(string.Create(CultureInfo.InvariantCulture, $"{{\"t\":\"stream\",\"view\":{view},\"data\":[{NowMs:F3},{++seq},{(counted ? 1 : 0)},0,0,0,0,1]}}"));
                if (counted) CountedSent++;
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task ReadLoop()
    {
        var buf = new byte[256 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) { Closed = _ws.CloseStatusDescription ?? "closed"; break; }
                int used = r.Count;
                while (!r.EndOfMessage)
                {
                    // A message may come in several pieces; each is appended behind the last, and
                    // only the complete text is parsed.
                    r = await _ws.ReceiveAsync(new ArraySegment<byte>(buf, used, buf.Length - used), CancellationToken.None);
                    used += r.Count;
                }
                Received(buf.AsSpan(0, used));
            }
        }
        catch (WebSocketException e) { Closed = e.Message; }
    }

    /// <summary>Why the server closed the connection, or null while it is open.</summary>
    public string? Closed;

    private void Received(ReadOnlySpan<byte> text)
    {
        using var doc = JsonDocument.Parse(text.ToArray());
        var m = doc.RootElement;
        switch (m.GetProperty("t").GetString())
        {
            case "joined": _joined.TrySetResult(m.GetProperty("actor").GetInt32()); break;
            case "error": Console.WriteLine("refused: " + m.GetRawText()); break;
            case "stream":
                var data = m.GetProperty("data");
                int view = m.GetProperty("view").GetInt32();
                double seq = data[1].GetDouble();
                // A repeated or lower number counts as out of order, and the last number is then
                // replaced even if it went down: 5, 8, 6, 7 counts once, at 6.
                if (_lastSeq.TryGetValue(view, out var last) && seq <= last) OutOfOrder++;
                _lastSeq[view] = seq;
                // Counted when it was sent inside the window, whenever it arrives.
                if (data[2].GetDouble() == 1)
                {
                    CountedReceived++;
                    Latencies.Add((float)(NowMs - data[0].GetDouble()));
                }
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { if (_ws.State == WebSocketState.Open) await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (Exception e) when (e is WebSocketException or TimeoutException) { }
        // The empty continuation completes whether the reader ended, failed or timed out, so the
        // socket is disposed in any case.
        if (_reader != null) await _reader.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { });
        _ws.Dispose();
    }
}
