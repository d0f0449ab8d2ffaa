using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>An image element that shows a downloaded picture (a park thumbnail, a face) over its whole rectangle.</summary>
public sealed class UIImageWidget : Behaviour, IImageWidget
{
    public UIImage? image;

    /// <summary>The picture shown, or none.</summary>
    public PictureSprite? Sprite { get; private set; }

    private UIImage? Image => image ??= GetComponent<UIImage>();

    public void SetSprite(PictureSprite sprite)
    {
        Sprite = sprite;
        if (Image is not { } img) return;
        img.TexturePath = null;
        img.Texture = sprite.Texture;
        img.Color = Color.White;
    }

    /// <summary>Shows a texture that is no download (the default face).</summary>
    public void SetTexture(object? texture)
    {
        Sprite = null;
        if (Image is not { } img) return;
        img.Texture = texture;
        img.Color = texture == null ? Color.Clear : Color.White;
    }

    /// <summary>Shows nothing.</summary>
    public void Clear() => SetTexture(null);
}
