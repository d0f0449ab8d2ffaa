using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>
/// The bloom of the "Glow" layer at an eighth of the scene's resolution: the glowing objects unlit over black,
/// hidden where something stands in front of them, then blurred as they are added over the part of the screen
/// around them (one image of its own: every image a pass draws into costs a software renderer a wait). Nothing is done when nothing glowing is in view, or when what glows is too small on screen
/// for its bloom to show.
/// </summary>
internal sealed class GlowPass : IDisposable
{
    /// <summary>The glow image is this many times smaller than the scene each way.</summary>
    public const int Downscale = 8;
    /// <summary>The glow fades in as the largest glowing object grows from this share of the screen's height to that.</summary>
    public const float FadeFrom = 0.08f, FadeTo = 0.16f;

    private readonly LitProgram _lit;
    private readonly FlatProgram _flat;
    private readonly MeshDrawer _drawer;
    private readonly Shader _add;
    private readonly int _uIntensity, _uTexel;
    private RenderTexture2D _a;
    private readonly List<Vector4> _rects = new();

    public GlowPass(LitProgram lit, FlatProgram flat, MeshDrawer drawer)
    {
        _lit = lit;
        _flat = flat;
        _drawer = drawer;
        _add = Raylib.LoadShaderFromMemory(Shaders.ScreenVs, Shaders.GlowFs);
        _uIntensity = Raylib.GetShaderLocation(_add, "intensity");
        _uTexel = Raylib.GetShaderLocation(_add, "texel");
    }

    /// <summary>Draws the glow over the scene; <paramref name="bindMain"/> returns drawing to the scene's target.</summary>
    public void Draw(DrawList list, FrameView view, float intensity, Action bindMain)
    {
        if (list.Glow.Count == 0) return;
        // Glowing things far away bloom over a few pixels only: their glow fades out with their size on screen, and
        // when it has gone the pass is skipped.
        float largest = 0;
        foreach (var g in list.Glow)
        {
            var rect = view.ScreenRect(g.Center, g.Radius);
            largest = MathF.Max(largest, MathF.Max(rect.Z - rect.X, rect.W - rect.Y) * 0.5f);
        }
        intensity *= Math.Clamp((largest - FadeFrom) / (FadeTo - FadeFrom), 0f, 1f);
        if (intensity <= 0f) return;
        int width = view.Width, height = view.Height;
        int gw = Math.Max(1, width / Downscale), gh = Math.Max(1, height / Downscale);
        EnsureTargets(gw, gh);
        Raylib.BeginTextureMode(_a);
        Raylib.ClearBackground(RColor.Black);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        // What stands in front of a glowing object hides its glow.
        _flat.SetColor(new Vector4(0, 0, 0, 1));
        _rects.Clear();
        float farthest = 0;
        foreach (var g in list.Glow)
        {
            _rects.Add(view.ScreenRect(g.Center, g.Radius));
            farthest = MathF.Max(farthest, g.Dist + g.Radius);
        }
        foreach (var it in list.Opaque)
        {
            if (it.Layer == Engine.Layers.Glow || it.Dist - it.Radius > farthest) continue;
            var r = view.ScreenRect(it.Center, it.Radius);
            foreach (var g in _rects)
                if (r.X < g.Z && r.Z > g.X && r.Y < g.W && r.W > g.Y)
                {
                    // At a fraction of the resolution, a coarser mesh hides the glow as well.
                    _drawer.Draw(it, _flat.One, it.Skinned ? 0 : MeshLod.LevelFor(DrawList.Nearest(it.Bounds, view.Position), view, Downscale));
                    break;
                }
        }
        _lit.SetFog(false);
        foreach (var it in list.Glow)
        {
            var m = it.Material;
            _drawer.Draw(it, _lit.Use(m, _drawer.Cache.Get(m.Texture), instanced: false, it.R.ReceiveShadows, unlit: true));
        }
        _lit.SetFog(true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        bindMain();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(_add);
        Raylib.SetShaderValue(_add, _uIntensity, intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_add, _uTexel, new Vector2(1f / gw, 1f / gh), ShaderUniformDataType.Vec2);
        // Only the part of the screen around the glowing objects (plus the blur's reach) needs the sum.
        float x0 = 1, y0 = 1, x1 = -1, y1 = -1;
        foreach (var r in _rects) { x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y); x1 = MathF.Max(x1, r.Z); y1 = MathF.Max(y1, r.W); }
        float u0 = Math.Clamp((x0 + 1) * 0.5f - 0.08f, 0, 1), u1 = Math.Clamp((x1 + 1) * 0.5f + 0.08f, 0, 1);
        float v0 = Math.Clamp((y0 + 1) * 0.5f - 0.08f, 0, 1), v1 = Math.Clamp((y1 + 1) * 0.5f + 0.08f, 0, 1);
        if (u1 > u0 && v1 > v0)
        {
            // Render textures keep their bottom row first (normalised y runs up); a negative height flips them upright.
            var src = new Rectangle(u0 * gw, v0 * gh, (u1 - u0) * gw, -(v1 - v0) * gh);
            var dst = new Rectangle(u0 * width, (1 - v1) * height, (u1 - u0) * width, (v1 - v0) * height);
            Raylib.DrawTexturePro(_a.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    private void EnsureTargets(int gw, int gh)
    {
        if (_a.Id != 0 && _a.Texture.Width == gw && _a.Texture.Height == gh) return;
        if (_a.Id != 0) Raylib.UnloadRenderTexture(_a);
        _a = Raylib.LoadRenderTexture(gw, gh);
        Raylib.SetTextureFilter(_a.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_a.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_add);
        if (_a.Id != 0) Raylib.UnloadRenderTexture(_a);
    }
}
