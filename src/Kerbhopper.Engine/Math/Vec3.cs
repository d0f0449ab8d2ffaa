/*
 * Carries points, directions and scales as a value type whose operators return new vectors;
 * Normalize, the indexer's setter and writes to the fields change one in place. The larger
 * operations build on smaller ones: SignedAngle adds a sign to Angle, ProjectOnPlane subtracts
 * Project, and Lerp and Slerp fall back on LerpUnclamped. Normalized, Slerp, Angle and Project
 * catch near-zero lengths before dividing. Equality is exact, so computed results are better
 * compared with ApproxEquals.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbhopper.Engine;

/// <summary>
/// A float vector in the world frame: x right, y up, z forward (left-handed).
/// </summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X, Y, Z;

    public Vec3(float x, float y, float z) { X = x; Y = y; Z = z; }

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);
    public static readonly Vec3 Up = new(0, 1, 0);
    public static readonly Vec3 Down = new(0, -1, 0);
    public static readonly Vec3 Forward = new(0, 0, 1);
    public static readonly Vec3 Back = new(0, 0, -1);
    public static readonly Vec3 Right = new(1, 0, 0);
    public static readonly Vec3 Left = new(-1, 0, 0);

    /// <summary>
    /// Lets an axis be picked by number, as CapsuleCollider does with its direction; an index
    /// outside 0..2 throws.
    /// </summary>
    public float this[int i]
    {
        readonly get => i switch { 0 => X, 1 => Y, 2 => Z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: X = value; break; case 1: Y = value; break; case 2: Z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>The unit vector in the same direction, or zero for a (nearly) zero vector.</summary>
    public readonly Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > 1e-5f ? new Vec3(X / m, Y / m, Z / m) : Zero;
        }
    }

    /// <summary>
    /// Overwrites this vector, and a nearly zero one becomes exactly zero; called on a readonly
    /// field it changes only a temporary copy.
    /// </summary>
    public void Normalize() => this = Normalized;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Float division by zero does not throw but gives infinities or NaN, so callers must rule out
    /// a zero divisor first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static implicit operator Vector3(Vec3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>Cross product; in the left-handed frame Cross(Up, Forward) is Right.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 10, t = 1.5 gives 15.
    /// </summary>
    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Spherical interpolation of directions (magnitudes interpolate linearly), t clamped to 0..1.</summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t)
    {
        t = Mathx.Clamp01(t);
        float ma = a.Magnitude, mb = b.Magnitude;
        // Without a length there is no direction to turn, so a straight blend stands in.
        if (ma < 1e-6f || mb < 1e-6f) return LerpUnclamped(a, b, t);
        Vec3 na = a / ma, nb = b / mb;
        float dot = Mathx.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // What remains of nb without its part along na spans, together with na, the plane of the
        // turn.
        Vec3 rel = nb - na * dot;
        // Nothing remains when the directions are parallel or opposite; the sign of dot tells
        // which, and parallel ones need no turn.
        if (rel.SqrMagnitude < 1e-12f)
        {
            if (dot > 0) return LerpUnclamped(a, b, t);
            // Opposite directions: turn about any axis perpendicular to a.
            Vec3 axis = Cross(na, MathF.Abs(na.X) < 0.9f ? Right : Up).Normalized;
            return Quat.AngleAxis(180f * t, axis) * na * (ma + (mb - ma) * t);
        }
        rel = rel.Normalized;
        // From (2, 0, 0) to (0, 4, 0) at t = 0.5, theta is 45 degrees and the length 3, giving
        // about (2.12, 2.12, 0).
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * (ma + (mb - ma) * t);
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float m = d.Magnitude;
        // Returning the target itself avoids overshoot and rounding drift; the zero test prevents
        // 0 / 0 when maxDelta is negative.
        if (m <= maxDelta || m == 0f) return target;
        return current + d / m * maxDelta;
    }

    /// <summary>Unsigned angle in degrees (0..180) between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        float dot = Mathx.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees from one vector to another, signed by the turn about <paramref name="axis"/> (-180..180).</summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float a = Angle(from, to);
        // Only the sign of this product matters, so the axis need not be of unit length. Forward
        // to Right about Up gives +90, Forward to Left -90; a product of zero keeps the angle
        // positive.
        float s = Dot(axis, Cross(from, to));
        return s < 0 ? -a : a;
    }

    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sq = onNormal.SqrMagnitude;
        // Dividing by the squared length lets onNormal have a length other than 1: (3, 4, 0) onto
        // (2, 0, 0) is 6 / 4 = 1.5 times it, or (3, 0, 0).
        return sq < 1e-15f ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }

    /// <summary>
    /// A zero normal projects to zero, so v comes back unchanged.
    /// </summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// The normal must be of unit length, as nothing here divides by it: (1, -1, 0) off Up becomes
    /// (1, 1, 0).
    /// </summary>
    public static Vec3 Reflect(Vec3 dir, Vec3 normal) => dir - 2f * Dot(dir, normal) * normal;

    public static Vec3 ClampMagnitude(Vec3 v, float max)
    {
        float sq = v.SqrMagnitude;
        // Comparing squares saves a root for vectors already short enough; max is expected to be
        // zero or more, since squaring drops its sign.
        return sq > max * max ? v.Normalized * max : v;
    }

    /// <summary>
    /// Works per component, so the result may equal neither input: (1, 5, 0) and (3, 2, 0) give (1,
    /// 2, 0).
    /// </summary>
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>
    /// The tolerance is absolute and applies per axis, not to the distance; a NaN component makes
    /// the result false.
    /// </summary>
    public readonly bool ApproxEquals(Vec3 o, float eps = 1e-4f) =>
        MathF.Abs(X - o.X) <= eps && MathF.Abs(Y - o.Y) <= eps && MathF.Abs(Z - o.Z) <= eps;

    public readonly bool Equals(Vec3 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
