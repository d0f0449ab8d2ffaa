/*
 * Checks trigger events and spatial queries of the physics engine against small scenes built from
 * boxes, balls and flat mesh ramps. The trigger tests attach a recorder to both sides of an
 * overlap, advance the simulation with Steps, and compare the logged enter, stay and exit calls.
 * The query tests place colliders and at once cast rays or spheres, so they depend on queries
 * seeing an object's present transform without a step in between. Expected distances follow from
 * the geometry: a box reaches half its size from its centre, and a swept sphere stops one radius
 * from the surface.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class PhysicsTriggerTests : PhysicsFixture
{
    /// <summary>
    /// Keeps the order of trigger callbacks as text. A stay is logged only when the last entry
    /// differs, so a long overlap with one collider leaves a single "stay" however many steps it
    /// lasts, and the expected logs need not know the step count. Overlaps with two colliders at
    /// once could alternate and grow the log.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) { if (Log.Count == 0 || Log[^1] != "stay " + other.Name) Log.Add("stay " + other.Name); }
        protected internal override void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    [Fact]
    public void PassingThroughATriggerGivesEnterStayExitOnBothSidesWithoutAPush()
    {
        // The gate spans z 4.5 to 5.5. With gravity off the ball keeps its height and flies
        // straight through.
        var gate = Box("gate", new Vec3(0, 0, 5), new Vec3(2, 2, 1), trigger: true);
        var onGate = gate.AddComponent<Recorder>();
        var ball = Ball("ball", Vec3.Zero);
        ball.UseGravity = false;
        var onBall = ball.SceneObject.AddComponent<Recorder>();
        ball.Velocity = new Vec3(0, 0, 10);
        // The run must be long enough for the whole ball to clear z = 5.5, or the exit entries
        // would be missing.
        Steps(150);
        Assert.Equal(new[] { "enter ball", "stay ball", "exit ball" }, onGate.Log);
        Assert.Equal(new[] { "enter gate", "stay gate", "exit gate" }, onBall.Log);
        // An unchanged speed shows that the overlap was reported without a contact impulse.
        Assert.Equal(10f, ball.Velocity.Z, 3);
    }

    [Fact]
    public void ChildTriggerOfABodyReportsToItsObjectAndTheBodysObject()
    {
        // The floor is 1 high and centred at -0.5, so its top is at y = 0.
        Box("floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("skater", new Vec3(0, 0.3f, 0));
        var probe = new SceneObject("UnderOfBalance", ball.Transform);
        // The probe's centre lands at 0.3 - 0.25 = 0.05; with radius 0.1 it reaches down to -0.05,
        // just into the floor. It also lies within the skater's own sphere, which must not be
        // reported.
        probe.Transform.LocalPosition = new Vec3(0, -0.25f, 0);
        var t = probe.AddComponent<SphereCollider>();
        t.Radius = 0.1f; t.IsTrigger = true;
        var onProbe = probe.AddComponent<Recorder>();
        var onRoot = ball.SceneObject.AddComponent<Recorder>();
        Steps(5);
        // Only the floor may appear here: a report of the skater's own sphere would add entries
        // and break the exact comparison.
        Assert.Equal(new[] { "enter floor", "stay floor" }, onProbe.Log);
        Assert.Equal(onProbe.Log, onRoot.Log); // the skater's own sphere never counts against its own trigger
    }

    /// <summary>
    /// Each case ends the overlap without anything moving apart, so the exit has to come from the
    /// collider or body dropping out of the simulation.
    /// </summary>
    [Theory]
    [InlineData("deactivate trigger")]
    [InlineData("disable trigger")]
    [InlineData("destroy trigger")]
    [InlineData("deactivate body")]
    public void LeavingThePhysicsMidOverlapEndsWithExit(string how)
    {
        var gate = Box("gate", new Vec3(0, 0, 0), new Vec3(2, 2, 2), trigger: true);
        var ball = Ball("ball", Vec3.Zero);
        ball.UseGravity = false;
        var watcher = new SceneObject("watcher", ball.Transform).AddComponent<Recorder>();
        var onBall = ball.SceneObject.AddComponent<Recorder>();
        var onGate = gate.AddComponent<Recorder>();
        // The overlap must be established first, with both enter and stay seen, since an exit is
        // only expected for a pair that had entered.
        Steps(3);
        Assert.Equal(new[] { "enter gate", "stay gate" }, onBall.Log);
        switch (how)
        {
            case "deactivate trigger": gate.SetActive(false); break;
            case "disable trigger": gate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "destroy trigger": SceneObject.Destroy(gate); break;
            case "deactivate body": ball.SceneObject.SetActive(false); break;
        }
        Steps(3);
        // The side that stays active is the one checked for the exit. With the body deactivated
        // that is the gate, while the watcher below the ball must not be told of an exit.
        if (how == "deactivate body")
        {
            Assert.Equal(new[] { "enter ball", "stay ball", "exit ball" }, onGate.Log);
            Assert.DoesNotContain("exit gate", watcher.Log);
        }
        else
        {
            Assert.Equal(new[] { "enter gate", "stay gate", "exit gate" }, onBall.Log);
            if (how == "disable trigger") Assert.Equal("exit ball", onGate.Log[^1]); // its object still runs
        }
    }

    [Fact]
    public void MovingAStaticTriggerOntoARestingBodyFiresEnter()
    {
        Box("floor", new Vec3(0, -0.5f, 0), new Vec3(10, 1, 10));
        var ball = Ball("ball", new Vec3(0, 0.3f, 0));
        Steps(100); // long at rest
        // At x = 20 the rail is well clear of the ball, so the empty log below proves that the
        // later enter is caused by the move alone.
        var rail = Box("rail", new Vec3(20, 0.3f, 0), new Vec3(1, 1, 1), trigger: true);
        var onRail = rail.AddComponent<Recorder>();
        Steps(2);
        Assert.Empty(onRail.Log);
        // The rail has no body of its own; only its transform changes. The resting ball does not
        // move either, so the new pair must be found although neither side is in motion.
        rail.Transform.Position = new Vec3(0, 0.3f, 0);
        Steps(1);
        // One step gives enter without stay: the first stay belongs to a later step.
        Assert.Equal(new[] { "enter ball" }, onRail.Log);
        // The rail now surrounds the ball's centre, yet the ball stays at its resting height
        // because a trigger does not push.
        Assert.Equal(0.3f, ball.Position.Y, 2);
    }
}

/// <summary>
/// No test here advances the simulation. Colliders must be found straight after they are created,
/// moved, scaled or switched on, and a change that delays their update until the next step would
/// fail these tests.
/// </summary>
public class PhysicsQueryTests : PhysicsFixture
{
    [Theory]
    [InlineData(0f, 3f)]     // on the shared edge of two triangles of a quad
    [InlineData(0f, 2f)]     // on a vertex where four triangles meet
    [InlineData(2f, 2f)]     // on the mesh's outer corner between two quads
    [InlineData(0.37f, 2.61f)]
    public void ARayThroughAnEdgeOrVertexOfAMeshHitsIt(float x, float z)
    {
        // A slope of 0 gives a flat mesh at y = 0, so the ray from y = 5 travels exactly 5.
        Ramp("flat", 0f, 6);
        var down = new Vec3(0, -1, 0);
        Assert.True(Physics.Raycast(new Vec3(x, 5, z), down, out var hit, 100f));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        // The ray may touch several triangles that share the edge or vertex, but the collider
        // counts as one hit.
        Assert.Single(Physics.RaycastAll(new Vec3(x, 5, z), down, 100f));
        // From below the faces are not met.
        Assert.False(Physics.Raycast(new Vec3(x, -5, z), -down, 100f));
    }

    [Fact]
    public void RaycastFindsTheClosestAndRaycastAllEveryHitInOrder()
    {
        Box("near", new Vec3(0, 0, 5), new Vec3(2, 2, 1));
        // The far box is created before the rail between them, so the order asserted below cannot
        // come from creation order.
        Box("far", new Vec3(0, 0, 10), new Vec3(2, 2, 1));
        Box("rail", new Vec3(0, 0, 7.5f), new Vec3(2, 2, 1), trigger: true);
        // The direction has length 2 on purpose. The near face is at 5 - 0.5 = 4.5 and the
        // distance must read 4.5, not 2.25, so the direction is normalised before distances are
        // measured.
        Assert.True(Physics.Raycast(Vec3.Zero, new Vec3(0, 0, 2), out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(hit.Point.ApproxEquals(new Vec3(0, 0, 4.5f), 1e-3f));
        Assert.True(hit.Normal.ApproxEquals(Vec3.Back, 1e-3f), hit.Normal.ToString());

        var all = Physics.RaycastAll(Vec3.Zero, Vec3.Forward);
        Assert.Equal(new[] { "near", "rail", "far" }, all.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 4.5f, 7f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        // Triggers count unless the caller asks to ignore them, which is why the rail is in the
        // list above and not in this one.
        Assert.Equal(new[] { "near", "far" }, Physics.RaycastAll(Vec3.Zero, Vec3.Forward, triggers: QueryTriggers.Ignore).Select(h => h.SceneObject.Name));
        // A limit of 6 lies between the near face at 4.5 and the rail's at 7; the limit of 4 below
        // ends before the first face.
        Assert.Single(Physics.RaycastAll(Vec3.Zero, Vec3.Forward, 6f));
        Assert.False(Physics.Raycast(Vec3.Zero, Vec3.Forward, 4f));
    }

    [Fact]
    public void MasksTriggersIgnoreFilterAndStartingInsideDecideWhatCounts()
    {
        var glow = Box("glow", new Vec3(0, 0, 3), new Vec3(2, 2, 1));
        glow.Layer = Layers.NameToLayer("Glow");
        var rail = Box("rail", new Vec3(0, 0, 5), new Vec3(2, 2, 1), trigger: true);
        Box("wall", new Vec3(0, 0, 8), new Vec3(2, 2, 1));
        // Gives the name of the closest accepted hit, or null for none. Along +z the faces come in
        // the order glow at 2.5, rail at 4.5 and wall at 7.5, so each name tells how many objects
        // the filters let the ray pass.
        string? First(int mask = Physics.AllLayers, QueryTriggers q = QueryTriggers.Collide, Func<Collider, bool>? ignore = null, float fromZ = 0f) =>
            Physics.Raycast(new Vec3(0, 0, fromZ), Vec3.Forward, out var h, 100f, mask, q, ignore) ? h.SceneObject.Name : null;

        Assert.Equal("glow", First());
        Assert.Equal("rail", First(Layers.GetMask("Default")));
        Assert.Equal("wall", First(Layers.GetMask("Default"), QueryTriggers.Ignore));
        // The predicate returns true for a collider to be skipped, not for one to be kept.
        Assert.Equal("rail", First(ignore: c => c.SceneObject == glow));
        Assert.Equal("rail", First(fromZ: 3f));                  // starts inside "glow"
        Assert.Null(First(Layers.GetMask("TransparentFX")));
        Assert.True(Physics.SphereCast(new Vec3(0, 0, 0), 0.3f, Vec3.Forward, out var sh, 100f, Layers.GetMask("Default"), QueryTriggers.Ignore));
        Assert.Equal("wall", sh.SceneObject.Name);
        // The sphere spans z 4.8 to 5.2, within the rail only. Overlap queries include triggers by
        // default too.
        Assert.Equal(new[] { "rail" }, Physics.OverlapSphere(new Vec3(0, 0, 5), 0.2f).Select(c => c.Name));
    }

    [Fact]
    public void SphereCastMeetsABoxCorner()
    {
        Box("crate", Vec3.Zero, new Vec3(2, 2, 2));
        // a 0.9 sphere swept along +z, offset so that it grazes the (1, 1) edge on the diagonal
        float off = 1f + 0.9f * MathF.Sqrt(0.5f) - 0.05f;
        // off is about 1.586, so the centre passes 0.829 from the edge line, less than the radius
        // of 0.9. The sphere overlaps the box diagonally although its centre path misses the front
        // face.
        Assert.True(Physics.SphereCast(new Vec3(off, off, -10), 0.9f, Vec3.Forward, out var hit, 20f));
        Assert.Equal("crate", hit.SceneObject.Name);
        Assert.True(MathF.Abs(hit.Point.X - 1f) < 0.02f && MathF.Abs(hit.Point.Y - 1f) < 0.02f && MathF.Abs(hit.Point.Z + 1f) < 0.02f, hit.ToString());
        // The normal points from the corner to the sphere's centre, so it leans outward in x and y
        // and back in z. A plain face normal (0, 0, -1) would fail.
        Assert.True(hit.Normal.Z < -0.1f && hit.Normal.X > 0.1f && hit.Normal.Y > 0.1f, hit.ToString());
        float d = MathF.Sqrt(2f) * (off - 1f);              // the sphere centre's distance from the edge line
        // At contact the centre is sqrt(0.81 - 0.688) = 0.35 in front of the corner at z = -1,
        // which gives 10 - 1 - 0.35 = 8.65.
        Assert.Equal(10f - 1f - MathF.Sqrt(0.81f - d * d), hit.Distance, 2); // meets the corner before the face
        // Another 0.1 sideways makes the edge distance about 0.971, more than 0.9, so the sphere
        // passes by.
        Assert.False(Physics.SphereCast(new Vec3(off + 0.1f, off + 0.1f, -10), 0.9f, Vec3.Forward, out _, 20f));
    }

    /// <summary>
    /// The last number is the expected travel, with -1 for a miss; the radius is 0.3. Downward it
    /// is 2 - 0.3 = 1.7. At height 0.25 the front edge is met sqrt(0.09 - 0.0625) = 0.166 early, so
    /// 3 - 0.166 = 2.834. At the corner the offsets 0.25 and 0.1 leave sqrt(0.0175) = 0.132, so
    /// 2.868. On the 45 degree slant a drop of 1.7 takes 1.7 × 1.414 = 2.404.
    /// </summary>
    [Theory]
    [InlineData("down onto it", 0f, 2f, 2f, 0f, -1f, 0f, 1.7f)]
    [InlineData("level just above it", 0f, 0.35f, -3f, 0f, 0f, 1f, -1f)]
    [InlineData("level into its front edge", 0f, 0.25f, -3f, 0f, 0f, 1f, 2.834f)]
    [InlineData("along just beside it", 2.35f, 0.1f, -3f, 0f, 0f, 1f, -1f)]
    [InlineData("grazing its corner", 2.25f, 0.1f, -3f, 0f, 0f, 1f, 2.868f)]
    [InlineData("slanting down onto it", 0f, 2f, -1f, 0f, -1f, 1f, 2.404f)]
    public void SphereCastsMeetMeshFacesWhereverTheSphereReachesThem(string what, float x, float y, float z, float dx, float dy, float dz, float distance)
    {
        Ramp("floor", 0f, 4); // 4 m wide (x -2..2), z 0..4, faces up at y = 0
        var dir = new Vec3(dx, dy, dz).Normalized;
        bool hit = Physics.SphereCast(new Vec3(x, y, z), 0.3f, dir, out var h, 20f);
        // The comparison with zero binds tighter than ==, so this reads: a hit exactly when a
        // positive distance is expected.
        Assert.True(hit == distance > 0f, $"{what}: {(hit ? h.ToString() : "no hit")}");
        if (!hit) return;
        Assert.True(MathF.Abs(h.Distance - distance) < 0.01f, $"{what}: {h}");
        // the point lies on the mesh, one radius from the sphere's centre there, the normal from it to the centre
        var centre = new Vec3(x, y, z) + dir * h.Distance;
        Assert.True(MathF.Abs(h.Point.Y) < 1e-3f && h.Point.X is >= -2.001f and <= 2.001f && h.Point.Z is >= -0.001f and <= 4.001f, $"{what}: {h}");
        Assert.True((centre - (h.Point + h.Normal * 0.3f)).Magnitude < 0.01f, $"{what}: {h}");
    }

    [Fact]
    public void StaticCollidersFollowTheirObjectWhenMovedTurnedScaledOrDeactivated()
    {
        var jib = Box("jib", new Vec3(0, 0, 0), new Vec3(1, 1, 1));
        jib.Tag = Tags.Jib;
        // Casts down from y = 10 and gives the distance as text with two decimals, or null for a
        // miss, so 10 minus the result is the height of the top face.
        string? Down(float x, float z) => Physics.Raycast(new Vec3(x, 10, z), Vec3.Down, out var h, 100f) ? $"{h.Distance:0.00}" : null;

        Assert.Equal("9.50", Down(0, 0));
        jib.Transform.Position = new Vec3(5, 0, 0);
        Assert.Null(Down(0, 0));
        Assert.Equal("9.50", Down(5, 0));
        // The unit cube now spans x 3 to 7 and its top is at y = 1, so the distance drops to 9.00.
        // Its z half size stays 0.5, which is why z = 0.6 misses below.
        jib.Transform.LocalScale = new Vec3(4, 2, 1);                 // non-uniform
        Assert.Equal("9.00", Down(6.9f, 0));
        Assert.Null(Down(5, 0.6f));
        jib.Transform.Rotation = Quat.Euler(0, 90, 0);                 // long axis now along z
        Assert.Equal("9.00", Down(5, 1.9f));
        jib.SetActive(false);
        Assert.Null(Down(5, 0));
        // Reactivating must bring the collider back with the moved, scaled and turned shape, not
        // the one it was created with.
        jib.SetActive(true);
        Assert.Equal("9.00", Down(5, 0));
    }

    [Fact]
    public void MirroredMeshStillFacesUpAndCapsuleTakesTheLargestSideScale()
    {
        var ramp = Ramp("ramp", 0f, 4);
        // A negative scale on one axis reverses the winding of the triangles. Unless the collider
        // makes up for that, the one-sided faces would look down and the first ray would miss.
        ramp.Transform.LocalScale = new Vec3(-1, 1, 1);
        Assert.True(Physics.Raycast(new Vec3(0.3f, 5, 2.4f), Vec3.Down, out var h));
        Assert.False(Physics.Raycast(new Vec3(0.3f, -5, 2.4f), Vec3.Up)); // faces are one-sided
        Assert.Equal(5f, h.Distance, 3);
        Assert.True(h.Normal.ApproxEquals(Vec3.Up, 1e-3f), h.Normal.ToString());

        var pole = new SceneObject("pole");
        pole.Transform.Position = new Vec3(20, 0, 0);
        pole.Transform.LocalScale = new Vec3(1, 1, 3);
        var cap = pole.AddComponent<CapsuleCollider>();
        // Direction 1 runs the capsule along y. Its radius takes the larger of the x and z scales,
        // 3, while its height follows the y scale of 1.
        cap.Radius = 0.5f; cap.Height = 4f; cap.Direction = 1;
        Assert.True(Physics.Raycast(new Vec3(20, 0, -10), Vec3.Forward, out var side));
        Assert.Equal(10f - 1.5f, side.Distance, 2);                  // radius 0.5 × 3
        Assert.True(Physics.Raycast(new Vec3(20, 10, 0), Vec3.Down, out var top));
        Assert.Equal(8f, top.Distance, 2);                             // half height 2
    }

    /// <summary>The probes written as the riding step and the bots write them.</summary>
    [Fact]
    public void RidingProbesReadNaturally()
    {
        var ground = Box("ground", new Vec3(0, -0.5f, 0), new Vec3(50, 1, 50));
        ground.Tag = Tags.Ground;
        var rail = Box("rail", new Vec3(0, 0.5f, 6), new Vec3(0.2f, 0.2f, 4), trigger: true);
        rail.Tag = Tags.GrindCollider;

        var skater = Ball("skater", new Vec3(0, 0.5f, 0));
        skater.SceneObject.Tag = Tags.Skater;
        var cob = new SceneObject("CenterOfBalance", skater.Transform);
        cob.Transform.LocalPosition = new Vec3(0, 0.4f, 0);
        var cobTrigger = cob.AddComponent<SphereCollider>();
        cobTrigger.IsTrigger = true; cobTrigger.Radius = 0.2f;
        var centerOfBalance = skater.Transform.Find("CenterOfBalance")!;
        // Matches by attached body, so it covers both the skater's sphere and the trigger on the
        // child object. Without it the downward ray would meet the skater before the ground.
        bool Own(Collider c) => c.AttachedRigidbody == skater;

        // cast a ray from CenterOfBalance along the skater's down axis, length 100
        Assert.True(Physics.Raycast(centerOfBalance.Position, -skater.Transform.Up, out var hit, 100f, ignore: Own));
        Assert.True(hit.SceneObject.CompareTag(Tags.Ground));
        // The probe point is at 0.5 + 0.4 = 0.9 and the top of the ground at 0.
        Assert.Equal(0.9f, hit.Distance, 3);

        // over the rail the ground probe meets the rail trigger first
        skater.Transform.Position = new Vec3(0, 1.2f, 6);
        Assert.True(Physics.Raycast(centerOfBalance.Position, -skater.Transform.Up, out hit, 100f, ignore: Own));
        // The probe point is now at 1.6 and the rail's top at 0.6, so the rail is met after 1.0,
        // before the ground at 1.6.
        Assert.Equal(Tags.GrindCollider, hit.SceneObject.Tag);

        // a bot's obstacle search: a 0.9 sphere from its position + world up along its heading, length 7
        skater.Transform.Position = new Vec3(0, 0.3f, 0);
        var traPos = skater.Transform.Position;
        var traFor = skater.Transform.Forward;
        // The sphere's centre travels at y = 1.3, so its lowest point at 0.4 clears the ground but
        // not the rail's top at 0.6. The rail starts at z = 4 and is met sqrt(0.81 - 0.49) = 0.57
        // early, at about 3.43.
        Assert.True(Physics.SphereCast(traPos + Vec3.Up, 0.9f, traFor, out var obstacle, 7f, ignore: Own));
        Assert.Equal("rail", obstacle.SceneObject.Name);
        Assert.InRange(obstacle.Distance, 3f, 4.1f);
    }
}
