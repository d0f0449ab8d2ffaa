using Kerbhopper.Engine;
using Kerbhopper.Game;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

public sealed class BotSteeringTests : BotFixture
{
    /// <summary>A bot held in place (kinematic: speed 0) at <paramref name="pos"/>, whose start point is <paramref name="start"/>.</summary>
    private (Skater sk, SkaterAI ai) HeldBot(Vec3 pos, Vec3 start)
    {
        var (sk, ai) = Bot(pos);
        sk.Rigi!.IsKinematic = true;
        ai.initPos = start;
        ai.targetType = "";                                   // no steering: the stick stays released
        return (sk, ai);
    }

    [Fact]
    public void A_bot_stuck_away_from_its_start_is_reset_after_120_steps_and_one_at_its_start_never_is()
    {
        Jib(5, new Vec3(-30, 0, -30));
        var (sk, ai) = HeldBot(new Vec3(20, 0, 20), new Vec3(0, 0, 0));
        int resets = 0;
        ai.StuckReset += () => resets++;
        Steps(120);
        Assert.Equal(0, resets);
        Assert.Equal(BotTuning.Default.StuckSteps, ai.cntStopping);
        Steps(1);
        Assert.Equal(1, resets);
        Assert.Equal(8f, sk.Transform.Position.Y, 3);         // a random spot over the park
        Assert.Equal(1, ai.cntStopping);                      // counting again at the new spot

        var (_, still) = HeldBot(new Vec3(40, 0, 40), new Vec3(40.5f, 0, 40));
        int stillResets = 0;
        still.StuckReset += () => stillResets++;
        Steps(200);
        Assert.Equal(0, stillResets);
    }

    [Fact]
    public void A_bot_hung_in_a_jump_is_reset_like_a_stuck_one()
    {
        Jib(5, new Vec3(-30, 0, -30));
        var shelf = new SceneObject("shelf"); // solid, but neither ground nor a jib
        shelf.Transform.Position = new Vec3(20, 0.5f, 20);
        shelf.AddComponent<BoxCollider>().Size = new Vec3(3, 1, 3);
        var (sk, ai) = Bot(new Vec3(20, 1.05f, 20));
        sk.Air = sk.Air with { CarriedSteps = int.MaxValue }; // nothing ends the jump
        ai.initPos = Vec3.Zero;
        ai.targetType = "";
        sk.skst!.ToState(St.OLLIE, true);
        int resets = 0;
        ai.StuckReset += () => resets++;
        Steps(130);
        Assert.Equal(1, resets);
    }

    [Fact]
    public void A_bot_hopping_on_the_spot_before_a_step_it_cannot_clear_is_reset_like_a_stuck_one()
    {
        Jib(5, new Vec3(20, 0, 80));                          // the target, beyond the step
        Jib(30, new Vec3(20, 0, 22), 0f, new Vec3(6, 0.8f, 1));
        var (sk, ai) = Bot(new Vec3(20, 0, 20));              // at a standstill just before it
        ai.Tuning = ai.Tuning with { StepHopFromSpeed = 0f };  // hopping at a step however slow (a slow bot now steers round)
        ai.initPos = Vec3.Zero;
        int resets = 0, hops = 0;
        ai.StuckReset += () => resets++;
        sk.skst!.StateChanged += (_, next) => { if (next == St.OLLIE) hops++; };
        Host.RunUntil(() => resets > 0 || Clock.FixedStepCount > 600);
        Assert.True(resets == 1, $"{hops} hops and no reset in 12 s");
    }

    [Fact]
    public void A_bot_crouched_for_300_steps_jumps()
    {
        Jib(5, new Vec3(-30, 0, -30));
        var (sk, ai) = HeldBot(new Vec3(0, 0, 0), new Vec3(0, 0, 0));
        sk.OllieBtnDown();
        Steps(299);
        Assert.Equal(St.CROUCH, sk.State);
        Steps(2);
        Assert.Equal(St.OLLIE, sk.State);
    }

    [Theory]
    [InlineData(1.75f, 0.5f)]   // rail oh above the bot
    [InlineData(0f, 1f)]        // level with the bot: twice as far before the approach point
    public void The_take_off_point_lies_closer_to_a_higher_rail(float above, float factor)
    {
        Jib(27, new Vec3(0, above - BotGround.RailHeight, 30));
        var (sk, ai) = Bot(new Vec3(0, 0, 0));
        ai.traPos = new Vec3(0, 0.1f, 0);                     // chosen from a little higher up (1.75 is past the reach of a choice)
        ai.GetTarget();
        Assert.Equal(SkaterAI.GRIND, ai.targetType);
        sk.Rigi!.Velocity = new Vec3(0, 0, 8);
        ai.ToFixedUpdate();
        Assert.Equal(factor, ai.TakeOffFactor, 3);
        float expected = 8f * GameClock.FixedDeltaTime * 65f * factor;
        var lip = new Vec3(ai.targetLipPos.X, 0, ai.targetLipPos.Z);
        Assert.Equal(expected, Vec3.Distance(lip, ai.randPosHoriz), 2);
    }

