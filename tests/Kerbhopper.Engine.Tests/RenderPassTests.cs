using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>
/// The scene renderer's kept state seen in its pictures: the park's cached shadow follows a piece that moves or is
/// placed anew and leaves no trail, and merging, instancing and far levels of detail draw the picture that drawing
/// each object on its own draws.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RenderPassTests : IDisposable
{
    private const int W = 320, H = 240;
    private readonly RenderWindowFixture _window;
    private readonly World _world = new World().MakeCurrent();
    private readonly Camera _cam;

    public RenderPassTests(RenderWindowFixture window)
    {
        _window = window;
        _world.Input.ScreenWidth = W;
        _world.Input.ScreenHeight = H;
        var sun = new SceneObject("sun");
        // Low from the side, so a box's shadow falls well clear of it.
        sun.Transform.Rotation = Quat.Euler(40f, 90f, 0f);
        sun.AddComponent<Light>().ShadowStrength = 1f;
        var floor = new SceneObject("floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = MeshBuilder.Plane(80, 80, 4, 4);
        fr.Material = new Material(new Color(0.8f, 0.8f, 0.8f));
        fr.CastShadows = false;
        var camObj = new SceneObject("camera") { Tag = Tags.MainCamera };
        camObj.Transform.Position = new Vec3(0, 22, -16);
        camObj.Transform.Rotation = Quat.Euler(55f, 0f, 0f);
        _cam = camObj.AddComponent<Camera>();
        _cam.Glow = false;
    }

    public void Dispose() => _world.Shutdown();

    private static readonly Mesh Cube = new MeshBuilder().AddBox(new Vec3(0, 1, 0), new Vec3(2, 2, 2)).ToMesh("cube");

    private static SceneObject Box(Vec3 at, Color color, Mesh? mesh = null, Material? material = null)
    {
        var o = new SceneObject("box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        r.Material = material ?? new Material(color);
        return o;
    }

    private byte[] Frame() => _window.Host.Scene.RenderFrameToImage(_world, _cam, W, H);

    /// <summary>Frames enough for still objects to be merged (and the park's shadow drawn for them).</summary>
    private byte[] Settle()
    {
        for (int i = 0; i < 34; i++) Frame();
        return Frame();
    }

    /// <summary>The brightness (0..255) of the floor at a world point, averaged over the pixels around its picture.</summary>
    private float FloorAt(byte[] px, Vec3 world)
    {
        var s = _cam.WorldToScreenPoint(world);
        int cx = (int)s.X, cy = (int)s.Y;
        float sum = 0;
        int n = 0;
        for (int y = cy - 1; y <= cy + 1; y++)
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                int i = (Math.Clamp(y, 0, H - 1) * W + Math.Clamp(x, 0, W - 1)) * 4;
                sum += (px[i] + px[i + 1] + px[i + 2]) / 3f;
                n++;
            }
        return sum / n;
    }

    /// <summary>Where the floor is in a box's shadow: beyond the box, away from the sun.</summary>
    private static Vec3 ShadowOf(Vec3 box)
    {
        var sunDir = Quat.Euler(40f, 90f, 0f) * Vec3.Forward;
        var away = new Vec3(sunDir.X, 0, sunDir.Z).Normalized;
        return box + away * 2.0f;
    }

    private static void AssertShaded(float shadowed, float lit, string what) =>
        Assert.True(shadowed < lit * 0.8f, $"{what}: the floor in shadow ({shadowed:0}) is not darker than in the sun ({lit:0})");

    private static void AssertLit(float here, float lit, string what) =>
        Assert.True(here > lit * 0.92f, $"{what}: the floor ({here:0}) is darker than in the sun ({lit:0})");

    [WindowFact]
    public void TheParksShadowIsDrawnOnceAndFollowsAPieceThatMovesAndSettlesAgain()
    {
        var a = new Vec3(-6, 0, 0);
        var box = Box(a, new Color(0.6f, 0.5f, 0.4f));
        var sunny = new Vec3(-6, 0, -8);
        var px = Settle();
        int redraws = _window.Host.Scene.ParkShadowRedraws;
        float lit = FloorAt(px, sunny);
        AssertShaded(FloorAt(px, ShadowOf(a)), lit, "a still box");
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(redraws, _window.Host.Scene.ParkShadowRedraws); // nothing changed: the map is kept

        // The box moves: its old shadow goes at once, the new one is drawn with the moving casters.
        var b = new Vec3(6, 0, 0);
        box.Transform.Position = b;
        px = Frame();
        AssertLit(FloorAt(px, ShadowOf(a)), lit, "where the box stood");
        AssertShaded(FloorAt(px, ShadowOf(b)), lit, "the moved box");

        // Still again, it joins the park's map: drawn once more, the shadow where it stands.
        px = Settle();
        Assert.True(_window.Host.Scene.ParkShadowRedraws > redraws, "the park's shadow was not drawn again");
        AssertLit(FloorAt(px, ShadowOf(a)), lit, "where the box stood, settled");
        AssertShaded(FloorAt(px, ShadowOf(b)), lit, "the settled box");
    }

    [WindowFact]
    public void AMovingCasterLeavesNoTrailAndANewPieceCastsAtOnce()
    {
        var box = Box(new Vec3(-8, 0, 4), new Color(0.5f, 0.5f, 0.6f));
        var px = Settle();
        float lit = FloorAt(px, new Vec3(0, 0, -8));
        // Moved every frame, it never settles: the patch under each last position is put back.
        for (int i = 0; i <= 8; i++)
        {
            box.Transform.Position = new Vec3(-8 + 2 * i, 0, 4);
            px = Frame();
        }
        AssertShaded(FloorAt(px, ShadowOf(new Vec3(8, 0, 4))), lit, "the box where it is now");
        AssertLit(FloorAt(px, ShadowOf(new Vec3(-8, 0, 4))), lit, "where the box started");
        AssertLit(FloorAt(px, ShadowOf(new Vec3(0, 0, 4))), lit, "where the box went by");

        // A piece placed in a park that has settled casts from its first frame.
        var placed = new Vec3(-4, 0, -6);
        Box(placed, new Color(0.9f, 0.3f, 0.2f));
        px = Frame();
        AssertShaded(FloorAt(px, ShadowOf(placed)), lit, "a piece just placed");
    }

    [WindowFact]
    public void MergedInstancedAndFarCoarserPiecesDrawThePictureOfPiecesDrawnOneByOne()
    {
        var shared = new Material(new Color(0.7f, 0.4f, 0.3f));
        var rounded = new MeshBuilder().AddRoundedBox(new Vec3(0, 0.5f, 0), new Vec3(2.4f, 1f, 1.2f), 0.2f, 4).ToMesh("rounded");
        for (int i = 0; i < 6; i++)
        {
            Box(new Vec3(-10 + 4 * i, 0, 6), default, rounded, shared).Transform.Rotation = Quat.Euler(0, i * 30f, 0);
            // Far ones: drawn coarser from far away.
            Box(new Vec3(-60 + 24 * i, 0, 160), default, rounded, shared);
        }
        var mirrored = Box(new Vec3(8, 0, -4), default, rounded, shared);
        mirrored.Transform.LocalScale = new Vec3(-1, 1, 1);
        Box(new Vec3(0, 0, -2), new Color(0.2f, 0.5f, 0.8f));
        _world.RenderSettings.Fog = false; // the far pieces are to be seen
        _cam.Transform.Position = new Vec3(0, 8, -20);
        _cam.Transform.Rotation = Quat.Euler(15f, 0f, 0f);
        var scene = _window.Host.Scene;
        scene.ContactShadows = false; // they come with merging; compared on their own below
        try
        {
            var merged = Settle();
            scene.StaticBatching = false;
            var instanced = Settle();
            scene.Instancing = false;
            var single = Settle();
            AssertSimilar(single, merged, "merged");
            AssertSimilar(single, instanced, "instanced");
        }
        finally
        {
            scene.StaticBatching = true;
            scene.Instancing = true;
            scene.ContactShadows = true;
        }
    }

    [WindowFact]
    public void AStillPieceDarkensTheFloorAroundItsFootSoftly()
    {
        var at = new Vec3(0, 0, 0);
        Box(at, new Color(0.6f, 0.6f, 0.6f));
        var scene = _window.Host.Scene;
        // Beside the box on the side the sun comes from: no sun shadow there, only the contact shadow.
        var sunDir = Quat.Euler(40f, 90f, 0f) * Vec3.Forward;
        var toSun = -new Vec3(sunDir.X, 0, sunDir.Z).Normalized;
        var foot = at + toSun * 1.2f;
        var further = at + toSun * 3f;
        try
        {
            scene.ContactShadows = false;
            var without = Settle();
            scene.ContactShadows = true;
            var with = Frame();
            Assert.True(FloorAt(with, foot) < FloorAt(without, foot) * 0.92f, $"the floor at the box's foot ({FloorAt(with, foot):0}) is not darker than without ({FloorAt(without, foot):0})");
            Assert.True(FloorAt(with, further) > FloorAt(without, further) * 0.98f, "the contact shadow reaches far from the box");
        }
        finally { scene.ContactShadows = true; }
    }

    /// <summary>Two pictures alike: on average within a level and a half, and nowhere far apart but at a few edge pixels.</summary>
    private static void AssertSimilar(byte[] expected, byte[] actual, string what)
    {
        long sum = 0;
        int far = 0;
        for (int i = 0; i < expected.Length; i += 4)
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(expected[i + c] - actual[i + c]);
                sum += d;
                if (d > 24) far++;
            }
        double mean = sum / (expected.Length / 4.0 * 3);
        Assert.True(mean < 1.5, $"{what}: mean difference {mean:0.00}");
        Assert.True(far < expected.Length / 4 / 200, $"{what}: {far} channel values far apart");
    }
}
