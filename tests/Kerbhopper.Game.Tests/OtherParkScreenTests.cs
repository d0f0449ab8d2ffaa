/*
 * Drives the other-parks grid, the player preview and the visitors screen through the canvas that
 * ScreenFixture sets up, with entries written by hand in place of fetched ones. Each test calls
 * Start first, except the two that only check the pure helpers GridOffset and DeviceTimeText. The
 * screens share the dialog, the menu and DB.instance, so a test sets the user, the park owner or
 * the visits there and then reads the outcome from the widgets, the dialog text, the camera
 * position or the recorded scene calls.
 */
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The other-parks grid, the player preview and the visitors screen on the real canvas, without a server.</summary>
public sealed class OtherParkScreenTests : ScreenFixture
{
    private UIOtherPark Other => Ui.uiOtherPark!;
    private UIPopGoPark Pop => Ui.uiPopGoPark!;
    private UIVisitor Visitors => Ui.uiVisitor!;

    /// <summary>
    /// Four columns lie 300 apart, and the rows are spread evenly around y = 0. With 24 cells there
    /// are 6 rows, so the top row sits at 2.5 * 300 = 750; index 23 is column 3 of row 5, giving x
    /// = 900 and y = 750 - 1500 = -750.
    /// </summary>
    [Theory]
    [InlineData(UIOtherPark.NewCount, 0, 0f, 1650f)]
    [InlineData(UIOtherPark.NewCount, 5, 300f, 1350f)]
    [InlineData(UIOtherPark.NewCount, 47, 900f, -1650f)]
    [InlineData(UIOtherPark.PickCount, 0, 0f, 750f)]
    [InlineData(UIOtherPark.PickCount, 23, 900f, -750f)]
    [InlineData(4, 3, 900f, 0f)]
    public void Grid_rows_are_centred_on_the_content(int num, int i, float x, float y) =>
        Assert.Equal(new Vec2(x, y), UIOtherPark.GridOffset(i, num));

    [Fact]
    public void Grid_content_grows_a_row_at_a_time_and_its_top_meets_the_viewport()
    {
        Start();
        // One entry against 24 cells: the grid takes its size from the requested count, so the
        // cells without an entry must exist as well.
        var infos = new List<List<string>> { new() { "u0", "Zero", DB.DefaultStrWear, "" } };
        var images = new List<UIImageWidget?>();
        Other.MakeList(Other.goContentPick, images, UIOtherPark.PickCount, infos);
        var content = UIRect.Of(Other.goContentPick!);
        Assert.Equal(24, images.Count);
        Assert.All(images, Assert.NotNull);
        Assert.Equal(6 * UIOtherPark.Cell, content.SizeDelta.Y);
        // Moving the content down by half its height, 3 of 6 rows, is what brings its top edge to
        // the viewport.
        Assert.Equal(-3 * UIOtherPark.Cell, content.AnchoredPosition.Y);
        var first = UIRect.Of(images[0]!.SceneObject.Transform.Parent!.SceneObject);
        // GridOffset counts x from the first column; the placed cell is shifted 450 to the left,
        // which centres columns at 0 to 900.
        Assert.Equal(new Vec2(-450f, 750f), first.AnchoredPosition);

        // a built grid is rebuilt whole: the old thumbnails go at the end of the frame
        Other.MakeList(Other.goContentPick, images, 8, infos);
        Frame();
        Assert.Equal(8, Other.goContentPick!.Transform.Children.Count);
        // Eight cells in four columns make two rows, so the height has to shrink along with the
        // count.
        Assert.Equal(2 * UIOtherPark.Cell, content.SizeDelta.Y);
    }

