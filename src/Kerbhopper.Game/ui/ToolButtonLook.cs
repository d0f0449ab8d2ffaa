using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// A button of a set of tools of which one is in use: the chosen one is drawn in the accent colour with a white
/// label and a bright rim, the others plain.
/// </summary>
public sealed class ToolButtonLook : Behaviour
{
    public UIImage? face;
    public UIText? label;
    public Color plainFace = GameStyle.Neutral, plainLabel = GameStyle.Ink;
    public Color chosenFace = GameStyle.Accent, chosenLabel = Color.White, chosenRim = GameStyle.Gold;
    public const float RimWidth = 5f;

    private bool _chosen;
    private bool _drawn;

    /// <summary>Whether this tool is the one in use.</summary>
    public bool Chosen
    {
        get => _chosen;
        set
        {
            if (_drawn && value == _chosen) return;
            _chosen = value;
            _drawn = true;
            if (face != null)
            {
                face.Color = value ? chosenFace : plainFace;
                face.BorderWidth = value ? RimWidth : 0f;
                face.BorderColor = chosenRim;
            }
            if (label != null) label.Color = value ? chosenLabel : plainLabel;
        }
    }
}
