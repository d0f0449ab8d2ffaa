using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The practice battle panel of the main menu: how many bots (1 to 9, remembered), what the top three would
/// earn against that many, and the start. Open in the own park and in another player's; the battle is played
/// in the park in play.
/// </summary>
public sealed class UIPractice : Behaviour
{
    /// <summary>The preference key of the last bot count chosen.</summary>
    public const string BotsKey = "practiceBots";
    public const int DefaultBots = 5;

    public UIController? uiController;
    public SceneObject? goPanel;
    public UIText? txBots, txRewards;
    public UIButton? btnMinus, btnPlus, btnStart, btnCancel;
    public int Bots { get; private set; } = DefaultBots;
    private bool _wired;

    private DB Db => DB.Of(World);

    public bool IsActive => goPanel != null && goPanel.ActiveSelf;

    public void Open()
    {
        Wire();
        int stored = World.Prefs.GetInt(BotsKey, DefaultBots);
        SetBots(stored);
        goPanel?.SetActive(true);
    }

    public void Close()
    {
        goPanel?.SetActive(false);
        uiController?.uiMainMenu?.ShowBtns(true);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnMinus != null) btnMinus.OnClick += () => SetBots(Bots - 1);
        if (btnPlus != null) btnPlus.OnClick += () => SetBots(Bots + 1);
        if (btnCancel != null) btnCancel.OnClick += Close;
        if (btnStart != null) btnStart.OnClick += Begin;
    }

    public void SetBots(int bots)
    {
        Bots = PracticeBattle.ClampBots(bots);
        if (txBots != null) txBots.Text = Bots == 1 ? GameText.Practice.OneBot.Current : GameText.Practice.Bots.Format(Bots);
        var table = PracticeRules.RewardTable(BattleManager.RewardTable(Db.GetSumRank(Db.CurrentRankHistory)), Bots);
        int field = Bots + 1;
        if (txRewards != null)
            txRewards.Text = GameText.Practice.Rewards.Format(
                PracticeRules.ExFor(table, 1, field), PracticeRules.ExFor(table, 2, field), PracticeRules.ExFor(table, 3, field));
        if (btnMinus != null) btnMinus.Interactable = Bots > PracticeBattle.MinBots;
        if (btnPlus != null) btnPlus.Interactable = Bots < PracticeBattle.MaxBots;
    }

    private void Begin()
    {
        World.Prefs.SetInt(BotsKey, Bots);
        goPanel?.SetActive(false);
        uiController?.scene?.StartPractice(Bots);
    }

    protected override void Update()
    {
        // the language may change under an open panel
        if (IsActive && txBots != null && txBots.Text.Length > 0 && _shownLang != Db.Lang) { _shownLang = Db.Lang; SetBots(Bots); }
    }

    private string? _shownLang;

    /// <summary>The class dialog's lines under the class: the online ranks and the practice results, newest first.</summary>
    public static string HistoryText(DB db)
    {
        var online = db.CurrentRankHistory.Split(',').Where(r => r != "-1").ToList();
        var practice = db.PracticeHistory.Results.Select(r => r.ToString()).ToList();
        string none = GameText.Practice.NoResults.Current;
        return GameText.Practice.History.Format(online.Count > 0 ? string.Join(" ", online) : none,
            practice.Count > 0 ? string.Join(" ", practice) : none);
    }
}
