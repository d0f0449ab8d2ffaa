/*
 * Drives one long player session through the screens' own buttons and keys, each step starting
 * from the state the last one left. It goes from the menu to skating, back to the menu, through a
 * single trick draw, into the settings for a language change, and out to the launch scene. A
 * recording skater stands in for the ride, so the test sets its phase and clip time by hand to
 * move the draw along.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A player's first minutes, driven through the screens' buttons and keys.</summary>
public sealed class ScreenRunTests : ScreenFixture
{
    [Fact]
    public void StartMenuSkateOllieMenuTricksDrawBackSettingsLanguageBack()
    {
        Start();
        // Exactly the price of one draw, so the header must read 0 once the draw is done.
        DB.instance.CurrentFreeX = 10;
        var menu = Ui.uiMainMenu!;
        Assert.True(menu.IsActive());
        Assert.Equal("トリック", menu.btnEditTrick!.Transform.Find("Face/Label")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>()!.Text);

        menu.btnGoMy!.Click();
        Frame();
        Assert.True(Ui.IsSkating);
        // the menu's sponsored card keeps the keys until it runs out
        Seconds(AdBridge.InterstitialSeconds);
        Assert.False(Ui.uiHeader!.IsShown);
        // Drops the calls made on the way into skating, leaving only those of the F key to
        // compare.
        Sk.Calls.Clear();
        Press(Key.F);
        Assert.Equal(new[] { "OllieBtnDown", "OllieBtnUp" }, Sk.Calls);
        Ui.uiSkate!.PutScore(false, 1.5f, 150f);
        Assert.Equal(" x 1.5 ", Ui.uiSkate.txTrick!.Text);

        Ui.btnMenu!.Click();
        Frame();
        Assert.True(menu.IsActive());
        Assert.True(Ui.uiHeader.IsShown);

        menu.btnEditTrick.Click();
        Assert.True(Ui.uiEditTrick!.IsActive());
        Ui.uiEditTrick.btnNewTrick1!.Click();
        Assert.Equal("1トリックを取得しますか\n\nX 10 を消費します", Dialog.Text);
        Dialog.btnYes!.Click();
        Assert.True(Ui.uiGacha!.IsRunning);
        // The tap button appears only after the crouch clip has played far enough, hence the clip
        // time of 0.9; three frames at most are allowed for it.
        for (int i = 0; i < 3 && !Ui.uiGacha.btnTap!.SceneObject.ActiveSelf; i++) { Frame(); Sk.PhaseClipTime = 0.9f; }
        Ui.uiGacha.btnTap!.Click();
        Sk.Phase = SkaterPhase.Other;
        Frame();
        Ui.uiGacha.btnOkSingle!.Click();
        Assert.True(Ui.uiEditTrick.IsActive());
        Assert.Equal("0", Ui.uiHeader.txX!.Text);

        Press(Key.Escape);
        Assert.True(menu.IsActive());
        menu.btnSetting!.Click();
        var s = Ui.uiSetting!;
        // Pressed at x 300 and released at 260, a slide to the left, which moves the language from
        // Japanese to English.
        s.btnLangJa!.PointerDown(new Vec2(300, 300));
        s.btnLangJa.PointerUp(new Vec2(260, 300));
        Frame();
        Assert.Equal("en", DB.instance.Lang);
        Press(Key.Escape);
        Assert.True(menu.IsActive());
        Assert.Equal("TRICKS", menu.btnEditTrick.Transform.Find("Face/Label")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>()!.Text);
        Assert.Equal("en", Prefs.GetString("Language", ""));
        Press(Key.Escape);
        Assert.Equal(UIController.LaunchScene, Scene.LoadedScene);
    }
}
