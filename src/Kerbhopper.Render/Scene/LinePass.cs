/*
 * Turns each line into one quad per segment, all queued under a single white texture so that the
 * vertex colours set the look. Each quad is widened at right angles to both its segment and the
 * direction to the camera.
 */
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>Lines as ribbons turned toward the camera, with their widths and colours blended along them.</summary>
internal sealed class LinePass
{
    private readonly GpuCache _cache;
    public LinePass(GpuCache cache) { _cache = cache; }

    public void Draw(DrawList list, FrameView view)
    {
        if (list.Lines.Count == 0) return;
        var camPos = view.Position;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_cache.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var lr in list.Lines)
        {
            var pts = lr.WorldPositions();
            // A loop of four points has four segments, the last joining point 3 to point 0; an
            // open line has three. Fewer than two points in an open line draw nothing.
            int n = pts.Length, segs = lr.Loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % n];
                // Blending goes by segment index, not length: the second of four segments runs
                // from 0.25 to 0.5.
                float ta = segs > 0 ? i / (float)segs : 0f, tb = segs > 0 ? (i + 1) / (float)segs : 1f;
                var dir = b - a;
                // Worked out per segment from its midpoint, so neighbouring quads need not share
                // edges at a bend.
                var side = Vec3.Cross(dir, camPos - (a + b) * 0.5f).Normalized;
                var sa = side * (Mathx.Lerp(lr.StartWidth, lr.EndWidth, ta) * 0.5f);
                var sb = side * (Mathx.Lerp(lr.StartWidth, lr.EndWidth, tb) * 0.5f);
                var ca = ToR(EColor.Lerp(lr.StartColor, lr.EndColor, ta)); var cb = ToR(EColor.Lerp(lr.StartColor, lr.EndColor, tb));
                Rlgl.CheckRenderBatchLimit(4);
                WorldQuads.Vertex(a - sa, ca, 0, 0); WorldQuads.Vertex(b - sb, cb, 1, 0); WorldQuads.Vertex(b + sb, cb, 1, 1); WorldQuads.Vertex(a + sa, ca, 0, 1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }
}
