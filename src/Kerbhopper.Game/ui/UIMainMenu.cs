using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The main-menu buttons around the posed skater, the class and EX texts and the notice of visits since the
/// last login.
/// </summary>
public sealed class UIMainMenu : Behaviour
{
    public UIController? uiController;
    public SceneObject? goMainBtns;
    public UIButton? btnEditSkater, btnEditTrick, btnEditPark, btnGoMy, btnGoOther, btnGoOnline, btnClass, btnSetting, btnVisitor, btnEx, btnReplay;
    /// <summary>The practice battle against bots in the park in play.</summary>
    public UIButton? btnPractice;
    public SceneObject? goInfoVisit;
    public UIText? txInfoVisit;
    public UIButton? btnCloseInfoVisit;
    public UIText? txVisitor, txEx, txClass;
    private bool _wired, _wideDone;

    private DB Db => DB.Of(World);
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The back end of the battle entry; the scene's "Connector" unless a test sets another.</summary>
    public IBattleEntryBackend? battleBackend;

    public void Init()
    {
        txVisitor ??= btnVisitor?.Transform.FindDeep("txVisitor")?.SceneObject.GetComponent<UIText>();
        txEx ??= btnEx?.Transform.FindDeep("txEx")?.SceneObject.GetComponent<UIText>();
        txClass ??= btnClass?.Transform.FindDeep("txClass")?.SceneObject.GetComponent<UIText>();
        if (!_wired)
        {
            _wired = true;
            if (btnEditSkater != null) btnEditSkater.OnClick += ToEditSkater;
            if (btnEditTrick != null) btnEditTrick.OnClick += ToEditTrick;
            if (btnEditPark != null) btnEditPark.OnClick += ToEditPark;
            if (btnGoMy != null) btnGoMy.OnClick += ToGoMy;
            if (btnGoOther != null) btnGoOther.OnClick += ToGoOther;
            if (btnVisitor != null) btnVisitor.OnClick += ToVisitor;
            if (btnClass != null) btnClass.OnClick += ToClass;
            if (btnSetting != null) btnSetting.OnClick += ToSetting;
            if (btnEx != null) btnEx.OnClick += ToEx;
            if (btnGoOnline != null) btnGoOnline.OnClick += ToGoOnline;
            if (btnPractice != null) btnPractice.OnClick += ToPractice;
            if (btnReplay != null) btnReplay.OnClick += ToReplay;
            if (btnCloseInfoVisit != null) btnCloseInfoVisit.OnClick += () => goInfoVisit?.SetActive(false);
        }
        SetClassOnBtn(Db.GetClass(Db.CurrentRankHistory));
        SetVisitorOnBtn(Db.CurrentVisitor);
        SetExOnBtn(Db.CurrentEx);
        SetInfoVisit();
    }

    /// <summary>The canvas width the small buttons' row is laid out for; a narrower window moves the row left.</summary>
    public const float RowLaidOutFor = 1920f;
    /// <summary>The space the row keeps from the back button in the corner.</summary>
    public const float RowGap = 20f;

    protected override void Update()
    {
        if (_wideDone) return;
        _wideDone = true;
        LayOutRow();
    }

    /// <summary>
    /// The row of small buttons at the foot (the last ride's and the replays' beside the class, settings, visitors
    /// and EX) reaches to the right edge of a 16:9 window. On a narrower one (4:3) it moves left with that edge and,
    /// where it would then run into the back button, is drawn smaller toward the right edge; on a wider one it
    /// moves right by part of the wide margin.
    /// </summary>
    private void LayOutRow()
    {
        var lastRide = World.FindObjectOfType<UIRunButtons>()?.btnLastRide;
        var row = new[] { lastRide, btnReplay, btnClass, btnSetting, btnVisitor, btnEx }.Where(b => b != null).Select(b => b!.Rect).ToList();
        if (row.Count == 0 || btnEx == null) return;
        float width = btnEx.Rect.Canvas?.Size.X ?? RowLaidOutFor;
        float shift = Db.IsWide ? 0.7f * Db.WideMargin : width < RowLaidOutFor ? -(RowLaidOutFor - width) / 2f : 0f;
        foreach (var r in row) r.AnchoredPosition += new Vec2(shift, 0);
        if (width >= RowLaidOutFor) return;

        // the row's ends in its anchor's frame (the foot's middle), and the back button's right edge there
        var ex = btnEx.Rect;
        float right = ex.AnchoredPosition.X + ex.SizeDelta.X / 2f;
        float left = row.Min(r => r.AnchoredPosition.X - r.SizeDelta.X / 2f);
        float clear = uiController?.btnBack is { } back ? back.Rect.CanvasRect.XMax - width / 2f + RowGap : -width / 2f + RowGap;
        if (left >= clear || right <= left) return;
        float scale = (right - clear) / (right - left);
        foreach (var r in row)
        {
            r.AnchoredPosition = new Vec2(right - (right - r.AnchoredPosition.X) * scale, r.AnchoredPosition.Y);
            r.Transform.LocalScale = new Vec3(scale, scale, 1f);
        }
    }

    public void ShowBtns(bool isShow) => goMainBtns?.SetActive(isShow);
    public bool IsActive() => goMainBtns != null && goMainBtns.ActiveSelf;

