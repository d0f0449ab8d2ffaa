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
/// Only what changed is brought in line: colliders and bodies are queued when their object moves, turns or is
/// scaled (their transforms tell them), when they come or go, and when their settings change. Each step: the
/// queue goes in (static colliders follow their objects, moved bodies teleport), velocities set and forces added
/// since the last step become one velocity change per body, the library steps single-threaded, awake dynamic
/// bodies write their pose back to their objects, and trigger enter/stay/exit callbacks are delivered.
///
/// Bodies at rest sleep: static colliders at once, other bodies after a second still (unless
/// <see cref="RigidBody.CanSleep"/> is off); a sleeping body costs the step nothing and wakes when something
/// hits it, when code moves it or gives it a velocity, or when a static collider under it moves or goes.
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
    private int _nextId = 1;
    private readonly Triggers _triggers;
    internal readonly QueryFilter Query;

    /// <summary>Gravity of this world, m/s².</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    // What the next sync brings in line with the scene.
    private readonly List<RigidBody> _queuedBodies = new();
    private readonly List<Collider> _queuedColliders = new();
    private readonly List<RigidBody> _queuedSettings = new();
    /// <summary>The body writing its pose back after a step: its own colliders need no sync for that move.</summary>
    private RigidBody? _writingBack;

    /// <summary>A body sleeps after this long at rest.</summary>
    public static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(1);
    // Never, in practice: more than thirty years of steps.
    private static readonly TimeSpan NeverSleep = TimeSpan.FromSeconds(1e9);

    /// <summary>
    /// Continuous collision is on for a body moving more than this share of the thickness of its thinnest solid
    /// shape in one step (a wheel 0.6 m across from 2.3 m/s), and off again below <see cref="CcdOffShare"/>.
    /// Besides keeping a fast body from passing through a thin wall, it keeps a body rolling over a curved mesh
    /// on its faces instead of dipping into each next one, which a riding skater feels at every speed; bodies at
    /// rest or barely moving go without it.
    /// </summary>
    public const float CcdOnShare = 0.075f, CcdOffShare = 0.06f;

    /// <summary>How many library sub-steps make one physics step (more is steadier and slower).</summary>
    public int Substeps { get => J.SubstepCount; set => J.SubstepCount = Math.Max(1, value); }

    /// <summary>Collision shapes in the world (a mesh counts each of its triangles).</summary>
    public int ProxyCount => J.DynamicTree.Proxies.Count;

    /// <summary>Shapes the step checks for movement and contacts: those of awake bodies (resting ones sleep).</summary>
    public int ActiveProxyCount => J.DynamicTree.Proxies.ActiveCount;

    private PhysicsWorld(World world)
    {
        World = world;
        J = new JWorld
        {
            AllowDeactivation = true,
            SubstepCount = 2,
        };
        // Only pairs that can make contacts enter the broad phase's list, which the step walks every time.
        J.DynamicTree.Filter = MayTouch;
        // The library's own gravity reaches the velocity one step late; gravity is applied here instead, in
        // every sub-step, so that a thrown body follows the ballistic curve.
        J.PreSubStep += ApplyGravity;
        // A body falls asleep with what is left of its motion; asleep, it reads as still and wakes from rest.
        J.IslandDeactivated += ClearSleepingMotion;
        // The default narrow-phase filter (triangle-edge smoothing) stays in place.
        _triggers = new Triggers(this);
        Query = new QueryFilter(this);
    }

    public void Dispose()
    {
        if (!J.IsDisposed) J.Dispose();
    }

    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    // --- the queue --------------------------------------------------------------------------------
    internal void QueueCollider(Collider c)
    {
        if (c.moveQueued) return;
        c.moveQueued = true;
        _queuedColliders.Add(c);
    }

    internal void QueueBody(RigidBody b)
    {
        if (b.moveQueued) return;
        b.moveQueued = true;
        _queuedBodies.Add(b);
    }

    internal void QueueSettings(RigidBody b)
    {
        b.settingsDirty = true;
        if (b.settingsQueued) return;
        b.settingsQueued = true;
        _queuedSettings.Add(b);
    }

    internal void ColliderMoved(Collider c, Transform source, bool scaled)
    {
        // A collider of a body keeps its place on the body when the body (or what carries it) moves or turns: its
        // shapes go with the body. Only its own move within the body, or a new scale, is synced.
        if (c.owner is { } owner && !c.shapeDirty && (owner == _writingBack || (!scaled && Carries(source, owner)))) return;
        QueueCollider(c);
    }

    /// <summary>Whether a change of <paramref name="source"/> moves the body as a whole: it is the body's transform or one above it.</summary>
    private static bool Carries(Transform source, RigidBody owner) => source == owner.Transform || owner.Transform.IsChildOf(source);

    internal void BodyMoved(RigidBody b)
    {
        if (b == _writingBack) return;
        QueueBody(b);
    }

    // --- registration ---------------------------------------------------------------------------
    internal void Register(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        if (c.id == 0) c.id = _nextId++;
        c.shapeDirty = true;
        _colliders.Add(c);
        c.Transform.AddWatcher(c);
        QueueCollider(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        DetachShapes(c);
        _colliders.Remove(c);
        c.Transform.RemoveWatcher(c);
        c.physics = null;
        c.owner = null;
        _triggers.ColliderLeft(c);
    }

    internal void Register(RigidBody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.physics = this;
        _bodies.Add(b);
        b.Transform.AddWatcher(b);
        QueueBody(b);
        QueueSettings(b);
        RebindColliders(b);
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.registered) return;
        b.registered = false;
        _bodies.Remove(b);
        b.Transform.RemoveWatcher(b);
        for (int i = b.colliders.Count - 1; i >= 0; i--) DetachShapes(b.colliders[i]);
        if (b.body != null) { J.Remove(b.body); b.body = null; }
        if (b.sensors != null) { J.Remove(b.sensors); b.sensors = null; }
        b.physics = null;
        RebindColliders(b);
    }

    /// <summary>A body came or went: the colliders on its object and below it may belong to another body now.</summary>
    private void RebindColliders(RigidBody b)
    {
        var root = b.Transform;
        foreach (var c in _colliders)
        {
            if (!c.Transform.IsChildOf(root)) continue;
            c.shapeDirty = true;
            QueueCollider(c);
        }
    }

    private void DetachShapes(Collider c)
    {
        if (c.shapes.Count > 0)
        {
            foreach (var s in c.shapes)
            {
                byShape.Remove(s);
                s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (c.owner is { } owner)
            {
                owner.colliders.Remove(c);
                if (owner.physics != null) QueueSettings(owner);
            }
            c.shapes.Clear();
        }
        if (c.staticBody != null) { J.Remove(c.staticBody); c.staticBody = null; }
        c.shapeDirty = true;
    }

    // --- keeping the library in line with the scene ------------------------------------------------
    /// <summary>Brings the queued bodies and colliders up to date with the scene (done before every step and query).</summary>
    public void Sync()
    {
        if (_queuedBodies.Count == 0 && _queuedColliders.Count == 0 && _queuedSettings.Count == 0) return;

        // Indexed loops: syncing one entry may queue another (a collider's new body, its settings).
        for (int i = 0; i < _queuedBodies.Count; i++)
        {
            var b = _queuedBodies[i];
            b.moveQueued = false;
            if (b.physics != this) continue;
            if (b.body == null) CreateBody(b);
            else Teleport(b);
        }
        _queuedBodies.Clear();

        for (int i = 0; i < _queuedColliders.Count; i++)
        {
            var c = _queuedColliders[i];
            c.moveQueued = false;
            if (c.physics == this) SyncCollider(c);
        }
        _queuedColliders.Clear();

        for (int i = 0; i < _queuedSettings.Count; i++)
        {
            var b = _queuedSettings[i];
            b.settingsQueued = false;
            if (b.physics == this && b.settingsDirty) ApplySettings(b);
        }
        _queuedSettings.Clear();
    }

    private void Teleport(RigidBody b)
    {
        var jb = b.body!;
        var pos = b.Transform.Position.J();
        var rot = b.Transform.Rotation.Normalized.J();
        if (jb.Position == pos && jb.Orientation == rot) return;
        if (jb.IsActive && (b.FreezeRotation || jb.MotionType != MotionType.Dynamic)) Shift(jb, pos, rot);
        else
        {
            if (jb.Position != pos) jb.Position = pos;
            if (jb.Orientation != rot) jb.Orientation = rot;
        }
        MoveSensors(b);
    }

    /// <summary>The body that carries a body's trigger shapes, made on first use where the body is.</summary>
    private JBody SensorsOf(RigidBody b)
    {
        if (b.sensors != null) return b.sensors;
        var sb = J.CreateRigidBody();
        sb.MotionType = MotionType.Kinematic;
        sb.Tag = b;
        sb.Position = b.body!.Position;
        sb.Orientation = b.body.Orientation;
        return b.sensors = sb;
    }

    /// <summary>
    /// Brings a body's trigger shapes to where the body is now, moving on at its speed: the step carries them
    /// most of the way and the broad phase keeps a margin in their direction of travel, so that they seldom need
    /// re-sorting.
    /// </summary>
    private void MoveSensors(RigidBody b)
    {
        if (b.sensors is not { } sb || b.body is not { } jb) return;
        if (sb.Position != jb.Position || sb.Orientation != jb.Orientation) Shift(sb, jb.Position, jb.Orientation);
        ref var data = ref sb.Data;
        data.Velocity = jb.Velocity;
        data.AngularVelocity = jb.AngularVelocity;
    }

    /// <summary>
    /// Moves an awake body that does not turn by contacts (the riding turns a skater by code every step) as the
    /// library's own move does, but re-sorts a shape in the broad phase only when it left the margin the tree
    /// keeps around it, as the end of each step does: the library's move re-sorts every shape every time.
    /// </summary>
    private void Shift(JBody jb, in JVector pos, in JQuaternion rot)
    {
        ref var data = ref jb.Data;
        data.Position = pos;
        data.Orientation = rot; // no world inertia to turn: the body does not turn by contacts
        jb.ClearContactCache();
        jb.SetActivationState(true); // a body moved by code starts its time at rest again
        var tree = J.DynamicTree;
        foreach (var shape in jb.Shapes)
        {
            shape.UpdateWorldBoundingBox(GameClock.FixedDeltaTime);
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape, GameClock.FixedDeltaTime);
        }
    }

    private void CreateBody(RigidBody b)
    {
        var jb = J.CreateRigidBody();
        jb.Tag = b;
        jb.Position = b.Transform.Position.J();
        jb.Orientation = b.Transform.Rotation.Normalized.J();
        b.body = jb;
        // Its velocities, set before or kept from when it left the physics, go in with the next step.
        b.velocitySet = b.angularVelocitySet = true;
        ApplySettings(b);
    }

    private void ApplySettings(RigidBody b)
    {
        var jb = b.body;
        if (jb == null) return;
        b.settingsDirty = false;
        var motion = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            jb.MotionType = motion;
            // A kinematic body goes where its object goes; a velocity left in the library would carry it off.
            if (motion == MotionType.Kinematic) jb.Velocity = jb.AngularVelocity = JVector.Zero;
            else b.velocitySet = b.angularVelocitySet = true;
        }
        jb.AffectedByGravity = false; // see ApplyGravity
        jb.Damping = (Mathx.Clamp01(b.Drag * GameClock.FixedDeltaTime), Mathx.Clamp01(b.AngularDrag * GameClock.FixedDeltaTime));
        jb.DeactivationTime = b.CanSleep ? SleepAfter : NeverSleep;

        // Friction and bounciness of a body come from its first solid collider; its size from all of them.
        PhysicMaterial? mat = null;
        b.thinnest = float.PositiveInfinity;
        b.reach = 0f;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            mat ??= c.EffectiveMaterial;
            foreach (var s in c.shapes) Measure(b, s);
        }
        mat ??= PhysicMaterial.Default;
        jb.Friction = MathF.Max(0f, mat.DynamicFriction);
        jb.Restitution = Mathx.Clamp01(mat.Bounciness);

        try { jb.SetMassInertia(b.Mass); }
        catch (ArgumentException) { jb.SetMassInertia(JSymmetricMatrix.Identity, b.Mass); }
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (b.IsKinematic) jb.EnableCcd = false;
    }

    /// <summary>Takes one solid shape of a body into its thinnest extent and its reach from the body's centre.</summary>
    private static void Measure(RigidBody b, RigidBodyShape s)
    {
        s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        var size = box.Max - box.Min;
        b.thinnest = MathF.Min(b.thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        var far = JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max));
        b.reach = MathF.Max(b.reach, far.Length());
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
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
            (c.IsTrigger ? SensorsOf(newOwner) : newOwner.body!).AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            newOwner.colliders.Add(c);
            QueueSettings(newOwner);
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
        // Moving a static body wakes the sleeping bodies it leaves and those it reaches.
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
            if (b.body is { } jb) PrepareMotion(b, jb, dt);

        J.Step(dt, false);

        foreach (var b in _bodies)
        {
            var jb = b.body;
            if (jb == null || b.IsKinematic || !jb.IsActive) continue;
            _writingBack = b;
            try { b.Transform.SetPositionAndRotation(jb.Position.V(), b.FreezeRotation ? b.Transform.Rotation : jb.Orientation.Q()); }
            finally { _writingBack = null; }
            b.ReadVelocities();
            MoveSensors(b);
        }
        _triggers.Update();
    }

    /// <summary>
    /// Before a step: the velocities set since the last step and the forces added join in one velocity change,
    /// and continuous collision follows the body's speed.
    /// </summary>
    private static void PrepareMotion(RigidBody b, JBody jb, float dt)
    {
        bool velocitySet = b.velocitySet, angularSet = b.angularVelocitySet;
        b.velocitySet = b.angularVelocitySet = false;
        b.LastStepVelocityChange = Vec3.Zero;
        if (b.IsKinematic || jb.MotionType != MotionType.Dynamic)
        {
            b.pendingForce = b.pendingImpulse = Vec3.Zero;
            return;
        }
        Vec3 v = velocitySet ? b.Velocity : jb.Velocity.V();
        if (b.pendingForce != Vec3.Zero || b.pendingImpulse != Vec3.Zero)
        {
            // Continuous forces act over this one step; applied as our own velocity change so that a force F
            // on mass m changes the velocity by exactly F / m × dt.
            var dv = (b.pendingForce * dt + b.pendingImpulse) / b.Mass;
            v += dv;
            b.LastStepVelocityChange = dv;
            b.pendingForce = b.pendingImpulse = Vec3.Zero;
            velocitySet = true;
        }
        if (velocitySet && jb.Velocity != v.J()) SetVelocity(jb, v.J());
        if (angularSet && !b.FreezeRotation && jb.AngularVelocity != b.AngularVelocity.J()) jb.AngularVelocity = b.AngularVelocity.J();

        float travel = (v.Magnitude + jb.AngularVelocity.Length() * b.reach) * dt;
        float share = jb.EnableCcd ? CcdOffShare : CcdOnShare;
        bool ccd = travel > share * b.thinnest;
        if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
    }

    /// <summary>
    /// A velocity change below this (m/s) goes straight into an awake body's data. Through the library, every
    /// write re-sorts each shape of a body with continuous collision in the broad phase, for bounds that grow by
    /// the change times one step (2 cm at 1 m/s) and that the end of the step widens anyway; a larger change (a
    /// jump, a stop) or a sleeping body goes through the library, which re-sorts and wakes it at once.
    /// </summary>
    public const float SmallVelocityChange = 1f;

    private static void SetVelocity(JBody jb, in JVector v)
    {
        if (jb.IsActive && (v - jb.Velocity).LengthSquared() < SmallVelocityChange * SmallVelocityChange)
            jb.Data.Velocity = v; // every body moves freely along all three axes: no motion limit to apply
        else jb.Velocity = v;
    }

    private float _subDt;
    private Vec3 _gravity;

    private void ApplyGravity(Jitter2.TimeStep _)
    {
        var dv = (_gravity * _subDt).J();
        foreach (var b in _bodies)
        {
            var jb = b.body;
            if (jb == null || !b.UseGravity || b.IsKinematic || !jb.IsActive) continue;
            // Straight into the step's data: no broad-phase update and no wake-up for a change inside the step
            // (every body moves freely along all three axes, so no motion limit applies).
            jb.Data.Velocity += dv;
        }
    }

    private static void ClearSleepingMotion(Island island)
    {
        foreach (var jb in island.Bodies)
        {
            if (jb.MotionType == MotionType.Static) continue;
            jb.Data.Velocity = JVector.Zero;
            jb.Data.AngularVelocity = JVector.Zero;
            if (jb.Tag is RigidBody b) b.ReadVelocities();
        }
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj) { }

    // --- filters ------------------------------------------------------------------------------------
    /// <summary>
    /// Whether two shapes may ever push each other: not when they share a body, when one is a trigger (those are
    /// tested by <see cref="Triggers"/>), or when both are static colliders.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape { RigidBody: { } ba } || b is not RigidBodyShape { RigidBody: { } bb }) return true;
        if (ba == bb || IsTrigger(ba) || IsTrigger(bb)) return false;
        return ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>A static trigger collider's body, or the body that carries a rigid body's trigger shapes.</summary>
    private static bool IsTrigger(JBody jb) => jb.Tag is Collider { IsTrigger: true } || (jb.Tag is RigidBody b && b.sensors == jb);
}
