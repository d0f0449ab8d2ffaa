using Kerbhopper.Engine;
using Raylib_cs;
using EKey = Kerbhopper.Engine.Key;

namespace Kerbhopper.Render;

/// <summary>
/// Feeds the window's mouse, touches, keyboard and first gamepad into <see cref="Input"/>. The arrows or
/// WASD and the left stick write the ride axes ("Horizontal", "Vertical"); the right stick writes the trick
/// axes ("HorizontalOllie", "VerticalOllie"), as do I J K L. Axes are written only while a key or stick moves them (and
/// once more when they return to rest), so the on-screen sticks can write them the rest of the time.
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
    private readonly HashSet<PadButton> _padHeld = new();
    private readonly HashSet<int> _touchIds = new();
    private bool _rideActive, _trickActive;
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
            foreach (var (b, rl) in s_pad)
            {
                bool down = Raylib.IsGamepadButtonDown(0, rl);
                if (down && _padHeld.Add(b)) input.FeedPadButton(b, true);
                else if (!down && _padHeld.Remove(b)) input.FeedPadButton(b, false);
            }
        }
        else foreach (var b in _padHeld.ToList()) { input.FeedPadButton(b, false); _padHeld.Remove(b); }
        input.FeedPad(pad, left, right);

        // Ride stick from the arrows / WASD and the left stick.
        float kx = (Down(KeyboardKey.Right) || Down(KeyboardKey.D) ? 1 : 0) - (Down(KeyboardKey.Left) || Down(KeyboardKey.A) ? 1 : 0);
        float ky = (Down(KeyboardKey.Up) || Down(KeyboardKey.W) ? 1 : 0) - (Down(KeyboardKey.Down) || Down(KeyboardKey.S) ? 1 : 0);
        var ride = new Vec2(kx, ky);
        if (ride.SqrMagnitude > 1f) ride = ride.Normalized;
        if (left.SqrMagnitude > ride.SqrMagnitude) ride = left;
        WriteAxes(input, "Horizontal", "Vertical", ride, ref _rideActive);
        // Trick stick from I J K L and the right stick.
        float tx = (Down(KeyboardKey.L) ? 1 : 0) - (Down(KeyboardKey.J) ? 1 : 0);
        float ty = (Down(KeyboardKey.I) ? 1 : 0) - (Down(KeyboardKey.K) ? 1 : 0);
        var trick = new Vec2(tx, ty);
        if (trick.SqrMagnitude > 1f) trick = trick.Normalized;
        if (right.SqrMagnitude > trick.SqrMagnitude) trick = right;
        WriteAxes(input, "HorizontalOllie", "VerticalOllie", trick, ref _trickActive);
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

    private static void WriteAxes(InputState input, string h, string v, Vec2 value, ref bool active)
    {
        bool now = value.SqrMagnitude > 0f;
        if (now || active) { input.SetAxis(h, value.X); input.SetAxis(v, value.Y); }
        active = now;
    }
}
