using System.Globalization;

namespace Kerbhopper.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static RectF FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles (empty, at the first one's corner, when they do not meet).</summary>
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return x1 < x0 || y1 < y0 ? new RectF(x0, y0, 0, 0) : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})");
}

/// <summary>Distances from the four edges of a rectangle (nine-slice margins, paddings).</summary>
public readonly record struct Margins(float Left, float Top, float Right, float Bottom)
{
    public static readonly Margins None = new(0, 0, 0, 0);
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
    public Margins Scaled(float s) => new(Left * s, Top * s, Right * s, Bottom * s);
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAlignExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAlign a) => (int)a % 3 * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom (screen order).</summary>
    public static float Vertical(this TextAlign a) => (int)a / 3 * 0.5f;
}

/// <summary>One pointer's press, move or release as an element sees it. Positions are window pixels, origin at the top left.</summary>
public readonly record struct UIPointerEvent(int PointerId, Vec2 Position, Vec2 PressPosition, Vec2 Delta)
{
    /// <summary>How far the pointer has travelled since the press (window pixels, y downwards).</summary>
    public Vec2 DistanceFromPress => Position - PressPosition;
}
