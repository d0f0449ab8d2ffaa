/*
 * Checks the playback's queries against a plain LINQ filter over the same events, so the expected
 * answers come from the list itself and not from a second timeline. One helper builds a ten-step
 * run for two skaters and hands back its event list; the tests then ask for events, stance, total
 * and ranking. Queries also go one step outside the run at both ends, where they must still
 * answer.
 */
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>What the playback reads of a recording at a step: the events it passes and each skater's last stance and total.</summary>
public sealed class ReplayTimelineTests
{
    /// <summary>Two skaters, events bunched on some steps and none on others, the first step and the last among them.</summary>
    private static ReplayTimeline Timeline(out List<RecordedEvent> events)
    {
        // The list is in step order, and order within a step counts: skater 0 gets 10 and then 12
        // on step 3, so 12 is the total from there on.
        events =
        [
            new StanceEvent(0, 0, true), new TotalEvent(0, 1, 5f),
            new TotalEvent(3, 0, 10f), new TotalEvent(3, 0, 12f), new StanceEvent(3, 1, true),
            new FallEvent(4, 1),
            new StanceEvent(7, 0, false), new TotalEvent(7, 1, 30f), new TotalEvent(7, 1, 31f),
            new TotalEvent(9, 0, 40f),
        ];
        var poses = new Pose[2][];
        for (int s = 0; s < 2; s++) poses[s] = Enumerable.Range(0, 10).Select(i => new Pose(i, 0f, s, 0f, 0f, 0f, 1f)).ToArray();
        var header = new RecordingHeader
        {
            Kind = RecordingKind.Battle, StepCount = 10,
            Skaters = [new RecordedSkater("a", "a", DB.DefaultStrWear, "N", false, true), new RecordedSkater("b", "b", DB.DefaultStrWear, "N", true, false)],
        };
        return new ReplayTimeline(new RecordedRun(header, poses, events));
    }

    [Fact]
    public void EventsBetweenStepsAreThoseAfterTheFirstUpToTheLastInRecordedOrder()
    {
        var tl = Timeline(out var events);
        // An equal pair gives an empty range, as the first bound is excluded; starting from -1 is
        // what lets step 0 in.
        for (int after = -1; after <= 10; after++)
            for (int upTo = after; upTo <= 10; upTo++)
                Assert.Equal(events.Where(e => e.Step > after && e.Step <= upTo), tl.EventsBetween(after, upTo));
    }

    [Fact]
    public void TheLastStanceAndTotalAtAStepAreTheLatestAtOrBeforeIt()
    {
        var tl = Timeline(out var events);
        for (int skater = 0; skater < 2; skater++)
            for (int step = -1; step <= 10; step++)
            {
                var upTo = events.Where(e => e.Skater == skater && e.Step <= step).ToList();
                // Before a skater's first event the stance reads as not mirrored and the total as
                // 0.
                Assert.Equal(upTo.OfType<StanceEvent>().LastOrDefault()?.Mirrored ?? false, tl.MirroredAt(skater, step));
                Assert.Equal(upTo.OfType<TotalEvent>().LastOrDefault()?.Total ?? 0f, tl.TotalAt(skater, step));
            }
        // At step 8 skater 1 has 31 from step 7, while skater 0 still has 12 because the 40 comes
        // on step 9; the higher total is listed first.
        Assert.Equal([(1, 31f), (0, 12f)], tl.RankingAt(8));
    }
}
