/*
 * Builds the hair and headwear meshes for the man's and the woman's head from a few simple solids,
 * all bound to the head bone and placed from the rig's head centre. Hair picks a style by number
 * and returns one mesh. Headwear returns a pair, a fixed hair cap and the item worn over it, so it
 * replaces a Hair call rather than adding to it. Both rely on HairCap for the hairline, and Hair
 * adds lobes and strands on top. Each call fills its own SkinBuilder, so calls share no state.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

public static partial class BodyShapes
{
    /// <summary>A hair cap over the head ball: below the hairline (front, side, back heights in head radii) it folds inside the head.</summary>
    private static void HairCap(SkinBuilder s, Rig r, float extra, float front, float side, float back, Vec3? scale = null)
    {
        var hc = HeadCenter(r);
        var hr = HeadRadii(r);
        // The extra thickness is added before the scale, so a scale of 1.1 widens the head radius
        // and the hair's thickness alike.
        var radii = Vec3.Scale(hr + new Vec3(extra, extra, extra), scale ?? Vec3.One);
        s.Ellipsoid(Bone.Head, hc + V(0, 0.004f, -0.004f), radii, UvRect.Full, 16, 10, deform: p =>
        {
            var d = p - hc;
            var flat = new Vec2(d.X, d.Z);
            // Near the poles the horizontal length is almost zero, so the division is skipped and
            // the side height is used.
            float c = flat.Magnitude > 1e-5f ? d.Z / flat.Magnitude : 0f; // 1 front, 0 side, −1 back
            // The hairline is blended by direction. With front 0.5, side 0.1 and back -0.45, a
            // vertex halfway to the front (c = 0.5) is cut at 0.3 head radii, and one halfway to
            // the back at -0.175.
            float cut = c >= 0 ? Mathx.Lerp(side, front, c) : Mathx.Lerp(side, back, -c);
            // Vertices are moved, not removed: one below the cut keeps 70% of its offset from the
            // head centre, which hides it under the skin while the mesh stays closed.
            return d.Y < cut * hr.Y ? hc + d * 0.7f : p;
        });
    }

    private static void Lobe(SkinBuilder s, Rig r, Vec3 offset, Vec3 radii, Quat? rot = null) =>
        s.Ellipsoid(Bone.Head, HeadCenter(r) + offset, radii, UvRect.Full, 10, 6, rot);

    /// <summary>A tapered strand from a point on the head (spikes, tails).</summary>
    private static void Strand(SkinBuilder s, Rig r, Vec3 from, Vec3 to, float r0, float r1) =>
        s.Limb(Bone.Head, HeadCenter(r) + from, HeadCenter(r) + to, r0, r1, UvRect.Full, segments: 8, rings: 2);

    /// <summary>Hair style <paramref name="n"/> (0 to 5) of the man's or the woman's head table.</summary>
    public static Mesh Hair(Rig r, bool woman, int n)
    {
        var s = new SkinBuilder(r);
        // Lobes and strands are placed in multiples of R so that they follow the rig's head size;
        // cap thickness and strand widths are absolute.
        float R = r.HeadRadius;
        if (!woman)
            switch (n)
            {
                case 0: HairCap(s, r, 0.006f, 0.5f, 0.1f, -0.45f); break;
                case 1:
                    HairCap(s, r, 0.01f, 0.42f, 0.05f, -0.5f);
                    // Nine spikes fan from side to side, a running from -1.52 to 1.52 radians.
                    // Even ones lean lower and odd ones stand steeper. Each starts at 0.85 R,
                    // under the cap, so its root does not show, and ends at 1.45 R.
                    for (int i = 0; i < 9; i++)
                    {
                        float a = (i - 4) * 0.38f, b = i % 2 == 0 ? 0.55f : 0.85f;
                        var dir = new Vec3(MathF.Sin(a) * 0.55f, b, MathF.Cos(a) * 0.45f - 0.1f).Normalized;
                        Strand(s, r, dir * R * 0.85f, dir * R * 1.45f, 0.035f, 0.004f);
                    }
                    break;
                case 2:
                    HairCap(s, r, 0.02f, 0.4f, -0.3f, -0.7f);
                    Lobe(s, r, V(0.02f, R * 0.7f, R * 0.62f), V(R * 0.8f, R * 0.3f, R * 0.35f), Quat.Euler(-25, 0, -8));
                    break;
                case 3:
                    HairCap(s, r, 0.022f, 0.42f, -0.25f, -0.65f);
                    Lobe(s, r, V(-R * 0.3f, R * 0.82f, R * 0.45f), V(R * 0.75f, R * 0.32f, R * 0.45f), Quat.Euler(-15, 0, 18));
                    break;
                case 4:
                    HairCap(s, r, 0.025f, 0.38f, -0.5f, -0.9f);
                    // The centres run from -0.7 R to 0.7 R in steps of 0.35 R, less than the 0.6 R
                    // width of a lobe, so the five merge into one roll low at the back.
                    for (int i = 0; i < 5; i++) Lobe(s, r, V((i - 2) * R * 0.35f, -R * 0.45f, -R * 0.7f), V(R * 0.3f, R * 0.4f, R * 0.3f));
                    break;
                default:
                    HairCap(s, r, 0.008f, 0.42f, 0f, -0.55f);
                    Lobe(s, r, V(0, R * 0.95f, -R * 0.45f), V(R * 0.38f, R * 0.34f, R * 0.38f));
                    break;
            }
        else
            switch (n)
            {
                case 0:
                    HairCap(s, r, 0.025f, 0.4f, -0.9f, -0.95f, V(1.1f, 1f, 1.05f));
                    break;
                case 1:
                    HairCap(s, r, 0.012f, 0.42f, -0.2f, -0.6f);
                    Lobe(s, r, V(0, R * 0.45f, -R * 0.95f), V(R * 0.22f, R * 0.22f, R * 0.22f));
                    // The tail starts inside the lobe above, which covers the joint.
                    Strand(s, r, V(0, R * 0.4f, -R * 1.05f), V(0, -R * 1.6f, -R * 1.25f), 0.06f, 0.012f);
                    break;
                case 2:
                    HairCap(s, r, 0.022f, 0.4f, -1f, -1f, V(1.06f, 1f, 1.04f));
                    s.Box(Bone.Head, HeadCenter(r) + V(0, -R * 1.2f, -R * 0.55f), V(R * 1.8f, R * 1.7f, R * 0.5f), UvRect.Full, R * 0.24f);
                    break;
                case 3:
                    HairCap(s, r, 0.014f, 0.42f, -0.25f, -0.6f);
                    for (int side = -1; side <= 1; side += 2)
                    {
                        Lobe(s, r, V(side * R * 0.9f, R * 0.3f, -R * 0.3f), V(R * 0.22f, R * 0.22f, R * 0.22f));
                        Strand(s, r, V(side * R * 1.0f, R * 0.25f, -R * 0.35f), V(side * R * 1.35f, -R * 1.3f, -R * 0.5f), 0.055f, 0.012f);
                    }
                    break;
                case 4:
                    HairCap(s, r, 0.03f, 0.4f, -0.45f, -0.7f, V(1.05f, 1.04f, 1.05f));
                    Lobe(s, r, V(R * 0.3f, R * 0.8f, R * 0.5f), V(R * 0.6f, R * 0.3f, R * 0.35f), Quat.Euler(-25, 0, 12));
                    break;
                // Catches style 5 and also any number outside the table, so an unknown style still
                // gives hair.
                default:
                    HairCap(s, r, 0.012f, 0.42f, -0.2f, -0.6f);
                    Lobe(s, r, V(0, R * 1.05f, -R * 0.25f), V(R * 0.42f, R * 0.36f, R * 0.42f));
                    break;
            }
        return s.ToMesh("hair");
    }

    /// <summary>Headwear <paramref name="n"/> (6 and 7 caps, 8 knit cap, 9 hat) of cut <paramref name="type"/>, and the hair showing under it.</summary>
    public static (Mesh hair, Mesh wear) Headwear(Rig r, bool woman, int n, int type)
    {
        // Hair and wear go into separate builders because they are returned as separate meshes.
        var h = new SkinBuilder(r);
        if (woman) HairCap(h, r, 0.015f, 0.4f, -0.85f, -0.95f, V(1.06f, 1f, 1.04f));
        else HairCap(h, r, 0.012f, 0.42f, -0.25f, -0.6f);
        var s = new SkinBuilder(r);
        var hc = HeadCenter(r);
        var hr = HeadRadii(r);
        float R = r.HeadRadius;
        void Dome(float bottom, Vec3 scale, Vec3 offset)
        {
            var radii = Vec3.Scale(hr, scale) + new Vec3(0.025f, 0.025f, 0.025f);
            var c = hc + offset;
            // Vertices under the rim height are lifted onto it with X and Z kept, which closes the
            // dome with a flat underside. The limit is measured from the shifted centre c, not
            // from hc.
            s.Ellipsoid(Bone.Head, c, radii, UvRect.Full, 16, 9, deform: p => p.Y < c.Y + bottom * R ? new Vec3(p.X, c.Y + bottom * R, p.Z) : p);
        }
        switch (n)
        {
            case 6:
            case 7:
            {
                Dome(0.15f, n == 7 ? V(1.02f, 1.12f, 1.02f) : V(1f, 1f, 1f), V(0, 0.005f, 0));
                float brimY = hc.Y + 0.18f * R;
                // Type 1 puts the brim at the back, 2 gives a longer level brim in front, and any
                // other type a front brim tipped by 14 degrees.
                var (pos, rot, size) = type switch
                {
                    1 => (V(0, brimY + 0.005f, -hr.Z * 1.25f), Quat.Euler(-8, 0, 0), V(R * 1.15f, 0.014f, R * 0.9f)),
                    2 => (V(0, brimY, hr.Z * 1.3f), Quat.Euler(0, 0, 0), V(R * 1.4f, 0.012f, R * 1.05f)),
                    _ => (V(0, brimY - 0.01f, hr.Z * 1.25f), Quat.Euler(14, 0, 0), V(R * 1.2f, 0.014f, R * 0.95f)),
                };
                // The tuple mixes frames: pos.Y already contains hc.Y, while pos.Z is relative to
                // the head centre. Likewise size.X and size.Z are full widths, halved here, but
                // size.Y is already a radius.
                s.Ellipsoid(Bone.Head, V(hc.X, pos.Y, hc.Z + pos.Z), V(size.X * 0.5f, size.Y, size.Z * 0.5f), UvRect.Spot(0.5f, 0.9f), 14, 4, rot);
                s.Ellipsoid(Bone.Head, hc + V(0, hr.Y * 1.02f + 0.02f, 0), V(0.018f, 0.012f, 0.018f), UvRect.Spot(0.5f, 0.9f), 6, 3);
                break;
            }
            case 8:
                Dome(-0.25f, type == 1 ? V(1.02f, 1.25f, 1.12f) : V(1f, 1.05f, 1f), type == 1 ? V(0, 0.03f, -0.03f) : V(0, 0.01f, 0));
                // The band's radius exceeds the head's by at least 0.034 against the dome's 0.025,
                // so on the plain cap it stands out at the sides. The flatten ratio gives it the
                // head's oval outline.
                s.Limb(Bone.Head, hc + V(0, -0.22f * R, 0), hc + V(0, 0.02f * R, 0), hr.X + 0.034f, hr.X + 0.036f, UvRect.Spot(0.5f, 0.95f), segments: 16, rings: 1, flatten: hr.Z / hr.X);
                if (type == 2) s.Ellipsoid(Bone.Head, hc + V(0, hr.Y * 1.2f + 0.04f, 0), V(0.055f, 0.05f, 0.055f), UvRect.Spot(0.5f, 0.1f), 10, 6);
                break;
            default:
            {
                Dome(0.05f, V(1.05f, 1.05f, 1.05f), V(0, 0.01f, 0));
                float by = hc.Y + 0.05f * R;
                s.Rigid(Bone.Head, UvRect.Spot(0.5f, 0.9f), mb => mb.AddTube(V(0, 0, 0), V(0, 0.012f, 0), R * 1.75f, R * 0.95f, 20),
                    System.Numerics.Matrix4x4.CreateTranslation(hc.X, by, hc.Z),
                    p =>
                    {
                        // Z is divided by the head's depth-to-width ratio, so the droop follows
                        // the head's oval. Points within R stay level; beyond it they sink 0.35
                        // per unit, so the edge at 1.75 R to the side drops about 0.26 R.
                        var d = new Vec2(p.X - hc.X, (p.Z - hc.Z) / (hr.Z / hr.X));
                        float out_ = MathF.Max(0, d.Magnitude - R * 1.0f);
                        return new Vec3(p.X, p.Y - out_ * 0.35f, hc.Z + (p.Z - hc.Z));
                    });
                break;
            }
        }
        return (h.ToMesh("hair"), s.ToMesh("wear"));
    }
}
