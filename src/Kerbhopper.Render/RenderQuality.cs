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
/// to spare (the time the frame is busy, without waiting for the screen: with vsync every frame lasts a
/// refresh), and no step up into a level that was too slow twice. When even Low is too slow, the levels
/// are compared: the best-looking one that was within 5% of the fastest is kept, and it stays (a machine
/// whose time goes elsewhere keeps the full look instead of a blurrier one that is no faster).
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>The preference that holds the player's choice ("auto", "high", "medium" or "low").</summary>
    public const string PrefKey = "graphics.quality";
    public const int WindowFrames = 60;
    public const double SlowMs = 20.0, FastMs = 9.0, NoGain = 1.05;

    private readonly double[] _samples = new double[WindowFrames];
    private readonly double[] _busy = new double[WindowFrames];
    private int _count;
    private readonly int[] _tooSlow = new int[4];
    /// <summary>The median each level had when it was found too slow (0: not measured).</summary>
    private readonly double[] _slowMedian = new double[4];
    private bool _settled;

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

    /// <summary>
    /// Takes one frame's time and the part of it the frame was busy (not waiting for the screen; the whole
    /// frame when not given); true when <see cref="Level"/> changed.
    /// </summary>
    public bool Observe(double frameMs, double busyMs = double.NaN)
    {
        if (double.IsNaN(frameMs) || frameMs <= 0) return false;
        if (double.IsNaN(busyMs) || busyMs < 0 || busyMs > frameMs) busyMs = frameMs;
        _busy[_count] = busyMs;
        _samples[_count++] = frameMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        double median = Median(_samples), busy = Median(_busy);
        if (median > SlowMs && !_settled)
        {
            _slowMedian[(int)Level] = median;
            if (Level < RenderQuality.Low)
            {
                _tooSlow[(int)Level]++;
                Level++;
                return true;
            }
            // Low is too slow as well: keep the best look that costs about as little.
            double best = _slowMedian.Where(m => m > 0).Min();
            _settled = true;
            for (var l = RenderQuality.High; l < RenderQuality.Low; l++)
                if (_slowMedian[(int)l] > 0 && _slowMedian[(int)l] <= best * NoGain) { Level = l; return true; }
            return false;
        }
        if (busy < FastMs && median <= SlowMs && Level > RenderQuality.High && _tooSlow[(int)Level - 1] < 2)
        {
            Level--;
            return true;
        }
        return false;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
