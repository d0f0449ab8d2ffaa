/*
 * Value-type arithmetic for two floats: the operators and helpers return new vectors and leave
 * their operands alone. Normalized and Angle test for near-zero lengths before dividing, so a
 * centred stick yields zero instead of NaN. Equality, typed or boxed, goes through the exact ==
 * operator.
 */
using System.Globalization;
using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>A float 2D vector (screen and stick coordinates: x right, y up).</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X, Y;

    public Vec2(float x, float y) { X = x; Y = y; }

    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);
    public static readonly Vec2 Up = new(0, 1);
    public static readonly Vec2 Right = new(1, 0);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;
    /// <summary>
    /// Lengths of 1e-5 or less count as no direction; dividing by them would blow rounding noise up
    /// to a full unit vector.
    /// </summary>
    public readonly Vec2 Normalized { get { float m = Magnitude; return m > 1e-5f ? new Vec2(X / m, Y / m) : Zero; } }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vector2(Vec2 v) => new(v.X, v.Y);
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);
    /// <summary>
    /// Stick up lands on y, the world's up axis, not on z, its forward axis; ground movement needs
    /// its own mapping.
    /// </summary>
    public static explicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) { t = Mathx.Clamp01(t); return new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t); }

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vec2 a, Vec2 b)
    {
        // One root of the multiplied squares replaces two separate lengths: for (1, 0) and (0, 2)
        // it is sqrt(1 * 4) = 2.
        float d = MathF.Sqrt(a.SqrMagnitude * b.SqrMagnitude);
        // Rounding can push the quotient just past 1, where Acos returns NaN, hence the clamp.
        return d < 1e-15f ? 0f : MathF.Acos(Mathx.Clamp(Dot(a, b) / d, -1f, 1f)) * Mathx.Rad2Deg;
    }

    /// <summary>Stick angle: atan2(x, y) in degrees (0 up, 90 right, ±180 down).</summary>
    public readonly float StickAngle => MathF.Atan2(X, Y) * Mathx.Rad2Deg;

    public readonly bool Equals(Vec2 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###})");
}
