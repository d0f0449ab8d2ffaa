using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

public class ParkFloorTests
{
    private static float ColumnStep(Texture t, int a, int b)
    {
        float sum = 0;
        for (int y = 0; y < t.Height; y++)
        {
            var p = t.GetPixel(a, y); var q = t.GetPixel(b, y);
            sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
        }
        return sum / t.Height;
    }

    private static float RowStep(Texture t, int a, int b)
    {
        float sum = 0;
        for (int x = 0; x < t.Width; x++)
        {
            var p = t.GetPixel(x, a); var q = t.GetPixel(x, b);
            sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
        }
        return sum / t.Width;
    }

    [Fact]
    public void Floors_are_named_distinct_and_seamless()
    {
        var seen = new HashSet<string>();
        int n = FloorTextures.Size;
        for (int i = 0; i < FloorTextures.Count; i++)
        {
            var t = FloorTextures.Make(i);
            Assert.Equal("floor_" + i.ToString("00"), t.Name);
            Assert.True(seen.Add(Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(t.Pixels))), $"floor {i} repeats another");
            // The step across the wrap is no harsher than the harshest step inside the tile.
            float worstX = Enumerable.Range(0, n - 1).Max(x => ColumnStep(t, x, x + 1));
            float worstY = Enumerable.Range(0, n - 1).Max(y => RowStep(t, y, y + 1));
            Assert.True(ColumnStep(t, n - 1, 0) <= worstX * 1.25f + 0.01f, $"floor {i} shows a seam left to right");
            Assert.True(RowStep(t, n - 1, 0) <= worstY * 1.25f + 0.01f, $"floor {i} shows a seam top to bottom");
        }
    }
}
