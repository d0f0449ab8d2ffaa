/*
 * Tests the skating screen: pop-ups, buttons, sticks, the controls card and the trick rows. Tests
 * of the open screen go through Skating, or through Start and OpenSkate when they need a window
 * size, while the trick rows need only Start. Input is fed first and is acted on when Frame,
 * Seconds or Press moves the game on. The screen sends its commands to Sk, whose Calls list keeps
 * them in order, and tests set flags such as IsGrinding on Sk by hand to steer what the screen
 * shows.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public sealed class UiSkateTests : ScreenFixture
{
    private UISkate Skate => Ui.uiSkate!;
    private TrickInfo Nollie => DB.instance.dbTrick.TrickInfoes.First(t => t.Type == TrickInfo.TrickType.NOLLIE);
    private TrickInfo Flip => DB.instance.dbTrick.TrickInfoes.First(t => t.Type == TrickInfo.TrickType.FLIP);

    private void Skating()
    {
        // The screen exists only after Start, and the frame after OpenSkate lets it update once
        // before a test looks at it.
        Start();
        Ui.OpenSkate();
        Frame();
    }

    [Fact]
    public void TrickAndNextTrickTexts()
    {
        Skating();
        Skate.SetTrick(Nollie, 312.5f);
        // A nollie gets "N " before its name; the flip further down has no such mark.
        Assert.Equal(" + " + Nollie.Score + "   N ドラゴンフリップ", Skate.txTrick!.Text);
        // The fraction is dropped from view: 312.5 reads 312, not 313.
        Assert.Equal("312", Skate.txScore!.Text);
        Assert.Equal(Color.White, Skate.txScore.Color);
        Skate.SetTrick(Flip, 100f);
        Assert.Equal(" + " + Flip.Score + "   " + Flip.ShownName, Skate.txTrick.Text);
        // The name's box follows the text: its preferred width plus 50, compared to three
        // decimals.
        Assert.Equal(Skate.txTrick.PreferredWidth + 50f, Skate.rectTrickName!.Width, 3);
        Skate.SetTrickNext(Nollie);
        Assert.Equal(">>  N " + Nollie.ShownName, Skate.txTrickNext!.Text);
        Skate.SetTrickNext(Flip);
        Assert.Equal(">>  " + Flip.ShownName, Skate.txTrickNext.Text);
    }

    /// <summary>
    /// At most two decimals are shown, and an exact half goes to the even digit: 1.125 becomes
    /// 1.12, while 2.375 becomes 2.38. Both values are exact in binary, so the halves are real
    /// ones. A whole number loses its decimal point too.
    /// </summary>
    [Theory]
    [InlineData(1.5f, " x 1.5 ")]
    [InlineData(1f, " x 1 ")]
    [InlineData(1.125f, " x 1.12 ")]
    [InlineData(2.375f, " x 2.38 ")]
    public void TheMultiplierHasNoTrailingZeros(float bonus, string text) =>
        Assert.Equal(text, UISkate.MultiplierText(bonus));

    [Fact]
    public void ScoreReports()
    {
        Skating();
        // A score of 0 raises no pop-up, even with a multiplier.
        Skate.PutScore(true, 1.5f, 0f);
        Assert.False(Skate.IsScoreShown);
        // While the skater grinds, even a score of 400 is held back; the same kind of report shows
        // once the grind is over.
        Sk.IsGrinding = true;
        Skate.PutScore(true, 1.5f, 400f);
        Assert.False(Skate.IsScoreShown);
        Sk.IsGrinding = false;
        Skate.PutScore(true, 1.5f, 400.4f);
        Assert.True(Skate.IsScoreShown);
        Assert.Equal("400", Skate.txScore!.Text);
        Assert.Equal(GameStyle.ScoreCyan, Skate.txScore.Color);
        Assert.True(Shown(Skate.goSmooth));
        // The pop-up of the previous report is still up here, since no time has passed, so this
        // report has to take down both the score and the smooth mark.
        Sk.IsFallOver = true;
        Skate.PutScore(false, 1f, 50f);
        Assert.False(Skate.IsScoreShown);
        Assert.False(Shown(Skate.goSmooth));
    }

    [Fact]
    public void APopUpStaysTwoSecondsAfterTheLatestTrick()
    {
        Skating();
        Skate.SetTrick(Flip, 100f);
        Seconds(1.5f);
        Skate.SetTrick(Flip, 100f);
        // This is 3.4 seconds after the first trick but only 1.9 after the second, so the pop-up
        // is still up only if the second trick restarted the count. The next 0.2 seconds bring it
        // to 2.1, past the limit.
        Seconds(1.9f);
        Assert.True(Skate.IsScoreShown);
        Seconds(0.2f);
        Assert.False(Skate.IsScoreShown);
    }

    [Fact]
    public void ExPopUp()
    {
        Skating();
        Skate.PutAddEx(7);
        Assert.Equal("EX + 7", Skate.txEx!.Text);
        Seconds(5.1f);
        Assert.False(Shown(Skate.goEx));
        // The amount is reset as well as hidden, so the next pop-up starts from 0.
        Assert.Equal("EX + 0", Skate.txEx.Text);
        // The language changes while the screen is already open, so the label must be looked up
        // when the amount is put in, not once at opening.
        DB.instance.Language = Language.Chinese;
        Skate.PutAddEx(7);
        Assert.Equal("经验 + 7", Skate.txEx!.Text);
    }

    [Fact]
    public void SticksFeedTheSkaterAndTheTrickStickKeepsItsLastValue()
    {
        Skating();
        Input.SetAxis("Horizontal", 0.5f);
        Input.SetAxis("Vertical", 1f);
        Input.SetAxis("HorizontalOllie", -1f);
        // The trick stick is read here while the ollie button has been held for a time above 0.
        Sk.TimeOllieBtn = 0.6f;
        Seconds(0.05f);
        // The ride vector is passed on as it was fed, not cut to length 1: (0.5, 1) is about 1.12
        // long.
        Assert.Equal(new Vec2(0.5f, 1f), Sk.VecPush);
        Assert.Equal(new Vec2(-1f, 0f), Sk.VecOllie);
        // The button time goes to 0 and the axis to the centre together, as on a release. VecOllie
        // must still hold (-1, 0), so letting go does not wipe out the chosen direction.
        Sk.TimeOllieBtn = 0f;
        Input.SetAxis("HorizontalOllie", 0f);
        Seconds(0.05f);
        Assert.Equal(new Vec2(-1f, 0f), Sk.VecOllie);
    }

    /// <summary>
    /// Each row holds a key, the call its press makes and the call its release makes. The first
    /// four keys share one press call and differ only on release, so the release picks the jump.
    /// </summary>
    public static TheoryData<Key, string, string> Keys => new()
    {
        { Key.F, "OllieBtnDown", "OllieBtnUp" },
        { Key.G, "OllieBtnDown", "SpinRight" },
        { Key.C, "OllieBtnDown", "SpinBack" },
        { Key.V, "OllieBtnDown", "SpinBackRight" },
        { Key.Z, "Coffin:True", "Coffin:False" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void KeysPlayTheButtons(Key key, string down, string up)
    {
        Skating();
        // Calls logged while the screen opened are dropped, because the check below compares the
        // whole list.
        Sk.Calls.Clear();
        Press(key);
        Assert.Equal(new[] { down, up }, Sk.Calls);
    }

    [Fact]
    public void RunAndLieDownShowOnlyTheBackButton()
    {
        Skating();
        Skate.btnRun!.Click();
        Assert.True(Sk.OnRun);
        Assert.True(Shown(Skate.btnSkateBack) && !Shown(Skate.btnRun) && !Shown(Skate.btnCoffin));
        Skate.btnSkateBack!.Click();
        Assert.False(Sk.OnRun);
        Assert.True(!Shown(Skate.btnSkateBack) && Shown(Skate.btnRun) && Shown(Skate.btnCoffin));
        Skate.btnCoffin!.Click();
        // The flag is set by hand so that the back button finds the skater lying down. It must
        // then end that state, which the last recorded call shows.
        Sk.IsCoffin = true;
        Skate.btnSkateBack.Click();
        Assert.Equal("Coffin:False", Sk.Calls[^1]);
    }

    [Fact]
    public void TheOllieStickIsTheOllieButton()
    {
        Skating();
        var stick = Ui.rectUiJoyStickOllie!;
        // Pointer input is fed in screen coordinates, so the middle of the stick is converted from
        // its local ones.
        var centre = stick.LocalToScreen(Vec2.Zero);
        Sk.Calls.Clear();
        Input.FeedPointer(0, centre, true);
        Frame();
        // Dragging the held stick 40 to the side must add no call of its own: the list still holds
        // one press and one release.
        Input.FeedPointer(0, centre + new Vec2(40, 0), true);
        Frame();
        Input.FeedPointer(0, centre + new Vec2(40, 0), false);
        Frame();
        Assert.Equal(new[] { "OllieBtnDown", "OllieBtnUp" }, Sk.Calls);
    }

    [Fact]
    public void A_tap_on_the_ollie_stick_shorter_than_a_frame_still_crouches_and_jumps()
    {
        Skating();
        var centre = Ui.rectUiJoyStickOllie!.LocalToScreen(Vec2.Zero);
        Sk.Calls.Clear();
        // Press and release both arrive before the single frame. Looking only at the pointer's
        // state at that frame would find it up and miss the tap, so both events have to be acted
        // on, in order.
        Input.FeedPointer(0, centre, true);
        Input.FeedPointer(0, centre, false);
        Frame();
        Assert.Equal(new[] { "OllieBtnDown", "OllieBtnUp" }, Sk.Calls);
    }

    // ---- the on-screen sticks follow the keys and the gamepad ----

    private static Vec2 Knob(UIStick? stick) => stick!.Knob!.AnchoredPosition / stick.EffectiveRadius;

    /// <summary>
    /// Knob positions are compared as a share of the stick's effective radius, so 1 means fully
    /// pushed whatever size the stick is drawn at.
    /// </summary>
    [Fact]
    public void The_on_screen_sticks_show_what_the_keys_and_the_gamepad_do()
    {
        Skating();
        Input.FeedKey(Key.W, true);
        Input.FeedKey(Key.D, true);
        Frame();
        // Two keys together give a diagonal of length 1, about (0.71, 0.71), so the knob stays
        // within its circle. The trick stick must not move with the ride keys.
        Assert.True(Vec2.Distance(new Vec2(1f, 1f).Normalized, Knob(Skate.stickRide)) < 1e-3f, $"ride knob at {Knob(Skate.stickRide)}");
        Assert.Equal(Vec2.Zero, Knob(Skate.stickTrick));
        Input.FeedKey(Key.W, false);
        Input.FeedKey(Key.D, false);
        Input.FeedKey(Key.Left, true);
        Input.FeedKey(Key.F, true);
        Frame();
        Assert.Equal(Vec2.Zero, Knob(Skate.stickRide));
        Assert.Equal(new Vec2(-1f, 0f), Knob(Skate.stickTrick));
        Assert.Equal(Skate.stickTrick!.PressedTint, Skate.stickTrick.CurrentTint); // the ollie key holds the ollie knob down
        Input.FeedKey(Key.Left, false);
        Input.FeedKey(Key.F, false);
        // the pad's sticks as the bindings read them: past the dead zone, scaled to the rest of the travel
        Input.FeedPad(true, new Vec2(0f, -0.8f), new Vec2(0.6f, 0f));
        Input.FeedPadAxis(PadAxis.LeftY, -0.8f);
        Input.FeedPadAxis(PadAxis.RightX, 0.6f);
        Frame();
        float dz = ControlBindings.DefaultDeadZone;
        // The dead zone is taken off and the rest stretched to full travel. If it were 0.2, for
        // example, a push of 0.8 would show as 0.6 / 0.8 = 0.75.
        Assert.True(Vec2.Distance(new Vec2(0f, -(0.8f - dz) / (1f - dz)), Knob(Skate.stickRide)) < 1e-3f, $"ride knob at {Knob(Skate.stickRide)}");
        Assert.True(Vec2.Distance(new Vec2((0.6f - dz) / (1f - dz), 0f), Knob(Skate.stickTrick)) < 1e-3f, $"trick knob at {Knob(Skate.stickTrick)}");
        // Pushing the stick alone is not a press of the ollie button, so the tint is back to plain
        // white.
        Assert.Equal(Color.White, Skate.stickTrick.CurrentTint);
        Input.FeedPad(true, Vec2.Zero, Vec2.Zero);
        Input.FeedPadAxis(PadAxis.LeftY, 0f);
        Input.FeedPadAxis(PadAxis.RightX, 0f);
        Frame();
        Assert.Equal(Vec2.Zero, Knob(Skate.stickRide));
    }

    // ---- the controls card ----

    private UIControlsCard Card => Skate.controlsCard!;

    [Fact]
    public void The_controls_card_shows_the_keys_of_the_device_in_use_from_the_bindings()
    {
        Skating();
        Assert.True(Shown(Card));
        var b = ControlBindings.Of(World);
        Assert.Equal(ControlDevice.Keyboard, Card.Device);
        Assert.Equal("W A S D", Card.txKeys[0]!.Text);
        // The row is checked twice: against the bindings, so the card has to agree with them, and
        // against fixed text, so a wrong name coming from the bindings themselves is noticed too.
        Assert.Equal(b.KeyNames(ControlAction.Ollie), Card.txKeys[1]!.Text);
        Assert.Equal("F / Space", Card.txKeys[1]!.Text);
        Assert.Equal("↑ ← ↓ →", Card.txKeys[2]!.Text);
        Assert.Equal("F1：表示・非表示", Card.txFoot!.Text);
        // A gamepad button switches the card to the gamepad's buttons.
        Input.FeedPad(true, Vec2.Zero, Vec2.Zero);
        // Connecting a pad with its sticks at rest comes first; the button press is the input that
        // shows the pad is in use.
        Input.FeedPadButton(PadButton.Y, true);
        Frame();
        Assert.Equal(ControlDevice.Gamepad, Card.Device);
        Assert.Equal(GameText.Controls.LeftStick.Ja, Card.txKeys[0]!.Text);
        Assert.Equal("Pad A", Card.txKeys[1]!.Text);
        Assert.Equal("Pad X / Pad B / Pad Y", Card.txKeys[3]!.Text);
        Assert.Equal("Select / Start", Card.txKeys[6]!.Text);
        // And a key back to the keyboard's.
        Input.FeedPadButton(PadButton.Y, false);
        // The pad button has been released before this, so the key is the newest input when the
        // card picks its device.
        Input.FeedKey(Key.W, true);
        Frame();
        Assert.Equal(ControlDevice.Keyboard, Card.Device);
        Assert.Equal("W A S D", Card.txKeys[0]!.Text);
    }

    [Fact]
    public void The_controls_card_once_closed_stays_closed_until_the_settings_bring_it_back()
    {
        Skating();
        Card.btnClose!.Click();
        Frame();
        Assert.False(Shown(Card));
        // Closing is written to the preferences, not just kept on the card.
        Assert.Equal("True", World.Prefs.GetString(UIControlsCard.DismissedKey, ""));
        // Leaving for the menu and coming back opens the skating screen again, which would bring
        // back a card whose closing had been forgotten.
        Ui.OpenMenu();
        Frame();
        Ui.OpenSkate();
        Frame();
        Assert.False(Shown(Card));
        // Its key shows it again, and hides it.
        Press(Key.F1);
        Assert.True(Shown(Card));
        Press(Key.F1);
        Assert.False(Shown(Card));
        // The settings' button brings it back for the next ride.
        Ui.uiSetting!.Show(true);
        Ui.uiSetting.SetInfo();
        Ui.uiSetting.btnControlsCard!.Click();
        Ui.uiSetting.Show(false);
        Frame();
        Assert.True(Shown(Card));
    }

    /// <summary>The skater stands at the centre from the head (about 360 down) to the board.</summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(2160, 1080, true)]
    [InlineData(1440, 1080, false)]
    public void The_controls_card_stands_beside_the_skater_or_above_its_head_and_gives_way_to_a_pop_up_up_there(int width, int height, bool beside)
    {
        Start(width, height);
        Ui.OpenSkate();
        Frame();
        var card = UIRect.Of(Skate.controlsCard!.SceneObject);
        Assert.True(card.SceneObject.ActiveSelf);
        var r = card.ScreenRect;
        // Lengths are given for a screen 1080 high and scaled by height alone. In these rows the
        // scale is 1 and the centre lies at 960, 1080 and 720.
        float scale = height / 1080f, centre = width / 2f;
        // On the wide windows the card's left edge must clear the skater's right side. On the
        // narrow one there is no room beside, so its lower edge must end by 350, just above the
        // head.
        if (beside) Assert.True(r.X >= centre + UISkate.SkaterHalfWidth * scale, $"card from {r.X}, skater to {centre + UISkate.SkaterHalfWidth * scale}");
        else Assert.True(r.Y + r.Height <= 350f * scale, $"card down to {r.Y + r.Height}");
        // The trick pop-up takes the space above the head, so only a card standing there is hidden
        // by it.
        Skate.SetTrick(Flip, 300f);
        Frame();
        Assert.Equal(beside, card.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_a_battle_the_controls_card_stays_away_until_its_key_asks_for_it()
    {
        // The mode is set before Skating, so the screen opens straight into a battle.
        DB.Of(World).gameMode = DB.GameMode.BATTLE;
        Skating();
        Assert.False(Shown(Card)); // not closed, but a battle runs against the clock
        Press(Key.F1);
        Assert.True(Shown(Card));
        Press(Key.F1);
        Assert.False(Shown(Card));
        // The fallback means that a missing entry passes as well. What must not be there is
        // "True", since hiding the card by its key is not the same as closing it.
        Assert.Equal("False", World.Prefs.GetString(UIControlsCard.DismissedKey, "False")); // the first rides still show it
    }

    // ---- trick rows ----

    private UITrickBar Bar()
    {
        // The row is made from its template under Ui, so Start has to run first.
        var go = SceneObject.Instantiate(Resources.Load<SceneObject>(UITrickBar.TemplatePath)!, Ui.Transform);
        return go.GetComponent<UITrickBar>()!;
    }

    /// <summary>
    /// The 3 comes out as the three stars that TrickRowTexts expects.
    /// </summary>
    private static TrickInfo Scored(int score) => new(7, 3, TrickInfo.TrickType.FLIP, score, "Test Flip", "kickflip");

    /// <summary>
    /// The size of the owned count sets the bonus and its sign says whether the trick is on. With a
    /// base of 120, three owned give +20%, 144. A minus of 2 removes that bonus, and 3 turns it
    /// into -10%, 108. A trick that is off ignores the minus and keeps its bonus. A minus of -1
    /// means SetMinus is not called.
    /// </summary>
    [Theory]
    // owned count (sign = on), minus → bonus text, score
    [InlineData(1, -1, "", "120")]
    [InlineData(3, -1, "120 +20%", "144")]
    [InlineData(-3, -1, "120 +20%", "144")]
    [InlineData(3, 2, "", "120")]
    [InlineData(3, 3, "120 -10%", "108")]
    [InlineData(-3, 5, "120 +20%", "144")]
    [InlineData(-1, 5, "", "120")]
    public void TrickRowTexts(int owned, int minus, string bonus, string score)
    {
        Start();
        var bar = Bar();
        bar.SetInfo(owned, Scored(120));
        if (minus >= 0) bar.SetMinus(minus);
        Assert.Equal(bonus, bar.txScoreAdd!.Text);
        Assert.Equal(score, bar.txScore!.Text);
        if (bonus.Contains('-')) Assert.Equal(bar.colorMinus, bar.txScoreAdd.Color);
        else if (bonus.Length > 0) Assert.Equal(bar.colorAdd, bar.txScoreAdd.Color);
        Assert.Equal(owned > 0, Shown(bar.goTutaOn));
        Assert.Equal(owned <= 0, Shown(bar.goTutaOff));
        // A trick that is off has its name drawn at half strength.
        Assert.Equal(owned > 0 ? 1f : 0.5f, bar.txTrickName!.Color.A);
        Assert.Equal("★ ★ ★", bar.txStar!.Text);
    }

    [Fact]
    public void TappingTheLastActiveAirTrickKeepsItOn()
    {
        Start();
        var t = DB.instance.dbTrick;
        foreach (var p in new[] { 110, 114 }) t.Tricks[p] = 1; // the starter air tricks besides the ollie
        // Both tricks are given first and then switched off, which leaves 122 as the last active
        // air trick.
        t.TrickActivate(110, false);
        t.TrickActivate(114, false);
        var bar = Bar();
        bar.SetInfo(t.Tricks[122], t.TrickInfoes[122]);
        int off = 0;
        bar.DeactivateAction = () => off++;
        // The tap asks for the last trick to go off. The row stays on, yet DeactivateAction still
        // runs exactly once.
        bar.Tap();
        Assert.True(bar.IsOn);
        Assert.Equal(1, off);
    }
}
