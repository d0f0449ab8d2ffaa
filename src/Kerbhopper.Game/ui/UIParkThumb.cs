using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The strip under a park thumbnail: the park's stars and its visits, once the server has told them.</summary>
public sealed class UIParkThumb : Behaviour
{
    public SceneObject? goStats;
    public UIText? txStars, txVisits;

    /// <summary>Shows a park's score; none hides the strip.</summary>
    public void Show(ParkScore? score)
    {
        goStats?.SetActive(score != null);
        if (score == null) return;
        if (txStars != null) txStars.Text = UIParkRating.StarsText(score);
        if (txVisits != null) txVisits.Text = UIParkRating.VisitsText(score);
    }
}
