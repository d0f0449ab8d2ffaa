/*
 * Covers the pixel work behind thumbnails: resizing, cropping, JPEG encoding, reading the screen
 * back and resizing a Texture. Images are RGBA byte arrays, four bytes to a pixel with the top row
 * first; Gray builds small ones and Reds reduces a result to one number per pixel. The thumbnail
 * test chains crop, resize and encode, then decodes the JPEG to see what survived.
 */
using Kerbhopper.Engine;
using StbImageSharp;

namespace Kerbhopper.Engine.Tests;

public class RenderImageTests
{
    /// <summary>
    /// Each value becomes one opaque pixel with equal red, green and blue, so reading back the red
    /// channel is enough to check it.
    /// </summary>
    private static byte[] Gray(params byte[] values)
    {
        var o = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) { o[i * 4] = o[i * 4 + 1] = o[i * 4 + 2] = values[i]; o[i * 4 + 3] = 255; }
        return o;
    }

    private static byte[] Reds(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Select(i => rgba[i * 4]).ToArray();

    /// <summary>
    /// Target pixel i samples the source at (i + 0.5) × 2 / 4 − 0.5. Pixel 1 lands at 0.25, giving
    /// 63.75 and so 64; pixel 2 lands at 0.75, giving 191; pixel 0 lands at −0.25 and is clamped to
    /// the edge.
    /// </summary>
    [Fact]
    public void BilinearResizeSamplesPixelCentresAndClampsAtEdges()
    {
        // Upscaling black→white 2 → 4: the outer pixels keep the edge values, the inner ones blend a quarter in.
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, Reds(ImageOps.ResizeBilinear(Gray(0, 255), 2, 1, 4, 1)));
        // Downscaling by two averages each pair.
        Assert.Equal(new byte[] { 50, 150 }, Reds(ImageOps.ResizeBilinear(Gray(0, 100, 100, 200), 4, 1, 2, 1)));
        // Same size is an exact copy.
        var img = Gray(1, 2, 3, 4, 5, 6);
        Assert.Equal(img, ImageOps.ResizeBilinear(img, 3, 2, 3, 2));
    }

    [Fact]
    public void ALargeResizeSplitOverThreadsFillsEveryPixel()
    {
        var src = new byte[300 * 200 * 4];
        // With one value in every byte, alpha included, blending cannot change anything, so a
        // pixel that a thread skipped would show up as 0.
        Array.Fill(src, (byte)77);
        var big = ImageOps.ResizeBilinear(src, 300, 200, 512, 512);
        Assert.Equal(512 * 512 * 4, big.Length);
        Assert.All(big, b => Assert.Equal(77, b));
        // A target width of zero and a buffer too short for its stated size (10 bytes, not
        // 240,000) are both refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageOps.ResizeBilinear(src, 300, 200, 0, 5));
        Assert.Throws<ArgumentException>(() => ImageOps.ResizeBilinear(new byte[10], 300, 200, 5, 5));
    }

    [Fact]
    public void CropCountsRowsFromTheBottomAndReturnsThemTopFirst()
    {
        // 2 × 3 image, rows from the top: 10 11 / 20 21 / 30 31.
        var img = Gray(10, 11, 20, 21, 30, 31);
        Assert.Equal(new byte[] { 30, 31 }, Reds(ImageOps.CropFromBottom(img, 2, 3, new RectInt(0, 0, 2, 1))));
        // Column 1, rows 1 and 2 from the bottom, hold 21 and 11; the result lists the upper row
        // first, hence 11, 21.
        Assert.Equal(new byte[] { 11, 21 }, Reds(ImageOps.CropFromBottom(img, 2, 3, new RectInt(1, 1, 1, 2))));
        // Outside the image comes out black.
        Assert.Equal(new byte[] { 31, 0 }, Reds(ImageOps.CropFromBottom(img, 2, 3, new RectInt(1, 0, 2, 1))));
    }

    [Fact]
    public void TheParkThumbnailPathEndsInA512JpegOfTheScreenSquare()
    {
        // A 1920 × 1080 screen: the park square runs from x = 420 to 1499 at full height.
        int w = 1920, h = 1080;
        var screen = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool inside = x >= 420 && x <= 1499;
                // Red and green swap strength at the square's border, so a crop shifted sideways
                // would show in either channel.
                screen[i] = (byte)(inside ? 200 : 0); screen[i + 1] = (byte)(inside ? 40 : 255); screen[i + 2] = 60; screen[i + 3] = 255;
            }
        // The left edge is 1920 / 2 − 1080 / 2 = 420, and the width equals the screen's height.
        var sq = ImageOps.CropFromBottom(screen, w, h, new RectInt(w / 2 - h / 2, 0, h, h));
        var small = ImageOps.ResizeBilinear(sq, h, h, 512, 512);
        var jpg = ImageOps.EncodeJpeg(small, 512, 512, 75);
        // FF D8 is the marker that opens every JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var back = ImageResult.FromMemory(jpg, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 512), (back.Width, back.Height));
        // Every pixel came from inside the square: red-ish, never the green outside.
        int edge = (256 * 512 + 0) * 4;
        // The leftmost pixel of the middle row is where a crop set too far left would let green
        // in. The ranges allow 20 either way because JPEG is lossy.
        Assert.InRange(back.Data[edge], 180, 220);
        Assert.InRange(back.Data[edge + 1], 20, 60);
    }

    [Fact]
    public void JpegQualityTradesSizeForDetail()
    {
        // The fixed seed gives the same noise on each run, and noise compresses badly, which makes
        // the gap between the two qualities wide.
        var rnd = new Random(5);
        var noisy = new byte[64 * 64 * 4];
        rnd.NextBytes(noisy);
        int low = ImageOps.EncodeJpeg(noisy, 64, 64, 10).Length, high = ImageOps.EncodeJpeg(noisy, 64, 64, 95).Length;
        Assert.True(high > low * 2, $"{low} vs {high}");
    }

    [Fact]
    public void ReadBackWithoutAWindowAnswersWithAGreyImageAfterTheNextFrame()
    {
        var world = new World().MakeCurrent();
        try
        {
            world.ScreenCapture.HasRenderer = false;
            (int w, int h, byte px)? got = null;
            // The request only queues the callback: nothing has arrived right after it, and the
            // next Tick delivers an image of the rectangle's size in mid grey and empties the
            // queue.
            world.ScreenCapture.RequestReadPixels(new RectInt(10, 20, 216, 216), (px, w, h) => got = (w, h, px[0]));
            Assert.Null(got);
            world.Tick(1f / 60f);
            Assert.Equal((216, 216, (byte)128), got);
            Assert.Equal(0, world.ScreenCapture.PendingCount);
            Assert.Throws<ArgumentOutOfRangeException>(() => world.ScreenCapture.RequestReadPixels(new RectInt(0, 0, 0, 5), (_, _, _) => { }));
        }
        finally { world.Shutdown(); }
    }

    [Fact]
    public void TextureResizeKeepsItsOwnPixelsInStep()
    {
        var t = new Texture(2, 1);
        t.SetPixel(0, 0, Color.Black); t.SetPixel(1, 0, Color.White);
        int v = t.Version;
        t.Resize(4, 1);
        Assert.Equal((4, 1), (t.Width, t.Height));
        Assert.True(t.Version > v);
        // Byte 4 is the red of the second pixel, a quarter of the way from black to white. It
        // shows that the pixel array was resized along with Width and Height.
        Assert.Equal(64, t.Pixels[4]);
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[3]));
    }
}
