/*
 * Exercises the shared dialog in its yes/no, OK, loading, coin and review forms, along with the
 * short-lived tip. The tests open a form, click its buttons and check what is shown and which
 * stored amounts changed. One dialog object serves all the forms, so much of the checking is about
 * what must not carry over from one opening to the next.
 */
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class UiDialogTests : ScreenFixture
{
    [Fact]
    public void EachActionRunsOnceAndIsCleared()
    {
        Start();
        int yes = 0, ok = 0;
        // Set before the dialog opens, so opening must keep a waiting action; only running it
        // clears it.
        Dialog.ActYes = () => yes++;
        Dialog.PutDialogYesNo("first");
        Assert.True(Shown(Dialog.btnYes) && Shown(Dialog.btnNo) && !Shown(Dialog.btnOk));
        Dialog.btnYes!.Click();
        Assert.Equal(1, yes);
        Assert.False(Dialog.IsShown);

        // the next Yes/No without a new action runs nothing
        Dialog.PutDialogYesNo("second");
        Dialog.btnYes.Click();
        Assert.Equal(1, yes);

        // an action set after opening still runs, once
        Dialog.PutDialogOk("third");
        Dialog.ActOk = () => ok++;
        Dialog.btnOk!.Click();
        Dialog.PutDialogOk("fourth");
        Dialog.btnOk.Click();
        Assert.Equal(1, ok);
    }

    [Fact]
    public void LoadingTurnsIntoTheNoResponseNoticeJustAfterTwentySeconds()
    {
        Start();
        Dialog.PutDialogLoading();
        Assert.True(Dialog.IsLoading());
        Assert.False(Shown(Dialog.btnOk) || Shown(Dialog.btnYes) || Shown(Dialog.btnNo));
        // The two waits add up to 20.02 seconds and put one check on each side of the limit.
        Seconds(19.99f, 0.01f);
        Assert.Equal(UIDialog.LoadingText, Dialog.Text);
        Seconds(0.03f, 0.01f);
        Assert.Equal("応答がありません\n", Dialog.Text);
        Assert.False(Dialog.IsLoading());

        // no longer loading: only the closers that leave a loading dialog alone close it now
        Dialog.RemoveDialogLoading();
        Assert.True(Dialog.IsShown);
        Dialog.RemoveDialogWithoutLoad();
        Assert.False(Dialog.IsShown);
    }

    [Fact]
    public void TheCoinExchangeAsksThenPaysInX()
    {
        Start();
        // The price of 50 X takes the 20 free ones first and the other 30 from the charged 40,
        // which leaves 0 and 10.
        DB.instance.CurrentFreeX = 20;
        DB.instance.CurrentChargedX = 40;
        DB.instance.CurrentCoin = 0;
        Ui.uiHeader!.ShowAddCoin();
        Assert.True(Dialog.IsCoinPanelShown);
        Dialog.btnCoin500!.Click();
        Assert.Equal("500 COIN を購入しますか？\nX 50 を消費します", Dialog.Text);
        // The question lies over the coin panel, which closes only after the answer.
        Assert.True(Dialog.IsCoinPanelShown);
        Dialog.btnYes!.Click();
        Assert.False(Dialog.IsCoinPanelShown);
        Assert.Equal(500, DB.instance.CurrentCoin);
        Assert.Equal((0, 10), (DB.instance.CurrentFreeX, DB.instance.CurrentChargedX));

        // not enough X for 1000 coins
        Ui.uiHeader.ShowAddCoin();
        // Only 10 X are left from the first purchase, so this one must be refused and the coins
        // stay at 500.
        Dialog.btnCoin1000!.Click();
        Dialog.btnYes.Click();
        Assert.Equal(GameText.Common.NotEnoughX.Current, Dialog.Text);
        Assert.Equal(500, DB.instance.CurrentCoin);
    }

    /// <summary>
    /// The two forms react differently in battle mode: a coin button closes the dialog without
    /// asking anything, while the review button leaves its panel open and opens no link.
    /// </summary>
    [Fact]
    public void InTheBattleTheExchangeAndReviewButtonsDoNothing()
    {
        Start();
        DB.instance.gameMode = DB.GameMode.BATTLE;
        Dialog.PutDialogCoin();
        Dialog.btnCoin100!.Click();
        Assert.False(Dialog.IsShown);
        Dialog.PutDialogReview();
        Dialog.btnReviewYes!.Click();
        Assert.True(Dialog.IsReviewShown);
        Assert.Empty(AppQuit.Links);
    }

    [Fact]
    public void ReviewTextsFollowTheLanguage()
    {
        Start(lang: "en");
        Dialog.PutDialogReview();
        Assert.Equal("Enjoying Kerbhopper?", Dialog.txReview01!.Text);
        Assert.Equal("RATE", Dialog.txBtnReviewYes!.Text);
        Dialog.btnReviewYes!.Click();
        Assert.False(Dialog.IsReviewShown);
        // AppQuit.Links records the opened links, so the rating button is checked by its one
        // entry.
        Assert.Single(AppQuit.Links);
    }

    [Fact]
    public void ATipSizesItselfAndGoesAfterTwoSeconds()
    {
        Start();
        var tip = Tip.Show("nice line");
        Assert.NotNull(tip);
        var box = tip!.Transform.Find("Content")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIRect>()!;
        var text = tip.Transform.Find("Content/Text")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>()!;
        // The box is as wide as its text plus 50 units, compared to three decimals because the
        // width is measured.
        Assert.Equal(text.PreferredWidth + 50f, box.SizeDelta.X, 3);
        Seconds(2.1f);
        Assert.True(tip.IsDestroyed);
    }
}
