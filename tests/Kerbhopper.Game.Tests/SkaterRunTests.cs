/*
 * Checks movement on foot, the plates shown while running, warp gates, the guard that keeps a
 * skater out of solid jibs, and the spinning decoration. Each test builds its own small scene,
 * then drives the skater by stick, button or velocity and steps the simulation. In the paired warp
 * tests the list of positions in DB.instance is filled before the gates are created, and a gate
 * finds its partner through that list.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>Running on foot, the step plates, warp triggers, the penetrate guard and the spinning decoration.</summary>
public sealed class SkaterRunTests : SkaterTestKit
{
    private static SceneObject Plate(Vec3 at)
    {
        var p = new SceneObject("plate") { Tag = Tags.RunPlate };
        p.Transform.Position = at;
        p.AddComponent<BoxCollider>().Size = new Vec3(2f, 0.2f, 2f);
        return p;
    }

    [Fact]
    public void Running_shows_the_step_plates_and_ending_hides_them()
    {
        var plate = Plate(new Vec3(20f, 1f, 20f));
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        // Collects the plates and hides them. RunStart shows them and RunEnd hides them again, but
        // a bot's run leaves them hidden, because they serve the player only.
        sk.skrun!.InitStepPlate();
        Assert.False(plate.ActiveSelf);
        sk.skrun.InitStepPlate(); // found again although hidden
        sk.skrun.RunStart();
        Assert.True(plate.ActiveSelf);
        Assert.Equal(St.RUNWAIT, sk.State);
        sk.skrun.RunEnd();
        Assert.False(plate.ActiveSelf);
        sk.IsAi = true;
        sk.skrun.RunStart();
        Assert.False(plate.ActiveSelf);
    }

    [Fact]
    public void A_runner_moves_at_exactly_10_stops_on_a_back_stick_and_turns_in_place()
    {
        var sk = Player(new Vec3(0f, 0.05f, -50f));
        sk.skrun!.RunStart();
        sk.VecPush = new Vec2(0f, 1f);
        Steps(3);
        Assert.Equal(St.RUN, sk.State);
        Steps(20);
        // The run step sets 10 m/s; the physics step's foot friction takes about 1 % before it is read here.
        Assert.InRange(new Vec3(sk.Rigi!.Velocity.X, 0f, sk.Rigi.Velocity.Z).Magnitude, 9.8f, 10.001f);
        // A stick pulled back ends the run on the next step, but the speed needs further steps to
        // die away. The skater must be standing before the sideways stick below, which then turns
        // it on the spot.
        sk.VecPush = new Vec2(0f, -1f);
        Steps(1);
        Assert.Equal(St.RUNWAIT, sk.State);
        Steps(20);
        Assert.True(Speed(sk) < 0.3f);
        sk.VecPush = new Vec2(1f, 0f);
        float yy = sk.yy;
        var p = sk.Transform.Position;
        Steps(5);
        Assert.Equal(St.RUNTURNRIGHT, sk.State);
        Assert.True(sk.yy > yy + 5f);
        Assert.True((sk.Transform.Position - p).Magnitude < 0.05f);
    }

    [Fact]
    public void A_run_jump_lands_on_foot_and_waits()
    {
        var sk = Player(new Vec3(0f, 0.05f, -50f));
        sk.skrun!.RunStart();
        Steps(10);
        sk.OllieBtnDown();
        // Press and release come back to back with no step between, and the state is already
        // RUNJUMP. The upward speed is read one step later.
        sk.OllieBtnUp();
        Assert.Equal(St.RUNJUMP, sk.State);
        Steps(1);
        Assert.True(sk.Rigi!.Velocity.Y > 4f);
        Assert.True(Until(() => sk.State == St.RUNRANDING, 3f), $"state {sk.State}");
        Assert.True(Until(() => sk.State == St.RUNWAIT, 2f));
    }

    private static WarpCol Warp(Vec3 at) => RidesPark.Warp(at);

    [Fact]
    public void A_skater_entering_a_warp_arrives_at_the_partner_and_is_not_sent_back()
    {
        var a = new Vec3(0f, 1f, 0f);
        var b = new Vec3(40f, 1f, 0f);
        DB.instance.WarpPositions = new List<Vec3> { a, b };
        Warp(a);
        Warp(b);
        var sk = Player(new Vec3(0f, 0.05f, -6f));
        Roll(sk, 5f);
        Assert.True(Until(() => sk.Transform.Position.X > 30f, 3f));
        // The arrival point has a gate of its own, so the skater lands inside a trigger. The wait
        // gives that gate time to send it back to x = 0, which must not happen.
        Seconds(1.5f);
        Assert.True(sk.Transform.Position.X > 30f, $"at {sk.Transform.Position}");
    }

    [Fact]
    public void A_warp_gate_inside_a_warp_jib_warps_from_the_jibs_point()
    {
        var a = new Vec3(0f, 0f, 0f);
        var b = new Vec3(40f, 0f, 0f);
        DB.instance.WarpPositions = new List<Vec3> { a, b };
        foreach (var at in new[] { a, b })
        {
            var jib = new SceneObject("warp jib") { Tag = Tags.Jib };
            jib.Transform.Position = at;
            // The gate hangs 1.2 above its jib, while the list holds the jibs' own positions. The
            // lookup therefore has to start from the parent jib, as the gate's position is not in
            // the list.
            var gate = RidesPark.Warp(at + new Vec3(0f, 1.2f, 0f));
            gate.Transform.SetParent(jib.Transform);
        }
        var sk = Player(new Vec3(0f, 0.05f, -6f));
        Roll(sk, 5f);
        Assert.True(Until(() => sk.Transform.Position.X > 30f, 3f), $"at {sk.Transform.Position}");
    }

    [Fact]
    public void A_warp_with_a_target_node_moves_there()
    {
        var w = Warp(new Vec3(0f, 1f, 0f));
        var target = new SceneObject("to");
        target.Transform.Position = new Vec3(-30f, 2f, 5f);
        // No positions are listed in this test, so the target node alone decides where the skater
        // goes.
        w.ToWarp = target.Transform;
        var sk = Player(new Vec3(0f, 0.05f, -6f));
        Roll(sk, 5f);
        Assert.True(Until(() => sk.Transform.Position.X < -20f, 3f));
    }

    private static void Box(Vec3 at, string tag = Tags.Jib)
    {
        var j = new SceneObject("box") { Tag = tag };
        j.Transform.Position = at;
        j.AddComponent<BoxCollider>().Size = new Vec3(4f, 3f, 1f);
    }

    [Theory]
    [InlineData(St.IDLE, true)]
    [InlineData(St.COFFIN, false)]
    public void The_penetrate_guard_pushes_a_skater_back_out_of_a_jib_and_stops_it(St state, bool guarded)
    {
        var sk = Player(new Vec3(0f, 0.05f, -20f));
        Put(sk, state);
        // The box is 1 deep and centred 0.55 ahead, so its near face is only 0.05 in front of the
        // skater's position.
        Box(new Vec3(0f, 1.5f, -20f + 0.55f)); // overlapping the guard, just in front of the body
        sk.Rigi!.Velocity = new Vec3(0f, 0f, 0.5f);
        var z = sk.Transform.Position.Z;
        Steps(2);
        if (guarded)
        {
            // The guard moves the skater back by more than 0.15 and takes away its forward speed.
            // Lying in COFFIN it is left alone and is not pushed back.
            Assert.True(sk.Transform.Position.Z < z - 0.15f, $"z {sk.Transform.Position.Z}");
            Assert.True(sk.Rigi.Velocity.Z <= 0.01f);
        }
        else Assert.True(sk.Transform.Position.Z > z - 0.1f);
    }

    [Fact]
    public void A_decoration_spins_100_degrees_a_second()
    {
        var o = new SceneObject("deco");
        o.Transform.EulerAngles = new Vec3(0f, 10f, 0f);
        o.AddComponent<Rotate>();
        Seconds(0.5f);
        // 10° + 100° × 0.5 s is 60°, compared in whole degrees. The start at 10° shows that the
        // spin adds to the existing angle.
        Assert.Equal(60f, o.Transform.EulerAngles.Y, 0);
    }
}
