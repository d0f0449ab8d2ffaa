using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

/// <summary>Resting bodies sleep and wake; velocities set between steps; continuous collision when it matters.</summary>
public class PhysicsSleepTests : PhysicsFixture
{
    /// <summary>A ball resting on a floor long enough to be asleep.</summary>
    private (SceneObject floor, RigidBody ball) SleepingBall()
    {
        var floor = Box("floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("ball", new Vec3(0, 0.3f, 0));
        Steps(100);
        Assert.False(ball.IsAwake);
        return (floor, ball);
    }

    [Fact]
    public void StaticCollidersAndABodyAtRestLeaveTheStepWhileABodyThatMayNotSleepStaysAwake()
    {
        for (int i = 0; i < 20; i++) Box("jib" + i, new Vec3(i * 3, 0.5f, 20), new Vec3(1, 1, 1));
        var (_, ball) = SleepingBall();
        var steered = Ball("steered", new Vec3(5, 0.3f, 0));
        steered.CanSleep = false;
        Steps(200);

        var physics = PhysicsWorld.Of(W);
        Assert.False(ball.IsAwake);
        Assert.True(steered.IsAwake);
        Assert.Equal(Vec3.Zero, ball.Velocity);
        Assert.Equal(1, physics.ActiveProxyCount); // the steered ball's sphere; 22 shapes in all
        Assert.Equal(23, physics.ProxyCount);
        Assert.Equal(0.3f, ball.Position.Y, 2);
    }

    [Theory]
    [InlineData("a ball rolled into it")]
    [InlineData("its object moved up")]
    [InlineData("a velocity set")]
    [InlineData("a force added")]
    [InlineData("the floor deactivated")]
    [InlineData("the floor moved away")]
    [InlineData("the floor made smaller")]
    [InlineData("a wall moved into it")]
    public void ASleepingBodyWakesWhenSomethingHitsItOrCodeChangesItsWorld(string how)
    {
        var (floor, ball) = SleepingBall();
        switch (how)
        {
            case "a ball rolled into it": Ball("rolled", new Vec3(-3f, 0.3f, 0)).Velocity = new Vec3(6, 0, 0); break;
            case "its object moved up": ball.Transform.Position = new Vec3(0, 3f, 0); break;
            case "a velocity set": ball.Velocity = new Vec3(2, 0, 0); break;
            case "a force added": ball.AddForce(new Vec3(120, 0, 0), ForceMode.Impulse); break;
            case "the floor deactivated": floor.SetActive(false); break;
            case "the floor moved away": floor.Transform.Position = new Vec3(30, -0.5f, 0); break;
            case "the floor made smaller": floor.Transform.LocalScale = new Vec3(0.01f, 1, 0.01f); floor.Transform.Position = new Vec3(3, -0.5f, 0); break;
            case "a wall moved into it": Box("wall", new Vec3(8, 0.5f, 0), new Vec3(1, 2, 4)).Transform.Position = new Vec3(0.6f, 0.5f, 0); break;
        }
        var start = ball.Position;
        bool woke = false;
        for (int i = 0; i < 50; i++) { Steps(1); woke |= ball.IsAwake; }
        Assert.True(woke, $"{how}: never woke");
        Assert.True((ball.Position - start).Magnitude > 0.15f, $"{how}: the ball did not move from {start}: {ball.Position}");
    }

    [Fact]
    public void AVelocitySetReadsBackAtOnceAndOnlyTheLastOneBeforeAStepCounts()
    {
        var b = Ball("ball", new Vec3(0, 5, 0));
        b.UseGravity = false;
        b.Velocity = new Vec3(9, 0, 0);
        Assert.Equal(new Vec3(9, 0, 0), b.Velocity);
        b.Velocity = new Vec3(0, 0, 1);
        b.AddForce(new Vec3(0, 0, 60), ForceMode.Impulse); // +1 m/s on 60 kg
        Assert.Equal(new Vec3(0, 0, 1), b.Velocity);        // forces show after the step
        Steps(1);
        Assert.Equal(2f, b.Velocity.Z, 4);
        Assert.Equal(0f, b.Velocity.X, 4);
        Assert.Equal(0.04f, b.Position.Z, 4);
        Assert.Equal(0f, b.Position.X, 4);
    }

    [Fact]
    public void AKinematicBodyStaysWithItsObjectAndMovesOnWithTheVelocitySetWhenDynamicAgain()
    {
        var b = Ball("ball", new Vec3(0, 5, 0));
        b.UseGravity = false;
        b.Velocity = new Vec3(5, 0, 0);
        Steps(5);
        b.IsKinematic = true;
        Steps(20);
        Assert.Equal(0.5f, b.Position.X, 3);
        Assert.True(Physics.Raycast(new Vec3(0.5f, 10, 0), Vec3.Down, out var hit) && hit.Collider.AttachedRigidbody == b);
        b.IsKinematic = false;
        b.Velocity = new Vec3(0, 0, 1);
        Steps(10);
        Assert.Equal(0.5f, b.Position.X, 3);
        Assert.Equal(0.2f, b.Position.Z, 3);
    }

    [Fact]
    public void AChildColliderJoinsABodyAddedAboveItAndStaysWhereItIsWhenTheBodyGoes()
    {
        var root = new SceneObject("cart");
        root.Transform.Position = new Vec3(0, 5, 0);
        var wheel = new SceneObject("wheel", root.Transform);
        wheel.Transform.LocalPosition = new Vec3(1, 0, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        Steps(1);
        Assert.Null(wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);

        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vec3(0, 0, 5);
        Steps(10);
        Assert.Same(body, wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vec3(1, 10, 1), Vec3.Down, out var hit) && hit.Collider.AttachedRigidbody == body);

        SceneObject.Destroy(body);
        Steps(10);
        Assert.Null(wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vec3(1, 10, 1), Vec3.Down, out hit) && hit.SceneObject == wheel);
    }

