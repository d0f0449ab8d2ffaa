/*
 * Checks when a skater takes a rail, which trick that scores, how the speed changes and how the
 * grind ends. Some tests run the whole course: the OnRail helper sets a moving skater over a rail
 * and the simulation is stepped until the state changes. Others call the grind component directly,
 * without stepping, to pin down one rule free of friction and gravity. Tests that need another
 * position, speed or state change it after the helper has returned, since the helper sets position
 * and velocity itself.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;
using GT = Kerbhopper.Game.SkaterGrind.GrindType;

namespace Kerbhopper.Game.Tests;

/// <summary>Rail contact through real rail triggers, the grind tricks by how the board meets the rail, speed changes, hops and exits.</summary>
public sealed class SkaterGrindTests : SkaterTestKit
{
    /// <summary>A skater dropped onto a rail running along z, moving along it at <paramref name="speed"/>.</summary>
    private Skater OnRail(GT type, float speed, float sideways = 0f, float railHeight = 0.6f)
    {
        // The rail is centred on z = 10 and 20 long, so it runs from z = 0 to z = 20. The skater
        // is created well clear of it at z = −30, then placed 0.15 above the bar at z = 2 and
        // given its speed last.
        Rail(new Vec3(0f, 0f, 10f), 0f, 20f, railHeight, type);
        var sk = Player(new Vec3(0f, 0.05f, -30f));
        sk.Transform.Position = new Vec3(0f, railHeight + 0.15f, 2f);
        sk.Rigi!.Velocity = new Vec3(sideways, 0f, speed);
        return sk;
    }

    [Fact]
    public void Riding_along_a_rail_grinds_it_with_a_fifty_fifty_and_speeds_up_once()
    {
        var sk = OnRail(GT.RAIL, 4f);
        var tricks = new List<int>();
        // Subscribed before any step is run, so the trick scored on first contact is not missed.
        sk.TrickSet += t => tricks.Add(t.ID);
        Assert.True(Until(() => sk.State == St.GRIND, 1f), $"state {sk.State}");
        Assert.Equal(new[] { 129 }, tricks);
        // 4 × 1.4 is 5.6, less a little friction. A second speed-up would give about 7.8 and fall
        // outside the range.
        Assert.InRange(Speed(sk), 5.2f, 5.7f); // × 1.4
        Assert.Equal(0f, sk.Transform.Position.X, 2);
        Steps(20);
        Assert.Equal(St.GRIND, sk.State);
        Assert.True(sk.grind!.grindType == GT.NONE || sk.grind.grindType == GT.RAIL);
    }

    /// <summary>
    /// Guards against hanging in the ollie state: with no speed the grind is refused, so the bar
    /// itself has to count as ground to land on.
    /// </summary>
    [Fact]
    public void A_skater_that_comes_down_on_a_rails_bar_without_taking_the_rail_lands_on_it()
    {
        var sk = OnRail(GT.RAIL, 0f);
        sk.Transform.Position = new Vec3(0f, 0.62f, 10f); // on the bar's top, too slow to grind
        sk.skst!.ToState(St.OLLIE, true);
        Assert.True(Until(() => sk.State is St.RANDING or St.IDLE, 1.5f), $"still {sk.State} on the bar");
    }

    [Theory]
    [InlineData(4f, 3f)]   // more across than along
    [InlineData(0.8f, 0f)] // too slow
    public void No_grind_across_the_rail_or_below_1(float along, float across)
    {
        var sk = OnRail(GT.RAIL, along, across);
        // Turns the body to face its motion: 3 across and 4 along gives about 37°, and nothing
        // across gives 0°.
        Face(sk, MathF.Atan2(across, along) * Mathx.Rad2Deg);
        Seconds(0.5f);
        Assert.NotEqual(St.GRIND, sk.State);
    }

    [Theory]
    [InlineData(0.29f, true)]
    [InlineData(0.41f, false)]
    public void A_contact_point_more_than_0_3_above_the_board_is_not_taken(float above, bool grinds)
    {
        var rail = Rail(new Vec3(0f, 0f, 10f), 0f, 20f, above);
        rail.Transform.Parent!.Find("bar")!.SceneObject.SetActive(false); // a trigger only, reaching the ground
        var sk = Player(new Vec3(0f, 0.05f, -5f));
        Roll(sk, 5f);
        Seconds(1.5f);
        // cntGrind also catches a grind that began and ended before this check.
        Assert.Equal(grinds, sk.State == St.GRIND || sk.score!.cntGrind > 0);
    }

    /// <summary>
    /// Along the rail the trick is 129. Across it, a near contact point gives 128 even with the
    /// tail touched. Further off, the tail alone gives 127, the nose alone 126, and both or neither
    /// 128 again.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, int> Orientations => new()
    {
        // across, near the contact point, tail touched, nose touched, trick
        { false, false, false, false, 129 },
        { true, true, true, false, 128 },
        { true, false, true, false, 127 },
        { true, false, false, true, 126 },
        { true, false, true, true, 128 },
        { true, false, false, false, 128 },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void The_grind_trick_by_how_the_board_meets_the_rail(bool across, bool near, bool tail, bool nose, int trick)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Face(sk, across ? 90f : 0f);
        // The motion stays along z in every row; only the facing changes between along and across.
        sk.Rigi!.Velocity = new Vec3(0f, 0f, 4f);
        // The touches are set by hand in place of real trigger contacts. They must be set before
        // SetRailContactPoint, which picks the trick during the call.
        sk.grind!.tailCol!.IsTouched = tail;
        sk.grind.noseCol!.IsTouched = nose;
        sk.grind.SetRailContactPoint(sk.Transform.Position + new Vec3(0f, 0.1f, near ? 0.1f : 0.5f), GT.RAIL);
        Assert.Equal(trick, sk.grind.currentTrick!.ID);
    }

    [Fact]
    public void Attaching_twice_within_3_s_speeds_up_once()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        var g = sk.grind!;
        Roll(sk, 5f);
        g.SetRailContactPoint(sk.Transform.Position, GT.RAIL);
        Assert.Equal(7f, Speed(sk), 3);
        // Clearing the type makes the next call count as a new attachment. No time passes in
        // between, so the speed stays at 5 × 1.4 = 7 instead of rising to 9.8, while cntGrind
        // still goes up to 2.
        g.grindType = GT.NONE;
        g.SetRailContactPoint(sk.Transform.Position, GT.RAIL);
        Assert.Equal(7f, Speed(sk), 3);
        Assert.Equal(2, sk.score!.cntGrind);
    }

    /// <summary>
    /// An edge takes 5 to 6, and a pipe slows slightly, 5.05 ÷ 1.01 = 5. A boost lifts 5 to 12 but
    /// leaves 14 alone, so it never slows a skater who is already faster.
    /// </summary>
    [Theory]
    [InlineData(GT.EDGE, 5f, 6f)]
    [InlineData(GT.PIPE, 5.05f, 5f)]
    [InlineData(GT.BOOST, 5f, 12f)]
    [InlineData(GT.BOOST, 14f, 14f)]
    public void The_speed_change_by_the_rails_kind(GT type, float before, float after)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Roll(sk, before);
        sk.grind!.SetRailContactPoint(sk.Transform.Position, type);
        Assert.Equal(after, Speed(sk), 3);
    }

    [Fact]
    public void A_boost_rail_adds_3_percent_per_step_while_grinding()
    {
        var sk = OnRail(GT.BOOST, 4f);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        // Lets the jump in speed on attaching pass first, so v0 is the start of the gain per step
        // alone. Five steps of 3 % give at most 1.03^5, about 1.16.
        Steps(2);
        float v0 = Speed(sk);
        Steps(5);
        float ratio = Speed(sk) / v0;
        Assert.InRange(ratio, 1.1f, MathF.Pow(1.03f, 5f) + 0.01f); // less the rolling losses
    }

    [Fact]
    public void Stuck_still_on_a_rail_for_a_second_hops_off_and_blocks_grinding()
    {
        var sk = OnRail(GT.RAIL, 2f);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        sk.Rigi!.Velocity = Vec3.Zero;
        Assert.True(Until(() => sk.State == St.OLLIE, 2f), $"state {sk.State}");
        // The skater is still over the same rail after the hop, so timeNoGrind has to keep it from
        // being taken again at once.
        Assert.True(sk.grind!.timeNoGrind > 0.5f);
        Assert.True(sk.Rigi.Velocity.Y > 1f);
    }

    [Fact]
    public void A_pipe_is_not_entered_from_an_ollie_but_a_rail_is_once_the_jump_clip_is_30_percent_through()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        Put(sk, St.OLLIE);
        // Names the clip whose progress decides the entry. The refused cases come first, because a
        // successful one changes the state to GRIND. The pipe is refused even at 0.5, well past
        // the 0.3 that is enough for a rail.
        sk.skst!.nextCurrentClip = "Ollie";
        sk.skst.Anm!["Ollie"]!.NormalizedTime = 0.5f;
        sk.grind!.OnRail(GT.PIPE);
        Assert.Equal(GT.NONE, sk.grind.grindType);
        sk.skst.Anm["Ollie"]!.NormalizedTime = 0.2f;
        sk.grind.OnRail(GT.RAIL);
        Assert.Equal(GT.NONE, sk.grind.grindType);
        sk.skst.Anm["Ollie"]!.NormalizedTime = 0.35f;
        sk.grind.OnRail(GT.RAIL);
        Assert.Equal(GT.RAIL, sk.grind.grindType);
        Assert.Equal(St.GRIND, sk.State);
    }

    [Fact]
    public void Lying_on_the_board_over_a_rail_gives_the_coffin_slide_and_a_coffin_jump_at_the_end()
    {
        var sk = OnRail(GT.RAIL, 4f);
        Put(sk, St.COFFIN);
        var tricks = new List<int>();
        sk.TrickSet += t => tricks.Add(t.ID);
        Assert.True(Until(() => tricks.Count > 0, 1f));
        Assert.Equal(998, tricks[0]);
        // The slide scores its trick without leaving the COFFIN state; only the end of the rail
        // brings a change, to COFFINJUMP.
        Assert.Equal(St.COFFIN, sk.State);
        Assert.True(Until(() => sk.State == St.COFFINJUMP, 6f), $"state {sk.State}");
    }

    [Fact]
    public void Jumping_off_a_rail_ends_the_grind()
    {
        var sk = OnRail(GT.RAIL, 4f);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        Steps(3);
        OllieTap(sk, hold: 0.06f);
        Assert.Equal(St.OLLIE, sk.State);
        Assert.Equal(GT.NONE, sk.grind!.grindType);
        // The state and the grind type change with the tap itself, but the upward speed is read
        // only after a further step.
        Steps(1);
        Assert.True(sk.Rigi!.Velocity.Y > 3f);
    }

    [Fact]
    public void Rolling_off_the_end_of_a_rail_leaves_the_grind_in_the_air()
    {
        var sk = OnRail(GT.RAIL, 6f);
        Assert.True(Until(() => sk.State == St.GRIND, 1f));
        Assert.True(Until(() => sk.State is St.AIR or St.RANDING or St.IDLE, 6f), $"state {sk.State}");
        // The rail ends at z = 20, so this rules out a grind that broke off halfway.
        Assert.True(sk.Transform.Position.Z > 19f);
        Seconds(0.2f);
        Assert.Equal(GT.NONE, sk.grind!.grindType);
    }

    [Fact]
    public void The_nose_and_tail_triggers_remember_a_rail_for_a_second()
    {
        var sk = OnRail(GT.RAIL, 4f);
        Assert.True(Until(() => sk.grind!.noseCol!.IsTouched || sk.grind.tailCol!.IsTouched, 1f));
        var col = sk.grind!.noseCol!.IsTouched ? sk.grind.noseCol : sk.grind.tailCol!;
        // Moves the skater far from the rail so that no new contact can renew the memory. It is
        // still held after 0.5 s and gone after 1.1 s in total.
        sk.Transform.Position = new Vec3(50f, 0.05f, 50f);
        Seconds(0.5f);
        Assert.True(col.IsTouched);
        Seconds(0.6f);
        Assert.False(col.IsTouched);
    }

    /// <summary>
    /// The vertical speed is rounded before it is compared: 5.6 counts as 6 and is too fast, −1.4
    /// counts as −1 and passes, −1.6 counts as −2 and fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 6f, 3f, true)]     // along the pipe, nothing below the nose
    [InlineData(0f, 5.6f, 6f, 3f, false)]  // rising faster than 5 (rounded)
    [InlineData(0f, -1.4f, 6f, 3f, true)]
    [InlineData(0f, -1.6f, 6f, 3f, false)]
    [InlineData(5.5f, 0f, 12f, 3f, false)] // more than 5 across
    [InlineData(1f, 4f, 0.5f, 3f, false)]  // less along than across
    [InlineData(0f, 0f, 6f, 0.05f, false)] // the ground right below the nose
    public void Pipe_entry_rules(float across, float up, float along, float height, bool grinds)
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.Transform.Position = new Vec3(0f, height, 0f);
        sk.Rigi!.Velocity = new Vec3(across, up, along);
        Assert.Equal(grinds, sk.grind!.IsGrind(90f, GT.PIPE));
    }

    [Fact]
    public void A_pipe_grind_turns_the_board_across_the_pipe()
    {
        var sk = Player(new Vec3(0f, 0.05f, 0f));
        sk.Transform.Position = new Vec3(0f, 3f, 0f);
        sk.Rigi!.Velocity = new Vec3(0f, 0f, 6f);
        Assert.True(sk.grind!.IsGrind(90f, GT.PIPE));
        // Starts from a value other than the expected one, so the 0 below must come from the call:
        // 90 − 90.
        sk.yy = 10f;
        sk.grind.SetRailContactPoint(sk.Transform.Position, GT.PIPE);
        Assert.Equal(0f, sk.yy); // railRot − 90, folded
        Assert.Equal(5.94f, Speed(sk), 2); // ÷ 1.01
    }
}
