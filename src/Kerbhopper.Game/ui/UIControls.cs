using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The controls page of the settings: every action of a tab (skating, the menus, the park editor) with its two
/// keyboard-and-mouse bindings and its two gamepad bindings. Choosing a slot waits for the next control pressed
/// (Escape cancels, CLEAR empties the slot); a control that another action read at the same time already uses is
/// marked on both. The gamepad's dead zone and a reset to the defaults sit at the foot. Every change is kept at once.
/// </summary>
public sealed class UIControls : Behaviour
{
    public UIController? uiController;
    public SceneObject? goPage, goListContent, goCapture;
    public UIButton?[] btnTabs = new UIButton?[3];
    public UIText?[] txTabs = new UIText?[3];
    public UIButton? btnClear, btnCancelCapture, btnLess, btnMore, btnReset, btnClose;
    public UIText? txDeadZone;
    /// <summary>Makes one row under the list content (the screen's look); set by the screen.</summary>
    public Func<Transform, UIControlRow>? makeRow;
    public const float RowHeight = 96f;

    public readonly List<UIControlRow> rows = new();
    public ControlContext Tab { get; private set; } = ControlContext.Skating;
    /// <summary>The slot waiting for a control, if any.</summary>
    public (ControlAction Action, int Slot)? Capturing { get; private set; }
    private int _endedFrame = -1, _shownVersion = -1;
    private bool _wired;

    private ControlBindings Bindings => ControlBindings.Of(World);

    public bool IsOpen => goPage != null && goPage.ActiveSelf;

    /// <summary>True while a slot waits for a control, and in the frame its wait ended: the key that ended it does nothing else.</summary>
    public bool IsCapturing => Capturing != null || _endedFrame == Clock.FrameCount;

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        for (int i = 0; i < btnTabs.Length; i++)
        {
            var tab = (ControlContext)i;
            if (btnTabs[i] != null) btnTabs[i]!.OnClick += () => ShowTab(tab);
        }
        if (btnClear != null) btnClear.OnClick += () => EndCapture(Binding.None);
        if (btnCancelCapture != null) btnCancelCapture.OnClick += () => EndCapture(null);
        if (btnLess != null) btnLess.OnClick += () => Bindings.DeadZone = MathF.Round((Bindings.DeadZone - 0.05f) * 20f) / 20f;
        if (btnMore != null) btnMore.OnClick += () => Bindings.DeadZone = MathF.Round((Bindings.DeadZone + 0.05f) * 20f) / 20f;
        if (btnReset != null) btnReset.OnClick += () => uiController?.PutDialogYesNo(GameText.ControlsPage.ResetQuestion.Current, Bindings.ResetToDefaults, () => { });
        if (btnClose != null) btnClose.OnClick += Close;
    }

    public void Open()
    {
        Wire();
        goPage?.SetActive(true);
        FitWindow();
        ShowTab(ControlContext.Skating);
    }

    /// <summary>The space the card keeps from the window's sides.</summary>
    public const float SideGap = 40f;

    /// <summary>The card is laid out for a 16:9 window: a narrower one (4:3) draws it smaller, whole inside the window.</summary>
    private void FitWindow()
    {
        if (goPage?.Transform.Find("Card") is not { } cardT || UIRect.Of(cardT.SceneObject) is not { Canvas: { } canvas } card) return;
        float scale = MathF.Min(1f, (canvas.Size.X - 2 * SideGap) / card.SizeDelta.X);
        card.Transform.LocalScale = new Vec3(scale, scale, 1f);
    }

    public void Close()
    {
        Capturing = null;
        goCapture?.SetActive(false);
        goPage?.SetActive(false);
    }

    public void ShowTab(ControlContext tab)
    {
        Capturing = null;
        goCapture?.SetActive(false);
        Tab = tab;
        for (int i = 0; i < txTabs.Length; i++)
            if (txTabs[i] != null) txTabs[i]!.Color = txTabs[i]!.Color.WithAlpha(i == (int)tab ? 1f : 0.5f);
        foreach (var r in rows) SceneObject.Destroy(r.SceneObject);
        rows.Clear();
        if (goListContent == null || makeRow == null) return;
        var actions = ControlBindings.Table.Where(i => i.Context == tab).ToList();
        UIRect.Of(goListContent).Height = Math.Max(RowHeight, actions.Count * RowHeight);
        for (int i = 0; i < actions.Count; i++)
        {
            var row = makeRow(goListContent.Transform);
            row.Rect.AnchoredPosition = new Vec2(0, -RowHeight * (i + 0.5f));
            row.Action = actions[i].Action;
            // names a script can tap: "slot_ollie_0" is the ollie's first key
            row.SceneObject.Name = "row_" + actions[i].Id;
            for (int s = 0; s < ControlBindings.Slots; s++)
            {
                int slot = s;
                var action = actions[i].Action;
                if (row.btnSlots[s] == null) continue;
                row.btnSlots[s]!.SceneObject.Name = "slot_" + actions[i].Id + "_" + s;
                row.btnSlots[s]!.OnClick += () => StartCapture(action, slot);
            }
            rows.Add(row);
        }
        Refresh();
    }

    /// <summary>A slot waits for the next control of its kind.</summary>
    public void StartCapture(ControlAction action, int slot)
    {
        // the way back has no other keyboard binding than Escape itself: its first slot is fixed
        if (action == ControlAction.Back && slot == 0) return;
        Capturing = (action, slot);
        goCapture?.SetActive(true);
        Refresh();
    }

    /// <summary>Ends the wait: a binding (none clears the slot), or null to leave it as it was.</summary>
    private void EndCapture(Binding? binding)
    {
        if (Capturing is not { } waiting) return;
        var (action, slot) = waiting;
        Capturing = null;
        _endedFrame = Clock.FrameCount;
        goCapture?.SetActive(false);
        if (binding is { } b) Bindings.Set(action, slot, b);
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Capturing is { } waiting)
        {
            if (Input.GetKeyDown(Key.Escape)) EndCapture(null);
            else if (Bindings.PressedNow(ControlBindings.IsPadSlot(waiting.Slot)) is { IsNone: false } b) EndCapture(b);
        }
        if (_shownVersion != Bindings.Version) Refresh();
    }

    /// <summary>Shows every row's bindings and conflicts and the dead zone as they are now.</summary>
    public void Refresh()
    {
        var b = Bindings;
        _shownVersion = b.Version;
        foreach (var row in rows) row.Show(b, Capturing);
        if (txDeadZone != null) txDeadZone.Text = GameText.ControlsPage.Percent.Format((int)MathF.Round(b.DeadZone * 100f));
        if (btnLess != null) btnLess.Interactable = b.DeadZone > ControlBindings.MinDeadZone + 1e-4f;
        if (btnMore != null) btnMore.Interactable = b.DeadZone < ControlBindings.MaxDeadZone - 1e-4f;
    }
}

