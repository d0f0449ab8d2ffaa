namespace Kerbhopper.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _owner = value;
    }

    /// <summary>The scene object, or none while the component is not attached yet.</summary>
    internal SceneObject? Owner => _owner;

    /// <summary>
    /// The world this component lives in (for one not attached yet, or on a template, the running world). Everything
    /// the component needs of the running game (input, clocks, random streams, preferences, services) comes from it.
    /// </summary>
    public World World => _owner?.World ?? global::Kerbhopper.Engine.World.Require();

    /// <summary>The world of the object, else the running one, else none (for callbacks that may come after the end).</summary>
    internal World? WorldOrNone => _owner?.World ?? global::Kerbhopper.Engine.World.Current;

    /// <summary>This world's input state.</summary>
    protected InputState Input => World.Input;

    /// <summary>This world's game clock.</summary>
    protected GameClock Clock => World.Clock;

    /// <summary>This world's shared random stream (seeded; looks and sounds draw from <c>World.Random.Local</c>).</summary>
    protected RandomStream Rand => World.Random.Shared;

    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Makes the copy used by <see cref="SceneObject.Instantiate(SceneObject)"/>: a member-wise copy whose
    /// arrays and lists are copied, and whose references into the copied hierarchy are remapped afterwards.
    /// Override to copy further state by hand.
    /// </summary>
    protected internal virtual Component CloneForInstantiate() => (Component)MemberwiseClone();

    /// <summary>Called on a fresh copy after every component of the copied hierarchy exists.</summary>
    protected internal virtual void AfterInstantiate(Func<object?, object?> remap) { }

    /// <summary>Called by the engine when the component's object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
