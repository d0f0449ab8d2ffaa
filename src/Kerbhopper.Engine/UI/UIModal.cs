namespace Kerbhopper.Engine.UI;

/// <summary>
/// Marks a panel that takes the player's input while it is shown (a dialog, a gift box, a sponsored card): the
/// game's own controls ask <see cref="IsOpen"/> and wait while one is up. Put it on the panel's full-screen
/// shade, which already keeps the taps from what lies below; a shade the pointer passes through (its group's
/// <see cref="UIGroup.BlocksRaycasts"/> off, or its canvas off) does not count.
/// </summary>
public sealed class UIModal : Behaviour
{
    protected internal override void OnEnable() => UIInput.For(World).AddModal(this);
    protected internal override void OnDisable() => Forget();
    protected internal override void OnDestroy() => Forget();

    private void Forget()
    {
        if (WorldOrNone is { } w && w.TryGetService<UIInput>(out var ui)) ui.RemoveModal(this);
    }

    /// <summary>True while a modal panel of the world is shown and blocks the pointer.</summary>
    public static bool IsOpen(World w) => w.TryGetService<UIInput>(out var ui) && ui.AnyModalShown();

    internal bool IsShown =>
        IsActiveAndEnabled && UIGroup.BlocksRaycastsAt(SceneObject) && (SceneObject.GetComponent<UIRect>()?.Canvas?.IsActiveAndEnabled ?? true);
}
