using System.Numerics;

namespace Kerbhopper.Engine.UI;

/// <summary>
/// The layout of an interface element inside its parent's rectangle. The anchors (fractions of the parent,
/// minimum and maximum corner) give a reference box; the size delta is added to its size, the anchored
/// position moves the pivot away from the anchor point. The pivot (fractions of the own rectangle) is the
/// point the element scales and turns about; scale and turn come from the object's Transform (its local scale
/// x, y and its rotation about z). The Transform's local position is not used: place elements with
/// <see cref="AnchoredPosition"/> (or <see cref="LocalPosition"/>).
///
/// Results are cached and recomputed only when this element, its Transform, a parent's layout or the window
/// size changed.
/// </summary>
public sealed class UIRect : Component
{
    private Vec2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vec2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    private long _ownStamp;

    // cache key and results
    private long _keyOwn = -1, _keyTransform = -1, _keyParent = -1;
    private UIRect? _keyParentRect;
    private Vec2 _keyCanvasSize;
    private long _version;
    private RectF _rect;
    private Vector2 _parentPivotPos;
    private Matrix3x2 _toCanvas = Matrix3x2.Identity;
    /// <summary>The source of layout versions, shared by every element like the transforms' change stamps (unique, taken atomically).</summary>
    private static long s_versions;

    /// <summary>The element's layout, added when missing.</summary>
    public static UIRect Of(SceneObject obj) => obj.GetComponent<UIRect>() ?? obj.AddComponent<UIRect>();

