using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbhopper.Testing;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself), so that tests can open a window and
/// draw with the game's renderer on Mesa's software OpenGL, or drive a game process's window. <see cref="Available"/>
/// is false where Xvfb is missing or did not start.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public static bool Installed => FindOnPath("Xvfb") != null;

    public bool Available => _xvfb != null && Name != null;

    /// <summary>The display's name (":N") once the server takes connections; null if it did not start.</summary>
    public string? Name { get; }

    /// <param name="screen">The screen's size and depth.</param>
    /// <param name="forThisProcess">Makes the display this process's own (its DISPLAY), for windows the test opens
    /// itself; a test that starts a game process passes false and gives that process <see cref="Name"/>.</param>
    public PrivateDisplay(string screen = "640x480x24", bool forThisProcess = true)
    {
        if (!Installed) return;
        // -displayfd: the server takes a free display number itself (no race with other test runs for one) and
        // writes it once it accepts connections, so nothing polls for its socket.
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen} -nolisten tcp")
            { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true });
        if (_xvfb == null) return;
        _ = _xvfb.StandardError.ReadToEndAsync();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMinutes(1)) || !int.TryParse(line.Result, out int display)) return;
        Name = ":" + display;
        // The window library reads the display from the process's own environment, not .NET's copy of it.
        if (forThisProcess) setenv("DISPLAY", Name, 1);
    }

    public static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}
