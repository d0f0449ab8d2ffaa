using System.Numerics;

namespace Kerbhopper.Engine.UI;

public enum UIDrawKind { Image, Text }

/// <summary>
/// One thing to draw, in window pixels (origin top left, y down). <see cref="Rect"/> is the rectangle as if
/// unturned; when <see cref="Rotation"/> is not zero it turns by that many degrees clockwise about
/// <see cref="Origin"/>. <see cref="Clip"/>, when set, is the scissor rectangle (a scroll view's viewport).
/// </summary>
public sealed class UIDrawCommand
{
    public UIDrawKind Kind;
    public RectF Rect;
    public Vec2 Origin;
    public float Rotation;
    /// <summary>The colour with every group's alpha and the control's pressed or disabled tint applied.</summary>
    public Color Color;
    public RectF? Clip;
    /// <summary>The element that produced the command.</summary>
    public Component? Source;

    // images
    public object? Texture;
    public string? TexturePath;
    /// <summary>Part of the texture to show, in 0..1 with the origin at the texture's top left.</summary>
    public RectF Uv = new(0, 0, 1, 1);
    public bool FlipX, FlipY;
    public float CornerRadius;
    public float BorderWidth;
    public Color BorderColor;
    public Margins Slice;

    // texts
    public string Text = "";
    /// <summary>The lines as laid out (wrapping already done).</summary>
    public string[] Lines = Array.Empty<string>();
    public float FontSize;
    public float LineHeight;
    public TextAlign Alignment;
    public bool Bold, Outline, Shadow;
    public Color OutlineColor, ShadowColor;
}

/// <summary>
/// Walks canvases and lists what to draw, in drawing order (parents before children, later siblings on
/// top, canvases by sort order), so a renderer only turns commands into draw calls. Invisible things
/// (inactive, disabled, fully transparent, scaled to nothing, clipped away) produce no command.
/// </summary>
public static class UIDraw
{
    /// <summary>A scratch table reused by every collection on the same thread (it holds nothing between calls).</summary>
    [ThreadStatic] private static Dictionary<UIGraphic, Color>? t_tints;

    /// <summary>Appends the commands of every active canvas of a world.</summary>
    public static void CollectAll(World w, List<UIDrawCommand> output)
    {
        if (!w.TryGetService<UIInput>(out var ui)) return;
        foreach (var c in ui.Canvases.ToArray()) Collect(c, output);
    }

    /// <summary>Appends the commands of one canvas.</summary>
    public static void Collect(Canvas canvas, List<UIDrawCommand> output)
    {
        if (!canvas.IsActiveAndEnabled) return;
        var tints = t_tints ??= new Dictionary<UIGraphic, Color>(ReferenceEqualityComparer.Instance);
        tints.Clear();
        foreach (var s in canvas.SceneObject.GetComponentsInChildren<UISelectable>())
            if (s.Enabled && s.ResolvedTargetGraphic is { } g) tints[g] = s.CurrentTint;
        Walk(canvas.SceneObject, 1f, null, output, tints);
    }

