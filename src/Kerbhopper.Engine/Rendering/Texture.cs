namespace Kerbhopper.Engine;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA image held in memory (4 bytes a pixel, rows from the top). Changing the pixels and calling
/// <see cref="Apply"/> bumps <see cref="Version"/>, which makes the renderer upload it again.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name; Width = width; Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba, string name = "Texture") : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.");
        Pixels = rgba;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToBytes();
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    /// <summary>Replaces the image (size may change).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.");
        Width = width; Height = height; Pixels = rgba;
        Version++;
    }

    /// <summary>Marks in-place pixel edits for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Scales the image with bilinear filtering.</summary>
    public void Resize(int width, int height) => SetPixels(width, height, ImageOps.ResizeBilinear(Pixels, Width, Height, width, height));

    public static Texture Solid(Color c, string name = "Solid")
    {
        var t = new Texture(1, 1, name);
        t.Fill(c);
        return t;
    }
}

/// <summary>Drawing order groups: opaque first, then see-through, then overlays.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>How a surface looks: colour, texture with tiling, transparency, emission and lighting.</summary>
public sealed class Material
{
    public Material(string name = "Material") { Name = name; }
    public Material(Color color, string name = "Material") : this(name) { Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public Vec2 Tiling { get; set; } = Vec2.One;
    public Vec2 Offset { get; set; } = Vec2.Zero;
    /// <summary>Drawn blended with what lies behind it (alpha from the colour and the texture).</summary>
    public bool Transparent { get; set; }
    /// <summary>Light the surface gives off by itself (added after lighting; feeds the glow).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Ignores the sun, the sky light and shadows.</summary>
    public bool Unlit { get; set; }
    /// <summary>Draws both faces of each triangle.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>How strongly the sun's highlight shows on the surface (0 matte … 1 polished).</summary>
    public float Specular { get; set; }
    /// <summary>
    /// One material for three surfaces: the texture's red, green and blue channels hold the grain of concrete,
    /// wood and metal, and each vertex's alpha says which of them its surface is (<see cref="Surfaces"/>); metal
    /// takes <see cref="Specular"/>, the others stay matte. Surfaces drawn this way are opaque.
    /// </summary>
    public bool SurfaceKinds { get; set; }
    /// <summary>Explicit queue; null picks Geometry or Transparent from <see cref="Transparent"/>.</summary>
    public int? RenderQueueOverride { get; set; }
    public int RenderQueue => RenderQueueOverride ?? (Transparent || Color.A < 1f ? Kerbhopper.Engine.RenderQueue.Transparent : Kerbhopper.Engine.RenderQueue.Geometry);

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>The vertex alpha that names a surface of a <see cref="Material.SurfaceKinds"/> material.</summary>
public static class Surfaces
{
    public const float Concrete = 1f, Wood = 0.66f, Metal = 0.33f;

    /// <summary>The colour with its alpha naming the surface.</summary>
    public static Color As(Color c, float surface) => new(c.R, c.G, c.B, surface);
}
