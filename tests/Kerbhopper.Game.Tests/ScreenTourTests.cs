using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// Every screen of the park, in each language, as a player reaches it: at each stop the texts on screen must all be
/// in the chosen language's script and no label of the text table may be empty.
/// </summary>
public sealed class ScreenTourTests : ScreenFixture
{
    private readonly List<string> _faults = new();
    private readonly List<string> _stops = new();

    /// <summary>Lets a frame pass (labels follow the language, boxes take their size) and checks the screen.</summary>
    private void Stop(string name)
    {
        Frame();
        _stops.Add(name);
        foreach (var f in ScreenCheck.LanguageFaults(World)) _faults.Add($"[{name}] {f}");
    }

    private void AssertNoFaults(Language lang)
    {
        Assert.True(_stops.Count > 10, "the tour stopped only at " + string.Join(", ", _stops));
        Assert.True(_faults.Count == 0, $"{_faults.Count} faults in {lang}:\n" + string.Join("\n", _faults.Take(40)));
    }

    [Theory]
    [InlineData(Language.Japanese)]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void Every_park_screen_reads_in_its_language(Language lang)
    {
        var db = DB.instance;
        db.VisitAddVisitor = 3;
        db.VisitAddEx = 12;
        // owning every trick puts the longest names in the lists
        for (int i = 0; i < db.dbTrick.Tricks.Length; i++) db.dbTrick.Tricks[i] = 1;
        Start(lang: lang.Code());
        var menu = Ui.uiMainMenu!;
        Stop("menu with the visit notice");
        menu.btnCloseInfoVisit!.Click();

        menu.btnClass!.Click();
        Stop("class");
        Dialog.btnOk!.Click();

        // skating with every pop-up
        menu.btnGoMy!.Click();
        var skate = Ui.uiSkate!;
        var tricks = db.dbTrick.TrickInfoes;
        var nollie = tricks.First(t => t.Type == TrickInfo.TrickType.NOLLIE);
        skate.SetTrick(nollie, 950f);
        skate.SetTrickNext(tricks.Last(t => t.Type == TrickInfo.TrickType.FLIP));
        skate.PutAddEx(12);
        Stop("skate, trick pop-up");
        skate.PutScore(true, 1.5f, 1425f);
        Stop("skate, score pop-up");
        skate.btnRun!.Click();
        Stop("skate, running");
        skate.btnSkateBack!.Click();
        Ui.btnMenu!.Click();

        // the trick list, its tabs, the odds and a draw of each kind
        db.CurrentFreeX = 200;
        menu.btnEditTrick!.Click();
        Stop("tricks, air");
        Ui.uiEditTrick!.btnTabGrind!.Click();
        Stop("tricks, grind");
        Ui.uiEditTrick.btnGachaList!.Click();
        Stop("tricks, odds");
        Ui.uiEditTrick.btnGachaListClose!.Click();
        Ui.uiEditTrick.btnNewTrick11!.Click();
        Stop("draw question");
        Dialog.btnYes!.Click();
        for (int i = 0; i < 11; i++)
        {
            Frame();
            Sk.PhaseClipTime = 0.9f;
            Frame();
            Ui.uiGacha!.btnTap!.Click();
            if (i == 0) Stop("draw card");
            Sk.Phase = SkaterPhase.Other;
        }
        Stop("draw results");
        Ui.uiGacha!.btnOkResult!.Click();
        db.CurrentFreeX = 0;
        db.CurrentChargedX = 0;
        Ui.uiEditTrick.btnNewTrick1!.Click();
        Stop("not enough X");
        Dialog.btnOk!.Click();
        Press(Key.Escape);

        // settings and the policy
        menu.btnSetting!.Click();
        Stop("settings");
        Ui.uiSetting!.btnPolicy!.Click();
        Stop("policy");
        Press(Key.Escape);
        Press(Key.Escape);

        // the EX exchange, the coin exchange, the review, the header's refusals
        menu.btnEx!.Click();
        Stop("EX exchange");
        Ui.uiEx!.btnExCoin!.Click();
        Stop("not enough EX");
        Dialog.btnOk!.Click();
        Press(Key.Escape);
        Dialog.PutDialogCoin();
        Stop("coin exchange");
        Dialog.btnCoin3000!.Click();
        Stop("coin question");
        Dialog.btnNo!.Click();
        Dialog.RemoveDialog();
        Dialog.PutDialogReview();
        Stop("review");
        Dialog.btnReviewNo!.Click();
        Ui.uiHeader!.btnAddSta!.Click();
        Stop("stamina full");
        Dialog.btnOk!.Click();
        Ui.uiHeader.EndNameEdit(new string('n', 40));
        Stop("name too long");
        Dialog.btnOk!.Click();
        Ui.uiHeader.EndNameEdit("a b");
        Stop("name with a blank");
        Dialog.btnOk!.Click();
        menu.ToGoOnline();
        Stop("battle question");
        Dialog.btnNo!.Click();
        Press(Key.Escape);
        Stop("quit question");
        Dialog.btnNo!.Click();

        // the skater edit screen, every category
        menu.btnEditSkater!.Click();
        Stop("skater edit");
        var edit = Ui.uiEditSkater!;
        for (int c = 0; c < UIEditSkater.CategoryCount; c++)
        {
            edit.OpenCategory(c);
            Stop("skater edit, category " + c);
            edit.BackRoot();
        }
        edit.OpenCategory(UIEditSkater.CatHeads);
        edit.SelectItem(8);
        Stop("skater edit, a knit cap with its cuts");
        edit.BackRoot();
        edit.BtnCheck!.Click();
        Stop("skater edit, buy question");
        Dialog.btnNo!.Click();
        Press(Key.Escape);
        Stop("skater edit, leave question");
        Dialog.btnYes!.Click();

        // the park edit screen's boards
        var park = Ui.uiEditPark!;
        park.StartDesign();
        Stop("park edit");
        park.AddBoard!.SetActive(true);
        Stop("park edit, add board");
        park.ToAddPop(40);
        Stop("park edit, add pop-up");
        park.addPop!.SetActive(false);
        park.AddBoard.SetActive(false);
        park.onNoSelectBoard!.SetActive(false);
        park.onSelectBoard!.SetActive(true);
        Stop("park edit, a jib selected");
        park.onSelectBoard.SetActive(false);
        park.onNoSelectBoard.SetActive(true);
        park.ToTexAll();
        Stop("park edit, floors");
        park.ToTexAll();
        park.ToRelease();
        Stop("park edit, capture first");
        Dialog.btnOk!.Click();
        Stop("park edit, capture board");
        park.ToCaptureCancel();
        park.toEnd();

        // other parks, the preview, the visitors
        var other = Ui.uiOtherPark!;
        other.goOther!.SetActive(true);
        var infos = new List<List<string>> { new() { "u0", "ZEROCOOL", DB.DefaultStrWear, "" }, new() { "u1", "ACID", DB.DefaultStrWear, "" } };
        other.MakeList(other.goContentNew, new List<UIImageWidget?>(), 8, infos);
        Stop("other parks");
        Ui.uiPopGoPark!.ShowPopup(true, "u0", "ZEROCOOL", DB.DefaultStrWear, "", null);
        Stop("preview");
        Ui.uiPopGoPark.ShowPopup(false, "u1", "ACID", DB.DefaultStrWear, "", null);
        Stop("preview, no park");
        Ui.uiPopGoPark.ToPopClose();
        other.goOther.SetActive(false);
        Ui.uiVisitor!.Show(true);
        Ui.uiVisitor.SetInfo();
        Stop("visitors, no park released");
        Ui.uiVisitor.Show(false);

        // the practice battle panel, and the class with both histories
        menu.btnPractice!.Click();
        Stop("practice");
        Ui.uiPractice!.btnCancel!.Click();
        db.AddPracticeResult(2, 5);
        menu.btnClass.Click();
        Stop("class with the practice history");
        Dialog.btnOk!.Click();

        // the controls page: each tab, a slot waiting for a control, a clash
        menu.btnSetting.Click();
        Ui.uiSetting!.btnControls!.Click();
        var controls = Ui.uiControls!;
        Stop("controls, skating");
        controls.rows[0].btnSlots[0]!.Click();
        Stop("controls, waiting");
        Press(Key.G);
        Stop("controls, a clash");
        controls.btnReset!.Click();
        Stop("controls, reset question");
        Dialog.btnYes!.Click();
        controls.btnTabs[1]!.Click();
        Stop("controls, menus");
        controls.btnTabs[2]!.Click();
        Stop("controls, park editor");
        Press(Key.Escape);
        Press(Key.Escape);

        // rating a park while visiting it: the card and the panel before a minute of riding
        db.gameMode = DB.GameMode.OTHERPARK;
        Frame();
        Stop("park card");
        Ui.uiParkRating!.btnRate!.Click();
        Stop("rating, too soon");
        Press(Key.Escape);
        db.gameMode = DB.GameMode.MYPARK;
        Frame();

        // the other parks' strips and the top-rated tab
        other.goOther.SetActive(true);
        db.ParkScores["u0"] = new ParkScore("u0", 12, 4.25f, 30, 20, 900);
        other.MakeList(other.goContentNew, other.imgThms, 8, infos);
        foreach (var w in other.imgThms) w?.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIParkThumb>()!.Show(db.ParkScores["u0"]);
        Stop("other parks with stars");
        other.goOther.SetActive(false);

        // the park files: the import list with a good file and a bad one
        var parks = KerbParkFile.Folder(World.DataDir!);
        Directory.CreateDirectory(parks);
        File.WriteAllBytes(Path.Combine(parks, "good.kerbpark"),
            KerbParkFile.Write("""{"idmg":2,"parkInfo":[]}""", ImageOps.EncodeJpeg(new byte[16 * 16 * 4], 16, 16, 75), "ZEROCOOL", DateTime.UtcNow));
        File.WriteAllText(Path.Combine(parks, "bad.kerbpark"), "{\"format\":\"kerbpark\",\"version\":9}");
        park.StartDesign();
        park.parkFiles!.btnImport!.Click();
        Stop("park files, import list");
        park.parkFiles.Choose(Path.Combine(parks, "bad.kerbpark"));
        Stop("park files, refused");
        Dialog.btnOk!.Click();
        park.parkFiles.CloseImport();
        park.parkFiles.Export();
        Stop("park files, export");
        Dialog.btnOk!.Click();
        park.ToCaptureCancel();
        park.toEnd();

        // the gift box and the sponsored cards
        var gift = GiftManager.Of(World)!;
        gift.InitGiftPanel();
        Stop("gift");
        gift.GiftCallBack();
        Seconds(1.1f);
        Stop("gift opened");
        gift.ClosePanel();
        AdBridge.Of(World).ShowInterstitial();
        Stop("sponsored card");
        Seconds(AdBridge.InterstitialSeconds + 0.1f);
        AdBridge.Of(World).ShowRewardVideo(AdBridge.RewardKind.None, null);
        Stop("sponsored reward card");
        Seconds(AdBridge.RewardSeconds + 0.1f);

        AssertNoFaults(lang);
    }

    [Fact]
    public void The_check_finds_a_text_in_another_script_and_an_empty_label()
    {
        Start(lang: "en");
        var label = Ui.uiMainMenu!.btnGoMy!.Transform.Find("Face/Label")!.SceneObject.GetComponent<UIText>()!;
        label.Text = "尖翻";
        var empty = Ui.uiMainMenu.btnEditTrick!.Transform.Find("Face/Label")!.SceneObject.GetComponent<UIText>()!;
        empty.Text = "";
        var faults = ScreenCheck.LanguageFaults(World);
        Assert.Contains(faults, f => f.Contains("btnGoMy/Face/Label") && f.Contains("U+5C16"));
        Assert.Contains(faults, f => f.Contains("btnEditTrick/Face/Label") && f.Contains("menu.tricks"));
    }
}
