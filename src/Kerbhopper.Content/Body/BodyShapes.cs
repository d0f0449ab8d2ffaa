/*
 * Builds the meshes for a person's skin and face, tops, pants, shoes and the skateboard deck from
 * simple solids placed at a rig's bind positions. Each mesh method makes its own SkinBuilder, adds
 * parts tied to bones and returns the result of ToMesh, so no state passes from one call to the
 * next. Their sizes still depend on each other, since clothes have to lie outside the skin they
 * cover. The UvRect constants cut up the images that BodyTextures paints, so a region and its
 * painted rows must change together.
 */
using System.Numerics;
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>The shapes of bodies, clothes, shoes and the deck, built in armature space on a rig.</summary>
public static partial class BodyShapes
{
    /// <summary>
    /// The bone's enum value is the index into BindPositions, so the enum order and that array must
    /// agree.
    /// </summary>
    private static Vec3 P(Rig r, Bone b) => r.BindPositions[(int)b];
    private static Vec3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Centre of the head ball.</summary>
    public static Vec3 HeadCenter(Rig r) => P(r, Bone.Head) + V(0, 0.11f * r.HeadRadius / 0.15f, 0.01f);
    public static Vec3 HeadRadii(Rig r) => new Vec3(0.85f, 0.97f, 0.9f) * r.HeadRadius;

    // --- humans --------------------------------------------------------------------------------------
    /// <summary>
    /// The skin of a human body for a silhouette: top code 0 bares the shoulders and arms, 1 the arms below
    /// short sleeves, 2 only the hands; pants code 0 bares the shins. The head ball is the face (slot 1).
    /// </summary>
    public static (Mesh skin, Mesh face) Human(Rig r, int topCode, int pantsCode, bool woman)
    {
        var s = new SkinBuilder(r);
        float g = r.Girth;
        var full = UvRect.Full;
        s.Limb(Bone.Spine, P(r, Bone.Hips) + V(0, 0.03f, 0), P(r, Bone.Chest), (woman ? 0.125f : 0.13f) * g, (woman ? 0.115f : 0.13f) * g, full, Bone.Hips, flatten: 0.72f, segments: 8, rings: 2);
        s.Limb(Bone.Chest, P(r, Bone.Chest) + V(0, 0.02f, 0), P(r, Bone.Neck) - V(0, 0.1f, 0), 0.13f * g, (woman ? 0.13f : 0.145f) * g, full, Bone.Spine, flatten: 0.7f, segments: 8, rings: 2);
        s.Limb(Bone.Neck, P(r, Bone.Neck) - V(0, 0.03f, 0), P(r, Bone.Head) + V(0, 0.03f, 0), 0.05f * g, 0.047f * g, full, Bone.Chest, segments: 8, rings: 2);
        var hc = HeadCenter(r);
        var hr = HeadRadii(r);
        for (int side = -1; side <= 1; side += 2)
            s.Ellipsoid(Bone.Head, hc + V(side * hr.X * 0.98f, -0.01f, -0.005f), V(0.022f, 0.036f, 0.028f), full, 8, 5);
        for (int side = 0; side < 2; side++)
        {
            // Adding 4 to a left arm bone must give the matching right one, and adding 3 does the
            // same for legs below, so the enum has to keep those distances.
            int a = side * 4;
            Bone up = Bone.UpperArmL + a, low = Bone.LowerArmL + a, hand = Bone.HandL + a, sh = Bone.ShoulderL + a;
            // Codes 0 and 1 both build the whole arm; a short sleeve just covers its upper part,
            // with radius 0.062 against 0.05 before girth. Otherwise only the last 5 cm above the
            // hand is built, which a long sleeve overlaps by 3.5 cm because it stops 1.5 cm above
            // the hand bone.
            if (topCode <= 1)
            {
                s.Limb(up, P(r, up), P(r, low), 0.05f * g, 0.043f * g, full, sh, segments: 8, rings: 2);
                s.Limb(low, P(r, low), P(r, hand), 0.042f * g, 0.034f * g, full, up, segments: 8, rings: 2);
                if (topCode == 0) s.Ellipsoid(up, P(r, up) + V(0, -0.01f, 0), V(0.06f, 0.06f, 0.055f) * g, full, 8, 5);
            }
            else s.Limb(low, P(r, hand) + V(0, 0.05f, 0), P(r, hand), 0.035f * g, 0.033f * g, full, segments: 8, rings: 2);
            Hand(s, r, side);
            int l = side * 3;
            Bone thigh = Bone.UpperLegL + l, shin = Bone.LowerLegL + l, foot = Bone.FootL + l;
            if (pantsCode == 0)
                s.Limb(shin, P(r, shin) + V(0, 0.06f, 0), P(r, foot) + V(0, 0.02f, 0), 0.058f * g, 0.042f * g, full, thigh, segments: 8, rings: 2);
            // The ankle is built for every pants code, because straight and baggy legs end 3.5 cm
            // above the foot bone and would leave a gap above the shoe.
            s.Limb(shin, P(r, foot) + V(0, 0.05f, 0), P(r, foot), 0.038f * g, 0.038f * g, full, segments: 6, rings: 1);
        }
        var f = new SkinBuilder(r);
        f.Ellipsoid(Bone.Head, hc, hr, full, 18, 12);
        // The nose samples one spot near the image corner, where BodyTextures.Face leaves plain
        // skin, so no eye or mouth is stretched over it.
        f.Ellipsoid(Bone.Head, hc + V(0, -0.02f, hr.Z * 0.97f), V(0.016f, 0.02f, 0.016f), UvRect.Spot(0.02f, 0.98f), 8, 5);
        return (s.ToMesh("body"), f.ToMesh("face"));
    }

