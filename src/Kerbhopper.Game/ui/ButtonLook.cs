using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The pressable look of a button: its face sits on a darker lip and sinks onto it while pressed.</summary>
public sealed class ButtonLook : Behaviour
{
    public UISelectable? button;
    public UIRect? face;
    public float lip = GameStyle.ButtonLip;
    /// <summary>A button that can't be used now is drawn faded.</summary>
    public float disabledAlpha = 0.4f;
    private bool _pressed;
    private UIGroup? _group;

    protected override void LateUpdate()
    {
        if (button == null || face == null) return;
        bool usable = button.Interactable && UIGroup.InteractableAt(SceneObject);
        if (_group == null && !usable) _group = SceneObject.GetComponent<UIGroup>() ?? SceneObject.AddComponent<UIGroup>();
        if (_group != null) _group.Alpha = usable ? 1f : disabledAlpha;
        bool pressed = button.IsPressed && button.IsInteractable;
        if (pressed == _pressed) return;
        _pressed = pressed;
        face.AnchoredPosition = new Vec2(face.AnchoredPosition.X, pressed ? -lip / 2f : lip / 2f);
    }
}
