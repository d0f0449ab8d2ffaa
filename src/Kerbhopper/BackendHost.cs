using System.Text.Json;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Server;
using Microsoft.Extensions.Logging;

namespace Kerbhopper;

/// <summary>What the game's start hands to <see cref="BackendHost.Start"/>.</summary>
public sealed class BackendHostOptions
{
    /// <summary>The command line; "--server URL" names a back end to use instead of the embedded one.</summary>
    public string[] Args { get; set; } = Array.Empty<string>();
    /// <summary>The game's data folder (default: <see cref="AppPaths.DefaultDataDir"/>); "server.json" there also names a back end.</summary>
    public string? DataDir { get; set; }
}

/// <summary>
/// Gives the game its back end: the server named by "--server URL" or by "server.json" in the data folder
/// ({"serverUrl": "http://…"}, optionally "bucketImgFace", "bucketImgPark", "bucketJsonPark", "storePageUrl"),
/// else the embedded server started in this process on a free loopback port with its data in
/// "&lt;data dir&gt;/server". Its <see cref="Settings"/> go into the run's world; the embedded server stops on
/// <see cref="Dispose"/> or at process exit.
/// </summary>
public sealed class BackendHost : IDisposable
{
    public const string ConfigFileName = "server.json";

    private EmbeddedServer? _server;

    private BackendHost(BackendSettings settings, EmbeddedServer? server)
    {
        Settings = settings;
        _server = server;
    }

    /// <summary>Where the back end lives and how its storage is named, for the world to register.</summary>
    public BackendSettings Settings { get; }

    /// <summary>The back end's address.</summary>
    public string BaseUrl => Settings.ServerUrl;
    /// <summary>True when the server runs inside this process.</summary>
    public bool IsEmbedded => _server != null;

    /// <summary>Starts (or finds) the back end. Call once, before the first scene; the world registers its <see cref="Settings"/>.</summary>
    public static BackendHost Start(BackendHostOptions options)
    {
        var dataDir = options.DataDir ?? AppPaths.DefaultDataDir();
        var settings = ReadConfig(dataDir, options.Args) ?? new BackendSettings();
        BackendHost host;
        if (settings.ServerUrl.Length > 0)
        {
            Log.Info("Back end: " + settings.ServerUrl);
            host = new BackendHost(settings, null);
        }
        else
        {
            var server = EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                Port = 0,
                BattleParks = BattleParks(),
                ConfigureLogging = b => b.AddProvider(new GameLogProvider()),
            }).GetAwaiter().GetResult();
            settings.ServerUrl = server.BaseUrl;
            Log.Info("Back end: embedded server at " + server.BaseUrl);
            host = new BackendHost(settings, server);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Dispose();
        }
        return host;
    }

    /// <summary>The battle parks the embedded server offers: the eight battle park files embedded in the game's content.</summary>
    internal static IReadOnlyDictionary<string, string> BattleParks() =>
        Enumerable.Range(1, Kerbhopper.Content.BattleParks.Count)
            .ToDictionary(Kerbhopper.Content.BattleParks.FileName, Kerbhopper.Content.BattleParks.Text);

    /// <summary>The configured back end, or null for the embedded one. A bad address is logged and ignored.</summary>
    internal static BackendSettings? ReadConfig(string dataDir, string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--server" && i + 1 < args.Length)
            {
                if (IsServerUrl(args[i + 1])) return new BackendSettings { ServerUrl = args[i + 1] };
                Log.Warning($"--server {args[i + 1]}: not an http(s) address; using the embedded server");
                return null;
            }
        }
        var path = Path.Combine(dataDir, ConfigFileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string? Str(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var url = Str("serverUrl");
            if (url == null || !IsServerUrl(url))
            {
                Log.Warning($"{path}: \"serverUrl\" is missing or not an http(s) address; using the embedded server");
                return null;
            }
            var s = new BackendSettings { ServerUrl = url };
            s.BucketImgFace = Str("bucketImgFace") ?? s.BucketImgFace;
            s.BucketImgPark = Str("bucketImgPark") ?? s.BucketImgPark;
            s.BucketJsonPark = Str("bucketJsonPark") ?? s.BucketJsonPark;
            s.StorePageUrl = Str("storePageUrl") ?? s.StorePageUrl;
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be read ({e.Message}); using the embedded server");
            return null;
        }
    }

    private static bool IsServerUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Stops the embedded server (a configured one is left alone).</summary>
    public void Dispose()
    {
        var server = Interlocked.Exchange(ref _server, null);
        if (server == null) return;
        try { server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Warning("Stopping the embedded server failed: " + e.Message); }
    }

    /// <summary>Sends the embedded server's log lines to the game's log.</summary>
    private sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(categoryName);
        public void Dispose() { }

        private sealed class GameLogger : ILogger
        {
            private readonly string _category;
            public GameLogger(string category) { _category = category; }
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var line = $"[server] {_category}: {formatter(state, exception)}" + (exception != null ? " " + exception.Message : "");
                if (logLevel >= LogLevel.Error) Engine.Log.Error(line); else Engine.Log.Warning(line);
            }
        }
    }
}
