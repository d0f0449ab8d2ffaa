using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>
/// The 100 park floors "floor_00" … "floor_99", made in code and seamless: ten kinds (concrete, polished slab,
/// asphalt, square tiles, painted court, wood, brick, terrazzo, diamond tiles, pavers), ten colourings each.
/// </summary>
public static class FloorTextures
{
    public const int Count = 100;
    public const int Size = 256;

    public static readonly string[] Kinds =
        ["concrete", "polished slab", "asphalt", "square tiles", "painted court", "wood", "brick", "terrazzo", "diamond tiles", "pavers"];

    private static readonly Color[] Tints =
    [
        new(0.80f, 0.79f, 0.76f), new(0.86f, 0.82f, 0.74f), new(0.66f, 0.68f, 0.70f), new(0.78f, 0.70f, 0.62f),
        new(0.62f, 0.72f, 0.80f), new(0.72f, 0.80f, 0.66f), new(0.88f, 0.70f, 0.62f), new(0.56f, 0.56f, 0.60f),
        new(0.92f, 0.90f, 0.84f), new(0.74f, 0.64f, 0.78f),
    ];

    /// <summary>Floors sit under full sun over a large area: keep them a little darker than the jibs.</summary>
    private const float Exposure = 0.72f;

    public static string Name(int n) => "floor_" + n.ToString("00");

    /// <summary>Floor number <paramref name="n"/> (0..99).</summary>
    public static Texture Make(int n)
    {
        int kind = n / 10 % 10, v = n % 10;
        var tint = Tints[v];
        var noise = new TileNoise(Size, 1000 + n);
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Pixel(kind, v, tint, noise, x, y);
                var (r, g, b, _) = Shade(c, Exposure).ToBytes();
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return new Texture(Size, Size, px, Name(n));
    }

    private static Color Shade(Color c, float f) => new(Mathx.Clamp01(c.R * f), Mathx.Clamp01(c.G * f), Mathx.Clamp01(c.B * f));

    private static Color Pixel(int kind, int v, Color tint, TileNoise noise, int x, int y)
    {
        float grain = noise.Fractal(x, y, 5);
        float fine = noise.Hash(x, y) - 0.5f;
        switch (kind)
        {
            case 0: // concrete: soft mottling, saw-cut joints on some
            {
                float f = 1f + 0.10f * grain + 0.04f * fine;
                if (v % 2 == 1 && (x % 128 < 2 || y % 128 < 2)) f *= 0.72f;
                return Shade(tint, f);
            }
            case 1: // polished slab: big slabs, light speckle, a faint sheen band per slab
            {
                int slab = 128 >> (v % 2);
                float f = 1.06f + 0.05f * grain + (noise.Hash(x * 3, y * 3) > 0.992f ? -0.15f : 0f);
                f += 0.03f * MathF.Cos((x % slab + y % slab) * MathF.PI / slab);
                if (x % slab == 0 || y % slab == 0) f *= 0.8f;
                return Shade(tint, f);
            }
            case 2: // asphalt: dark with light aggregate
            {
                float f = 0.42f + 0.06f * grain + 0.10f * fine;
                if (noise.Hash(x * 5 + 1, y * 5 + 2) > 0.96f) f += 0.25f;
                return Shade(new Color(tint.R * 0.7f + 0.2f, tint.G * 0.7f + 0.2f, tint.B * 0.7f + 0.2f), f);
            }
            case 3: // square tiles with grout
            {
                int cell = v % 2 == 0 ? 64 : 32;
                bool grout = x % cell < 3 || y % cell < 3;
                int tile = (x / cell) + (y / cell) * 13;
                float f = grout ? 0.62f : 0.96f + 0.08f * (noise.Hash(tile, 7) - 0.5f) + 0.04f * grain;
                return Shade(tint, f);
            }
            case 4: // painted court: flat paint, worn, with stripes at the tile edge
            {
                var paint = new Color(tint.R * 0.7f, tint.G * 0.85f, tint.B * 0.75f);
                float wear = Mathx.Clamp01(0.5f + grain * 2.2f);
                var c = Color.Lerp(paint, Shade(paint, 1.15f), wear * 0.35f);
                if (x < 2 || x >= Size - 2 || (v % 3 == 0 && (y < 2 || y >= Size - 2))) c = new Color(0.95f, 0.95f, 0.93f);
                return Shade(c, 1f + 0.03f * fine);
            }
            case 5: // wood planks along x with staggered ends
            {
                int plank = 32;
                int row = y / plank;
                int offset = (row * 97) % Size;
                int along = (x + offset) % Size;
                bool seam = y % plank < 2 || along % 128 < 2;
                float ring = MathF.Sin((along * 0.05f + noise.Smooth(along, y, 32) * 6f) + y * 0.6f);
                var wood = new Color(0.62f * tint.R + 0.25f, 0.44f * tint.G + 0.18f, 0.28f * tint.B + 0.1f);
                float f = seam ? 0.55f : 0.95f + 0.06f * ring + 0.08f * (noise.Hash(row, along / 128) - 0.5f);
                return Shade(wood, f);
            }
            case 6: // brick, running bond
            {
                int bw = 64, bh = 32;
                int row = y / bh;
                int bx = (x + (row % 2) * bw / 2) % Size;
                bool mortar = y % bh < 3 || bx % bw < 3;
                var brick = new Color(0.62f + 0.3f * tint.R * 0.5f, 0.32f + 0.2f * tint.G * 0.5f, 0.24f + 0.2f * tint.B * 0.5f);
                if (mortar) return Shade(new Color(0.78f, 0.76f, 0.72f), 0.95f + 0.05f * fine);
                return Shade(brick, 0.9f + 0.15f * (noise.Hash(bx / bw, row) - 0.5f) + 0.06f * grain);
            }
            case 7: // terrazzo: coloured chips on a pale base
            {
                // Chips are few and close to the base in tone: seen from a skater's height over a whole park,
                // strong chips read as noise rather than stone.
                float h = noise.Hash(x / 3, y / 3);
                var c = Shade(tint, 1.05f + 0.04f * grain);
                if (h > 0.92f) c = Color.Lerp(c, Shade(Tints[(int)(h * 97) % Tints.Length], 0.8f), 0.45f);
                else if (h > 0.89f) c = Color.Lerp(c, new Color(0.25f, 0.25f, 0.27f), 0.35f);
                return c;
            }
            case 8: // diamond tiles
            {
                int cell = v % 2 == 0 ? 64 : 128;
                int u = (x + y) % cell, w = (x - y + Size) % cell;
                bool grout = u < 3 || w < 3;
                bool dark = ((x + y) / cell + (x - y + Size) / cell) % 2 == 0;
                float f = grout ? 0.6f : (dark ? 0.82f : 1.02f) + 0.04f * grain;
                return Shade(tint, f);
            }
            default: // pavers: rectangular stones in a herringbone-like stagger
            {
                int pw = 64, ph = 32;
                int row = y / ph;
                int px = (x + (row % 2) * pw / 2 + (row / 2 % 2) * pw / 4) % Size;
                bool joint = y % ph < 2 || px % pw < 2;
                float stone = noise.Hash(px / pw, row);
                float f = joint ? 0.55f : 0.86f + 0.16f * (stone - 0.5f) + 0.07f * grain;
                return Shade(tint, f);
            }
        }
    }
}
