using System.Text.Json;
using Kerbhopper.Content;
using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using Kerbhopper.Render;

namespace Kerbhopper;

public static class Program
{
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (o.DataDir != null) AppPaths.SetDataDir(o.DataDir);
        Directory.CreateDirectory(AppPaths.DataDir);
        Log.OpenFile(Path.Combine(AppPaths.DataDir, "kerbhopper.log"));
        PrefStore.Open(AppPaths.DataDir);
        if (o.Seed.HasValue) Rand.Seed(o.Seed.Value);
        try { ParkChoice.Current = o.Park != null && !o.Showcase ? ParkOption.Resolve(o.Park, o.Seed) : null; }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            Log.CloseFile();
            return 2;
        }
        s_session = new RunSession(o);
        s_quit = new DesktopAppQuit(openBrowser: !o.Headless && o.Script == null);
        GameSeams.AppQuit = s_quit;

        try
        {
            if (o.Bench == "render")
            {
                RenderBenchmark.Run(o.Frames ?? 600, o.Width, o.Height, quality: QualityGovernor.Parse(o.Quality));
                return 0;
            }
            using var backend = o.Showcase || o.Wipe ? null : BackendHost.Start(new BackendHostOptions
            {
                Args = o.Server != null ? ["--server", o.Server] : [],
                DataDir = AppPaths.DataDir,
            });
            return o.Headless ? RunHeadless(o) : RunWindow(o);
        }
        catch (Exception e)
        {
            Log.Error($"Kerbhopper stopped: {e}");
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            return 1;
        }
        finally { Log.CloseFile(); }
    }

    private sealed class Host : IScriptHost
    {
        public WindowHost? Window;
        public bool Headless => Window == null;
        public required string OutDir { get; init; }
        public void RequestScreenshot(string path) => Window?.RequestScreenshot(path);
    }

    /// <summary>Reads the script, if any; a bad line ends the run before it starts.</summary>
    private static ScriptRunner? LoadScript(Options o, Host host, out int exit)
    {
        exit = 0;
        if (o.Script == null) return null;
        if (!o.Showcase)
        {
            RideScriptSteps.Register();
            ScreenScriptSteps.Register();
        }
        try { return ScriptRunner.Load(o.Script, host); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{o.Script}: {e.Message}");
            s_loadError = (e.Message, e.LineNumber);
            exit = 1;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            s_loadError = (e.Message, null);
            exit = 1;
        }
        return null;
    }

    private static RunSession s_session = null!;
    private static DesktopAppQuit? s_quit;
    private static bool QuitAsked => s_quit?.QuitRequested == true;

    /// <summary>Why the script could not be read, for the report.</summary>
    private static (string message, int? line)? s_loadError;

    private static int RunHeadless(Options o)
    {
        var host = new Host { OutDir = o.OutDir ?? "out" };
        var script = LoadScript(o, host, out int exit);
        if (exit != 0) { WriteReport(o, script, 0, exit); return exit; }
        var world = new World().MakeCurrent();
        Input.ScreenWidth = o.Width; Input.ScreenHeight = o.Height;
        BuildStart(o);
        int limit = o.Frames ?? (script == null && o.Seconds == null ? 300 : int.MaxValue);
        int frames = 0;
        while (frames < limit && !QuitAsked)
        {
            if (!s_session.AfterFrame(script != null)) break;
            bool more = !s_session.ReadyForScript || (script?.Step() ?? true);
            if (script != null && !more) break;
            Input.BeginFrame();
            world = World.Current ?? world;
            // Game time races ahead of the clock here: a request in flight answers before the next frame.
            world.MainThread.WaitForOutstandingWork(TimeSpan.FromSeconds(12));
            world.Tick(HeadlessFrameTime);
            frames++;
        }
        return Finish(o, script, frames, world);
    }

    private static int RunWindow(Options o)
    {
        var host = new Host { OutDir = o.OutDir ?? "out" };
        var script = LoadScript(o, host, out int exit);
        if (exit != 0) { WriteReport(o, script, 0, exit); return exit; }
        var world = new World().MakeCurrent();
        using var window = new WindowHost(o.Width, o.Height);
        host.Window = window;
        // A script's screenshots should not depend on how fast this machine draws: no automatic quality there.
        if (o.Quality != null) window.Quality = QualityGovernor.Parse(o.Quality);
        else if (script != null && window.Quality == RenderQuality.Auto) window.Quality = RenderQuality.High;
        window.Attach(world);
        window.CaptureUserInput = script == null;
        BuildStart(o);
        float fps = 60f;
        if (o.Showcase) window.DrawInterface = ui => Showcase.DrawPanels(ui, fps);
        int frames = 0;
        int limit = o.Frames ?? int.MaxValue;
        while (!window.ShouldClose && frames < limit && !QuitAsked)
        {
            if (!s_session.AfterFrame(script != null)) break;
            bool more = !s_session.ReadyForScript || (script?.Step() ?? true);
            if (script != null && !more) { FlushFrame(window, world); break; }
            float dt = window.BeginFrame();
            world = World.Current ?? world;
            // Scripted runs step a fixed frame time so their screenshots come out the same on every machine.
            world.Tick(script != null ? HeadlessFrameTime : dt);
            fps = Mathx.Lerp(fps, dt > 0 ? 1f / dt : fps, 0.05f);
            frames++;
        }
        return Finish(o, script, frames, world);
    }

    /// <summary>
    /// The first scene: the showcase, or the game (content registered, the start-up login, then the consent
    /// scene, or the solo park straight away for scripted and park-choice runs; with --wipe the park scene
    /// deletes the stored values instead of starting).
    /// </summary>
    private static void BuildStart(Options o)
    {
        if (o.Showcase)
        {
            Showcase.Build();
            return;
        }
        ContentRegistry.RegisterAll();
        SkaterAI.DebugMarkers = o.DebugMarkers;
        ProgressManager.OwnParkBots = o.Bots;
        if (o.Bots.HasValue) DB.instance.IsBot = o.Bots > 0;
        else if (o.Park == RideTestPark.Name) DB.instance.IsBot = false; // the ride park is for the player's scripted rides
        ParkScenes.WipeOnStart = o.Wipe;
        if (o.Wipe)
        {
            SceneManager.LoadSceneNow(ParkScenes.Solo);
            return;
        }
        AdBridge.IsShielded = o.Shielded;
        void FirstScene()
        {
            if (o.ThroughLaunch) SceneManager.LoadScene(LaunchScenes.Consent);
            else
            {
                DB.instance.gameMode = DB.GameMode.MYPARK;
                SceneManager.LoadScene(ParkScenes.Solo);
            }
        }
        Connect.StartupLogin(FirstScene, () =>
        {
            Log.Warning("Start-up login failed: playing with the saved values only");
            FirstScene();
        });
    }

    /// <summary>Draws one more frame so a screenshot requested by the last step is written.</summary>
    private static void FlushFrame(WindowHost window, World world)
    {
        window.BeginFrame();
        world.Tick(HeadlessFrameTime);
    }

    private static int Finish(Options o, ScriptRunner? script, int frames, World world)
    {
        int code = script?.Failure != null ? 1 : 0;
        if (script?.Failure != null) Console.Error.WriteLine($"{o.Script}: {script.Failure.Message}");
        else if (script != null) Log.Info($"Script {script.Name} done: {script.StepsDone} steps, {frames} frames");
        if (o.Seconds.HasValue && !s_session.ParkStarted)
        {
            Console.Error.WriteLine("Kerbhopper: the park did not start");
            code = 1;
        }
        if (s_session.BotsTable(o.Park ?? "own") is { } table) Console.WriteLine(table);
        WriteReport(o, script, frames, code, world);
        RoomService.CloseForExit(TimeSpan.FromSeconds(1));
        world.Shutdown();
        return code;
    }

    private static void WriteReport(Options o, ScriptRunner? script, int frames, int exitCode, World? world = null)
    {
        if (o.Report == null) return;
        var report = new
        {
            script = o.Script,
            headless = o.Headless,
            seed = o.Seed,
            exitCode,
            frames,
            gameSeconds = world != null ? world.Clock.Time : 0,
            steps = script?.StepCount ?? 0,
            stepsDone = script?.StepsDone ?? 0,
            failure = script?.Failure?.Message ?? s_loadError?.message,
            failureLine = script?.Failure?.LineNumber ?? s_loadError?.line,
            screenshots = script?.Screenshots ?? (IReadOnlyList<string>)Array.Empty<string>(),
            park = o.Park,
            playedSeconds = s_session?.PlayedSeconds ?? 0f,
            ride = s_session?.RideSummary(),
            bots = s_session?.BotsSummary(),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(o.Report));
        if (dir != null) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(o.Report, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
