using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The battle screen: the live ranking of ten rows, the entry list with faces and classes and the three
/// rewards, the result list, the message line, and the End and Leave buttons. All widgets are set by the
/// screen's content; a missing one is skipped.
/// </summary>
public sealed class UIBattle : Behaviour
{
    public const int Rows = 10;
    public static readonly Color Mine = Color.Cyan;

    public SceneObject? goLive, goEntry, goResult;
    public UIText?[] txtRank = new UIText?[Rows], txtName = new UIText?[Rows], txtScore = new UIText?[Rows];
    public UIImage?[] imgEntryFace = new UIImage?[Rows];
    public UIText?[] txtEntryName = new UIText?[Rows], txtEntryClass = new UIText?[Rows];
    public UIText?[] txtReward = new UIText?[3];
    public UIText?[] txtResultName = new UIText?[Rows], txtResultScore = new UIText?[Rows], txtResultClass = new UIText?[Rows],
        txtResultRank = new UIText?[Rows];
    /// <summary>The height of one live row and one result row, for fitting the lists to a smaller field.</summary>
    public float liveRowHeight, resultRowHeight;
    public UIImage?[] imgResultFace = new UIImage?[Rows];
    public UIText? txtMes;
    public UIButton? btnEnd, btnLeave;
    /// <summary>The badge that marks a practice battle, shown for the whole of one.</summary>
    public SceneObject? goPractice;
    /// <summary>What is moved right on wide screens (the lists and the buttons).</summary>
    public UIRect?[] wideMoved = Array.Empty<UIRect?>();
    public BattleManager? battleManager;

    private bool _wideDone;

    protected override void Start()
    {
        if (btnEnd != null) btnEnd.OnClick += () => battleManager?.OnEndButton();
        if (btnLeave != null) btnLeave.OnClick += () => battleManager?.OnLeaveButton();
        goPractice?.SetActive(DB.Of(World).IsPractice);
        if (DB.Of(World).Running.Practice is { } practice && DB.Of(World).IsPractice) SetFieldSize(practice.FieldSize);
        ApplyWide();
    }

    /// <summary>On wide screens the lists, the buttons and the timer display move right by the wide margin, once.</summary>
    public void ApplyWide()
    {
        if (_wideDone || !DB.Of(World).IsWide) return;
        _wideDone = true;
        float m = DB.Of(World).WideMargin;
        foreach (var r in wideMoved)
            if (r != null) r.Transform.LocalPosition += new Vec3(m, 0f, 0f);
        GetComponent<TimeManager>()?.SetWideReso(m);
        battleManager?.timeManager?.SetWideReso(m);
    }

    /// <summary>The gap kept between the live ranking and what sits beside it, and from the window's right edge.</summary>
    public const float Gap = 20f;
    /// <summary>The room the skating buttons take at the right, which the message line keeps clear of.</summary>
    public const float SkatingButtonsWidth = 280f;
    private float _entryWidth = -1f, _mesWidth = -1f;

    protected override void LateUpdate() => FitBesideLive();

    /// <summary>
    /// The entry list and the message line sit in the room right of the live ranking, which stays in view: on a
    /// narrow window the list is drawn smaller and the line narrower, so that neither lies over the ranking.
    /// </summary>
    public void FitBesideLive()
    {
        if (goLive == null) return;
        var live = UIRect.Of(goLive);
        var canvas = live.Canvas;
        if (canvas == null) return;
        float width = canvas.Size.X, left = live.CanvasRect.XMax + Gap;
        if (goEntry != null)
        {
            var entry = UIRect.Of(goEntry);
            if (_entryWidth < 0f) _entryWidth = entry.SizeDelta.X;
            float room = width - Gap - left;
            float scale = MathF.Min(1f, room / _entryWidth);
            entry.Transform.LocalScale = new Vec3(scale, scale, 1f);
            entry.AnchoredPosition = new Vec2(left + room / 2f - width / 2f, entry.AnchoredPosition.Y);
        }
        if (txtMes != null)
        {
            var mes = txtMes.Rect;
            if (_mesWidth < 0f) _mesWidth = mes.SizeDelta.X;
            float room = width - SkatingButtonsWidth - left;
            mes.SizeDelta = new Vec2(MathF.Min(_mesWidth, room), mes.SizeDelta.Y);
            mes.AnchoredPosition = new Vec2(left + room / 2f - width / 2f, mes.AnchoredPosition.Y);
        }
    }

    /// <summary>Shows the message line in that colour and hides it 3 seconds later.</summary>
    public void ShowMes(string text, Color color)
    {
        if (txtMes == null) return;
        txtMes.Text = text;
        txtMes.Color = color;
        txtMes.SceneObject.SetActive(true);
        CancelInvoke(nameof(HideMes));
        Invoke(nameof(HideMes), 3f);
    }

    public void HideMes() => txtMes?.SceneObject.SetActive(false);

