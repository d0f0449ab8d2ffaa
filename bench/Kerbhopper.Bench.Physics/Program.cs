/*
 * Runs one or both physics scenes and prints their timings; an unknown scene name returns 2 before
 * anything is built. JibsScene ticks its world directly and times its probes and the tick with one
 * stopwatch. BattleScene steps a host and takes the physics share from two timer systems placed
 * around the physics. Both use seed 7 and pass their samples through Figures, whose Settled must
 * come first because Median and Pct read by position in a sorted array.
 */
using System.Diagnostics;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Testing;

// Two physics scenes, each printing the cost of one physics step:
//   jibs    150 static jibs (boxes, mesh ramps, rails with triggers) with 10 dynamic spheres riding across them,
//           plus the probes riding skaters make every step;
//   battle  the built-in battle park built from its park file with the game's own jib templates, and 10 bots
//           riding it (the game's skaters with their own logic); the step of the physics alone is timed, and the
//           shapes the step works on (the active proxies) are counted beside it.
// Usage: [steps] [substeps] [jibs|battle|both]
int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
// Null leaves the physics world's own substep count in place; text that is not a number also ends
// up as null.
int? substeps = args.Length > 1 && int.TryParse(args[1], out var sub) ? sub : null;
string scene = args.Length > 2 ? args[2] : "both";
if (scene is not ("jibs" or "battle" or "both")) { Console.Error.WriteLine("the scene is jibs, battle or both"); return 2; }

// Each test excludes only the other scene, so "both" passes the two of them.
if (scene != "battle") JibsScene.Run(steps, substeps);
if (scene != "jibs") BattleScene.Run(steps, substeps);
// The file exists only where the system offers /proc, so elsewhere the load line is left out. Its
// first field is the one-minute load average.
if (File.Exists("/proc/loadavg"))
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (figures rise with load)");
return 0;

static class Figures
{
    /// <summary>The sorted times after the warm-up (the first tenth).</summary>
    public static double[] Settled(IEnumerable<double> times, int steps) => times.Skip(steps / 10).OrderBy(t => t).ToArray();

    /// <summary>
    /// Takes the upper middle of an even count: 3000 steps leave 2700 samples, so index 1350. The
    /// array must be sorted and not empty.
    /// </summary>
    public static double Median(double[] sorted) => sorted[sorted.Length / 2];
    /// <summary>
    /// The share p is turned into an index, and the clamp keeps p = 1 on the last element instead
    /// of one past it.
    /// </summary>
    public static double Pct(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
}

static class JibsScene
{
    /// <summary>
    /// Builds the field, then in each step runs the probes by hand before ticking the world. The
    /// world is made current first because the scene objects below are created without naming one.
    /// </summary>
    public static void Run(int steps, int? substeps)
    {
        var world = new World(new WorldOptions { Seed = 7 }).MakeCurrent();
        if (substeps is int sub) PhysicsWorld.Of(world).Substeps = sub;
        var Rand = world.Random.Shared;

        // One unit thick and centred at -0.5, so its top is at y = 0, the height the jibs are
        // placed at. It reaches 100 units each way, beyond the 80 that jibs and spheres are kept
        // within.
        var ground = new SceneObject("ground") { Tag = Tags.Ground };
        ground.Transform.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vec3(200, 1, 200);

        for (int i = 0; i < 150; i++)
        {
            var pos = new Vec3(Rand.Range(-80f, 80f), 0, Rand.Range(-80f, 80f));
            var jib = new SceneObject("jib" + i) { Tag = Tags.Jib };
            jib.Transform.Position = pos;
            jib.Transform.Rotation = Quat.Euler(0, Rand.Range(0f, 360f), 0);
            // The remainder gives 50 of each kind. The box is 0.5 high with its centre at 0.25, so
            // it stands on the ground.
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
                    // The trigger spans local heights 0.4 to 0.8 and is wider than the bar, which
                    // spans 0.45 to 0.55, so it encloses the solid rail.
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
            // This child sits 0.4 above the sphere's centre; its transform is kept as the origin
            // of the downward probes.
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
            // Restarted once a step and read twice, so queryTimes holds the probes alone while
            // times holds the probes plus the tick.
            sw.Restart();
            for (int i = 0; i < skaters.Count; i++)
            {
                var b = skaters[i];
                // Keeps a body's own sphere and trigger out of its probe results.
                bool Own(Collider c) => c.AttachedRigidbody == b;
                bool grounded = Physics.Raycast(centers[i].Position, -b.Transform.Up, out var hit, 100f, ignore: Own);
                if (grounded) hits++;
                // A sphere resting on flat ground has its centre at 0.3 and its probe origin at
                // 0.7, so the distance of 0.7 counts as grounded. Over 1, or with no hit, the two
                // extra airborne probes are considered.
                bool airborne = !grounded || hit.Distance > 1f;
                if (airborne)
                {
                    var v = b.Velocity;
                    if (Physics.Raycast(centers[i].Position, Vec3.Down, 1.2f, ignore: Own)) hits++;
                    // A velocity near zero gives no usable direction, so this ray is skipped then.
                    if (v.SqrMagnitude > 1e-6f && Physics.Raycast(b.Position, v, 8f, ignore: Own)) hits++;
                }
                // The first skater makes no forward cast, which leaves nine a step.
                if (i > 0 && Physics.SphereCast(b.Position + Vec3.Up, 0.9f, b.Transform.Forward, out _, 7f, ignore: Own)) hits++;
                // keep them riding inside the park
                if (b.Position.Z > 80 || b.Position.Z < -80 || MathF.Abs(b.Position.X) > 80) b.Position = new Vec3(-70 + i * 14, 0.5f, -70);
                // Keeps the spheres from settling: below speed 4 one is sent along +Z at 8 again,
                // with its vertical speed kept so that a fall goes on.
                if (b.Velocity.Magnitude < 4) b.Velocity = new Vec3(0, b.Velocity.Y, 8);
            }
            queryTimes[step] = sw.Elapsed.TotalMilliseconds;
            world.Tick(GameClock.FixedDeltaTime);
            times[step] = sw.Elapsed.TotalMilliseconds;
        }

        var sorted = Figures.Settled(times, steps);
        double median = Figures.Median(sorted), p99 = Figures.Pct(sorted, 0.99);
        double mean = sorted.Average();
        var physics = PhysicsWorld.Of(world);
        Console.WriteLine($"jibs: 150 jibs, 10 spheres, {steps} steps (first {steps / 10} not counted), {hits} probe hits");
        Console.WriteLine($"  step median {median:0.000} ms, p99 {p99:0.000} ms, worst {sorted[^1]:0.000} ms, mean {mean:0.000} ms, {1000.0 / mean:0} steps/s");
        Console.WriteLine($"  of which the probes: median {Figures.Median(Figures.Settled(queryTimes, steps)):0.000} ms");
        Console.WriteLine($"  active proxies {physics.ActiveProxyCount} of {physics.ProxyCount}");
        world.Shutdown();
    }