    [Fact]
    public void ABodysChildColliderFollowsWhenMovedWithinTheBodyOrWhenTheBodyIsScaledOrTurned()
    {
        var b = Ball("body", new Vec3(0, 5, 0), radius: 0.2f);
        b.UseGravity = false;
        var probe = new SceneObject("probe", b.Transform);
        probe.Transform.LocalPosition = new Vec3(0, 0, 1);
        probe.AddComponent<SphereCollider>().Radius = 0.2f;
        string? Down(float x, float z) =>
            Physics.Raycast(new Vec3(x, 10, z), Vec3.Down, out var h, 20f) ? $"{h.SceneObject.Name} {h.Distance:0.00}" : null;

        Assert.Equal("probe 4.80", Down(0, 1));
        probe.Transform.LocalPosition = new Vec3(0, 0, 2);        // moved within the body
        Assert.Null(Down(0, 1));
        Assert.Equal("probe 4.80", Down(0, 2));
        b.Transform.Rotation = Quat.Euler(0, 90, 0);               // the body turned: +z of the body is now +x
        Assert.Equal("probe 4.80", Down(2, 0));
        b.Transform.LocalScale = new Vec3(2, 2, 2);                // the body scaled: the probe twice as far and as big
        Assert.Equal("probe 4.60", Down(4, 0));
        Steps(1);
        Assert.Equal("probe 4.60", Down(4, 0));
    }

    [Theory]
    [InlineData("box", 25f)]
    [InlineData("box", 60f)]
    [InlineData("mesh", 25f)]
    [InlineData("mesh", 60f)]
    public void ABodyPushedFromRestToHighSpeedDoesNotPassThroughAThinWall(string wall, float speed)
    {
        if (wall == "box") Box("wall", new Vec3(0, 0, 5), new Vec3(4, 4, 0.05f));
        else
        {
            // a single quad facing the ball, of no thickness at all
            var o = new SceneObject("wall");
            o.Transform.Position = new Vec3(0, 0, 5);
            o.AddComponent<MeshCollider>().SetMesh(
                [new Vec3(-2, -2, 0), new Vec3(2, -2, 0), new Vec3(-2, 2, 0), new Vec3(2, 2, 0)], [0, 2, 1, 1, 2, 3]);
        }
        var b = Ball("ball", Vec3.Zero, radius: 0.1f);
        b.UseGravity = false;
        Steps(60); // at rest: asleep, no continuous collision
        b.AddForce(new Vec3(0, 0, speed), ForceMode.VelocityChange);
        Steps(30);
        Assert.True(b.Position.Z < 5f, $"ball at {b.Position}");
    }
}

