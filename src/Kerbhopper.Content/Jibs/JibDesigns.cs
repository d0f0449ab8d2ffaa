/*
 * Holds the catalogue of object jibs as records that pair an id and its notes with a drawing
 * action. Build and StreetPieces yield the records, and All indexes them by id once, when the
 * class is first used; no geometry is made at that point. A Draw action runs later against a
 * JibBuilder, which gathers the look, the solid, the grind triggers and the snap points, and the
 * actions here leave the closing Finish call to whoever runs them. Coordinates are in the jib's
 * own frame, in metres, with the ground at y = 0 and z as the riding direction. BoostRail, Pipe
 * and DrawWarp draw shapes that are shared or too long for a lambda.
 */
using Kerbhopper.Engine;
using GrindType = Kerbhopper.Game.SkaterGrind.GrindType;
using static Kerbhopper.Content.JibLook;
using static Kerbhopper.Content.Shapes;

namespace Kerbhopper.Content;

/// <summary>One object jib: what it is (for the reference table) and how it is drawn.</summary>
internal sealed record JibDesign(int Id, string Kind, string Notes, Action<JibBuilder> Draw, bool Glowing = false);

/// <summary>The designs of the object jibs 0–99 (sections are in <see cref="SectionDesigns"/>).</summary>
internal static class JibDesigns
{
    /// <summary>
    /// ToDictionary throws on a repeated id, and as this is a static initialiser, one duplicate
    /// makes every use of the class fail. Ids have gaps (45 to 55 and 58 have no design), so look
    /// an id up with TryGetValue unless it is known to exist.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, JibDesign> All = Build().ToDictionary(d => d.Id);

