/*
 * Sets up one moment of riding, runs a few steps and reads the result. The riding tests put a
 * speed, a state or a stick in VecPush on the player's skater and let the step choose the next
 * state; others fire a clip event such as PushKick or RandingEnd by hand. Stamina, EX, warp points
 * and the game mode live in the shared DB.instance, so tests set them before the steps that read
 * them. The second class spawns skaters from the template and checks what StartSkater gives a bot
 * in each mode.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>The riding step driven through the ride stick, the clip events and the park: pushes, turns, brakes, recoil, gaps, warps, EX and stamina.</summary>
public sealed class RidingPhysicsTests : SkaterTestKit
{
    /// <summary>
    /// A kick adds 2 to the speed, from 4 to 6 and from 8 to 10, but leaves 12 at 12. The board is
    /// turned 90 degrees away from its motion, so the new velocity has to point along X and not
    /// keep the old Z direction.
    /// </summary>
    [Theory]
    [InlineData(4f, 6f)]
    [InlineData(8f, 10f)]
    [InlineData(12f, 12f)]
    public void A_push_kick_sets_the_speed_along_the_board(float before, float after)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.Rigi!.Velocity = new Vec3(0f, 0f, before);
        Face(sk, 90f);
        sk.eventReceiver!.PushKick();
        Assert.Equal(after, Speed(sk), 3);
        if (before < 11f) Assert.True(sk.Rigi.Velocity.X > after - 0.01f, "along the board's forward axis");
        sk.Rigi.Velocity = new Vec3(2f, 0f, 0f);
        sk.eventReceiver.PushKick(); // within 0.5 s of the last
        Assert.Equal(2f, Speed(sk), 3);
    }

    /// <summary>
    /// No test code kicks here: the held stick starts the push clip, whose own events do. The
    /// limits sit just under 6 and 10 to allow for some loss of speed while rolling.
    /// </summary>
    [Fact]
    public void Holding_the_stick_forward_pushes_through_the_clip_events()
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        sk.VecPush = new Vec2(0f, 1f);
        Steps(1);
        Assert.Equal(St.PUSH, sk.State);
        Assert.True(Until(() => Speed(sk) > 5.9f, 2f));
        Assert.True(Until(() => Speed(sk) > 9.9f, 3f));
    }

    /// <summary>
    /// The yaw per step is the stick angle × 0.02: 30 degrees gives 0.6 and 150 gives 3. Past 150 a
    /// rolling skater brakes without turning, but one standing still turns left by 180 × 0.02 =
    /// 3.6, since it has no speed to brake.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, St.PUSH, 0f)]
    [InlineData(30f, 2f, St.TURNRIGHT, 0.6f)]
    [InlineData(-30f, 2f, St.TURNLEFT, -0.6f)]
    [InlineData(150f, 2f, St.TURNRIGHT, 3f)]
    [InlineData(151f, 2f, St.BRAKE, 0f)]
    [InlineData(180f, 0f, St.TURNLEFT, -3.6f)]
    public void The_stick_sectors(float angle, float speed, St state, float yyPerStep)
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        if (speed > 0f) Roll(sk, speed); else sk.Rigi!.Velocity = Vec3.Zero;
        float a = angle * Mathx.Deg2Rad;
        sk.VecPush = new Vec2(MathF.Sin(a), MathF.Cos(a));
        float yy = sk.yy;
        Steps(1);
        Assert.Equal(state, sk.State);
        Assert.Equal(yy + yyPerStep, sk.yy, 2);
        // Braking has to take the speed from 2 to below 2 / 1.09, about 1.83, in this single step.
        if (state == St.BRAKE) Assert.True(Speed(sk) < speed / 1.09f);
    }

    /// <summary>
    /// The stance is held as the sign of the X scale, and a mirrored skater has its turns mirrored
    /// too. Switching twice gives back the first stance.
    /// </summary>
    [Fact]
    public void In_switch_stance_a_right_stick_turns_left()
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        sk.SwitchStance();
        Assert.Equal(-1f, sk.Transform.LocalScale.X);
        Roll(sk, 3f);
        sk.VecPush = new Vec2(1f, 0f);
        Steps(1);
        Assert.Equal(St.TURNLEFT, sk.State);
        sk.SwitchStance();
        Assert.Equal(1f, sk.Transform.LocalScale.X);
    }

    /// <summary>
    /// The loss is set up by hand: PreVel says 5 while the body has 2. With a push back of about
    /// 1.3 the skater is left near 0.7, inside the range tested below. A pitch of 1.1 degrees
    /// either way, or pushing, is enough to prevent it.
    /// </summary>
    [Theory]
    [InlineData(St.IDLE, 0f, true)]
    [InlineData(St.TURNLEFT, 0f, true)]
    [InlineData(St.IDLE, 1.1f, false)]
    [InlineData(St.IDLE, -1.1f, false)]
    [InlineData(St.PUSH, 0f, false)]
    public void Recoil_after_losing_3_m_per_s_in_one_step_while_flat(St state, float pitch, bool recoils)
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        Put(sk, state);
        sk.Transform.Rotation = Quat.Euler(pitch, 0f, 0f);
        sk.Rigi!.Velocity = new Vec3(0f, 0f, 2f);
        sk.PreVel = new Vec3(0f, 0f, 5f);
        // Without the stick held to the left, the step would not keep the skater in TURNLEFT.
        sk.VecPush = state == St.TURNLEFT ? new Vec2(-1f, 0f) : Vec2.Zero;
        Steps(1);
        // The force of 800 × the old velocity pushes back by about 1.3 m/s.
        float vz = sk.Rigi.Velocity.Z;
        if (recoils) Assert.InRange(vz, 0.4f, 0.9f);
        else Assert.True(vz > 1.6f, $"vz {vz}");
    }

    /// <summary>
    /// The measured depth is the height plus 0.6: 0.7 gives 1.3, which counts as airborne but stays
    /// IDLE; 0.95 gives 1.55, which also enters AIR; 0.5 gives 1.1, which is neither.
    /// </summary>
    [Theory]
    [InlineData(0.7f, St.IDLE, true)]
    [InlineData(0.95f, St.AIR, true)]
    [InlineData(0.5f, St.IDLE, false)]
    public void Over_a_gap_deeper_than_1_2_airborne_and_beyond_1_5_in_the_air(float height, St state, bool airborne)
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        sk.Transform.Position = new Vec3(0f, height, -100f); // the probe starts 0.6 above the board
        sk.Rigi!.Velocity = Vec3.Zero;
        Steps(1);
        Assert.Equal(state, sk.State);
        Assert.Equal(airborne, sk.DisHigh > 1.2f);
    }

    /// <summary>
    /// Points are paired by index, 0 with 1 and 2 with 3, and lead to each other both ways. The -1
    /// stands for a position that is not in the list, which ends at point 0.
    /// </summary>
    public static TheoryData<int, int> Warps => new() { { 1, 0 }, { 2, 3 }, { 0, 1 }, { 3, 2 }, { -1, 0 } };

    [Theory]
    [MemberData(nameof(Warps))]
    public void Seek_and_warp_moves_to_the_partner_point(int from, int to)
    {
        var points = new List<Vec3> { new(10, 1, 0), new(20, 1, 0), new(30, 1, 0), new(40, 1, 0) };
        DB.instance.WarpPositions = points;
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SeekAndWarp(from < 0 ? new Vec3(5, 5, 5) : points[from]);
        Assert.Equal(points[to], sk.Transform.Position);
    }

    /// <summary>
    /// A single point has no partner to go to, so the skater keeps its place and gets an upward
    /// speed instead.
    /// </summary>
    [Fact]
    public void With_one_warp_point_a_warp_only_pushes_up()
    {
        DB.instance.WarpPositions = new List<Vec3> { new(10, 1, 0) };
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var p = sk.Transform.Position;
        sk.SeekAndWarp(new Vec3(10, 1, 0));
        Steps(1);
        Assert.True(sk.Rigi!.Velocity.Y > 5f);
        Assert.Equal(p.X, sk.Transform.Position.X, 2);
    }

    /// <summary>
    /// Every full hundred gives one EX and the rest is lost: 250 gives 2, and 99 gives none but is
    /// cleared all the same.
    /// </summary>
    [Theory]
    [InlineData(250f, 2)]
    [InlineData(99f, 0)]
    public void The_score_sum_turns_into_ex_and_is_cleared(float sum, int ex)
    {
        var ui = new FakeScreens();
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SetData(null, ui, ui);
        // Puts the last stamina change 300 s back, so that the pause after a change is over and
        // the conversion may run.
        DB.instance.StartRecover = Clock.Time - 300;
        int ex0 = DB.instance.CurrentEx;
        sk.score!.Sum = sum;
        Steps(102); // two passed checks, 51 steps apart
        Assert.Equal(ex0 + ex, DB.instance.CurrentEx);
        Assert.Equal(0f, sk.score.Sum);
        Assert.Equal(ex > 0, ui.Calls.Contains("PutAddEx " + ex));
        // The default of -1 tells a value that was never saved from a real count.
        if (ex > 0) Assert.Equal(ex0 + ex, Prefs.GetInt("Ex", -1));
    }

    /// <summary>
    /// Although 120 s have passed, a check gives one point and restarts the clock, so time missed
    /// is not paid out in one go and the second round of steps adds nothing.
    /// </summary>
    [Theory]
    [InlineData(DB.GameMode.MYPARK, 51)]
    [InlineData(DB.GameMode.BATTLE, 50)]
    public void In_the_menu_stamina_rises_by_one_a_minute_but_not_in_a_battle(DB.GameMode mode, int after)
    {
        var ui = new FakeScreens { Menu = true };
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        DB.instance.gameMode = mode;
        sk.SetData(null, ui, ui);
        DB.instance.CurrentSta = 50;
        DB.instance.StartRecover = Clock.Time - 120;
        Steps(51);
        Assert.Equal(after, DB.instance.CurrentSta);
        Steps(51); // the clock restarted with the change
        Assert.Equal(after, DB.instance.CurrentSta);
    }

    /// <summary>
    /// Follows two points in a row: none at 59.2 s, the first by 61.2 s, still one at 119.2 s and
    /// the second by 122.2 s. Checks come about a second apart, so each point may arrive slightly
    /// after its minute.
    /// </summary>
    [Fact]
    public void The_menus_recovery_counts_a_whole_minute_of_game_time_however_fast_the_run()
    {
        var ui = new FakeScreens { Menu = true };
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SetData(null, ui, ui);
        DB.instance.CurrentSta = 50;
        DB.instance.FluctStamina(0); // the last change: now
        Seconds(59.2f); // 0.8 s left at the next check: no point yet, though no whole second is left
        Assert.Equal(50, DB.instance.CurrentSta);
        Seconds(2f);
        Assert.Equal(51, DB.instance.CurrentSta);
        Seconds(58f);
        Assert.Equal(51, DB.instance.CurrentSta);
        Seconds(3f);
        Assert.Equal(52, DB.instance.CurrentSta);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(8f)] // a script's speed-up: the same conversions per game second
    public void Score_turns_into_ex_from_six_game_seconds_after_a_stamina_change_at_any_speed(float timeScale)
    {
        var ui = new FakeScreens();
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SetData(null, ui, ui);
        Clock.TimeScale = timeScale;
        DB.instance.FluctStamina(0);
        int ex0 = DB.instance.CurrentEx;
        sk.score!.Sum = 500f;
        // At a scale of 8 this runs 0.6875 s of real time, which is the same 5.5 s in the game;
        // both rows must therefore give the same EX.
        Seconds(5.5f / timeScale); // frames of real time: 5.5 s of game time
        Assert.Equal(ex0, DB.instance.CurrentEx);
        Seconds(3f / timeScale); // two checks passed after the pause
        Assert.Equal(ex0 + 5, DB.instance.CurrentEx);
        Assert.Equal(0f, sk.score.Sum);
    }

    /// <summary>The player's skater landing with no stamina left and the given X.</summary>
    private Skater LandTired(FakeScreens ui, int freeX, int chargedX)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SetData(null, ui, ui);
        DB.instance.Lang = "en";
        DB.instance.CurrentSta = 0;
        DB.instance.CurrentFreeX = freeX;
        DB.instance.CurrentChargedX = chargedX;
        Roll(sk, 3f);
        // The end of a landing is played by hand, as this event is where the empty stamina is
        // noticed; no jump is needed.
        Put(sk, St.RANDING);
        sk.eventReceiver!.RandingEnd();
        return sk;
    }

    /// <summary>
    /// With 2 X in all the skater can't pay the 5, so the dialog has a single answer, and that
    /// leads to the menu. The skater must be at rest by the time it opens.
    /// </summary>
    [Fact]
    public void Landing_without_stamina_stops_and_asks_to_pay_or_go_back()
    {
        var ui = new FakeScreens();
        var sk = LandTired(ui, 0, 2);
        Assert.Equal(St.TIRED, sk.State);
        Assert.Contains("ShowSkateUI False", ui.Calls);
        Until(() => ui.Dialog, 3f);
        Assert.Equal(Vec3.Zero, sk.Rigi!.Velocity);
        Assert.Contains("Ok " + GameText.Skate.OutOfStaminaToMenu.Current, ui.Calls);
        ui.LastOk!();
        Assert.Contains("OpenMenu", ui.Calls);
        Assert.Equal(St.POSE, sk.State);
    }

    /// <summary>
    /// Free and charged X count together: 3 + 4 = 7, and paying 5 leaves 2. The result hangs on the
    /// answer to SaveX: when it succeeds the stamina is 100 and the ride goes on, and when it fails
    /// the stamina stays 0 and the dialog leads to the menu.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Out_of_stamina_with_5_x_pays_to_recover_or_goes_back_to_the_menu(bool paid)
    {
        var ui = new FakeScreens();
        var connect = new FakeConnect { Succeed = paid };
        DB.instance.connect = connect;
        var sk = LandTired(ui, 3, 4);
        Assert.True(Until(() => ui.Dialog, 2f));
        Assert.Contains("YesNo " + GameText.Skate.OutOfStaminaQuestion.Current, ui.Calls);
        Assert.Contains("ShowHeader True", ui.Calls);
        ui.Dialog = false;
        Steps(25); // the fade of the tired pose ends before the way back
        ui.LastYes!();
        Assert.Contains("Loading", ui.Calls);
        // Comparing the whole list shows that the payment is sent once, whether it succeeds or
        // not.
        Assert.Equal(new[] { "SaveX" }, connect.Calls);
        if (paid)
        {
            Assert.Equal(St.IDLE, sk.State);
            Assert.Equal(100, DB.instance.CurrentSta);
            Assert.Equal(2, DB.instance.GetTotalX());
            Assert.Contains("ShowSkateUI True", ui.Calls);
            Assert.Contains("Ok " + GameText.Common.StaminaRecovered.Current, ui.Calls);
        }
        else
        {
            Assert.Equal(0, DB.instance.CurrentSta);
            Assert.Contains("Ok " + GameText.Skate.RefillFailedToMenu.Current, ui.Calls);
            ui.LastOk!();
            Assert.Contains("OpenMenu", ui.Calls);
        }
    }

    /// <summary>
    /// The skater faces +Z but rolls towards -Z. The first step changes the stance, and within ten
    /// more the board has turned to face its motion, so that it no longer rolls backwards.
    /// </summary>
    [Fact]
    public void A_board_rolling_backwards_turns_round()
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        sk.Rigi!.Velocity = new Vec3(0f, 0f, -3f);
        Steps(1);
        Assert.Equal(-1f, sk.Transform.LocalScale.X);
        Steps(10);
        Assert.True(sk.Transform.Forward.Z < -0.99f);
    }

    /// <summary>
    /// Lying down, the forward stick paddles and must not switch to PUSH. Getting up passes through
    /// COFFINRETURN, which lasts until its clip ends.
    /// </summary>
    [Fact]
    public void Coffin_paddles_and_returns_to_idle_through_its_clip()
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        sk.Coffin(true);
        Assert.Equal(St.COFFIN, sk.State);
        sk.VecPush = new Vec2(0f, 1f);
        Steps(50);
        Assert.Equal(St.COFFIN, sk.State);
        Assert.True(Speed(sk) > 0.8f, $"speed {Speed(sk)}");
        sk.VecPush = Vec2.Zero;
        sk.Coffin(false);
        Assert.Equal(St.COFFINRETURN, sk.State);
        Assert.True(Until(() => sk.State == St.IDLE, 2f));
    }
}

/// <summary>How a bot skater starts in each game mode: its air queue and labels.</summary>
public sealed class SkaterStartTests : SkaterTestKit
{
    [Fact]
    public void A_bot_in_the_own_park_shares_the_players_air_queue()
    {
        var sk = Kerbhopper.Content.SkaterTemplate.Spawn(new Vec3(10f, 0.05f, 10f), isAi: true);
        sk.StartSkater();
        // It is the same list and not a copy, so a change to the player's queue also changes what
        // this bot jumps.
        Assert.Same(DB.instance.dbTrick.queueTrickA, sk.queueBotAir);
        Assert.False(sk.IsOtherPeer);
        Assert.False(sk.txmName!.SceneObject.ActiveSelf);
        Assert.True(Vec3.Dot(sk.Transform.Forward, new Vec3(-1f, 0f, -1f).Normalized) > 0.99f, "it faces the park origin");
    }

    /// <summary>
    /// The trick string has one flag per trick, here on for 110, 114 and 126. Trick 126 is a grind,
    /// so it must be left out of the air queue while the other two may stay.
    /// </summary>
    [Fact]
    public void A_battle_bot_takes_a_free_identity_and_its_air_tricks_without_grinds()
    {
        DB.instance.gameMode = DB.GameMode.BATTLE;
        var strTrick = string.Join(",", Enumerable.Range(0, DBTrick.Count).Select(i => i is 110 or 126 or 114 ? "1" : "0"));
        DB.instance.BotStock[0] = new BotInfo("bot1", "Bot One", DB.DefaultStrWear, strTrick, "C");
        var sk = Kerbhopper.Content.SkaterTemplate.Spawn(new Vec3(10f, 0.05f, 10f), isAi: true);
        sk.StartSkater();
        Assert.Equal("bot1", sk.UserName);
        Assert.Equal("C", sk.UserClass);
        Assert.Equal("Bot One", sk.txmName!.Text);
        Assert.NotEmpty(sk.queueBotAir!);
        Assert.DoesNotContain(sk.queueBotAir!, t => t.Type == TrickInfo.TrickType.GRIND);
    }

    /// <summary>
    /// Covers a missing string, an empty one, one with just a grind and one that can't be read as
    /// flags. None of them may leave the bot with an empty queue, as it would then have no trick to
    /// jump.
    /// </summary>
    public static TheoryData<DB.GameMode, string?> NoAirTricks => new()
    {
        { DB.GameMode.OTHERPARK, null },
        { DB.GameMode.OTHERPARK, "" },
        { DB.GameMode.OTHERPARK, string.Join(",", Enumerable.Range(0, DBTrick.Count).Select(i => i == 126 ? "1" : "0")) }, // a grind only
        { DB.GameMode.OTHERPARK, "x,,-3,abc" },
        { DB.GameMode.BATTLE, "" },
        { DB.GameMode.BATTLE, null }, // no bot drawn for it
    };

    /// <summary>An owner's or a drawn bot's trick string with no air trick (or none at all): the bot jumps the starter tricks and rides on.</summary>
    [Theory]
    [MemberData(nameof(NoAirTricks))]
    public void A_bot_without_air_tricks_jumps_the_starter_tricks_and_rides_on(DB.GameMode mode, string? tricks)
    {
        DB.instance.gameMode = mode;
        // The source depends on the mode: another park's bot reads the owner's tricks and a battle
        // bot a drawn BotInfo, so the stock is emptied to leave it without one.
        if (mode == DB.GameMode.OTHERPARK) (DB.instance.OtherParkTricks, DB.instance.OtherParkWear) = (tricks, tricks == null ? null : DB.DefaultStrWear);
        else if (tricks != null) DB.instance.BotStock[0] = new BotInfo("bot1", "Bot One", DB.DefaultStrWear, tricks, "C");
        else Array.Clear(DB.instance.BotStock);
        var sk = Kerbhopper.Content.SkaterTemplate.Spawn(new Vec3(10f, 0.05f, 10f), isAi: true);
        sk.StartSkater();
        Assert.Equal(new[] { 110, 114, 122 }, sk.queueBotAir!.Select(t => t.ID));
        Steps(20);
        // Four jumps with three starter tricks take the queue past its end, and each must come
        // back to IDLE before the next press.
        for (int jump = 0; jump < 4; jump++)
        {
            sk.OllieBtnDown();
            Steps(8);
            sk.OllieBtnUp();
            Assert.Equal(St.OLLIE, sk.State);
            Assert.True(Until(() => sk.State == St.IDLE, 4f), $"jump {jump}: {sk.State}");
        }
    }

    /// <summary>
    /// A spawned skater counts as another peer's and stays in DEFAULT while steps run, even 3 above
    /// the ground. SetMySkater is the call that makes it the player's own, with its state object in
    /// place.
    /// </summary>
    [Fact]
    public void A_new_skater_is_inert_until_it_is_made_local()
    {
        var sk = Kerbhopper.Content.SkaterTemplate.Spawn(new Vec3(0f, 3f, 0f));
        Steps(20);
        Assert.True(sk.IsOtherPeer);
        Assert.Equal(SkaterState.State.DEFAULT, sk.State);
        sk.SetMySkater();
        Assert.False(sk.IsOtherPeer);
        Assert.NotNull(sk.skst);
    }
}
