using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

/// <summary>A test that draws in a window of this process on an X server of its own; skipped where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RenderScreenshotTests.FindOnPath("Xvfb") == null) Skip = "Xvfb is not installed (scripts/install-test-deps.sh installs it)";
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<RenderWindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// One small window for the tests that draw, on a private Xvfb display: the renderer is the game's own, drawing
/// with Mesa's software OpenGL, and the pictures are read back through <see cref="SceneRenderer"/>.
/// </summary>
public sealed class RenderWindowFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly Lazy<WindowHost> _host;

    public RenderWindowFixture()
    {
        if (RenderScreenshotTests.FindOnPath("Xvfb") == null) { _host = new(() => throw new InvalidOperationException("no Xvfb")); return; }
        int display = FreeDisplay();
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 640x480x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
        var socket = $"/tmp/.X11-unix/X{display}";
        for (int i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(25);
        // The window library reads the display from the process's own environment, not .NET's copy of it.
        setenv("DISPLAY", $":{display}", 1);
        _host = new(() => new WindowHost(320, 240, "render tests", vsync: false, sound: false));
    }

    public WindowHost Host => _host.Value;

    private static int FreeDisplay()
    {
        for (int n = 90 + Environment.ProcessId % 400; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_host.IsValueCreated) _host.Value.Dispose();
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        _xvfb?.Dispose();
    }
}
