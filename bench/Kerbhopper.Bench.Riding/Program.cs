using System.Diagnostics;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

// The riding step of ten skaters (the player and nine scripted riders) in a park of 120 jibs: rails with
// rail triggers, quarter pipes and boxes on a grid. Every skater pushes, carves, lets go and jumps with a
// trick stick on its own schedule. Prints the median and 99th percentile of the skaters' own logic per
// physics step (probes included), and of the whole step with the physics.
const int Skaters = 10, Jibs = 120, Warmup = 250, Steps = 6000;

var dir = GameStart.TempDataDir("bench-riding");
using var host = new HeadlessHost(GameStart.NewWorld(new StartOptions { DataDir = dir, LogToStdErr = false, LogFile = false, Seed = 7 }), GameClock.FixedDeltaTime);
var Rand = host.World.Random.Shared;
RidesPark.Ground(new Vec3(0f, -0.5f, 0f), new Vec3(300f, 1f, 300f));
for (int i = 0; i < Jibs; i++)
{
    var at = new Vec3(-110f + i % 12 * 20f, 0f, -110f + i / 12 * 22f);
    switch (i % 3)
    {
        case 0: RidesPark.Rail(at, Rand.Range(0f, 180f), 8f, 0.5f); break;
        case 1: RidesPark.QuarterPipe(at, 3f, 6f); break;
        default: RidesPark.Ground(at + new Vec3(0f, 0.4f, 0f), new Vec3(3f, 0.8f, 3f), Tags.Jib); break;
    }
}

var riders = new List<Skater>();
for (int s = 0; s < Skaters; s++)
{
    var sk = SkaterTemplate.Spawn(new Vec3(-100f + s * 20f, 0.05f, -120f));
    sk.SetMySkater();
    riders.Add(sk);
}
host.Run(10);
foreach (var sk in riders) sk.MenuToSkate();

var frameMs = new List<double>();
var skaterMs = new List<double>();
for (int step = 0; step < Warmup + Steps; step++)
{
    for (int s = 0; s < riders.Count; s++) Drive(riders[s], step + s * 37);
    bool measure = step >= Warmup;
    foreach (var sk in riders) { sk.RecordStepCosts = measure; sk.StepCosts.Clear(); }
    long t0 = Stopwatch.GetTimestamp();
    host.Step();
    double whole = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    if (!measure) continue;
    frameMs.Add(whole);
    skaterMs.Add(riders.Sum(sk => sk.StepCosts.Sum()));
}

static void Drive(Skater sk, int t)
{
    int phase = t % 250;
    sk.VecPush = phase switch
    {
        < 100 => new Vec2(0f, 1f),
        < 150 => new Vec2((t / 250) % 2 == 0 ? 0.8f : -0.8f, 0.3f),
        _ => Vec2.Zero,
    };
    if (phase == 170) sk.OllieBtnDown();
    if (phase == 172) sk.VecOllie = new Vec2(MathF.Sin(t * 0.7f), MathF.Cos(t * 0.7f));
    if (phase == 180) sk.OllieBtnUp();
    // riders that leave the park come back in
    var p = sk.Transform.Position;
    if (MathF.Abs(p.X) > 140f || MathF.Abs(p.Z) > 140f || p.Y < -5f) RideScriptSteps.Place(sk, new Vec3(p.X * 0.5f, 0.5f, p.Z * 0.5f), t % 360);
}

static double Pct(List<double> v, double p)
{
    var s = v.OrderBy(x => x).ToArray();
    return s[Math.Min(s.Length - 1, (int)(p * s.Length))];
}

int airborne = riders.Count(sk => sk.State is SkaterState.State.AIR or SkaterState.State.OLLIE);
Console.WriteLine($"riding: {Skaters} skaters, {Jibs} jibs, {Steps} physics steps of {GameClock.FixedDeltaTime * 1000:0} ms");
Console.WriteLine($"  skaters' own logic per step: median {Pct(skaterMs, 0.5):0.000} ms, p99 {Pct(skaterMs, 0.99):0.000} ms (goal < 0.5 ms)");
Console.WriteLine($"  whole step with physics:     median {Pct(frameMs, 0.5):0.000} ms, p99 {Pct(frameMs, 0.99):0.000} ms");
Console.WriteLine($"  riders in the air at the end: {airborne}");
if (File.Exists("/proc/loadavg"))
    Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} (the tail figures rise with load)");
try { Directory.Delete(dir, true); } catch (IOException) { }
