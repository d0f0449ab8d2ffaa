/*
 * Puts a player's skater on plain ground, a ramp or a rail, sets it moving and compares the
 * height, speed and distance it reaches with allowed ranges. Runs go along +Z with Y up. The tests
 * advance the simulation through inherited helpers such as Until, which gives up after a time
 * limit. Where its result is asserted, a timeout fails the test at once; where it is dropped, the
 * assertions after it decide.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>The template's body plays the riding constants as intended: jump height, push speed, coasting, ramps, landings.</summary>
public sealed class RidingTuningTests : SkaterTestKit
{
    [Fact]
    public void Full_charge_ollie_from_rest_rises_about_1_8_m_and_lands_riding()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        // The rise is measured from the actual start height, so the small spawn offset drops out:
        // a peak at 1.85 from a start at 0.05 counts as 1.8.
        float y0 = sk.Transform.Position.Y;
        OllieTap(sk);
        Assert.Equal(St.OLLIE, sk.State);
        float top = FlyAndLand(sk);
        Assert.InRange(top - y0, 1.6f, 2.0f);
        Assert.True(Until(() => sk.State == St.IDLE, 2f), $"state {sk.State}");
    }

    [Fact]
    public void Full_charge_ollie_clears_a_1_5_m_rail()
    {
        var rail = Rail(new Vec3(0f, 0f, 3f), 90f, 6f, 1.5f);
        Destroy(rail); // only the solid bar counts here
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Roll(sk, 5f);
        Steps(2);
        OllieTap(sk, hold: 0.15f);
        FlyAndLand(sk);
        // The rail stands at z 3, so a skater held up by the bar can't get past 4. The state check
        // below covers one that gets over but falls.
        Assert.True(sk.Transform.Position.Z > 4f, $"stopped at z {sk.Transform.Position.Z}");
        Assert.NotEqual(St.FALLOVER, sk.State);
    }

    [Fact]
    public void Pushing_reaches_10_and_then_coasts_at_least_20_m()
    {
        var sk = Player(new Vec3(0f, 0.05f, -150f));
        sk.VecPush = new Vec2(0f, 1f);
        Assert.True(Until(() => Speed(sk) >= 9.9f, 5f), $"speed {Speed(sk)}");
        sk.VecPush = Vec2.Zero;
        float z0 = sk.Transform.Position.Z;
        // The result is dropped on purpose of the check below: a skater still rolling when the
        // minute is up passes as long as it has covered the 20 m.
        Until(() => Speed(sk) < 0.3f, 60f);
        Assert.True(sk.Transform.Position.Z - z0 >= 20f);
    }

    [Fact]
    public void A_quarter_pipe_carries_a_skater_at_10_up_its_face_and_back_down_riding()
    {
        QuarterPipe(new Vec3(0f, 0f, 10f), 4f, 6f);
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Roll(sk, 10f);
        float top = 0f;
        // The condition also records the peak, so the maximum has to be updated before the return
        // value is worked out. The wait ends once the skater heads back along -Z and is in front
        // of the pipe, which stands at z 10.
        Until(() => { top = MathF.Max(top, sk.Transform.Position.Y); return sk.Rigi!.Velocity.Z < -1f && sk.Transform.Position.Z < 8f; }, 8f);
        Assert.True(top > 2.5f, $"top {top}");
        Assert.True(sk.Transform.Position.Z < 8f && sk.Rigi!.Velocity.Z < -3f, $"back at z {sk.Transform.Position.Z}, v {sk.Rigi!.Velocity}");
        Assert.Contains(sk.State, new[] { St.IDLE, St.RANDING });
        // An up vector with Y above 0.95 leans less than about 18 degrees from vertical.
        Assert.True(sk.Transform.Up.Y > 0.95f);
    }

    [Theory]
    [InlineData(0f, Skater.SpinType.NONE)]
    [InlineData(1f, Skater.SpinType.RIGHT)]
    public void Landing_a_kickflip_from_a_2_m_drop_does_not_fall(float stickX, Skater.SpinType spin)
    {
        // The slab is centred at 1.5 and 1 high, so its top is at 2.0 and the skater starts just
        // above it. It ends at z 0, which makes the roll from z -4 lead over a 2 m edge.
        Ground(new Vec3(0f, 1.5f, -5f), new Vec3(6f, 1f, 10f));
        var sk = Player(new Vec3(0f, 2.05f, -4f));
        // The queue is cut down to a single kickflip and its index reset, so the ollie below can
        // only pick that trick.
        DB.instance.dbTrick.queueTrickA = new List<TrickInfo> { DB.instance.dbTrick.TrickInfoes.First(t => t.MotionName == "KickFlip") };
        DB.instance.dbTrick.currentQueueA = 0;
        Roll(sk, 6f);
        Steps(2);
        OllieTap(sk, new Vec2(stickX, 0f));
        Assert.Equal("KickFlip", sk.skst!.TrickName);
        Assert.Equal(spin, sk.spinType);
        // This stops at the first touch-down or fall. The 30 steps after it give a fall that
        // follows the landing state time to show.
        Until(() => sk.State is St.RANDING or St.FALLOVER, 5f);
        Steps(30);
        Assert.NotEqual(St.FALLOVER, sk.State);
    }

    /// <summary>
    /// Only deactivates the object that carries the grind collider; the object still exists
    /// afterwards.
    /// </summary>
    private static void Destroy(GrindCol rail) => rail.SceneObject.SetActive(false);

    private static void CatalogueJib(int id, Vec3 at)
    {
        // Registration comes before the load, which looks the template up by its path.
        Kerbhopper.Content.JibContent.Register();
        var t = Resources.Load<SceneObject>(Kerbhopper.Content.JibContent.TemplatePath(id))!;
        SceneObject.Instantiate(t, at, Quat.Identity);
    }

    [Fact]
    public void The_catalogues_big_quarter_pipe_carries_a_skater_at_10_up_to_its_coping_and_back_down_riding()
    {
        CatalogueJib(34, new Vec3(0f, 0f, 10f));
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Roll(sk, 10f);
        float top = 0f;
        bool back = Until(() => { top = MathF.Max(top, sk.Transform.Position.Y); return sk.Transform.Position.Z < 5f && sk.Rigi!.Velocity.Z < 0f; }, 6f);
        Assert.True(back, $"at {sk.Transform.Position}");
        Assert.True(top > 2f, $"top {top}");
        Assert.Equal(St.IDLE, sk.State);
        Assert.True(Speed(sk) > 5f, $"speed {Speed(sk)} top {top}");
    }

    [Fact]
    public void A_round_rail_of_the_catalogue_is_ground_and_left_riding()
    {
        CatalogueJib(25, new Vec3(0f, 0f, 10f));
        var sk = Player(new Vec3(0f, 0.05f, -20f));
        // Moves the spawned skater to 1 m before the rail's origin and lifts it to 0.7. At a speed
        // of 5 it covers that metre in about 0.2 s, well inside the 1 s allowed for the grind to
        // begin.
        sk.Transform.Position = new Vec3(0f, 0.7f, 9f);
        Roll(sk, 5f);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        // Both conditions are needed: being IDLE counts only once the skater is past z 14, beyond
        // the rail's origin at 10.
        Assert.True(Until(() => sk.State == St.IDLE && sk.Transform.Position.Z > 14f, 5f), $"state {sk.State} at {sk.Transform.Position}");
        Assert.True(Speed(sk) > 5f);
    }
}
