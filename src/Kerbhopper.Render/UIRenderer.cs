using System.Numerics;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Raylib_cs;
using EColor = Kerbhopper.Engine.Color;
using ETexture = Kerbhopper.Engine.Texture;

namespace Kerbhopper.Render;

public enum UICommandKind { Rect, Image, Text, ClipBegin, ClipEnd }
public enum UITextAlign { Left, Center, Right }

/// <summary>
/// One drawing instruction of the interface, in reference pixels of the 1920 × 1080 canvas (origin top
/// left): a plain or rounded rectangle, an image, a text, or a clip region.
/// </summary>
public readonly record struct UICommand(
    UICommandKind Kind, float X, float Y, float W, float H, EColor Color,
    float Radius = 0f, ETexture? Texture = null, string? Text = null, float FontSize = 32f,
    UITextAlign Align = UITextAlign.Left, float Border = 0f, EColor BorderColor = default);

/// <summary>
/// Draws the interface over the scene: the screens' draw commands (window pixels) map onto the *Px methods;
/// the showcase and tools draw on the reference canvas with <see cref="Rect"/>, <see cref="Image"/> and
/// <see cref="Text"/>. The canvas is matched by height: a reference pixel is
/// window height / 1080 window pixels, and wider windows get extra reference width.
/// </summary>
public sealed class UIRenderer
{
    public const float ReferenceHeight = 1080f;
    private readonly GameFont _font;
    private readonly GpuCache _cache;
    private float _scale = 1f;

    internal UIRenderer(GameFont font, GpuCache cache) { _font = font; _cache = cache; }

    public float Scale => _scale;
    /// <summary>The canvas width in reference pixels for the current window.</summary>
    public float ReferenceWidth { get; private set; } = 1920f;

    public void Begin(int width, int height)
    {
        _scale = height / ReferenceHeight;
        ReferenceWidth = width / _scale;
    }

    /// <summary>Runs a list of commands in order.</summary>
    public void Execute(IEnumerable<UICommand> commands)
    {
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case UICommandKind.Rect: Rect(c.X, c.Y, c.W, c.H, c.Color, c.Radius, c.Border, c.BorderColor); break;
                case UICommandKind.Image: Image(c.X, c.Y, c.W, c.H, c.Texture, c.Color); break;
                case UICommandKind.Text: Text(c.Text ?? "", c.X, c.Y, c.W, c.FontSize, c.Color, c.Align); break;
                case UICommandKind.ClipBegin: BeginClip(c.X * _scale, c.Y * _scale, c.W * _scale, c.H * _scale); break;
                case UICommandKind.ClipEnd: EndClip(); break;
            }
        }
    }

    // --- reference-canvas drawing (1920 × 1080, matched by height) ---------------------------------------

    public void Rect(float x, float y, float w, float h, EColor color, float radius = 0f, float border = 0f, EColor borderColor = default) =>
        FillRectPx(x * _scale, y * _scale, w * _scale, h * _scale, color, radius * _scale, border * _scale, borderColor);

    public void Image(float x, float y, float w, float h, ETexture? texture, EColor tint) =>
        ImagePx(texture, new Rectangle(0, 0, 1, 1), new Rectangle(x * _scale, y * _scale, w * _scale, h * _scale), tint);

    /// <summary>A text whose lines are aligned within the width <paramref name="w"/> from <paramref name="x"/>.</summary>
    public void Text(string text, float x, float y, float w, float size, EColor color, UITextAlign align = UITextAlign.Left)
    {
        float py = y;
        foreach (var line in text.Split('\n'))
        {
            float lw = _font.MeasureLine(line, size).X;
            float lx = align switch { UITextAlign.Center => x + (w - lw) * 0.5f, UITextAlign.Right => x + w - lw, _ => x };
            TextLinePx(line, lx * _scale, py * _scale, size * _scale, color);
            py += size * TextMetrics.LineSpacing;
        }
    }

    // --- window-pixel drawing: what the interface's own draw commands map onto -----------------------------

    /// <summary>A filled rectangle, optionally rounded and framed (all in window pixels).</summary>
    public void FillRectPx(float x, float y, float w, float h, EColor color, float radius = 0f, float border = 0f, EColor borderColor = default)
    {
        if (w <= 0 || h <= 0) return;
        var r = new Rectangle(x, y, w, h);
        float roundness = radius <= 0 ? 0 : Math.Clamp(radius * 2f / MathF.Min(w, h), 0f, 1f);
        if (color.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, 8, SceneRenderer.ToR(color));
            else Raylib.DrawRectangleRec(r, SceneRenderer.ToR(color));
        }
        if (border > 0 && borderColor.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, border, SceneRenderer.ToR(borderColor));
            else Raylib.DrawRectangleLinesEx(r, border, SceneRenderer.ToR(borderColor));
        }
    }

    /// <summary>
    /// Part of a texture (<paramref name="uv"/> in 0..1 from its top left) into a window rectangle, optionally
    /// mirrored and turned clockwise about <paramref name="origin"/> (relative to the rectangle's top left).
    /// </summary>
    public void ImagePx(ETexture? texture, Rectangle uv, Rectangle dst, EColor tint, bool flipX = false, bool flipY = false,
        float rotation = 0f, Vector2 origin = default)
    {
        var tex = _cache.Get(texture);
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width * (flipX ? -1 : 1), uv.Height * tex.Height * (flipY ? -1 : 1));
        Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, rotation, SceneRenderer.ToR(tint));
    }

    /// <summary>One line of text with its top left at (x, y), all in window pixels, with an optional outline and drop shadow.</summary>
    public void TextLinePx(string line, float x, float y, float sizePx, EColor color, EColor? outline = null, EColor? shadow = null)
    {
        if (shadow is { A: > 0 } sc)
            _font.Draw(line, new Vector2(x + sizePx * 0.06f, y + sizePx * 0.06f), sizePx, SceneRenderer.ToR(sc));
        if (outline is { A: > 0 } oc)
        {
            float o = MathF.Max(1f, sizePx * 0.05f);
            var c = SceneRenderer.ToR(oc);
            foreach (var (dx, dy) in new[] { (-o, 0f), (o, 0f), (0f, -o), (0f, o), (-o, -o), (o, o), (-o, o), (o, -o) })
                _font.Draw(line, new Vector2(x + dx, y + dy), sizePx, c);
        }
        _font.Draw(line, new Vector2(x, y), sizePx, SceneRenderer.ToR(color));
    }

    /// <summary>Width of a line in window pixels at a pixel size.</summary>
    public float MeasurePx(string line, float sizePx) => _font.MeasureLine(line, sizePx).X;

    /// <summary>Limits drawing to a window rectangle until <see cref="EndClip"/>.</summary>
    public void BeginClip(float x, float y, float w, float h) => Raylib.BeginScissorMode((int)x, (int)y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
    public void EndClip() => Raylib.EndScissorMode();
}
