using System.Numerics;

namespace Kerbhopper.Engine;

public enum Space { Self, World }

/// <summary>Told when a transform's world placement changes: its own values, its parent or an ancestor's.</summary>
internal interface ITransformWatcher
{
    /// <param name="source">The transform whose own values or parent changed: this one or an ancestor.</param>
    /// <param name="scaled">Whether the change may have scaled it (a new scale or a new parent), not only moved or turned it.</param>
    void TransformChanged(Transform source, bool scaled);
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// through the parent chain; a negative scale (the mirrored switch stance) mirrors the subtree.
/// </summary>
public sealed class Transform : Component
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    private bool _dirty = true;
    private Matrix4x4 _world;
    private Matrix4x4 _worldInverse;
    private Quat _worldRotation;
    private bool _inverseValid;
    /// <summary>
    /// The source of change stamps, shared by every transform of the process: a stamp only has to differ from every
    /// earlier one, so one counter serves all worlds (taken atomically, as parallel tests run worlds side by side).
    /// </summary>
    private static long s_changeCounter;
    private List<ITransformWatcher>? _watchers;

    /// <summary>Changes whenever this transform's world placement (or an ancestor's) changes.</summary>
    public long ChangeStamp { get; private set; }

    internal Transform() { }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(this, false); } }
    public Quat LocalRotation { get => _localRotation; set { _localRotation = value.Normalized; MarkDirty(this, false); } }
    public Vec3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(this, true); } }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quat.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                if (!Matrix4x4.Invert(_world, out _worldInverse)) _worldInverse = Matrix4x4.Identity;
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    public Vec3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quat.Inverse(_parent.Rotation) * value;
    }

    public Vec3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The product of the scales up the parent chain (exact when no parent rotation skews it).</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : Vec3.Scale(_parent.LossyScale, _localScale);

    public Vec3 Forward { get => Rotation * Vec3.Forward; set => Rotation = Quat.LookRotation(value, Vec3.Up); }
    public Vec3 Right { get => Rotation * Vec3.Right; set => Rotation = Quat.FromToRotation(Vec3.Right, value); }
    public Vec3 Up { get => Rotation * Vec3.Up; set => Rotation = Quat.FromToRotation(Vec3.Up, value); }

    /// <summary>Sets the three local values with one change (the animation player writes bones this way).</summary>
    public void SetLocalPose(Vec3 position, Quat rotation, Vec3 scale)
    {
        bool scaled = scale != _localScale;
        _localPosition = position;
        _localRotation = rotation.Normalized;
        _localScale = scale;
        MarkDirty(this, scaled);
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        if (_parent == null) { _localPosition = position; _localRotation = rotation.Normalized; MarkDirty(this, false); return; }
        _localPosition = _parent.InverseTransformPoint(position);
        _localRotation = (Quat.Inverse(_parent.Rotation) * rotation).Normalized;
        MarkDirty(this, false);
    }

    public Vec3 TransformPoint(Vec3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vec3 InverseTransformPoint(Vec3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>A direction turned by the world rotation (scale ignored).</summary>
    public Vec3 TransformDirection(Vec3 d) => Rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(Rotation) * d;
    /// <summary>A vector turned and scaled (translation ignored).</summary>
    public Vec3 TransformVector(Vec3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vec3 InverseTransformVector(Vec3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vec3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns by Euler angles (z, then x, then y) about the own axes or the world axes.</summary>
    public void Rotate(Vec3 eulers, Space relativeTo = Space.Self)
    {
        Quat r = Quat.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * r;
        else Rotation = r * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vec3(x, y, z), relativeTo);

    public void Rotate(Vec3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quat.AngleAxis(degrees, axis);
        else Rotation = Quat.AngleAxis(degrees, axis) * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating the object.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        Quat q = Quat.AngleAxis(degrees, axis);
        Vec3 p = Position;
        SetPositionAndRotation(point + q * (p - point), q * Rotation);
    }

    public void LookAt(Vec3 worldTarget, Vec3 worldUp)
    {
        Vec3 d = worldTarget - Position;
        if (d.SqrMagnitude > 1e-12f) Rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Vec3 worldTarget) => LookAt(worldTarget, Vec3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its own child.");

        Vec3 pos = Position; Quat rot = Rotation; Vec3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?.children.Remove(this);
        _parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : (Quat.Inverse(parent.Rotation) * rot).Normalized;
            if (parent != null)
            {
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else _localScale = scale;
        }
        MarkDirty(this, true);
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Links a freshly copied child under its copied parent, keeping its local values.</summary>
    internal void SetParentRaw(Transform parent)
    {
        _parent = parent;
        parent.children.Add(this);
        MarkDirty(this, true);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>A descendant by name, or by a path of names separated by "/" ("Canvas/Header/Coin").</summary>
    public Transform? Find(string nameOrPath)
    {
        Transform? t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant of the given name at any depth (depth-first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void MarkDirty(Transform source, bool scaled)
    {
        _dirty = true;
        _inverseValid = false;
        ChangeStamp = Interlocked.Increment(ref s_changeCounter);
        if (_watchers != null) foreach (var w in _watchers) w.TransformChanged(source, scaled);
        foreach (var c in children) c.MarkDirty(source, scaled);
    }

    /// <summary>Tells <paramref name="watcher"/> of every change to this transform's world placement from now on.</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>(1)).Add(watcher);

    internal void RemoveWatcher(ITransformWatcher watcher) => _watchers?.Remove(watcher);

    private void Refresh()
    {
        if (!_dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = (_parent.Rotation * _localRotation).Normalized;
        }
        _inverseValid = false;
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty(this, true);
    }
}