    public Vec2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vec2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vec2 Pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vec2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vec2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vec2 both) { _anchorMin = both; _anchorMax = both; Touch(); }

    /// <summary>Stretches over the whole parent: anchors 0 to 1, size delta and position zero.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vec2.Zero; _anchorMax = Vec2.One; _sizeDelta = Vec2.Zero; _anchoredPosition = Vec2.Zero;
        Touch();
    }

    /// <summary>Sets the size along one axis as the size delta that gives it (0 width, 1 height).</summary>
    public void SetSize(int axis, float size)
    {
        Resolve();
        float parentSize = ParentSize(axis);
        float anchorSpan = (axis == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * parentSize;
        if (axis == 0) _sizeDelta.X = size - anchorSpan; else _sizeDelta.Y = size - anchorSpan;
        Touch();
    }

    public float Width { get => Rect.Width; set => SetSize(0, value); }
    public float Height { get => Rect.Height; set => SetSize(1, value); }

    /// <summary>The pivot's position in the parent's own frame (origin at the parent's pivot), as a Transform's local position would be.</summary>
    public Vec2 LocalPosition
    {
        get { Resolve(); return _parentPivotPos; }
        set
        {
            Resolve();
            Vec2 d = value - (Vec2)_parentPivotPos;
            _anchoredPosition += d;
            Touch();
        }
    }

    /// <summary>The own rectangle in the element's frame (origin at the pivot, reference units, y up).</summary>
    public RectF Rect { get { Resolve(); return _rect; } }

    /// <summary>Element frame → canvas reference space.</summary>
    public Matrix3x2 LocalToCanvas { get { Resolve(); return _toCanvas; } }

    /// <summary>The bounding box of the element in canvas reference space (origin bottom left, y up).</summary>
    public RectF CanvasRect
    {
        get
        {
            Resolve();
            var r = _rect;
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(new Vector2(r.X, r.Y), _toCanvas);
            c[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), _toCanvas);
            c[2] = Vector2.Transform(new Vector2(r.X, r.YMax), _toCanvas);
            c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMax), _toCanvas);
            Vector2 min = c[0], max = c[0];
            for (int i = 1; i < 4; i++) { min = Vector2.Min(min, c[i]); max = Vector2.Max(max, c[i]); }
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>The bounding box in window pixels (origin top left, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = CanvasRect;
            float s = CanvasScale;
            return new RectF(r.X * s, (Canvas.ReferenceHeight - r.YMax) * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The canvas this element belongs to, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Window pixels per reference unit for this element's canvas.</summary>
    public float CanvasScale => Canvas.ScaleFor(Input.ScreenHeight);

    /// <summary>A window-pixel point in the element's frame; false when the element is scaled to nothing.</summary>
    public bool ScreenToLocal(Vec2 screen, out Vec2 local)
    {
        Resolve();
        float s = CanvasScale;
        var refPoint = new Vector2(screen.X / s, Canvas.ReferenceHeight - screen.Y / s);
        if (!Matrix3x2.Invert(_toCanvas, out var inv) || MathF.Abs(_toCanvas.GetDeterminant()) < 1e-9f) { local = Vec2.Zero; return false; }
        local = Vector2.Transform(refPoint, inv);
        return true;
    }

    /// <summary>True when the window-pixel point lies on the element.</summary>
    public bool ContainsScreenPoint(Vec2 screen) => ScreenToLocal(screen, out var l) && _rect.Contains(l);

    /// <summary>A point of the element's frame in window pixels.</summary>
    public Vec2 LocalToScreen(Vec2 local)
    {
        Resolve();
        var p = Vector2.Transform(local, _toCanvas);
        float s = CanvasScale;
        return new Vec2(p.X * s, (Canvas.ReferenceHeight - p.Y) * s);
    }

    /// <summary>A version number that changes whenever the computed layout changes.</summary>
    public long Version { get { Resolve(); return _version; } }

    private void Touch() => _ownStamp++;

    private float ParentSize(int axis)
    {
        var p = FindParentRect();
        Vec2 size = p != null ? p.Rect.Size : Canvas.SizeFor(Input.ScreenWidth, Input.ScreenHeight);
        return axis == 0 ? size.X : size.Y;
    }

    private UIRect? FindParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIRect>() is { } r) return r;
        return null;
    }

    private void Resolve()
    {
        bool isCanvas = SceneObject.GetComponent<Canvas>() != null;
        UIRect? parent = isCanvas ? null : FindParentRect();
        long parentVersion = parent?.Version ?? 0;
        Vec2 canvasSize = Canvas.SizeFor(Input.ScreenWidth, Input.ScreenHeight);
        long tstamp = Transform.ChangeStamp;
        if (_keyOwn == _ownStamp && _keyTransform == tstamp && _keyParent == parentVersion && ReferenceEquals(_keyParentRect, parent) && _keyCanvasSize == canvasSize)
            return;

        if (isCanvas)
        {
            _rect = new RectF(0, 0, canvasSize.X, canvasSize.Y);
            _parentPivotPos = Vector2.Zero;
            _toCanvas = Matrix3x2.Identity;
        }
        else
        {
            // The parent's rectangle in its own frame, and its frame → canvas.
            RectF pr; Matrix3x2 parentToCanvas;
            if (parent != null) { pr = parent._rect; parentToCanvas = parent._toCanvas; }
            else
            {
                // Not under a canvas (a template being built): lay out against a full reference canvas.
                pr = new RectF(0, 0, canvasSize.X, canvasSize.Y);
                parentToCanvas = Matrix3x2.Identity;
            }
            var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            Vector2 size = aMax - aMin + (Vector2)_sizeDelta;
            Vector2 pivotPos = aMin + (aMax - aMin) * (Vector2)_pivot + (Vector2)_anchoredPosition;
            _rect = new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _parentPivotPos = pivotPos;

            Vec3 ls = Transform.LocalScale;
            float angle = Transform.LocalEulerAngles.Z * Mathx.Deg2Rad;
            var local = Matrix3x2.CreateScale(ls.X, ls.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
            _toCanvas = local * parentToCanvas;
        }
        _keyOwn = _ownStamp; _keyTransform = tstamp; _keyParent = parentVersion; _keyParentRect = parent; _keyCanvasSize = canvasSize;
        _version = Interlocked.Increment(ref s_versions);
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (UIRect)base.CloneForInstantiate();
        c._keyOwn = -1;
        c._keyParentRect = null;
        return c;
    }
}
