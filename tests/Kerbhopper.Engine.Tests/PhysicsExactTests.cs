/*
 * Compares the engine's own shape routines with the physics library's general algorithms on random
 * shapes. Each test draws 400 cases from a fixed seed, asks both sides the same question and fails
 * with the case number when they disagree. The triangle sweep goes through the engine's world and
 * its queries, while the overlap and cast tests build bare library worlds and call the routines
 * directly. Those two let a disagreement pass only when the shapes are about to touch or the path
 * grazes. Counts at the end make sure that enough cases really hit or overlapped.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

// Our own exact shape tests (the queries' sweeps and rays, the triggers' overlaps) against the library's general ones.
public class PhysicsTriangleSweepTests : PhysicsFixture
{
    [Fact]
    public void TheExactSphereSweepAgreesWithTheLibrarysGeneralSweepOnRandomTriangles()
    {
        // The fixed seed makes a reported case number repeatable. Adding, removing or reordering
        // draws changes all later cases.
        var rnd = new System.Random(17);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        int hits = 0, worst = 0; float worstErr = 0;
        var notes = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            var a = new Vec3(R(), R(), R()); var b = new Vec3(R(), R(), R()); var c = new Vec3(R(), R(), R());
            var o = new SceneObject("tri" + i);
            // Earlier triangles stay in the world, so they are spaced out of reach. A cast
            // starting at +3 on x and heading back ends near -7, while the previous triangle's
            // corners come no closer than -9.
            o.Transform.Position = new Vec3(i * 10f, 0, 0);
            var mc = o.AddComponent<MeshCollider>();
            mc.SetMesh([a, b, c], [0, 1, 2]);
            Steps(0);
            float radius = 0.05f + (float)rnd.NextDouble() * 0.5f;
            // The start lies clear of the triangle: its corners are at most 1.73 from the centre
            // and the radius is below 0.55, together less than 3.
            var origin = o.Transform.Position + new Vec3(R(), R(), R()).Normalized * 3f;
            // Aiming up to 0.8 off the centre on each axis gives a mix of hits and misses.
            var aim = o.Transform.Position + new Vec3(R(), R(), R()) * 0.8f;
            var dir = (aim - origin).Normalized;
            bool ours = Physics.SphereCast(origin, radius, dir, out var h, 10f);
            PhysicsWorld.Of(W).Sync();
            // The mesh has one triangle, so its collider's first shape is the one to hand to the
            // library.
            var tri = (Jitter2.Collision.Shapes.TriangleShape)mc.shapes[0];
            var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
            // The direction has unit length, so lambda is a distance. It is limited to the same 10
            // m as our cast, and results at or behind the start are dropped.
            bool lib = tri.Sweep(sphere, Jitter2.LinearMath.JQuaternion.Identity, origin.J(), dir.J(), out _, out _, out _, out float lambda) && lambda > 0f && lambda <= 10f;
            Assert.True(ours == lib, $"case {i}: ours {ours} ({(ours ? h.Distance : 0)}), library {lib} ({lambda})");
            if (!ours) continue;
            hits++;
            float err = MathF.Abs(h.Distance - lambda);
            // Keeps the worst case as well as its error, so that the final message names the case
            // to look at.
            if (err > worstErr) { worstErr = err; worst = i; }
        }
        // Without this the test would pass even if both sides missed every time.
        Assert.True(hits > 100, $"only {hits} hits");
        Assert.True(worstErr < 1e-3f, $"case {worst}: distances differ by {worstErr}");
    }
}

public class PhysicsShapeOverlapTests
{
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("triangle")]
    public void TheQuickOverlapOfASphereAgreesWithTheLibrarysGeneralTest(string other)
    {
        using var world = new Jitter2.World();
        var rnd = new System.Random(5);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        // A random turn of up to 180 degrees about each axis, normalized before it goes to the
        // library.
        Jitter2.LinearMath.JQuaternion Turn() => Quat.Euler(R() * 180, R() * 180, R() * 180).Normalized.J();
        int overlaps = 0, compared = 0;
        for (int i = 0; i < 400; i++)
        {
            // a sphere placed off its body's centre, on a turned body
            var a = world.CreateRigidBody();
            a.Position = new Vec3(R(), R(), R()).J(); a.Orientation = Turn();
            float radius = 0.1f + (float)rnd.NextDouble() * 0.4f;
            // Body position, body turn and the shape's own offset must all be combined to find the
            // sphere's centre. Leaving out any one of them gives a wrong overlap in many cases.
            var sphere = new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.SphereShape(radius), new Vec3(R(), R(), R()).J() * 0.5f);
            a.AddShape(sphere, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            var b = world.CreateRigidBody();
            b.Position = new Vec3(R(), R(), R()).J(); b.Orientation = Turn();
            Jitter2.Collision.Shapes.RigidBodyShape shape = other switch
            {
                "sphere" => new Jitter2.Collision.Shapes.SphereShape(0.2f + (float)rnd.NextDouble() * 0.5f),
                "box" => new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(0.2f + (float)rnd.NextDouble(), 0.2f + (float)rnd.NextDouble(), 0.2f + (float)rnd.NextDouble()),
                    new Vec3(R(), R(), R()).J() * 0.3f, Quat.Euler(R() * 90, R() * 90, 0).M()),
                "capsule" => new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.CapsuleShape(0.2f + (float)rnd.NextDouble() * 0.4f, 0.5f + (float)rnd.NextDouble()),
                    new Vec3(R(), R(), R()).J() * 0.3f, Quat.Euler(0, 0, 90).M()),
                _ => Triangle(R, world),
            };
            b.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            // The answer is nullable, and null fails the test: each pair of kinds listed above
            // must get a definite yes or no.
            bool? quick = ShapeOverlap.Test(sphere, shape);
            Assert.NotNull(quick);
            bool general = Jitter2.Collision.NarrowPhase.Overlap(sphere, shape, a.Orientation, b.Orientation, a.Position, b.Position);
            // a pair within a hair of touching may go either way
            if (quick != general && Touching(sphere, shape, a, b)) continue;
            Assert.True(quick == general, $"{other} case {i}: quick {quick}, general {general}");
            compared++;
            if (general) overlaps++;
            world.Remove(a); world.Remove(b);
        }
        // Both outcomes must occur more than 20 times, so a routine that gave one constant answer
        // could not pass.
        Assert.True(overlaps > 20 && compared - overlaps > 20, $"{overlaps} overlaps of {compared}");
    }

    /// <summary>
    /// Makes a mesh of one triangle, hence index 0. The nine coordinates come from the caller's
    /// generator, so they are part of its repeatable sequence.
    /// </summary>
    private static Jitter2.Collision.Shapes.TriangleShape Triangle(Func<float> r, Jitter2.World world)
    {
        var mesh = new Jitter2.Collision.Shapes.TriangleMesh(
            [new Vec3(r(), r(), r()).J(), new Vec3(r(), r(), r()).J(), new Vec3(r(), r(), r()).J()], [0, 1, 2]);
        return new Jitter2.Collision.Shapes.TriangleShape(mesh, 0);
    }

    /// <summary>Whether the shapes lie within a millimetre of touching, apart or into each other.</summary>
    private static bool Touching(Jitter2.Collision.Shapes.RigidBodyShape s, Jitter2.Collision.Shapes.RigidBodyShape o, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b)
    {
        // Distance succeeds for shapes that are apart and gives the gap. When it fails they are
        // taken to overlap, and the penetration depth is measured instead. Either must be below
        // 0.001.
        if (Jitter2.Collision.NarrowPhase.Distance(s, o, a.Orientation, b.Orientation, a.Position, b.Position, out _, out _, out _, out float d)) return d < 1e-3f;
        return Jitter2.Collision.NarrowPhase.MprEpa(s, o, a.Orientation, b.Orientation, a.Position, b.Position, out _, out _, out _, out float depth) && depth < 1e-3f;
    }
}

public class PhysicsShapeCastTests
{
    /// <summary>
    /// Radius 0 asks for a ray, 0.4 for a sphere sweep.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f)]
    [InlineData("sphere", 0.4f)]
    [InlineData("box", 0f)]
    [InlineData("box", 0.4f)]
    public void TheExactRayAndSphereCastsAgreeWithTheLibrarysGeneralOnes(string kind, float radius)
    {
        using var world = new Jitter2.World();
        var rnd = new System.Random(9);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = new Vec3(R(), R(), R()).J();
            body.Orientation = Quat.Euler(R() * 180, R() * 180, R() * 180).Normalized.J();
            Jitter2.Collision.Shapes.RigidBodyShape shape = kind == "sphere"
                ? new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.SphereShape(0.2f + (float)rnd.NextDouble()), new Vec3(R(), R(), R()).J() * 0.5f)
                : new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(0.2f + (float)rnd.NextDouble() * 2, 0.2f + (float)rnd.NextDouble() * 2, 0.2f + (float)rnd.NextDouble() * 2),
                    new Vec3(R(), R(), R()).J() * 0.5f, Quat.Euler(R() * 90, R() * 90, R() * 90).M());
            body.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            // Four metres is outside all the shapes made here. The largest box has a half diagonal
            // of about 1.91, its offset adds at most 0.87 and the cast sphere 0.4, about 3.17 in
            // all.
            var origin = (new Vec3(R(), R(), R()).Normalized * 4f).J() + body.Position;
            var dir = ((new Vec3(R(), R(), R()) * 1.2f).J() + body.Position - origin);
            dir = Jitter2.LinearMath.JVector.Normalize(dir);

            // A null result means there is no exact test for this kind of shape, which fails the
            // test here rather than counting as a miss.
            bool ours = ShapeCasts.Cast(shape, origin, dir, radius, out var point, out var normal, out float lambda) ?? throw new InvalidOperationException("no quick test");
            Jitter2.LinearMath.JVector refNormal; float refLambda; bool lib;
            // The library has separate calls for rays and sweeps. A ray hit with a zero normal is
            // not counted, and a sweep hit needs a positive distance or a usable normal.
            if (radius == 0f) lib = shape.RayCast(origin, dir, out refNormal, out refLambda) && refNormal != Jitter2.LinearMath.JVector.Zero;
            else lib = shape.Sweep(Jitter2.Collision.SupportPrimitives.CreateSphere(radius), Jitter2.LinearMath.JQuaternion.Identity, origin, dir,
                out _, out _, out refNormal, out refLambda) && (refLambda > 0f || refNormal != Jitter2.LinearMath.JVector.Zero);
            lib &= refLambda <= 20f; // a cast reaches 20 m here (the library also reports hits far behind)
            ours &= lambda <= 20f;
            // Rounding may decide a grazing path either way, so such a disagreement is skipped.
            // The body is removed first, as on the normal path.
            if (ours != lib && Grazing(shape, origin, dir, radius)) { world.Remove(body); continue; }
            Assert.True(ours == lib, $"{kind} case {i}: ours {ours} ({lambda}), library {lib} ({refLambda})");
            if (ours)
            {
                hits++;
                Assert.True(MathF.Abs(lambda - refLambda) < 2e-3f, $"{kind} case {i}: distance {lambda} against {refLambda}");
                // the normal faces the path and the point lies one radius from the centre at the hit
                var n = normal.V();
                Assert.True(Vec3.Dot(n, dir.V()) < 0f, $"{kind} case {i}: normal {n}");
                // The swept centre at the hit is origin + dir * lambda. Its distance to the
                // contact point must equal the radius, which for a ray means that the two
                // coincide.
                Assert.True(MathF.Abs(((origin + dir * lambda).V() - point.V()).Magnitude - radius) < 2e-3f, $"{kind} case {i}: point {point}");
            }
            world.Remove(body);
        }
        Assert.True(hits > 100, $"only {hits} hits");
    }

    /// <summary>A path that passes within a hair of the shape: met with a slightly larger sphere, missed with a smaller one.</summary>
    private static bool Grazing(Jitter2.Collision.Shapes.RigidBodyShape shape, in Jitter2.LinearMath.JVector o, in Jitter2.LinearMath.JVector d, float radius) =>
        ShapeCasts.Cast(shape, o, d, radius + 2e-3f, out _, out _, out _) != ShapeCasts.Cast(shape, o, d, MathF.Max(0f, radius - 2e-3f), out _, out _, out _);
}
