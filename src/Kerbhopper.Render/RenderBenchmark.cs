/*
 * Measures how fast a fixed, repeatable scene draws and prints the figures. Run makes a world
 * current, opens a window host on it, fills it through Showcase and BuildLoad, lets 20 uncounted
 * frames pass, then times BeginFrame and Tick together for each measured frame. The per-pass times
 * go into lists that grow in step with the frame times, so one index means the same frame in all
 * four. The summary figures are worked out after the loop, before the world shuts down.
 */
using System.Diagnostics;
using Kerbhopper.Engine;
using EColor = Kerbhopper.Engine.Color;

namespace Kerbhopper.Render;

/// <summary>
/// Renders a park-sized load (150 jib-sized meshes, 10 animated figures with name plates, the showcase
/// interface) for a number of frames at 1280 × 720 and prints the frame rate and the median and worst frame
/// times.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Frames is the number measured, which is lower than the number asked for when the window is
    /// closed early.
    /// </summary>
    public sealed record Result(int Frames, double Fps, double MedianMs, double WorstMs, double P95Ms, int DrawCalls);

    public static Result Run(int frames = 600, int width = 1280, int height = 720, TextWriter? output = null, RenderQuality quality = RenderQuality.Auto)
    {
        output ??= Console.Out;
        var world = new World().MakeCurrent();
        // Without vsync a frame lasts as long as its work does; with it, times would be rounded up
        // to the screen's refresh.
        using var host = new WindowHost(width, height, "Kerbhopper render benchmark", vsync: false, sound: false);
        host.Quality = quality;
        host.Attach(world);
        Showcase.Build(world);
        BuildLoad();
        float fps = 0;
        // The lambda captures the variable, not its value, so the panels show the rate of the
        // frame before, and 0 during warm-up.
        host.DrawInterface = ui => Showcase.DrawPanels(ui, fps);
        var times = new List<double>(frames);
        var scene = new List<double>(frames); var ui = new List<double>(frames); var present = new List<double>(frames);
        var sw = new Stopwatch();
        // Warm-up: uploads, glyph atlases, shader compiles.
        for (int i = 0; i < 20 && !host.ShouldClose; i++) { host.BeginFrame(); world.Tick(1f / 60f); }
        var proc = Process.GetCurrentProcess();
        // Read after the warm-up, so start-up work stays out of the processor time per frame.
        var cpu0 = proc.TotalProcessorTime;
        for (int i = 0; i < frames && !host.ShouldClose; i++)
        {
            sw.Restart();
            host.BeginFrame();
            // The step is fixed whatever the real frame time, so a slow machine simulates the same
            // motion as a fast one: 600 frames are 10 seconds of world time.
            world.Tick(1f / 60f);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            var d = host.LastDrawMs;
            scene.Add(d.scene); ui.Add(d.ui); present.Add(d.present);
            fps = (float)(1000.0 / Math.Max(0.001, times[^1]));
        }
        // Process caches what it has read; without this the second reading could repeat the first.
        proc.Refresh();
        // Time on several threads adds up, so this can exceed the frame time: four threads busy
        // for 10 ms count as 40 ms.
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, times.Count);
        var sorted = times.OrderBy(t => t).ToList();
        double total = times.Sum();
        // The rate is frames over total time, not the mean of single rates: frames of 10 and 30 ms
        // give 2 / 0.04 = 50. The 95th percentile of 600 times is the element at index 570. At
        // least one measured frame is needed for these indexes to exist.
        var r = new Result(times.Count, times.Count / (total / 1000.0), sorted[sorted.Count / 2], sorted[^1], sorted[(int)(sorted.Count * 0.95)], host.Scene.DrawCalls);
        output.WriteLine($"render benchmark: {r.Frames} frames at {width}x{height}, 150 jib meshes, 10 animated figures, full interface, quality {quality}"
            + (quality == RenderQuality.Auto ? $" (ended at {host.EffectiveQuality})" : ""));
        output.WriteLine($"  fps {r.Fps:0.0}   median {r.MedianMs:0.00} ms   95th {r.P95Ms:0.00} ms   worst {r.WorstMs:0.00} ms   draw calls/frame {r.DrawCalls}");
        // Subtracts within each frame and then takes the median; subtracting the medians
        // themselves would mix different frames.
        double other = Median(times.Select((t, i) => t - scene[i] - ui[i] - present[i]));
        output.WriteLine($"  median ms: scene {Median(scene):0.00}   interface {Median(ui):0.00}   to the screen {Median(present):0.00}   the rest of the frame {other:0.00}");
        // The processor time of all threads (the software rasteriser's too) varies less with the machine's load than frame times do.
        output.WriteLine($"  processor time per frame, all threads: {cpuMs:0.0} ms");
        world.Shutdown();
        return r;
    }

    /// <summary>The middle of a set of figures (the upper one of two middles; 0 for none), as the benchmarks print it.</summary>
    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        // Four values take index 2, the third smallest.
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    /// <summary>150 jibs in a grid around the showcase and ten walking figures.</summary>
    private static void BuildLoad()
    {
        var shapes = new[]
        {
            new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(2.4f, 0.6f, 1.2f), 0.08f, 3).ToMesh("bench box"),
            Showcase.Kicker(2.5f, 1f, 2f),
            new MeshBuilder().AddCylinder(new Vec3(-2, 0.5f, 0), new Vec3(2, 0.5f, 0), 0.05f, 16)
                .AddCylinder(new Vec3(-1.5f, 0, 0), new Vec3(-1.5f, 0.5f, 0), 0.04f, 10)
                .AddCylinder(new Vec3(1.5f, 0, 0), new Vec3(1.5f, 0.5f, 0), 0.04f, 10).ToMesh("bench rail"),
            new MeshBuilder().AddExtrusion(new[] { new Vec2(-0.3f, 0), new Vec2(0.3f, 0), new Vec2(0.3f, 0.4f), new Vec2(-0.3f, 0.4f) },
                Enumerable.Range(0, 9).Select(i => new Vec3(MathF.Cos(i / 8f * MathF.PI) * 3f, 0, MathF.Sin(i / 8f * MathF.PI) * 3f)).ToArray()).ToMesh("bench ledge"),
        };
        var palette = new[] { new EColor(0.9f, 0.4f, 0.25f), new EColor(0.3f, 0.6f, 0.9f), new EColor(0.75f, 0.75f, 0.72f), new EColor(0.85f, 0.7f, 0.3f) };
        int n = 0;
        // The grid has 16 × 12 = 192 cells, 9 of them skipped, so the limit of 150 ends it, three
        // cells into column gx = 5. A smaller grid could fall short of the count that Run prints.
        for (int gx = -8; gx < 8 && n < 150; gx++)
            for (int gz = 0; gz < 12 && n < 150; gz++)
            {
                // Keeps the three middle columns clear in the three nearest rows.
                if (Math.Abs(gx) < 2 && gz < 3) continue;
                // Shapes and colours both number four, so a shape keeps one colour throughout;
                // adding to only one of the arrays changes that pairing.
                var o = Showcase.Add("Jib " + n, shapes[n % shapes.Length], new Vec3(gx * 6f, 0f, 14f + gz * 6f), palette[n % palette.Length], Quat.Euler(0, n * 37f % 360f, 0));
                o.Tag = Tags.Jib;
                n++;
            }
        for (int i = 0; i < 8; i++)
            Showcase.Figure("Bot " + i, new Vec3(-7f + i * 2f, 0, 9f + (i % 2) * 1.5f), i * 45f, palette[i % palette.Length], "Bot " + (i + 1));
    }
}
