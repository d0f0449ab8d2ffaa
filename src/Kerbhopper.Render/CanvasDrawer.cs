/*
 * Replays the engine's collected UI commands, in list order, through the window's UIRenderer. Draw
 * refills one shared static list per call, divides positions and sizes by the renderer's scale,
 * and draws each command as an image, a plain rectangle or lines of text. One clip rectangle at
 * most is open at a time.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Render;

/// <summary>
/// Draws every canvas of the running world: the interface elements' draw commands turned into the window's
/// interface calls (rounded panels, textures, lines of text, clip rectangles), after the scene.
/// </summary>
public static class CanvasDrawer
{
    private static readonly List<UIDrawCommand> s_commands = new();

    /// <summary>The canvas's draw commands through the window's interface drawer.</summary>
    public static void Draw(UIRenderer ui)
    {
        s_commands.Clear();
        UIDraw.CollectAll(s_commands);
        float s = ui.Scale;
        RectF? clip = null;
        foreach (var c in s_commands)
        {
            // Neighbouring commands with equal clips share one begin/end pair; a change ends the
            // open clip before the next begins.
            if (c.Clip != clip)
            {
                if (clip != null) ui.Execute([new UICommand(UICommandKind.ClipEnd, 0, 0, 0, 0, default)]);
                clip = c.Clip;
                if (clip is { } k) ui.Execute([new UICommand(UICommandKind.ClipBegin, k.X / s, k.Y / s, k.Width / s, k.Height / s, default)]);
            }
            var r = c.Rect;
            float x = r.X / s, y = r.Y / s, w = r.Width / s, h = r.Height / s;
            if (c.Kind == UIDrawKind.Image)
            {
                var tex = c.Texture as Texture ?? (c.TexturePath != null ? Resources.Load<Texture>(c.TexturePath) : null);
                if (tex != null) ui.Image(x, y, w, h, tex, c.Color);
                else ui.Rect(x, y, w, h, c.Color, c.CornerRadius, c.BorderWidth, c.BorderColor);
                continue;
            }
            float lh = c.LineHeight / s;
            float total = c.Lines.Length * lh;
            // Vertical() is the share of spare height left above the text: with h 100 and two
            // lines of 20, 0.5 gives (100 - 40) * 0.5 = 30.
            float ty = y + (h - total) * c.Alignment.Vertical();
            var align = c.Alignment.Horizontal() switch { 0f => UITextAlign.Left, 1f => UITextAlign.Right, _ => UITextAlign.Center };
            foreach (var line in c.Lines)
            {
                // Drawn first, so the text itself covers all but the offset edge.
                if (c.Outline) ui.Text(line, x + 2, ty + 2, w, c.FontSize / s, c.OutlineColor, align);
                ui.Text(line, x, ty, w, c.FontSize / s, c.Color, align);
                ty += lh;
            }
        }
        if (clip != null) ui.Execute([new UICommand(UICommandKind.ClipEnd, 0, 0, 0, 0, default)]);
    }
}
