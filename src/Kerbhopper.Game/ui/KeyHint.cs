using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The key (or gamepad button, while a pad is connected) of an action, shown on its on-screen button: it follows the
/// controls page's changes at once. An action with no control of that kind shows none, and its cap hides.
/// </summary>
public sealed class KeyHint : Behaviour
{
    public ControlAction Action;
    public UIText? text;
    /// <summary>The cap behind the text, hidden with it.</summary>
    public UIImage? cap;
    private int _version = -1;
    private bool _pad;

    protected override void Update()
    {
        var bindings = ControlBindings.Of(World);
        if (_version == bindings.Version && _pad == Input.PadConnected) return;
        _version = bindings.Version;
        _pad = Input.PadConnected;
        string name = bindings.HintName(Action);
        if (text != null) { text.Text = name; text.Enabled = name.Length > 0; }
        if (cap != null) cap.Enabled = name.Length > 0;
    }
}
