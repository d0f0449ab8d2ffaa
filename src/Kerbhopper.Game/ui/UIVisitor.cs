using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The visits to the player's own park, newest first, one row each; a row previews its visitor. A player who has
/// never released a park is invited to release it instead.
/// </summary>
public sealed class UIVisitor : Behaviour
{
    public const string RowTemplatePath = "Prefab/ui/VisitorBar";
    public const float RowStep = 150f;
    public const int RowsShown = 5;

    public UIController? uiController;
    public SceneObject? goVisitor;
    public SceneObject? goListContent;
    public UIText? txVisitorNum;
    public SceneObject? goClose;
    public UIText? txCloseA, txCloseB;
    public UIButton? btnClose;
    public SceneObject? pfbBar;
    public readonly List<UIVisitorBar> bars = new();

    private bool _wired;

    private DB Db => DB.Of(World);

    public static string CloseA => GameText.Parks.ReleaseInvite.Current;
    public static string CloseB => GameText.Parks.ReleaseInviteBody.Current;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        pfbBar ??= Resources.Load<SceneObject>(RowTemplatePath);
        if (btnClose != null) btnClose.OnClick += Close;
    }

    public bool IsActive() => goVisitor != null && goVisitor.ActiveSelf;

    public void Show(bool show) => goVisitor?.SetActive(show);

    /// <summary>The close button: back to the menu with its header.</summary>
    public void Close()
    {
        Show(false);
        uiController?.uiPopGoPark?.ToPopClose();
        uiController?.uiHeader?.ShowHeader(true);
        uiController?.uiMainMenu?.ShowBtns(true);
    }

    /// <summary>Fills the screen once: the visit count, and the list or the invitation to release.</summary>
    public void SetInfo()
    {
        Wire();
        if (bars.Count > 0) return;
        if (txVisitorNum != null) txVisitorNum.Text = Db.CurrentVisitor.ToString(CultureInfo.InvariantCulture);
        if (Db.IsParkClose())
        {
            goClose?.SetActive(true);
            if (txCloseA != null) LangText.Set(txCloseA, GameText.Parks.ReleaseInvite);
            if (txCloseB != null) LangText.Set(txCloseB, GameText.Parks.ReleaseInviteBody);
            return;
        }
        goClose?.SetActive(false);
        MakeList();
    }

    public void MakeList()
    {
        bars.Clear();
        if (goListContent == null) return;
        foreach (var child in goListContent.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        var content = UIRect.Of(goListContent);
        float height = RowsShown * RowStep;
        var template = pfbBar ??= Resources.Load<SceneObject>(RowTemplatePath);
        for (int i = 0; i < Db.Visitors.Count && template != null; i++)
        {
            var vi = Db.Visitors[i];
            var row = SceneObject.Instantiate(template, goListContent.Transform);
            row.Name = "VisitorBar" + i.ToString(CultureInfo.InvariantCulture);
            UIRect.Of(row).AnchoredPosition += new Vec2(0, -(RowStep * i + RowStep / 2f));
            if (i >= RowsShown) height += RowStep;
            var bar = row.GetComponent<UIVisitorBar>();
            if (bar == null) continue;
            bar.TapAction = () =>
            {
                var pop = uiController?.uiPopGoPark;
                if (pop == null) return;
                pop.ActChangePark = () => Show(false);
                pop.ShowPopup(vi.IsOpen, vi.VisitorName, vi.VisitorDisplayName, vi.VisitorWear, vi.VisitorTrick, null);
            };
            bar.SetInfo(vi);
            bars.Add(bar);
        }
        content.SizeDelta = new Vec2(content.SizeDelta.X, height);
        content.AnchoredPosition = new Vec2(content.AnchoredPosition.X, -height / 2f);
    }
}

/// <summary>One visit: the visitor's face and name, when they came and the EX they earned for the park.</summary>
public sealed class UIVisitorBar : Behaviour
{
    public UIImageWidget? imgFace;
    public UIText? txName, txTime, txEx;
    /// <summary>The "+" before the EX figure, kept just left of the figure whatever its width.</summary>
    public UIText? txPlus;
    public UIButton? btnThis;
    public Action? TapAction;
    private bool _wired;

    private DB Db => DB.Of(World);

    /// <summary>The visit time on the device's clock (the service's time less the measured gap), as local date-time text.</summary>
    public static string DeviceTimeText(string visitTime, double gapMs)
    {
        if (!DB.TryParseTime(visitTime, out var utc)) return visitTime;
        return DateTime.SpecifyKind(utc.AddMilliseconds(-gapMs), DateTimeKind.Utc).ToLocalTime().ToString(CultureInfo.CurrentCulture);
    }

    public void SetInfo(VisitorInfo vi)
    {
        if (txName != null) txName.Text = vi.VisitorDisplayName;
        if (txTime != null) txTime.Text = DeviceTimeText(vi.VisitTime, Db.GapDeviceTime);
        if (txEx != null) txEx.Text = vi.Ex.ToString(CultureInfo.InvariantCulture);
        if (txEx != null && txPlus != null)
        {
            // The figure is right-aligned in its box: its left edge is the box's right edge less its width.
            var box = txEx.Rect;
            float right = box.AnchoredPosition.X + box.SizeDelta.X * (1f - box.Pivot.X);
            float width = MathF.Min(txEx.PreferredWidth, box.SizeDelta.X);
            var plus = txPlus.Rect;
            plus.AnchoredPosition = new Vec2(right - width - plus.SizeDelta.X * (1f - plus.Pivot.X), plus.AnchoredPosition.Y);
        }
        if (!_wired && btnThis != null)
        {
            _wired = true;
            btnThis.OnClick += () => TapAction?.Invoke();
        }
        if (Db.IsWearDefault(vi.VisitorWear)) imgFace?.SetTexture(Db.GetDefaultFace());
        else (DB.Of(World).connect as Connect)?.GetFaceImage(imgFace, vi.VisitorName);
    }
}
