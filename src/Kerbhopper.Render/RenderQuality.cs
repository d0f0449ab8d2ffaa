using Kerbhopper.Engine;

namespace Kerbhopper.Render;

/// <summary>
/// How much the scene costs to draw: High (a 2048-texel shadow map, full resolution), Medium (a
/// 1024-texel shadow map) and Low (also the 3D scene at three quarters of the window's resolution, the
/// interface still sharp). Auto starts high and steps down while frames run slow.
/// </summary>
public enum RenderQuality { Auto, High, Medium, Low }

/// <summary>
/// Chooses the fixed level that Auto stands for from the time frames take: a step down when the median
/// of a second's frames is slower than 50 frames per second, a step back up when frames have much time
/// to spare, and no step up into a level that was too slow twice.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>The preference that holds the player's choice ("auto", "high", "medium" or "low").</summary>
    public const string PrefKey = "graphics.quality";
    public const int WindowFrames = 60;
    public const double SlowMs = 20.0, FastMs = 9.0;

    private readonly double[] _samples = new double[WindowFrames];
    private int _count;
    private readonly int[] _tooSlow = new int[4];

    public RenderQuality Level { get; private set; } = RenderQuality.High;

    /// <summary>The shadow map size and the scene's resolution scale of a fixed level.</summary>
    public static (int shadowMapSize, float renderScale) Settings(RenderQuality level) => level switch
    {
        RenderQuality.Medium => (1024, 1f),
        RenderQuality.Low => (1024, 0.75f),
        _ => (2048, 1f),
    };

    public static RenderQuality Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "high" => RenderQuality.High,
        "medium" => RenderQuality.Medium,
        "low" => RenderQuality.Low,
        _ => RenderQuality.Auto,
    };

    /// <summary>Takes one frame's time; true when <see cref="Level"/> changed.</summary>
    public bool Observe(double frameMs)
    {
        if (double.IsNaN(frameMs) || frameMs <= 0) return false;
        _samples[_count++] = frameMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        var sorted = (double[])_samples.Clone();
        Array.Sort(sorted);
        double median = sorted[WindowFrames / 2];
        if (median > SlowMs && Level < RenderQuality.Low)
        {
            _tooSlow[(int)Level]++;
            Level++;
            return true;
        }
        if (median < FastMs && Level > RenderQuality.High && _tooSlow[(int)Level - 1] < 2)
        {
            Level--;
            return true;
        }
        return false;
    }
}
