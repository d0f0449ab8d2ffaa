namespace Kerbhopper.Game;

/// <summary>
/// Where the back end lives and how its storage is named. The host fills <see cref="Current"/> before the
/// first scene starts (the embedded server's address, or the one configured with --server / server.json).
/// </summary>
public sealed class BackendSettings
{
    public static BackendSettings Current { get; set; } = new();

    /// <summary>Base URL of the back end, e.g. "http://127.0.0.1:5180"; empty when none is configured.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>Bucket of the players' face pictures.</summary>
    public string BucketImgFace { get; set; } = "faces";
    /// <summary>Bucket of the players' park pictures.</summary>
    public string BucketImgPark { get; set; } = "parkimages";
    /// <summary>Bucket of the park files (the players' parks and the battle parks).</summary>
    public string BucketJsonPark { get; set; } = "parkjson";

    /// <summary>The game's store page, opened by the "new version" dialog.</summary>
    public string StorePageUrl { get; set; } = "";
}

/// <summary>
/// The clients of one back end, shared by the three components on "Connector" so that they use one
/// session. Made on first use from <see cref="BackendSettings.Current"/> and kept for the run.
/// </summary>
public sealed class BackendServices
{
    private static BackendServices? s_shared;

    public BackendServices(BackendSettings settings, Kerbhopper.Engine.MainThread? mainThread, IBackendTokenStore? tokenStore)
    {
        Settings = settings;
        _mainThread = mainThread;
        Http = new BackendHttp(settings.ServerUrl, mainThread);
        Objects = new ObjectBackend(Http, tokenStore);
        Storage = new CloudStorageClient(Http);
        Functions = new CloudFunctionClient(Http);
    }

    private readonly Kerbhopper.Engine.MainThread? _mainThread;

    public BackendSettings Settings { get; }
    public BackendHttp Http { get; }
    public ObjectBackend Objects { get; }
    public CloudStorageClient Storage { get; }
    public CloudFunctionClient Functions { get; }

    /// <summary>The run's clients: completions on the current world's main thread, the session in the encrypted store.</summary>
    public static BackendServices Shared
    {
        get
        {
            var s = BackendSettings.Current;
            var main = Kerbhopper.Engine.World.Current?.MainThread;
            if (s_shared == null || !ReferenceEquals(s_shared.Settings, s) || !ReferenceEquals(s_shared._mainThread, main))
                s_shared = new BackendServices(s, main, new EncryptedSessionStore());
            return s_shared;
        }
    }

    /// <summary>Forgets the shared clients (tests, or a host that points the game at another server).</summary>
    internal static void ResetShared() => s_shared = null;
}

/// <summary>
/// Keeps the back-end session across runs in the encrypted store: the token under "S"; the user name is the
/// account name already kept under "U".
/// </summary>
public sealed class EncryptedSessionStore : IBackendTokenStore
{
    public const string TokenKey = "S";
    public string LoadToken() => ZDatabase.ReadEncString(TokenKey);
    public string LoadUserName() => ZDatabase.ReadEncString("U");
    public void SaveSession(string token, string userName) => ZDatabase.WriteEnc(TokenKey, token);
}
