using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The run summary's and the ghost's buttons in a park scene: "SUMMARY" beside the skating controls once the
/// ride or battle has a combo (Tab), the ghost switch in a park played alone (H), "LAST RIDE" on the main menu
/// after a ride with combos, "SUMMARY" beside the battle's result, and a short note when a run became the
/// park's ghost or the ghost shown is another player's.
/// </summary>
public sealed class UIRunButtons : Behaviour
{
    public const float ToastSeconds = 3f;

    public UIController? uiController;
    public UIRunSummary? summary;
    public RunRecorder? recorder;
    public GhostRider? ghost;
    public UIButton? btnSummary, btnGhost, btnLastRide, btnBattleSummary;
    public UIText? txGhost;
    public SceneObject? goToast;
    public UIText? txToast;

    private bool _wired;
    private float _toastLeft;
    private BattleManager? _battle;

    private DB Db => DB.Of(World);
    private bool InBattle => Db.gameMode == DB.GameMode.BATTLE;

    protected override void Start()
    {
        var attach = SceneObject.Find("Attach");
        recorder ??= attach?.GetComponent<RunRecorder>();
        ghost ??= attach?.GetComponent<GhostRider>();
        _battle = attach?.GetComponent<BattleManager>();
        if (_wired) return;
        _wired = true;
        if (btnSummary != null) btnSummary.OnClick += () => OpenSummary(pause: !InBattle);
        if (btnLastRide != null) btnLastRide.OnClick += () => OpenSummary(pause: false);
        if (btnBattleSummary != null) btnBattleSummary.OnClick += () => OpenSummary(pause: false);
        if (btnGhost != null) btnGhost.OnClick += ToggleGhost;
        if (recorder != null) recorder.GhostKept += _ => Toast(GameText.Replay.NewGhost.Current);
        if (ghost != null) ghost.GhostChanged += OnGhostChanged;
    }

    public void OpenSummary(bool pause)
    {
        if (summary == null || recorder == null) return;
        summary.Open(recorder.Combos, -1, pause);
    }

    public void ToggleGhost()
    {
        if (ghost == null) return;
        ghost.On = !ghost.On;
        if (ghost.On && ghost.Shown == null) Toast(GameText.Replay.NoGhost.Current);
    }

    private void OnGhostChanged()
    {
        if (ghost?.Shown == null) return;
        Toast(ghost.ShownOwner is { Length: > 0 } owner
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.Replay.OwnerGhost.Current, owner)
            : GameText.Replay.YourGhost.Current);
    }

    internal void Toast(string text)
    {
        if (txToast != null) txToast.Text = text;
        goToast?.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    protected override void Update()
    {
        bool skating = uiController is { IsSkating: true };
        bool open = summary is { IsOpen: true };
        bool anyCombo = recorder != null && recorder.Combos.Count > 0;
        Show(btnSummary, skating && anyCombo && !open);
        Show(btnGhost, skating && !InBattle && ghost != null);
        Show(btnLastRide, !InBattle && !open && anyCombo && recorder!.Current == null && (uiController?.uiMainMenu?.IsActive() ?? false));
        Show(btnBattleSummary, InBattle && !open && anyCombo && _battle is { Ended: true });
        if (txGhost != null && ghost != null) txGhost.Text = (ghost.On ? GameText.Replay.GhostOn : GameText.Replay.GhostOff).Current;
        if (skating && !open && !UIInput.IsTyping(World) && !UIModal.IsOpen(World))
        {
            var controls = ControlBindings.Of(World);
            if (controls.Down(ControlAction.Summary) && anyCombo) OpenSummary(pause: !InBattle);
            else if (controls.Down(ControlAction.Ghost) && !InBattle) ToggleGhost();
        }
        if (_toastLeft > 0f)
        {
            _toastLeft -= Clock.UnscaledDeltaTime;
            // the note is for the ride and the menu it ends at: another screen (the trick list's tabs) takes its place
            bool itsPlace = skating || (uiController?.uiMainMenu?.IsActive() ?? false);
            if (!itsPlace) _toastLeft = 0f;
            if (_toastLeft <= 0f) goToast?.SetActive(false);
        }
    }

    private static void Show(UIButton? b, bool shown)
    {
        if (b != null && b.SceneObject.ActiveSelf != shown) b.SceneObject.SetActive(shown);
    }
}