    [Fact]
    public void A_thumbnail_opens_the_preview_of_its_entry_and_one_without_an_entry_does_nothing()
    {
        Start(lang: "en");
        var infos = new List<List<string>> { new() { "u0", "ZERO", DB.DefaultStrWear, "" } };
        var images = new List<UIImageWidget?>();
        // The list is switched on directly, because opening it from the menu would start a fetch
        // that fails here.
        Other.goOther!.SetActive(true);
        Other.MakeList(Other.goContentNew, images, 4, infos);
        // The cell without an entry is tapped first, while the preview is still closed; after the
        // other tap an open preview would prove nothing.
        Tap(images[1]!);
        Assert.False(Pop.IsPop());
        Tap(images[0]!);
        Assert.True(Pop.IsPop());
        Assert.Equal(("u0", "ZERO"), (Pop.currentUserName, Pop.txName!.Text));
        Assert.True(Shown(Pop.btnGoPark));
        Assert.True(Shown(Pop.rectTxPark));
        Assert.False(Shown(Pop.goNotOpen));

        Pop.ToPopClose();
        // The first argument says whether the park can be visited: false swaps the go button and
        // its label for the not-open notice.
        Pop.ShowPopup(false, "v1", "ONE", DB.DefaultStrWear, "", null);
        Assert.False(Shown(Pop.btnGoPark));
        Assert.False(Shown(Pop.rectTxPark));
        Assert.True(Shown(Pop.goNotOpen));
    }