    /// <summary>
    /// Lays a left and a right vertex per row, half a unit apart in depth. Eight quads give nine
    /// rows and 18 vertices, ending at depth 4 and, at 20 degrees, a height of about 1.46.
    /// </summary>
    private static Vec3[] RampVertices(int quads, float width, float pitchDeg)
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

    /// <summary>
    /// Must match the pair order of RampVertices. Quad 0 gives triangles 0,2,1 and 1,2,3, quad 7
    /// ends at vertex 17, and both triangles wind the same way, so they face the same side.
    /// </summary>
    private static int[] RampIndices(int quads)
    {
        var idx = new List<int>();
        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        return idx.ToArray();
    }
}

static class BattleScene
{
    /// <summary>
    /// These steps run before any sample is stored, in addition to the first tenth that Settled
    /// drops.
    /// </summary>
    private const int Bots = 10, Warmup = 100;

    public static void Run(int steps, int? substeps)
    {
        var dir = GameStart.TempDataDir("bench-physics");
        var start = GameStart.Begin(new StartOptions { DataDir = dir, LogToStdErr = false, LogFile = false, Seed = 7 });
        try
        {
            // Timers on either side of the physics system: the systems step in the order they were added.
            var world = new World(start);
            // The physics has to be first requested between the two AddSystem calls; otherwise it
            // would step outside the span that the timers enclose.
            var before = new StepTimer();
            world.AddSystem(before);
            var physics = PhysicsWorld.Of(world);
            if (substeps is int sub) physics.Substeps = sub;
            var after = new StepTimer();
            world.AddSystem(after);
            // The host advances by one fixed step at a time, so each sample pairs with one physics
            // step.
            using var host = new HeadlessHost(world, GameClock.FixedDeltaTime);

            ContentRegistry.RegisterAll(world);
            var db = DB.Of(world);
            // Empties the skater list before the bots are spawned.
            db.Skaters.Clear();
            var root = ParkRoot.Create();
            var editor = root.GetComponent<ParkEditor>()!;
            editor.deployPark(db.dbJib.JsonParkBattle);
            editor.activateSnap(false);
            BotGround.EnsureAirQueue(world);
            // ToList spawns the bots here, once; left as a lazy query, the count at the end would
            // spawn them again.
            var bots = Enumerable.Range(0, Bots).Select(_ =>
            {
                var sk = SkaterTemplate.Spawn(db.GetRandomPosition(), 0f, true);
                sk.StartSkater();
                return sk;
            }).ToList();
            host.Run(Warmup);

            var physicsMs = new double[steps];
            var frameMs = new double[steps];
            var active = new int[steps];
            for (int step = 0; step < steps; step++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                frameMs[step] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Both stamps were set during the step just run, so their difference covers what
                // stepped between the two timers.
                physicsMs[step] = Stopwatch.GetElapsedTime(before.At, after.At).TotalMilliseconds;
                active[step] = physics.ActiveProxyCount;
            }

            var p = Figures.Settled(physicsMs, steps);
            var f = Figures.Settled(frameMs, steps);
            // Sorted like the timings, so the middle element is the median and the last the
            // largest.
            var a = active.Skip(steps / 10).OrderBy(x => x).ToArray();
            int moving = bots.Count(b => b.Rigi != null && b.Rigi.Velocity.Magnitude > 1f);
            Console.WriteLine($"battle: the built-in battle park, {Bots} riding bots, {steps} steps (first {steps / 10} not counted)");
            Console.WriteLine($"  physics step median {Figures.Median(p):0.000} ms, p99 {Figures.Pct(p, 0.99):0.000} ms, worst {p[^1]:0.000} ms (goal: median <= 0.3 ms)");
            Console.WriteLine($"  active proxies median {a[a.Length / 2]}, most {a[^1]}, of {physics.ProxyCount}");
            Console.WriteLine($"  whole step with the bots' own logic: median {Figures.Median(f):0.000} ms, p99 {Figures.Pct(f, 0.99):0.000} ms");
            Console.WriteLine($"  bots rolling faster than 1 m/s at the end: {moving}");
        }
        finally
        {
            // The host is disposed on leaving the try block, before this runs. An IOException here
            // is ignored, so a leftover folder does not fail the benchmark.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Notes the time when the world steps it.</summary>
    private sealed class StepTimer : IWorldSystem
    {
        /// <summary>
        /// Overwritten at each fixed step, so it must be read before the next one.
        /// </summary>
        public long At;
        public void FixedStep(float dt) => At = Stopwatch.GetTimestamp();
    }
}
