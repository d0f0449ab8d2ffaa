/*
 * Feeds numbered deliveries to a DeliveryOrder in chosen orders and compares what its callback
 * hands out, joined into one string, with the expected text. Time stands still unless a test moves
 * the manual clock, so a gap is given up only after the clock has advanced and Sweep runs.
 * Numbering starts at 1 for each room and epoch.
 */
using Kerbhopper.Server.Rooms;

namespace Kerbhopper.Server.Tests;

/// <summary>A node puts a room's deliveries back into the room's order, whatever order they arrive in.</summary>
public sealed class DeliveryOrderTests
{
    private sealed class Clock : TimeProvider
    {
        public long Now;
        /// <summary>
        /// 1000 ticks a second make one unit of Now a millisecond, so a timeout in milliseconds can
        /// be added to it directly.
        /// </summary>
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Now;
    }

    private static readonly Guid First = Guid.NewGuid(), Second = Guid.NewGuid();

    private static RoomDelivery D(long seq, Guid? epoch = null, string room = "1.0/R") => new(room, epoch ?? First, seq, [], System.Text.Encoding.UTF8.GetBytes(seq.ToString()));

    private static string Text(RoomDelivery d) => System.Text.Encoding.UTF8.GetString(d.Text);

    [Theory]
    [InlineData(new long[] { 1, 2, 3 }, "1 2 3")]
    [InlineData(new long[] { 3, 2, 1 }, "1 2 3")]
    [InlineData(new long[] { 2, 1, 1, 3, 2 }, "1 2 3")]
    [InlineData(new long[] { 1, 4, 3 }, "1")]
    public void Deliveries_come_out_in_order_and_once(long[] arrivals, string delivered)
    {
        var got = new List<string>();
        var order = new DeliveryOrder(d => got.Add(Text(d)), new Clock());
        foreach (var seq in arrivals) order.Receive(D(seq));
        Assert.Equal(delivered, string.Join(" ", got));
    }

    [Fact]
    public void A_gap_that_is_never_filled_holds_the_later_ones_only_for_a_while()
    {
        var clock = new Clock();
        var got = new List<string>();
        var order = new DeliveryOrder(d => got.Add(Text(d)), clock);
        order.Receive(D(1));
        order.Receive(D(3));
        order.Receive(D(4));
        order.Sweep();
        Assert.Equal("1", string.Join(" ", got));
        // One millisecond past the timeout, the sweep gives up on 2 and releases 3 and 4; the late
        // 2 is then dropped, and 5 follows at once.
        clock.Now += (long)DeliveryOrder.GapTimeout.TotalMilliseconds + 1;
        order.Sweep();
        order.Receive(D(2));
        order.Receive(D(5));
        Assert.Equal("1 3 4 5", string.Join(" ", got));
    }

    [Fact]
    public void A_room_that_came_back_counts_anew_and_the_old_activations_stragglers_are_dropped()
    {
        var got = new List<string>();
        var order = new DeliveryOrder(d => got.Add(d.Epoch == First ? "a" + d.Seq : "b" + d.Seq), new Clock());
        order.Receive(D(1));
        order.Receive(D(3));
        // The new epoch's first delivery flushes a3, still waiting for 2, before b1, so the a2
        // that follows is too late.
        order.Receive(D(1, Second));
        order.Receive(D(2));
        order.Receive(D(2, Second));
        order.Receive(D(1, room: "1.0/Other"));
        Assert.Equal("a1 a3 b1 b2 a1", string.Join(" ", got));
    }
}