    public void SetClassOnBtn(string c) { if (txClass != null) txClass.Text = c; }
    public void SetVisitorOnBtn(int n) { if (txVisitor != null) txVisitor.Text = Num(n); }
    public void SetExOnBtn(int n) { if (txEx != null) txEx.Text = Num(n); }
    public void SetRankOnBtn(int _) { }
    public void VideoStart() { }

    public static string VisitNotice(int visitors, int ex) => GameText.Menu.VisitNotice.Format(visitors, ex);

    public void SetInfoVisit()
    {
        if (Db.VisitAddVisitor <= 0) { goInfoVisit?.SetActive(false); return; }
        if (txInfoVisit != null) LangText.Set(txInfoVisit, GameText.Menu.VisitNotice, Db.VisitAddVisitor, Db.VisitAddEx);
        goInfoVisit?.SetActive(true);
    }

    private void Ad() { if (!AdBridge.Of(World).IsShielded) AdBridge.Of(World).ShowInterstitial(); }

    public void ToEditSkater()
    {
        ShowBtns(false);
        uiController?.OpenEditSkater(true);
        Ad();
    }

    public void ToEditTrick()
    {
        ShowBtns(false);
        uiController?.OpenEditTrick(true);
        Ad();
    }

    public void ToGoOther()
    {
        ShowBtns(false);
        uiController?.OpenOtherPark(true);
    }

    public void ToVisitor()
    {
        var v = uiController?.uiVisitor;
        if (v == null) return;
        ShowBtns(false);
        uiController?.uiHeader?.ShowHeader(false);
        v.SetInfo();
        v.Show(true);
    }

    public static string OtherParkText => GameText.Menu.OtherParkNoEdit.Current;

    public void ToEditPark()
    {
        if (Db.gameMode == DB.GameMode.OTHERPARK)
        {
            uiController?.dialog?.PutDialogOk(OtherParkText);
            return;
        }
        ShowBtns(false);
        uiController?.OpenEditPark(true);
        Ad();
    }

    public void ToGoMy()
    {
        if (Db.gameMode == DB.GameMode.OTHERPARK) uiController?.GoOtherPark(0);
        else uiController?.OpenSkate();
        ShowBtns(false);
        Ad();
    }

    public void ToClass() => uiController?.dialog?.PutDialogOk(GameText.Menu.ClassInfo.Current + "\n\n" + UIPractice.HistoryText(Db));

    /// <summary>The practice battle panel: bots in the park in play, with no back end.</summary>
    public void ToPractice()
    {
        var p = uiController?.uiPractice;
        if (p == null) return;
        ShowBtns(false);
        p.Open();
    }

    public void ToSetting()
    {
        ShowBtns(false);
        var s = uiController?.uiSetting;
        if (s == null) return;
        s.SetInfo();
        s.Show(true);
    }

    public const int BattleStaminaNeeded = 30, BattleStaminaCost = 29;
    public const string BattleScene = "BattlePark";

    public static string BattleQuestion => GameText.Menu.BattleQuestion.Current;
    public static string NoStaminaText => GameText.Menu.NoStamina.Current;
    public static string ParkChangeText => GameText.Menu.BattleParkChange.Current;
    public static string FailedText => GameText.Common.FailedConnection.Current;

    /// <summary>The battle park file of a UTC day: day mod 8, or 8 when that is 0.</summary>
    public static string BattleParkFile(int utcDay)
    {
        int n = utcDay % 8;
        return "pj_battle_" + Num(n == 0 ? 8 : n) + ".json";
    }

    /// <summary>The battle entry: ask, check the stamina, the time and the park change window, fetch the day's park, pay and go.</summary>
    public void ToGoOnline() => uiController?.PutDialogYesNo(BattleQuestion, EnterBattle, () => { });

    private void EnterBattle()
    {
        var dialog = uiController?.dialog;
        if (Db.CurrentSta < BattleStaminaNeeded) { dialog?.PutDialogOk(NoStaminaText); return; }
        var backend = battleBackend ?? Db.connect as IBattleEntryBackend ?? uiController?.connect;
        if (backend == null) { dialog?.PutDialogOk(FailedText); return; }
        void Failed() => dialog?.PutDialogOk(FailedText);
        dialog?.PutDialogLoading();
        backend.GetUtcTime(() =>
        {
            if (Db.IsBattleMente()) { dialog?.PutDialogOk(ParkChangeText); return; }
            backend.GetParkJson(BattleParkFile(Db.GetUtcDay()), () =>
            {
                Db.FluctStamina(-BattleStaminaCost);
                Db.Skaters.Clear();
                Db.gameMode = DB.GameMode.BATTLE;
                dialog?.RemoveDialog();
                if (uiController?.scene != null) uiController.scene.LoadScene(BattleScene);
                else SceneManager.LoadScene(BattleScene);
            }, Failed);
        }, Failed);
    }

    /// <summary>The replay screen: the list of recordings (the park is left; coming back plays the own park).</summary>
    public void ToReplay() => ReplayScene.OpenList(World);

    public void ToEx()
    {
        ShowBtns(false);
        uiController?.uiEx?.Show(true);
    }
}
