using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The main-menu buttons around the posed skater, the class and EX texts and the notice of visits since the
/// last login. Buttons whose screens are not in the game yet are shown, but not interactable.
/// </summary>
public sealed class UIMainMenu : Behaviour
{
    public UIController? uiController;
    public SceneObject? goMainBtns;
    public UIButton? btnEditSkater, btnEditTrick, btnEditPark, btnGoMy, btnGoOther, btnGoOnline, btnClass, btnSetting, btnVisitor, btnEx;
    public SceneObject? goInfoVisit;
    public UIText? txInfoVisit;
    public UIButton? btnCloseInfoVisit;
    public UIText? txVisitor, txEx, txClass;
    private bool _wired, _wideDone;

    private static DB Db => DB.instance;
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The buttons whose screens are not built yet: shown disabled.</summary>
    public IEnumerable<UIButton?> ComingLater => new[] { btnGoOther, btnGoOnline, btnVisitor };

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
            if (btnClass != null) btnClass.OnClick += ToClass;
            if (btnSetting != null) btnSetting.OnClick += ToSetting;
            if (btnEx != null) btnEx.OnClick += ToEx;
            if (btnCloseInfoVisit != null) btnCloseInfoVisit.OnClick += () => goInfoVisit?.SetActive(false);
            foreach (var b in ComingLater) if (b != null) b.Interactable = false;
        }
        SetClassOnBtn(Db.GetClass(Db.CurrentRankHistory));
        SetVisitorOnBtn(Db.CurrentVisitor);
        SetExOnBtn(Db.CurrentEx);
        SetInfoVisit();
    }

    protected override void Update()
    {
        if (_wideDone) return;
        _wideDone = true;
        if (!Db.IsWide) return;
        foreach (var b in new[] { btnClass, btnSetting, btnVisitor, btnEx })
            if (b != null) b.Rect.AnchoredPosition += new Vec2(0.7f * Db.WideMargin, 0);
    }

    public void ShowBtns(bool isShow) => goMainBtns?.SetActive(isShow);
    public bool IsActive() => goMainBtns != null && goMainBtns.ActiveSelf;

    public void SetClassOnBtn(string c) { if (txClass != null) txClass.Text = c; }
    public void SetVisitorOnBtn(int n) { if (txVisitor != null) txVisitor.Text = Num(n); }
    public void SetExOnBtn(int n) { if (txEx != null) txEx.Text = Num(n); }
    public void SetRankOnBtn(int _) { }
    public void VideoStart() { }

    public static string VisitNotice(int visitors, int ex) => GameText.L(
        Num(visitors) + "人が遊びに来ました\n" + Num(ex) + " EX 獲得しました",
        Num(visitors) + "skater came to my park.\nGot " + Num(ex) + " EX.");

    public void SetInfoVisit()
    {
        if (Db.VisitAddVisitor <= 0) { goInfoVisit?.SetActive(false); return; }
        if (txInfoVisit != null) txInfoVisit.Text = VisitNotice(Db.VisitAddVisitor, Db.VisitAddEx);
        goInfoVisit?.SetActive(true);
    }

    private static void Ad() { if (!AdBridge.IsShielded) AdBridge.ShowInterstitial(); }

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

    public static string OtherParkText => GameText.L("他人のパークは変更出来ません", "Other skater's park cannot be changed.");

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

    public void ToClass() => uiController?.dialog?.PutDialogOk(GameText.L(
        "S - A - B - C - D - E - F - G - N\n\n現在のあなたの評価です\n過去のバトル結果から算出されます",
        "S - A - B - C - D - E - F - G - N\n\n您当前的评级是根据之前的游戏评分计算得出的。"));

    public void ToSetting()
    {
        ShowBtns(false);
        var s = uiController?.uiSetting;
        if (s == null) return;
        s.SetInfo();
        s.Show(true);
    }

    public void ToEx()
    {
        ShowBtns(false);
        uiController?.uiEx?.Show(true);
    }
}
