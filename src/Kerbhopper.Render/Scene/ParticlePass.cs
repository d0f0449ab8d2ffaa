/*
 * Draws particle effects as textured quads that face the camera. The constructor puts one soft
 * white dot on the GPU; Draw tints it for each particle and stretches it along the view's right
 * and up axes, and WorldQuads sends the corners. Effects are taken in list order, so the list must
 * arrive sorted.
 */
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>Particles as camera-facing soft dots, far effects first, each blended or added as it asks.</summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly Texture2D _dot;

    public ParticlePass()
    {
        var img = Raylib.GenImageGradientRadial(32, 32, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Bilinear);
    }

    public void Draw(DrawList list, FrameView view)
    {
        if (list.Particles.Count == 0) return;
        var right = view.Right; var up = view.Up;
        Rlgl.DisableBackfaceCulling();
        foreach (var pe in list.Particles)
        {
            Raylib.BeginBlendMode(pe.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in pe.Particles)
            {
                var (c, size) = pe.Look(p);
                // Flushes the batch when four more vertices would not fit, so that no quad is
                // split.
                Rlgl.CheckRenderBatchLimit(4);
                var col = ToR(c);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // The size is half the quad's side: 0.1 gives a dot 0.2 wide and high.
                var r = right * size; var u = up * size;
                WorldQuads.Quad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, new Rectangle(0, 0, 1, 1));
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
