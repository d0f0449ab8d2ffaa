using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The controls shown while skating: the movement and trick sticks, the ollie button, run / lie down / back,
/// return, the keyboard and gamepad keys (as <see cref="ControlBindings"/> says), and the pop-ups of the trick, the
/// score, the next trick and the EX. The on-screen sticks show what the keys or the gamepad do to the skater, and the
/// controls card of the first rides shows the keys of the device in use.
/// </summary>
public sealed class UISkate : Behaviour, ISkateScreen
{
    public const float PopupSeconds = 2f;
    public const float ExSeconds = 5f;

    public ISkaterControls? skater;
    public UIButton? btnReturn, btnRun, btnCoffin, btnSkateBack;
    public ButtonUD? btnOllie;
    public SceneObject? goScore;
    public UIText? txScore;
    public SceneObject? goBgTrickName;
    public UIText? txTrick;
    public SceneObject? goBgTrickNameNext;
    public UIText? txTrickNext;
    public SceneObject? goSmooth;
    public SceneObject? goEx;
    public UIText? txEx;
    public UIRect? rectScore, rectTrickName, rectTrickNameNext;
    /// <summary>The on-screen ride and trick sticks (the trick stick is the ollie button).</summary>
    public UIStick? stickRide, stickTrick;
    public UIControlsCard? controlsCard;
    /// <summary>The player opened the controls card with its key in this battle (it stays away in a battle otherwise).</summary>
    private bool _cardAskedInBattle;
    /// <summary>The device the player skates with now: the last one that was used.</summary>
    public ControlDevice Device { get; private set; }
    private bool _wired, _wideDone, _deviceKnown;


    /// <summary>The skater gives itself its controls.</summary>
    public void Init(Skater sk) => Init(new SkaterAdapter(sk));

    public void Init(ISkaterControls sk)
    {
        skater = sk;
        if (goScore != null) rectScore = UIRect.Of(goScore);
        if (goBgTrickName != null) rectTrickName = UIRect.Of(goBgTrickName);
        if (goBgTrickNameNext != null) rectTrickNameNext = UIRect.Of(goBgTrickNameNext);
        if (_wired) return;
        _wired = true;
        if (btnOllie != null)
        {
            btnOllie.ActBtnDown = () => skater?.OllieBtnDown();
            btnOllie.ActBtnUp = () => skater?.OllieBtnUp();
        }
        if (btnReturn != null) btnReturn.OnClick += () => skater?.ToEntry();
        if (btnRun != null) btnRun.OnClick += () => { skater?.RunStart(); ShowBackOnly(true); };
        if (btnCoffin != null) btnCoffin.OnClick += () => { skater?.Coffin(true); ShowBackOnly(true); };
        if (btnSkateBack != null) btnSkateBack.OnClick += SkateBack;
    }

    private void SkateBack()
    {
        if (skater != null)
        {
            if (skater.IsCoffin) skater.Coffin(false);
            else if (skater.OnRun) skater.RunEnd();
        }
        ShowBackOnly(false);
    }

    /// <summary>Only the back button (running or lying), or the run and lie-down buttons again.</summary>
    public void ShowBackOnly(bool backOnly)
    {
        btnSkateBack?.SceneObject.SetActive(backOnly);
        btnRun?.SceneObject.SetActive(!backOnly);
        btnCoffin?.SceneObject.SetActive(!backOnly);
    }

