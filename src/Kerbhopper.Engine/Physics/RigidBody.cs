using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbhopper.Engine;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and on children without a body of their own.
/// After each physics step the object takes the body's position and rotation; moving the object from code
/// (or <see cref="Position"/>, <see cref="Rotation"/>, <see cref="MovePosition"/>) teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _isKinematic, _useGravity = true, _freezeRotation;
    private Vec3 _velocity, _angularVelocity;

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    public float Mass { get => _mass; set { _mass = MathF.Max(1e-6f, value); MarkSettings(); } }
    /// <summary>Linear drag: the velocity loses drag × step length of itself each step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); MarkSettings(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); MarkSettings(); } }
    /// <summary>A kinematic body follows its object and pushes others, but forces and contacts do not move it.</summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; MarkSettings(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; MarkSettings(); } }
    /// <summary>Contacts do not turn the body; its rotation is set only by code.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; MarkSettings(); } }

    /// <summary>Linear velocity in m/s, world space.</summary>
    public Vec3 Velocity
    {
        get => body != null ? body.Velocity.V() : _velocity;
        set
        {
            _velocity = value;
            if (body != null && !_isKinematic) body.Velocity = value.J();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vec3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.V() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null && !_isKinematic && !_freezeRotation) body.AngularVelocity = value.J();
        }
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
    internal bool registered;
    internal bool settingsDirty = true;
    internal long writtenStamp = -1;
    internal Vec3 pendingForce, pendingImpulse;

    private void MarkSettings() { settingsDirty = true; physics?.MarkDirty(); }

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

    /// <summary>Keeps the velocity a body had when it leaves the physics (deactivated), for when it comes back.</summary>
    internal void RememberState()
    {
        if (body == null) return;
        _velocity = body.Velocity.V();
        _angularVelocity = body.AngularVelocity.V();
    }

    protected internal override Component CloneForInstantiate()
    {
        var b = (RigidBody)base.CloneForInstantiate();
        b.physics = null;
        b.body = null;
        b.registered = false;
        b.settingsDirty = true;
        b.writtenStamp = -1;
        b.pendingForce = b.pendingImpulse = Vec3.Zero;
        return b;
    }
}