    private static void Hand(SkinBuilder s, Rig r, int side, Color? color = null, UvRect? uv = null)
    {
        var hand = Bone.HandL + side * 4;
        float sx = side == 0 ? -1 : 1;
        var p = P(r, hand);
        s.Ellipsoid(hand, p + V(0, -0.055f, 0.005f), V(0.03f, 0.062f, 0.042f) * r.Girth, uv ?? UvRect.Full, 10, 6);
        s.Limb(hand, p + V(0, -0.02f, 0.035f), p + V(sx * 0.006f, -0.06f, 0.05f), 0.013f, 0.012f, uv ?? UvRect.Full, segments: 6, rings: 1);
    }

    // --- clothes -------------------------------------------------------------------------------------
    public static readonly UvRect TopUpper = new(0, 0, 1, 0.34f), TopLower = new(0, 0.34f, 1, 0.3f);
    /// <summary>
    /// On the 128-row top image the sleeves start at 0.64, about row 82, one in each half. TopUpper
    /// ends near row 43, so its middle, 0.17, is where BodyTextures.Top centres the chest print.
    /// </summary>
    public static readonly UvRect SleeveL = new(0, 0.64f, 0.5f, 0.36f), SleeveR = new(0.5f, 0.64f, 0.5f, 0.36f);

    /// <summary>How a top is cut.</summary>
    public record TopCut(int Sleeves, bool Outer, bool Open, bool Hood, bool HoodUp, float HoodSize, bool Tank, bool Raglan);

