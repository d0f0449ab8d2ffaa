using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What the player does with keys, buttons and sticks: skating, the menus and the park editor.</summary>
public enum ControlAction
{
    RideUp, RideDown, RideLeft, RideRight,
    TrickUp, TrickDown, TrickLeft, TrickRight,
    Ollie, SpinRight, SpinBack, SpinBackRight,
    LieDown, Run, Return,
    /// <summary>Opens the run summary while skating, and closes it.</summary>
    Summary,
    /// <summary>Shows or hides the park's ghost in a park played alone.</summary>
    Ghost,
    Menu, Back,
    /// <summary>Shows or hides the controls card while skating.</summary>
    Controls,
    EditRemove, EditUndo, EditRedo, EditMove, EditTurn, EditScale, EditCopy, EditZoomIn, EditZoomOut,
}

/// <summary>Where an action is read. Skating and the menus are read at once (the menu key while riding), the editor alone.</summary>
public enum ControlContext { Skating, Menus, ParkEditor }

/// <summary>What kind of control a binding is.</summary>
public enum BindingKind { None, Key, Mouse, PadButton, PadAxis }

/// <summary>
/// One control: a key, a mouse button, a gamepad button, or one direction of a gamepad axis (a stick pushed one
/// way, a trigger pulled). Its text form is what the preference store keeps: "key:F", "mouse:Right", "pad:A",
/// "axis:LeftY+", "none".
/// </summary>
public readonly record struct Binding(BindingKind Kind, int Code, int Direction = 1)
{
    public static readonly Binding None = new(BindingKind.None, 0);
    public static Binding Of(Key k) => new(BindingKind.Key, (int)k);
    public static Binding Of(MouseButton b) => new(BindingKind.Mouse, (int)b);
    public static Binding Of(PadButton b) => new(BindingKind.PadButton, (int)b);
    public static Binding Of(PadAxis a, int direction) => new(BindingKind.PadAxis, (int)a, direction < 0 ? -1 : 1);

    public bool IsNone => Kind == BindingKind.None;
    public bool IsPad => Kind is BindingKind.PadButton or BindingKind.PadAxis;

    public string ToText() => Kind switch
    {
        BindingKind.Key => "key:" + (Key)Code,
        BindingKind.Mouse => "mouse:" + (MouseButton)Code,
        BindingKind.PadButton => "pad:" + (PadButton)Code,
        BindingKind.PadAxis => "axis:" + (PadAxis)Code + (Direction < 0 ? "-" : "+"),
        _ => "none",
    };

    /// <summary>The binding of a text form, or null when it names no control the game knows.</summary>
    public static Binding? Parse(string? text)
    {
        if (text == "none") return None;
        if (text is null || text.Length > 32 || text.IndexOf(':') is not (> 0 and var colon)) return null;
        string kind = text[..colon], name = text[(colon + 1)..];
        // Names only: a number ("key:3") would name a value no enum member has.
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        switch (kind)
        {
            case "key" when Enum.TryParse<Key>(name, false, out var k) && Enum.IsDefined(k) && k != Key.None: return Of(k);
            case "mouse" when Enum.TryParse<MouseButton>(name, false, out var m) && Enum.IsDefined(m): return Of(m);
            case "pad" when Enum.TryParse<PadButton>(name, false, out var p) && Enum.IsDefined(p): return Of(p);
            case "axis" when name.Length > 1 && name[^1] is '+' or '-'
                && Enum.TryParse<PadAxis>(name[..^1], false, out var a) && Enum.IsDefined(a):
                return Of(a, name[^1] == '-' ? -1 : 1);
        }
        return null;
    }

    /// <summary>The binding's name as the screens show it ("F", "Space", "Mouse right", "Pad A", "Left stick ↑").</summary>
    public string Name => NameIn(GameText.CurrentLanguage);

    /// <summary>The binding's name in a language (the stick and mouse names are words).</summary>
    public string NameIn(Language lang) => Kind switch
    {
        BindingKind.Key => ControlBindings.KeyName((Key)Code),
        BindingKind.Mouse => GameText.ControlsPage.MouseButtonNames[Code].In(lang),
        BindingKind.PadButton => ControlBindings.PadButtonName((PadButton)Code),
        BindingKind.PadAxis => AxisName((PadAxis)Code, Direction, lang),
        _ => "",
    };

    private static string AxisName(PadAxis a, int dir, Language lang) => a switch
    {
        PadAxis.LeftX => GameText.ControlsPage.LeftStick.In(lang) + (dir < 0 ? " ←" : " →"),
        PadAxis.LeftY => GameText.ControlsPage.LeftStick.In(lang) + (dir < 0 ? " ↓" : " ↑"),
        PadAxis.RightX => GameText.ControlsPage.RightStick.In(lang) + (dir < 0 ? " ←" : " →"),
        PadAxis.RightY => GameText.ControlsPage.RightStick.In(lang) + (dir < 0 ? " ↓" : " ↑"),
        PadAxis.LeftTrigger => "LT",
        _ => "RT",
    };
}

