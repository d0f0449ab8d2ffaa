using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// Plays a recording in the replay scene: one puppet per skater, posed from the recorded steps at the playback
/// time and playing the recorded clips; play and pause, speeds from a quarter to four times, and jumps to any
/// time (each puppet then shows the clip it was in, as far into it as it was). Game time drives it, so a
/// headless run plays it back exactly.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    private ReplayTimeline? _timeline;
    private ReplayPuppet?[] _puppets = [];
    private bool[] _mirrored = [];
    private bool[] _shown = [];
    private int _lastStep = -1;
    private int _speedIndex = 2;

    public ReplayTimeline? Timeline => _timeline;
    /// <summary>The playback time in seconds from the first step.</summary>
    public double Time { get; private set; }
    public bool Playing { get; private set; }
    public float Speed => Speeds[_speedIndex];
    public int SpeedIndex => _speedIndex;
    public IReadOnlyList<ReplayPuppet?> Puppets => _puppets;
    public int Step => ReplayTimeline.StepAt(Time);

    /// <summary>Raised for every event the playback passes while it plays forward (in recorded order).</summary>
    public event Action<RecordedEvent>? EventPassed;
    /// <summary>Raised after a jump on the timeline.</summary>
    public event Action? Jumped;

    /// <summary>Loads a recording: a puppet for each skater, dressed as recorded, at the first step. Playback starts paused.</summary>
    public void Load(RecordedRun run)
    {
        Unload();
        _timeline = new ReplayTimeline(run);
        int n = run.SkaterCount;
        _puppets = new ReplayPuppet?[n];
        _mirrored = new bool[n];
        _shown = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var info = run.Header.Skaters[i];
            var p = ReplayPuppet.Create("replay_" + i);
            if (p == null) continue;
            p.Dress(info.Wear);
            if (run.Header.Kind == RecordingKind.Battle) p.SetName(info.DisplayName);
            _puppets[i] = p;
        }
        Seek(0);
    }

    private void Unload()
    {
        foreach (var p in _puppets) if (p != null) SceneObject.Destroy(p.SceneObject);
        _puppets = [];
        _timeline = null;
        Playing = false;
    }

    public void Play()
    {
        if (_timeline == null) return;
        if (Time >= _timeline.Length) Seek(0);
        Playing = true;
        ApplyRate();
    }

    public void Pause()
    {
        Playing = false;
        ApplyRate();
    }

    public void TogglePlay()
    {
        if (Playing) Pause(); else Play();
    }

    /// <summary>The next speed of <see cref="Speeds"/> (by one either way, held at the ends).</summary>
    public void StepSpeed(int by) => SetSpeedIndex(_speedIndex + by);

    public void SetSpeedIndex(int i)
    {
        _speedIndex = Math.Clamp(i, 0, Speeds.Length - 1);
        ApplyRate();
    }

    /// <summary>The clips run at the playback speed, and stand still while paused.</summary>
    private void ApplyRate()
    {
        float rate = Playing ? Speed : 0f;
        foreach (var p in _puppets) p?.SetRate(rate);
    }

    /// <summary>Jumps to a time: every puppet takes the pose, stance, presence and clip it had then.</summary>
    public void Seek(double t)
    {
        var tl = _timeline;
        if (tl == null) return;
        Time = Math.Clamp(t, 0, tl.Length);
        int step = Step;
        for (int i = 0; i < _puppets.Length; i++)
        {
            var p = _puppets[i];
            if (p == null) continue;
            _mirrored[i] = tl.MirroredAt(i, step);
            Show(i, tl.IsPresent(i, step));
            if (tl.Last<ClipEvent>(i, step) is { } clip) p.ShowClipAt(clip.Clip, (float)(Time - clip.Step * (double)ReplayTimeline.StepSeconds));
            p.SetPose(tl.PoseAt(i, Time), _mirrored[i]);
        }
        _lastStep = step;
        ApplyRate();
        Jumped?.Invoke();
    }

    private void Show(int i, bool shown)
    {
        if (_shown[i] == shown) return;
        _shown[i] = shown;
        _puppets[i]?.SetVisible(shown);
    }

    protected override void Update()
    {
        var tl = _timeline;
        if (tl == null) return;
        if (Playing)
        {
            Time += Clock.FrameDeltaTime * Speed;
            if (Time >= tl.Length)
            {
                Time = tl.Length;
                Playing = false;
                ApplyRate();
            }
        }
        int step = Step;
        if (step < _lastStep) { Seek(Time); return; }
        if (step > _lastStep)
        {
            foreach (var e in tl.EventsBetween(_lastStep, step)) Apply(e);
            _lastStep = step;
        }
        for (int i = 0; i < _puppets.Length; i++)
            if (_puppets[i] is { } p && _shown[i]) p.SetPose(tl.PoseAt(i, Time), _mirrored[i]);
    }

    private void Apply(RecordedEvent e)
    {
        var p = e.Skater < _puppets.Length ? _puppets[e.Skater] : null;
        switch (e)
        {
            case ClipEvent c: p?.PlayClip(c.Clip, c.Fade, c.FromStart); break;
            case StanceEvent s: _mirrored[e.Skater] = s.Mirrored; break;
            case LeftEvent: Show(e.Skater, false); break;
        }
        EventPassed?.Invoke(e);
    }

    /// <summary>The figures are objects of their own: they go with the player.</summary>
    protected override void OnDestroy() => Unload();
}
