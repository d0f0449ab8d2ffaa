/*
 * Runs tap steps against a real UI canvas with no ElementLocator set, so the script runner finds
 * elements by itself, and checks that a tap clicks an active button and fails on an inactive one.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

public class RenderScriptTapTests
{
    private sealed class Host : IScriptHost
    {
        public bool Headless => true;
        public string OutDir => Path.GetTempPath();
        public void RequestScreenshot(string path) { }
    }

    [Fact]
    public void TapPressesAndReleasesTheNamedActiveElement()
    {
        using var f = new UiFixture(1280, 720);
        var play = f.Image("Play", new Vec2(400, -200), new Vec2(200, 100));
        int clicks = 0;
        f.With<UIButton>(play).OnClick += () => clicks++;
        f.Image("Hidden", Vec2.Zero, new Vec2(90, 90)).SceneObject.SetActive(false);

        var runner = ScriptRunner.Parse("tap Play\ntap Play\ntap Hidden", new Host());
        // Each step needs a frame after it for the UI to see the press or release; 20 caps a
        // runner that never ends.
        for (int i = 0; i < 20 && runner.Step(); i++) f.Frame();
        Assert.Equal(2, clicks);
        Assert.NotNull(runner.Failure);
        Assert.Equal(3, runner.Failure!.LineNumber);
        Assert.Contains("no active element named \"Hidden\"", runner.Failure.Message);
    }
}
