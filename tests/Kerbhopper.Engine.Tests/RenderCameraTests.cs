/*
 * Checks how a camera converts between screen pixels and world space, and which camera counts as
 * the main one. The expected angles follow from the vertical field of view and the screen size set
 * on the world's input. Conversions are checked both against computed angles and by sending a
 * point out along a ray and back to the screen.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class RenderCameraTests : IDisposable
{
    private readonly World _world = new World().MakeCurrent();
    /// <summary>
    /// The size fixes the aspect at 2:1 and the centre at pixel (800, 400); the expected values
    /// below depend on both.
    /// </summary>
    public RenderCameraTests() { _world.Input.ScreenWidth = 1600; _world.Input.ScreenHeight = 800; }
    public void Dispose() => _world.Shutdown();

    private static Camera MakeCamera(Vec3 pos, Quat rot, float fov = 60f)
    {
        var o = new SceneObject("cam") { Tag = Tags.MainCamera };
        o.Transform.Position = pos; o.Transform.Rotation = rot;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void RaysThroughTheScreenFollowTheFieldOfView()
    {
        var cam = MakeCamera(new Vec3(1, 2, 3), Quat.Identity, 60f);
        var centre = cam.ScreenPointToRay(new Vec2(800, 400));
        Assert.True(centre.Direction.ApproxEquals(Vec3.Forward), centre.ToString());
        Assert.True(centre.Origin.ApproxEquals(new Vec3(1, 2, 3.1f)), centre.Origin.ToString()); // starts on the near plane
        // Top edge (y = 0 is the top of the window): half the vertical field of view upward.
        var top = cam.ScreenPointToRay(new Vec2(800, 0)).Direction;
        Assert.Equal(30f, Vec3.Angle(Vec3.Forward, top), 2);
        Assert.True(top.Y > 0);
        // Right edge: wider by the 2:1 aspect.
        var right = cam.ScreenPointToRay(new Vec2(1600, 400)).Direction;
        // The aspect scales the tangent, not the angle: tan 30° = 0.577, doubled is 1.155, which
        // gives about 49.1° instead of 60°.
        float expected = MathF.Atan(MathF.Tan(30f * Mathx.Deg2Rad) * 2f) * Mathx.Rad2Deg;
        Assert.Equal(expected, Vec3.Angle(Vec3.Forward, right), 2);
        Assert.True(right.X > 0);
    }

    /// <summary>
    /// The cases take the first pixel, the last pixel and one in between, each with a different
    /// pitch and yaw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 5f)]
    [InlineData(1599f, 799f, -20f, 35f)]
    [InlineData(320f, 650f, 45f, -15f)]
    public void ScreenAndWorldPointsRoundTrip(float sx, float sy, float pitch, float yaw)
    {
        var cam = MakeCamera(new Vec3(-4, 6, 2), Quat.Euler(pitch, yaw, 0), 50f);
        var ray = cam.ScreenPointToRay(new Vec2(sx, sy));
        // Any distance in front of the camera would do, since every point on the ray projects to
        // the same pixel.
        var world = ray.GetPoint(12f);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.True(back.Z > 0);
        // A point behind the camera has a negative depth.
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward * 3f).Z < 0);
    }

    [Fact]
    public void TheMainCameraIsTheEnabledOneTaggedMainCamera()
    {
        var other = new SceneObject("other").AddComponent<Camera>();
        // An enabled camera without the tag is not enough.
        Assert.Null(Camera.Main);
        var main = MakeCamera(Vec3.Zero, Quat.Identity);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // With the tagged camera disabled the result is null; it does not fall back to the other
        // camera, which is still enabled.
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }
}
