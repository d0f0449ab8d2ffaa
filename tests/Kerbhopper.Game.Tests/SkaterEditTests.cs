/*
 * Clicks through the skater edit screen as a player would and checks prices, inner top locks,
 * camera framings, dialogs and what is saved. Each test begins with Open, which dresses a live
 * skater, plugs in the two recorders and enters the screen through the main menu. Choose then goes
 * from the root menu into a category and taps items, leaving that category open. Results are read
 * from the screen through E, from the skater through Edit, and from Db and Prefs, where purchases
 * and looks end up.
 */
using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// Notes each framing request as a word in call order, so a test can tell which framing was asked
/// for and that it was asked for once.
/// </summary>
public sealed class RecordingWearCamera : IWearCamera
{
    public readonly List<string> Framings = new();
    public void SetWearHeads() => Framings.Add("heads");
    public void SetWearTops() => Framings.Add("tops");
    public void SetWearPants() => Framings.Add("pants");
    public void SetWearDecks() => Framings.Add("decks");
}

/// <summary>
/// Only counts the calls and makes no image, so tests of the face capture go by Taken and
/// Ui.onCapture.
/// </summary>
public sealed class RecordingFacePicture : IPictureTaker
{
    public int Taken;
    public int Parks;
    public void TakeFace() => Taken++;
    public void TakePark() => Parks++;
}

/// <summary>The skater edit screen on the real canvas, dressing a live skater on the real body content.</summary>
public sealed class SkaterEditTests : ScreenFixture
{
    /// <summary>
    /// Null until Open has dressed the skater, so Edit and HeadModel can't be read before that
    /// call.
    /// </summary>
    private SkaterEdit Edit = null!;
    private readonly RecordingWearCamera WearCam = new();
    private readonly RecordingFacePicture Picture = new();
    private UIEditSkater E => Ui.uiEditSkater!;

    /// <summary>
    /// The default of 300 coins is exactly the price of head 0. Tests that buy dearer items, or
    /// must fall short, pass their own amount.
    /// </summary>
    private void Open(int coins = 300, string lang = "ja")
    {
        Start(lang: lang);
        BodyContent.Register();
        var go = new SceneObject("skater");
        var sk = go.AddComponent<Skater>();
        Db.Skaters.Add(sk);
        Edit = BodyContent.DressSkater(go);
        Edit.SetSkater();
        Edit.SetAllTex(Db.Textures);
        // The editor, the recording camera and the picture taker are assigned before the edit
        // button is clicked below, so framings and captures are recorded from the first category
        // on.
        E.skedi = Edit;
        E.wearCamera = WearCam;
        Ui.pictureController = Picture;
        Ui.connect = new SceneObject(Kerbhopper.Game.Connect.ConnectorName).AddComponent<Kerbhopper.Game.Connect>();
        Db.CurrentCoin = coins;
        Ui.SetSelector();
        Frame();
        Ui.uiMainMenu!.btnEditSkater!.Click();
        Frame();
    }

    /// <summary>Opens a category from the root menu, taps the items in order, then goes back to the root.</summary>
    private void Choose(int cat, params int[] items)
    {
        // Tapping an item leaves its category open, so a second Choose has to return to the root
        // before another category button can be used. Going back keeps the choices: prices from
        // several categories add up in Total. With no items given, the call just opens the
        // category.
        if (!E.IsRootShown) E.BackRoot();
        E.btnRoots[cat]!.Click();
        foreach (int n in items) E.btnItems[n]!.Click();
    }

    /// <summary>
    /// Reads the name of the node above the head skin, so it checks the model really worn and not
    /// just the chosen index. Head 2 gives "head_m2", and head 8 with cut 1 gives "head_m8_tp1".
    /// </summary>
    private string HeadModel => Edit.GetSkins().Heads!.Transform.Parent!.SceneObject.Name;

    public override void Dispose()
    {
        base.Dispose();
    }