    /// <summary>
    /// A top: torso shell, sleeves (0 none, 1 short, 2 long, 3 rolled to the elbow), an outer layer's looser
    /// shell; open outer tops show the inner top on a front panel, closed ones at the collar (slot 1).
    /// </summary>
    public static (Mesh main, Mesh? inner) Top(Rig r, TopCut c, bool woman)
    {
        var s = new SkinBuilder(r);
        // g widens only the sleeves; the torso takes plain girth plus the fixed gap add. For a man
        // of girth 1 the chest radius is 0.145 on the skin, 0.159 in an inner top and 0.173 in an
        // outer one, which keeps the layers apart.
        float g = r.Girth * (c.Outer ? 1.1f : 1f);
        float add = c.Outer ? 0.028f : 0.014f;
        float chest = (woman ? 0.13f : 0.145f) * r.Girth + add;
        s.Limb(Bone.Spine, P(r, Bone.Hips) + V(0, c.Outer ? -0.02f : 0.03f, 0), P(r, Bone.Chest), 0.13f * r.Girth + add, 0.13f * r.Girth + add, TopLower, Bone.Hips, flatten: 0.74f);
        s.Limb(Bone.Chest, P(r, Bone.Chest) + V(0, 0.02f, 0), P(r, Bone.Neck) - V(0, 0.1f, 0), 0.13f * r.Girth + add, c.Tank ? chest * 0.92f : chest, TopUpper, Bone.Spine, flatten: 0.72f);
        for (int side = 0; side < 2; side++)
        {
            int a = side * 4;
            Bone up = Bone.UpperArmL + a, low = Bone.LowerArmL + a, sh = Bone.ShoulderL + a;
            var uv = side == 0 ? SleeveL : SleeveR;
            float sr = 0.062f * g;
            if (c.Sleeves >= 1)
            {
                var end = c.Sleeves == 1 ? P(r, up) + (P(r, low) - P(r, up)) * 0.55f : P(r, low);
                s.Limb(up, P(r, up) + V(0, 0.01f, 0), end, sr, sr * 0.88f, uv, sh, c.Sleeves >= 2 ? low : null);
            }
            if (c.Sleeves == 2)
                s.Limb(low, P(r, low), P(r, Bone.HandL + a) + V(0, 0.015f, 0), sr * 0.86f, sr * 0.72f, uv, up);
            // The roll covers the first 30% of the forearm, so the rest of the arm shows only if
            // Human was built with a topCode of 0 or 1.
            if (c.Sleeves == 3)
                s.Limb(low, P(r, low), P(r, low) + (P(r, Bone.HandL + a) - P(r, low)) * 0.3f, sr * 0.95f, sr * 0.95f, uv, up);
        }
        // A raised hood is tied to the head and turns with it, a lowered one to the chest. Both
        // sample the sleeve rows, which keeps the chest print off them.
        if (c.Hood)
        {
            var hc = HeadCenter(r);
            var hr = HeadRadii(r);
            if (c.HoodUp)
            {
                var radii = hr * c.HoodSize;
                // Vertices ahead of this plane are pushed back onto it, which cuts the shell flat
                // and leaves the face in front. With HeadRadius 0.15 the plane lies 0.0135 ahead
                // of the head's centre.
                float front = hc.Z + hr.Z * 0.1f;
                s.Ellipsoid(Bone.Head, hc + V(0, 0.01f, -0.025f), radii, new UvRect(0.25f, 0.65f, 0.5f, 0.3f), 14, 9,
                    deform: p => p.Z > front ? new Vec3(p.X, p.Y, front) : p);
            }
            else
                s.Ellipsoid(Bone.Chest, P(r, Bone.Neck) + V(0, -0.02f, -0.11f), V(0.15f, 0.09f, 0.07f), new UvRect(0.25f, 0.65f, 0.5f, 0.3f), 12, 7);
        }
        Mesh? inner = null;
        if (c.Outer)
        {
            var i = new SkinBuilder(r);
            // 0.72 repeats the chest's flatten, so z is the depth of the shell's front. The panel
            // is 2 cm deep and centred 4 mm behind that front, so it stands out by 6 mm.
            float z = 0.72f * chest;
            if (c.Open)
            {
                i.Box(Bone.Chest, P(r, Bone.Chest) + V(0, 0.07f, z - 0.004f), V(0.13f, 0.25f, 0.02f), new UvRect(0.4f, 0.05f, 0.2f, 0.3f), 0.008f);
                i.Box(Bone.Spine, P(r, Bone.Spine) + V(0, -0.02f, 0.72f * (0.13f * r.Girth + add) - 0.004f), V(0.13f, 0.22f, 0.02f), new UvRect(0.4f, 0.36f, 0.2f, 0.26f), 0.008f);
            }
            else
                i.Limb(Bone.Neck, P(r, Bone.Neck) - V(0, 0.05f, 0), P(r, Bone.Neck) + V(0, 0.01f, 0), 0.065f, 0.062f, new UvRect(0.3f, 0.02f, 0.4f, 0.1f), Bone.Chest, segments: 10, rings: 1);
            inner = i.ToMesh("tops.1");
        }
        return (s.ToMesh("tops"), inner);
    }