/// <summary>
/// An action's place in the controls: its context, its label and its default bindings, two for the keyboard and the
/// mouse and two for the gamepad.
/// </summary>
public sealed record ControlInfo(ControlAction Action, ControlContext Context, LocalText Label, Binding Key1, Binding Key2, Binding Pad1, Binding Pad2)
{
    public Binding Default(int slot) => slot switch { 0 => Key1, 1 => Key2, 2 => Pad1, _ => Pad2 };

    /// <summary>The name the preference store keeps the action under ("rideUp").</summary>
    public string Id => char.ToLowerInvariant(Action.ToString()[0]) + Action.ToString()[1..];
}

/// <summary>
/// The one place that says which controls do each action: the skating controls, the menus and the park editor read
/// their input through it, and the hints, the controls card and the controls page show its names. Every action has
/// two bindings on the keyboard and mouse (any key or mouse button) and two on the gamepad (any button, or one way
/// of a stick or trigger); the player changes them on the controls page, and they are kept in the preference store
/// with the gamepad's dead zone. Two things stay fixed: the left mouse button is the pointer (it works the screen's
/// buttons and sticks) and Escape is always the way back.
/// </summary>
public sealed class ControlBindings : IWorldSystem
{
    /// <summary>The preference key of the bindings and the dead zone.</summary>
    public const string PrefKey = "controls";
    public const int FormatVersion = 1;
    public const float DefaultDeadZone = 0.18f, MinDeadZone = 0.05f, MaxDeadZone = 0.6f;
    /// <summary>How far an axis bound as a button must be pushed to count as pressed.</summary>
    public const float AxisPress = 0.5f;
    /// <summary>Slots of an action: two for the keyboard and mouse, then two for the gamepad.</summary>
    public const int Slots = 4;

    public static bool IsPadSlot(int slot) => slot >= 2;

    /// <summary>Every action in the order the controls page lists them, with its defaults.</summary>
    public static readonly IReadOnlyList<ControlInfo> Table = BuildTable();

