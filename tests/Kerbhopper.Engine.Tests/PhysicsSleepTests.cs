/*
 * Checks when bodies leave and rejoin the simulation, and that scene changes made between steps
 * reach both bodies and queries. Most tests build a small scene with the fixture's helpers, change
 * it, run a number of fixed steps and compare positions or ray hits with hand-worked numbers. The
 * sleep tests share a helper that lets a ball come to rest first. A step is 0.02 s, so distances
 * in the checks are speed times steps times 0.02.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

/// <summary>Resting bodies sleep and wake; velocities set between steps; continuous collision when it matters.</summary>
public class PhysicsSleepTests : PhysicsFixture
{
    /// <summary>A ball resting on a floor long enough to be asleep.</summary>
    private (SceneObject floor, RigidBody ball) SleepingBall()
    {
        // The floor is 1 thick with its centre at -0.5, so its top is at 0 and a ball of radius
        // 0.3 starts in contact instead of falling. The 100 steps are 2 s of rest.
        var floor = Box("floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("ball", new Vec3(0, 0.3f, 0));
        Steps(100);
        // Checked here so that a test about waking cannot pass with a ball that never slept.
        Assert.False(ball.IsAwake);
        return (floor, ball);
    }

    [Fact]
    public void StaticCollidersAndABodyAtRestLeaveTheStepWhileABodyThatMayNotSleepStaysAwake()
    {
        // The row stands at z = 20, away from the balls, to add static shapes that should cost
        // nothing in the step.
        for (int i = 0; i < 20; i++) Box("jib" + i, new Vec3(i * 3, 0.5f, 20), new Vec3(1, 1, 1));
        var (_, ball) = SleepingBall();
        var steered = Ball("steered", new Vec3(5, 0.3f, 0));
        steered.CanSleep = false;
        Steps(200);

        var physics = PhysicsWorld.Of(W);
        Assert.False(ball.IsAwake);
        Assert.True(steered.IsAwake);
        // Exactly zero, without tolerance: a sleeping body must not keep a small leftover speed.
        Assert.Equal(Vec3.Zero, ball.Velocity);
        Assert.Equal(1, physics.ActiveProxyCount); // the steered ball's sphere; 22 shapes in all
        // Twenty boxes, the floor and two balls make 23.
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
            // The gap between the surfaces is 3 - 0.6 = 2.4 m, which takes about 0.4 s at 6 m/s,
            // or 20 of the 50 steps below.
            case "a ball rolled into it": Ball("rolled", new Vec3(-3f, 0.3f, 0)).Velocity = new Vec3(6, 0, 0); break;
            case "its object moved up": ball.Transform.Position = new Vec3(0, 3f, 0); break;
            case "a velocity set": ball.Velocity = new Vec3(2, 0, 0); break;
            // 120 on a mass of 60 gives 2 m/s, the same push as the velocity case above.
            case "a force added": ball.AddForce(new Vec3(120, 0, 0), ForceMode.Impulse); break;
            case "the floor deactivated": floor.SetActive(false); break;
            case "the floor moved away": floor.Transform.Position = new Vec3(30, -0.5f, 0); break;
            // Scaling leaves a floor 0.1 wide, and moving it to x = 3 takes it out from under the
            // ball.
            case "the floor made smaller": floor.Transform.LocalScale = new Vec3(0.01f, 1, 0.01f); floor.Transform.Position = new Vec3(3, -0.5f, 0); break;
            // The wall is made clear of the ball and then moved. Its near face ends at x = 0.1,
            // 0.2 deep in the ball, so the ball must be pushed out.
            case "a wall moved into it": Box("wall", new Vec3(8, 0.5f, 0), new Vec3(1, 2, 4)).Transform.Position = new Vec3(0.6f, 0.5f, 0); break;
        }
        var start = ball.Position;
        bool woke = false;
        // Awake is gathered over all steps, because the ball may have come to rest again by the
        // last one.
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
        // The later velocity replaces the 9 on x, and the impulse adds to it: 1 + 1 = 2 m/s on z,
        // moving 0.04 in one step.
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
        // Five steps at 5 m/s carry the ball to x = 0.5, where it must stay while kinematic.
        Steps(5);
        b.IsKinematic = true;
        Steps(20);
        Assert.Equal(0.5f, b.Position.X, 3);
        // The ray shows that the collision shape is at the same place as the body and still
        // belongs to it.
        Assert.True(Physics.Raycast(new Vec3(0.5f, 10, 0), Vec3.Down, out var hit) && hit.Collider.AttachedRigidbody == b);
        b.IsKinematic = false;
        b.Velocity = new Vec3(0, 0, 1);
        Steps(10);
        // X has not changed, so the 5 m/s from before the kinematic phase does not come back. Only
        // the new velocity acts, 0.2 m in ten steps.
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
        // Ten steps at 5 m/s move the cart 1 m along z, which puts the wheel at (1, 5, 1), under
        // the ray below.
        Steps(10);
        Assert.Same(body, wheel.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(Physics.Raycast(new Vec3(1, 10, 1), Vec3.Down, out var hit) && hit.Collider.AttachedRigidbody == body);

        // Only the body component is destroyed. The wheel's collider has to stay hittable where
        // the body had carried it, not return to its starting place.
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
        // Casts down from y = 10 and gives the name and distance of what it meets, or null for a
        // miss. A probe of radius 0.2 at height 5 gives 10 - 5 - 0.2 = 4.80.
        string? Down(float x, float z) =>
            Physics.Raycast(new Vec3(x, 10, z), Vec3.Down, out var h, 20f) ? $"{h.SceneObject.Name} {h.Distance:0.00}" : null;

        Assert.Equal("probe 4.80", Down(0, 1));
        // No step runs between these moves and the casts, so queries must pick up transform
        // changes by themselves.
        probe.Transform.LocalPosition = new Vec3(0, 0, 2);        // moved within the body
        Assert.Null(Down(0, 1));
        Assert.Equal("probe 4.80", Down(0, 2));
        b.Transform.Rotation = Quat.Euler(0, 90, 0);               // the body turned: +z of the body is now +x
        Assert.Equal("probe 4.80", Down(2, 0));
        // The local offset of 2 becomes 4 and the radius 0.4, so the distance is 10 - 5 - 0.4 =
        // 4.60.
        b.Transform.LocalScale = new Vec3(2, 2, 2);                // the body scaled: the probe twice as far and as big
        Assert.Equal("probe 4.60", Down(4, 0));
        // A step must not undo or repeat the changes that the queries have already seen.
        Steps(1);
        Assert.Equal("probe 4.60", Down(4, 0));
    }

    /// <summary>
    /// A step covers 0.5 m at 25 m/s and 1.2 m at 60 m/s, both more than the ball's 0.2 diameter
    /// plus the 0.05 wall. Checking only the end positions of steps could miss the wall.
    /// </summary>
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
            // Wound so that both faces look towards -z, where the ball comes from.
            o.AddComponent<MeshCollider>().SetMesh(
                [new Vec3(-2, -2, 0), new Vec3(2, -2, 0), new Vec3(-2, 2, 0), new Vec3(2, 2, 0)], [0, 2, 1, 1, 2, 3]);
        }
        var b = Ball("ball", Vec3.Zero, radius: 0.1f);
        b.UseGravity = false;
        Steps(60); // at rest: asleep, no continuous collision
        // VelocityChange ignores mass, so the ball gets the full speed. The push has to wake it
        // and bring continuous collision back in time for its first fast step.
        b.AddForce(new Vec3(0, 0, speed), ForceMode.VelocityChange);
        Steps(30);
        Assert.True(b.Position.Z < 5f, $"ball at {b.Position}");
    }
}
