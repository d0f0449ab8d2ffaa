using System.Collections;
using System.Reflection;

namespace Kerbhopper.Engine;

/// <summary>
/// A named object of the running scene (or of a template) with a tag, a layer, a transform and components.
/// Objects created while a <see cref="World"/> is current belong to it; template objects belong to none
/// and only come alive through <see cref="Instantiate(SceneObject)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Layer number 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The world this object lives in; none for templates.</summary>
    public World? World { get; private set; }
    public bool IsTemplate => World == null;
    public bool IsDestroyed { get; internal set; }
    internal bool destroyPending;
    /// <summary>Kept across scene loads (root objects only).</summary>
    public bool KeepOnLoad { get; internal set; }

    /// <summary>Creates an object in the current world (a template when no world is current), optionally under a parent.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent?.SceneObject.World ?? (parent == null ? World.Current : null))
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>Creates a root object in the given world.</summary>
    public SceneObject(World world, string name = "Object") : this(name, (World?)world) { }

    private SceneObject(string name, World? world)
    {
        Name = name;
        Transform = new Transform();
        Transform.SceneObject = this;
        _components.Add(Transform);
        World = world;
        world?.AddObject(this);
    }

    /// <summary>Creates a template root: an object outside every world, for content to instantiate later.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (World?)null);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) PropagateActive(after);
    }

    internal void OnParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        // Only objects whose own flag is on change state with their parent.
        foreach (var c in _components.ToArray())
        {
            c.OnHierarchyActiveChanged(active);
            if (c is Behaviour b) World?.RefreshEnabled(b);
        }
        foreach (var child in Transform.children.ToArray())
            if (child.SceneObject._activeSelf) child.SceneObject.PropagateActive(active);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public ListView<Component> Components => new(_components);

    // --- components ----------------------------------------------------------------------------
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type) =>
        AttachComponent((Component)(Activator.CreateInstance(type, true) ?? throw new ArgumentException(type.Name)));

    /// <summary>Attaches a component made by the caller (which may set its fields before it wakes).</summary>
    public T AddComponent<T>(T component) where T : Component => (T)AttachComponent(component);

    private Component AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        c.SceneObject = this;
        _components.Add(c);
        if (c is Behaviour b && World != null) World.OnBehaviourAdded(b);
        else if (World != null && ActiveInHierarchy) c.OnHierarchyActiveChanged(true);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or a descendant (depth-first), active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // --- finding -------------------------------------------------------------------------------
    /// <summary>An active object of the running scene by name, or by a path from a root ("Canvas/Header").</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current?.Find(nameOrPath);

    /// <summary>The first active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static List<SceneObject> FindObjectsWithTag(string tag) => World.Current?.FindObjectsWithTag(tag) ?? new();

    // --- destruction ---------------------------------------------------------------------------
    /// <summary>Destroys the object and its children at the end of the current frame (or after a delay).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys one component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null) return;
        if (component is Transform) throw new InvalidOperationException("Destroy the scene object instead of its transform.");
        var w = component.SceneObject.World;
        if (w == null) { component.DestroyNow(); component.SceneObject.RemoveComponent(component); return; }
        w.ScheduleDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Transform.Root.SceneObject.KeepOnLoad = true;

    private void DestroyTemplate()
    {
        IsDestroyed = true;
        Transform.SetParent(null, false);
        foreach (var c in Transform.children.ToArray()) c.SceneObject.DestroyTemplate();
    }

    // --- instantiation -------------------------------------------------------------------------
    /// <summary>A deep copy of an object (usually a template) in the current world.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiate(original, null);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false)
    {
        var world = World.Require();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, world, map);
        if (copy.Name == original.Name) copy.Name = original.Name + "(Clone)";
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        RemapReferences(map);
        world.WakeTree(copy);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null)
    {
        var world = World.Require();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, world, map);
        copy.Name = original.Name + "(Clone)";
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        RemapReferences(map);
        world.WakeTree(copy);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, World world, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, (World?)null) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneForInstantiate();
            cc.SceneObject = dst;
            cc.IsDestroyed = false;
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.children)
        {
            var cd = CloneTree(child.SceneObject, world, map);
            cd.Transform.SetParentRaw(dst.Transform);
        }
        dst.World = world;
        world.AddObject(dst);
        return dst;
    }

    private static void RemapReferences(Dictionary<object, object> map)
    {
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var r) ? r : o;
        foreach (var (src, dst) in map.ToArray())
        {
            if (dst is not Component comp || dst is Transform) continue;
            for (var t = comp.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsValueType) continue;
                    var v = f.GetValue(dst);
                    if (v == null) continue;
                    if (v is Component or SceneObject) { f.SetValue(dst, Remap(v)); continue; }
                    if (v is Array arr)
                    {
                        var copy = (Array)arr.Clone();
                        if (!arr.GetType().GetElementType()!.IsValueType)
                            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i)), i);
                        f.SetValue(dst, copy);
                        continue;
                    }
                    if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
                    {
                        var copy = (IList)Activator.CreateInstance(v.GetType())!;
                        foreach (var item in list) copy.Add(Remap(item));
                        f.SetValue(dst, copy);
                    }
                }
            }
            comp.AfterInstantiate(Remap);
        }
    }

    public override string ToString() => Name;
}
