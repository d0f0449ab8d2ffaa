using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>What the lit pass needs to know of this frame's shadow map.</summary>
internal readonly record struct ShadowFrame(bool On, Matrix4x4 LightVP, uint Depth, float Texel, float Bias, float NormalOffset)
{
    public static readonly ShadowFrame None = new(false, Matrix4x4.Identity, 0, 0, 0, 0);
}

/// <summary>
/// The sun's shadow map over a wide square around the camera. What stands still (the merged batches) is drawn into
/// a pristine map once, and again only when the still scene, the sun or the shadow settings change or the camera
/// nears the square's edge. Each frame the map the scene reads starts as that pristine one: the patches where
/// moving casters (skaters, pieces being placed) were drawn last frame are copied back from it, and this frame's
/// moving casters whose shadow can fall into view are drawn on top. One map, so a pixel does one set of lookups.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private const float Near = 100f, DepthRange = 300f, EyeBack = 250f;
    /// <summary>The map is this many shadow distances wide, centred on the camera when drawn.</summary>
    public const float Reach = 2.5f;
    /// <summary>The view's shadows: a square one shadow distance wide, its centre this share of it ahead of the camera.</summary>
    public const float WindowAhead = 0.35f;

    private readonly FlatProgram _flat;
    private readonly MeshDrawer _drawer;
    private readonly DepthMap _pristine = new(), _map = new();
    private int _size;

    // What the pristine map was drawn for.
    private bool _valid;
    private Vector3 _centre;  // in the sun's rotated frame
    private Vector3 _sun;
    private float _distance;
    private long _version;
    /// <summary>The map the scene reads differs from the pristine one all over (a picture of its own used it).</summary>
    private bool _spoilt = true;
    /// <summary>Texel rectangles (x0, y0, x1, y1) that hold last frame's moving casters.</summary>
    private readonly List<(int x0, int y0, int x1, int y1)> _patches = new();

    /// <summary>How many times the still scene's map has been drawn.</summary>
    public int ParkRedraws { get; private set; }
    public bool HardwarePcf { get; }
    public bool Available => _pristine.Complete && _map.Complete;

    public ShadowPass(FlatProgram flat, MeshDrawer drawer, int size)
    {
        _flat = flat;
        _drawer = drawer;
        HardwarePcf = GlNative.Available;
        Resize(size);
    }

    /// <summary>The quality's shadow map size; the map is half as large again, as it covers a wider square.</summary>
    public int Size
    {
        get => _size;
        set { value = Math.Clamp(value, 256, 4096); if (value != _size) Resize(value); }
    }

    private void Resize(int size)
    {
        _size = size;
        _pristine.Create(size * 3 / 2, HardwarePcf);
        _map.Create(size * 3 / 2, HardwarePcf);
        _valid = false;
    }

    /// <summary>The still scene's map is drawn again next frame.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Draws this frame's shadow map. With <paramref name="cacheStill"/> off (a picture of its own) every caster is
    /// drawn for this view alone and the pristine map is left as it is; the next cached frame copies it back whole.
    /// </summary>
    public ShadowFrame Draw(DrawList list, FrameView view, Vec3 sunDir, bool cacheStill)
    {
        float d = view.Settings.ShadowDistance;
        var sun = Vector3.Normalize(Gl(sunDir));
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        Matrix4x4.Invert(rot, out var rotInv);
        float half = d * Reach * 0.5f;
        int size = _map.Size;
        float texel = 2 * half / size;

        // Without a way to copy depth the map is drawn whole every frame.
        if (!cacheStill || !GlNative.CanBlit)
        {
            var only = MapAt(Vector3.Transform(Gl(view.Position), rot), half, size, sun, up, rotInv);
            _map.Begin(only.View, only.Proj, clear: true);
            foreach (var it in list.StillCasters) if (Covers(only.View, it, half) && ShadowMayBeSeen(view, it, sunDir)) DrawCaster(it);
            foreach (var it in list.MovingCasters) if (Covers(only.View, it, half) && ShadowMayBeSeen(view, it, sunDir)) DrawCaster(it);
            _map.End();
            _spoilt = true;
            return Frame(only, texel);
        }

        // The view's shadows reach a square one shadow distance wide ahead of the camera; it must lie inside the map.
        var flatFwd = new Vec3(view.Forward.X, 0, view.Forward.Z);
        var window = Vector3.Transform(Gl(view.Position + (flatFwd.SqrMagnitude > 1e-4f ? flatFwd.Normalized : Vec3.Zero) * (d * WindowAhead)), rot);
        float room = half - d * 0.5f;
        bool fits = _valid && MathF.Abs(window.X - _centre.X) <= room && MathF.Abs(window.Y - _centre.Y) <= room;
        if (!fits || Vector3.Dot(sun, _sun) < 0.99999f || d != _distance || list.StillVersion != _version)
            DrawStill(list, view, Vector3.Transform(Gl(view.Position), rot), half, sun, up, rotInv, d, list.StillVersion);
        var map = MapAt(_centre, half, size, sun, up, rotInv);
        Restore();

        bool began = false;
        foreach (var it in list.MovingCasters)
        {
            if (!Covers(map.View, it, half) || !ShadowMayBeSeen(view, it, sunDir)) continue;
            if (!began) { _map.Begin(map.View, map.Proj, clear: false); began = true; }
            _patches.Add(Patch(map.View, it, half, size));
            DrawCaster(it);
        }
        if (began) _map.End();
        return Frame(map, texel);
    }

    private ShadowFrame Frame(MapView map, float texel) =>
        // Sampling a little off the surface along its normal keeps lit faces free of self-shadowing speckle.
        new(true, map.ViewProj, _map.Depth, 1f / _map.Size, texel / DepthRange, 1.5f * texel);

    /// <summary>The map's matrices: the sun's view, its projection and both together.</summary>
    private readonly record struct MapView(Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 ViewProj);

    /// <summary>
    /// The sun's view of the square map around a centre in the sun's frame, snapped to whole texels so shadows do
    /// not shimmer as the camera moves.
    /// </summary>
    private static MapView MapAt(Vector3 centre, float half, int size, Vector3 sun, Vector3 up, Matrix4x4 rotInv)
    {
        float texel = 2 * half / size;
        var snapped = new Vector3(MathF.Round(centre.X / texel) * texel, MathF.Round(centre.Y / texel) * texel, centre.Z);
        var c = Vector3.Transform(snapped, rotInv);
        var lightView = Matrix4x4.CreateLookAt(c - sun * EyeBack, c, up);
        var lightProj = Ortho(-half, half, -half, half, Near, Near + DepthRange);
        return new MapView(lightView, lightProj, lightView * lightProj);
    }

    private void DrawStill(DrawList list, FrameView view, Vector3 camera, float half, Vector3 sun, Vector3 up, Matrix4x4 rotInv, float distance, long version)
    {
        _centre = camera;
        _sun = sun;
        _distance = distance;
        _version = version;
        _valid = true;
        ParkRedraws++;
        var map = MapAt(_centre, half, _pristine.Size, sun, up, rotInv);
        _pristine.Begin(map.View, map.Proj, clear: true);
        // Far pieces throw their shadow with a coarser mesh, as the lit pass draws them; the camera may come as
        // close as the room it has to roam before the map is drawn again.
        float roam = half - distance * 0.5f;
        foreach (var it in list.StillCasters)
            if (Covers(map.View, it, half)) DrawCaster(it, MeshLod.LevelFor(MathF.Max(0, DrawList.Nearest(it.Bounds, view.Position) - roam), view));
        _pristine.End();
        _spoilt = true;
    }

    /// <summary>The map the scene reads back to the pristine one: wholly, or where moving casters were drawn.</summary>
    private void Restore()
    {
        if (_spoilt)
        {
            _patches.Clear();
            _patches.Add((0, 0, _map.Size, _map.Size));
            _spoilt = false;
        }
        if (_patches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, _pristine.Framebuffer);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, _map.Framebuffer);
        foreach (var (x0, y0, x1, y1) in _patches) GlNative.BlitDepth(x0, y0, x1, y1);
        Rlgl.DisableFramebuffer();
        _patches.Clear();
    }

    /// <summary>The texel rectangle a caster covers in the map, with a texel to spare around it.</summary>
    private static (int, int, int, int) Patch(Matrix4x4 lightView, in DrawItem it, float half, int size)
    {
        var lc = Vector3.Transform(Gl(it.Center), lightView);
        float scale = size / (2 * half), r = it.Radius;
        int Lo(float v) => Math.Clamp((int)MathF.Floor((v - r + half) * scale) - 2, 0, size);
        int Hi(float v) => Math.Clamp((int)MathF.Ceiling((v + r + half) * scale) + 2, 0, size);
        return (Lo(lc.X), Lo(lc.Y), Hi(lc.X), Hi(lc.Y));
    }

    /// <summary>Whether a caster stands over the square the map covers.</summary>
    private static bool Covers(Matrix4x4 lightView, in DrawItem it, float half)
    {
        var lc = Vector3.Transform(Gl(it.Center), lightView);
        return MathF.Abs(lc.X) <= half + it.Radius && MathF.Abs(lc.Y) <= half + it.Radius;
    }

    /// <summary>
    /// Whether a caster's shadow may be in view: its bounding sphere swept along the sun's rays down to the ground,
    /// as one sphere around the sweep.
    /// </summary>
    private static bool ShadowMayBeSeen(FrameView view, in DrawItem it, Vec3 sunDir)
    {
        float drop = (it.Center.Y + it.Radius) / MathF.Max(-sunDir.Y, 0.25f);
        var mid = it.Center + sunDir * (drop * 0.5f);
        return view.Sees(mid, it.Radius + drop * 0.5f);
    }

    private void DrawCaster(in DrawItem it, int lod = 0)
    {
        // A closed shape's faces turned from the sun lie behind its lit ones: only two-sided looks need them.
        bool both = it.Material.DoubleSided;
        if (both) Rlgl.DisableBackfaceCulling();
        _drawer.Draw(it, _flat.One, lod);
        if (both) Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _pristine.Dispose();
        _map.Dispose();
    }
}

