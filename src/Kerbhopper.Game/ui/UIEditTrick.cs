/*
 * Builds the rows of owned tricks and the odds text, and passes the player's taps on to the trick
 * data, the menu skater and the draw. Init wires the buttons, then MakeList throws away the old
 * rows and instantiates new ones from the row template, filling listUtbAir and listUtbGrind in
 * display order. Each row's callbacks switch the trick in DBTrick and preview it on the skater.
 * Update calls MakeList again when the language changes, so rows and callbacks do not survive a
 * rebuild. The draws themselves are run by UIController.
 */
using System.Globalization;
using System.Text;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The trick list: the owned tricks in an air tab and a grind tab, switched on and off by tapping a row, the
/// draw odds and the two draws (1 trick for 10 X, 11 tricks for 100 X).
/// </summary>
public sealed class UIEditTrick : Behaviour
{
    public const float RowStep = 120f;
    public const float ContentBaseHeight = 800f;

    public SceneObject? goTrick;
    public UIController? uiController;
    public UIButton? btnGachaList, btnGachaListClose;
    public SceneObject? goGachaList;
    public UIText? txGachaList;
    public UIButton? btnNewTrick1, btnNewTrick11, btnTabAir, btnTabGrind;
    public UIImage? imgTabAir, imgTabGrind;
    public SceneObject? goListContentAir, goListContentGrind;
    public List<UITrickBar> listUtbAir = new();
    public List<UITrickBar> listUtbGrind = new();
    private bool _wired, _wideDone;
    /// <summary>The language the rows and the odds were written in.</summary>
    private Language? _listLanguage;

    private DB Db => DB.Of(World);
    private DBTrick Tricks => DB.Of(World).dbTrick;

    public void Init()
    {
        // Init may run again to refresh the list, but the handlers are added with +=, so a second
        // wiring would start two draws for one tap.
        if (!_wired)
        {
            _wired = true;
            if (btnGachaList != null) btnGachaList.OnClick += () => goGachaList?.SetActive(true);
            if (btnGachaListClose != null) btnGachaListClose.OnClick += () => goGachaList?.SetActive(false);
            if (btnNewTrick1 != null) btnNewTrick1.OnClick += () => NewTrick(1);
            if (btnNewTrick11 != null) btnNewTrick11.OnClick += () => NewTrick(11);
            if (btnTabAir != null) btnTabAir.OnClick += () => ShowTab(true);
            if (btnTabGrind != null) btnTabGrind.OnClick += () => ShowTab(false);
        }
        MakeList();
        ShowTab(true);
    }

    /// <summary>
    /// _listLanguage is null until the first MakeList, so no list is built here before Init. The
    /// wide-screen shift is relative to the current position and would add up each frame, so
    /// _wideDone limits it to the first update.
    /// </summary>
    protected override void Update()
    {
        // the rows and the odds name the tricks in the language of the moment
        if (_listLanguage != null && _listLanguage != Db.Language) MakeList();
        if (_wideDone) return;
        _wideDone = true;
        if (Db.IsWide && goTrick != null) UIRect.Of(goTrick).AnchoredPosition += new Vec2(-Db.WideMargin, 0);
    }

    public void ShowTrick(bool isshow) => goTrick?.SetActive(isshow);
    public bool IsActive() => goTrick != null && goTrick.ActiveSelf;

    /// <summary>The air tab (true) or the grind tab.</summary>
    public void ShowTab(bool air)
    {
        ScrollArea(goListContentAir)?.SetActive(air);
        ScrollArea(goListContentGrind)?.SetActive(!air);
        // These colours lie over the tab images: the chosen tab's is fully transparent, the other
        // gets a dark tint.
        var on = new Color(0f, 0f, 0f, 0f);
        var off = new Color(0f, 0.03f, 0.12f, 0.3f);
        if (imgTabAir != null) imgTabAir.Color = air ? on : off;
        if (imgTabGrind != null) imgTabGrind.Color = air ? off : on;
    }

    /// <summary>The scroll area of a list content: its grandparent.</summary>
    private static SceneObject? ScrollArea(SceneObject? content) => content?.Transform.Parent?.Parent?.SceneObject;

    /// <summary>
    /// Counts as the air tab while the list has no scroll area.
    /// </summary>
    public bool IsAirTab => ScrollArea(goListContentAir)?.ActiveSelf ?? true;

