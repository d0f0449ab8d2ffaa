using System.Numerics;

namespace Kerbhopper.Engine.UI;

/// <summary>
/// A scrolling area: the <see cref="Content"/> rectangle moves inside the <see cref="Viewport"/> (by default the
/// view's own rectangle) by pointer drag and by the mouse wheel, keeps moving after a flick and slows down,
/// and is always held inside the viewport: content larger than the viewport can't reveal a gap at either end,
/// content smaller than it sits at the top (vertical) or the left (horizontal). Everything below the view is
/// clipped to the viewport. A drag that starts on a button inside takes over once it passes the drag
/// threshold, and the button does not fire.
/// </summary>
public sealed class UIScrollView : UIBehaviour
{
    public UIRect? Content { get; set; }
    public UIRect? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>Reference units per second of the free movement.</summary>
    public Vec2 Velocity { get; set; }
    public bool IsDragging { get; private set; }
    public event Action<Vec2>? OnValueChanged;

    private Vec2 _prevPosition;

    internal override bool IsHitArea => true;

    internal void OnPress() => Velocity = Vec2.Zero;

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = Vec2.Zero;
        if (Content != null) _prevPosition = Content.AnchoredPosition;
    }

    internal void EndDrag() => IsDragging = false;

    /// <summary>Moves the content by a pointer movement in window pixels (y down).</summary>
    internal void Drag(Vec2 screenDelta)
    {
        float s = Content?.CanvasScale ?? Canvas.ScaleFor(World.Input.ScreenHeight);
        MoveBy(new Vec2(screenDelta.X / s, -screenDelta.Y / s));
    }

    /// <summary>Scrolls by wheel steps; positive steps (away from the player) show what lies above.</summary>
    internal void Wheel(float steps)
    {
        Velocity = Vec2.Zero;
        if (Vertical) MoveBy(new Vec2(0, -steps * WheelStep));
        else if (Horizontal) MoveBy(new Vec2(steps * WheelStep, 0));
    }

    /// <summary>Moves the content by a canvas-space offset (only along the enabled axes), then holds it inside.</summary>
    public void MoveBy(Vec2 canvasDelta)
    {
        if (Content == null) return;
        var d = new Vec2(Horizontal ? canvasDelta.X : 0, Vertical ? canvasDelta.Y : 0);
        if (d == Vec2.Zero) return;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + ToContentParent(d);
        Clamp();
        if (Content.AnchoredPosition != before) OnValueChanged?.Invoke(Content.AnchoredPosition);
    }

    /// <summary>The canvas-space offset that brings the content back inside the viewport (zero when it is inside).</summary>
    public Vec2 OutOfBounds()
    {
        if (Content == null) return Vec2.Zero;
        RectF view = (Viewport ?? Rect).CanvasRect, c = Content.CanvasRect;
        float ox = 0, oy = 0;
        if (Horizontal)
        {
            if (c.Width <= view.Width) ox = view.X - c.X;
            else if (c.X > view.X) ox = view.X - c.X;
            else if (c.XMax < view.XMax) ox = view.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= view.Height) oy = view.YMax - c.YMax;
            else if (c.YMax < view.YMax) oy = view.YMax - c.YMax;
            else if (c.Y > view.Y) oy = view.Y - c.Y;
        }
        return new Vec2(ox, oy);
    }

    /// <summary>Pulls the content inside the viewport at once, stopping the movement on the axis that hit an end.</summary>
    public void Clamp()
    {
        if (Content == null) return;
        var off = OutOfBounds();
        if (MathF.Abs(off.X) < 1e-3f && MathF.Abs(off.Y) < 1e-3f) return;
        Content.AnchoredPosition += ToContentParent(off);
        Velocity = new Vec2(off.X != 0 ? 0 : Velocity.X, off.Y != 0 ? 0 : Velocity.Y);
    }

    /// <summary>Scrolls to the top (vertical) or the left (horizontal) end.</summary>
    public void ScrollToStart()
    {
        if (Content == null) return;
        RectF view = (Viewport ?? Rect).CanvasRect, c = Content.CanvasRect;
        Velocity = Vec2.Zero;
        Content.AnchoredPosition += ToContentParent(new Vec2(Horizontal ? view.X - c.X : 0, Vertical ? view.YMax - c.YMax : 0));
        Clamp();
    }

    private Vec2 ToContentParent(Vec2 canvasDelta)
    {
        // canvas offset → the content parent's frame (undo its scale and turn)
        var m = Content!.LocalToCanvas;
        var ls = Content.Transform.LocalScale;
        var angle = Content.Transform.LocalEulerAngles.Z * Mathx.Deg2Rad;
        var own = Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(angle);
        if (!Matrix3x2.Invert(own, out var ownInv)) return canvasDelta;
        var parent = ownInv * new Matrix3x2(m.M11, m.M12, m.M21, m.M22, 0, 0);
        if (!Matrix3x2.Invert(parent, out var inv)) return canvasDelta;
        return Vector2.TransformNormal(canvasDelta, inv);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Clock.UnscaledDeltaTime;
        if (IsDragging)
        {
            if (dt > 0)
            {
                var nv = (Content.AnchoredPosition - _prevPosition) / dt;
                Velocity = Vec2.Lerp(Velocity, nv, dt * 10f);
            }
        }
        else if (Inertia && Velocity != Vec2.Zero && dt > 0)
        {
            var before = Content.AnchoredPosition;
            Content.AnchoredPosition = before + Velocity * dt;
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.Magnitude < 1f) Velocity = Vec2.Zero;
            Clamp();
            if (Content.AnchoredPosition != before) OnValueChanged?.Invoke(Content.AnchoredPosition);
        }
        else if (!Inertia) Velocity = Vec2.Zero;
        if (!IsDragging) Clamp();
        _prevPosition = Content.AnchoredPosition;
    }

    protected internal override void OnDisable() { IsDragging = false; Velocity = Vec2.Zero; }

    protected internal override Component CloneForInstantiate()
    {
        var c = (UIScrollView)base.CloneForInstantiate();
        c.OnValueChanged = null;
        c.IsDragging = false;
        c.Velocity = Vec2.Zero;
        return c;
    }
}
