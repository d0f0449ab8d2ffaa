/*
 * Measures a server over HTTP, or acts as the server process for RoomBench when started with its
 * flag. Bench.RunAsync sets up a fresh data directory, plus a schema of its own on PostgreSQL,
 * seeds the store directly and signs up one user. It then takes each scenario through unmeasured
 * calls, SteadyAsync and FlatOutAsync in turn, and both of these leave the figures to Summarise.
 * The scenarios share one token, one player record and one counter, so the sign-up and the record
 * creation have to come before them.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kerbhopper.Server;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

// Server benchmark: seeds 10 000 players and 50 000 visits, then measures four hot requests on loopback,
// at a steady 500 requests a second (latency) and flat out with concurrent clients (throughput); then the room
// service under load (RoomBench).
// Usage: dotnet run -c Release --project bench/Kerbhopper.Bench.Server [-- --seconds N --rate R --clients C --part records|rooms]
// PostgreSQL is measured too when KERBHOPPER_BENCH_POSTGRES (or KERBHOPPER_TEST_POSTGRES) holds a connection string.

if (args.Length >= 2 && args[0] == RoomBench.ServeFlag)
{
    // RoomBench starts this same program with the flag and the number of accounts. Without the
    // return below, the child would go on to run a benchmark of its own.
    await RoomBench.ServeAsync(int.Parse(args[1]));
    return;
}

int seconds = Arg("--seconds", 5), rate = Arg("--rate", 500), clients = Arg("--clients", 16);
// Takes the argument after the first --part, or "all" if the flag or its value is missing. A word
// other than all, records or rooms runs neither part.
var part = args.SkipWhile(a => a != "--part").Skip(1).FirstOrDefault() ?? "all";
var pg = Environment.GetEnvironmentVariable("KERBHOPPER_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("KERBHOPPER_TEST_POSTGRES") is { Length: > 0 } t ? t : null;
Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");

if (part is "all" or "records")
{
    await Bench.RunAsync("sqlite", null, seconds, rate, clients);
    if (pg != null) await Bench.RunAsync("postgres", pg, seconds, rate, clients);
    else Console.WriteLine("PostgreSQL: skipped (set KERBHOPPER_BENCH_POSTGRES to a connection string)");
}
// The room runs get at least 10 seconds: the default of 5 becomes 10, while 30 stays 30.
if (part is "all" or "rooms") await RoomBench.RunAsync(Math.Max(seconds, 10));

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

internal static class Bench
{
    private const int Players = 10_000, Visits = 50_000;

    /// <summary>
    /// The backend name is only a label for the output; pg decides whether a schema is made and a
    /// connection string handed to the server.
    /// </summary>
    public static async Task RunAsync(string backend, string? pg, int seconds, int rate, int clients)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbhopper-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        if (pg != null)
        {
            // The name consists of letters, digits and an underscore, so it can stand unquoted in
            // the SQL. It is also put in the server's search path, so that dropping the schema
            // removes the tables made there.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await ExecPg(pg, $"CREATE SCHEMA {schema}");
        }
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = dir,
            Postgres = schema == null ? null : pg + ";Search Path=" + schema,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // Seeding and set-up lie inside the try as well, so a failure there still stops the server
        // and removes the schema and the directory.
        try
        {
            var seedWatch = Stopwatch.StartNew();
            await SeedAsync(server.Services.GetRequiredService<IStore>());
            Console.WriteLine($"[{backend}] seeded {Players} players and {Visits} visits in {seedWatch.Elapsed.TotalSeconds:F1} s");

            // Up to 256 requests can be under way at once; a further one waits for a connection,
            // and that wait is part of its measured latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri(server.BaseUrl) };
            // The name must match the "owner0" that SeedAsync writes into visits, because the
            // visit tally filters on it.
            var signup = await Send(http, HttpMethod.Post, "/users/signup", null, "{\"userName\":\"owner0\",\"password\":\"bench-password\"}");
            var token = JsonDocument.Parse(signup).RootElement.GetProperty("sessionToken").GetString()!;
            var created = await Send(http, HttpMethod.Post, "/classes/player", token, "{\"userName\":\"owner0\",\"coin\":0}");
            var playerId = JsonDocument.Parse(created).RootElement.GetProperty("objectId").GetString()!;
            // Visits are spread over 10 days and 50 of them belong to owner0, so a limit three
            // days back leaves about 15 for the tally, well below its limit of 100.
            var since = RecordCodec.FormatDate(DateTimeOffset.UtcNow.AddDays(-3).ToUnixTimeMilliseconds());
            // Concurrent saves share this counter; the interlocked increment gives each save a
            // different value, so none writes what is already stored.
            int coin = 0;

            var scenarios = new (string Name, Func<Task<string>> Call)[]
            {
                ("getUtcTime", () => Send(http, HttpMethod.Post, "/functions/getUtcTime", null, null)),
                ("record save", () => Send(http, HttpMethod.Put, "/classes/player/" + playerId, token, $"{{\"coin\":{Interlocked.Increment(ref coin)}}}")),
                ("other parks", () => Send(http, HttpMethod.Post, "/classes/player/query", null,
                    $"{{\"where\":[{{\"field\":\"numParkMove\",\"op\":\"gt\",\"value\":50}},{{\"field\":\"lastParkUpDate\",\"op\":\"lt\",\"value\":\"{RecordCodec.FormatDate(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())}\"}}],\"order\":\"-lastParkUpDate\",\"limit\":48}}")),
                ("visit tally", () => Send(http, HttpMethod.Post, "/classes/visit/query", token,
                    $"{{\"where\":[{{\"field\":\"ownerName\",\"op\":\"eq\",\"value\":\"owner0\"}},{{\"field\":\"updateDate\",\"op\":\"gt\",\"value\":\"{since}\"}}],\"order\":\"-createDate\",\"limit\":100}}")),
            };
            // The indexes 2 and 3 rely on the order of the array above, so a scenario inserted
            // before them shifts both. About half the seeded players have more than 50 moves, so
            // the limit of 48 decides how many parks come back.
            var parks = JsonDocument.Parse(await scenarios[2].Call()).RootElement.GetProperty("results").GetArrayLength();
            var tally = JsonDocument.Parse(await scenarios[3].Call()).RootElement.GetProperty("results").GetArrayLength();
            Console.WriteLine($"[{backend}] other parks returns {parks} records, the visit tally {tally}");
            Console.WriteLine($"[{backend}] {"request",-12} | steady {rate}/s: {"achieved",8} {"p50 ms",7} {"p99 ms",7} | {clients} clients flat out: {"req/s",8} {"p50 ms",7} {"p99 ms",7}");
            foreach (var (name, call) in scenarios)
            {
                // These calls are not measured; they keep first-call costs such as JIT compilation
                // and opening connections out of the figures.
                for (int i = 0; i < 200; i++) await call();
                var steady = await SteadyAsync(call, rate, seconds);
                var flat = await FlatOutAsync(call, clients, seconds);
                Console.WriteLine($"[{backend}] {name,-12} | {"",14}{steady.Rate,8:F0} {steady.P50,7:F2} {steady.P99,7:F2} | {"",22}{flat.Rate,8:F0} {flat.P50,7:F2} {flat.P99,7:F2}");
            }
        }
        finally
        {
            // The server has to stop first, since it works in the schema and the directory that
            // are removed next. A directory that cannot be deleted does not fail the run.
            await server.StopAsync();
            if (schema != null) await ExecPg(pg!, $"DROP SCHEMA {schema} CASCADE");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task ExecPg(string cs, string sql)
    {
        await using var con = new NpgsqlConnection(cs);
        await con.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, con);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<string> Send(HttpClient http, HttpMethod method, string path, string? token, string? body)
    {
        using var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // An error answer ends the benchmark instead of entering the figures as a quick sample.
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)res.StatusCode} {text}");
        return text;
    }

    private static async Task SeedAsync(IStore store)
    {
        // The fixed seed repeats the same draws for both backends. The two sequences are lazy and
        // share this generator, so the players' insert has to be awaited before the visits are
        // built.
        var rand = new Random(1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const long day = 86_400_000;
        var players = Enumerable.Range(0, Players).Select(i =>
        {
            var r = new StoredRecord { ObjectId = $"p{i:D6}", CreateDate = now - i, UpdateDate = now - i, Owner = $"u{i:D6}" };
            r.Fields["userName"] = $"user{i:D6}";
            r.Fields["displayName"] = "PLAYER";
            r.Fields["numParkMove"] = rand.Next(0, 101);
            r.Fields["lastParkUpDate"] = now - rand.NextInt64(0, 30 * day);
            r.Fields["device"] = "pc";
            r.Fields["wear"] = "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0";
            r.Fields["trick"] = string.Join(",", Enumerable.Repeat("1", 150));
            return r;
        });
        await store.InsertManyAsync(Schemas.Player, players);
        // Visits to 1 000 park owners; "owner0" (the benchmark's user) gets one in a thousand.
        var visits = Enumerable.Range(0, Visits).Select(i =>
        {
            var at = now - rand.NextInt64(0, 10 * day);
            var r = new StoredRecord { ObjectId = $"v{i:D6}", CreateDate = at, UpdateDate = at, Owner = "u000001" };
            // Every thousandth visit goes to owner0, which makes 50. The upper bound of Next is
            // exclusive, so the others go to user000001 through user000999.
            r.Fields["ownerName"] = i % 1000 == 0 ? "owner0" : $"user{rand.Next(1, 1000):D6}";
            r.Fields["visitorName"] = $"user{rand.Next(0, Players):D6}";
            r.Fields["visitorDisplayName"] = "VISITOR";
            r.Fields["visitorParkOpen"] = rand.Next(2) == 0;
            r.Fields["ex"] = rand.Next(1, 100);
            return r;
        });
        await store.InsertManyAsync(Schemas.Visit, visits);
    }

    /// <summary>
    /// Rate is in requests a second, P50 and P99 in milliseconds.
    /// </summary>
    private readonly record struct Figures(double Rate, double P50, double P99);

    private static Figures Summarise(List<double> ms, double elapsedSeconds)
    {
        ms.Sort();
        // Nearest rank on the list sorted in place above: with 5 samples p50 is Ceiling(2.5) - 1 =
        // index 2, the middle one. No samples give NaN.
        double P(double q) => ms.Count == 0 ? double.NaN : ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return new Figures(ms.Count / elapsedSeconds, P(0.50), P(0.99));
    }

    /// <summary>Starts requests on a fixed schedule, whatever the answers take.</summary>
    private static async Task<Figures> SteadyAsync(Func<Task<string>> call, int rate, int seconds)
    {
        var latencies = new List<double>();
        var tasks = new List<Task>();
        var watch = Stopwatch.StartNew();
        long total = (long)rate * seconds;
        for (long i = 0; i < total; i++)
        {
            // The due time comes from the index, not from the previous request, so late wake-ups
            // do not add up: at 500 a second request 250 is due at 0.5 s. A request that is
            // already late goes out at once.
            var due = TimeSpan.FromSeconds((double)i / rate);
            var wait = due - watch.Elapsed;
            // Task.Delay is too coarse for waits of a millisecond or less, so such a request is
            // sent slightly early instead.
            if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
            tasks.Add(Task.Run(async () =>
            {
                var started = Stopwatch.GetTimestamp();
                await call();
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                lock (latencies) latencies.Add(ms);
            }));
        }
        await Task.WhenAll(tasks);
        // The elapsed time includes waiting for the last answers, so a server that falls behind
        // shows an achieved rate below the one asked for.
        return Summarise(latencies, watch.Elapsed.TotalSeconds);
    }

    /// <summary>Clients that each send their next request as soon as the last one is answered.</summary>
    private static async Task<Figures> FlatOutAsync(Func<Task<string>> call, int clients, int seconds)
    {
        var latencies = new List<double>();
        var watch = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            // Each client collects into its own list and takes the lock once at the end, so the
            // clients do not hold each other up between requests.
            var mine = new List<double>();
            // The time is checked only between requests. One begun just before the end is finished
            // and counted, and the rate is taken over the real elapsed time.
            while (watch.Elapsed < end)
            {
                var started = Stopwatch.GetTimestamp();
                await call();
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            lock (latencies) latencies.AddRange(mine);
        })));
        return Summarise(latencies, watch.Elapsed.TotalSeconds);
    }
}
