using StbImageWriteSharp;

namespace Kerbhopper.Engine;

/// <summary>Work on RGBA images held in memory (4 bytes a pixel, rows from the top).</summary>
public static class ImageOps
{
    /// <summary>
    /// Scales an RGBA image with bilinear filtering, sampling at pixel centres (edges clamp). Large images are
    /// split over worker threads; the result is complete when the call returns.
    /// </summary>
    public static byte[] ResizeBilinear(byte[] src, int srcW, int srcH, int dstW, int dstH)
    {
        if (srcW <= 0 || srcH <= 0 || dstW <= 0 || dstH <= 0) throw new ArgumentOutOfRangeException(nameof(dstW), "Image sizes must be positive.");
        if (src.Length < srcW * srcH * 4) throw new ArgumentException($"Expected {srcW * srcH * 4} bytes of RGBA, got {src.Length}.");
        var dst = new byte[dstW * dstH * 4];
        float sx = srcW / (float)dstW, sy = srcH / (float)dstH;
        void Row(int y)
        {
            float fy = (y + 0.5f) * sy - 0.5f;
            int y0 = (int)MathF.Floor(fy);
            float ty = fy - y0;
            int ya = Math.Clamp(y0, 0, srcH - 1), yb = Math.Clamp(y0 + 1, 0, srcH - 1);
            for (int x = 0; x < dstW; x++)
            {
                float fx = (x + 0.5f) * sx - 0.5f;
                int x0 = (int)MathF.Floor(fx);
                float tx = fx - x0;
                int xa = Math.Clamp(x0, 0, srcW - 1), xb = Math.Clamp(x0 + 1, 0, srcW - 1);
                int i00 = (ya * srcW + xa) * 4, i10 = (ya * srcW + xb) * 4, i01 = (yb * srcW + xa) * 4, i11 = (yb * srcW + xb) * 4;
                int o = (y * dstW + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[i00 + c] + (src[i10 + c] - src[i00 + c]) * tx;
                    float bottom = src[i01 + c] + (src[i11 + c] - src[i01 + c]) * tx;
                    dst[o + c] = (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        if ((long)dstW * dstH >= 128 * 128) Parallel.For(0, dstH, Row);
        else for (int y = 0; y < dstH; y++) Row(y);
        return dst;
    }

    /// <summary>JPEG bytes of an RGBA image (alpha dropped) at a quality of 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.");
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3) { rgb[j] = rgba[i]; rgb[j + 1] = rgba[i + 1]; rgb[j + 2] = rgba[i + 2]; }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>PNG bytes of an RGBA image.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The image upside down (GPU read-backs come bottom row first).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var o = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * stride, o, (height - 1 - y) * stride, stride);
        return o;
    }

    /// <summary>A rectangle cut out of an image; <paramref name="rect"/> counts rows from the bottom edge.
    /// Parts outside the image come out black.</summary>
    public static byte[] CropFromBottom(byte[] rgba, int width, int height, RectInt rect)
    {
        var o = new byte[rect.Width * rect.Height * 4];
        for (int ry = 0; ry < rect.Height; ry++)
        {
            // Output rows run from the top of the rectangle down.
            int sy = height - 1 - (rect.Y + rect.Height - 1 - ry);
            if (sy < 0 || sy >= height) continue;
            for (int rx = 0; rx < rect.Width; rx++)
            {
                int sx = rect.X + rx;
                int oi = (ry * rect.Width + rx) * 4;
                if (sx < 0 || sx >= width) { o[oi + 3] = 255; continue; }
                Buffer.BlockCopy(rgba, (sy * width + sx) * 4, o, oi, 4);
            }
        }
        return o;
    }
}

/// <summary>
/// Reading back a world's drawn screen. A request is fulfilled after the current frame has been drawn: the
/// window's renderer reads the rectangle; without a window the callback receives a grey image.
/// Rectangles are in window pixels with y counted from the bottom edge; the pixels come rows from the top.
/// </summary>
public sealed class ScreenCapture
{
    public delegate void PixelsReady(byte[] rgba, int width, int height);

    private readonly List<(RectInt rect, PixelsReady done)> _pending = new();
    private readonly World _world;
    private bool _answeringHeadless;

    internal ScreenCapture(World world) => _world = world;

    /// <summary>True while a window renderer answers the requests (otherwise they get a grey image).</summary>
    public bool HasRenderer { get; set; }

    /// <summary>The window's drawing of pictures of other worlds (models, thumbnails); none without a window.</summary>
    public IPictureRenderer? Pictures { get; set; }

    public void RequestReadPixels(RectInt rect, PixelsReady done)
    {
        if (rect.Width <= 0 || rect.Height <= 0) throw new ArgumentOutOfRangeException(nameof(rect), "The rectangle must have a positive size.");
        lock (_pending) _pending.Add((rect, done));
        // Without a window the next drawn frame of the world answers with a grey image.
        if (!HasRenderer && !_answeringHeadless)
        {
            _answeringHeadless = true;
            _world.FrameDrawn += FulfilHeadless;
        }
    }

    public int PendingCount { get { lock (_pending) return _pending.Count; } }

    /// <summary>Called by the renderer after drawing with the whole screen (rows from the top).</summary>
    public void Fulfil(byte[] screenRgba, int width, int height)
    {
        foreach (var (rect, done) in Take())
            Deliver(done, ImageOps.CropFromBottom(screenRgba, width, height, rect), rect);
    }

    /// <summary>Answers the requests without a window: a grey image and a log line each.</summary>
    public void FulfilHeadless()
    {
        foreach (var (rect, done) in Take())
        {
            var px = new byte[rect.Width * rect.Height * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 128; px[i + 3] = 255; }
            Log.Info($"Screen read-back of {rect.Width}x{rect.Height} at ({rect.X}, {rect.Y}) without a window: grey image");
            Deliver(done, px, rect);
        }
    }

    private List<(RectInt, PixelsReady)> Take()
    {
        lock (_pending) { var l = _pending.ToList(); _pending.Clear(); return l; }
    }

    private static void Deliver(PixelsReady done, byte[] px, RectInt rect)
    {
        try { done(px, rect.Width, rect.Height); }
        catch (Exception e) { Log.Error($"Screen read-back callback failed: {e}"); }
    }
}
