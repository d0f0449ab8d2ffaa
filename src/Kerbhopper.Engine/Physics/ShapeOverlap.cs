using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbhopper.Engine;

/// <summary>
/// Exact overlap tests for the pairs the trigger bookkeeping meets at every step: a sphere (the riding probes are
/// spheres) against another sphere, a capsule, a box or a mesh face. Other pairs are left to the library's general
/// test, which is many times slower. Shapes here are placed in their body by a turn and a shift, never scaled
/// (see <see cref="ShapeBuild"/>).
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>Whether the two shapes overlap, or null when neither is a sphere or the other kind has no test here.</summary>
    public static bool? Test(RigidBodyShape a, RigidBodyShape b)
    {
        if (Sphere(a, out var centre, out float radius)) return SphereAgainst(centre, radius, b);
        if (Sphere(b, out centre, out radius)) return SphereAgainst(centre, radius, a);
        return null;
    }

    private static bool? SphereAgainst(in JVector centre, float radius, RigidBodyShape other)
    {
        if (Sphere(other, out var c2, out float r2)) return (centre - c2).LengthSquared() <= (radius + r2) * (radius + r2);
        if (other is TriangleShape tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            return (ClosestOnTriangle(centre, a, b, c) - centre).LengthSquared() <= radius * radius;
        }
        if (other.RigidBody is not JBody body) return null;
        var shape = other is TransformedShape placed ? placed.OriginalShape : other;
        if (shape is not (BoxShape or CapsuleShape)) return null;
        // The sphere's centre in the other shape's own frame.
        var local = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        if (other is TransformedShape p) local = JVector.TransposedTransform(local - p.Translation, p.Transformation);
        if (shape is BoxShape box)
        {
            var half = box.Size * 0.5f;
            var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
            return (local - nearest).LengthSquared() <= radius * radius;
        }
        var capsule = (CapsuleShape)shape;
        float h = capsule.Length * 0.5f; // the capsule's core runs along its own y
        var onCore = new JVector(0f, Math.Clamp(local.Y, -h, h), 0f);
        float reach = radius + capsule.Radius;
        return (local - onCore).LengthSquared() <= reach * reach;
    }

    /// <summary>A sphere shape, or a sphere placed off its body's centre: its centre in the world and its radius.</summary>
    private static bool Sphere(RigidBodyShape s, out JVector centre, out float radius)
    {
        centre = JVector.Zero; radius = 0f;
        if (s.RigidBody is not JBody body) return false;
        switch (s)
        {
            case SphereShape sphere:
                centre = body.Position;
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape inner } placed:
                centre = body.Position + JVector.Transform(placed.Translation, body.Orientation);
                radius = inner.Radius;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The point of the triangle a, b, c closest to <paramref name="p"/>.</summary>
    public static JVector ClosestOnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