public class PhysicsTriangleSweepTests : PhysicsFixture
{
    [Fact]
    public void TheExactSphereSweepAgreesWithTheLibrarysGeneralSweepOnRandomTriangles()
    {
        var rnd = new System.Random(17);
        float R() => (float)(rnd.NextDouble() * 2 - 1);
        int hits = 0, worst = 0; float worstErr = 0;
        var notes = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            var a = new Vec3(R(), R(), R()); var b = new Vec3(R(), R(), R()); var c = new Vec3(R(), R(), R());
            var o = new SceneObject("tri" + i);
            o.Transform.Position = new Vec3(i * 10f, 0, 0);
            var mc = o.AddComponent<MeshCollider>();
            mc.SetMesh([a, b, c], [0, 1, 2]);
            Steps(0);
            float radius = 0.05f + (float)rnd.NextDouble() * 0.5f;
            var origin = o.Transform.Position + new Vec3(R(), R(), R()).Normalized * 3f;
            var aim = o.Transform.Position + new Vec3(R(), R(), R()) * 0.8f;
            var dir = (aim - origin).Normalized;
            bool ours = Physics.SphereCast(origin, radius, dir, out var h, 10f);
            PhysicsWorld.Of(W).Sync();
            var tri = (Jitter2.Collision.Shapes.TriangleShape)mc.shapes[0];
            var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
            bool lib = tri.Sweep(sphere, Jitter2.LinearMath.JQuaternion.Identity, origin.J(), dir.J(), out _, out _, out _, out float lambda) && lambda > 0f && lambda <= 10f;
            Assert.True(ours == lib, $"case {i}: ours {ours} ({(ours ? h.Distance : 0)}), library {lib} ({lambda})");
            if (!ours) continue;
            hits++;
            float err = MathF.Abs(h.Distance - lambda);
            if (err > worstErr) { worstErr = err; worst = i; }
        }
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
        Jitter2.LinearMath.JQuaternion Turn() => Quat.Euler(R() * 180, R() * 180, R() * 180).Normalized.J();
        int overlaps = 0, compared = 0;
        for (int i = 0; i < 400; i++)
        {
            // a sphere placed off its body's centre, on a turned body
            var a = world.CreateRigidBody();
            a.Position = new Vec3(R(), R(), R()).J(); a.Orientation = Turn();
            float radius = 0.1f + (float)rnd.NextDouble() * 0.4f;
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
        Assert.True(overlaps > 20 && compared - overlaps > 20, $"{overlaps} overlaps of {compared}");
    }

    private static Jitter2.Collision.Shapes.TriangleShape Triangle(Func<float> r, Jitter2.World world)
    {
        var mesh = new Jitter2.Collision.Shapes.TriangleMesh(
            [new Vec3(r(), r(), r()).J(), new Vec3(r(), r(), r()).J(), new Vec3(r(), r(), r()).J()], [0, 1, 2]);
        return new Jitter2.Collision.Shapes.TriangleShape(mesh, 0);
    }

    /// <summary>Whether the shapes lie within a millimetre of touching, apart or into each other.</summary>
    private static bool Touching(Jitter2.Collision.Shapes.RigidBodyShape s, Jitter2.Collision.Shapes.RigidBodyShape o, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b)
    {
        if (Jitter2.Collision.NarrowPhase.Distance(s, o, a.Orientation, b.Orientation, a.Position, b.Position, out _, out _, out _, out float d)) return d < 1e-3f;
        return Jitter2.Collision.NarrowPhase.MprEpa(s, o, a.Orientation, b.Orientation, a.Position, b.Position, out _, out _, out _, out float depth) && depth < 1e-3f;
    }
}

public class PhysicsShapeCastTests
{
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
            var origin = (new Vec3(R(), R(), R()).Normalized * 4f).J() + body.Position;
            var dir = ((new Vec3(R(), R(), R()) * 1.2f).J() + body.Position - origin);
            dir = Jitter2.LinearMath.JVector.Normalize(dir);

            bool ours = ShapeCasts.Cast(shape, origin, dir, radius, out var point, out var normal, out float lambda) ?? throw new InvalidOperationException("no quick test");
            Jitter2.LinearMath.JVector refNormal; float refLambda; bool lib;
            if (radius == 0f) lib = shape.RayCast(origin, dir, out refNormal, out refLambda) && refNormal != Jitter2.LinearMath.JVector.Zero;
            else lib = shape.Sweep(Jitter2.Collision.SupportPrimitives.CreateSphere(radius), Jitter2.LinearMath.JQuaternion.Identity, origin, dir,
                out _, out _, out refNormal, out refLambda) && (refLambda > 0f || refNormal != Jitter2.LinearMath.JVector.Zero);
            lib &= refLambda <= 20f; // a cast reaches 20 m here (the library also reports hits far behind)
            ours &= lambda <= 20f;
            if (ours != lib && Grazing(shape, origin, dir, radius)) { world.Remove(body); continue; }
            Assert.True(ours == lib, $"{kind} case {i}: ours {ours} ({lambda}), library {lib} ({refLambda})");
            if (ours)
            {
                hits++;
                Assert.True(MathF.Abs(lambda - refLambda) < 2e-3f, $"{kind} case {i}: distance {lambda} against {refLambda}");
                // the normal faces the path and the point lies one radius from the centre at the hit
                var n = normal.V();
                Assert.True(Vec3.Dot(n, dir.V()) < 0f, $"{kind} case {i}: normal {n}");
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
