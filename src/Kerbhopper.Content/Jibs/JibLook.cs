using Kerbhopper.Engine;

namespace Kerbhopper.Content;

/// <summary>The colours and shared materials of the jibs: concrete, painted metal, steel, wood, glow.</summary>
internal static class JibLook
{
    public static readonly Color Concrete = new(0.78f, 0.76f, 0.72f);
    public static readonly Color ConcreteDark = new(0.58f, 0.57f, 0.55f);
    public static readonly Color ConcreteWarm = new(0.84f, 0.79f, 0.70f);
    public static readonly Color Steel = new(0.74f, 0.76f, 0.80f);
    public static readonly Color SteelDark = new(0.36f, 0.38f, 0.42f);
    public static readonly Color Wood = new(0.72f, 0.52f, 0.32f);
    public static readonly Color WoodDark = new(0.52f, 0.36f, 0.22f);
    public static readonly Color Red = new(0.86f, 0.20f, 0.16f);
    public static readonly Color Yellow = new(0.96f, 0.78f, 0.12f);
    public static readonly Color Blue = new(0.16f, 0.42f, 0.84f);
    public static readonly Color Green = new(0.20f, 0.66f, 0.36f);
    public static readonly Color Orange = new(0.96f, 0.50f, 0.12f);
    public static readonly Color Teal = new(0.12f, 0.66f, 0.68f);
    public static readonly Color Purple = new(0.52f, 0.30f, 0.78f);
    public static readonly Color White = new(0.94f, 0.94f, 0.92f);
    public static readonly Color Black = new(0.14f, 0.14f, 0.15f);
    public static readonly Color Ramp = new(0.70f, 0.80f, 0.86f);   // painted ramp surface
    public static readonly Color GlowCyan = new(0.35f, 1f, 0.95f);
    public static readonly Color GlowPink = new(1f, 0.38f, 0.85f);

    /// <summary>The paint colours that rails and boxes cycle through.</summary>
    public static readonly Color[] Paints = [Red, Yellow, Blue, Green, Orange, Teal, Purple, White, Black];

    /// <summary>How strongly painted and bare metal shows the sun's highlight.</summary>
    public const float MetalSpecular = 0.55f;

    // Made once per process, even when templates are made on several threads at start-up: every jib of every world
    // shares them (content never changes them).
    private static readonly Lazy<Texture> s_grain = new(Grain);
    private static readonly Lazy<Material> s_surface = new(() => new Material("jib_surface") { Texture = s_grain.Value, SurfaceKinds = true, Specular = MetalSpecular });
    private static readonly Lazy<Material> s_glow = new(() => new Material("jib_glow")
    {
        Texture = s_grain.Value, SurfaceKinds = true, Specular = MetalSpecular, Emission = new Color(0.55f, 0.55f, 0.55f),
    });

    /// <summary>
    /// The shared material of every jib: seamless grains of concrete, wood and metal, chosen per vertex and tinted by
    /// the vertex colours (<see cref="Surfaces"/>).
    /// </summary>
    public static Material Surface => s_surface.Value;

    /// <summary>The material of the glowing pieces.</summary>
    public static Material Glow => s_glow.Value;

    /// <summary>
    /// The three grains in one texture: red is concrete (fine noise with pores), green is wood (streaks running
    /// along u, planks every quarter of the tile), blue is metal (faint brushing along u).
    /// </summary>
    private static Texture Grain()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        var noise = new TileNoise(n, 91);
        var streaks = new TileNoise(n, 17);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float concrete = 0.90f + 0.07f * noise.Fractal(x, y, 4) + 0.05f * (noise.Hash(x, y) - 0.5f);
                if (noise.Hash(x * 7 + 3, y * 5 + 1) > 0.985f) concrete -= 0.12f; // pores
                // Wood: rings stretched along u, a darker seam between planks, each plank a little different.
                int plank = y / (n / 4);
                float ring = streaks.Fractal(x * 0.125f + plank * 37, y * 2f, 3);
                float wood = 0.86f + 0.16f * ring + 0.05f * (streaks.Hash(plank, 5) - 0.5f);
                if (y % (n / 4) == 0) wood -= 0.30f;
                float metal = 0.93f + 0.04f * (streaks.Hash(x / 16, y) - 0.5f) + 0.02f * noise.Fractal(x, y, 2);
                int i = (y * n + x) * 4;
                px[i] = Byte(concrete); px[i + 1] = Byte(wood); px[i + 2] = Byte(metal); px[i + 3] = 255;
            }
        return new Texture(n, n, px, "jib_grain");

        static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);
    }

    /// <summary>
    /// The surface a jib colour is made of: wood tones are wood, the steel greys metal, everything else concrete
    /// (rails, posts and copings say metal themselves).
    /// </summary>
    public static float SurfaceOf(Color c)
    {
        if (c.R <= 0.05f) return Surfaces.Concrete;
        float g = c.G / c.R, b = c.B / c.R;
        if (g is > 0.55f and < 0.8f && b is > 0.3f and < 0.55f) return Surfaces.Wood;
        return c.B > c.R && c.B - c.R < 0.08f && c.G >= c.R ? Surfaces.Metal : Surfaces.Concrete;
    }
}

/// <summary>Value noise that repeats over a square of <c>size</c> pixels (for seamless textures).</summary>
internal sealed class TileNoise
{
    private readonly int _size;
    private readonly int _seed;

    public TileNoise(int size, int seed)
    {
        _size = size;
        _seed = seed;
    }

    /// <summary>A repeatable value in 0..1 for an integer lattice point (wrapped to the tile).</summary>
    public float Hash(int x, int y)
    {
        x = ((x % _size) + _size) % _size;
        y = ((y % _size) + _size) % _size;
        uint h = (uint)(x * 374761393 + y * 668265263 + _seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Smooth noise with a lattice of <paramref name="cell"/> pixels (which must divide the tile size).</summary>
    public float Smooth(float x, float y, int cell)
    {
        int cells = Math.Max(1, _size / cell);
        float fx = x / cell, fy = y / cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float H(int i, int j) => Hash(((i % cells) + cells) % cells * 7919, ((j % cells) + cells) % cells * 104729);
        float a = Mathx.Lerp(H(x0, y0), H(x0 + 1, y0), tx);
        float b = Mathx.Lerp(H(x0, y0 + 1), H(x0 + 1, y0 + 1), tx);
        return Mathx.Lerp(a, b, ty);
    }

    /// <summary>Several octaves of smooth noise, −0.5..0.5.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cell = Math.Max(1, _size / 4);
        for (int o = 0; o < octaves && cell >= 1; o++)
        {
            sum += amp * Smooth(x, y, cell);
            norm += amp;
            amp *= 0.5f;
            cell /= 2;
        }
        return sum / norm - 0.5f;
    }
}