    /// <summary>
    /// Three kinds of bad look: text that is no number list, a full-length list of 99s, and a list
    /// that is too short. The given text stays in CurrentStrWear unchanged, while the preview
    /// skater must still be shown.
    /// </summary>
    [Theory]
    [InlineData("not a wear")]
    [InlineData("99,99,99,99,99,99,99,99,99,99,99,99,99,99,99,99,99")]
    [InlineData("1,2")]
    public void Another_players_unreadable_look_previews_as_the_default_one(string wear)
    {
        Start();
        Pop.ShowPopup(true, "u0", "ZERO", wear, "", null);
        Assert.True(Pop.IsPop());
        Assert.Equal(wear, Pop.CurrentStrWear);
        Assert.True(Pop.skaterEdit!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The button sits on the parent of the thumbnail image, so the click has to go one level up.
    /// </summary>
    private void Tap(UIImageWidget thumb) => thumb.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIButton>()!.Click();

    [Theory]
    [InlineData("ja", "自分のパークです")]
    [InlineData("en", "This is my park.")]
    public void Going_to_ones_own_park_from_it_tells_so_with_an_OK(string lang, string text)
    {
        Start(lang: lang);
        DB.instance.UserID = "me";
        // The preview counts as one's own because its user name equals DB.instance.UserID, set
        // just above; the display name plays no part in the test.
        Pop.ShowPopup(true, "me", "ME", DB.DefaultStrWear, "", null);
        Pop.GoPark();
        Assert.True(Dialog.IsDialogActive());
        Assert.Equal(text, Dialog.txQuestion!.Text);
        Assert.True(Shown(Dialog.btnOk));
        Assert.False(Shown(Dialog.btnYes));
        Assert.Equal(DB.GameMode.MYPARK, DB.instance.gameMode);
        Assert.DoesNotContain("ChangePark", Scene.Calls);
    }

    [Fact]
    public void Going_to_ones_own_park_from_another_asks_and_goes_home()
    {
        Start(lang: "en");
        var d = DB.instance;
        d.UserID = "me";
        // This already records one ChangePark call, and going home adds the second, hence the
        // count of 2 at the end.
        Ui.GoOtherPark(1);
        // A foreign owner name is put in so that finding "me" there afterwards shows that going
        // home wrote it.
        d.CurrentParkOwnerName = "someone";
        bool changed = false;
        Pop.ActChangePark = () => changed = true;
        Pop.ShowPopup(true, "me", "ME", DB.DefaultStrWear, "", null);
        Pop.GoPark();
        Assert.Equal(UIPopGoPark.GoHomeQuestion, Dialog.txQuestion!.Text);
        Dialog.btnYes!.Click();
        Assert.True(changed);
        Assert.Equal((DB.GameMode.MYPARK, 0, "me"), (d.gameMode, d.ParkID, d.CurrentParkOwnerName));
        Assert.Equal(2, Scene.Calls.Count(c => c == "ChangePark"));
    }

    [Fact]
    public void Back_closes_the_preview_then_the_list_and_the_menu_buttons_open_both_screens()
    {
        Start(lang: "en");
        var menu = Ui.uiMainMenu!;
        Assert.True(menu.btnGoOther!.Interactable);
        Assert.True(menu.btnVisitor!.Interactable);
        Frame();
        menu.btnGoOther.Click();
        Assert.True(Other.IsActive());
        Assert.Equal("parks", Cam.Position);
        Assert.False(menu.IsActive());
        Dialog.RemoveDialog(); // no back end here: the fetch failed
        Pop.ShowPopup(true, "u0", "ZERO", DB.DefaultStrWear, "", null);
        // Each back closes just the topmost screen: the preview goes first and the list stays
        // active under it.
        Ui.back();
        Assert.False(Pop.IsPop());
        Assert.True(Other.IsActive());
        Ui.back();
        Assert.False(Other.IsActive());
        Assert.True(menu.IsActive());
        Assert.Equal("menu", Cam.Position);

        menu.btnVisitor.Click();
        Assert.True(Visitors.IsActive());
        Assert.False(Shown(Ui.uiHeader!.goHeader));
        Visitors.btnClose!.Click();
        Assert.False(Visitors.IsActive());
        Assert.True(menu.IsActive());
        Assert.True(Shown(Ui.uiHeader.goHeader));
    }

    [Fact]
    public void The_visitors_screen_invites_a_release_until_there_is_one_then_lists_the_visits_once()
    {
        Start(lang: "en");
        var d = DB.instance;
        // Seven visitors against two listed visits shows that the number on the screen comes from
        // this counter and not from the length of the list.
        d.CurrentVisitor = 7;
        d.Visitors.Add(new VisitorInfo("a", "ALPHA", DB.DefaultStrWear, "", 12, DB.FormatTime(DateTime.UtcNow), false));
        d.Visitors.Add(new VisitorInfo("b", "BETA", "1,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0", "", 3, DB.FormatTime(DateTime.UtcNow), true));
        Visitors.Show(true);
        // Filling the screen before a release must leave the bars empty. They are built once, so
        // bars made this early would keep the later call from listing the visits.
        Visitors.SetInfo();
        Assert.True(Shown(Visitors.goClose));
        Assert.Equal(("Release your park!", UIVisitor.CloseB), (Visitors.txCloseA!.Text, Visitors.txCloseB!.Text));
        Assert.Empty(Visitors.bars);

        d.SetLastRelease();
        Visitors.SetInfo();
        Assert.False(Shown(Visitors.goClose));
        Assert.Equal("7", Visitors.txVisitorNum!.Text);
        Assert.Equal(new[] { "ALPHA", "BETA" }, Visitors.bars.Select(b => b.txName!.Text));
        Assert.Equal(new[] { "12", "3" }, Visitors.bars.Select(b => b.txEx!.Text));
        // the default look shows the default face; another look waits for its picture
        Assert.NotNull(d.GetDefaultFace());
        Assert.Same(d.GetDefaultFace(), Visitors.bars[0].imgFace!.image!.Texture);
        Assert.Null(Visitors.bars[1].imgFace!.image!.Texture);
        var rows = Visitors.bars.Select(b => UIRect.Of(b.SceneObject).AnchoredPosition.Y).ToArray();
        // Rows are 150 high and placed by their middle: -75 for the first, then -75 - 150 = -225.
        Assert.Equal(new[] { -75f, -225f }, rows);

        d.Visitors.Add(new VisitorInfo("c", "GAMMA", DB.DefaultStrWear, "", 1, DB.FormatTime(DateTime.UtcNow), false));
        Visitors.SetInfo();
        Assert.Equal(2, Visitors.bars.Count); // built once a scene

        // The second visit carries true as its last value, and the bar hands that on to the
        // preview, which therefore offers the go button.
        Visitors.bars[1].btnThis!.Click();
        Assert.True(Pop.IsPop());
        Assert.Equal("b", Pop.currentUserName);
        Assert.True(Shown(Pop.btnGoPark));
    }

    [Fact]
    public void A_visit_time_is_shown_on_the_device_clock()
    {
        var at = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Utc);
        var shown = UIVisitorBar.DeviceTimeText(DB.FormatTime(at), 90_000);
        // The second argument is an offset in milliseconds that is taken off the stored time:
        // 90_000 turns 10:00:00 UTC into 09:58:30 UTC, which is then shown in local time and the
        // current culture.
        Assert.Equal(at.AddSeconds(-90).ToLocalTime().ToString(System.Globalization.CultureInfo.CurrentCulture), shown);
        // Text that cannot be read as a time comes back as it is, with no exception.
        Assert.Equal("garbled", UIVisitorBar.DeviceTimeText("garbled", 0));
    }
}
