/*
 * Checks the draw commands that UIDraw.CollectAll produces from a canvas: their order, window
 * rectangles, colours, clipping and texture coordinates. Each test builds elements through
 * UiFixture in reference units, with y up from the canvas centre, and Collect turns them into
 * commands in window pixels, with y down from the top left. Collect reads the current world, which
 * the fixture sets when it is made, so a fixture has to exist before Collect is called.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

public class UiDrawTests
{
    private static List<UIDrawCommand> Collect()
    {
        var list = new List<UIDrawCommand>();
        UIDraw.CollectAll(World.Require(), list);
        return list;
    }

    /// <summary>
    /// Every command passed in must have a Source, because its name stands for the command in the
    /// expected order.
    /// </summary>
    private static string Names(List<UIDrawCommand> cmds) => string.Join(",", cmds.Select(c => c.Source!.Name));

    [Fact]
    public void CommandsComeInHierarchyOrderWithScreenRectanglesAndInheritedAlpha()
    {
        using var f = new UiFixture(1280, 720);                  // scale 2/3
        var panel = f.Image("panel", Vec2.Zero, new Vec2(600, 300));
        panel.Color = new Color(0, 0, 1, 0.8f);
        panel.CornerRadius = 30;
        panel.SceneObject.AddComponent<UIGroup>().Alpha = 0.5f;
        var label = f.Element("label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600, 100), panel.Transform).SceneObject.AddComponent<UIText>();
        label.Text = "トリック\nTrick";
        label.FontSize = 60;
        label.Alignment = TextAlign.UpperLeft;
        f.Image("after", new Vec2(0, 400), new Vec2(90, 90));
        // This image and the next two must yield no command: one is inactive, one has zero alpha
        // and one has zero height.
        f.Image("hidden", Vec2.Zero, new Vec2(90, 90)).SceneObject.SetActive(false);
        f.Image("clear", Vec2.Zero, new Vec2(90, 90)).Alpha = 0;
        f.Image("flat", Vec2.Zero, new Vec2(90, 0));

        var cmds = Collect();
        Assert.Equal("panel,label,after", Names(cmds));
        var p = cmds[0];
        Assert.Equal(UIDrawKind.Image, p.Kind);
        // 600 x 300 at 2/3 is 400 x 200, centred on (640, 360), so the corner is at (440, 260).
        Assert.Equal(new RectF(440, 260, 400, 200), p.Rect);
        // The image's own alpha times the group's: 0.8 x 0.5 = 0.4. The label below has only the
        // group's 0.5.
        Assert.Equal(0.4f, p.Color.A, 4);
        Assert.Equal(20f, p.CornerRadius, 3);
        Assert.Null(p.Clip);

        var t = cmds[1];
        Assert.Equal(UIDrawKind.Text, t.Kind);
        Assert.Equal(new[] { "トリック", "Trick" }, t.Lines);
        Assert.Equal(40f, t.FontSize, 3);
        Assert.Equal(TextAlign.UpperLeft, t.Alignment);
        Assert.Equal(0.5f, t.Color.A, 4);
    }

    [Fact]
    public void PressedButtonsAreTintedAndTurnedElementsCarryTheirAngle()
    {
        using var f = new UiFixture();
        var img = f.Image("btn", Vec2.Zero, new Vec2(200, 100));
        img.SceneObject.AddComponent<UIButton>();
        var turned = f.Image("turned", new Vec2(500, 0), new Vec2(200, 100));
        turned.Transform.LocalEulerAngles = new Vec3(0, 0, 30);
        f.Press(Vec2.Zero);
        var cmds = Collect();
        Assert.Equal(0.78f, cmds[0].Color.R, 3);
        Assert.Equal(-30f, cmds[1].Rotation, 2);                  // counter-clockwise is negative on screen
        // Origin is the turning point in window pixels, 960 + 500 = 1460 across. Rect stays the
        // unturned box around it, so a renderer has to apply Rotation itself.
        Assert.Equal(new Vec2(1460, 540), cmds[1].Origin);
        Assert.Equal(new RectF(1360, 490, 200, 100), cmds[1].Rect);
        f.Release(Vec2.Zero);
        Assert.Equal(1f, Collect()[0].Color.R, 3);
    }

    [Fact]
    public void ScrollContentIsClippedAndCulledAndBarsShowTheirFill()
    {
        using var f = new UiFixture();
        var view = f.Image("view", Vec2.Zero, new Vec2(400, 400));
        var sv = view.SceneObject.AddComponent<UIScrollView>();
        var content = f.Element("Content", new Vec2(0.5f, 1), Vec2.Zero, new Vec2(400, 2000), view.Transform);
        // With the pivot on the top edge, content hangs down from the top of the view, and row i
        // covers 200i to 200(i + 1) below it. Row 2 starts at 400, just where the 400-high view
        // ends.
        content.Pivot = new Vec2(0.5f, 1);
        sv.Content = content;
        for (int i = 0; i < 10; i++)
        {
            var row = f.Element("row" + i, new Vec2(0.5f, 1), new Vec2(0, -100 - 200 * i), new Vec2(400, 200), content.Transform);
            row.SceneObject.AddComponent<UIImage>();
        }
        var cmds = Collect();
        Assert.Equal("view,row0,row1", Names(cmds));              // rows 2..9 are below the viewport
        Assert.Equal(new RectF(760, 340, 400, 400), cmds[1].Clip);

        var bar = f.Image("bar", new Vec2(0, -450), new Vec2(400, 40));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        bar.TexturePath = "Texture/ui/bar";
        var b = Collect().Last();
        // The quarter fill cuts the width from 400 to 100 and keeps the left edge at 760. Uv is
        // cut by the same share, so the texture is cropped and not squeezed.
        Assert.Equal(new RectF(760, 970, 100, 40), b.Rect);
        Assert.Equal(new RectF(0, 0, 0.25f, 1), b.Uv);
        Assert.Equal("Texture/ui/bar", b.TexturePath);
    }

    [Fact]
    public void AFocusedFieldDrawsACaretAfterTheText()
    {
        using var f = new UiFixture();
        var box = f.Image("field", Vec2.Zero, new Vec2(400, 60));
        var field = box.SceneObject.AddComponent<UIInputField>();
        var label = f.Element("Text", Vec2.Zero, Vec2.Zero, Vec2.Zero, box.Transform);
        label.StretchToParent();
        var text = label.SceneObject.AddComponent<UIText>();
        text.Alignment = TextAlign.MiddleLeft;
        field.TextComponent = text;
        field.Text = "abc";
        field.ActivateInputField();
        f.Frame(0.1f);
        // The caret's command names the field as its source, not the text or the box image, which
        // is how it is told apart here.
        var caret = Collect().Single(c => c.Source == field);
        // The box is 400 wide around x = 960, so the left-aligned text starts at 760 and the caret
        // stands one measured "abc" further on.
        Assert.Equal(760 + f.World.TextMetrics.Measure("abc", text.FontSize).X, caret.Rect.X, 2);
        field.DeactivateInputField();
        Assert.DoesNotContain(Collect(), c => c.Source == field);
    }
}
