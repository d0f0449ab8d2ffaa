/*
 * Builds the composite park sections: ready-made layouts of many jib-like parts under one root
 * object. The static table is made once, but a design's Lay delegate runs only when a template of
 * its id is built; it places parts through a SectionBuilder, mostly by way of the private layout
 * methods, which draw with Shapes. SectionBuilder.Finish has to come after the last part, because
 * it measures what has been drawn, stretches it to the wanted size and fits the root collider to
 * the result. Layouts are in metres around the section's origin, with the ground at y = 0, and
 * hold those measures only until Finish stretches them.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;
using GrindType = Kerbhopper.Game.SkaterGrind.GrindType;
using static Kerbhopper.Content.JibLook;
using static Kerbhopper.Content.Shapes;

namespace Kerbhopper.Content;

/// <summary>One section (ids 500 and above): what it is and how its parts are laid out.</summary>
internal sealed record SectionDesign(int Id, string Kind, string Notes, Action<SectionBuilder> Lay);

/// <summary>
/// Lays out a section: every part is a child tagged "JibChild" whose name carries its own id in characters 4 to
/// 6 ("prt_025_3"); the root gets one box collider around everything (for picking it in design mode).
/// </summary>
internal sealed class SectionBuilder
{
    public readonly SceneObject Root;
    /// <summary>
    /// Number of parts made so far. It ends each part's name, so two parts with the same code in
    /// one section still get different names.
    /// </summary>
    private int _parts;

    public SectionBuilder(SceneObject root) => Root = root;

    /// <summary>A part drawn by <paramref name="draw"/>, with the id <paramref name="code"/>, at a pose inside the section.</summary>
    public SceneObject Part(int code, Vec3 pos, float yaw, Action<JibBuilder> draw, Vec3? scale = null)
    {
        // The three-digit padding keeps the id in characters 4 to 6: code 5 as the first part
        // gives "prt_005_0". A code above 999 would spill out of those characters.
        var part = new SceneObject($"prt_{code:000}_{_parts++}", Root.Transform) { Tag = Tags.JibChild, Layer = ParkEditor.DrawLayer(code) };
        // The glow follows the category of the code, also for parts made by Piece, which takes
        // over only the Draw delegate of the object jib and not its Glowing flag.
        var b = new JibBuilder(part, part: true) { Glowing = DBJib.Is(code, JibCategory.Glowing) };
        draw(b);
        b.Finish();
        part.Transform.LocalPosition = pos;
        part.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        part.Transform.LocalScale = scale ?? Vec3.One;
        return part;
    }

    /// <summary>A part shaped like the object jib of that id.</summary>
    public SceneObject Piece(int id, Vec3 pos, float yaw = 0, Vec3? scale = null) => Part(id, pos, yaw, JibDesigns.All[id].Draw, scale);

    /// <summary>The bounds of every part's look in the section's frame.</summary>
    public RenderBounds Bounds()
    {
        // The first mesh's bounds replace the empty ones instead of being merged into them, so the
        // result covers only real meshes and not also whatever an empty RenderBounds stands for.
        bool any = false;
        var all = new RenderBounds();
        foreach (var r in Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            // The matrix goes to world space, so the result is in the section's frame only while
            // Root stands unturned and unscaled at the origin. Call this before the section is
            // placed anywhere.
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            if (!any) { all = b; any = true; }
            else { all.Encapsulate(b.Min); all.Encapsulate(b.Max); }
        }
        return all;
    }

    /// <summary>Stretches the layout (positions and part scales) so that its longest horizontal extent is <paramref name="size"/>, then adds the root collider.</summary>
    public void Finish(float size)
    {
        var b = Bounds();
        float extent = MathF.Max(b.Size.X, b.Size.Z);
        // Deviations up to 3 % are left alone. The check for a positive extent keeps a section
        // without any visible size from dividing by zero below.
        if (extent > 0 && MathF.Abs(extent / size - 1) > 0.03f)
        {
            // An extent of 10 with a wanted size of 12 gives f = 1.2: a part at x = 5 moves to 6
            // and grows by the same factor. Heights stay, so stairs and rails keep their height
            // while slopes become flatter or steeper. X and Z must share one factor, since the
            // scale acts along each part's own axes and parts may be turned by 90 degrees.
            float f = size / extent;
            foreach (var child in Root.Transform.Children.ToList())
            {
                var p = child.LocalPosition;
                child.LocalPosition = new Vec3(p.X * f, p.Y, p.Z * f);
                var s = child.LocalScale;
                child.LocalScale = new Vec3(s.X * f, s.Y, s.Z * f);
            }
            // The parts have moved and grown, so the bounds are measured again; the collider would
            // otherwise keep the size from before the stretch.
            b = Bounds();
        }
        var box = Root.AddComponent<BoxCollider>();
        box.Center = b.Center;
        box.Size = b.Size;
    }
}

/// <summary>The designs of the sections 500–549.</summary>
internal static class SectionDesigns
{
    /// <summary>
    /// Enumerates Build once, when the class is first used. A duplicate id makes ToDictionary
    /// throw, which leaves the whole class unusable, so ids must stay unique across the fixed
    /// entries and the loop.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, SectionDesign> All = Build().ToDictionary(d => d.Id);

    private static IEnumerable<SectionDesign> Build()
    {
        yield return new(500, "stair set", "five stairs with two handrails, a ledge beside and a landing", s => StairSet(s, 5, 4, 2, 8f, Yellow, withLedge: true));
        yield return new(501, "funbox", "box with kickers at both ends, a rail on top and ledges along it", s => Funbox(s, 4, Blue, rail: true, ledges: true));
        yield return new(502, "mini ramp", "two quarter pipes with decks facing each other", s => MiniRamp(s, 6, 1.5f, 10, Concrete));
        yield return new(503, "pyramid", "raised deck with banks on four sides, hip corners and rails on top", s => Pyramid(s, 16, 1.5f, 8, Yellow));
        yield return new(504, "street plaza", "ledges, benches, planters, rails and stairs", s => Plaza(s, 32, 20, 1));
        yield return new(505, "bowl", "square bowl with rounded corners", s => Bowl(s, 14, 1.8f, spine: false));
        yield return new(506, "spine bowl", "square bowl split by a spine", s => Bowl(s, 14, 1.8f, spine: true));
        yield return new(507, "spine", "spine between two quarter pipes", s =>
        {
            // The spine covers z -3 to 3 and the quarter pipes 5 to 9 on either side, leaving 2 m
            // of flat between them. The one at -7 is turned by 180 degrees so that both rise away
            // from the spine.
            s.Part(32, Vec3.Zero, 0, b => Spine(b, 12, 6, 1.5f, Concrete));
            s.Part(30, new Vec3(0, 0, 7), 0, b => Quarter(b, 12, 4, 1.5f, Concrete, deck: 0.8f));
            s.Part(30, new Vec3(0, 0, -7), 180, b => Quarter(b, 12, 4, 1.5f, Concrete, deck: 0.8f));
        });
        yield return new(508, "street plaza", "stairs with a hubba and a handrail between ledges and banks", s => Plaza(s, 28, 16, 2));
        yield return new(509, "launch line", "kicker to box, kicker to landing bank, rails alongside", s =>
        {
            s.Piece(8, new Vec3(0, 0, -10));
            s.Part(17, new Vec3(0, 0, -5), 0, b => Ledge(b, Vec3.Zero, new Vec3(4, 1f, 4), Red, allEdges: true, top: Concrete));
            s.Piece(9, new Vec3(0, 0, 2));
            // A bank rises toward its own +z. Turned by 180 degrees, its high end lies at z = 5,
            // facing the jump, and it slopes down to z = 13 as a landing.
            s.Part(5, new Vec3(0, 0, 9), 180, b => Bank(b, 6, 8, 1.4f, Concrete));
            s.Piece(27, new Vec3(4, 0, -4));
            s.Piece(26, new Vec3(-4, 0, 6));
        });
        yield return new(510, "big plaza", "a large plaza: pyramid, ledges, rails and a bank", s =>
        {
            // With z0 = -10 and a depth of 14 the plaza floor covers z -17 to -3, which leaves the
            // ground beyond it free for the pyramid and banks at z = 6.
            Plaza(s, 34, 14, 3, z0: -10);
            s.Piece(70, new Vec3(0, 0, 6), 0, new Vec3(1.5f, 1.5f, 1.5f));
            s.Piece(5, new Vec3(-12, 0, 6), 270, new Vec3(2, 1.2f, 1.5f));
            s.Piece(5, new Vec3(12, 0, 6), 90, new Vec3(2, 1.2f, 1.5f));
            s.Piece(28, new Vec3(0, 0, 11), 90);
        });
        yield return new(511, "mega park", "limited: a giant pyramid with quarter pipes, a bowl corner and long rails (56 m)", s =>
        {
            Pyramid(s, 24, 2.2f, 10, Orange);
            s.Part(34, new Vec3(0, 0, 24), 0, b => Quarter(b, 24, 6, 3f, Concrete, deck: 1.5f));
            s.Part(34, new Vec3(0, 0, -24), 180, b => Quarter(b, 24, 6, 3f, Concrete, deck: 1.5f));
            s.Piece(29, new Vec3(-20, 0, 0));
            s.Piece(29, new Vec3(20, 0, 0));
            s.Piece(39, new Vec3(24, 0, 12), 90);
        });

        var paints = new[] { Yellow, Red, Blue, Green, Orange, Teal, Purple };
        for (int id = 512; id <= 549; id++)
        {
            // The family changes with every id and v with every sixth. Id 526 gives i = 14, family
            // 2 and v = 2: a wooden mini ramp 4 m wide and 1.5 m high. The 38 ids end in round v =
            // 6, which has only families 0 and 1. The lambdas run long after the loop, so they may
            // capture these per-pass locals but not id, which all passes share.
            int i = id - 512, family = i % 6, v = i / 6;
            var paint = paints[v % paints.Length];
            yield return family switch
            {
                0 => new(id, "stair set", $"{3 + v % 3} stairs with {(v % 2 == 0 ? "one handrail" : "two handrails")}", s => StairSet(s, 3 + v % 3, 3 + v % 2, v % 2 == 0 ? 1 : 2, 4f, paint, withLedge: v % 3 == 2)),
                1 => new(id, "funbox", v % 2 == 0 ? "box with kickers and a rail on top" : "box with kickers and ledges", s => Funbox(s, 2.5f + v % 3 * 0.5f, paint, rail: v % 2 == 0, ledges: v % 2 == 1)),
                2 => new(id, "mini ramp", $"small mini ramp, {1 + v % 3 * 0.25f:0.##} m high", s => MiniRamp(s, 4 + v % 2 * 2, 1f + v % 3 * 0.25f, 4, v % 2 == 0 ? Wood : Concrete)),
                3 => new(id, "pyramid", "small pyramid with a rail on top", s => Pyramid(s, 4, 0.8f + v % 3 * 0.2f, 4, paint)),
                4 => new(id, "manual line", "manual pads, a ledge and a rail in a row", s => ManualLine(s, v, paint)),
                _ => new(id, "bank and ledge", "bank up to a ledge with a hip and a flat bar", s => BankLedge(s, v, paint)),
            };
        }
    }

    private static void StairSet(SectionBuilder s, int steps, float width, int handrails, float runUp, Color rail, bool withLedge)
    {
        // These must match the rise and run inside Shapes.Stairs, or the deck, rails and ledge no
        // longer meet the steps. Five steps give h = 1.5 and len = 2, so the stairs cover z -1 to
        // 1 and a runUp of 8 puts the top deck at 1 to 9.
        float h = 0.3f * steps, len = 0.4f * steps;
        float z0 = -len / 2;
        s.Part(16, Vec3.Zero, 0, b =>
        {
            Stairs(b, width, steps, 0, ConcreteWarm, z0);
        });
        // deck at the top and run-up at the bottom
        s.Part(2, new Vec3(0, 0, len / 2 + runUp / 2), 0, b => Ledge(b, Vec3.Zero, new Vec3(width, h, runUp), ConcreteWarm));
        // One handrail stands in the middle; any other count gives two, each 0.3 m in from a side.
        float[] xs = handrails == 1 ? [0f] : [-width / 2 + 0.3f, width / 2 - 0.3f];
        foreach (float x in xs)
            s.Part(25, new Vec3(x, 0, 0), 0, b =>
            {
                // The sloped piece starts 0.6 m before the first step and ends 0.2 m past the
                // last, 0.8 m above the ground at both levels. The second piece starts at that
                // same point and runs level for 1.2 m over the deck.
                b.Rail(new Vec3(0, 0.8f, z0 - 0.6f), new Vec3(0, h + 0.8f, len / 2 + 0.2f), 0.035f, rail);
                b.Rail(new Vec3(0, h + 0.8f, len / 2 + 0.2f), new Vec3(0, h + 0.8f, len / 2 + 1.4f), 0.035f, rail);
            });
        if (withLedge)
            s.Part(4, new Vec3(width / 2 + 1.2f, 0, 0), 0, b =>
            {
                b.Profile(-0.5f, 0.5f, [z0 - 0.4f, len / 2], [0.5f, h + 0.5f], Concrete);
                // The ledge stands on the +x side of the stairs, so its local -0.5 side, the only
                // one with a grind edge, faces them.
                b.Edge(new Vec3(-0.5f, 0.5f, z0 - 0.4f), new Vec3(-0.5f, h + 0.5f, len / 2));
            });
        s.Part(0, new Vec3(0, 0, z0 - 2.5f), 0, b => b.Box(new Vec3(0, 0.03f, 0), new Vec3(width, 0.06f, 4f), Concrete, 0.02f));
    }

    private static void Funbox(SectionBuilder s, float boxLen, Color paint, bool rail, bool ledges)
    {
        s.Part(17, Vec3.Zero, 0, b => Ledge(b, Vec3.Zero, new Vec3(4, 0.8f, boxLen), paint, allEdges: true, top: Concrete));
        // Box and kickers together are 12 m long, so boxLen must stay below 12. For boxLen = 4
        // each kicker is 4 m long and centred 4 m out, covering 2 to 6. The far one is turned so
        // that both lips meet the box, whose height of 0.8 they share.
        float k = boxLen / 2 + (12 - boxLen) / 4;
        float kl = (12 - boxLen) / 2;
        s.Part(8, new Vec3(0, 0, -k), 0, b => Kicker(b, 4, kl, 0.8f, Ramp, SteelDark));
        s.Part(8, new Vec3(0, 0, k), 180, b => Kicker(b, 4, kl, 0.8f, Ramp, SteelDark));
        if (rail) s.Part(25, new Vec3(0, 0.8f, 0), 0, b => StraightRail(b, boxLen, 0.35f, 0.04f, Steel));
        if (ledges)
        {
            s.Part(1, new Vec3(-2.6f, 0, 0), 0, b => Ledge(b, Vec3.Zero, new Vec3(0.8f, 0.5f, boxLen + 2), ConcreteWarm));
            s.Part(1, new Vec3(2.6f, 0, 0), 0, b => Ledge(b, Vec3.Zero, new Vec3(0.8f, 0.5f, boxLen + 2), ConcreteWarm));
        }
    }

    private static void MiniRamp(SectionBuilder s, float width, float height, float flat, Color surface)
    {
        // The length includes the deck, so the curve itself runs 1.5 m plus the height. With
        // height 1.5 and flat 10, len is 4.5 and z is 7.25: the foot of the curve meets the end of
        // the flat at 5 and the deck ends at 9.5.
        float len = 3f + height, deck = 1.5f;
        float z = flat / 2 + len / 2;
        s.Part(30, new Vec3(0, 0, z), 0, b => Quarter(b, width, len, height, surface, deck: deck));
        s.Part(30, new Vec3(0, 0, -z), 180, b => Quarter(b, width, len, height, surface, deck: deck));
        s.Part(0, Vec3.Zero, 0, b => b.Box(new Vec3(0, 0.03f, 0), new Vec3(width, 0.06f, flat), surface, 0.02f));
    }

    private static void Pyramid(SectionBuilder s, float deck, float height, float bank, Color rail)
    {
        s.Part(2, Vec3.Zero, 0, b =>
        {
            b.Box(new Vec3(0, height / 2, 0), new Vec3(deck, height, deck), ConcreteWarm, 0.05f);
            b.BoxEdges(new Vec3(0, height / 2, 0), new Vec3(deck, height, deck));
        });
        float off = deck / 2 + bank / 2;
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90;
            var dir = Quat.Euler(0, yaw, 0) * Vec3.Forward;
            // Placed opposite to its own forward direction, each bank has its +z side toward the
            // middle and so rises to the deck.
            s.Part(5, -dir * off, yaw, b => Bank(b, deck, bank, height, Concrete));
            var corner = Quat.Euler(0, yaw, 0) * new Vec3(-off, 0, -off);
            // The lower of two ramps forms the hip: zero along the two outer sides and full height
            // only at the corner touching the deck. Along each inner side one ramp is already at
            // its maximum, so the other alone sets the height and matches the slope of the
            // neighbouring bank. At the patch's centre both are 0.5, which gives half the height.
            s.Part(6, corner, yaw, b => b.Field(-bank / 2, bank / 2, -bank / 2, bank / 2, 8,
                (x, z) => height * MathF.Min((x + bank / 2) / bank, (z + bank / 2) / bank), Concrete));
        }
        // A deck of 16 gets a 9.6 m rail laid crosswise; a deck of 4 gets a 3.2 m rail along z.
        if (deck >= 8) s.Part(26, new Vec3(0, height, 0), 90, b => StraightRail(b, deck * 0.6f, 0.45f, 0.04f, rail));
        else s.Part(25, new Vec3(0, height, 0), 0, b => StraightRail(b, deck * 0.8f, 0.35f, 0.04f, rail));
    }

    private static void Bowl(SectionBuilder s, float floor, float height, bool spine)
    {
        // The 2 is half the 4 m length of a quarter pipe, so its foot meets the edge of the floor.
        // Unlike the pyramid's banks, these parts sit along their forward direction and rise
        // outward.
        float off = floor / 2 + 2;
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90;
            var dir = Quat.Euler(0, yaw, 0) * Vec3.Forward;
            s.Part(30, dir * off, yaw, b => Quarter(b, floor, 4, height, Concrete, deck: 0.6f, coping: GrindType.PIPE));
            var corner = Quat.Euler(0, yaw, 0) * new Vec3(off, 0, off);
            s.Part(33, corner, yaw, b => b.Field(-2, 2, -2, 2, 10, (x, z) =>
            {
                // Distance from the patch corner nearest the floor, which rounds the bowl's
                // corner. The 3.4 is the quarter pipe's length of 4 less its deck of 0.6, so the
                // patch follows the same curve as its neighbours and is level with their decks
                // beyond it. Change these numbers together.
                float r = MathF.Sqrt((x + 2) * (x + 2) + (z + 2) * (z + 2));
                return height * Transition(Mathx.Clamp01(r / 3.4f));
            }, Concrete));
        }
        s.Part(0, Vec3.Zero, 0, b => b.Box(new Vec3(0, 0.03f, 0), new Vec3(floor, 0.06f, floor), ConcreteDark, 0.02f));
        if (spine) s.Part(32, Vec3.Zero, 0, b => Spine(b, floor, 4, height * 0.6f, Concrete));
    }

    private static void Plaza(SectionBuilder s, float length, float depth, int variant, float z0 = 0)
    {
        float half = length / 2 - 2;
        s.Part(1, new Vec3(-half + 1, 0, z0 - depth / 2 + 1), 90, b => Ledge(b, Vec3.Zero, new Vec3(0.9f, 0.5f, 8), Concrete));
        s.Part(1, new Vec3(half - 1, 0, z0 - depth / 2 + 1), 90, b => Ledge(b, Vec3.Zero, new Vec3(0.9f, 0.5f, 8), Concrete));
        s.Piece(3, new Vec3(-half + 2, 0, z0 + depth / 2 - 1), 90);
        s.Piece(63, new Vec3(half - 2, 0, z0 + depth / 2 - 1), 90);
        s.Piece(variant == 1 ? 27 : 26, new Vec3(0, 0, z0 - depth / 2 + 2), 90);
        s.Piece(0, new Vec3(-half / 2, 0, z0 + 1), 0);
        s.Piece(84, new Vec3(half / 2, 0, z0 + 1), 0);
        // Only variant 2 has stairs in the middle; the others get piece 17 at the same spot.
        if (variant == 2)
            StairSetAt(s, new Vec3(0, 0, z0 + 2));
        else
            s.Piece(17, new Vec3(0, 0, z0 + 2), 0);
        s.Part(0, new Vec3(0, 0, z0), 0, b => b.Box(new Vec3(0, 0.03f, 0), new Vec3(length, 0.06f, depth), ConcreteWarm, 0.03f));
    }

    private static void StairSetAt(SectionBuilder s, Vec3 at)
    {
        // Three steps from -0.6 end at z = 0.6 and a height of 0.9. The numbers below rest on
        // that: the deck is 0.9 high and starts at 0.6, the rail climbs from 0.8 to 1.7 and the
        // ledge from 0.5 to 1.4.
        s.Part(16, at, 0, b => Stairs(b, 5, 3, 0, Concrete, -0.6f));
        s.Part(2, at + new Vec3(0, 0, 2.6f), 0, b => Ledge(b, Vec3.Zero, new Vec3(5, 0.9f, 4), Concrete));
        s.Part(25, at + new Vec3(0, 0, 0), 0, b => b.Rail(new Vec3(0, 0.8f, -1.2f), new Vec3(0, 1.7f, 0.6f), 0.035f, Yellow));
        s.Part(4, at + new Vec3(3.2f, 0, 0), 0, b =>
        {
            b.Profile(-0.5f, 0.5f, [-1.4f, 0.6f], [0.5f, 1.4f], Concrete);
            b.Edge(new Vec3(-0.5f, 0.5f, -1.4f), new Vec3(-0.5f, 1.4f, 0.6f));
        });
    }

    private static void ManualLine(SectionBuilder s, int v, Color paint)
    {
        // The pad covers z -6 to 0 and the ledge -2 to 6, so the row fills the same 12 m as the
        // rail beside them. The pad's height cycles through 0.25, 0.30 and 0.35 with v.
        s.Part(0, new Vec3(-2.2f, 0, -3f), 0, b => Ledge(b, Vec3.Zero, new Vec3(2f, 0.25f + v % 3 * 0.05f, 6f), Concrete, top: ConcreteWarm));
        s.Part(4, new Vec3(0.4f, 0, 2f), 0, b => Ledge(b, Vec3.Zero, new Vec3(1f, 0.45f, 8f), paint, allEdges: true));
        s.Part(35, new Vec3(2.6f, 0, 0), 0, b => StraightRail(b, 12, 0.4f, 0.04f, Steel));
    }

    private static void BankLedge(SectionBuilder s, int v, Color paint)
    {
        // Cycles through 0.8, 1.0 and 1.2. The bank, the block and the base of the ledge on top
        // share it: the bank reaches h at z = -2, just where the block begins.
        float h = 0.8f + v % 3 * 0.2f;
        s.Part(5, new Vec3(0, 0, -4f), 0, b => Bank(b, 5, 4, h, Concrete));
        s.Part(1, new Vec3(0, 0, 0.5f), 90, b => Ledge(b, Vec3.Zero, new Vec3(5f, h, 5f), ConcreteWarm));
        s.Part(71, new Vec3(-1.2f, h, 0.5f), 0, b => Ledge(b, Vec3.Zero, new Vec3(0.8f, 0.4f, 3f), paint));
        s.Part(35, new Vec3(0, 0, 5f), 90, b => StraightRail(b, 5, 0.4f, 0.04f, paint));
        s.Part(0, new Vec3(2.2f, 0, 3.5f), 0, b => b.Box(new Vec3(0, 0.03f, 0), new Vec3(0.6f, 0.06f, 5f), ConcreteDark, 0.02f));
    }
}
