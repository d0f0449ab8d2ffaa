namespace Kerbhopper.Engine;

/// <summary>
/// A system stepped by the world alongside the behaviours (the physics world, the animation player, …).
/// </summary>
public interface IWorldSystem
{
    /// <summary>After the behaviours' FixedUpdate of each physics step.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the behaviours' Update of each frame, before frame tasks and LateUpdate.</summary>
    void FrameUpdate(float dt) { }
    /// <summary>After LateUpdate of each frame.</summary>
    void LateFrameUpdate(float dt) { }
    /// <summary>When a scene object is destroyed (at the end of the frame).</summary>
    void ObjectDestroyed(SceneObject obj) { }
}

/// <summary>What a world is made with: its data folder, the seed of its shared random stream and its wall clock.</summary>
public sealed record WorldOptions
{
    /// <summary>The folder of saves, settings and the park file; none keeps the preference store in memory.</summary>
    public string? DataDir { get; init; }
    /// <summary>Seed of the shared random stream (and of the local one); none draws one.</summary>
    public int? Seed { get; init; }
    /// <summary>Real time, for rules in minutes and hours (stamina, release intervals); tests hand in one they move.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
}

/// <summary>
/// The running game on the main thread: the objects of the current scene, their behaviours, and everything the
/// game keeps while it runs: the game clock and the wall clock, the random streams, the input state, the
/// preference store, the render settings, the sound mixer, delayed calls, frame tasks, the systems and the
/// services the game registers (the game-state record, the ad bridge, …). Nothing of a running game lives
/// anywhere else, so two worlds never share state: each test makes its own.
///
/// A frame runs: physics steps owed by the frame (each: Start of new behaviours, FixedUpdate, systems'
/// FixedStep), main-thread work posted from other threads, Start of new behaviours, Update, systems'
/// FrameUpdate, delayed calls, frame tasks, LateUpdate, systems' LateFrameUpdate, end-of-frame tasks,
/// destruction, then a pending scene load.
/// </summary>
public sealed class World
{
    /// <summary>
    /// The world the running flow of control belongs to: set by the host that drives a world (and by every
    /// <see cref="Tick"/>), and carried along into the work that flow starts, so that parallel tests, each on its
    /// own world, never see each other's. It is how objects made in code join a world and how the engine's static
    /// helpers (<see cref="SceneObject.Find(string)"/>, <see cref="Physics"/>, <see cref="SceneManager"/>) find
    /// theirs; it holds nothing itself. Code that has an object of the world reaches it through the object.
    /// </summary>
    private static readonly AsyncLocal<World?> s_current = new();

    public static World? Current => s_current.Value;

