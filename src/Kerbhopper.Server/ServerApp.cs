using System.Diagnostics;
using Kerbhopper.Server.Cluster;
using Kerbhopper.Server.Files;
using Kerbhopper.Server.Parks;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Rooms;
using Kerbhopper.Server.Seeding;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server;

/// <summary>Puts the server together on a web application builder; shared by the standalone and embedded forms.</summary>
public static class ServerApp
{
    public const string SqliteFileName = "kerbhopper.db";

    /// <summary>Registers the services; <paramref name="battleParks"/> replaces the battle park folder setting.</summary>
    public static void AddServices(WebApplicationBuilder builder, IBattleParkSource? battleParks = null, TimeProvider? time = null)
    {
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? ServerSettings.DefaultDataDir() : settings.DataDir);
        Directory.CreateDirectory(dataDir);
        settings.DataDir = dataDir;

        var s = builder.Services;
        s.AddSingleton(settings);
        s.AddSingleton(time ?? TimeProvider.System);
        s.AddSingleton<IStore>(_ => string.IsNullOrWhiteSpace(settings.Postgres)
            ? new SqliteStore(Path.Combine(dataDir, SqliteFileName))
            : new PostgresStore(settings.Postgres));
        // Made by the container, which then also closes the database store's connections at the end.
        s.AddSingleton<FileStore>(_ =>
            !string.IsNullOrWhiteSpace(settings.FilesDir) ? new FolderFileStore(Path.GetFullPath(settings.FilesDir))
            : !string.IsNullOrWhiteSpace(settings.Postgres) ? new DatabaseFileStore(settings.Postgres, Path.Combine(dataDir, "files"))
            : new FolderFileStore(Path.Combine(dataDir, "files")));
        s.AddSingleton(battleParks ?? new FolderBattleParks(settings.BattleParkDir));
        s.AddSingleton<Sessions>();
        s.AddSingleton(settings.Accounts);
        s.AddSingleton(settings.Records);
        s.AddSingleton(settings.Rooms);
        s.AddSingleton(settings.Parks);
        s.AddSingleton<ParkEndpoints.Rates>();
        s.AddSingleton<LoginThrottle>();
        s.AddSingleton<SignUpGate>();
        s.AddSingleton<RecordQuota>();
        s.AddSingleton<Seeder>();
        s.AddSingleton(sp => new RoomSilo(settings, sp.GetRequiredService<ILoggerFactory>()));
        s.AddSingleton<RoomNode>();
    }

    /// <summary>Builds the application with its endpoints.</summary>
    public static WebApplication Build(WebApplicationBuilder builder)
    {
        var app = builder.Build();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kerbhopper.Server.Requests");
        app.Use(async (ctx, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try { await next(ctx); }
            finally
            {
                // Method, path and status only: never headers (tokens), bodies (passwords) or query strings.
                requests.LogInformation("{Method} {Path} -> {Status} in {Ms:F1} ms", ctx.Request.Method, ctx.Request.Path.Value,
                    ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
        app.Use(Http.HandleErrors);

        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        app.MapPost("/functions/getUtcTime", (TimeProvider time) =>
            Results.Json(new { statusCode = 200, body = time.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        UserEndpoints.Map(app);
        RecordEndpoints.Map(app);
        FileEndpoints.Map(app);
        RoomEndpoints.Map(app);
        ParkEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Creates missing tables and seeds; run once before the application starts serving. The room silo is
    /// started apart: the standalone server waits for it before it listens (a node takes no players before it
    /// has joined its cluster), the embedded one starts it at its first room connection (the game's start need
    /// not wait for battle rooms).
    /// </summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var store = app.Services.GetRequiredService<IStore>();
        await store.RunAloneAsync(async () =>
        {
            await store.InitAsync(ct);
            await app.Services.GetRequiredService<FileStore>().InitAsync(ct);
            await app.Services.GetRequiredService<Seeder>().RunAsync(ct);
        }, ct);
        if (app.Services.GetRequiredService<FileStore>().RemoveStaleTemporaryFiles() is > 0 and var stale)
            app.Logger.LogInformation("removed {Count} temporary files of uploads that never finished", stale);
    }
}
