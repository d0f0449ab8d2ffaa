/*
 * Runs generated shapes through MeshLod.Simplify at each cell size after the first, checking every
 * result against the source mesh and the level before it. A second test covers the choice of
 * level: LevelFor over growing distances, and Get for a mesh too small to simplify.
 */
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>The coarser meshes far pieces draw: smaller, in the same place, and still facing the way they did.</summary>
public class RenderLodTests
{
    public static TheoryData<string> Shapes => new() { "rounded box", "rail", "kicker" };

    /// <summary>
    /// The last arm builds the kicker for any name not listed above it, so a new entry in Shapes
    /// needs its own arm.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "rounded box" => new MeshBuilder().AddRoundedBox(new Vec3(0, 0.5f, 0), new Vec3(2.4f, 1f, 1.2f), 0.2f, 4).ToMesh(name),
        "rail" => new MeshBuilder().AddCapsule(new Vec3(-2, 0.5f, 0), new Vec3(2, 0.5f, 0), 0.04f, 14, 3)
            .AddCylinder(new Vec3(-1.5f, 0, 0), new Vec3(-1.5f, 0.46f, 0), 0.035f, 12).ToMesh(name),
        _ => new MeshBuilder().AddExtrusion([new Vec2(-1, 0), new Vec2(1, 0), new Vec2(1, 0.1f), new Vec2(-1, 0.9f)],
            Enumerable.Range(0, 9).Select(i => new Vec3(0, 0, i * 0.4f)).ToArray()).ToMesh(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ACoarserLevelKeepsTheShapesPlaceAndFacing(string name)
    {
        var mesh = Shape(name);
        // Carries the count from one level to the next. Equal counts pass between neighbours, but
        // the coarsest level must end up strictly below the full mesh.
        int previous = mesh.VertexCount;
        foreach (var cell in MeshLod.CellSizes.Skip(1))
        {
            // Each level is made from the full mesh, not from the previous level, so errors do not
            // add up.
            var lod = MeshLod.Simplify(mesh, cell);
            Assert.True(lod.VertexCount <= previous, $"{name} at {cell} m: {lod.VertexCount} vertices, more than the finer level's {previous}");
            previous = lod.VertexCount;
            // Every vertex of the coarse mesh lies within a cell of the original's bounds.
            var b = mesh.Bounds;
            Assert.All(lod.Positions, p => Assert.True(
                p.X >= b.Min.X - cell && p.X <= b.Max.X + cell && p.Y >= b.Min.Y - cell && p.Y <= b.Max.Y + cell && p.Z >= b.Min.Z - cell && p.Z <= b.Max.Z + cell,
                $"{name} at {cell} m: {p} outside the shape"));
            Assert.All(lod.Normals, n => Assert.Equal(1f, n.Magnitude, 3));
            // Triangles that remain have area and face the way their corners' normals say.
            for (int t = 0; t < lod.Indices.Length; t += 3)
            {
                var (a, c, d) = (lod.Positions[lod.Indices[t]], lod.Positions[lod.Indices[t + 1]], lod.Positions[lod.Indices[t + 2]]);
                // The cross product is zero for a triangle without area and points along the side
                // it faces. The strict test below therefore catches collapsed triangles as well as
                // flipped ones.
                var face = Vec3.Cross(c - a, d - a);
                var n = lod.Normals[lod.Indices[t]] + lod.Normals[lod.Indices[t + 1]] + lod.Normals[lod.Indices[t + 2]];
                Assert.True(Vec3.Dot(face, n) > 0f, $"{name} at {cell} m: a triangle turned inside out");
            }
        }
        Assert.True(previous < mesh.VertexCount, $"{name}: the coarsest level keeps all {previous} vertices");
    }

    [Fact]
    public void TheLevelGrowsCoarserWithDistanceAndSmallMeshesStayWhole()
    {
        var view = new FrameView();
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        // LevelFor takes its answer from the view, so the camera and picture size have to be set
        // first.
        view.Set(cam, new RenderSettings(), 1280, 720);
        int last = 0;
        foreach (float d in new[] { 1f, 10f, 30f, 60f, 120f, 400f })
        {
            int level = MeshLod.LevelFor(d, view);
            Assert.True(level >= last, $"level {level} at {d} m after {last}");
            last = level;
        }
        // Together with the rising order above, these pin both ends: full detail at 5 m and the
        // last cell size at 400 m.
        Assert.Equal(0, MeshLod.LevelFor(5f, view));
        Assert.Equal(MeshLod.CellSizes.Length - 1, last);
        var small = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One).ToMesh("small");
        // Even when a coarse level is asked for, a plain box comes back as the same instance, not
        // as a copy.
        Assert.Same(small, MeshLod.Get(small, 3));
    }
}
