using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The OK dialog the back-end layer shows its messages in; the screens implement it.</summary>
public interface IGameDialog
{
    /// <summary>Shows <paramref name="text"/> with an OK button; <paramref name="actOk"/> runs once when OK is pressed.</summary>
    void PutDialogOk(string text, Action? actOk);

    /// <summary>
    /// Shows <paramref name="text"/> with OK and a second choice labelled <paramref name="otherLabel"/>; one of the two
    /// actions runs once, for the button pressed. A dialog with no room for a second button shows OK alone.
    /// </summary>
    void PutDialogOkOr(string text, Action? actOk, LocalText otherLabel, Action actOther) => PutDialogOk(text, actOk);
}

/// <summary>Leaving the game and opening links outside it; the host implements it.</summary>
public interface IAppQuit
{
    void OpenLink(string url);
    void Quit();
    /// <summary>Whether <see cref="OpenLink"/> can show a page (a browser is there to open it); when not, the game shows its own.</summary>
    bool CanOpenLinks => true;
}

/// <summary>An image widget a downloaded picture is shown in; the screens implement it.</summary>
public interface IImageWidget
{
    void SetSprite(PictureSprite sprite);
}

/// <summary>
/// A downloaded picture as a sprite over the whole texture, with the pivot (0, 0). The texture has the
/// picture's own size, whatever size it was made with.
/// </summary>
public sealed class PictureSprite
{
    /// <summary>The largest side a downloaded picture may have (a larger one is refused before decoding).</summary>
    public const int MaxSide = 4096;

    public PictureSprite(Texture texture) { Texture = texture; }
    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public Vec2 Pivot => new(0f, 0f);

    /// <summary>
    /// Loads JPEG or PNG bytes into a texture made at <paramref name="startSize"/> × <paramref name="startSize"/>;
    /// the load gives it the picture's own size. Null when the bytes are no picture or one too large.
    /// </summary>
    public static PictureSprite? Load(byte[] data, int startSize, string name)
    {
        var size = PictureSize(data);
        if (size == null || size.Value.w > MaxSide || size.Value.h > MaxSide) return null;
        StbImageSharp.ImageResult image;
        try { image = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4) return null;
        var texture = new Texture(startSize, startSize, name);
        texture.SetPixels(image.Width, image.Height, image.Data);
        return new PictureSprite(texture);
    }

    internal static (int w, int h)? PictureSize(byte[] d)
    {
        // PNG: signature, then the IHDR chunk with width and height as big-endian 32-bit numbers.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
        {
            int w = (d[16] << 24) | (d[17] << 16) | (d[18] << 8) | d[19];
            int h = (d[20] << 24) | (d[21] << 16) | (d[22] << 8) | d[23];
            return w > 0 && h > 0 ? (w, h) : null;
        }
        // JPEG: walk the marker segments up to a start-of-frame marker, which holds height then width.
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return null;
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return null;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            int len = (d[i + 2] << 8) | d[i + 3];
            if (len < 2) return null;
            bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (sof)
            {
                if (i + 9 > d.Length) return null;
                int h = (d[i + 5] << 8) | d[i + 6];
                int w = (d[i + 7] << 8) | d[i + 8];
                return w > 0 && h > 0 ? (w, h) : null;
            }
            if (marker == 0xD9 || marker == 0xDA) return null;
            i += 2 + len;
        }
        return null;
    }
}

/// <summary>A world's seams to the screens and the host; the defaults only log, until the screens and the host set theirs.</summary>
public sealed class GameSeams
{
    public IGameDialog Dialog { get; set; } = new LoggingGameDialog();
    public IAppQuit AppQuit { get; set; } = new LoggingAppQuit();

    public static GameSeams Of(World world) => world.Service(static _ => new GameSeams());
}

/// <summary>Logs the dialog text; nobody can press OK, so whatever waits behind it waits.</summary>
public sealed class LoggingGameDialog : IGameDialog
{
    public void PutDialogOk(string text, Action? actOk) => Log.Info("[dialog] " + text.Replace("\n", " / "));
}

/// <summary>Logs the request and raises <see cref="QuitRequested"/> for a host that listens.</summary>
public sealed class LoggingAppQuit : IAppQuit
{
    public event Action? QuitRequested;
    public void OpenLink(string url) => Log.Info("[link] " + url);
    public void Quit() { Log.Info("[quit] the game asked to quit"); QuitRequested?.Invoke(); }
    public bool CanOpenLinks => false;
}
