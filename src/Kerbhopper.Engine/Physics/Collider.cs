using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerbhopper.Engine;

/// <summary>Where a collider's shapes sit in the frame of the physics body that carries them.</summary>
internal readonly record struct ShapePlacement(Quat Rotation, Vec3 Offset, Vec3 Scale)
{
    public static ShapePlacement Unscaled(Vec3 scale) => new(Quat.Identity, Vec3.Zero, scale);

    /// <summary>A point given in the collider's unscaled local frame, in the body's frame.</summary>
    public Vec3 Point(Vec3 local) => Offset + Rotation * Vec3.Scale(local, Scale);

    public float MaxAbsScale => MathF.Max(MathF.Abs(Scale.X), MathF.Max(MathF.Abs(Scale.Y), MathF.Abs(Scale.Z)));

    public bool Mirrors => Scale.X * Scale.Y * Scale.Z < 0f;
}

/// <summary>
/// Base of every collider. A collider belongs to the nearest rigid body up its parents, else it is static and
/// follows its object wherever the object is moved, turned or scaled. Disabling the collider, deactivating or
/// destroying its object takes it out of the physics (ending its trigger overlaps).
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Friction and bounciness; <see cref="PhysicMaterial.Default"/> when none is set.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set { _material = value; MarkShapeDirty(); }
    }

    internal PhysicMaterial EffectiveMaterial => _material ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidbody
    {
        get
        {
            if (physics != null && !shapeDirty) return owner;
            return FindOwner();
        }
    }

    /// <summary>The world-space bounding box of the collider (empty at the object's position when it is not in the physics).</summary>
    public Bounds Bounds
    {
        get
        {
            physics?.Sync();
            if (shapes.Count == 0) { var p = Transform.Position; return new Bounds(p, p); }
            Vec3 min = shapes[0].WorldBoundingBox.Min.V(), max = shapes[0].WorldBoundingBox.Max.V();
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, b.Min.V());
                max = Vector3.Max(max, b.Max.V());
            }
            return new Bounds(min, max);
        }
    }

    // --- runtime state owned by the physics world -------------------------------------------
    internal PhysicsWorld? physics;
    internal RigidBody? owner;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal List<RigidBodyShape> shapes = new();
    internal bool shapeDirty = true;
    /// <summary>Queued in the physics world: its object moved, or its shapes are to be rebuilt.</summary>
    internal bool moveQueued;
    internal ShapePlacement builtPlacement;
    internal int id;

    /// <summary>Makes the physics rebuild this collider's shapes before the next step or query.</summary>
    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        physics?.QueueCollider(this);
    }

    void ITransformWatcher.TransformChanged(Transform source, bool scaled) => physics?.ColliderMoved(this, source, scaled);

    internal RigidBody? FindOwner()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b != null && b.registered) return b;
        }
        return null;
    }

    /// <summary>Builds the library shapes of this collider, placed and scaled as given.</summary>
    internal abstract void BuildShapes(in ShapePlacement placement, List<RigidBodyShape> into);

    protected internal override void OnEnable()
    {
        var w = SceneObject.World;
        if (w != null) PhysicsWorld.Of(w).Register(this);
    }

    protected internal override void OnDisable() => physics?.Unregister(this);

    protected internal override Component CloneForInstantiate()
    {
        var c = (Collider)base.CloneForInstantiate();
        c.physics = null;
        c.owner = null;
        c.staticBody = null;
        c.shapes = new List<RigidBodyShape>();
        c.shapeDirty = true;
        c.moveQueued = false;
        c.id = 0;
        return c;
    }
}
