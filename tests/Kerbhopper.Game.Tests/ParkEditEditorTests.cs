/*
 * Tests the park editor at two levels: pointer gestures and editor commands in a running world,
 * and direct calls to the static functions that work out turns, scales, moves and value texts. All
 * classes but the one for those functions inherit a fixture that places jibs, turns world points
 * into window pixels and steps the host once per pointer event. Gestures therefore depend on the
 * camera's position at the moment a pixel is worked out. Placing a jib is itself an editor action
 * that can take stock, so the tests compare counts with a value read beforehand.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using Mode = Kerbhopper.Game.ParkEditor.ModeCursor;

namespace Kerbhopper.Game.Tests;

public sealed class ParkEditSelectionTests : ParkEditFixture
{
    [Fact]
    public void A_tap_selects_a_jib_and_a_second_jib_cannot_steal_the_selection_until_sky_ends_it()
    {
        var pad = Place(0, Vec3.Zero);
        var box = Place(17, new Vec3(-12f, 0f, 0f));
        Select(pad, new Vec3(0f, 0.3f, 0f));

        Assert.Equal(Mode.DIRECT, Editor.modeCursor);
        Assert.Equal(Layers.NameToLayer("TransparentFX"), pad.Layer);
        Assert.True(pad.Transform.Find("snap")!.SceneObject.GetComponent<Snap>()!.onCursor);
        Assert.True(Editor.cursorMove!.ActiveSelf);
        Assert.False(Editor.cursorRot!.ActiveSelf);
        Assert.Equal(pad.Transform.Position, Editor.cursorMove.Transform.Position);
        Assert.Contains("Select", Screen.Calls);

        // A tap on another jib while one is selected neither moves the selection nor ends it.
        Tap(new Vec3(-12f, 0.6f, 0f));
        Assert.Same(pad, Editor.SelectTransform);

        // released under an empty sky: nothing at all is hit
        Down(ScreenOf(new Vec3(0f, 0.3f, 0f)));
        // The press began on the pad; turning the camera upward before the release makes the
        // release ray miss. The release is at the centre of the 1280 by 720 window, so its ray
        // runs straight along the new view.
        Cam.Transform.LookAt(new Vec3(0f, 500f, 0f));
        Up(new Vec2(640, 360));
        Assert.Null(Editor.SelectTransform);
        Assert.Equal(ParkEditor.DrawLayer(0), pad.Layer);
        Assert.False(Editor.cursorMove.ActiveSelf);
        Assert.Equal("SelectEndUI", Screen.Calls[^1]);
        Assert.NotSame(box, Editor.SelectTransform);
    }

    [Fact]
    public void A_ground_tap_with_nothing_selected_tells_the_screen_and_the_capture_board_blocks_selection()
    {
        var pad = Place(0, Vec3.Zero);
        Tap(new Vec3(10f, 0f, 10f));
        // The whole list is compared, so placing the pad must not have told the screen anything
        // either.
        Assert.Equal(["TapGround"], Screen.Calls);

        Screen.Capturing = true;
        Tap(new Vec3(0f, 0.3f, 0f));
        Assert.Null(Editor.SelectTransform);
        Screen.Capturing = false;
        // The same tap works once the flag is cleared, which shows that the capture board alone
        // held it back.
        Select(pad, new Vec3(0f, 0.3f, 0f));
    }

    /// <summary>
    /// Ground taps tolerate more camera travel than jib taps. At 0.5 both count, at 1.5 only the
    /// ground tap does, at 2.5 neither, so the jib limit lies between 0.5 and 1.5 and the ground
    /// limit between 1.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, true)]
    [InlineData(1.5f, false, true)]
    [InlineData(2.5f, false, false)]
    public void Camera_travel_during_a_press_decides_between_a_tap_and_a_pan(float travel, bool jibSelects, bool groundTaps)
    {
        var pad = Place(0, Vec3.Zero);
        var cam = new PanCamera(Cam) { Travel = travel };
        Editor.cameraController = cam;
        Tap(new Vec3(0f, 0.3f, 0f));
        Assert.Equal(jibSelects, Editor.SelectTransform == pad);
        // Ending the selection and clearing the calls keeps the first tap out of the second check:
        // TapGround is reported with nothing selected, and the one looked for must come from the
        // tap below.
        Editor.SelectEnd();
        Screen.Calls.Clear();
        Tap(new Vec3(20f, 0f, 0f));
        Assert.Equal(groundTaps, Screen.Calls.Contains("TapGround"));
    }

    [Fact]
    public void A_press_that_starts_on_the_interface_is_ignored_until_its_release()
    {
        Place(0, Vec3.Zero);
        var at = ScreenOf(new Vec3(0f, 0.3f, 0f));
        var canvas = Canvas.Create("Canvas");
        var cover = new SceneObject("over", canvas.Transform);
        // The image covers the whole window, so the press lands on it although the pad lies right
        // behind that pixel.
        UIRect.Of(cover).StretchToParent();
        cover.AddComponent<UIImage>();
        Down(at);
        Assert.True(Editor.onUiPush);
        // With no start hit kept from the press, the release has no jib to select, even though it
        // happens over the pad.
        Assert.Null(Editor.startHit);
        Up(at);
        Assert.False(Editor.onUiPush);
        Assert.Null(Editor.SelectTransform);
        Assert.Empty(Screen.Calls);
    }

    /// <summary>A camera whose pan travel is set by the test; rays come from the real camera.</summary>
    private sealed class PanCamera(Camera cam) : IEditorCamera
    {
        /// <summary>
        /// Handed back by EndCameraDrag, from which the editor learns how far the camera moved
        /// during the press.
        /// </summary>
        public float Travel;
        /// <summary>
        /// The empty accessors satisfy the interface without storing a handler, so this camera
        /// never announces a new handle size.
        /// </summary>
        public event Action<float>? HandlesResized { add { } remove { } }
        public Camera? EditorCamera => cam;
        public void SetCameraDrag() { }
        public void DragCameraUpdate() { }
        public float EndCameraDrag() => Travel;
        public float GetCamDist() => 40f;
        public void PreparePosAddJib() { }
        public Vec3 GetFrontPosition(bool isNoJib) => Vec3.Zero;
        public void SetAutoZoom(float distance) { }
    }
}

public sealed class ParkEditHandleTests : ParkEditFixture
{
    [Fact]
    public void Dragging_the_x_arrow_moves_the_jib_along_world_x_only_and_the_edit_can_be_undone()
    {
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        var arrow = HandlePart(Editor.cursorMove!, "colMoveX");
        // Given in the arrow's own space, so the grip grows with the handle, whose size follows
        // the camera distance.
        var grip = arrow.TransformPoint(new Vec3(1.8f, 0f, 0f));

        DragThrough(grip, grip + new Vec3(10f, 0f, 0f), grip + new Vec3(25f, 0f, 0f));
        var p = pad.Transform.Position;
        // X has a tolerance because the drag goes through window pixels. Y and Z have none: an x
        // drag must not touch them at all.
        Assert.Equal(25f, p.X, 0.3f);
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.Z);
        Assert.Equal(Mode.NONE, Editor.modeCursor);
        Assert.Same(pad, Editor.SelectTransform);
        Assert.Equal(p, Editor.cursorMove!.Transform.Position);
        Assert.False(Editor.goCyXinc!.ActiveSelf);
        Assert.True(List.IsUndo());

        // True undoes and false redoes. Both change the position and leave the jib selected.
        Editor.ToUnRedo(true);
        Assert.True(pad.Transform.Position.Magnitude < 1e-4f);
        Assert.Same(pad, Editor.SelectTransform);
        Editor.ToUnRedo(false);
        Assert.Equal(p, pad.Transform.Position);
    }

    /// <summary>A pointer path of a drag: from a press point, in even steps, by an offset in window pixels.</summary>
    private void DragPixels(Vec2 from, Vec2 by, int steps = 10)
    {
        // The last drag already reaches the end point, so the release adds no travel. A 150 pixel
        // path in 10 steps moves 15 pixels at a time.
        Down(from);
        for (int i = 1; i <= steps; i++) Drag(from + by * (i / (float)steps));
        Up(from + by);
    }

    /// <summary>
    /// Projects the point and a second one a unit further along the axis. A straight line stays
    /// straight in perspective, so the direction holds along the whole arrow; an axis pointing
    /// right at the camera would give no direction, as both points fall on one pixel.
    /// </summary>
    private Vec2 ScreenDirection(Vec3 at, Vec3 axis) => (ScreenOf(at + axis) - ScreenOf(at)).Normalized;

    public static TheoryData<string, float> MoveArrows => new()
    {
        { "colMoveX", 0f }, { "colMoveZ", 0f }, { "colMoveY", 0f },
        // the pointer wanders 40 px to the side of the arrow: what counts is how far along the axis it is
        { "colMoveX", 40f }, { "colMoveZ", -40f },
    };

    [Theory]
    [MemberData(nameof(MoveArrows))]
    public void A_150_pixel_drag_along_a_move_arrow_keeps_the_grabbed_point_under_the_pointer(string arrowName, float sideways)
    {
        // seen from a little round the south, so that no arrow hides behind another on screen
        Cam.Transform.Position = Quat.AngleAxis(30f, Vec3.Up) * new Vec3(0f, 30f, -30f);
        Cam.Transform.LookAt(Vec3.Zero);
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        var arrow = HandlePart(Editor.cursorMove!, arrowName);
        var axis = arrowName switch { "colMoveX" => Vec3.Right, "colMoveY" => Vec3.Up, _ => Vec3.Forward };
        var grip = arrow.TransformPoint(axis * 1.8f);
        var along = ScreenDirection(grip, axis);
        // The arrow's screen direction turned by a quarter: (1, 0) becomes (0, 1). A negative
        // sideways value therefore wanders to the other side.
        var side = new Vec2(-along.Y, along.X);
        var press = ScreenOf(grip);
        var end = press + along * 150f + side * sideways;

        DragPixels(press, end - press);

        // The pad began at the origin, so its position is also its travel. Taking away the part
        // along the axis leaves the drift, which must be 0 to three decimals.
        var moved = pad.Transform.Position;
        // only along the arrow's axis, and far: 150 px at this distance is several metres
        Assert.Equal(0f, (moved - axis * Vec3.Dot(moved, axis)).Magnitude, 3);
        Assert.True(Vec3.Dot(moved, axis) > 3f, $"moved {moved}");
        // the grabbed point sits where the pointer is, as far along the arrow on screen as the pointer went
        // (off the arrow, perspective bends the screen's projection a little from the closest point in space)
        var grabbedNow = ScreenOf(grip + moved);
        // 2 pixels for a straight drag, and 2 + 40 * 0.15 = 8 pixels when the pointer wanders 40
        // pixels aside.
        float tolerance = 2f + MathF.Abs(sideways) * 0.15f;
        // The gap between pointer and grabbed point is split in two: along the arrow it must
        // vanish, across it the full sideways offset must remain, since the jib doesn't follow the
        // pointer off its axis.
        Assert.Equal(0f, Vec2.Dot(grabbedNow - end, along), tolerance);
        Assert.Equal(sideways, Vec2.Dot(end - grabbedNow, side), tolerance);
    }

    [Fact]
    public void A_jib_dragged_at_the_wall_stops_there_and_the_saved_park_keeps_the_servers_rules()
    {
        // Placed 8 short of the limit at 140, so a drag of 25 would end at 157 if nothing held it.
        // The camera moves along by the same 132 to keep the usual view of the jib.
        var pad = Place(0, new Vec3(132f, 0f, 0f));
        Cam.Transform.Position = new Vec3(132f, 30f, -30f);
        Cam.Transform.LookAt(new Vec3(132f, 0f, 0f));
        Host.Run(1);
        Select(pad, new Vec3(132f, 0.3f, 0f));
        var grip = HandlePart(Editor.cursorMove!, "colMoveX").TransformPoint(new Vec3(1.8f, 0f, 0f));

        DragThrough(grip, grip + new Vec3(10f, 0f, 0f), grip + new Vec3(25f, 0f, 0f));
        Assert.Equal(new Vec3(140f, 0f, 0f), pad.Transform.Position);
        // The handle must sit at the held position of the jib, not where the pointer went.
        Assert.Equal(pad.Transform.Position, Editor.cursorMove!.Transform.Position);

        // Writes the park to its file, which is read back here, so the rules are checked on the
        // saved text and not on the scene.
        Editor.ReservePark();
        var check = Kerbhopper.ParkRules.ParkFileRules.Check(File.ReadAllText(DB.instance.GetParkJsonPath()));
        Assert.True(check.IsValid, string.Join("; ", check.Problems));
    }

    [Fact]
    public void A_jib_added_or_copied_beyond_the_walls_lands_inside_them()
    {
        Editor.cameraController = new FarCamera();
        var added = Editor.AppearJib(0, false)!;
        // The camera's spot (300, 0, -300) is brought in to 140 on each axis separately.
        Assert.Equal(new Vec3(140f, 0f, -140f), added.Transform.Position);
        Editor.SelectTransform = added;
        Assert.True(Editor.Duplicate());
        // A copy goes one further on x and z: x would be 141 and is held at 140, while z goes from
        // -140 to -139 and needs no limit.
        Assert.Equal(new Vec3(140f, 0f, -139f), Editor.SelectTransform!.Transform.Position);
    }

    /// <summary>A camera that looks at a spot far outside the park.</summary>
    private sealed class FarCamera : IJibPlacementCamera
    {
        public void PreparePosAddJib() { }
        public Vec3 GetFrontPosition(bool isNoJib) => new(300f, 0f, -300f);
        public void SetAutoZoom(float distance) { }
    }

    [Theory]
    [InlineData(2f, 3f, 2f)]   // on a raised platform: on its deck, not buried in it
    [InlineData(5.9f, 0f, 2f)] // at its very edge still on it
    [InlineData(20f, 0f, 0f)]  // beside it: on the ground
    public void A_new_jib_stands_on_what_the_camera_looks_at(float x, float z, float standsAt)
    {
        var platform = Place(2, Vec3.Zero);
        // The doubled height puts the deck at 2, the height expected in the cases on the platform.
        // The step after it lets physics take in the new size before a jib is stood on it.
        platform.Transform.LocalScale = new Vec3(1f, 2f, 1f);
        Host.Run(1);
        Editor.cameraController = new LookingAt(new Vec3(x, 0f, z));
        var added = Editor.AppearJib(0, false)!;
        Assert.Equal(new Vec3(x, standsAt, z), added.Transform.Position, new Vec3Comparer(0.02f));
    }

    /// <summary>A camera that looks at a given spot on the ground.</summary>
    private sealed class LookingAt(Vec3 ground) : IJibPlacementCamera
    {
        public void PreparePosAddJib() { }
        public Vec3 GetFrontPosition(bool isNoJib) => ground;
        public void SetAutoZoom(float distance) { }
    }

    [Fact]
    public void A_press_on_a_handle_that_stays_within_a_few_pixels_leaves_the_jib_and_records_nothing()
    {
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        // Read after the pad was placed and selected, so that only an action recorded by the short
        // drag could change it.
        int actions = List.GetActionCount();
        var press = ScreenOf(HandlePart(Editor.cursorMove!, "colMoveZ").TransformPoint(new Vec3(0f, 0f, 1.8f)));
        DragPixels(press, new Vec2(3f, -2f), steps: 3);
        Assert.Equal(Vec3.Zero, pad.Transform.Position);
        Assert.Equal(actions, List.GetActionCount());
    }

    /// <summary>Points round the X turn ring, by the angle turned from a start away from where the other rings cross it.</summary>
    private Func<float, Vec3> AroundTheRing()
    {
        // The ring's centre, axis and start are read once here, so the points stay where they are
        // while the jib turns during a drag. The radius is multiplied by the ring's world scale to
        // lie on the ring at its present size.
        var ring = HandlePart(Editor.cursorRot!, "colRotX").Parent!;
        float radius = 2.6f * ring.LossyScale.X;
        var start = ring.TransformDirection(new Vec3(MathF.Cos(-0.7f), 0f, MathF.Sin(-0.7f)));
        var up = ring.Up;
        var center = ring.Position;
        return turned => center + Quat.AngleAxis(turned, up) * start * radius;
    }

    [Fact]
    public void The_turn_ring_turns_the_jib_by_the_angle_the_pointer_swept_around_it_in_five_degree_steps()
    {
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        Editor.ToRot();
        var at = AroundTheRing();
        Down(ScreenOf(at(0f)));
        // The press alone sets the mode; the jib turns only with the drags that follow.
        Assert.Equal(Mode.ROT_X, Editor.modeCursor);
        for (int a = 10; a <= 110; a += 10) Drag(ScreenOf(at(a)));
        Assert.Equal(110f, pad.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal("110°", Editor.txAngle!.Text);
        // Going back to 93 must undo part of the turn: 93 / 5 = 18.6 rounds to 19 steps, hence 95
        // below.
        Drag(ScreenOf(at(93f)));
        Up(ScreenOf(at(93f)));
        Assert.Equal(95f, pad.Transform.EulerAngles.Y, 0.01f);

        // past half a turn it keeps counting the same way
        at = AroundTheRing();
        Down(ScreenOf(at(0f)));
        for (int a = 20; a <= 200; a += 20) Drag(ScreenOf(at(a)));
        Up(ScreenOf(at(200f)));
        // The new sweep adds to the turn the jib already had: 95 + 200 = 295.
        Assert.Equal(295f, pad.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void A_scale_cube_dragged_out_to_twice_its_distance_doubles_the_jib_along_its_axis()
    {
        var box = Place(17, Vec3.Zero);
        Select(box, new Vec3(0f, 0.7f, 0f));
        Editor.ToScale();
        // The cube's distance from the centre in world units: its fixed distance times the present
        // handle scale.
        float reach = ParkEditor.ScaleCubeDistance * Editor.cursorScale!.Transform.LocalScale.X;
        DragThrough(new Vec3(reach, 0f, 0f), new Vec3(reach * 1.5f, 0f, 0f), new Vec3(reach * 2f, 0f, 0f));
        // The scale follows the ratio of the pointer's distances from the centre: from reach to
        // twice reach gives 2, on x alone.
        Assert.Equal(new Vec3(2f, 1f, 1f), box.Transform.LocalScale);
        Assert.Equal("200%", Editor.txScale!.Text);
        // in toward the centre it shrinks, never below a tenth
        DragThrough(new Vec3(reach, 0f, 0f), new Vec3(reach * 0.5f, 0f, 0f), new Vec3(0.01f, 0f, 0f));
        // The pointer ends at 0.01, almost at the centre, where the ratio would flatten the box;
        // the lower bound of 0.1 holds. The drag starts at reach again, so the cube must have gone
        // back there after the first release.
        Assert.Equal(new Vec3(0.1f, 1f, 1f), box.Transform.LocalScale);
    }

    [Fact]
    public void The_scale_button_shows_uniform_handles_for_pipes_and_per_axis_handles_for_others_and_the_drag_grows_it()
    {
        var quarter = Place(30, new Vec3(30f, 0f, 0f));
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        Editor.ToScale();
        Assert.True(Editor.cursorScale!.ActiveSelf);
        Assert.False(Editor.cursorMove!.ActiveSelf);
        // Showing the scale handles doesn't begin a scale: the mode stays DIRECT until a handle is
        // pressed.
        Assert.Equal(Mode.DIRECT, Editor.modeCursor);

        var grip = HandlePart(Editor.cursorScale, "colScaleX").TransformPoint(new Vec3(3f, 0f, 0f));
        Down(ScreenOf(grip));
        Assert.Equal(Mode.SCALE_X, Editor.modeCursor);
        Assert.True(Editor.txScale!.SceneObject.ActiveSelf);
        Drag(ScreenOf(grip + new Vec3(20f, 0f, 0f)));
        Assert.True(pad.Transform.LocalScale.X > 1.5f);
        Assert.Equal(1f, pad.Transform.LocalScale.Y);
        Assert.Equal(ParkEditor.Percent(pad.Transform.LocalScale.X), Editor.txScale.Text);
        Up(ScreenOf(grip + new Vec3(20f, 0f, 0f)));
        // The percentage is shown only while the handle is held.
        Assert.False(Editor.txScale.SceneObject.ActiveSelf);

        // The pad has to be let go first, because a tap on the quarter is ignored while another
        // jib is selected.
        Editor.ToOk();
        Select(quarter, new Vec3(30f, 0.5f, 0f));
        Editor.ToScale();
        // Jib 30 gets the uniform set where the pad got the one per axis, and switching to turning
        // must hide that set too.
        Assert.True(Editor.cursorScaleAll!.ActiveSelf);
        Editor.ToRot();
        Assert.True(Editor.cursorRot!.ActiveSelf);
        Assert.False(Editor.cursorScaleAll.ActiveSelf);
    }

    [Fact]
    public void Handles_are_sized_by_the_camera_distance()
    {
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        float d = CamCtl.GetCamDist();
        Assert.Equal(d / 20f, Editor.cursorMove!.Transform.LocalScale.X, 3);
        Editor.CursorScaling(80f, true);
        // 80 / 20 = 4, the same rule as above. The turn handles are checked although the move
        // handles are in use, so a resize must reach a set that isn't the current one.
        Assert.Equal(4f, Editor.cursorRot!.Transform.LocalScale.X, 3);
    }
}

public sealed class ParkEditRuleTests
{
    /// <summary>
    /// The sweep is divided by 5, rounded to a whole number and multiplied back. A tie goes to the
    /// even number: 7.5 is 1.5 steps and becomes 2, giving 10, while 12.5 is 2.5 steps and also
    /// becomes 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f)]
    [InlineData(7.5f, 10f)]
    [InlineData(12.5f, 10f)]
    [InlineData(-7.5f, -10f)]
    [InlineData(17.5f, 20f)]
    [InlineData(91f, 90f)]
    public void A_turn_goes_in_steps_of_five_degrees_with_ties_to_even(float swept, float turn) =>
        Assert.Equal(turn, ParkEditor.TurnStep(swept));

    /// <summary>
    /// Columns are mode, change, uniform, scale before and scale after. The change is added, the
    /// sign dropped, and the result rounded to tenths and held between 0.1 and 10: 0.2 - 0.5 = -0.3
    /// gives 0.3, and 1 - 1 = 0 gives 0.1. The last case shows that the sign is dropped on an axis
    /// the drag doesn't change, where -2 becomes 2.
    /// </summary>
    public static TheoryData<Mode, float, bool, Vec3, Vec3> ScaleCases => new()
    {
        { Mode.SCALE_X, 0.04f, false, Vec3.One, new Vec3(1f, 1f, 1f) },
        { Mode.SCALE_X, 0.06f, false, Vec3.One, new Vec3(1.1f, 1f, 1f) },
        { Mode.SCALE_Z, 0.06f, false, Vec3.One, new Vec3(1f, 1f, 1.1f) },
        { Mode.SCALE_Y, -0.5f, false, new Vec3(1f, 0.2f, 1f), new Vec3(1f, 0.3f, 1f) },
        { Mode.SCALE_Y, -1f, false, Vec3.One, new Vec3(1f, 0.1f, 1f) },
        { Mode.SCALE_X, 200f, false, new Vec3(2f, 3f, 4f), new Vec3(10f, 3f, 4f) },
        { Mode.SCALE_X, 0.1f, true, new Vec3(2f, 2f, 2f), new Vec3(2.1f, 2.1f, 2.1f) },
        { Mode.SCALE_X, 200f, true, new Vec3(2f, 2f, 2f), new Vec3(10f, 10f, 10f) },
        // a uniform shrink of a piece stretched beyond the largest scale: held at it, never mirrored, never nothing
        { Mode.SCALE_X, -1f, true, new Vec3(0.5f, 54f, 1f), new Vec3(0.5f, 10f, 0.1f) },
        { Mode.SCALE_Y, 20f, false, new Vec3(-2f, 1f, 1f), new Vec3(2f, 10f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void A_scale_drag_changes_in_tenths_and_stays_within_bounds(Mode mode, float change, bool uniform, Vec3 from, Vec3 expected)
    {
        // The last argument is the largest scale allowed. Four decimals are compared because
        // tenths aren't exact in a float.
        var s = ParkEditor.ScaleTarget(from, mode, change, uniform, 10f);
        Assert.Equal(expected.X, s.X, 4);
        Assert.Equal(expected.Y, s.Y, 4);
        Assert.Equal(expected.Z, s.Z, 4);
    }

    /// <summary>
    /// A height of 0.3 either way settles to 0 while 0.5 stays. Beyond that the range runs from -5
    /// to 100.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-7f, -5f)]
    [InlineData(140f, 100f)]
    public void A_vertical_move_keeps_to_the_height_limits_and_settles_on_the_ground(float height, float expected) =>
        Assert.Equal(expected, ParkEditor.MoveTarget(Vec3.Zero, new Vec3(0f, height, 0f), Mode.MOVE_Y, false, Vec3.Zero).Y);

    /// <summary>
    /// The values are mode, starting x and y, drag, and the expected position. The limits hold for
    /// the sum, as in 130 + 25 = 155 brought to 140, and for a height the drag never touched: 120
    /// comes down to 100 in a sideways move, and a height that isn't a number becomes 0.
    /// </summary>
    [Theory]
    [InlineData(Mode.MOVE_X, 130f, 0f, 25f, 140f, 0f, 0f)]
    [InlineData(Mode.MOVE_X, -130f, 0f, -25f, -140f, 0f, 0f)]
    [InlineData(Mode.MOVE_Z, 0f, 0f, 500f, 0f, 0f, 140f)]
    [InlineData(Mode.DIRECT, 0f, 120f, 1f, 1f, 100f, 0f)]
    [InlineData(Mode.DIRECT, 0f, float.NaN, 1f, 1f, 0f, 0f)]
    public void Every_move_keeps_the_jib_inside_the_walls_and_the_height_limits(Mode mode, float x, float y, float drag, float ex, float ey, float ez)
    {
        var along = mode == Mode.MOVE_Z ? new Vec3(0f, 0f, drag) : new Vec3(drag, 0f, 0f);
        Assert.Equal(new Vec3(ex, ey, ez), ParkEditor.MoveTarget(new Vec3(x, y, 0f), along, mode, false, Vec3.Zero));
    }

    [Fact]
    public void Height_rules_apply_to_vertical_moves_only_and_the_snap_catches_within_one()
    {
        // The same 0.3 that settles to 0 as a height is kept on x.
        Assert.Equal(new Vec3(0.3f, 0f, 0f), ParkEditor.MoveTarget(Vec3.Zero, new Vec3(0.3f, 0f, 0f), Mode.MOVE_X, false, Vec3.Zero));
        var snap = new Vec3(5f, 0f, 0f);
        // 4.1 is 0.9 away from the snap position and is caught. At 4 the distance is exactly 1,
        // which no longer counts, and with snapping off 4.1 stays as it is.
        Assert.Equal(snap, ParkEditor.MoveTarget(Vec3.Zero, new Vec3(4.1f, 0f, 0f), Mode.MOVE_X, true, snap));
        Assert.Equal(new Vec3(4f, 0f, 0f), ParkEditor.MoveTarget(Vec3.Zero, new Vec3(4f, 0f, 0f), Mode.MOVE_X, true, snap));
        Assert.Equal(new Vec3(4.1f, 0f, 0f), ParkEditor.MoveTarget(Vec3.Zero, new Vec3(4.1f, 0f, 0f), Mode.MOVE_X, false, snap));
        // no snap position found yet: (0,0,0) catches nothing
        Assert.Equal(new Vec3(0.2f, 0f, 0f), ParkEditor.MoveTarget(Vec3.Zero, new Vec3(0.2f, 0f, 0f), Mode.MOVE_X, true, Vec3.Zero));
    }

    [Fact]
    public void Value_texts_read_as_whole_degrees_and_percent()
    {
        // The texts are rounded, not cut off: 44.6 reads 45, and 0.9f, which lies slightly below
        // 0.9, still reads 90%.
        Assert.Equal("45°", ParkEditor.Degrees(44.6f));
        Assert.Equal("150%", ParkEditor.Percent(1.5f));
        Assert.Equal("90%", ParkEditor.Percent(0.9f));
    }
}

public sealed class ParkEditStockTests : ParkEditFixture
{
    private int Remain(int id) => DB.instance.dbJib.GetStockInfo(id)!.Remain;

    [Fact]
    public void Removing_a_warp_pair_gives_one_warp_back_and_undo_and_redo_keep_the_stock_balanced()
    {
        int start = Remain(59);
        var warp = Editor.AppearJib(59, false)!;
        warp.Transform.Position = new Vec3(10f, 0f, 0f);
        // Adding one warp also creates its twin, linked through ToWarp, and the pair costs a
        // single unit of stock.
        var twin = warp.GetComponentInChildren<WarpCol>()!.ToWarp!.SceneObject;
        Assert.Equal(start - 1, Remain(59));
        // Selecting by code takes both calls: the first sets the selection, the second marks the
        // jib as a tap would.
        Editor.SelectTransform = warp;
        Editor.marking(warp);

        Editor.ToRemove();
        Assert.Equal(start, Remain(59));
        Assert.False(warp.ActiveSelf);
        Assert.False(twin.ActiveSelf);
        Assert.Null(Editor.SelectTransform);
        Assert.Contains("Update:59", Screen.Calls);

        // Two undos bring the pair back, and two redos remove it again. Over both steps the stock
        // must change by one, not by one per warp.
        Editor.ToUnRedo(true);
        Editor.ToUnRedo(true);
        Assert.True(warp.ActiveSelf);
        Assert.True(twin.ActiveSelf);
        Assert.Equal(start - 1, Remain(59));

        Editor.ToUnRedo(false);
        Editor.ToUnRedo(false);
        Assert.False(warp.ActiveSelf || twin.ActiveSelf);
        Assert.Equal(start, Remain(59));
        Assert.Null(Editor.SelectTransform);
    }

    [Fact]
    public void Undo_of_an_added_jib_gives_its_stock_back_and_redo_takes_it_again()
    {
        int start = Remain(60);
        var rail = Editor.AppearJib(60, false)!;
        Assert.Equal(start - 1, Remain(60));
        Editor.ToUnRedo(true);
        Assert.False(rail.ActiveSelf);
        Assert.Equal(start, Remain(60));
        Editor.ToUnRedo(false);
        Assert.True(rail.ActiveSelf);
        Assert.Equal(start - 1, Remain(60));
        // Redoing an addition selects the jib again, so later commands act on it.
        Assert.Same(rail, Editor.SelectTransform);
        // nothing more to redo: nothing changes
        Editor.ToUnRedo(false);
        Assert.Same(rail, Editor.SelectTransform);
    }

    [Fact]
    public void A_copy_stands_one_off_on_x_and_z_with_the_same_turn_and_scale_unmarked()
    {
        var pad = Place(0, new Vec3(10f, 0f, 10f));
        pad.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
        pad.Transform.LocalScale = new Vec3(2f, 1f, 3f);
        Editor.SelectTransform = pad;
        Editor.marking(pad);
        // Cleared after the marking, so the list compared at the end holds only what the copying
        // reported.
        Screen.Calls.Clear();

        Assert.True(Editor.Duplicate());
        var copy = Editor.SelectTransform!;
        Assert.NotSame(pad, copy);
        Assert.Equal(new Vec3(11f, 0f, 11f), copy.Transform.Position);
        Assert.Equal(30f, copy.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vec3(2f, 1f, 3f), copy.Transform.LocalScale);
        // The copy is selected yet looks unselected: it is on its normal drawing layer and no move
        // handle is shown.
        Assert.Equal(ParkEditor.DrawLayer(0), copy.Layer);
        Assert.False(Editor.cursorMove!.ActiveSelf);
        Assert.Equal(["SelectEndUI"], Screen.Calls);
    }

    [Theory]
    [InlineData(59)]
    [InlineData(61)]
    [InlineData(511)]
    public void Jibs_of_limited_stock_cannot_be_copied(int id)
    {
        var jib = Place(id, new Vec3(20f, 0f, 0f));
        Editor.SelectTransform = jib;
        Editor.marking(jib);
        // Counted after the placing, so a refused copy must leave exactly this number. The refusal
        // also ends the selection.
        int count = List.GetJibsCount();
        Assert.False(Editor.Duplicate());
        Assert.Null(Editor.SelectTransform);
        Assert.Equal(count, List.GetJibsCount());
    }

    [Fact]
    public void Design_mode_switches_the_floor_tiling_and_the_texture_tab_zero_changes_the_floor()
    {
        var ground = Root.Transform.Find("ground")!.SceneObject.GetComponent<Renderer>()!;
        // The floor repeats 10 times in design mode and 100 times once End has left it.
        Assert.Equal(new Vec2(10f, 10f), ground.Material.Tiling);
        Editor.ToChangeTex(0, 3);
        Assert.Equal(3, List.FloorNumber());
        Editor.End();
        Assert.False(Editor.OnDesign);
        Assert.Equal(new Vec2(100f, 100f), ground.Material.Tiling);
    }
}

public sealed class ParkEditSnapTests : ParkEditFixture
{
    /// <summary>
    /// Compares all snap points of one jib with all of the other and returns the smallest distance;
    /// 0 means that two points coincide.
    /// </summary>
    private static float NearestPair(SceneObject a, SceneObject b)
    {
        var pa = a.Transform.Find("snap")!.SceneObject.GetComponent<Snap>()!.points;
        var pb = b.Transform.Find("snap")!.SceneObject.GetComponent<Snap>()!.points;
        return pa.SelectMany(x => pb.Select(y => Vec3.Distance(x.Position, y.Position))).Min();
    }

    [Fact]
    public void With_snapping_on_a_selected_jib_touching_another_finds_where_their_nearest_points_meet()
    {
        var fixedPad = Place(0, Vec3.Zero);
        var moving = Place(0, new Vec3(2.6f, 0f, 0.7f));
        Editor.SelectTransform = moving;
        Editor.marking(moving);
        Host.Run(3);
        // Zero stands for no snap position found. With snapping off it must stay so, even though
        // the pads are already close enough to snap.
        Assert.Equal(Vec3.Zero, Editor.snapPosition);

        Editor.IsSnap = true;
        Host.Run(3);
        var snap = Editor.snapPosition;
        Assert.NotEqual(Vec3.Zero, snap);
        Assert.True(Vec3.Distance(snap, moving.Transform.Position) < Snap.PairDistance);

        // The snap position is meant for the jib itself, not for one of its points: moving the jib
        // there makes a point of each pad meet.
        moving.Transform.Position = snap;
        Assert.True(NearestPair(moving, fixedPad) < 1e-3f);

        // the release clears the target, so the next contact picks one again
        var s = moving.Transform.Find("snap")!.SceneObject.GetComponent<Snap>()!;
        Assert.NotNull(s.otherSnap);
        s.ResetSnapTarget();
        Assert.Null(s.otherSnap);
    }
}
