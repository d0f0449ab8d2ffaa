/*
 * Runs a complete battle against the test server and checks that its recording tells the same
 * story as the battle did. The live scene supplies the expected values first: the skaters' totals,
 * the texts of the result panel and the player's combos in the summary. The path handed out by the
 * recorder's Saved event then leads to the file, whose header is compared, and to the replay
 * scene, which is run to its end and must show the same totals and ranking.
 */
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>A whole battle recorded headless on the real room service, then played back headless in the replay scene.</summary>
[Collection("backend server")]
public sealed class ReplayBattleTests : BattleFixture
{
    public ReplayBattleTests(BackendServerFixture server) : base(server) { }

    [Fact]
    public void A_battle_played_back_ends_with_the_final_scores_and_ranking_of_the_battle()
    {
        LoadBattle();
        Pump(() => World.FindObjectOfType<ProgressManager>()?.skater != null && World.FindObjectOfType<RunRecorder>() != null, "the battle scene");
        var recorder = World.FindObjectOfType<RunRecorder>()!;
        string? saved = null;
        // Subscribed while the battle is still running, so the save at its end cannot be missed;
        // saved stays null until then.
        recorder.Saved += p => saved = p;
        Pump(() => Bm.uiBattle!.btnEnd!.SceneObject.ActiveSelf, "the result");
        Pump(() => saved != null, "the battle's recording");
        var skaters = Db.Skaters.Select(s => s!).ToList();
        Assert.Equal(10, skaters.Count);
        var finals = skaters.Select(s => s.score!.TotalScoreBattle).ToList();
        // Guards the later comparison of totals: if nobody had scored, a recording without any
        // scores would match too.
        Assert.Contains(finals, f => f > 0f);
        // the summary beside the result explains the player's combos, drawn over the result
        var buttons = World.FindObjectOfType<UIRunButtons>()!;
        Assert.True(buttons.btnBattleSummary!.SceneObject.ActiveInHierarchy);
        buttons.btnBattleSummary.Click();
        var summary = buttons.summary!;
        Assert.True(summary.IsOpen);
        Assert.Equal(recorder.Combos, summary.Combos);
        var drawn = new List<Engine.UI.UIDrawCommand>();
        Engine.UI.UIDraw.CollectAll(World, drawn);
        int lastResult = drawn.FindLastIndex(c => c.Source != null && c.Source.Transform.IsChildOf(Bm.uiBattle!.Transform));
        int firstSummary = drawn.FindIndex(c => c.Source != null && c.Source.Transform.IsChildOf(summary.Transform));
        // Commands later in the list cover earlier ones. A summary that drew nothing also fails
        // here, since its index of -1 cannot exceed lastResult, which is -1 at the least.
        Assert.True(firstSummary > lastResult, $"the summary is drawn at {firstSummary}, under the result (to {lastResult})");
        summary.Close();
        // ToList reads the texts now, while the battle's panel exists; a lazy query would only run
        // after the replay scene has been opened.
        var resultNames = Enumerable.Range(0, 10).Select(i => Bm.uiBattle!.txtResultName[i]!.Text).ToList();
        var resultScores = Enumerable.Range(0, 10).Select(i => Bm.uiBattle!.txtResultScore[i]!.Text).ToList();

        var run = ReplayShelf.Of(World).Load(saved!).Value!;
        Assert.Equal(RecordingKind.Battle, run.Header.Kind);
        Assert.Equal(skaters.Select(s => s.UserName), run.Header.Skaters.Select(s => s.UserName));
        Assert.Equal(Pm.skater!.score!.TotalScoreBattle, run.Header.Score);
        // a 100-second contest and its countdown, at the physics rate
        Assert.InRange(run.Header.Seconds, 100.0, 130.0);

        // played back at four times the speed to its end: the same totals, the same ranking
        ReplayScene.Play(World, saved!);
        Pump(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: true }, "the playback");
        var ui = World.FindObjectOfType<UIReplay>()!;
        var player = ui.player!;
        player.SetSpeedIndex(ReplayPlayer.Speeds.Length - 1);
        Pump(() => !player.Playing, "the end of the playback");
        var tl = player.Timeline!;
        Assert.Equal(finals, Enumerable.Range(0, 10).Select(i => tl.TotalAt(i, player.Step)));
        Assert.Equal(resultScores, ui.txRankScores!.Text.Split('\n'));
        // Cuts each line after its first double space, leaving the name: for "1  ME" the index is
        // 1 and the slice starts at 3, giving "ME".
        Assert.Equal(resultNames, ui.txRankNames!.Text.Split('\n').Select(l => l[(l.IndexOf("  ", StringComparison.Ordinal) + 2)..]));
        Assert.True(ui.goRanking!.ActiveSelf);
    }
}
