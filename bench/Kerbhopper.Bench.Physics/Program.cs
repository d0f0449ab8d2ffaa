using System.Diagnostics;
using Kerbhopper.Engine;

// A park of 150 static jibs (boxes, mesh ramps, rails with triggers) with 10 dynamic spheres riding across it;
// every physics step also runs the probes riding skaters make. Prints the cost of one step.
int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
var world = new World(new WorldOptions { Seed = 7 }).MakeCurrent();
if (args.Length > 1 && int.TryParse(args[1], out var sub)) PhysicsWorld.Of(world).Substeps = sub;
var Rand = world.Random.Shared;

var ground = new SceneObject("ground") { Tag = Tags.Ground };
ground.Transform.Position = new Vec3(0, -0.5f, 0);
ground.AddComponent<BoxCollider>().Size = new Vec3(200, 1, 200);

for (int i = 0; i < 150; i++)
{
    var pos = new Vec3(Rand.Range(-80f, 80f), 0, Rand.Range(-80f, 80f));
    var jib = new SceneObject("jib" + i) { Tag = Tags.Jib };
    jib.Transform.Position = pos;
    jib.Transform.Rotation = Quat.Euler(0, Rand.Range(0f, 360f), 0);
    switch (i % 3)
    {
        case 0:
            var box = jib.AddComponent<BoxCollider>();
            box.Size = new Vec3(2, 0.5f, 3);
            box.Center = new Vec3(0, 0.25f, 0);
            break;
        case 1:
            var ramp = jib.AddComponent<MeshCollider>();
            ramp.SetMesh(RampVertices(8, 3f, 20f), RampIndices(8));
            break;
        default:
            var rail = new SceneObject("rail", jib.Transform) { Tag = Tags.JibRail };
            rail.Transform.LocalPosition = new Vec3(0, 0.5f, 0);
            rail.AddComponent<BoxCollider>().Size = new Vec3(0.1f, 0.1f, 4);
            var grind = new SceneObject("grind", jib.Transform) { Tag = Tags.GrindCollider };
            grind.Transform.LocalPosition = new Vec3(0, 0.6f, 0);
            var trig = grind.AddComponent<BoxCollider>();
            trig.Size = new Vec3(0.6f, 0.4f, 4);
            trig.IsTrigger = true;
            break;
    }
}

var skaters = new List<RigidBody>();
var centers = new List<Transform>();
for (int i = 0; i < 10; i++)
{
    var s = new SceneObject("skater" + i) { Tag = Tags.Skater };
    s.Transform.Position = new Vec3(-70 + i * 14, 0.5f, -70);
    s.AddComponent<SphereCollider>().Radius = 0.3f;
    var cob = new SceneObject("CenterOfBalance", s.Transform);
    cob.Transform.LocalPosition = new Vec3(0, 0.4f, 0);
    var t = cob.AddComponent<SphereCollider>();
    t.Radius = 0.25f; t.IsTrigger = true;
    var b = s.AddComponent<RigidBody>();
    b.Mass = 60; b.FreezeRotation = true;
    b.Velocity = new Vec3(Rand.Range(-2f, 2f), 0, 8);
    skaters.Add(b);
    centers.Add(cob.Transform);
}

var times = new double[steps];
var queryTimes = new double[steps];
var sw = new Stopwatch();
int hits = 0;
for (int step = 0; step < steps; step++)
{
    sw.Restart();
    for (int i = 0; i < skaters.Count; i++)
    {
        var b = skaters[i];
        bool Own(Collider c) => c.AttachedRigidbody == b;
        bool grounded = Physics.Raycast(centers[i].Position, -b.Transform.Up, out var hit, 100f, ignore: Own);
        if (grounded) hits++;
        bool airborne = !grounded || hit.Distance > 1f;
        if (airborne)
        {
            var v = b.Velocity;
            if (Physics.Raycast(centers[i].Position, Vec3.Down, 1.2f, ignore: Own)) hits++;
            if (v.SqrMagnitude > 1e-6f && Physics.Raycast(b.Position, v, 8f, ignore: Own)) hits++;
        }
        if (i > 0 && Physics.SphereCast(b.Position + Vec3.Up, 0.9f, b.Transform.Forward, out _, 7f, ignore: Own)) hits++;
        // keep them riding inside the park
        if (b.Position.Z > 80 || b.Position.Z < -80 || MathF.Abs(b.Position.X) > 80) b.Position = new Vec3(-70 + i * 14, 0.5f, -70);
        if (b.Velocity.Magnitude < 4) b.Velocity = new Vec3(0, b.Velocity.Y, 8);
    }
    queryTimes[step] = sw.Elapsed.TotalMilliseconds;
    world.Tick(GameClock.FixedDeltaTime);
    times[step] = sw.Elapsed.TotalMilliseconds;
}

var sorted = times.Skip(steps / 10).OrderBy(t => t).ToArray(); // leave the warm-up out
double median = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
double mean = sorted.Average();
Console.WriteLine($"physics bench: 150 jibs, 10 skaters, {steps} steps (first {steps / 10} not counted), {hits} probe hits");
Console.WriteLine($"step median {median:0.000} ms, p99 {p99:0.000} ms, mean {mean:0.000} ms, {1000.0 / mean:0} steps/s");
var q = queryTimes.Skip(steps / 10).OrderBy(t => t).ToArray();
Console.WriteLine($"of which the probes: median {q[q.Length / 2]:0.000} ms");
Console.WriteLine($"share of a 20 ms step (median): {median / 20.0 * 100:0.0} %");
world.Shutdown();

static Vec3[] RampVertices(int quads, float width, float pitchDeg)
{
    var v = new List<Vec3>();
    float rise = MathF.Tan(pitchDeg * Mathx.Deg2Rad);
    for (int i = 0; i <= quads; i++)
    {
        float z = i * 0.5f;
        v.Add(new Vec3(-width / 2, z * rise, z));
        v.Add(new Vec3(width / 2, z * rise, z));
    }
    return v.ToArray();
}

static int[] RampIndices(int quads)
{
    var idx = new List<int>();
    for (int i = 0; i < quads; i++)
    {
        int a = 2 * i;
        idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
    }
    return idx.ToArray();
}
