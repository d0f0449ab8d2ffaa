/*
 * Trades EX for coins, X or stamina, one method per button. Each checks the balance first, then
 * books the gain and the price in DB, and ends in Done, which redraws the figures from DB. Wiring
 * is tried from Start, OnEnable and Show, because the buttons may be assigned after the first of
 * these has run.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The EX exchange panel: 100 EX for 100 coins, for 10 X, or for a full stamina refill.</summary>
public sealed class UIEx : Behaviour
{
    public const int Price = 100;

    public UIController? uiController;
    public UIButton? btnExSta, btnExCoin, btnExX;
    public UIText? txEx;
    private bool _wired;

    private DB Db => DB.Of(World);
    private UIDialog? Dialog => uiController?.dialog;
    private static string NotEnoughEx => GameText.Common.NotEnoughEx.Current;

    /// <summary>Wires the three buttons once (the layout sets them after the component exists).</summary>
    private void Wire()
    {
        // Without btnExCoin nothing is marked as wired and a later call tries again. The other two
        // buttons must be set by the time btnExCoin is, since a successful pass is not repeated.
        if (_wired || btnExCoin == null) return;
        _wired = true;
        if (btnExCoin != null) btnExCoin.OnClick += ExCoin;
        if (btnExX != null) btnExX.OnClick += ExX;
        if (btnExSta != null) btnExSta.OnClick += ExSta;
    }

    protected override void Start() { Wire(); ShowEx(); }

    protected override void OnEnable() { Wire(); ShowEx(); }

    private void ShowEx()
    {
        if (txEx != null) txEx.Text = Db.CurrentEx.ToString(CultureInfo.InvariantCulture) + " EX";
    }

    public void Show(bool isShow) { Wire(); SceneObject.SetActive(isShow); }
    public bool IsActive => SceneObject.ActiveInHierarchy;

    public void ExCoin()
    {
        // A balance of exactly 100 is enough and leaves 0.
        if (Db.CurrentEx < Price) { Dialog?.PutDialogOk(NotEnoughEx); return; }
        Db.FluctCoin(100);
        Db.CurrentEx -= Price;
        Done();
    }

    public void ExX()
    {
        if (Db.CurrentEx < Price) { Dialog?.PutDialogOk(NotEnoughEx); return; }
        Db.CurrentFreeX = Saturating.Add(Db.CurrentFreeX, 10);
        Db.CurrentEx -= Price;
        Done();
    }

    /// <summary>100 EX for full stamina.</summary>
    public void ExSta()
    {
        // Checked before the balance, so a player with full stamina hears that, even when short of
        // EX, and pays nothing.
        if (Db.CurrentSta >= 100) { Dialog?.PutDialogOk(GameText.Common.StaminaFull.Current); return; }
        if (Db.CurrentEx < Price) { Dialog?.PutDialogOk(NotEnoughEx); return; }
        Db.CurrentEx -= Price;
        Db.FluctStamina(100);
        Done();
        Dialog?.PutDialogOk(GameText.Common.StaminaRecovered.Current);
    }

    /// <summary>
    /// Must follow the booking, as the panel, header and menu button show the balance at this
    /// moment.
    /// </summary>
    private void Done()
    {
        ShowEx();
        uiController?.uiHeader?.ResetHeaderInfo();
        uiController?.uiMainMenu?.SetExOnBtn(Db.CurrentEx);
    }
}
