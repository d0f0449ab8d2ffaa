using System.Net;
using System.Net.Sockets;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Server;

namespace Kerbhopper.Game.Tests;

/// <summary>One real server for the back-end tests: a temporary data folder, a free loopback port, a battle park.</summary>
public sealed class BackendServerFixture : IAsyncLifetime
{
    public const string BattlePark = "{\"idmg\":2,\"parkInfo\":[]}";
    public EmbeddedServer Server { get; private set; } = null!;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kh-backend-srv-" + Guid.NewGuid().ToString("N"));
    /// <summary>The server's data folder (its database and buckets).</summary>
    public string DataDir => _dir;

    /// <summary>Server settings of this server only ("Rooms:RoomCreatesBurst" …).</summary>
    private IReadOnlyDictionary<string, string?> _settings = new Dictionary<string, string?>();

    /// <summary>A server of its own for a test that needs other settings, started at once.</summary>
    public static BackendServerFixture StartWith(IReadOnlyDictionary<string, string?> settings)
    {
        var f = new BackendServerFixture { _settings = settings };
        f.InitializeAsync().GetAwaiter().GetResult();
        return f;
    }

    public async Task InitializeAsync()
    {
        var options = new EmbeddedServerOptions
        {
            DataDir = _dir,
            Port = 0,
            BattleParks = new Dictionary<string, string> { ["pj_battle_1.json"] = BattlePark },
        };
        foreach (var (k, v) in _settings) options.Settings[k] = v;
        Server = await EmbeddedServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

[CollectionDefinition("backend server")]
public sealed class BackendServerCollection : ICollectionFixture<BackendServerFixture> { }

/// <summary>
/// One game install talking to a server: its own data folder (preference store, encrypted store, park file), a
/// fresh game-state record, a world and the "Connector" object. <see cref="Restart"/> starts the game again
/// on the same folder, as a second run does.
/// </summary>
public sealed class BackendDevice : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "kh-backend-dev-" + Guid.NewGuid().ToString("N"));
    public string ServerUrl { get; private set; }
    public World World { get; private set; } = null!;
    /// <summary>Steps the world at 0.02 s a frame, each frame after the requests in flight have answered.</summary>
    public HeadlessHost Host { get; private set; } = null!;
    /// <summary>The install's game-state record, preference store and encrypted store.</summary>
    public DB Db => DB.Of(World);
    public PrefStore Prefs => World.Prefs;
    public ZDatabase Enc => ZDatabase.Of(World);
    /// <summary>The cached "player" record of the run.</summary>
    public BackendObject? PlayerCache { get => BackendSession.Of(World).PlayerCache; set => BackendSession.Of(World).PlayerCache = value; }
    public Connect Connect { get; private set; } = null!;
    public BackendServices Services { get; private set; } = null!;
    public RecordingDialog Dialog { get; } = new();
    public RecordingQuit Quit { get; } = new();
    public int Succeeded, Failed;

    private readonly bool _withConnector;

    /// <param name="withConnector">False leaves the scene without a "Connector" (the layer then makes its own).</param>
    public BackendDevice(string serverUrl, bool withConnector = true)
    {
        ServerUrl = serverUrl;
        _withConnector = withConnector;
        Restart();
    }

    public void Restart(string? serverUrl = null)
    {
        ServerUrl = serverUrl ?? ServerUrl;
        World?.Shutdown();
        Log.ToStdErr = false;
        Succeeded = Failed = 0;
        World = new World(new WorldOptions { DataDir = DataDir }).MakeCurrent();
        Host = new HeadlessHost(World, 0.02f);
        Services = new BackendServices(new BackendSettings { ServerUrl = ServerUrl }, World.MainThread, new EncryptedSessionStore(Enc));
        if (!_withConnector) return;
        var go = new SceneObject(Connect.ConnectorName);
        go.AddComponent<ConnectStrage>().services = Services;
        go.AddComponent<ConnectLambda>().services = Services;
        Connect = go.AddComponent<Connect>();
        Connect.services = Services;
        Connect.dialog = Dialog;
        Connect.appQuit = Quit;
        Connect.ActionSuccessLogin = () => Succeeded++;
        Connect.ActionFailedLogin = () => Failed++;
    }

    /// <summary>A device that has run the login sequence to success.</summary>
    public static BackendDevice LoggedIn(string serverUrl)
    {
        var dev = new BackendDevice(serverUrl);
        dev.Login();
        Assert.Equal(1, dev.Succeeded);
        return dev;
    }