    /// <summary>Pants: 0 shorts, 1 straight, 2 baggy, 3 slim with turned-up cuffs.</summary>
    public static Mesh Pants(Rig r, int style)
    {
        var s = new SkinBuilder(r);
        float g = r.Girth * (style == 2 ? 1.22f : style == 3 ? 0.94f : 1f);
        s.Limb(Bone.Hips, P(r, Bone.Hips) + V(0, 0.04f, 0), P(r, Bone.Hips) + V(0, -0.03f, 0), 0.148f * r.Girth, 0.15f * r.Girth, new UvRect(0, 0, 1, 0.3f), Bone.Spine, flatten: 0.76f);
        for (int side = 0; side < 2; side++)
        {
            int l = side * 3;
            Bone thigh = Bone.UpperLegL + l, shin = Bone.LowerLegL + l, foot = Bone.FootL + l;
            var uv = side == 0 ? new UvRect(0, 0.3f, 0.5f, 0.7f) : new UvRect(0.5f, 0.3f, 0.5f, 0.7f);
            var kneeEnd = style == 0 ? P(r, shin) + V(0, 0.08f, 0) : P(r, shin);
            s.Limb(thigh, P(r, thigh) + V(0, 0.03f, 0), kneeEnd, 0.088f * g, 0.07f * g, uv, Bone.Hips, style == 0 ? null : shin);
            if (style == 0) continue;
            s.Limb(shin, P(r, shin), P(r, foot) + V(0, style == 3 ? 0.07f : 0.035f, 0), 0.068f * g, (style == 2 ? 0.07f : 0.056f) * g, uv, thigh);
            // The slim leg stops 7 cm above the foot bone and the cuff spans 9 to 6 cm, so it
            // hides the cut end.
            if (style == 3) s.Limb(shin, P(r, foot) + V(0, 0.09f, 0), P(r, foot) + V(0, 0.06f, 0), 0.062f * g, 0.062f * g, uv, segments: 10, rings: 1);
        }
        return s.ToMesh("pants");
    }

    public static readonly UvRect ShoeUpper = new(0, 0, 1, 0.72f), ShoeSole = new(0, 0.76f, 1, 0.24f);

    /// <summary>Skate shoes on both feet; the thin ones are lower and slimmer.</summary>
    public static Mesh Shoes(Rig r, bool thin)
    {
        var s = new SkinBuilder(r);
        for (int side = 0; side < 2; side++)
        {
            var foot = Bone.FootL + side * 3;
            var a = P(r, foot);
            float w = thin ? 0.095f : 0.112f, h = thin ? 0.062f : 0.08f, len = thin ? 0.27f : 0.285f;
            // The ground lies AnkleHeight below the foot bone. The sole fills 0 to 18 mm above it
            // and the upper starts at 12 mm, so they overlap and leave no seam.
            float soleY = a.Y - r.AnkleHeight;
            s.Box(foot, V(a.X, soleY + 0.012f + h * 0.5f, a.Z + 0.045f), V(w, h, len), ShoeUpper, thin ? 0.028f : 0.036f);
            s.Box(foot, V(a.X, soleY + 0.009f, a.Z + 0.045f), V(w + 0.008f, 0.018f, len + 0.01f), ShoeSole, 0.007f);
            s.Limb(foot, a + V(0, -0.02f, -0.005f), a + V(0, thin ? 0.01f : 0.03f, -0.01f), thin ? 0.047f : 0.055f, thin ? 0.045f : 0.053f, ShoeUpper, segments: 10, rings: 1);
        }
        return s.ToMesh("shoes");
    }

