using System.Diagnostics;
using Npgsql;

namespace Kerbhopper.TestSupport;

/// <summary>
/// A cluster of game-server nodes on this machine: separate server processes on loopback ports, joined through a
/// schema of their own in a local PostgreSQL database (dropped at the end), as a deployment of several nodes runs.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    private readonly string _postgres;
    private readonly string _schema;
    private readonly string _dir;

    private LocalCluster(string postgres, string schema, string dir, IReadOnlyList<ServerNodeProcess> nodes)
    {
        _postgres = postgres;
        _schema = schema;
        _dir = dir;
        Nodes = nodes;
    }

    public IReadOnlyList<ServerNodeProcess> Nodes { get; }
    /// <summary>The connection string of the cluster's schema.</summary>
    public string Database => _postgres + ";Search Path=" + _schema;

    /// <summary>Starts <paramref name="count"/> nodes of a new cluster.</summary>
    /// <param name="settings">Further settings for every node, as name → value ("Rooms:MaxConnectionsPerAddress" …).</param>
    public static async Task<LocalCluster> StartAsync(string postgres, int count, string? logLevel = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        var schema = "c_" + Guid.NewGuid().ToString("N");
        await using (var con = new NpgsqlConnection(postgres))
        {
            await con.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", con);
            await cmd.ExecuteNonQueryAsync();
        }
        var dir = Path.Combine(Path.GetTempPath(), "kerbhopper-cluster-" + Guid.NewGuid().ToString("N")[..8]);
        var clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        var db = postgres + ";Search Path=" + schema;
        var nodes = new List<ServerNodeProcess>();
        try
        {
            // All at once, as a deployment starts them: the nodes take turns at the tables and the seeding.
            var starting = Enumerable.Range(1, count).Select(i => ServerNodeProcess.StartAsync("node" + i, db, clusterId, Path.Combine(dir, "node" + i), logLevel, settings)).ToList();
            try { nodes.AddRange(await Task.WhenAll(starting)); }
            catch
            {
                foreach (var t in starting) if (t.IsCompletedSuccessfully) nodes.Add(t.Result);
                throw;
            }
        }
        catch
        {
            // A cluster that never came up leaves nothing behind either.
            await new LocalCluster(postgres, schema, dir, nodes).DisposeAsync();
            throw;
        }
        return new LocalCluster(postgres, schema, dir, nodes);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var n in Nodes) await n.DisposeAsync();
        try
        {
            await using var con = new NpgsqlConnection(_postgres);
            await con.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", con);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException) { }
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One server node as a process of its own (the built Kerbhopper.Server), on a free loopback port.</summary>
public sealed class ServerNodeProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _output = new();

    private ServerNodeProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }
    public string BaseUrl { get; private set; } = "";
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>What the node printed so far (for a failing test's message).</summary>
    public string Output { get { lock (_output) return string.Join("\n", _output.TakeLast(60)); } }

    public static async Task<ServerNodeProcess> StartAsync(string name, string database, string clusterId, string dataDir, string? logLevel = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DOTNET_gcServer"] = "0";
        foreach (var a in new[]
        {
            ServerDll(), "--urls", "http://127.0.0.1:0",
            "--Kerbhopper:DataDir", dataDir, "--Kerbhopper:Postgres", database, "--Kerbhopper:ClusterId", clusterId,
            "--Kerbhopper:SiloAddress", "127.0.0.1", "--Kerbhopper:SiloPort", "0",
            "--Logging:LogLevel:Default", logLevel ?? "Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information",
            "--Logging:LogLevel:Kerbhopper.Server.Rooms", "Information",
        }) psi.ArgumentList.Add(a);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
        {
            psi.ArgumentList.Add("--Kerbhopper:" + key);
            psi.ArgumentList.Add(value);
        }
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var node = new ServerNodeProcess(name, p);
        p.OutputDataReceived += (_, e) => node.Line(e.Data);
        p.ErrorDataReceived += (_, e) => node.Line(e.Data);
        p.Exited += (_, _) => node._listening.TrySetException(new InvalidOperationException(name + " exited before it listened:\n" + node.Output));
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var ready = await Task.WhenAny(node._listening.Task, Task.Delay(TimeSpan.FromSeconds(90)));
        if (ready != node._listening.Task)
        {
            await node.DisposeAsync();
            throw new TimeoutException(name + " did not start listening within 90 s:\n" + node.Output);
        }
        node.BaseUrl = await node._listening.Task;
        return node;
    }

    private void Line(string? line)
    {
        if (line == null) return;
        lock (_output) _output.Add(line);
        const string marker = "Now listening on: ";
        int i = line.IndexOf(marker, StringComparison.Ordinal);
        if (i >= 0) _listening.TrySetResult(line[(i + marker.Length)..].Trim().TrimEnd('/'));
    }

    /// <summary>Ends the node at once, as a crash would (SIGKILL): no leave, no hand-over.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => { });
        }
        _process.Dispose();
    }

    /// <summary>The server program of the same build as the caller (Debug or Release).</summary>
    private static string ServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbhopper.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the repository root (Kerbhopper.slnx) was not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir.FullName, "src", "Kerbhopper.Server", "bin", configuration, "net10.0", "Kerbhopper.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("build the server first", dll);
        return dll;
    }
}
