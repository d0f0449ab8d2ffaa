using System.Diagnostics;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Raylib_cs;

namespace Kerbhopper.Render;

/// <summary>
/// The desktop window: opens it (resizable, 1280 × 720 by default, vsync), loads the font, starts the sound,
/// feeds input and draws the world each time a frame of it has run. F11 switches to full screen. The
/// game's loop stays in the program: <see cref="BeginFrame"/>, then World.Tick (which raises the drawing).
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private readonly InputCapture _input = new();
    private readonly GpuCache _uiCache;
    private World? _world;
    private readonly List<string> _screenshots = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    public GameFont Font { get; }
    public SceneRenderer Scene { get; }
    public UIRenderer UI { get; }
    /// <summary>Draws the interface elements of the running world (the screens).</summary>
    public UIDrawAdapter Interface { get; }
    public IAudioOutput? Audio { get; }

    /// <summary>
    /// Draws the interface after the scene in place of the running world's screens (the showcase panels, tools).
    /// While it is null the window draws the world's canvases itself; a replacement may call
    /// <see cref="Interface"/>.DrawWorld(world) to keep them.
    /// </summary>
    public Action<UIRenderer>? DrawInterface { get; set; }
    /// <summary>Off while a script drives the game: the real mouse and keys are ignored.</summary>
    public bool CaptureUserInput { get; set; } = true;
    /// <summary>
    /// The drawing quality: a fixed level, or Auto (the default, or what the "graphics.quality" preference
    /// says), which follows how fast frames are drawn.
    /// </summary>
    public RenderQuality Quality
    {
        get => _quality;
        set { _quality = value; _governor = new QualityGovernor(); Apply(); }
    }
    /// <summary>The level in force: <see cref="Quality"/>, or the one Auto chose.</summary>
    public RenderQuality EffectiveQuality => _quality == RenderQuality.Auto ? _governor.Level : _quality;
    private RenderQuality _quality;
    private QualityGovernor _governor = new();
    private double _lastDraw = -1;
    /// <summary>How long the last drawing took in milliseconds: the scene, the interface, and the hand-over to the screen.</summary>
    public (double scene, double ui, double present) LastDrawMs { get; private set; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <param name="prefs">Where the "graphics.quality" setting is read from; none starts at Auto.</param>
    public WindowHost(int width = 1280, int height = 720, string title = "Kerbhopper", bool vsync = true, bool sound = true, PrefStore? prefs = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Font = new GameFont();
        Log.Info("Fonts: " + Font.Description);
        _measure = (text, size) => { var v = Font.MeasureLine(text, size); return new Vec2(v.X, v.Y); };
        Scene = new SceneRenderer(Font);
        _uiCache = new GpuCache();
        UI = new UIRenderer(Font, _uiCache);
        Interface = new UIDrawAdapter(UI);
        if (sound) Audio = RaylibAudioOutput.TryOpen();
        _last = _clock.Elapsed.TotalSeconds;
        Quality = QualityGovernor.Parse(prefs?.GetString(QualityGovernor.PrefKey, "auto") ?? "auto");
    }

    /// <summary>The window font's measure of one line, installed in every world the window draws.</summary>
    private readonly Func<string, float, Vec2> _measure;

    private void Apply()
    {
        var (shadowSize, scale) = QualityGovernor.Settings(EffectiveQuality);
        Scene.ShadowMapSize = shadowSize;
        Scene.RenderScale = scale;
    }

    /// <summary>Draws this world whenever it finishes the drawable part of a frame, with the window's font, sound and size.</summary>
    public void Attach(World world)
    {
        if (_world != null) Detach(_world);
        _world = world;
        world.FrameDrawn += Draw;
        world.TextMetrics.MeasureLine = _measure;
        world.ScreenCapture.HasRenderer = true;
        world.ScreenCapture.Pictures = Scene;
        world.Audio.Output = Audio;
        world.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        world.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void Detach(World world)
    {
        world.FrameDrawn -= Draw;
        if (world.TextMetrics.MeasureLine == _measure) world.TextMetrics.MeasureLine = null;
        world.ScreenCapture.HasRenderer = false;
        if (world.ScreenCapture.Pictures == Scene) world.ScreenCapture.Pictures = null;
        if (world.Audio.Output == Audio) world.Audio.Output = null;
    }

    /// <summary>Feeds input for the next frame and returns the real seconds since the last call.</summary>
    public float BeginFrame()
    {
        if (World.Current is { } current && current != _world) Attach(current); // a scene load made a new world
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (_world is not { } world) throw new InvalidOperationException("The window draws no world yet: Attach one first.");
        if (CaptureUserInput) _input.Capture(world.Input);
        else { world.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth()); world.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight()); }
        world.Input.BeginFrame();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        return dt;
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves the next drawn frame (scene and interface) as a PNG.</summary>
    public void RequestScreenshot(string path) => _screenshots.Add(path);

    private void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double now = _clock.Elapsed.TotalMilliseconds;
        // The last frame was busy for all of its time but the wait for the screen.
        if (_lastDraw >= 0 && _quality == RenderQuality.Auto && _governor.Observe(now - _lastDraw, now - _lastDraw - LastDrawMs.present))
        {
            Apply();
            Log.Info($"Drawing quality: {_governor.Level} (automatic)");
        }
        _lastDraw = now;
        Raylib.BeginDrawing();
        if (_world != null) Scene.RenderScaled(_world, w, h);
        Rlgl.DrawRenderBatchActive();
        if (Scene.FinishEachPass) GlNative.Finish();
        double afterScene = _clock.Elapsed.TotalMilliseconds;
        UI.Begin(w, h);
        if (DrawInterface != null) DrawInterface(UI);
        else if (_world != null) Interface.DrawWorld(_world);
        var capture = _world?.ScreenCapture;
        if (_screenshots.Count > 0 || capture?.PendingCount > 0)
        {
            Rlgl.DrawRenderBatchActive(); // what is batched must be on screen before it is read
            var (px, pw, ph) = ReadScreen();
            if (capture?.PendingCount > 0) capture.Fulfil(px, pw, ph);
            foreach (var path in _screenshots)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    File.WriteAllBytes(path, ImageOps.EncodePng(px, pw, ph));
                    Log.Info($"Screenshot {path}");
                }
                catch (Exception e) { Log.Error($"Screenshot {path} failed: {e.Message}"); }
            }
            _screenshots.Clear();
        }
        Rlgl.DrawRenderBatchActive();
        if (Scene.FinishEachPass) GlNative.Finish();
        double afterUi = _clock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        double end = _clock.Elapsed.TotalMilliseconds;
        LastDrawMs = (afterScene - now, afterUi - afterScene, end - afterUi);
        if (_world != null) Audio?.Pump(_world.Audio);
    }

    /// <summary>The back buffer as RGBA, rows from the top, alpha forced opaque.</summary>
    private static (byte[] px, int w, int h) ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        int w = img.Width, h = img.Height;
        var px = new byte[w * h * 4];
        new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
        Raylib.UnloadImage(img);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return (px, w, h);
    }

    public void Dispose()
    {
        _input.Dispose();
        if (_world != null) Detach(_world);
        Audio?.Close();
        Scene.Dispose();
        _uiCache.Dispose();
        Font.Dispose();
        Raylib.CloseWindow();
    }
}
