/*
 * Drives SkaterState on a spawned skater and checks which state, clip, speed, sound or network
 * message results. Most tests use Put to write the state field directly, then make a request
 * through ToState and read back State or nextCurrentClip. Put also ends any cross-fade and zeroes
 * DisHigh, so a test that needs a height or a running fade has to set it after Put. The battle
 * test swaps in FakeNetwork, and the sound tests build the GameSound object before calling Init.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>The state machine's refusals, clip choices, posture pump and battle mirroring on a real skater.</summary>
public sealed class SkaterStateTests : SkaterTestKit
{
    /// <summary>
    /// Each row is one request made with no fade running and zero height, so the outcome rests on
    /// the pair of states and the forced flag. A refused request usually leaves the state alone,
    /// but COFFINJUMP answers both GRIND and RANDING with COFFIN, a third state. The last two rows
    /// show that forcing passes refusals: CROUCH to PUSH is refused in the first row and accepted
    /// in the last.
    /// </summary>
    public static TheoryData<St, St, bool, St> Requests => new()
    {
        // from, requested, forced, state afterwards
        { St.CROUCH, St.PUSH, false, St.CROUCH },
        { St.RANDING, St.BRAKE, false, St.RANDING },
        { St.OLLIE, St.PUSH, false, St.OLLIE },
        { St.IDLE, St.RANDING, false, St.IDLE },
        { St.AIR, St.RANDING, false, St.RANDING },
        { St.RUNJUMP, St.RANDING, false, St.RANDING },
        { St.PUSH, St.TURNRIGHT, false, St.TURNRIGHT },
        { St.AIR, St.TURNRIGHT, false, St.AIR },
        { St.COFFINJUMP, St.GRIND, false, St.COFFIN },
        { St.COFFINJUMP, St.RANDING, false, St.COFFIN },
        { St.COFFINJUMP, St.IDLE, false, St.COFFINJUMP },
        { St.COFFIN, St.RANDING, false, St.COFFIN },
        { St.COFFIN, St.PUSH, false, St.COFFIN },
        { St.GRIND, St.PUSH, false, St.GRIND },
        { St.GRIND, St.IDLE, false, St.IDLE },
        { St.GRIND, St.OLLIE, false, St.OLLIE },
        { St.IDLE, St.RUN, false, St.RUN },
        { St.AIR, St.RUN, false, St.AIR },
        { St.OLLIE, St.IDLE, true, St.IDLE },
        { St.CROUCH, St.PUSH, true, St.PUSH },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Transition_rules(St from, St to, bool forced, St after)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Put(sk, from);
        sk.skst!.ToState(to, forced);
        Assert.Equal(after, sk.State);
    }

    [Fact]
    public void A_request_for_the_current_state_restarts_nothing_even_forced()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var gs = Sounds();
        sk.Init();
        Put(sk, St.FALLOVER);
        // The marker is a name no request would choose, so finding it unchanged proves that the
        // forced repeat did not pick a clip again.
        sk.skst!.nextCurrentClip = "marker";
        sk.skst.ToState(St.FALLOVER, true);
        Assert.Equal("marker", sk.skst.nextCurrentClip);
        Assert.False(gs.audioSe!.IsPlaying);
    }

    [Fact]
    public void Timing_rules_high_above_ground_and_during_a_cross_fade()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var st = sk.skst!;
        Put(sk, St.TURNLEFT);
        // A positive timeFade means a cross-fade is still running, which refuses the turn; the
        // same request passes once the value is below zero.
        st.timeFade = 0.05f;
        st.ToState(St.TURNRIGHT);
        Assert.Equal(St.TURNLEFT, sk.State);
        st.timeFade = -0.1f;
        st.ToState(St.TURNRIGHT);
        Assert.Equal(St.TURNRIGHT, sk.State);

        Put(sk, St.IDLE);
        // Height blocks PUSH from IDLE at 0.5, yet the same height does not stop AIR from going to
        // RANDING.
        sk.DisHigh = 0.5f;
        st.ToState(St.PUSH);
        Assert.Equal(St.IDLE, sk.State);
        Put(sk, St.AIR);
        sk.DisHigh = 0.5f;
        st.ToState(St.RANDING);
        Assert.Equal(St.RANDING, sk.State);
    }

    [Fact]
    public void Forced_idle_high_in_the_air_plays_the_low_posture()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Put(sk, St.OLLIE);
        sk.DisHigh = 0.5f;
        sk.skst!.ToState(St.IDLE, true);
        Assert.Equal("IdleLow", sk.skst.nextCurrentClip);
    }

    /// <summary>
    /// Speed and tilt each lower the posture: 4 on the level gives IdleHigh, a pitch of 15 at that
    /// speed gives IdleMiddle, and either a roll of 90 at rest or a speed of 13 gives IdleLow.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 0f, "IdleHigh")]
    [InlineData(4f, 15f, 0f, "IdleMiddle")]
    [InlineData(0f, 0f, 90f, "IdleLow")]
    [InlineData(13f, 0f, 0f, "IdleLow")]
    public void Idle_posture_by_speed_and_tilt(float speed, float pitch, float roll, string clip)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Put(sk, St.PUSH);
        sk.Transform.Rotation = Quat.Euler(pitch, 0f, roll);
        sk.Rigi!.Velocity = new Vec3(0f, 0f, speed);
        sk.skst!.ToState(St.IDLE);
        Assert.Equal(clip, sk.skst.nextCurrentClip);
    }

    /// <summary>
    /// Rising from IdleLow to IdleMiddle at speed 10 adds 3, giving 13. At 12.5 the skater stays in
    /// IdleLow, so there is no rise and no gain. A copy of another player's skater changes clip but
    /// keeps its speed of 10.
    /// </summary>
    [Theory]
    [InlineData(10f, false, "IdleMiddle", 13f)]
    [InlineData(12.5f, false, "IdleLow", 12.5f)]
    [InlineData(10f, true, "IdleMiddle", 10f)]
    public void Posture_pump_on_rising_to_a_higher_idle(float speed, bool copy, string clip, float after)
    {
        var sk = Player(new Vec3(0f, 0.05f, -100f));
        Put(sk, St.IDLE);
        sk.skst!.nextCurrentClip = "IdleLow";
        Roll(sk, speed);
        sk.IsOtherPeer = copy;
        Steps(1);
        // The copy is given the clip change directly, which shows that the gain is withheld even
        // when the posture does rise.
        if (copy) sk.skst.toCrossFade("IdleMiddle", 0.2f);
        Assert.Equal(clip, sk.skst.nextCurrentClip);
        Assert.InRange(Speed(sk), after - 0.25f, after + 0.05f);
    }

    [Fact]
    public void Leaving_a_grind_for_idle_plays_the_rail_to_sound_but_not_for_a_jump()
    {
        var gs = Sounds();
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.Init();
        Put(sk, St.GRIND);
        sk.skst!.ToState(St.IDLE);
        Assert.Same(gs.clipRailTo, gs.audioSe!.Clip);
        Assert.Equal(0.01f, gs.audioSe.Volume, 3);
        gs.audioSe.Stop();
        // The rail sound from the first half has to be cleared, or the NotSame check below would
        // fail on a leftover clip.
        gs.audioSe.Clip = null;
        Put(sk, St.GRIND);
        sk.skst.ToState(St.OLLIE);
        Assert.NotSame(gs.clipRailTo, gs.audioSe.Clip);
    }

    [Fact]
    public void In_a_battle_each_accepted_clip_change_is_sent_once_and_copies_send_none()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var net = new FakeNetwork();
        // The network is attached after Player has settled the skater, so clips chosen while it
        // was spawning are not in the list.
        sk.thirdPersonNetwork = net;
        DB.instance.gameMode = DB.GameMode.BATTLE;
        Put(sk, St.IDLE);
        sk.skst!.ToState(St.CROUCH);
        sk.skst.ToState(St.PUSH); // refused while crouched
        Assert.Equal(new[] { "Crouch" }, net.Clips);
        sk.IsOtherPeer = true;
        sk.skst.toCrossFade("Air", 0.1f);
        Assert.Single(net.Clips);
    }

    [Fact]
    public void Clip_time_and_the_capture_freeze()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var st = sk.skst!;
        st.nextCurrentClip = null;
        Assert.Equal(0f, st.GetClipTime());
        st.ToState(St.POSE, true);
        Steps(10);
        Assert.True(st.GetClipTime() > 0f);
        // The freeze holds the clip time at zero although ten more steps pass, and lifting it lets
        // the time run again.
        st.StopForCapture(true);
        Steps(10);
        Assert.Equal(0f, st.GetClipTime());
        st.StopForCapture(false);
        Steps(10);
        Assert.True(st.GetClipTime() > 0f);
    }
}
