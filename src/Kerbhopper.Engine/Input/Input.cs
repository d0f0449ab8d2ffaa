namespace Kerbhopper.Engine;

/// <summary>Keys the game reads. The window host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Home, End, PageUp, PageDown,
}

/// <summary>Gamepad buttons in the common layout (A bottom, B right, X left, Y top).</summary>
public enum PadButton { A, B, X, Y, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>One pointer (the mouse, or a finger where the platform reports touches).</summary>
public struct Pointer
{
    /// <summary>0 for the mouse; touch ids otherwise.</summary>
    public int Id;
    /// <summary>Window pixels, origin at the top left.</summary>
    public Vec2 Position;
    public bool Down;      // pressed this frame
    public bool Held;      // pressed now
    public bool Up;        // released this frame
}

/// <summary>
/// The input state of the running frame. Hosts (the window, a script, a test) feed it between frames with
/// the Feed* methods and call <see cref="BeginFrame"/> before each <see cref="World.Tick"/>; the game reads
/// it. Virtual axes ("Horizontal", "Vertical", "HorizontalOllie", "VerticalOllie") are written by on-screen
/// sticks and by the host's keyboard/gamepad mapping, and read by the game.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> s_held = new(), s_down = new(), s_up = new();
    private static readonly HashSet<Key> s_pendingDown = new(), s_pendingUp = new();
    private static readonly HashSet<PadButton> s_padHeld = new(), s_padDown = new(), s_padUp = new();
    private static readonly HashSet<PadButton> s_padPendingDown = new(), s_padPendingUp = new();
    private static readonly Dictionary<string, float> s_axes = new();
    private static readonly List<Pointer> s_pointers = new();
    private static readonly Dictionary<int, Pointer> s_pendingPointers = new();
    private static readonly System.Text.StringBuilder s_typedPending = new();
    private static float s_wheelPending;

    /// <summary>Window size in pixels (the canvas scales the 1920 × 1080 reference to it).</summary>
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;

    // --- reading ----------------------------------------------------------------------------------
    public static bool GetKey(Key k) => s_held.Contains(k);
    public static bool GetKeyDown(Key k) => s_down.Contains(k);
    public static bool GetKeyUp(Key k) => s_up.Contains(k);
    public static bool GetPadButton(PadButton b) => s_padHeld.Contains(b);
    public static bool GetPadButtonDown(PadButton b) => s_padDown.Contains(b);
    public static bool GetPadButtonUp(PadButton b) => s_padUp.Contains(b);

    /// <summary>A virtual axis in −1..1; 0 when nothing writes it.</summary>
    public static float GetAxis(string name) => s_axes.TryGetValue(name, out var v) ? v : 0f;
    public static void SetAxis(string name, float value) => s_axes[name] = Mathx.Clamp(value, -1f, 1f);

    /// <summary>Left and right gamepad sticks (x right, y up), −1..1; zero without a pad.</summary>
    public static Vec2 PadLeftStick { get; private set; }
    public static Vec2 PadRightStick { get; private set; }
    public static bool PadConnected { get; private set; }

    /// <summary>The pointers of this frame (the mouse is id 0 while the window has it).</summary>
    public static IReadOnlyList<Pointer> Pointers => s_pointers;
    /// <summary>The first pointer, or a released mouse at the last position.</summary>
    public static Pointer MainPointer => s_pointers.Count > 0 ? s_pointers[0] : new Pointer { Position = s_lastMouse };
    private static Vec2 s_lastMouse;

    /// <summary>Mouse-wheel (or pinch) movement this frame; positive away from the player.</summary>
    public static float Wheel { get; private set; }
    /// <summary>Characters typed this frame (for focused text fields).</summary>
    public static string TypedText { get; private set; } = "";

    // --- feeding (hosts) --------------------------------------------------------------------------
    public static void FeedKey(Key k, bool down)
    {
        if (down) { if (!s_held.Contains(k)) s_pendingDown.Add(k); }
        else s_pendingUp.Add(k);
    }

    public static void FeedPadButton(PadButton b, bool down)
    {
        if (down) { if (!s_padHeld.Contains(b)) s_padPendingDown.Add(b); }
        else s_padPendingUp.Add(b);
    }

    public static void FeedPad(bool connected, Vec2 left, Vec2 right) { PadConnected = connected; PadLeftStick = left; PadRightStick = right; }

    /// <summary>The pointer's position and whether it is pressed now; presses and releases are derived.</summary>
    public static void FeedPointer(int id, Vec2 position, bool pressed)
    {
        s_pendingPointers[id] = new Pointer { Id = id, Position = position, Held = pressed };
        if (id == 0) s_lastMouse = position;
    }

    public static void FeedWheel(float delta) => s_wheelPending += delta;
    public static void FeedText(string text) => s_typedPending.Append(text);

    private static readonly Dictionary<int, bool> s_wasHeld = new();

    /// <summary>Turns what was fed since the last call into this frame's state.</summary>
    public static void BeginFrame()
    {
        s_down.Clear(); s_up.Clear();
        foreach (var k in s_pendingDown) { s_down.Add(k); s_held.Add(k); }
        foreach (var k in s_pendingUp) { if (s_held.Remove(k) || s_down.Contains(k)) s_up.Add(k); }
        s_pendingDown.Clear(); s_pendingUp.Clear();

        s_padDown.Clear(); s_padUp.Clear();
        foreach (var b in s_padPendingDown) { s_padDown.Add(b); s_padHeld.Add(b); }
        foreach (var b in s_padPendingUp) { if (s_padHeld.Remove(b) || s_padDown.Contains(b)) s_padUp.Add(b); }
        s_padPendingDown.Clear(); s_padPendingUp.Clear();

        s_pointers.Clear();
        foreach (var (id, p) in s_pendingPointers)
        {
            bool was = s_wasHeld.TryGetValue(id, out var w) && w;
            var q = p;
            q.Down = p.Held && !was;
            q.Up = !p.Held && was;
            s_wasHeld[id] = p.Held;
            if (q.Held || q.Up || id == 0) s_pointers.Add(q);
        }
        // Touches that ended stop being reported after their release frame.
        foreach (var id in s_pendingPointers.Where(kv => !kv.Value.Held && kv.Key != 0).Select(kv => kv.Key).ToList())
            s_pendingPointers.Remove(id);
        s_pointers.Sort((a, b) => a.Id.CompareTo(b.Id));

        Wheel = s_wheelPending; s_wheelPending = 0f;
        TypedText = s_typedPending.ToString(); s_typedPending.Clear();
    }

    /// <summary>Forgets everything (between tests, on focus loss).</summary>
    public static void Reset()
    {
        s_held.Clear(); s_down.Clear(); s_up.Clear(); s_pendingDown.Clear(); s_pendingUp.Clear();
        s_padHeld.Clear(); s_padDown.Clear(); s_padUp.Clear(); s_padPendingDown.Clear(); s_padPendingUp.Clear();
        s_axes.Clear(); s_pointers.Clear(); s_pendingPointers.Clear(); s_wasHeld.Clear();
        s_typedPending.Clear(); s_wheelPending = 0; Wheel = 0; TypedText = "";
        PadConnected = false; PadLeftStick = PadRightStick = Vec2.Zero;
    }
}
