/*
 * Tests the gift box run by GiftManager and the skater's way to the menu, where it is offered. In
 * GiftBoxTests, taps fill a bar until the box opens, the coins follow a second later, and the
 * tests move time on themselves with Seconds. IsShielded on the ad bridge raises the mark at which
 * the box opens and turns off the video and the timed offer. GiftFirstMenuTests leaves the panel
 * out: its Shell only counts calls, and a fake clock sets the day.
 */
using Kerbhopper.Engine;
using Microsoft.Extensions.Time.Testing;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>The gift box on the park's canvas: opening, the taps with and without ads, the drain, the coins and the timed offer.</summary>
public sealed class GiftBoxTests : ScreenFixture
{
    private GiftManager Gift => GiftManager.Of(World)!;

    public GiftBoxTests()
    {
        Start();
        // Taps and coins are drawn at random, so a fixed seed after Start makes each test repeat
        // itself.
        Rand.Seed(5);
    }

    /// <summary>Taps until the box opens; returns the taps it took.</summary>
    private int TapUntilOpen(int most = 100)
    {
        for (int i = 1; i <= most; i++)
        {
            Gift.OnClickProgressBar();
            if (Gift.isshowGift) return i;
        }
        // Fails the test with a clear reason instead of letting it tap for ever.
        throw new Xunit.Sdk.XunitException("the box did not open");
    }

    [Fact]
    public void Back_over_the_menu_closes_the_box_first_and_its_coins_still_come()
    {
        Gift.InitGiftPanel();
        TapUntilOpen();
        int coins = DB.instance.CurrentCoin;
        Press(Key.Escape);
        // The first Escape is used up by the box: no scene is loaded and the menu stays. Only the
        // second one leaves for LaunchScene.
        Assert.False(Gift.IsPanelShown);
        Assert.Null(Scene.LoadedScene);
        Assert.True(Ui.uiMainMenu!.IsActive());
        // The wait for the coins goes on behind the closed panel, and 1.1 s is just past its
        // second.
        Seconds(1.1f);
        Assert.True(DB.instance.CurrentCoin > coins);
        Press(Key.Escape);
        Assert.Equal(UIController.LaunchScene, Scene.LoadedScene);
    }

    [Fact]
    public void Opening_shows_a_closed_box_with_an_empty_bar()
    {
        Assert.Same(Gift, World.FindObjectOfType<GiftManager>());
        Assert.False(Gift.IsPanelShown);
        Gift.InitGiftPanel();
        Frame();
        Assert.True(Gift.IsPanelShown);
        Assert.Equal("gift", ScreenScriptSteps.CurrentScreen(World));
        Assert.Equal(0f, Gift.Bar);
        Assert.True(Shown(Gift.OnClickBtn) && Shown(Gift.progressBar));
        Assert.False(Shown(Gift.Close_btn) || Shown(Gift.RewardCoin) || Shown(Gift.GvImage));
        Assert.False(Gift.BoxAni!.GetBool("Open"));
    }

    [Theory]
    [InlineData(false, 0.75f, 1)]
    [InlineData(true, 1f, 0)]
    public void The_box_opens_on_the_tap_after_the_bar_reaches_its_mark(bool shielded, float mark, int videos)
    {
        AdBridge.Of(World).IsShielded = shielded;
        Gift.InitGiftPanel();
        float before = 0f;
        for (int i = 0; i < 100 && !Gift.isshowGift; i++)
        {
            // After the loop this holds the bar as it stood before the opening tap, which is the
            // value compared with the mark.
            before = Gift.Bar;
            Gift.OnClickProgressBar();
            if (!Gift.isshowGift)
                Assert.InRange(Gift.Bar - before, before + 0.1f >= 1f ? 0f : 0.05f - 1e-5f, 0.1f + 1e-5f);
        }
        Assert.True(Gift.isshowGift);
        Assert.True(before >= mark, $"opened at {before}");
        // Opening fills the bar, even from 0.75.
        Assert.Equal(1f, Gift.Bar);
        Assert.Equal(videos, AdBridge.Of(World).RewardCount);
        Assert.True(Gift.BoxAni!.GetBool("Open"));
        Assert.False(Shown(Gift.OnClickBtn) || Shown(Gift.progressBar));
        Assert.Equal(0, AdBridge.Of(World).InterstitialCount);
    }

    [Fact]
    public void Below_the_mark_with_ads_shielded_a_tap_only_fills_the_bar()
    {
        // Without the shield the box would open from 0.75 on, and the stretch between 0.9 and 1
        // could not be looked at.
        AdBridge.Of(World).IsShielded = true;
        Gift.InitGiftPanel();
        while (Gift.Bar < 0.9f) Gift.OnClickProgressBar();
        Assert.False(Gift.isshowGift); // 0.9 and more, still below 1
        Assert.True(TapUntilOpen() >= 1);
        Assert.Equal(0, AdBridge.Of(World).RewardCount);
    }

