using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What a player does while skating, each with its keys and gamepad control.</summary>
public enum SkateAction
{
    RideUp, RideDown, RideLeft, RideRight,
    TrickUp, TrickDown, TrickLeft, TrickRight,
    Ollie, SpinRight, SpinBack, SpinBackRight,
    LieDown, Run, Return, Menu,
    /// <summary>Shows or hides the controls card.</summary>
    Controls,
}

/// <summary>
/// The one place that says which keys and which gamepad button do each skating action: the controls read their input
/// through it and the controls card and hints show its key names, so a change of a binding reaches both. The ride and
/// trick directions are the gamepad's left and right sticks; every other action has a button.
/// </summary>
public sealed class ControlBindings
{
    private readonly Dictionary<SkateAction, Key[]> _keys = new()
    {
        [SkateAction.RideUp] = [Key.W], [SkateAction.RideDown] = [Key.S], [SkateAction.RideLeft] = [Key.A], [SkateAction.RideRight] = [Key.D],
        [SkateAction.TrickUp] = [Key.Up], [SkateAction.TrickDown] = [Key.Down], [SkateAction.TrickLeft] = [Key.Left], [SkateAction.TrickRight] = [Key.Right],
        [SkateAction.Ollie] = [Key.F, Key.Space],
        [SkateAction.SpinRight] = [Key.G], [SkateAction.SpinBack] = [Key.C], [SkateAction.SpinBackRight] = [Key.V],
        [SkateAction.LieDown] = [Key.Z], [SkateAction.Run] = [Key.R], [SkateAction.Return] = [Key.T], [SkateAction.Menu] = [Key.M],
        [SkateAction.Controls] = [Key.F1],
    };

    private readonly Dictionary<SkateAction, PadButton> _pad = new()
    {
        [SkateAction.Ollie] = PadButton.A,
        [SkateAction.SpinRight] = PadButton.X, [SkateAction.SpinBack] = PadButton.B, [SkateAction.SpinBackRight] = PadButton.Y,
        [SkateAction.LieDown] = PadButton.LeftShoulder, [SkateAction.Run] = PadButton.RightShoulder,
        [SkateAction.Return] = PadButton.Select, [SkateAction.Menu] = PadButton.Start,
        [SkateAction.Controls] = PadButton.DpadUp,
    };

    /// <summary>The bindings of a world (one set for the whole game).</summary>
    public static ControlBindings Of(World world) => world.Service(_ => new ControlBindings());

    /// <summary>The keys of an action, the first the one to show.</summary>
    public IReadOnlyList<Key> Keys(SkateAction a) => _keys.TryGetValue(a, out var k) ? k : [];

    /// <summary>The gamepad button of an action; null for the directions, which are the sticks.</summary>
    public PadButton? Pad(SkateAction a) => _pad.TryGetValue(a, out var b) ? b : null;

    /// <summary>One of the action's keys or its button went down this frame.</summary>
    public bool Down(InputState input, SkateAction a) =>
        Keys(a).Any(input.GetKeyDown) || (Pad(a) is { } b && input.GetPadButtonDown(b));

    /// <summary>One of the action's keys or its button came up this frame.</summary>
    public bool Up(InputState input, SkateAction a) =>
        Keys(a).Any(input.GetKeyUp) || (Pad(a) is { } b && input.GetPadButtonUp(b));

    /// <summary>One of the action's keys or its button is held.</summary>
    public bool Held(InputState input, SkateAction a) =>
        Keys(a).Any(input.GetKey) || (Pad(a) is { } b && input.GetPadButton(b));

    /// <summary>The keys of four directions as a stick (x right, y up; a diagonal has length 1).</summary>
    public Vec2 KeyStick(InputState input, SkateAction up, SkateAction down, SkateAction left, SkateAction right)
    {
        float x = (Keys(right).Any(input.GetKey) ? 1f : 0f) - (Keys(left).Any(input.GetKey) ? 1f : 0f);
        float y = (Keys(up).Any(input.GetKey) ? 1f : 0f) - (Keys(down).Any(input.GetKey) ? 1f : 0f);
        var v = new Vec2(x, y);
        return v.SqrMagnitude > 1f ? v.Normalized : v;
    }

    /// <summary>The name of an action's key as the card shows it (the keys joined by " / "), or "" without one.</summary>
    public string KeyNames(SkateAction a) => string.Join(" / ", Keys(a).Select(KeyName));

    /// <summary>The name of an action's gamepad button, or "" without one.</summary>
    public string PadName(SkateAction a) => Pad(a) is { } b ? PadButtonName(b) : "";

    /// <summary>A key's name on the card: its letter or digit, or a short word, or an arrow.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.A and <= Key.Z => k.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Escape => "Esc", Key.LeftShift or Key.RightShift => "Shift", Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt", Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        _ => k.ToString(),
    };

    /// <summary>A gamepad button's name on the card, as the common pads print it.</summary>
    public static string PadButtonName(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.DpadUp => "D-pad ↑", PadButton.DpadDown => "D-pad ↓", PadButton.DpadLeft => "D-pad ←", PadButton.DpadRight => "D-pad →",
        _ => b.ToString(),
    };
}
