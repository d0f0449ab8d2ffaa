using System.Globalization;
using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>
/// A rotation quaternion in the left-handed world frame. <c>a * b</c> applies b first, then a.
/// A positive angle about +y turns +z toward +x; Euler angles (degrees) apply z, then x, then y,
/// and are read back in 0..360.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float X, Y, Z, W;

    public Quat(float x, float y, float z, float w) { X = x; Y = y; Z = z; W = w; }

    public static readonly Quat Identity = new(0, 0, 0, 1);

    public static implicit operator Quaternion(Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        float h = degrees * Mathx.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    /// <summary>Rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        AngleAxis(y, Vec3.Up) * AngleAxis(x, Vec3.Right) * AngleAxis(z, Vec3.Forward);

    public static Quat Euler(Vec3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>The Euler angles (degrees, each in 0..360) that <see cref="Euler(float,float,float)"/> turns back into this rotation.</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Quat q = Normalized;
            Vec3 f = q * Vec3.Forward, r = q * Vec3.Right, u = q * Vec3.Up;
            float sx = Mathx.Clamp(-f.Y, -1f, 1f);
            float x = MathF.Asin(sx);
            float y, z;
            if (MathF.Abs(sx) < 0.99999f)
            {
                y = MathF.Atan2(f.X, f.Z);
                z = MathF.Atan2(r.Y, u.Y);
            }
            else
            {
                // Looking straight up or down: the roll folds into the yaw.
                z = 0f;
                y = MathF.Atan2(-r.Z, r.X);
            }
            return new Vec3(Mathx.Angle360(x * Mathx.Rad2Deg), Mathx.Angle360(y * Mathx.Rad2Deg), Mathx.Angle360(z * Mathx.Rad2Deg));
        }
    }

    public readonly Vec3 Forward => this * Vec3.Forward;
    public readonly Vec3 Right => this * Vec3.Right;
    public readonly Vec3 Up => this * Vec3.Up;

    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v' = v + 2w (u x v) + 2 u x (u x v), u = (x, y, z)
        float ux = q.X, uy = q.Y, uz = q.Z;
        float tx = 2f * (uy * v.Z - uz * v.Y);
        float ty = 2f * (uz * v.X - ux * v.Z);
        float tz = 2f * (ux * v.Y - uy * v.X);
        return new Vec3(
            v.X + q.W * tx + (uy * tz - uz * ty),
            v.Y + q.W * ty + (uz * tx - ux * tz),
            v.Z + q.W * tz + (ux * ty - uy * tx));
    }

    public static bool operator ==(Quat a, Quat b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public readonly Quat Normalized
    {
        get
        {
            float m = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return m < 1e-12f ? Identity : new Quat(X / m, Y / m, Z / m, W / m);
        }
    }

    public static Quat Inverse(Quat q)
    {
        float n = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (n < 1e-12f) return Identity;
        return new Quat(-q.X / n, -q.Y / n, -q.Z / n, q.W / n);
    }

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quat a, Quat b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathx.Rad2Deg;
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close as possible to <paramref name="up"/>.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vec3 r = Vec3.Cross(up, f);
        if (r.SqrMagnitude < 1e-10f)
        {
            // Forward parallel to up: any up perpendicular to forward will do.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.Up : Vec3.Back, f);
        }
        r = r.Normalized;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>The rotation whose x, y and z axes are the given orthonormal vectors.</summary>
    public static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/> (e.g. world up into a surface normal).</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        float d = Vec3.Dot(a, b);
        if (d > 1f - 1e-7f) return Identity;
        if (d < -1f + 1e-7f)
        {
            Vec3 axis = Vec3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vec3.Right : Vec3.Up).Normalized;
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return new Quat(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        a = a.Normalized; b = b.Normalized;
        float cos = Dot(a, b);
        if (cos < 0f) { b = new Quat(-b.X, -b.Y, -b.Z, -b.W); cos = -cos; }
        if (cos > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(cos);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin, wb = MathF.Sin(t * theta) / sin;
        return new Quat(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb).Normalized;
    }

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    private static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
        return new Quat(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t).Normalized;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool ApproxEquals(Quat o, float degrees = 0.01f) => Angle(this, o) <= degrees;

    public readonly bool Equals(Quat o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Quat q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
