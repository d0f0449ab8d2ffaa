/*
 * Builds a texture on the CPU by painting into a float buffer and converting it to bytes at the
 * end. Shapes are written as coverage functions handed to Shade, which samples them at pixel
 * centres and passes the result through Blend to Put, where the mixing happens. Noise and Gradient
 * skip that path and rework the stored colours in place. Call order therefore matters: later paint
 * covers earlier paint, and grain or shading affects only what is already there when it is
 * applied.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>Draws into an RGBA image: fills, shapes with soft edges, stripes, checks, noise and block letters.
/// Coordinates are pixels from the top-left; x wraps round (the textures of round shapes meet at the back).</summary>
public sealed class Painter
{
    /// <summary>
    /// Row by row from the top, four floats a pixel (R, G, B, A), so pixel (x, y) starts at (y * W
    /// + x) * 4.
    /// </summary>
    private readonly float[] _px;
    public int W { get; }
    public int H { get; }

    public Painter(int w, int h, Color background)
    {
        W = w; H = h;
        _px = new float[w * h * 4];
        Fill(background);
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < W * H; i++) Put(i, c, 1f);
    }

    /// <summary>
    /// Moves the stored colour toward c by a times c's own alpha: coverage 0.5 with alpha 0.5 goes
    /// a quarter of the way. The stored alpha becomes 1 whatever c's alpha is, so translucent paint
    /// tints the image without making it see-through.
    /// </summary>
    private void Put(int i, Color c, float a)
    {
        if (a <= 0f) return;
        a *= c.A;
        int k = i * 4;
        _px[k] += (c.R - _px[k]) * a;
        _px[k + 1] += (c.G - _px[k + 1]) * a;
        _px[k + 2] += (c.B - _px[k + 2]) * a;
        _px[k + 3] = 1f;
    }

    public void Blend(int x, int y, Color c, float a = 1f)
    {
        if (y < 0 || y >= H) return;
        // C#'s % keeps the sign, hence the second step: with W = 256, x = -1 gives -1, then 255.
        x = ((x % W) + W) % W;
        Put(y * W + x, c, a);
    }

    public Color Get(int x, int y)
    {
        // Reading clamps y to the nearest row, whereas Blend drops rows outside the image.
        x = ((x % W) + W) % W; y = Math.Clamp(y, 0, H - 1);
        int k = (y * W + x) * 4;
        return new Color(_px[k], _px[k + 1], _px[k + 2], 1f);
    }

    /// <summary>Paints every pixel where <paramref name="coverage"/> (0..1) is above zero.</summary>
    public void Shade(float x0, float y0, float x1, float y1, Func<float, float, float> coverage, Color c)
    {
        // The bounds are inclusive and rounded outward, so coverage has to return zero or less
        // outside the shape. A column visited twice through the wrap is blended twice.
        for (int y = (int)MathF.Floor(y0); y <= (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x <= (int)MathF.Ceiling(x1); x++)
                Blend(x, y, c, Mathx.Clamp01(coverage(x + 0.5f, y + 0.5f)));
    }

    /// <summary>
    /// The half-open test gives touching rectangles no shared pixels. It also protects full-width
    /// ones: with W = 256 the loop reaches x = 256, which wraps to column 0, but 256.5 fails the
    /// test.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color c) =>
        Shade(x, y, x + w, y + h, (px, py) => px >= x && px < x + w && py >= y && py < y + h ? 1f : 0f, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c, float angleDeg = 0f)
    {
        float ca = MathF.Cos(angleDeg * Mathx.Deg2Rad), sa = MathF.Sin(angleDeg * Mathx.Deg2Rad);
        // The larger radius bounds the ellipse at any angle, plus a pixel for the soft edge.
        float r = MathF.Max(rx, ry) + 1;
        Shade(cx - r, cy - r, cx + r, cy + r, (px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            float u = (dx * ca + dy * sa) / rx, v = (-dx * sa + dy * ca) / ry;
            float d = MathF.Sqrt(u * u + v * v);
            // Scales the normalised distance back to roughly pixels, with half coverage on the
            // outline. For a circle of radius 10, a pixel centre 9.5 away gets 1, 10 gets 0.5 and
            // 10.5 gets 0.
            return (1f - d) * MathF.Min(rx, ry) + 0.5f;
        }, c);
    }

    public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shade(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, (px, py) =>
        {
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            // r is the outer radius: r = 10 with thickness 4 is centred on 8 and covers 6 to 10.
            return thickness * 0.5f - MathF.Abs(d - (r - thickness * 0.5f)) + 0.5f;
        }, c);

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        float minx = MathF.Min(x0, x1) - width, maxx = MathF.Max(x0, x1) + width;
        float miny = MathF.Min(y0, y1) - width, maxy = MathF.Max(y0, y1) + width;
        // The floor on len2 avoids dividing by zero, so a line of no length becomes a round dot.
        float dx = x1 - x0, dy = y1 - y0, len2 = MathF.Max(dx * dx + dy * dy, 1e-6f);
        Shade(minx, miny, maxx, maxy, (px, py) =>
        {
            // Clamping to the segment measures distance from its nearest end, which rounds the
            // caps.
            float t = Mathx.Clamp01(((px - x0) * dx + (py - y0) * dy) / len2);
            float ex = x0 + dx * t - px, ey = y0 + dy * t - py;
            return width * 0.5f - MathF.Sqrt(ex * ex + ey * ey) + 0.5f;
        }, c);
    }

    /// <summary>A filled polygon (even-odd).</summary>
    public void Polygon(Color c, params (float x, float y)[] pts)
    {
        float minx = pts.Min(p => p.x), maxx = pts.Max(p => p.x), miny = pts.Min(p => p.y), maxy = pts.Max(p => p.y);
        Shade(minx, miny, maxx, maxy, (px, py) =>
        {
            bool inside = false;
            // Each edge crossed to the right of the point flips inside. Horizontal edges fail the
            // first test, so the division never meets a zero height.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].y > py) != (pts[j].y > py) && px < (pts[j].x - pts[i].x) * (py - pts[i].y) / (pts[j].y - pts[i].y) + pts[i].x) inside = !inside;
            return inside ? 1f : 0f;
        }, c);
    }

    public void StripesH(float y, float h, float period, float width, Color c)
    {
        // Only a stripe's start is tested, so the last may run past the band: h = 10, period 4,
        // width 3 ends at 11. The period must be above zero or the loop does not end.
        for (float s = y; s < y + h; s += period) Rect(0, s, W, width, c);
    }

    public void StripesV(float x, float w, float period, float width, Color c, float y = 0, float h = -1)
    {
        // A negative h stands for the full image height; rows past the bottom are dropped by
        // Blend.
        if (h < 0) h = H;
        for (float s = x; s < x + w; s += period) Rect(s, y, width, h, c);
    }

    /// <summary>A tartan: bands of two colours crossing over the base.</summary>
    public void Check(float y, float h, float period, Color a, Color b)
    {
        // Crossing bands blend twice, so at 0.55 the crossings go about 0.8 of the way to a. The
        // thin b lines come last to lie on top. The pattern meets evenly at the seam when W is a
        // multiple of the period.
        for (float s = 0; s < W; s += period) Rect(s, y, period * 0.35f, h, a.WithAlpha(0.55f));
        for (float s = y; s < y + h; s += period) Rect(0, s, W, period * 0.35f, a.WithAlpha(0.55f));
        for (float s = period * 0.6f; s < W; s += period) Rect(s, y, 1.2f, h, b.WithAlpha(0.7f));
        for (float s = y + period * 0.6f; s < y + h; s += period) Rect(0, s, W, 1.2f, b.WithAlpha(0.7f));
    }

    /// <summary>Grain: each pixel brightened or darkened by up to <paramref name="amount"/>, the same for a seed.</summary>
    public void Noise(float amount, int seed, float y = 0, float h = -1)
    {
        if (h < 0) h = H;
        uint s = (uint)seed * 2654435761u + 1;
        for (int py = (int)y; py < Math.Min(H, (int)(y + h)); py++)
            for (int x = 0; x < W; x++)
            {
                // One xorshift step per pixel in row order, so the same grain needs the same seed,
                // width and band.
                s ^= s << 13; s ^= s >> 17; s ^= s << 5;
                // Maps the low 16 bits to -amount..amount; adding one n to all three channels
                // changes brightness rather than tint.
                float n = ((s & 0xFFFF) / 65535f - 0.5f) * 2f * amount;
                int k = (py * W + x) * 4;
                for (int ch = 0; ch < 3; ch++) _px[k + ch] = Mathx.Clamp01(_px[k + ch] + n);
            }
    }

    /// <summary>A vertical gradient multiplied over a band (shading: 1 keeps the colour).</summary>
    public void Gradient(float y, float h, float top, float bottom)
    {
        for (int py = Math.Max(0, (int)y); py < Math.Min(H, (int)(y + h)); py++)
        {
            // Dividing by h - 1 lets the last row reach bottom: with h = 5, row 4 gives 4/4. The
            // minimum of 1 covers a one-row band.
            float f = Mathx.Lerp(top, bottom, (py - y) / MathF.Max(h - 1, 1));
            for (int x = 0; x < W; x++)
            {
                int k = (py * W + x) * 4;
                for (int ch = 0; ch < 3; ch++) _px[k + ch] = Mathx.Clamp01(_px[k + ch] * f);
            }
        }
    }

    /// <summary>
    /// Three cells wide, five tall; Text relies on that size.
    /// </summary>
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = new[] { ".#.", "#.#", "###", "#.#", "#.#" }, ['B'] = new[] { "##.", "#.#", "##.", "#.#", "##." },
        ['C'] = new[] { ".##", "#..", "#..", "#..", ".##" }, ['D'] = new[] { "##.", "#.#", "#.#", "#.#", "##." },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" }, ['F'] = new[] { "###", "#..", "##.", "#..", "#.." },
        ['G'] = new[] { ".##", "#..", "#.#", "#.#", ".##" }, ['H'] = new[] { "#.#", "#.#", "###", "#.#", "#.#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" }, ['K'] = new[] { "#.#", "#.#", "##.", "#.#", "#.#" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" }, ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" },
        ['N'] = new[] { "##.", "#.#", "#.#", "#.#", "#.#" }, ['O'] = new[] { ".#.", "#.#", "#.#", "#.#", ".#." },
        ['P'] = new[] { "##.", "#.#", "##.", "#..", "#.." }, ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
        ['S'] = new[] { ".##", "#..", ".#.", "..#", "##." }, ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['U'] = new[] { "#.#", "#.#", "#.#", "#.#", "###" }, ['V'] = new[] { "#.#", "#.#", "#.#", "#.#", ".#." },
        ['W'] = new[] { "#.#", "#.#", "###", "###", "#.#" }, ['X'] = new[] { "#.#", "#.#", ".#.", "#.#", "#.#" },
        ['Y'] = new[] { "#.#", "#.#", ".#.", ".#.", ".#." }, ['Z'] = new[] { "###", "..#", ".#.", "#..", "###" },
        ['Q'] = new[] { ".#.", "#.#", "#.#", "##.", ".##" }, ['J'] = new[] { "..#", "..#", "..#", "#.#", ".#." },
        [' '] = new[] { "...", "...", "...", "...", "..." },
    };

    /// <summary>Block capitals centred on (cx, cy), each cell <paramref name="cell"/> pixels.</summary>
    public void Text(string text, float cx, float cy, float cell, Color c)
    {
        // A letter takes four cells including its gap, less the final gap: three letters span 11
        // cells.
        float w = text.Length * 4 * cell - cell, x0 = cx - w / 2, y0 = cy - 2.5f * cell;
        for (int i = 0; i < text.Length; i++)
        {
            // A character without a glyph is skipped but keeps its slot, since positions come from
            // i.
            if (!s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var g)) continue;
            for (int r = 0; r < 5; r++)
                for (int k = 0; k < 3; k++)
                    if (g[r][k] == '#') Rect(x0 + (i * 4 + k) * cell, y0 + r * cell, cell, cell, c);
        }
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[W * H * 4];
        // Clamping comes first because Put does not limit colours, and a value outside 0..1 would
        // not fit a byte.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Mathx.Clamp01(_px[i]) * 255f);
        return new Texture(W, H, bytes, name);
    }
}
