namespace Kerbhopper.Engine.UI;

/// <summary>
/// An on-screen stick: a base (this element) and a knob (<see cref="Knob"/>, a child anchored at the base's
/// centre). A press inside the base takes that pointer; while it is held the knob follows it within
/// <see cref="Radius"/> and the two named virtual axes get the knob's offset ÷ radius (x right, y up, each
/// −1..1). On release (or when the stick goes inactive) the knob returns to the centre and the axes to zero.
/// Other pointers pass it by while it is held, so a second finger can use another control.
/// </summary>
public sealed class UIStick : UISelectable
{
    public UIRect? Knob { get; set; }
    /// <summary>Knob travel in reference units; 0 means half the base's smaller side.</summary>
    public float Radius { get; set; }
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>The stick's value (x right, y up), −1..1 per axis.</summary>
    public Vec2 Value { get; private set; }
    /// <summary>The pointer holding the stick, or −1.</summary>
    public int PointerId { get; private set; } = -1;
    public bool IsHeld => PointerId >= 0;

    internal override bool IsHitArea => true;
    internal override bool YieldsDragToScroll => false;
    internal override bool AcceptsPointer(int pointerId) => PointerId < 0 || PointerId == pointerId;

    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0) return Radius;
            var r = Rect.Rect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        }
    }

    /// <summary>Raised when a pointer takes the stick and when it lets go (at its window position): a tap shorter than a frame raises both.</summary>
    public event Action<Vec2>? Pressed, Released;

    protected internal override void OnPointerDown(UIPointerEvent e)
    {
        PointerId = e.PointerId;
        Follow(e.Position);
        Pressed?.Invoke(e.Position);
    }

    protected internal override void OnPointerMove(UIPointerEvent e) { if (e.PointerId == PointerId) Follow(e.Position); }

    protected internal override void OnPointerUp(UIPointerEvent e, bool overSelf)
    {
        bool held = IsHeld;
        Release();
        if (held) Released?.Invoke(e.Position);
    }

    protected internal override void OnPointerCancel()
    {
        bool held = IsHeld;
        Release();
        if (held) Released?.Invoke(_lastAt);
    }

    /// <summary>Where the holding pointer was last (window pixels).</summary>
    private Vec2 _lastAt;

    private void Follow(Vec2 screen)
    {
        _lastAt = screen;
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var offset = local - Rect.Rect.Center;
        float radius = EffectiveRadius;
        if (offset.Magnitude > radius) offset = offset.Normalized * radius;
        if (Knob != null) Knob.AnchoredPosition = offset;
        Write(offset / radius);
    }

    private void Release()
    {
        PointerId = -1;
        if (Knob != null) Knob.AnchoredPosition = Vec2.Zero;
        Write(Vec2.Zero);
    }

    private void Write(Vec2 v)
    {
        Value = v;
        Input.SetAxis(HorizontalAxis, v.X);
        Input.SetAxis(VerticalAxis, v.Y);
    }

    /// <summary>What another control (keys, a gamepad) shows on the stick while no pointer holds it.</summary>
    public Vec2 ShownValue { get; private set; }
    private bool _shownPressed;

    protected override bool LooksPressed => !IsHeld && _shownPressed;

    /// <summary>
    /// Shows another control's value on the stick while no pointer holds it: the knob moves there (within the radius),
    /// pressed-looking when <paramref name="pressed"/>. The axes are left alone: they stay the stick's own.
    /// </summary>
    public void Show(Vec2 value, bool pressed = false)
    {
        if (value.Magnitude > 1f) value = value.Normalized;
        ShownValue = value;
        _shownPressed = pressed;
        if (!IsHeld && Knob != null) Knob.AnchoredPosition = value * EffectiveRadius;
    }

    /// <summary>While held the axes are written again each frame, so nothing else overwrites them in between.</summary>
    protected internal override void LateUpdate()
    {
        if (IsHeld) Write(Value);
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (UIStick)base.CloneForInstantiate();
        c.PointerId = -1;
        c.Value = Vec2.Zero;
        c.Pressed = c.Released = null;
        c.ShownValue = Vec2.Zero;
        c._shownPressed = false;
        return c;
    }
}
