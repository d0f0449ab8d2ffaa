using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kerbhopper.Engine;

/// <summary>
/// The physics of one <see cref="World"/>: a Jitter2 world stepped at every physics step (after the behaviours'
/// FixedUpdate), kept in line with the scene objects' transforms, plus the trigger bookkeeping.
///
/// Each step: pending structure and transform changes go in (static colliders follow their objects, moved
/// bodies teleport), pending forces become velocity changes, the library steps single-threaded, dynamic
/// bodies write their pose back to their objects, and trigger enter/stay/exit callbacks are delivered.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    /// <summary>The physics of a world, created (and added as a system) on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Service(w =>
    {
        var p = new PhysicsWorld(w);
        w.AddSystem(p);
        return p;
    });

    public World World { get; }
    internal readonly JWorld J;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    internal readonly Dictionary<Shape, Collider> byShape = new(ReferenceEqualityComparer.Instance);
    private bool _dirty = true;
    private int _nextId = 1;
    private readonly Triggers _triggers;
    internal readonly QueryFilter Query;

    /// <summary>Gravity of this world, m/s².</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>How many library sub-steps make one physics step (more is steadier and slower).</summary>
    public int Substeps { get => J.SubstepCount; set => J.SubstepCount = Math.Max(1, value); }

    private PhysicsWorld(World world)
    {
        World = world;
        J = new JWorld
        {
            AllowDeactivation = false,   // bodies never sleep: triggers moved onto resting bodies must still fire
            SubstepCount = 2,
        };
        J.BroadPhaseFilter = new TriggerPairFilter(this);
        // The library's own gravity reaches the velocity one step late; gravity is applied here instead, in
        // every sub-step, so that a thrown body follows the ballistic curve.
        J.PreSubStep += ApplyGravity;
        // The default narrow-phase filter (triangle-edge smoothing) stays in place.
        _triggers = new Triggers(this);
        Query = new QueryFilter(this);
    }

    public void Dispose()
    {
        if (!J.IsDisposed) J.Dispose();
    }

    internal void MarkDirty() => _dirty = true;

    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    // --- registration ---------------------------------------------------------------------------
    internal void Register(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        if (c.id == 0) c.id = _nextId++;
        c.shapeDirty = true;
        c.seenStamp = -1;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        DetachShapes(c);
        _colliders.Remove(c);
        c.physics = null;
        c.owner = null;
        _triggers.ColliderLeft(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.physics = this;
        b.settingsDirty = true;
        b.writtenStamp = -1;
        _bodies.Add(b);
        RebindColliders();
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.registered) return;
        b.RememberState();
        b.registered = false;
        _bodies.Remove(b);
        foreach (var c in _colliders)
            if (c.owner == b) DetachShapes(c);
        if (b.body != null) { J.Remove(b.body); b.body = null; }
        b.physics = null;
        RebindColliders();
    }

    private void RebindColliders()
    {
        foreach (var c in _colliders) c.shapeDirty = true;
        _dirty = true;
    }

    private void DetachShapes(Collider c)
    {
        if (c.shapes.Count > 0)
        {
            var host = c.staticBody ?? c.owner?.body;
            foreach (var s in c.shapes)
            {
                byShape.Remove(s);
                if (host != null && s.RigidBody == host) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (c.owner != null) c.owner.settingsDirty = true;
            c.shapes.Clear();
        }
        if (c.staticBody != null) { J.Remove(c.staticBody); c.staticBody = null; }
        c.shapeDirty = true;
    }

    // --- keeping the library in line with the scene ------------------------------------------------
    /// <summary>Brings bodies and shapes up to date with the scene (done before every step and query).</summary>
    public void Sync()
    {
        bool structural = _dirty;
        _dirty = false;

        foreach (var b in _bodies)
        {
            if (b.body == null) CreateBody(b);
            if (b.Transform.ChangeStamp != b.writtenStamp)
            {
                var jb = b.body!;
                jb.Position = b.Transform.Position.J();
                jb.Orientation = b.Transform.Rotation.Normalized.J();
                b.writtenStamp = b.Transform.ChangeStamp;
            }
        }

        foreach (var c in _colliders)
        {
            if (!structural && !c.shapeDirty && c.Transform.ChangeStamp == c.seenStamp) continue;
            SyncCollider(c);
        }

        foreach (var b in _bodies)
            if (b.settingsDirty) ApplySettings(b);
    }

    private void CreateBody(RigidBody b)
    {
        Vec3 v = b.Velocity, w = b.AngularVelocity; // remembered from before, if any
        var jb = J.CreateRigidBody();
        jb.Tag = b;
        jb.Position = b.Transform.Position.J();
        jb.Orientation = b.Transform.Rotation.Normalized.J();
        b.body = jb;
        b.settingsDirty = true;
        b.writtenStamp = b.Transform.ChangeStamp;
        ApplySettings(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = v.J();
            if (!b.FreezeRotation) jb.AngularVelocity = w.J();
        }
    }

    private void ApplySettings(RigidBody b)
    {
        var jb = b.body;
        if (jb == null) return;
        b.settingsDirty = false;
        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion) jb.MotionType = motion;
        jb.AffectedByGravity = false; // see ApplyGravity
        jb.Damping = (Mathx.Clamp01(b.Drag * GameClock.FixedDeltaTime), Mathx.Clamp01(b.AngularDrag * GameClock.FixedDeltaTime));
        jb.EnableCcd = !b.IsKinematic;

        // Friction and bounciness of a body come from its first solid collider.
        PhysicMaterial mat = PhysicMaterial.Default;
        foreach (var c in _colliders)
            if (c.owner == b && !c.IsTrigger) { mat = c.EffectiveMaterial; break; }
        jb.Friction = MathF.Max(0f, mat.DynamicFriction);
        jb.Restitution = Mathx.Clamp01(mat.Bounciness);

        try { jb.SetMassInertia(b.Mass); }
        catch (ArgumentException) { jb.SetMassInertia(JSymmetricMatrix.Identity, b.Mass); }
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        c.seenStamp = t.ChangeStamp;
        var newOwner = c.FindOwner();
        ShapePlacement placement;
        if (newOwner != null)
        {
            if (newOwner.body == null) CreateBody(newOwner);
            var bt = newOwner.Transform;
            if (bt == t) placement = ShapePlacement.Unscaled(t.LossyScale);
            else
            {
                var inv = Quat.Inverse(bt.Rotation);
                placement = new ShapePlacement((inv * t.Rotation).Normalized, inv * (t.Position - bt.Position), t.LossyScale);
            }
        }
        else placement = ShapePlacement.Unscaled(t.LossyScale);

        bool rebuild = c.shapeDirty || newOwner != c.owner || !Same(placement, c.builtPlacement)
                       || (newOwner == null && c.staticBody == null);
        if (!rebuild)
        {
            if (newOwner == null) MoveStatic(c);
            return;
        }

        DetachShapes(c);
        c.owner = newOwner;
        c.builtPlacement = placement;
        c.shapeDirty = false;
        c.BuildShapes(placement, c.shapes);
        if (c.shapes.Count == 0) return;
        foreach (var s in c.shapes) byShape[s] = c;
        if (newOwner != null)
        {
            newOwner.body!.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            newOwner.settingsDirty = true;
        }
        else
        {
            var sb = J.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            var mat = c.EffectiveMaterial;
            sb.Friction = MathF.Max(0f, mat.DynamicFriction);
            sb.Restitution = Mathx.Clamp01(mat.Bounciness);
            sb.Position = t.Position.J();
            sb.Orientation = t.Rotation.Normalized.J();
            sb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            c.staticBody = sb;
        }
    }

    private static void MoveStatic(Collider c)
    {
        var sb = c.staticBody;
        if (sb == null) return;
        var pos = c.Transform.Position.J();
        var rot = c.Transform.Rotation.Normalized.J();
        if (sb.Position != pos) sb.Position = pos;
        if (sb.Orientation != rot) sb.Orientation = rot;
    }

    private static bool Same(in ShapePlacement a, in ShapePlacement b) =>
        (a.Offset - b.Offset).SqrMagnitude < 1e-10f && (a.Scale - b.Scale).SqrMagnitude < 1e-10f
        && MathF.Abs(Quat.Dot(a.Rotation, b.Rotation)) > 0.9999999f;

    // --- the step ---------------------------------------------------------------------------------
    void IWorldSystem.FixedStep(float dt) => Step(dt);

    internal void Step(float dt)
    {
        Sync();
        _subDt = dt / J.SubstepCount;
        _gravity = Gravity;
        foreach (var b in _bodies)
        {
            var jb = b.body;
            if (jb == null) continue;
            b.LastStepVelocityChange = Vec3.Zero;
            if (b.IsKinematic || jb.MotionType != MotionType.Dynamic) { b.pendingForce = b.pendingImpulse = Vec3.Zero; continue; }
            if (b.pendingForce != Vec3.Zero || b.pendingImpulse != Vec3.Zero)
            {
                // Continuous forces act over this one step; applied as our own velocity change so that a force F
                // on mass m changes the velocity by exactly F / m × dt.
                Vec3 dv = (b.pendingForce * dt + b.pendingImpulse) / b.Mass;
                jb.Velocity = (jb.Velocity.V() + dv).J();
                b.LastStepVelocityChange = dv;
                b.pendingForce = b.pendingImpulse = Vec3.Zero;
            }
        }

        J.Step(dt, false);

        foreach (var b in _bodies)
        {
            var jb = b.body;
            if (jb == null || b.IsKinematic) continue;
            b.Transform.SetPositionAndRotation(jb.Position.V(), b.FreezeRotation ? b.Transform.Rotation : jb.Orientation.Q());
            b.writtenStamp = b.Transform.ChangeStamp;
        }

        _triggers.Update();
    }

    private float _subDt;
    private Vec3 _gravity;

    private void ApplyGravity(Jitter2.TimeStep _)
    {
        var dv = (_gravity * _subDt).J();
        foreach (var b in _bodies)
        {
            var jb = b.body;
            if (jb == null || !b.UseGravity || b.IsKinematic) continue;
            jb.Velocity += dv;
        }
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj) { }

    // --- filters ------------------------------------------------------------------------------------
    /// <summary>Trigger shapes never produce contacts.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _p;
        public TriggerPairFilter(PhysicsWorld p) => _p = p;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is Shape sa && _p.byShape.TryGetValue(sa, out var ca) && ca.IsTrigger) return false;
            if (b is Shape sb && _p.byShape.TryGetValue(sb, out var cb) && cb.IsTrigger) return false;
            return true;
        }
    }
}
