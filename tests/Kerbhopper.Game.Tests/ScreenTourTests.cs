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

    public ScreenTourTests() => TestFont.Use(World);

    /// <summary>Lets a frame pass (labels follow the language, boxes take their size) and checks the screen.</summary>
    private void Stop(string name)
    {
        Frame();
        _stops.Add(name);
        foreach (var f in ScreenCheck.LanguageFaults(World)) _faults.Add($"[{name}] {f}");
        foreach (var f in ScreenCheck.LayoutFaults(World)) _faults.Add($"[{name}] {f}");
    }

    /// <summary>Taps a button as a player can: one that is hidden or shut away cannot be, and the tour says so.</summary>
    private static void Tap(UIButton? button)
    {
        Assert.True(button is { IsInteractable: true }, $"{button?.Name ?? "a missing button"} cannot be tapped here");
        button!.Click();
    }

    private void AssertNoFaults(Language lang, int stops = 40)
    {
        Assert.True(_stops.Count >= stops, "the tour stopped only at " + string.Join(", ", _stops));
        Assert.True(_faults.Count == 0, $"{_faults.Count} faults in {lang}:\n" + string.Join("\n", _faults.Take(2000)));
    }

    [Theory]
    [InlineData(Language.Japanese, 1920)]
    [InlineData(Language.English, 1920)]
    [InlineData(Language.Chinese, 1920)]
    // a 4:3 window has the least room across, a 2:1 one moves the screens by the wide margin
    [InlineData(Language.English, 1440)]
    [InlineData(Language.Japanese, 1440)]
    [InlineData(Language.Chinese, 1440)]
    [InlineData(Language.Japanese, 2160)]
    [InlineData(Language.Chinese, 2160)]
    public void Every_park_screen_reads_in_its_language(Language lang, int width)
    {
        var db = DB.instance;
        // a display name of the usual nine letters, wide ones: the header's name and pencil keep clear of the figures
        db.UserDisplayName = "MWMWMWMWM";
        db.VisitAddVisitor = 3;
        db.VisitAddEx = 12;
        // owning every trick puts the longest names in the lists
        for (int i = 0; i < db.dbTrick.Tricks.Length; i++) db.dbTrick.Tricks[i] = 1;
        // the sponsored cards come once, at the end: between the stops they would lay their shade over everything
        AdBridge.Of(World).IsShielded = true;
        Start(width, 1080, lang: lang.Code());
        var menu = Ui.uiMainMenu!;
        Stop("menu with the visit notice");
        Tap(menu.btnCloseInfoVisit);
        Tap(menu.btnClass);
        Stop("class");
        Tap(Dialog.btnOk);
        // skating with every pop-up
        Tap(menu.btnGoMy);
        var skate = Ui.uiSkate!;
        var tricks = db.dbTrick.TrickInfoes;
        var nollie = tricks.First(t => t.Type == TrickInfo.TrickType.NOLLIE);
        skate.SetTrick(nollie, 950f);
        skate.SetTrickNext(tricks.Last(t => t.Type == TrickInfo.TrickType.FLIP));
        skate.PutAddEx(12);
        Stop("skate, trick pop-up");
        // the buttons a ride's combos and the park's ghost bring up at the top right keep clear of the pop-ups
        var runButtons = World.FindObjectOfType<UIRunButtons>()!;
        foreach (var popup in new[] { skate.goEx!, skate.goBgTrickName!, skate.goScore! })
            foreach (var b in new[] { runButtons.btnSummary!, runButtons.btnGhost! })
            {
                var meet = UIRect.Of(popup).CanvasRect.Intersect(b.Rect.CanvasRect);
                Assert.False(meet.Width > 0 && meet.Height > 0, $"{popup.Name} runs under {b.Name}");
            }
        skate.PutScore(true, 1.5f, 1425f);
        Stop("skate, score pop-up");
        Tap(skate.btnRun);
        Stop("skate, running");
        Tap(skate.btnSkateBack);
        Tap(Ui.btnMenu);
        // the trick list, its tabs, the odds and a draw of each kind; a ride's note at the menu gives way to the list
        World.FindObjectOfType<UIRunButtons>()!.Toast(GameText.Replay.YourGhost.Current);
        Stop("menu with a ride's note");
        db.CurrentFreeX = 200;
        Tap(menu.btnEditTrick);
        Stop("tricks, air");
        Tap(Ui.uiEditTrick!.btnTabGrind);
        Stop("tricks, grind");
        Tap(Ui.uiEditTrick.btnGachaList);
        Stop("tricks, odds");
        Tap(Ui.uiEditTrick.btnGachaListClose);
        Tap(Ui.uiEditTrick.btnNewTrick11);
        Stop("draw question");
        Tap(Dialog.btnYes);
        for (int i = 0; i < 11; i++)
        {
            Frame();
            Sk.PhaseClipTime = 0.9f;
            Frame();
            Tap(Ui.uiGacha!.btnTap);
            if (i == 0) Stop("draw card");
            Sk.Phase = SkaterPhase.Other;
        }
        Stop("draw results");
        Tap(Ui.uiGacha!.btnOkResult);
        db.CurrentFreeX = 0;
        db.CurrentChargedX = 0;
        Tap(Ui.uiEditTrick.btnNewTrick1);
        Stop("not enough X");
        Tap(Dialog.btnOk);
        Press(Key.Escape);

        // settings and the policy
        Tap(menu.btnSetting);
        Stop("settings");
        Tap(Ui.uiSetting!.btnPolicy);
        Stop("policy");
        Press(Key.Escape);
        Press(Key.Escape);

        // the EX exchange, the coin exchange, the review, the header's refusals
        Tap(menu.btnEx);
        Stop("EX exchange");
        Tap(Ui.uiEx!.btnExCoin);
        Stop("not enough EX");
        Tap(Dialog.btnOk);
        Press(Key.Escape);
        Dialog.PutDialogCoin();
        Stop("coin exchange");
        Tap(Dialog.btnCoin3000);
        Stop("coin question");
        Tap(Dialog.btnNo);
        Dialog.RemoveDialog();
        Dialog.PutDialogReview();
        Stop("review");
        Tap(Dialog.btnReviewNo);
        Tap(Ui.uiHeader!.btnAddSta);
        Stop("stamina full");
        Tap(Dialog.btnOk);
        Ui.uiHeader.EndNameEdit(new string('n', 40));
        Stop("name too long");
        Tap(Dialog.btnOk);
        Ui.uiHeader.EndNameEdit("a b");
        Stop("name with a blank");
        Tap(Dialog.btnOk);
        menu.ToGoOnline();
        Stop("battle question");
        Tap(Dialog.btnNo);
        // the back key while skating asks to quit (on the menu it leaves for the launcher)
        Tap(menu.btnGoMy);
        Press(Key.Escape);
        Stop("quit question");
        Tap(Dialog.btnNo);
        Tap(Ui.btnMenu);
        // the skater edit screen, every category, with a dressed skater to choose for
        Kerbhopper.Content.Body.BodyContent.Register();
        var dressed = new SceneObject("skater");
        db.Skaters.Add(dressed.AddComponent<Skater>());
        var skedi = Kerbhopper.Content.Body.BodyContent.DressSkater(dressed);
        skedi.SetSkater();
        skedi.SetAllTex(db.Textures);
        Ui.uiEditSkater!.skedi = skedi;
        Ui.uiEditSkater.wearCamera = new RecordingWearCamera();
        Ui.pictureController = new RecordingFacePicture();
        Ui.connect = new SceneObject(Kerbhopper.Game.Connect.ConnectorName).AddComponent<Kerbhopper.Game.Connect>();
        Tap(menu.btnEditSkater);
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
        Stop("skater edit, an unpaid choice");
        db.CurrentCoin = 5000;
        Tap(edit.BtnCheck);
        Stop("skater edit, buy question");
        Tap(Dialog.btnNo);
        Press(Key.Escape);
        Stop("skater edit, leave question");
        Tap(Dialog.btnYes);
        // the park edit screen's boards
        var park = Ui.uiEditPark!;
        Tap(menu.btnEditPark);
        Stop("park edit");
        park.ToAdd();
        Stop("park edit, add board");
        park.ToAddPop(40);
        Stop("park edit, add pop-up");
        park.addPop!.SetActive(false);
        park.ToAdd();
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
        Tap(Dialog.btnOk);
        Stop("park edit, capture board");
        park.ToCaptureCancel();
        park.toEnd();
        Stop("menu again");

        // other parks, the preview, the visitors
        var other = Ui.uiOtherPark!;
        menu.ShowBtns(false);
        other.goOther!.SetActive(true);
        var infos = new List<List<string>> { new() { "u0", "ZEROCOOL", DB.DefaultStrWear, "" }, new() { "u1", "ACID", DB.DefaultStrWear, "" } };
        other.ListArrived(UIOtherPark.Tab.New);
        Stop("other parks, none released");
        Assert.True(other.goEmpty!.ActiveSelf && !other.goContentNew!.ActiveSelf, "an empty list shows its note in place of empty frames");
        db.ListParkInfoNew.AddRange(infos);
        other.MakeList(other.goContentNew, new List<UIImageWidget?>(), 8, infos);
        Stop("other parks");
        Assert.True(!other.goEmpty.ActiveSelf && other.goContentNew.ActiveSelf);
        var list = UIRect.Of(other.goOther).CanvasRect;
        Assert.True(list.X >= Ui.btnBack!.Rect.CanvasRect.XMax, $"the list from {list.X:0} runs over the back button, which ends at {Ui.btnBack.Rect.CanvasRect.XMax:0}");
        other.OpenPreview(infos, 0, null);
        Stop("preview");
        var card = UIRect.Of(Ui.uiPopGoPark!.goPop!).CanvasRect;
        Assert.True(card.X >= Ui.btnBack.Rect.CanvasRect.XMax, "the preview runs over the back button");
        Ui.uiPopGoPark.ShowPopup(false, "u1", "ACID", DB.DefaultStrWear, "", null);
        Stop("preview, no park");
        Ui.uiPopGoPark.ToPopClose();
        other.goOther.SetActive(false);
        menu.ShowBtns(true);
        Tap(menu.btnVisitor);
        Assert.True(Ui.uiVisitor!.IsActive() && !Ui.uiHeader.IsShown, "the visitors screen did not open");
        Stop("visitors, no park released");
        // a released park with its visits, and a visitor's preview over the list
        db.Visitors.Add(new VisitorInfo("v0", "A_SKATER_WITH_24_LETTERS", DB.DefaultStrWear, "", 12, DB.FormatTime(DateTime.UtcNow), true));
        db.Visitors.Add(new VisitorInfo("v1", "ACID", DB.DefaultStrWear, "", 3, DB.FormatTime(DateTime.UtcNow), false));
        db.SetLastRelease();
        Ui.uiVisitor.SetInfo();
        Stop("visitors");
        Ui.uiVisitor.bars[0].TapAction!();
        Stop("visitors, a visitor's preview");
        Ui.uiPopGoPark.ToPopClose();
        Ui.uiVisitor.Show(false);
        menu.ShowBtns(true);
        Ui.uiHeader.ShowHeader(true);

        // the practice battle panel, and the class with both histories
        Tap(menu.btnPractice);
        Stop("practice");
        Tap(Ui.uiPractice!.btnCancel);
        db.AddPracticeResult(2, 5);
        Tap(menu.btnClass);
        Stop("class with the practice history");
        Tap(Dialog.btnOk);
        // the controls page: each tab, a slot waiting for a control, a clash
        Tap(menu.btnSetting);
        Tap(Ui.uiSetting!.btnControls);
        var controls = Ui.uiControls!;
        Stop("controls, skating");
        Tap(controls.rows[0].btnSlots[0]);
        Stop("controls, waiting");
        Press(Key.G);
        Stop("controls, a clash");
        Tap(controls.btnReset);
        Stop("controls, reset question");
        Tap(Dialog.btnYes);
        Tap(controls.btnTabs[1]);
        Stop("controls, menus");
        Tap(controls.btnTabs[2]);
        Stop("controls, park editor");
        Press(Key.Escape);
        Press(Key.Escape);

        // rating a park while visiting it: the card and the panel before a minute of riding
        db.gameMode = DB.GameMode.OTHERPARK;
        Frame();
        Stop("park card");
        Tap(Ui.uiParkRating!.btnRate);
        Stop("rating, too soon");
        Press(Key.Escape);
        db.gameMode = DB.GameMode.MYPARK;
        Frame();

        // the other parks' strips and the top-rated tab, in place of the menu as the menu's button opens them
        menu.ShowBtns(false);
        other.goOther.SetActive(true);
        db.ParkScores["u0"] = new ParkScore("u0", 12, 4.25f, 30, 20, 900);
        other.MakeList(other.goContentNew, other.imgThms, 8, infos);
        foreach (var w in other.imgThms) w?.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIParkThumb>()!.Show(db.ParkScores["u0"]);
        Stop("other parks with stars");
        other.goOther.SetActive(false);
        menu.ShowBtns(true);

        // the park files: the import list with a good file and a bad one
        var parks = KerbParkFile.Folder(World.DataDir!);
        Directory.CreateDirectory(parks);
        File.WriteAllBytes(Path.Combine(parks, "good.kerbpark"),
            KerbParkFile.Write("""{"idmg":2,"parkInfo":[]}""", ImageOps.EncodeJpeg(new byte[16 * 16 * 4], 16, 16, 75), "ZEROCOOL", DateTime.UtcNow));
        File.WriteAllText(Path.Combine(parks, "bad.kerbpark"), "{\"format\":\"kerbpark\",\"version\":9}");
        Tap(menu.btnEditPark);
        Tap(park.parkFiles!.btnImport);
        Stop("park files, import list");
        park.parkFiles.Choose(Path.Combine(parks, "bad.kerbpark"));
        Stop("park files, refused");
        Tap(Dialog.btnOk);
        park.parkFiles.CloseImport();
        park.parkFiles.Export();
        Stop("park files, export");
        Tap(Dialog.btnOk);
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
        AdBridge.Of(World).IsShielded = false;
        AdBridge.Of(World).ShowInterstitial();
        Stop("sponsored card");
        Seconds(AdBridge.InterstitialSeconds + 0.1f);
        AdBridge.Of(World).ShowRewardVideo(AdBridge.RewardKind.None, null);
        Stop("sponsored reward card");
        Seconds(AdBridge.RewardSeconds + 0.1f);

        // the battle's overlay: the entry list, the messages, the live ranking, the result
        menu.ShowBtns(false);
        Ui.uiHeader.ShowHeader(false);
        var attach = new SceneObject("Attach");
        var tm = attach.AddComponent<TimeManager>();
        var bm = attach.AddComponent<BattleManager>();
        tm.Enabled = bm.Enabled = false;
        var battle = BattleScreen.Build(Ui, Ui.Transform, tm, bm);
        Ui.goUiBattle!.SetActive(true);
        string[] names = ["ZEROCOOL", "ACID", "A_SKATER_WITH_24_LETTERS", "CRASH", "NIKON", "PHREAK", "JOEY", "LORD.NIKON", "CEREAL", "BLADE"];
        for (int i = 0; i < names.Length; i++) battle.SetEntry(i, null, names[i], GameText.Battle.ClassOf.Format("N"));
        for (int j = 0; j < 3; j++) battle.SetReward(j, GameText.Common.ExAmount.Format(300 - 100 * j));
        for (int i = 0; i < names.Length; i++) battle.SetList(i + 1, names[i], (123456 - 1000 * i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        battle.ShowLive(true);
        battle.ShowEntry(true);
        Stop("battle entry beside the live ranking");
        battle.ShowEntry(false);
        battle.ShowMes(GameText.Battle.Joined.Format(names[2]), Color.White);
        Stop("battle, someone joins");
        battle.ShowMes(GameText.Battle.Start.Current, Color.White);
        Stop("battle starts");
        battle.HideMes();
        battle.ShowResult(Enumerable.Range(0, 10).ToArray(), Enumerable.Repeat("N", 10).ToList());
        battle.ShowEnd(true);
        Stop("battle result");

        AssertNoFaults(lang);
    }

    [Theory]
    [InlineData(Language.Japanese)]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void Every_launch_screen_reads_in_its_language(Language lang)
    {
        DB.Of(World).Language = lang;
        Input.ScreenWidth = 1920;
        Input.ScreenHeight = 1080;
        GameSeams.Of(World).AppQuit = new FakeAppQuit();
        LaunchScreens.Register();
        Kerbhopper.Content.Scenes.LaunchScenes.Register(World);

        SceneManager.LoadSceneNow(World, Kerbhopper.Content.Scenes.LaunchScenes.Boot);
        Stop("start-up");
        GameSeams.Of(World).Dialog.PutDialogOk(GameText.Launch.ConnectionFailed.Current, null);
        Stop("start-up, connection failed");
        GameSeams.Of(World).Dialog.PutDialogOk(GameText.Launch.Maintenance.Current, null);
        Stop("start-up, maintenance");

        SceneManager.LoadSceneNow(World, Kerbhopper.Content.Scenes.LaunchScenes.Consent);
        Stop("consent");
        Tap(World.FindObjectsOfType<UIButton>().First(b => b.Name == "btnPolicy"));
        Stop("consent, the policy");

        SceneManager.LoadSceneNow(World, Kerbhopper.Content.Scenes.LaunchScenes.Launcher);
        var launcher = World.FindObjectOfType<MainMenu>()!;
        Stop("launcher");
        launcher.ShowYinSi(true);
        Stop("launcher, consent");
        launcher.ShowYinSi(false);
        CheckTouch.Show(() => { });
        Stop("tap bar");
        CheckTouch.Instance!.SceneObject.SetActive(false);
        launcher.Loading!.SetActive(true);
        Stop("loading");

        AssertNoFaults(lang, 8);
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
