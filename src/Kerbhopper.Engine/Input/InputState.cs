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
/// <para>
/// Presses and releases of keys, gamepad buttons and pointers are events, kept in the order they were fed: every one
/// reaches the game once, in a frame of its own or together with its partner. A press and its release fed between two
/// frames (a tap shorter than a frame) show in one frame as down and up at once; anything more for the same button
/// (a release and a new press, a second tap) waits for the next frame, and so do the events fed after it, so their
/// order holds.
/// </para>
/// </summary>
public sealed partial class InputState
{
    /// <summary>One press or release, of a key, a gamepad button or a pointer.</summary>
    private readonly record struct Press(int Kind, int Code, bool Down, Vec2 Position);
    private const int KeyKind = 0, PadKind = 1, PointerKind = 2;

    private readonly List<Press> _queue = new();
    /// <summary>What the host last said is held (after every event it fed): presses that change nothing are dropped.</summary>
    private readonly HashSet<(int kind, int code)> _fedHeld = new();
    private readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    private readonly HashSet<PadButton> _padHeld = new(), _padDown = new(), _padUp = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<Pointer> _pointers = new();
    /// <summary>Each pointer's state as the frames see it, and its latest fed position.</summary>
    private readonly Dictionary<int, Pointer> _pointerState = new();
    private readonly Dictionary<int, Vec2> _pointerAt = new();
    private readonly System.Text.StringBuilder _typedPending = new();
    private float _wheelPending;
    // Scratch of BeginFrame, kept so a frame allocates nothing: pointer ids to visit, and per button the last event taken.
    private readonly List<int> _ids = new();
    private readonly Dictionary<(int, int), bool> _seen = new();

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
    /// <summary>A key went down or up (in the order it happened; a press of a held key or a release of a free one changes nothing).</summary>
    public void FeedKey(Key k, bool down) => Feed(KeyKind, (int)k, down, default);

    public void FeedPadButton(PadButton b, bool down) => Feed(PadKind, (int)b, down, default);

    public void FeedPad(bool connected, Vec2 left, Vec2 right) { PadConnected = connected; PadLeftStick = left; PadRightStick = right; }

    /// <summary>
    /// The pointer's position and whether it is pressed now. A change of the press is an event in the order fed, so a
    /// host that sees a press and its release between two frames feeds both, one after the other.
    /// </summary>
    public void FeedPointer(int id, Vec2 position, bool pressed)
    {
        _pointerAt[id] = position;
        if (id == 0) _lastMouse = position;
        Feed(PointerKind, id, pressed, position);
    }

    public void FeedWheel(float delta) => _wheelPending += delta;
    public void FeedText(string text) => _typedPending.Append(text);
    public void FeedDroppedFile(string path) => _droppedPending.Add(path);

    private void Feed(int kind, int code, bool down, Vec2 at)
    {
        if (down ? _fedHeld.Add((kind, code)) : _fedHeld.Remove((kind, code))) _queue.Add(new Press(kind, code, down, at));
    }

    /// <summary>Turns what was fed since the last call into this frame's state.</summary>
    public void BeginFrame()
    {
        _down.Clear(); _up.Clear();
        _padDown.Clear(); _padUp.Clear();
        _ids.Clear(); _ids.AddRange(_pointerState.Keys);
        foreach (var id in _ids)
        {
            var p = _pointerState[id];
            if (!p.Held && id != 0) { _pointerState.Remove(id); continue; } // a touch that ended is gone after its release frame
            p.Down = p.Up = false;
            _pointerState[id] = p;
        }

        int taken = 0;
        _seen.Clear(); // per button this frame: true after its press
        foreach (var e in _queue)
        {
            var key = (e.Kind, e.Code);
            if (_seen.TryGetValue(key, out bool pressed) && !(pressed && !e.Down)) break; // only a press and its release share a frame
            _seen[key] = e.Down;
            Apply(e);
            taken++;
        }
        _queue.RemoveRange(0, taken);

        // The mouse is a pointer from its first feed on, pressed or not; a touch while it is down and in its release frame.
        if (!_pointerState.ContainsKey(0) && _pointerAt.ContainsKey(0)) _pointerState[0] = new Pointer { Id = 0 };
        _pointers.Clear();
        _ids.Clear(); _ids.AddRange(_pointerState.Keys);
        foreach (var id in _ids)
        {
            var p = _pointerState[id];
            // Where a pointer is: where it is now, unless presses of it still wait (then where the last one shown was).
            if (_pointerAt.TryGetValue(id, out var at) && !PointerWaits(id)) p.Position = at;
            _pointerState[id] = p;
            if (p.Held || p.Up || id == 0) _pointers.Add(p);
        }
        _ids.Clear();
        foreach (var id in _pointerAt.Keys)
            if (id != 0 && !_pointerState.ContainsKey(id) && !_fedHeld.Contains((PointerKind, id))) _ids.Add(id);
        foreach (var id in _ids) _pointerAt.Remove(id);
        _pointers.Sort((a, b) => a.Id.CompareTo(b.Id));

        Wheel = _wheelPending; _wheelPending = 0f;
        TypedText = _typedPending.ToString(); _typedPending.Clear();
        DroppedFiles = _droppedPending.Count == 0 ? [] : _droppedPending.ToArray(); _droppedPending.Clear();
        BeginDevicesFrame();
    }

    /// <summary>Whether presses or releases of a pointer still wait in the queue for a later frame.</summary>
    private bool PointerWaits(int id)
    {
        foreach (var e in _queue) if (e.Kind == PointerKind && e.Code == id) return true;
        return false;
    }

    private void Apply(Press e)
    {
        switch (e.Kind)
        {
            case KeyKind:
                if (e.Down) { _held.Add((Key)e.Code); _down.Add((Key)e.Code); }
                else { _held.Remove((Key)e.Code); _up.Add((Key)e.Code); }
                break;
            case PadKind:
                if (e.Down) { _padHeld.Add((PadButton)e.Code); _padDown.Add((PadButton)e.Code); }
                else { _padHeld.Remove((PadButton)e.Code); _padUp.Add((PadButton)e.Code); }
                break;
            default:
                var p = _pointerState.TryGetValue(e.Code, out var st) ? st : new Pointer { Id = e.Code };
                p.Position = e.Position;
                p.Held = e.Down;
                if (e.Down) p.Down = true; else p.Up = true;
                _pointerState[e.Code] = p;
                break;
        }
    }

    /// <summary>Forgets everything (between tests, on focus loss).</summary>
    public void Reset()
    {
        _queue.Clear(); _fedHeld.Clear();
        _held.Clear(); _down.Clear(); _up.Clear();
        _padHeld.Clear(); _padDown.Clear(); _padUp.Clear();
        _axes.Clear(); _pointers.Clear(); _pointerState.Clear(); _pointerAt.Clear();
        _typedPending.Clear(); _wheelPending = 0; Wheel = 0; TypedText = "";
        _droppedPending.Clear(); DroppedFiles = [];
        ResetDevices();
        PadConnected = false; PadLeftStick = PadRightStick = Vec2.Zero;
    }
}
