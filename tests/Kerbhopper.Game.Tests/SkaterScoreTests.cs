/*
 * Checks how tricks, spins and landings become points, and how the sound player reacts to names
 * and settings. SetTrick and SetSpin build up a combo, and PutScore settles it on landing,
 * multiplying by the bonus and adding to Sum and, in a battle, to TotalScoreBattle. Most tests use
 * Bot, whose class leaves the trick scores unscaled, and call the score component directly, so the
 * expected numbers can be worked out by hand.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>The combo, the landing bonus, grinds counting less, bot class ratios and the sound player's names.</summary>
public sealed class SkaterScoreTests : SkaterTestKit
{
    /// <summary>
    /// Carries its score in the object itself, which is what a bot is scored by. The player's
    /// points are looked up by trick ID instead, so this helper is used with bots.
    /// </summary>
    private static TrickInfo Trick(int score, TrickInfo.TrickType type = TrickInfo.TrickType.FLIP) => new(500, 1, type, score, "t", "Ollie");

    /// <summary>A battle bot of class F: its trick scores are the base scores.</summary>
    private Skater Bot()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.IsAi = true;
        sk.UserClass = "F";
        // Needed because a bot earns nothing outside a battle's scoring time.
        sk.score!.StartAttackBattle();
        return sk;
    }

    /// <summary>
    /// Plain: 50 × 1.8 = 90. Smooth: 114 is 60 × 1.9 and not 50 × 1.9 = 95, so a smooth landing
    /// raises the trick points as well as the bonus.
    /// </summary>
    [Theory]
    [InlineData(false, 90f, 1.8f)]
    [InlineData(true, 114f, 1.9f)]
    public void The_landing_bonus(bool smooth, float score, float bonus)
    {
        var sk = Bot();
        var sc = sk.score!;
        sc.SetTrick(Trick(50));
        // Entry speed, a start point 20 behind and 2 of air are set by hand, so the bonus does not
        // hang on a simulated run.
        sc.entrySpeed = 10f;
        sc.posCountStart = sk.Transform.Position - new Vec3(0f, 0f, 20f);
        sc.highAir = sc.lowAir + 2f;
        var dir = smooth ? new Vec3(0f, -0.5f, 1f).Normalized : Vec3.Forward;
        sk.Transform.Rotation = Quat.LookRotation(dir);
        sk.Rigi!.Velocity = dir * 5f;
        sc.IsSmooth = smooth;
        sc.PutScore();
        Assert.Equal(score, sc.CurrentScore, 2);
        Assert.Equal(bonus, sc.CurrentBonus, 3);
        Assert.Equal(smooth, sc.IsSmooth);
        Assert.Equal(score, sc.Sum, 2);
        Assert.Equal(score, sc.TotalScoreBattle, 2);
    }

    [Fact]
    public void Smooth_needs_the_board_along_its_motion()
    {
        var sk = Bot();
        var sc = sk.score!;
        sc.SetTrick(Trick(50));
        var dir = new Vec3(0f, -0.5f, 1f).Normalized;
        sk.Transform.Rotation = Quat.LookRotation(Vec3.Right);
        sk.Rigi!.Velocity = dir * 5f;
        // Claims a smooth landing that PutScore has to withdraw, since the board faces right while
        // the motion is forward and down.
        sc.IsSmooth = true;
        sc.PutScore();
        Assert.False(sc.IsSmooth);
    }

    [Fact]
    public void Grinds_of_one_combo_count_less_each_time()
    {
        var sc = Bot().score!;
        sc.SetTrick(Trick(100, TrickInfo.TrickType.GRIND));
        sc.SetTrick(Trick(100, TrickInfo.TrickType.GRIND));
        // The second grind counts half, 100 + 50. The third counts a third, so 90 adds 30 and
        // makes 180.
        Assert.Equal(150f, sc.CurrentScore);
        sc.SetTrick(Trick(90, TrickInfo.TrickType.GRIND));
        Assert.Equal(180f, sc.CurrentScore);
    }

    [Theory]
    [InlineData(false, 0.072f)]
    [InlineData(true, 0.108f)]
    public void A_full_turn_adds_to_the_bonus(bool flip, float extra)
    {
        var sk = Bot();
        var sc = sk.score!;
        sc.SetTrick(Trick(100));
        // 36 calls of 10° make one full turn. The flip case turns the other way and still adds, at
        // one and a half times the rate: 0.108 against 0.072.
        for (int i = 0; i < 36; i++) sc.SetSpin(flip ? -10f : 10f, flip);
        sc.PutScore();
        Assert.Equal(1f + extra, sc.CurrentBonus, 3);
    }

    [Theory]
    [InlineData("F", 1f)]
    [InlineData("E", 1.4f)]
    [InlineData("D", 2.2f)]
    [InlineData("C", 3f)]
    [InlineData("B", 3.8f)]
    [InlineData("A", 4.5f)]
    [InlineData("S", 5f)]
    [InlineData("N", 0.8f)]
    [InlineData("", 0.8f)]
    public void Bot_class_ratios(string cls, float ratio)
    {
        var sk = Bot();
        // Replaces class F after the battle has started, so the ratio must follow the class held
        // when the trick is scored. "N" and an empty class both get 0.8.
        sk.UserClass = cls;
        sk.score!.SetTrick(Trick(100));
        Assert.Equal(100f * ratio, sk.score.CurrentScore, 3);
    }

    [Fact]
    public void A_bot_outside_a_battles_scoring_time_is_not_scored()
    {
        var sk = Bot();
        // Closes the scoring time, after which the trick, the spin and the landing must all leave
        // their counters at zero.
        sk.score!.EndAttack();
        sk.score.SetTrick(Trick(100));
        sk.score.SetSpin(100f, true);
        sk.score.PutScore();
        Assert.Equal(0f, sk.score.CurrentScore);
        Assert.Equal(0f, sk.score.spin);
        Assert.Equal(0f, sk.score.Sum);
    }

    [Fact]
    public void The_player_scores_its_own_level_of_a_trick()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var db = DB.instance.dbTrick;
        var t = db.TrickInfoes[110];
        sk.score!.SetTrick(t);
        Assert.Equal(db.GetScore(t.ID), sk.score.CurrentScore);
    }

    [Fact]
    public void In_a_battle_a_landing_sends_the_new_total()
    {
        var sk = Player(new Vec3(0f, 0.05f, -50f));
        var net = new FakeNetwork();
        sk.thirdPersonNetwork = net;
        // The mode and the network are set before the jump, so that the landing has somewhere to
        // send its total.
        DB.instance.gameMode = DB.GameMode.BATTLE;
        sk.score!.StartAttackBattle();
        OllieTap(sk);
        Assert.True(Until(() => net.Scores.Count > 0, 4f));
        Assert.Equal(sk.score.TotalScoreBattle, net.Scores[0]);
        Assert.True(net.Scores[0] > 0f);
    }

    [Fact]
    public void The_sound_player_plays_clips_by_name_and_follows_the_sound_setting()
    {
        var gs = Sounds();
        gs.put("seCoin", 0.4f);
        Assert.Same(gs.clipSeCoin, gs.audioSe!.Clip);
        Assert.True(gs.audioSe.IsPlaying);
        Assert.Equal(0.4f, gs.audioSe.Volume, 3);
        // An unknown name does not leave the coin sound running: playback stops.
        gs.put("nothing", 0.9f);
        Assert.False(gs.audioSe.IsPlaying);
        gs.switchGrind(10f);
        Assert.Equal(0.8f, gs.audioSe.Volume, 3);
        Assert.Equal(0.94f, gs.audioSe.Pitch, 3);
        gs.switchRide(true, 10f);
        Assert.True(gs.audioSeRide!.IsPlaying);
        Assert.Equal(0.3f, gs.audioSeRide.Volume, 3);
        DB.instance.IsSound = false;
        // With the sound setting off this call is ignored, so the ride sound started above keeps
        // playing. The setting goes back on before stop is tried.
        gs.switchRide(false, 0f);
        Assert.True(gs.audioSeRide.IsPlaying);
        DB.instance.IsSound = true;
        gs.stop();
        Assert.False(gs.audioSeRide.IsPlaying);
    }
}
