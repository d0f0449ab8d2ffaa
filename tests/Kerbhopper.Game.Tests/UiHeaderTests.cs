/*
 * Tests the header at the top of the screens: editing the player's name, the stamina refill, the
 * rewarded video for X and the EX exchanges reached from the main menu. Each test starts the
 * screen, sets the amounts on DB.instance, clicks a button or calls the header directly, and then
 * compares dialog, stored amounts and shown figures. Connect is a fake server connection that
 * records calls and can be told to fail. Sponsored cards run on game time, so Seconds has to
 * advance the world before a reward or a closing can be seen.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class UiHeaderTests : ScreenFixture
{
    /// <summary>
    /// A null refusal means the name is accepted. Thirty letters are still allowed and 31 are one
    /// too many. The brackets and the backquote lie between Z and a in ASCII, so a pattern written
    /// as A-z would wrongly let them through.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { new string('a', 30), null },
        { new string('a', 31), "30字以内で入力してください\n1文字オーバーしています" },
        { "", "無効な文字列です" },
        { "two words", "英数字 . - _ 以外は使用できません" },
        { "name[1]", "英数字 . - _ 以外は使用できません" },
        { "back`quote", "英数字 . - _ 以外は使用できません" },
        { "Kai_99.x-y", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NameRules(string name, string? refusal)
    {
        Start();
        // A known earlier name makes it visible that a refused edit changes nothing.
        DB.instance.UserDisplayName = "before";
        Ui.uiHeader!.EndNameEdit(name);
        if (refusal == null)
        {
            Assert.False(Dialog.IsShown);
            Assert.Equal(name, DB.instance.UserDisplayName);
            // An accepted name must also be sent to the server, not only kept locally.
            Assert.Contains(nameof(FakeConnect.ChangeDisplayName), Connect.Calls);
        }
        else
        {
            Assert.Equal(refusal, Dialog.Text);
            Assert.Equal("before", DB.instance.UserDisplayName);
        }
    }

    /// <summary>
    /// The name and its pencil stay left of the figures on a 4:3 and a 16:9 window, whatever the name's length: a
    /// long one is drawn smaller, then cut with "…"; one of the usual nine letters stays whole.
    /// </summary>
    [Theory]
    [InlineData(1440, "MWMWMWMWM", "MWMWMWMWM")]
    [InlineData(1440, "A_SKATER_NAME_OF_30_LETTERS_XY", null)]
    [InlineData(1920, "A_SKATER_NAME_OF_30_LETTERS_XY", "A_SKATER_NAME_OF_30_LETTERS_XY")]
    [InlineData(1920, "WWWWWWWWWWWWWWWWWW", "WWWWWWWWWWWWWWWWWW")]
    public void TheNameAndItsPencilKeepLeftOfTheFigures(int width, string name, string? shown)
    {
        // Set before Start, so the screen is laid out with the real font widths from its first
        // frame.
        TestFont.Use(World);
        Start(width, 1080, lang: "en");
        Ui.uiHeader!.EndNameEdit(name);
        // The header needs a frame to fit the new name before its rectangles are read.
        Frame();
        var h = Ui.uiHeader;
        var figures = Kerbhopper.Engine.UI.UIRect.Of(h.goX!).CanvasRect;
        var pencil = h.btnName!.Rect.CanvasRect;
        Assert.True(pencil.XMax <= figures.X, $"the pencil ends at {pencil.XMax:0}, the figures start at {figures.X:0}");
        var tx = h.txName!;
        // The end of the drawn letters is measured at DrawnFontSize, since a long name is shrunk
        // and its nominal size would give too wide a figure.
        float inkEnd = tx.Rect.CanvasRect.X + World.TextMetrics.Measure(tx.Text, tx.DrawnFontSize).X;
        Assert.True(inkEnd <= pencil.X, $"the name runs to {inkEnd:0}, under its pencil from {pencil.X:0}");
        Assert.Empty(ScreenCheck.LayoutFaults(World));
        // A null expectation means the name has to be cut: its beginning stays and "…" ends it.
        if (shown != null) Assert.Equal(shown, tx.Text);
        else Assert.Matches("^A_SKATER.*…$", tx.Text);
        Assert.Equal(name, DB.instance.UserDisplayName); // only the header shows it cut
    }

    [Fact]
    public void TheOverflowMessageCountsInEnglishToo()
    {
        Start(lang: "en");
        Ui.uiHeader!.EndNameEdit(new string('b', 33));
        Assert.Equal("A name has up to 30 characters.\nThis one has 3 too many.", Dialog.Text);
    }

    /// <summary>
    /// Five X is the exact price, so 5 succeeds and leaves none, while 4 is refused with stamina
    /// and X unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void TheStaminaRefillNeedsFiveX(int x, bool refills)
    {
        Start();
        DB.instance.CurrentSta = 20;
        DB.instance.CurrentFreeX = x;
        DB.instance.CurrentChargedX = 0;
        Ui.uiHeader!.btnAddSta!.Click();
        Assert.Equal("スタミナを全回復しますか？\n\nX 5 消費します", Dialog.Text);
        Dialog.btnYes!.Click();
        if (refills)
        {
            Assert.Equal(100, DB.instance.CurrentSta);
            Assert.Equal(0, DB.instance.GetTotalX());
            Assert.Equal("スタミナを回復しました", Dialog.Text);
            Assert.Equal("100 / 100", Ui.uiHeader.txSta!.Text);
        }
        else
        {
            Assert.Equal(GameText.Common.NotEnoughX.Current, Dialog.Text);
            Assert.Equal(20, DB.instance.CurrentSta);
            Assert.Equal(4, DB.instance.GetTotalX());
        }
    }

    [Fact]
    public void RefillFailureAndFullStamina()
    {
        Start();
        // Nothing has been spent since Start, so stamina is full and the button only says so,
        // without asking for payment.
        Ui.uiHeader!.btnAddSta!.Click();
        Assert.Equal(GameText.Common.StaminaFull.Current, Dialog.Text);
        DB.instance.CurrentSta = 10;
        DB.instance.CurrentFreeX = 9;
        Connect.Succeed = false;
        // With Succeed off, the fake can put the X back through this callback, so a failed refill
        // must end with 9 X and the stamina still at 10.
        Connect.Rollback = () => DB.instance.CurrentFreeX = 9;
        Ui.uiHeader.Refill();
        Assert.Equal(GameText.Common.FailedConnection.Current, Dialog.Text);
        Assert.Equal(10, DB.instance.CurrentSta);
        Assert.Equal(9, DB.instance.CurrentFreeX);
    }

    [Fact]
    public void TheXVideoGrantsChargedXAfterTheSponsoredCard()
    {
        Start();
        DB.instance.CurrentChargedX = 10;
        Ui.uiHeader!.btnAddX!.Click();
        // Nothing is granted at the click; the 50 X come only when the card's time has passed, and
        // are then stored under "chargedX" as well.
        Assert.Equal(10, DB.instance.CurrentChargedX);
        Assert.NotNull(SceneObject.Find("AdBridgeCard"));
        Seconds(AdBridge.RewardSeconds + 0.1f);
        Assert.Equal(60, DB.instance.CurrentChargedX);
        Assert.Equal(60, Prefs.GetInt("chargedX", 0));
        Assert.Null(SceneObject.Find("AdBridgeCard"));
    }

    [Fact]
    public void TheSponsoredCardIsShownUntilItsSecondsPassAndOnlyOneInterstitialStandsAtATime()
    {
        Start();
        var ads = AdBridge.Of(World);
        ads.ShowInterstitial();
        // The second request comes while the first card still stands and must not add another.
        // Once that card has gone, a new request shows one again.
        ads.ShowInterstitial();
        Assert.True(ads.IsCardShown);
        Assert.Single(World.FindObjectsOfType<AdBridgeCard>());
        Seconds(AdBridge.InterstitialSeconds + 0.1f);
        Assert.False(ads.IsCardShown);
        Assert.Empty(World.FindObjectsOfType<AdBridgeCard>());
        ads.ShowInterstitial();
        Assert.True(ads.IsCardShown);
    }

    /// <summary>
    /// Each kind is tried just below the price and exactly at it: 99 EX is refused, 100 is enough.
    /// </summary>
    public static TheoryData<string, int, bool> Exchanges => new()
    {
        { "coin", 99, false }, { "x", 99, false }, { "sta", 99, false },
        { "coin", 100, true }, { "x", 100, true }, { "sta", 100, true },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void ExExchangesNeedOneHundredEx(string kind, int ex, bool done)
    {
        Start();
        var db = DB.instance;
        db.CurrentEx = ex;
        db.CurrentCoin = 0;
        db.CurrentFreeX = 0;
        // Half stamina leaves room for the exchange to show, as 50 rises to 100.
        db.CurrentSta = 50;
        Ui.uiMainMenu!.btnEx!.Click();
        // Read after the click, which is what opens the panel.
        var panel = Ui.uiEx!;
        Assert.True(panel.IsActive);
        (kind switch { "coin" => panel.btnExCoin, "x" => panel.btnExX, _ => panel.btnExSta })!.Click();
        // Only the chosen amount may change: 100 coins, 10 free X or full stamina. The other two
        // must keep their starting values, and a refusal keeps all of them along with the EX.
        Assert.Equal(done ? 0 : ex, db.CurrentEx);
        Assert.Equal(done && kind == "coin" ? 100 : 0, db.CurrentCoin);
        Assert.Equal(done && kind == "x" ? 10 : 0, db.CurrentFreeX);
        Assert.Equal(done && kind == "sta" ? 100 : 50, db.CurrentSta);
        if (!done) Assert.Equal("EX が足りません", Dialog.Text);
        else
        {
            Assert.Equal("0 EX", panel.txEx!.Text);
            Assert.Equal("0", Ui.uiMainMenu!.txEx!.Text);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, Prefs.GetInt("Ex", -1));
        }
    }
}
