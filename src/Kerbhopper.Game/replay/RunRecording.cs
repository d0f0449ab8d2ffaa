using Kerbhopper.Engine;
using Kerbhopper.Recording;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// One ride or battle being recorded: at every physics step each skater's pose, and as they happen the clips it
/// starts, its states, the tricks and landings its scoring reports, its falls, stance changes and battle totals.
/// It only listens to what the skaters already tell (their state machine's and scoring's events) and reads their
/// poses; it changes nothing. The player's combos are kept for the run summary, and the player's poses and
/// events for cutting a ghost out of the ride.
/// </summary>
public sealed class RunRecording : IDisposable
{
    private readonly World _world;
    private readonly RecordingWriter _writer;
    private readonly Tracked[] _skaters;
    private readonly Pose[] _poses;
    private readonly RecordingHeader _header;
    private readonly int _player;
    private readonly List<ComboResult> _combos = new();
    private readonly List<Pose> _playerPoses = new();
    private readonly List<RecordedEvent> _playerEvents = new();
    private int _firstTrickStep = -1;

    /// <summary>Raised for each combo the player lands: the result and the step the combo's first trick came at.</summary>
    public event Action<ComboResult, int>? PlayerLanded;

    public RunRecording(World world, RecordingKind kind, IReadOnlyList<Skater> skaters, Skater? player, string parkText)
    {
        _world = world;
        var db = DB.Of(world);
        var (parkKind, label) = ParkInPlay.Identity(world);
        _writer = new RecordingWriter(skaters.Count);
        _skaters = new Tracked[skaters.Count];
        _poses = new Pose[skaters.Count];
        _player = -1;
        var infos = new List<RecordedSkater>();
        for (int i = 0; i < skaters.Count; i++)
        {
            var sk = skaters[i];
            bool isPlayer = sk == player;
            if (isPlayer) _player = i;
            infos.Add(new RecordedSkater(NameOf(sk, db), sk.UserName, LookOf(sk, db), sk.UserClass, sk.IsAi, isPlayer));
            _skaters[i] = new Tracked(this, i, sk);
        }
        _header = new RecordingHeader
        {
            Kind = kind,
            RecordedAtUnixMs = world.WallClock.GetUtcNow().ToUnixTimeMilliseconds(),
            ParkKind = parkKind,
            ParkLabel = label,
            ParkText = parkText,
            ParkFingerprint = ParkInPlay.Fingerprint(parkText),
            Skaters = infos,
        };
        foreach (var t in _skaters) t.Begin();
    }

    public RecordingKind Kind => _header.Kind;
    public int Steps => _writer.StepCount;
    public bool IsFull => _writer.IsFull;
    public string ParkFingerprint => _header.ParkFingerprint;
    public RecordingHeader Header => _header with { StepCount = Steps, Score = PlayerScore, BestCombo = BestCombo };

    /// <summary>The player's combos landed so far, in order.</summary>
    public IReadOnlyList<ComboResult> PlayerCombos => _combos;

    /// <summary>The player's score: its battle total in a battle, the landed combos together in a ride.</summary>
    public float PlayerScore
    {
        get
        {
            if (_player < 0) return 0f;
            if (Kind == RecordingKind.Battle) return _skaters[_player].LastTotal;
            float sum = 0f;
            foreach (var c in _combos) sum += c.Final;
            return sum;
        }
    }

    public float BestCombo => _combos.Count == 0 ? 0f : _combos.Max(c => c.Final);

    /// <summary>One physics step: the events since the last step, then every skater's pose.</summary>
    public void Step()
    {
        if (_writer.IsFull) return;
        for (int i = 0; i < _skaters.Length; i++) _skaters[i].Poll(ref _poses[i]);
        _writer.Step(_poses);
        if (_player >= 0 && _writer.IsPresent(_player)) _playerPoses.Add(_poses[_player]);
    }

    /// <summary>The file of the recording so far (packing it takes a few milliseconds: callers may do it off the main thread).</summary>
    public byte[] ToFile() => _writer.ToFile(Header);

