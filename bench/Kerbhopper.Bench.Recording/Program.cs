using System.Diagnostics;
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Recording;
using Kerbhopper.Testing;

// The cost of recording a battle: ten bots ride the built-in battle park for 100 s of game time (5000 physics
// steps), each counting its battle score, and every step is recorded as the game records it (each skater's pose,
// its clips, states, tricks, landings and totals). Prints the recording's cost per physics step, the time to pack
// the file and to read it back, and the file's size.
// Usage: [seconds]

int seconds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
const int Skaters = 10, Warmup = 100;
int steps = seconds * RecordingFormat.StepRate;

var dir = GameStart.TempDataDir("bench-recording");
var start = GameStart.Begin(new StartOptions { DataDir = dir, LogToStdErr = false, LogFile = false, Seed = 7 });
try
{
    var world = new World(start);
    using var host = new HeadlessHost(world, GameClock.FixedDeltaTime);
    ContentRegistry.RegisterAll(world);
    var db = DB.Of(world);
    db.Skaters.Clear();
    var root = ParkRoot.Create();
    var editor = root.GetComponent<ParkEditor>()!;
    editor.deployPark(db.dbJib.JsonParkBattle);
    editor.activateSnap(false);
    BotGround.EnsureAirQueue(world);
    var skaters = Enumerable.Range(0, Skaters).Select(_ =>
    {
        var sk = SkaterTemplate.Spawn(db.GetRandomPosition(), 0f, true);
        sk.StartSkater();
        sk.score!.StartAttackBattle();
        return sk;
    }).ToList();
    host.Run(Warmup);

    var recording = new RunRecording(world, RecordingKind.Battle, skaters, skaters[0], ParkInPlay.Text(editor));
    var stepMs = new double[steps];
    for (int i = 0; i < steps; i++)
    {
        host.Step();
        long t0 = Stopwatch.GetTimestamp();
        recording.Step();
        stepMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    recording.Dispose();

    var pack = Stopwatch.StartNew();
    var file = recording.ToFile();
    double packMs = pack.Elapsed.TotalMilliseconds;
    var read = Stopwatch.StartNew();
    var run = RecordingFile.Read(file);
    double readMs = read.Elapsed.TotalMilliseconds;
    if (!run.Ok) throw new InvalidOperationException("the recording does not read back: " + run.Problem);

    var sorted = stepMs.Skip(steps / 10).OrderBy(t => t).ToArray();
    double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    int events = run.Value!.Events.Count, parkBytes = System.Text.Encoding.UTF8.GetByteCount(run.Value.Header.ParkText);
    Console.WriteLine($"recording: {Skaters} riding bots in the built-in battle park, {seconds} s ({steps} physics steps, first {steps / 10} not counted)");
    Console.WriteLine($"  recording per physics step: median {Pct(0.5):0.0000} ms, mean {sorted.Average():0.0000} ms, p99 {Pct(0.99):0.0000} ms, worst {sorted[^1]:0.000} ms (goal: under 0.05 ms)");
    Console.WriteLine($"  file: {file.Length} bytes ({file.Length / 1024.0 / 1024.0:0.000} MB; goal: under 1 MB), of which the park file {parkBytes} bytes; steps {recording.Steps}, events {events}");
    Console.WriteLine($"  packing the file {packMs:0.0} ms, reading it back {readMs:0.0} ms");
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
return 0;
