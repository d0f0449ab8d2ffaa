using System.Diagnostics;
using Kerbhopper.Content;
using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

namespace Kerbhopper;

/// <summary>
/// The battle benchmark (--bench battle): the real battle scene on the back end the game started, in the built-in
/// battle park, with the player and nine bots and the battle interface. The room is filled straight away, the
/// waits before the contest run at eight times the speed, and then a number of contest frames are drawn at a
/// fixed frame time while the camera follows a riding bot. It prints the frame rate, the median and worst frame
/// and where the frame goes.
/// </summary>
public static class BattleBenchmark
{
    public const int Skaters = 10;
    /// <summary>Game seconds the contest may take to begin (the entry list and countdown at eight times the speed).</summary>
    private const float StartLimit = 120f;

    /// <summary>Runs the benchmark in <paramref name="world"/>, a world of the run (its back end and options registered).</summary>
    public static int Run(Options o, World world, TextWriter? output = null)
    {
        output ??= Console.Out;
        int frames = o.Frames ?? 600;
        var quality = QualityGovernor.Parse(o.Quality ?? "high");
        using var window = new WindowHost(o.Width, o.Height, "Kerbhopper battle benchmark", vsync: false, sound: false, prefs: world.Prefs);
        window.Quality = quality;
        window.CaptureUserInput = false;
        window.Attach(world);

        ContentRegistry.RegisterAll(world);
        AdBridge.Of(world).IsShielded = true;
        var db = DB.Of(world);
        db.dbJib.JsonParkBattle = BattleParkText.Text;
        bool failed = false;
        Connect.StartupLogin(() =>
        {
            db.Skaters.Clear();
            db.gameMode = DB.GameMode.BATTLE;
            SceneManager.LoadScene(world, ParkScenes.Battle);
        }, () => failed = true);

        // Into the contest: the room joined, filled with bots, the entry list and the countdown run fast.
        BattleManager? battle = null;
        bool filled = false;
        var sinceStart = Stopwatch.StartNew();
        while (!failed && !window.ShouldClose)
        {
            Frame(window, ref world);
            var pm = world.FindObjectOfType<ProgressManager>();
            if (pm?.skater == null || !pm.IsRoomMaster) continue;
            if (!filled)
            {
                while (db.Skaters.Count < Skaters && pm.PutBot() != null) { }
                filled = true;
                world.Clock.TimeScale = 8f;
            }
            battle ??= pm.battleManager;
            // The timer's figures run from its first update after the start: past "GO!" the contest is on.
            if (battle is { Started: true } && battle.timeManager is { onTime: true, nowSec: > 4.5f }) break;
            if (world.Clock.Time > StartLimit || sinceStart.Elapsed > TimeSpan.FromMinutes(3)) { failed = true; break; }
        }
        if (failed || battle == null)
        {
            output.WriteLine("battle benchmark: the battle did not start (see the log)");
            world.Shutdown();
            return 1;
        }
        world.Clock.TimeScale = 1f;
        var bot = db.Skaters.FirstOrDefault(s => s is { IsAi: true });
        var camera = world.FindObjectOfType<CameraController>();
        if (camera != null && bot != null) camera.skater = bot;
        for (int i = 0; i < 30; i++) Frame(window, ref world); // the camera settles behind the bot
        Shot("battle_first.png");

        var samples = new List<Sample>(frames);
        int redraws0 = window.Scene.ParkShadowRedraws;
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var sw = new Stopwatch();
        for (int i = 0; i < frames && !window.ShouldClose; i++)
        {
            sw.Restart();
            Frame(window, ref world);
            samples.Add(Measure(window, sw.Elapsed.TotalMilliseconds));
        }
        if (samples.Count == 0)
        {
            output.WriteLine("battle benchmark: the window closed before a frame was measured");
            world.Shutdown();
            return 1;
        }
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, samples.Count);
        int parkRedraws = window.Scene.ParkShadowRedraws - redraws0;
        Shot("battle_last.png");
        // Then a few more frames with a wait for the GPU after each pass: what each pass costs on its own.
        var exact = new List<Sample>(SplitFrames);
        window.Scene.FinishEachPass = true;
        for (int i = 0; i < SplitFrames && !window.ShouldClose; i++)
        {
            sw.Restart();
            Frame(window, ref world);
            exact.Add(Measure(window, sw.Elapsed.TotalMilliseconds));
        }
        window.Scene.FinishEachPass = false;
        Report(output, samples, exact, o, window, cpuMs, parkRedraws);
        world.Shutdown();
        return 0;

        // With --out, pictures of the first and the last measured frame, taken in frames of their own (saving costs).
        void Shot(string name)
        {
            if (o.OutDir == null) return;
            window.RequestScreenshot(Path.Combine(o.OutDir, name));
            Frame(window, ref world);
        }
    }

    private readonly record struct Sample(double Frame, RenderTimings Scene, double Interface, double Present, double World, int DrawCalls, int Vertices);

    /// <summary>Frames drawn with a wait after each pass for the split.</summary>
    private const int SplitFrames = 120;

    private static Sample Measure(WindowHost window, double total)
    {
        var draw = window.LastDrawMs;
        return new Sample(total, window.Scene.Timings, draw.ui, draw.present, total - draw.scene - draw.ui - draw.present, window.Scene.DrawCalls, window.Scene.Vertices);
    }

    private static void Frame(WindowHost window, ref World world)
    {
        window.BeginFrame();
        world = World.Current ?? world;
        world.MainThread.WaitForOutstandingWork(TimeSpan.FromSeconds(12));
        world.Tick(Program.HeadlessFrameTime);
    }

    private static void Report(TextWriter output, List<Sample> s, List<Sample> exact, Options o, WindowHost window, double cpuMs, int parkRedraws)
    {
        double total = s.Sum(x => x.Frame);
        double M(Func<Sample, double> f) => RenderBenchmark.Median(exact.Select(f));
        var frames = s.Select(x => x.Frame).OrderBy(x => x).ToList();
        output.WriteLine($"battle benchmark: {s.Count} frames at {o.Width}x{o.Height}, the built-in battle park, {Skaters} skaters, the battle interface, quality {window.EffectiveQuality}");
        output.WriteLine($"  fps {s.Count / (total / 1000.0):0.0}   median {frames[frames.Count / 2]:0.00} ms   95th {frames[(int)(frames.Count * 0.95)]:0.00} ms   worst {frames[^1]:0.00} ms   draw calls/frame {M(x => x.DrawCalls):0}");
        output.WriteLine($"  vertices/frame {M(x => x.Vertices):0}   the park's shadow drawn {parkRedraws} times in {s.Count} frames");
        output.WriteLine($"  median ms of {exact.Count} frames with a wait for the GPU after each pass ({M(x => x.Frame):0.00} ms a frame):");
        output.WriteLine($"    shadow {M(x => x.Scene.Shadow):0.00}   lit {M(x => x.Scene.Lit):0.00}   sky {M(x => x.Scene.Sky):0.00}   see-through {M(x => x.Scene.Transparent):0.00}   particles, lines, text {M(x => x.Scene.Effects):0.00}   glow {M(x => x.Scene.Glow):0.00}   gathering {M(x => x.Scene.Gather):0.00}");
        output.WriteLine($"    interface {M(x => x.Interface):0.00}   to the screen {M(x => x.Present):0.00}   world update {M(x => x.World):0.00}");
        output.WriteLine($"  processor time per frame, all threads: {cpuMs:0.0} ms");
    }
}