    private static void Walk(SceneObject obj, float alpha, RectF? clip, List<UIDrawCommand> output, Dictionary<UIGraphic, Color> tints)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components)
            if (c is UIGroup g && !g.IsDestroyed) alpha *= g.Alpha;
        if (alpha <= 0f) return;
        var rect = obj.GetComponent<UIRect>();
        if (rect != null)
        {
            foreach (var c in obj.Components)
            {
                if (c is not UIGraphic gr || !gr.Enabled || gr.IsDestroyed) continue;
                var color = gr.Color;
                if (tints.TryGetValue(gr, out var tint)) color *= tint;
                color.A *= alpha;
                if (color.A <= 0f) continue;
                if (gr is UIImage img) AddImage(img, rect, color, clip, output);
                else if (gr is UIText txt) AddText(txt, rect, color, clip, output);
            }
            foreach (var c in obj.Components)
                if (c is UIInputField { CaretVisible: true } f) AddCaret(f, clip, alpha, output);
            clip = UIInput.ChildClip(obj, rect, clip);
            if (clip is { } cl && (cl.Width <= 0 || cl.Height <= 0)) return;
        }
        foreach (var child in obj.Transform.Children) Walk(child.SceneObject, alpha, clip, output, tints);
    }

    /// <summary>Places a rectangle of an element's frame on the screen; false when it is scaled to nothing or clipped away.</summary>
    private static bool Place(UIRect rect, RectF local, RectF? clip, UIDrawCommand cmd)
    {
        Matrix3x2 m = rect.LocalToCanvas;
        float s = rect.CanvasScale;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx < 1e-6f) return false;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float sy = det / sx;
        if (MathF.Abs(sy) < 1e-6f) return false;
        float rot = MathF.Atan2(m.M12, m.M11) * Mathx.Rad2Deg;
        var pivot = new Vec2(m.M31 * s, (Canvas.ReferenceHeight - m.M32) * s);
        float w = local.Width * sx * s, h = local.Height * MathF.Abs(sy) * s;
        if (w <= 0 || h <= 0) return false;
        // the unturned rectangle around the pivot, y flipped to screen order
        float left = pivot.X + local.X * sx * s;
        float top = pivot.Y - local.YMax * MathF.Abs(sy) * s;
        if (sy < 0) top = pivot.Y + local.Y * MathF.Abs(sy) * s;
        cmd.Rect = new RectF(left, top, w, h);
        cmd.Origin = pivot;
        cmd.Rotation = MathF.Abs(rot) < 1e-3f ? 0f : -rot;
        cmd.FlipY = sy < 0;
        if (clip is { } c)
        {
            var bounds = cmd.Rotation == 0 ? cmd.Rect : rect.ScreenRect;
            if (bounds.X >= c.XMax || bounds.XMax <= c.X || bounds.Y >= c.YMax || bounds.YMax <= c.Y) return false;
            cmd.Clip = c;
        }
        return true;
    }

    private static void AddImage(UIImage img, UIRect rect, Color color, RectF? clip, List<UIDrawCommand> output)
    {
        var local = rect.Rect;
        var uv = new RectF(0, 0, 1, 1);
        if (img.FillMethod == FillMethod.Horizontal)
        {
            float f = img.FillAmount, w = local.Width * f;
            local = img.FillReverse ? local with { X = local.XMax - w, Width = w } : local with { Width = w };
            uv = img.FillReverse ? new RectF(1 - f, 0, f, 1) : new RectF(0, 0, f, 1);
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            float f = img.FillAmount, h = local.Height * f;
            local = img.FillReverse ? local with { Y = local.YMax - h, Height = h } : local with { Height = h };
            uv = img.FillReverse ? new RectF(0, 0, 1, f) : new RectF(0, 1 - f, 1, f);
        }
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Image, Color = color, Source = img, Uv = uv };
        if (!Place(rect, local, clip, cmd)) return;
        float s = cmd.Rect.Height / MathF.Max(1e-6f, local.Height);
        cmd.Texture = img.Texture;
        cmd.TexturePath = img.Texture == null ? img.TexturePath : null;
        cmd.CornerRadius = img.CornerRadius * s;
        cmd.BorderWidth = img.BorderWidth * s;
        cmd.BorderColor = img.BorderColor * new Color(1, 1, 1, color.A / MathF.Max(1e-6f, img.Color.A));
        cmd.Slice = img.Slice.Scaled(s);
        output.Add(cmd);
    }

    private static void AddText(UIText txt, UIRect rect, Color color, RectF? clip, List<UIDrawCommand> output)
    {
        if (txt.Text.Length == 0) return;
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Text, Color = color, Source = txt };
        var local = rect.Rect;
        if (!Place(rect, local, clip, cmd)) return;
        float s = cmd.Rect.Height / MathF.Max(1e-6f, local.Height);
        cmd.Text = txt.Text;
        float size = txt.DrawnFontSize; // once: shrinking a text to fit may lay it out at several sizes
        cmd.Lines = txt.LinesAt(size).ToArray();
        cmd.FontSize = size * s;
        cmd.LineHeight = size * TextMetrics.LineSpacing * s;
        cmd.Alignment = txt.Alignment;
        cmd.Bold = txt.Bold;
        cmd.Outline = txt.Outline;
        cmd.OutlineColor = txt.OutlineColor.WithAlpha(txt.OutlineColor.A * color.A);
        cmd.Shadow = txt.Shadow;
        cmd.ShadowColor = txt.ShadowColor.WithAlpha(txt.ShadowColor.A * color.A);
        output.Add(cmd);
    }

    private static void AddCaret(UIInputField field, RectF? clip, float alpha, List<UIDrawCommand> output)
    {
        var txt = field.TextComponent;
        if (txt == null || !txt.IsActiveAndEnabled) return;
        var rect = txt.Rect;
        var r = rect.Rect;
        string text = field.Text;
        var metrics = txt.World.TextMetrics;
        float full = metrics.Measure(text, txt.FontSize).X;
        float before = metrics.Measure(text[..Math.Clamp(field.CaretPosition, 0, text.Length)], txt.FontSize).X;
        float lineH = txt.LineHeight;
        float x = r.X + (r.Width - full) * txt.Alignment.Horizontal() + before;
        // vertical: top 0, middle 0.5, bottom 1 in screen order → local y (up)
        float yTop = r.YMax - (r.Height - lineH) * txt.Alignment.Vertical();
        var local = new RectF(x, yTop - lineH, MathF.Max(2f, txt.FontSize * 0.06f), lineH);
        var cmd = new UIDrawCommand { Kind = UIDrawKind.Image, Color = txt.Color.WithAlpha(txt.Color.A * alpha), Source = field };
        if (Place(rect, local, clip, cmd)) output.Add(cmd);
    }
}