    /// <summary>Live ranking row <paramref name="r"/> (1..10).</summary>
    public void SetList(int r, string n, string s)
    {
        if (r < 1 || r > Rows) return;
        SetText(txtRank[r - 1], r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(txtName[r - 1], n);
        SetText(txtScore[r - 1], s);
    }

    public void SetRowColor(int r, Color c)
    {
        if (r < 1 || r > Rows) return;
        foreach (var t in new[] { txtRank[r - 1], txtName[r - 1], txtScore[r - 1] })
            if (t != null) t.Color = c;
    }

    public string RowName(int r) => txtName[r - 1]?.Text ?? "";
    public string RowScore(int r) => txtScore[r - 1]?.Text ?? "";
    public Color RowColor(int r) => txtName[r - 1]?.Color ?? Color.White;

    public void ShowLive(bool show) => goLive?.SetActive(show);
    public void ShowEntry(bool show) => goEntry?.SetActive(show);
    public void ShowLeave(bool show) => btnLeave?.SceneObject.SetActive(show);
    public void ShowEnd(bool show) => btnEnd?.SceneObject.SetActive(show);
    public bool LeaveVisible => btnLeave != null && btnLeave.SceneObject.ActiveSelf;
    public bool EntryVisible => goEntry != null && goEntry.ActiveSelf;

    /// <summary>One row of the entry list: the face picture widget comes back for the picture download.</summary>
    public IImageWidget? SetEntry(int slot, object? defaultFace, string name, string cls)
    {
        if (slot < 0 || slot >= Rows) return null;
        SetText(txtEntryName[slot], name);
        SetText(txtEntryClass[slot], cls);
        var img = imgEntryFace[slot];
        if (img == null) return null;
        img.Texture = defaultFace;
        // an empty slot shows no face
        img.SceneObject.SetActive(name.Length > 0);
        return new ImageWidget(img);
    }

    public void SetReward(int j, string text) { if (j >= 0 && j < 3) SetText(txtReward[j], text); }

    /// <summary>Replaces the live list by the result list: per rank the live row's name and score, the entry face of that slot and the class.</summary>
    public void ShowResult(int[] order, IReadOnlyList<string> classes)
    {
        goLive?.SetActive(false);
        goResult?.SetActive(true);
        for (int i = 0; i < Rows; i++)
        {
            bool used = i < order.Length;
            SetText(txtResultName[i], used ? RowName(i + 1) : "");
            SetText(txtResultScore[i], used ? RowScore(i + 1) : "");
            SetText(txtResultClass[i], used && i < classes.Count ? classes[i] : "");
            var c = used ? RowColor(i + 1) : Color.White;
            foreach (var t in new[] { txtResultName[i], txtResultScore[i], txtResultClass[i] })
                if (t != null) t.Color = c;
            if (imgResultFace[i] != null)
            {
                imgResultFace[i]!.Texture = used && order[i] >= 0 && order[i] < Rows ? imgEntryFace[order[i]]?.Texture : null;
                imgResultFace[i]!.SceneObject.SetActive(used);
            }
            txtResultRank[i]?.SceneObject.SetActive(used);
        }
    }

    public void HideResult() => goResult?.SetActive(false);

    /// <summary>
    /// A field of fewer than ten skaters (a practice battle): the live and result lists keep that many rows and
    /// shrink to them from the bottom, their tops where they were.
    /// </summary>
    public void SetFieldSize(int field)
    {
        int cut = Rows - Math.Clamp(field, 1, Rows);
        if (cut == 0) return;
        for (int i = Rows - cut; i < Rows; i++)
            foreach (var t in new[] { txtRank[i], txtName[i], txtScore[i] }) t?.SceneObject.SetActive(false);
        Shrink(goLive, cut * liveRowHeight);
        Shrink(goResult, cut * resultRowHeight);
    }

    /// <summary>Takes <paramref name="by"/> off a panel's height at the bottom; its children stay where they were on the screen.</summary>
    private static void Shrink(SceneObject? panel, float by)
    {
        if (panel == null || by <= 0f) return;
        var r = UIRect.Of(panel);
        r.SizeDelta = new Vec2(r.SizeDelta.X, r.SizeDelta.Y - by);
        r.AnchoredPosition = new Vec2(r.AnchoredPosition.X, r.AnchoredPosition.Y + by / 2f);
        foreach (var child in panel.Transform.Children)
        {
            var c = UIRect.Of(child.SceneObject);
            c.AnchoredPosition = new Vec2(c.AnchoredPosition.X, c.AnchoredPosition.Y - by / 2f);
        }
    }

    private static void SetText(UIText? t, string s) { if (t != null) t.Text = s; }

    /// <summary>A face widget of the battle screen as the picture download's target.</summary>
    private sealed class ImageWidget(UIImage image) : IImageWidget
    {
        public void SetSprite(PictureSprite sprite) => image.Texture = sprite.Texture;
    }
}
