namespace Kerbhopper.Game.Tests;

/// <summary>Picture heads of a chosen size, enough for the size to be read.</summary>
public static class BackendPictures
{
    /// <summary>A whole JPEG picture of the given size (a colour gradient).</summary>
    public static byte[] RealJpeg(int w, int h) => Kerbhopper.Engine.ImageOps.EncodeJpeg(Gradient(w, h), w, h, 80);

    /// <summary>A whole PNG picture of the given size.</summary>
    public static byte[] RealPng(int w, int h) => Kerbhopper.Engine.ImageOps.EncodePng(Gradient(w, h), w, h);

    private static byte[] Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / Math.Max(1, w - 1)); px[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1)); px[i + 2] = 90; px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>The head of a baseline JPEG of the given size (enough for its size to be read).</summary>
    public static byte[] Jpeg(int w, int h) => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
        0xFF, 0xD9,
    };

    /// <summary>The head of a PNG of the given size (signature and header chunk).</summary>
    public static byte[] Png(int w, int h) => new byte[]
    {
        0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A,
        0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h,
        8, 6, 0, 0, 0,
    };
}
