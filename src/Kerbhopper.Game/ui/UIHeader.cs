/*
 * Shows the player's name and balances from the shared DB and turns taps on the strip into a
 * rename, a rewarded video, a coin exchange or a stamina refill. Init hooks the buttons and fills
 * the texts; the first Update then shifts the elements if the window is wide. A balance is changed
 * in the DB first, then ResetHeaderInfo stores part of it in the preferences and redraws the
 * strip. Questions and refusals go through the controller's dialog, which may be absent.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The strip at the top of the menu screens: the editable name, total X, coins and stamina with their add buttons.</summary>
public sealed class UIHeader : Behaviour
{
    public const int MaxNameLength = 30;
    public const int RefillCost = 5;

    public UIController? uiController;
    public SceneObject? goHeader;
    public UIText? txName;
    public SceneObject? goX, goCoin, goSta;
    public UIText? txX, txCoin, txSta;
    public UIInputField? inputName;
    public UIButton? btnName, btnAddX, btnAddCoin, btnAddSta;
    public UIRect? rectBtnName;
    /// <summary>
    /// The name button's X before the name's width is added; PlaceNameButton measures from here.
    /// </summary>
    public float defRectX_btnName;
    private bool _wired, _wideDone;

    private UIDialog? Dialog => uiController?.dialog;
    private DB Db => DB.Of(World);
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
        // Init may run again to refresh the strip; a second subscription would make one tap run
        // its handler twice.
        if (!_wired)
        {
            _wired = true;
            if (btnName != null) btnName.OnClick += StartNameEdit;
            if (btnAddX != null) btnAddX.OnClick += AddXMethod;
            if (btnAddCoin != null) btnAddCoin.OnClick += AddCoinMethod;
            if (btnAddSta != null) btnAddSta.OnClick += AddStaMethod;
            if (inputName != null) inputName.OnEndEdit += EndNameEdit;
        }
        // Sets the name text first, because PlaceNameButton below measures its width.
        ResetHeaderInfo();
        if (btnName != null)
        {
            rectBtnName = btnName.Rect;
            defRectX_btnName = rectBtnName.AnchoredPosition.X;
            PlaceNameButton();
        }
    }

    private void PlaceNameButton()
    {
        if (rectBtnName == null || txName == null) return;
        // Counts from the stored base, not the current position, so renames don't add up: base 100
        // and a name 240 wide give 340.
        rectBtnName.AnchoredPosition = new Vec2(defRectX_btnName + txName.PreferredWidth, rectBtnName.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        // The shifts below are relative, so a second pass would move everything again.
        if (_wideDone) return;
        _wideDone = true;
        if (!Db.IsWide) return;
        // Half the margin: with 200, the balances move 100 left and the name parts 100 right.
        float h = Db.WideMargin / 2f;
        foreach (var go in new[] { goSta, goCoin, goX })
            if (go != null) UIRect.Of(go).AnchoredPosition += new Vec2(-h, 0);
        if (inputName != null) inputName.Rect.AnchoredPosition += new Vec2(h, 0);
        if (txName != null) txName.Rect.AnchoredPosition += new Vec2(h, 0);
        // The base moves along with the button; otherwise the next rename would place it h too far
        // left.
        if (rectBtnName != null) { rectBtnName.AnchoredPosition += new Vec2(h, 0); defRectX_btnName += h; }
    }

    /// <summary>Stores EX, coins and charged X, then shows the name, total X, coins and stamina.</summary>
    public void ResetHeaderInfo()
    {
        var db = Db;
        World.Prefs.SetInt("Ex", db.CurrentEx);
        World.Prefs.SetInt("coin", db.CurrentCoin);
        World.Prefs.SetInt("chargedX", db.CurrentChargedX);
        if (txName != null) txName.Text = db.UserDisplayName ?? "";
        if (txX != null) txX.Text = Num(db.GetTotalX());
        if (txCoin != null) txCoin.Text = Num(db.CurrentCoin);
        if (txSta != null) txSta.Text = Num(db.CurrentSta) + " / 100";
    }

    public void ShowHeader(bool isShow)
    {
        // Only showing refreshes and stores the values; hiding just switches the object off.
        if (isShow) ResetHeaderInfo();
        goHeader?.SetActive(isShow);
    }

    public bool IsShown => goHeader != null && goHeader.ActiveSelf;

    public void ShowNameBtn(bool isShow) => btnName?.SceneObject.SetActive(isShow);

    // ---- name ----

    private void StartNameEdit()
    {
        // Leaves before the button is hidden, since without a field no end of edit would bring it
        // back.
        if (inputName == null) return;
        btnName?.SceneObject.SetActive(false);
        inputName.SceneObject.SetActive(true);
        inputName.Text = Db.UserDisplayName ?? "";
        inputName.ActivateInputField();
    }

    /// <summary>The message refusing a name, or null when the name may be used.</summary>
    public static string? CheckName(string text)
    {
        if (text.Length == 0) return GameText.Header.NameEmpty.Current;
        // Exactly 30 characters pass; 33 are refused with 3 over. Length is tested before the
        // characters, so a long name with bad ones gets the length message.
        if (text.Length > MaxNameLength)
        {
            int over = text.Length - MaxNameLength;
            return GameText.Header.NameTooLong.Format(over);
        }
        // Only ASCII letters, digits, dot, hyphen and underscore pass; a space or an accented
        // letter is refused.
        foreach (char c in text)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_'))
                return GameText.Header.NameBadCharacters.Current;
        return null;
    }

    /// <summary>The end of the name edit: the field hides, the name is checked and, when good, taken.</summary>
    public void EndNameEdit(string text)
    {
        // The field and button swap back before the check, so a refused name also ends the edit
        // and the old one stays.
        inputName?.SceneObject.SetActive(false);
        btnName?.SceneObject.SetActive(true);
        var refusal = CheckName(text);
        if (refusal != null) { Dialog?.PutDialogOk(refusal); return; }
        if (txName != null) txName.Text = text;
        Db.ChangeName(text);
        PlaceNameButton();
    }

    // ---- currencies ----

    private void AddXMethod() => AdBridge.Of(World).ShowRewardVideo(AdBridge.RewardKind.VideoClick, () =>
    {
        // With a dialog, its callback takes over after the video; without one the reward is added
        // directly.
        if (Dialog != null) Dialog.AddXCallBack();
        else AddXReward();
    });

    /// <summary>The X reward: 50 charged X.</summary>
    public void AddXReward()
    {
        Db.CurrentChargedX = Saturating.Add(Db.CurrentChargedX, 50);
        ResetHeaderInfo();
        World.Prefs.SetInt("chargedX", Db.CurrentChargedX);
    }

    public void AddCoinMethod() => AdBridge.Of(World).ShowRewardVideo(AdBridge.RewardKind.Respawn, () => ToAddCoin(800));

    public void ToAddCoin(int coin)
    {
        Db.FluctCoin(coin);
        World.Prefs.SetInt("coin", Db.CurrentCoin);
        ResetHeaderInfo();
    }

    /// <summary>The coin-for-X exchange offer of the dialog.</summary>
    public void ShowAddCoin()
    {
        var d = Dialog;
        if (d == null) return;
        // Set before the dialog opens, replacing any earlier handler. The price is a tenth of the
        // coins in whole X: 800 coins cost 80 X, and 805 also cost 80.
        d.ActCoin = nc =>
        {
            if (Db.GetTotalX() < nc / 10) { d.PutDialogOk(GameText.Common.NotEnoughX.Current); return; }
            Db.PayX(nc / 10, false);
            Db.FluctCoin(nc);
            World.Prefs.SetInt("coin", Db.CurrentCoin);
            ResetHeaderInfo();
        };
        d.PutDialogCoin();
    }

    // ---- stamina ----

    private void AddStaMethod()
    {
        var d = Dialog;
        if (d == null) return;
        // Full stamina is refused before the question, so no X can be spent on it.
        if (Db.CurrentSta >= 100) { d.PutDialogOk(GameText.Common.StaminaFull.Current); return; }
        d.ActYes = Refill;
        d.PutDialogYesNo(GameText.Header.StaminaQuestion.Current);
    }

    /// <summary>The refill after Yes: 5 X paid with a back-end save, then full stamina.</summary>
    public void Refill()
    {
        var d = Dialog;
        if (Db.GetTotalX() < RefillCost) { d?.PutDialogOk(GameText.Common.NotEnoughX.Current); return; }
        d?.PutDialogLoading();
        // Stamina rises only once the payment reports success; on failure the message replaces the
        // loading dialog and stamina stays as it was.
        Db.PayX(RefillCost, true, () =>
        {
            Db.FluctStamina(100);
            d?.PutDialogOk(GameText.Common.StaminaRecovered.Current);
            ResetHeaderInfo();
        }, () => d?.PutDialogOk(GameText.Common.FailedConnection.Current));
    }
}
