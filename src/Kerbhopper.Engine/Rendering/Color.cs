/*
 * Holds the value types that carry colours and boxes for drawing. Colours enter as floats, bytes
 * or hex text, are blended and scaled as floats without clamping the channels, and are brought
 * into byte range only in ToBytes. RenderBounds keeps two opposite corners; Transformed builds its
 * result by feeding each moved corner to Encapsulate.
 */
using System.Globalization;

namespace Kerbhopper.Engine;

/// <summary>A linear RGBA colour with float channels in 0..1 (values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Cyan = new(0, 1, 1);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional); white when the text is not a colour.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return White;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: "FF8000"
        // becomes 0xFF8000FF, read below as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, a t outside 0..1 would run past the end colours.
        t = Mathx.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 2 has alpha 2. Follow with WithAlpha when only the brightness
    /// should change.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Channels clamped and scaled to bytes.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping first keeps emission values above 1 at 255 instead of overflowing the byte.
    /// Rounding, not truncating, lets a channel made by FromBytes return to the same byte; 0.5
    /// gives 127.5, so 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);

    /// <summary>
    /// Channels are compared exactly, with no tolerance, so colours reached by different arithmetic
    /// may differ.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An axis-aligned box (mesh and renderer bounds).</summary>
public struct RenderBounds
{
    public Vec3 Min, Max;
    public RenderBounds(Vec3 min, Vec3 max) { Min = min; Max = max; }
    public readonly Vec3 Center => (Min + Max) * 0.5f;
    public readonly Vec3 Size => Max - Min;
    public readonly Vec3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Only ever grows the box. A default box already contains the origin, so start from a real
    /// point or from inverted limits.
    /// </summary>
    public void Encapsulate(Vec3 p)
    {
        Min = new Vec3(MathF.Min(Min.X, p.X), MathF.Min(Min.Y, p.Y), MathF.Min(Min.Z, p.Z));
        Max = new Vec3(MathF.Max(Max.X, p.X), MathF.Max(Max.Y, p.Y), MathF.Max(Max.Z, p.Z));
    }

    /// <summary>The bounds of this box after a transform (the box of its eight transformed corners).</summary>
    public readonly RenderBounds Transformed(System.Numerics.Matrix4x4 m)
    {
        // Starts inside out, so the first corner replaces both limits.
        var b = new RenderBounds(new Vec3(float.MaxValue, float.MaxValue, float.MaxValue), new Vec3(float.MinValue, float.MinValue, float.MinValue));
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis's side: i = 5 (binary 101) gives Max.X, Min.Y, Max.Z.
            // All eight are needed because a rotation can make any corner the outermost.
            var c = new Vec3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            b.Encapsulate(System.Numerics.Vector3.Transform(c, m));
        }
        return b;
    }
}

/// <summary>A rectangle in integer pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
