/*
 * Builds complete body meshes that do without the separate hair and headwear: a robot, a skeleton,
 * a bear and a low-detail human, plus the texture for the last. Each mesh method starts a new
 * SkinBuilder, adds head and trunk, then runs one loop over the left and right limbs and returns a
 * mesh named "body". Joint positions come from the rig, while most thicknesses and plate sizes are
 * fixed numbers. The UV areas chosen at the top of each method are a contract with the texture;
 * for the human, Low and LowTexture must change together.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

public static partial class BodyShapes
{
    /// <summary>
    /// Only the left bones are listed. The loops add 4 per side for arm bones and 3 for leg bones
    /// to reach the right ones, so the order of the Bone values must keep that spacing.
    /// </summary>
    private static readonly Bone[] s_arm = { Bone.UpperArmL, Bone.LowerArmL, Bone.HandL };
    private static readonly Bone[] s_leg = { Bone.UpperLegL, Bone.LowerLegL, Bone.FootL };

    /// <summary>The robot: plated boxes and jointed limbs; its visor shows the eyes (texture: plates above, visor and joints below).</summary>
    public static Mesh Robot(Rig r)
    {
        var s = new SkinBuilder(r);
        // UV areas are x, y, width, height: plates fill the upper half, the visor spans 0.52 to
        // 0.74 in v, and trim takes the rest from 0.76. The joint spot lies to the right of the
        // visor, so repainting one leaves the others alone.
        var plate = new UvRect(0, 0, 1, 0.5f);
        var joint = UvRect.Spot(0.75f, 0.62f);
        var visor = new UvRect(0.02f, 0.52f, 0.46f, 0.22f);
        var trim = new UvRect(0, 0.76f, 1, 0.24f);
        var hc = HeadCenter(r);
        s.Box(Bone.Head, hc, V(0.27f, 0.25f, 0.25f), plate, 0.05f);
        // The visor is centred on the front face of the head box (half of its 0.25 depth), so half
        // its thickness stands proud and the two surfaces do not coincide.
        s.Box(Bone.Head, hc + V(0, 0.0f, 0.125f), V(0.21f, 0.1f, 0.02f), visor, 0.008f);
        s.Limb(Bone.Head, hc + V(0, 0.12f, 0), hc + V(0, 0.2f, 0), 0.008f, 0.008f, joint, segments: 6, rings: 1);
        s.Ellipsoid(Bone.Head, hc + V(0, 0.22f, 0), V(0.02f, 0.02f, 0.02f), UvRect.Spot(0.25f, 0.63f), 8, 5);
        for (int side = -1; side <= 1; side += 2) s.Limb(Bone.Head, hc + V(side * 0.13f, 0, 0), hc + V(side * 0.16f, 0, 0), 0.04f, 0.04f, trim, segments: 10, rings: 1);
        s.Limb(Bone.Neck, P(r, Bone.Neck) - V(0, 0.03f, 0), P(r, Bone.Head), 0.04f, 0.04f, joint, segments: 8, rings: 1);
        s.Box(Bone.Chest, P(r, Bone.Chest) + V(0, 0.12f, 0), V(0.4f, 0.3f, 0.24f), plate, 0.04f);
        s.Box(Bone.Chest, P(r, Bone.Chest) + V(0, 0.12f, 0.12f), V(0.16f, 0.1f, 0.02f), trim, 0.01f);
        s.Box(Bone.Spine, P(r, Bone.Spine) + V(0, 0.05f, 0), V(0.28f, 0.16f, 0.19f), joint, 0.03f);
        s.Box(Bone.Hips, P(r, Bone.Hips) + V(0, -0.03f, 0), V(0.34f, 0.14f, 0.22f), plate, 0.04f);
        for (int side = 0; side < 2; side++)
        {
            int a = side * 4, l = side * 3;
            var up = s_arm[0] + a; var low = s_arm[1] + a; var hand = s_arm[2] + a;
            s.Ellipsoid(up, P(r, up), V(0.075f, 0.075f, 0.075f), plate, 10, 6);
            s.Limb(up, P(r, up), P(r, low), 0.04f, 0.04f, joint, Bone.ShoulderL + a, segments: 8, rings: 1);
            s.Ellipsoid(low, P(r, low), V(0.05f, 0.05f, 0.05f), trim, 8, 5);
            // The plate is centred between elbow and wrist but its 0.22 length is fixed, and no
            // limb runs beneath it. A rig with a different forearm length needs this number
            // adjusted; the shin plate works the same way.
            s.Box(low, (P(r, low) + P(r, hand)) * 0.5f, V(0.09f, 0.22f, 0.09f), plate, 0.025f);
            s.Box(hand, P(r, hand) + V(0, -0.05f, 0.01f), V(0.06f, 0.1f, 0.08f), joint, 0.02f);
            var th = s_leg[0] + l; var sh = s_leg[1] + l; var ft = s_leg[2] + l;
            s.Limb(th, P(r, th), P(r, sh), 0.06f, 0.05f, joint, Bone.Hips, segments: 8, rings: 1);
            s.Ellipsoid(sh, P(r, sh), V(0.065f, 0.065f, 0.065f), trim, 8, 5);
            s.Box(sh, (P(r, sh) + P(r, ft)) * 0.5f + V(0, -0.02f, 0), V(0.12f, 0.32f, 0.12f), plate, 0.03f);
            // The box is 0.02 taller than the ankle height and centred halfway down, so it reaches
            // 0.01 above the ankle and 0.01 below the sole level.
            s.Box(ft, P(r, ft) + V(0, -r.AnkleHeight * 0.5f, 0.05f), V(0.13f, r.AnkleHeight + 0.02f, 0.28f), trim, 0.03f);
        }
        return s.ToMesh("body");
    }

    /// <summary>The skeleton: skull with its face, spine, ribs, pelvis and thin bones with round joints.</summary>
    public static Mesh Skeleton(Rig r)
    {
        var s = new SkinBuilder(r);
        var bone = UvRect.Spot(0.5f, 0.85f);
        var skull = new UvRect(0, 0, 1, 0.6f);
        var hc = HeadCenter(r);
        s.Ellipsoid(Bone.Head, hc + V(0, 0.01f, 0), HeadRadii(r) * 0.92f, skull, 16, 10);
        s.Box(Bone.Head, hc + V(0, -0.1f, 0.05f), V(0.13f, 0.05f, 0.1f), bone, 0.02f);
        // Six vertebrae run evenly from hips to neck, t going 0, 0.2 up to 1, set 0.04 behind the
        // line. The first three follow the spine bone and the rest the chest, so the column bends
        // with the trunk.
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            var b = i < 3 ? Bone.Spine : Bone.Chest;
            s.Ellipsoid(b, Vec3.Lerp(P(r, Bone.Hips), P(r, Bone.Neck), t) + V(0, 0.02f, -0.04f), V(0.03f, 0.025f, 0.03f), bone, 8, 4);
        }
        for (int i = 0; i < 4; i++)
        {
            float y = P(r, Bone.Chest).Y + 0.03f + i * 0.06f;
            // The ribs bulge in the middle: the distance from 1.5 gives radii of 0.1275, 0.1425,
            // 0.1425 and 0.1275 from bottom to top.
            float w = 0.15f - MathF.Abs(i - 1.5f) * 0.015f;
            // The matrices apply left to right: the ring is first squashed to 68% depth about its
            // own centre, then moved into place. Swapping them would scale the offset too.
            s.Rigid(Bone.Chest, bone, mb => mb.AddTube(V(0, 0, 0), V(0, 0.018f, 0), w, w - 0.014f, 14),
                System.Numerics.Matrix4x4.CreateScale(1f, 1f, 0.68f) * System.Numerics.Matrix4x4.CreateTranslation(0, y, 0.005f));
        }
        s.Ellipsoid(Bone.Hips, P(r, Bone.Hips) + V(0, -0.02f, 0), V(0.14f, 0.07f, 0.08f), bone, 10, 6);
        s.Limb(Bone.Neck, P(r, Bone.Neck) - V(0, 0.03f, 0), P(r, Bone.Head), 0.022f, 0.022f, bone, segments: 6, rings: 1);
        for (int side = 0; side < 2; side++)
        {
            int a = side * 4, l = side * 3;
            var up = s_arm[0] + a; var low = s_arm[1] + a; var hand = s_arm[2] + a;
            // The collarbone starts 0.03 in front of the shoulder joint and runs back to the top
            // of the arm.
            s.Limb(Bone.ShoulderL + a, P(r, Bone.ShoulderL + a) + V(0, 0, 0.03f), P(r, up), 0.018f, 0.018f, bone, segments: 6, rings: 1);
            s.Limb(up, P(r, up), P(r, low), 0.022f, 0.018f, bone, segments: 6, rings: 2);
            s.Ellipsoid(low, P(r, low), V(0.028f, 0.028f, 0.028f), bone, 8, 4);
            s.Limb(low, P(r, low), P(r, hand), 0.018f, 0.015f, bone, segments: 6, rings: 2);
            s.Box(hand, P(r, hand) + V(0, -0.045f, 0.01f), V(0.05f, 0.08f, 0.03f), bone, 0.012f);
            var th = s_leg[0] + l; var sh = s_leg[1] + l; var ft = s_leg[2] + l;
            s.Limb(th, P(r, th), P(r, sh), 0.028f, 0.024f, bone, segments: 6, rings: 2);
            s.Ellipsoid(sh, P(r, sh), V(0.036f, 0.036f, 0.036f), bone, 8, 4);
            s.Limb(sh, P(r, sh), P(r, ft), 0.024f, 0.02f, bone, segments: 6, rings: 2);
            s.Box(ft, P(r, ft) + V(0, -r.AnkleHeight * 0.7f, 0.06f), V(0.08f, 0.04f, 0.22f), bone, 0.015f);
        }
        return s.ToMesh("body");
    }

    /// <summary>The bear: round body and head, ears, snout and paws (texture: face above, body below).</summary>
    public static Mesh Bear(Rig r)
    {
        var s = new SkinBuilder(r);
        var face = new UvRect(0, 0, 1, 0.5f);
        var fur = UvRect.Spot(0.1f, 0.6f);
        var light = UvRect.Spot(0.5f, 0.44f);
        var belly = new UvRect(0, 0.5f, 1, 0.5f);
        var dark = UvRect.Spot(0.5f, 0.99f);
        // The bear's head uses its own radii instead of the rig's, and this lowered centre carries
        // ears, snout and nose along with it.
        var hc = HeadCenter(r) + V(0, -0.02f, 0);
        s.Ellipsoid(Bone.Head, hc, V(0.16f, 0.15f, 0.15f), face, 16, 10);
        for (int side = -1; side <= 1; side += 2) s.Ellipsoid(Bone.Head, hc + V(side * 0.11f, 0.12f, -0.02f), V(0.05f, 0.05f, 0.03f), fur, 8, 5);
        s.Ellipsoid(Bone.Head, hc + V(0, -0.04f, 0.13f), V(0.07f, 0.055f, 0.05f), light, 10, 6);
        s.Ellipsoid(Bone.Head, hc + V(0, -0.02f, 0.175f), V(0.025f, 0.018f, 0.015f), dark, 8, 4);
        // Limb radii match where two pieces meet: 0.18 at the chest here, 0.065 at the elbow and
        // 0.085 at the knee below. Change both sides of a joint together, or a step appears in the
        // fur.
        s.Limb(Bone.Spine, P(r, Bone.Hips) + V(0, 0.04f, 0), P(r, Bone.Chest), 0.19f, 0.18f, belly, Bone.Hips, flatten: 0.85f);
        s.Limb(Bone.Chest, P(r, Bone.Chest), P(r, Bone.Neck) - V(0, 0.08f, 0), 0.18f, 0.16f, fur, Bone.Spine, flatten: 0.85f);
        for (int side = 0; side < 2; side++)
        {
            int a = side * 4, l = side * 3;
            var up = s_arm[0] + a; var low = s_arm[1] + a; var hand = s_arm[2] + a;
            s.Limb(up, P(r, up), P(r, low), 0.075f, 0.065f, fur, Bone.ShoulderL + a);
            s.Limb(low, P(r, low), P(r, hand), 0.065f, 0.06f, fur, up);
            s.Ellipsoid(hand, P(r, hand) + V(0, -0.05f, 0.01f), V(0.055f, 0.065f, 0.055f), fur, 10, 6);
            var th = s_leg[0] + l; var sh = s_leg[1] + l; var ft = s_leg[2] + l;
            s.Limb(th, P(r, th), P(r, sh), 0.1f, 0.085f, fur, Bone.Hips);
            s.Limb(sh, P(r, sh), P(r, ft), 0.085f, 0.075f, fur, th);
            s.Ellipsoid(ft, P(r, ft) + V(0, -r.AnkleHeight * 0.5f, 0.05f), V(0.07f, 0.05f, 0.14f), fur, 10, 6);
        }
        return s.ToMesh("body");
    }

    /// <summary>A plain clothed figure in few triangles for bots, painted with its own texture (skin, face, clothes spots).</summary>
    public static Mesh Low(Rig r, bool woman)
    {
        var s = new SkinBuilder(r);
        // The face takes the middle half of the texture's upper part; the other colours are single
        // spots, each well inside the flat area that LowTexture paints for it.
        var face = new UvRect(0.25f, 0, 0.5f, 0.5f);
        var skin = UvRect.Spot(0.05f, 0.25f);
        var hair = UvRect.Spot(0.95f, 0.25f);
        var shirt = UvRect.Spot(0.25f, 0.75f);
        var pants = UvRect.Spot(0.6f, 0.75f);
        var shoe = UvRect.Spot(0.9f, 0.75f);
        var hc = HeadCenter(r);
        s.Ellipsoid(Bone.Head, hc, HeadRadii(r), face, 12, 8);
        // The hair is a shell 4% larger than the head. As && binds before ||, a vertex is pulled
        // in to 80% if it lies below hc.Y + 0.02 anywhere, or below hc.Y + 0.1 when it is far
        // enough forward. That leaves the forehead bare while the sides and back stay covered
        // lower down.
        s.Ellipsoid(Bone.Head, hc + V(0, 0.03f, -0.02f), HeadRadii(r) * 1.04f, hair, 12, 8, deform: p => p.Y < hc.Y + 0.02f || p.Z > hc.Z + 0.09f && p.Y < hc.Y + 0.1f ? hc + (p - hc) * 0.8f : p);
        if (woman) s.Limb(Bone.Head, hc + V(0, 0.02f, -0.15f), hc + V(0, -0.25f, -0.2f), 0.05f, 0.015f, hair, segments: 6, rings: 1);
        s.Limb(Bone.Neck, P(r, Bone.Neck) - V(0, 0.03f, 0), P(r, Bone.Head), 0.05f, 0.045f, skin, segments: 6, rings: 1);
        // Segments and rings are set low by hand here and on the limbs below, which is what keeps
        // the triangle count small.
        s.Limb(Bone.Spine, P(r, Bone.Hips), P(r, Bone.Chest), 0.14f, 0.14f, shirt, Bone.Hips, flatten: 0.74f, segments: 8, rings: 2);
        s.Limb(Bone.Chest, P(r, Bone.Chest), P(r, Bone.Neck) - V(0, 0.1f, 0), 0.14f, 0.15f, shirt, Bone.Spine, flatten: 0.72f, segments: 8, rings: 2);
        for (int side = 0; side < 2; side++)
        {
            int a = side * 4, l = side * 3;
            var up = s_arm[0] + a; var low = s_arm[1] + a; var hand = s_arm[2] + a;
            s.Limb(up, P(r, up), P(r, low), 0.055f, 0.05f, shirt, Bone.ShoulderL + a, segments: 6, rings: 1);
            s.Limb(low, P(r, low), P(r, hand), 0.042f, 0.035f, skin, up, segments: 6, rings: 1);
            s.Ellipsoid(hand, P(r, hand) + V(0, -0.05f, 0), V(0.035f, 0.06f, 0.04f), skin, 6, 4);
            var th = s_leg[0] + l; var sh = s_leg[1] + l; var ft = s_leg[2] + l;
            s.Limb(th, P(r, th), P(r, sh), 0.085f, 0.07f, pants, Bone.Hips, segments: 6, rings: 1);
            s.Limb(sh, P(r, sh), P(r, ft), 0.068f, 0.056f, pants, th, segments: 6, rings: 1);
            s.Box(ft, P(r, ft) + V(0, -r.AnkleHeight * 0.5f, 0.045f), V(0.11f, r.AnkleHeight + 0.02f, 0.28f), shoe, 0.03f);
        }
        return s.ToMesh("body");
    }

    /// <summary>
    /// Paints the 128 by 128 texture that Low's UV areas point into. A UV value times 128 gives the
    /// pixel: the shirt spot at (0.25, 0.75) is pixel (32, 96), inside the first lower rectangle,
    /// and the hair spot at u 0.95 is column 121, inside the strip from 112. The skin spot at
    /// column 6 is left in the base colour.
    /// </summary>
    public static Texture LowTexture(string name, bool woman)
    {
        var skinTone = BodyTextures.SkinTones[woman ? 1 : 3];
        var p = new Painter(128, 128, skinTone);
        var face = BodyTextures.Face("f", skinTone, woman);
        // The face is shrunk by taking every second pixel, without averaging, into columns 32 to
        // 95. Reads go up to 126, so the face texture must be at least 127 pixels each way.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                p.Blend(32 + x, y, face.GetPixel(x * 2, y * 2));
        p.Rect(112, 0, 16, 64, BodyTextures.HairTones[woman ? 3 : 1]);
        // The lower half splits into shirt (columns 0 to 47), trousers (48 to 101) and shoes (102
        // to 127), together covering the full width.
        p.Rect(0, 64, 48, 64, woman ? BodyTextures.WearColors[7] : BodyTextures.WearColors[6]);
        p.Rect(48, 64, 54, 64, woman ? BodyTextures.WearColors[2] : BodyTextures.WearColors[4]);
        p.Rect(102, 64, 26, 64, BodyTextures.WearColors[0]);
        return p.ToTexture(name);
    }
}
