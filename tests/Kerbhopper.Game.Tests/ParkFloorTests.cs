/*
 * Makes each floor texture and checks its name, that no two share the same pixels, and that it
 * tiles without a visible seam.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

public class ParkFloorTests
{
    /// <summary>Mean colour difference between two columns (or rows) of a texture.</summary>
    private static float Step(Texture t, int a, int b, bool columns)
    {
        float sum = 0;
        // A column is compared pixel by pixel down the height, a row across the width.
        int n = columns ? t.Height : t.Width;
        for (int i = 0; i < n; i++)
        {
            var p = columns ? t.GetPixel(a, i) : t.GetPixel(i, a);
            var q = columns ? t.GetPixel(b, i) : t.GetPixel(i, b);
            sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
        }
        return sum / n;
    }

    [Fact]
    public void Floors_are_named_distinct_and_seamless()
    {
        var seen = new HashSet<string>();
        // Serves as both width and height below, so the tiles must be square.
        int n = FloorTextures.Size;
        for (int i = 0; i < FloorTextures.Count; i++)
        {
            var t = FloorTextures.Make(i);
            Assert.Equal("floor_" + i.ToString("00"), t.Name);
            // Add returns false for a hash already seen, so an exact repeat of an earlier floor
            // fails here.
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(t.Pixels))), $"floor {i} repeats another");
            // The step across the wrap is no harsher than the harshest step inside the tile.
            float worstX = Enumerable.Range(0, n - 1).Max(x => Step(t, x, x + 1, true));
            float worstY = Enumerable.Range(0, n - 1).Max(y => Step(t, y, y + 1, false));
            // The last column meets column 0 when tiled. The 0.01 leaves room for nearly flat
            // floors: a worst inner step of 0.04 allows 0.06.
            Assert.True(Step(t, n - 1, 0, true) <= worstX * 1.25f + 0.01f, $"floor {i} shows a seam left to right");
            Assert.True(Step(t, n - 1, 0, false) <= worstY * 1.25f + 0.01f, $"floor {i} shows a seam top to bottom");
        }
    }
}