    /// <summary>
    /// A ghost of the player's steps <paramref name="from"/> to <paramref name="to"/> (exclusive): the player alone,
    /// its poses and events, the combo's score as its score.
    /// </summary>
    public byte[]? CutGhost(int from, int to, float comboScore)
    {
        if (_player < 0) return null;
        from = Math.Clamp(from, 0, _playerPoses.Count);
        to = Math.Clamp(to, from, Math.Min(_playerPoses.Count, from + RecordingFormat.MaxGhostSteps));
        if (to - from < 1) return null;
        var w = new RecordingWriter(1);
        var one = new Pose[1];
        var byStep = _playerEvents.Where(e => e.Step >= from && e.Step < to).ToLookup(e => e.Step);
        // the ghost starts with the clip, the state and the stance the player had at its first step
        var lead = new List<RecordedEvent>();
        if (_playerEvents.LastOrDefault(e => e.Step <= from && e is ClipEvent) is ClipEvent clip) lead.Add(clip with { Fade = 0f });
        if (_playerEvents.LastOrDefault(e => e.Step <= from && e is StateEvent) is { } state) lead.Add(state);
        if (_playerEvents.LastOrDefault(e => e.Step <= from && e is StanceEvent) is { } stance) lead.Add(stance);
        foreach (var e in lead) if (e.Step < from) w.Add(e with { Skater = 0 });
        for (int s = from; s < to; s++)
        {
            foreach (var e in byStep[s]) if (e is not LeftEvent) w.Add(e with { Skater = 0 });
            one[0] = _playerPoses[s];
            w.Step(one);
        }
        var me = _header.Skaters[_player];
        return w.ToFile(_header with { Kind = RecordingKind.Ghost, Skaters = [me], Score = comboScore, BestCombo = comboScore });
    }

    public void Dispose()
    {
        foreach (var t in _skaters) t.Detach();
    }

    private void Add(RecordedEvent e)
    {
        e = e with { Step = Steps };
        _writer.Add(e);
        if (e.Skater == _player) _playerEvents.Add(e);
    }

    private void OnPlayerCombo(ComboResult r)
    {
        _combos.Add(r);
        PlayerLanded?.Invoke(r, _firstTrickStep < 0 ? Steps : _firstTrickStep);
        _firstTrickStep = -1;
    }

    private static string NameOf(Skater sk, DB db) =>
        sk.IsMine ? db.UserDisplayName ?? "" : sk.txmName?.Text is { Length: > 0 } n ? n : sk.UserName;

    /// <summary>
    /// The skater's look as a wear string: its own when it has one; a bot of the own park, dressed at random,
    /// as the default wear on its body type and skin colour (that is all its random look changes).
    /// </summary>
    internal static string LookOf(Skater sk, DB db)
    {
        if (sk.IsMine) return db.StrWear;
        if (!string.IsNullOrEmpty(sk.UserWear)) return sk.UserWear;
        var edit = sk.GetComponent<SkaterEdit>();
        if (edit == null) return DB.DefaultStrWear;
        var values = DB.DefaultStrWear.Split(',');
        values[Array.IndexOf(DB.WearNames, "Persons")] = edit.numCurrentPerson.ToString(System.Globalization.CultureInfo.InvariantCulture);
        values[Array.IndexOf(DB.WearNames, "ColorPerson")] = edit.GetMainColorPersons().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.Join(",", values);
    }

    /// <summary>One recorded skater and the listeners on it.</summary>
    private sealed class Tracked
    {
        private readonly RunRecording _rec;
        private readonly int _index;
        private readonly Skater _sk;
        private SkaterState? _state;
        private SkaterScore? _score;
        private bool _mirrored, _left;
        public float LastTotal;

        private readonly Action<string, float, bool> _onClip;
        private readonly Action<St, St> _onState;
        private readonly Action<ComboTrick, float> _onTrick;
        private readonly Action<ComboResult> _onCombo;
        private readonly Action _onFall;

