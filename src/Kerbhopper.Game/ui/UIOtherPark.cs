using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// Other players' released parks as a grid of thumbnails in three tabs: the newest releases, the picked parks
/// (those moved most often) and the top-rated ones (by a Bayesian mean of their stars). Each thumbnail shows its
/// park's stars and visits; its tap previews its player in <see cref="UIPopGoPark"/>.
/// </summary>
public sealed class UIOtherPark : Behaviour
{
    public const string ThumbnailTemplatePath = "Prefab/ui/thmPark";
    public const int NewCount = 48, PickCount = 24, TopCount = 24, Columns = 4;
    public const float Cell = 300f;

    public UIController? uiController;
    public SceneObject? goOther;
    public UIButton? btnTabNew, btnTabPick, btnTabTop;
    public UIText? txTabNew, txTabPick, txTabTop;
    public SceneObject? goNew, goPick, goTop;
    public SceneObject? goContentNew, goContentPick, goContentTop;
    public SceneObject? pfbThm;
    public readonly List<UIImageWidget?> imgThms = new(), imgThmsPick = new(), imgThmsTop = new();
    /// <summary>The note shown in place of an empty tab's grid: no park has been released yet.</summary>
    public SceneObject? goEmpty;

    public enum Tab { New, Pick, Top }

    private bool _wired, _wideDone;
    /// <summary>The fetched tabs whose list was asked for in this scene.</summary>
    private readonly HashSet<Tab> _built = new();
    /// <summary>The tabs whose last fetch has answered (an empty answer means no park is released).</summary>
    private readonly HashSet<Tab> _answered = new();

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
        if (btnTabTop != null) btnTabTop.OnClick += ToTabTop;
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
        SwitchTab(Tab.New);
        if (!isshow || !Db.IsTimeUpdateParkList()) return;
        Dialog?.PutDialogLoading();
        Db.ListParkInfoNew.Clear();
        MakeList(goContentNew, imgThms, NewCount, Db.ListParkInfoNew);
        _answered.Remove(Tab.New);
        Request(Tab.New, imgThms, () =>
        {
            Dialog?.RemoveDialogLoading();
            Db.SetTimeUpdateParkList(true);
            ListArrived(Tab.New);
        }, () =>
        {
            Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current);
            Db.SetTimeUpdateParkList(false);
        });
    }

    private void Request(Tab tab, List<UIImageWidget?> widgets, Action arrived, Action failed)
    {
        var c = Conn;
        if (c == null)
        {
            Log.Info("UIOtherPark: no back-end layer");
            failed();
            return;
        }
        var infos = InfosOf(tab);
        // Once the list is in, the parks' stars and visits follow (the top-rated list brings its own).
        void Listed()
        {
            if (tab == Tab.Top) ShowScores(widgets, infos);
            else c.GetParkScores(infos, () => ShowScores(widgets, infos));
        }
        // With no released park at all nothing arrives: the list counts as fetched and the loading ends.
        if (tab == Tab.Top) c.GetTopRatedParks(widgets, arrived, failed, actEmpty: arrived, actListed: Listed);
        else c.GetOtherUsers(tab == Tab.New, widgets, arrived, failed, actEmpty: arrived, actListed: Listed);
    }

    private List<List<string>> InfosOf(Tab tab) => tab switch
    {
        Tab.New => Db.ListParkInfoNew,
        Tab.Pick => Db.ListParkInfoPick,
        _ => Db.ListParkInfoTop,
    };

    /// <summary>Each thumbnail's strip shows its park's stars and visits, as far as they are known.</summary>
    private void ShowScores(List<UIImageWidget?> widgets, List<List<string>> infos)
    {
        for (int i = 0; i < widgets.Count; i++)
        {
            var strip = widgets[i]?.SceneObject.Transform.Parent?.SceneObject.GetComponent<UIParkThumb>();
            if (strip == null) continue;
            strip.Show(i < infos.Count && infos[i].Count > 0 ? Db.ParkScores.GetValueOrDefault(infos[i][0]) : null);
        }
    }

    public Tab CurrentTab => goPick != null && goPick.ActiveSelf ? Tab.Pick : goTop != null && goTop.ActiveSelf ? Tab.Top : Tab.New;
    public bool IsNewTab => CurrentTab == Tab.New;

    public void ToTabNew()
    {
        if (IsNewTab) return;
        SwitchTab(Tab.New);
    }

    public void ToTabPick() => ToFetchedTab(Tab.Pick, goContentPick, imgThmsPick, PickCount);

    /// <summary>The top-rated parks, fetched once per scene like the picked ones.</summary>
    public void ToTabTop() => ToFetchedTab(Tab.Top, goContentTop, imgThmsTop, TopCount);

    /// <summary>
    /// Opens a tab whose list is fetched on its first opening in the scene; a fetch that fails is tried again the
    /// next time the tab opens.
    /// </summary>
    private void ToFetchedTab(Tab tab, SceneObject? content, List<UIImageWidget?> thumbs, int count)
    {
        if (CurrentTab == tab) return;
        SwitchTab(tab);
        if (!_built.Add(tab)) return;
        Dialog?.PutDialogLoading();
        var infos = InfosOf(tab);
        infos.Clear();
        MakeList(content, thumbs, count, infos);
        _answered.Remove(tab);
        Request(tab, thumbs, () => { Dialog?.RemoveDialogLoading(); ListArrived(tab); }, () =>
        {
            _built.Remove(tab);
            Dialog?.PutDialogOk(GameText.Common.FailedConnection.Current);
        });
    }

    /// <summary>A tab's list has answered: when it holds no park, the tab shows the note instead of empty frames.</summary>
    public void ListArrived(Tab tab)
    {
        _answered.Add(tab);
        ShowEmptyNote();
    }

    private void ShowEmptyNote()
    {
        if (goEmpty == null) return;
        var tab = CurrentTab;
        bool empty = _answered.Contains(tab) && InfosOf(tab).Count == 0;
        if (goEmpty.ActiveSelf != empty) goEmpty.SetActive(empty);
        var grid = tab switch { Tab.New => goContentNew, Tab.Pick => goContentPick, _ => goContentTop };
        if (grid != null && grid.ActiveSelf == empty) grid.SetActive(!empty);
    }

    private void SwitchTab(Tab tab)
    {
        goNew?.SetActive(tab == Tab.New);
        goPick?.SetActive(tab == Tab.Pick);
        goTop?.SetActive(tab == Tab.Top);
        if (txTabNew != null) txTabNew.Color = txTabNew.Color.WithAlpha(tab == Tab.New ? 1f : 0.5f);
        if (txTabPick != null) txTabPick.Color = txTabPick.Color.WithAlpha(tab == Tab.Pick ? 1f : 0.5f);
        if (txTabTop != null) txTabTop.Color = txTabTop.Color.WithAlpha(tab == Tab.Top ? 1f : 0.5f);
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
            thumb.GetComponent<UIParkThumb>()?.Show(null);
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