    private static IReadOnlyList<ControlInfo> BuildTable()
    {
        static Binding A(PadAxis a, int d) => Binding.Of(a, d);
        static Binding P(PadButton b) => Binding.Of(b);
        static Binding K(Key k) => Binding.Of(k);
        var N = Binding.None;
        const ControlContext S = ControlContext.Skating, M = ControlContext.Menus, E = ControlContext.ParkEditor;
        return
        [
            new(ControlAction.RideUp, S, GameText.ControlsPage.RideUp, K(Key.W), N, A(PadAxis.LeftY, 1), N),
            new(ControlAction.RideDown, S, GameText.ControlsPage.RideDown, K(Key.S), N, A(PadAxis.LeftY, -1), N),
            new(ControlAction.RideLeft, S, GameText.ControlsPage.RideLeft, K(Key.A), N, A(PadAxis.LeftX, -1), N),
            new(ControlAction.RideRight, S, GameText.ControlsPage.RideRight, K(Key.D), N, A(PadAxis.LeftX, 1), N),
            new(ControlAction.TrickUp, S, GameText.ControlsPage.TrickUp, K(Key.Up), K(Key.I), A(PadAxis.RightY, 1), N),
            new(ControlAction.TrickDown, S, GameText.ControlsPage.TrickDown, K(Key.Down), K(Key.K), A(PadAxis.RightY, -1), N),
            new(ControlAction.TrickLeft, S, GameText.ControlsPage.TrickLeft, K(Key.Left), K(Key.J), A(PadAxis.RightX, -1), N),
            new(ControlAction.TrickRight, S, GameText.ControlsPage.TrickRight, K(Key.Right), K(Key.L), A(PadAxis.RightX, 1), N),
            new(ControlAction.Ollie, S, GameText.ControlsPage.Ollie, K(Key.F), K(Key.Space), P(PadButton.A), N),
            new(ControlAction.SpinRight, S, GameText.ControlsPage.SpinRight, K(Key.G), N, P(PadButton.X), N),
            new(ControlAction.SpinBack, S, GameText.ControlsPage.SpinBack, K(Key.C), N, P(PadButton.B), N),
            new(ControlAction.SpinBackRight, S, GameText.ControlsPage.SpinBackRight, K(Key.V), N, P(PadButton.Y), N),
            new(ControlAction.LieDown, S, GameText.ControlsPage.LieDown, K(Key.Z), N, P(PadButton.LeftShoulder), N),
            new(ControlAction.Run, S, GameText.ControlsPage.Run, K(Key.R), N, P(PadButton.RightShoulder), N),
            new(ControlAction.Return, S, GameText.ControlsPage.Return, K(Key.T), N, P(PadButton.Select), N),
            new(ControlAction.Summary, S, GameText.ControlsPage.Summary, K(Key.Tab), N, P(PadButton.DpadRight), N),
            new(ControlAction.Ghost, S, GameText.ControlsPage.Ghost, K(Key.H), N, P(PadButton.DpadDown), N),
            new(ControlAction.Menu, M, GameText.ControlsPage.Menu, K(Key.M), N, P(PadButton.Start), N),
            new(ControlAction.Back, M, GameText.ControlsPage.Back, N, N, N, N),
            new(ControlAction.Controls, S, GameText.ControlsPage.ControlsCard, K(Key.F1), N, P(PadButton.DpadUp), N),
            new(ControlAction.EditRemove, E, GameText.ControlsPage.EditRemove, K(Key.Z), K(Key.Delete), P(PadButton.X), N),
            new(ControlAction.EditUndo, E, GameText.ControlsPage.EditUndo, K(Key.U), N, P(PadButton.LeftShoulder), N),
            new(ControlAction.EditRedo, E, GameText.ControlsPage.EditRedo, K(Key.Y), N, P(PadButton.RightShoulder), N),
            new(ControlAction.EditMove, E, GameText.ControlsPage.EditMove, K(Key.Alpha1), N, N, N),
            new(ControlAction.EditTurn, E, GameText.ControlsPage.EditTurn, K(Key.Alpha2), N, N, N),
            new(ControlAction.EditScale, E, GameText.ControlsPage.EditScale, K(Key.Alpha3), N, N, N),
            new(ControlAction.EditCopy, E, GameText.ControlsPage.EditCopy, K(Key.C), N, N, N),
            new(ControlAction.EditZoomIn, E, GameText.ControlsPage.EditZoomIn, K(Key.E), K(Key.PageUp), P(PadButton.RightTrigger), N),
            new(ControlAction.EditZoomOut, E, GameText.ControlsPage.EditZoomOut, K(Key.Q), K(Key.PageDown), P(PadButton.LeftTrigger), N),
        ];
    }

    public static ControlInfo InfoOf(ControlAction a) => Table[(int)a];

    /// <summary>Whether two contexts are read at the same time, so that one control must not do two things in them.</summary>
    public static bool Overlap(ControlContext a, ControlContext b) =>
        a == b || a == ControlContext.Menus || b == ControlContext.Menus;

    /// <summary>Controls no binding may take: the left mouse button (the pointer) and Escape (always the way back).</summary>
    public static bool IsReserved(Binding b) => b == Binding.Of(MouseButton.Left) || b == Binding.Of(Key.Escape);

    private readonly World? _world;
    private readonly Binding[,] _bindings = new Binding[Table.Count, Slots];
    /// <summary>
    /// Whether each axis binding counted as pressed at the end of a frame: of the frame <see cref="_endFrame"/>, and
    /// of the one before it. A press or release is measured against the frame before the one being read, whether it
    /// is read during that frame or after it.
    /// </summary>
    private bool[] _axisAtEnd = new bool[Table.Count * Slots], _axisAtEndBefore = new bool[Table.Count * Slots];
    private long _endFrame = -1;
    private float _deadZone = DefaultDeadZone;

    /// <summary>Counts every change, so that what shows the bindings can tell when to show them again.</summary>
    public int Version { get; private set; }

    private ControlBindings(World? world)
    {
        _world = world;
        SetDefaults();
        if (world != null) Load(world.Prefs);
    }