    [Fact]
    public void The_coins_come_a_second_after_the_box_opens_and_only_once()
    {
        int coin = DB.instance.CurrentCoin;
        Gift.InitGiftPanel();
        TapUntilOpen();
        // 0.9 s is just short of the second's wait, and the 0.2 s that follow go just past it.
        Seconds(0.9f);
        Assert.Equal(coin, DB.instance.CurrentCoin);
        Assert.False(Shown(Gift.Close_btn));
        Seconds(0.2f);
        int got = Gift.LastCoin;
        Assert.InRange(got, 500, 999);
        // The same amount has to arrive in four places: the balance, the stored preference, the
        // text on the panel and the header.
        Assert.Equal(coin + got, DB.instance.CurrentCoin);
        Assert.Equal(coin + got, Prefs.GetInt("coin"));
        Assert.Equal("+" + got, Gift.RewardCoin!.Text);
        Assert.True(Shown(Gift.Close_btn) && Shown(Gift.RewardCoin));
        Assert.Equal(Num(coin + got), Ui.uiHeader!.txCoin!.Text);

        // more taps give nothing; closing hides the panel
        Gift.OnClickProgressBar();
        Seconds(1.5f);
        Assert.Equal(coin + got, DB.instance.CurrentCoin);
        Gift.Close_btn!.Click();
        Assert.False(Gift.IsPanelShown);

        // shown again before the coins of an opened box arrived: they arrive once, not twice
        Gift.InitGiftPanel();
        TapUntilOpen();
        Gift.InitGiftPanel();
        // Read after the second InitGiftPanel, while the first box may still owe its coins; the
        // total below may grow by this amount a single time.
        int second = Gift.LastCoin;
        Seconds(1.5f);
        Assert.Equal(coin + got + second, DB.instance.CurrentCoin);
        // The panel now shows a new, closed box, so coins from the earlier one must not bring up
        // its close button.
        Assert.False(Shown(Gift.Close_btn));
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_coin_draw_stays_between_500_and_999()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            Gift.InitGiftPanel();
            TapUntilOpen();
            Seconds(1.05f, 0.05f);
            seen.Add(Gift.LastCoin);
        }
        // The narrow bands at both ends show that the draw uses its whole range, not only that it
        // stays inside.
        Assert.InRange(seen.Min(), 500, 520);
        Assert.InRange(seen.Max(), 980, 999);
    }

    [Fact]
    public void A_low_bar_drains_in_steps_until_it_is_empty_and_a_full_one_does_not()
    {
        Gift.InitGiftPanel();
        while (Gift.Bar < 0.4f) Gift.OnClickProgressBar();
        float v = Gift.Bar;
        Assert.True(Gift.isBackRuning);
        Seconds(0.21f);
        // The drain takes 0.02 every 0.2 s, so one step has passed after 0.21 s.
        Assert.Equal(v - 0.02f, Gift.Bar, 4);
        Seconds(1f);
        // 1.21 s make six steps, 6 x 0.02 = 0.12.
        Assert.Equal(v - 0.12f, Gift.Bar, 3);
        Seconds(4f);
        // The bar began below 0.5, at most 25 steps or 5 s, so it is empty by 5.21 s. It stops at
        // 0 and the drain ends itself.
        Assert.Equal(0f, Gift.Bar);
        Assert.False(Gift.isBackRuning);

        // filled to 0.8 or more the bar stays (shielded, so that it grows past 0.75 without opening)
        AdBridge.Of(World).IsShielded = true;
        while (Gift.Bar < 0.85f) Gift.OnClickProgressBar();
        Seconds(0.25f); // the drain's step already waiting still comes once
        float high = Gift.Bar;
        Assert.True(high >= 0.8f);
        Seconds(1f);
        Assert.Equal(high, Gift.Bar);
        Assert.False(Gift.isBackRuning);
    }

    [Fact]
    public void The_extra_picture_shows_on_a_full_bar_only_when_the_bridge_allows_it()
    {
        // Shielded, the bar can pass 0.8 without the box opening first.
        AdBridge.Of(World).IsShielded = true;
        Gift.InitGiftPanel();
        while (Gift.Bar < 0.95f) Gift.OnClickProgressBar();
        Assert.False(Shown(Gift.GvImage));
        // The "1" is stored under "isblack", and from then on the picture may show.
        GiftManager.InitGv(World, "1");
        Assert.Equal("1", Prefs.GetString("isblack"));
        Gift.InitGiftPanel();
        while (Gift.Bar < 0.8f)
        {
            Gift.OnClickProgressBar();
            // Checked after each tap, so the picture must appear exactly when the bar reaches 0.8,
            // neither before nor later.
            Assert.Equal(Gift.Bar >= 0.8f, Shown(Gift.GvImage));
        }
    }

    [Fact]
    public void The_timed_offer_comes_once_a_run_three_minutes_after_the_first_twenty_seconds()
    {
        Seconds(20f, 0.1f);
        Assert.InRange(Gift.timer, 0f, 0.11f); // nothing counts in the first 20 seconds
        // 20 + 179 s is one second short of the offer at 20 + 180; the next two seconds cross it.
        Seconds(179f, 0.1f);
        Assert.False(Gift.IsPanelShown);
        Seconds(2f, 0.1f);
        Assert.True(Gift.IsPanelShown);
        Assert.True(Gift.showgiftInGame);
        Gift.ClosePanel();
        // Long enough for two more offers if the count started again after closing.
        Seconds(400f, 0.1f);
        Assert.False(Gift.IsPanelShown);
    }

    [Fact]
    public void Shielded_there_is_no_timed_offer()
    {
        AdBridge.Of(World).IsShielded = true;
        // Well past the 200 s at which the offer would otherwise come.
        Seconds(300f, 0.1f);
        Assert.False(Gift.IsPanelShown);
        Assert.False(Gift.showgiftInGame);
    }
}

