/*
 * Checks the scroll view, the button rows inside it and the copying of screen templates, by
 * feeding pointer and wheel input through a UiFixture and reading back rectangles, velocities and
 * click counts. The scroll tests share one list from MakeList, where content 1000 high in a
 * viewport 400 high leaves offsets from 0 to 600. Pointer positions are in canvas units from the
 * centre with y upwards, and a positive content offset means the list has moved up. Wheel and
 * inertia take effect when a frame runs, so those checks come after Frame.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

public class UiScrollAndTemplateTests
{
    /// <summary>A 400-high viewport with a 1000-high content pinned at its top, and a button row inside.</summary>
    private static (UIScrollView view, UIRect content, UIButton row) MakeList(UiFixture f)
    {
        var viewImg = f.Image("list", Vec2.Zero, new Vec2(400, 400));
        var view = viewImg.SceneObject.AddComponent<UIScrollView>();
        var content = f.Element("Content", new Vec2(0.5f, 1), Vec2.Zero, new Vec2(400, 1000), viewImg.Transform);
        // Anchor and pivot both sit at the top edge, so AnchoredPosition.Y is the scroll offset
        // itself: 0 shows the top, 1000 - 400 = 600 the bottom.
        content.Pivot = new Vec2(0.5f, 1);
        view.Content = content;
        // The row fills the top 100 units of the content. With the list unscrolled that is y 100
        // to 200 from the canvas centre, which is why the tests press at y = 150.
        var row = f.Element("row", new Vec2(0.5f, 1), new Vec2(0, -50), new Vec2(400, 100), content.Transform);
        row.SceneObject.AddComponent<UIImage>();
        return (view, content, row.SceneObject.AddComponent<UIButton>());
    }

    [Fact]
    public void DragScrollsAndIsHeldInsideTheViewport()
    {
        using var f = new UiFixture();
        var (view, content, _) = MakeList(f);
        f.Press(new Vec2(0, -100));
        // From -100 to 100 the pointer travels 200 up and the content follows one to one.
        f.Move(new Vec2(0, 100));
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        f.Move(new Vec2(0, 1000));                 // far past the end: 600 is as far as it goes
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        f.Move(new Vec2(0, -1000));                // and back past the start
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        f.Release(new Vec2(0, -1000));
        Assert.False(view.IsDragging);
        Assert.Equal(0f, content.AnchoredPosition.X, 2);   // a vertical list never moves sideways

        // the wheel: a step away from the player shows what lies above
        f.Input.FeedPointer(0, f.Screen(Vec2.Zero), false);
        // Two steps move the content by 160, so a step is 80 units. The five steps back would give
        // 160 - 400 = -240, which is held at 0.
        f.Input.FeedWheel(-2);
        f.Frame();
        Assert.Equal(160f, content.AnchoredPosition.Y, 2);
        f.Input.FeedWheel(5);
        f.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AFlickKeepsMovingSlowsDownAndStopsAtTheEnd()
    {
        using var f = new UiFixture();
        var (view, content, _) = MakeList(f);
        view.DecelerationRate = 0.5f;
        f.Press(new Vec2(0, -150));
        // Five moves of 20 units over successive inputs give the view a speed to carry on with. A
        // single press and release at one point would leave none.
        for (int i = 1; i <= 5; i++) f.Move(new Vec2(0, -150 + i * 20));
        f.Release(new Vec2(0, -50));
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        f.Frame();
        float v1 = view.Velocity.Y;
        f.Frame();
        Assert.True(content.AnchoredPosition.Y > atRelease);
        Assert.True(view.Velocity.Y < v1);
        // Long enough for the movement to die out or meet an end. The velocity must then be
        // exactly zero, not merely small.
        for (int i = 0; i < 600; i++) f.Frame();
        Assert.InRange(content.AnchoredPosition.Y, 0f, 600f);
        Assert.Equal(Vec2.Zero, view.Velocity);

        // content moved out of range by code comes back inside
        content.AnchoredPosition = new Vec2(0, 900);
        f.Frame();
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ADragStartedOnARowScrollsInsteadOfClicking()
    {
        using var f = new UiFixture();
        var (view, content, row) = MakeList(f);
        // Without inertia the content stays where the drag left it, so the offset can be compared
        // with exactly 40 after the release.
        view.Inertia = false;
        int clicks = 0;
        row.OnClick += () => clicks++;
        f.Press(new Vec2(0, 150));
        f.Move(new Vec2(0, 153));                  // under the threshold: still a tap
        f.Release(new Vec2(0, 153));
        Assert.Equal(1, clicks);

        f.Press(new Vec2(0, 150));
        f.Move(new Vec2(0, 190));
        // Once the 40-unit move turns the press into a scroll, the row gives up its pressed state
        // at once, and the later release adds no click.
        Assert.False(row.IsPressed);
        f.Release(new Vec2(0, 190));
        Assert.Equal(1, clicks);
        Assert.Equal(40f, content.AnchoredPosition.Y, 2);

        // rows scrolled out of the viewport cannot be hit there
        content.AnchoredPosition = new Vec2(0, 600);
        // Scrolling by 600 takes the row's centre from 150 to 750. Its rectangle still contains
        // that point, as the rectangle test ignores the viewport, but the raycast must find
        // nothing.
        Assert.True(row.Rect.ContainsScreenPoint(f.Screen(new Vec2(0, 750))));
        Assert.Null(UIInput.For(f.World).Raycast(f.Screen(new Vec2(0, 750))));
    }

    [Fact]
    public void AScreenTemplateInstantiatesWithItsOwnReferences()
    {
        using var f = new UiFixture();
        var tpl = SceneObject.CreateTemplate("Tip");
        var content = new SceneObject("Content", tpl.Transform);
        UIRect.Of(content).SizeDelta = new Vec2(300, 80);
        var bg = content.AddComponent<UIImage>();
        var btn = content.AddComponent<UIButton>();
        btn.TargetGraphic = bg;
        btn.OnClick += () => throw new InvalidOperationException("a template's listener must not be copied");
        var text = new SceneObject("Text", content.Transform).AddComponent<UIText>();
        text.Text = "hello";
        var stickObj = new SceneObject("Stick", tpl.Transform);
        UIRect.Of(stickObj).SizeDelta = new Vec2(200, 200);
        // Placed from -700 to -500 across, the stick stays clear of the tap at the centre further
        // down.
        UIRect.Of(stickObj).AnchoredPosition = new Vec2(-600, 0);
        var knob = new SceneObject("Knob", stickObj.Transform);
        var stick = stickObj.AddComponent<UIStick>();
        stick.Knob = UIRect.Of(knob);
        Resources.Register("Prefab/UIPrefab/TestTip", tpl);

        var copy = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefab/UIPrefab/TestTip")!, f.Canvas.Transform);
        var root = UIRect.Of(copy);
        root.StretchToParent();
        var cContent = copy.Transform.Find("Content")!.SceneObject;
        var cBtn = cContent.GetComponent<UIButton>()!;
        var cText = copy.Transform.Find("Content/Text")!.SceneObject.GetComponent<UIText>()!;
        var cStick = copy.Transform.Find("Stick")!.SceneObject.GetComponent<UIStick>()!;
        // References between objects of the template must point at their counterparts in the copy.
        // If they still pointed at the template, pressing the copy's button would act on the
        // template's image.
        Assert.Same(cContent.GetComponent<UIImage>(), cBtn.TargetGraphic);
        Assert.Same(copy.Transform.Find("Stick/Knob")!.SceneObject.GetComponent<UIRect>(), cStick.Knob);
        Assert.NotSame(text, cText);
        Assert.Equal("hello", cText.Text);

        // the copy lays out under the canvas and works
        cText.Text = "a longer tip text";
        UIRect.Of(cContent).SizeDelta = new Vec2(cText.PreferredWidth + 50, cText.PreferredHeight + 10);
        Assert.Equal(cText.PreferredWidth + 50, UIRect.Of(cContent).CanvasRect.Width, 2);
        int clicks = 0;
        cBtn.OnClick += () => clicks++;
        f.Tap(Vec2.Zero);
        Assert.Equal(1, clicks);
        Assert.Same(copy, SceneObject.Find("Canvas/Tip(Clone)"));
    }
}
