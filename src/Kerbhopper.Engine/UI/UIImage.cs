namespace Kerbhopper.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>
/// A rectangle drawn with a texture or a plain colour: optional rounded corners, a border, nine-slice margins
/// (texture pixels kept unscaled at the edges) and a fill amount for bars. The texture is a resource path
/// (<see cref="TexturePath"/>) or any texture object the renderer understands (<see cref="Texture"/>, which wins).
/// </summary>
public sealed class UIImage : UIGraphic
{
    public string? TexturePath { get; set; }
    public object? Texture { get; set; }
    /// <summary>Corner radius in reference units (0 square).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Border width in reference units (0 none) and its colour.</summary>
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.Black;
    /// <summary>Nine-slice margins in reference units (none: the texture stretches).</summary>
    public Margins Slice { get; set; } = Margins.None;

    public FillMethod FillMethod { get; set; } = FillMethod.None;
    private float _fill = 1f;
    /// <summary>0..1: the share of the image shown from the left (horizontal) or the bottom (vertical).</summary>
    public float FillAmount { get => _fill; set => _fill = Mathx.Clamp01(value); }
    /// <summary>Fill from the right or the top instead.</summary>
    public bool FillReverse { get; set; }

    public bool HasTexture => Texture != null || !string.IsNullOrEmpty(TexturePath);
}
