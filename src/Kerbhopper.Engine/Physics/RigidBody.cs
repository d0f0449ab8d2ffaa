using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbhopper.Engine;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on children without a body of their own.
/// After each physics step the object takes the body's position and rotation; moving the object from code
/// (or <see cref="Position"/>, <see cref="Rotation"/>, <see cref="MovePosition"/>) teleports the body.
/// Velocities set between two steps reach the simulation once, at the start of the next step.
/// </summary>
public sealed class RigidBody : Component, ITransformWatcher
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _isKinematic, _useGravity = true, _freezeRotation, _canSleep = true;
    // What the game sees between steps: read back from the simulation after each step, or the value last set.
    private Vec3 _velocity, _angularVelocity;

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    public float Mass { get => _mass; set { _mass = MathF.Max(1e-6f, value); MarkSettings(); } }
    /// <summary>Linear drag: the velocity loses drag × step length of itself each step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); MarkSettings(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); MarkSettings(); } }
    /// <summary>A kinematic body follows its object and pushes others, but forces and contacts do not move it.</summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; MarkSettings(); } }
    public bool UseGravity { get => _useGravity; set { if (_useGravity == value) return; _useGravity = value; MarkSettings(); } }
    /// <summary>Contacts do not turn the body; its rotation is set only by code.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { if (_freezeRotation == value) return; _freezeRotation = value; MarkSettings(); } }

    /// <summary>
    /// Whether the body may sleep after a second at rest: it then costs the step nothing until something hits it,
    /// code moves it or gives it a velocity. Bodies that the game steers every step keep it off, so that they
    /// never stall between two of its pushes.
    /// </summary>
    public bool CanSleep { get => _canSleep; set { if (_canSleep == value) return; _canSleep = value; MarkSettings(); } }

    /// <summary>Whether the body is awake in the simulation (false while it sleeps or is not in the physics).</summary>
    public bool IsAwake => body is { IsActive: true };

    /// <summary>Linear velocity in m/s, world space.</summary>
    public Vec3 Velocity
    {
        get => _velocity;
        set { _velocity = value; velocitySet = true; }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vec3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; angularVelocitySet = true; }
    }

    /// <summary>The body's position (its object's world position); setting it teleports the body.</summary>
    public Vec3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quat Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Moves the body to a position (a teleport; contacts resolve from there in the next step).</summary>
    public void MovePosition(Vec3 position) => Transform.Position = position;
    public void MoveRotation(Quat rotation) => Transform.Rotation = rotation;

    /// <summary>
    /// Adds a force for the next physics step. <see cref="ForceMode.Force"/>: Δv = F / m × 0.02 s;
    /// <see cref="ForceMode.Impulse"/>: Δv = F / m; <see cref="ForceMode.VelocityChange"/>: Δv = F. The change shows
    /// in <see cref="Velocity"/> after that step. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * _mass; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingImpulse += force * _mass; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vec3(x, y, z), mode);

    /// <summary>
    /// The change the next physics step will make to <see cref="Velocity"/> for the forces added since the last one
    /// (a force added between two steps is not yet in the velocity: this is how far it will move it).
    /// </summary>
    public Vec3 PendingVelocityChange => _isKinematic ? Vec3.Zero : (pendingForce * GameClock.FixedDeltaTime + pendingImpulse) / _mass;

    /// <summary>The change the last physics step made to <see cref="Velocity"/> for the forces added before it.</summary>
    public Vec3 LastStepVelocityChange { get; internal set; }

    /// <summary>Stops the body: velocity and angular velocity zero, pending forces dropped.</summary>
    public void Stop()
    {
        pendingForce = pendingImpulse = Vec3.Zero;
        Velocity = Vec3.Zero;
        AngularVelocity = Vec3.Zero;
    }

    // --- runtime state owned by the physics world -------------------------------------------
    internal PhysicsWorld? physics;
    internal JBody? body;
    /// <summary>
    /// A kinematic library body that carries this body's trigger shapes and follows it: triggers make no
    /// contacts, so they stay out of its continuous collision and its mass.
    /// </summary>
    internal JBody? sensors;
    internal bool registered;
    internal bool settingsDirty = true;
    /// <summary>Queued in the physics world: to be created, or teleported to where its object now is.</summary>
    internal bool moveQueued, settingsQueued;
    internal bool velocitySet, angularVelocitySet;
    internal Vec3 pendingForce, pendingImpulse;
    /// <summary>The colliders whose shapes this body carries.</summary>
    internal List<Collider> colliders = new();
    /// <summary>The thickness of the body's thinnest solid shape: faster than this per step, it could pass through a wall.</summary>
    internal float thinnest = float.PositiveInfinity;
    /// <summary>The distance from the body's centre to the farthest point of its solid shapes.</summary>
    internal float reach;

    private void MarkSettings() { settingsDirty = true; physics?.QueueSettings(this); }

    void ITransformWatcher.TransformChanged(Transform source, bool scaled) => physics?.BodyMoved(this);

    /// <summary>Takes the simulation's velocities after a step, when the game has set none since.</summary>
    internal void ReadVelocities()
    {
        if (body == null) return;
        if (!velocitySet) _velocity = body.Velocity.V();
        if (!angularVelocitySet) _angularVelocity = body.AngularVelocity.V();
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var w = SceneObject.World;
        if (w == null || IsDestroyed) return;
        if (active) PhysicsWorld.Of(w).Register(this);
        else physics?.Unregister(this);
    }

    internal override void DestroyNow()
    {
        physics?.Unregister(this);
        base.DestroyNow();
    }

    protected internal override Component CloneForInstantiate()
    {
        var b = (RigidBody)base.CloneForInstantiate();
        b.physics = null;
        b.body = null;
        b.sensors = null;
        b.registered = false;
        b.settingsDirty = true;
        b.moveQueued = b.settingsQueued = false;
        b.pendingForce = b.pendingImpulse = Vec3.Zero;
        b.colliders = new List<Collider>();
        return b;
    }
}