    /// <summary>The server's "player" record of a user, read anonymously.</summary>
    public static async Task<BackendObject> ServerRecord(string serverUrl, string userName)
    {
        var anon = new ObjectBackend(new BackendHttp(serverUrl, null));
        var (err, list) = await OtherPlayer.Call<(BackendError?, List<BackendObject>)>(done =>
            anon.Find(new BackendQuery("player").WhereEqualTo("userName", userName), (e, l) => done((e, l))));
        Assert.Null(err);
        return Assert.Single(list);
    }

    /// <summary>Points the layer at another server (a closed port) without touching the run's state.</summary>
    public void Repoint(string serverUrl)
    {
        Services = new BackendServices(new BackendSettings { ServerUrl = serverUrl }, World.MainThread, null);
        Connect.services = Services;
        Connect.GetComponent<ConnectStrage>()!.services = Services;
        Connect.GetComponent<ConnectLambda>()!.services = Services;
    }

    /// <summary>
    /// Runs frames until the condition holds, at most 30 s of game time. Each frame first waits for the requests in
    /// flight, so what the server answers has arrived by the next frame: the wait counts frames, not real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        const int maxFrames = 1500;
        if (!Host.RunUntil(condition, maxFrames)) throw new TimeoutException($"{what}: not after {maxFrames} frames");
    }

    /// <summary>Runs frames for a span of game time (to show that something does not happen: every request started meanwhile has answered).</summary>
    public void RunFor(double seconds) => Host.RunSeconds((float)seconds);

    /// <summary>Runs the login sequence to its end.</summary>
    public void Login()
    {
        Connect.AutoLogin();
        RunUntil(() => Succeeded + Failed > 0 || Dialog.Texts.Count > 0, "the login sequence");
    }

    /// <summary>Completes one request of the layer: starts it with a completion and runs frames until it arrives.</summary>
    public void Await(Action<Action> start, string what)
    {
        bool done = false;
        start(() => done = true);
        RunUntil(() => done, what);
    }

    public void Dispose()
    {
        World.Shutdown();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public sealed class RecordingDialog : IGameDialog
{
    public readonly List<string> Texts = new();
    public Action? LastOk, LastOther;
    public LocalText? OtherLabel;
    public void PutDialogOk(string text, Action? actOk) { Texts.Add(text); LastOk = actOk; LastOther = null; OtherLabel = null; }
    public void PutDialogOkOr(string text, Action? actOk, LocalText otherLabel, Action actOther)
    {
        Texts.Add(text);
        (LastOk, LastOther, OtherLabel) = (actOk, actOther, otherLabel);
    }
}

public sealed class RecordingQuit : IAppQuit
{
    public readonly List<string> Links = new();
    public int Quits;
    public void OpenLink(string url) => Links.Add(url);
    public void Quit() => Quits++;
}

public sealed class RecordingImage : IImageWidget
{
    public PictureSprite? Sprite;
    public void SetSprite(PictureSprite sprite) => Sprite = sprite;
}

/// <summary>A second player talking to the server directly (completions on the network threads).</summary>
public sealed class OtherPlayer
{
    public ObjectBackend Objects { get; }
    public string UserName { get; }

    private OtherPlayer(ObjectBackend objects, string userName) { Objects = objects; UserName = userName; }

    public static async Task<OtherPlayer> SignUpAsync(string serverUrl)
    {
        var objects = new ObjectBackend(new BackendHttp(serverUrl, null));
        var name = "other" + Guid.NewGuid().ToString("N")[..12];
        var err = await Call<BackendError?>(done => objects.SignUp(name, "pw-" + name, done));
        Assert.Null(err);
        return new OtherPlayer(objects, name);
    }

    public async Task<BackendObject> SaveAsync(BackendObject o)
    {
        var err = await Call<BackendError?>(done => Objects.Save(o, done));
        Assert.Null(err);
        return o;
    }

    public async Task<List<BackendObject>> FindAsync(BackendQuery q)
    {
        var (err, list) = await Call<(BackendError?, List<BackendObject>)>(done => Objects.Find(q, (e, l) => done((e, l))));
        Assert.Null(err);
        return list;
    }

    public static Task<T> Call<T>(Action<Action<T>> start)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(v => tcs.SetResult(v));
        return tcs.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }
}

public static class BackendFixture
{
    /// <summary>An address where nothing listens.</summary>
    public static string ClosedServerUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port;
    }
}
