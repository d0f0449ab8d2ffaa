using Kerbhopper.Engine;
using Kerbhopper.Render;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The window's typeface for tests that measure text as players see it (the layout checks): the same Latin and
/// CJK fonts, measured without a window. One per process, used under a lock by the tests that run side by side.
/// </summary>
public static class TestFont
{
    private static readonly Lazy<GameFont> s_font = new(() => new GameFont());
    private static readonly object s_lock = new();

    /// <summary>Texts of the world are measured with the real fonts from now on.</summary>
    public static void Use(World world) => world.TextMetrics.MeasureLine = (text, size) =>
    {
        lock (s_lock)
        {
            var v = s_font.Value.MeasureLine(text, size);
            return new Vec2(v.X, v.Y);
        }
    };
}
