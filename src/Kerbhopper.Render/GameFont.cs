using System.Numerics;
using System.Runtime.InteropServices;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbhopper.Render;

/// <summary>
/// The game's one typeface: Latin glyphs from a Latin font and kana, kanji and hanzi from a CJK font,
/// merged into one glyph atlas per size bucket. Glyphs are rendered the first time a text needs them, so the
/// set grows with the texts the game shows; every size draws from the nearest bucket at or above it, which
/// keeps the type crisp. Advances come from one measuring size, so measured and drawn widths agree.
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    private static readonly int[] s_buckets = { 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 84, 100, 120, 144 };
    private const int MeasureSize = 84;

    private readonly byte[]? _latin, _cjk;
    private readonly GCHandle _latinPin, _cjkPin;
    private readonly float _cjkShift; // baseline correction of CJK glyphs, as a fraction of the size
    private readonly float _cjkScale = 1f; // CJK glyphs are drawn this much larger, so that both fonts share one em
    private readonly Dictionary<int, Bucket> _bucketsBySize = new();

    private sealed class Bucket
    {
        public int Size;
        public readonly List<GlyphInfo> Glyphs = new();
        public readonly Dictionary<int, int> Index = new();
        public Rectangle[] Recs = Array.Empty<Rectangle>();
        public Texture2D Atlas;
        public bool Dirty = true;
    }

    public bool HasCjk => _cjk != null;
    public string Description { get; }

    public GameFont()
    {
        string? latinPath = FontFiles.FindLatin(), cjkPath = FontFiles.FindCjk();
        try { if (latinPath != null) _latin = FontFiles.Load(latinPath); }
        catch (Exception e) { Log.Warning($"Could not read the font {latinPath}: {e.Message}"); }
        try { if (cjkPath != null) _cjk = FontFiles.Load(cjkPath); }
        catch (Exception e) { Log.Warning($"Could not read the font {cjkPath}: {e.Message}"); }
        if (_latin == null && _cjk != null) _latin = _cjk;
        if (_latin == null) Log.Error("No font found at all (install fonts-dejavu-core): text is not drawn");
        if (_latin != null) _latinPin = GCHandle.Alloc(_latin, GCHandleType.Pinned);
        if (_cjk != null) _cjkPin = GCHandle.Alloc(_cjk, GCHandleType.Pinned);
        if (_cjk == null)
            Log.Warning("No CJK font found (install fonts-noto-cjk or fonts-droid-fallback): Japanese and Chinese text shows boxes");
        if (_latin != null && _cjk != null && !ReferenceEquals(_latin, _cjk))
        {
            var (la, ld) = FontFiles.VerticalMetrics(_latin);
            var (ca, cd) = FontFiles.VerticalMetrics(_cjk);
            // A size is the line height of each font (its ascender to its descender), and CJK fonts have taller
            // lines for their em than Latin ones: kana and kanji came out a fifth smaller than the Latin letters
            // beside them. Scaled to one em, both read as one size; the baseline follows the scale.
            float latinEm = FontFiles.UnitsPerEm(_latin) / (float)(la - ld), cjkEm = FontFiles.UnitsPerEm(_cjk) / (float)(ca - cd);
            _cjkScale = Math.Clamp(latinEm / cjkEm, 0.8f, 1.4f);
            _cjkShift = la / (float)(la - ld) - _cjkScale * ca / (float)(ca - cd);
        }
        Description = $"Latin: {latinPath ?? "built-in"}, CJK: {cjkPath ?? "none"}";
        // The set every screen needs at once: printable ASCII, Latin-1 and the kana.
        var initial = new List<int>();
        for (int c = 32; c < 127; c++) initial.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) initial.Add(c);
        for (int c = 0x3040; c <= 0x30FF; c++) initial.Add(c);
        for (int c = 0x3000; c <= 0x3011; c++) initial.Add(c);
        _preload = initial.ToArray();
    }

    private readonly int[] _preload;

    private static bool UsesCjkFont(int cp) => cp < 0x10000 ? TextMetrics.IsWide((char)cp) || cp is >= 0xFF61 and <= 0xFFEF : cp >= 0x20000;

    private Bucket GetBucket(float size)
    {
        int pick = s_buckets[^1];
        foreach (int b in s_buckets) if (b >= size - 0.01f) { pick = b; break; }
        if (!_bucketsBySize.TryGetValue(pick, out var bucket))
        {
            bucket = new Bucket { Size = pick };
            _bucketsBySize[pick] = bucket;
            AddGlyphs(bucket, _preload);
        }
        return bucket;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph in the bucket.</summary>
    private void Ensure(Bucket b, string text)
    {
        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp < 32 || b.Index.ContainsKey(cp)) continue;
            missing ??= new List<int>();
            if (!missing.Contains(cp)) missing.Add(cp);
        }
        if (missing != null) AddGlyphs(b, missing.ToArray());
    }

    private void AddGlyphs(Bucket b, int[] cps)
    {
        if (_latin == null) return;
        var latinSet = cps.Where(c => !UsesCjkFont(c) || _cjk == null).ToArray();
        var cjkSet = _cjk == null ? Array.Empty<int>() : cps.Where(UsesCjkFont).ToArray();
        Load(b, _latin, _latinPin, latinSet, 0f, 1f);
        Load(b, _cjk, _cjkPin, cjkSet, _cjkShift, _cjkScale);
        b.Dirty = true;
    }

    private static void Load(Bucket b, byte[]? font, GCHandle pin, int[] cps, float shift, float scale)
    {
        if (font == null || cps.Length == 0) return;
        fixed (int* cp = cps)
        {
            int pixels = Math.Max(1, (int)MathF.Round(b.Size * scale));
            var glyphs = Raylib.LoadFontData((byte*)pin.AddrOfPinnedObject(), font.Length, pixels, cp, cps.Length, FontType.Default);
            if (glyphs == null) { Log.Warning("A font could not be rasterised"); return; }
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                g.OffsetY += (int)MathF.Round(shift * b.Size);
                b.Index[cps[i]] = b.Glyphs.Count;
                b.Glyphs.Add(g);
            }
            Raylib.MemFree(glyphs); // the glyph images stay with the bucket
        }
    }

    private void Rebuild(Bucket b)
    {
        if (!b.Dirty) return;
        b.Dirty = false;
        if (b.Atlas.Id != 0) Raylib.UnloadTexture(b.Atlas);
        var arr = b.Glyphs.ToArray();
        if (arr.Length == 0) return;
        Rectangle* recs = null;
        fixed (GlyphInfo* g = arr)
        {
            var img = Raylib.GenImageFontAtlas(g, &recs, arr.Length, b.Size, 2, 1);
            b.Atlas = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        b.Recs = new Rectangle[arr.Length];
        for (int i = 0; i < arr.Length; i++) b.Recs[i] = recs[i];
        Raylib.MemFree(recs);
        Raylib.SetTextureFilter(b.Atlas, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>A character no loaded font can draw: shown as a box of one em.</summary>
    private bool Missing(int cp) => DrawsAsBox(cp, _cjk != null);

    /// <summary>Whether a character is drawn as a box: a kana, kanji or hanzi while no CJK font was found.</summary>
    internal static bool DrawsAsBox(int cp, bool haveCjkFont) => !haveCjkFont && UsesCjkFont(cp);

    /// <summary>
    /// The frame of the box drawn for a missing character whose cell starts at <paramref name="x"/> on a
    /// line whose glyph top is <paramref name="y"/>, and the frame's line width (all in units of the size).
    /// </summary>
    internal static (Rectangle frame, float thickness) MissingBox(float x, float y, float size)
    {
        float inset = size * 0.12f;
        return (new Rectangle(x + inset, y + size * 0.1f, size - 2 * inset, size * 0.85f), size / 16f);
    }

    private float Advance(Bucket measure, int cp, float size)
    {
        if (Missing(cp)) return size;
        // the ideographic space: a full square, as the layout measures it (some CJK fonts give it no advance)
        if (cp == 0x3000) return size;
        if (!measure.Index.TryGetValue(cp, out int gi)) return size * 0.5f;
        var g = measure.Glyphs[gi];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        // a blank glyph may come without its advance: the ideographic space is an em wide, other spaces a word space
        if (adv == 0f && cp is > 32 and < 0x10000 && char.IsWhiteSpace((char)cp)) return cp == 0x3000 ? size : Advance(measure, ' ', size);
        return adv * size / measure.Size;
    }

    /// <summary>Width and height of one line at a size (pixels in, pixels out).</summary>
    public Vector2 MeasureLine(string text, float size)
    {
        var m = GetBucket(MeasureSize);
        Ensure(m, text);
        float w = 0f;
        foreach (int cp in Codepoints(text)) w += Advance(m, cp, size);
        return new Vector2(w, size * TextMetrics.LineSpacing);
    }

    /// <summary>Draws lines of text with their top-left at <paramref name="pos"/>; "\n" breaks lines.</summary>
    public void Draw(string text, Vector2 pos, float size, RColor color)
    {
        if (size < 1f || text.Length == 0) return;
        var b = GetBucket(size);
        var m = GetBucket(MeasureSize);
        Ensure(b, text); Ensure(m, text);
        Rebuild(b);
        if (b.Atlas.Id == 0) return;
        float scale = size / b.Size;
        float x = pos.X, y = pos.Y + size * (TextMetrics.LineSpacing - 1f) * 0.5f;
        foreach (int cp in Codepoints(text, keepBreaks: true))
        {
            if (cp == '\n') { x = pos.X; y += size * TextMetrics.LineSpacing; continue; }
            if (Missing(cp))
            {
                var (frame, thickness) = MissingBox(x, y, size);
                Raylib.DrawRectangleLinesEx(frame, MathF.Max(1f, thickness), color);
            }
            else if (b.Index.TryGetValue(cp, out int gi) && cp != ' ')
            {
                var g = b.Glyphs[gi];
                var src = b.Recs[gi];
                var dst = new Rectangle(MathF.Round(x + g.OffsetX * scale), MathF.Round(y + g.OffsetY * scale), src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(b.Atlas, src, dst, Vector2.Zero, 0f, color);
            }
            x += Advance(m, cp, size);
        }
    }

    /// <summary>
    /// The glyph quads of a line for drawing in 3D: each with its atlas rectangle and its box in units of the
    /// size (x right, y down from the top of the line), plus the line's width in those units.
    /// Characters no font can draw come back as box frames in the same units, as the interface draws them.
    /// </summary>
    public (Texture2D atlas, List<(Rectangle src, float x, float y, float w, float h)> quads, float width, List<Rectangle> boxes) Layout(string text, float pixelSize)
    {
        var b = GetBucket(pixelSize);
        var m = GetBucket(MeasureSize);
        Ensure(b, text); Ensure(m, text);
        Rebuild(b);
        var quads = new List<(Rectangle, float, float, float, float)>();
        var boxes = new List<Rectangle>();
        float x = 0f, inv = 1f / b.Size;
        foreach (int cp in Codepoints(text))
        {
            if (Missing(cp)) boxes.Add(MissingBox(x, 0f, 1f).frame);
            else if (b.Index.TryGetValue(cp, out int gi) && cp != ' ')
            {
                var g = b.Glyphs[gi];
                var src = b.Recs[gi];
                quads.Add((src, x + g.OffsetX * inv, g.OffsetY * inv, src.Width * inv, src.Height * inv));
            }
            x += Advance(m, cp, 1f);
        }
        return (b.Atlas, quads, x, boxes);
    }

    private static IEnumerable<int> Codepoints(string text, bool keepBreaks = false)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp == '\n' && keepBreaks) { yield return cp; continue; }
            if (cp < 32) continue;
            yield return cp;
        }
    }

    public void Dispose()
    {
        foreach (var b in _bucketsBySize.Values)
        {
            if (b.Atlas.Id != 0) Raylib.UnloadTexture(b.Atlas);
            foreach (var g in b.Glyphs) Raylib.UnloadImage(g.Image);
        }
        _bucketsBySize.Clear();
        if (_latinPin.IsAllocated) _latinPin.Free();
        if (_cjkPin.IsAllocated) _cjkPin.Free();
    }
}
