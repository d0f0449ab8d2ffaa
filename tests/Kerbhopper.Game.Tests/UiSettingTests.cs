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
        var at = new Vec2(500, 500);
        b.PointerDown(at);
        b.PointerUp(at + new Vec2(dx, 3));
    }

    [Theory]
    // button, horizontal drag → language
    [InlineData("ja", 0f, "ja")]
    [InlineData("ja", -20f, "ja")]
    [InlineData("ja", -21f, "en")]
    [InlineData("en", 0f, "en")]
    [InlineData("en", 20f, "en")]
    [InlineData("en", 21f, "ja")]
    public void TheLanguageSwitchMovesOnlyPastTwentyPixels(string button, float dx, string lang)
    {
        Start(lang: button == "ja" ? "en" : "ja");
        Open();
        Drag(button == "ja" ? S.btnLangJa! : S.btnLangEn!, dx);
        Assert.Equal(lang, DB.instance.Lang);
        Assert.Equal(lang == "ja" ? UISetting.KnobRight : UISetting.KnobLeft, S.rectLang!.AnchoredPosition.X);
        Assert.Equal(lang == "ja", S.goTxPolicyJa!.ActiveSelf);
        Assert.Equal(lang != "ja", S.goTxPolicyEn!.ActiveSelf);
    }

    [Fact]
    public void SoundAndBotSwitches()
    {
        Start();
        Open();
        Drag(S.btnSoundOff!, 0f);
        Assert.False(DB.instance.IsSound);
        Assert.Equal(UISetting.KnobRight, S.rectSound!.AnchoredPosition.X);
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
        DB.instance.IsSound = false;
        DB.instance.IsBot = true;
        Open();
        Assert.Equal(UISetting.KnobLeft, S.rectLang!.AnchoredPosition.X);
        Assert.Equal(UISetting.KnobRight, S.rectSound!.AnchoredPosition.X);
        Assert.Equal(UISetting.KnobLeft, S.rectBot!.AnchoredPosition.X);
    }

    [Fact]
    public void ThePolicyLinkOpensOnceHoweverOftenTheScreenOpened()
    {
        Start();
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
        Prefs.SetString("Language", "ja");
        Press(Key.Escape);
        Assert.False(S.IsActive);
        Assert.Equal("en", Prefs.GetString("Language", ""));
        Assert.Equal("True", Prefs.GetString("Sound", ""));
        Assert.True(Ui.uiMainMenu!.IsActive());
    }

    [Fact]
    public void PolicyTextsSayWhatIsStoredAndSentInBothLanguages()
    {
        Assert.Contains("保存", UISetting.PolicyJa);
        Assert.Contains("送る", UISetting.PolicyJa);
        Assert.Contains("What the game stores", UISetting.PolicyEn);
        Assert.Contains("What the game sends", UISetting.PolicyEn);
    }
}
