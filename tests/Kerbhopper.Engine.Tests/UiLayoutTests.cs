using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

public class UiLayoutTests
{
    private static void Near(RectF expected, RectF actual, float eps = 0.01f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
               && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    // window, canvas width in reference units
    [Theory]
    [InlineData(1920, 1080, 1920f)]
    [InlineData(2160, 1080, 2160f)]
    [InlineData(1280, 720, 1920f)]
    [InlineData(1440, 720, 2160f)]
    public void AnchorsAndPivotsFollowTheWindow(int w, int h, float refWidth)
    {
        using var f = new UiFixture(w, h);
        float s = h / 1080f;
        Assert.Equal(refWidth, f.Canvas.Size.X, 2);

        // top-right corner, pivot at its own top right, 50 in from the right and 20 down
        var corner = f.Element("corner", new Vec2(1, 1), new Vec2(-50, -20), new Vec2(200, 100));
        corner.Pivot = new Vec2(1, 1);
        Near(new RectF(refWidth - 250, 1080 - 120, 200, 100), corner.CanvasRect);
        Near(new RectF((refWidth - 250) * s, 20 * s, 200 * s, 100 * s), corner.ScreenRect);

        // stretched with a 50-unit margin on every side
        var panel = f.Element("panel", Vec2.Zero, Vec2.Zero, new Vec2(-100, -100));
        panel.AnchorMax = Vec2.One;
        Near(new RectF(50, 50, refWidth - 100, 980), panel.CanvasRect);

        // a child of the stretched panel anchored at its bottom-left, pivot bottom-left
        var child = f.Element("child", Vec2.Zero, new Vec2(10, 10), new Vec2(30, 40), panel.Transform);
        child.Pivot = Vec2.Zero;
        Near(new RectF(60, 60, 30, 40), child.CanvasRect);

        // centred element with the default centre pivot
        var mid = f.Element("mid", new Vec2(0.5f, 0.5f), new Vec2(100, 0), new Vec2(100, 100));
        Near(new RectF(refWidth / 2 + 50, 490, 100, 100), mid.CanvasRect);
    }

    [Fact]
    public void ScaleTurnAndChangesReachTheChildren()
    {
        using var f = new UiFixture();
        var parent = f.Element("parent", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 200));
        var child = f.Element("child", new Vec2(1, 0.5f), Vec2.Zero, new Vec2(100, 100), parent.Transform);
        Near(new RectF(1110, 490, 100, 100), child.CanvasRect);

        parent.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        Near(new RectF(1035, 515, 50, 50), child.CanvasRect);

        parent.Transform.LocalScale = Vec3.One;
        parent.Transform.LocalEulerAngles = new Vec3(0, 0, 90);   // counter-clockwise: the right edge goes up
        Near(new RectF(910, 690, 100, 100), child.CanvasRect);

        parent.Transform.LocalEulerAngles = Vec3.Zero;
        parent.AnchoredPosition = new Vec2(0, 100);
        Near(new RectF(1110, 590, 100, 100), child.CanvasRect);

        // a window resize re-lays everything out
        f.Input.ScreenWidth = 2160;
        Near(new RectF(1230, 590, 100, 100), child.CanvasRect);

        // a scale of zero (a hidden stick) leaves nothing to hit
        parent.Transform.LocalScale = Vec3.Zero;
        Assert.False(child.ContainsScreenPoint(new Vec2(1280, 440)));
    }

    [Fact]
    public void SizeAndLocalPositionSettersWorkThroughTheAnchors()
    {
        using var f = new UiFixture();
        var r = f.Element("r", new Vec2(0.5f, 0.5f), new Vec2(10, 0), new Vec2(100, 50));
        r.AnchorMin = new Vec2(0, 0.5f);
        r.AnchorMax = new Vec2(1, 0.5f);   // horizontally stretched: width = 1920 + size delta
        r.Width = 300;
        Assert.Equal(300f, r.Width, 3);
        Assert.Equal(300f - 1920f, r.SizeDelta.X, 3);

        var lp = r.LocalPosition;
        r.LocalPosition = lp + new Vec2(40, -5);
        Assert.Equal(new Vec2(50, -5), r.AnchoredPosition);
    }

    [Fact]
    public void PreferredSizeGrowsWithTheText()
    {
        using var f = new UiFixture();
        var t = f.Element("t", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 50)).SceneObject.AddComponent<UIText>();
        t.FontSize = 40;
        t.Text = "Ab";
        float w2 = t.PreferredWidth;
        t.Text = "Abcdef";
        Assert.True(t.PreferredWidth > w2);
        t.Text = "トリック";
        Assert.Equal(4 * 40f, t.PreferredWidth, 2);            // wide characters are one em each
        t.Text = "one\ntwo\nthree";
        Assert.Equal(3 * 40 * TextMetrics.LineSpacing, t.PreferredHeight, 2);
        Assert.Equal(TextMetrics.Estimate("three", 40).X, t.PreferredWidth, 2);

        // the measurer the window installs in its world wins over the estimate
        f.World.TextMetrics.MeasureLine = (s, size) => new Vec2(s.Length * 10, size);
        t.Text = "abc";
        Assert.Equal(30f, t.PreferredWidth, 2);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 190f, new[] { "aaa bbb", "ccc" })]
    [InlineData("aaa bbb ccc", 1000f, new[] { "aaa bbb ccc" })]
    [InlineData("スタミナが最大です", 200f, new[] { "スタミナが", "最大です" })]
    [InlineData("abcdefghij", 100f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab\n\ncd", 1000f, new[] { "ab", "", "cd" })]
    // a closing mark stays with the character before it, an opening bracket with the one after it
    [InlineData("あいうえお。かき", 200f, new[] { "あいうえ", "お。かき" })]
    [InlineData("「あいう」と", 120f, new[] { "「あい", "う」と" })]
    // a last line of one or two characters takes one more from the line before
    [InlineData("体力已满，请稍候", 180f, new[] { "体力已", "满，请", "稍候" })]
    [InlineData("aaa bbb ccc d", 190f, new[] { "aaa bbb", "ccc d" })]
    public void WrappingBreaksAtBlanksOrBetweenWideCharacters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, UIText.Layout(new TextMetrics(), text, 40f, width));
    }
}
