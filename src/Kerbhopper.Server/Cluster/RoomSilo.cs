using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Orleans.Configuration;
using Orleans.Serialization;
using Orleans.Storage;

namespace Kerbhopper.Server.Cluster;

/// <summary>
/// This node's Orleans silo, where the battle rooms live. Alone (no cluster name), it is a silo of its own on a
/// free loopback port whose rooms keep their state in their own memory only. In a cluster it finds the other nodes through the Orleans
/// membership tables in the shared PostgreSQL database, keeps the rooms' state in the database and registers
/// every activation in the database's grain directory, so that a room of a dead node comes back on a live one.
/// The silo runs in a host of its own beside the web application; <see cref="Ready"/> completes once it runs.
/// </summary>
public sealed class RoomSilo : IAsyncDisposable
{
    /// <summary>The grain storage of the rooms.</summary>
    public const string StorageName = "rooms";
    public const string ServiceId = "kerbhopper";
    private const string Invariant = "Npgsql";

    private readonly ServerSettings _settings;
    private readonly ILoggerFactory _logs;
    private readonly TaskCompletionSource<IGrainFactory> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private IHost? _host;
    private Task? _starting;

    /// <param name="logs">The web application's logging, which the silo writes to as well.</param>
    public RoomSilo(ServerSettings settings, ILoggerFactory logs)
    {
        _settings = settings;
        _logs = logs;
    }

    /// <summary>The grain factory once the silo runs (after <see cref="StartAsync"/>); faults when it could not start.</summary>
    public Task<IGrainFactory> Ready => _ready.Task;

    /// <summary>The silo's address in the cluster (valid once <see cref="Ready"/> completed).</summary>
    public SiloAddress Address { get; private set; } = null!;

    /// <summary>Starts the silo in the background (once, however often it is called); the task is <see cref="Ready"/>.</summary>
    public Task<IGrainFactory> StartAsync()
    {
        lock (_ready)
        {
            if (_stopping.IsCancellationRequested) return Task.FromException<IGrainFactory>(new ObjectDisposedException(nameof(RoomSilo)));
            _starting ??= Task.Run(RunAsync);
        }
        return _ready.Task;
    }

    private async Task RunAsync()
    {
        try
        {
            if (_settings.Clustered) await OrleansTables.EnsureAsync(_settings.Postgres!, _stopping.Token);
            // A port we picked may be taken by someone else before the silo binds it: pick another then.
            for (int attempt = 1; ; attempt++)
            {
                int port = _settings.SiloPort > 0 ? _settings.SiloPort : FreeLoopbackPort();
                var host = Build(port);
                try
                {
                    await host.StartAsync(_stopping.Token);
                    _host = host;
                    Address = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
                    _ready.TrySetResult(host.Services.GetRequiredService<IGrainFactory>());
                    return;
                }
                catch (Exception e)
                {
                    host.Dispose();
                    if (!(_settings.SiloPort == 0 && attempt < 5 && IsAddressInUse(e))) throw;
                }
            }
        }
        catch (Exception e)
        {
            _ready.TrySetException(e);
        }
    }

    private IHost Build(int siloPort)
    {
        var b = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ApplicationName = "Kerbhopper.Server" });
        b.Services.AddSingleton(_logs);
        // The web application owns the process: its lifetime answers the signals and stops the silo.
        b.Services.AddSingleton<IHostLifetime, SiloLifetime>();
        b.Services.AddSingleton(_settings);
        b.Services.AddSingleton(_settings.Rooms);
        b.Services.AddSingleton(TimeProvider.System);
        b.UseOrleans(silo =>
        {
            if (_settings.Clustered) Cluster(silo, siloPort);
            else
            {
                // A cluster of one with a name of its own: two games on one machine never meet.
                silo.UseLocalhostClustering(siloPort, gatewayPort: 0, serviceId: ServiceId, clusterId: "alone-" + Guid.NewGuid().ToString("N"));
                Orleans.Runtime.Hosting.StorageProviderExtensions.AddGrainStorage(silo.Services, StorageName, (_, _) => new UnsharedGrainStorage());
            }
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromMinutes(5));
        });
        // Room state is stored in Orleans' own binary form (it holds the nodes' references).
        b.Services.AddSingleton<IGrainStorageSerializer>(sp => new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>()));
        return b.Build();
    }

    private void Cluster(ISiloBuilder silo, int siloPort)
    {
        if (!DbProviderFactories.TryGetFactory(Invariant, out _)) DbProviderFactories.RegisterFactory(Invariant, NpgsqlFactory.Instance);
        var pg = OrleansConnectionString(_settings.Postgres!);
        var address = string.IsNullOrWhiteSpace(_settings.SiloAddress) ? null : IPAddress.Parse(_settings.SiloAddress);
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = _settings.ClusterId!;
            o.ServiceId = ServiceId;
        });
        silo.Configure<EndpointOptions>(o =>
        {
            if (address != null) o.AdvertisedIPAddress = address;
            o.SiloPort = siloPort;
            o.GatewayPort = 0;
            o.SiloListeningEndpoint = new IPEndPoint(address != null && IPAddress.IsLoopback(address) ? address : IPAddress.Any, siloPort);
        });
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = Invariant;
            o.ConnectionString = pg;
        });
        silo.AddAdoNetGrainStorage(StorageName, o =>
        {
            o.Invariant = Invariant;
            o.ConnectionString = pg;
        });
        silo.UseAdoNetGrainDirectoryAsDefault(o =>
        {
            o.Invariant = Invariant;
            o.ConnectionString = pg;
        });
        // A dead node is declared dead after about three seconds of missed probes, not the default fifteen:
        // its players' battles wait for their room that long.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
            o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// The Orleans providers share one pool of database connections per node; unless the connection string says
    /// otherwise it is kept small, so that a few nodes and the store stay within the server's connection limit
    /// (PostgreSQL allows 100 by default) when many rooms are made at once.
    /// </summary>
    private static string OrleansConnectionString(string pg)
    {
        var b = new NpgsqlConnectionStringBuilder(pg);
        if (!pg.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !pg.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = 16;
        return b.ConnectionString;
    }

    private static int FreeLoopbackPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static bool IsAddressInUse(Exception e) =>
        e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } ||
        (e.InnerException != null && IsAddressInUse(e.InnerException)) ||
        (e is AggregateException a && a.InnerExceptions.Any(IsAddressInUse));

    /// <summary>Stops the silo: its rooms are handed over (cluster) or end (alone) within <paramref name="grace"/>.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        lock (_ready) _stopping.Cancel();
        if (_starting != null) await _starting;
        if (_host == null) return;
        using var cts = new CancellationTokenSource(grace);
        try { await _host.StopAsync(cts.Token); }
        catch (OperationCanceledException) { }
        _host.Dispose();
        _host = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync(TimeSpan.FromSeconds(5));

    /// <summary>A host lifetime that waits for no signal and prints nothing.</summary>
    private sealed class SiloLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken ct) => Task.CompletedTask;
        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
