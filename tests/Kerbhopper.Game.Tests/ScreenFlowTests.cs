/*
 * Drives the real canvas against the fakes and checks how one screen leads to another, from the
 * first menu through the back key, settings and park changes to the face capture. Each test calls
 * Start, reaches a screen through the controller's methods or buttons, and then reads the UI
 * state, the camera's last view, the scene's calls or the stored preferences. DB.instance is
 * shared with the UI, so a value a test sets there takes part in the next UI action.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class ScreenFlowTests : ScreenFixture
{
    [Fact]
    public void StartShowsTheMenuAfterTheFirstFrame()
    {
        Start();
        // The menu opens by way of the skater: the controller calls its MenuAction, and the fake
        // answers by opening the menu.
        Assert.Contains("MenuAction", Sk.Calls);
        Assert.True(Ui.uiMainMenu!.IsActive());
        Assert.True(Ui.uiHeader!.IsShown);
        Assert.False(Ui.IsSkating);
        Assert.Equal("menu", Cam.Position);
        Assert.True(Ui.IsMenu());
    }

    /// <summary>
    /// The word before "+" picks the screen and the one after it what lies on top. For
    /// "setting+policy" one back press may close only the policy page. The second value picks the
    /// block of assertions in the test.
    /// </summary>
    public static TheoryData<string, string> BackCases => new()
    {
        // state before the back press → what it leads to
        { "menu", "launch scene" },
        { "menu+ok", "launch scene" },
        { "ex", "menu" },
        { "setting", "menu" },
        { "setting+policy", "setting" },
        { "tricks", "menu" },
        { "skate", "quit question" },
        { "skate+ok", "quit question" },
        { "skate+loading", "loading" },
        { "battle+ok", "battle" },
        { "capture+ok", "capture" },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void TheBackActionFollowsItsOrder(string state, string expected)
    {
        Start();
        var parts = state.Split('+');
        switch (parts[0])
        {
            case "menu": break;
            case "ex": Ui.uiMainMenu!.ToEx(); break;
            case "setting": Ui.uiMainMenu!.ToSetting(); break;
            case "tricks": Ui.uiMainMenu!.ToEditTrick(); break;
            case "skate": Ui.uiMainMenu!.ToGoMy(); break;
            case "battle": Ui.OpenSkate(); DB.instance.gameMode = DB.GameMode.BATTLE; break;
            case "capture": Ui.CaptureFace(); break;
        }
        if (parts.Length > 1 && parts[1] == "policy") Ui.uiSetting!.btnPolicy!.Click();
        if (parts.Length > 1 && parts[1] == "ok") Dialog.PutDialogOk("note");
        if (parts.Length > 1 && parts[1] == "loading") Dialog.PutDialogLoading();
        // Switched off in all cases, though only "tricks" checks it at the end: leaving the trick
        // list with back must store the inactive ID 110.
        DB.instance.dbTrick.TrickActivate(110, false);

        Press(Key.Escape);

        bool menu = Ui.uiMainMenu!.IsActive();
        switch (expected)
        {
            case "launch scene":
                Assert.Equal(UIController.LaunchScene, Scene.LoadedScene);
                // Matters for "menu+ok", where a dialog was open: the one press has to close it
                // and load the launch scene.
                Assert.False(Dialog.IsShown);
                break;
            case "menu":
                Assert.True(menu);
                Assert.False(Ui.uiEx!.IsActive);
                Assert.False(Ui.uiSetting!.IsActive);
                Assert.False(Ui.uiEditTrick!.IsActive());
                Assert.Null(Scene.LoadedScene);
                break;
            case "setting":
                Assert.True(Ui.uiSetting!.IsActive);
                Assert.False(Ui.uiSetting.IsPolicyOpen);
                break;
            case "quit question":
                Assert.True(Dialog.IsShown);
                // The text is Japanese because Start defaults to "ja". For "skate+ok" it also
                // shows that the question has taken the place of the earlier note.
                Assert.Equal("ゲームを終了しますか？", Dialog.Text);
                Dialog.btnYes!.Click();
                Assert.Equal(1, AppQuit.Quits);
                break;
            case "loading":
                // The loading dialog must survive the press.
                Assert.True(Dialog.IsLoading());
                break;
            case "battle":
            case "capture":
                Assert.False(Dialog.IsShown);
                Assert.Null(Scene.LoadedScene);
                // The menu has to be closed only in the battle case; a capture may have it active.
                Assert.False(menu && expected == "battle");
                break;
        }
        if (state == "tricks") Assert.Equal("110", Prefs.GetString("Inactive", ""));
    }

    [Fact]
    public void ClosingTheSettingsStoresThemAndSwitchesBots()
    {
        Start();
        Ui.uiMainMenu!.ToSetting();
        DB.instance.IsBot = false;
        DB.instance.Lang = "en";
        // Three bots are present while the flag is already off, so closing the settings has real
        // skaters to remove.
        Scene.PutBot(3);
        Ui.back();
        Assert.Equal("False", Prefs.GetString("Bot", ""));
        Assert.Equal("en", Prefs.GetString("Language", ""));
        Assert.DoesNotContain(DB.instance.Skaters, s => s != null && s.IsAi);

        // bots on again in another player's park: exactly one
        DB.instance.ParkID = 1;
        Ui.uiMainMenu.ToSetting();
        DB.instance.IsBot = true;
        // Cleared after the settings open, so that only calls made by closing them are counted.
        Scene.Calls.Clear();
        Ui.back();
        Assert.Equal(new[] { "PutBot:1" }, Scene.Calls.Where(c => c.StartsWith("PutBot")));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void GoingToAParkPutsItsBots(int parkId, int bots)
    {
        Start();
        DB.instance.IsBot = true;
        Ui.GoOtherPark(parkId);
        Assert.Equal(bots, DB.instance.Skaters.Count(s => s != null && s.IsAi));
        // The park number doubles as the game mode, which is why it can be cast and compared
        // directly.
        Assert.Equal((DB.GameMode)parkId, DB.instance.gameMode);
        Assert.True(Ui.IsSkating);
    }

    [Fact]
    public void IsMenuOnlyInTheMenuViews()
    {
        Start();
        Assert.True(Ui.IsMenu());
        // Each cause is switched on alone and reset before the next, so a false result can come
        // only from that one.
        Sk.IsTired = true;
        Assert.False(Ui.IsMenu());
        Sk.IsTired = false;
        Cam.IsGacha = true;
        Assert.False(Ui.IsMenu());
        Cam.IsGacha = false;
        Ui.OpenSkate();
        Assert.False(Ui.IsMenu());
    }

    /// <summary>
    /// The limit itself counts as wide: 2160 / 1080 is exactly 2, while 2159 / 1080 falls just
    /// short.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(2159, 1080, false)]
    public void WideScreensAreTwiceAsWideAsHigh(int w, int h, bool wide)
    {
        Start(w, h);
        Assert.Equal(wide, DB.instance.IsWide);
        float stickX = Ui.rectUiJoyStick!.AnchoredPosition.X;
        // On a wide window both sticks sit 50 further in, 330 instead of 280, with the sign
        // mirrored for the ollie stick. The last argument is the number of decimals compared.
        Assert.Equal(wide ? 330f : 280f, stickX, 3);
        Assert.Equal(wide ? -330f : -280f, Ui.rectUiJoyStickOllie!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void FaceCaptureEndsAfterHalfASecond()
    {
        Start();
        Ui.CaptureFace();
        Assert.True(Ui.onCapture);
        // The two waits bracket the half second: 27 frames bring the time to 0.45 s with the
        // capture still on, and 6 more to 0.55 s, when it must be over.
        Seconds(0.45f);
        Assert.True(Ui.onCapture);
        Seconds(0.1f);
        Assert.False(Ui.onCapture);
        // Ending the capture must also let the skater's state machine run again.
        Assert.Contains("Pause:False", Sk.Calls);
    }
}
