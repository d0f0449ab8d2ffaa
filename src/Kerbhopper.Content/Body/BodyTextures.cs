/*
 * Paints the images for bodies, hair, headwear, clothes, shoes and decks, each from a few colours
 * and drawing calls. Register ties every resource path to a lambda and paints nothing itself; the
 * image is made when Resources calls that lambda, which runs one of the paint methods and returns
 * its Painter's texture. An index from 0 to 9 picks the variant, so the palettes here and the name
 * tables in Avater must keep the same order. Later drawing covers earlier drawing, so the order of
 * calls within a method matters. Rows and columns follow the UV regions in BodyShapes where that
 * class uses the image.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Body;

/// <summary>Every texture of bodies, faces, hair, headwear, tops, pants, shoes and decks, painted in code on first load.</summary>
public static class BodyTextures
{
    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>The ten wear colours, in the order of the colour names.</summary>
    public static readonly Color[] WearColors =
    {
        H("#F4F2EC"), H("#8E9298"), H("#2A2B30"), H("#7A5034"), H("#2F6FD0"),
        H("#3FA35A"), H("#D93A3A"), H("#7D4CC2"), H("#1F9C9C"), H("#F2C230"),
    };
    /// <summary>
    /// Register's lambdas index this only when a texture is painted, so a table with fewer than ten
    /// entries would fail on loading and not at registration.
    /// </summary>
    public static readonly Color[] SkinTones =
    {
        H("#FFE3CF"), H("#F7D2B6"), H("#EDBF9C"), H("#E0A883"), H("#C98E68"),
        H("#AD7452"), H("#8C5A3C"), H("#6B412B"), H("#9ED0F5"), H("#B8E6A8"),
    };
    public static readonly Color[] HairTones =
    {
        H("#1E1A1A"), H("#4A3020"), H("#7B5230"), H("#D8B060"), H("#B04A26"),
        H("#9A9A9A"), H("#EDEDED"), H("#3B6FD8"), H("#E070A8"), H("#46B060"),
    };
    private static readonly Color[] s_robot = { H("#C8CDD4"), H("#D8483C"), H("#3C78D8"), H("#D8B040"), H("#3A3D44"), H("#E8E8E0"), H("#50B060"), H("#E07828"), H("#9060D0"), H("#40C0C8") };
    private static readonly Color[] s_bone = { H("#EEE8D8"), H("#E2D2A8"), H("#C8F0C0"), H("#E8C860"), H("#5A5660"), H("#F0D0D8"), H("#C0D8F0"), H("#F0A060"), H("#D0B0F0"), H("#FFFFFF") };
    /// <summary>
    /// Entry 3 is the one Register paints as a panda, so it can't be moved alone. BodyTones returns
    /// this array itself, and for any body other than 2 or 3; a caller that writes to it changes
    /// bears painted later.
    /// </summary>
    private static readonly Color[] s_fur = { H("#8A5A34"), H("#3A302C"), H("#F2EEE6"), H("#F4F4F4"), H("#E8A0B8"), H("#C89050"), H("#707880"), H("#A0C8E8"), H("#F0D070"), H("#70B080") };

    /// <summary>The ten colours of the robot (2), skeleton (3) or bear (4) body.</summary>
    public static Color[] BodyTones(int body) => body switch { 2 => s_robot, 3 => s_bone, _ => s_fur };

    public static void Register()
    {
        for (int c = 0; c < 10; c++)
        {
            // The lambdas run after the loop, and a for loop has one variable for all its passes.
            // Without this copy each of them would see c as 10 and index past the tables.
            int n = c;
            Reg("Texture/persons/male_body_c" + n, () => Skin("male_body_c" + n, SkinTones[n]));
            Reg("Texture/persons/fema_body_c" + n, () => Skin("fema_body_c" + n, SkinTones[n]));
            Reg("Texture/persons/male_face_c" + n, () => Face("male_face_c" + n, SkinTones[n], false));
            Reg("Texture/persons/fema_face_c" + n, () => Face("fema_face_c" + n, SkinTones[n], true));
            Reg("Texture/persons/robo_c" + n, () => Robot("robo_c" + n, s_robot[n]));
            Reg("Texture/persons/skul_c" + n, () => Bones("skul_c" + n, s_bone[n]));
            Reg("Texture/persons/bear_c" + n, () => Bear("bear_c" + n, s_fur[n], n == 3));
            foreach (var hair in new[] { "hair_boz", "hair_spo", "hair_mid", "hair_mbn" })
                Reg("Texture/heads/" + hair + "_c" + n, () => Hair(hair + "_c" + n, HairTones[n], hair));
            // The name and colour are read at once, so Avater's tables must be filled with ten
            // entries by now. Entry n of colorNames has to name entry n of WearColors, or a path
            // would load the wrong colour.
            var cn = Avater.colorNames[n];
            var col = WearColors[n];
            foreach (var wear in new[] { "cap", "knit", "knitC", "hat" })
                Reg("Texture/heads/" + wear + cn, () => Headwear(wear + cn, col, wear, n));
            foreach (var top in new[] { "t_muji", "t_logo", "t_ride", "t_xtrm", "t_raglan", "t_skl", "flannel", "hoodie" })
                Reg("Texture/tops/" + top + cn, () => Top(top + cn, col, top, n));
            Reg("Texture/pants/pants" + cn, () => Pants("pants" + cn, col, n));
            Reg("Texture/shoes/shoes" + Avater.shoesTextureNames[n], () => Shoe("shoes" + Avater.shoesTextureNames[n], n));
            Reg("Texture/decks/deck_" + Avater.decksTextureNames[n], () => Deck("deck_" + Avater.decksTextureNames[n], n));
        }
    }

    private static void Reg(string path, Func<Texture> make) => Resources.RegisterFactory(path, make);

    /// <summary>
    /// A factor above 1 lightens and one below 1 darkens, with alpha kept. Channels are clamped one
    /// by one, so lightening a bright colour can shift its hue: red 0.9 and green 0.5 at 1.3 become
    /// 1 and 0.65.
    /// </summary>
    private static Color Shade(Color c, float f) => new(Mathx.Clamp01(c.R * f), Mathx.Clamp01(c.G * f), Mathx.Clamp01(c.B * f), c.A);
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>
    /// Weighs the channels by how bright they look to the eye. The wear blue #2F6FD0 gives about
    /// 0.40 and counts as dark, the grey #8E9298 about 0.57 and doesn't. Ink and the accent choice
    /// in Top both hang on this limit.
    /// </summary>
    private static bool Dark(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f < 0.45f;
    private static Color Ink(Color on) => Dark(on) ? H("#F4F2EC") : H("#24252A");

    // --- skin and faces -------------------------------------------------------------------------------
    public static Texture Skin(string name, Color tone)
    {
        var p = new Painter(32, 32, tone);
        p.Gradient(0, 32, 1.04f, 0.92f);
        // The seed comes from the name, so the male and female skins of one tone differ in grain.
        // Modern .NET varies string hashes between processes, so the grain isn't the same on each
        // run.
        p.Noise(0.015f, name.GetHashCode());
        return p.ToTexture(name);
    }

    /// <summary>The head ball: the face at the middle of the image (the front), skin all round.</summary>
    public static Texture Face(string name, Color tone, bool woman)
    {
        const int S = 128;
        var p = new Painter(S, S, tone);
        p.Gradient(0, S, 1.03f, 0.93f);
        // Rows count downwards, so 0.54 puts the eyes at row 69, just below the middle. The side
        // loop mirrors them around column 64, at 55 and 73.
        float cx = S / 2f, ey = S * 0.54f;
        var eye = H("#2B2222");
        var white = H("#FFFFFF");
        var cheek = Mix(tone, H("#FF7A7A"), 0.35f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = cx + side * 9f;
            p.Ellipse(x, ey, 4.6f, woman ? 6.4f : 5.8f, white);
            p.Ellipse(x + side * 0.3f, ey + 0.6f, 3.5f, woman ? 5.2f : 4.6f, eye);
            // The highlight is shifted left in both eyes and not mirrored, as if one light fell on
            // the face. It must come after the dark ellipse, which would cover it.
            p.Circle(x - 1.2f, ey - 1.8f, 1.3f, white);
            // The inner end of the brow is the same for both; the outer end rises by 1 pixel on a
            // woman and drops by half a pixel on a man.
            p.Line(x - side * 4.5f, ey - 9.5f, x + side * 4.5f, ey - (woman ? 10.5f : 9f), woman ? 1.3f : 2.2f, Shade(eye, 1.3f));
            if (woman) p.Line(x + side * 3.5f, ey - 5.5f, x + side * 6.2f, ey - 7.2f, 1.2f, eye);
            p.Ellipse(x + side * 3f, ey + 10f, 4.5f, 2.6f, cheek.WithAlpha(0.55f));
        }
        // Three strokes share their end points and form the mouth. The corners lie 2.6 pixels
        // higher than the middle, which makes a smile.
        float my = ey + 17f;
        p.Line(cx - 5.5f, my - 1.2f, cx - 2.5f, my + 1.4f, 1.6f, H("#8A3A3A"));
        p.Line(cx - 2.5f, my + 1.4f, cx + 2.5f, my + 1.4f, 1.6f, H("#8A3A3A"));
        p.Line(cx + 2.5f, my + 1.4f, cx + 5.5f, my - 1.2f, 1.6f, H("#8A3A3A"));
        if (woman) p.Ellipse(cx, my + 0.8f, 3.2f, 1.4f, H("#D05A6A").WithAlpha(0.7f));
        return p.ToTexture(name);
    }

    /// <summary>
    /// The image is an atlas: riveted plates in rows 0 to 31, a visor with eyes at the left of rows
    /// 32 to 47, flat grey to its right, and a striped band from row 48. The gradient covers the
    /// plates alone, so the lower parts keep flat colours.
    /// </summary>
    public static Texture Robot(string name, Color plate)
    {
        var p = new Painter(64, 64, plate);
        p.Gradient(0, 32, 1.1f, 0.85f);
        var line = Shade(plate, 0.6f);
        for (int i = 0; i < 64; i += 16) { p.Rect(i, 0, 1, 32, line); p.Rect(0, i / 2f, 64, 1, line); }
        for (int i = 4; i < 64; i += 16) { p.Circle(i, 4, 1.2f, Shade(plate, 1.3f)); p.Circle(i, 28, 1.2f, Shade(plate, 1.3f)); }
        p.Rect(0, 32, 32, 16, H("#15181E"));
        for (int side = -1; side <= 1; side += 2) p.Ellipse(16 + side * 7, 40, 4, 3, H("#5CF0FF"));
        p.Rect(32, 32, 32, 16, H("#3A3D44"));
        p.Rect(0, 48, 64, 16, Shade(plate, 0.75f));
        p.StripesV(2, 64, 8, 3, H("#F2C230"), 52, 8);
        return p.ToTexture(name);
    }

    public static Texture Bones(string name, Color bone)
    {
        var p = new Painter(64, 64, bone);
        // Grain and shading go on before the face, so the sockets, nose and teeth stay evenly
        // dark.
        p.Noise(0.05f, 7);
        p.Gradient(0, 64, 1.05f, 0.85f);
        // The skull's face: sockets and nose hole at the middle of the top half.
        var dark = H("#1A1418");
        for (int side = -1; side <= 1; side += 2) p.Ellipse(32 + side * 6, 14, 4.2f, 4.8f, dark);
        p.Polygon(dark, (32, 18), (30, 22), (34, 22));
        for (int i = -3; i <= 3; i++) p.Rect(31 + i * 2.4f, 25, 1, 3, dark);
        return p.ToTexture(name);
    }

    public static Texture Bear(string name, Color fur, bool panda)
    {
        var p = new Painter(64, 64, fur);
        p.Noise(0.06f, 11);
        var light = panda ? H("#FFFFFF") : Mix(fur, H("#FFF0DA"), 0.55f);
        var dark = H("#221A18");
        // Head (top half): eyes around the middle, snout colour band below; body (bottom half): belly patch.
        for (int side = -1; side <= 1; side += 2)
        {
            // The tilt changes sign with the side, so the two patches mirror each other. The eye
            // on top is white with a dark pupil for a panda; for other bears both circles are dark
            // and merge into one.
            if (panda) p.Ellipse(32 + side * 7, 14, 5, 6, dark, side * 20);
            p.Circle(32 + side * 7, 14, 2.8f, panda ? H("#FFFFFF") : dark);
            p.Circle(32 + side * 7, 14, 1.8f, dark);
        }
        p.Rect(0, 24, 64, 8, light);
        p.Ellipse(32, 48, 12, 13, light);
        p.Rect(0, 62, 64, 2, dark);
        return p.ToTexture(name);
    }

    // --- hair and headwear ----------------------------------------------------------------------------
    public static Texture Hair(string name, Color tone, string style)
    {
        var p = new Painter(64, 64, tone);
        var dark = Shade(tone, 0.72f);
        var shine = Mix(tone, H("#FFFFFF"), 0.3f);
        // This style gets grain alone; the others get slanted strands every 3 pixels and a light
        // band across rows 14 to 16. The gradient comes last and shades strands and band along
        // with the base.
        if (style == "hair_boz") p.Noise(0.09f, 3);
        else
        {
            for (int x = 0; x < 64; x += 3) p.Line(x, 0, x + 2, 64, 1.1f, dark.WithAlpha(0.6f));
            p.Rect(0, 14, 64, 3, shine.WithAlpha(0.6f));
        }
        p.Gradient(0, 64, 1.08f, 0.85f);
        return p.ToTexture(name);
    }

    public static Texture Headwear(string name, Color col, string kind, int colorIndex)
    {
        var p = new Painter(64, 64, col);
        var ink = Ink(col);
        switch (kind)
        {
            case "cap":
                p.Rect(0, 50, 64, 14, Shade(col, 0.82f));
                p.Circle(32, 22, 7, ink);
                p.Text("K", 32, 22, 2, col);
                break;
            case "hat":
                for (int y = 0; y < 64; y += 8) p.Rect(0, y, 64, 1, Shade(col, 0.85f));
                p.Rect(0, 44, 64, 6, ink.WithAlpha(0.8f));
                break;
            // Takes both knit kinds, and any unknown kind as well, which comes out as a plain
            // ribbed knit.
            default:
                for (int x = 0; x < 64; x += 4) p.Rect(x, 0, 1.4f, 64, Shade(col, 0.82f));
                p.Noise(0.04f, 5);
                if (kind == "knitC")
                {
                    // Four places on in a table of ten can never give the cap's own entry; index 7
                    // wraps round to 1. colorIndex must be the index of col for this to hold.
                    var band = WearColors[(colorIndex + 4) % 10];
                    p.StripesH(26, 24, 8, 4, band);
                    p.Rect(0, 54, 64, 10, band);
                }
                break;
        }
        return p.ToTexture(name);
    }

    // --- tops -----------------------------------------------------------------------------------------
    /// <summary>A top: the chest (front at the middle) in the upper 64 rows, the sleeves below.</summary>
    public static Texture Top(string name, Color col, string kind, int colorIndex)
    {
        const int S = 128;
        var p = new Painter(S, S, col);
        var ink = Ink(col);
        var accent = WearColors[(colorIndex + 6) % 10];
        // An accent of the same lightness class as the cloth would be hard to see, so it is
        // replaced. Red (6) first gets entry 2, and as both are dark it ends up with yellow;
        // yellow (9) gets green, both are light, and it ends up with red.
        if (accent == col || Dark(accent) == Dark(col)) accent = Dark(col) ? H("#F2C230") : H("#D93A3A");
        float cx = S / 2f, cy = S * 0.17f;
        // t_muji has no case here, so it stays plain and gets only the collar and cuff bands that
        // all t_ kinds share below.
        switch (kind)
        {
            case "t_logo":
                p.Circle(cx, cy, 13, accent);
                // Painting the cloth colour over the accent disc leaves a ring 4 pixels wide
                // around the triangle.
                p.Circle(cx, cy, 9, col);
                p.Polygon(accent, (cx - 5, cy + 5), (cx, cy - 7), (cx + 5, cy + 5));
                break;
            case "t_ride":
                p.Text("RIDE", cx, cy - 2, 2.2f, ink);
                p.Rect(cx - 22, cy + 9, 44, 3, accent);
                break;
            case "t_xtrm":
                p.Polygon(accent, (cx - 19, cy - 9), (cx + 20, cy - 10), (cx + 17, cy + 9), (cx - 20, cy + 8));
                p.Text("XTRM", cx, cy, 2.2f, col);
                break;
            case "t_raglan":
                p.Rect(0, 87, S, 41, accent);
                p.Polygon(accent, (0, 0), (24, 0), (0, 30));
                p.Polygon(accent, (S, 0), (S - 24, 0), (S, 30));
                p.Rect(0, 0, S, 4, accent);
                break;
            case "t_skl":
                p.Ellipse(cx, cy - 2, 11, 10, ink);
                p.Rect(cx - 6, cy + 5, 12, 7, ink);
                for (int side = -1; side <= 1; side += 2) p.Circle(cx + side * 4.5f, cy - 2, 3.2f, col);
                p.Polygon(col, (cx, cy + 2), (cx - 1.6f, cy + 5), (cx + 1.6f, cy + 5));
                for (int i = -2; i <= 2; i++) p.Rect(cx + i * 2.6f - 0.5f, cy + 8, 1, 4, col);
                break;
            case "flannel":
                // The check has to stand out on any cloth, so dark colours are lightened by 1.8
                // and light ones darkened to 0.55.
                p.Check(0, S, 16, Shade(col, Dark(col) ? 1.8f : 0.55f), accent);
                // The strip ends at row 82, where the sleeve regions of BodyShapes begin. The
                // buttons beside it fall on rows 10, 24, 38, 52 and 66.
                p.Rect(cx - 1, 0, 2, 82, Shade(col, 0.6f));
                for (int y = 10; y < 80; y += 14) p.Circle(cx + 3, y, 1.5f, ink);
                p.Rect(0, 114, S, 14, Shade(col, 0.7f));
                break;
            case "hoodie":
                p.Rect(cx - 1.5f, 0, 3, 82, Shade(col, 0.65f));
                p.Rect(cx - 22, 58, 44, 20, Shade(col, 0.88f));
                // The hem is drawn after the pocket and covers its last two rows. Rows 120 and
                // below are the cuffs, at the end of the sleeve regions.
                p.Rect(0, 76, S, 6, Shade(col, 0.8f));
                p.Rect(0, 120, S, 8, Shade(col, 0.8f));
                break;
        }
        if (kind.StartsWith("t_", StringComparison.Ordinal))
        {
            p.Rect(0, 0, S, 3, Shade(col, 0.82f));
            p.Rect(0, 123, S, 5, Shade(col, 0.85f));
        }
        // The seed repeats on every run, and kinds with names of equal length share their grain
        // for a given colour.
        p.Noise(0.02f, kind.Length + colorIndex);
        return p.ToTexture(name);
    }

    public static Texture Pants(string name, Color col, int colorIndex)
    {
        var p = new Painter(64, 64, col);
        p.Noise(0.05f, 20 + colorIndex);
        for (int y = 0; y < 64; y += 2) p.Rect(0, y, 64, 1, Shade(col, 0.94f));
        p.Rect(0, 0, 64, 4, Shade(col, 0.7f));
        // The seams fall at columns 15.5 and 47.5, the middles of the two 32-pixel leg halves.
        // They start at row 19 because the leg regions in BodyShapes.Pants begin at 0.3 of 64
        // rows.
        p.StripesV(15.5f, 64, 32, 1, H("#E0B050").WithAlpha(0.7f), 19, 45);
        return p.ToTexture(name);
    }

    // --- shoes ----------------------------------------------------------------------------------------
    private static readonly (Color upper, Color trim, Color sole, bool stripe)[] s_shoes =
    {
        (H("#F4F2EC"), H("#C8C8C8"), H("#F4F2EC"), false), (H("#2A2B30"), H("#F4F2EC"), H("#F4F2EC"), true),
        (H("#8A5A34"), H("#5A3A20"), H("#E8D8B0"), false), (H("#2F6FD0"), H("#F4F2EC"), H("#F4F2EC"), true),
        (H("#D93A3A"), H("#F4F2EC"), H("#F4F2EC"), true), (H("#8E9298"), H("#5A5E66"), H("#2A2B30"), false),
        (H("#2A2B30"), H("#F2C230"), H("#F2C230"), true), (H("#2F4FA0"), H("#D93A3A"), H("#F4F2EC"), true),
        (H("#7D4CC2"), H("#3FA35A"), H("#2A2B30"), true), (H("#3FA35A"), H("#F4F2EC"), H("#F4F2EC"), false),
    };

    /// <summary>
    /// n picks the row of s_shoes and, in Register, the name from Avater.shoesTextureNames, so both
    /// lists need the same order and a value outside 0 to 9 throws.
    /// </summary>
    public static Texture Shoe(string name, int n)
    {
        var (upper, trim, sole, stripe) = s_shoes[n];
        var p = new Painter(64, 64, upper);
        p.Rect(0, 0, 64, 8, trim);
        if (stripe) { p.Line(6, 40, 40, 14, 4, trim); p.Line(30, 44, 58, 18, 4, trim); }
        for (int x = 8; x < 60; x += 10) p.Line(x, 10, x + 4, 14, 1.5f, trim);
        p.Rect(0, 46, 64, 2, Shade(upper, 0.8f));
        // The sole starts at row 48 to suit ShoeSole, which begins at 0.76 of 64 rows, about 48.6.
        // ShoeUpper ends near row 46, so a change here means a change there.
        p.Rect(0, 48, 64, 16, sole);
        p.Rect(0, 58, 64, 6, Shade(sole, 0.8f));
        return p.ToTexture(name);
    }

    // --- decks ----------------------------------------------------------------------------------------
    /// <summary>A deck: the bottom graphic (tail at the top, nose at the bottom) over the upper 70%, grip, wood, metal and wheels below.</summary>
    public static Texture Deck(string name, int n)
    {
        const int W = 64, Hh = 256;
        // gh is the height of the graphic, 179.2 of 256 rows, to match DeckGraphic in BodyShapes.
        // The designs are laid out around its centre, (32, 89.6).
        float gh = Hh * 0.7f, cx = W / 2f, cy = gh / 2f;
        var wood = H("#D8B880");
        var p = new Painter(W, Hh, wood);
        var ply = H("#B88A50");
        switch (n)
        {
            case 0:
                for (int y = 0; y < gh; y += 6) p.Rect(0, y, W, 1, ply.WithAlpha(0.5f));
                break;
            case 1:
                p.Rect(0, 0, W, gh, H("#2A4FA8"));
                // Draws a pair of wings. Each further feather sits 5 pixels out and 8 down, is
                // shorter and tilts 10 degrees more, from 30 to 60, with the sign of side
                // mirroring the tilt.
                for (int side = -1; side <= 1; side += 2)
                    for (int f = 0; f < 4; f++)
                        p.Ellipse(cx + side * (8 + f * 5), cy - 10 + f * 8, 5, 16 - f * 2, H("#F4F2EC"), side * (30 + f * 10));
                p.Circle(cx, cy, 6, H("#F2C230"));
                break;
            case 2:
                p.Rect(0, 0, W, gh, H("#2A2B30"));
                var cols = new[] { H("#F2C230"), H("#D93A3A"), H("#3FA35A"), H("#2F9CE0"), H("#E070A8") };
                // The multipliers with a remainder scatter the strokes but give the same picture
                // on each load. Starts stay within columns 4 to 59 and the lowest end is row 166,
                // inside the graphic.
                for (int i = 0; i < 14; i++) p.Line(4 + (i * 37) % 56, 10 + i * 12, 10 + (i * 53) % 50, 20 + i * 11, 5, cols[i % cols.Length]);
                p.Text("GRG", cx, cy, 5, H("#F4F2EC"));
                break;
            case 3:
                p.Rect(0, 0, W, gh, H("#E8E8E8"));
                string keys = "ZXCVBNMASDFG";
                // The loop count must not exceed the 12 letters in keys. The last key is centred
                // on row 166 and ends at 172, so it still fits above row 179.
                for (int i = 0; i < 12; i++)
                {
                    float y = 12 + i * 14;
                    p.Rect(cx - 12, y - 6, 24, 12, H("#3A3D44"));
                    p.Text(keys[i].ToString(), cx, y, 1.8f, H("#F4F2EC"));
                }
                break;
            case 4:
                p.Rect(0, 0, W, gh, H("#3FA35A"));
                p.Circle(cx, cy, 20, H("#F2C230"));
                p.Text("GUS", cx, cy, 3.5f, H("#2A2B30"));
                // The stripes come last, so those at rows 72 and 96 run across the disc.
                p.StripesH(0, gh, 24, 4, H("#2A2B30"));
                break;
            case 5:
                p.Rect(0, 0, W, gh, H("#7D4CC2"));
                p.Ellipse(cx, cy, 24, 30, H("#8ED060"));
                for (int side = -1; side <= 1; side += 2) { p.Circle(cx + side * 9, cy - 8, 6, H("#FFFFFF")); p.Circle(cx + side * 9, cy - 7, 3, H("#2A2B30")); }
                p.Ellipse(cx, cy + 12, 13, 6, H("#2A2B30"));
                // Five teeth hang from cy + 7 to cy + 12, over a mouth that spans cy + 6 to cy +
                // 18, so they have to be drawn after it.
                for (int i = -2; i <= 2; i++) p.Polygon(H("#FFFFFF"), (cx + i * 5 - 2, cy + 7), (cx + i * 5 + 2, cy + 7), (cx + i * 5, cy + 12));
                break;
            case 6:
                p.Rect(0, 0, W, gh, H("#F4F2EC"));
                p.Rect(0, cy - 20, W, 40, H("#D93A3A"));
                p.Text("FTA", cx, cy, 4.5f, H("#F4F2EC"));
                break;
            case 7:
                var bands = new[] { H("#D93A3A"), H("#F29030"), H("#F2C230"), H("#3FA35A"), H("#2F6FD0"), H("#7D4CC2") };
                // Twelve bands of about 14.9 rows run through the six colours twice. The extra row
                // lets each band overlap the next and hides rounding gaps; the last one passes the
                // graphic by a row, short of the grip at 183.
                for (int i = 0; i < 12; i++) p.Rect(0, i * gh / 12f, W, gh / 12f + 1, bands[i % bands.Length]);
                break;
            case 8:
                p.Rect(0, 0, W, gh, H("#F4F2EC"));
                p.Circle(cx, cy, 20, H("#FFE8D8"));
                for (int side = -1; side <= 1; side += 2) { p.Polygon(H("#2F6FD0"), (cx + side * 8, cy - 14), (cx + side * 4, cy - 8), (cx + side * 12, cy - 8)); p.Circle(cx + side * 8, cy - 4, 2.4f, H("#2A2B30")); }
                p.Circle(cx, cy + 3, 4.5f, H("#D93A3A"));
                p.Ellipse(cx, cy + 12, 9, 3, H("#D93A3A"));
                p.Polygon(H("#7D4CC2"), (cx - 18, cy - 16), (cx, cy - 46), (cx + 18, cy - 16));
                p.Circle(cx, cy - 46, 4, H("#F2C230"));
                break;
            // Takes index 9 and any other value that has no case of its own.
            default:
                p.Rect(0, 0, W, gh, H("#1A1A1E"));
                p.Ellipse(cx, cy - 4, 18, 17, H("#EEE8D8"));
                p.Rect(cx - 10, cy + 8, 20, 12, H("#EEE8D8"));
                for (int side = -1; side <= 1; side += 2) p.Ellipse(cx + side * 7, cy - 4, 5, 6, H("#1A1A1E"));
                p.Polygon(H("#1A1A1E"), (cx, cy + 2), (cx - 2.5f, cy + 7), (cx + 2.5f, cy + 7));
                for (int i = -2; i <= 2; i++) p.Rect(cx + i * 3.8f - 0.6f, cy + 12, 1.2f, 8, H("#1A1A1E"));
                p.Line(cx - 22, cy + 30, cx + 22, cy + 50, 6, H("#EEE8D8"));
                p.Line(cx + 22, cy + 30, cx - 22, cy + 50, 6, H("#EEE8D8"));
                break;
        }
        // The bands from here down serve the grip, wood, metal and wheel regions of BodyShapes for
        // every design, so they are painted after the switch. The four rows skipped below the
        // graphic keep the grip colour out of it.
        p.Rect(0, gh + 4, W, Hh * 0.08f, H("#1E1E22"));
        // The last two arguments confine the grain to the grip band, so the graphic and the flat
        // colours below stay even.
        p.Noise(0.05f, 30, gh + 4, Hh * 0.08f);
        p.Rect(0, Hh * 0.82f, W, Hh * 0.05f, wood);
        p.Rect(0, Hh * 0.87f, W, Hh * 0.06f, H("#B8BCC4"));
        p.Rect(0, Hh * 0.93f, W, Hh * 0.07f, H("#F4EEDC"));
        return p.ToTexture(name);
    }
}
