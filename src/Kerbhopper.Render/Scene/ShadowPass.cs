using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>What the lit pass needs to know of this frame's shadow maps.</summary>
internal readonly record struct ShadowFrame(
    bool ParkOn, bool MovingOn, Matrix4x4 LightVP, uint ParkDepth, uint MovingDepth,
    float ParkTexel, float ParkBias, Vector4 MovingMap, float MovingBias, float NormalOffset)
{
    public static readonly ShadowFrame None = new(false, false, Matrix4x4.Identity, 0, 0, 0, 0, new Vector4(1, 0, 0, 0), 0, 0);
}

/// <summary>
/// The sun's shadows in two depth maps. The park's map holds everything that stands still (the merged batches)
/// over a wide square around the camera; it is drawn once and again only when the still scene changes, the sun or
/// the shadow settings change, or the camera nears the square's edge. The moving map holds what moves (skaters,
/// pieces being placed) over a smaller square ahead of the camera, drawn every frame from the casters whose shadow
/// can fall into view. Both share the sun's view, so the lit program finds a point in the moving map by scaling
/// and shifting its place in the park's map.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private const float Near = 100f, DepthRange = 300f, EyeBack = 250f;
    /// <summary>The park's map is this many shadow distances wide, centred on the camera when drawn.</summary>
    public const float ParkReach = 2.5f;
    /// <summary>The view's shadows: a square one shadow distance wide, its centre this share of it ahead of the camera.</summary>
    public const float WindowAhead = 0.35f;
    /// <summary>The moving map's square, as a share of the shadow distance.</summary>
    public const float MovingShare = 0.7f;

    private readonly FlatProgram _flat;
    private readonly MeshDrawer _drawer;
    private readonly DepthMap _park = new(), _moving = new();
    private int _size;

    // What the park's map was drawn for.
    private bool _parkValid;
    private Vector3 _parkCentre;  // in the sun's rotated frame
    private Vector3 _parkSun;
    private float _parkDistance;
    private long _parkVersion;

    /// <summary>How many times the park's map has been drawn.</summary>
    public int ParkRedraws { get; private set; }
    public bool HardwarePcf { get; }
    public bool Available => _park.Complete && _moving.Complete;

    public ShadowPass(FlatProgram flat, MeshDrawer drawer, int size)
    {
        _flat = flat;
        _drawer = drawer;
        HardwarePcf = GlNative.Available;
        Resize(size);
    }

    /// <summary>The quality's shadow map size: the park's map is half as large again, the moving one three quarters of it.</summary>
    public int Size
    {
        get => _size;
        set { value = Math.Clamp(value, 256, 4096); if (value != _size) Resize(value); }
    }

    private void Resize(int size)
    {
        _size = size;
        _park.Create(size * 3 / 2, HardwarePcf);
        _moving.Create(size * 3 / 4, HardwarePcf);
        _parkValid = false;
    }

    /// <summary>The park's map is drawn again next frame.</summary>
    public void Invalidate() => _parkValid = false;

    /// <summary>
    /// Draws this frame's shadow maps. With <paramref name="cachePark"/> off (a picture of its own) every caster goes
    /// into the moving map for this view alone and the park's map is left as it is.
    /// </summary>
    public ShadowFrame Draw(DrawList list, FrameView view, Vec3 sunDir, bool cachePark)
    {
        float d = RenderSettings.ShadowDistance;
        var sun = Vector3.Normalize(Gl(sunDir));
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        Matrix4x4.Invert(rot, out var rotInv);
        var flatFwd = new Vec3(view.Forward.X, 0, view.Forward.Z);
        var window = Vector3.Transform(Gl(view.Position + (flatFwd.SqrMagnitude > 1e-4f ? flatFwd.Normalized : Vec3.Zero) * (d * WindowAhead)), rot);

        if (!cachePark)
        {
            // One view only: the whole window in the moving map, still casters and moving ones alike.
            float half = d * 0.5f;
            var only = MapAt(window, half, _moving.Size, window.Z, sun, up, rotInv);
            bool any = DrawMoving(list, view, only, half, sunDir, includeStill: true);
            float texel = 2 * half / _moving.Size;
            return new ShadowFrame(false, any, only.ViewProj, 0, _moving.Depth, 0, 0, new Vector4(1, 0, 0, 1f / _moving.Size), texel / DepthRange, 1.5f * texel);
        }

        float parkHalf = d * ParkReach * 0.5f;
        bool fits = _parkValid && MathF.Abs(window.X - _parkCentre.X) <= parkHalf - d * 0.5f && MathF.Abs(window.Y - _parkCentre.Y) <= parkHalf - d * 0.5f;
        if (!fits || Vector3.Dot(sun, _parkSun) < 0.99999f || d != _parkDistance || list.StillVersion != _parkVersion)
            DrawPark(list, Vector3.Transform(Gl(view.Position), rot), parkHalf, sun, up, rotInv, d, list.StillVersion);
        var park = MapAt(_parkCentre, parkHalf, _park.Size, _parkCentre.Z, sun, up, rotInv);

        float movingHalf = d * MovingShare * 0.5f;
        var moving = MapAt(window, movingHalf, _moving.Size, _parkCentre.Z, sun, up, rotInv);
        bool anyMoving = DrawMoving(list, view, moving, movingHalf, sunDir, includeStill: false);

        // A point's place in the moving map from its place in the park's: both maps look along the sun from the
        // same depth, so only the scale and the shift between their centres differ.
        var shift = Vector3.Transform(moving.Centre, park.View);
        float k = parkHalf / movingHalf;
        var movingMap = new Vector4(k, 0.5f - 0.5f * k - shift.X / (2 * movingHalf), 0.5f - 0.5f * k - shift.Y / (2 * movingHalf), 1f / _moving.Size);
        float parkTexel = 2 * parkHalf / _park.Size, movingTexel = 2 * movingHalf / _moving.Size;
        return new ShadowFrame(true, anyMoving, park.ViewProj, _park.Depth, _moving.Depth, 1f / _park.Size, parkTexel / DepthRange,
            movingMap, movingTexel / DepthRange, 1.5f * parkTexel);
    }

    /// <summary>A map's matrices: the sun's view, its projection, both together, and the map's centre (OpenGL world).</summary>
    private readonly record struct MapView(Matrix4x4 View, Matrix4x4 Proj, Matrix4x4 ViewProj, Vector3 Centre);

    /// <summary>
    /// The sun's view of a square map around a centre in the sun's frame (snapped to whole texels, so shadows do
    /// not shimmer as the camera moves), looking from a common depth.
    /// </summary>
    private static MapView MapAt(Vector3 centre, float half, int size, float depth, Vector3 sun, Vector3 up, Matrix4x4 rotInv)
    {
        float texel = 2 * half / size;
        var snapped = new Vector3(MathF.Round(centre.X / texel) * texel, MathF.Round(centre.Y / texel) * texel, depth);
        var c = Vector3.Transform(snapped, rotInv);
        var lightView = Matrix4x4.CreateLookAt(c - sun * EyeBack, c, up);
        var lightProj = Ortho(-half, half, -half, half, Near, Near + DepthRange);
        return new MapView(lightView, lightProj, lightView * lightProj, c);
    }

    private void DrawPark(DrawList list, Vector3 camera, float half, Vector3 sun, Vector3 up, Matrix4x4 rotInv, float distance, long version)
    {
        float texel = 2 * half / _park.Size;
        _parkCentre = new Vector3(MathF.Round(camera.X / texel) * texel, MathF.Round(camera.Y / texel) * texel, camera.Z);
        _parkSun = sun;
        _parkDistance = distance;
        _parkVersion = version;
        _parkValid = true;
        ParkRedraws++;
        var map = MapAt(_parkCentre, half, _park.Size, _parkCentre.Z, sun, up, rotInv);
        _park.Begin(map.View, map.Proj);
        foreach (var it in list.StillCasters)
            if (Covers(map.View, it, half)) DrawCaster(it);
        _park.End();
    }

    /// <summary>Draws the moving casters whose shadow may fall into view; false when there were none.</summary>
    private bool DrawMoving(DrawList list, FrameView view, MapView map, float half, Vec3 sunDir, bool includeStill)
    {
        bool began = false;
        Draw(list.MovingCasters);
        if (includeStill) Draw(list.StillCasters);
        if (began) _moving.End();
        return began;

        void Draw(List<DrawItem> casters)
        {
            foreach (var it in casters)
            {
                if (!Covers(map.View, it, half) || !ShadowMayBeSeen(view, it, sunDir)) continue;
                if (!began) { _moving.Begin(map.View, map.Proj); began = true; }
                DrawCaster(it);
            }
        }
    }

    /// <summary>Whether a caster stands over the square a map covers.</summary>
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

    private void DrawCaster(in DrawItem it)
    {
        // A closed shape's faces turned from the sun lie behind its lit ones: only two-sided looks need them.
        bool both = it.Material.DoubleSided;
        if (both) Rlgl.DisableBackfaceCulling();
        _drawer.Draw(it, _flat.One);
        if (both) Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _park.Dispose();
        _moving.Dispose();
    }
}

/// <summary>A framebuffer with only a depth texture: one of the sun's shadow maps.</summary>
internal sealed class DepthMap : IDisposable
{
    private RenderTexture2D _target;
    public int Size { get; private set; }
    public uint Depth { get; private set; }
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

    /// <summary>Clears the map and sets the sun's matrices for drawing into it.</summary>
    public void Begin(Matrix4x4 lightView, Matrix4x4 lightProj)
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RColor.White);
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
