using System.Net;
using Kerbhopper.Server.Seeding;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kerbhopper.Server;

/// <summary>How the game starts the server inside its own process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>The folder of the database file and the buckets (required).</summary>
    public string DataDir { get; set; } = "";
    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>Battle park files by name ("pj_battle_1.json" …) → park JSON; none means no battle parks.</summary>
    public IReadOnlyDictionary<string, string>? BattleParks { get; set; }
    /// <summary>A PostgreSQL connection string to use instead of the SQLite file.</summary>
    public string? Postgres { get; set; }
    /// <summary>The least level of the server's log lines (default: warnings).</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;
    /// <summary>Where the log lines go; the console when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>Further settings of section "Kerbhopper" (for example "Rooms:MaxConnectionsPerAddress").</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();
    /// <summary>The clock of records, sessions and the account and record limits (tests drive it); the system clock when null.</summary>
    public TimeProvider? Time { get; set; }
}

/// <summary>A running server on a loopback port, owned by the process that started it.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    /// <summary>The base URL of the server, for example "http://127.0.0.1:50123".</summary>
    public string BaseUrl { get; }

    internal IServiceProvider Services => _app.Services;

    private EmbeddedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions o)
    {
        if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("DataDir must be set", nameof(o));
        Directory.CreateDirectory(o.DataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(EmbeddedServer).Assembly.GetName().Name,
            ContentRootPath = Path.GetFullPath(o.DataDir),
        });
        // Only the options configure an embedded server: no settings files or environment of the host process.
        builder.Configuration.Sources.Clear();
        var settings = new Dictionary<string, string?>
        {
            [$"{ServerSettings.Section}:DataDir"] = o.DataDir,
            [$"{ServerSettings.Section}:Postgres"] = o.Postgres,
        };
        foreach (var (k, v) in o.Settings) settings[$"{ServerSettings.Section}:{k}"] = v;
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(o.MinimumLogLevel);
        if (o.ConfigureLogging is null) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        else o.ConfigureLogging(builder.Logging);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, o.Port));

        ServerApp.AddServices(builder, new GivenBattleParks(o.BattleParks ?? new Dictionary<string, string>()), o.Time);
        var app = ServerApp.Build(builder);
        try
        {
            await ServerApp.PrepareAsync(app);
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/'));
    }

    /// <summary>Stops serving and closes the store; pending requests get a short grace period.</summary>
    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(grace.Token);
        // The rooms of a game that quits end with it: no hand-over to wait for.
        await _app.Services.GetRequiredService<Cluster.RoomSilo>().StopAsync(TimeSpan.FromSeconds(1));
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