    /// <summary>The bindings of a world, read from its preference store on first use.</summary>
    public static ControlBindings Of(World world) => world.Service(static w =>
    {
        var b = new ControlBindings(w);
        w.AddSystem(b);
        return b;
    });

    /// <summary>Bindings outside every world: the defaults (the docs' table).</summary>
    public static ControlBindings Defaults() => new(null);

    private InputState Input => _world?.Input ?? throw new InvalidOperationException("these bindings belong to no world");

    private void SetDefaults()
    {
        foreach (var info in Table)
            for (int slot = 0; slot < Slots; slot++) _bindings[(int)info.Action, slot] = info.Default(slot);
        _deadZone = DefaultDeadZone;
    }

    // ---- changing them ----

    public Binding Get(ControlAction a, int slot) => _bindings[(int)a, slot];

    /// <summary>The bindings of an action, keyboard and mouse first, the empty ones left out.</summary>
    public IEnumerable<Binding> Of(ControlAction a)
    {
        for (int s = 0; s < Slots; s++) if (!_bindings[(int)a, s].IsNone) yield return _bindings[(int)a, s];
    }

    /// <summary>
    /// Sets one slot of an action (none clears it) and stores the bindings; false, changing nothing, for a reserved
    /// control or one of the other device (a key in a gamepad slot).
    /// </summary>
    public bool Set(ControlAction a, int slot, Binding b)
    {
        if (slot is < 0 or >= Slots || IsReserved(b) || (!b.IsNone && b.IsPad != IsPadSlot(slot))) return false;
        _bindings[(int)a, slot] = b;
        Changed();
        return true;
    }

