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
/// A world's input state for the running frame (<see cref="World.Input"/>; components read it as
/// <c>Input</c>). Hosts (the window, a script, a test) feed it between frames with the Feed* methods and call
/// <see cref="BeginFrame"/> before each <see cref="World.Tick"/>; the game reads it. Virtual axes
/// ("Horizontal", "Vertical", "HorizontalOllie", "VerticalOllie") are written by on-screen sticks and by the
/// host's keyboard/gamepad mapping, and read by the game.
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly HashSet<Key> _pendingDown = new(), _pendingUp = new();
    private readonly HashSet<PadButton> _padHeld = new(), _padDown = new(), _padUp = new();
    private readonly HashSet<PadButton> _padPendingDown = new(), _padPendingUp = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<Pointer> _pointers = new();
    private readonly Dictionary<int, Pointer> _pendingPointers = new();
    private readonly System.Text.StringBuilder _typedPending = new();
    private float _wheelPending;

    /// <summary>Window size in pixels (the canvas scales the 1920 × 1080 reference to it).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    // --- reading ----------------------------------------------------------------------------------
    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool GetPadButton(PadButton b) => _padHeld.Contains(b);
    public bool GetPadButtonDown(PadButton b) => _padDown.Contains(b);
    public bool GetPadButtonUp(PadButton b) => _padUp.Contains(b);
    /// <summary>The keys and gamepad buttons that went down this frame (a binding being chosen takes the first).</summary>
    public IReadOnlyCollection<Key> KeysDown => _down;
    public IReadOnlyCollection<PadButton> PadButtonsDown => _padDown;

    /// <summary>A virtual axis in −1..1; 0 when nothing writes it.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = Mathx.Clamp(value, -1f, 1f);

    /// <summary>Left and right gamepad sticks (x right, y up), −1..1; zero without a pad.</summary>
    public Vec2 PadLeftStick { get; private set; }
    public Vec2 PadRightStick { get; private set; }
    public bool PadConnected { get; private set; }

    /// <summary>The pointers of this frame (the mouse is id 0 while the window has it).</summary>
    public IReadOnlyList<Pointer> Pointers => _pointers;
    /// <summary>The first pointer, or a released mouse at the last position.</summary>
    public Pointer MainPointer => _pointers.Count > 0 ? _pointers[0] : new Pointer { Position = _lastMouse };
    private Vec2 _lastMouse;

    /// <summary>Mouse-wheel (or pinch) movement this frame; positive away from the player.</summary>
    public float Wheel { get; private set; }
    /// <summary>Characters typed this frame (for focused text fields).</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>Paths of the files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];
    private readonly List<string> _droppedPending = new();

    // --- feeding (hosts) --------------------------------------------------------------------------
    public void FeedKey(Key k, bool down)
    {
        if (down) { if (!_held.Contains(k)) _pendingDown.Add(k); }
        else _pendingUp.Add(k);
    }

    public void FeedPadButton(PadButton b, bool down)
    {
        if (down) { if (!_padHeld.Contains(b)) _padPendingDown.Add(b); }
        else _padPendingUp.Add(b);
    }

    public void FeedPad(bool connected, Vec2 left, Vec2 right) { PadConnected = connected; PadLeftStick = left; PadRightStick = right; }

    /// <summary>The pointer's position and whether it is pressed now; presses and releases are derived.</summary>
    public void FeedPointer(int id, Vec2 position, bool pressed)
    {
        _pendingPointers[id] = new Pointer { Id = id, Position = position, Held = pressed };
        if (id == 0) _lastMouse = position;
    }

    public void FeedWheel(float delta) => _wheelPending += delta;
    public void FeedText(string text) => _typedPending.Append(text);
    public void FeedDroppedFile(string path) => _droppedPending.Add(path);

    private readonly Dictionary<int, bool> _wasHeld = new();

    /// <summary>Turns what was fed since the last call into this frame's state.</summary>
    public void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        foreach (var k in _pendingDown) { _down.Add(k); _held.Add(k); }
        foreach (var k in _pendingUp) { if (_held.Remove(k) || _down.Contains(k)) _up.Add(k); }
        _pendingDown.Clear(); _pendingUp.Clear();

        _padDown.Clear(); _padUp.Clear();
        foreach (var b in _padPendingDown) { _padDown.Add(b); _padHeld.Add(b); }
        foreach (var b in _padPendingUp) { if (_padHeld.Remove(b) || _padDown.Contains(b)) _padUp.Add(b); }
        _padPendingDown.Clear(); _padPendingUp.Clear();

        _pointers.Clear();
        foreach (var (id, p) in _pendingPointers)
        {
            bool was = _wasHeld.TryGetValue(id, out var w) && w;
            var q = p;
            q.Down = p.Held && !was;
            q.Up = !p.Held && was;
            _wasHeld[id] = p.Held;
            if (q.Held || q.Up || id == 0) _pointers.Add(q);
        }
        // Touches that ended stop being reported after their release frame.
        foreach (var id in _pendingPointers.Where(kv => !kv.Value.Held && kv.Key != 0).Select(kv => kv.Key).ToList())
            _pendingPointers.Remove(id);
        _pointers.Sort((a, b) => a.Id.CompareTo(b.Id));

        Wheel = _wheelPending; _wheelPending = 0f;
        TypedText = _typedPending.ToString(); _typedPending.Clear();
        DroppedFiles = _droppedPending.Count == 0 ? [] : _droppedPending.ToArray(); _droppedPending.Clear();
        BeginDevicesFrame();
    }

    /// <summary>Forgets everything (between tests, on focus loss).</summary>
    public void Reset()
    {
        _held.Clear(); _down.Clear(); _up.Clear(); _pendingDown.Clear(); _pendingUp.Clear();
        _padHeld.Clear(); _padDown.Clear(); _padUp.Clear(); _padPendingDown.Clear(); _padPendingUp.Clear();
        _axes.Clear(); _pointers.Clear(); _pendingPointers.Clear(); _wasHeld.Clear();
        _typedPending.Clear(); _wheelPending = 0; Wheel = 0; TypedText = "";
        _droppedPending.Clear(); DroppedFiles = [];
        ResetDevices();
        PadConnected = false; PadLeftStick = PadRightStick = Vec2.Zero;
    }
}
