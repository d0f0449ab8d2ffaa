using Kerbhopper.Engine;

namespace Kerbhopper.Render;

/// <summary>
/// Gamepad buttons from two sources: the window library's state sampled once a frame, which knows each pad's button
/// layout, and the kernel's edges, which see presses shorter than a frame. A change the state shows is one press or
/// release; a button the state shows unchanged and free gets the complete taps the kernel saw in between. The kernel's
/// codes start from the common layout and are corrected whenever a press shows in both.
/// </summary>
internal sealed class PadEvents
{
    private readonly Dictionary<int, PadButton> _map = new()
    {
        [EvdevGamepad.BtnSouth] = PadButton.A, [EvdevGamepad.BtnEast] = PadButton.B,
        // The common pad driver reports the left button (X) as "north" and the top one (Y) as "west".
        [EvdevGamepad.BtnNorth] = PadButton.X, [EvdevGamepad.BtnWest] = PadButton.Y,
        [EvdevGamepad.BtnTL] = PadButton.LeftShoulder, [EvdevGamepad.BtnTR] = PadButton.RightShoulder,
        [EvdevGamepad.BtnTL2] = PadButton.LeftTrigger, [EvdevGamepad.BtnTR2] = PadButton.RightTrigger,
        [EvdevGamepad.BtnSelect] = PadButton.Select, [EvdevGamepad.BtnStart] = PadButton.Start,
        [EvdevGamepad.BtnDpadUp] = PadButton.DpadUp, [EvdevGamepad.BtnDpadDown] = PadButton.DpadDown,
        [EvdevGamepad.BtnDpadLeft] = PadButton.DpadLeft, [EvdevGamepad.BtnDpadRight] = PadButton.DpadRight,
    };

    private static readonly PadButton[] s_buttons = Enum.GetValues<PadButton>();
    // Scratch of a poll, kept so polling every frame allocates nothing.
    private readonly Dictionary<PadButton, int> _taps = new();
    private readonly HashSet<int> _open = new();

    /// <summary>The button a kernel code stands for now, or null.</summary>
    public PadButton? ButtonOf(int code) => _map.TryGetValue(code, out var b) ? b : null;

    /// <param name="edges">The kernel's edges since the last poll, oldest first (none without a kernel source).</param>
    /// <param name="downNow">The sampled state: whether a button is down now.</param>
    /// <param name="held">The buttons reported held so far; kept up to date.</param>
    /// <param name="feed">Receives each press (true) and release (false) in order.</param>
    public void Merge(IReadOnlyList<EvdevGamepad.Edge> edges, Func<PadButton, bool> downNow, HashSet<PadButton> held, Action<PadButton, bool> feed)
    {
        Learn(edges, downNow, held);
        var taps = _taps;
        var open = _open;
        taps.Clear(); open.Clear();
        foreach (var e in edges)
        {
            if (e.Down) open.Add(e.Code);
            else if (open.Remove(e.Code) && _map.TryGetValue(e.Code, out var b)) taps[b] = taps.GetValueOrDefault(b) + 1;
        }
        foreach (var b in s_buttons)
        {
            bool now = downNow(b), was = held.Contains(b);
            if (now != was)
            {
                if (now) held.Add(b); else held.Remove(b);
                feed(b, now);
            }
            else if (!now)
                for (int i = 0; i < taps.GetValueOrDefault(b); i++) { feed(b, true); feed(b, false); }
        }
    }

    /// <summary>One button newly down in the state and one code newly down (and still down) in the edges: that code is that button.</summary>
    private void Learn(IReadOnlyList<EvdevGamepad.Edge> edges, Func<PadButton, bool> downNow, HashSet<PadButton> held)
    {
        PadButton button = default;
        int newlyDown = 0;
        foreach (var b in s_buttons)
            if (downNow(b) && !held.Contains(b)) { button = b; newlyDown++; }
        if (newlyDown != 1) return;
        var still = _open;
        still.Clear();
        foreach (var e in edges) { if (e.Down) still.Add(e.Code); else still.Remove(e.Code); }
        if (still.Count != 1) return;
        int code = still.First();
        if (_map.TryGetValue(code, out var old) && old == button) return;
        // Swap, so no two codes stand for one button.
        foreach (var (c, b) in _map.ToList())
            if (b == button) { if (_map.ContainsKey(code)) _map[c] = _map[code]; else _map.Remove(c); }
        _map[code] = button;
    }
}
