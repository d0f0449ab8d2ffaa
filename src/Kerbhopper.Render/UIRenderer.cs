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
/// Draws the interface over the scene. The canvas is matched by height: a reference pixel is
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
                case UICommandKind.ClipBegin:
                    Raylib.BeginScissorMode((int)(c.X * _scale), (int)(c.Y * _scale), (int)MathF.Ceiling(c.W * _scale), (int)MathF.Ceiling(c.H * _scale));
                    break;
                case UICommandKind.ClipEnd: Raylib.EndScissorMode(); break;
            }
        }
    }

    public void Rect(float x, float y, float w, float h, EColor color, float radius = 0f, float border = 0f, EColor borderColor = default)
    {
        var r = new Rectangle(x * _scale, y * _scale, w * _scale, h * _scale);
        float roundness = radius <= 0 ? 0 : Math.Clamp(radius * 2f / MathF.Min(w, h), 0f, 1f);
        if (color.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRounded(r, roundness, 8, SceneRenderer.ToR(color));
            else Raylib.DrawRectangleRec(r, SceneRenderer.ToR(color));
        }
        if (border > 0 && borderColor.A > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, border * _scale, SceneRenderer.ToR(borderColor));
            else Raylib.DrawRectangleLinesEx(r, border * _scale, SceneRenderer.ToR(borderColor));
        }
    }

    public void Image(float x, float y, float w, float h, ETexture? texture, EColor tint)
    {
        var tex = _cache.Get(texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x * _scale, y * _scale, w * _scale, h * _scale), Vector2.Zero, 0f, SceneRenderer.ToR(tint));
    }

    /// <summary>A text whose lines are aligned within the width <paramref name="w"/> from <paramref name="x"/>.</summary>
    public void Text(string text, float x, float y, float w, float size, EColor color, UITextAlign align = UITextAlign.Left)
    {
        float py = y;
        foreach (var line in text.Split('\n'))
        {
            float lw = TextMetrics.Measure(line, size).X;
            float lx = align switch { UITextAlign.Center => x + (w - lw) * 0.5f, UITextAlign.Right => x + w - lw, _ => x };
            _font.Draw(line, new Vector2(lx * _scale, py * _scale), size * _scale, SceneRenderer.ToR(color));
            py += size * TextMetrics.LineSpacing;
        }
    }
}
