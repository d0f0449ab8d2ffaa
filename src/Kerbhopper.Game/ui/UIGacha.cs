/*
 * Runs a draw as a small state machine driven by Update. Begin resets the state; then, for each
 * trick, the skater crouches, the tap button appears, and tapStart makes the skater ollie and
 * shows the card. When the skater is out of the last jump, Update shows the OK button or the
 * result list, and endGacha hands control back to UIController. tapCount links the steps: it is
 * both the number of tricks already tapped and the index of the next one. Without a skater the
 * same path runs on taps and a timer.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The draw screen: the skater performs each drawn trick in front of the camera, a card reveals it, and an
/// 11-trick draw ends with the list of all eleven.
/// </summary>
public sealed class UIGacha : Behaviour
{
    public const float SlowTimeScale = 0.3f;

    public UIController? uiController;
    public SceneObject? goCard;
    public UIText? txStar, txTrick, txScore, txCount;
    public SceneObject? goResult;
    public UITrickBar[] resultBars = Array.Empty<UITrickBar>();
    public UIButton? btnTap, btnOkSingle, btnOkResult;
    public int tapCount;
    public int LengthGacha;
    public TrickInfo? trickInfo;
    public IMenuSkater? skater;
    /// <summary>Between the draw start and its end.</summary>
    public bool IsRunning { get; private set; }
    private bool _wired, _endShown;
    private float _sinceTap;
    /// <summary>Without a performing skater, each card stays this long before the end buttons come.</summary>
    public const float CardSeconds = 1.5f;

    private DBTrick Tricks => DB.Of(World).dbTrick;

    protected override void Awake() => Wire();

    private void Wire()
    {
        // Awake can come before the layout has set btnTap; nothing is marked then, and Begin tries
        // again.
        if (_wired || btnTap == null) return;
        _wired = true;
        if (btnTap != null) btnTap.OnClick += tapStart;
        if (btnOkSingle != null) btnOkSingle.OnClick += endGacha;
        if (btnOkResult != null) btnOkResult.OnClick += endGacha;
    }

    /// <summary>The draw starts: <paramref name="len"/> drawn tricks wait in the draw results.</summary>
    public void Begin(int len)
    {
        Wire();
        LengthGacha = len;
        tapCount = 0;
        _endShown = false;
        IsRunning = true;
        goCard?.SetActive(false);
        goResult?.SetActive(false);
        btnTap?.SceneObject.SetActive(false);
        btnOkSingle?.SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// The draw results hold positions in the catalogue, not trick IDs.
    /// </summary>
    private TrickInfo DrawnAt(int i) => Tricks.TrickInfoes[Tricks.GachaResults[i]];

    protected override void Update()
    {
        if (!IsRunning) return;
        var cam = uiController?.cameraController;
        // Holds the draw until the camera is in its draw mode and its entry time has run out. With
        // no camera there is no wait.
        if (cam != null && (!cam.IsGacha || cam.OnGachaEnterSec > 0f)) return;
        skater ??= uiController?.skater;
        // Unscaled time, so slow motion does not stretch the card's stay.
        _sinceTap += Clock.UnscaledDeltaTime;
        // A missing skater counts as Other and so takes the branch below on every frame.
        var phase = skater?.Phase ?? SkaterPhase.Other;
        bool tapHidden = btnTap == null || !btnTap.SceneObject.ActiveSelf;
        if (phase is not (SkaterPhase.Crouch or SkaterPhase.Ollie or SkaterPhase.Landing))
        {
            // All tricks are tapped and the last jump is over. _endShown keeps the end display
            // from being set up again each frame.
            if (tapCount >= LengthGacha)
            {
                if (_endShown || (skater == null && _sinceTap < CardSeconds)) return;
                _endShown = true;
                if (LengthGacha == 1) btnOkSingle?.SceneObject.SetActive(true);
                else setResults();
                return;
            }
            if (skater != null)
            {
                skater.OllieBtnDown(DrawnAt(tapCount));
                setSkaterEffects(DrawnAt(tapCount).Star);
                // Read again because OllieBtnDown may have moved the skater into the crouch, which
                // the checks below should see in this frame.
                phase = skater.Phase;
            }
            else if (tapHidden && btnTap != null)
            {
                // nobody performs: the tap button stays with the last card, which the next tap replaces
                btnTap.SceneObject.SetActive(true);
                // Fills the card for the first trick while it is still hidden. Later the card on
                // show belongs to the previous trick and must stay until the next tap.
                if (!IsCardShown) setCardInfo(DrawnAt(tapCount));
            }
        }
        // The tap is offered once the crouch clip has passed 0.8; tapHidden stops ShowTap from
        // repeating while the button is up.
        if (phase == SkaterPhase.Crouch && skater != null && skater.PhaseClipTime > 0.8f && tapHidden) ShowTap();
        if (phase == SkaterPhase.Ollie && skater != null)
        {
            float t = skater.PhaseClipTime;
            // Slows the middle of the jump: a clip time of 0.4 gives 0.3, while 0.1 or 0.7 gives
            // normal speed.
            Clock.TimeScale = t > 0.2f && t < 0.6f ? SlowTimeScale : 1f;
        }
    }

    private void ShowTap()
    {
        btnTap?.SceneObject.SetActive(true);
        // The old card is hidden before its texts change, so the next trick is not revealed before
        // the tap.
        goCard?.SetActive(false);
        setCardInfo(DrawnAt(tapCount));
    }

    /// <summary>The tap: the skater ollies with the drawn trick and the card shows it.</summary>
    public void tapStart()
    {
        if (!IsRunning || tapCount >= LengthGacha) return;
        var t = DrawnAt(tapCount);
        // With a skater ShowTap has already filled the card. This must come before tapCount++,
        // because the card's number is tapCount + 1.
        if (skater == null) setCardInfo(t);
        trickInfo = t;
        tapCount++;
        _sinceTap = 0f;
        skater?.Ollie(t);
        skater?.SetGachaEffects(0);
        btnTap?.SceneObject.SetActive(false);
        goCard?.SetActive(true);
    }

    public void setCardInfo(TrickInfo t)
    {
        trickInfo = t;
        if (txStar != null) txStar.Text = UITrickBar.Stars(t.Star);
        if (txTrick != null) txTrick.Text = t.ShownNameWithNollie;
        if (txScore != null) txScore.Text = t.Score.ToString(CultureInfo.InvariantCulture);
        // tapCount still excludes the trick on the card: after three taps the next card reads "4 /
        // 11". A single draw shows no count.
        if (txCount != null) txCount.Text = LengthGacha == 1 ? "" : (tapCount + 1).ToString(CultureInfo.InvariantCulture) + " / 11";
    }

    private void setSkaterEffects(int stars) => skater?.SetGachaEffects(stars);

    public void setResults()
    {
        // Stops at the shorter of bars and results; the 1 passed to SetInfo shows each draw as one
        // copy.
        for (int i = 0; i < resultBars.Length && i < Tricks.GachaResults.Length; i++)
        {
            resultBars[i].SetInfo(1, DrawnAt(i));
            resultBars[i].HideTuta();
        }
        goCard?.SetActive(false);
        goResult?.SetActive(true);
    }

    public void endGacha()
    {
        tapCount = 0;
        IsRunning = false;
        // The time scale is shared by the game, and Update stops adjusting it once IsRunning is
        // false, so normal speed is restored here.
        Clock.TimeScale = 1f;
        goCard?.SetActive(false);
        goResult?.SetActive(false);
        btnOkSingle?.SceneObject.SetActive(false);
        btnTap?.SceneObject.SetActive(false);
        uiController?.EndGacha();
    }

    public bool IsCardShown => goCard != null && goCard.ActiveSelf;
    public bool IsResultShown => goResult != null && goResult.ActiveSelf;
}
