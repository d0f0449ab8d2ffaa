using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// Other players' released parks as a grid of thumbnails in two tabs: the newest releases and the picked parks
/// (those moved most often). A thumbnail's tap previews its player in <see cref="UIPopGoPark"/>.
/// </summary>
public sealed class UIOtherPark : Behaviour
{
    public const string ThumbnailTemplatePath = "Prefab/ui/thmPark";
    public const int NewCount = 48, PickCount = 24, Columns = 4;
    public const float Cell = 300f;

    public UIController? uiController;
    public SceneObject? goOther;
    public UIButton? btnTabNew, btnTabPick;
    public UIText? txTabNew, txTabPick;
    public SceneObject? goNew, goPick;
    public SceneObject? goContentNew, goContentPick;
    public SceneObject? pfbThm;
    public readonly List<UIImageWidget?> imgThms = new(), imgThmsPick = new();
    /// <summary>The note shown in place of an empty tab's grid: no park has been released yet.</summary>
    public SceneObject? goEmpty;

    private bool _wired, _wideDone, _pickBuilt;
    /// <summary>Whether each tab's last fetch has answered (an empty answer means no park is released).</summary>
    private bool _answeredNew, _answeredPick;

    private DB Db => DB.Of(World);
    private UIDialog? Dialog => uiController?.dialog;
    private Connect? Conn => DB.Of(World).connect as Connect;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        pfbThm ??= Resources.Load<SceneObject>(ThumbnailTemplatePath);
        if (btnTabNew != null) btnTabNew.OnClick += ToTabNew;
        if (btnTabPick != null) btnTabPick.OnClick += ToTabPick;
    }

    protected override void Update()
    {
        ShowEmptyNote();
        if (_wideDone) return;
        _wideDone = true;
        if (Db.IsWide && goOther != null) UIRect.Of(goOther).AnchoredPosition += new Vec2(-Db.WideMargin, 0);
        FitBesideBack();
    }

    /// <summary>The space the list keeps from the back button in the corner.</summary>
    public const float BackGap = 20f;

    /// <summary>The list keeps clear of the back button: on a narrow window (4:3) it is drawn smaller toward its right edge.</summary>
    private void FitBesideBack()
    {
        var back = uiController?.btnBack;
        if (goOther == null || back == null) return;
        var list = UIRect.Of(goOther);
        float room = list.CanvasRect.XMax - (back.Rect.CanvasRect.XMax + BackGap);
        float scale = MathF.Min(1f, room / list.SizeDelta.X);
        if (scale < 1f) list.Transform.LocalScale = new Vec3(scale, scale, 1f);
    }

    public bool IsActive() => goOther != null && goOther.ActiveSelf;

    /// <summary>Shows or hides the screen on the new tab; a due list is fetched again.</summary>
    public void ShowOtherParks(bool isshow)
    {
        Wire();
        goOther?.SetActive(isshow);
        SwitchTab(true);
        if (!isshow || !Db.IsTimeUpdateParkList()) return;
        Dialog?.PutDialogLoading();
        Db.ListParkInfoNew.Clear();
        MakeList(goContentNew, imgThms, NewCount, Db.ListParkInfoNew);
        _answeredNew = false;
        Request(true, imgThms, () =>
        {
            Dialog?.RemoveDialogLoading();
            Db.SetTimeUpdateParkList(true);
            ListArrived(true);
        }, () =>
        {
            Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current);
            Db.SetTimeUpdateParkList(false);
        });
    }

    private void Request(bool isNew, List<UIImageWidget?> widgets, Action arrived, Action failed)
    {
        var c = Conn;
        if (c == null)
        {
            Log.Info("UIOtherPark: no back-end layer");
            failed();
            return;
        }
        // With no released park at all nothing arrives: the list counts as fetched and the loading ends.
        c.GetOtherUsers(isNew, widgets, arrived, failed, actEmpty: arrived);
    }

    public bool IsNewTab => goNew == null || goNew.ActiveSelf;

    public void ToTabNew()
    {
        if (IsNewTab) return;
        SwitchTab(true);
    }

    public void ToTabPick()
    {
        if (!IsNewTab) return;
        SwitchTab(false);
        if (_pickBuilt) return;
        _pickBuilt = true;
        Dialog?.PutDialogLoading();
        Db.ListParkInfoPick.Clear();
        MakeList(goContentPick, imgThmsPick, PickCount, Db.ListParkInfoPick);
        _answeredPick = false;
        Request(false, imgThmsPick, () => { Dialog?.RemoveDialogLoading(); ListArrived(false); },
            () => Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current));
    }

    /// <summary>A tab's list has answered: when it holds no park, the tab shows the note instead of empty frames.</summary>
    public void ListArrived(bool isNew)
    {
        if (isNew) _answeredNew = true;
        else _answeredPick = true;
        ShowEmptyNote();
    }

    private void ShowEmptyNote()
    {
        if (goEmpty == null) return;
        bool isNew = IsNewTab;
        bool empty = (isNew ? _answeredNew : _answeredPick) && (isNew ? Db.ListParkInfoNew : Db.ListParkInfoPick).Count == 0;
        if (goEmpty.ActiveSelf != empty) goEmpty.SetActive(empty);
        var grid = isNew ? goContentNew : goContentPick;
        if (grid != null && grid.ActiveSelf == empty) grid.SetActive(!empty);
    }

    private void SwitchTab(bool toNew)
    {
        goPick?.SetActive(!toNew);
        goNew?.SetActive(toNew);
        if (txTabNew != null) txTabNew.Color = txTabNew.Color.WithAlpha(toNew ? 1f : 0.5f);
        if (txTabPick != null) txTabPick.Color = txTabPick.Color.WithAlpha(toNew ? 0.5f : 1f);
        ShowEmptyNote();
    }

    /// <summary>The grid offset of thumbnail i of num from the template position: four columns, the rows centred on the content.</summary>
    public static Vec2 GridOffset(int i, int num) =>
        new((i % Columns) * Cell, -((i / Columns) - ((num - Columns) / Columns) * 0.5f) * Cell);

    /// <summary>Rebuilds a grid of num thumbnails; thumbnail i previews entry i of the tab's park list.</summary>
    public void MakeList(SceneObject? goList, List<UIImageWidget?> listImg, int num, List<List<string>> infos)
    {
        listImg.Clear();
        if (goList == null) return;
        foreach (var child in goList.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        var content = UIRect.Of(goList);
        float height = Cell;
        content.SizeDelta = new Vec2(content.SizeDelta.X, height);
        content.AnchoredPosition = new Vec2(content.AnchoredPosition.X, 0);
        var template = pfbThm ??= Resources.Load<SceneObject>(ThumbnailTemplatePath);
        for (int i = 0; i < num; i++)
        {
            if (i > 0 && i % Columns == 0) height += Cell;
            if (template == null) { listImg.Add(null); continue; }
            var thumb = SceneObject.Instantiate(template, goList.Transform);
            thumb.Name = "thm" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var rect = UIRect.Of(thumb);
            rect.AnchoredPosition += GridOffset(i, num);
            var widget = thumb.GetComponentInChildren<UIImageWidget>(true);
            widget?.Clear();
            listImg.Add(widget);
            int index = i;
            var button = thumb.GetComponent<UIButton>();
            if (button != null) button.OnClick += () => OpenPreview(infos, index, widget);
        }
        content.SizeDelta = new Vec2(content.SizeDelta.X, height);
        content.AnchoredPosition = new Vec2(content.AnchoredPosition.X, -height / 2f);
    }

    /// <summary>Previews the player of entry index; a thumbnail with no entry (fewer parks than thumbnails) does nothing.</summary>
    public void OpenPreview(List<List<string>> infos, int index, UIImageWidget? widget)
    {
        if (index < 0 || index >= infos.Count || infos[index].Count < 4) return;
        var pop = uiController?.uiPopGoPark;
        if (pop == null) return;
        var e = infos[index];
        pop.ActChangePark = () => ShowOtherParks(false);
        pop.FitOver(goOther);
        pop.ShowPopup(true, e[0], e[1], e[2], e[3], widget?.Sprite);
    }
}
