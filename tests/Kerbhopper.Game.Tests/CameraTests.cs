/*
 * Runs a CameraController in a headless world and checks where it puts the camera when aiming,
 * zooming, panning, pinching, chasing and framing the deck, and how name plates scale to it. The
 * abstract fixture builds the host and the camera on the inherited World, and each derived class
 * adds its own skater, boxes or pointer input. Control reaches the camera in two ways: a test
 * calls a method such as ChaseStep or Pinch directly, or it steps the host, which works the
 * camera's own loops only after Init has bound a skater. Tests that step the host for camera
 * motion therefore call Bind first.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A world with a camera controller and a flat 1000 × 1000 ground at y = 0.</summary>
public abstract class CameraFixture : StateFixture
{
    protected readonly HeadlessHost Host;
    protected readonly CameraController Cam;
    protected readonly Transform CamT;

    /// <summary>
    /// The host is built on the World inherited from StateFixture, so the scene objects created
    /// after it are the ones its steps update.
    /// </summary>
    protected CameraFixture()
    {
        Host = new HeadlessHost(World);
        // A fixed 1920 × 1080 screen puts the middle at (960, 540), where the drag tests press,
        // and makes 960 the right-hand limit in the deck framing test.
        Input.ScreenWidth = 1920;
        Input.ScreenHeight = 1080;
        var go = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        go.AddComponent<Camera>();
        Cam = go.AddComponent<CameraController>();
        CamT = go.Transform;
    }

    /// <summary>The camera's loops run once a skater is bound.</summary>
    protected Skater Bind()
    {
        var sk = new SceneObject("rider").AddComponent<Skater>();
        Cam.Init(sk);
        return sk;
    }

    /// <summary>
    /// Both name and tag are parameters because the camera's ground search depends on more than the
    /// tag: a Ground-tagged box named "wallguard" is passed over.
    /// </summary>
    protected static SceneObject Box(string name, string tag, Vec3 pos, Vec3 size)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The centre lies half the height below zero, so the top face is exactly at y = 0 and a
    /// camera's height is also its distance above the ground.
    /// </summary>
    protected static SceneObject Ground() => Box("ground", Tags.Ground, new Vec3(0, -0.5f, 0), new Vec3(1000, 1, 1000));

    /// <summary>The camera straight above the origin at <paramref name="height"/>, looking down.</summary>
    protected void LookDownFrom(float height)
    {
        // With a pitch of 90 over the ground, the distance to the point in front equals the
        // height, so zoom limits and steps can be read straight from CamT.Position.Y.
        CamT.Position = new Vec3(0, height, 0);
        CamT.Rotation = Quat.Euler(90, 0, 0);
    }

    /// <summary>
    /// The host goes before the base class because it was built on the base's World, the reverse of
    /// the order of construction.
    /// </summary>
    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}

public sealed class CameraFrontAndDesignTests : CameraFixture
{
    /// <summary>
    /// From (5, 10, -10) at 45 degrees down, the view line falls 10 while going 10 forward, so it
    /// meets the ground at (5, 0, 0). With no floor, or one that is passed over, the result is the
    /// point 30 along the view.
    /// </summary>
    [Theory]
    [InlineData("ground", true)]
    [InlineData("wallguard", false)]
    [InlineData(null, false)]
    public void Front_position_is_the_ground_hit_or_30_ahead(string? floorName, bool hitsGround)
    {
        if (floorName != null) Box(floorName, Tags.Ground, new Vec3(0, -0.5f, 0), new Vec3(1000, 1, 1000));
        CamT.Position = new Vec3(5, 10, -10);
        CamT.Rotation = Quat.Euler(45, 0, 0);
        var front = Cam.GetFrontPosition(false);
        var expected = hitsGround ? new Vec3(5, 0, 0) : CamT.Position + CamT.Forward * 30f;
        Assert.True(Vec3.Distance(expected, front) < 0.01f, $"front {front}, expected {expected}");
    }

    /// <summary>
    /// The shift goes in steps of 1. A jib 4 wide reaches to x = 2, where the line still touches
    /// its edge, so x = 3 is the first clear position. A jib 400 wide reaches to x = 200, beyond
    /// the 100 steps allowed, and the ground point is still returned.
    /// </summary>
    [Theory]
    [InlineData(4f, 3f)]     // a jib 4 wide: three steps right clear the line
    [InlineData(400f, 100f)] // a jib wider than 100: the camera gives up after 100 steps
    public void A_warp_shifts_the_camera_right_until_no_jib_is_in_the_view_line(float jibWidth, float expectedX)
    {
        Ground();
        Box("jib", Tags.Jib, new Vec3(0, 0.5f, 0), new Vec3(jibWidth, 1, 1));
        CamT.Position = new Vec3(0, 10, -10);
        CamT.Rotation = Quat.Euler(45, 0, 0);
        var front = Cam.GetFrontPosition(true);
        Assert.Equal(expectedX, CamT.Position.X, 3);
        Assert.Equal(0f, front.Y);
    }

    /// <summary>
    /// The zoom is started once and then advanced by host steps until it clears its own flag.
    /// </summary>
    [Fact]
    public void Auto_zoom_moves_in_7_unit_frames_and_stops_within_5_of_the_target()
    {
        Ground();
        LookDownFrom(100);
        Cam.mode = SkaterCameraMode.DESIGN;
        Bind();
        Cam.SetAutoZoom(40);
        Assert.True(Cam.flgAutoZoom);
        var heights = new List<float>();
        // The cap of 20 frames keeps a zoom that never finishes from hanging the test; the
        // assertion after the loop then fails instead.
        for (int i = 0; i < 20 && Cam.flgAutoZoom; i++)
        {
            Host.Step();
            heights.Add(CamT.Position.Y);
        }
        Assert.False(Cam.flgAutoZoom);
        Assert.InRange(CamT.Position.Y, 55f, 65f);
        // From 100 in steps of 7, the only heights inside 55 to 65 are 65 and 58. A difference of
        // 0 is accepted for a frame that moves nothing; rounding to 3 places hides float error.
        for (int i = 1; i < heights.Count; i++) Assert.Contains(MathF.Round(heights[i - 1] - heights[i], 3), new[] { 0f, 7f });

        LookDownFrom(50); // within 20 of 40: nothing to do
        Cam.SetAutoZoom(40);
        Assert.False(Cam.flgAutoZoom);
    }

    /// <summary>
    /// No skater is bound and the host is not stepped, so the only movement comes from the single
    /// DragCameraUpdate call. Each pointer feed is followed by BeginFrame before the camera reads
    /// it.
    /// </summary>
    [Theory]
    [InlineData(290f, 1000f, 300f)] // dragging far down lifts the camera: it stops at 300
    [InlineData(10f, -1000f, 0f)]   // dragging far up lowers it: it stops at 0
    public void A_pan_stops_at_the_height_limits(float startY, float pointerDy, float endY)
    {
        Ground();
        CamT.Position = new Vec3(0, startY, -50);
        CamT.Rotation = Quat.Identity;
        Cam.mode = SkaterCameraMode.DESIGN;
        Input.FeedPointer(0, new Vec2(960, 540), true);
        Input.BeginFrame();
        Cam.SetCameraDrag();
        Input.FeedPointer(0, new Vec2(960, 540 + pointerDy), true);
        Input.BeginFrame();
        Cam.DragCameraUpdate();
        Assert.Equal(endY, CamT.Position.Y, 3);
        // Ending the drag returns a positive value once and clears it, so a second call without a
        // new drag gives 0.
        Assert.True(Cam.EndCameraDrag() > 0f);
        Assert.Equal(0f, Cam.EndCameraDrag());
    }

    /// <summary>
    /// X and Z are held to ±500 and Y to 0 to 300, each on its own: -501 becomes -500 and -3
    /// becomes 0, while 12 passes unchanged.
    /// </summary>
    [Fact]
    public void Pan_positions_are_clamped_to_the_park_box()
    {
        Assert.Equal(new Vec3(500, 300, -500), CameraController.ClampPan(new Vec3(900, 400, -501)));
        Assert.Equal(new Vec3(-500, 0, 12), CameraController.ClampPan(new Vec3(-700, -3, 12)));
    }

    [Fact]
    public void Two_fingers_spreading_apart_zoom_the_design_view_in_and_a_lifted_finger_ends_the_pinch()
    {
        Ground();
        LookDownFrom(50);
        Cam.mode = SkaterCameraMode.DESIGN;
        Bind();
        // the mouse, not pressed, comes first in the pointer list: the pinch is the two fingers down
        Input.FeedPointer(0, new Vec2(100, 100), false);
        Input.FeedPointer(1, new Vec2(900, 540), true);
        Input.FeedPointer(2, new Vec2(1020, 540), true);
        // The first frame with both fingers down only records their spacing of 120 pixels, so the
        // height must not change yet.
        Host.Step();
        Assert.Equal(50f, CamT.Position.Y, 3);

        Input.FeedPointer(1, new Vec2(700, 540), true);
        Input.FeedPointer(2, new Vec2(1220, 540), true);
        Host.Step();
        float zoomed = CamT.Position.Y;
        Assert.True(zoomed < 50f, $"the camera stayed at {zoomed}");

        // With one finger left, its further move of 200 pixels must not be taken as a change of
        // spacing.
        Input.FeedPointer(2, new Vec2(1220, 540), false);
        Host.Step();
        Input.FeedPointer(1, new Vec2(500, 540), true);
        Host.Step();
        Assert.Equal(zoomed, CamT.Position.Y, 3);
    }

    [Fact]
    public void A_pan_within_20_frames_after_a_pinch_does_nothing()
    {
        Ground();
        LookDownFrom(50);
        Cam.mode = SkaterCameraMode.DESIGN;
        Bind();
        // Pinch is called directly here, without the touch handling, so the test sets the start
        // position itself.
        Cam.posCamPinchStart = CamT.Position;
        Cam.Pinch(100);
        var afterPinch = CamT.Position;
        Input.FeedPointer(0, new Vec2(960, 540), true);
        Input.BeginFrame();
        Cam.SetCameraDrag();
        Input.FeedPointer(0, new Vec2(500, 540), true);
        Input.BeginFrame();
        Cam.DragCameraUpdate();
        Assert.Equal(afterPinch, CamT.Position);

        // The pointer stays where it was, 460 pixels from the start of the drag, so the same
        // update call that was blocked before now moves the camera.
        Host.Run(20); // the block counts down once a frame
        Assert.Equal(0, Cam.bufPinch);
        Cam.DragCameraUpdate();
        Assert.NotEqual(afterPinch, CamT.Position);
    }

    /// <summary>
    /// The limits depend on direction: at 310 zooming out is refused and at 3 zooming in is
    /// refused, while at 100 both work. Positive pixels bring the camera lower.
    /// </summary>
    [Theory]
    [InlineData(310f, -200f, false)] // pinching in (zoom out) when the front is 310 away
    [InlineData(3f, 200f, false)]    // spreading (zoom in) when it is 3 away
    [InlineData(100f, 200f, true)]
    [InlineData(100f, -200f, true)]
    public void Pinch_zooms_only_between_4_and_300(float height, float pixels, bool moves)
    {
        Ground();
        LookDownFrom(height);
        Cam.mode = SkaterCameraMode.DESIGN;
        Cam.posCamPinchStart = CamT.Position;
        Cam.Pinch(pixels);
        Assert.Equal(moves, CamT.Position.Y != height);
        if (moves) Assert.Equal(pixels > 0, CamT.Position.Y < height);
    }

    /// <summary>
    /// One wheel notch goes through the same block as a finger pinch, so bufPinch stands at its
    /// full 20 after that frame.
    /// </summary>
    [Fact]
    public void The_mouse_wheel_pinches_in_design_mode()
    {
        Ground();
        LookDownFrom(100);
        Cam.mode = SkaterCameraMode.DESIGN;
        Bind();
        Input.FeedWheel(1);
        Host.Step();
        Assert.True(CamT.Position.Y < 100);
        Assert.Equal(20, Cam.bufPinch);
    }

    /// <summary>
    /// Height 1 is raised to 3 and pitch 10 to 30, while the heading of 70 is kept so the view
    /// still faces the same way.
    /// </summary>
    [Fact]
    public void Preparing_to_add_a_jib_raises_a_low_flat_camera()
    {
        CamT.Position = new Vec3(1, 1, 1);
        CamT.Rotation = Quat.Euler(10, 70, 0);
        Cam.PreparePosAddJib();
        Assert.Equal(3f, CamT.Position.Y, 4);
        Assert.Equal(30f, CamT.EulerAngles.X, 2);
        Assert.Equal(70f, CamT.EulerAngles.Y, 2);
    }
}

public sealed class CameraChaseTests : CameraFixture
{
    /// <summary>
    /// Unlike Bind, this gives the skater a defCamLocator child 2.2 above and 4.5 behind it, in
    /// place before Init runs. The tests call ChaseStep themselves, so the camera's time advances
    /// only by the amounts they pass.
    /// </summary>
    private Skater MakeSkater()
    {
        var go = new SceneObject("skater");
        var sk = go.AddComponent<Skater>();
        var loc = new SceneObject("defCamLocator", go.Transform);
        loc.Transform.LocalPosition = new Vec3(0, 2.2f, -4.5f);
        Cam.Init(sk);
        return sk;
    }

    [Fact]
    public void After_a_locator_shot_the_camera_eases_back_to_the_chase_position_over_0_9_seconds()
    {
        var sk = MakeSkater();
        sk.Transform.Rotation = Quat.Euler(45, 0, 0); // nose up on a wall, low: the locator shot
        CamT.Position = new Vec3(0, 10, -20);
        Cam.ChaseStep(0.02f);
        // The locator shot sets the easing value to 0.1; the remaining 0.9 is what the chase steps
        // below must use up.
        Assert.Equal(0.1f, Cam.timeInertiaLocator, 5);

        sk.Transform.Rotation = Quat.Identity;
        Cam.ChaseStep(0.02f);
        Assert.True(Vec3.Distance(CamT.Position, Cam.nextPos) > 1f, "the first step only moves a tenth of the way");
        int steps = 1;
        while (Cam.timeInertiaLocator < 1f)
        {
            Cam.ChaseStep(0.02f);
            steps++;
        }
        Assert.InRange(steps, 45, 46); // 0.9 s of 0.02 s steps (the float sum may need one more)
        // Once the value has reached 1 the easing is over, and the next step lands exactly on
        // nextPos.
        Cam.ChaseStep(0.02f);
        Assert.Equal(Cam.nextPos, CamT.Position);
    }

    /// <summary>
    /// A wait of 0.05 outlasts two steps of 0.02. The third step uses up the last 0.01, so only the
    /// fourth is sure to move the camera.
    /// </summary>
    [Fact]
    public void The_chase_camera_holds_still_while_told_to_wait()
    {
        MakeSkater();
        CamT.Position = new Vec3(7, 7, 7);
        Cam.WaitSkateUpdate = 0.05f;
        Cam.ChaseStep(0.02f);
        Cam.ChaseStep(0.02f);
        Assert.Equal(new Vec3(7, 7, 7), CamT.Position);
        Cam.ChaseStep(0.02f); // 0.01 left
        Cam.ChaseStep(0.02f);
        Assert.NotEqual(new Vec3(7, 7, 7), CamT.Position);
    }

    [Fact]
    public void On_flat_ground_the_camera_sits_behind_the_skater_at_chase_distance()
    {
        var sk = MakeSkater();
        sk.Transform.Position = new Vec3(10, 0, 10);
        // Six seconds of steps let the eased position settle before it is measured.
        for (int i = 0; i < 300; i++) Cam.ChaseStep(0.02f);
        var centre = sk.Transform.Position + sk.Transform.Up / 1.5f;
        var d = CamT.Position - centre;
        Assert.Equal(3f, new Vec3(d.X, 0, d.Z).Magnitude, 2);
        Assert.Equal(0.8f, d.Y, 1);      // the height settles just under 0.8 on the ground
        Assert.True(d.Z < -2.9f);       // behind, along the skater's forward
        Assert.Equal(3f, CamT.EulerAngles.X, 1);
    }
}

public sealed class CameraBillBoarderTests : CameraFixture
{
    /// <summary>
    /// The sizes fit distance / 30 + 0.2: 59 gives 2.1667 and 30 gives 1.2. X takes the opposite
    /// sign to the parent's X scale, while Y stays positive. The height is 2 plus the size divided
    /// by 5, or by 1.5 for a rank number, so 2 + 1.2 / 1.5 = 2.8.
    /// </summary>
    [Theory]
    [InlineData(59f, 1f, false, -2.1667f, 2f + 2.1667f / 5f)]
    [InlineData(61f, 1f, false, 0f, 2f)]
    [InlineData(59f, -1f, false, 2.1667f, 2f + 2.1667f / 5f)]
    [InlineData(30f, 1f, true, -1.2f, 2f + 1.2f / 1.5f)]
    public void A_name_plate_grows_with_distance_and_vanishes_beyond_60(float distance, float parentScaleX, bool rank, float scaleX, float height)
    {
        CamT.Position = Vec3.Zero;
        var parent = new SceneObject("skater");
        parent.Transform.Position = new Vec3(0, 0, distance);
        parent.Transform.LocalScale = new Vec3(parentScaleX, 1, 1);
        var plate = new SceneObject("txmName", parent.Transform);
        var bb = plate.AddComponent<BillBoarder>();
        bb.IsScale = true;
        bb.IsRankNumber = rank;
        Host.Step();
        Assert.Equal(scaleX, plate.Transform.LocalScale.X, 3);
        Assert.Equal(MathF.Abs(scaleX), plate.Transform.LocalScale.Y, 3);
        Assert.Equal(height, plate.Transform.Position.Y, 3);
    }
}

/// <summary>
/// The skater stands at x = 120 and is tried at two headings, so a framing fixed to the world
/// instead of to the skater would fail.
/// </summary>
public sealed class CameraWearTests : CameraFixture
{
    [Theory]
    [InlineData(0f)]
    [InlineData(270f)]
    public void The_deck_framing_sees_the_whole_board_from_beside_it_in_the_open_left_of_the_view(float yaw)
    {
        var sk = Bind();
        sk.Transform.Position = new Vec3(120f, 0f, 0f);
        sk.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        Cam.SetMenuPosition();
        Cam.SetWearDecks();
        var cam = CamT.GetComponent<Camera>()!;
        var st = sk.Transform;
        // the toe side: where the body faces, not behind it
        Assert.True(Vec3.Dot(CamT.Position - st.Position, st.Right) > 1f);
        // both ends of the board in view, left of the middle where the lists are not
        foreach (float end in new[] { -0.45f, 0.45f })
        {
            // Z is the depth in front of the camera, so its range also rules out a point behind
            // the view that would still project onto the screen.
            var p = cam.WorldToScreenPoint(st.Position + st.Forward * end + Vec3.Up * 0.1f);
            Assert.InRange(p.Z, 0.5f, 3f);
            Assert.InRange(p.X, 0f, Input.ScreenWidth * 0.5f);
            Assert.InRange(p.Y, 0f, Input.ScreenHeight);
        }
    }
}