    [Fact]
    public void A_bot_past_its_take_off_point_brakes()
    {
        Jib(27, new Vec3(0, 0, 30));                          // approach point at z = 26.5
        var (sk, ai) = Bot(new Vec3(0, 0, 20));
        sk.Rigi!.Velocity = new Vec3(0, 0, 8);               // take-off 10.4 before it: behind the bot
        ai.ToFixedUpdate();
        Assert.Equal(SkaterAI.Brake, sk.VecPush);
        ai.traPos = new Vec3(0, 0, 5);
        sk.Transform.Position = new Vec3(0, 0, 5);
        ai.ToFixedUpdate();
        Assert.Equal(SkaterAI.PushOn, sk.VecPush);            // far enough: ride straight at it
    }

    [Fact]
    public void About_half_of_the_jumps_at_a_take_off_point_spin_right()
    {
        Jib(9, new Vec3(0, 0, 40));
        var (sk, ai) = HeldBot(new Vec3(0, 0, 0), new Vec3(0, 0, 0));
        int right = 0, jumps = 0;
        ai.Jumped += () => jumps++;
        for (int i = 0; i < 400; i++)
        {
            sk.skst!.ToState(St.CROUCH, true);
            sk.VecOllie = Vec2.Zero;
            sk.spinType = Skater.SpinType.NONE;
            sk.Rigi!.IsKinematic = false;
            sk.Rigi.Velocity = new Vec3(0, 0, 3);
            ai.targetType = SkaterAI.AIR;
            ai.targetLipPos = sk.Transform.Position + new Vec3(0, 0, 0.5f);
            ai.ToFixedUpdate();
            if (sk.spinType == Skater.SpinType.RIGHT) right++;
        }
        Assert.InRange(jumps, 390, 400);
        Assert.InRange(right, jumps * 0.4, jumps * 0.6);
    }

    [Fact]
    public void A_paused_bot_that_must_not_slide_falls_straight_down_and_resumes_at_a_random_spot()
    {
        Jib(5, new Vec3(-30, 0, -30));
        var (sk, ai) = Bot(new Vec3(10, 5, 10));
        sk.Rigi!.Velocity = new Vec3(4, 0, 3);
        ai.ToPause(true);
        Assert.Equal(St.IDLE, sk.State);
        Assert.Equal(Vec3.Zero, sk.Rigi.Velocity);
        sk.Rigi.Velocity = new Vec3(5, 0, -5);               // a knock after the pause
        Steps(20);
        var p = sk.Transform.Position;
        Assert.True(p.Y < 5f);
        Assert.Equal(10f, p.X, 1);
        Assert.Equal(10f, p.Z, 1);

        ai.EndPause();
        Assert.False(ai.onPause);
        Assert.Equal(8f, sk.Transform.Position.Y, 3);
        Assert.Equal(Vec3.Zero, sk.Rigi.Velocity);
    }

    [Theory]
    [InlineData(0.8f, 5f, SkaterAI.DANSA)]   // a low step: hop it
    [InlineData(3f, 5f, SkaterAI.WALL)]      // a wall: steer round it
    [InlineData(0.8f, 2f, SkaterAI.WALL)]    // a low step, too slow to reach it crouched: steer round it
    public void An_obstacle_ahead_is_a_step_to_hop_or_a_wall_to_avoid(float height, float speed, string expected)
    {
        Jib(5, new Vec3(0, 0, 60));                           // the target, far behind the obstacle
        var block = Jib(30, new Vec3(0, 0, 5), 0f, new Vec3(4, height, 1));
        var (sk, ai) = Bot(new Vec3(0, 0, 0));
        Assert.Equal(SkaterAI.AIR, ai.targetType);
        sk.Rigi!.Velocity = new Vec3(0, 0, speed);
        ai.ToFixedUpdate();
        Assert.Equal(expected, ai.targetType);
        Assert.Equal(SkaterAI.AIR, ai.preType);
        if (expected == SkaterAI.DANSA) Assert.Equal(St.CROUCH, sk.State);
        _ = block;
    }

    [Fact]
    public void A_grinding_bot_jumps_off_within_one_of_the_rail_end_and_looks_for_the_next_rail()
    {
        Jib(29, new Vec3(0, 0, 10));                          // 12 long: from z = 4 to 16
        Jib(29, new Vec3(0, 0, 26));                          // the next one in line: from z = 20
        var (sk, ai) = Bot(new Vec3(0, 0, -5));
        Assert.Equal(10f, ai.targetJibPosition.Z, 3);
        sk.Rigi!.Velocity = new Vec3(0, 0, 9);
        sk.grind!.grindType = SkaterGrind.GrindType.RAIL;
        sk.skst!.ToState(St.GRIND, true);
        sk.Transform.Position = new Vec3(0, BotGround.RailHeight, 13);
        ai.ToFixedUpdate();
        Assert.Equal(St.GRIND, sk.State);                     // pressed, still on the rail
        Assert.True(sk.TimeOllieBtn > 0f);

        sk.Transform.Position = new Vec3(0, BotGround.RailHeight, 14.8f);
        ai.ToFixedUpdate();
        Assert.Equal(St.OLLIE, sk.State);
        Assert.Equal(SkaterGrind.GrindType.NONE, sk.grind.grindType);
        Assert.Equal(SkaterAI.GRIND, ai.targetType);
        Assert.Equal(26f, ai.targetJibPosition.Z, 3);
    }
}