    [Fact]
    public void TheMenuButtonOpensTheRootAndEachCategoryFramesItsPart()
    {
        Open();
        Assert.True(E.IsRootShown);
        Assert.False(Ui.uiMainMenu!.IsActive());
        Assert.True(Shown(Ui.uiHeader!.btnName));
        Assert.False(E.IsCheckShown);

        // Indexed by category number. Category 0 asks for no framing, and the last two share the
        // deck framing.
        var expected = new[] { "(none)", "heads", "tops", "pants", "decks", "decks" };
        for (int c = 0; c < UIEditSkater.CategoryCount; c++)
        {
            WearCam.Framings.Clear();
            E.btnRoots[c]!.Click();
            Assert.True(E.IsTexShown);
            Assert.False(E.IsRootShown);
            // SingleOrDefault throws when more than one framing was recorded, so this also checks
            // the count. An empty list gives null, which becomes "(none)".
            Assert.Equal(expected[c], WearCam.Framings.SingleOrDefault() ?? "(none)");
            // only the items that exist are offered: five bodies, four pants
            Assert.Equal(UIEditSkater.ItemCounts[c], E.btnItems.Count(b => b!.SceneObject.ActiveSelf));
            // Emptied so that the "menu" found below must have been set by this BackRoot and not
            // left over from an earlier round.
            Cam.Position = "";
            E.BackRoot();
            Assert.True(E.IsRootShown);
            Assert.Equal("menu", Cam.Position);
        }
    }

    [Fact]
    public void EachItemButtonShowsThePictureOfItsItemForTheBodyBeingDressed()
    {
        // The pictures and the fake renderer are in place before Open, so the item buttons have a
        // source to draw from. Without one they show names alone, as the next test checks.
        var pictures = ItemPictures.Add(World, new ItemPictures(World, 32, new PictureCache(null)));
        World.ScreenCapture.Pictures = new FakePictureRenderer();
        Open();
        Choose(UIEditSkater.CatHeads);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(E.imgItems[i]!.SceneObject.ActiveSelf);
            // The last argument is the body being dressed, 0 here. Assert.Same compares
            // references, so the button has to hold the very texture that Get returns for that
            // subject.
            Assert.Same(pictures.Get(PictureSubject.Wear(UIEditSkater.CatHeads, i, 0)), E.imgItems[i]!.Texture);
        }
        // the name and the price stay on the button
        Assert.Equal("ミディアム", E.txItems[2]!.Text);
        Assert.True(E.goPriceTags[0]!.ActiveSelf);

