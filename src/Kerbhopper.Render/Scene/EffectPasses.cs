/*
 * Draws the particles, lines and world texts that a DrawList has gathered, as quads whose corners
 * are computed here and sent through rlgl. Each pass leaves at once when its list is empty, and
 * otherwise turns back-face culling off while it draws and on again afterwards. The passes set
 * texture, blending or depth state themselves and use WorldQuads to emit the corners. ParticlePass
 * owns its texture and must be disposed, while the line and label passes borrow theirs from the
 * cache and the font.
 */
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>Immediate-mode quads in world space, shared by the particle, line and label passes.</summary>
internal static class WorldQuads
{
    /// <summary>
    /// Emits four corners in the current colour, so the caller sets the colour first and calls this
    /// between Begin and End in quad mode. For the whole texture, a and b get v = 1 by default and
    /// v = 0 with texTopFirst.
    /// </summary>
    public static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Rectangle uv, bool texTopFirst = false)
    {
        // a and b are the top edge when texTopFirst (labels), the bottom edge otherwise.
        float v0 = texTopFirst ? uv.Y : uv.Y + uv.Height, v1 = texTopFirst ? uv.Y + uv.Height : uv.Y;
        T(a, uv.X, v0); T(b, uv.X + uv.Width, v0); T(c, uv.X + uv.Width, v1); T(d, uv.X, v1);
        // A vertex takes the texture coordinate in force when it is emitted, so the coordinate
        // must come first.
        static void T(Vec3 p, float u, float v) { Rlgl.TexCoord2f(u, v); var g = Gl(p); Rlgl.Vertex3f(g.X, g.Y, g.Z); }
    }

    /// <summary>
    /// Sets the colour per corner, which lets a ribbon blend from one end to the other.
    /// </summary>
    public static void Vertex(Vec3 p, RColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        var g = Gl(p);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }
}

/// <summary>Particles as camera-facing soft dots, far effects first, each blended or added as it asks.</summary>
internal sealed class ParticlePass : IDisposable
{
    private readonly Texture2D _dot;