/// <summary>The skater's way to the menu: the interstitial and the gift box offered at the first menu of a run.</summary>
public sealed class GiftFirstMenuTests : SkaterTestKit
{
    private readonly FakeTimeProvider _clock;
    private readonly Shell _shell = new();

    /// <summary>
    /// Stands in for the game's shell and counts what the skater asks of it.
    /// </summary>
    private sealed class Shell : ISkaterShell
    {
        public int Ads, Gifts;
        public bool Shield;
        public bool IsShielded => Shield;
        public void ShowInterstitial() => Ads++;
        public void InitGiftPanel() => Gifts++;
    }

    /// <summary>
    /// The clock is made here and passed on, because both the base constructor and the _clock field
    /// need the same one. It starts on a day without a pause.
    /// </summary>
    public GiftFirstMenuTests() : this(new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local)))) { }

    private GiftFirstMenuTests(FakeTimeProvider clock) : base(clock)
    {
        _clock = clock;
        World.Register<ISkaterShell>(_shell);
    }

    /// <summary>
    /// The test sets the minutes to 30: hour 18 is tried as 18:30 and still paused, hour 19 as
    /// 19:30 and free.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 0, true)]
    [InlineData(7, 3, 23, true)]
    [InlineData(7, 4, 18, true)]
    [InlineData(7, 4, 19, false)]
    [InlineData(7, 2, 23, false)]
    [InlineData(7, 5, 0, false)]
    [InlineData(6, 3, 12, false)]
    public void No_gift_on_3_July_nor_on_4_July_before_seven_in_the_evening(int month, int day, int hour, bool paused) =>
        Assert.Equal(paused, Skater.IsGiftPaused(new DateTime(2026, month, day, hour, 30, 0)));

    [Fact]
    public void The_first_menu_of_a_run_offers_the_gift_once_and_every_menu_shows_an_ad()
    {
        var sk = Player(Vec3.Zero);
        _clock.SetUtcNow(new DateTimeOffset(new DateTime(2026, 7, 4, 10, 0, 0, DateTimeKind.Local)));
        sk.ToMenu();
        // The pause holds back the gift but not the ad, and it does not use up the offer: the next
        // menu outside the pause still gets it.
        Assert.Equal((1, 0), (_shell.Ads, _shell.Gifts));
        Assert.Equal(St.POSE, sk.skst!.state);
        _clock.SetUtcNow(new DateTimeOffset(new DateTime(2026, 7, 4, 19, 0, 0, DateTimeKind.Local)));
        sk.ToMenu();
        sk.ToMenu();
        // Seven o'clock sharp is already free. Of the two menus after it only the first offers the
        // gift, while the ads reach three.
        Assert.Equal((3, 1), (_shell.Ads, _shell.Gifts));
    }

    [Fact]
    public void Shielded_the_menu_shows_neither_ad_nor_gift()
    {
        _shell.Shield = true;
        var sk = Player(Vec3.Zero);
        sk.ToMenu();
        Assert.Equal((0, 0), (_shell.Ads, _shell.Gifts));
        // The first visit counts as made even though nothing was offered.
        Assert.False(sk.TheFirst);
    }
}
