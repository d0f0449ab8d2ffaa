namespace Kerbhopper.Engine;

/// <summary>
/// Scenes by name and build index, per world. Content registers a builder per scene in the world that will load
/// it; loading a scene destroys every root object that is not kept across loads
/// (<see cref="SceneObject.DontDestroyOnLoad"/>) and runs the builder of the new scene.
/// <see cref="LoadScene(string)"/> takes effect at the end of the current frame; <see cref="LoadSceneNow(string)"/>
/// (the first scene at start) at once. The loads without a world argument act on the running world.
/// </summary>
public static class SceneManager
{
    internal sealed record Entry(string Name, int BuildIndex, Action<World> Build);

    /// <summary>What one world can load, has loaded and is asked to load next.</summary>
    private sealed class WorldScenes
    {
        public readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<int, Entry> ByIndex = new();
        public string Name = "";
        public int Index = -1;
        public Entry? Pending;
        public SceneLoadOperation? Background;
    }

    /// <summary>Registers (or replaces) the builder of a scene of a world under its name and build index.</summary>
    public static void Register(World world, string name, int buildIndex, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var s = Attach(world);
        if (s.ByName.Remove(name, out var old)) s.ByIndex.Remove(old.BuildIndex);
        if (s.ByIndex.Remove(buildIndex, out var taken)) s.ByName.Remove(taken.Name);
        var e = new Entry(name, buildIndex, build);
        s.ByName[name] = e;
        s.ByIndex[buildIndex] = e;
    }

    public static bool IsRegistered(World world, string name) => Scenes(world)?.ByName.ContainsKey(name) ?? false;

    /// <summary>The build index of a registered scene of a world, or −1.</summary>
    public static int BuildIndexOf(World world, string name) =>
        Scenes(world) is { } s && s.ByName.TryGetValue(name, out var e) ? e.BuildIndex : -1;

    /// <summary>The name of the scene the running world has loaded ("" before the first load).</summary>
    public static string ActiveSceneName => Scenes(World.Current)?.Name ?? "";

    /// <summary>The name of the scene loaded in a world ("" before any).</summary>
    public static string ActiveSceneNameIn(World world) => Scenes(world)?.Name ?? "";

    /// <summary>The build index of the loaded scene (−1 before the first load).</summary>
    public static int ActiveSceneIndex => Scenes(World.Current)?.Index ?? -1;

    /// <summary>Asks for a scene to be loaded at the end of this frame; false (and a log line) when it is unknown.</summary>
    public static bool LoadScene(string name) => LoadScene(World.Require(), name);

    public static bool LoadScene(int buildIndex) => LoadScene(World.Require(), buildIndex);

    public static bool LoadScene(World world, string name) => Request(world, Lookup(world, name));

    public static bool LoadScene(World world, int buildIndex) => Request(world, Lookup(world, buildIndex));

    /// <summary>
    /// Starts loading a scene in the background with its activation held back: the operation's progress stops
    /// at 0.9 until <see cref="SceneLoadOperation.AllowSceneActivation"/> is set, and the scene replaces the
    /// current one at the end of the frame in which both hold. Scenes are built in code, so there is nothing to
    /// read ahead: the preparation is over after one frame. Null (and a log line) when the scene is unknown.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => LoadSceneAsync(World.Require(), buildIndex);

    public static SceneLoadOperation? LoadSceneAsync(string name) => Background(World.Require(), Lookup(World.Require(), name));

    public static SceneLoadOperation? LoadSceneAsync(World world, int buildIndex) => Background(world, Lookup(world, buildIndex));

    /// <summary>Loads a scene at once (the first scene at start, or a scripted run).</summary>
    public static bool LoadSceneNow(string name) => LoadSceneNow(World.Require(), name);

    public static bool LoadSceneNow(int buildIndex) => LoadNow(World.Require(), Lookup(World.Require(), buildIndex));

    public static bool LoadSceneNow(World world, string name) => LoadNow(world, Lookup(world, name));

    /// <summary>Whether the running world has a scene load waiting for the end of the frame.</summary>
    public static bool IsLoadPending => Scenes(World.Current)?.Pending != null;

    private static Entry? Lookup(World world, string name)
    {
        if (Scenes(world) is { } s && s.ByName.TryGetValue(name, out var e)) return e;
        Log.Error($"SceneManager: no scene named \"{name}\" is registered.");
        return null;
    }

    private static Entry? Lookup(World world, int index)
    {
        if (Scenes(world) is { } s && s.ByIndex.TryGetValue(index, out var e)) return e;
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
        world.RaiseSceneLoaded(e.Name, e.BuildIndex);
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
