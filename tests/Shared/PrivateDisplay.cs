using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbhopper.Testing;

/// <summary>
/// An X server of the test process's own (Xvfb on a free display number), so that tests can open a window and draw
/// with the game's renderer on Mesa's software OpenGL. <see cref="Available"/> is false where Xvfb is missing.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public static bool Installed => FindOnPath("Xvfb") != null;

    public bool Available => _xvfb != null;

    public PrivateDisplay(string screen = "640x480x24")
    {
        if (!Installed) return;
        int display = FreeDisplay();
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 {screen} -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
        var socket = $"/tmp/.X11-unix/X{display}";
        for (int i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(25);
        // The window library reads the display from the process's own environment, not .NET's copy of it.
        setenv("DISPLAY", $":{display}", 1);
    }

    public static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    private static int FreeDisplay()
    {
        for (int n = 90 + Environment.ProcessId % 400; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}
