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
    public float defRectX_btnName;
    private bool _wired, _wideDone;
    /// <summary>The name as given, before it is cut to fit.</summary>
    private string? _fullName;

    private UIDialog? Dialog => uiController?.dialog;
    private DB Db => DB.Of(World);
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
        if (!_wired)
        {
            _wired = true;
            if (btnName != null) btnName.OnClick += StartNameEdit;
            if (btnAddX != null) btnAddX.OnClick += AddXMethod;
            if (btnAddCoin != null) btnAddCoin.OnClick += AddCoinMethod;
            if (btnAddSta != null) btnAddSta.OnClick += AddStaMethod;
            if (inputName != null) inputName.OnEndEdit += EndNameEdit;
        }
        ResetHeaderInfo();
        if (btnName != null)
        {
            rectBtnName = btnName.Rect;
            defRectX_btnName = rectBtnName.AnchoredPosition.X;
            PlaceNameButton();
        }
    }

    /// <summary>The space kept between the name's pencil and the first box of figures, and the pencil's width.</summary>
    public const float NameGap = 16f, PencilWidth = 80f;
    /// <summary>How small a long name may be drawn, as a share of its size, before it is cut with "…".</summary>
    public const float NameMinScale = 0.6f;

    /// <summary>
    /// The name and its pencil keep left of the boxes of figures: a long name (or a narrow window) draws the name
    /// smaller, and one that still does not fit is shown cut with "…"; the pencil follows the name as drawn.
    /// </summary>
    private void PlaceNameButton(string? name = null)
    {
        if (rectBtnName == null || txName == null) return;
        name ??= _fullName ?? Db.UserDisplayName ?? "";
        _fullName = name;
        float room = NameRoom();
        txName.Rect.SizeDelta = new Vec2(room, txName.Rect.SizeDelta.Y);
        txName.MinFontSize = txName.FontSize * NameMinScale;
        txName.Text = FitName(World.TextMetrics, name, txName.MinFontSize, room);
        float drawn = World.TextMetrics.Measure(txName.Text, txName.DrawnFontSize).X;
        rectBtnName.AnchoredPosition = new Vec2(defRectX_btnName + drawn, rectBtnName.AnchoredPosition.Y);
        if (inputName != null)
        {
            var field = inputName.Rect;
            float fieldRoom = RoomLeftOfFigures(field.CanvasRect.X);
            if (fieldRoom > 0f) field.SizeDelta = new Vec2(MathF.Min(NameFieldWidth, fieldRoom), field.SizeDelta.Y);
        }
    }

    /// <summary>The name field's width where the window leaves room for it.</summary>
    public const float NameFieldWidth = 900f;
    /// <summary>The name's widest box where the window leaves room for it.</summary>
    public const float NameWidth = 820f;

    /// <summary>How wide the name may be drawn: from its left edge to the figures, less the pencil after it.</summary>
    private float NameRoom()
    {
        if (txName == null || rectBtnName == null) return NameWidth;
        float nameLeft = txName.Rect.CanvasRect.X;
        // the pencil starts this far after the name's end
        float pencilAfter = defRectX_btnName - txName.Rect.AnchoredPosition.X;
        float room = RoomLeftOfFigures(nameLeft) - pencilAfter - PencilWidth;
        return room > 0f ? MathF.Min(NameWidth, room) : NameWidth;
    }

    /// <summary>The width from a canvas x to the first box of figures, less the gap; 0 while the header is not laid out.</summary>
    private float RoomLeftOfFigures(float left)
    {
        if (goX == null || UIRect.Of(goX).Canvas == null) return 0f;
        return UIRect.Of(goX).CanvasRect.X - NameGap - left;
    }

    /// <summary>The name as it fits <paramref name="room"/> at <paramref name="smallest"/>: whole, or cut with "…".</summary>
    public static string FitName(TextMetrics metrics, string name, float smallest, float room)
    {
        if (metrics.Measure(name, smallest).X <= room) return name;
        string cut = name;
        while (cut.Length > 1 && metrics.Measure(cut + "…", smallest).X > room) cut = cut[..^1];
        return cut + "…";
    }

    /// <summary>The room a name of nine letters takes at its full size, with its pencil and the gaps around them.</summary>
    public const float NameRoomWanted = 510f;
    /// <summary>The smallest the boxes of figures are drawn on a narrow window.</summary>
    public const float FiguresMinScale = 0.75f;

    /// <summary>
    /// On a window narrower than 16:9 (4:3) the boxes of figures are drawn smaller toward the right edge, so that a
    /// name of the usual length keeps its size beside them.
    /// </summary>
    private void FitFigures()
    {
        var figures = new[] { goSta, goCoin, goX };
        if (goX == null || UIRect.Of(goX).Canvas is not { } canvas) return;
        var leftmost = UIRect.Of(goX);
        // the boxes reach from the right edge to the X box's far side
        float reach = -leftmost.AnchoredPosition.X + leftmost.SizeDelta.X;
        float scale = Math.Clamp((canvas.Size.X - NameRoomWanted) / reach, FiguresMinScale, 1f);
        if (scale >= 1f) return;
        foreach (var go in figures)
        {
            if (go == null) continue;
            var r = UIRect.Of(go);
            r.Transform.LocalScale = new Vec3(scale, scale, 1f);
            r.AnchoredPosition = new Vec2(r.AnchoredPosition.X * scale, r.AnchoredPosition.Y);
        }
    }

    protected override void Update()
    {
        if (_wideDone) return;
        _wideDone = true;
        FitFigures();
        if (!Db.IsWide) { PlaceNameButton(); return; }
        float h = Db.WideMargin / 2f;
        foreach (var go in new[] { goSta, goCoin, goX })
            if (go != null) UIRect.Of(go).AnchoredPosition += new Vec2(-h, 0);
        if (inputName != null) inputName.Rect.AnchoredPosition += new Vec2(h, 0);
        if (txName != null) txName.Rect.AnchoredPosition += new Vec2(h, 0);
        if (rectBtnName != null) { rectBtnName.AnchoredPosition += new Vec2(h, 0); defRectX_btnName += h; }
        PlaceNameButton();
    }

    /// <summary>Stores EX, coins and charged X, then shows the name, total X, coins and stamina.</summary>
    public void ResetHeaderInfo()
    {
        var db = Db;
        World.Prefs.SetInt("Ex", db.CurrentEx);
        World.Prefs.SetInt("coin", db.CurrentCoin);
        World.Prefs.SetInt("chargedX", db.CurrentChargedX);
        if (txName != null) txName.Text = db.UserDisplayName ?? "";
        PlaceNameButton(db.UserDisplayName ?? "");
        if (txX != null) txX.Text = Num(db.GetTotalX());
        if (txCoin != null) txCoin.Text = Num(db.CurrentCoin);
        if (txSta != null) txSta.Text = Num(db.CurrentSta) + " / 100";
    }

    public void ShowHeader(bool isShow)
    {
        if (isShow) ResetHeaderInfo();
        goHeader?.SetActive(isShow);
    }

    public bool IsShown => goHeader != null && goHeader.ActiveSelf;

    public void ShowNameBtn(bool isShow) => btnName?.SceneObject.SetActive(isShow);

    // ---- name ----

    private void StartNameEdit()
    {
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
        if (text.Length > MaxNameLength)
        {
            int over = text.Length - MaxNameLength;
            return GameText.Header.NameTooLong.Format(over);
        }
        foreach (char c in text)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_'))
                return GameText.Header.NameBadCharacters.Current;
        return null;
    }

    /// <summary>The end of the name edit: the field hides, the name is checked and, when good, taken.</summary>
    public void EndNameEdit(string text)
    {
        inputName?.SceneObject.SetActive(false);
        btnName?.SceneObject.SetActive(true);
        var refusal = CheckName(text);
        if (refusal != null) { Dialog?.PutDialogOk(refusal); return; }
        if (txName != null) txName.Text = text;
        Db.ChangeName(text);
        PlaceNameButton(text);
    }

    // ---- currencies ----

    private void AddXMethod() => AdBridge.Of(World).ShowRewardVideo(AdBridge.RewardKind.VideoClick, () =>
    {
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
        Db.PayX(RefillCost, true, () =>
        {
            Db.FluctStamina(100);
            d?.PutDialogOk(GameText.Common.StaminaRecovered.Current);
            ResetHeaderInfo();
        }, () => d?.PutDialogOk(GameText.Common.FailedConnection.Current));
    }
}
