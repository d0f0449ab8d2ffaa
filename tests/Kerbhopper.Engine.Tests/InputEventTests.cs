/*
 * Drives the input state through its feed methods, calls for a new frame and reads what that frame
 * shows. Key and pad tests work on a bare InputState: feeds queue up, each BeginFrame takes in as
 * many as fit in one frame, and the getters then describe that frame. The pointer tests use a
 * UiFixture, whose Frame call carries the same queue on to buttons and sticks, where events are
 * counted. The order of feeds and the place of each frame call are what is being tested, so moving
 * either changes the expected values.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

/// <summary>
/// Every press and release fed between two frames reaches the game once and in order, for keys, gamepad buttons and
/// pointers: a tap shorter than a frame shows as down and up in one frame, a release and a new press of a held button
/// take a frame each, and what comes after waits its turn.
/// </summary>
public sealed class InputEventTests
{
    private readonly InputState _in = new();

    /// <summary>
    /// Reads the current frame only, so call it after BeginFrame. Since this method is named Key,
    /// the enum's members must be written as Engine.Key inside this class.
    /// </summary>
    private (bool down, bool up, bool held) Key(Key k) => (_in.GetKeyDown(k), _in.GetKeyUp(k), _in.GetKey(k));
    private (bool down, bool up, bool held) Pad(PadButton b) => (_in.GetPadButtonDown(b), _in.GetPadButtonUp(b), _in.GetPadButton(b));

    [Fact]
    public void A_key_tap_shorter_than_a_frame_shows_once_as_down_and_up()
    {
        _in.FeedKey(Engine.Key.M, true);
        _in.FeedKey(Engine.Key.M, false);
        _in.BeginFrame();
        Assert.Equal((true, true, false), Key(Engine.Key.M));
        // Nothing was fed since the last frame, so down and up must clear by themselves.
        _in.BeginFrame();
        Assert.Equal((false, false, false), Key(Engine.Key.M));
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_between_frames_is_released_then_pressed()
    {
        _in.FeedKey(Engine.Key.F, true);
        _in.BeginFrame();
        _in.FeedKey(Engine.Key.F, false);
        _in.FeedKey(Engine.Key.F, true);
        // Only the release fits in this frame. Were the press taken too, the key would still read
        // as held and the game could miss that it was let go.
        _in.BeginFrame();
        Assert.Equal((false, true, false), Key(Engine.Key.F));
        _in.BeginFrame();
        Assert.Equal((true, false, true), Key(Engine.Key.F));
    }

    [Fact]
    public void Two_taps_and_a_press_between_frames_come_in_order_a_frame_at_a_time()
    {
        _in.FeedKey(Engine.Key.F, true);
        _in.FeedKey(Engine.Key.F, false);
        _in.FeedKey(Engine.Key.F, true);
        _in.FeedKey(Engine.Key.F, false);
        _in.FeedKey(Engine.Key.M, true); // after the second tap: not before it
        // The first F press and release share this frame. The second F press has to wait, and M,
        // fed behind it, waits too. The next frame then takes F down, F up and M down together,
        // leaving M held in the third.
        _in.BeginFrame();
        Assert.Equal((true, true, false), Key(Engine.Key.F));
        Assert.Equal((false, false, false), Key(Engine.Key.M));
        _in.BeginFrame();
        Assert.Equal((true, true, false), Key(Engine.Key.F));
        Assert.Equal((true, false, true), Key(Engine.Key.M));
        _in.BeginFrame();
        Assert.Equal((false, false, false), Key(Engine.Key.F));
        Assert.Equal((false, false, true), Key(Engine.Key.M));
    }

    [Fact]
    public void A_repeated_press_of_a_held_key_and_a_release_of_a_free_one_change_nothing()
    {
        // Z is not down yet, so this release must leave no up behind. The doubled press below must
        // not wait for a later frame either, or the second check would see down again.
        _in.FeedKey(Engine.Key.Z, false);
        _in.FeedKey(Engine.Key.Z, true);
        _in.FeedKey(Engine.Key.Z, true);
        _in.BeginFrame();
        Assert.Equal((true, false, true), Key(Engine.Key.Z));
        _in.BeginFrame();
        Assert.Equal((false, false, true), Key(Engine.Key.Z));
    }

    [Fact]
    public void A_gamepad_tap_and_a_release_then_press_come_as_keys_do()
    {
        _in.FeedPadButton(PadButton.Start, true);
        _in.FeedPadButton(PadButton.Start, false);
        // A different button does not have to wait for the Start tap to pass, so both show in the
        // same frame.
        _in.FeedPadButton(PadButton.A, true);
        _in.BeginFrame();
        Assert.Equal((true, true, false), Pad(PadButton.Start));
        Assert.Equal((true, false, true), Pad(PadButton.A));
        _in.FeedPadButton(PadButton.A, false);
        _in.FeedPadButton(PadButton.A, true);
        _in.BeginFrame();
        Assert.Equal((false, true, false), Pad(PadButton.A));
        _in.BeginFrame();
        Assert.Equal((true, false, true), Pad(PadButton.A));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_and_clicks_a_button_once()
    {
        using var f = new UiFixture();
        var img = f.Image("btn", Vec2.Zero, new Vec2(200, 100));
        var button = img.SceneObject.AddComponent<UIButton>();
        int clicks = 0, presses = 0;
        button.OnClick += () => clicks++;
        button.OnPress += _ => presses++;
        var at = f.Screen(Vec2.Zero);
        f.Input.FeedPointer(0, at, true);
        f.Input.FeedPointer(0, at, false);
        f.Frame();
        Assert.Equal((1, 1), (presses, clicks));
        Assert.False(f.Input.MainPointer.Held);
        // A second frame without new feeds shows that the click is not delivered again.
        f.Frame();
        Assert.Equal((1, 1), (presses, clicks));
    }

    [Fact]
    public void Two_clicks_between_frames_click_twice_each_where_it_was()
    {
        using var f = new UiFixture();
        var left = f.Image("left", new Vec2(-300, 0), new Vec2(200, 100)).SceneObject.AddComponent<UIButton>();
        var right = f.Image("right", new Vec2(300, 0), new Vec2(200, 100)).SceneObject.AddComponent<UIButton>();
        var order = new List<string>();
        left.OnClick += () => order.Add("left");
        right.OnClick += () => order.Add("right");
        // Each tap lands on the centre of its button. Had only the latest position been kept, both
        // clicks would go to the right one.
        foreach (var x in new[] { -300f, 300f })
        {
            f.Input.FeedPointer(0, f.Screen(new Vec2(x, 0)), true);
            f.Input.FeedPointer(0, f.Screen(new Vec2(x, 0)), false);
        }
        // The second press of the same pointer waits for a frame of its own, so two frames are
        // needed for two clicks.
        f.Frame();
        f.Frame();
        Assert.Equal(new[] { "left", "right" }, order);
    }

    [Fact]
    public void A_tap_on_the_ollie_stick_shorter_than_a_frame_presses_and_releases_it()
    {
        using var f = new UiFixture();
        var b = f.Image("stick", Vec2.Zero, new Vec2(300, 300));
        var stick = b.SceneObject.AddComponent<UIStick>();
        int presses = 0, releases = 0;
        stick.Pressed += _ => presses++;
        stick.Released += _ => releases++;
        var at = f.Screen(Vec2.Zero);
        f.Input.FeedPointer(0, at, true);
        f.Input.FeedPointer(0, at, false);
        f.Frame();
        Assert.Equal((1, 1), (presses, releases));
        // Both events have fired within one frame, and the stick must not stay held after them.
        Assert.False(stick.IsHeld);
    }
}
