using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Recording;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// A ride in the real solo park, recorded as the player rides it, saved when the menu opens, and played back in
/// the replay scene: the file holds the poses the skater had (within a millimetre) and the tricks, landings and
/// states it went through, the playback puts the figure where the skater was, and the run summary reads the
/// scoring's own figures.
/// </summary>
public sealed class ReplayRideTests : StateFixture
{
    /// <summary>The player's true pose at each recorded step, read right after the recorder read it.</summary>
    private sealed class PoseWitness(RunRecorder recorder, Skater sk) : IWorldSystem
    {
        public readonly Dictionary<int, Vec3> Positions = new();
        public readonly Dictionary<int, Quat> Rotations = new();

        void IWorldSystem.FixedStep(float dt)
        {
            if (recorder.Current is not { } rec || rec.Steps == 0) return;
            Positions[rec.Steps - 1] = sk.Transform.Position;
            Rotations[rec.Steps - 1] = sk.Transform.Rotation;
        }
    }

    private HeadlessHost _host = null!;

    private Skater RideOffTheMenu()
    {
        Db.UserID = "tester";
        Db.IsBot = false;
        Db.Language = Language.English;
        _host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        SceneManager.LoadSceneNow(World, "SoloPark");
        Assert.True(_host.RunUntil(() => RideScriptSteps.Player(World) != null, 300), "no player's skater");
        _host.Run(30);
        World.FindObjectsOfType<UIController>().Single().OpenSkate();
        _host.Run(5);
        return RideScriptSteps.Player(World)!;
    }

    private void PushAndOllie(Skater sk) => ReplayKit.PushAndOllie(_host, sk);

