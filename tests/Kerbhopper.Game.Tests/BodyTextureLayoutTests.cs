using Kerbhopper.Content.Body;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>Where the painted textures land on the body: prints read as painted from the front, seams at the back.</summary>
public sealed class BodyTextureLayoutTests
{
    /// <summary>
    /// The front vertices of a mesh (armature space: the body faces +z, its left is −x) in a band of heights, with
    /// their texture u. Seen from the front the viewer's right is the body's left, so a print that reads left to
    /// right has u growing toward −x.
    /// </summary>
    private static List<(float x, float u)> Front(Mesh m, float yFrom, float yTo)
    {
        float zMax = m.Positions.Where(p => p.Y >= yFrom && p.Y <= yTo).Max(p => p.Z);
        return m.Positions.Select((p, i) => (p, uv: m.Uvs[i]))
            .Where(v => v.p.Y >= yFrom && v.p.Y <= yTo && v.p.Z > zMax * 0.6f)
            .Select(v => (v.p.X, v.uv.X)).ToList();
    }

    private static void AssertReadsLeftToRight(List<(float x, float u)> front, string what)
    {
        Assert.True(front.Count >= 3, $"{what}: too few front vertices");
        var left = front.OrderByDescending(v => v.x).First();   // the viewer's left (the body's right, +x)
        var right = front.OrderBy(v => v.x).First();
        Assert.True(right.u > left.u, $"{what}: u runs {left.u:0.00} → {right.u:0.00} from the viewer's left to right (mirrored)");
    }

    [Fact]
    public void A_tops_chest_print_reads_left_to_right_from_the_front()
    {
        var rig = Rig.Man;
        var (top, _) = BodyShapes.Top(rig, new BodyShapes.TopCut(1, false, false, false, false, 0f, false, false), false);
        float chest = rig.BindPositions[(int)Bone.Chest].Y, neck = rig.BindPositions[(int)Bone.Neck].Y;
        AssertReadsLeftToRight(Front(top, chest, neck - 0.1f), "the chest");
        // the chest's middle, front and centre, is the middle of its rectangle of the texture
        var mid = Front(top, chest, neck - 0.1f).OrderBy(v => MathF.Abs(v.x)).First();
        Assert.InRange(mid.u, 0.45f, 0.55f);
    }

    [Fact]
    public void Pants_legs_have_their_seam_at_the_back()
    {
        var rig = Rig.Man;
        var pants = BodyShapes.Pants(rig, 0);
        float knee = rig.BindPositions[(int)Bone.LowerLegL].Y;
        var front = Front(pants, knee - 0.1f, knee + 0.05f);
        // both ends of the texture's width (the seam) lie behind; the front of a leg is well inside it
        Assert.All(front, v => Assert.InRange(v.u, 0.15f, 0.85f));
    }
}
