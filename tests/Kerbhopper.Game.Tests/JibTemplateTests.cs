/*
 * Checks the built jib templates against the stock catalogue and against the structure that
 * grinding, snapping and warping look for. The main test instantiates each catalogue id under one
 * park object, collects rule breaches as text and asserts once at the end, so a single run reports
 * them together. HorizontalExtent and Descendants supply the measurements and object lists for it.
 * Two smaller tests pin particular pieces by id and check that registration yields a resource for
 * each catalogue id.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;
using GrindType = Kerbhopper.Game.SkaterGrind.GrindType;

namespace Kerbhopper.Game.Tests;

public class JibTemplateTests : StateFixture
{
    /// <summary>
    /// Measures in the jib's own space: each mesh box goes to world space and back through the
    /// root's inverse, so the root's placement does not count. The result is the larger of width
    /// and depth; a box of 12 by 1 by 12 gives 12.
    /// </summary>
    private static float HorizontalExtent(SceneObject jib, out RenderBounds all)
    {
        var inv = jib.Transform.WorldToLocalMatrix;
        bool any = false;
        all = new RenderBounds();
        foreach (var r in jib.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * inv);
            // The first mesh replaces the empty box instead of growing it, otherwise the origin
            // would be counted as part of the jib.
            if (!any) { all = b; any = true; }
            else { all.Encapsulate(b.Min); all.Encapsulate(b.Max); }
        }
        return MathF.Max(all.Size.X, all.Size.Z);
    }

    /// <summary>
    /// The component search returns the root's own transform too, so the root is filtered out.
    /// </summary>
    private static List<SceneObject> Descendants(SceneObject o) =>
        o.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject).Where(s => s != o).ToList();

    [Fact]
    public void Every_catalogue_id_has_a_template_that_follows_the_rules()
    {
        using var host = new HeadlessHost(World);
        var failures = new List<string>();
        // Maps each grind kind to the distinct jib ids that carry it; several triggers of one kind
        // on one jib count once in the check after the loop.
        var typesSeen = new Dictionary<GrindType, HashSet<int>>();
        var park = new SceneObject("park");
        foreach (var info in DB.instance.dbJib.defaultJibStockInfoes)
        {
            int id = info.IdPrefab;
            var template = JibTemplates.Build(id);
            if (template == null) { failures.Add($"{id}: no template"); continue; }
            var jib = SceneObject.Instantiate(template, park.Transform);
            void Fail(string why) => failures.Add($"{id}: {why}");

            if (jib.Tag != Tags.Jib) Fail("root not tagged Jib");
            if (jib.GetComponent<Collider>() == null) Fail("root has no collider");
            if (jib.Layer != ParkEditor.DrawLayer(id)) Fail($"root on layer {jib.Layer}");

            float extent = HorizontalExtent(jib, out var bounds);
            // The measured extent may differ from the catalogue size by a tenth: for a size of 10,
            // an extent of 10.8 passes and 11.2 fails.
            if (MathF.Abs(extent / info.Size - 1) > 0.1f) Fail($"size {extent:0.##} for a catalogue size of {info.Size}");
            if (bounds.Min.Y < -0.05f) Fail($"reaches {bounds.Min.Y:0.##} below the ground");

            var all = Descendants(jib);
            foreach (var o in all.Where(o => o.CompareTag(Tags.JibRail)))
                if (o.Transform.Parent != jib.Transform) Fail($"rail collider {o.Name} is not a direct child");
            foreach (var o in all.Where(o => o.CompareTag(Tags.RunPlate)))
                if (o.ActiveSelf) Fail($"step plate {o.Name} is active");

            foreach (var g in jib.GetComponentsInChildren<GrindCol>(true))
            {
                if (!g.SceneObject.CompareTag(Tags.GrindCollider)) Fail($"rail trigger {g.SceneObject.Name} not tagged GrindCollider");
                var box = g.GetComponent<BoxCollider>();
                if (box == null || !box.IsTrigger) { Fail($"rail trigger {g.SceneObject.Name} has no trigger box"); continue; }
                // The box size alone is unscaled, so the trigger's local scale is applied before
                // its sides are compared. Z must be at least as long as X and Y; a tie passes.
                var s = Vec3.Scale(box.Size, g.Transform.LocalScale);
                if (s.Z < s.X || s.Z < s.Y) Fail($"rail trigger {g.SceneObject.Name} is not longest along z");
                if (g.type == GrindType.NONE) Fail($"rail trigger {g.SceneObject.Name} has no kind");
                (typesSeen.TryGetValue(g.type, out var set) ? set : typesSeen[g.type] = []).Add(id);
            }

            // Pieces outside the Section category need one snap child of their own, while a
            // section is made of tagged parts and must have none.
            if (!info.Is(JibCategory.Section))
            {
                var snap = jib.Transform.Find("snap")?.SceneObject;
                if (snap == null) Fail("no snap child");
                else
                {
                    if (!snap.CompareTag(Tags.SnapObject)) Fail("snap child not tagged SnapObject");
                    if (snap.GetComponent<Collider>() is not { IsTrigger: true }) Fail("snap child has no trigger");
                    if (snap.GetComponent<RigidBody>() is not { IsKinematic: true }) Fail("snap child has no kinematic body");
                    if ((snap.GetComponent<Snap>()?.points.Length ?? 0) < 4) Fail("fewer than four snap points");
                    // Instantiating must point the copy's snap points at the copy's own
                    // transforms; points still belonging to the template would not lie under this
                    // snap child.
                    if (snap.GetComponent<Snap>()!.points.Any(p => !p.IsChildOf(snap.Transform))) Fail("snap points not remapped");
                }
            }
            else
            {
                var parts = all.Where(o => o.CompareTag(Tags.JibChild) && o.Transform.Parent == jib.Transform).ToList();
                if (parts.Count < 2) Fail("fewer than two parts");
                foreach (var p in parts)
                {
                    // Each part's name encodes a jib id, and the part's layer must be the one
                    // ParkEditor draws that id on, which can differ from part to part.
                    int own = JibNames.JibId(p.Name);
                    if (own < 0) Fail($"part {p.Name} carries no id in characters 4 to 6");
                    else if (p.Layer != ParkEditor.DrawLayer(own)) Fail($"part {p.Name} on layer {p.Layer}");
                }
                if (jib.Transform.Find("snap") != null) Fail("a section has a snap child");
            }

            // Counts direct children that both start with "col" and carry a GrindCol, so triggers
            // nested deeper are left out.
            int railCount = jib.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("col") && c.SceneObject.GetComponent<GrindCol>() != null);
            if (info.Is(JibCategory.DoubleRail) && (jib.Transform.Find("col") == null || jib.Transform.Find("col (1)") == null || railCount != 2))
                Fail("a double rail needs exactly the children col and col (1)");
            // Comparing the two booleans catches both directions: a warp without a WarpCol and
            // another jib that has one.
            if (info.Is(JibCategory.Warp) != (jib.GetComponentInChildren<WarpCol>(true) != null))
                Fail("a warp and only a warp has a WarpCol");
            if (info.Is(JibCategory.Rail))
            {
                if (railCount != 1) Fail($"a single rail needs exactly one col, has {railCount}");
                var col = jib.Transform.Find("col");
                var rail = jib.Transform.Find("rail");
                if (col != null && rail != null)
                {
                    if (Vec3.Angle(col.Forward, rail.Forward) > 0.5f) Fail("trigger does not run along the rail");
                    // The trigger should be 0.1 shorter than the catalogue size, give or take a
                    // fifth of that size: for a size of 5, the target is 4.9 and 3.9 to 5.9 is
                    // accepted.
                    if (MathF.Abs(col.LocalScale.Z - (info.Size - 0.1f)) > 0.2f * info.Size) Fail($"trigger length {col.LocalScale.Z}");
                }
            }
        }
        host.Step(); // every collider and trigger goes into the physics without trouble

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        foreach (var t in new[] { GrindType.RAIL, GrindType.EDGE, GrindType.PIPE, GrindType.BOOST })
            Assert.True(typesSeen.TryGetValue(t, out var ids) && ids.Count >= 3, $"{t} on fewer than three jibs");
    }

    [Fact]
    public void Fixed_shapes_the_park_relies_on()
    {
        using var host = new HeadlessHost(World);
        var baseBlock = SceneObject.Instantiate(JibTemplates.Build(2)!);
        // Called for its out box; the returned extent is not needed here.
        HorizontalExtent(baseBlock, out var b);
        Assert.Equal(new Vec3(12, 1, 12), b.Size, new Vec3Comparer(0.15f));
        Assert.Equal(0f, b.Center.X, 2);
        Assert.Equal(0f, b.Center.Z, 2);
        Assert.Equal(0f, b.Min.Y, 2);

        var warp = SceneObject.Instantiate(JibTemplates.Build(59)!);
        Assert.NotNull(warp.GetComponentInChildren<WarpCol>());
        Assert.Equal(Layers.NameToLayer("Glow"), warp.Layer);

        var stairs = SceneObject.Instantiate(JibTemplates.Build(500)!);
        Assert.Contains(stairs.GetComponentsInChildren<Transform>(true), t => t.SceneObject.CompareTag(Tags.RunPlate));
        // The trigger's parent must have a name that encodes id 25.
        Assert.Contains(stairs.GetComponentsInChildren<GrindCol>(true), g => JibNames.JibId(g.Transform.Parent!.SceneObject.Name) == 25);
    }

    [Fact]
    public void Content_registers_every_template_and_floor()
    {
        JibContent.Register();
        foreach (var info in DB.instance.dbJib.defaultJibStockInfoes)
            Assert.True(Resources.Exists(JibContent.TemplatePath(info.IdPrefab)), $"no template resource for {info.IdPrefab}");
        Assert.Equal(100, Resources.PathsUnder("Texture/jib/floor_").Count);
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
    {
        /// <summary>
        /// The tolerance applies to the length of the difference vector, not to each axis on its
        /// own.
        /// </summary>
        public bool Equals(Vec3 a, Vec3 b) => (a - b).Magnitude <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