    [Fact]
    public void A_ride_is_recorded_as_ridden_saved_at_the_menu_and_played_back_where_the_skater_was()
    {
        var sk = RideOffTheMenu();
        var recorder = World.FindObjectOfType<RunRecorder>()!;
        Assert.NotNull(recorder.Current);
        var witness = new PoseWitness(recorder, sk);
        World.AddSystem(witness);
        var combos = new List<ComboResult>();
        var tricks = new List<ComboTrick>();
        var states = new List<St>();
        sk.score!.ComboScored += combos.Add;
        sk.score.TrickScored += (t, _) => tricks.Add(t);
        sk.skst!.StateChanged += (_, to) => states.Add(to);

        PushAndOllie(sk);
        PushAndOllie(sk);
        Assert.Equal(2, combos.Count);
        Assert.Equal(2, recorder.Combos.Count);
        string? saved = null;
        recorder.Saved += p => saved = p;
        World.FindObjectsOfType<UIController>().Single().OpenMenu();
        Assert.True(_host.RunUntil(() => saved != null, 100), "the ride was not saved");
        World.RemoveSystem(witness);

        // the file: every step's pose as the skater had it, and its events in order
        var entry = Assert.Single(ReplayShelf.Of(World).List());
        Assert.Equal(RecordingKind.Ride, entry.Header!.Kind);
        Assert.Equal(combos.Sum(c => c.Final), entry.Header.Score, 3);
        var run = ReplayShelf.Of(World).Load(saved!).Value!;
        int player = run.Header.PlayerIndex;
        // (the witness came in a few steps after the recording began)
        Assert.Equal(witness.Positions.Keys.Max() + 1, run.StepCount);
        foreach (var (step, want) in witness.Positions)
        {
            var p = run.PoseAt(player, step);
            Assert.True(Vec3.Distance(new Vec3(p.X, p.Y, p.Z), want) <= 0.001f, $"step {step}: {new Vec3(p.X, p.Y, p.Z)} for {want}");
            var q = witness.Rotations[step];
            Assert.True(MathF.Abs(p.Qx * q.X + p.Qy * q.Y + p.Qz * q.Z + p.Qw * q.W) > 0.9999f, $"step {step}: the rotation");
        }
        var mine = run.Events.Where(e => e.Skater == player).ToList();
        Assert.Equal(tricks.Select(t => (t.TrickId, t.Added)), mine.OfType<TrickEvent>().Select(t => (t.TrickId, t.Added)));
        Assert.Equal(combos.Select(RunRecording.Figures), mine.OfType<LandingEvent>().Select(l => l.Figures));
        // the state the ride began in, then every change
        Assert.Equal(states, mine.OfType<StateEvent>().Skip(1).Select(s => (St)s.State));

        // playback: the figure stands where the skater stood, and passes the same events
        ReplayScene.Play(World, saved!);
        Assert.True(_host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: true }, 100), "no playback");
        var ui = World.FindObjectOfType<UIReplay>()!;
        var replay = ui.player!;
        var passed = new List<RecordedEvent>();
        replay.EventPassed += passed.Add;
        Assert.Equal(2, ui.MarkerPositions.Count);
        replay.Pause();
        foreach (int step in new[] { witness.Positions.Keys.Min(), 137, run.StepCount / 2, run.StepCount - 1 })
        {
            replay.Seek(step * (double)ReplayTimeline.StepSeconds);
            _host.Step();
            var at = replay.Puppets[player]!.Transform.Position;
            Assert.True(Vec3.Distance(at, witness.Positions[step]) <= 0.001f, $"step {step}: the figure at {at}, the skater was at {witness.Positions[step]}");
        }
        replay.Seek(0);
        replay.SetSpeedIndex(ReplayPlayer.Speeds.Length - 1);
        Assert.Equal(4f, replay.Speed);
        replay.Play();
        Assert.True(_host.RunUntil(() => !replay.Playing, 2000), "the playback did not end");
        Assert.Equal(run.Events.Where(e => e.Step > 0), passed);

        // the summary of the replay explains the second combo with the scoring's figures
        ui.btnSummary!.Click();
        Assert.True(ui.summary!.IsOpen);
        Assert.Equal(1, ui.summary.Index);
        var c = combos[1];
        Assert.Equal(RunSummaryText.Equation(c), ui.summary.txEquation!.Text[(GameText.Replay.Final.In(Language.English).Length + 3)..]);
        Assert.Contains("= " + ReplayText.Num(c.Final), ui.summary.txEquation.Text);
        Assert.Equal("×" + ReplayText.Dec(c.Bonus), ui.summary.txBonusValues!.Text.Split('\n')[^1]);
        Assert.Equal(ScreenCheck.LanguageFaults(World), []);
    }

    [Fact]
    public void The_best_combo_becomes_the_parks_ghost_and_rides_from_its_start_as_a_see_through_figure()
    {
        var sk = RideOffTheMenu();
        var recorder = World.FindObjectOfType<RunRecorder>()!;
        var ghost = World.FindObjectOfType<GhostRider>()!;
        var start = sk.Transform.Position;
        string? kept = null;
        recorder.GhostKept += f => kept = f;
        PushAndOllie(sk);
        Assert.True(_host.RunUntil(() => kept != null, 100), "no ghost was kept");
        var best = ReplayShelf.Of(World).Ghost(kept!)!;
        Assert.Equal(recorder.Combos[0].Final, best.Header.Score);
        // it begins a few seconds before its trick (or where the ride began)
        Assert.InRange(best.Events.OfType<TrickEvent>().Single().Step, 1, RunRecorder.GhostLeadIn + 1);

        ghost.On = true;
        _host.Step();
        Assert.Same(best, ghost.Shown);
        Assert.Null(ghost.ShownOwner);
        var puppet = ghost.Puppet!;
        Assert.All(puppet.SceneObject.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.TransparentFX, t.SceneObject.Layer));
        // it rides its run from the start: a second in, it is where the run was a second in
        _host.Run(50);
        var p = best.PoseAt(0, ReplayTimeline.StepAt(ghost.Player!.Time));
        Assert.True(Vec3.Distance(puppet.Transform.Position, new Vec3(p.X, p.Y, p.Z)) < 0.3f);
        Assert.True(Vec3.Distance(puppet.Transform.Position, start) < 30f);

        // switched off, the figure goes; the switch is kept for the next ride
        ghost.On = false;
        _host.Run(2);
        Assert.Null(ghost.Shown);
        Assert.True(puppet.IsDestroyed || !puppet.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_replays_lead_back_to_the_park_they_were_opened_from_and_the_last_ride_outlives_the_trip()
    {
        var sk = RideOffTheMenu();
        PushAndOllie(sk);
        PushAndOllie(sk);
        var ui = World.FindObjectsOfType<UIController>().Single();
        var recorder = World.FindObjectOfType<RunRecorder>()!;
        string? saved = null;
        recorder.Saved += p => saved = p;
        ui.OpenMenu();
        Assert.True(_host.RunUntil(() => saved != null, 100), "the ride was not saved");
        var ride = recorder.Combos.Select(c => c.Final).ToArray();
        Assert.Equal(2, ride.Length);

        // the park the menu stands in, once the scene is built anew; its LAST RIDE reads the same ride
        UIController BackInPark(DB.GameMode mode)
        {
            Assert.True(_host.RunUntil(() => World.FindObjectOfType<ProgressManager>() is { Started: true } && Db.gameMode == mode
                && World.FindObjectOfType<UIReplay>() == null, 300), $"not back in {mode}, in {Db.gameMode}");
            var back = World.FindObjectsOfType<UIController>().Single();
            back.OpenMenu();
            _host.Run(5);
            var buttons = World.FindObjectOfType<UIRunButtons>()!;
            Assert.True(buttons.btnLastRide!.SceneObject.ActiveSelf, "no LAST RIDE on the menu");
            Assert.Equal(ride, buttons.recorder!.Combos.Select(c => c.Final));
            buttons.btnLastRide.Click();
            Assert.True(buttons.summary!.IsOpen);
            buttons.summary.Close();
            return back;
        }
        UIReplay OpenReplays(UIController from)
        {
            from.uiMainMenu!.ToReplay();
            Assert.True(_host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: false }, 100), "no replay list");
            return World.FindObjectOfType<UIReplay>()!;
        }

        // from the own park: back to it
        OpenReplays(ui).Back();
        ui = BackInPark(DB.GameMode.MYPARK);

        // from a visited park (a short look at its list's recording on the way): back into that park
        Db.dbJib.JsonParkOther = BattleParks.Text(3);
        Db.CurrentParkOwnerName = "someone";
        ui.GoOtherPark(1);
        _host.Run(5);
        ui.OpenMenu();
        _host.Run(5);
        var list = OpenReplays(ui);
        Assert.True(_host.RunUntil(() => list.Entries.Count > 0, 100), "an empty list");
        list.Choose(0);
        Assert.True(_host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: true }, 100), "no playback");
        World.FindObjectOfType<UIReplay>()!.Back();
        Assert.True(_host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: false }, 100), "not back at the list");
        World.FindObjectOfType<UIReplay>()!.Back();
        BackInPark(DB.GameMode.OTHERPARK);
        Assert.Equal("someone", Db.CurrentParkOwnerName);
        Assert.Equal(ParkFile.Parse(BattleParks.Text(3))!.parkInfo.Count, World.FindObjectsWithTag("Jib").Count(o => o.ActiveInHierarchy));
    }

    public override void Dispose()
    {
        _host?.Dispose();
        base.Dispose();
    }
}
