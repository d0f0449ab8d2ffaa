using Kerbhopper.Engine;
using Raylib_cs;
using EKey = Kerbhopper.Engine.Key;
using EMouse = Kerbhopper.Engine.MouseButton;
using MouseButton = Raylib_cs.MouseButton;

namespace Kerbhopper.Render;

/// <summary>
/// Feeds the window's mouse (its pointer and its buttons), touches, keyboard, dropped files and first gamepad (its
/// buttons and raw axes) into the world's input. It writes no virtual axes: the on-screen sticks do, and the game's
/// control bindings turn keys, buttons and the pad's axes into the ride and trick sticks.
/// </summary>
public sealed class InputCapture
{
    private static readonly (EKey key, KeyboardKey rl)[] s_keys = BuildKeys();
    private static readonly (PadButton b, GamepadButton rl)[] s_pad =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };
    private static readonly (EMouse b, MouseButton rl)[] s_mouse =
    {
        (EMouse.Left, MouseButton.Left), (EMouse.Right, MouseButton.Right), (EMouse.Middle, MouseButton.Middle),
        (EMouse.Back, MouseButton.Side), (EMouse.Forward, MouseButton.Extra),
    };
    private static readonly (PadAxis a, GamepadAxis rl, float sign)[] s_axes =
    {
        (PadAxis.LeftX, GamepadAxis.LeftX, 1f), (PadAxis.LeftY, GamepadAxis.LeftY, -1f),
        (PadAxis.RightX, GamepadAxis.RightX, 1f), (PadAxis.RightY, GamepadAxis.RightY, -1f),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger, 1f), (PadAxis.RightTrigger, GamepadAxis.RightTrigger, 1f),
    };
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<int> _touchIds = new();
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

    /// <summary>Reads the devices once into a world's input; call after the window polled its events and before its BeginFrame.</summary>
    public void Capture(InputState input)
    {
        input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        // Pointers: the mouse is 0; real touches (more than the emulated one) get ids from 1.
        var mouse = Raylib.GetMousePosition();
        input.FeedPointer(0, new Vec2(mouse.X, mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (b, rl) in s_mouse)
        {
            if (Raylib.IsMouseButtonPressed(rl)) input.FeedMouseButton(b, true);
            else if (Raylib.IsMouseButtonReleased(rl)) input.FeedMouseButton(b, false);
        }
        int touches = Raylib.GetTouchPointCount();
        var seen = new HashSet<int>();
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
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        foreach (var (k, rl) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.FeedKey(k, true);
            else if (Raylib.IsKeyReleased(rl)) input.FeedKey(k, false);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32) input.FeedText(char.ConvertFromUtf32(cp));
        if (Raylib.IsFileDropped())
        {
            foreach (var path in DroppedPaths()) input.FeedDroppedFile(path);
        }

        // Gamepad.
        bool pad = Raylib.IsGamepadAvailable(0);
        Vec2 left = Vec2.Zero, right = Vec2.Zero;
        if (pad)
        {
            left = Dead(new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            right = Dead(new Vec2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            // The sticks as the pad reports them (y up) and the triggers from 0 at rest to 1: the game's bindings apply the dead zone.
            foreach (var (a, rl, sign) in s_axes)
            {
                float v = Raylib.GetGamepadAxisMovement(0, rl) * sign;
                input.FeedPadAxis(a, a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? (v + 1f) / 2f : v);
            }
            foreach (var (b, rl) in s_pad)
            {
                bool down = Raylib.IsGamepadButtonDown(0, rl);
                if (down && _padHeld.Add(b)) input.FeedPadButton(b, true);
                else if (!down && _padHeld.Remove(b)) input.FeedPadButton(b, false);
            }
        }
        else
        {
            foreach (var b in _padHeld.ToList()) { input.FeedPadButton(b, false); _padHeld.Remove(b); }
            foreach (var (a, _, _) in s_axes) input.FeedPadAxis(a, 0f);
        }
        input.FeedPad(pad, left, right);
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);

    /// <summary>The files dropped on the window since the last frame (the library's list is freed at once).</summary>
    private static string[] DroppedPaths() => Raylib.GetDroppedFiles();

    private static Vec2 Dead(Vec2 v)
    {
        float m = v.Magnitude;
        if (m < DeadZone) return Vec2.Zero;
        return v.Normalized * Mathx.Clamp01((m - DeadZone) / (1f - DeadZone));
    }

}
