using System.Diagnostics;
using Kerbhopper.Engine;

/// <summary>
/// A frame with three preference writes (the EX award, the coins and the trick string, as after a ride), on a
/// store the size of a player's (the trick string, the owned wear, encrypted account values): each write flushed
/// to the disk at once, as the store did before, against the changes of the frame written once at its end.
/// </summary>
internal static class PrefsBench
{
    public static void Run(int frames)
    {
        Console.WriteLine($"preferences: a frame with three writes, {frames} frames, store of a player's size");
        foreach (bool writeThrough in new[] { true, false })
        {
            var dir = Directory.CreateTempSubdirectory("kh-bench-prefs-").FullName;
            try
            {
                var world = new World(new WorldOptions { DataDir = dir });
                using var host = new HeadlessHost(world);
                Fill(world.Prefs);
                world.Prefs.Save();
                var writer = new SceneObject("writer").AddComponent<ThreeWrites>();
                writer.WriteThrough = writeThrough;
                host.Run(20); // warm up
                var times = new double[frames];
                for (int f = 0; f < frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                Array.Sort(times);
                Console.WriteLine($"  {(writeThrough ? "each write flushed (before)" : "written once at the end of the frame (after)"),-46}" +
                                  $" mean {times.Average():0.000} ms/frame, median {times[frames / 2]:0.000}, p99 {times[frames * 99 / 100]:0.000}, max {times[^1]:0.000}");
            }
            finally { Directory.Delete(dir, true); }
        }
        Console.WriteLine($"  load: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static void Fill(PrefStore p)
    {
        p.SetString("trick", string.Join(",", Enumerable.Range(0, 150).Select(i => (i % 3).ToString())));
        p.SetString("unlockWear", string.Join(":", Enumerable.Range(0, 6).Select(_ => string.Join(",", new int[20]))));
        p.SetString("wear", "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0");
        p.SetString("Inactive", "110,111,112");
        p.SetString("unlockJib", "59,0,60,0,61,0,62,0,511,0");
        foreach (var k in new[] { "U", "D", "S", "PARK_MOVE", "LAST_RELEASE" }) p.SetString(k, Convert.ToBase64String(new byte[64]));
        foreach (var k in new[] { "Language", "Sound", "Bot", "lastUtc", "YinSi", "graphics.quality" }) p.SetString(k, "True");
        p.SetInt("Ex", 1234);
        p.SetInt("coin", 300);
        p.SetInt("chargedX", 10);
    }

    private sealed class ThreeWrites : Behaviour
    {
        public bool WriteThrough;
        protected override void Update()
        {
            var p = World.Prefs;
            int f = World.Clock.FrameCount;
            Write(() => p.SetInt("Ex", 1234 + f));
            Write(() => p.SetInt("coin", 300 - f % 50));
            Write(() => p.SetString("trick", string.Join(",", Enumerable.Range(0, 150).Select(i => ((i + f) % 3).ToString()))));
        }

        private void Write(Action set)
        {
            set();
            if (WriteThrough) World.Prefs.Save();
        }
    }
}
