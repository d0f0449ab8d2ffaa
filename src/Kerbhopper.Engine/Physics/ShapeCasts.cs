using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbhopper.Engine;

/// <summary>
/// Exact ray and swept-sphere tests against the solid shapes a park is made of besides mesh faces: spheres and
/// boxes, plain or placed in their body (the library's general tests are many times slower). Null means no test
/// here for that shape, the library's then. Placed shapes are turned and shifted, never scaled
/// (see <see cref="ShapeBuild"/>). A path that starts inside (or touching) a shape does not meet it.
/// </summary>
internal static class ShapeCasts
{
    /// <summary>Where a ray (<paramref name="radius"/> 0) or a sphere moving along unit <paramref name="d"/> from <paramref name="o"/> first meets the shape.</summary>
    public static bool? Cast(RigidBodyShape shape, in JVector o, in JVector d, float radius, out JVector point, out JVector normal, out float lambda)
    {
        point = normal = JVector.Zero; lambda = 0f;
        if (shape.RigidBody is not JBody body) return null;
        var inner = shape is TransformedShape placed ? placed.OriginalShape : shape;
        if (inner is not (SphereShape or BoxShape)) return null;

        // The path in the shape's own frame.
        var lo = JVector.ConjugatedTransform(o - body.Position, body.Orientation);
        var ld = JVector.ConjugatedTransform(d, body.Orientation);
        if (shape is TransformedShape p)
        {
            lo = JVector.TransposedTransform(lo - p.Translation, p.Transformation);
            ld = JVector.TransposedTransform(ld, p.Transformation);
        }
        bool met = inner is SphereShape sphere
            ? Ball(lo, ld, sphere.Radius + radius, out lambda)
            : Box(lo, ld, ((BoxShape)inner).Size * 0.5f, radius, out lambda);
        if (!met) return false;

        // The touch in the shape's frame, then back in the world.
        var centre = lo + ld * lambda;
        JVector localPoint, localNormal;
        if (inner is SphereShape ball)
        {
            localNormal = centre * (1f / centre.Length());
            localPoint = localNormal * ball.Radius;
        }
        else
        {
            var half = ((BoxShape)inner).Size * 0.5f;
            localPoint = new JVector(Math.Clamp(centre.X, -half.X, half.X), Math.Clamp(centre.Y, -half.Y, half.Y), Math.Clamp(centre.Z, -half.Z, half.Z));
            localNormal = centre - localPoint;
            float len = localNormal.Length();
            localNormal = len > 1e-6f ? localNormal * (1f / len) : FaceNormal(centre, half);
        }
        if (shape is TransformedShape q)
        {
            localPoint = JVector.Transform(localPoint, q.Transformation) + q.Translation;
            localNormal = JVector.Transform(localNormal, q.Transformation);
        }
        point = body.Position + JVector.Transform(localPoint, body.Orientation);
        normal = JVector.Transform(localNormal, body.Orientation);
        return true;
    }

    /// <summary>The outward normal of the box face a point on its surface lies on (a ray's hit).</summary>
    private static JVector FaceNormal(in JVector p, in JVector h)
    {
        float x = MathF.Abs(p.X) / h.X, y = MathF.Abs(p.Y) / h.Y, z = MathF.Abs(p.Z) / h.Z;
        if (x >= y && x >= z) return new JVector(MathF.Sign(p.X), 0f, 0f);
        return y >= z ? new JVector(0f, MathF.Sign(p.Y), 0f) : new JVector(0f, 0f, MathF.Sign(p.Z));
    }

    /// <summary>A ray from outside against a ball at the origin.</summary>
    private static bool Ball(in JVector o, in JVector d, float r, out float lambda)
    {
        lambda = 0f;
        float c = JVector.Dot(o, o) - r * r;
        if (c <= 0f) return false; // starts inside
        float b = JVector.Dot(o, d);
        float disc = b * b - c;
        if (b >= 0f || disc < 0f) return false;
        lambda = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>A sphere of <paramref name="r"/> (0: a ray) from outside against a box of half extents <paramref name="h"/> at the origin.</summary>
    private static bool Box(in JVector o, in JVector d, in JVector h, float r, out float lambda)
    {
        lambda = 0f;
        var nearest = new JVector(Math.Clamp(o.X, -h.X, h.X), Math.Clamp(o.Y, -h.Y, h.Y), Math.Clamp(o.Z, -h.Z, h.Z));
        if ((o - nearest).LengthSquared() <= r * r) return false; // starts inside or touching
        float best = float.PositiveInfinity;
        // The faces, pushed out by the radius.
        Face(o.X, d.X, h.X + r, o.Y, d.Y, h.Y, o.Z, d.Z, h.Z, ref best);
        Face(o.Y, d.Y, h.Y + r, o.X, d.X, h.X, o.Z, d.Z, h.Z, ref best);
        Face(o.Z, d.Z, h.Z + r, o.X, d.X, h.X, o.Y, d.Y, h.Y, ref best);
        if (r > 0f)
        {
            // The rounded edges and corners.
            for (int i = 0; i < 8; i++)
            {
                var v = new JVector((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                TriangleSweep.Corner(o, d, r * r, v, ref best);
                if ((i & 1) == 0) TriangleSweep.Edge(o, d, r, v, new JVector(h.X, v.Y, v.Z), ref best);
                if ((i & 2) == 0) TriangleSweep.Edge(o, d, r, v, new JVector(v.X, h.Y, v.Z), ref best);
                if ((i & 4) == 0) TriangleSweep.Edge(o, d, r, v, new JVector(v.X, v.Y, h.Z), ref best);
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        return true;
    }

    /// <summary>The two faces across one axis at ±<paramref name="face"/>, met within the other two axes' extents.</summary>
    private static void Face(float o, float d, float face, float ou, float du, float hu, float ov, float dv, float hv, ref float best)
    {
        if (MathF.Abs(d) < 1e-12f) return;
        float plane = d > 0f ? -face : face; // the side the path comes from
        float t = (plane - o) / d;
        if (t < 0f || t >= best) return;
        float u = ou + du * t, v = ov + dv * t;
        if (MathF.Abs(u) <= hu && MathF.Abs(v) <= hv) best = t;
    }
}
