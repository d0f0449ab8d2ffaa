/*
 * Turns a run of random draws into jib placements made through the ParkEditor. Generate shuffles
 * the block heights, runs BuildSection for the five blocks, then PlaceExtras. Within a section the
 * base fixes the half extents, BuildSide fills the four sides, and BuildCorner reads the end types
 * the sides left in hasiSideN. Sides and corners also add candidates to allInfoUwa, which
 * PlaceTopPieces turns into pieces last. This working state lives in fields that BuildSection
 * resets at its end, so the steps must keep their order, and reordering draws changes the park a
 * given seed yields.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A top-piece candidate of a section: where, which side or corner type it belongs to, and its yaw.</summary>
public readonly record struct InfoUwamonoPosition(Vec3 pos, int baseN, float rot);

/// <summary>
/// Builds the starter park: five raised base blocks in a cross, each with jibs along its sides, pieces on its
/// corners and rails on top, then four large extras. Draws come from the world's shared random stream; the height
/// shuffle uses its own generator (<see cref="ShuffleRandom"/>; unless set, seeded from the world's local stream, so the
/// draws of the shared stream stay where they were).
/// </summary>
public sealed class ParkGenerator : Behaviour
{
    public const int BaseId = 2;

    public ParkEditor editor = null!;
    /// <summary>
    /// Indexed by the piece type 0..8 that BuildSide draws. sideIds, kadoIds, sideScaZengo and
    /// posAddJibCenter run in parallel, so a new type needs an entry in all four.
    /// </summary>
    public int[] sideIds = [5, 5, 5, 8, 9, 10, 17, 30, 32];
    public int[] kadoIds = [6, 7, 7, 11, 12, 13, 18, 31, 33];
    /// <summary>
    /// Depth scale by type and, below it, the distance from the block's edge to the piece's centre.
    /// BuildSection multiplies both in place by the block height, so they must be copies, not the
    /// static tables.
    /// </summary>
    public float[] sideScaZengo = [.. CentreDepth];
    public float[] posAddJibCenter = [.. CentreDistance];
    public float[] scaYselection = [1f, 1.5f, 2f, 2.5f, 3f];
    public int[] nnIds = [500, 503, 504, 505, 506, 507, 508, 509, 510];
    /// <summary>
    /// Half extents of the current block along X and Z, and its height; the sides and corners
    /// depend on them.
    /// </summary>
    public float basePosX, basePosZ, baseScaY;
    public List<int> allSideN = [];
    /// <summary>
    /// First and last piece type of each side in build order: slots 0 and 1 for side 180, then 270,
    /// 0 and 90. A lone piece fills both slots of its side.
    /// </summary>
    public int[] hasiSideN = new int[8];
    /// <summary>
    /// Next free slot of hasiSideN. Four sides use up all eight, so it must be back at 0 before the
    /// next section.
    /// </summary>
    public int indSKJ;
    public List<InfoUwamonoPosition> allInfoUwa = [];
    public float outPosCenter;
    public Vec3 centerOfSection;
    public int indSec;

    /// <summary>The generator of the height shuffle; a fresh clock-seeded one unless a caller sets it.</summary>
    public System.Random? ShuffleRandom;

    /// <summary>The heights in the order the sections of the last generation took them.</summary>
    public float[] SectionHeights { get; private set; } = [];

    private static readonly float[] CentreDepth = [1, 1.5f, 2, 1, 1, 1, 1, 1, 1];
    /// <summary>
    /// Serves the sections after the centre one. Only type 3 differs: its depth goes from 1 to 1.5
    /// and its distance from 2.5 to 3.75.
    /// </summary>
    private static readonly float[] LaterDepth = [1, 1.5f, 2, 1.5f, 1, 1, 1, 1, 1];
    private static readonly float[] CentreDistance = [2, 3, 4, 2.5f, 2.5f, 1.5f, 4, 2, 4];
    private static readonly float[] LaterDistance = [2, 3, 4, 3.75f, 2.5f, 1.5f, 4, 2, 4];

    /// <summary>⌊random × (n + 0.999)⌋: an integer from 0 to n.</summary>
    public int Draw(int n) => (int)MathF.Floor(Rand.Value * (n + 0.999f));

    /// <summary>Builds the whole starter park. The flag (texture choice) has no effect: jib materials are fixed.</summary>
    public void Generate(bool isMatRandom)
    {
        _ = isMatRandom;
        editor ??= GetComponent<ParkEditor>()!;
        sideScaZengo = [.. CentreDepth];
        posAddJibCenter = [.. CentreDistance];
        indSec = 0;
        // Each section takes the height at its own index, so scaYselection needs at least five
        // entries.
        SectionHeights = Shuffle(scaYselection, ShuffleRandom ?? new System.Random(World.Random.Local.Range(0, int.MaxValue)));
        for (; indSec < 5; indSec++) BuildSection();
        PlaceExtras();
    }

    /// <summary>Fisher–Yates on a copy: for i from the last index down to 1, swap i with a uniform j in 0..i.</summary>
    public static float[] Shuffle(float[] values, System.Random random)
    {
        var copy = (float[])values.Clone();
        for (int i = copy.Length - 1; i >= 1; i--)
        {
            // The upper bound of Next is exclusive, so i + 1 lets a value stay where it is.
            int j = random.Next(0, i + 1);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        return copy;
    }

    /// <summary>
    /// Reads the new jib back from the editor's selection, so it must be fetched before the next
    /// placement. On null the callers carry on, leaving a gap but keeping the layout.
    /// </summary>
    private SceneObject? Place(int id) => editor.AppearJib(id, false) is null ? null : editor.SelectTransform;

    private static void Pose(SceneObject? o, Vec3 pos, float yaw, Vec3 scale)
    {
        if (o == null) return;
        o.Transform.Position = pos;
        o.Transform.EulerAngles = new Vec3(0, yaw, 0);
        o.Transform.LocalScale = scale;
    }

    // ---- one section --------------------------------------------------------------------------------------

    /// <summary>The section sizes c (depth) and d (width) from the first two draws.</summary>
    public static (int c, int d) SectionSizes(int c, int d, Func<int> drawOf2)
    {
        // Keeps the longer size the longer and brings the shorter to 1 or 2. Draws (2, 2) give (2,
        // 3); draws (5, 4) redraw d, and a 0 there becomes 1, giving (5, 1). The extra draw
        // happens only when the shorter size is 3 or more.
        if (d < c)
        {
            if (d > 2) d = drawOf2();
            if (d == 0) d = 1;
            if (c < 3) c++;
        }
        else
        {
            if (c < 3) d++;
            else c = drawOf2();
            if (c == 0) c = 1;
        }
        return (c, d);
    }

    private void BuildSection()
    {
        int c0 = Draw(5), d0 = Draw(5);
        var (c, d) = SectionSizes(c0, d0, () => Draw(2));

        var baseObj = Place(BaseId);
        baseScaY = SectionHeights[indSec];
        // Spacing grows with height: a centre of height 1 gives 27 and an outer block of height 3
        // gives 37, so their centres lie 64 apart. Section 0 must run first to set outPosCenter.
        float e = 5f * baseScaY + 22f;
        if (indSec == 0)
        {
            outPosCenter = e;
            centerOfSection = Vec3.Zero;
        }
        else
        {
            centerOfSection = indSec switch
            {
                1 => new Vec3(e + outPosCenter, 0, 0),
                2 => new Vec3(0, 0, e + outPosCenter),
                3 => new Vec3(-outPosCenter - e, 0, 0),
                _ => new Vec3(0, 0, -outPosCenter - e),
            };
            if (baseObj != null) baseObj.Transform.Position = centerOfSection;
        }
        // Example: d = 3 and c = 1 give scales 2 and 1, hence half extents of 12 and 6.
        float gx = 0.5f * d + 0.5f, gz = 0.5f * c + 0.5f;
        if (baseObj != null) baseObj.Transform.LocalScale = new Vec3(gx, baseScaY, gz);
        for (int i = 0; i < 9; i++)
        {
            sideScaZengo[i] *= baseScaY;
            posAddJibCenter[i] *= baseScaY;
        }
        int side180 = SideCount(d), side270 = SideCount(c), side0 = SideCount(d), side90 = SideCount(c);
        basePosX = 6f * gx;
        basePosZ = 6f * gz;

        BuildSide(180, side180);
        BuildSide(270, side270);
        BuildSide(0, side0);
        BuildSide(90, side90);

        // Each corner joins the last piece of its side to the first of the next; the fourth wraps
        // round to slot 0, so all sides must be built by now.
        BuildCorner(180, hasiSideN[1], hasiSideN[2]);
        BuildCorner(270, hasiSideN[3], hasiSideN[4]);
        BuildCorner(0, hasiSideN[5], hasiSideN[6]);
        BuildCorner(90, hasiSideN[7], hasiSideN[0]);

        // The block's own top gets a candidate only when its longer size is 2 to 4, turned by 90
        // when that size is d.
        var top = new Vec3(centerOfSection.X, baseScaY, centerOfSection.Z);
        if (d < c && c is >= 2 and <= 4) allInfoUwa.Add(new InfoUwamonoPosition(top, -1, 0));
        else if (d >= c && d is >= 2 and <= 4) allInfoUwa.Add(new InfoUwamonoPosition(top, -1, 90));

        PlaceTopPieces();

        basePosX = basePosZ = baseScaY = 0;
        allSideN.Clear();
        hasiSideN = new int[8];
        allInfoUwa.Clear();
        indSKJ = 0;
        // Fresh copies undo the in-place scaling; otherwise the heights would multiply up from
        // block to block.
        sideScaZengo = [.. LaterDepth];
        posAddJibCenter = [.. LaterDistance];
        editor.SelectEnd();
    }

    /// <summary>
    /// Size 1 gives 1, size 3 gives 1 or 2, size 6 gives up to 4, the most that the offsets in
    /// BuildSide cover.
    /// </summary>
    private int SideCount(int size) => (int)MathF.Floor(Rand.Value * (size + 1) / 2.001f) + 1;

    private static readonly int[] SingleSideTypes = [1, 2, 6];

    /// <summary>
    /// Splits side r into n equal slots and walks them so that each side ends where the next
    /// begins; s reverses the direction on sides 90 and 180.
    /// </summary>
    internal void BuildSide(int r, int n)
    {
        bool alongX = r is 0 or 180;
        float L = alongX ? 2f * basePosX : 2f * basePosZ;
        float halfOut = alongX ? basePosZ : basePosX;
        float s = r is 90 or 180 ? -1f : 1f;
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            int t = Draw(8);
            // Types 4, 7 and 8 are barred as a lone piece, and type 5 unless the side has three or
            // more. The replacement costs one more draw.
            if ((n <= 2 && t == 5) || (n == 1 && t is 4 or 7 or 8)) t = SingleSideTypes[Draw(2)];

            var jib = Place(sideIds[t]);
            allSideN.Add(t);
            if (i == 0) hasiSideN[indSKJ++] = t;
            if (i == n - 1) hasiSideN[indSKJ++] = t;

            // A quarter of the slot: L = 24 with n = 2 gives slots of 12 and q = 3.
            float q = L / n * 0.25f;
            float w = t is 6 or 8 ? q / 2f : q;
            float h = t == 4 ? 0.75f : t == 5 ? 0.6f : 1f;
            float offset = n switch
            {
                4 => s * L / 4f * (new[] { 1.5f, 0.5f, -0.5f, -1.5f })[i],
                3 => s * L / 3f * (new[] { 1f, 0f, -1f })[i],
                2 => s * L / 4f * (new[] { 1f, -1f })[i],
                _ => 0f,
            };
            float o = halfOut + posAddJibCenter[t];
            Vec3 rel = r switch
            {
                0 => new Vec3(offset, 0, -o),
                180 => new Vec3(offset, 0, o),
                90 => new Vec3(-o, 0, offset),
                _ => new Vec3(o, 0, offset),
            };
            Vec3 p = centerOfSection + rel;
            Pose(jib, p, r, new Vec3(w, h * baseScaY, sideScaZengo[t]));

            // Only wide pieces carry a top piece. Types 0 to 3 qualify only when alone on a side
            // of size 3 or more, as two on a side of size 6 reach just q = 5.25.
            if ((t != 6 && q >= 6) || (t > 6 && q >= 3) || (t == 6 && q >= 8))
                allInfoUwa.Add(new InfoUwamonoPosition(p, t, r));

            int next = t;
            // Considers the joint with the previous piece. After type 8, types 1 and 2 get no
            // candidate and pass the 8 on, so the run 8, 1, 2 leaves both joints bare.
            if (i > 0 && t != 0 && t != 7)
            {
                if (prev == 8 && t is 1 or 2) next = 8;
                else
                {
                    // Half a slot less 0.1, back towards the previous piece: 5.9 for q = 3.
                    float J = 2f * q - 0.1f;
                    Vec3 joint = r switch
                    {
                        0 => new Vec3(p.X + J, 0, p.Z),
                        270 => new Vec3(p.X, 0, p.Z + J),
                        180 => new Vec3(p.X - J, 0, p.Z),
                        _ => new Vec3(p.X, 0, p.Z - J),
                    };
                    allInfoUwa.Add(new InfoUwamonoPosition(joint, t, r));
                }
            }
            prev = next;
        }
    }

    internal void BuildCorner(int r, int a, int b)
    {
        if ((a is 3 or 4 or 5 && b is 0 or 1 or 2) || (a is 0 or 1 or 2 && b is 3 or 4 or 5)) return;
        // a decides when it is 1, 2, 3 or 6, otherwise b does: (6, 3) gives 6 and (4, 5) gives 5.
        int k = a is 1 or 2 or 3 ? a : a == 6 ? 6 : b;
        if ((a == 8 || b == 8) && k < 3) return;

        var jib = Place(kadoIds[k]);
        float X = basePosX, Z = basePosZ;
        var P = posAddJibCenter;
        var S = sideScaZengo;
        if (k < 3)
        {
            // Each axis takes its depth from a different neighbour. With height 2, a = 1 and b =
            // 2, the depths are 3 and 4 and the scale is (4, 2, 3).
            int ea = a == 6 ? 0 : a, eb = b == 6 ? 0 : b;
            Vec3 rel = r switch
            {
                180 => new Vec3(X + P[eb], 0, Z + P[ea]),
                270 => new Vec3(X + P[ea], 0, -Z - P[eb]),
                0 => new Vec3(-X - P[eb], 0, -Z - P[ea]),
                _ => new Vec3(-X - P[ea], 0, Z + P[eb]),
            };
            Pose(jib, centerOfSection + rel, r, new Vec3(S[eb], baseScaY, S[ea]));
            return;
        }
        Vec3 relK = r switch
        {
            180 => new Vec3(X + P[k], 0, Z + P[k]),
            270 => new Vec3(X + P[k], 0, -Z - P[k]),
            90 => new Vec3(-X - P[k], 0, Z + P[k]),
            _ => new Vec3(-X - P[k], 0, -Z - P[k]),
        };
        float h = baseScaY * (k == 5 ? 0.6f : k == 4 ? 0.75f : 1f);
        Vec3 pos = centerOfSection + relK;
        Pose(jib, pos, r + 90, new Vec3(S[k], h, S[k]));

        // The extra 45 degrees make TopPiece pick its non-square variant for types 7 and 8.
        if (k is 7 or 8 && a == b) allInfoUwa.Add(new InfoUwamonoPosition(pos, k, r + 45));
        if (a == b || (k == 7 && ((a == 7 && b != 0) || (b == 7 && a != 0)))) return;
        float m = k is >= 3 and <= 5 ? 2.5f : k == 7 ? 2f : 4f;
        (float u, float v) = r switch
        {
            0 => (-m, -m),
            90 => (m, -m),
            180 => (m, m),
            _ => (-m, m),
        };
        float y0 = r switch { 0 => 0, 90 => 180, 180 => 180, _ => 360 };
        float y1 = r switch { 0 => 90, 90 => 90, 180 => 270, _ => 270 };
        // Shifts the candidate from the corner's centre to the joint with the neighbour whose type
        // was not chosen. At corner 180 with a = 3 and b = 5, k is a, so it moves along Z towards
        // side 270.
        if ((r is 0 or 180 && k == b) || (r is 90 or 270 && k == a))
            allInfoUwa.Add(new InfoUwamonoPosition(pos - new Vec3(v * (S[k] - 0.02f), 0, 0), k, y0));
        else
            allInfoUwa.Add(new InfoUwamonoPosition(pos - new Vec3(0, 0, u * (S[k] - 0.02f)), k, y1));
    }

    // ---- top pieces -----------------------------------------------------------------------------------------

    /// <summary>The jib id and tilt of a top piece for a candidate; draws from <paramref name="rand"/> where the choice is random.</summary>
    public static (int id, float tilt) TopPiece(RandomStream rand, int type, float yaw)
    {
        // Exact comparison works here because the generator's yaws are whole degrees.
        bool square = Mathx.Repeat(yaw, 360f) is 0f or 90f or 180f or 270f;
        return type switch
        {
            0 => (rand.Value > 0.5f ? 20 : 25, -20.5f),
            1 => (rand.Value > 0.5f ? 21 : 26, -14f),
            2 => (rand.Value > 0.5f ? 21 : 26, -10.5f),
            3 => (21, rand.Value > 0.5f ? -14f : 0f),
            4 => (36, rand.Value > 0.5f ? -20.5f : 0f),
            5 => (36, -20.5f),
            6 => (21, 0f),
            7 => square ? (25, -20.5f) : (26, -14f),
            8 => square ? (26, -10.5f) : (27, -8f),
            -1 => (28, 0f),
            _ => (20, 0f),
        };
    }

    private void PlaceTopPieces()
    {
        float B = baseScaY;
        foreach (var cand in allInfoUwa)
        {
            // Drawn before Place, so a jib that fails to appear still uses up its draw.
            var (id, tilt) = TopPiece(Rand, cand.baseN, cand.rot);
            bool tilted = tilt != 0f;
            var jib = Place(id);
            if (jib == null) continue;
            var t = jib.Transform;
            Vec3 p = cand.pos;
            Vec3 scale;
            switch (id)
            {
                case 20 or 21:
                    t.Position = tilted ? p - new Vec3(0, B - 0.7f, 0) : p;
                    scale = new Vec3(1, 0.7f * (B - 1) + 1, B);
                    break;
                case 36:
                    // The yaw must be set before Forward is read below; the tilt follows after the
                    // switch.
                    t.EulerAngles = new Vec3(0, cand.rot, 0);
                    t.Position = p + new Vec3(0, tilted ? B - 0.3f : B - 0.08f, 0) - t.Forward * (tilted ? 6f : 2f);
                    scale = new Vec3(B, B, B);
                    break;
                default:
                    // Example for a tilted piece: B = 3 gives up = -0.5 + 0.5 = 0 and a scale of
                    // 2.5, while B = 2 gives -0.25 and 2.
                    float up = tilted ? -(B - 1) / 4f : (B - 1) / 2f;
                    float u = B;
                    if (B > 2)
                    {
                        if (tilted) up += 0.5f;
                        u = B - 0.5f;
                    }
                    t.Position = p + new Vec3(0, up, 0);
                    scale = new Vec3(u, u, u);
                    break;
            }
            t.EulerAngles = new Vec3(tilt, cand.rot, 0);
            t.LocalScale = cand.baseN == -1 ? Vec3.One : scale;
        }
    }

    // ---- extras --------------------------------------------------------------------------------------------

    private void PlaceExtras()
    {
        int a = Draw(8);
        Pose(Place(nnIds[a]), new Vec3(55, 0, -55), -135, Vec3.One);
        int b = Draw(8);
        // One redraw cuts the chance of a matching pair from about 1 in 9 to about 1 in 81.
        if (b == a) b = Draw(8);
        Pose(Place(nnIds[b]), new Vec3(-55, 0, 55), -135, Vec3.One);
        Pose(Place(40), new Vec3(55, 0, 55), 135, Vec3.One);
        Pose(Place(511), new Vec3(-65, 0, -65), 225, Vec3.One);
        editor.SelectEnd();
    }
}