    /// <summary>
    /// The order of the yields has no effect on lookup, which is why 40 can come before 30. Code
    /// outside the lambdas runs while All is being filled; code inside them runs only when a jib is
    /// drawn.
    /// </summary>
    private static IEnumerable<JibDesign> Build()
    {
        // ---- ledges, boxes, banks, ramps -------------------------------------------------------------------
        yield return new(0, "manual pad", "low concrete pad, steel edges", b => Ledge(b, Vec3.Zero, new Vec3(2.2f, 0.3f, 4f), Concrete, top: ConcreteWarm));
        yield return new(1, "ledge", "long concrete ledge with steel angle edges", b => Ledge(b, Vec3.Zero, new Vec3(0.9f, 0.5f, 8f), Concrete));
        yield return new(2, "base block", "12 × 12 deck, 1 high per unit of scale; the starter park scales it and builds around it", b =>
        {
            b.Box(new Vec3(0, 0.5f, 0), new Vec3(12, 1, 12), ConcreteWarm, 0.06f);
            // A lighter skin over the deck, from y = 1.0 to 1.01 and 0.3 short of each side. It is
            // kept out of the solid so that wheels roll on the block's own top at 1.0, with no 1
            // cm lip.
            b.Box(new Vec3(0, 1.005f, 0), new Vec3(11.4f, 0.01f, 11.4f), Concrete, 0.005f, solid: false);
            b.BoxEdges(new Vec3(0, 0.5f, 0), new Vec3(12, 1, 12));
        });
        yield return new(3, "bench", "wooden bench on concrete feet", b =>
        {
            b.Box(new Vec3(0, 0.2f, -1.5f), new Vec3(0.45f, 0.4f, 0.3f), ConcreteDark);
            b.Box(new Vec3(0, 0.2f, 1.5f), new Vec3(0.45f, 0.4f, 0.3f), ConcreteDark);
            // The seat spans y = 0.4 to 0.5, so it rests exactly on the feet, which end at 0.4.
            // Moving it also means moving the edges below, which repeat the same centre and size.
            Planks(b, new Vec3(0, 0.45f, 0), new Vec3(0.55f, 0.1f, 4f), Wood);
            b.BoxEdges(new Vec3(0, 0.45f, 0), new Vec3(0.55f, 0.1f, 4f), longOnly: true);
            b.TouchCol(new Vec3(0, 0.25f, 0), new Vec3(0.7f, 0.6f, 4f));
        });
        yield return new(4, "grind box", "red painted box with steel edges", b => Ledge(b, Vec3.Zero, new Vec3(1.2f, 0.45f, 8f), Red, allEdges: true));
        yield return new(5, "bank", "4 × 4 bank rising 1 toward +z; leans against a base of its height", b => Bank(b, 4, 4, 1, Concrete));
        // The lower of two straight slopes wins: (2, 2) gives 1, (0, 2) gives 0.5, and both low
        // sides give 0. Along x = 2 or z = 2 the height is a plain line from 0 to 1. Field also
        // samples half a cell outside the rectangle for its normals, so a height function must
        // give sensible values there too.
        yield return new(6, "bank corner (hip)", "outer corner of two banks, high at +x +z", b =>
            b.Field(-2, 2, -2, 2, 8, (x, z) => MathF.Min((x + 2) / 4, (z + 2) / 4), Concrete));
        // Height falls with the distance from the corner (2, 2) and reaches 0 at 4 m. The far
        // corner is 5.66 m away and would come out at -0.41, hence the clamp. At (2, 0) it gives
        // 0.5, the same as the straight-sided corner.
        yield return new(7, "bank corner (round)", "rounded outer corner of two banks, high at +x +z", b =>
            b.Field(-2, 2, -2, 2, 10, (x, z) => Mathx.Clamp01(1 - MathF.Sqrt((x - 2) * (x - 2) + (z - 2) * (z - 2)) / 4), Concrete));
        yield return new(8, "kicker", "low curved launch ramp with a short table, lip 1 high", b => Kicker(b, 4, 4, 1f, Ramp, ConcreteDark, table: 0.5f));
        yield return new(9, "steep kicker", "straight launch ramp, lip 1.33 high", b => Kicker(b, 4, 4, 1.33f, Ramp, ConcreteDark, curved: false));
        yield return new(10, "launch ramp", "curved launch ramp with a deck; scaled long it makes border ramps", b => Kicker(b, 4, 4, 1.6f, Concrete, ConcreteDark, table: 0.6f));
        yield return new(11, "corner kicker", "corner launch ramp, lip 1.2", b => Kicker(b, 4, 4, 1.2f, Ramp, ConcreteDark, table: 0.4f));
        yield return new(12, "high kicker", "steep launch ramp with a high lip", b => Kicker(b, 4, 4, 2.0f, Ramp, Blue, table: 0.3f));
        yield return new(13, "high launcher", "tall curved launcher", b => Kicker(b, 4, 4, 2.2f, Concrete, ConcreteDark, table: 0.2f));
        yield return new(14, "big launch ramp", "9 m launch ramp, lip 2.5 with a deck", b => Kicker(b, 4, 9, 2.5f, Ramp, Blue, table: 1.5f));
        yield return new(15, "funbox", "up, deck, down with grind edges on the deck", b =>
        {
            // Ends at 0.002 count as feet because they lie below FootLipMost, so Profile runs the
            // solid on under the ground. Here the slope is 0.898 / 3, about 0.3, which takes the
            // solid some 0.17 m further out and 0.05 m down. Ends raised above 0.01 would lose
            // that and present a step to the wheels.
            b.Profile(-2, 2, [-4.5f, -1.5f, 1.5f, 4.5f], [0.002f, 0.9f, 0.9f, 0.002f], Concrete, sideColor: Orange);
            b.Edge(new Vec3(-2, 0.9f, -1.5f), new Vec3(-2, 0.9f, 1.5f));
            b.Edge(new Vec3(2, 0.9f, -1.5f), new Vec3(2, 0.9f, 1.5f));
        });
        yield return new(16, "stair set", "three steps to a landing, step plate for runners", b =>
        {
            Stairs(b, 3, 3, 2.8f, ConcreteWarm, -2f);
            // Typed by hand, not derived from the Stairs arguments, so a change to the steps or
            // the landing needs a matching change here. It runs along the -x side only.
            b.Edge(new Vec3(-1.5f, 0.9f, -0.8f), new Vec3(-1.5f, 0.9f, 2f));
        });
        yield return new(17, "box", "wide painted box to jump from, edges all round", b => Ledge(b, Vec3.Zero, new Vec3(8, 0.6f, 3), Blue, allEdges: true, top: Concrete));
        yield return new(18, "corner box", "L-shaped box for the corner of two boxes", b =>
        {
            // Covers x from -4 to -1 over the full 8 m; the second ledge takes x from -1 to 4 and
            // z from 1 to 4. They meet at x = -1 without overlapping, which keeps their tops from
            // being drawn twice in the same plane.
            Ledge(b, new Vec3(-2.5f, 0, 0), new Vec3(3, 0.6f, 8), Blue, top: Concrete);
            Ledge(b, new Vec3(1.5f, 0, 2.5f), new Vec3(5, 0.6f, 3), Blue, top: Concrete);
        });
        yield return new(19, "bump to ledge", "a bump up onto an 8 m ledge", b =>
        {
            // The bump ends at z = -3 and height 0.5, just where the ledge (centre 1, length 8)
            // begins, so the two join flush. Change either and the other has to follow.
            b.Profile(-0.9f, 0.9f, [-5.5f, -3f], [0.002f, 0.5f], Concrete);
            Ledge(b, new Vec3(0, 0, 1f), new Vec3(1.8f, 0.5f, 8f), ConcreteWarm);
        });

        // ---- rails --------------------------------------------------------------------------------------
        float[] lengths = [4, 8, 12, 16, 20];
        // Makes ids 20 to 24. Paints is indexed here without wrapping, so it needs at least five
        // entries.
        for (int i = 0; i < 5; i++)
        {
            // The lambda must capture this local and not i: a for loop has one i for all its
            // rounds, and it is already 5 by the time any jib is drawn.
            float len = lengths[i];
            var paint = Paints[i];
            yield return new(20 + i, "double rail", $"two {len} m round rails side by side (\"col\", \"col (1)\")", b =>
            {
                StraightRail(b, len, 0.5f, 0.045f, paint, -0.5f);
                StraightRail(b, len, 0.5f, 0.045f, paint, 0.5f);
                // Wide enough to span both rails at x = -0.5 and 0.5, so a tap in the space
                // between them also picks the jib.
                b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(1.4f, 0.6f, len));
            });
        }
        for (int i = 0; i < 5; i++)
        {
            float len = lengths[i];
            // Shifted by two, and by four for the flat bars, so that rails of equal length take
            // different entries of the palette in each family.
            var paint = Paints[(i + 2) % Paints.Length];
            yield return new(25 + i, "round rail", $"{len} m round rail on posts", b =>
            {
                StraightRail(b, len, 0.45f, 0.04f, paint);
                b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(0.6f, 0.6f, len));
            });
        }
        for (int i = 0; i < 5; i++)
        {
            float len = lengths[i];
            var paint = Paints[(i + 4) % Paints.Length];
            yield return new(35 + i, "flat bar", $"{len} m square flat bar", b =>
            {
                float half = len / 2;
                // The square look only. What skaters touch is the round capsule of the Rail below,
                // which has the same centre line and a radius of half the bar's thickness.
                b.Box(new Vec3(0, 0.42f, 0), new Vec3(0.08f, 0.08f, len), paint, 0.015f, solid: false);
                // Pulled in by the radius at both ends because the capsule adds it again: for 4 m
                // the points are 3.92 apart and the collider is 4 long. The default posts stay on,
                // three of them at that length and eight at 20 m.
                b.Rail(new Vec3(0, 0.42f, -half + 0.04f), new Vec3(0, 0.42f, half - 0.04f), 0.04f, paint);
                b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(0.6f, 0.6f, len));
            });
        }
        yield return new(40, "giant rail", "34 m thick round rail", b =>
        {
            StraightRail(b, 34, 0.6f, 0.07f, Yellow);
            b.TouchCol(new Vec3(0, 0.4f, 0), new Vec3(0.8f, 0.8f, 34));
        });

        // ---- curved pieces (one uniform scale) ------------------------------------------------------------
        yield return new(30, "quarter pipe", "4 × 4 transition rising 1 toward +z, coping at the top", b => Quarter(b, 4, 4, 1, Concrete, deck: 0.3f));
        // Same distance rule as the rounded bank corner, but measured from (-2, 2) and passed
        // through Transition. The clamp keeps its input between 0 and 1, as the opposite corner
        // would give -0.41.
        yield return new(31, "quarter corner", "rounded corner of two quarter pipes, high at −x +z", b =>
            b.Field(-2, 2, -2, 2, 12, (x, z) => Transition(Mathx.Clamp01(1 - MathF.Sqrt((x + 2) * (x + 2) + (z - 2) * (z - 2)) / 4)), Concrete));
        yield return new(32, "spine", "two transitions meeting at a coping", b => Spine(b, 8, 4, 1, Concrete));
        yield return new(33, "bowl corner", "concave bowl corner rising to a round rim", b =>
        {
            b.Field(-4, 4, -4, 4, 16, (x, z) =>
            {
                float r = MathF.Sqrt((x + 4) * (x + 4) + (z + 4) * (z + 4));
                // Flat floor out to 3 m from the corner (-4, -4), then a rise over the next 5 m: r
                // = 5.5 feeds 0.5 to Transition and r = 8 feeds 1. The clamp holds everything
                // beyond at rim height, up to the far corner at r = 11.3.
                return r < 3 ? 0.002f : Transition(Mathx.Clamp01((r - 3) / 5)) * 2f;
            }, Concrete);
        });
        yield return new(34, "big quarter pipe", "12 m wide quarter pipe with deck and coping", b => Quarter(b, 12, 5, 2.5f, Concrete, deck: 1.2f));

        // ---- pipes and boost rails --------------------------------------------------------------------------
        yield return new(41, "boost rail", "short orange boost rail", b => BoostRail(b, 4, Orange));
        yield return new(42, "big pipe", "lying pipe on cradles", b => Pipe(b, 8, 0.4f, 0.02f, SteelDark));
        yield return new(43, "raised pipe", "pipe on stands", b => Pipe(b, 8, 0.22f, 0.5f, Teal));
        yield return new(44, "boost rail", "long orange boost rail", b => BoostRail(b, 8, Orange));

        // ---- the big ones -----------------------------------------------------------------------------------
        yield return new(56, "wave wall", "48 m quarter-pipe wall with a deck and coping", b => Quarter(b, 48, 7, 3f, Concrete, deck: 2f));
        yield return new(57, "mega ramp", "roll-in tower, long run, kicker, gap and landing (56 m)", b =>
        {
            // The tower ends and the run-up begins at z = -14 with height 0.3; the two profiles
            // must agree there or the run gets a step at full speed.
            b.Profile(-3, 3, [-28, -24, -14], [8, 8, 0.3f], Ramp, sideColor: SteelDark);
            b.Profile(-3, 3, [-14, -6, -2], [0.3f, 0.3f, 3f], Ramp, sideColor: SteelDark);
            b.Edge(new Vec3(-3, 3, -2), new Vec3(3, 3, -2));
            // The landing starts 8 m after the lip at z = -2, is 0.2 higher than it and 0.5 wider
            // on each side. Only its far end comes down to the ground, so it is the only end of
            // the three profiles that gets a buried foot.
            b.Profile(-3.5f, 3.5f, [6, 10, 28], [3.2f, 3.2f, 0.002f], Ramp, sideColor: SteelDark);
            b.Edge(new Vec3(-3.5f, 3.2f, 6), new Vec3(3.5f, 3.2f, 6));
            // Climbs toward -z beside the tower, covering x from 2.9 to 3.9. The first point has
            // to be the lower one.
            b.RunPlate(new Vec3(3.4f, 0.02f, -20f), new Vec3(3.4f, 8f, -27f), 1f);
            // Four corner posts: i = 0 and 1 stand at x = -3, 2 and 3 at x = 3, with even ones at
            // the back. They are look only, so they do not block the roll-in.
            for (int i = 0; i < 4; i++) b.Bar(new Vec3(i < 2 ? -3 : 3, 0, i % 2 == 0 ? -27.9f : -24.1f), new Vec3(i < 2 ? -3 : 3, 8.6f, i % 2 == 0 ? -27.9f : -24.1f), 0.06f, Yellow);
            // Posts are off because two of the bars above already hold this rail; Rail's own would
            // start at the ground and run up through the tower.
            b.Rail(new Vec3(-3, 8.6f, -27.9f), new Vec3(-3, 8.6f, -24.1f), 0.04f, Yellow, posts: false);
        });

        // ---- warp and the glowing pieces --------------------------------------------------------------------
        yield return new(59, "warp", "glowing gate; placed in linked pairs, a WarpCol inside", DrawWarp, Glowing: true);
        yield return new(60, "glow boost rail", "limited: glowing boost rail, 4 m", b => BoostRail(b, 4, GlowCyan), Glowing: true);
        yield return new(61, "glow boost rail", "limited: glowing boost rail, 8 m", b => BoostRail(b, 8, GlowPink), Glowing: true);
        yield return new(62, "glow boost rail", "limited: glowing boost rail, 12 m", b => BoostRail(b, 12, GlowCyan), Glowing: true);

        // Passes the street pieces on one by one, so their ids are checked for duplicates together
        // with the ones above.
        foreach (var d in StreetPieces()) yield return d;
    }

    /// <summary>
    /// The BOOST type passed along is what sets this rail apart from a plain one; the arrows are
    /// look only and add no collider.
    /// </summary>
    private static void BoostRail(JibBuilder b, float len, Color color)
    {
        StraightRail(b, len, 0.5f, 0.05f, color, 0, GrindType.BOOST);
        int arrows = (int)(len / 1.2f);
        for (int i = 0; i < arrows; i++)
        {
            // Spreads the arrows evenly with 0.8 m left at each end: 4 m gives three, at -1.2, 0
            // and 1.2. Max guards the case of a single arrow, where 0 / 0 would make z NaN.
            float z = -len / 2 + 0.8f + i * (len - 1.6f) / Math.Max(1, arrows - 1);
            // This strip and the next are mirrored about the rail and turned by opposite angles,
            // so each pair reads as one arrowhead.
            b.BoxTurned(new Vec3(-0.06f, 0.5f, z), new Vec3(0.02f, 0.03f, 0.25f), 35, White, 0.005f, solid: false);
            b.BoxTurned(new Vec3(0.06f, 0.5f, z), new Vec3(0.02f, 0.03f, 0.25f), -35, White, 0.005f, solid: false);
        }
        b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(0.6f, 0.6f, len));
    }

    private static void Pipe(JibBuilder b, float len, float radius, float lift, Color color)
    {
        float y = lift + radius;
        // Shortened by the radius because the round ends of the rail add it back. With length 8
        // and radius 0.4 the points are 7.2 apart and the pipe measures 8 overall.
        float half = len / 2 - radius;
        b.Rail(new Vec3(0, y, -half), new Vec3(0, y, half), radius, color, GrindType.PIPE, posts: false);
        for (int i = -1; i <= 1; i += 2)
        {
            // Cradles stand 1 m in from the ends, at -3 and 3 for an 8 m pipe, so a pipe needs to
            // be longer than 2 m for them to stay apart.
            float z = i * (len / 2 - 1);
            // Reaches from the ground to the pipe's axis and is 1.2 times as wide as the pipe,
            // which makes it look sunk into the block.
            b.Box(new Vec3(0, y / 2, z), new Vec3(radius * 2.4f, y, 0.25f), ConcreteDark, 0.03f);
        }
    }

    /// <summary>
    /// Nothing drawn here is solid, so a skater can ride through. With an empty solid, Finish falls
    /// back to one box collider around the whole look, which lets design mode pick the gate.
    /// </summary>
    private static void DrawWarp(JibBuilder b)
    {
        b.Box(new Vec3(-0.85f, 1.25f, 0), new Vec3(0.3f, 2.5f, 0.3f), GlowCyan, 0.1f, solid: false);
        b.Box(new Vec3(0.85f, 1.25f, 0), new Vec3(0.3f, 2.5f, 0.3f), GlowCyan, 0.1f, solid: false);
        b.Box(new Vec3(0, 2.6f, 0), new Vec3(2f, 0.3f, 0.3f), GlowPink, 0.1f, solid: false);
        b.Box(new Vec3(0, 0.02f, 0), new Vec3(1.4f, 0.04f, 1.4f), GlowPink, 0.02f, solid: false);
        var gate = new SceneObject("warpCol", b.Obj.Transform) { Layer = b.Obj.Layer };
        gate.Transform.LocalPosition = new Vec3(0, 1.2f, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // As wide as the opening: the pillars' inner faces are at x = -0.7 and 0.7. In height it
        // covers 0.1 to 2.3, below the beam.
        box.Size = new Vec3(1.4f, 2.2f, 0.8f);
        gate.AddComponent<Kerbhopper.Game.WarpCol>();
        // The ring needs a mesh of its own, since it turns on a separate child while the frame
        // stands still. It is built around the origin so that it spins about its own centre.
        var mb = new MeshBuilder { Color = GlowCyan };
        for (int i = 0; i < 12; i++)
        {
            // Twelve chords of 30 degrees each; the last one ends at a full turn and closes the
            // ring.
            float a0 = i * MathF.PI / 6, a1 = (i + 1) * MathF.PI / 6;
            mb.AddCylinder(new Vec3(MathF.Cos(a0) * 0.55f, MathF.Sin(a0) * 0.55f, 0), new Vec3(MathF.Cos(a1) * 0.55f, MathF.Sin(a1) * 0.55f, 0), 0.05f, 8);
        }
        // Glowing must already be set on the builder here: Spinner picks the ring's material at
        // once, while the frame gets its own only in Finish.
        b.Spinner("ring", new Vec3(0, 1.3f, 0), mb.ToMesh("warp_ring"));
    }

    // ---- 63–99: street furniture and small pieces, all 4 m ----------------------------------------------------

    private static IEnumerable<JibDesign> StreetPieces()
    {
        yield return new(63, "planter ledge", "concrete planter with a steel-edged ledge", b =>
        {
            Ledge(b, Vec3.Zero, new Vec3(1.4f, 0.55f, 4f), Concrete);
            // Sits on the ledge top from 0.55 to 0.61 and stays 0.2 clear of the sides. Left out
            // of the solid so that it does not get in the way of a grind.
            b.Box(new Vec3(0, 0.58f, 0), new Vec3(1.0f, 0.06f, 3.6f), Green, 0.02f, solid: false);
        });
        yield return new(64, "low flat bar", "ankle-high flat bar", b => StraightRail(b, 4, 0.25f, 0.035f, Black));
        yield return new(65, "round curb", "quarter-round curb, edge on top", b =>
        {
            // Both ends are 0.35 high, so they count as steps, not feet, and Profile closes them
            // with walls. Profile makes no grind triggers, hence the two edges below.
            b.Profile(-0.6f, 0.6f, [-2f, 2f], [0.35f, 0.35f], ConcreteWarm);
            b.Edge(new Vec3(0.6f, 0.35f, -2f), new Vec3(0.6f, 0.35f, 2f));
            b.Edge(new Vec3(-0.6f, 0.35f, -2f), new Vec3(-0.6f, 0.35f, 2f));
        });
        yield return new(66, "barrier", "road barrier: sloped sides, edge on top", b =>
        {
            b.Box(new Vec3(0, 0.15f, 0), new Vec3(0.6f, 0.3f, 4f), Concrete, 0.03f);
            b.Box(new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.4f, 4f), Concrete, 0.05f);
            // A band 0.005 proud of each side of the upper block; at equal width the two faces
            // would share a plane and flicker.
            b.Box(new Vec3(0, 0.5f, 0), new Vec3(0.31f, 0.08f, 4f), Red, 0.01f, solid: false);
            b.BoxEdges(new Vec3(0, 0.5f, 0), new Vec3(0.3f, 0.4f, 4f), longOnly: true);
        });
        yield return new(67, "picnic table", "wooden table with benches", b =>
        {
            Planks(b, new Vec3(0, 0.75f, 0), new Vec3(0.8f, 0.06f, 4f), Wood);
            Planks(b, new Vec3(-0.75f, 0.45f, 0), new Vec3(0.3f, 0.05f, 4f), Wood);
            Planks(b, new Vec3(0.75f, 0.45f, 0), new Vec3(0.3f, 0.05f, 4f), Wood);
            foreach (float z in new[] { -1.6f, 1.6f })
                b.Box(new Vec3(0, 0.35f, z), new Vec3(1.8f, 0.7f, 0.1f), SteelDark, 0.02f);
            b.BoxEdges(new Vec3(0, 0.75f, 0), new Vec3(0.8f, 0.06f, 4f), longOnly: true);
            b.BoxEdges(new Vec3(-0.75f, 0.45f, 0), new Vec3(0.3f, 0.05f, 4f), longOnly: true);
        });
        yield return new(68, "A-frame rail", "rail up, flat and down", b =>
        {
            // End points at 1.96 leave room for the 0.04 radius, which keeps the piece within its
            // 4 m.
            PolyRail(b, [new(0, 0.2f, -1.96f), new(0, 0.55f, -0.8f), new(0, 0.55f, 0.8f), new(0, 0.2f, 1.96f)], 0.04f, Red);
            b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(0.6f, 0.6f, 4f));
        });
        yield return new(69, "pole jam", "slanted pole to jam off", b =>
        {
            // Solid, but a Bar makes no grind trigger, so this pole cannot be ground like a rail.
            b.Bar(new Vec3(0, 0, -1.9f), new Vec3(0, 1.1f, 1.9f), 0.05f, Yellow, solid: true);
            b.Box(new Vec3(0, 0.02f, -1.8f), new Vec3(0.4f, 0.04f, 0.4f), SteelDark, 0.01f);
        });
        // Taking the larger of |x| and |z| gives square contours. The height is 0 at 2 m, 0.3 at
        // 1.4 m and would pass 0.6 inside 0.8 m, where Min cuts it flat. Field samples this only
        // every 0.5 m, so small changes to the numbers may hardly show.
        yield return new(70, "mini pyramid", "small four-sided pyramid with a flat top", b =>
            b.Field(-2, 2, -2, 2, 8, (x, z) => MathF.Min(0.6f, 0.6f * (2 - MathF.Max(MathF.Abs(x), MathF.Abs(z))) / 1.2f), Concrete));
        yield return new(71, "hip ledge", "ledge with a hip at one end", b =>
        {
            Ledge(b, new Vec3(0, 0, 0.5f), new Vec3(1f, 0.45f, 3f), ConcreteWarm);
            b.Profile(-0.5f, 0.5f, [-2f, -1f], [0.002f, 0.45f], ConcreteWarm);
        });
        yield return new(72, "euro bank", "steep bank up to a wall", b =>
        {
            b.Profile(-2, 2, [-2f, 0.6f, 2f], [0.002f, 1.3f, 1.3f], ConcreteDark);
            b.Edge(new Vec3(-2, 1.3f, 0.6f), new Vec3(2, 1.3f, 0.6f));
        });
        yield return new(73, "bin box", "painted box shaped like a container", b =>
        {
            Ledge(b, Vec3.Zero, new Vec3(1.6f, 0.7f, 4f), Green, allEdges: true);
            // Seven ribs from z = -1.5 to 1.5, standing 0.025 out of the side face at x = 0.8, on
            // the +x side only.
            for (int i = -3; i <= 3; i++) b.Box(new Vec3(0.81f, 0.35f, i * 0.5f), new Vec3(0.03f, 0.6f, 0.08f), JibBuilder.Darker(Green, 0.8f), 0.01f, solid: false);
        });
        yield return new(74, "hydrant", "street hydrant to ollie over", b =>
        {
            b.Bar(new Vec3(0, 0, 0), new Vec3(0, 0.7f, 0), 0.14f, Red, solid: true);
            b.Ball(new Vec3(0, 0.7f, 0), 0.15f, Red);
            b.Bar(new Vec3(-0.25f, 0.45f, 0), new Vec3(0.25f, 0.45f, 0), 0.06f, Yellow);
            // Look only, but it counts: the snap box and the outer snap points come from the
            // bounds of the look, so this plate gives the narrow hydrant a 4 m footprint.
            b.Box(new Vec3(0, 0.01f, 0), new Vec3(4f, 0.02f, 0.6f), ConcreteDark, 0.005f, solid: false);
        });
        yield return new(75, "spinning sign", "sign on a pole that spins slowly", b =>
        {
            b.Bar(Vec3.Zero, new Vec3(0, 2.4f, 0), 0.05f, SteelDark, solid: true);
            b.Box(new Vec3(0, 0.05f, 0), new Vec3(4f, 0.1f, 0.5f), Concrete, 0.02f);
            b.Spinner("sign", new Vec3(0, 2.6f, 0), new MeshBuilder { Color = Yellow, UvPerUnit = 1 }.AddRoundedBox(Vec3.Zero, new Vec3(1.2f, 0.5f, 0.06f), 0.05f, 2).ToMesh("sign"));
        });
        yield return new(76, "bump", "small hump", b =>
        {
            // The sine is 0 at both ends and 1 in the middle, so the hump peaks at 0.4 and comes
            // down to the ground on both sides.
            var (z, h) = Curve(-2, 2, 0.4f, t => MathF.Sin(t * MathF.PI), 12);
            b.Profile(-1.5f, 1.5f, z, h, Concrete);
        });
        yield return new(77, "curb rail", "low rail set in a curb", b =>
        {
            b.Box(new Vec3(0, 0.08f, 0), new Vec3(0.4f, 0.16f, 4f), Concrete, 0.03f);
            // The rail's underside is at 0.2 - 0.04 = 0.16, exactly the top of the curb, which
            // carries it in place of posts.
            b.Rail(new Vec3(0, 0.2f, -1.95f), new Vec3(0, 0.2f, 1.95f), 0.04f, Steel, posts: false);
        });
        yield return new(78, "wallride", "wooden wall with a slight lean", b =>
        {
            // Both facets lean at about 69 degrees (1.6 over 0.6, then 0.4 over 0.15), so they
            // ride as one flat face. Change one height alone and a kink appears at z = 0.
            b.Profile(-2, 2, [-0.6f, 0.0f, 0.15f], [0.002f, 1.6f, 2.0f], Wood, sideColor: WoodDark);
            b.Edge(new Vec3(-2, 2.0f, 0.15f), new Vec3(2, 2.0f, 0.15f));
        });
        yield return new(79, "pipe stub", "short lying pipe", b => Pipe(b, 4, 0.3f, 0.02f, Orange));
        yield return new(80, "kink rail", "flat, kink, down", b =>
        {
            PolyRail(b, [new(0, 0.6f, -1.96f), new(0, 0.6f, -0.3f), new(0, 0.25f, 1.96f)], 0.04f, Blue);
            b.TouchCol(new Vec3(0, 0.3f, 0), new Vec3(0.6f, 0.6f, 4f));
        });
        yield return new(81, "rainbow rail", "arched rail", b =>
        {
            var pts = new Vec3[7];
            for (int i = 0; i < 7; i++)
            {
                float t = i / 6f;
                // Height runs from 0.25 at the ends to 0.7 in the middle; i = 1 gives t = 1/6, y =
                // 0.475 and z = -1.3.
                pts[i] = new Vec3(0, 0.25f + 0.45f * MathF.Sin(t * MathF.PI), Mathx.Lerp(-1.95f, 1.95f, t));
            }
            PolyRail(b, pts, 0.04f, Purple);
            b.TouchCol(new Vec3(0, 0.35f, 0), new Vec3(0.6f, 0.7f, 4f));
        });
        yield return new(82, "bench with backrest", "park bench, edge on the seat", b =>
        {
            Planks(b, new Vec3(0, 0.45f, 0), new Vec3(0.5f, 0.06f, 4f), Wood);
            Planks(b, new Vec3(0.3f, 0.8f, 0), new Vec3(0.05f, 0.5f, 4f), Wood);
            foreach (float z in new[] { -1.7f, 1.7f }) b.Box(new Vec3(0.05f, 0.3f, z), new Vec3(0.6f, 0.6f, 0.08f), Black, 0.02f);
            b.BoxEdges(new Vec3(0, 0.45f, 0), new Vec3(0.5f, 0.06f, 4f), longOnly: true);
        });
        yield return new(83, "pad with rail", "manual pad with a rail along it", b =>
        {
            Ledge(b, new Vec3(-0.4f, 0, 0), new Vec3(1.4f, 0.3f, 4f), Concrete);
            // Runs 0.4 m beside the pad, whose edge is at x = 0.3, so the rail keeps its default
            // posts down to the ground.
            b.Rail(new Vec3(0.7f, 0.5f, -1.96f), new Vec3(0.7f, 0.5f, 1.96f), 0.04f, Yellow);
        });
        yield return new(84, "steel ledge", "painted steel ledge", b => Ledge(b, Vec3.Zero, new Vec3(0.7f, 0.5f, 4f), Teal, allEdges: true));
        yield return new(85, "wooden quarter", "small wooden quarter pipe", b => Quarter(b, 4, 3.2f, 1.2f, Wood, deck: 0.4f));
        yield return new(86, "wooden kicker", "wooden kicker", b => Kicker(b, 2.4f, 4f, 0.7f, Wood, WoodDark));
        yield return new(87, "kicker box", "kicker onto a box", b =>
        {
            // Reaches the box's height of 0.5 at z = -0.5, where the ledge (centre 0.75, length
            // 2.5) begins, so there is no step between them.
            b.Profile(-1, 1, [-2, -0.5f], [0.002f, 0.5f], Ramp, sideColor: SteelDark);
            Ledge(b, new Vec3(0, 0, 0.75f), new Vec3(2, 0.5f, 2.5f), Orange);
        });
        yield return new(88, "stepped ledge", "ledge with two levels", b =>
        {
            Ledge(b, new Vec3(0, 0, -1f), new Vec3(0.9f, 0.35f, 2f), Concrete);
            Ledge(b, new Vec3(0, 0, 1f), new Vec3(0.9f, 0.6f, 2f), Concrete);
        });
        yield return new(89, "round table", "octagonal concrete table, edges all round", b =>
        {
            b.Box(new Vec3(0, 0.25f, 0), new Vec3(0.8f, 0.5f, 0.8f), ConcreteDark);
            var pts = new Vec3[8];
            // The extra eighth of pi turns the octagon so that its sides, not its corners, face
            // the axes; they lie 1.85 from the centre, which is also the half size of the top
            // below.
            for (int i = 0; i < 8; i++) pts[i] = new Vec3(MathF.Cos(i * MathF.PI / 4 + MathF.PI / 8) * 2f, 0.55f, MathF.Sin(i * MathF.PI / 4 + MathF.PI / 8) * 2f);
            b.Field(-1.85f, 1.85f, -1.85f, 1.85f, 1, (x, z) => 0.55f, ConcreteWarm);
            for (int i = 0; i < 8; i++) b.Edge(pts[i] * 0.92f + new Vec3(0, 0.05f, 0) - new Vec3(0, 0.05f, 0), pts[(i + 1) % 8] * 0.92f);
        });
        yield return new(90, "gap boxes", "two boxes with a gap", b =>
        {
            // Covers z from -2 to -0.6 and its twin 0.6 to 2, which leaves a gap of 1.2 m.
            Ledge(b, new Vec3(0, 0, -1.3f), new Vec3(1.6f, 0.45f, 1.4f), Red, allEdges: true);
            Ledge(b, new Vec3(0, 0, 1.3f), new Vec3(1.6f, 0.45f, 1.4f), Red, allEdges: true);
        });
        yield return new(91, "bollards", "a row of bollards", b =>
        {
            for (int i = 0; i < 5; i++)
            {
                // Five posts from -1.8 to 1.8, spaced 0.9 apart and centred on the origin.
                float z = -1.8f + i * 0.9f;
                b.Bar(new Vec3(0, 0, z), new Vec3(0, 0.8f, z), 0.09f, i % 2 == 0 ? Yellow : Black, solid: true);
                b.Ball(new Vec3(0, 0.8f, z), 0.09f, Yellow);
            }
        });
        yield return new(92, "boost pad rail", "low boost rail", b => StraightRail(b, 4, 0.3f, 0.05f, Orange, 0, GrindType.BOOST));
        yield return new(93, "step rail", "rail with a step down", b =>
        {
            PolyRail(b, [new(0, 0.7f, -1.96f), new(0, 0.7f, -0.2f), new(0, 0.4f, 0.3f), new(0, 0.4f, 1.96f)], 0.04f, Green);
            b.TouchCol(new Vec3(0, 0.35f, 0), new Vec3(0.6f, 0.7f, 4f));
        });
        yield return new(94, "wall", "concrete wall with a ridable top edge", b => Ledge(b, Vec3.Zero, new Vec3(0.4f, 1.2f, 4f), ConcreteDark));
        yield return new(95, "bank to ledge", "bank with a ledge on top", b =>
        {
            Bank(b, 4, 3, 0.8f, Concrete);
            Ledge(b, new Vec3(0, 0.8f, 1.75f), new Vec3(4f, 0.35f, 0.5f), ConcreteWarm);
        });
        yield return new(96, "mini spine", "small spine", b => Spine(b, 3, 4, 0.8f, Wood));
        yield return new(97, "pyramid hip", "pyramid with a flat top and edges", b =>
        {
            b.Field(-2, 2, -2, 2, 8, (x, z) => MathF.Min(0.8f, 0.8f * (2 - MathF.Max(MathF.Abs(x), MathF.Abs(z))) / 1.3f), ConcreteWarm);
            // The box is 1.4 wide because the height function reaches 0.8 at 0.7 from the centre;
            // its top, and so the edges, lie at 0.8.
            b.BoxEdges(new Vec3(0, 0.4f, 0), new Vec3(1.4f, 0.8f, 1.4f));
        });
        yield return new(98, "tyre stack", "stack of tyres", b =>
        {
            // Each tyre is 0.24 high in a step of 0.25, and the 1 cm left between them keeps them
            // apart to the eye.
            for (int i = 0; i < 3; i++) b.Bar(new Vec3(0, i * 0.25f, 0), new Vec3(0, i * 0.25f + 0.24f, 0), 0.4f, Black, solid: true);
            b.Box(new Vec3(0, 0.01f, 0), new Vec3(4f, 0.02f, 1f), Yellow, 0.005f, solid: false);
        });
        yield return new(99, "star pole", "tall pole with a spinning star", b =>
        {
            b.Bar(Vec3.Zero, new Vec3(0, 3f, 0), 0.06f, White, solid: true);
            b.Box(new Vec3(0, 0.1f, 0), new Vec3(4f, 0.2f, 0.8f), ConcreteWarm, 0.05f);
            var mb = new MeshBuilder { Color = Yellow };
            for (int i = 0; i < 5; i++)
            {
                // Five spokes 72 degrees apart. With sine on x and cosine on y the first one
                // points straight up.
                float a = i * MathF.PI * 2 / 5;
                mb.AddCylinder(Vec3.Zero, new Vec3(MathF.Sin(a) * 0.45f, MathF.Cos(a) * 0.45f, 0), 0.07f, 6);
            }
            b.Spinner("star", new Vec3(0, 3.3f, 0), mb.ToMesh("star"));
        });
    }
}