    protected override void Update()
    {
        if (!_wideDone)
        {
            _wideDone = true;
            if (DB.Of(World).IsWide) ApplyWide(DB.Of(World).WideMargin);
            if (DB.Of(World).gameMode == DB.GameMode.BATTLE) MovePopups(BattleShift);
        }
        bool typing = UIInput.IsTyping(World);
        if (!typing) NoteDevice();
        ShowOnSticks(typing);
        // The card is for a player on the board; without a skater the skating screen is only in the scene. A
        // battle is against the clock: there the card stays away unless the player asks for it with its key.
        bool battle = DB.Of(World).gameMode == DB.GameMode.BATTLE;
        bool onTop = PlaceControlsCard();
        // on top the card shares its band with the ride note's banner and the combo's pop-ups: they are
        // short-lived and go first
        bool? shown = onTop && (RideNoteShown || PopupShown) ? false : battle ? _cardAskedInBattle : null;
        if (skater != null) controlsCard?.Refresh(Device, shown);
        else controlsCard?.SceneObject.SetActive(false);
        if (skater == null || typing) return;
        if (Pressed(ControlAction.Controls))
        {
            if (battle) _cardAskedInBattle = !_cardAskedInBattle;
            else UIControlsCard.SetDismissed(World, !UIControlsCard.IsDismissed(World));
        }
        // every spin button crouches on its press, as the ollie does; its release jumps with its spin
        bool crouch = Pressed(ControlAction.Ollie) | Pressed(ControlAction.SpinRight) | Pressed(ControlAction.SpinBack) | Pressed(ControlAction.SpinBackRight);
        if (crouch) skater.OllieBtnDown();
        if (Released(ControlAction.Ollie)) skater.OllieBtnUp();
        if (Released(ControlAction.SpinRight)) skater.SpinRight();
        if (Released(ControlAction.SpinBack)) skater.SpinBack();
        if (Released(ControlAction.SpinBackRight)) skater.SpinBackRight();
        if (Pressed(ControlAction.LieDown)) skater.Coffin(true);
        if (Released(ControlAction.LieDown)) skater.Coffin(false);
        if (Pressed(ControlAction.Run))
        {
            if (skater.OnRun || skater.IsCoffin) SkateBack();
            else if (btnRun == null || btnRun.IsInteractable) { skater.RunStart(); ShowBackOnly(true); }
        }
        if (Pressed(ControlAction.Return)) skater.ToEntry();
    }

    /// <summary>True while a modal panel (a dialog, the gift box, a sponsored card) has the player's input.</summary>
    private bool UnderModal => UIModal.IsOpen(World);

    /// <summary>
    /// The control went down for the skater this frame. A press made while a modal panel is up belongs to the
    /// panel: it does nothing, and neither does its release after the panel has closed.
    /// </summary>
    private bool Pressed(ControlAction a)
    {
        if (!Controls.Down(a)) return false;
        if (!UnderModal) return true;
        _pressedUnderModal.Add(a);
        return false;
    }

    /// <summary>
    /// The control came up this frame and its press was the skater's. The release of a press the skater got
    /// before a modal opened still acts, so the skater is not left crouching or lying under the panel.
    /// </summary>
    private bool Released(ControlAction a) => Controls.Up(a) && !_pressedUnderModal.Remove(a);

    private readonly HashSet<ControlAction> _pressedUnderModal = new();

    /// <summary>Reference units kept free right of the centre for the skater in the chase camera (the arms, a carve).</summary>
    public const float SkaterHalfWidth = 150f;
    /// <summary>Where the card's top stands when it moves above the skater: under the top edge, over the skater's head.</summary>
    public const float CardTopOnNarrow = 12f;
    /// <summary>Where the card's top stands beside the skater: under the ride note's banner.</summary>
    public const float CardTopBeside = 245f;

    /// <summary>
    /// The controls card stands right of the skater, under the ride note's banner, when the window is wide enough
    /// for it between the skater and the side buttons' key caps; on a narrower one (4:3) it moves up above the
    /// skater's head. True when it is on top.
    /// </summary>
    private bool PlaceControlsCard()
    {
        if (controlsCard == null) return false;
        var rect = UIRect.Of(controlsCard.SceneObject);
        _cardHome ??= rect.AnchoredPosition;
        float canvasWidth = Canvas.SizeFor(Input.ScreenWidth, Input.ScreenHeight).X;
        float rightEdge = canvasWidth + _cardHome.Value.X + rect.SizeDelta.X / 2f;
        bool beside = rightEdge - rect.SizeDelta.X >= canvasWidth / 2f + SkaterHalfWidth;
        var at = beside ? _cardHome.Value : _cardHome.Value + new Vec2(0f, CardTopBeside - CardTopOnNarrow);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
        return !beside;
    }

    private Vec2? _cardHome;

    private UIRunButtons? _runButtons;

    private bool PopupShown =>
        goBgTrickName is { ActiveSelf: true } || goScore is { ActiveSelf: true } || goBgTrickNameNext is { ActiveSelf: true }
        || goSmooth is { ActiveSelf: true } || goEx is { ActiveSelf: true };

    private bool RideNoteShown => (_runButtons ??= World.FindObjectOfType<UIRunButtons>())?.goToast is { ActiveInHierarchy: true };

