namespace Kerbhopper.Engine.UI;

/// <summary>Clips the drawing and the hit testing of everything below the object to its rectangle.</summary>
public sealed class UIMask : Component { }

/// <summary>
/// The pointer side of the interface, one per world (made when the first canvas wakes). Each frame, after the
/// behaviours' Update, it reads the world's <see cref="InputState.Pointers"/>, finds the top-most element under each pointer
/// and routes presses, moves, releases, clicks, scroll drags and the mouse wheel. Every pointer is tracked on
/// its own, so two fingers can hold two controls. It also answers whether a pointer is over the interface.
///
/// Hit testing: canvases by sort order, elements in drawing order (later siblings on top). An element is a
/// target when it is active, its graphic has <see cref="UIGraphic.RaycastTarget"/> on (whatever its alpha), no
/// group above turns off <see cref="UIGroup.BlocksRaycasts"/>, and the point lies inside every mask above it.
/// </summary>
public sealed class UIInput : IWorldSystem
{
    private sealed class PointerState
    {
        public UISelectable? Press;
        public UIScrollView? Scroll;
        public bool Dragging;
        public Vec2 PressPos, LastPos;
    }

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<UISelectable> _hovered = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<UIModal> _modals = new();

    /// <summary>Window pixels a pointer must travel before a scroll view takes the drag from a control.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The input field that receives typing, if any.</summary>
    public UIInputField? Focused { get; private set; }

    private UIInput(World world) { _world = world; }

    /// <summary>The factory for <see cref="World.Service{T}"/>: makes the system and adds it to the world.</summary>
    public static UIInput Create(World w)
    {
        var s = new UIInput(w);
        w.AddSystem(s);
        return s;
    }

    public static UIInput For(World w) => w.Service(Create);

    /// <summary>The active canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        _canvases.Add(c);
        SortCanvases();
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // stable insertion sort in place: equal sort orders keep the order they woke in; no allocation
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    internal void AddModal(UIModal m) { if (!_modals.Contains(m)) _modals.Add(m); }
    internal void RemoveModal(UIModal m) => _modals.Remove(m);

    /// <summary>The modal panels shown now, as "parent/shade" names (for a test's or a log's message).</summary>
    public string ShownModalNames() =>
        string.Join(", ", _modals.Where(m => m.IsShown).Select(m => m.SceneObject.Transform.Parent?.SceneObject.Name + "/" + m.SceneObject.Name));

    internal bool AnyModalShown()
    {
        foreach (var m in _modals)
            if (m.IsShown) return true;
        return false;
    }

    // --- questions ------------------------------------------------------------------------------
    /// <summary>True while an input field of the world takes the typing (keyboard shortcuts should wait).</summary>
    public static bool IsTyping(World w) => w.TryGetService<UIInput>(out var ui) && ui.Focused != null;

    /// <summary>True when the window point lies on an interface element of the world.</summary>
    public static bool IsPointerOverUI(World w, Vec2 position) =>
        w.TryGetService<UIInput>(out var ui) && ui.Raycast(position) != null;

    /// <summary>
    /// True when that pointer is over an interface element, or is holding a press that began on one (a finger
    /// dragging a stick knob off the stick still belongs to the interface).
    /// </summary>
    public static bool IsPointerOverUI(World w, int pointerId)
    {
        if (!w.TryGetService<UIInput>(out var ui)) return false;
        foreach (var p in w.Input.Pointers)
        {
            if (p.Id != pointerId) continue;
            if (ui._pointers.TryGetValue(pointerId, out var st) && (st.Press != null || st.Dragging) && p.Held) return true;
            return ui.Raycast(p.Position) != null;
        }
        return false;
    }

