using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Where the back end lives and how its storage is named. The host registers it in its world before the first
/// scene starts (the embedded server's address, or the one configured with --server / server.json); a world
/// without one has no back end.
/// </summary>
public sealed class BackendSettings
{
    private static readonly BackendSettings s_none = new();

    /// <summary>The settings registered in a world, or none configured.</summary>
    public static BackendSettings Of(World world) => world.TryGetService<BackendSettings>(out var s) ? s : s_none;

    /// <summary>Base URL of the back end, e.g. "http://127.0.0.1:5180"; empty when none is configured.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>Bucket of the players' face pictures.</summary>
    public string BucketImgFace { get; set; } = "faces";
    /// <summary>Bucket of the players' park pictures.</summary>
    public string BucketImgPark { get; set; } = "parkimages";
    /// <summary>Bucket of the park files (the players' parks and the battle parks).</summary>
    public string BucketJsonPark { get; set; } = "parkjson";
    /// <summary>Bucket of the owners' best runs beside their released parks.</summary>
    public string BucketParkGhost { get; set; } = "parkghost";

    /// <summary>The game's store page, opened by the "new version" dialog.</summary>
    public string StorePageUrl { get; set; } = "";
}

/// <summary>
/// The clients of one back end, shared by the three components on "Connector" so that they use one
/// session. A world makes them on first use from its <see cref="BackendSettings"/> and keeps them for the run.
/// </summary>
public sealed class BackendServices
{
    public BackendServices(BackendSettings settings, Kerbhopper.Engine.MainThread? mainThread, IBackendTokenStore? tokenStore)
    {
        Settings = settings;
        Http = new BackendHttp(settings.ServerUrl, mainThread);
        Objects = new ObjectBackend(Http, tokenStore);
        Storage = new CloudStorageClient(Http);
        Functions = new CloudFunctionClient(Http);
        Parks = new ParkClient(Http);
    }

    public BackendSettings Settings { get; }
    public BackendHttp Http { get; }
    public ObjectBackend Objects { get; }
    public CloudStorageClient Storage { get; }
    public CloudFunctionClient Functions { get; }
    /// <summary>Park visits, rides, ratings and the rated lists.</summary>
    public ParkClient Parks { get; }

    /// <summary>A world's clients: completions on its main thread, the session in its encrypted store.</summary>
    public static BackendServices Of(World world) => world.Service(static w =>
        new BackendServices(BackendSettings.Of(w), w.MainThread, new EncryptedSessionStore(ZDatabase.Of(w))));
}

/// <summary>What the back-end layer keeps for the whole run of a world, whichever "Connector" serves it.</summary>
public sealed class BackendSession
{
    /// <summary>The cached "player" record; empty until the login sequence loads it.</summary>
    public BackendObject? PlayerCache { get; set; }
    /// <summary>The start-up login has run in this world.</summary>
    public bool StartupLoginRan { get; set; }

    public static BackendSession Of(World world) => world.Service(static _ => new BackendSession());
}

/// <summary>
/// Keeps the back-end session across runs in the encrypted store: the token under "S"; the user name is the
/// account name already kept under "U".
/// </summary>
public sealed class EncryptedSessionStore(ZDatabase store) : IBackendTokenStore
{
    public const string TokenKey = "S";
    public string LoadToken() => store.ReadEncString(TokenKey);
    public string LoadUserName() => store.ReadEncString("U");
    public void SaveSession(string token, string userName) => store.WriteEnc(TokenKey, token);
}
