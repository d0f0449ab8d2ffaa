namespace Kerbhopper.Engine.UI;

/// <summary>
/// Measures text as the renderer will draw it (one per world, <see cref="World.TextMetrics"/>). The window host
/// installs the real font's measurer on the world it draws; headless runs use an estimate from character classes
/// (wide for kana, kanji and hanzi), which keeps layouts close.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>(text, font size in reference pixels) → width and height in reference pixels, for one line.</summary>
    public Func<string, float, Vec2>? MeasureLine { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Size of a text with "\n" line breaks.</summary>
    public Vec2 Measure(string text, float fontSize)
    {
        float w = 0f;
        var lines = text.Split('\n');
        foreach (var line in lines) w = MathF.Max(w, MeasureOne(line, fontSize).X);
        return new Vec2(w, lines.Length * fontSize * LineSpacing);
    }

    private Vec2 MeasureOne(string line, float size) => MeasureLine != null ? MeasureLine(line, size) : Estimate(line, size);

    /// <summary>The estimate without a font: a full em for wide characters, 0.3 for a blank, 0.56 for the rest.</summary>
    public static Vec2 Estimate(string line, float size)
    {
        float w = 0f;
        foreach (var ch in line) w += IsWide(ch) ? size : ch == ' ' ? size * 0.3f : size * 0.56f;
        return new Vec2(w, size * LineSpacing);
    }

    /// <summary>Kana, kanji, hanzi, full-width forms and CJK punctuation.</summary>
    public static bool IsWide(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFF60 || c >= 0xAC00 && c <= 0xD7AF;
}
