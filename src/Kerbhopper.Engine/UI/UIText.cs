using System.Text;

namespace Kerbhopper.Engine.UI;

/// <summary>
/// A text: size in reference units, colour, nine-way alignment, line breaks from "\n", optional wrapping at
/// the element's width, bold, outline and shadow. <see cref="PreferredWidth"/> and <see cref="PreferredHeight"/>
/// are measured with <see cref="TextMetrics"/> (the real font in the window, an estimate headless).
/// </summary>
public sealed class UIText : UIGraphic
{
    private string _text = "";
    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 40f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    /// <summary>Break lines that are wider than the element.</summary>
    public bool Wrap { get; set; }
    /// <summary>
    /// When above zero, a text too large for its element is drawn smaller, down to this size, so that its lines fit
    /// (a name that is long in one language and short in another). A wrapping text first shrinks to keep its own
    /// lines, and when that is not enough it wraps, shrinking further while the wrapped lines are too tall for the
    /// element. Zero keeps <see cref="FontSize"/> always.
    /// </summary>
    public float MinFontSize { get; set; }
    public bool Bold { get; set; }
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    public UIText() { RaycastTarget = false; }

    /// <summary>The width the text needs on one line per "\n" (wrapping ignored).</summary>
    public float PreferredWidth => World.TextMetrics.Measure(_text, FontSize).X;

    /// <summary>The height of the laid-out lines (wrapped at the element's width when wrapping is on).</summary>
    public float PreferredHeight => GetLines().Count * LineHeight;

    public float LineHeight => DrawnFontSize * TextMetrics.LineSpacing;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller down to <see cref="MinFontSize"/> so that it fits its element.</summary>
    public float DrawnFontSize
    {
        get
        {
            if (MinFontSize <= 0f || MinFontSize >= FontSize || _text.Length == 0) return FontSize;
            var box = Rect.Rect;
            var metrics = World.TextMetrics;
            var need = metrics.Measure(_text, FontSize);
            float k = MathF.Min(1f, MathF.Min(need.X > 0 ? box.Width / need.X : 1f, GlyphsHeight(need.Y, FontSize) is > 0 and var tall ? box.Height / tall : 1f));
            float kept = FontSize * k;
            if (!Wrap || kept >= MinFontSize) return MathF.Max(MinFontSize, kept);
            // the text's own lines do not fit even at the smallest size: it wraps, as small as its height needs
            for (float size = FontSize; size > MinFontSize; size -= 1f)
            {
                int lines = Layout(metrics, _text, size, box.Width).Count;
                if (GlyphsHeight(lines * size * TextMetrics.LineSpacing, size) <= box.Height) return size;
            }
            return MinFontSize;
        }
    }

    /// <summary>The height lines take with the last one's spacing left out: its glyphs need the font size only.</summary>
    private static float GlyphsHeight(float linesHeight, float size) => linesHeight - size * (TextMetrics.LineSpacing - 1f);

    /// <summary>The lines as drawn: split at "\n" and, with <see cref="Wrap"/>, broken to the element's width.</summary>
    public List<string> GetLines() => LinesAt(DrawnFontSize);

    /// <summary>The lines as drawn at a size already worked out (finding <see cref="DrawnFontSize"/> may lay the text out several times).</summary>
    internal List<string> LinesAt(float drawnSize) => Layout(World.TextMetrics, _text, drawnSize, Wrap ? Rect.Rect.Width : float.PositiveInfinity);

    /// <summary>Marks a line must not begin with: closing punctuation and brackets, small kana, the long-vowel and iteration marks.</summary>
    public static bool NoLineStart(char c) => "、。，．,.!?！？:;：；)）]］}｝」』】〕〉》”’ーぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々…・%％".Contains(c);

    /// <summary>Marks a line must not end with: opening brackets and quotes.</summary>
    public static bool NoLineEnd(char c) => "(（[［{｛「『【〔〈《“‘".Contains(c);

    /// <summary>
    /// Splits a text into lines no wider than <paramref name="maxWidth"/>: at blanks for words, between wide (CJK)
    /// characters, but never before a closing mark or after an opening bracket (the rules of Japanese and Chinese
    /// line breaking).
    /// </summary>
    public static List<string> Layout(TextMetrics metrics, string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || metrics.Measure(para, fontSize).X <= maxWidth) { lines.Add(para); continue; }
            var line = new StringBuilder();
            int i = 0, first = lines.Count;
            while (i < para.Length)
            {
                // next token: a wide character alone, a run of blanks, or a word
                int j = i + 1;
                if (!TextMetrics.IsWide(para[i]) && para[i] != ' ')
                    while (j < para.Length && para[j] != ' ' && !TextMetrics.IsWide(para[j])) j++;
                else if (para[i] == ' ')
                    while (j < para.Length && para[j] == ' ') j++;
                if (char.IsHighSurrogate(para[j - 1]) && j < para.Length) j++;
                // a line never starts with a closing mark or a small kana, nor ends with an opening bracket
                while (j < para.Length && NoLineStart(para[j])) j++;
                while (j < para.Length && NoLineEnd(para[j - 1]) && para[j] != ' ') j++;
                string token = para[i..j];
                string candidate = line + token;
                if (line.Length > 0 && metrics.Measure(candidate.TrimEnd(), fontSize).X > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    if (token[0] == ' ') { i = j; continue; }
                }
                if (line.Length == 0 && metrics.Measure(token, fontSize).X > maxWidth && token.Length > 1)
                {
                    // a word wider than the line: break it by characters
                    foreach (char ch in token)
                    {
                        if (line.Length > 0 && metrics.Measure(line.ToString() + ch, fontSize).X > maxWidth) { lines.Add(line.ToString()); line.Clear(); }
                        line.Append(ch);
                    }
                }
                else line.Append(token);
                i = j;
            }
            lines.Add(line.ToString().TrimEnd());
            if (lines.Count - first > 1) AvoidStray(lines, metrics, fontSize, maxWidth);
        }
        return lines;
    }

    /// <summary>
    /// A paragraph's last line of one or two characters reads as a stray: it takes the last character (or word)
    /// of the line before, where the two still fit and the line-start and line-end rules allow.
    /// </summary>
    private static void AvoidStray(List<string> lines, TextMetrics metrics, float fontSize, float maxWidth)
    {
        string last = lines[^1], prev = lines[^2];
        if (last.Trim().Length is 0 or > 2 || prev.Length < 3) return;
        bool wide = TextMetrics.IsWide(prev[^1]);
        int cut;
        if (wide)
        {
            cut = prev.Length - 1;
            while (cut > 1 && (char.IsLowSurrogate(prev[cut]) || NoLineStart(prev[cut]) || NoLineEnd(prev[cut - 1]))) cut--;
        }
        else cut = prev.LastIndexOf(' ') + 1;
        if (cut <= 1) return;
        string moved = prev[cut..];
        string joined = wide ? moved + last : moved + " " + last;
        if (metrics.Measure(joined, fontSize).X > maxWidth) return;
        lines[^2] = prev[..cut].TrimEnd();
        lines[^1] = joined;
    }
}
