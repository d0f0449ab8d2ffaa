using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The pressable look of a button: its face sits on a darker lip and sinks onto it while pressed.</summary>
public sealed class ButtonLook : Behaviour
{
    public UISelectable? button;
    public UIRect? face;
    public float lip = GameStyle.ButtonLip;
    private bool _pressed;

    protected override void LateUpdate()
    {
        if (button == null || face == null) return;
        bool pressed = button.IsPressed && button.IsInteractable;
        if (pressed == _pressed) return;
        _pressed = pressed;
        face.AnchoredPosition = new Vec2(face.AnchoredPosition.X, pressed ? -lip / 2f : lip / 2f);
    }
}
