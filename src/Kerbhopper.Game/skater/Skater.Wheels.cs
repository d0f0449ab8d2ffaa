using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public partial class Skater
{
    // The body slides on a sphere, and the physics gives a sliding contact the larger friction of the two surfaces;
    // real wheels roll, so each step gives back what sliding friction took in the last physics step (never more than
    // friction could take) and keeps only the rolling resistance of the riding tuning.

    private Vec3 _velocityLeft;
    private bool _gravityLeft;
    private SphereCollider? _wheels;

    /// <summary>Applies a continuous force for the next physics step (the wheels take it into account).</summary>
    public void AddForce(Vec3 force) => Rigi?.AddForce(force);

    /// <summary>
    /// The velocity with the forces already added for the next physics step: a take-off between two steps is not yet
    /// in the body's velocity, but the skater is already on its way up.
    /// </summary>
    public Vec3 VelocityWithPending => Rigi == null ? Vec3.Zero : Rigi.Velocity + Rigi.PendingVelocityChange;

    /// <summary>Gives back the sliding friction of the last physics step, keeping the rolling resistance.</summary>
    private void RollWheels()
    {
        var rigi = Rigi!;
        float dt = GameClock.FixedDeltaTime;
        // What the last step would have made of the velocity without contacts: the forces it applied (whenever they
        // were added) and gravity.
        var predicted = _velocityLeft + rigi.LastStepVelocityChange + (_gravityLeft ? PhysicsWorld.Of(World).Gravity * dt : Vec3.Zero);
        var v = rigi.Velocity;
        var delta = v - predicted;
        float size = delta.Magnitude;
        if (size < 0.02f || predicted.SqrMagnitude < 0.0025f) return; // no contact push, or standing still
        _wheels ??= GetComponent<SphereCollider>();
        if (_wheels == null || !_wheels.Enabled) return;
        // The contact pushed the body mostly along its normal: look for the surface against that push.
        var centre = Tra.TransformPoint(_wheels.Center);
        if (!Physics.Raycast(centre, -delta / size, out var hit, _wheels.Radius + 0.2f, triggers: QueryTriggers.Ignore, ignore: OwnColliders)) return;
        var n = hit.Normal;
        float pushed = Vec3.Dot(delta, n);
        if (pushed <= 0f) return;
        var slip = predicted - n * Vec3.Dot(predicted, n);
        float slipSpeed = slip.Magnitude;
        if (slipSpeed < 1e-4f) return;
        var along = slip / slipSpeed;
        float lost = -Vec3.Dot(delta - n * pushed, along);
        float mine = _wheels.Material?.DynamicFriction ?? PhysicMaterial.Default.DynamicFriction;
        float theirs = hit.Collider.Material?.DynamicFriction ?? PhysicMaterial.Default.DynamicFriction;
        float mu = MathF.Max(mine, theirs);
        if (lost <= 0f || lost > mu * pushed * 1.1f + 1e-3f) return; // more than friction can take: a hit
        float back = MathF.Min(MathF.Max(0f, lost - Riding.RollingResistance * dt), slipSpeed);
        rigi.Velocity = v + along * back;
    }
}