    /// <summary>The last device that did something: a gamepad's button or stick, or a key or the pointer.</summary>
    private void NoteDevice()
    {
        if (!_deviceKnown) { _deviceKnown = true; Device = Input.PadConnected ? ControlDevice.Gamepad : ControlDevice.Keyboard; }
        // every frame: the input's own sets of this frame's presses, not a search of every key and button
        if (Input.PadLeftStick.SqrMagnitude > 0.25f || Input.PadRightStick.SqrMagnitude > 0.25f || Input.PadButtonsDown.Count > 0)
            Device = ControlDevice.Gamepad;
        else if (Input.MainPointer.Down || Input.KeysDown.Count > (Input.GetKeyDown(Key.None) ? 1 : 0))
            Device = ControlDevice.Keyboard;
    }

    /// <summary>
    /// The ride and trick the skater gets from the bound controls, shown on the on-screen sticks (the ollie knob
    /// pressed while one of its controls is held); a stick a finger holds shows the finger.
    /// </summary>
    private void ShowOnSticks(bool typing)
    {
        stickRide?.Show(Ride(new Vec2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"))));
        stickTrick?.Show(Trick(new Vec2(Input.GetAxis("HorizontalOllie"), Input.GetAxis("VerticalOllie"))),
            !typing && !UnderModal && Controls.Held(ControlAction.Ollie));
    }

    private ControlBindings Controls => ControlBindings.Of(World);

    /// <summary>
    /// Wide windows: the side buttons, the summary and ghost buttons above them and the controls card beside them
    /// move in by half the margin; the pop-ups out by the margin + 20.
    /// </summary>
    public void ApplyWide(float margin)
    {
        foreach (var b in new[] { btnReturn, btnCoffin, btnRun, btnSkateBack })
            if (b != null) b.Rect.AnchoredPosition += new Vec2(-margin / 2f, 0f);
        if (controlsCard != null) UIRect.Of(controlsCard.SceneObject).AnchoredPosition += new Vec2(-margin / 2f, 0f);
        // the summary and ghost buttons above them keep to their column
        if (World.FindObjectOfType<UIRunButtons>() is { } run)
            foreach (var b in new[] { run.btnSummary, run.btnGhost })
                if (b != null) b.Rect.AnchoredPosition += new Vec2(-margin / 2f, 0f);
        foreach (var go in new[] { goScore, goEx, goBgTrickName, goBgTrickNameNext, goSmooth })
            if (go != null) UIRect.Of(go).AnchoredPosition += new Vec2(margin + 20f, 0f);
        foreach (var t in new[] { txTrick, txTrickNext })
            if (t != null && t.SceneObject != goBgTrickName && t.Transform.Parent?.SceneObject != goBgTrickName
                && t.Transform.Parent?.SceneObject != goBgTrickNameNext) t.Rect.AnchoredPosition += new Vec2(margin + 20f, 0f);
    }

    /// <summary>
    /// In a battle the live ranking holds the top-left corner and the clock the top middle: the trick, score and
    /// next-trick pop-ups, and the EX under them, move right of the ranking (wide enough for names of 24 letters)
    /// and below the clock.
    /// </summary>
    public static readonly Vec2 BattleShift = new(430f, -90f);

    /// <summary>Moves the pop-ups of the combo (trick name, score, smooth, next trick, EX) by an offset.</summary>
    public void MovePopups(Vec2 by)
    {
        foreach (var go in new[] { goScore, goBgTrickName, goBgTrickNameNext, goSmooth, goEx })
            if (go != null) UIRect.Of(go).AnchoredPosition += by;
    }

    /// <summary>The movement stick (on-screen, else the bound keys and gamepad axes) and, while an ollie charges, the trick stick.</summary>
    protected override void FixedUpdate()
    {
        if (skater == null) return;
        skater.VecPush = Ride(new Vec2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        if (skater.TimeOllieBtn > 0f) skater.VecOllie = Trick(new Vec2(Input.GetAxis("HorizontalOllie"), Input.GetAxis("VerticalOllie")));
    }

    /// <summary>The ride stick: the on-screen stick's value when it has one, else the bound keys and gamepad axes.</summary>
    private Vec2 Ride(Vec2 onScreen) =>
        Pick(onScreen, ControlAction.RideUp, ControlAction.RideDown, ControlAction.RideLeft, ControlAction.RideRight);

    /// <summary>The trick stick: the on-screen stick, else the bound keys and gamepad axes.</summary>
    private Vec2 Trick(Vec2 onScreen) =>
        Pick(onScreen, ControlAction.TrickUp, ControlAction.TrickDown, ControlAction.TrickLeft, ControlAction.TrickRight);

    /// <summary>
    /// The on-screen stick while it is pushed, else the bound controls; nothing while a modal panel is up (the
    /// skater rolls on by itself) or a text field has the keyboard.
    /// </summary>
    private Vec2 Pick(Vec2 onScreen, ControlAction up, ControlAction down, ControlAction left, ControlAction right)
    {
        if (UnderModal) return Vec2.Zero;
        if (onScreen.X != 0f || onScreen.Y != 0f) return onScreen;
        return UIInput.IsTyping(World) ? Vec2.Zero : Controls.Stick(up, down, left, right);
    }

    // ---- pop-ups ----

    public static string TrickText(TrickInfo t) =>
        " + " + t.Score.ToString(CultureInfo.InvariantCulture) + (t.Type == TrickInfo.TrickType.NOLLIE ? "   N " : "   ") + t.ShownName;

    public static string NextText(TrickInfo t) => (t.Type == TrickInfo.TrickType.NOLLIE ? ">>  N " : ">>  ") + t.ShownName;

    /// <summary>" x " + the bonus to two places (halves to even, no trailing zeros) + " ".</summary>
    public static string MultiplierText(float bonus)
    {
        var m = Math.Round((decimal)bonus * 100m, MidpointRounding.ToEven) / 100m;
        return " x " + m.ToString("0.##", CultureInfo.InvariantCulture) + " ";
    }

    private static string RoundText(float v) => ((int)Math.Round(v, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    public void SetTrick(TrickInfo trickInfo, float score)
    {
        goBgTrickNameNext?.SetActive(false);
        if (txTrick != null)
        {
            txTrick.Text = TrickText(trickInfo);
            if (rectTrickName != null) rectTrickName.Width = txTrick.PreferredWidth + 50f;
        }
        if (txScore != null) { txScore.Text = RoundText(score); txScore.Color = Color.White; }
        ShowPopup();
    }

    public void SetTrickNext(TrickInfo trickInfo)
    {
        if (txTrickNext != null)
        {
            txTrickNext.Text = NextText(trickInfo);
            if (rectTrickNameNext != null) rectTrickNameNext.Width = txTrickNext.PreferredWidth + 50f;
            txTrickNext.SceneObject.SetActive(true);
        }
        goBgTrickNameNext?.SetActive(true);
    }

    public void PutScore(bool isSmooth, float bonus, float score)
    {
        if (score == 0f || skater == null || skater.IsGrinding) return;
        if (skater.IsFallOver) { RemoveScore(); return; }
        goSmooth?.SetActive(isSmooth);
        if (txTrick != null) txTrick.Text = MultiplierText(bonus);
        if (txScore != null)
        {
            txScore.Text = RoundText(score);
            txScore.Color = GameStyle.ScoreCyan;
            if (rectScore != null) rectScore.Width = txScore.PreferredWidth + 80f;
        }
        if (txTrick != null && rectTrickName != null) rectTrickName.Width = txTrick.PreferredWidth + 50f;
        ShowPopup();
    }

    private void ShowPopup()
    {
        txTrick?.SceneObject.SetActive(true);
        goBgTrickName?.SetActive(true);
        goScore?.SetActive(true);
        CancelInvoke(nameof(RemoveScore));
        Invoke(nameof(RemoveScore), PopupSeconds);
    }

    public void RemoveScore()
    {
        goScore?.SetActive(false);
        txTrick?.SceneObject.SetActive(false);
        txTrickNext?.SceneObject.SetActive(false);
        goBgTrickName?.SetActive(false);
        goBgTrickNameNext?.SetActive(false);
        goSmooth?.SetActive(false);
    }

    public void PutAddEx(int num)
    {
        if (txEx != null) txEx.Text = GameText.Skate.ExGained.Format(num);
        goEx?.SetActive(true);
        Invoke(nameof(RemoveEx), ExSeconds);
    }

    public void RemoveEx()
    {
        if (txEx != null) txEx.Text = GameText.Skate.ExGained.Format(0);
        goEx?.SetActive(false);
    }

    /// <summary>The pop-up (score box and trick text) is shown.</summary>
    public bool IsScoreShown => goScore != null && goScore.ActiveSelf;
}
