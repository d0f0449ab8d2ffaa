namespace Kerbhopper.Engine;

/// <summary>The mouse's buttons. The left one is also the main pointer (<see cref="InputState.MainPointer"/>).</summary>
public enum MouseButton { Left, Right, Middle, Back, Forward }

/// <summary>The gamepad's axes: the two sticks (x right, y up) and the two analog triggers (0 at rest, 1 pressed fully).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The mouse buttons and the gamepad's raw axes, as bindings read them.</summary>
public sealed partial class InputState
{
    private readonly HashSet<MouseButton> _mouseHeld = new(), _mouseDown = new(), _mouseUp = new();
    private readonly HashSet<MouseButton> _mousePendingDown = new(), _mousePendingUp = new();
    private readonly float[] _padAxes = new float[Enum.GetValues<PadAxis>().Length];

    public bool GetMouseButton(MouseButton b) => _mouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp.Contains(b);
    public IReadOnlyCollection<MouseButton> MouseButtonsDown => _mouseDown;

    /// <summary>A gamepad axis as the pad reports it, without a dead zone: −1..1 for the sticks, 0..1 for the triggers; 0 without a pad.</summary>
    public float GetPadAxis(PadAxis a) => _padAxes[(int)a];

    /// <summary>A press (true) or release of a mouse button, taken at the next <see cref="BeginFrame"/>.</summary>
    public void FeedMouseButton(MouseButton b, bool down)
    {
        if (down) { if (!_mouseHeld.Contains(b)) _mousePendingDown.Add(b); }
        else _mousePendingUp.Add(b);
    }

    /// <summary>A gamepad axis now; a value that is not a number counts as rest, the rest is kept within its range.</summary>
    public void FeedPadAxis(PadAxis a, float value)
    {
        float lo = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f;
        _padAxes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, lo, 1f) : 0f;
    }

    private void BeginDevicesFrame()
    {
        _mouseDown.Clear(); _mouseUp.Clear();
        foreach (var b in _mousePendingDown) { _mouseDown.Add(b); _mouseHeld.Add(b); }
        foreach (var b in _mousePendingUp) { if (_mouseHeld.Remove(b) || _mouseDown.Contains(b)) _mouseUp.Add(b); }
        _mousePendingDown.Clear(); _mousePendingUp.Clear();
    }

    private void ResetDevices()
    {
        _mouseHeld.Clear(); _mouseDown.Clear(); _mouseUp.Clear(); _mousePendingDown.Clear(); _mousePendingUp.Clear();
        Array.Clear(_padAxes);
    }
}
