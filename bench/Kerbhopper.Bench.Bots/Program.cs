using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Content;
using Kerbhopper.Game;
using Kerbhopper.Testing;

// The bots report: bots ride headless in the generated starter park or the built-in battle park, and the
// figures of each bot are printed.
//   --bots N       bots in the park (default 3)
//   --seconds S    game seconds to run (default 120)
//   --park P       "starter" (default) or "battle"
//   --seeds a,b,c  random seeds, one run each (default 1,2,3)
int bots = 3;
float seconds = 120f;
string park = "starter";
int[] seeds = [1, 2, 3];
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--bots": bots = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--park": park = Next(); break;
        case "--seeds": seeds = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (park is not ("starter" or "battle")) { Console.Error.WriteLine("--park is starter or battle"); return 2; }

var dir = GameStart.TempDataDir("bots");
var start = GameStart.Begin(new StartOptions { DataDir = dir, LogToStdErr = false, LogFile = false });
try
{
    var all = new List<BotFigures>();
    foreach (int seed in seeds)
    {
        using var host = new HeadlessHost(new World(start with { Seed = seed }));
        var db = DB.Of(host.World);
        var root = ParkRoot.Create();
        var editor = root.GetComponent<ParkEditor>()!;
        var generator = root.GetComponent<ParkGenerator>()!;
        generator.ShuffleRandom = new System.Random(seed);
        if (park == "battle") editor.deployPark(db.dbJib.JsonParkBattle);
        else generator.Generate(false);
        editor.activateSnap(false);
        BotGround.EnsureAirQueue(host.World);
        var list = Enumerable.Range(0, bots).Select(_ =>
        {
            var sk = SkaterTemplate.Spawn(db.GetRandomPosition(), 0f, true);
            sk.StartSkater();
            return sk;
        }).ToList();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var figures = BotsReport.Run(host, list, seconds);
        Console.WriteLine(BotsReport.Format($"{park} park, seed {seed}", figures, seconds));
        Console.WriteLine($"  ({started.Elapsed.TotalSeconds:0.0} s real time)");
        all.AddRange(figures);
        host.World.Shutdown();
    }
    // each line stays one bot in one run, so the goal is that of one run
    if (seeds.Length > 1) Console.WriteLine(BotsReport.Format($"{park} park, all seeds", all, seconds));
    return 0;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
