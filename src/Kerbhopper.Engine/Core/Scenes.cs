namespace Kerbhopper.Engine;

/// <summary>
/// Scenes by name and build index. Content registers a builder per scene; loading a scene destroys every
/// root object that is not kept across loads (<see cref="SceneObject.DontDestroyOnLoad"/>) and runs the
/// builder of the new scene. <see cref="LoadScene(string)"/> takes effect at the end of the current frame;
/// <see cref="LoadSceneNow(string)"/> (the first scene at start) at once.
/// </summary>
public static class SceneManager
{
    internal sealed record Entry(string Name, int BuildIndex, Action<World> Build);

    /// <summary>What one world has loaded and what it is asked to load next.</summary>
    private sealed class WorldScenes
    {
        public string Name = "";
        public int Index = -1;
        public Entry? Pending;
        public SceneLoadOperation? Background;
    }

    private static readonly Dictionary<string, Entry> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Entry> s_byIndex = new();

    /// <summary>Raised after a scene has been built: its name and build index.</summary>
    public static event Action<string, int>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene under its name and build index.</summary>
    public static void Register(string name, int buildIndex, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (s_byName.Remove(name, out var old)) s_byIndex.Remove(old.BuildIndex);
        if (s_byIndex.Remove(buildIndex, out var taken)) s_byName.Remove(taken.Name);
        var e = new Entry(name, buildIndex, build);
        s_byName[name] = e;
        s_byIndex[buildIndex] = e;
    }

    public static bool IsRegistered(string name) => s_byName.ContainsKey(name);

    /// <summary>The build index of a registered scene, or −1.</summary>
    public static int BuildIndexOf(string name) => s_byName.TryGetValue(name, out var e) ? e.BuildIndex : -1;

    /// <summary>The name of the scene the running world has loaded ("" before the first load).</summary>
    public static string ActiveSceneName => Scenes(World.Current)?.Name ?? "";

    /// <summary>The build index of the loaded scene (−1 before the first load).</summary>
    public static int ActiveSceneIndex => Scenes(World.Current)?.Index ?? -1;

    /// <summary>Asks for a scene to be loaded at the end of this frame; false (and a log line) when it is unknown.</summary>
    public static bool LoadScene(string name) => Request(World.Require(), Lookup(name));

    public static bool LoadScene(int buildIndex) => Request(World.Require(), Lookup(buildIndex));

    /// <summary>
    /// Starts loading a scene in the background with its activation held back: the operation's progress stops
    /// at 0.9 until <see cref="SceneLoadOperation.AllowSceneActivation"/> is set, and the scene replaces the
    /// current one at the end of the frame in which both hold. Scenes are built in code, so there is nothing to
    /// read ahead: the preparation is over after one frame. Null (and a log line) when the scene is unknown.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => Background(World.Require(), Lookup(buildIndex));

    public static SceneLoadOperation? LoadSceneAsync(string name) => Background(World.Require(), Lookup(name));

    /// <summary>Loads a scene at once (the first scene at start, or a scripted run).</summary>
    public static bool LoadSceneNow(string name) => LoadNow(World.Require(), Lookup(name));

    public static bool LoadSceneNow(int buildIndex) => LoadNow(World.Require(), Lookup(buildIndex));

    /// <summary>Whether the running world has a scene load waiting for the end of the frame.</summary>
    public static bool IsLoadPending => Scenes(World.Current)?.Pending != null;

    /// <summary>Forgets every registration (tests).</summary>
    public static void ClearRegistrations()
    {
        s_byName.Clear();
        s_byIndex.Clear();
    }

    private static Entry? Lookup(string name)
    {
        if (s_byName.TryGetValue(name, out var e)) return e;
        Log.Error($"SceneManager: no scene named \"{name}\" is registered.");
        return null;
    }

    private static Entry? Lookup(int index)
    {
        if (s_byIndex.TryGetValue(index, out var e)) return e;
        Log.Error($"SceneManager: no scene has build index {index}.");
        return null;
    }

    private static WorldScenes? Scenes(World? w) =>
        w != null && w.TryGetService<WorldScenes>(out var s) ? s : null;

    private static WorldScenes Attach(World world) => world.Service(w =>
    {
        var s = new WorldScenes();
        w.SceneLoadRequested += () =>
        {
            var next = s.Pending;
            if (next != null)
            {
                s.Pending = null;
                if (s.Background != null) s.Background.Progress = 0f; // a direct load wins over a held one
                s.Background = null;
                Load(w, s, next);
                return;
            }
            var op = s.Background;
            if (op == null) return;
            if (op.Progress < SceneLoadOperation.Prepared) { op.Progress = SceneLoadOperation.Prepared; return; }
            if (!op.AllowSceneActivation) return;
            s.Background = null;
            Load(w, s, op.Entry);
            op.Progress = 1f;
            op.IsDone = true;
        };
        return s;
    });

    private static bool Request(World world, Entry? e)
    {
        if (e == null) return false;
        Attach(world).Pending = e;
        return true;
    }

    private static SceneLoadOperation? Background(World world, Entry? e)
    {
        if (e == null) return null;
        var op = new SceneLoadOperation(e.Name, e);
        Attach(world).Background = op;
        return op;
    }

    private static bool LoadNow(World world, Entry? e)
    {
        if (e == null) return false;
        var s = Attach(world);
        s.Pending = null;
        var previous = World.Current;
        world.MakeCurrent();
        try { Load(world, s, e); }
        finally { if (previous != null && previous != world) previous.MakeCurrent(); }
        return true;
    }

    private static void Load(World world, WorldScenes s, Entry e)
    {
        world.DestroySceneObjects();
        s.Name = e.Name;
        s.Index = e.BuildIndex;
        try { e.Build(world); }
        catch (Exception ex) { Log.Error($"SceneManager: building scene \"{e.Name}\" failed: {ex}"); }
        SceneLoaded?.Invoke(e.Name, e.BuildIndex);
    }
}

/// <summary>A scene loading in the background (<see cref="SceneManager.LoadSceneAsync(int)"/>).</summary>
public sealed class SceneLoadOperation
{
    /// <summary>Where the progress stops while the activation is held back.</summary>
    public const float Prepared = 0.9f;

    internal SceneLoadOperation(string sceneName, SceneManager.Entry entry)
    {
        SceneName = sceneName;
        Entry = entry;
    }

    internal SceneManager.Entry Entry { get; }
    public string SceneName { get; }
    /// <summary>0 to <see cref="Prepared"/> while preparing, 1 once the scene has been built.</summary>
    public float Progress { get; internal set; }
    /// <summary>Lets the prepared scene replace the current one (at the end of a frame).</summary>
    public bool AllowSceneActivation { get; set; }
    public bool IsDone { get; internal set; }
}