    public ParticlePass()
    {
        // White throughout with only the alpha falling toward the rim, so the vertex colour alone
        // tints the dot.
        var img = Raylib.GenImageGradientRadial(32, 32, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        // The texture holds its own copy of the pixels on the graphics card, so the image can go.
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
            // Set per effect because the list is in far-to-near order; grouping effects by blend
            // mode would break that order.
            Raylib.BeginBlendMode(pe.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in pe.Particles)
            {
                var (c, size) = pe.Look(p);
                // Flushes a batch without room for four more vertices. It has to come before the
                // first corner, or a quad could be split between two batches.
                Rlgl.CheckRenderBatchLimit(4);
                var col = ToR(c);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // The size is half the side: 0.1 gives a square 0.2 wide.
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
            // Four points make three segments, or four in a loop, where the modulo below joins the
            // last point to the first. An open line of one point or none draws nothing.
            int n = pts.Length, segs = lr.Loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % n];
                // How far along the line each end of the segment lies: the second of four segments
                // runs from 0.25 to 0.5.
                float ta = segs > 0 ? i / (float)segs : 0f, tb = segs > 0 ? (i + 1) / (float)segs : 1f;
                var dir = b - a;
                // Perpendicular to both the segment and the direction to the camera from its
                // midpoint, so the ribbon shows its flat side. It is found per segment, so
                // neighbours that bend may not share edges exactly.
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

/// <summary>
/// Texts in the world (name plates and signs) from the font's atlas at the size they appear on screen, with their
/// outlines, facing the camera or lying in their object's plane; characters no font has are framed boxes.
/// </summary>
internal sealed class LabelPass
{
    private readonly GameFont _font;
    private readonly GpuCache _cache;

    public LabelPass(GameFont font, GpuCache cache)
    {
        _font = font;
        _cache = cache;
    }

    public void Draw(DrawList list, FrameView view)
    {
        if (list.Labels.Count == 0) return;
        var cam = view.Camera;
        float tan = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        Rlgl.DisableBackfaceCulling();
        foreach (var l in list.Labels)
        {
            var pos = l.Transform.Position;
            // Depth along the view axis, not the straight distance, because perspective divides by
            // it.
            float depth = Vec3.Dot(pos - view.Position, view.Forward);
            // Also keeps zero and negative depths out of the division below.
            if (depth <= cam.NearClip) continue;
            var scale = l.Transform.LossyScale;
            float s = l.Size * MathF.Abs(scale.Y);
            // Text height in pixels: 0.3 high at depth 10, with a 60° field of view and 720 rows,
            // is 216 / 11.55, about 19.
            float px = s * view.Height / (2f * tan * depth);
            if (px < 2f) continue;
            // The clamped size only picks the glyph resolution. The layout is in units of the text
            // height and is multiplied by s below, so the size in the world does not change.
            var (atlas, quads, width, boxes) = _font.Layout(l.Text, Math.Clamp(px, 12f, 144f));
            if (atlas.Id == 0 && boxes.Count == 0) continue;
            Vec3 right, up;
            if (l.FaceCamera) { right = view.Right; up = view.Up; }
            else { right = l.Transform.Right; up = l.Transform.Up; }
            if (scale.X < 0 && !l.FaceCamera) right = -right;
            // The top left corner of the text, centred on the position: with s = 0.4 and width 3
            // it lies 0.6 to the left and 0.22 up. Layout y grows downward, hence the minus before
            // up further on.
            var origin = pos - right * (width * s * 0.5f) + up * (s * 0.5f * 1.1f);
            // Batched quads are drawn with the depth state at the time of the flush, so earlier
            // ones must go out before it changes, and this label's before it is restored.
            Rlgl.DrawRenderBatchActive();
            if (l.AlwaysOnTop) Rlgl.DisableDepthTest();
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            float aw = atlas.Width, ah = atlas.Height;
            if (l.OutlineColor.A > 0f)
            {
                var oc = ToR(l.OutlineColor);
                // The outline is four copies of the text shifted diagonally by 4.5% of its height.
                float o = s * 0.045f;
                Glyphs(origin + right * o + up * o, oc); Glyphs(origin + right * o - up * o, oc);
                Glyphs(origin - right * o + up * o, oc); Glyphs(origin - right * o - up * o, oc);
            }
            // Moved 1% of the text height toward the viewer, so the fill does not share a depth
            // with its outline.
            Glyphs(origin - view.Forward * (s * 0.01f), ToR(l.Color));
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (boxes.Count > 0)
            {
                // Characters no font has: a frame of four bars per character, as the interface draws them.
                Rlgl.SetTexture(_cache.White.Id);
                Rlgl.Begin(DrawMode.Quads);
                var bc = ToR(l.Color);
                var bo = origin - view.Forward * (s * 0.01f);
                // Asked for at size 1, so the thickness is in text heights like the boxes, and Bar
                // scales both by s.
                float th = GameFont.MissingBox(0f, 0f, 1f).thickness;
                foreach (var f in boxes)
                {
                    Bar(f.X, f.Y, f.Width, th); Bar(f.X, f.Y + f.Height - th, f.Width, th);
                    Bar(f.X, f.Y, th, f.Height); Bar(f.X + f.Width - th, f.Y, th, f.Height);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);

                void Bar(float x, float y, float w, float h)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(bc.R, bc.G, bc.B, bc.A);
                    var p0 = bo + right * (x * s) - up * (y * s);
                    var p1 = p0 + right * (w * s);
                    WorldQuads.Quad(p0, p1, p1 - up * (h * s), p0 - up * (h * s), new Rectangle(0, 0, 1, 1), texTopFirst: true);
                }
            }
            Rlgl.DrawRenderBatchActive();
            if (l.AlwaysOnTop) Rlgl.EnableDepthTest();

            // Draws the whole text once from the given top left corner; it relies on the atlas
            // being bound and a quad batch begun.
            void Glyphs(Vec3 o, RColor c)
            {
                foreach (var (src, x, y, w, h) in quads)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    var p0 = o + right * (x * s) - up * (y * s);
                    var p1 = p0 + right * (w * s);
                    var p2 = p1 - up * (h * s);
                    var p3 = p0 - up * (h * s);
                    WorldQuads.Quad(p0, p1, p2, p3, new Rectangle(src.X / aw, src.Y / ah, src.Width / aw, src.Height / ah), texTopFirst: true);
                }
            }
        }
        Rlgl.EnableBackfaceCulling();
    }
}
