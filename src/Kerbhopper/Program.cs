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
        if (o.ControlsDoc) { Console.Write(Kerbhopper.Game.ControlsDoc.Table()); return 0; }
        // The battle and start-up benchmarks play with a fresh player of their own, never with the player's saves.
        string? benchDir = o.DataDir == null && o.Bench is ("battle" or "startup") ? Path.Combine(Path.GetTempPath(), "kerbhopper-bench-" + Environment.ProcessId) : null;
        // The battle benchmark replays the same battle unless told another seed.
        var world = GameStart.Begin(new StartOptions { DataDir = o.DataDir ?? benchDir, Seed = o.Seed ?? (o.Bench == "battle" ? 1 : null) });
        ParkChoice? park;
        try { park = o.Park != null && !o.Showcase ? ParkOption.Resolve(o.Park, o.Seed) : null; }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            Log.CloseFile();
            return 2;
        }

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
                DataDir = world.DataDir,
            });
            var run = new GameRun(o, world, park, backend?.Settings);
            if (o.Bench == "battle") return run.Battle();
            return o.Headless ? run.Headless() : run.Window();
        }
        catch (Exception e)
        {
            Log.Error($"Kerbhopper stopped: {e}");
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
            if (benchDir != null) try { Directory.Delete(benchDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>One run of the game: its world and what the command line asked of it, headless or in the window.</summary>
internal sealed class GameRun(Options o, WorldOptions worldOptions, ParkChoice? park, BackendSettings? backend)
{
    private RunSession? _session;
    private readonly DesktopAppQuit _quit = new(openBrowser: !o.Headless && o.Script == null);
    /// <summary>Why the script could not be read, for the report.</summary>
    private (string message, int? line)? _loadError;

    private bool QuitAsked => _quit.QuitRequested;

    private sealed class Host : IScriptHost
    {
        public WindowHost? Window;
        public bool Headless => Window == null;
        public required string OutDir { get; init; }
        public void RequestScreenshot(string path) => Window?.RequestScreenshot(path);
    }

    /// <summary>Reads the script, if any; a bad line ends the run before it starts.</summary>
    private ScriptRunner? LoadScript(Host host, out int exit)
    {
        exit = 0;
        if (o.Script == null) return null;
        if (!o.Showcase) ScreenScriptSteps.Register();
        try { return ScriptRunner.Load(o.Script, host); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{o.Script}: {e.Message}");
            _loadError = (e.Message, e.LineNumber);
            exit = 1;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"Kerbhopper: {e.Message}");
            _loadError = (e.Message, null);
            exit = 1;
        }
        return null;
    }

    /// <summary>The run's world with what the game needs from the command line and the host.</summary>
    private World NewWorld()
    {
        var world = new World(worldOptions).MakeCurrent();
        world.Input.ScreenWidth = o.Width;
        world.Input.ScreenHeight = o.Height;
        world.Register(new RunOptions { Park = park, OwnParkBots = o.Bots, DebugMarkers = o.DebugMarkers, WipeOnStart = o.Wipe });
        if (backend != null) world.Register(backend);
        GameSeams.Of(world).AppQuit = _quit;
        return world;
    }

    public int Headless()
    {
        var host = new Host { OutDir = o.OutDir ?? "out" };
        var script = LoadScript(host, out int exit);
        if (exit != 0) { WriteReport(script, 0, exit); return exit; }
        var world = NewWorld();
        var session = _session = new RunSession(o, world);
        BuildStart(world);
        int limit = o.Frames ?? (script == null && o.Seconds == null ? 300 : int.MaxValue);
        var headless = new HeadlessHost(world, Program.HeadlessFrameTime);
        while (headless.FramesRun < limit && !QuitAsked)
        {
            if (!session.AfterFrame(script != null)) break;
            bool more = !session.ReadyForScript || (script?.Step() ?? true);
            if (script != null && !more) break;
            headless.Step();
        }
        return Finish(script, headless.FramesRun, world);
    }

    /// <summary>The battle benchmark (--bench battle) in a world of this run.</summary>
    public int Battle() => BattleBenchmark.Run(o, NewWorld());

    public int Window()
    {
        var host = new Host { OutDir = o.OutDir ?? "out" };
        var script = LoadScript(host, out int exit);
        if (exit != 0) { WriteReport(script, 0, exit); return exit; }
        var world = NewWorld();
        var session = _session = new RunSession(o, world);
        // The game's start (content, the back end's login) runs on other threads while the window opens.
        if (!o.Showcase) BuildStart(world);
        using var window = new WindowHost(o.Width, o.Height, prefs: world.Prefs);
        host.Window = window;
        // A script's screenshots should not depend on how fast this machine draws: no automatic quality there.
        if (o.Quality != null) window.Quality = QualityGovernor.Parse(o.Quality);
        else if (script != null && window.Quality == RenderQuality.Auto) window.Quality = RenderQuality.High;
        window.Attach(world);
        window.CaptureUserInput = script == null;
        if (o.Showcase) BuildStart(world);
        float fps = 60f;
        if (o.Showcase) window.DrawInterface = ui => Showcase.DrawPanels(ui, fps);
        int frames = 0;
        int limit = o.Frames ?? int.MaxValue;
        while (!window.ShouldClose && frames < limit && !QuitAsked)
        {
            if (!session.AfterFrame(script != null)) break;
            bool more = !session.ReadyForScript || (script?.Step() ?? true);
            if (script != null && !more) { FlushFrame(window, world); break; }
            float dt = window.BeginFrame();
            // Scripted runs step a fixed frame time so their screenshots come out the same on every machine.
            world.Tick(script != null ? Program.HeadlessFrameTime : dt);
            fps = Mathx.Lerp(fps, dt > 0 ? 1f / dt : fps, 0.05f);
            frames++;
        }
        return Finish(script, frames, world);
    }

    /// <summary>
    /// The first scene: the showcase, or the game (content registered, the start-up login, then the consent
    /// scene, or the solo park straight away for scripted and park-choice runs; with --wipe the park scene
    /// deletes the stored values instead of starting).
    /// </summary>
    private void BuildStart(World world)
    {
        if (o.Showcase)
        {
            Showcase.Build(world);
            return;
        }
        ContentRegistry.RegisterAll(world);
        if (!o.Wipe) ContentRegistry.PrepareParkContent();
        var db = DB.Of(world);
        if (o.Bots.HasValue) db.IsBot = o.Bots > 0;
        else if (o.Park == RidesPark.Name) db.IsBot = false; // the ride park is for the player's scripted rides
        if (o.Wipe)
        {
            SceneManager.LoadSceneNow(world, ParkScenes.Solo);
            return;
        }
        AdBridge.Of(world).IsShielded = o.Shielded;
        // the start-up screen shows while the login reaches the server, and tells the player when it cannot
        SceneManager.LoadSceneNow(world, LaunchScenes.Boot);
        void FirstScene()
        {
            if (o.ThroughLaunch) SceneManager.LoadScene(world, LaunchScenes.Consent);
            else
            {
                db.gameMode = DB.GameMode.MYPARK;
                SceneManager.LoadScene(world, ParkScenes.Solo);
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
        world.Tick(Program.HeadlessFrameTime);
    }

    private int Finish(ScriptRunner? script, int frames, World world)
    {
        int code = script?.Failure != null ? 1 : 0;
        if (script?.Failure != null) Console.Error.WriteLine($"{o.Script}: {script.Failure.Message}");
        else if (script != null) Log.Info($"Script {script.Name} done: {script.StepsDone} steps, {frames} frames");
        if (o.Seconds.HasValue && _session?.ParkStarted != true)
        {
            Console.Error.WriteLine("Kerbhopper: the park did not start");
            code = 1;
        }
        if (_session?.BotsTable(o.Park ?? "own") is { } table) Console.WriteLine(table);
        WriteReport(script, frames, code, world);
        RoomService.CloseForExit(world, TimeSpan.FromSeconds(1));
        world.Shutdown();
        return code;
    }

    private void WriteReport(ScriptRunner? script, int frames, int exitCode, World? world = null)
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
            failure = script?.Failure?.Message ?? _loadError?.message,
            failureLine = script?.Failure?.LineNumber ?? _loadError?.line,
            screenshots = script?.Screenshots ?? (IReadOnlyList<string>)Array.Empty<string>(),
            park = o.Park,
            playedSeconds = _session?.PlayedSeconds ?? 0f,
            ride = _session?.RideSummary(),
            bots = _session?.BotsSummary(),
        };
        var dir = Path.GetDirectoryName(Path.GetFullPath(o.Report));
        if (dir != null) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(o.Report, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
