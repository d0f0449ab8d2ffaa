using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The one modal dialog of a park scene: OK, Yes/No, loading (a no-response notice after 20 s), the coin
/// exchange panel and the review request. Each button runs its one-shot action once and clears it.
/// </summary>
public sealed class UIDialog : Behaviour, IGameDialog
{
    public const string LoadingText = "LOADING...";
    public const float LoadingTimeout = 20f;

    public SceneObject? goDialog;
    public UIText? txQuestion;
    public UIButton? btnYes, btnNo, btnOk;
    public SceneObject? goXtoCoin;
    public UIButton? btnCoin100, btnCoin500, btnCoin1000, btnCoin3000, btnCoinBack;
    public SceneObject? goReview;
    public UIText? txReview01, txReview02, txBtnReviewYes, txBtnReviewNo;
    public UIButton? btnReviewYes, btnReviewNo;
    public UIController? uiController;
    /// <summary>The game's store page, opened by the review request's Yes.</summary>
    public string StorePageUrl = "https://kerbhopper.example/review";

    public Action? ActYes, ActNo, ActOk;
    public Action<int>? ActCoin;
    public string strLoading = LoadingText;
    public float timeLoading;
    private bool _wired;

    protected override void Start() => Wire();

    /// <summary>Wires the buttons (on the first frame; earlier when a dialog is used before it).</summary>
    public void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnYes != null) btnYes.OnClick += () => Press(ref ActYes);
        if (btnNo != null) btnNo.OnClick += () => Press(ref ActNo);
        if (btnOk != null) btnOk.OnClick += () => Press(ref ActOk);
        if (btnReviewYes != null) btnReviewYes.OnClick += () =>
        {
            if (IsBattle) return;
            goReview?.SetActive(false);
            GameSeams.Of(World).AppQuit.OpenLink(StorePageUrl);
        };
        if (btnReviewNo != null) btnReviewNo.OnClick += () => { if (!IsBattle) goReview?.SetActive(false); };
        WireCoin(btnCoin100, 100);
        WireCoin(btnCoin500, 500);
        WireCoin(btnCoin1000, 1000);
        WireCoin(btnCoin3000, 3000);
        if (btnCoinBack != null) btnCoinBack.OnClick += () => { if (!IsBattle) RemoveDialog(); };
    }

    private bool IsBattle => DB.Of(World).gameMode == DB.GameMode.BATTLE;

    private void WireCoin(UIButton? b, int coins)
    {
        if (b == null) return;
        b.OnClick += () =>
        {
            if (IsBattle) return;
            ActYes = () => toActCoin(coins);
            PutDialogYesNo(CoinQuestion(coins));
        };
    }

    /// <summary>The confirmation of an exchange of <paramref name="coins"/> coins for a tenth of that in X.</summary>
    public static string CoinQuestion(int coins)
    {
        return GameText.Dialog.CoinQuestion.Format(coins, coins / 10);
    }

    private void Press(ref Action? act)
    {
        goDialog?.SetActive(false);
        var a = act;
        act = null;
        a?.Invoke();
    }

    private void toActCoin(int n)
    {
        goXtoCoin?.SetActive(false);
        var a = ActCoin;
        ActCoin = null;
        a?.Invoke(n);
    }

    private void Show(string text, bool yesNo, bool ok)
    {
        Wire();
        if (txQuestion != null) txQuestion.Text = text;
        btnYes?.SceneObject.SetActive(yesNo);
        btnNo?.SceneObject.SetActive(yesNo);
        btnOk?.SceneObject.SetActive(ok);
        goDialog?.SetActive(true);
        // a dialog opened over the exchange panel or the review request comes in front of them
        goDialog?.Transform.SetAsLastSibling();
    }

    public void PutDialogOk(string str) => Show(str, false, true);

    /// <summary>The back end's OK dialog: the action is set with the text.</summary>
    public void PutDialogOk(string text, Action? actOk)
    {
        ActOk = actOk;
        PutDialogOk(text);
    }

    public void PutDialogYesNo(string str) => Show(str, true, false);

    public void PutDialogLoading()
    {
        Show(strLoading, false, false);
        timeLoading = 0f;
    }

    public void PutDialogCoin()
    {
        Wire();
        goXtoCoin?.SetActive(true);
    }

    public void PutDialogReview()
    {
        Wire();
        if (txReview01 != null) txReview01.Text = GameText.Dialog.ReviewTitle.Current;
        if (txReview02 != null) txReview02.Text = GameText.Dialog.ReviewBody.Current;
        if (txBtnReviewYes != null) txBtnReviewYes.Text = GameText.Dialog.ReviewRate.Current;
        if (txBtnReviewNo != null) txBtnReviewNo.Text = GameText.Common.Close.Current;
        goReview?.SetActive(true);
    }

    public void RemoveDialog()
    {
        goDialog?.SetActive(false);
        goXtoCoin?.SetActive(false);
    }

    public void RemoveDialogWithoutLoad() { if (!IsLoading()) RemoveDialog(); }

    public void RemoveDialogLoading() { if (IsLoading()) RemoveDialog(); }

    private bool DialogShown => goDialog != null && goDialog.ActiveSelf;
    private bool CoinShown => goXtoCoin != null && goXtoCoin.ActiveSelf;

    public bool IsDialogActive() => IsBattle ? DialogShown : DialogShown || CoinShown;

    public bool IsLoading() => DialogShown && txQuestion != null && txQuestion.Text == strLoading;

    /// <summary>The dialog is shown (whatever kind).</summary>
    public bool IsShown => DialogShown;
    public string Text => txQuestion?.Text ?? "";
    public bool IsCoinPanelShown => CoinShown;
    public bool IsReviewShown => goReview != null && goReview.ActiveSelf;

    /// <summary>The X button's video reward: 50 charged X through the header.</summary>
    public void AddXCallBack() => uiController?.uiHeader?.AddXReward();

    protected override void Update()
    {
        if (!IsLoading()) return;
        timeLoading += Clock.DeltaTime;
        if (timeLoading > LoadingTimeout && txQuestion != null) txQuestion.Text = GameText.Common.NoResponse.Current;
    }
}
