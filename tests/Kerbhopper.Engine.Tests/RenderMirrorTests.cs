using System.Numerics;
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>
/// Mirrored objects draw the faces that point at the camera: a one-sided sheet seen from its front is drawn whether it
/// is a plain mesh or a skinned one, and whether the mirroring is in its own scale or in its bones (a skater riding
/// switch is mirrored through its bones).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderMirrorTests : IDisposable
{
    private const int W = 160, H = 120;
    private static readonly Color Sheet = new(0.9f, 0.1f, 0.1f);
    private readonly RenderWindowFixture _window;
    private readonly World _world = new World().MakeCurrent();
    private readonly Camera _cam;

    public RenderMirrorTests(RenderWindowFixture window)
    {
        _window = window;
        _world.Input.ScreenWidth = W;
        _world.Input.ScreenHeight = H;
        _world.RenderSettings.Fog = false;
        var camObj = new SceneObject("camera") { Tag = Tags.MainCamera };
        camObj.Transform.Position = new Vec3(0, 6, 0);
        camObj.Transform.Rotation = Quat.Euler(90f, 0f, 0f); // straight down at the sheet's front (it faces up)
        _cam = camObj.AddComponent<Camera>();
        _cam.Glow = false;
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>A 4 × 4 sheet facing up, on one bone when <paramref name="skinned"/>; the mirroring in its own scale or in the bone's.</summary>
    private static SceneObject MakeSheet(bool skinned, bool mirrored)
    {
        var o = new SceneObject("sheet");
        var mesh = MeshBuilder.Plane(4f, 4f);
        var material = new Material(Sheet) { Unlit = true };
        if (!skinned)
        {
            o.AddComponent<MeshRenderer>().Mesh = mesh;
            o.GetComponent<MeshRenderer>()!.Material = material;
            if (mirrored) o.Transform.LocalScale = new Vec3(-1, 1, 1);
            return o;
        }
        var bone = new SceneObject("bone", o.Transform);
        mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
        mesh.BindPoses = new[] { Matrix4x4.Identity };
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh;
        smr.Bones = new[] { bone.Transform };
        smr.RootBone = bone.Transform;
        smr.Material = material;
        if (mirrored) o.Transform.LocalScale = new Vec3(-1, 1, 1); // reaches the mesh through its bone
        return o;
    }

    [WindowFact]
    public void AMirroredSheetPlainOrSkinnedShowsItsFront()
    {
        foreach (var (skinned, mirrored) in new[] { (false, false), (false, true), (true, false), (true, true) })
        {
            var sheet = MakeSheet(skinned, mirrored);
            var px = _window.Host.Scene.RenderFrameToImage(_world, _cam, W, H);
            int i = (H / 2 * W + W / 2) * 4;
            var what = $"{(mirrored ? "a mirrored" : "a")} {(skinned ? "skinned" : "plain")} sheet";
            Assert.True(px[i] > 180 && px[i + 1] < 80 && px[i + 2] < 80, $"{what} is not drawn: ({px[i]}, {px[i + 1]}, {px[i + 2]}) at the centre");
            sheet.SetActive(false);
        }
    }
}
