namespace Kerbhopper.Game;

public partial class DB
{
    private PracticeHistory? _practiceHistory;

    /// <summary>The last ten practice battles (read from the store on first use); apart from <see cref="CurrentRankHistory"/>.</summary>
    public PracticeHistory PracticeHistory => _practiceHistory ??= PracticeHistory.Parse(_prefs.GetString(PracticeHistory.PrefKey, ""));

    /// <summary>Puts a practice result in front of the practice history and stores it.</summary>
    public void AddPracticeResult(int rank, int field)
    {
        PracticeHistory.Add(rank, field);
        _prefs.SetString(PracticeHistory.PrefKey, PracticeHistory.ToText());
    }

    /// <summary>The battle being played is a practice battle (no room, no back end).</summary>
    public bool IsPractice => gameMode == GameMode.BATTLE && Running.Practice != null;
}
