using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// Rating another player's park: a card on the main menu while visiting (the park's stars, ratings and visits,
/// and the rate button), and the rating panel with five stars. The panel opens the stars once the player has
/// ridden the park for a minute; the server checks that again and has the last word.
/// </summary>
public sealed class UIParkRating : Behaviour
{
    public UIController? uiController;
    public SceneObject? goCard, goPanel;
    public UIText? txCardStars, txCardVisits, txPanelHint;
    public UIButton? btnRate, btnSend, btnCancel;
    public UIButton?[] btnStars = new UIButton?[5];
    public UIText?[] txStars = new UIText?[5];
    public static readonly Color StarOn = GameStyle.Gold, StarOff = new(0.78f, 0.80f, 0.86f);

    /// <summary>The stars chosen in the panel, 0 for none yet.</summary>
    public int Chosen { get; private set; }
    private bool _wired, _sending;
    private ParkVisitReporter? _reporter;

    private DB Db => DB.Of(World);
    private ParkVisitReporter? Reporter => _reporter ??= ParkVisitReporter.Of(World);
    public bool IsPanelOpen => goPanel != null && goPanel.ActiveSelf;

    /// <summary>The list text of a park's stars: "★ 4.3 (12)", or "☆ -" with no rating.</summary>
    public static string StarsText(ParkScore? s) => s is not { Ratings: > 0 }
        ? GameText.Rating.NoStars.Current
        : GameText.Rating.Stars.Format(s.Mean.ToString("0.0", CultureInfo.InvariantCulture), s.Ratings);

    /// <summary>The list text of a park's visits.</summary>
    public static string VisitsText(ParkScore? s) => (s?.Visits ?? 0) == 1 ? GameText.Rating.OneVisit.Current : GameText.Rating.Visits.Format(s?.Visits ?? 0);

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (btnRate != null) btnRate.OnClick += Open;
        if (btnCancel != null) btnCancel.OnClick += Close;
        if (btnSend != null) btnSend.OnClick += Send;
        for (int i = 0; i < btnStars.Length; i++)
        {
            int stars = i + 1;
            if (btnStars[i] != null) btnStars[i]!.OnClick += () => Choose(stars);
        }
    }

    protected override void Start()
    {
        Wire();
        if (Reporter != null) Reporter.ScoreChanged += ShowCard;
    }

    protected override void OnDestroy()
    {
        if (_reporter != null) _reporter.ScoreChanged -= ShowCard;
    }

    protected override void Update()
    {
        bool visiting = Db.gameMode == DB.GameMode.OTHERPARK && (uiController?.uiMainMenu?.IsActive() ?? false);
        if (goCard != null && goCard.ActiveSelf != visiting)
        {
            goCard.SetActive(visiting);
            if (visiting) { ShowCard(); Reporter?.Refresh(); }
        }
        if (IsPanelOpen) ShowHint();
    }

    private void ShowCard()
    {
        var s = Reporter?.Score;
        if (txCardStars != null) txCardStars.Text = StarsText(s);
        if (txCardVisits != null) txCardVisits.Text = VisitsText(s);
        if (btnRate?.Transform.Find("Face/Label")?.SceneObject.GetComponent<UIText>() is { } label)
            LangText.Set(label, s?.Mine is not null ? GameText.Rating.Rerate : GameText.Rating.Rate);
    }

    /// <summary>The rating panel, with the player's own stars when there are any.</summary>
    public void Open()
    {
        Wire();
        uiController?.uiMainMenu?.ShowBtns(false);
        Choose(Reporter?.Score?.Mine ?? 0);
        goPanel?.SetActive(true);
        ShowHint();
    }

    public void Close()
    {
        goPanel?.SetActive(false);
        uiController?.uiMainMenu?.ShowBtns(true);
    }

    private long SecondsToGo => Math.Max(0, ParkVisitReporter.SecondsBeforeRating - (Reporter?.RiddenForRating ?? 0));

    private void ShowHint()
    {
        long toGo = SecondsToGo;
        if (txPanelHint != null) txPanelHint.Text = toGo > 0 ? GameText.Rating.TooSoon.Format(toGo) : GameText.Rating.Pick.Current;
        foreach (var b in btnStars) if (b != null) b.Interactable = toGo == 0;
        if (btnSend != null) btnSend.Interactable = toGo == 0 && Chosen > 0 && !_sending;
    }

    public void Choose(int stars)
    {
        Chosen = Math.Clamp(stars, 0, 5);
        for (int i = 0; i < txStars.Length; i++)
            if (txStars[i] != null) txStars[i]!.Color = i < Chosen ? StarOn : StarOff;
        ShowHint();
    }

    private void Send()
    {
        string owner = Reporter?.Owner ?? "";
        if (Chosen == 0 || owner.Length == 0 || _sending) return;
        int stars = Chosen;
        _sending = true;
        var dialog = uiController?.dialog;
        dialog?.PutDialogLoading();
        // The last seconds of riding reach the server first; it measures and decides.
        if (Reporter != null) Reporter.ReportRide(_ => SendRating(owner, stars));
        else SendRating(owner, stars);
    }

    private void SendRating(string owner, int stars)
    {
        var dialog = uiController?.dialog;
        BackendServices.Of(World).Parks.Rate(owner, stars, (err, score) =>
        {
            _sending = false;
            if (err == null)
            {
                if (score != null) Reporter?.SetScore(score);
                goPanel?.SetActive(false);
                dialog?.PutDialogOk(GameText.Rating.Thanks.Format(stars), () => uiController?.uiMainMenu?.ShowBtns(true));
                return;
            }
            Log.Info("UIParkRating: the rating was refused: " + err);
            var text = err.Status switch
            {
                403 => GameText.Rating.ServerTooSoon,
                429 => GameText.Rating.TooMany,
                _ => GameText.Rating.Failed,
            };
            dialog?.PutDialogOk(text.Current);
        });
    }
}