        public Tracked(RunRecording rec, int index, Skater sk)
        {
            _rec = rec;
            _index = index;
            _sk = sk;
            _onClip = (name, fade, restart) => _rec.Add(new ClipEvent(0, _index, name, fade, restart));
            _onState = (_, to) => _rec.Add(new StateEvent(0, _index, (int)to));
            _onTrick = (t, combo) =>
            {
                if (_index == _rec._player && _rec._firstTrickStep < 0) _rec._firstTrickStep = _rec.Steps;
                _rec.Add(new TrickEvent(0, _index, t.TrickId, t.IsGrind, t.BaseScore, t.GrindNumber, t.Added, combo));
            };
            _onCombo = r =>
            {
                _rec.Add(new LandingEvent(0, _index, Figures(r)));
                if (_index == _rec._player) _rec.OnPlayerCombo(r);
            };
            _onFall = () =>
            {
                _rec.Add(new FallEvent(0, _index));
                if (_index == _rec._player) _rec._firstTrickStep = -1;
            };
        }

        /// <summary>The skater as the recording finds it: its clip, state and stance, then the listeners.</summary>
        public void Begin()
        {
            _sk.Fell += _onFall;
            Bind();
            if (_state?.nextCurrentClip is { } clip) _rec.Add(new ClipEvent(0, _index, clip, 0f));
            if (_state != null) _rec.Add(new StateEvent(0, _index, (int)_state.state));
            _mirrored = _sk.Transform.LocalScale.X < 0f;
            if (_mirrored) _rec.Add(new StanceEvent(0, _index, true));
            LastTotal = _sk.score?.TotalScoreBattle ?? 0f;
            if (_rec.Kind == RecordingKind.Battle) _rec.Add(new TotalEvent(0, _index, LastTotal));
        }

        /// <summary>Listens to the skater's state machine and scoring (again after its body model was replaced).</summary>
        private void Bind()
        {
            if (_sk.skst != _state)
            {
                if (_state != null) { _state.ClipStarted -= _onClip; _state.StateChanged -= _onState; }
                _state = _sk.skst;
                if (_state != null) { _state.ClipStarted += _onClip; _state.StateChanged += _onState; }
            }
            if (_sk.score != _score)
            {
                if (_score != null) { _score.TrickScored -= _onTrick; _score.ComboScored -= _onCombo; }
                _score = _sk.score;
                if (_score != null) { _score.TrickScored += _onTrick; _score.ComboScored += _onCombo; }
            }
        }

        public void Detach()
        {
            if (_state != null) { _state.ClipStarted -= _onClip; _state.StateChanged -= _onState; }
            if (_score != null) { _score.TrickScored -= _onTrick; _score.ComboScored -= _onCombo; }
            _state = null;
            _score = null;
            _sk.Fell -= _onFall;
        }

        /// <summary>What the skater shows now: its pose, and any change of stance, battle total or presence.</summary>
        public void Poll(ref Pose pose)
        {
            if (_left) return;
            if (_sk.IsDestroyed)
            {
                _left = true;
                _rec.Add(new LeftEvent(0, _index));
                Detach();
                return;
            }
            Bind();
            var t = _sk.Transform;
            bool mirrored = t.LocalScale.X < 0f;
            if (mirrored != _mirrored)
            {
                _mirrored = mirrored;
                _rec.Add(new StanceEvent(0, _index, mirrored));
            }
            if (_rec.Kind == RecordingKind.Battle && _sk.score is { } sc && sc.TotalScoreBattle != LastTotal)
            {
                LastTotal = sc.TotalScoreBattle;
                _rec.Add(new TotalEvent(0, _index, LastTotal));
            }
            var p = t.Position;
            var q = t.Rotation;
            pose = new Pose(p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W);
        }
    }

    internal static LandingFigures Figures(ComboResult r) => new(r.EntrySpeed, r.Distance, r.Height, r.Spin,
        r.EntryFactor, r.DistanceFactor, r.HeightFactor, r.SpinFactor, r.Smooth, r.Bonus, r.TrickSum, r.Final);
}