    public static readonly UvRect DeckGraphic = new(0, 0, 1, 0.7f), DeckGrip = new(0, 0.72f, 1, 0.08f);
    /// <summary>
    /// Each spot must fall in a flat band painted by BodyTextures.Deck: 0.84 in wood (0.82 to
    /// 0.87), 0.9 in metal (0.87 to 0.93), 0.96 in the wheel colour (0.93 to 1).
    /// </summary>
    public static readonly UvRect DeckWood = UvRect.Spot(0.5f, 0.84f), DeckMetal = UvRect.Spot(0.5f, 0.9f), DeckWheel = UvRect.Spot(0.5f, 0.96f);

    /// <summary>The 0.8 m deck with kicked nose and tail, trucks and wheels, on the board bone.</summary>
    public static Mesh Deck(Rig r)
    {
        var s = new SkinBuilder(r);
        // System.Numerics applies the left matrix first, so a part is turned, moved to its place
        // on the board and only then carried to the bone. Another order would swing it around the
        // wrong origin.
        var board = Matrix4x4.CreateFromQuaternion(Rig.BoardBindRotation) * Matrix4x4.CreateTranslation(P(r, Bone.Board));
        void Part(Vec3 c, Vec3 size, UvRect uv, Quat rot, float radius) =>
            s.Rigid(Bone.Board, uv, mb => { if (radius > 0) mb.AddRoundedBox(Vec3.Zero, size, radius, 1); else mb.AddBox(Vec3.Zero, size); },
                Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(c) * board);
        // mid is half the flat length and tip the length of a kick. With the 1 cm added at its
        // end, a tip reaches 0.27 + 0.145 x cos 18°, about 0.408 m from the centre.
        const float kick = 18f, mid = 0.27f, tip = 0.135f;
        var gr = DeckGraphic;
        Part(V(0, -0.006f, 0), V(0.21f, 0.012f, mid * 2), new UvRect(gr.X, gr.Y + gr.H * 0.2f, gr.W, gr.H * 0.6f), Quat.Identity, 0.004f);
        // y = 0 is the top of the wood, which fills -0.012 to 0, and the 3 mm grip lies on it.
        Part(V(0, 0.0015f, 0), V(0.2f, 0.003f, mid * 2), DeckGrip, Quat.Identity, 0f);
        for (int end = -1; end <= 1; end += 2)
        {
            var rot = Quat.Euler(end * -kick, 0, 0);
            var hinge = V(0, -0.006f, end * mid);
            var c = hinge + rot * V(0, 0, end * tip * 0.5f);
            var uv = end < 0 ? new UvRect(gr.X, gr.Y, gr.W, gr.H * 0.2f) : new UvRect(gr.X, gr.Y + gr.H * 0.8f, gr.W, gr.H * 0.2f);
            Part(c, V(0.21f, 0.012f, tip + 0.02f), uv, rot, 0.005f);
            Part(hinge + rot * V(0, 0.0075f, end * tip * 0.5f), V(0.2f, 0.003f, tip + 0.01f), DeckGrip, rot, 0f);
            // Truck: base plate, hanger, axle and two wheels.
            float tz = end * 0.205f;
            Part(V(0, -0.02f, tz), V(0.06f, 0.014f, 0.07f), DeckMetal, Quat.Identity, 0f);
            Part(V(0, -0.04f, tz), V(0.16f, 0.024f, 0.03f), DeckMetal, Quat.Identity, 0f);
            s.Rigid(Bone.Board, DeckMetal, mb => mb.AddCylinder(V(-0.105f, -0.072f, tz), V(0.105f, -0.072f, tz), 0.006f, 6), board);
            // The lambda reads side, which a for loop shares between passes, so Rigid has to run
            // it before the next pass.
            for (int side = -1; side <= 1; side += 2)
                s.Rigid(Bone.Board, DeckWheel, mb => mb.AddCylinder(V(side * 0.078f, -0.072f, tz), V(side * 0.11f, -0.072f, tz), 0.028f, 10), board);
        }
        return s.ToMesh("skateboard");
    }
}