    /// <summary>The top-most element (its object) under the window point, or none.</summary>
    public SceneObject? Raycast(Vec2 screen)
    {
        SortCanvases();
        SceneObject? hit = null;
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var h = RaycastTree(c.SceneObject, screen, null);
            if (h != null) hit = h;
        }
        return hit;
    }

    private static SceneObject? RaycastTree(SceneObject obj, Vec2 screen, RectF? clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        SceneObject? hit = null;
        bool blocks = true;
        UIRect? rect = null;
        RectF? childClip = clip;
        foreach (var comp in obj.Components)
        {
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case UIGroup g when !g.BlocksRaycasts: blocks = false; break;
                case UIRect r: rect = r; break;
            }
        }
        if (!blocks) return null;
        if (rect != null)
        {
            bool inClip = clip == null || clip.Value.Contains(screen);
            if (inClip)
            {
                foreach (var comp in obj.Components)
                {
                    bool target = comp is UIGraphic { RaycastTarget: true, Enabled: true } || comp is UIBehaviour { IsHitArea: true, Enabled: true };
                    if (target && !comp.IsDestroyed && rect.ContainsScreenPoint(screen)) { hit = obj; break; }
                }
            }
            childClip = ChildClip(obj, rect, clip);
        }
        foreach (var child in obj.Transform.Children)
        {
            var h = RaycastTree(child.SceneObject, screen, childClip);
            if (h != null) hit = h;
        }
        return hit;
    }

    /// <summary>The clip rectangle (window pixels) for the children of an object, given its own.</summary>
    internal static RectF? ChildClip(SceneObject obj, UIRect rect, RectF? clip)
    {
        RectF? own = null;
        if (obj.GetComponent<UIMask>() != null) own = rect.ScreenRect;
        else if (obj.GetComponent<UIScrollView>() is { Enabled: true } sv) own = (sv.Viewport ?? rect).ScreenRect;
        if (own == null) return clip;
        return clip == null ? own : clip.Value.Intersect(own.Value);
    }

    private static UISelectable? SelectableAt(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UISelectable s && !s.IsDestroyed && s.Enabled) return s;
        return null;
    }

    private static UIScrollView? ScrollAt(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIScrollView>() is { } sv && sv.IsActiveAndEnabled) return sv;
        return null;
    }

    // --- routing ---------------------------------------------------------------------------------
    void IWorldSystem.FrameUpdate(float dt) => Process();

    /// <summary>Routes this frame's pointers (run by the world each frame after Update).</summary>
    public void Process()
    {
        foreach (var h in _hovered) h.IsHovered = false;
        _hovered.Clear();

        var seen = _seen;
        seen.Clear();
        var input = _world.Input;
        foreach (var p in input.Pointers.ToArray())
        {
            seen.Add(p.Id);
            var hitObj = Raycast(p.Position);
            var under = SelectableAt(hitObj);
            if (under != null && !p.Up) { under.IsHovered = true; _hovered.Add(under); }

            _pointers.TryGetValue(p.Id, out var st);
            if (p.Down)
            {
                if (st != null) Cancel(st);
                if (Focused != null && under != Focused) Focused.DeactivateInputField();
                st = new PointerState { PressPos = p.Position, LastPos = p.Position };
                _pointers[p.Id] = st;
                var press = under != null && under.IsInteractable && under.AcceptsPointer(p.Id) ? under : null;
                if (press == null || press.YieldsDragToScroll) st.Scroll = ScrollAt(hitObj);
                st.Scroll?.OnPress();
                if (press != null)
                {
                    st.Press = press;
                    press.IsPressed = true;
                    press.OnPointerDown(new UIPointerEvent(p.Id, p.Position, p.Position, Vec2.Zero));
                }
            }
            else if (st != null && (p.Held || p.Up))
            {
                Vec2 delta = p.Position - st.LastPos;
                if (st.Dragging) st.Scroll!.Drag(delta);
                else if (st.Scroll != null && (p.Position - st.PressPos).Magnitude >= DragThreshold)
                {
                    if (st.Press != null) CancelPress(st);
                    st.Dragging = true;
                    st.Scroll.BeginDrag();
                    st.Scroll.Drag(p.Position - st.PressPos);
                }
                if (st.Press != null && !st.Press.IsActiveAndEnabled) CancelPress(st);
                if (st.Press != null && p.Held && delta != Vec2.Zero)
                    st.Press.OnPointerMove(new UIPointerEvent(p.Id, p.Position, st.PressPos, delta));
                st.LastPos = p.Position;
            }

            if (p.Up && st != null)
            {
                _pointers.Remove(p.Id);
                if (st.Press is { } pressed)
                {
                    var e = new UIPointerEvent(p.Id, p.Position, st.PressPos, Vec2.Zero);
                    bool overSelf = under == pressed;
                    pressed.IsPressed = false;
                    pressed.OnPointerUp(e, overSelf);
                    if (overSelf && pressed.IsInteractable) pressed.OnPointerClick(e);
                }
                if (st.Dragging) st.Scroll!.EndDrag();
            }
        }

        foreach (var id in _pointers.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            Cancel(_pointers[id]);
            _pointers.Remove(id);
        }

        if (input.Wheel != 0f)
        {
            var sv = ScrollAt(Raycast(input.MainPointer.Position));
            sv?.Wheel(input.Wheel);
        }
    }

    private static void CancelPress(PointerState st)
    {
        var p = st.Press!;
        st.Press = null;
        p.IsPressed = false;
        p.OnPointerCancel();
    }

    private static void Cancel(PointerState st)
    {
        if (st.Press != null) CancelPress(st);
        if (st.Dragging) { st.Dragging = false; st.Scroll!.EndDrag(); }
    }

    /// <summary>Drops every press held on a control (it went inactive or was destroyed).</summary>
    internal void CancelPressesOn(UISelectable s)
    {
        foreach (var st in _pointers.Values)
            if (st.Press == s) CancelPress(st);
        if (Focused == s) Focused = null;
    }

    internal void SetFocus(UIInputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.DeactivateInputField();
    }
}
