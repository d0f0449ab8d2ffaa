/*
 * Holds the base class that gives each physics test its own current world, and the tests of basic
 * body motion built on it. The constructor makes the world current before the helpers create
 * objects, tests advance it in fixed steps, and Dispose shuts it down. Body tests compare the
 * outcome with textbook mechanics, using the default mass of 60 and a step of 0.02 s.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

/// <summary>A fresh world per test, with helpers to build small scenes.</summary>
public abstract class PhysicsFixture : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so no bodies carry over
    /// from one to the next.
    /// </summary>
    protected readonly World W;

    protected PhysicsFixture()
    {
        W = new World().MakeCurrent();
    }

    public void Dispose() => W.Shutdown();

    /// <summary>
    /// Each tick gets exactly one fixed interval, so n is the number of physics steps. With 0
    /// nothing runs.
    /// </summary>
    protected void Steps(int n) { for (int i = 0; i < n; i++) W.Tick(GameClock.FixedDeltaTime); }

    /// <summary>
    /// The object goes into whichever world is current, as with the other helpers. The position is
    /// the box's centre and the size its full edge lengths.
    /// </summary>
    protected static SceneObject Box(string name, Vec3 pos, Vec3 size, bool trigger = false, PhysicMaterial? mat = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        c.Material = mat;
        return o;
    }

    /// <summary>
    /// Rotation is frozen so that the ball slides without rolling. No energy goes into spin, which
    /// keeps the expected speeds and accelerations simple.
    /// </summary>
    protected static RigidBody Ball(string name, Vec3 pos, float radius = 0.3f, float mass = 60f, PhysicMaterial? mat = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Material = mat;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.FreezeRotation = true;
        return b;
    }

    /// <summary>A strip of quads (two triangles each) along +z, tilted up by <paramref name="pitchDeg"/>.</summary>
    protected static MeshCollider Ramp(string name, float pitchDeg, int quads, float quadLength = 1f, float width = 4f)
    {
        var verts = new List<Vec3>();
        var idx = new List<int>();
        for (int i = 0; i <= quads; i++)
        {
            verts.Add(new Vec3(-width / 2, 0, i * quadLength));
            verts.Add(new Vec3(width / 2, 0, i * quadLength));
        }
        for (int i = 0; i < quads; i++)
        {
            // Each row has two vertices, so quad i begins at 2 * i. Quad 1 gives the triangles 2,
            // 4, 3 and 3, 4, 5.
            int a = 2 * i;
            // wound so that the faces look up (+y)
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        var o = new SceneObject(name);
        // The sign is turned because a negative angle about x raises the +z end.
        o.Transform.Rotation = Quat.Euler(-pitchDeg, 0, 0);
        var m = o.AddComponent<MeshCollider>();
        m.SetMesh(verts.ToArray(), idx.ToArray());
        return m;
    }

    protected static readonly PhysicMaterial Ice = new(0f, 0f, 0f);
}

public class PhysicsBodyTests : PhysicsFixture
{
    [Fact]
    public void ThrownUpwardRisesToVSquaredOverTwoG()
    {
        var b = Ball("ball", new Vec3(0, 10, 0));
        b.Velocity = new Vec3(0, 6, 0);
        float start = b.Position.Y, top = start;
        // The peak comes after about 0.61 s, within the 2 s simulated, and the ball then falls.
        // The highest point is therefore tracked at each step.
        for (int i = 0; i < 100; i++) { Steps(1); top = MathF.Max(top, b.Position.Y); }
        // 36 / 19.62 is about 1.83 m. The 2% margin allows for motion being worked out in steps.
        float expected = 36f / (2f * 9.81f);
        Assert.InRange(top - start, expected * 0.98f, expected * 1.02f);
    }

    /// <summary>
    /// With a mass of 60, 9000 gives 9000 / 60 * 0.02 = 3, and 90 gives 90 / 60 = 1.5.
    /// VelocityChange leaves the mass out.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 9000f, 3f)]          // F / m × 0.02
    [InlineData(ForceMode.Impulse, 90f, 1.5f)]        // F / m
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]    // F
    public void ForcesChangeVelocityAfterTheNextStepOnly(ForceMode mode, float amount, float expectedDv)
    {
        var b = Ball("ball", new Vec3(0, 10, 0));
        b.UseGravity = false;
        b.AddForce(new Vec3(amount, 0, 0), mode);
        Assert.Equal(0f, b.Velocity.X);
        Steps(1);
        Assert.Equal(expectedDv, b.Velocity.X, 4);
        Steps(1);
        Assert.Equal(expectedDv, b.Velocity.X, 4); // no drag, nothing left over
    }

    [Fact]
    public void FrictionlessSphereAcceleratesDownAMeshRampWithoutJolts()
    {
        var ramp = Ramp("ramp", 30f, 40);
        ramp.Material = Ice;
        // start high on the ramp, resting on its surface
        var up = Quat.Euler(-30, 0, 0) * Vec3.Up;
        var along = Quat.Euler(-30, 0, 0) * Vec3.Forward;
        // The centre is one radius off the surface, 35 m up a 40 m ramp, which leaves a long run
        // downhill.
        var b = Ball("ball", along * 35f + up * 0.3f, mat: Ice);
        Steps(20); // the contact settles in
        // Speed and place are noted after settling, so that only the change during the measured 2
        // s counts.
        float v0 = Vec3.Dot(b.Velocity, -along), s0 = Vec3.Dot(b.Position, along);
        float maxNormal = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            // The absolute value catches both hops off the surface and pushes into it, such as a
            // jolt at a triangle edge.
            maxNormal = MathF.Max(maxNormal, MathF.Abs(Vec3.Dot(b.Velocity, up)));
        }
        Assert.True(s0 - Vec3.Dot(b.Position, along) > 10f, "the ball must cross many triangle edges");
        float a = (Vec3.Dot(b.Velocity, -along) - v0) / (100 * GameClock.FixedDeltaTime);
        // The sine of 30 degrees is 0.5, so without friction the pull along the slope is about 4.9
        // m/s².
        float g = 9.81f * 0.5f;
        Assert.InRange(a, g * 0.97f, g * 1.03f);
        Assert.True(maxNormal < 0.05f, $"velocity off the surface {maxNormal}");
    }

    [Fact]
    public void FastSphereDoesNotPassThroughAThinWall()
    {
        Box("wall", new Vec3(0, 0, 5), new Vec3(4, 4, 0.2f));
        var b = Ball("ball", Vec3.Zero, radius: 0.1f);
        b.UseGravity = false;
        // At 25 m/s a step covers 0.5 m, more than the wall's 0.2 and the ball's 0.2 together.
        // Unhindered, the ball would be at 15 m after the 30 steps.
        b.Velocity = new Vec3(0, 0, 25);
        Steps(30);
        Assert.True(b.Position.Z < 5f, $"ball at {b.Position}");
    }

    [Fact]
    public void DynamicBodiesBumpIntoEachOther()
    {
        var a = Ball("a", new Vec3(0, 5, 0));
        var c = Ball("b", new Vec3(0, 5, 3));
        a.UseGravity = c.UseGravity = false;
        a.Velocity = new Vec3(0, 0, 5);
        // The first ball closes the 2.4 m gap in about 24 steps, leaving time after the bump for
        // the second to move off.
        Steps(50);
        Assert.True(c.Velocity.Z > 1f, $"b was not pushed: {c.Velocity}");
        // Touching centres are 0.6 apart, so this allows 0.05 of overlap.
        Assert.True(c.Position.Z - a.Position.Z >= 0.55f);
    }

    [Fact]
    public void MovingTheObjectTeleportsTheBodyAndInstantiateCopiesSettings()
    {
        var template = SceneObject.CreateTemplate("skater");
        var sc = template.AddComponent<SphereCollider>();
        sc.Radius = 0.4f;
        var rb = template.AddComponent<RigidBody>();
        rb.Mass = 60; rb.UseGravity = false; rb.FreezeRotation = true;

        var one = SceneObject.Instantiate(template, new Vec3(0, 1, 0), Quat.Identity);
        var two = SceneObject.Instantiate(template, new Vec3(10, 1, 0), Quat.Identity);
        var b1 = one.GetComponent<RigidBody>()!;
        Assert.Equal(60f, b1.Mass);
        Assert.False(b1.UseGravity);
        Assert.Equal(0.4f, one.GetComponent<SphereCollider>()!.Radius);

        b1.Velocity = new Vec3(1, 0, 0);
        Steps(10);
        Assert.Equal(0.2f, one.Transform.Position.X, 3);
        // The copies must not share a body: moving the first leaves the second where it was.
        Assert.Equal(10f, two.Transform.Position.X, 3);

        one.Transform.Position = new Vec3(0, 1, 20);
        // The cast comes before the next step, so the query itself must see the new place.
        Assert.True(Physics.Raycast(new Vec3(0, 5, 20), Vec3.Down, out var hit));
        Assert.Same(one, hit.SceneObject);
        Steps(1);
        Assert.Equal(0.02f, one.Transform.Position.X, 3);
        Assert.Equal(1f, b1.Velocity.X, 3); // a teleport keeps the velocity
    }

    [Fact]
    public void SameStartGivesTheSameTrajectory()
    {
        // Builds the whole scene in a world of its own and returns both balls' positions after
        // each step. The world is shut down even if a step throws.
        List<Vec3> Run()
        {
            var w = new World().MakeCurrent();
            try
            {
                Ramp("ramp", 20f, 10);
                Box("step", new Vec3(0.5f, 0, 2), new Vec3(1, 0.3f, 1));
                var b = Ball("a", new Vec3(0, 3, 6));
                var c = Ball("b", new Vec3(0.2f, 4, 5));
                b.Velocity = new Vec3(0.3f, 0, -4);
                var path = new List<Vec3>();
                for (int i = 0; i < 150; i++)
                {
                    // Pushes on steps 0, 10 and so on to 140, each adding about 0.1 m/s, so that
                    // forces from code are part of the repeated run.
                    if (i % 10 == 0) c.AddForce(new Vec3(300, 0, 0));
                    w.Tick(GameClock.FixedDeltaTime);
                    path.Add(b.Position); path.Add(c.Position);
                }
                return path;
            }
            finally { w.Shutdown(); }
        }
        // The 300 positions are compared in order without tolerance. Anything that varies between
        // runs, such as an unstable order of contacts, would break this.
        Assert.Equal(Run(), Run());
        // Each run made its own world current, so the fixture's world is put back before Dispose
        // shuts it down.
        W.MakeCurrent();
    }
}
