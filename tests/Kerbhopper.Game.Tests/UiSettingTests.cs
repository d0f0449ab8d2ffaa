/*
 * Tests the settings screen by opening it from the main menu, working its switches and comparing
 * the record in DB.instance with where the knobs stand. The button pressed gives a place, and a
 * sideways drag of more than 20 pixels moves one place on from there, stopping at either end.
 * Tests call Start before Open, because Open clicks a button of the main menu. Closing the screen
 * is checked through Prefs, where the record is stored.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class UiSettingTests : ScreenFixture
{
    private UISetting S => Ui.uiSetting!;

    private void Open()
    {
        Ui.uiMainMenu!.btnSetting!.Click();
        Assert.True(S.IsActive);
    }

    /// <summary>A press on the button and a release <paramref name="dx"/> window pixels to the side.</summary>
    private static void Drag(ButtonUD b, float dx)
    {
        // The release also lands 3 pixels lower, so a small vertical slip must not change the
        // outcome.
        var at = new Vec2(500, 500);
        b.PointerDown(at);
        b.PointerUp(at + new Vec2(dx, 3));
    }

    [Theory]
    // button, horizontal drag → language (the places: English, Japanese, Chinese)
    [InlineData("ja", 0f, "ja")]
    [InlineData("ja", -20f, "ja")]
    [InlineData("ja", -21f, "en")]
    [InlineData("ja", 21f, "zh")]
    [InlineData("en", 0f, "en")]
    [InlineData("en", 20f, "en")]
    [InlineData("en", 21f, "ja")]
    [InlineData("en", -300f, "en")]
    [InlineData("zh", 0f, "zh")]
    [InlineData("zh", -21f, "ja")]
    [InlineData("zh", 300f, "zh")]
    public void TheLanguageSwitchMovesOnlyPastTwentyPixels(string button, float dx, string lang)
    {
        // The starting language differs from the button's own, so the rows with no drag pass only
        // if the press itself changes the language.
        Start(lang: button == "ja" ? "en" : "ja");
        Open();
        Drag(button switch { "ja" => S.btnLangJa!, "en" => S.btnLangEn!, _ => S.btnLangZh! }, dx);
        Assert.Equal(lang, DB.instance.Lang);
        int place = Array.IndexOf(UISetting.LanguagePlaces, DB.instance.Language);
        Assert.Equal(UISetting.KnobAt(place), S.rectLang!.AnchoredPosition.X);
        S.btnPolicy!.Click();
        // The policy text is compared after a frame, and in the language just chosen.
        Frame();
        Assert.Equal(GameText.Settings.PolicyText.In(DB.instance.Language), S.policyPage!.txPolicy!.Text);
    }

    [Fact]
    public void SoundAndBotSwitches()
    {
        Start();
        Open();
        Drag(S.btnSoundOff!, 0f);
        Assert.False(DB.instance.IsSound);
        Assert.Equal(UISetting.KnobRight, S.rectSound!.AnchoredPosition.X);
        // Off lies on the right, so 21 pixels to the left from it lands on On.
        Drag(S.btnSoundOff!, -21f);
        Assert.True(DB.instance.IsSound);
        Drag(S.btnBotOn!, 21f);
        Assert.False(DB.instance.IsBot);
        Drag(S.btnBotOn!, 5f);
        Assert.True(DB.instance.IsBot);
        Assert.Equal(UISetting.KnobLeft, S.rectBot!.AnchoredPosition.X);
    }

    [Fact]
    public void TheKnobsStartFromTheRecord()
    {
        Start(lang: "en");
        // The record is changed after Start but before Open, so the knobs must be placed from it
        // when the screen opens.
        DB.instance.IsSound = false;
        DB.instance.IsBot = true;
        Open();
        Assert.Equal(UISetting.KnobAt(0), S.rectLang!.AnchoredPosition.X);
        Assert.Equal(UISetting.KnobRight, S.rectSound!.AnchoredPosition.X);
        Assert.Equal(UISetting.KnobLeft, S.rectBot!.AnchoredPosition.X);
    }

    [Fact]
    public void ThePolicyLinkOpensOnceHoweverOftenTheScreenOpened()
    {
        Start();
        // If each opening added another click handler, the click after the fourth opening would
        // record four links instead of one.
        for (int i = 0; i < 3; i++) { Open(); Ui.back(); }
        Open();
        S.btnPolicy!.Click();
        S.btnPolicyDetail!.Click();
        Assert.Single(AppQuit.Links);
    }

    [Fact]
    public void BackClosesThePolicyPageFirstThenTheSettings()
    {
        Start();
        Open();
        Drag(S.btnLangEn!, 0f);
        S.btnPolicy!.Click();
        Press(Key.Escape);
        Assert.True(S.IsActive);
        Assert.False(S.IsPolicyOpen);
        // A different value is planted in the store, so finding "en" afterwards proves that
        // closing the settings wrote the record out.
        Prefs.SetString("Language", "ja");
        Press(Key.Escape);
        Assert.False(S.IsActive);
        Assert.Equal("en", Prefs.GetString("Language", ""));
        Assert.Equal("True", Prefs.GetString("Sound", ""));
        Assert.True(Ui.uiMainMenu!.IsActive());
    }

    [Fact]
    public void ThePolicyPageScrollsThroughTheWholeTextAndOffersTheBrowserOnlyWhereOneCanOpenIt()
    {
        Start(lang: "en");
        Open();
        S.btnPolicy!.Click();
        Frame();
        var page = S.policyPage!;
        Assert.True(page.btnBrowser!.SceneObject.ActiveSelf);
        // Content shorter than the text would leave its last lines out of reach of scrolling.
        Assert.True(page.scroll!.Content!.Height >= page.txPolicy!.PreferredHeight);
        page.btnBrowser.Click();
        Assert.Equal(["https://kerbhopper.example/privacy"], AppQuit.Links);
        page.btnClose!.Click();
        // The ability to open links changes between two openings, so the button's visibility must
        // be decided at each opening.
        AppQuit.CanOpenLinks = false;
        S.btnPolicy.Click();
        Assert.False(page.btnBrowser.SceneObject.ActiveSelf);
        Assert.True(page.IsOpen);
    }
}
