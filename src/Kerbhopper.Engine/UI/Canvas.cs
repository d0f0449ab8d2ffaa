namespace Kerbhopper.Engine.UI;

/// <summary>
/// The root of an interface: a reference resolution of 1920 × 1080 scaled to the window so that the height
/// always fits (scale = window height ÷ 1080); a wider window gets more reference width (a 2:1 window is
/// 2160 units wide). Reference space has its origin at the bottom left with y upwards; screen space is the
/// window's pixels with the origin at the top left. Canvases with a higher <see cref="SortOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvases are drawn and hit-tested in ascending order (higher on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per reference unit.</summary>
    public static float ScaleFor(int screenHeight) => screenHeight <= 0 ? 1f : screenHeight / ReferenceHeight;

    /// <summary>Window pixels per reference unit for the current window.</summary>
    public float Scale => ScaleFor(Input.ScreenHeight);

    /// <summary>The canvas size in reference units: 1080 high, as wide as the window's aspect asks.</summary>
    public Vec2 Size => SizeFor(Input.ScreenWidth, Input.ScreenHeight);

    public static Vec2 SizeFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return new Vec2(ReferenceWidth, ReferenceHeight);
        return new Vec2(ReferenceHeight * screenWidth / screenHeight, ReferenceHeight);
    }

    /// <summary>A reference-space point (y up) in window pixels (y down).</summary>
    public Vec2 ReferenceToScreen(Vec2 p) { float s = Scale; return new Vec2(p.X * s, (ReferenceHeight - p.Y) * s); }

    /// <summary>A window-pixel point (y down) in reference space (y up).</summary>
    public Vec2 ScreenToReference(Vec2 p) { float s = Scale; return new Vec2(p.X / s, ReferenceHeight - p.Y / s); }

    /// <summary>The layout rectangle of the canvas object (it always covers the whole canvas).</summary>
    public UIRect Rect => UIRect.Of(SceneObject);

    protected internal override void OnEnable() => UIInput.For(World).Register(this);
    protected internal override void OnDisable() => WorldOrNone?.Service(UIInput.Create).Unregister(this);

    /// <summary>Makes a live canvas object with the given name ("Canvas" by default).</summary>
    /// <summary>A canvas root in <paramref name="world"/> (when none is named: the running one, else a template).</summary>
    public static Canvas Create(string name = "Canvas", World? world = null)
    {
        var go = world != null ? new SceneObject(world, name) : new SceneObject(name);
        UIRect.Of(go);
        return go.AddComponent<Canvas>();
    }
}

/// <summary>
/// Fades and switches a whole subtree: its alpha multiplies every element below, and with
/// <see cref="Interactable"/> off no control below reacts; with <see cref="BlocksRaycasts"/> off the subtree
/// is invisible to the pointer.
/// </summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every group on the object and above it.</summary>
    public static float AlphaAt(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UIGroup g && !g.IsDestroyed) a *= g.Alpha;
        return a;
    }

    public static bool InteractableAt(SceneObject obj) => All(obj, g => g.Interactable);
    public static bool BlocksRaycastsAt(SceneObject obj) => All(obj, g => g.BlocksRaycasts);

    private static bool All(SceneObject obj, Func<UIGroup, bool> test)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is UIGroup g && !g.IsDestroyed && !test(g)) return false;
        return true;
    }
}
