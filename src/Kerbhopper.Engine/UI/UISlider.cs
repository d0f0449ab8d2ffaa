/*
 * Turns a press or drag into a number in a range and shows it by moving anchors. Pointer events
 * become a 0..1 share along the slider's axis, which NormalizedValue maps onto the range. Every
 * change of value or bound ends in Set, which limits it, stores it, refreshes the visuals and then
 * may raise the event.
 */
namespace Kerbhopper.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing and dragging along the slider's
/// rectangle. The fill rectangle's far anchor and the handle's anchors follow the value.
/// </summary>
public sealed class UISlider : UISelectable
{
    private float _min, _max = 1f, _value;

    public UIRect? FillRect { get; set; }
    public UIRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public event Action<float>? OnValueChanged;

    /// <summary>
    /// A new bound re-limits the stored value at once, so set the bounds before Value: with the
    /// default 0..1 range, Value = 5 and then Max = 10 leaves 1.
    /// </summary>
    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathx.InverseLerp(_min, _max, _value);
        set => Value = Mathx.LerpUnclamped(_min, _max, Mathx.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The bounds may be given in descending order, so they are sorted before clamping.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        // Midpoints round to the even number: 2.5 becomes 2.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, and before the event, so listeners find the anchors up
        // to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            // At t = 0.25 the fill spans 0..0.25, or 0.75..1 when reversed; the cross-axis anchors
            // are kept.
            float a = Reversed ? 1f - t : 0f, b = Reversed ? 1f : t;
            FillRect.AnchorMin = Vertical ? new Vec2(FillRect.AnchorMin.X, a) : new Vec2(a, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = Vertical ? new Vec2(FillRect.AnchorMax.X, b) : new Vec2(b, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            float h = Reversed ? 1f - t : t;
            HandleRect.AnchorMin = Vertical ? new Vec2(HandleRect.AnchorMin.X, h) : new Vec2(h, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = Vertical ? new Vec2(HandleRect.AnchorMax.X, h) : new Vec2(h, HandleRect.AnchorMax.Y);
        }
    }

    internal override bool YieldsDragToScroll => false;

    protected internal override void OnPointerDown(UIPointerEvent e) => SetFromPointer(e.Position);
    protected internal override void OnPointerMove(UIPointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vec2 screen)
    {
        if (!Rect.ScreenToLocal(screen, out var local)) return;
        var r = Rect.Rect;
        // A rectangle without length gives 0 instead of dividing by zero.
        float t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        t = Mathx.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void ClearListeners() => OnValueChanged = null;
}
