/*
 * Covers the trick screens: the odds text, the list of owned tricks, and draws of one or eleven.
 * The owned levels in dbTrick are the shared state: a draw or a tap on a row changes them, and the
 * list and the saved preferences follow. Draws run against a recording skater, whose phase and
 * clip time Perform sets frame by frame. MakeList has to run after levels are changed directly,
 * since the rows are built from them.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class ScreenTrickTests : ScreenFixture
{
    /// <summary>
    /// Gives each trick the same score and uses one name for both name fields, so only id, stars
    /// and type differ between cases.
    /// </summary>
    private static TrickInfo T(int id, int star, TrickInfo.TrickType type, string name) => new(id, star, type, 100, name, name);

    [Fact]
    public void OddsTextHeadsEachStarClassAndStopsAtId123()
    {
        // G is left out as a grind, and ids 123 and 124 fall past the end. Those two are the only
        // one-star tricks, so the ★1 heading goes with them.
        var cat = new[]
        {
            T(0, 5, TrickInfo.TrickType.FLIP, "A"), T(1, 5, TrickInfo.TrickType.NOLLIE, "B"),
            T(2, 4, TrickInfo.TrickType.GRIND, "G"), T(3, 4, TrickInfo.TrickType.GRAB, "C"),
            T(4, 2, TrickInfo.TrickType.FLIP, "D"), T(123, 1, TrickInfo.TrickType.FLIP, "Z"), T(124, 1, TrickInfo.TrickType.FLIP, "Y"),
        };
        DB.instance.Language = Language.English;
        Assert.Equal("★5\n0.33%   A\n0.33%   Nollie B\n★4\n0.55%   C\n★2\n0.85%   D\n", UIEditTrick.makeGachaList(cat));
        DB.instance.Language = Language.Chinese;
        Assert.Contains("0.33%   NOLLIE B\n", UIEditTrick.makeGachaList(cat));
    }

    [Fact]
    public void TheRealOddsTextListsNoGrindsAndNothingFromId123()
    {
        Start();
        var cat = DB.instance.dbTrick.TrickInfoes;
        var text = UIEditTrick.makeGachaList(cat);
        foreach (var t in cat)
        {
            // The prefix is in capitals because the fixture starts in Japanese; only English
            // writes it as Nollie.
            bool listed = text.Contains("   " + (t.Type == TrickInfo.TrickType.NOLLIE ? "NOLLIE " : "") + t.Name + "\n");
            // A name shared by several tricks proves nothing, as another trick may have put it in
            // the text, so only unique names are judged.
            if (t.ID >= 123 || t.Type == TrickInfo.TrickType.GRIND) Assert.False(listed && cat.Count(o => o.Name == t.Name) == 1, t.ToString());
        }
        Assert.StartsWith("★5\n", text);
    }

    [Fact]
    public void TheListHasOneRowPerOwnedTrickInItsTab()
    {
        Start();
        var t = DB.instance.dbTrick;
        // The size of the number is the trick's level and a minus sign means switched off. Zero is
        // not owned, so the -3 below still earns a row.
        t.Tricks[0] = 2;
        t.Tricks[5] = -3;
        // An owned trick of type OTHER must stay out of the air list; the check is skipped if the
        // catalogue has none.
        int otherPos = Array.FindIndex(t.TrickInfoes, i => i.Type == TrickInfo.TrickType.OTHER);
        var other = otherPos >= 0 ? t.TrickInfoes[otherPos] : null;
        if (otherPos >= 0) t.Tricks[otherPos] = 1;
        Ui.uiEditTrick!.MakeList();
        var air = Ui.uiEditTrick.listUtbAir;
        int ownedAir = Enumerable.Range(0, DBTrick.Count).Count(p => t.TrickInfoes[p].IsAir && t.Tricks[p] != 0);
        Assert.Equal(ownedAir, air.Count);
        Assert.Single(air, b => b.TrickId == 0);
        Assert.Equal(4, Ui.uiEditTrick.listUtbGrind.Count);
        if (other != null) Assert.DoesNotContain(air, b => b.TrickId == other.ID);
        // rows step down by 120 in catalogue order
        var y0 = Kerbhopper.Engine.UI.UIRect.Of(air[0].SceneObject).AnchoredPosition.Y;
        var y1 = Kerbhopper.Engine.UI.UIRect.Of(air[1].SceneObject).AnchoredPosition.Y;
        Assert.Equal(-120f, y1 - y0, 3);
    }

    [Fact]
    public void SwitchingARowOffPreviewsAndAdjustsTheScores()
    {
        Start();
        var t = DB.instance.dbTrick;
        for (int i = 14; i <= 20; i++) t.Tricks[i] = 2;
        Ui.uiEditTrick!.MakeList();
        Ui.uiMainMenu!.ToEditTrick();
        var bar = Ui.uiEditTrick!.listUtbAir.First(b => b.TrickId == 14);
        bar.Tap();
        // The tap flips only the sign, so the level survives being switched off.
        Assert.Equal(-2, t.Tricks[14]);
        Assert.Contains(Sk.Calls, c => c.StartsWith("ShowTrick:"));
        // ten owned, nine on: every active row loses 10 %, which eats the level bonus of a level-2 row
        var other = Ui.uiEditTrick.listUtbAir.First(b => b.TrickId == 15);
        // A level-2 row's bonus of 10 % and the loss of 10 % cancel out, leaving no adjustment
        // text and the plain score of 500.
        Assert.Equal("", other.txScoreAdd!.Text);
        Assert.Equal("500", other.txScore!.Text);
        // This row has no level bonus to absorb the loss, so the full 10 % shows.
        var starter = Ui.uiEditTrick.listUtbAir.First(b => b.TrickId == 110);
        Assert.EndsWith(" -10%", starter.txScoreAdd!.Text);
        // Leaving the screen saves the ids of the switched-off tricks.
        Ui.back();
        Assert.Equal("14", Prefs.GetString("Inactive", ""));
    }

    /// <summary>
    /// One draw costs 10 and eleven cost 100; each pair of cases sits one below the price and
    /// exactly on it.
    /// </summary>
    [Theory]
    [InlineData(9, 1, false)]
    [InlineData(10, 1, true)]
    [InlineData(99, 11, false)]
    [InlineData(100, 11, true)]
    public void DrawsNeedTheirX(int x, int len, bool offered)
    {
        Start();
        DB.instance.CurrentFreeX = x;
        DB.instance.CurrentChargedX = 0;
        Ui.uiMainMenu!.ToEditTrick();
        (len == 1 ? Ui.uiEditTrick!.btnNewTrick1 : Ui.uiEditTrick!.btnNewTrick11)!.Click();
        if (!offered) { Assert.Equal(GameText.Common.NotEnoughX.Current, Dialog.Text); return; }
        Assert.Equal(len + "トリックを取得しますか\n\nX " + (len == 1 ? 10 : 100) + " を消費します", Dialog.Text);
        Dialog.btnYes!.Click();
        // The offered cases hold just the price, so paying empties the balance.
        Assert.Equal(0, DB.instance.GetTotalX());
        Assert.True(Ui.uiGacha!.IsRunning);
        Assert.Equal("gacha", Cam.Position);
        Assert.Contains("HidePark", Scene.Calls);
        Assert.False(Ui.IsSkating);
        // The drawn tricks are already saved while the draw is still playing, before any card is
        // tapped.
        Assert.Equal(DB.instance.dbTrick.StrTrick, Prefs.GetString("trick", ""));
    }

    [Fact]
    public void DrawTextsInOtherLanguagesAndParks()
    {
        Start(lang: "en");
        Assert.Equal("Draw 1 trick?\n\nThis costs X 10.", UIController.GachaQuestion(1));
        Assert.Equal("Draw 11 tricks?\n\nThis costs X 100.", UIController.GachaQuestion(11));
        DB.instance.Language = Language.Chinese;
        Assert.Equal("您要获取 1 个技巧吗？\n\n它会花费您 10 个X", UIController.GachaQuestion(1));
        Assert.Equal("您要获取 11 个技巧吗？\n\n它会花费您 100 个X", UIController.GachaQuestion(11));
        DB.instance.Language = Language.English;
        // In another player's park the button answers with a refusal instead of the price
        // question.
        DB.instance.gameMode = DB.GameMode.OTHERPARK;
        Ui.uiMainMenu!.ToEditTrick();
        Ui.uiEditTrick!.btnNewTrick11!.Click();
        Assert.Equal("You can only draw tricks in your own park.", Dialog.Text);
    }

    /// <summary>Plays the draw: the skater crouches with each drawn trick, the tap makes it ollie and lands it.</summary>
    private void Perform(int taps, Action<int>? afterTap = null)
    {
        for (int i = 0; i < taps; i++)
        {
            Frame(); // crouches with the trick
            Sk.PhaseClipTime = 0.9f;
            Frame(); // the tap button comes
            Assert.True(Shown(Ui.uiGacha!.btnTap));
            Ui.uiGacha.btnTap!.Click();
            // Runs before the next frame, so the callback sees the card's texts just as the tap
            // left them.
            afterTap?.Invoke(i);
            // Sets the clip back to mid-ollie, where the next frame must have slowed the clock.
            Sk.PhaseClipTime = 0.4f;
            Frame();
            Assert.Equal(UIGacha.SlowTimeScale, Clock.TimeScale);
            Sk.Phase = SkaterPhase.Other; // landed
        }
        // The last landing is noticed only on a following frame, which then brings up the OK
        // button or the results.
        Frame();
    }

    [Fact]
    public void ASingleDrawEndsWithItsOkButton()
    {
        Start();
        DB.instance.CurrentFreeX = 10;
        Ui.uiMainMenu!.ToEditTrick();
        Ui.StartGacha(1);
        Dialog.btnYes!.Click();
        var g = Ui.uiGacha!;
        // A single draw leaves the counter blank, whereas eleven number each card.
        Perform(1, _ => Assert.Equal("", g.txCount!.Text));
        Assert.True(Shown(g.btnOkSingle));
        Assert.False(g.IsResultShown);
        Assert.Single(Sk.Ollies);
        g.btnOkSingle!.Click();
        Assert.False(g.IsRunning);
        Assert.True(Ui.uiEditTrick!.IsActive());
        Assert.Contains("AppearPark", Scene.Calls);
        // Closing the draw must also undo the slow motion, or the whole game would keep running
        // slowly.
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void AnElevenDrawCountsOnTheCardThenListsTheResults()
    {
        Start();
        DB.instance.CurrentFreeX = 100;
        Ui.StartGacha(11);
        Dialog.btnYes!.Click();
        var g = Ui.uiGacha!;
        var counts = new List<string>();
        Perform(11, _ => counts.Add(g.txCount!.Text));
        // The counter already includes the card just tapped, so it runs from 1 / 11 to 11 / 11.
        Assert.Equal(Enumerable.Range(1, 11).Select(n => n + " / 11"), counts);
        Assert.True(g.IsResultShown);
        Assert.False(g.IsCardShown);
        var drawn = DB.instance.dbTrick.GachaResults;
        // GachaResults holds positions in the catalogue, not ids, and the result rows keep the
        // order of drawing.
        Assert.Equal(drawn.Select(p => DB.instance.dbTrick.TrickInfoes[p].ShownName), g.resultBars.Select(b => b.txTrickName!.Text));
        // Result rows are for reading only, so neither the on nor the off mark of the trick list
        // may show.
        Assert.All(g.resultBars, b => Assert.False(Shown(b.goTutaOn) || Shown(b.goTutaOff)));
        g.btnOkResult!.Click();
        Assert.False(g.IsResultShown);
    }
}