    /// <summary>The gamepad sticks' dead zone: how far a stick moves before it counts (0.05 to 0.6 of its travel).</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            _deadZone = float.IsFinite(value) ? Math.Clamp(value, MinDeadZone, MaxDeadZone) : DefaultDeadZone;
            Changed();
        }
    }

    public void ResetToDefaults()
    {
        SetDefaults();
        Changed();
    }

    private void Changed()
    {
        Version++;
        _world?.Prefs.SetString(PrefKey, ToText());
    }

    /// <summary>The actions that share a slot's control in a context read at the same time (the controls page marks them).</summary>
    public IEnumerable<ControlAction> ConflictsOf(ControlAction a, int slot)
    {
        var b = _bindings[(int)a, slot];
        if (b.IsNone) yield break;
        var context = InfoOf(a).Context;
        foreach (var other in Table)
        {
            if (other.Action == a || !Overlap(context, other.Context)) continue;
            for (int s = 0; s < Slots; s++)
                if (_bindings[(int)other.Action, s] == b) { yield return other.Action; break; }
        }
    }

    // ---- the store ----

    /// <summary>The text the preference store keeps: {"version":1,"deadZone":0.18,"bindings":{"ollie":["key:F","key:Space","pad:A","none"],…}}.</summary>
    public string ToText()
    {
        var map = new JsonObject();
        foreach (var info in Table)
        {
            var slots = new JsonArray();
            for (int s = 0; s < Slots; s++) slots.Add(_bindings[(int)info.Action, s].ToText());
            map[info.Id] = slots;
        }
        return new JsonObject
        {
            ["version"] = FormatVersion,
            ["deadZone"] = Math.Round(_deadZone, 3),
            ["bindings"] = map,
        }.ToJsonString();
    }

    /// <summary>
    /// Reads the stored bindings. What does not read keeps its default, with a log line: the whole text, an action's
    /// entry, one binding (a control the game does not know, a reserved one, one of the other device), a dead zone
    /// that is no number within range. Unknown actions are ignored.
    /// </summary>
    public void Load(PrefStore prefs)
    {
        if (!prefs.HasKey(PrefKey)) return;
        string text = prefs.GetString(PrefKey, "");
        if (text.Length > 64 * 1024) { Log.Warning("ControlBindings: the stored controls are too long; the defaults stand."); return; }
        JsonObject? root;
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root == null) { Log.Warning("ControlBindings: the stored controls do not read; the defaults stand."); return; }
        if (root["deadZone"] is JsonValue dz && dz.TryGetValue<double>(out var d) && double.IsFinite(d) && d >= MinDeadZone && d <= MaxDeadZone)
            _deadZone = (float)d;
        else if (root["deadZone"] != null) Log.Warning("ControlBindings: the stored dead zone is no number within range; the default stands.");
        if (root["bindings"] is not JsonObject map) return;
        foreach (var info in Table)
        {
            if (map[info.Id] is not { } node) continue;
            if (node is not JsonArray slots || slots.Count != Slots)
            {
                Log.Warning($"ControlBindings: the stored controls of \"{info.Id}\" are not {Slots} bindings; its defaults stand.");
                continue;
            }
            for (int s = 0; s < Slots; s++)
            {
                var b = Binding.Parse(slots[s] is JsonValue v && v.TryGetValue<string>(out var str) ? str : null);
                if (b is { } ok && !IsReserved(ok) && (ok.IsNone || ok.IsPad == IsPadSlot(s))) _bindings[(int)info.Action, s] = ok;
                else Log.Warning($"ControlBindings: a stored control of \"{info.Id}\" names no control of its kind; its default stands.");
            }
        }
    }

    // ---- reading them ----

    /// <summary>An axis pushed the binding's way, past the dead zone: 0 at rest to 1 fully.</summary>
    private float AxisValue(Binding b)
    {
        float raw = Input.GetPadAxis((PadAxis)b.Code) * b.Direction;
        float dz = (PadAxis)b.Code is PadAxis.LeftTrigger or PadAxis.RightTrigger ? MinDeadZone : _deadZone;
        return raw <= dz ? 0f : Math.Min(1f, (raw - dz) / (1f - dz));
    }

    private bool IsHeld(Binding b) => b.Kind switch
    {
        BindingKind.Key => Input.GetKey((Key)b.Code),
        BindingKind.Mouse => Input.GetMouseButton((MouseButton)b.Code),
        BindingKind.PadButton => Input.GetPadButton((PadButton)b.Code),
        BindingKind.PadAxis => AxisValue(b) >= AxisPress,
        _ => false,
    };

    private bool WentDown(ControlAction a, int slot)
    {
        var b = _bindings[(int)a, slot];
        return b.Kind switch
        {
            BindingKind.Key => Input.GetKeyDown((Key)b.Code),
            BindingKind.Mouse => Input.GetMouseButtonDown((MouseButton)b.Code),
            BindingKind.PadButton => Input.GetPadButtonDown((PadButton)b.Code),
            BindingKind.PadAxis => IsHeld(b) && !AxisHeldBefore(a, slot),
            _ => false,
        };
    }

    private bool WentUp(ControlAction a, int slot)
    {
        var b = _bindings[(int)a, slot];
        return b.Kind switch
        {
            BindingKind.Key => Input.GetKeyUp((Key)b.Code),
            BindingKind.Mouse => Input.GetMouseButtonUp((MouseButton)b.Code),
            BindingKind.PadButton => Input.GetPadButtonUp((PadButton)b.Code),
            BindingKind.PadAxis => !IsHeld(b) && AxisHeldBefore(a, slot),
            _ => false,
        };
    }

    /// <summary>One of the action's controls is held (Escape counts for the way back).</summary>
    public bool Held(ControlAction a)
    {
        for (int s = 0; s < Slots; s++) if (IsHeld(_bindings[(int)a, s])) return true;
        return a == ControlAction.Back && Input.GetKey(Key.Escape);
    }

    /// <summary>One of the action's controls went down this frame.</summary>
    public bool Down(ControlAction a)
    {
        for (int s = 0; s < Slots; s++) if (WentDown(a, s)) return true;
        return a == ControlAction.Back && Input.GetKeyDown(Key.Escape);
    }

    /// <summary>One of the action's controls came up this frame.</summary>
    public bool Up(ControlAction a)
    {
        for (int s = 0; s < Slots; s++) if (WentUp(a, s)) return true;
        return a == ControlAction.Back && Input.GetKeyUp(Key.Escape);
    }

    /// <summary>How far the action is pushed: 1 for a held key or button, an axis's push past the dead zone.</summary>
    public float Amount(ControlAction a)
    {
        // read every physics step: the slots directly, no enumerator
        float most = 0f;
        for (int s = 0; s < Slots; s++)
        {
            var b = _bindings[(int)a, s];
            most = Math.Max(most, b.Kind == BindingKind.PadAxis ? AxisValue(b) : IsHeld(b) ? 1f : 0f);
        }
        return most;
    }

    /// <summary>Four directions as a stick (x right, y up), no longer than 1: keys give whole steps, axes their push.</summary>
    public Vec2 Stick(ControlAction up, ControlAction down, ControlAction left, ControlAction right)
    {
        var v = new Vec2(Amount(right) - Amount(left), Amount(up) - Amount(down));
        return v.SqrMagnitude > 1f ? v.Normalized : v;
    }

    /// <summary>
    /// The first control of a kind that went down this frame, for the controls page choosing a binding: keys and
    /// mouse buttons (not the left one) for a keyboard slot, pad buttons and a stick or trigger pushed well over
    /// for a gamepad slot; none when nothing did.
    /// </summary>
    public Binding PressedNow(bool pad)
    {
        if (!pad)
        {
            foreach (var k in Input.KeysDown) if (k != Key.Escape) return Binding.Of(k);
            foreach (var m in Input.MouseButtonsDown) if (m != MouseButton.Left) return Binding.Of(m);
            return Binding.None;
        }
        foreach (var p in Input.PadButtonsDown) return Binding.Of(p);
        foreach (var a in Enum.GetValues<PadAxis>())
        {
            float v = Input.GetPadAxis(a);
            if (Math.Abs(v) >= 0.7f) return Binding.Of(a, v < 0 ? -1 : 1);
        }
        return Binding.None;
    }

    private bool AxisHeldBefore(ControlAction a, int slot) =>
        (_world != null && _world.Clock.FrameCount == _endFrame ? _axisAtEndBefore : _axisAtEnd)[(int)a * Slots + slot];

    void IWorldSystem.LateFrameUpdate(float dt)
    {
        // what the axes bound as buttons did this frame, for the next frame's presses and releases
        (_axisAtEndBefore, _axisAtEnd) = (_axisAtEnd, _axisAtEndBefore);
        _endFrame = _world?.Clock.FrameCount ?? -1;
        for (int i = 0; i < Table.Count; i++)
            for (int s = 0; s < Slots; s++)
                _axisAtEnd[i * Slots + s] = _bindings[i, s].Kind == BindingKind.PadAxis && IsHeld(_bindings[i, s]);
    }

    // ---- their names ----

    /// <summary>The names of an action's keyboard and mouse bindings, or of its gamepad ones.</summary>
    public string Names(ControlAction a, bool pad) =>
        string.Join(" / ", Of(a).Where(b => b.IsPad == pad).Select(b => b.Name).Prepend(a == ControlAction.Back && !pad ? "Esc" : null).OfType<string>());

    /// <summary>The names of an action's keyboard and mouse bindings, as the controls card shows them ("F / Space").</summary>
    public string KeyNames(ControlAction a) => Names(a, pad: false);

    /// <summary>The names of an action's gamepad bindings ("Pad A"), or "" without any.</summary>
    public string PadName(ControlAction a) => Names(a, pad: true);

    /// <summary>The name of an action's first binding of a device, or "" without one.</summary>
    public string FirstName(ControlAction a, bool pad) => Of(a).FirstOrDefault(b => b.IsPad == pad) is { IsNone: false } b ? b.Name : "";

    /// <summary>The short name for a hint on a button: the first binding of the pad when one is connected, else of the keyboard or mouse.</summary>
    public string HintName(ControlAction a)
    {
        bool pad = _world?.Input.PadConnected ?? false;
        var b = Of(a).FirstOrDefault(x => x.IsPad == pad);
        if (b.IsNone) b = Of(a).FirstOrDefault();
        return b.IsNone ? (a == ControlAction.Back ? "Esc" : "") : b.Name;
    }

    /// <summary>A key's name: its letter or digit, a short word, or an arrow.</summary>
    public static string KeyName(Key k) => k switch
    {
        >= Key.A and <= Key.Z => k.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.Up => "↑", Key.Down => "↓", Key.Left => "←", Key.Right => "→",
        Key.Escape => "Esc", Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift", Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl", Key.LeftAlt => "L-Alt", Key.RightAlt => "R-Alt", Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        Key.Backspace => "BkSp", Key.Delete => "Del",
        _ => k.ToString(),
    };

    /// <summary>A gamepad button's name, as the common pads print it.</summary>
    public static string PadButtonName(PadButton b) => b switch
    {
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.DpadUp => "D-pad ↑", PadButton.DpadDown => "D-pad ↓", PadButton.DpadLeft => "D-pad ←", PadButton.DpadRight => "D-pad →",
        PadButton.Start => "Start", PadButton.Select => "Select",
        _ => "Pad " + b,
    };
}
