using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Where the pointer is on a handle's axis or ring: the geometry that makes a dragged handle follow the pointer.
/// Lengths are in world units, angles in degrees.
/// </summary>
public static class HandleGeometry
{
    /// <summary>
    /// An axis seen this close to end-on (sine of the angle between the axis and the pointer ray) gives no
    /// reading: the pointer cannot tell where along it it is.
    /// </summary>
    public const float EndOnSine = 0.05f;
    /// <summary>A ring seen this close to edge-on (cosine between its axis and the pointer ray) is read through the
    /// ray's nearest point to its centre instead of where the ray meets its plane.</summary>
    public const float EdgeOnCosine = 0.2f;

    /// <summary>
    /// The point of the axis line (through <paramref name="origin"/> along the unit <paramref name="axis"/>) that
    /// comes closest to the pointer ray, as the distance along the axis from the origin. False when the ray runs
    /// (nearly) along the axis.
    /// </summary>
    public static bool AlongAxis(Ray ray, Vec3 origin, Vec3 axis, out float along)
    {
        var d = ray.Direction;
        var w = origin - ray.Origin;
        float b = Vec3.Dot(axis, d);
        float denom = 1f - b * b;
        along = 0f;
        if (denom < EndOnSine * EndOnSine) return false;
        // Closest points of the lines origin + s·axis and rayOrigin + t·d: both offsets stand at right angles to the gap.
        along = (b * Vec3.Dot(d, w) - Vec3.Dot(axis, w)) / denom;
        // A pointer ray whose nearest approach to the axis lies behind the eye is pointing away from it.
        float t = Vec3.Dot(d, w) + along * b;
        return t > 0f && float.IsFinite(along);
    }

    /// <summary>
    /// The direction from a ring's centre to where the pointer is on the ring's plane (normal <paramref name="axis"/>),
    /// unit length; false when the pointer is on the centre or the ray points away from the ring.
    /// </summary>
    public static bool OnRing(Ray ray, Vec3 center, Vec3 axis, out Vec3 direction)
    {
        direction = Vec3.Zero;
        var d = ray.Direction;
        float facing = Vec3.Dot(axis, d);
        Vec3 point;
        if (MathF.Abs(facing) >= EdgeOnCosine)
        {
            float t = Vec3.Dot(axis, center - ray.Origin) / facing;
            if (t <= 0f) return false;
            point = ray.GetPoint(t);
        }
        else
        {
            float t = Vec3.Dot(d, center - ray.Origin);
            if (t <= 0f) return false;
            point = ray.GetPoint(t);
        }
        var v = Vec3.ProjectOnPlane(point - center, axis);
        if (v.SqrMagnitude < 1e-10f) return false;
        direction = v.Normalized;
        return true;
    }

    /// <summary>The angle about <paramref name="axis"/> from one ring direction to another, −180..180.</summary>
    public static float Turn(Vec3 from, Vec3 to, Vec3 axis) => Vec3.SignedAngle(from, to, axis);
}
