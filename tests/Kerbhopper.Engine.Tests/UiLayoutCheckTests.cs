/*
 * Checks UILayoutCheck, which goes over a built screen and reports faults, each with a kind and
 * the element at fault. The tests lay out texts, images and buttons through one UiFixture at 1280
 * x 720, then look for faults by kind and element name. Positions and sizes are in reference units
 * from the parent's centre, so the screen reaches 960 units to each side and 540 up and down. One
 * test also covers how a text with a MinFontSize shrinks before it counts as overflowing.
 */
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Engine.Tests;

/// <summary>The layout check over the real element rectangles: each kind of fault it must find, and what it must let pass.</summary>
public sealed class UiLayoutCheckTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.Dispose();

    private UIText Text(string name, Vec2 at, Vec2 size, string text, float fontSize = 40f, Transform? parent = null)
    {
        var t = _ui.Element(name, new Vec2(0.5f, 0.5f), at, size, parent).SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        return t;
    }

    /// <summary>
    /// The function passed in gives each element its name for the report; the tests themselves read
    /// names from Fault.Element.
    /// </summary>
    private List<UILayoutCheck.Fault> Faults() => UILayoutCheck.Check(_ui.World, c => c.SceneObject.Name);

    [Fact]
    public void A_clean_screen_has_no_fault()
    {
        var card = _ui.Image("Card", Vec2.Zero, new Vec2(800, 400));
        Text("Title", new Vec2(0, 120), new Vec2(700, 80), "TITLE", parent: card.Transform);
        Text("Body", new Vec2(0, 0), new Vec2(700, 80), "A line that fits", parent: card.Transform);
        var icon = _ui.Image("Icon", new Vec2(-300, -120), new Vec2(60, 60), card.Transform);
        icon.TexturePath = "Texture/ui/icon";
        Text("Value", new Vec2(0, -120), new Vec2(400, 60), "100", parent: card.Transform);
        // a button's own face drawn over it is part of it
        var button = _ui.Image("Button", new Vec2(0, -250), new Vec2(200, 80));
        _ui.With<UIButton>(button);
        _ui.Image("Face", Vec2.Zero, new Vec2(200, 70), button.Transform);
        // a badge inside a picture is one thing, not two icons running into each other
        var picture = _ui.Image("Picture", new Vec2(300, -120), new Vec2(120, 120), card.Transform);
        picture.TexturePath = "Texture/ui/picture";
        // The picture reaches 60 units each way and the badge spans 10 to 50 in both directions,
        // so it lies wholly inside its parent.
        _ui.Image("Badge", new Vec2(30, 30), new Vec2(40, 40), picture.Transform).TexturePath = "Texture/ui/icon";
        // a shade over everything, and a dialog on it: what lies under the shade is out of the reading
        _ui.Element("Shade", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero).SceneObject.AddComponent<UIImage>().Rect.StretchToParent();
        // The dialog cuts across the card's title, which is no fault here because the full-screen
        // shade drawn before it has already taken the title out of the reading.
        var dialog = _ui.Image("Dialog", new Vec2(0, 100), new Vec2(600, 300));
        Text("Question", Vec2.Zero, new Vec2(500, 100), "Sure?", parent: dialog.Transform);
        Assert.Empty(Faults());
    }

    [Fact]
    public void Each_kind_of_fault_is_found()
    {
        Text("TooLong", new Vec2(0, 300), new Vec2(100, 60), "A line far wider than its box");
        Text("Left", new Vec2(-50, 150), new Vec2(300, 60), "OVERLAP");
        // The two boxes share x from -100 to 100. The fault is looked for on Left, the one drawn
        // first.
        Text("Right", new Vec2(50, 150), new Vec2(300, 60), "OVERLAP");
        Text("Under", new Vec2(0, 0), new Vec2(300, 60), "COVERED");
        _ui.Image("Sticker", new Vec2(60, 0), new Vec2(120, 120));
        var icon = _ui.Image("Icon", new Vec2(-120, -150), new Vec2(70, 70));
        icon.TexturePath = "Texture/ui/icon";
        // The icon ends at x = -85 and this box starts at -140, so the text runs into the picture.
        Text("Beside", new Vec2(-70, -150), new Vec2(140, 60), "100", 40f);
        // The pencil ends at x = -130 and the icon starts at -155, so two separate pictures
        // overlap by 25 units.
        _ui.Image("Pencil", new Vec2(-160, -150), new Vec2(60, 60)).TexturePath = "Texture/ui/pencil";
        _ui.With<UIButton>(_ui.Image("Button", new Vec2(-400, 250), new Vec2(200, 100)));
        // Covers the right-hand 50 units of the button without being its child, unlike the face in
        // the clean screen.
        _ui.Image("OverButton", new Vec2(-300, 250), new Vec2(100, 100));
        // The box spans 780 to 1080 while the screen ends at 960.
        Text("Outside", new Vec2(930, -300), new Vec2(300, 60), "HALF OUT");
        // too narrow for the wrapping to give the last character company
        var widow = Text("Widow", new Vec2(400, 0), new Vec2(90, 200), "あああああ");
        widow.Wrap = true;
        var panel = _ui.Image("Pill", new Vec2(0, -280), new Vec2(160, 80));
        // The pill ends 80 units right of its centre and this box at 160, so the text leaves the
        // panel it belongs to.
        Text("Sticks", new Vec2(60, 0), new Vec2(200, 60), "OUTSIDE", parent: panel.Transform);

        // Only the listed pairs are looked for. The crowded screen may raise further faults
        // without failing the test.
        var found = Faults().Select(f => (f.Kind, f.Element.SceneObject.Name)).ToHashSet();
        Assert.Contains(("overflow", "TooLong"), found);
        Assert.Contains(("overlap", "Left"), found);
        Assert.Contains(("covered", "Under"), found);
        Assert.Contains(("icon", "Beside"), found);
        Assert.Contains(("edge", "Sticks"), found);
        Assert.Contains(("widow", "Widow"), found);
        Assert.Contains(("offscreen", "Outside"), found);
        Assert.Contains(("icons", "Pencil"), found);
        Assert.Contains(("button", "Button"), found);
    }

    [Fact]
    public void A_text_on_a_button_keeps_clear_of_its_faces_sides_unless_it_sits_on_a_plate_of_its_own()
    {
        // Makes a button with a separate child image as its TargetGraphic, the face whose sides a
        // text has to keep clear of. All the faces share one name, so faults are told apart by the
        // name of the text.
        UIButton Button(string name, float y)
        {
            var b = _ui.With<UIButton>(_ui.Image(name, new Vec2(0, y), new Vec2(250, 96)));
            b.TargetGraphic = _ui.Image("Face", Vec2.Zero, new Vec2(250, 90), b.Transform);
            return b;
        }
        // a switch's state pressed to the right side (the label a child of the button, not of its face)
        var sw = Button("Switch", 300);
        // The box ends at 90 + 32 = 122 and the face at 125, so right-aligned text comes within 3
        // units of the side.
        Text("State", new Vec2(90, 0), new Vec2(64, 40), "OFF", 26f, sw.Transform).Alignment = TextAlign.MiddleRight;
        var near = Button("Near", 150);
        // a name set against the left side of the face
        Text("Wide", new Vec2(0, 0), new Vec2(250, 80), "SHOW", 28f, near.TargetGraphic!.Transform).Alignment = TextAlign.MiddleLeft;
        // a word with room, and a key cap on its own plate in the face's corner
        var fine = Button("Fine", 0);
        Text("Name", new Vec2(0, 0), new Vec2(230, 80), "SNAP", 40f, fine.TargetGraphic!.Transform);
        // The cap spans 85 to 125 and touches the side of the face, but the key text on it is
        // judged against the cap.
        var cap = _ui.Image("Cap", new Vec2(105, 25), new Vec2(40, 40), fine.TargetGraphic.Transform);
        Text("Key", Vec2.Zero, new Vec2(36, 36), "Q", 24f, cap.Transform);

        // Other kinds of fault are left out, and the names are sorted so that the order of
        // reporting does not matter.
        var rims = Faults().Where(f => f.Kind == "rim").Select(f => f.Element.SceneObject.Name).Order().ToList();
        Assert.Equal(["State", "Wide"], rims);
    }

    [Fact]
    public void A_text_with_a_smallest_size_shrinks_to_fit_its_box_and_no_further()
    {
        var fits = Text("Fits", new Vec2(0, 200), new Vec2(600, 60), "SHORT");
        var shrinks = Text("Shrinks", new Vec2(0, 100), new Vec2(300, 60), "A NAME TOO LONG");
        var floor = Text("Floor", new Vec2(0, 0), new Vec2(60, 60), "A NAME FAR TOO LONG FOR ANY SIZE");
        foreach (var t in new[] { fits, shrinks, floor }) t.MinFontSize = 28f;
        // DrawnFontSize is in reference units: it stays 40 although the window scale is 2/3.
        Assert.Equal(40f, fits.DrawnFontSize);
        Assert.InRange(shrinks.DrawnFontSize, 28f, 39.9f);
        Assert.True(_ui.World.TextMetrics.Measure(shrinks.Text, shrinks.DrawnFontSize).X <= 300.01f);
        // Even the smallest size is too wide for a 60-unit box, so shrinking stops at 28 and the
        // text still overflows, as the last assertion expects.
        Assert.Equal(28f, floor.DrawnFontSize);
        // a wrapping text keeps its one line by shrinking a little; a much longer one wraps and fits its height
        var oneLine = Text("OneLine", new Vec2(0, -100), new Vec2(300, 130), "A NAME TOO LONG");
        var wraps = Text("Wraps", new Vec2(0, -250), new Vec2(300, 130), "A LINE THAT IS MUCH TOO LONG TO KEEP");
        foreach (var t in new[] { oneLine, wraps }) { t.MinFontSize = 28f; t.Wrap = true; }
        Assert.Single(oneLine.GetLines());
        Assert.True(wraps.GetLines().Count > 1);
        // The preferred height may pass the 130-unit box by a fifth of the drawn size, which is
        // 5.6 units at size 28.
        Assert.True(wraps.PreferredHeight - wraps.DrawnFontSize * 0.2f <= 130.01f);
        var faults = Faults();
        Assert.DoesNotContain(faults, f => f.Element.SceneObject.Name is "Fits" or "Shrinks" or "OneLine" or "Wraps");
        Assert.Contains(faults, f => f.Kind == "overflow" && f.Element.SceneObject.Name == "Floor");
    }

    [Fact]
    public void A_text_hidden_whole_under_an_opaque_panel_is_not_read_but_one_under_a_see_through_card_is_covered()
    {
        Text("Hidden", new Vec2(0, 100), new Vec2(300, 60), "HIDDEN");
        _ui.Image("Opaque", new Vec2(0, 100), new Vec2(500, 200));
        Text("SeenThrough", new Vec2(0, -150), new Vec2(300, 60), "UNDER");
        // Same sizes as the pair above; only the alpha of 0.5 differs. The text shows through, so
        // it is still read and counts as covered.
        _ui.Image("Glass", new Vec2(0, -150), new Vec2(500, 200)).Color = new Color(0, 0, 0, 0.5f);
        var faults = Faults();
        Assert.DoesNotContain(faults, f => f.Element.SceneObject.Name == "Hidden");
        Assert.Contains(faults, f => f.Kind == "covered" && f.Element.SceneObject.Name == "SeenThrough");
    }
}
