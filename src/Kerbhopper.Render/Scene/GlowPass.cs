using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>
/// The bloom of the "Glow" layer at an eighth of the scene's resolution: the glowing objects unlit over black,
/// hidden where something stands in front of them, blurred across and down, and added over the part of the
/// screen around them. Nothing is done when nothing glowing is in view.
/// </summary>
internal sealed class GlowPass : IDisposable
{
    /// <summary>The glow image is this many times smaller than the scene each way.</summary>
    public const int Downscale = 8;

    private readonly LitProgram _lit;
    private readonly FlatProgram _flat;
    private readonly MeshDrawer _drawer;
    private readonly Shader _blur, _add;
    private readonly int _uBlurDir, _uIntensity;
    private RenderTexture2D _a, _b;
    private readonly List<Vector4> _rects = new();

    public GlowPass(LitProgram lit, FlatProgram flat, MeshDrawer drawer)
    {
        _lit = lit;
        _flat = flat;
        _drawer = drawer;
        _blur = Raylib.LoadShaderFromMemory(Shaders.ScreenVs, Shaders.BlurFs);
        _add = Raylib.LoadShaderFromMemory(Shaders.ScreenVs, Shaders.GlowFs);
        _uBlurDir = Raylib.GetShaderLocation(_blur, "texelDir");
        _uIntensity = Raylib.GetShaderLocation(_add, "intensity");
    }

    /// <summary>Draws the glow over the scene; <paramref name="bindMain"/> returns drawing to the scene's target.</summary>
    public void Draw(DrawList list, FrameView view, float intensity, Action bindMain)
    {
        if (list.Glow.Count == 0) return;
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

        // One horizontal and one vertical pass; the taps' spread keeps the glow's reach on screen whatever the image's size.
        float spread = 1.45f * 4f / Downscale;
        Blur(_a, _b, new Vector2(spread / gw, 0));
        Blur(_b, _a, new Vector2(0, spread / gh));
        bindMain();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(_add);
        Raylib.SetShaderValue(_add, _uIntensity, intensity, ShaderUniformDataType.Float);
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
        if (_a.Id != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); }
        _a = Raylib.LoadRenderTexture(gw, gh);
        _b = Raylib.LoadRenderTexture(gw, gh);
        foreach (var t in new[] { _a.Texture, _b.Texture })
        {
            Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
        }
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 dir)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _uBlurDir, dir, ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_add);
        if (_a.Id != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); }
    }
}
