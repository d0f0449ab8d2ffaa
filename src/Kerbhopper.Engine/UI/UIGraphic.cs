namespace Kerbhopper.Engine.UI;

/// <summary>A behaviour of an interface element; its layout is the object's <see cref="UIRect"/> (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    private UIRect? _rect;

    public UIRect Rect => _rect is { IsDestroyed: false } r && r.SceneObject == SceneObject ? r : (_rect = UIRect.Of(SceneObject));

    /// <summary>True when the element takes part in hit testing by its own rectangle even without a graphic.</summary>
    internal virtual bool IsHitArea => false;
}

/// <summary>
/// Something drawn: an image or a text with a colour (its alpha multiplied by the groups above).
/// With <see cref="RaycastTarget"/> on it catches the pointer, even when fully transparent (invisible blockers).
/// </summary>
public abstract class UIGraphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Sets the colour's alpha only.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}
