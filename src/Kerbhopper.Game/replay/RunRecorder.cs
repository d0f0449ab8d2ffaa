using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// Records every ride and every battle of its park scene (on "Attach"). A ride runs while the skating controls
/// are shown (from leaving the menu to opening it again, the trick draw left out) and is saved in parts of ten
/// minutes; a battle runs from its start to its result. Each finished recording goes to the
/// <see cref="ReplayShelf"/>, and in a ride every combo of the player that beats the park's best ghost is cut
/// out of it (from a few seconds before its first trick to a second after the landing) and offered as the new
/// ghost. It samples the poses once per physics step, after the physics.
/// </summary>
public sealed class RunRecorder : Behaviour, IWorldSystem
{
    /// <summary>A ride shorter than this is not kept (opening the menu at once makes one of no length).</summary>
    public const int MinRideSteps = 3 * RecordingFormat.StepRate;
    /// <summary>A ghost begins this many steps before its combo's first trick and ends this many after the landing.</summary>
    public const int GhostLeadIn = 3 * RecordingFormat.StepRate, GhostRollOut = RecordingFormat.StepRate;

    public ProgressManager? progressManager;

    private RunRecording? _current;
    private bool _battleRecorded;
    private (int from, int cutAt, float score)? _pendingGhost;
    private IReadOnlyList<ComboResult> _lastBattleCombos = [];

    /// <summary>The recording under way, if any.</summary>
    public RunRecording? Current => _current;

    /// <summary>
    /// The player's combos of the ride or battle under way, else of the last one: in a battle the battle's, in a
    /// solo park the last ride's, which outlive the scene (it is built anew on the way back from the replays).
    /// </summary>
    public IReadOnlyList<ComboResult> Combos => _current?.PlayerCombos
        ?? (Db.gameMode == DB.GameMode.BATTLE ? _lastBattleCombos : LastRide.Of(World).Combos);

    /// <summary>Raised on the main thread when a recording has been written (its path).</summary>
    public event Action<string>? Saved;
    /// <summary>Raised when a new best ghost of the park was kept (its fingerprint).</summary>
    public event Action<string>? GhostKept;

    private DB Db => DB.Of(World);
    private ProgressManager? Pm => progressManager ??= GetComponent<ProgressManager>();

    protected override void OnEnable() => World.AddSystem(this);

    /// <summary>The scene ends (or the game quits): the recording under way is written before it goes.</summary>
    protected override void OnDisable()
    {
        Finish(now: true);
        World.RemoveSystem(this);
    }

    protected override void Update()
    {
        var pm = Pm;
        if (pm == null) return;
        if (Db.gameMode == DB.GameMode.BATTLE)
        {
            var bm = pm.battleManager;
            if (bm == null) return;
            if (_current == null && bm.Started && !bm.Ended && !_battleRecorded) Begin(RecordingKind.Battle);
            else if (_current != null && bm.Ended) Finish();
            return;
        }
        bool riding = pm.uiController is { IsSkating: true } && pm.cameraController is not { mode: SkaterCameraMode.GACHA }
                      && pm.skater != null && !pm.skater.IsDestroyed;
        if (riding && _current == null) Begin(RecordingKind.Ride);
        else if (!riding && _current != null) Finish();
    }

    /// <summary>Once per physics step, after the physics has moved everything.</summary>
    void IWorldSystem.FixedStep(float dt)
    {
        var rec = _current;
        if (rec == null) return;
        rec.Step();
        if (_pendingGhost is { } g && rec.Steps >= g.cutAt) CutGhost();
        if (rec.IsFull)
        {
            var kind = rec.Kind;
            Finish();
            if (kind == RecordingKind.Ride) Begin(kind);
        }
    }

    private void Begin(RecordingKind kind)
    {
        var pm = Pm!;
        var skaters = Db.Skaters.Where(s => s != null && !s.IsDestroyed).Select(s => s!).Take(RecordingFormat.MaxSkaters).ToList();
        if (skaters.Count == 0) return;
        string park = pm.parkEditor != null ? ParkInPlay.Text(pm.parkEditor) : "";
        _current = new RunRecording(World, kind, skaters, pm.skater, park);
        if (kind == RecordingKind.Battle) _battleRecorded = true;
        _current.PlayerLanded += OnPlayerLanded;
    }

    /// <summary>
    /// Ends the recording under way and hands it to the shelf (a ride too short to matter is dropped): written off
    /// the main thread, or at once with <paramref name="now"/> (when the scene or the game ends).
    /// </summary>
    public void Finish(bool now = false)
    {
        var rec = _current;
        if (rec == null) return;
        if (_pendingGhost != null) CutGhost();
        _current = null;
        rec.PlayerLanded -= OnPlayerLanded;
        rec.Dispose();
        if (rec.Kind == RecordingKind.Battle) _lastBattleCombos = rec.PlayerCombos.ToArray();
        else LastRide.Of(World).Keep(rec.PlayerCombos, rec.Steps >= MinRideSteps);
        if (rec.Kind == RecordingKind.Ride && rec.Steps < MinRideSteps) return;
        if (rec.Steps == 0) return;
        var at = DateTimeOffset.FromUnixTimeMilliseconds(rec.Header.RecordedAtUnixMs);
        var shelf = ReplayShelf.Of(World);
        if (!now)
        {
            shelf.SaveLater(rec.ToFile, rec.Kind, at, path => { if (path != null) Saved?.Invoke(path); });
            return;
        }
        try
        {
            if (shelf.HasFolder && shelf.Save(rec.ToFile(), rec.Kind, at) is { } path) Saved?.Invoke(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("RunRecorder: the recording could not be made: " + e); }
    }

    private void OnPlayerLanded(ComboResult combo, int firstTrickStep)
    {
        var rec = _current;
        if (rec == null || rec.Kind != RecordingKind.Ride || combo.Final <= 0f) return;
        var best = ReplayShelf.Of(World).Ghost(rec.ParkFingerprint)?.Header.Score ?? 0f;
        if (combo.Final <= best || (_pendingGhost is { } p && combo.Final <= p.score)) return;
        if (_pendingGhost != null) CutGhost();
        _pendingGhost = (Math.Max(0, firstTrickStep - GhostLeadIn), rec.Steps + GhostRollOut, combo.Final);
    }

    private void CutGhost()
    {
        var rec = _current;
        var g = _pendingGhost;
        _pendingGhost = null;
        if (rec == null || g == null) return;
        var file = rec.CutGhost(g.Value.from, Math.Min(rec.Steps, g.Value.cutAt), g.Value.score);
        if (file != null && ReplayShelf.Of(World).OfferGhost(rec.ParkFingerprint, file)) GhostKept?.Invoke(rec.ParkFingerprint);
    }
}