    public void MakeList()
    {
        // Recorded with every build; otherwise Update would see the old language and rebuild the
        // rows each frame.
        _listLanguage = Db.Language;
        if (txGachaList != null) txGachaList.Text = makeGachaList(Tricks.TrickInfoes);
        Clear(goListContentAir);
        Clear(goListContentGrind);
        listUtbAir.Clear();
        listUtbGrind.Clear();
        var template = Resources.Load<SceneObject>(UITrickBar.TemplatePath);
        var tricks = Tricks;
        if (template != null)
        {
            for (int pos = 0; pos < tricks.TrickInfoes.Length; pos++)
            {
                // pos indexes both the catalogue and the owned counts, so the two arrays must keep
                // the same order. TrickActivate below takes the trick's ID instead.
                var ti = tricks.TrickInfoes[pos];
                if (ti.Type == TrickInfo.TrickType.OTHER) continue;
                int owned = tricks.Tricks[pos];
                if (owned == 0) continue;
                bool grind = ti.Type == TrickInfo.TrickType.GRIND;
                var content = grind ? goListContentGrind : goListContentAir;
                if (content == null) continue;
                var list = grind ? listUtbGrind : listUtbAir;
                var go = SceneObject.Instantiate(template, content.Transform);
                go.Name = "TrickBar_" + ti.ID.ToString(CultureInfo.InvariantCulture);
                var rect = UIRect.Of(go);
                // list.Count is read before the row is added, so it is the new row's index: the
                // third row sits 240 below the template's own position.
                rect.AnchoredPosition += new Vec2(0, -RowStep * list.Count);
                var bar = go.GetComponent<UITrickBar>()!;
                bar.SetInfo(owned, ti);
                var info = ti;
                // Both callbacks end by refreshing the score deduction, because switching a trick
                // can change it for all air rows. Grind rows skip this, as AdjustScoreByActCnt
                // touches the air list alone.
                bar.ActivateAction = () => { Preview(info); tricks.TrickActivate(info.ID, true); if (!grind) AdjustScoreByActCnt(); };
                bar.DeactivateAction = () => { tricks.TrickActivate(info.ID, false); Preview(info); if (!grind) AdjustScoreByActCnt(); };
                list.Add(bar);
            }
        }
        SetHeight(goListContentAir, listUtbAir.Count);
        SetHeight(goListContentGrind, listUtbGrind.Count);
        // New rows have not been given the current deduction yet, so it is applied once both lists
        // are complete.
        AdjustScoreByActCnt();
    }

    private void Preview(TrickInfo t)
    {
        var s = uiController?.skater;
        if (s == null) return;
        if (t.Type == TrickInfo.TrickType.GRIND) s.ShowTrickGrind(t.MotionName);
        else s.ShowTrick(t.MotionName, t.Type == TrickInfo.TrickType.NOLLIE);
    }

    private static void Clear(SceneObject? content)
    {
        if (content == null) return;
        // Loops over a copy, since detaching a row changes the children being walked. Detaching
        // before Destroy keeps old rows out of the content when the new ones are added.
        foreach (var c in content.Transform.Children.ToArray())
        {
            c.SetParent(null);
            SceneObject.Destroy(c.SceneObject);
        }
    }

    private static void SetHeight(SceneObject? content, int rows)
    {
        if (content == null) return;
        // The base height has room for six rows and each further row adds one step: 6 rows give
        // 800, 9 rows give 800 + 3 * 120 = 1160.
        UIRect.Of(content).Height = ContentBaseHeight + RowStep * Math.Max(0, rows - 6);
    }

    public void AdjustScoreByActCnt()
    {
        int minus = Tricks.GetMinusNum();
        // A negative number leaves the rows' scores as they are.
        if (minus < 0) return;
        foreach (var bar in listUtbAir) bar.SetMinus(minus);
    }

    /// <summary>The odds list: star headings, the rate of each class, then each air trick up to ID 123.</summary>
    public static string makeGachaList(IReadOnlyList<TrickInfo> catalogue)
    {
        var sb = new StringBuilder();
        // Starts one above the top class so that the first trick gets a heading. With stars 5, 5,
        // 4 the first 5 writes a heading and lowers star to 5, the second matches, and the 4
        // writes the next heading. This needs a catalogue sorted by falling stars without gaps;
        // otherwise headings repeat.
        int star = 6;
        foreach (var t in catalogue)
        {
            // Ends the whole list at this entry, which is itself left out, whatever follows it.
            if (t.ID == 123) break;
            if (t.Type == TrickInfo.TrickType.GRIND) continue;
            if (t.Star != star)
            {
                sb.Append('★').Append(t.Star.ToString(CultureInfo.InvariantCulture)).Append('\n');
                star--;
            }
            sb.Append(t.Star switch { 5 => "0.33%   ", 4 => "0.55%   ", _ => "0.85%   " });
            sb.Append(t.ShownNameWithNollie).Append('\n');
        }
        return sb.ToString();
    }

    private void NewTrick(int len)
    {
        // Draws start from the player's own park; in other game modes a dialog says so and nothing
        // is spent here.
        if (Db.gameMode != DB.GameMode.MYPARK) { uiController?.dialog?.PutDialogOk(GameText.Tricks.OnlyInMyPark.Current); return; }
        uiController?.StartGacha(len);
    }
}
