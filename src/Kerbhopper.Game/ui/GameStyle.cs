using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The look of the screens: colours, corner radii and type sizes in reference units.</summary>
public static class GameStyle
{
    public static readonly Color Ink = new(0.09f, 0.11f, 0.16f);
    // the panels behind texts are opaque: nothing of the park shows through what there is to read
    public static readonly Color Panel = new(0.97f, 0.97f, 0.99f);
    public static readonly Color PanelDark = new(0.10f, 0.13f, 0.20f);
    public static readonly Color PanelLine = new(0.80f, 0.83f, 0.90f);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.55f);
    public static readonly Color Accent = new(1.00f, 0.42f, 0.16f);
    public static readonly Color AccentDark = new(0.78f, 0.28f, 0.06f);
    public static readonly Color Sky = new(0.16f, 0.55f, 0.96f);
    public static readonly Color SkyDark = new(0.09f, 0.36f, 0.72f);
    public static readonly Color Mint = new(0.16f, 0.74f, 0.52f);
    public static readonly Color MintDark = new(0.08f, 0.52f, 0.35f);
    public static readonly Color Neutral = new(0.88f, 0.90f, 0.94f);
    public static readonly Color NeutralDark = new(0.66f, 0.69f, 0.76f);
    public static readonly Color Gold = new(1.00f, 0.78f, 0.18f);
    public static readonly Color Muted = new(0.45f, 0.48f, 0.56f);
    public static readonly Color ScoreCyan = Color.Cyan;
    /// <summary>Bonus and penalty texts of the trick rows.</summary>
    public static readonly Color ColorAdd = new(0.10f, 0.62f, 0.30f);
    public static readonly Color ColorMinus = new(0.86f, 0.18f, 0.22f);

    public const float Radius = 28f;
    public const float RadiusSmall = 16f;
    public const float ButtonHeight = 110f;
    public const float TextBody = 40f;
    public const float TextSmall = 30f;
    public const float TextTitle = 56f;
    /// <summary>The depth of a button's lip; a pressed button sinks by it.</summary>
    public const float ButtonLip = 8f;
}
