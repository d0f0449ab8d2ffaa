using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Kerbhopper.Engine;

/// <summary>How <see cref="RigidBody.AddForce(Vec3, ForceMode)"/> turns its argument into a velocity change.</summary>
public enum ForceMode
{
    /// <summary>A continuous force for the next physics step: Δv = F / m × step length.</summary>
    Force,
    /// <summary>An instant push: Δv = F / m.</summary>
    Impulse,
    /// <summary>A velocity change regardless of mass: Δv = F.</summary>
    VelocityChange,
    /// <summary>A continuous acceleration for the next physics step regardless of mass: Δv = a × step length.</summary>
    Acceleration,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Collide,
    Ignore,
}

/// <summary>Surface properties of a collider. Contact friction and bounciness combine both colliders' values.</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; } = "Default";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness { get; set; }

    public PhysicMaterial() { }
    public PhysicMaterial(float dynamicFriction, float staticFriction, float bounciness)
    {
        DynamicFriction = dynamicFriction; StaticFriction = staticFriction; Bounciness = bounciness;
    }

    /// <summary>The material used by colliders without one.</summary>
    public static readonly PhysicMaterial Default = new();
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vec3 Point;
    public Vec3 Normal;
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>The rigid body of the hit collider, if it belongs to one.</summary>
    public readonly RigidBody? RigidBody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"{Collider} at {Point} (n {Normal}, d {Distance:0.###})";
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Vec3 Min { get; }
    public Vec3 Max { get; }
    public Bounds(Vec3 min, Vec3 max) { Min = min; Max = max; }
    public Vec3 Center => (Min + Max) * 0.5f;
    public Vec3 Size => Max - Min;
    public Vec3 Extents => Size * 0.5f;
    public bool Contains(Vec3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public override string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>Conversions between the engine's math types and the physics library's.</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JVector J(this Vec3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vec3 V(this JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static JQuaternion J(this Quat q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Quat Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(this Quat q) => JMatrix.CreateFromQuaternion(q.Normalized.J());
    public static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
