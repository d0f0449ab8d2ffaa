using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The run summary: one combo at a time, every trick with its base score and the bonuses with the multiplier as
/// the scoring computed them, with the other combos of the ride, battle or recording a step away. In a park
/// played alone the game stands still while it is open.
/// </summary>
public sealed class UIRunSummary : Behaviour
{
    /// <summary>Trick rows shown; a longer combo says how many more there were.</summary>
    public const int TrickRowsShown = 8;

    public SceneObject? goPanel;
    public UIText? txTitle, txTrickNames, txTrickScores, txBonusNames, txBonusValues, txEquation, txTotal, txEmpty;
    public UIButton? btnPrev, btnNext, btnClose;
    /// <summary>The card and the rule above the bonuses: the card grows and shrinks with the combo's tricks.</summary>
    public UIRect? rectCard, rectRule;

    /// <summary>The card's layout in reference units: where the tricks begin, a line of 32-point text, the room under the bonuses.</summary>
    public const float TricksTop = 140f, LineHeight = 38.4f, RuleGap = 22f, BonusLines = 7f, Below = 190f;

    private IReadOnlyList<ComboResult> _combos = [];
    private int _index;
    private bool _wired, _paused;
    private int _openedFrame = -1;
    private float _scaleBefore = 1f;

    public bool IsOpen => goPanel != null && goPanel.ActiveSelf;
    public int Index => _index;
    public IReadOnlyList<ComboResult> Combos => _combos;

    /// <summary>Raised when the summary closes.</summary>
    public event Action? Closed;

    /// <summary>The buttons are wired at the first opening (the screen sets them after this component is made).</summary>
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnPrev != null) btnPrev.OnClick += () => ShowCombo(_index - 1);
        if (btnNext != null) btnNext.OnClick += () => ShowCombo(_index + 1);
        if (btnClose != null) btnClose.OnClick += Close;
    }

    /// <summary>Opens on a combo of a list (the last one unless told); <paramref name="pause"/> stops game time meanwhile.</summary>
    public void Open(IReadOnlyList<ComboResult> combos, int index = -1, bool pause = false)
    {
        Wire();
        _combos = combos;
        _openedFrame = Clock.FrameCount;
        // over whatever the screen built after it (a battle's result panel)
        Transform.SetAsLastSibling();
        goPanel?.SetActive(true);
        if (pause && !_paused)
        {
            _paused = true;
            _scaleBefore = Clock.TimeScale;
            Clock.TimeScale = 0f;
        }
        ShowCombo(index < 0 ? combos.Count - 1 : index);
    }

    public void Close()
    {
        if (_paused)
        {
            _paused = false;
            Clock.TimeScale = _scaleBefore;
        }
        goPanel?.SetActive(false);
        Closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_paused) Clock.TimeScale = _scaleBefore;
    }

    protected override void Update()
    {
        // the key that opened it this frame does not close it again
        if (!IsOpen || Clock.FrameCount == _openedFrame) return;
        if (Input.GetKeyDown(Key.Escape) || ControlBindings.Of(World).Down(ControlAction.Summary)) Close();
        else if (Input.GetKeyDown(Key.Left)) ShowCombo(_index - 1);
        else if (Input.GetKeyDown(Key.Right)) ShowCombo(_index + 1);
    }

    /// <summary>The bonuses follow right under the tricks, and the card ends under the bonuses.</summary>
    private void Layout(int trickLines)
    {
        float bonusTop = TricksTop + Math.Max(1, trickLines) * LineHeight + 2f * RuleGap;
        if (rectRule != null) rectRule.AnchoredPosition = new Vec2(0f, -(bonusTop - RuleGap));
        foreach (var t in new[] { txBonusNames, txBonusValues })
            if (t != null) t.Rect.AnchoredPosition = new Vec2(t.Rect.AnchoredPosition.X, -bonusTop);
        if (rectCard != null) rectCard.SizeDelta = new Vec2(rectCard.SizeDelta.X, bonusTop + BonusLines * LineHeight + Below);
    }

    public void ShowCombo(int index)
    {
        var db = DB.Of(World);
        Language lang = db.Language;
        bool any = _combos.Count > 0;
        _index = any ? Math.Clamp(index, 0, _combos.Count - 1) : 0;
        txEmpty?.SceneObject.SetActive(!any);
        foreach (var t in new[] { txTrickNames, txTrickScores, txBonusNames, txBonusValues, txEquation, txTotal })
            t?.SceneObject.SetActive(any);
        if (btnPrev != null) btnPrev.Interactable = any && _index > 0;
        if (btnNext != null) btnNext.Interactable = any && _index < _combos.Count - 1;
        if (txEmpty != null) txEmpty.Text = GameText.Replay.NoCombos.In(lang);
        if (!any)
        {
            if (txTitle != null) txTitle.Text = GameText.Replay.Summary.In(lang);
            return;
        }
        var c = _combos[_index];
        if (txTitle != null)
            txTitle.Text = string.Format(CultureInfo.InvariantCulture, GameText.Replay.ComboOf.In(lang), _index + 1, _combos.Count);
        var tricks = RunSummaryText.TrickRows(c, db.dbTrick, lang);
        var shown = tricks.Take(TrickRowsShown).ToList();
        if (tricks.Count > shown.Count) shown.Add(new RunSummaryText.Row("+ " + (tricks.Count - shown.Count).ToString(CultureInfo.InvariantCulture) + " …", ""));
        if (txTrickNames != null) txTrickNames.Text = string.Join("\n", shown.Select(r => r.Label));
        if (txTrickScores != null) txTrickScores.Text = string.Join("\n", shown.Select(r => r.Value));
        Layout(shown.Count);
        var bonus = RunSummaryText.BonusRows(c, lang);
        if (txBonusNames != null) txBonusNames.Text = string.Join("\n", bonus.Select(r => r.Label));
        if (txBonusValues != null) txBonusValues.Text = string.Join("\n", bonus.Select(r => r.Value));
        if (txEquation != null) txEquation.Text = GameText.Replay.Final.In(lang) + "   " + RunSummaryText.Equation(c);
        if (txTotal != null) txTotal.Text = RunSummaryText.Total(_combos, lang);
    }
}