/// <summary>A framebuffer with only a depth texture: one of the sun's shadow maps.</summary>
internal sealed class DepthMap : IDisposable
{
    private RenderTexture2D _target;
    public int Size { get; private set; }
    public uint Depth { get; private set; }
    public uint Framebuffer => _target.Id;
    public bool Complete { get; private set; }

    public void Create(int size, bool hardwarePcf)
    {
        Dispose();
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        Depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!Complete) Log.Warning("A shadow map framebuffer is incomplete: no shadows");
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = Depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        if (hardwarePcf && Complete)
        {
            // Filtered depth comparison: each lookup blends a 2 × 2 block of comparisons.
            Rlgl.EnableTexture(Depth);
            GlNative.SetTexParameter(GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
            GlNative.SetTexParameter(GlNative.TextureCompareFunc, GlNative.LessOrEqual);
            GlNative.SetTexParameter(GlNative.TextureMinFilter, GlNative.Linear);
            GlNative.SetTexParameter(GlNative.TextureMagFilter, GlNative.Linear);
            Rlgl.DisableTexture();
        }
    }

    /// <summary>Sets the sun's matrices for drawing into the map, cleared or as it is.</summary>
    public void Begin(Matrix4x4 lightView, Matrix4x4 lightProj, bool clear)
    {
        Raylib.BeginTextureMode(_target);
        if (clear) Raylib.ClearBackground(RColor.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void End() => Raylib.EndTextureMode();

    public void Dispose()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(Depth);
        _target = default;
        Depth = 0;
        Complete = false;
    }
}
