using System.Diagnostics;
using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using ECamera = Kerbhopper.Engine.Camera;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>
/// Draws the world through a camera, pass by pass: gathering what is in view (<see cref="DrawList"/>), the sun's
/// shadow maps (<see cref="ShadowPass"/>), the lit opaque scene (<see cref="LitPass"/>) with the soft contact
/// shadows of still pieces on the floor (<see cref="ContactShadowPass"/>), the sky behind it
/// (<see cref="SkyPass"/>), see-through objects (<see cref="TransparentPass"/>), particles, lines and 3D text, and
/// the glow of the "Glow" layer (<see cref="GlowPass"/>). The interface is drawn after it by
/// <see cref="UIRenderer"/>. <see cref="RenderToImage"/> draws a camera's view into an image of its own (pictures
/// of models, thumbnails) without disturbing what the window keeps from frame to frame.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable, IPictureRenderer
{
    private readonly GpuCache _cache = new();
    private readonly MeshDrawer _drawer;
    private readonly LitProgram _lit;
    private readonly FlatProgram _flat;
    private readonly ShadowPass _shadow;
    private readonly LitPass _litPass;
    private readonly ContactShadowPass _contact;
    private readonly SkyPass _sky;
    private readonly TransparentPass _transparent;
    private readonly ParticlePass _particles;
    private readonly LinePass _lines;
    private readonly LabelPass _labels;
    private readonly GlowPass _glow;
    private readonly FrameView _view = new();
    private readonly DrawList _list = new();
    private DrawList? _pictureList;
    private readonly Stopwatch _watch = new();

    /// <summary>Still objects are merged into a few meshes per look (on by default).</summary>
    public bool StaticBatching { get; set; } = true;
    /// <summary>Still pieces that stand on the floor darken it softly around their foot (on by default).</summary>
    public bool ContactShadows { get; set; } = true;
    /// <summary>Copies of one mesh that are not merged are drawn in one call (on by default).</summary>
    public bool Instancing { get => _litPass.Instancing; set => _litPass.Instancing = value; }
    public int DrawCalls { get; private set; }
    /// <summary>Vertices sent to the GPU in the last frame, all passes together.</summary>
    public int Vertices { get; private set; }
    /// <summary>Shadow lookups use the GPU's filtered depth comparison.</summary>
    public bool HardwarePcf => _shadow.HardwarePcf;
    /// <summary>How many times the park's cached shadow map has been drawn.</summary>
    public int ParkShadowRedraws => _shadow.ParkRedraws;
    /// <summary>Where the last frame's drawing went, in milliseconds of the main thread.</summary>
    public RenderTimings Timings { get; private set; }
    /// <summary>
    /// Waits for the GPU at the end of each pass, so <see cref="Timings"/> holds what each pass costs on its own
    /// (a software renderer otherwise carries a pass's pixels over into the next one). Slower: for benchmarks.
    /// </summary>
    public bool FinishEachPass { get; set; }
    /// <summary>The side of the sun's depth map in texels at this quality; a change takes effect at once.</summary>
    public int ShadowMapSize { get => _shadow.Size; set => _shadow.Size = value; }

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at (0.5 to 1); below 1 the scene is
    /// drawn into an image and stretched over the window, and the interface stays sharp on top.
    /// </summary>
    public float RenderScale { get; set; } = 1f;
    private RenderTexture2D _sceneTarget, _pictureTarget;
    /// <summary>The image the scene is drawn into, when not the window.</summary>
    private RenderTexture2D? _target;

    public SceneRenderer(GameFont font, int shadowMapSize = 2048)
    {
        _drawer = new MeshDrawer(_cache);
        _flat = new FlatProgram();
        _shadow = new ShadowPass(_flat, _drawer, shadowMapSize);
        _lit = new LitProgram(_shadow.HardwarePcf);
        _litPass = new LitPass(_lit, _drawer);
        _contact = new ContactShadowPass(_drawer);
        _sky = new SkyPass();
        _transparent = new TransparentPass(_lit, _drawer);
        _particles = new ParticlePass();
        _lines = new LinePass(_cache);
        _labels = new LabelPass(font, _cache);
        _glow = new GlowPass(_lit, _flat, _drawer);
    }

    /// <summary>
    /// Draws the world over the whole window (width × height pixels), at <see cref="RenderScale"/> of its
    /// resolution when that is below 1.
    /// </summary>
    public void RenderScaled(World world, int width, int height)
    {
        float scale = Math.Clamp(RenderScale, 0.5f, 1f);
        int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));
        if (sw >= width && sh >= height) { Render(world, width, height); return; }
        Ensure(ref _sceneTarget, sw, sh);
        RenderInto(_sceneTarget, () => Draw(world, null, sw, sh, _list, cacheShadows: true));
        // Render textures keep their bottom row first: a negative source height turns the image upright.
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>Draws the world through its main camera into the current target (the window between BeginDrawing and EndDrawing).</summary>
    public void Render(World world, int width, int height) => Draw(world, null, width, height, _list, cacheShadows: true);

    /// <summary>
    /// The view of one camera drawn into an image of its own: RGBA, rows from the top. The window's kept state
    /// (merged batches, the park's shadow map) is left alone, so a picture can be taken at any time between frames.
    /// </summary>
    public byte[] RenderToImage(World world, ECamera camera, int width, int height) =>
        RenderToImage(world, camera, width, height, _pictureList ??= new DrawList(), cacheShadows: false);

    /// <summary>A window frame drawn into an image: with the kept state, as the window draws it (for tests).</summary>
    internal byte[] RenderFrameToImage(World world, ECamera camera, int width, int height) =>
        RenderToImage(world, camera, width, height, _list, cacheShadows: true);

    private byte[] RenderToImage(World world, ECamera camera, int width, int height, DrawList list, bool cacheShadows)
    {
        Ensure(ref _pictureTarget, width, height);
        RenderInto(_pictureTarget, () => Draw(world, camera, width, height, list, cacheShadows));
        var img = Raylib.LoadImageFromTexture(_pictureTarget.Texture);
        var px = new byte[width * height * 4];
        // Render textures keep their bottom row first.
        var src = new ReadOnlySpan<byte>(img.Data, px.Length);
        for (int y = 0; y < height; y++) src.Slice((height - 1 - y) * width * 4, width * 4).CopyTo(px.AsSpan(y * width * 4));
        Raylib.UnloadImage(img);
        return px;
    }

    private void RenderInto(RenderTexture2D target, Action draw)
    {
        var outer = _target;
        Rlgl.DrawRenderBatchActive();
        _target = target;
        try
        {
            Raylib.BeginTextureMode(target);
            draw();
            Raylib.EndTextureMode();
        }
        finally
        {
            _target = outer;
            if (outer is { } o) Raylib.BeginTextureMode(o);
        }
    }

    private static void Ensure(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    /// <summary>After a pass into a map of its own, drawing goes on into the scene's image (or the window).</summary>
    private void BindMain()
    {
        if (_target is { } t) Raylib.BeginTextureMode(t);
    }

    private void Draw(World world, ECamera? camera, int width, int height, DrawList list, bool cacheShadows)
    {
        _drawer.BeginFrame();
        _watch.Restart();
        var t = new RenderTimings();
        var settings = world.RenderSettings;
        var cam = camera ?? ECamera.Main ?? world.FindObjectOfType<ECamera>();
        if (cam == null || !cam.Enabled)
        {
            Raylib.ClearBackground(ToR(settings.SkyHorizon));
            return;
        }
        _view.Set(cam, settings, width, height);
        list.Gather(world, _view, _cache, StaticBatching && cacheShadows);
        t.Gather = Lap();

        var sun = Light.SunOf(world);
        Vec3 sunDir = sun?.Direction ?? new Vec3(0.3f, -1f, 0.4f).Normalized;
        EColor sunCol = sun == null ? EColor.Black : sun.Color * sun.Intensity;
        var shadow = ShadowFrame.None;
        if (sun is { Shadows: true } && _shadow.Available)
        {
            shadow = _shadow.Draw(list, _view, sunDir, cacheShadows);
            BindMain();
        }
        else _shadow.Invalidate();
        t.Shadow = Lap();

        _lit.SetFrame(new SceneLight(sunDir, sunCol, sun?.ShadowStrength ?? 0f, shadow), settings, _view.Position, _cache.White.Id);
        Raylib.ClearBackground(ToR(cam.ClearToSky ? settings.SkyHorizon : cam.ClearColor));
        Begin3D();
        _litPass.Draw(list, _view);
        if (ContactShadows) _contact.Draw(list, _view);
        Rlgl.DrawRenderBatchActive();
        t.Lit = Lap();
        if (cam.ClearToSky) _sky.Draw(_view, sunDir, sunCol);
        t.Sky = Lap();
        _transparent.Draw(list);
        t.Transparent = Lap();
        _particles.Draw(list, _view);
        _lines.Draw(list, _view);
        _labels.Draw(list, _view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        t.Effects = Lap();

        if (cam.Glow) _glow.Draw(list, _view, cam.GlowIntensity, BindMain);
        t.Glow = Lap();
        DrawCalls = _drawer.DrawCalls;
        Vertices = _drawer.Vertices;
        Timings = t;

        double Lap()
        {
            if (FinishEachPass) GlNative.Finish();
            double ms = _watch.Elapsed.TotalMilliseconds;
            _watch.Restart();
            return ms;
        }
    }

    private void Begin3D()
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_view.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View));
    }

    /// <summary>An OpenGL perspective projection (row vectors, clip z in −1..1).</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far) => GlSpace.Perspective(fovY, aspect, near, far);

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => GlSpace.Ortho(l, r, b, t, n, f);

    public static RColor ToR(EColor c) => GlSpace.ToR(c);

    public void Dispose()
    {
        _cache.Dispose();
        _lit.Dispose();
        _flat.Dispose();
        _shadow.Dispose();
        _sky.Dispose();
        _contact.Dispose();
        _particles.Dispose();
        _glow.Dispose();
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_pictureTarget.Id != 0) Raylib.UnloadRenderTexture(_pictureTarget);
    }
}
