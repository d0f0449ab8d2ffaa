using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>How the automatic drawing quality steps between levels as frame times come in.</summary>
public class RenderQualityTests
{
    /// <summary>
    /// Runs of frames written "milliseconds x count" or "milliseconds/busy milliseconds x count",
    /// comma-separated; the result is the level after each step, joined by spaces (empty when the level
    /// never moved).
    /// </summary>
    private static string Steps(string runs)
    {
        var g = new QualityGovernor();
        var seen = new List<string>();
        foreach (var run in runs.Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = run.Split('x');
            var times = parts[0].Split('/').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            double busy = times.Length > 1 ? times[1] : double.NaN;
            for (int i = 0, n = int.Parse(parts[1]); i < n; i++)
                if (g.Observe(times[0], busy)) seen.Add(g.Level.ToString());
        }
        return string.Join(' ', seen);
    }

    [Theory]
    [InlineData("16.7x600", "")]                                        // a steady 60 fps keeps the full look
    [InlineData("25x59", "")]                                           // no verdict before a full second
    [InlineData("25x60", "Medium")]
    [InlineData("25x60, 23x60, 21x300", "Medium Low")]                 // still slow, but Low helps most: the floor
    [InlineData("200x29, 10x31", "")]                                   // hitches alone do not lower it
    [InlineData("25x120, 5x120", "Medium Low Medium High")]             // much time to spare: back up
    [InlineData("12x600", "")]                                          // between the bounds: stays put
    [InlineData("25x60, 5x60, 25x60, 5x600", "Medium High Medium")]     // too slow twice at High: stays below
    [InlineData("25x120, 5x60, 25x60, 5x600", "Medium Low Medium Low")] // the same one level down
    [InlineData("0x100, NaNx100, -3x100", "")]                          // nonsense times are not frames
    [InlineData("25x60, 22x60, 15x600", "Medium Low")]                  // Low pays off: kept
    [InlineData("25x120, 16.7/4x60", "Medium Low Medium")]              // vsync hides the spare time; the busy part shows it
    [InlineData("25x120, 16.7/14x600", "Medium Low")]                   // busy most of each refresh: no step up
    [InlineData("25x60, 24.5x60, 24x600", "Medium Low High")]           // no level is faster: the full look, for good
    [InlineData("25x60, 22x60, 21.5x600", "Medium Low Medium")]         // Low gains nothing over Medium
    public void StepsFollowTheMedianOfEachSecond(string runs, string expected)
        => Assert.Equal(expected, Steps(runs));

    [Theory]
    [InlineData("high", RenderQuality.High)]
    [InlineData(" Medium ", RenderQuality.Medium)]
    [InlineData("LOW", RenderQuality.Low)]
    [InlineData("auto", RenderQuality.Auto)]
    [InlineData("ultra", RenderQuality.Auto)]
    [InlineData(null, RenderQuality.Auto)]
    public void PreferenceTextsReadAsLevels(string? text, RenderQuality expected)
        => Assert.Equal(expected, QualityGovernor.Parse(text));

    [Fact]
    public void LowerLevelsNeverCostMore()
    {
        var levels = new[] { RenderQuality.High, RenderQuality.Medium, RenderQuality.Low }.Select(QualityGovernor.Settings).ToList();
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].shadowMapSize <= levels[i - 1].shadowMapSize);
            Assert.True(levels[i].renderScale <= levels[i - 1].renderScale);
            Assert.NotEqual(levels[i], levels[i - 1]);
        }
    }
}
