using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbhopper.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle Awake → OnEnable → Start → (FixedUpdate, Update,
/// LateUpdate)* → OnDisable → OnDestroy. Callbacks run on the main thread only.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            (Owner?.World ?? global::Kerbhopper.Engine.World.Current)?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // --- lifecycle -------------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    /// <summary>Runs once per fixed physics step (0.02 s), before the physics world steps.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // --- physics callbacks (delivered after each physics step) -----------------------------
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    private World Home => World;
    private World? HomeOrNone => Owner?.World ?? global::Kerbhopper.Engine.World.Current;

    // --- delayed calls by name -------------------------------------------------------------
    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Home.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Home.Invokes.Add(this, methodName, delay, repeatRate);

    /// <summary>Cancels the pending calls of that name on this behaviour.</summary>
    public void CancelInvoke(string methodName) => HomeOrNone?.Invokes.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelInvoke() => HomeOrNone?.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => HomeOrNone?.Invokes.IsPending(this, methodName) ?? false;

    // --- frame tasks -----------------------------------------------------------------------
    /// <summary>Starts a frame task owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public FrameTask StartTask(IEnumerator<object?> routine) => Home.Tasks.Start(this, routine);

    public void StopTask(FrameTask? task) { if (task != null) HomeOrNone?.Tasks.Stop(task); }

    public void StopAllTasks() => HomeOrNone?.Tasks.StopOwnedBy(this);

    // --- which callbacks a type overrides (so the loop skips empty ones) --------------------
    [Flags]
    internal enum Callbacks { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4 }

    private static readonly ConcurrentDictionary<Type, Callbacks> s_overrides = new();

    private Callbacks? _overrides;

    internal Callbacks Overrides => _overrides ??= s_overrides.GetOrAdd(GetType(), static t =>
    {
        Callbacks c = Callbacks.None;
        if (Overrides_(t, nameof(FixedUpdate))) c |= Callbacks.FixedUpdate;
        if (Overrides_(t, nameof(Update))) c |= Callbacks.Update;
        if (Overrides_(t, nameof(LateUpdate))) c |= Callbacks.LateUpdate;
        return c;
    });

    private static bool Overrides_(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    protected internal override Component CloneForInstantiate()
    {
        var b = (Behaviour)base.CloneForInstantiate();
        b.awoken = b.started = b.enabledCalled = false;
        return b;
    }
}