    public static World Require() => Current ?? throw new InvalidOperationException("No world is running.");

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _dataDir = options.DataDir is { } dir ? Path.GetFullPath(dir) : null;
        WallClock = options.WallClock;
        Random = new WorldRandom(options.Seed);
        Prefs = new PrefStore(_dataDir != null ? Path.Combine(_dataDir, PrefStore.FileName) : null, WallClock);
        ScreenCapture = new ScreenCapture(this);
        Invokes = new InvokeQueue(this);
        MainThread = new MainThread(Faults);
        Tasks = new TaskRunner(this);
    }

    /// <summary>Game time: frames, physics steps, the time scale.</summary>
    public GameClock Clock { get; } = new();
    /// <summary>Real time, for rules that count minutes and hours of the player's day.</summary>
    public TimeProvider WallClock { get; }
    /// <summary>The shared (seeded) and the local random streams.</summary>
    public WorldRandom Random { get; }
    /// <summary>Keys, pointers, pads and virtual axes of the running frame, fed by the host.</summary>
    public InputState Input { get; } = new();
    /// <summary>The preference store ("prefs.json" in the data folder).</summary>
    public PrefStore Prefs { get; }
    /// <summary>Sky, ambient light and fog of the scene.</summary>
    public RenderSettings RenderSettings { get; } = new();
    /// <summary>The sound sources of this world and the output they play through.</summary>
    public AudioMixer Audio { get; } = new();
    /// <summary>Read-backs of the drawn frame asked for this frame.</summary>
    public ScreenCapture ScreenCapture { get; }
    /// <summary>How texts are measured (the window's font, or an estimate without a window).</summary>
    public Kerbhopper.Engine.UI.TextMetrics TextMetrics { get; } = new();

    private readonly string? _dataDir;

    /// <summary>True when the world keeps files in a data folder.</summary>
    public bool HasDataDir => _dataDir != null;

    /// <summary>The folder of saves, settings, the park file and the keys of the encrypted store.</summary>
    public string DataDir => _dataDir ?? throw new InvalidOperationException("This world was made without a data folder.");

    /// <summary>The faults the loop contained (each kind logged once).</summary>
    public Faults Faults { get; } = new();

    internal InvokeQueue Invokes { get; }
    internal TaskRunner Tasks { get; }
    public MainThread MainThread { get; }

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _live = new();
    // The live behaviours with each per-frame callback, copied when the live list changed (a callback may
    // enable or disable others while the loop runs).
    private Behaviour[] _fixedUpdates = Array.Empty<Behaviour>(), _updates = Array.Empty<Behaviour>(), _lateUpdates = Array.Empty<Behaviour>();
    private bool _snapshotDirty;
    private IWorldSystem[] _systemSnapshot = Array.Empty<IWorldSystem>();
    private bool _systemsDirty;
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(SceneObject obj, double due)> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Makes this world the current one of the running flow of control (objects created from now on belong to it).</summary>
    public World MakeCurrent() { s_current.Value = this; return this; }

    /// <summary>Ends the world: destroys everything and clears <see cref="Current"/> if it is this one.</summary>
    public void Shutdown()
    {
        foreach (var o in _objects.ToArray()) if (o.Transform.Parent == null) DestroyImmediate(o);
        // What the last frame (and the objects' last words) changed reaches the file before the game quits.
        if (Prefs.HasUnsavedChanges) Faults.Run("Saving the preferences", Prefs, Prefs.WriteChanges);
        _objects.Clear();
        Tasks.Clear();
        Invokes.Clear();
        if (Current == this) s_current.Value = null;
    }

    public IReadOnlyList<SceneObject> Objects => _objects;

    // --- systems and services -----------------------------------------------------------------
    public void AddSystem(IWorldSystem system) { if (!_systems.Contains(system)) { _systems.Add(system); _systemsDirty = true; } }
    public void RemoveSystem(IWorldSystem system) { if (_systems.Remove(system)) _systemsDirty = true; }

    private IWorldSystem[] Systems()
    {
        if (_systemsDirty) { _systemSnapshot = _systems.ToArray(); _systemsDirty = false; }
        return _systemSnapshot;
    }
    public T? GetSystem<T>() where T : class, IWorldSystem { foreach (var s in _systems) if (s is T t) return t; return null; }

    /// <summary>A per-world singleton created on first use (the physics world, the game-state record, …).</summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s)) { s = create(this); _services[typeof(T)] = s; }
        return (T)s;
    }

    /// <summary>Hands the world a service made outside it (a host's or a test's), replacing any earlier one.</summary>
    public T Register<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>A service registered before or made on first use; throws when there is none.</summary>
    public T Require<T>() where T : class =>
        TryGetService<T>(out var s) ? s : throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    public bool TryGetService<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null!; return false;
    }

    // --- registry --------------------------------------------------------------------------------
    internal void AddObject(SceneObject o) => _objects.Add(o);

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/A/B" starts at a root object; "A/B" may start at any object named A.
            bool rootOnly = nameOrPath[0] == '/';
            var path = rootOnly ? nameOrPath[1..] : nameOrPath;
            var slash = path.IndexOf('/');
            if (slash < 0) return rootOnly ? FindRoot(path) : Find(path);
            string first = path[..slash], rest = path[(slash + 1)..];
            foreach (var pass in rootOnly ? new[] { true } : new[] { true, false })
                foreach (var o in _objects)
                    if ((o.Transform.Parent == null) == pass && o.Name == first && !o.destroyPending && o.ActiveInHierarchy)
                    {
                        var t = o.Transform.Find(rest);
                        if (t != null && !t.SceneObject.destroyPending && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    }
            return null;
        }
        foreach (var o in _objects)
            if (o.Name == nameOrPath && !o.destroyPending && o.ActiveInHierarchy) return o;
        return null;
    }

    private SceneObject? FindRoot(string name)
    {
        foreach (var o in _objects)
            if (o.Transform.Parent == null && o.Name == name && !o.destroyPending && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && !o.destroyPending && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Tag == tag && !o.destroyPending && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Every live component of a type on active objects of the world.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.destroyPending || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? FindObjectOfType<T>() where T : class => FindObjectOfType<T>(null);

    /// <summary>The first live component of a type on an active object that passes a test (a search without a list).</summary>
    public T? FindObjectOfType<T>(Predicate<T>? match) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.destroyPending || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed && (match == null || match(t))) return t;
        }
        return null;
    }

    // --- behaviour lifecycle ----------------------------------------------------------------------
    internal void OnBehaviourAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy) Wake(b);
    }

    /// <summary>Wakes the behaviours of a freshly instantiated tree: Awake and OnEnable per object, parents first.</summary>
    internal void WakeTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var c in root.Components.ToArray())
        {
            if (c is Behaviour b) Wake(b);
            else c.OnHierarchyActiveChanged(true);
        }
        foreach (var child in root.Transform.Children.ToArray()) WakeTree(child.SceneObject);
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, "Awake", b.Awake);
            if (b.IsDestroyed) return;
        }
        RefreshEnabled(b);
    }

    /// <summary>Brings a behaviour's OnEnable/OnDisable in line with its enabled flag and its object's activity.</summary>
    internal void RefreshEnabled(Behaviour b)
    {
        if (b.SceneObject.World != this) return;
        bool shouldRun = b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy;
        if (shouldRun && !b.awoken) { Wake(b); return; }
        if (shouldRun == b.enabledCalled) return;
        b.enabledCalled = shouldRun;
        if (shouldRun)
        {
            _live.Add(b);
            _snapshotDirty = true;
            if (!b.started) _pendingStart.Add(b);
            Safe(b, "OnEnable", b.OnEnable);
        }
        else
        {
            _live.Remove(b);
            _snapshotDirty = true;
            Tasks.StopOwnedBy(b);
            Safe(b, "OnDisable", b.OnDisable);
        }
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.started || !b.enabledCalled || b.IsDestroyed) continue;
                b.started = true;
                Safe(b, "Start", b.Start);
            }
        }
    }

    private Behaviour[] Snapshot(Behaviour.Callbacks which)
    {
        if (_snapshotDirty)
        {
            _fixedUpdates = _live.Where(b => (b.Overrides & Behaviour.Callbacks.FixedUpdate) != 0).ToArray();
            _updates = _live.Where(b => (b.Overrides & Behaviour.Callbacks.Update) != 0).ToArray();
            _lateUpdates = _live.Where(b => (b.Overrides & Behaviour.Callbacks.LateUpdate) != 0).ToArray();
            _snapshotDirty = false;
        }
        return which switch
        {
            Behaviour.Callbacks.FixedUpdate => _fixedUpdates,
            Behaviour.Callbacks.Update => _updates,
            _ => _lateUpdates,
        };
    }

    /// <summary>Runs one per-frame callback of every live behaviour that has it (no delegate made per call).</summary>
    private void RunEach(Behaviour.Callbacks which)
    {
        foreach (var b in Snapshot(which))
        {
            if (!b.enabledCalled) continue;
            try
            {
                switch (which)
                {
                    case Behaviour.Callbacks.FixedUpdate: b.FixedUpdate(); break;
                    case Behaviour.Callbacks.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Faults.Report(which.ToString(), b, e); }
        }
    }

    private void Safe(Behaviour b, string what, Action a) => Faults.Run(what, b, a);

    // --- the loop -------------------------------------------------------------------------------
    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds.</summary>
    public void Tick(float unscaledDt)
    {
        var previous = Current;
        s_current.Value = this;
        try
        {
            int steps = Clock.BeginFrame(unscaledDt);
            for (int i = 0; i < steps; i++) FixedStep();
            MainThread.RunPending();

            RunPendingStarts();
            float dt = Clock.FrameDeltaTime;
            RunEach(Behaviour.Callbacks.Update);
            foreach (var s in Systems())
            {
                try { s.FrameUpdate(dt); }
                catch (Exception e) { Faults.Report("FrameUpdate", s, e); }
            }
            Invokes.Run();
            Tasks.StepFrame();
            RunEach(Behaviour.Callbacks.LateUpdate);
            foreach (var s in Systems())
            {
                try { s.LateFrameUpdate(dt); }
                catch (Exception e) { Faults.Report("LateFrameUpdate", s, e); }
            }
            if (FrameDrawn is { } draw) Faults.Run("Drawing", this, draw);
            Tasks.StepEndOfFrame();
            ProcessDestroys();
            SceneLoadRequested?.Invoke();
            // The frame's preference changes, written once (a failed write is kept for the next frame).
            if (Prefs.HasUnsavedChanges) Faults.Run("Saving the preferences", Prefs, Prefs.WriteChanges);
        }
        finally
        {
            if (previous != null && previous != this) s_current.Value = previous;
        }
    }

    /// <summary>Raised between LateUpdate and the end-of-frame tasks: the renderer draws here.</summary>
    public event Action? FrameDrawn;

    /// <summary>Raised after a scene has been built in this world: its name and build index.</summary>
    public event Action<string, int>? SceneLoaded;

    internal void RaiseSceneLoaded(string name, int buildIndex) => SceneLoaded?.Invoke(name, buildIndex);

    /// <summary>Raised at the very end of a frame; the scene manager loads a requested scene here.</summary>
    internal event Action? SceneLoadRequested;

    private void FixedStep()
    {
        Clock.InFixedStep = true;
        try
        {
            RunPendingStarts();
            RunEach(Behaviour.Callbacks.FixedUpdate);
            // A system that throws (the physics on a pose that is no number, …) is contained like a behaviour: the
            // frame and the other systems go on.
            foreach (var s in Systems())
            {
                try { s.FixedStep(GameClock.FixedDeltaTime); }
                catch (Exception e) { Faults.Report("FixedStep", s, e); }
            }
            Clock.FixedTime += GameClock.FixedDeltaTime;
            Clock.FixedStepCount++;
        }
        finally { Clock.InFixedStep = false; }
    }

    // --- destruction ----------------------------------------------------------------------------
    internal void ScheduleDestroy(SceneObject o, float delay)
    {
        if (o.IsDestroyed) return;
        if (delay <= 0f) o.destroyPending = true;
        _destroyObjects.Add((o, Clock.Time + delay));
    }

    internal void ScheduleDestroy(Component c)
    {
        if (!c.IsDestroyed) _destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        if (_destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (_destroyObjects.Count == 0) return;
        double now = Clock.Time + 1e-9;
        var due = _destroyObjects.Where(d => d.due <= now).ToList();
        if (due.Count == 0) return;
        _destroyObjects.RemoveAll(d => d.due <= now);
        foreach (var (o, _) in due) if (!o.IsDestroyed) DestroyImmediate(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) { b.enabledCalled = false; _live.Remove(b); _snapshotDirty = true; Tasks.StopOwnedBy(b); Safe(b, "OnDisable", b.OnDisable); }
            Invokes.RemoveTarget(b);
            if (b.awoken) Safe(b, "OnDestroy", b.OnDestroy);
        }
        c.DestroyNow();
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys an object and its subtree at once (the end-of-frame work of <see cref="SceneObject.Destroy(SceneObject?, float)"/>).</summary>
    internal void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var child in o.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        foreach (var c in o.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (b.enabledCalled) { b.enabledCalled = false; _live.Remove(b); _snapshotDirty = true; Tasks.StopOwnedBy(b); Safe(b, "OnDisable", b.OnDisable); }
                Invokes.RemoveTarget(b);
                if (b.awoken) Safe(b, "OnDestroy", b.OnDestroy);
            }
            else if (c is not Transform) c.OnHierarchyActiveChanged(false);
            c.DestroyNow();
        }
        foreach (var s in Systems())
        {
            try { s.ObjectDestroyed(o); }
            catch (Exception e) { Faults.Report("ObjectDestroyed", s, e); }
        }
        o.IsDestroyed = true;
        o.destroyPending = true;
        o.Transform.Parent?.children.Remove(o.Transform);
        _objects.Remove(o);
    }

    /// <summary>Destroys every root object that is not kept across scene loads (used by scene loading).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var o in _objects.ToArray())
            if (o.Transform.Parent == null && !o.KeepOnLoad && !o.IsDestroyed) DestroyImmediate(o);
        _destroyObjects.RemoveAll(d => d.obj.IsDestroyed);
    }
}
