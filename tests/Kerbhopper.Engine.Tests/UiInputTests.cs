/*
 * Checks how pointer and key input reaches the UI: hit testing, then buttons, toggles, sticks,
 * sliders and text fields. A test builds controls with UiFixture, whose Press, Move, Release and
 * Tap convert a point from the canvas centre into window pixels, feed it to the world's input and
 * tick a frame. The controls react during that tick, so assertions follow directly after a helper
 * call. FeedPointer, FeedKey and FeedText only hand input over; nothing reacts until a later Frame
 * or pointer helper runs.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

public class UiInputTests
{
    /// <summary>
    /// Each value is one way to alter the upper image before the hit test. Visible has no case in
    /// the switch and leaves the image as it was made.
    /// </summary>
    public enum Cover { Visible, Inactive, NoRaycastTarget, GroupPassesThrough, Transparent, ScaledToZero, Disabled }

    [Theory]
    [InlineData(Cover.Visible, "top")]
    [InlineData(Cover.Inactive, "bottom")]
    [InlineData(Cover.NoRaycastTarget, "bottom")]
    [InlineData(Cover.GroupPassesThrough, "bottom")]
    [InlineData(Cover.Transparent, "top")]          // an invisible image still blocks
    [InlineData(Cover.ScaledToZero, "bottom")]
    [InlineData(Cover.Disabled, "bottom")]
    public void HitTestingPicksTheTopMostTarget(Cover cover, string expected)
    {
        using var f = new UiFixture();
        f.Image("bottom", Vec2.Zero, new Vec2(300, 300));
        var top = f.Image("top", new Vec2(50, 0), new Vec2(300, 300));
        switch (cover)
        {
            case Cover.Inactive: top.SceneObject.SetActive(false); break;
            case Cover.NoRaycastTarget: top.RaycastTarget = false; break;
            case Cover.GroupPassesThrough: top.SceneObject.AddComponent<UIGroup>().BlocksRaycasts = false; break;
            case Cover.Transparent: top.Alpha = 0; break;
            case Cover.ScaledToZero: top.Transform.LocalScale = Vec3.Zero; break;
            case Cover.Disabled: top.Enabled = false; break;
        }
        var ui = UIInput.For(f.World);
        // The top image spans x from -100 to 200 and the bottom one from -150 to 150, so 60 lies
        // in both, -120 in the bottom one alone and 600 in neither.
        Assert.Equal(expected, ui.Raycast(f.Screen(new Vec2(60, 0)))?.Name);
        Assert.Equal("bottom", ui.Raycast(f.Screen(new Vec2(-120, 0)))?.Name);
        Assert.Null(ui.Raycast(f.Screen(new Vec2(600, 0))));
        Assert.True(UIInput.IsPointerOverUI(f.World, f.Screen(new Vec2(-120, 0))));
        Assert.False(UIInput.IsPointerOverUI(f.World, f.Screen(new Vec2(600, 0))));
    }

    [Fact]
    public void ChildrenDrawOverParentsAndLaterCanvasesOverEarlierOnes()
    {
        using var f = new UiFixture();
        var parent = f.Image("parent", Vec2.Zero, new Vec2(300, 300));
        f.Image("child", Vec2.Zero, new Vec2(100, 100), parent.Transform);
        var ui = UIInput.For(f.World);
        Assert.Equal("child", ui.Raycast(f.Screen(Vec2.Zero))?.Name);

        var overlay = Canvas.Create("Overlay");
        // The order is read again at each raycast: 10 puts the overlay above the fixture's canvas,
        // and -1 below it, with no frame run in between.
        overlay.SortOrder = 10;
        var cover = new SceneObject("cover", overlay.Transform);
        UIRect.Of(cover).StretchToParent();
        cover.AddComponent<UIImage>();
        Assert.Equal("cover", ui.Raycast(f.Screen(Vec2.Zero))?.Name);
        overlay.SortOrder = -1;
        Assert.Equal("child", ui.Raycast(f.Screen(Vec2.Zero))?.Name);
    }

    /// <summary>
    /// Subscribes to a button's three events on construction and tallies them, keeping the drag
    /// distance of the latest release. It has to be made before the input it should count.
    /// </summary>
    private sealed class Counts
    {
        public int Clicks, Presses, Releases;
        public Vec2 LastDistance;
        public Counts(UIButton b)
        {
            b.OnClick += () => Clicks++;
            b.OnPress += _ => Presses++;
            b.OnRelease += e => { Releases++; LastDistance = e.DistanceFromPress; };
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1)]       // press and release inside
    [InlineData(0f, 0f, 400f, 0f, 0)]     // released outside
    [InlineData(400f, 0f, 0f, 0f, 0)]     // pressed outside
    [InlineData(-80f, 0f, 80f, 30f, 1)]   // moved but still inside
    public void ButtonClicksOnReleaseInsideAfterAPressInside(float px, float py, float rx, float ry, int clicks)
    {
        using var f = new UiFixture();
        var img = f.Image("btn", Vec2.Zero, new Vec2(200, 100));
        var c = new Counts(f.With<UIButton>(img));
        f.Press(new Vec2(px, py));
        f.Move(new Vec2(rx, ry));
        f.Release(new Vec2(rx, ry));
        Assert.Equal(clicks, c.Clicks);
    }

    [Fact]
    public void AButtonThatMovedAwayDuringThePressDoesNotFireButStillReportsTheRelease()
    {
        using var f = new UiFixture();
        var img = f.Image("btn", Vec2.Zero, new Vec2(200, 100));
        var btn = f.With<UIButton>(img);
        var c = new Counts(btn);
        // Added after Counts has subscribed, and run within the press itself, so by the time of
        // the release the pointer is no longer over the button.
        btn.OnPress += _ => btn.Rect.AnchoredPosition = new Vec2(0, 500);   // the press moves the button away
        f.Press(Vec2.Zero);
        Assert.True(btn.IsPressed);
        f.Release(Vec2.Zero);
        // The release goes to the button that took the press, wherever the pointer is by then; the
        // click needs the pointer to be over it as well.
        Assert.Equal((1, 1, 0), (c.Presses, c.Releases, c.Clicks));
        Assert.False(btn.IsPressed);

        // a button covered during the press does not fire either
        btn.Rect.AnchoredPosition = Vec2.Zero;
        f.Press(Vec2.Zero);
        f.Image("cover", Vec2.Zero, new Vec2(400, 400));
        f.Release(Vec2.Zero);
        Assert.Equal(0, c.Clicks);
    }

    [Fact]
    public void PressAndReleaseReportTheDragDistanceInWindowPixels()
    {
        using var f = new UiFixture(1280, 720);
        var btn = f.With<UIButton>(f.Image("ud", Vec2.Zero, new Vec2(300, 300)));
        var c = new Counts(btn);
        f.Press(Vec2.Zero);
        Assert.Equal((1, 0), (c.Presses, c.Releases));
        f.Move(new Vec2(-60, 30));
        // The button reaches 150 units each way, so this drag ends inside it and still counts as a
        // click.
        f.Release(new Vec2(-60, 30));
        Assert.Equal((1, 1, 1), (c.Presses, c.Releases, c.Clicks));
        // 60 reference units left and 30 up at a scale of 2/3: −40 px across, −20 px in window order
        Assert.Equal(-40f, c.LastDistance.X, 2);
        Assert.Equal(-20f, c.LastDistance.Y, 2);
    }

    [Fact]
    public void ControlsThatCannotReactStillBlock()
    {
        using var f = new UiFixture();
        var under = new Counts(f.With<UIButton>(f.Image("under", Vec2.Zero, new Vec2(300, 300))));
        var overBtn = f.With<UIButton>(f.Image("over", Vec2.Zero, new Vec2(300, 300)));
        var over = new Counts(overBtn);
        // The upper button covers the lower one exactly. Switched off, it must swallow the tap and
        // not let it fall through.
        overBtn.Interactable = false;
        f.Tap(Vec2.Zero);
        Assert.Equal((0, 0, 0), (over.Clicks, over.Presses, under.Clicks));

        // The button's own flag is on again, so from here only the group holds it back, which
        // shows that either one is enough.
        overBtn.Interactable = true;
        overBtn.SceneObject.AddComponent<UIGroup>().Interactable = false;
        f.Tap(Vec2.Zero);
        Assert.Equal((0, 0), (over.Clicks, under.Clicks));
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), overBtn.CurrentTint);
    }

    [Fact]
    public void AButtonHiddenDuringItsPressForgetsThePress()
    {
        using var f = new UiFixture();
        var btn = f.With<UIButton>(f.Image("b", Vec2.Zero, new Vec2(300, 300)));
        var c = new Counts(btn);
        f.Press(Vec2.Zero);
        btn.SceneObject.SetActive(false);
        // The press is dropped in a frame that runs while the button is inactive. Shown again, the
        // button gets a release with no press of its own, so it reports neither a release nor a
        // click.
        f.Frame();
        btn.SceneObject.SetActive(true);
        f.Release(Vec2.Zero);
        Assert.Equal((1, 0, 0), (c.Presses, c.Releases, c.Clicks));
        Assert.False(btn.IsPressed);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckMark()
    {
        using var f = new UiFixture();
        var box = f.Image("toggle", Vec2.Zero, new Vec2(100, 100));
        var mark = f.Image("check", Vec2.Zero, new Vec2(60, 60), box.Transform);
        // The mark lies over the middle of the box, so it must not take the hits meant for the
        // box.
        mark.RaycastTarget = false;
        var toggle = f.With<UIToggle>(box);
        toggle.CheckMark = mark.SceneObject;
        // Sets a known starting state without raising OnValueChanged, so the first tap turns the
        // toggle on and the second turns it off.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        f.Tap(Vec2.Zero);
        f.Tap(new Vec2(10, 10));
        f.Tap(new Vec2(300, 0));                  // outside: nothing
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(mark.SceneObject.ActiveSelf);
        // Setting the value from code has to show the mark too, not only a tap.
        toggle.IsOn = true;
        Assert.True(mark.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a 300 x 300 stick whose knob travels at most 100 units. The base has no image and the
    /// knob takes no hits, so the press is caught by the UIStick component. The axis names let two
    /// sticks write to separate axes.
    /// </summary>
    private static UIStick MakeStick(UiFixture f, Vec2 at, string h, string v)
    {
        var baseRect = f.Element("stick", new Vec2(0.5f, 0.5f), at, new Vec2(300, 300));
        var knob = f.Element("knob", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(100, 100), baseRect.Transform);
        knob.SceneObject.AddComponent<UIImage>().RaycastTarget = false;
        var stick = baseRect.SceneObject.AddComponent<UIStick>();
        stick.Knob = knob;
        stick.Radius = 100;
        stick.HorizontalAxis = h;
        stick.VerticalAxis = v;
        return stick;
    }

    [Fact]
    public void StickWritesItsAxesWithinItsRadiusAndReturnsToZero()
    {
        using var f = new UiFixture(1280, 720);
        var stick = MakeStick(f, new Vec2(-500, 0), "Horizontal", "Vertical");
        f.Press(new Vec2(-450, 0));
        // The press is 50 units right of the stick's centre, and 50 / 100 = 0.5. The 2/3 window
        // scale must not change that.
        Assert.Equal(0.5f, f.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, f.Input.GetAxis("Vertical"), 3);
        f.Move(new Vec2(-500, 400));             // far above: clamped to the radius
        Assert.Equal(0f, f.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, f.Input.GetAxis("Vertical"), 3);
        Assert.True(Vec2.Distance(new Vec2(0, 100), stick.Knob!.AnchoredPosition) < 1e-3f);
        Assert.True(UIInput.IsPointerOverUI(f.World, 0));  // the finger is off the stick but still holds it
        f.Move(new Vec2(-570, -70));
        // An offset of (-70, -70) is about 99 long, just within the radius, so neither part is
        // clamped.
        Assert.Equal(-0.7f, f.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(-0.7f, f.Input.GetAxis("Vertical"), 3);
        f.Release(new Vec2(-570, -70));
        Assert.Equal((0f, 0f), (f.Input.GetAxis("Horizontal"), f.Input.GetAxis("Vertical")));
        Assert.Equal(Vec2.Zero, stick.Knob.AnchoredPosition);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void TwoFingersHoldTwoSticksAndAButtonAtOnce()
    {
        using var f = new UiFixture();
        var ride = MakeStick(f, new Vec2(-600, 0), "Horizontal", "Vertical");
        MakeStick(f, new Vec2(600, 0), "HorizontalOllie", "VerticalOllie");
        var ollie = new Counts(f.With<UIButton>(f.Image("ollie", new Vec2(0, -300), new Vec2(200, 200))));

        f.Press(new Vec2(-600, 50), id: 1);
        // Press feeds only the finger it is given, so the finger already down is fed again first,
        // and both land in the one frame that Press runs.
        f.Input.FeedPointer(1, f.Screen(new Vec2(-600, 50)), true);
        f.Press(new Vec2(650, 0), id: 2);
        Assert.Equal(0.5f, f.Input.GetAxis("Vertical"), 3);
        Assert.Equal(0.5f, f.Input.GetAxis("HorizontalOllie"), 3);

        // a third finger on the held ride stick does not take it over
        f.Input.FeedPointer(1, f.Screen(new Vec2(-600, 50)), true);
        f.Input.FeedPointer(2, f.Screen(new Vec2(650, 0)), true);
        // This point is 100 left of the ride stick's centre and so inside its base. Had the third
        // finger taken over, Vertical would fall to 0.
        f.Press(new Vec2(-700, 0), id: 3);
        Assert.Equal(0.5f, f.Input.GetAxis("Vertical"), 3);
        Assert.Equal(1, ride.PointerId);

        f.Input.FeedPointer(1, f.Screen(new Vec2(-600, 50)), true);
        f.Input.FeedPointer(2, f.Screen(new Vec2(650, 0)), true);
        f.Input.FeedPointer(3, f.Screen(new Vec2(-700, 0)), false);
        // Tap uses pointer 0 by default, a finger apart from 1 and 2 on the sticks, so the button
        // clicks while both are held.
        f.Tap(new Vec2(0, -300));
        Assert.Equal(1, ollie.Clicks);

        f.Input.FeedPointer(2, f.Screen(new Vec2(650, 0)), true);
        // Letting go of one stick clears only that stick's axis; the other one keeps its 0.5.
        f.Release(new Vec2(-600, 50), id: 1);
        Assert.Equal(0f, f.Input.GetAxis("Vertical"), 3);
        Assert.Equal(0.5f, f.Input.GetAxis("HorizontalOllie"), 3);
    }

    [Fact]
    public void SliderFollowsThePressAndTheDrag()
    {
        using var f = new UiFixture();
        var bar = f.Image("bar", Vec2.Zero, new Vec2(400, 40));
        var slider = f.With<UISlider>(bar);
        var fill = f.Element("fill", Vec2.Zero, Vec2.Zero, Vec2.Zero, bar.Transform);
        // The fill's anchors run from its parent's lower left to its upper right. The slider then
        // moves AnchorMax.X, so the fill's width follows the value's share of the range.
        fill.AnchorMax = new Vec2(1, 1);
        slider.FillRect = fill;
        slider.Min = 10;
        slider.Max = 20;
        var seen = new List<float>();
        // Subscribed after the range is set, so the list holds only the changes made by the press
        // and the drag.
        slider.OnValueChanged += v => seen.Add(v);

        f.Press(new Vec2(-100, 0));               // a quarter along
        // The bar runs from -200 to 200, so -100 is 100 / 400 = 0.25 along, and 10 + 0.25 x 10 =
        // 12.5.
        Assert.Equal(12.5f, slider.Value, 3);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);
        f.Move(new Vec2(900, 300));               // dragging past the end holds the maximum
        Assert.Equal(20f, slider.Value, 3);
        f.Release(new Vec2(900, 300));
        // The release at the same point raises no third event, as the value has not changed.
        Assert.Equal(new[] { 12.5f, 20f }, seen);

        slider.WholeNumbers = true;
        slider.Value = 14.6f;
        // Values set from code are rounded, 14.6 to 15, and held to the range, so -5 becomes the
        // minimum of 10.
        Assert.Equal(15f, slider.Value);
        slider.Value = -5;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void InputFieldTakesTypingUntilEnter()
    {
        using var f = new UiFixture();
        var box = f.Image("field", Vec2.Zero, new Vec2(400, 60));
        var field = f.With<UIInputField>(box);
        var label = f.Element("Text", Vec2.Zero, Vec2.Zero, Vec2.Zero, box.Transform).SceneObject.AddComponent<UIText>();
        field.TextComponent = label;
        field.CharacterLimit = 5;
        field.Text = "ab";
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;

        f.Input.FeedText("x");                      // nothing is typed into an unfocused field
        f.Frame();
        Assert.Equal("ab", field.Text);

        f.Tap(Vec2.Zero);
        Assert.True(field.IsFocused);
        f.Input.FeedText("cd");
        f.Frame();
        f.Input.FeedKey(Key.Backspace, true);
        f.Frame();
        f.Input.FeedKey(Key.Backspace, false);
        // "ab" plus "cd" less one backspace is "abc", which leaves room for two of these four
        // characters.
        f.Input.FeedText("éfgh");                   // the limit of five stops the rest
        f.Frame();
        Assert.Equal("abcéf", field.Text);
        Assert.Equal("abcéf", label.Text);
        Assert.Equal(5, field.CaretPosition);
        f.Input.FeedKey(Key.Enter, true);
        f.Frame();
        f.Input.FeedKey(Key.Enter, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abcéf" }, ended);

        // Escape puts the text back; a press elsewhere ends editing too
        field.ActivateInputField();
        f.Input.FeedText("!");
        f.Frame();
        f.Input.FeedKey(Key.Escape, true);
        f.Frame();
        f.Input.FeedKey(Key.Escape, false);
        Assert.Equal("abcéf", field.Text);
        field.ActivateInputField();
        f.Tap(new Vec2(700, 400));
        Assert.False(field.IsFocused);
        // Enter, Escape and the press elsewhere each ended one edit, so OnEndEdit was raised three
        // times in all.
        Assert.Equal(3, ended.Count);
    }
}
