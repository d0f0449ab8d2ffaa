using Kerbhopper.Engine;
using Raylib_cs;
using EKey = Kerbhopper.Engine.Key;
using EMouse = Kerbhopper.Engine.MouseButton;
using MouseButton = Raylib_cs.MouseButton;

namespace Kerbhopper.Render;

/// <summary>
/// Feeds the window's mouse, touches, keyboard and first gamepad into <see cref="Input"/>: every press and release once
/// and in order, taps shorter than a frame included. Keys come from the window library's queue of press events and its
/// state; the mouse buttons from the X server's raw events where there are any (<see cref="X11PointerEvents"/>), else
/// from the state; the pad's buttons from its state and, on Linux, the kernel's events (<see cref="EvdevGamepad"/>).
/// The other mouse buttons, the pad's raw axes and files dropped on the window are fed too, for the game's control
/// bindings and park files. The sticks are fed as they stand; which keys and sticks steer is the game's business (it shows them on its
/// on-screen sticks), so nothing here writes the virtual axes.
/// </summary>
public sealed class InputCapture : IDisposable
{
    private static readonly (EKey key, KeyboardKey rl)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, EKey> s_byRaylib = s_keys.ToDictionary(k => (int)k.rl, k => k.key);
    private static readonly EKey[] s_allKeys = s_keys.Select(k => k.key).ToArray();
    private static readonly Dictionary<PadButton, GamepadButton> s_pad = new()
    {
        [PadButton.A] = GamepadButton.RightFaceDown, [PadButton.B] = GamepadButton.RightFaceRight,
        [PadButton.X] = GamepadButton.RightFaceLeft, [PadButton.Y] = GamepadButton.RightFaceUp,
        [PadButton.LeftShoulder] = GamepadButton.LeftTrigger1, [PadButton.RightShoulder] = GamepadButton.RightTrigger1,
        [PadButton.LeftTrigger] = GamepadButton.LeftTrigger2, [PadButton.RightTrigger] = GamepadButton.RightTrigger2,
        [PadButton.Start] = GamepadButton.MiddleRight, [PadButton.Select] = GamepadButton.MiddleLeft,
        [PadButton.DpadUp] = GamepadButton.LeftFaceUp, [PadButton.DpadDown] = GamepadButton.LeftFaceDown,
        [PadButton.DpadLeft] = GamepadButton.LeftFaceLeft, [PadButton.DpadRight] = GamepadButton.LeftFaceRight,
    };
    private readonly HashSet<EKey> _keysHeld = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<int> _touchIds = new();
    /// <summary>The touches of the running poll (kept between polls, so a poll allocates nothing).</summary>
    private readonly HashSet<int> _touchSeen = new();
    private readonly List<EKey> _pressed = new();
    private readonly List<(int button, bool down)> _clicks = new();
    private readonly List<EvdevGamepad.Edge> _edges = new();
    private readonly PadEvents _padEvents = new();
    private readonly X11PointerEvents? _x11 = X11PointerEvents.Open();
    private EvdevGamepad? _padSource;
    private bool _padSeen;
    private bool _mouseHeld;
    /// <summary>Polls in a row in which the raw events and the sampled state disagree about the left button.</summary>
    private int _mouseDisagree;
    private static readonly (EMouse b, MouseButton rl)[] s_mouse =
    {
        (EMouse.Right, MouseButton.Right), (EMouse.Middle, MouseButton.Middle), (EMouse.Back, MouseButton.Side), (EMouse.Forward, MouseButton.Extra),
    };
    private static readonly (PadAxis a, GamepadAxis rl, float sign)[] s_axes =
    {
        (PadAxis.LeftX, GamepadAxis.LeftX, 1f), (PadAxis.LeftY, GamepadAxis.LeftY, -1f),
        (PadAxis.RightX, GamepadAxis.RightX, 1f), (PadAxis.RightY, GamepadAxis.RightY, -1f),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger, 1f), (PadAxis.RightTrigger, GamepadAxis.RightTrigger, 1f),
    };
    public const float DeadZone = 0.18f;

    private static (EKey, KeyboardKey)[] BuildKeys()
    {
        var l = new List<(EKey, KeyboardKey)>();
        for (int i = 0; i < 26; i++) l.Add((EKey.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((EKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((EKey.F1 + i, KeyboardKey.F1 + i));
        l.AddRange(new[]
        {
            (EKey.Space, KeyboardKey.Space), (EKey.Enter, KeyboardKey.Enter), (EKey.Escape, KeyboardKey.Escape),
            (EKey.Backspace, KeyboardKey.Backspace), (EKey.Tab, KeyboardKey.Tab), (EKey.Delete, KeyboardKey.Delete),
            (EKey.Left, KeyboardKey.Left), (EKey.Right, KeyboardKey.Right), (EKey.Up, KeyboardKey.Up), (EKey.Down, KeyboardKey.Down),
            (EKey.LeftShift, KeyboardKey.LeftShift), (EKey.RightShift, KeyboardKey.RightShift),
            (EKey.LeftControl, KeyboardKey.LeftControl), (EKey.RightControl, KeyboardKey.RightControl),
            (EKey.LeftAlt, KeyboardKey.LeftAlt), (EKey.RightAlt, KeyboardKey.RightAlt),
            (EKey.Home, KeyboardKey.Home), (EKey.End, KeyboardKey.End), (EKey.PageUp, KeyboardKey.PageUp), (EKey.PageDown, KeyboardKey.PageDown),
        });
        return l.ToArray();
    }

    private static readonly Dictionary<EKey, KeyboardKey> s_toRaylib = s_keys.ToDictionary(k => k.key, k => k.rl);

    /// <summary>Reads the devices once into a world's input; call after the window polled its events and before its BeginFrame.</summary>
    public void Capture(InputState input)
    {
        double polled = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        CaptureKeys(input);
        CaptureMouse(input);
        // the buttons other than the left one (the pointer's) for the control bindings
        foreach (var (b, rl) in s_mouse)
        {
            if (Raylib.IsMouseButtonPressed(rl)) input.FeedMouseButton(b, true);
            else if (Raylib.IsMouseButtonReleased(rl)) input.FeedMouseButton(b, false);
        }
        CaptureTouches(input);
        if (Raylib.IsFileDropped())
            foreach (var path in Raylib.GetDroppedFiles()) input.FeedDroppedFile(path);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32) input.FeedText(char.ConvertFromUtf32(cp));
        CapturePad(input, polled);
    }

    private void CaptureKeys(InputState input)
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (s_byRaylib.TryGetValue(k, out var key)) _pressed.Add(key);
        KeyEvents.Merge(_pressed, k => Raylib.IsKeyDown(s_toRaylib[k]), _keysHeld, s_allKeys, input.FeedKey);
    }

    /// <summary>The left button: the raw events' presses and releases in order; the sampled state when there are none, or when the two keep disagreeing.</summary>
    private void CaptureMouse(InputState input)
    {
        var m = Raylib.GetMousePosition();
        var at = new Vec2(m.X, m.Y);
        bool sampled = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_x11 != null)
        {
            _clicks.Clear();
            _x11.Drain(_clicks);
            bool any = false;
            foreach (var (button, down) in _clicks)
            {
                if (button != 1 || (down && !Raylib.IsCursorOnScreen())) continue;
                any = true;
                if (down == _mouseHeld) continue;
                _mouseHeld = down;
                input.FeedPointer(0, at, down);
            }
            // A press outside the window, a release the server did not send us: after a few polls the state is right.
            _mouseDisagree = !any && sampled != _mouseHeld ? _mouseDisagree + 1 : 0;
            if (_mouseDisagree < 3) { input.FeedPointer(0, at, _mouseHeld); return; }
        }
        _mouseDisagree = 0;
        _mouseHeld = sampled;
        input.FeedPointer(0, at, _mouseHeld);
    }

    /// <summary>Real touches (more than the one the mouse stands for) get ids from 1.</summary>
    private void CaptureTouches(InputState input)
    {
        int touches = Raylib.GetTouchPointCount();
        var seen = _touchSeen;
        seen.Clear();
        if (touches > 1)
            for (int i = 0; i < touches; i++)
            {
                int id = Raylib.GetTouchPointId(i) + 1;
                var p = Raylib.GetTouchPosition(i);
                input.FeedPointer(id, new Vec2(p.X, p.Y), true);
                seen.Add(id);
            }
        foreach (var id in _touchIds) if (!seen.Contains(id)) input.FeedPointer(id, input.MainPointer.Position, false);
        _touchIds.Clear(); _touchIds.UnionWith(seen);
    }

    private void CapturePad(InputState input, double polled)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        if (pad && !_padSeen) _padSource = EvdevGamepad.Open(Raylib.GetGamepadName_(0));
        if (!pad && _padSeen) { _padSource?.Dispose(); _padSource = null; }
        _padSeen = pad;
        if (_padSource is { Lost: true }) { _padSource.Dispose(); _padSource = null; }

        _edges.Clear();
        _padSource?.Drain(polled, _edges);
        Vec2 left = Vec2.Zero, right = Vec2.Zero;
        if (pad)
        {
            left = Dead(new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            right = Dead(new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        }
        _padEvents.Merge(_edges, b => pad && Raylib.IsGamepadButtonDown(0, s_pad[b]), _padHeld, input.FeedPadButton);
        // the sticks as the pad reports them (y up) and the triggers from 0 at rest to 1: the bindings apply the dead zone
        foreach (var (a, rl, sign) in s_axes)
        {
            float v = pad ? Raylib.GetGamepadAxisMovement(0, rl) * sign : 0f;
            input.FeedPadAxis(a, !pad ? 0f : a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? (v + 1f) / 2f : v);
        }
        input.FeedPad(pad, left, right);
    }

    private static Vec2 Dead(Vec2 v)
    {
        float m = v.Magnitude;
        if (m < DeadZone) return Vec2.Zero;
        return v.Normalized * Mathx.Clamp01((m - DeadZone) / (1f - DeadZone));
    }

    public void Dispose()
    {
        _x11?.Dispose();
        _padSource?.Dispose();
    }
}
