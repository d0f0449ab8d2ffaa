/*
 * Checks how a bot picks what to ride at: which jibs become candidates, which one wins, and which
 * approach, lip and end points follow from it. The order matters: jibs are placed and turned
 * first, then Bot starts a skater, which gathers the candidates and makes a first choice. Tests
 * then read the fields of that choice, or call GetTarget, GetTargetAir or the landing action to
 * force another. Most work needs no frames; the wandering and wall tests run the host because they
 * depend on time passing. A template test and a tolerant vector comparer complete the set.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

public sealed class BotTargetingTests : BotFixture
{
    [Fact]
    public void A_park_without_jibs_gives_NOJIB_and_the_bot_rides_to_point_after_point_jumping_at_each()
    {
        var (sk, ai) = Bot(new Vec3(0, 0, 0));
        Assert.Equal(SkaterAI.NOJIB, ai.targetType);
        Assert.Empty(ai.jibs);
        // The first point is chosen during the start, before the loop below can notice a change.
        var points = new List<Vec3> { ai.wanderPoint };
        var jumpedAt = new List<Vec3>();
        ai.Jumped += () => jumpedAt.Add(sk.Transform.Position);
        // 90 seconds at 50 physics steps each, or 4500 steps, so a bot that never jumps fails
        // instead of hanging the run.
        long until = Clock.FixedStepCount + 90 * 50;
        Host.RunUntil(() =>
        {
            // The stop condition doubles as a recorder: it is evaluated again and again, and notes
            // each new point as the bot moves on.
            if (ai.wanderPoint != points[^1]) points.Add(ai.wanderPoint);
            return jumpedAt.Count >= 3 || Clock.FixedStepCount >= until;
        });
        Assert.True(jumpedAt.Count >= 3, $"{jumpedAt.Count} jumps in 90 s towards {string.Join(", ", points)}");
        // each jump is at the point it rode to, and the next line goes elsewhere
        for (int i = 0; i < 3; i++)
        {
            var p = jumpedAt[i];
            // The height is dropped because the bot jumps from its own height while the points are
            // compared on the floor.
            Assert.Contains(points, w => Vec3.Distance(new Vec3(p.X, 0f, p.Z), w) < 1.5f);
        }
        Assert.True(points.Distinct().Count() >= 3);
        Assert.All(points, w => Assert.True(MathF.Abs(w.X) <= ai.Tuning.WanderWithin && MathF.Abs(w.Z) <= ai.Tuning.WanderWithin));
    }

    [Fact]
    public void Candidates_come_from_the_kind_codes_and_pitched_rails_are_left_out()
    {
        Jib(25, new Vec3(10, 0, 10));                         // single rail: its "col"
        Jib(20, new Vec3(-10, 0, 10));                        // ledge with two edges: "col" and "col (1)"
        Jib(9, new Vec3(10, 0, -10));                         // kicker: the object itself
        Jib(30, new Vec3(-10, 0, -10));                       // not a candidate kind
        // Turned before the bot is made, since the candidates are gathered when it starts.
        var pitched = Jib(26, new Vec3(20, 0, 20));
        pitched.Transform.EulerAngles = new Vec3(10, 0, 0);   // a sloped rail is never a target
        var (_, ai) = Bot(new Vec3(0, 0, 0));

        // A candidate may be the tagged jib itself or a child of it, so a child is named with its
        // parent. The parent name holds the placing index and the kind code: the third jib, of
        // kind 9, is 002_009.
        var names = ai.jibs.Select(j => j.CompareTag(Tags.Jib) ? j.SceneObject.Name : j.Parent!.SceneObject.Name + "/" + j.SceneObject.Name);
        // Sorted ordinally so that neither gathering order nor culture matters. Indices 003 and
        // 004, the wrong kind and the pitched rail, must be absent.
        Assert.Equal(["000_025/col", "001_020/col", "001_020/col (1)", "002_009"], names.OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(25, 1.6f, SkaterAI.GRIND)]   // rail top 1.6 above the bot: reachable
    [InlineData(25, 1.8f, SkaterAI.NOJIB)]   // 1.8 above: never
    [InlineData(9, 0.9f, SkaterAI.AIR)]      // kicker 0.9 above
    [InlineData(9, 1.1f, SkaterAI.NOJIB)]    // 1.1 above: never
    public void Targets_too_high_above_the_bot_are_skipped(int id, float above, string expected)
    {
        // A rail is judged by its top, so its root is lowered by the rail height to put the top at
        // the wanted level. A kicker is judged by its root.
        float rootY = id == 25 ? above - BotGround.RailHeight : above;
        Jib(id, new Vec3(0, rootY, 15));
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        ai.GetTarget();
        Assert.Equal(expected, ai.targetType);
    }

    [Fact]
    public void Only_the_eleven_best_aligned_count_when_the_far_ones_reach_ten()
    {
        // A still bot gives every record angle 0, so the list order is the alignment order.
        for (int i = 0; i < 11; i++) Jib(5, new Vec3(-30 + i * 6, 0, 30));
        // Placed last, so it has index 11, just outside the eleven kept. At distance 7 it would
        // otherwise win over the others, which are 30 or more away.
        Jib(5, new Vec3(0, 0, 7));                            // the twelfth: the nearest beyond 5, but not kept
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        ai.GetTarget();
        Assert.NotEqual(new Vec3(0, 0, 7), ai.targetJibPosition);
        // All eleven kept jibs share z = 30, so this holds whichever of them wins.
        Assert.Equal(30f, ai.targetJibPosition.Z);
    }

    [Theory]
    [InlineData(new[] { 20f, 8f, 3f }, 8f)]     // the nearest beyond 5
    [InlineData(new[] { 2f, 4.5f, 3f }, 4.5f)]  // all within 5: the farthest
    public void With_few_candidates_the_nearest_beyond_five_wins_else_the_farthest(float[] distances, float expected)
    {
        // The jibs lie straight ahead of a bot at the origin, so a jib's z is also its distance.
        foreach (var d in distances) Jib(5, new Vec3(0, 0, d));
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        ai.GetTarget();
        Assert.Equal(expected, ai.targetJibPosition.Z, 3);
    }

    [Fact]
    public void The_same_rail_twice_asks_for_a_new_approach()
    {
        Jib(27, new Vec3(0, 0, 20));
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        Assert.Equal(SkaterAI.GRIND, ai.targetType);
        Assert.False(ai.flgResetApproach);
        // The start already chose this rail, so this second choice finds the same one and raises
        // the flag.
        ai.GetTarget();
        Assert.True(ai.flgResetApproach);
    }

    [Fact]
    public void A_rail_target_has_its_approach_half_a_metre_inside_the_near_end_and_its_grind_end_before_the_far_end()
    {
        Jib(27, new Vec3(0, 0, 20), 180f);                   // 8 long along z, its forward pointing at the bot
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        // The rail's own forward points back at the bot, yet the riding direction must lead away
        // from it, so it is flipped to +z.
        Assert.Equal(new Vec3(0, 0, 1), ai.jibFor.Normalized, new Vec3Comparer(1e-4f));
        Assert.Equal(4f, ai.railLenHalf, 4);
        // The centre at 20 and half length 4 put the ends at 16 and 24. Half a metre inside each
        // gives 16.5 for the approach and 23.5 for the grind end.
        Assert.Equal(new Vec3(0, 0, 16.5f), ai.randPosHoriz, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vec3(0, BotGround.RailHeight, 23.5f), ai.grindEndPos, new Vec3Comparer(1e-3f));
        Assert.Equal(BotGround.RailHeight, ai.targetRh, 4);
    }

    [Fact]
    public void A_wide_ramp_is_aimed_off_centre_and_its_lip_follows_the_kind()
    {
        Jib(9, new Vec3(0, 0, 20), 90f, new Vec3(3, 1, 1));  // x scale 3, facing +x
        var (_, ai) = Bot(new Vec3(0, 0, 0));
        Assert.Equal(SkaterAI.AIR, ai.targetType);
        // right axis of a ramp turned 90 degrees is -z: 0.2 x 3 = 0.6 that way
        Assert.Equal(new Vec3(0, 0, 19.4f), ai.targetJibPosition, new Vec3Comparer(1e-3f));
        Assert.Equal(7f, ai.radius, 4);
        Assert.Equal(1.5f, ai.jfo);
        // The lip starts from the shifted aim point, not the ramp's centre, so z stays 19.4. The
        // forward offset of 1.5 goes along x because the ramp faces that way.
        Assert.Equal(new Vec3(1.5f, 2f, 19.4f), ai.targetLipPos, new Vec3Comparer(1e-3f));
        // A ramp has no approach point, which is marked by noPos.
        Assert.Equal(ai.noPos, ai.randPosHoriz);
    }

    [Fact]
    public void In_the_air_a_reachable_rail_ahead_becomes_the_target_and_a_steep_climb_looks_for_none()
    {
        Jib(5, new Vec3(40, 0, 0));
        Jib(27, new Vec3(0, 0, 12));                          // near end at z = 8
        var (sk, ai) = Bot(new Vec3(0, 1, 0));
        ai.GetTarget();
        // Sets the ramp as the target by hand, so that each later change can only come from
        // GetTargetAir.
        ai.targetJib = ai.jibs[0];
        ai.targetType = SkaterAI.AIR;

        sk.Rigi!.Velocity = new Vec3(0, 20, 1);              // steeply upward: nothing changes
        ai.GetTargetAir();
        Assert.Equal(SkaterAI.AIR, ai.targetType);

        sk.Rigi.Velocity = new Vec3(0, 1, 8);                // 8 m/s: reach 14.4 - dy x 2 = 15.6
        ai.GetTargetAir();
        Assert.Equal(SkaterAI.GRIND, ai.targetType);
        Assert.Same(ai.jibs[1], ai.targetJib);

        // Starts from the rail chosen just above, so this shows that a target out of reach is
        // dropped, not merely left unchosen.
        sk.Rigi.Velocity = new Vec3(0, 0, 3);                // 3 m/s: 5.4 + 0.8 does not reach 8
        ai.GetTargetAir();
        Assert.Equal("", ai.targetType);
        Assert.Equal(ai.noPos, ai.targetLipPos);
    }

    [Fact]
    public void A_bot_landing_on_a_wall_presses_and_jumps_off_it_three_tenths_later()
    {
        Jib(5, new Vec3(0, 0, 30));
        var (sk, ai) = Bot(new Vec3(0, 0, 0));
        // Holds the bot in place, so neither gravity nor a collision can disturb the landing while
        // the delay runs.
        sk.Rigi!.IsKinematic = true;
        sk.Transform.EulerAngles = new Vec3(0, 0, 90);        // rolled onto a wall
        sk.ActRanding!();
        Assert.True(ai.IsInvoking("ollieWall"));
        Assert.Equal(St.CROUCH, sk.State);
        // The two waits bracket the delay: still crouched at 0.25 seconds, jumping by 0.35.
        Host.RunSeconds(0.25f);
        Assert.Equal(St.CROUCH, sk.State);
        Host.RunSeconds(0.1f);
        Assert.Equal(St.OLLIE, sk.State);
    }

    [Fact]
    public void A_landing_at_the_rail_keeps_the_target_and_one_elsewhere_chooses_again()
    {
        Jib(27, new Vec3(0, 0, 20));
        var (sk, ai) = Bot(new Vec3(0, 0, 0));
        ai.flgResetApproach = false;
        // Stands exactly on the approach point at rail height, which counts as landing at the
        // rail.
        sk.Transform.Position = new Vec3(ai.randPosHoriz.X, ai.targetRh, ai.randPosHoriz.Z);
        sk.ActRanding!();
        Assert.False(ai.flgResetApproach);                    // no new choice
        sk.Transform.Position = new Vec3(0, 0, 0);
        sk.ActRanding!();
        // With a single rail in the park, any new choice must pick it again, so the raised flag
        // proves that one was made.
        Assert.True(ai.flgResetApproach);                     // chose the same rail again
    }
}

public sealed class BotTemplateTests : BotFixture
{
    [Fact]
    public void Bots_made_from_one_template_keep_their_own_candidates_and_figures()
    {
        var template = SceneObject.CreateTemplate("bot");
        template.AddComponent<SkaterAI>();
        var a = SceneObject.Instantiate(template).GetComponent<SkaterAI>()!;
        var b = SceneObject.Instantiate(template).GetComponent<SkaterAI>()!;
        // Changes only one copy. If instantiating had copied references to the collections, the
        // entries would show up in the other bot too.
        a.TimeByType["AIR"] = 1f;
        a.jibs.Add(a.Transform);
        Assert.Empty(b.jibs);
        Assert.Empty(b.TimeByType);
    }
}

/// <summary>
/// Compares by the length of the difference, so the tolerance bounds the total distance and not
/// each component.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => (a - b).Magnitude <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and must share a hash, which no hash of their
    /// components could promise, so one constant serves all.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
