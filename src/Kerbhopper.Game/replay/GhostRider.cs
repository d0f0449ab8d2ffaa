using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// The ghost of a park played alone (on "Attach"): when switched on, a see-through skater rides the park's best
/// combo run from its start, again and again, while the player rides. In another player's park it is the owner's
/// best run when the owner released one for this layout, else the player's own. The switch is kept in the
/// preference "Ghost".
/// </summary>
public sealed class GhostRider : Behaviour
{
    public const string PrefKey = "Ghost";
    /// <summary>Seconds the ghost waits at its end before it rides from its start again.</summary>
    public const float RestartPause = 1.5f;
    /// <summary>A player who comes this close (metres, along the ground) to the ghost's start sets it off from there.</summary>
    public const float StartReach = 3f;
    /// <summary>The ghost is not set off again in the first seconds of its run (the player standing at its start).</summary>
    public const float RestartAfter = 2f;

    public RunRecorder? recorder;

    private ReplayPlayer? _player;
    private RecordedRun? _shown;
    private float _waited;
    private bool? _on;
    private bool _wasAtStart;

    /// <summary>Raised when the ghost shown changes (its run, or none).</summary>
    public event Action? GhostChanged;

    private DB Db => DB.Of(World);

    /// <summary>Whether the ghost is switched on (kept across runs of the game).</summary>
    public bool On
    {
        get => _on ??= World.Prefs.GetString(PrefKey, "False") == "True";
        set
        {
            _on = value;
            World.Prefs.SetString(PrefKey, value ? "True" : "False");
        }
    }

    /// <summary>The ghost run for the park being ridden now, or null.</summary>
    public RecordedRun? Shown => _shown;
    /// <summary>Whose run the ghost is: the owner's user name in a visited park, else null (the player's own).</summary>
    public string? ShownOwner { get; private set; }
    /// <summary>The ghost's figure while it is shown.</summary>
    public ReplayPuppet? Puppet => _shown != null ? _player?.Puppets.FirstOrDefault() : null;
    public ReplayPlayer? Player => _player;

    protected override void Awake() => recorder ??= GetComponent<RunRecorder>();

    protected override void Update()
    {
        var rec = recorder?.Current;
        string? owner = null;
        var ghost = On && rec is { Kind: RecordingKind.Ride } ? Choose(rec.ParkFingerprint, out owner) : null;
        if (ghost != _shown) Show(ghost, owner);
        if (_player == null || _shown == null) return;
        bool atStart = PlayerAtStart();
        bool arrived = atStart && !_wasAtStart;
        _wasAtStart = atStart;
        if (arrived && _player.Time > RestartAfter)
        {
            Restart();
            return;
        }
        if (_player.Playing) return;
        _waited += Clock.DeltaTime;
        if (_waited >= RestartPause) Restart();
    }

    /// <summary>The ghost rides its run from the start again, now.</summary>
    public void Restart()
    {
        if (_player == null || _shown == null) return;
        _waited = 0f;
        _player.Seek(0);
        _player.Play();
    }

    /// <summary>Whether the player's skater is at the ghost's start, ready to ride beside it.</summary>
    private bool PlayerAtStart()
    {
        var me = recorder?.progressManager?.skater;
        if (me == null || me.IsDestroyed || _shown == null) return false;
        var start = _shown.PoseAt(0, 0);
        var p = me.Transform.Position;
        float dx = p.X - start.X, dz = p.Z - start.Z;
        return dx * dx + dz * dz < StartReach * StartReach;
    }

    private RecordedRun? Choose(string fingerprint, out string? owner)
    {
        owner = null;
        if (Db.gameMode == DB.GameMode.OTHERPARK && ReplayShelf.Of(World).OwnerGhost(Db.CurrentParkOwnerName) is { } theirs
            && theirs.Header.ParkFingerprint == fingerprint)
        {
            owner = Db.CurrentParkOwnerName;
            return theirs;
        }
        return ReplayShelf.Of(World).Ghost(fingerprint);
    }

    private void Show(RecordedRun? ghost, string? owner)
    {
        _shown = ghost;
        ShownOwner = owner;
        _waited = 0f;
        if (ghost == null)
        {
            if (_player != null) SceneObject.Destroy(_player.SceneObject);
            _player = null;
        }
        else
        {
            _player ??= new SceneObject("Ghost").AddComponent<ReplayPlayer>();
            _player.Load(ghost);
            foreach (var p in _player.Puppets) p?.MakeGhost();
            _player.Play();
        }
        GhostChanged?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_player != null) SceneObject.Destroy(_player.SceneObject);
    }
}
