using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public sealed partial class CameraController
{
    /// <summary>How far from the skater's head the chase camera may be this step: pulled in at once, eased back out.</summary>
    private float _sightDistance = float.PositiveInfinity;

    /// <summary>Park colliders only: skaters (and anything else with a body of its own) never push the camera in.</summary>
    private static readonly Func<Collider, bool> s_notPark = c => c.AttachedRigidbody != null;

    /// <summary>Where the chase camera looks from and keeps in sight: the skater's head.</summary>
    public Vec3 SightTarget(Skater sk) => sk.Transform.Position + sk.Transform.Up * Tuning.SightHeight;

    /// <summary>
    /// Keeps the chase camera upright and the skater in sight. The view never rolls or tips over the top (its pitch
    /// stays within the limits), and the camera stands no farther from the head than the park allows: a sphere swept
    /// from the head toward where the camera wants to be stops at the first collider (a wall, a ledge overhead, a
    /// ramp), the camera moves in to just before it at once, and eases back out once the way is clear.
    /// </summary>
    private void KeepUprightAndInSight(Skater sk)
    {
        Upright();
        var c = Tuning;
        var head = SightTarget(sk);
        var to = camTra.Position - head;
        float wanted = to.Magnitude;
        if (wanted < 1e-3f) return;
        var dir = to / wanted;
        float clear = wanted;
        // The ray catches a ceiling the head is close to (a sphere starting inside a collider does not see it),
        // the sphere the faces beside the line that the near plane would cut.
        if (Physics.Raycast(head, dir, out var ray, wanted + c.SightRadius, triggers: QueryTriggers.Ignore, ignore: s_notPark))
            clear = MathF.Min(clear, ray.Distance - c.SightRadius);
        if (Physics.SphereCast(head, c.SightRadius, dir, out var sweep, wanted, triggers: QueryTriggers.Ignore, ignore: s_notPark))
            clear = MathF.Min(clear, sweep.Distance);
        clear = MathF.Max(clear, c.SightNearest);
        if (clear < _sightDistance) _sightDistance = clear;
        else _sightDistance = MathF.Min(clear, _sightDistance + MathF.Max((clear - _sightDistance) * c.SightEaseOut, c.SightEaseOutLeast));
        if (_sightDistance < wanted) camTra.Position = head + dir * _sightDistance;
    }

    /// <summary>The view with no roll and its pitch within the limits (it looks along the same heading).</summary>
    private void Upright()
    {
        var c = Tuning;
        var f = camTra.Forward;
        var flat = new Vec3(f.X, 0f, f.Z);
        // Looking straight up or down the heading is the camera's up turned level.
        if (flat.SqrMagnitude < 1e-6f) { var u = camTra.Up; flat = new Vec3(u.X, 0f, u.Z) * (f.Y < 0f ? 1f : -1f); }
        if (flat.SqrMagnitude < 1e-6f) return;
        flat = flat.Normalized;
        float pitch = Mathx.Clamp(MathF.Atan2(-f.Y, new Vec2(f.X, f.Z).Magnitude) * Rad, -c.PitchUpMost, c.PitchDownMost);
        var look = flat * MathF.Cos(pitch * Deg) - Vec3.Up * MathF.Sin(pitch * Deg);
        camTra.Rotation = Quat.LookRotation(look, Vec3.Up);
    }
}
