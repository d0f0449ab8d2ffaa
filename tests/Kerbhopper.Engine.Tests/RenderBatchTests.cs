/*
 * Drives the static batcher frame by frame and inspects the batches it offers for drawing. Each
 * frame runs from BeginFrame through one Offer per visible renderer to EndFrame, after which Ready
 * holds the current batches and Retired the meshes that were replaced. A renderer is accepted only
 * after it has been offered unmoved for SettleFrames frames. The last test calls Merge directly
 * and checks the geometry triangle by triangle.
 */
using System.Numerics;
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>Merging still objects into shared meshes: who joins, when batches rebuild, and what the merged mesh holds.</summary>
public class RenderBatchTests : IDisposable
{
    private readonly World _world = new World().MakeCurrent();
    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// The box is centred on the origin with side 1, so an object at x = 3 reaches to 3.5.
    /// </summary>
    private static readonly Mesh Cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One).ToMesh("cube");

    private static MeshRenderer Jib(Vec3 pos, Color color)
    {
        var o = new SceneObject("jib");
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        // Each object gets its own material, so sharing a batch has to depend on equal looks
        // rather than on the same material instance, and recolouring one leaves the others alone.
        r.Material = new Material(color);
        return r;
    }

    /// <summary>One frame of offers; returns which renderers the batcher took.</summary>
    private static bool[] Frame(StaticBatcher b, params MeshRenderer[] rs)
    {
        b.BeginFrame();
        // ToArray makes the offers happen here. Select alone is lazy and would run them after
        // EndFrame, outside the frame.
        var taken = rs.Select(r => b.Offer(r, r.Transform.LocalToWorldMatrix)).ToArray();
        b.EndFrame();
        return taken;
    }

    [Fact]
    public void StillObjectsOfOneLookShareOneMeshAndAMovedOneLeavesAtOnce()
    {
        var red = new Color(1, 0, 0);
        var a = Jib(new Vec3(0, 0, 0), red);
        var c = Jib(new Vec3(3, 0, 0), red);
        var blue = Jib(new Vec3(6, 0, 0), new Color(0, 0, 1));
        var b = new StaticBatcher();
        // One frame short of the settling time, every offer must still be refused.
        for (int i = 0; i < StaticBatcher.SettleFrames - 1; i++) Assert.All(Frame(b, a, c, blue), Assert.False);

        Assert.All(Frame(b, a, c, blue), Assert.True);
        var merged = b.Ready.Single(x => x.Mesh != null);
        Assert.Equal(2 * Cube.VertexCount, merged.Mesh!.VertexCount);
        Assert.Equal(new Vec3(3.5f, 0.5f, 0.5f), merged.Bounds.Max);
        Assert.Null(b.Ready.Single(x => x.Look.Color == new Color(0, 0, 1)).Mesh); // alone: drawn as it is
        var first = merged.Mesh;

        Frame(b, a, c, blue);
        Assert.Same(first, b.Ready.Single(x => x.Mesh != null).Mesh); // nothing changed: no rebuild

        c.Transform.Position = new Vec3(3, 1, 0);
        // The move is noticed in the very frame it is offered: c is refused at once and has to
        // settle again, while the two that stayed still remain accepted.
        Assert.Equal(new[] { true, false, true }, Frame(b, a, c, blue));
        Assert.Contains(first, b.Retired);
        Assert.All(b.Ready, x => Assert.Null(x.Mesh)); // a is alone now

        // A new colour changes the look: the object moves to another batch.
        for (int i = 0; i < StaticBatcher.SettleFrames; i++) Frame(b, a, c, blue);
        c.Material.Color = new Color(0, 0, 1);
        // A single frame is enough here. A colour change moves c to the blue batch without a new
        // settling time, since the object itself did not move.
        Frame(b, a, c, blue);
        Assert.Equal(2 * Cube.VertexCount, b.Ready.Single(x => x.Mesh != null).Mesh!.VertexCount);
        Assert.Equal(new Color(0, 0, 1), b.Ready.Single(x => x.Mesh != null).Look.Color);
    }

    [Fact]
    public void AHiddenMemberRebuildsItsBatchAndAnEmptyBatchIsDropped()
    {
        var rs = Enumerable.Range(0, 3).Select(i => Jib(new Vec3(i * 2, 0, 0), Color.White)).ToArray();
        var b = new StaticBatcher();
        for (int i = 0; i <= StaticBatcher.SettleFrames; i++) Frame(b, rs);
        var all = b.Ready.Single().Mesh!;
        // Leaving a renderer out of the offers is how it counts as hidden; there is no separate
        // call to remove it.
        Frame(b, rs[0], rs[1]);
        Assert.Contains(all, b.Retired);
        Assert.Equal(2 * Cube.VertexCount, b.Ready.Single().Mesh!.VertexCount);
        Frame(b);
        Assert.Empty(b.Ready);
    }

    [Fact]
    public void FarApartObjectsGoToSeparateRegions()
    {
        var a = Jib(Vec3.Zero, Color.White);
        var near = Jib(new Vec3(1, 0, 1), Color.White);
        // Three cells away cannot fall into the same region, whatever the cell size. The look is
        // the same, so distance alone must split the batches into a with near, and far by itself.
        var far = Jib(new Vec3(StaticBatcher.CellSize * 3, 0, 0), Color.White);
        var b = new StaticBatcher();
        for (int i = 0; i <= StaticBatcher.SettleFrames; i++) Frame(b, a, near, far);
        Assert.Equal(2, b.Ready.Count);
    }

    [Fact]
    public void TheMergedMeshIsInWorldSpaceAndMirroredMembersStillFaceOutward()
    {
        var plain = Jib(new Vec3(10, 0, 0), Color.White);
        var mirrored = Jib(new Vec3(-10, 0, 0), Color.White);
        // Mirroring one axis reverses the winding, so the merge has to turn those triangles round
        // again. The rotation on top checks that the normals are turned along with the positions.
        mirrored.Transform.LocalScale = new Vec3(-1, 1, 1);
        mirrored.Transform.Rotation = Quat.Euler(0, 90, 0);
        var members = new[] { plain, mirrored }.Select(r => new StaticBatcher.Member(r, r.Transform.ChangeStamp, r.Mesh!.Version)).ToList();
        var m = StaticBatcher.Merge(members, out var bounds);
        Assert.Equal(m.Bounds, bounds);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vec3 p0 = m.Positions[m.Indices[t]], p1 = m.Positions[m.Indices[t + 1]], p2 = m.Positions[m.Indices[t + 2]];
            // The cross product of two edges gives the side the winding faces, independent of the
            // stored normals, which are compared with it below.
            var face = Vec3.Cross(p1 - p0, p2 - p0).Normalized;
            var centre = (p0 + p1 + p2) / 3f;
            // The cubes sit at x = 10 and x = -10 and are only 1 wide, so the sign of x tells
            // which one a triangle belongs to.
            var owner = centre.X > 0 ? new Vec3(10, 0, 0) : new Vec3(-10, 0, 0);
            // A cube is convex, so for an outward face the vector from the cube's centre to the
            // triangle points the same way as the face.
            Assert.True(Vec3.Dot(face, centre - owner) > 0, $"triangle {t / 3} faces inward");
            Assert.True(Vec3.Dot(m.Normals[m.Indices[t]], face) > 0.5f, $"triangle {t / 3}: its normal disagrees with its face");
        }
    }
}
