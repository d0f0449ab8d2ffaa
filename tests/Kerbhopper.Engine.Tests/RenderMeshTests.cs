/*
 * Tests the meshes MeshBuilder makes and how Mesh and SkinnedMeshRenderer use them. Build turns a
 * shape name into a mesh, and the theory runs the same winding and normal checks over every name
 * in Shapes. Further tests compare sizes, mitred corners and triangulated profiles with values
 * worked out by hand. The last ones cover change tracking and bending a mesh with its bones.
 */
using System.Numerics;
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class RenderMeshTests
{
    /// <summary>
    /// Each name needs a case in Build: an unknown one yields an empty mesh, which fails the
    /// triangle count check.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded box", "cylinder", "tube", "sphere", "capsule", "plane", "extrusion hard", "extrusion smooth", "open extrusion", "mirrored merge", "rotated box" };

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        var square = new[] { new Vec2(-0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 1), new Vec2(-0.5f, 1) };
        // The path turns and climbs, so extrusions are tried on bends that do not lie in one
        // plane.
        var path = new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 4), new Vec3(3, 1, 7), new Vec3(6, 1, 7) };
        switch (shape)
        {
            case "box": b.AddBox(new Vec3(1, 2, 3), new Vec3(2, 1, 4)); break;
            case "rounded box": b.AddRoundedBox(Vec3.Zero, new Vec3(2, 1, 4), 0.25f, 3); break;
            case "cylinder": b.AddCylinder(new Vec3(0, 0, 0), new Vec3(1, 2, 3), 0.4f, 12); break;
            case "tube": b.AddTube(new Vec3(0, 0, 0), new Vec3(0, 0, 5), 1f, 0.8f, 12); break;
            case "sphere": b.AddSphere(Vec3.One, 2f, 16, 8); break;
            case "capsule": b.AddCapsule(new Vec3(0, 0, 0), new Vec3(0, 2, 0), 0.5f, 12, 4); break;
            case "plane": b.AddPlane(Vec3.Zero, 10, 6, 5, 3); break;
            case "extrusion hard": b.AddExtrusion(square, path); break;
            case "extrusion smooth":
                // Twelve points 30° apart make a round section of radius 0.1.
                b.AddExtrusion(Enumerable.Range(0, 12).Select(i => new Vec2(MathF.Cos(i * MathF.PI / 6), MathF.Sin(i * MathF.PI / 6)) * 0.1f).ToArray(), path, smooth: true);
                break;
            case "open extrusion": b.AddExtrusion(new[] { new Vec2(-1, 0), new Vec2(0, 0.3f), new Vec2(1, 0) }, path, closedProfile: false); break;
            case "mirrored merge":
                // A scale of −1 on one axis reverses the winding of every triangle, so AddMesh has
                // to turn them back for the faces to agree with their normals. The scale applies
                // before the shift of 3.
                b.AddMesh(new MeshBuilder().AddBox(Vec3.Zero, Vec3.One).AddCylinder(Vec3.Zero, Vec3.Up, 0.3f).ToMesh(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0));
                break;
            // The uneven scale would stretch and tilt normals that were transformed like
            // positions, so this case tests both their length and their direction.
            case "rotated box": b.At(new Vec3(5, 0, 0), Quat.Euler(30, 45, 10), new Vec3(1, 2, 0.5f)).AddBox(Vec3.Zero, Vec3.One); break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryShapeFacesOutwardWithUnitNormals(string shape)
    {
        var m = Build(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Magnitude, 3));
        var idx = m.Indices;
        Assert.All(idx, i => Assert.InRange(i, 0, m.VertexCount - 1));
        int checkedFaces = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vec3 a = m.Positions[idx[t]], b = m.Positions[idx[t + 1]], c = m.Positions[idx[t + 2]];
            var f = Vec3.Cross(b - a, c - a);
            // A triangle without area has no direction to compare, so it is left out.
            if (f.SqrMagnitude < 1e-10f) continue; // a pole or a cap centre
            // Only the sign of the dot product matters, so the corner normals are summed without
            // averaging.
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            Assert.True(Vec3.Dot(f, n) > 0, $"{shape}: triangle {t / 3} winds against its normals");
            checkedFaces++;
        }
        // Keeps the skip above from hollowing out the test: more than half of the triangles must
        // really have been compared.
        Assert.True(checkedFaces > m.TriangleCount / 2);
    }

    /// <summary>
    /// This holds for convex shapes only, where a surface normal never points back towards the
    /// centre. The small tolerance absorbs rounding.
    /// </summary>
    [Fact]
    public void ClosedShapesPointTheirNormalsAwayFromTheirCentre()
    {
        foreach (var shape in new[] { "box", "rounded box", "sphere", "capsule" })
        {
            var m = Build(shape);
            var c = m.Bounds.Center;
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vec3.Dot(m.Positions[i] - c, m.Normals[i]) > -1e-4f, $"{shape} vertex {i} points inward");
        }
    }

    [Fact]
    public void BoundsMatchTheShapesSizes()
    {
        var box = Build("box").Bounds;
        Assert.True(box.Size.ApproxEquals(new Vec3(2, 1, 4)) && box.Center.ApproxEquals(new Vec3(1, 2, 3)), box.Size.ToString());
        var rounded = Build("rounded box").Bounds;
        // Rounding takes material off the edges but must not shrink the overall size.
        Assert.True(rounded.Size.ApproxEquals(new Vec3(2, 1, 4), 1e-3f), rounded.Size.ToString());
        var sphere = Build("sphere").Bounds;
        Assert.True(sphere.Extents.ApproxEquals(new Vec3(2, 2, 2), 1e-3f), sphere.Extents.ToString());
        var capsule = Build("capsule").Bounds;
        // The end points are 2 apart and each cap adds the radius of 0.5, which makes 3.
        Assert.Equal(3f, capsule.Size.Y, 3);
    }

    /// <summary>
    /// At a 90° bend the mitre runs at 45°, so a half width of 0.5 reaches 0.5 × √2 ≈ 0.707 along
    /// it, that is 0.5 in x and 0.5 in z. Without that stretch the section would narrow at the
    /// corner.
    /// </summary>
    [Fact]
    public void ExtrusionCornersAreMitredSoTheWidthHolds()
    {
        // A 1-wide square section turned 90° at (0, 0, 10): the outer corner sits at (−0.5, ·, 10.5).
        var m = new MeshBuilder().AddExtrusion(
            new[] { new Vec2(-0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 1), new Vec2(-0.5f, 1) },
            new[] { new Vec3(0, 0, 0), new Vec3(0, 0, 10), new Vec3(10, 0, 10) }).ToMesh();
        var b = m.Bounds;
        Assert.True(b.Min.ApproxEquals(new Vec3(-0.5f, 0, 0), 1e-3f), b.Min.ToString());
        Assert.True(b.Max.ApproxEquals(new Vec3(10, 1, 10.5f), 1e-3f), b.Max.ToString());
        // A profile of a single point has no edge to extrude.
        Assert.Throws<ArgumentException>(() => new MeshBuilder().AddExtrusion(new[] { Vec2.Zero }, new[] { Vec3.Zero, Vec3.One }));
    }

    [Fact]
    public void ConcaveProfilesAreCappedWithoutSpillingOutside()
    {
        var l = new[] { new Vec2(0, 0), new Vec2(2, 0), new Vec2(2, 1), new Vec2(1, 1), new Vec2(1, 2), new Vec2(0, 2) };
        var tris = MeshBuilder.Triangulate(l);
        // A simple polygon of n corners splits into n − 2 triangles: 6 corners give 4, with three
        // indices each.
        Assert.Equal(4 * 3, tris.Count);
        float area = 0;
        for (int t = 0; t < tris.Count; t += 3)
        {
            Vec2 a = l[tris[t]], b = l[tris[t + 1]], c = l[tris[t + 2]];
            // Half the absolute cross product is the area whichever way the triangle winds. The L
            // measures 2 × 1 + 1 × 1 = 3.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        Assert.Equal(3f, area, 4); // the L's area: no triangle covers the notch
        // Clockwise input gives the same cover.
        Assert.Equal(12, MeshBuilder.Triangulate(l.Reverse().ToArray()).Count);
    }

    [Fact]
    public void ChangesBumpTheVersionAndInPlaceEditsNeedMarkChanged()
    {
        var m = MeshBuilder.Box(Vec3.One);
        int v = m.Version;
        // Writing into the array goes unseen by the mesh, so the version stays put until
        // MarkChanged. After that call the bounds take in the moved vertex too.
        m.Positions[0] = new Vec3(5, 5, 5);
        Assert.Equal(v, m.Version);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(5f, m.Bounds.Max.X);
        var copy = m.Clone();
        // The clone has a position array of its own, so editing it leaves the source alone.
        copy.Positions[1] = new Vec3(-9, 0, 0);
        Assert.NotEqual(-9f, m.Positions[1].X);
    }

    /// <summary>
    /// Four vertices cover the weighting cases: wholly on the lower bone, wholly on the upper, half
    /// on each, and no weights at all. Expected positions follow from moving the figure by 10 in x
    /// and bending the upper bone.
    /// </summary>
    [Fact]
    public void SkinningFollowsTheWeightedBones()
    {
        var world = new World().MakeCurrent();
        try
        {
            var root = new SceneObject("fig");
            var b0 = new SceneObject("b0", root.Transform).Transform;
            var b1 = new SceneObject("b1", b0).Transform;
            b1.LocalPosition = new Vec3(0, 1, 0);
            var mesh = new Mesh
            {
                Positions = new[] { new Vec3(0, 0.5f, 0), new Vec3(0, 2, 0), new Vec3(0, 2, 0), new Vec3(1, 0, 0) },
                Normals = new[] { Vec3.Right, Vec3.Right, Vec3.Right, Vec3.Up },
                Indices = new[] { 0, 1, 2 },
                BoneWeights = new[]
                {
                    BoneWeight.Single(0), BoneWeight.Single(1),
                    new BoneWeight { Bone0 = 0, Weight0 = 0.5f, Bone1 = 1, Weight1 = 0.5f },
                    new BoneWeight(), // no weights: follows the object
                },
            };
            // A bind pose is the inverse of the bone's world matrix at rest, so it has to be taken
            // before the root moves and the bone turns below. Taken later, it would cancel the
            // very motion under test.
            mesh.BindPoses = new[] { b0, b1 }.Select(t => Matrix4x4.Invert(t.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity).ToArray();
            var smr = root.AddComponent<SkinnedMeshRenderer>();
            smr.Mesh = mesh; smr.Bones = new[] { b0, b1 };

            root.Transform.Position = new Vec3(10, 0, 0);
            b1.LocalRotation = Quat.Euler(0, 0, -90); // the upper bone bends toward +x
            var (pos, nrm) = smr.Skin();
            Assert.True(pos[0].ApproxEquals(new Vec3(10, 0.5f, 0), 1e-3f), pos[0].ToString());
            // The vertex sits 1 above the upper bone's origin. The turn lays that offset along +x,
            // so (0, 1, 0) + (1, 0, 0), moved by 10, gives (11, 1, 0).
            Assert.True(pos[1].ApproxEquals(new Vec3(11, 1, 0), 1e-3f), pos[1].ToString());
            // Equal weights land halfway between what each bone alone would give: (10.5, 1.5, 0).
            Assert.True(pos[2].ApproxEquals((new Vec3(10, 2, 0) + new Vec3(11, 1, 0)) * 0.5f, 1e-3f), pos[2].ToString());
            Assert.True(pos[3].ApproxEquals(new Vec3(11, 0, 0), 1e-3f), pos[3].ToString());
            // Normals turn with the bone as well: right becomes down.
            Assert.True(nrm[1].ApproxEquals(Vec3.Down, 1e-3f), nrm[1].ToString());

            // An instantiated copy bends with its own bones.
            var copy = SceneObject.Instantiate(root);
            var csmr = copy.GetComponent<SkinnedMeshRenderer>()!;
            // The copy's bone list must point into its own hierarchy; sharing bones would make
            // both figures bend together.
            Assert.NotSame(smr.Bones[1], csmr.Bones[1]);
            Assert.Same(copy.Transform.Find("b0/b1"), csmr.Bones[1]);
        }
        finally { world.Shutdown(); }
    }
}
