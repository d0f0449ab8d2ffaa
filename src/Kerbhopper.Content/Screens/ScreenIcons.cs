/*
 * Draws the icon textures from formulas. Register ties each resource path to a factory, and the
 * factory calls Paint with one shape function. Paint asks that function for a colour at many
 * points of a square from −1 to 1 and averages the answers into pixels. The shapes build their
 * tests from Len, Seg and InTriangle, and return at the first test that matches, so the order of
 * the tests decides what lies on top. The class keeps no changing state, so a shape's answer
 * depends on the point alone, apart from the style colour that CloseShape reads.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Screens;

/// <summary>The icons of the screens, painted into textures: X, coin, stamina, EX and a few symbols.</summary>
public static class ScreenIcons
{
    /// <summary>
    /// These paths are the keys that Register hands to the resource factories, and screens pass
    /// them on as texture paths. A path added here needs its own line in Register, or no factory
    /// stands behind it.
    /// </summary>
    public const string X = "Texture/ui/icon_x";
    public const string Coin = "Texture/ui/icon_coin";
    public const string Stamina = "Texture/ui/icon_stamina";
    public const string Ex = "Texture/ui/icon_ex";
    public const string Back = "Texture/ui/icon_back";
    public const string Plus = "Texture/ui/icon_plus";
    public const string Pencil = "Texture/ui/icon_pencil";
    public const string Gear = "Texture/ui/icon_gear";
    public const string Menu = "Texture/ui/icon_menu";
    public const string Play = "Texture/ui/icon_play";
    public const string Pause = "Texture/ui/icon_pause";
    public const string Replay = "Texture/ui/icon_replay";
    public const string Ghost = "Texture/ui/icon_ghost";
    /// <summary>Triangles pointing left and right: the previous and the next of a list.</summary>
    public const string Previous = "Texture/ui/icon_previous", Next = "Texture/ui/icon_next";
    /// <summary>A dark cross for the close buttons on light faces.</summary>
    public const string Close = "Texture/ui/icon_close";
    /// <summary>The face shown for a skater in the default wear, or while its face picture is not there.</summary>
    public const string DefaultFace = "Texture/ui/thm0";

    /// <summary>
    /// Width and height in pixels. Shapes work in −1..1, so another size changes only the sharpness
    /// and the cost: 128 × 128 pixels with 16 samples each make 262,144 shape calls per icon.
    /// </summary>
    private const int Size = 128;

    /// <summary>
    /// Only hands over the lambdas; nothing is painted until a factory is invoked.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterFactory(X, () => Paint("icon_x", XShape));
        Resources.RegisterFactory(Coin, () => Paint("icon_coin", CoinShape));
        Resources.RegisterFactory(Stamina, () => Paint("icon_stamina", StaminaShape));
        Resources.RegisterFactory(Ex, () => Paint("icon_ex", ExShape));
        Resources.RegisterFactory(Back, () => Paint("icon_back", BackShape));
        Resources.RegisterFactory(Plus, () => Paint("icon_plus", PlusShape));
        Resources.RegisterFactory(Pencil, () => Paint("icon_pencil", PencilShape));
        Resources.RegisterFactory(Gear, () => Paint("icon_gear", GearShape));
        Resources.RegisterFactory(Menu, () => Paint("icon_menu", MenuShape));
        Resources.RegisterFactory(Play, () => Paint("icon_play", PlayShape));
        Resources.RegisterFactory(Pause, () => Paint("icon_pause", PauseShape));
        Resources.RegisterFactory(Replay, () => Paint("icon_replay", ReplayShape));
        Resources.RegisterFactory(Ghost, () => Paint("icon_ghost", GhostShape));
        // Negating x mirrors the right-pointing triangle, so its tip at x = 0.46 lands at −0.46
        // and both arrows stay alike when PointShape is changed.
        Resources.RegisterFactory(Previous, () => Paint("icon_previous", (x, y) => PointShape(-x, y)));
        Resources.RegisterFactory(Next, () => Paint("icon_next", PointShape));
        Resources.RegisterFactory(Close, () => Paint("icon_close", CloseShape));
        Resources.RegisterFactory(DefaultFace, () => Paint("thm0", FaceShape));
    }

    /// <summary>A shape: for a point in −1..1 (y up) the colour there, or null outside.</summary>
    private delegate Color? Shape(float x, float y);

    /// <summary>Paints with 4×4 supersampling for smooth edges.</summary>
    private static Texture Paint(string name, Shape shape)
    {
        // Clamp keeps bilinear filtering at the border from blending in pixels of the opposite
        // edge.
        var t = new Texture(Size, Size, name) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        const int ss = 4;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // Samples sit at the centres of the 4 × 4 sub-cells. The first is (0 +
                        // 0.125) / 128 × 2 − 1 ≈ −0.998 and the last ≈ 0.998, so they lie evenly
                        // about zero. The next line flips y, which makes pixel row 0 the top of
                        // the shape.
                        float x = ((px + (sx + 0.5f) / ss) / Size) * 2f - 1f;
                        float y = 1f - ((py + (sy + 0.5f) / ss) / Size) * 2f;
                        if (shape(x, y) is not { } c) continue;
                        // Colours are summed weighted by their alpha, so samples outside the shape
                        // lower the coverage without darkening the edge.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                // Without this a pixel that no sample hit would divide zero by zero below.
                if (a <= 0f) { t.SetPixel(px, py, Color.Clear); continue; }
                // Dividing by the summed alpha restores the plain colour, and dividing by the
                // sample count gives the coverage. With 4 of 16 samples hitting opaque white, r =
                // a = 4, so the pixel is full white at alpha 0.25.
                t.SetPixel(px, py, new Color(r / a, g / a, b / a, a / (ss * ss)));
            }
        t.Apply();
        return t;
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Distance from a point to a segment.</summary>
    private static float Seg(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // h is how far along the segment the nearest point lies, from 0 at a to 1 at b. The clamp
        // makes points beyond an end measure to that end, so a test such as Seg < 0.1 draws a
        // stroke 0.2 wide with round ends. The two ends must differ, or this divides by zero.
        float h = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Len(x - ax - dx * h, y - ay - dy * h);
    }

    private static readonly Color White = Color.White;

    // the default face: a round face on a teal disc, with a cap, two eyes and a smile
    private static Color? FaceShape(float x, float y)
    {
        float r = Len(x, y);
        if (r > 0.98f) return null;
        // Scales the point so that the face ellipse, centred at (0, −0.08) with radii 0.62 and
        // 0.66, becomes a unit circle.
        float fx = x / 0.62f, fy = (y + 0.08f) / 0.66f;
        bool face = fx * fx + fy * fy <= 1f;
        // The cap is the top of the face ellipse. Its lower edge bends from y = 0.32 in the middle
        // to 0.295 at x = ±0.5.
        if (face && y > 0.18f && y > 0.32f - 0.1f * x * x) return new Color(0.93f, 0.33f, 0.25f);
        if (face)
        {
            if (Len(x + 0.22f, y - 0.02f) < 0.08f || Len(x - 0.22f, y - 0.02f) < 0.08f) return new Color(0.15f, 0.12f, 0.12f);
            // The smile is a thin ring around (0, −0.1), of which only the part below y = −0.18 is
            // kept.
            float sm = Len(x, y + 0.1f);
            if (sm is > 0.26f and < 0.33f && y < -0.18f) return new Color(0.55f, 0.22f, 0.18f);
            return new Color(1f, 0.82f, 0.66f);
        }
        return r > 0.9f ? new Color(0.10f, 0.45f, 0.48f) : new Color(0.22f, 0.68f, 0.70f);
    }

    // X: a violet gem (a rounded diamond) with a white X
    private static Color? XShape(float x, float y)
    {
        // The sum of the absolute coordinates has straight-sided diamonds as its level lines, here
        // with points at 0.95 on the axes.
        float d = MathF.Abs(x) + MathF.Abs(y);
        if (d > 0.95f) return null;
        // Tested before the rim, yet the strokes stay clear of it: their ends reach 0.32 + 0.32 +
        // 0.1 × √2 ≈ 0.78, below the rim's 0.82.
        if (Seg(x, y, -0.32f, -0.32f, 0.32f, 0.32f) < 0.1f || Seg(x, y, -0.32f, 0.32f, 0.32f, -0.32f) < 0.1f) return White;
        if (d > 0.82f) return new Color(0.36f, 0.18f, 0.70f);
        return y > 0 ? new Color(0.62f, 0.42f, 0.98f) : new Color(0.50f, 0.30f, 0.90f);
    }

    // coin: a gold disc with a rim and a raised centre mark
    private static Color? CoinShape(float x, float y)
    {
        float r = Len(x, y);
        if (r > 0.92f) return null;
        if (r > 0.78f) return new Color(0.86f, 0.58f, 0.08f);
        if (Seg(x, y, 0f, -0.38f, 0f, 0.38f) < 0.11f) return new Color(1f, 0.95f, 0.70f);
        return new Color(1f, 0.78f, 0.18f);
    }

    // stamina: a green disc with a white lightning bolt
    private static Color? StaminaShape(float x, float y)
    {
        float r = Len(x, y);
        if (r > 0.92f) return null;
        // The second triangle is the first with every coordinate negated, a half turn about the
        // centre. The flat band around y = 0 joins the two.
        bool bolt = InTriangle(x, y, 0.18f, 0.7f, -0.38f, -0.05f, 0.08f, -0.05f) || InTriangle(x, y, -0.18f, -0.7f, 0.38f, 0.05f, -0.08f, 0.05f)
            || (MathF.Abs(y) < 0.06f && x > -0.38f && x < 0.38f);
        if (bolt) return White;
        return r > 0.80f ? new Color(0.08f, 0.52f, 0.35f) : new Color(0.16f, 0.74f, 0.52f);
    }

    // EX: a blue star
    private static Color? ExShape(float x, float y)
    {
        // The arguments are swapped on purpose of direction: angle 0 points up, so one tip of the
        // star stands at the top.
        float a = MathF.Atan2(x, y), r = Len(x, y);
        // Folds the angle into one fifth of a turn, from −36° to 36°. Atan2 is negative for x
        // below 0 and % keeps the sign, hence the added fifth and the second %: −10° becomes 62°,
        // then 26°. k is 1 at a tip and cos 36° ≈ 0.81 midway between two tips.
        float k = MathF.Cos(MathF.PI / 5f) / MathF.Cos((a % (2f * MathF.PI / 5f) + 2f * MathF.PI / 5f) % (2f * MathF.PI / 5f) - MathF.PI / 5f);
        // Stretches k so that the outline runs from 0.95 at the tips to 0.5 in the notches. The
        // tests below scale with it, so the dark rim narrows towards the notches.
        float edge = 0.5f + 0.45f * (k - MathF.Cos(MathF.PI / 5f)) / (1f - MathF.Cos(MathF.PI / 5f));
        if (r > edge * 0.95f) return null;
        return r > edge * 0.8f ? new Color(0.09f, 0.36f, 0.72f) : new Color(0.30f, 0.70f, 1f);
    }

    private static Color? BackShape(float x, float y)
    {
        // Three strokes that share the point (−0.5, 0): the shaft and the two barbs of an arrow
        // pointing left.
        if (Seg(x, y, -0.5f, 0f, 0.55f, 0f) < 0.12f || Seg(x, y, -0.5f, 0f, -0.1f, 0.42f) < 0.12f || Seg(x, y, -0.5f, 0f, -0.1f, -0.42f) < 0.12f)
            return White;
        return null;
    }

    private static Color? PlusShape(float x, float y) =>
        Seg(x, y, -0.55f, 0f, 0.55f, 0f) < 0.16f || Seg(x, y, 0f, -0.55f, 0f, 0.55f) < 0.16f ? White : null;

    private static Color? PencilShape(float x, float y)
    {
        // The inner test covers the lower-left end of the same stroke, which gets the pale point
        // colour; the rest is white.
        if (Seg(x, y, -0.45f, -0.45f, 0.45f, 0.45f) < 0.16f) return Seg(x, y, -0.45f, -0.45f, -0.28f, -0.28f) < 0.16f ? new Color(1f, 0.85f, 0.6f) : White;
        return null;
    }

    private static Color? GearShape(float x, float y)
    {
        float r = Len(x, y), a = MathF.Atan2(y, x);
        // The cosine runs through eight periods per turn, giving eight teeth. It exceeds 0.3 for
        // about 18° of each 45°, so the teeth are narrower than the gaps.
        float outer = MathF.Cos(a * 8f) > 0.3f ? 0.9f : 0.7f;
        if (r > outer || r < 0.3f) return null;
        return White;
    }

    private static Color? MenuShape(float x, float y)
    {
        foreach (var ly in new[] { -0.45f, 0f, 0.45f })
            if (Seg(x, y, -0.55f, ly, 0.55f, ly) < 0.11f) return White;
        return null;
    }

    private static Color? PlayShape(float x, float y) => InTriangle(x, y, -0.42f, 0.6f, -0.42f, -0.6f, 0.62f, 0f) ? White : null;

    private static Color? PointShape(float x, float y) => InTriangle(x, y, -0.34f, 0.5f, -0.34f, -0.5f, 0.46f, 0f) ? White : null;

    private static Color? PauseShape(float x, float y) =>
        MathF.Abs(y) < 0.58f && (MathF.Abs(x + 0.27f) < 0.15f || MathF.Abs(x - 0.27f) < 0.15f) ? White : null;

    // replay: a ring that turns back on itself, with a play mark inside
    private static Color? ReplayShape(float x, float y)
    {
        float r = Len(x, y), a = MathF.Atan2(y, x);
        if (InTriangle(x, y, -0.18f, 0.3f, -0.18f, -0.3f, 0.3f, 0f)) return White;
        // Angles are in radians: the ring is open from about 100° to 149°, at the upper left. The
        // arrow head below fills that gap, and its tip at (−0.05, 0.7) meets the middle of the
        // ring.
        if (r is > 0.62f and < 0.8f && !(a > 1.75f && a < 2.6f)) return White;
        // the arrow head where the ring opens
        return InTriangle(x, y, -0.5f, 0.98f, -0.5f, 0.42f, -0.05f, 0.7f) ? White : null;
    }

    // ghost: a rounded hood with a wavy hem and two eyes
    private static Color? GhostShape(float x, float y)
    {
        // The eyes come first and return null, so they are holes that show what lies behind the
        // icon.
        if (Len(x + 0.2f, y - 0.2f) < 0.11f || Len(x - 0.2f, y - 0.2f) < 0.11f) return null;
        bool hood = Len(x, y - 0.15f) < 0.6f && y >= 0.15f;
        // The hem swings between −0.52 and −0.72 in two waves across the body, lowest near x =
        // ±0.3.
        float hem = -0.62f + 0.1f * MathF.Cos(x * 10.5f);
        bool body = MathF.Abs(x) < 0.6f && y < 0.15f && y > hem;
        return hood || body ? White : null;
    }
    private static Color? CloseShape(float x, float y) =>
        Seg(x, y, -0.45f, -0.45f, 0.45f, 0.45f) < 0.13f || Seg(x, y, -0.45f, 0.45f, 0.45f, -0.45f) < 0.13f ? Kerbhopper.Game.GameStyle.Ink : null;

    private static bool InTriangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // Each value tells by its sign on which side of one edge the point lies. Mixed signs mean
        // outside, so the corners may be given in either turning direction, and a point on an edge
        // counts as inside. For PlayShape, (0, 0) gives 0.504, 0.372 and 0.372, inside; (−0.5, 0)
        // gives a negative d1 and a positive d2, outside.
        float d1 = (x - bx) * (ay - by) - (ax - bx) * (y - by);
        float d2 = (x - cx) * (by - cy) - (bx - cx) * (y - cy);
        float d3 = (x - ax) * (cy - ay) - (cx - ax) * (y - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
