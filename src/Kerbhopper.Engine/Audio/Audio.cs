namespace Kerbhopper.Engine;

/// <summary>A sound held as float PCM samples (interleaved when it has two channels).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name; Samples = samples; Channels = channels; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Left and right of a fractional frame position (linear interpolation; mono feeds both).</summary>
    public (float l, float r) Read(double frame, bool loop)
    {
        int n = Frames;
        if (n == 0) return (0f, 0f);
        int i0 = (int)Math.Floor(frame);
        float t = (float)(frame - i0);
        int i1 = i0 + 1;
        if (loop) { i0 = ((i0 % n) + n) % n; i1 = ((i1 % n) + n) % n; }
        else { if (i0 >= n) return (0f, 0f); if (i1 >= n) i1 = n - 1; }
        if (Channels == 1)
        {
            float s = Samples[i0] + (Samples[i1] - Samples[i0]) * t;
            return (s, s);
        }
        float l = Samples[i0 * 2] + (Samples[i1 * 2] - Samples[i0 * 2]) * t;
        float r = Samples[i0 * 2 + 1] + (Samples[i1 * 2 + 1] - Samples[i0 * 2 + 1]) * t;
        return (l, r);
    }
}

/// <summary>Where the mixed sound goes. The window host opens the device; without one there is silence.</summary>
public interface IAudioOutput
{
    /// <summary>Output samples a second.</summary>
    int SampleRate { get; }
    /// <summary>Called on the main thread once a frame: feed the device from the mixer of the world it plays (<see cref="AudioMixer.Mix"/>).</summary>
    void Pump(AudioMixer mixer);
    void Close();
}

/// <summary>
/// Plays a clip from the object: volume, pitch, looping, a start position, play, pause and stop. Several
/// sources play at once. Without an audio output the play position advances on unscaled frame time, so
/// <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with or without sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = Mathx.Clamp01(value); }
    /// <summary>Playback speed (also the pitch); 0.05..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Mathx.Clamp(value, 0.05f, 3f); }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    private float _volume = 1f, _pitch = 1f;
    private double _frame;
    private bool _playing;

    public bool IsPlaying => _playing && Clip != null;

    /// <summary>The play position in seconds; setting it moves the position (also while stopped: the next Play starts there).</summary>
    public float Time
    {
        get => Clip == null ? 0f : (float)(_frame / Clip.SampleRate);
        set => _frame = Clip == null ? 0 : Math.Clamp(value, 0f, Clip.Length) * (double)Clip.SampleRate;
    }

    /// <summary>Plays from the current position (the start, unless it was paused or <see cref="Time"/> was set).</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (_frame >= Clip.Frames) _frame = 0;
        _playing = true;
        World.Audio.Register(this);
    }

    /// <summary>Plays a clip once from the start, on top of whatever else plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        World.Audio.PlayOneShot(clip, volume * Volume, Pitch);
    }

    public void Pause() => _playing = false;
    public void UnPause() { if (Clip != null) { _playing = true; World.Audio.Register(this); } }

    public void Stop() { _playing = false; _frame = 0; }

    protected internal override void Awake() { if (PlayOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (World.Audio.Output == null && _playing) Advance(Clock.UnscaledDeltaTime * Clip!.SampleRate * _pitch);
    }

    /// <summary>Moves the position by sample frames; ends or wraps at the clip's end.</summary>
    internal void Advance(double frames)
    {
        if (Clip == null) { _playing = false; return; }
        _frame += frames;
        if (_frame < Clip.Frames) return;
        if (Loop && Clip.Frames > 0) _frame %= Clip.Frames;
        else { _playing = false; _frame = 0; }
    }

    internal (float l, float r) Sample(int outputRate, out double step)
    {
        var clip = Clip!;
        step = clip.SampleRate / (double)outputRate * _pitch;
        var (l, r) = clip.Read(_frame, Loop);
        float v = Mute ? 0f : _volume;
        return (l * v, r * v);
    }
}

/// <summary>Mixes every playing source of a world (<see cref="World.Audio"/>) into the output's buffers.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();

    private sealed class OneShot { public required AudioClip Clip; public float Volume, Pitch; public double Frame; }

    /// <summary>The sound device, when a window host opened one.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Master volume 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Register(AudioSource s) { lock (_sources) if (!_sources.Contains(s)) _sources.Add(s); }

    internal void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (Output == null) return; // silent runs have nothing to hear and no one to wait for it
        lock (_sources) _oneShots.Add(new OneShot { Clip = clip, Volume = volume, Pitch = pitch });
    }

    /// <summary>Playing sources right now.</summary>
    public int PlayingCount { get { lock (_sources) return _sources.Count(s => s.IsPlaying && !s.IsDestroyed); } }

    /// <summary>Fills <paramref name="stereo"/> (interleaved left/right, <paramref name="frames"/> frames) and advances every source.</summary>
    public void Mix(float[] stereo, int frames, int sampleRate)
    {
        Array.Clear(stereo, 0, frames * 2);
        lock (_sources)
        {
            _sources.RemoveAll(s => !s.IsPlaying || s.IsDestroyed);
            foreach (var s in _sources)
            {
                for (int f = 0; f < frames && s.IsPlaying; f++)
                {
                    var (l, r) = s.Sample(sampleRate, out double step);
                    stereo[f * 2] += l; stereo[f * 2 + 1] += r;
                    s.Advance(step);
                }
            }
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var o = _oneShots[i];
                double step = o.Clip.SampleRate / (double)sampleRate * o.Pitch;
                for (int f = 0; f < frames && o.Frame < o.Clip.Frames; f++)
                {
                    var (l, r) = o.Clip.Read(o.Frame, false);
                    stereo[f * 2] += l * o.Volume; stereo[f * 2 + 1] += r * o.Volume;
                    o.Frame += step;
                }
                if (o.Frame >= o.Clip.Frames) _oneShots.RemoveAt(i);
            }
        }
        float mv = MasterVolume;
        for (int i = 0; i < frames * 2; i++) stereo[i] = Math.Clamp(stereo[i] * mv, -1f, 1f);
    }

    /// <summary>Forgets every source (scene end, tests).</summary>
    public void Reset() { lock (_sources) { _sources.Clear(); _oneShots.Clear(); } }
}

/// <summary>Marks the object whose position hears the sound (kept for scenes that place one; sound is not positional).</summary>
public sealed class AudioListener : Component { }
