namespace Kerbhopper.Engine.UI;

/// <summary>
/// A control that reacts to the pointer. <see cref="UIInput"/> routes a press to the first control found from
/// the top-most element under the pointer up through its parents; that control then gets the moves and the
/// release of that pointer. A control that is not interactable (itself or through a <see cref="UIGroup"/>)
/// still hides what lies under it but does not react.
/// </summary>
public abstract class UISelectable : UIBehaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>Pressed by a pointer now (for the drawer's pressed look).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>A pointer is over the control now.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The graphic tinted for the pressed and disabled looks (by default the graphic on the same object).</summary>
    public UIGraphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UIGroup.InteractableAt(SceneObject);

    /// <summary>The tint the drawer applies to <see cref="TargetGraphic"/> now.</summary>
    public Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed || LooksPressed ? PressedTint : Color.White;

    /// <summary>Shown pressed though no pointer presses it (another control works it).</summary>
    protected virtual bool LooksPressed => false;

    internal UIGraphic? ResolvedTargetGraphic => TargetGraphic ?? GetComponent<UIGraphic>();

    /// <summary>True when a drag starting on this control should go to a scroll view above it after the threshold.</summary>
    internal virtual bool YieldsDragToScroll => true;

    /// <summary>False when the control will not take a press from that pointer (a stick already held by another finger).</summary>
    internal virtual bool AcceptsPointer(int pointerId) => true;

    protected internal virtual void OnPointerDown(UIPointerEvent e) { }
    /// <summary>Every frame while the pointer that pressed this control is held.</summary>
    protected internal virtual void OnPointerMove(UIPointerEvent e) { }
    /// <summary>The pointer was released; <paramref name="overSelf"/> tells whether this control is (still) the one under it.</summary>
    protected internal virtual void OnPointerUp(UIPointerEvent e, bool overSelf) { }
    /// <summary>The press was taken away (a scroll view took the drag, the control went inactive).</summary>
    protected internal virtual void OnPointerCancel() { }
    /// <summary>A click on the control (release over it after a press on it).</summary>
    protected internal virtual void OnPointerClick(UIPointerEvent e) { }

    protected internal override void OnDisable()
    {
        WorldOrNone?.Service(UIInput.Create).CancelPressesOn(this);
        IsPressed = false;
        IsHovered = false;
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (UISelectable)base.CloneForInstantiate();
        c.IsPressed = false;
        c.IsHovered = false;
        c.ClearListeners();
        return c;
    }

    /// <summary>Listeners are not copied to instances: they belong to the object they were added on.</summary>
    protected virtual void ClearListeners() { }
}

/// <summary>
/// A button: a click fires on release when the press began on it and the pointer is still over it (a button
/// that moved away from under the pointer, or was covered, does not fire). <see cref="OnPress"/> and
/// <see cref="OnRelease"/> serve press-and-release buttons; the release fires wherever the pointer is.
/// </summary>
public sealed class UIButton : UISelectable
{
    public event Action? OnClick;
    public event Action<UIPointerEvent>? OnPress;
    public event Action<UIPointerEvent>? OnRelease;

    /// <summary>Window position of the last press.</summary>
    public Vec2 PressPosition { get; private set; }

    protected internal override void OnPointerDown(UIPointerEvent e)
    {
        PressPosition = e.Position;
        OnPress?.Invoke(e);
    }

    protected internal override void OnPointerUp(UIPointerEvent e, bool overSelf) => OnRelease?.Invoke(e);

    protected internal override void OnPointerClick(UIPointerEvent e) => OnClick?.Invoke();

    /// <summary>Fires the click as a tap would (scripts and tests).</summary>
    public void Click() { if (IsInteractable) OnClick?.Invoke(); }

    protected override void ClearListeners() { OnClick = null; OnPress = null; OnRelease = null; }
}

/// <summary>An on/off switch: a click flips it; the check mark object is shown while on.</summary>
public sealed class UIToggle : UISelectable
{
    private bool _isOn;
    public SceneObject? CheckMark { get; set; }
    public event Action<bool>? OnValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) { Sync(); return; } _isOn = value; Sync(); OnValueChanged?.Invoke(value); }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Sync(); }

    private void Sync() => CheckMark?.SetActive(_isOn);

    protected internal override void Awake() => Sync();

    protected internal override void OnPointerClick(UIPointerEvent e) => IsOn = !IsOn;

    protected override void ClearListeners() => OnValueChanged = null;
}