/// <summary>One action of the controls page: its label, its four slots and, when a slot's control is shared, with which action.</summary>
public sealed class UIControlRow : Behaviour
{
    public UIText? txLabel, txConflict;
    public UIButton?[] btnSlots = new UIButton?[ControlBindings.Slots];
    public UIText?[] txSlots = new UIText?[ControlBindings.Slots];
    public UIImage?[] imgSlots = new UIImage?[ControlBindings.Slots];
    public ControlAction Action;
    public static readonly Color Normal = new(0.88f, 0.90f, 0.94f), Waiting = GameStyle.Gold, Clash = new(1f, 0.62f, 0.58f);

    public UIRect Rect => UIRect.Of(SceneObject);

    public void Show(ControlBindings b, (ControlAction Action, int Slot)? capturing)
    {
        var info = ControlBindings.InfoOf(Action);
        if (txLabel != null) txLabel.Text = info.Label.Current;
        string? clash = null;
        for (int s = 0; s < ControlBindings.Slots; s++)
        {
            var binding = b.Get(Action, s);
            bool waiting = capturing is { } c && c.Action == Action && c.Slot == s;
            var others = b.ConflictsOf(Action, s).ToList();
            if (others.Count > 0) clash ??= ControlBindings.InfoOf(others[0]).Label.Current;
            string name = Action == ControlAction.Back && s == 0 ? "Esc"
                : waiting ? GameText.ControlsPage.Waiting.Current
                : binding.IsNone ? GameText.ControlsPage.Unbound.Current : binding.Name;
            if (txSlots[s] != null) txSlots[s]!.Text = name;
            if (imgSlots[s] != null) imgSlots[s]!.Color = waiting ? Waiting : others.Count > 0 ? Clash : Normal;
            if (btnSlots[s] != null) btnSlots[s]!.Interactable = !(Action == ControlAction.Back && s == 0);
        }
        if (txConflict != null)
        {
            txConflict.Text = clash != null ? GameText.ControlsPage.Conflict.Format(clash)
                : Action == ControlAction.Back ? GameText.ControlsPage.Fixed.Current : "";
            txConflict.Color = clash != null ? new Color(0.86f, 0.18f, 0.22f) : GameStyle.Muted;
        }
        // the label in the middle of its row, or above the line under it
        if (txLabel != null)
        {
            var r = txLabel.Rect;
            r.AnchoredPosition = new Vec2(r.AnchoredPosition.X, string.IsNullOrEmpty(txConflict?.Text) ? 0f : 14f);
        }
    }
}
