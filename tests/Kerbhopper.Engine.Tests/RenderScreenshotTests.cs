using System.Diagnostics;
using StbImageSharp;

namespace Kerbhopper.Engine.Tests;

/// <summary>A test that needs Xvfb (xvfb-run) and the built game; skipped where either is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (RenderScreenshotTests.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed (scripts/install-test-deps.sh installs it)";
        else if (RenderScreenshotTests.GameDll() == null) Skip = "the game is not built (build the solution first)";
    }
}

/// <summary>A test that plays the built game in a window on an X server of its own through real input (xdotool).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (RenderScreenshotTests.FindOnPath("Xvfb") == null || RenderScreenshotTests.FindOnPath("xdotool") == null)
            Skip = "Xvfb or xdotool is not installed (scripts/install-test-deps.sh installs them)";
        else if (RenderScreenshotTests.GameDll() == null) Skip = "the game is not built (build the solution first)";
    }
}

public class RenderScreenshotTests
{
    internal static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    internal static string? GameDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbhopper.slnx"))) dir = dir.Parent;
        if (dir == null) return null;
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var dll = Path.Combine(dir.FullName, "src", "Kerbhopper", "bin", config, "net10.0", "Kerbhopper.dll");
        return File.Exists(dll) ? dll : null;
    }

    [XvfbFact]
    public void AScriptedRunUnderXvfbWritesScreenshotsThatShowTheScene()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "kh-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var script = Path.Combine(tmp, "run.script");
            File.WriteAllText(script, "wait 0.3\nscreenshot first\nstick ride 1 0\nwait 0.5\nscreenshot turned\n");
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll()!, "--showcase", "--script", script, "--out", Path.Combine(tmp, "out"),
                         "--data-dir", Path.Combine(tmp, "data"), "--report", Path.Combine(tmp, "report.json"), "--seed", "7" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(180_000), "the scripted run did not finish in 3 minutes");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");

            var report = File.ReadAllText(Path.Combine(tmp, "report.json"));
            Assert.Contains("\"stepsDone\": 5", report);
            byte[]? first = null;
            foreach (var name in new[] { "first", "turned" })
            {
                var png = Path.Combine(tmp, "out", name + ".png");
                Assert.True(File.Exists(png), $"{name}.png missing; log: {stderr.Result}");
                var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1280, 720), (img.Width, img.Height));
                AssertNotBlank(img, name);
                first ??= img.Data;
                if (name == "turned") Assert.NotEqual(first, img.Data); // the ride stick turned the view
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>
    /// A skater riding switch is drawn dressed, as in regular stance: seen from behind, the switch skater is the mirror
    /// image of the regular one turned round, so the colours of the figure match (an inside-out drawing shows the
    /// skin through the clothes and loses the hair).
    /// </summary>
    [XvfbFact]
    public void ASkaterRidingSwitchIsDrawnDressedLikeInRegularStance()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "kh-switch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            var script = Path.Combine(tmp, "run.script");
            File.WriteAllText(script, "place 0 0.05 -40 180\nwait 3\nscreenshot regular\nplace 0 0.05 -40 0\nstance switch\nwait 3\nscreenshot switch\n");
            RunGame(tmp, script, "--park", "rides", "--ride");
            var regular = Load(Path.Combine(tmp, "out", "regular.png"));
            var riding = Load(Path.Combine(tmp, "out", "switch.png"));
            // The skater stands in the middle of the picture, the chase camera behind it.
            var box = (x0: 585, y0: 240, x1: 690, y1: 630);
            double d = HistogramDistance(Histogram(regular, box), Histogram(riding, box));
            Assert.True(d < 0.2, $"the switch skater's colours differ from the regular skater's by {d:0.00} (of 2)");
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>
    /// A key tap and a click far shorter than a frame (xdotool presses and lets go at once) reach the game: M opens the
    /// menu from skating, a click on "SKATE MY PARK" goes back to skating.
    /// </summary>
    [XdotoolFact]
    public void A_key_tap_and_a_click_shorter_than_a_frame_reach_the_game()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "kh-taps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        using var xvfb = new Kerbhopper.Testing.PrivateDisplay("1280x720x24", forThisProcess: false);
        Assert.True(xvfb.Available, "Xvfb did not start");
        string display = xvfb.Name!;
        try
        {
            var report = Path.Combine(tmp, "report.json");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameDll()!, "--park", "rides", "--ride", "--ads", "shielded", "--seconds", "16", "--report", report, "--data-dir", Path.Combine(tmp, "data") })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var game = Process.Start(psi)!;
            var started = new ManualResetEventSlim();
            var log = new System.Text.StringBuilder();
            void Line(string? line) { lock (log) log.AppendLine(line); if (line?.Contains("Park started") == true) started.Set(); }
            game.OutputDataReceived += (_, e) => Line(e.Data);
            game.ErrorDataReceived += (_, e) => Line(e.Data);
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // a game that ends before its park starts (no window, say) fails at once, not after the whole wait
            for (int i = 0; i < 600 && !started.IsSet && !game.HasExited; i++) started.Wait(200);
            Assert.True(started.IsSet, $"the park did not start: {log}");
            void Xdotool(params string[] args)
            {
                var x = new ProcessStartInfo("xdotool") { UseShellExecute = false };
                foreach (var a in args) x.ArgumentList.Add(a);
                x.Environment["DISPLAY"] = display;
                using var p = Process.Start(x)!;
                p.WaitForExit(10_000);
            }
            Thread.Sleep(3000); // on the board, the controls up
            Xdotool("key", "--delay", "0", "m");
            Thread.Sleep(2500);
            // "SKATE MY PARK": right of the menu, 300 reference units in from the edge, 170 above the middle (1920 × 1080 on 1280 × 720).
            Xdotool("mousemove", "1080", "247", "click", "1");
            Assert.True(game.WaitForExit(120_000), "the game did not end");
            var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement;
            var states = json.GetProperty("ride").GetProperty("states").EnumerateArray().Select(e => e.GetProperty("state").GetString()).ToList();
            int menu = states.IndexOf("POSE");
            Assert.True(menu >= 0, $"the key tap did not open the menu: {string.Join(" ", states)}");
            Assert.True(states.Skip(menu + 1).Contains("IDLE"), $"the click did not go back to skating: {string.Join(" ", states)}");
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    private static void RunGame(string tmp, string script, params string[] options)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll()!, "--script", script, "--out", Path.Combine(tmp, "out"),
                     "--data-dir", Path.Combine(tmp, "data"), "--seed", "7" }.Concat(options))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the scripted run did not finish in 3 minutes");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }

    private static ImageResult Load(string png) => ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The share of a box's pixels in each of 64 colour bins (four levels a channel).</summary>
    private static double[] Histogram(ImageResult img, (int x0, int y0, int x1, int y1) box)
    {
        var h = new double[64];
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                h[(img.Data[i] >> 6) << 4 | (img.Data[i + 1] >> 6) << 2 | img.Data[i + 2] >> 6]++;
                n++;
            }
        for (int k = 0; k < h.Length; k++) h[k] /= n;
        return h;
    }

    private static double HistogramDistance(double[] a, double[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Sum();

    /// <summary>A drawn frame has many colours, real contrast, sky above and ground below.</summary>
    private static void AssertNotBlank(ImageResult img, string name)
    {
        var colours = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int i = 0; i < img.Data.Length; i += 4 * 7)
        {
            int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
            colours.Add(r << 16 | g << 8 | b);
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l; sum2 += l * l; n++;
        }
        double sd = Math.Sqrt(sum2 / n - sum / n * (sum / n));
        Assert.True(colours.Count > 500, $"{name}: only {colours.Count} colours");
        Assert.True(sd > 15, $"{name}: flat image (luminance spread {sd:0.0})");
        // The sky at the top centre is bluer than it is red.
        int top = (20 * img.Width + img.Width / 2) * 4;
        Assert.True(img.Data[top + 2] > img.Data[top] + 20, $"{name}: no sky at the top");
    }
}
