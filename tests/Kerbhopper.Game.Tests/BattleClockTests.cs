/*
 * Drives a battle clock through a whole contest in 0.02 s frames, and checks two pure calculations
 * against fixed rows. The clock test records every change of the countdown display and the clock
 * reading at each callback, then judges both records after the clock has stopped. The two theories
 * need no frames.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game.Tests;

/// <summary>The contest clock, the reward table and the draw of a new room's bots.</summary>
public sealed class BattleClockTests : StateFixture
{
    [Fact]
    public void The_clock_counts_down_runs_100_seconds_from_GO_to_FINISH_and_ends_once_three_seconds_later()
    {
        using var host = new HeadlessHost(World, 0.02f);
        var tm = new SceneObject("Attach").AddComponent<TimeManager>();
        tm.goTimer = new SceneObject("goTimer");
        tm.txtLastSec = new SceneObject("txtLastSec").AddComponent<UIText>();
        tm.txtCountDown = new SceneObject("txtCountDown").AddComponent<UIText>();
        var goAt = new List<float>();
        var finishAt = new List<float>();
        var endAt = new List<float>();
        tm.ActBattleGo = () => goAt.Add(tm.nowSec);
        tm.ActOnFinish = () => finishAt.Add(tm.nowSec);
        tm.ActEndFinish = () => endAt.Add(tm.nowSec);
        host.Step();
        tm.StartTimer();
        var shown = new List<(float t, string text, Color c)>();
        // The 120 s bound ends the loop even if the clock never stops; the check of onTime below
        // then fails.
        while (tm.onTime && tm.nowSec < 120f)
        {
            host.Step();
            var text = tm.CountDownText;
            if (shown.Count == 0 || shown[^1].text != text || shown[^1].c != tm.txtCountDown.Color) shown.Add((tm.nowSec, text, tm.txtCountDown.Color));
        }

        // A change of colour alone also adds an entry, so this list shows that no text changes
        // colour while it stands.
        Assert.Equal(new[] { "4", "3", "2", "1", "GO!", "", "3", "2", "1", "FINISH!", "" }, shown.Select(s => s.text));
        Assert.Equal(Color.Red, shown.Single(s => s.text == "2" && s.t > 50f).c);
        Assert.InRange(goAt.Min(), 3.39f, 3.45f);
        Assert.InRange(goAt.Max(), 4.35f, 4.41f);
        Assert.InRange(finishAt.Min(), 103.39f, 103.45f);
        Assert.InRange(finishAt.Max(), 104.35f, 104.41f);
        Assert.InRange(Assert.Single(endAt), 106.39f, 106.45f);
        Assert.False(tm.onTime);
        Assert.False(tm.goTimer.ActiveSelf);
        Assert.Equal("0", tm.txtLastSec.Text);
    }

    /// <summary>
    /// The ranks add up to 10, 100 and 55 in the first, third and fourth rows; ten times -1 pays
    /// the same as ten last places.
    /// </summary>
    [Theory]
    [InlineData("1,1,1,1,1,1,1,1,1,1", 57, 38, 19)]
    [InlineData("-1,-1,-1,-1,-1,-1,-1,-1,-1,-1", 30, 20, 10)]
    [InlineData("10,10,10,10,10,10,10,10,10,10", 30, 20, 10)]
    [InlineData("1,2,3,4,5,6,7,8,9,10", 45, 30, 15)]
    public void The_top_three_earn_more_the_better_the_last_ten_battles(string history, int first, int second, int third) =>
        Assert.Equal(new[] { first, second, third }, BattleManager.RewardTable(DB.instance.GetSumRank(history)));

    /// <summary>
    /// The rows fit shares of 10, 9, 8 and so on down to 1 draw out of 55: draws 1 to 10 give no
    /// bot, 11 to 19 one, and only 55 gives nine.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(34, 3)]
    [InlineData(35, 4)]
    [InlineData(49, 6)]
    [InlineData(52, 7)]
    [InlineData(54, 8)]
    [InlineData(55, 9)]
    public void A_new_room_starts_with_fewer_bots_the_more_likely(int draw, int bots) =>
        Assert.Equal(bots, ProgressManager.StartingBots(draw));
}
