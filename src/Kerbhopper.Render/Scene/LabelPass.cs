/*
 * Draws the world's texts one label at a time, as textured quads in world units. Draw drops labels
 * that are too near or too small, asks the font for a layout suited to the label's height on
 * screen, then fixes an origin and a right and up axis. Its local functions Glyphs and Bar turn
 * layout units into world corners from those axes and the scale s. The batch is flushed around
 * each label because the depth test can differ from one to the next.
 */
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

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
        // Flat labels can be seen from behind, and a mirrored axis reverses the winding, so both
        // faces must draw.
        Rlgl.DisableBackfaceCulling();
        foreach (var l in list.Labels)
        {
            var pos = l.Transform.Position;
            float depth = Vec3.Dot(pos - view.Position, view.Forward);
            if (depth <= cam.NearClip) continue;
            var scale = l.Transform.LossyScale;
            float s = l.Size * MathF.Abs(scale.Y);
            // Text height in pixels: with s = 1, a 60° field of view, depth 10 and a 1080-pixel
            // view, about 94.
            float px = s * view.Height / (2f * tan * depth);
            if (px < 2f) continue;
            // The clamp limits only the size asked of the font; the quads are still scaled by s,
            // so a 5-pixel label is laid out at 12 and drawn at 5.
            var (atlas, quads, width, boxes) = _font.Layout(l.Text, Math.Clamp(px, 12f, 144f));
            if (atlas.Id == 0 && boxes.Count == 0) continue;
            Vec3 right, up;
            if (l.FaceCamera) { right = view.Right; up = view.Up; }
            else { right = l.Transform.Right; up = l.Transform.Up; }
            if (scale.X < 0 && !l.FaceCamera) right = -right;
            // The layout's top-left corner: half the width to the left and 0.55 of the text height
            // up, as glyphs run right and down from it.
            var origin = pos - right * (width * s * 0.5f) + up * (s * 0.5f * 1.1f);
            // Quads already queued must be drawn before the depth test changes, or they would take
            // this label's setting.
            Rlgl.DrawRenderBatchActive();
            if (l.AlwaysOnTop) Rlgl.DisableDepthTest();
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            float aw = atlas.Width, ah = atlas.Height;
            if (l.OutlineColor.A > 0f)
            {
                var oc = ToR(l.OutlineColor);
                // The outline is four copies of the text, shifted diagonally by 4.5% of its
                // height.
                float o = s * 0.045f;
                Glyphs(origin + right * o + up * o, oc); Glyphs(origin + right * o - up * o, oc);
                Glyphs(origin - right * o + up * o, oc); Glyphs(origin - right * o - up * o, oc);
            }
            // Pulled slightly toward the viewer so that the fill wins the depth test against its
            // own outline.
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
                    // Atlas pixels become 0..1 texture coordinates.
                    WorldQuads.Quad(p0, p1, p2, p3, new Rectangle(src.X / aw, src.Y / ah, src.Width / aw, src.Height / ah), texTopFirst: true);
                }
            }
        }
        Rlgl.EnableBackfaceCulling();
    }
}
