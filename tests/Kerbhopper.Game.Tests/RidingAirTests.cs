/*
 * Follows a jump from button press to landing or fall. A press crouches the skater, the stick is
 * set in VecOllie, and the release turns it into a spin type and two spin forces and enters OLLIE;
 * running steps then brings RANDING and IDLE, or FALLOVER. The body moves when steps run, so an
 * assertion straight after a call sees the velocity from before the jump. A pending
 * "scoreEndTrick" call is read as the sign that a landing was accepted. Tests that need one
 * special situation set state, velocity or rotation by hand instead of riding into it.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;
using Spin = Kerbhopper.Game.Skater.SpinType;

namespace Kerbhopper.Game.Tests;

/// <summary>Take-off, the trick stick's sectors, air rotation, landing and falls, driven through the ollie button.</summary>
public sealed class RidingAirTests : SkaterTestKit
{
    /// <summary>
    /// The angle runs clockwise from straight ahead: 0 gives (0, 1), 90 gives (1, 0) and -90 gives
    /// (-1, 0), each times the length.
    /// </summary>
    private static Vec2 Stick(float angle, float length)
    {
        float a = angle * Mathx.Deg2Rad;
        return new Vec2(MathF.Sin(a), MathF.Cos(a)) * length;
    }

    /// <summary>
    /// The force is 340 × length / 1.5, so length 1 gives 226.667, 0.75 gives 170 and 1.5 the full
    /// 340. A diagonal gets that whole amount on both axes instead of sharing it, and a stick of
    /// 0.3 gives no spin at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, Spin.FRONT, 0f, 226.667f)]
    [InlineData(31f, 1f, Spin.FRONTRIGHT, 226.667f, 226.667f)]
    [InlineData(90f, 1f, Spin.RIGHT, 226.667f, 0f)]
    [InlineData(135f, 1f, Spin.BACKRIGHT, 226.667f, -226.667f)]
    [InlineData(180f, 1f, Spin.BACK, 0f, -226.667f)]
    [InlineData(-45f, 1f, Spin.FRONTLEFT, -226.667f, 226.667f)]
    [InlineData(-90f, 0.75f, Spin.LEFT, -170f, 0f)]
    [InlineData(-135f, 1.5f, Spin.BACKLEFT, -340f, -340f)]
    [InlineData(90f, 0.3f, Spin.NONE, 0f, 0f)]
    public void The_trick_stick_at_take_off(float angle, float length, Spin type, float side, float flip)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.OllieBtnDown();
        // The stick must be in place before the release, which is the call that picks the spin.
        sk.VecOllie = Stick(angle, length);
        sk.OllieBtnUp();
        Assert.Equal(St.OLLIE, sk.State);
        Assert.Equal(type, sk.spinType);
        Assert.Equal(side, sk.spinForceSide, 2);
        Assert.Equal(flip, sk.spinForceFlip, 2);
    }

    /// <summary>
    /// The straight sectors include their edges: 30 is still FRONT, 60 and 120 are both RIGHT, and
    /// 150 is already BACK. The diagonals get what lies strictly between, so 120.5 is BACKRIGHT and
    /// -59 is FRONTLEFT.
    /// </summary>
    [Theory]
    [InlineData(30f, Spin.FRONT)]
    [InlineData(-30f, Spin.FRONT)]
    [InlineData(60f, Spin.RIGHT)]
    [InlineData(120f, Spin.RIGHT)]
    [InlineData(120.5f, Spin.BACKRIGHT)]
    [InlineData(150f, Spin.BACK)]
    [InlineData(-150f, Spin.BACK)]
    [InlineData(-60f, Spin.LEFT)]
    [InlineData(-59f, Spin.FRONTLEFT)]
    [InlineData(-149f, Spin.BACKLEFT)]
    public void Sector_boundaries(float angle, Spin type)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f), settle: false);
        sk.ApplySector(angle, 1f, true);
        Assert.Equal(type, sk.spinType);
    }

    /// <summary>
    /// In the air the press must leave the charge from take-off alone, while the release uses it
    /// up: it sets the spin, then clears both charge and stick. A second release therefore leaves
    /// the force at 85 instead of adding to it.
    /// </summary>
    [Fact]
    public void In_the_air_the_button_press_does_nothing_and_a_release_adds_spin_once()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        OllieTap(sk);
        Steps(5);
        float charge = sk.TimeOllieBtn;
        sk.OllieBtnDown();
        Assert.Equal(charge, sk.TimeOllieBtn);
        sk.VecOllie = Stick(90f, 1f);
        sk.OllieBtnUp();
        Assert.Equal(0f, sk.TimeOllieBtn);
        Assert.Equal(Spin.RIGHT, sk.spinType);
        Assert.Equal(85f, sk.spinForceSide, 2); // 0.25 × 340
        Assert.Equal(Vec2.Zero, sk.VecOllie);
        sk.OllieBtnUp();
        Assert.Equal(85f, sk.spinForceSide, 2);
    }

    /// <summary>
    /// The jump speed appears in the body after one step. A full hold gives about 6 and a tap 0.7 ×
    /// 6 = 4.2; the wider margin below leaves room for gravity during that step.
    /// </summary>
    [Theory]
    [InlineData(0f, 4.2f)]
    [InlineData(0.3f, 6f)]
    public void A_short_press_still_jumps_with_factor_0_7(float hold, float vy)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        OllieTap(sk, hold: hold);
        Steps(1);
        Assert.InRange(sk.Rigi!.Velocity.Y, vy - 0.3f, vy + 0.05f);
    }

    [Fact]
    public void No_landing_while_still_rising_faster_than_3()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        OllieTap(sk);
        // Released between two steps: the take-off is not in the body's velocity yet, but the skater is on its way up.
        Assert.True(sk.Rigi!.Velocity.Y < 1f);
        // Speed alone can't refuse this first landing, since the body is still slow; the second
        // call below covers the case where it is already rising faster than 3.
        sk.Randing();
        Assert.False(sk.IsInvoking("scoreEndTrick"));
        Steps(1);
        Assert.True(sk.Rigi!.Velocity.Y > 3f);
        sk.Randing();
        Assert.False(sk.IsInvoking("scoreEndTrick"));
        Assert.Equal(St.OLLIE, sk.State);
    }

    /// <summary>
    /// The stick of 0.6 gives a flip force of 340 × 0.6 / 1.5 = 136, too slow to bring the board
    /// round before it touches down. The fall must drop the running trick score and tell the
    /// screens, then return to IDLE by itself.
    /// </summary>
    [Fact]
    public void A_flip_that_meets_the_ground_more_than_60_degrees_off_falls_and_scores_nothing()
    {
        var ui = new FakeScreens();
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SetData(null, ui, ui);
        sk.VecOllie = Stick(0f, 0.6f); // a slow front flip: about half a turn by the landing
        OllieTap(sk, sk.VecOllie);
        // Read after take-off, so the later comparison shows that the fall added nothing to the
        // sum.
        float sum = sk.score!.Sum;
        Assert.True(Until(() => sk.State == St.FALLOVER, 4f), $"state {sk.State}, rot {sk.Transform.EulerAngles}");
        Assert.Equal(0f, sk.score.CurrentScore);
        Assert.Equal(sum, sk.score.Sum);
        Assert.Contains("RemoveScore", ui.Calls);
        Assert.True(Until(() => sk.State == St.IDLE, 3f));
        // The vertical part is masked out, so just the sliding speed has to be gone.
        Assert.Equal(Vec3.Zero, sk.Rigi!.Velocity with { Y = 0f });
    }

    /// <summary>
    /// The state is AIR and not OLLIE, so touching the ground at 90 degrees is no failed trick. The
    /// skater moves by a quarter of its own up axis plus a quarter of the world's: pitched like
    /// this, that is 0.25 sideways and 0.25 up.
    /// </summary>
    [Fact]
    public void The_same_attitude_outside_a_jump_only_lifts_the_skater()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Put(sk, St.AIR);
        sk.Transform.Position += Vec3.Up * 0.3f;
        sk.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        var p = sk.Transform.Position;
        // Position and up axis are taken before the call, because the expected shift is measured
        // from them.
        var up = sk.Transform.Up;
        sk.TouchBalance();
        Assert.Equal(St.AIR, sk.State);
        Assert.True((sk.Transform.Position - (p + (up + Vec3.Up) / 4f)).Magnitude < 1e-3f);
    }

    /// <summary>
    /// Three tricks and four jumps: the fourth name repeats the first, which shows that the queue
    /// wraps round.
    /// </summary>
    [Fact]
    public void A_bot_cycles_through_its_air_queue()
    {
        var db = DB.instance.dbTrick;
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.IsAi = true;
        sk.queueBotAir = new List<TrickInfo> { db.TrickInfoes[110], db.TrickInfoes[112], db.TrickInfoes[114] };
        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Each round goes back to IDLE, at rest and on the ground, since a press in the air
            // would be ignored.
            Put(sk, St.IDLE);
            sk.OllieBtnDown();
            sk.OllieBtnUp();
            names.Add(sk.skst!.TrickName);
            sk.Rigi!.Velocity = Vec3.Zero;
            sk.Transform.Position = new Vec3(0f, 0.05f, 0f);
            Steps(1);
        }
        Assert.Equal(new[] { "KickFlip", "PopShoveitFS", "PopShoveit", "KickFlip" }, names);
    }

    /// <summary>
    /// The player's queue holds just a nollie, so the press has to choose it. The release mirrors
    /// the model by setting its X scale to -1, and landing undoes this; if either half were
    /// missing, the skater would ride on in the other stance.
    /// </summary>
    [Fact]
    public void After_a_nollie_the_skater_faces_the_same_way_in_the_same_stance()
    {
        var db = DB.instance.dbTrick;
        db.queueTrickA = new List<TrickInfo> { db.TrickInfoes.First(t => t.Type == TrickInfo.TrickType.NOLLIE) };
        var sk = Player(new Vec3(0f, 0.05f, -50f));
        Roll(sk, 4f);
        Steps(2);
        var forward = sk.Transform.Forward;
        sk.OllieBtnDown();
        Assert.Equal("CrouchNollie", sk.skst!.nextCurrentClip);
        Seconds(0.2f);
        sk.OllieBtnUp();
        Assert.True(sk.IsNollie);
        Assert.Equal(-1f, sk.Transform.LocalScale.X);
        Until(() => sk.State == St.RANDING, 4f);
        Assert.False(sk.IsNollie);
        Assert.Equal(1f, sk.Transform.LocalScale.X);
        Steps(10);
        // A dot product above 0.98 allows about 11 degrees of drift from the heading before the
        // jump.
        Assert.True(Vec3.Dot(sk.Transform.Forward, forward) > 0.98f);
    }

    /// <summary>
    /// The trick score is already running in CurrentScore at take-off and reaches Sum on landing.
    /// With one jump made, the amount sent through Landed equals the whole sum, and the event must
    /// fire just once.
    /// </summary>
    [Fact]
    public void A_landing_scores_in_two_steps_and_reports_the_combo()
    {
        var ui = new FakeScreens();
        var sk = Player(new Vec3(0f, 0.05f, -50f));
        sk.SetData(null, ui, ui);
        var landed = new List<float>();
        sk.Landed += (_, _, s) => landed.Add(s);
        Roll(sk, 5f);
        Steps(2);
        OllieTap(sk);
        Assert.True(sk.score!.CurrentScore > 0f);
        Assert.True(Until(() => sk.State == St.RANDING, 4f));
        Assert.Single(landed);
        Assert.True(landed[0] > 0f);
        Assert.Equal(landed[0], sk.score.Sum, 3);
        Assert.Contains(ui.Calls, c => c.StartsWith("SetTrickNext"));
        Assert.Contains(ui.Calls, c => c.StartsWith("PutScore"));
        Assert.True(Until(() => sk.State == St.IDLE, 2f));
    }

    /// <summary>
    /// These calls need neither button nor stick and use the full 340 on both axes, where the sign
    /// gives the direction: right is positive and back is negative.
    /// </summary>
    [Fact]
    public void Fixed_spins_jump_with_their_rotation()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.SpinBackRight();
        Assert.Equal(St.OLLIE, sk.State);
        Assert.Equal(Spin.BACKRIGHT, sk.spinType);
        Assert.Equal(340f, sk.spinForceSide);
        Assert.Equal(-340f, sk.spinForceFlip);
        sk.SpinRight(); // ignored in the air
        Assert.Equal(Spin.BACKRIGHT, sk.spinType);
    }

    [Fact]
    public void The_trick_preview_crouches_then_jumps_by_its_named_delayed_call()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.ShowTrick("KickFlip", false);
        Assert.Equal(St.CROUCH, sk.State);
        // The jump hangs on this name, so renaming the delayed method without its caller would
        // leave the preview crouching.
        Assert.True(sk.IsInvoking("ShowTrickOllie"));
        Seconds(0.36f);
        Assert.Equal(St.OLLIE, sk.State);
        Assert.Equal("KickFlip", sk.skst!.nextCurrentClip);
        Assert.True(sk.Rigi!.Velocity.Y > 4f);
        sk.ShowTrick("Impossible", true); // ignored in the air
        Assert.Equal("KickFlip", sk.skst.TrickName);
    }

    /// <summary>
    /// Gravity is off while the skater hangs in GRIND and must be back once the pending "EndGrind"
    /// has made it jump, or it would never come down.
    /// </summary>
    [Fact]
    public void The_grind_preview_hangs_on_the_rail_clip_for_a_second_then_jumps()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.ShowTrickGrind("GrindNose");
        Assert.Equal(St.CROUCH, sk.State);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        Assert.Equal("GrindNose", sk.skst!.nextCurrentClip);
        Assert.False(sk.Rigi!.UseGravity);
        Assert.True(sk.IsInvoking("EndGrind"));
        Assert.True(Until(() => sk.State == St.OLLIE, 1.5f));
        Assert.True(sk.Rigi.UseGravity);
    }

    /// <summary>
    /// Counting starts from a frameSpan of 0: after 29 steps nothing may have happened, and after
    /// 32 the check must have run. The last assertion takes either sign, as the delayed call may
    /// have moved the skater on to RANDING by then.
    /// </summary>
    [Fact]
    public void The_landing_trigger_checks_again_every_31st_stay()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var under = sk.Transform.Find("UnderOfBalance")!.SceneObject.GetComponent<UnderCol>()!;
        sk.Air = sk.Air with { CarriedSteps = int.MaxValue }; // the trigger alone lands it here
        Put(sk, St.AIR);
        sk.Rigi!.Velocity = Vec3.Zero;
        under.frameSpan = 0;
        Steps(29);
        Assert.False(sk.IsInvoking("scoreEndTrick"));
        Steps(3);
        Assert.True(sk.IsInvoking("scoreEndTrick") || sk.State == St.RANDING);
    }
}
