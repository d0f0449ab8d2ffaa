using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Takes the park thumbnail and the face picture from the drawn screen: a square read at the end of the frame,
/// scaled with bilinear filtering, encoded as JPEG at quality 75 and handed to the back-end layer for upload.
/// </summary>
public sealed class PictureController : Behaviour, IPictureTaker
{
    public const int ParkSide = 512, FaceSide = 128, JpegQuality = 75;

    public CameraController? cameraController;
    /// <summary>Cleared when a capture starts.</summary>
    public bool capture;
    /// <summary>The back-end layer; the scene's "Connector" when not set.</summary>
    public IParkPublisher? publisher;

    private readonly List<Texture> _textures = new();

    /// <summary>The temporary textures of captures whose upload has not ended yet.</summary>
    public int LiveTextures => _textures.Count;

    protected override void Awake()
    {
        cameraController ??= GetComponent<CameraController>();
    }

    private IParkPublisher? Publisher =>
        publisher ??= DB.Of(World).connect as IParkPublisher ?? SceneObject.Find("Connector")?.GetComponent<Connect>();

    /// <summary>The screen square of the park thumbnail: full height, centred (y from the bottom edge).</summary>
    public static RectInt ParkRect(int width, int height) => new(width / 2 - height / 2, 0, height, height);

    /// <summary>The screen square of the face picture: a fifth of the height, centred on the screen.</summary>
    public static RectInt FaceRect(int width, int height)
    {
        float s = height / 5f;
        return new RectInt((int)(width / 2f - s / 2f), (int)(height / 2f - s / 2f), (int)s, (int)s);
    }

    public void TakePark() => StartTask(Take(ParkRect(Input.ScreenWidth, Input.ScreenHeight), ParkSide, "p_", true));

    public void TakeFace()
    {
        Log.Info("NOT Metal");
        StartTask(Take(FaceRect(Input.ScreenWidth, Input.ScreenHeight), FaceSide, "f_", false));
    }

    public void TakeParkPicture(Action<byte[]?> done)
    {
        var tex = CaptureTexture(ParkRect(Input.ScreenWidth, Input.ScreenHeight), "x_");
        StartTask(Picture(tex, ParkRect(Input.ScreenWidth, Input.ScreenHeight), ParkSide, jpeg =>
        {
            _textures.Remove(tex);
            done(jpeg);
        }));
    }

    private Texture CaptureTexture(RectInt rect, string prefix)
    {
        capture = false;
        var tex = new Texture(Math.Max(1, rect.Width), Math.Max(1, rect.Height), prefix + "capture");
        _textures.Add(tex);
        return tex;
    }

    /// <summary>Reads the square into the texture at the end of the frame and hands back its JPEG at <paramref name="side"/> × <paramref name="side"/>.</summary>
    private IEnumerator<object?> Picture(Texture tex, RectInt rect, int side, Action<byte[]> done)
    {
        yield return WaitForEndOfFrame.Instance;
        bool read = false;
        World.ScreenCapture.RequestReadPixels(new RectInt(rect.X, rect.Y, tex.Width, tex.Height), (rgba, w, h) =>
        {
            tex.SetPixels(w, h, rgba);
            read = true;
        });
        yield return new WaitUntil(() => read);
        var scaled = ImageOps.ResizeBilinear(tex.Pixels, tex.Width, tex.Height, side, side);
        done(ImageOps.EncodeJpeg(scaled, side, side, JpegQuality));
    }

    private IEnumerator<object?> Take(RectInt rect, int side, string prefix, bool countParkMove)
    {
        var tex = CaptureTexture(rect, prefix);
        byte[]? jpeg = null;
        var picture = Picture(tex, rect, side, j => jpeg = j);
        while (picture.MoveNext()) yield return picture.Current;
        var pub = Publisher;
        void Ended()
        {
            _textures.Remove(tex);
            if (countParkMove) Publisher?.saveNumParkMove();
        }
        if (pub == null)
        {
            Log.Warning("PictureController: no back-end layer; the picture is not uploaded.");
            Ended();
            yield break;
        }
        pub.SaveThumbnail(prefix, jpeg!, Ended);
    }
}
