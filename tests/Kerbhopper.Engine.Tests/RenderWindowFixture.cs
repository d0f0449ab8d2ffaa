using Kerbhopper.Render;
using Kerbhopper.Testing;

namespace Kerbhopper.Engine.Tests;

/// <summary>A test that draws in a window of this process on an X server of its own; skipped where Xvfb is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!PrivateDisplay.Installed) Skip = "Xvfb is not installed (scripts/install-test-deps.sh installs it)";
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
    private readonly PrivateDisplay _display = new();
    private readonly Lazy<WindowHost> _host;

    public RenderWindowFixture()
    {
        _host = _display.Available
            ? new(() => new WindowHost(320, 240, "render tests", vsync: false, sound: false))
            : new(() => throw new InvalidOperationException("no Xvfb"));
    }

    public WindowHost Host => _host.Value;

    public void Dispose()
    {
        if (_host.IsValueCreated) _host.Value.Dispose();
        _display.Dispose();
    }
}
