using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// A jump off a placed ramp in the park: the ride of <see cref="JumpLab"/> put where the ramp stands, followed
/// through the park until it meets something solid. Positions are where the skater's wheels are.
/// </summary>
public sealed record JumpArc(Vec3 Lip, IReadOnlyList<Vec3> Path, Vec3? Landing)
{
    /// <summary>A flight that has met nothing after this long is followed no further, s.</summary>
    public const float LongestFlight = 6f;
    private const float Dt = GameClock.FixedDeltaTime;

    /// <summary>How far from the lip the landing lies over the ground, m (none without a landing).</summary>
    public float? Reach => Landing is { } l ? MathF.Sqrt((l.X - Lip.X) * (l.X - Lip.X) + (l.Z - Lip.Z) * (l.Z - Lip.Z)) : null;

    /// <summary>
    /// The ride put on a ramp standing at <paramref name="position"/> turned by <paramref name="yaw"/> degrees about
    /// the vertical, followed through the running world's colliders (skaters, triggers and the handles left out):
    /// first along the ridden flight, then on under <paramref name="gravity"/> and the skater's drag while it has
    /// met nothing.
    /// </summary>
    public static JumpArc Place(JumpRide ride, Vec3 position, float yaw, Vec3 gravity)
    {
        var turn = Quat.AngleAxis(yaw, Vec3.Up);
        Vec3 World(Vec3 p) => position + turn * p;
        var lip = World(ride.Lip);
        var path = new List<Vec3> { lip };
        if (ride.Flight.Count == 0) return new JumpArc(lip, path, null);
        // from the first point clear of the ramp: the lip itself lies on its surface
        Vec3 at = World(ride.Flight[0].Position), v = turn * ride.Flight[0].Velocity;
        path.Add(at);
        foreach (var (p, vel) in ride.Flight.Skip(1))
        {
            var next = World(p);
            if (Meet(at, next, out var hit)) return Ended(hit);
            path.Add(next);
            at = next;
            v = turn * vel;
        }
        // on past where the lab's flat ground would have caught it: the park may lie lower
        for (float t = 0f; t < LongestFlight; t += Dt)
        {
            var next = at;
            for (int s = 0; s < SubSteps; s++)
            {
                v += gravity * (Dt / SubSteps);
                next += v * (Dt / SubSteps);
            }
            v *= 1f - Mathx.Clamp01(ride.Drag * Dt);
            if (Meet(at, next, out var hit)) return Ended(hit);
            path.Add(next);
            at = next;
        }
        return new JumpArc(lip, path, null);

        JumpArc Ended(Vec3 hit)
        {
            path.Add(hit);
            return new JumpArc(lip, path, hit);
        }
    }

    /// <summary>The physics' sub-steps a step: gravity goes in every one.</summary>
    private const int SubSteps = 2;

    private static bool Meet(Vec3 from, Vec3 to, out Vec3 point)
    {
        point = to;
        var d = to - from;
        float len = d.Magnitude;
        if (len < 1e-5f) return false;
        if (!Physics.Raycast(from, d / len, out var hit, len, triggers: QueryTriggers.Ignore, ignore: Passes)) return false;
        point = hit.Point;
        return true;
    }

    /// <summary>What a flying skater passes through for the preview: other skaters.</summary>
    private static bool Passes(Collider c) => c.AttachedRigidbody != null || c.SceneObject.CompareTag(Tags.Skater);
}