        // the woman's heads are her own
        E.BackRoot();
        // The change of body is accepted because no unpaid wear is pending. From here on the
        // expected subjects carry body 1.
        Choose(UIEditSkater.CatPersons, 1);
        Choose(UIEditSkater.CatHeads);
        Assert.Same(pictures.Get(PictureSubject.Wear(UIEditSkater.CatHeads, 3, 1)), E.imgItems[3]!.Texture);
        Choose(UIEditSkater.CatDecks);
        Assert.Same(pictures.Get(PictureSubject.Wear(UIEditSkater.CatDecks, 9, 1)), E.imgItems[9]!.Texture);
        Assert.Equal("pic_deck_9", ((Texture)E.imgItems[9]!.Texture!).Name);
    }

    [Fact]
    public void WithoutAWindowTheItemButtonsShowTheirNamesAlone()
    {
        Open();
        Choose(UIEditSkater.CatTops);
        Assert.All(E.imgItems, img => Assert.False(img!.SceneObject.ActiveSelf));
        // Zero shows that the pictures are not merely hidden: no request is left queued for
        // rendering.
        Assert.Equal(0, ItemPictures.Of(World).Waiting);
    }

    [Fact]
    public void ItemListsMarkEveryUnownedItemWithItsPrice()
    {
        Open();
        Choose(UIEditSkater.CatHeads);
        for (int i = 0; i < 10; i++)
        {
            // Heads 2 and 4 are owned from the start. Other tests rely on it: choosing head 4
            // costs nothing, and returning to head 2 takes a head's price out of the total.
            bool owned = i is 2 or 4;
            Assert.Equal(!owned, E.goPriceTags[i]!.ActiveSelf);
            if (!owned) Assert.Equal(Db.ClothPrices[1, i].ToString(), E.txPriceTags[i]!.Text);
        }
        Assert.Equal("ミディアム", E.txItems[2]!.Text);
    }

    [Fact]
    public void ThePendingTotalFollowsTheChosenItems()
    {
        Open();
        Choose(UIEditSkater.CatHeads, 4);
        Assert.Equal(0, E.Total);
        Assert.False(E.IsCheckShown);

        Choose(UIEditSkater.CatHeads, 0);
        Assert.Equal(300, E.Total);
        Assert.True(E.IsCheckShown);
        Assert.True(E.goSelPrice!.ActiveSelf);
        Choose(UIEditSkater.CatShoes, 5);
        Choose(UIEditSkater.CatDecks, 1);
        // Each category adds the price of its one chosen item: head 0 at 300, shoes 5 at 500 and
        // deck 1 at 1500 make 2300.
        Assert.Equal(300 + 500 + 1500, E.Total);
        Assert.Equal("2300", E.txCheck!.Text);

        // an owned head again takes the head's price out of the total
        Choose(UIEditSkater.CatHeads, 2);
        // The new head replaces head 0 instead of adding to it, so 2300 − 300 leaves 2000.
        Assert.Equal(2000, E.Total);
        Assert.Equal("head_m2", HeadModel);
    }

    [Fact]
    public void AnOuterTopThatShowsAnUnownedInnerTopBuysBothWithExactlyEnoughCoins()
    {
        Open(coins: 1700);
        // Top 0 is tapped first to become the inner top, then top 8 goes over it. Only top 8 is
        // charged, 1200, because lockInnerId is −1 while the inner top does not show.
        Choose(UIEditSkater.CatTops, 0, 8);
        Assert.Equal(1200, E.Total);
        Assert.Equal(-1, E.lockInnerId);
        // Cut 2 lets the inner top show. It is unowned, so its id goes into lockInnerId and its
        // 500 joins the total, which now equals the 1700 coins exactly.
        E.btnCuts[2]!.Click();
        Assert.Equal(0, E.lockInnerId);
        Assert.Equal(1200 + 500, E.Total);
        Assert.True(E.btnInnerSelector!.SceneObject.ActiveSelf);

        E.BtnCheck!.Click();
        Assert.Equal("購入しますか？", Dialog.Text);
        Dialog.btnYes!.Click();

        // Indexed by category and item, with 1 for owned. One purchase has to unlock both the
        // outer and the inner top.
        Assert.Equal(1, Db.ClothUnlocks[2, 8]);
        Assert.Equal(1, Db.ClothUnlocks[2, 0]);
        Assert.Equal(0, Db.CurrentCoin);
        // The default of −1 tells a stored zero apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("coin", -1));
        Assert.Equal(Db.StrUnlockWear, Prefs.GetString("unlockWear"));
        Assert.Equal(Db.StrWear, Prefs.GetString("wear"));
        Assert.False(E.IsCheckShown);
        Assert.Equal(0, E.Total);
        Assert.Equal(-1, E.lockInnerId);
        Assert.False(Dialog.IsShown);
        Assert.False(E.goPriceTags[8]!.ActiveSelf);
        Assert.Equal("0", Ui.uiHeader!.txCoin!.Text);
    }

    [Fact]
    public void WearingTheInnerTopAloneOrHidingItClearsTheLock()
    {
        Open(coins: 5000);
        Choose(UIEditSkater.CatTops, 0, 9);
        E.btnCuts[1]!.Click();
        Assert.Equal(0, E.lockInnerId);
        // Cut 0 covers the inner top again, so its 500 leaves the total and only the 1500 of top 9
        // remains.
        E.btnCuts[0]!.Click();
        Assert.Equal(-1, E.lockInnerId);
        Assert.Equal(1500, E.Total);

        E.btnCuts[2]!.Click();
        Assert.Equal(1500 + 500, E.Total);
        // tapping the inner selector wears that inner top alone
        E.btnInnerSelector!.Click();
        // Top 0 is now the chosen top itself and is charged once, 500. If the lock stayed set, it
        // could be charged twice.
        Assert.Equal(0, E.Item(UIEditSkater.CatTops));
        Assert.Equal(-1, E.lockInnerId);
        Assert.Equal(500, E.Total);
    }

    [Theory]
    [InlineData("ja", "コインが足りません")]
    [InlineData("en", "Not enough coins.")]
    [InlineData("zh", "抱歉，您没有足够的金币.")]
    public void BuyingWithTooFewCoinsOnlySaysSo(string lang, string message)
    {
        // One coin short of head 0's price of 300.
        Open(coins: 299, lang: lang);
        Choose(UIEditSkater.CatHeads, 0);
        string unlock = Db.StrUnlockWear;
        E.BtnCheck!.Click();
        Assert.Equal(message, Dialog.Text);
        // The message is a notice and not a question, so there is no yes button. Coins and unlocks
        // stay as they were, and the purchase remains pending.
        Assert.False(Dialog.btnYes!.SceneObject.ActiveSelf);
        Assert.Equal(299, Db.CurrentCoin);
        Assert.Equal(unlock, Db.StrUnlockWear);
        Assert.True(E.IsCheckShown);
    }

    [Fact]
    public void TheBodyCannotChangeWhileAHumanHasUnpaidWear()
    {
        Open();
        Choose(UIEditSkater.CatDecks, 3);
        Choose(UIEditSkater.CatPersons, 2);
        Assert.Equal("変更出来ません\n未会計のアイテムがあります", Dialog.Text);
        Assert.Equal(0, Edit.numCurrentPerson);
        Assert.Equal(0, E.sex);

        // without a pending purchase the robot is tried on, priced, and the human categories go away
        Dialog.RemoveDialog();
        // Deck 0 leaves nothing to pay, which drops deck 3 from the pending purchase and lets the
        // body change. The total of 500 is then the robot's own price.
        Choose(UIEditSkater.CatDecks, 0);
        Choose(UIEditSkater.CatPersons, 2);
        Assert.Equal(2, Edit.numCurrentPerson);
        Assert.Equal(500, E.Total);
        E.BackRoot();
        Assert.False(E.btnRoots[UIEditSkater.CatHeads]!.SceneObject.ActiveSelf);
        Assert.True(E.btnRoots[UIEditSkater.CatDecks]!.SceneObject.ActiveSelf);
        // the robot has five colours
        E.btnRoots[UIEditSkater.CatPersons]!.Click();
        Assert.Equal(5, E.btnColors.Count(b => b!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ColoursAndCutsAreFreeAndFollowTheHead()
    {
        Open();
        Choose(UIEditSkater.CatHeads);
        // The swatches depend on the head: hair tones here, but wear colours once knit head 8 is
        // on.
        Assert.Equal(BodyTextures.HairTones[3], E.imgColors[3]!.Color);
        Assert.False(E.goCuts!.ActiveSelf);
        E.btnColors[5]!.Click();
        Assert.Equal(5, Edit.avater!.hairColor);
        Assert.Equal(5, E.ColorOf(UIEditSkater.CatHeads));

        E.btnItems[4]!.Click();
        E.btnItems[8]!.Click();
        Assert.True(E.goCuts.ActiveSelf);
        Assert.Equal(BodyTextures.WearColors[3], E.imgColors[3]!.Color);
        E.btnCuts[1]!.Click();
        // With head 8 on, a colour tap goes to bousiColor, so the hair keeps the 5 chosen earlier.
        E.btnColors[6]!.Click();
        Assert.Equal(1, Edit.avater.knitType);
        Assert.Equal(6, Edit.avater.bousiColor);
        Assert.Equal(5, Edit.avater.hairColor);
        Assert.Equal("head_m8_tp1", HeadModel);
        // This is head 8's price alone; the cut and the colours add nothing.
        Assert.Equal(700, E.Total);
    }

    /// <summary>
    /// The first string picks the steps and the second the checks in the test below. A misspelt
    /// expected value would match no case there and pass unchecked, so keep them in step. "nothing"
    /// has no case among the steps on purpose: it goes straight to Escape.
    /// </summary>
    public static TheoryData<string, string> BackCases => new()
    {
        // what was done on the screen → where back leads
        { "nothing", "menu" },
        { "pants only", "menu, saved" },
        { "hair colour", "face capture, saved" },
        { "unpaid, yes", "menu, look put back" },
        { "unpaid, no", "root" },
        { "category", "root" },
        { "bought head", "face capture, saved" },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void BackFromTheSkaterEditScreen(string done, string expected)
    {
        Open(coins: 1000);
        // Taken after Open and before any tap, as the yardstick for whether the look was saved or
        // put back.
        string wearBefore = Db.StrWear;
        switch (done)
        {
            case "pants only": Choose(UIEditSkater.CatPants, 1); E.BackRoot(); break;
            case "hair colour": Choose(UIEditSkater.CatHeads); E.btnColors[7]!.Click(); E.BackRoot(); break;
            case "unpaid, yes" or "unpaid, no": Choose(UIEditSkater.CatHeads, 9); E.BackRoot(); break;
            // Stays inside the category, without BackRoot, so Escape leads only as far as the
            // root.
            case "category": Choose(UIEditSkater.CatHeads, 4); break;
            case "bought head":
                Choose(UIEditSkater.CatHeads, 9);
                E.BtnCheck!.Click();
                Dialog.btnYes!.Click();
                E.BackRoot();
                break;
        }

        Press(Key.Escape);
        // Only the unpaid cases raise a question, and the root stays shown behind it. The ending
        // of the case name picks the button.
        if (done.StartsWith("unpaid", StringComparison.Ordinal))
        {
            Assert.Equal(UIController.UnpaidQuestion, Dialog.Text);
            Assert.True(E.IsRootShown);
            (done.EndsWith("yes", StringComparison.Ordinal) ? Dialog.btnYes : Dialog.btnNo)!.Click();
        }

        bool menu = Ui.uiMainMenu!.IsActive();
        switch (expected)
        {
            case "menu":
                Assert.True(menu);
                Assert.False(E.IsRootShown);
                Assert.Equal(wearBefore, Db.StrWear);
                Assert.Equal(0, Picture.Taken);
                break;
            case "menu, saved":
                Assert.True(menu);
                Assert.NotEqual(wearBefore, Db.StrWear);
                Assert.Equal(Db.StrWear, Prefs.GetString("wear"));
                // New pants need no new face picture, whereas a change of head or hair colour goes
                // through the capture.
                Assert.Equal(0, Picture.Taken);
                Assert.False(Ui.onCapture);
                break;
            case "face capture, saved":
                Assert.True(Ui.onCapture);
                Assert.Equal("face", Cam.Position);
                Assert.Equal(1, Picture.Taken);
                Assert.Equal(Db.StrWear, Prefs.GetString("wear"));
                Assert.NotEqual(wearBefore, Db.StrWear);
                // The capture ends by itself within this time, and only afterwards is the main
                // menu checked.
                Seconds(0.6f);
                Assert.False(Ui.onCapture);
                Assert.True(Ui.uiMainMenu.IsActive());
                break;
            case "menu, look put back":
                Assert.True(menu);
                Assert.False(E.IsRootShown);
                Assert.False(Shown(Ui.uiHeader!.btnName));
                Assert.Equal(wearBefore, Db.StrWear);
                // Yes discards the unpaid head 9: head 2 is worn again, the total is empty and no
                // coins are spent.
                Assert.Equal("head_m2", HeadModel);
                Assert.Equal(2, E.Item(UIEditSkater.CatHeads));
                Assert.Equal(0, E.Total);
                Assert.Equal(1000, Db.CurrentCoin);
                break;
            case "root":
                Assert.True(E.IsRootShown);
                Assert.False(E.IsTexShown);
                Assert.False(menu);
                break;
        }
    }
}
