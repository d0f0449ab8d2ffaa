namespace Kerbhopper.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays once and holds its last pose.</summary>
    Once,
}

/// <summary>
/// A named event at a time of a clip. Playback calls the method <see cref="FunctionName"/> on the behaviours
/// of the model root, with the parameter when the method takes one.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; }
    public string FunctionName { get; }
    /// <summary>None, or a string, int or float handed to a method that takes one argument.</summary>
    public object? Parameter { get; }

    public AnimationEvent(float time, string functionName, object? parameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (parameter is not (null or string or int or float))
            throw new ArgumentException("An event parameter is a string, an int or a float.", nameof(parameter));
        Time = time;
        FunctionName = functionName;
        Parameter = parameter;
    }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>Keys of one value over time, kept sorted by time.</summary>
public sealed class KeyTrack<T> where T : struct
{
    private float[] _times = Array.Empty<float>();
    private T[] _values = Array.Empty<T>();

    public int Count => _times.Length;
    public float TimeAt(int i) => _times[i];
    public T ValueAt(int i) => _values[i];
    public float LastTime => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>Adds a key, replacing one at the same time.</summary>
    public void Add(float time, T value)
    {
        int i = Array.BinarySearch(_times, time);
        if (i >= 0) { _values[i] = value; return; }
        i = ~i;
        var times = new float[_times.Length + 1];
        var values = new T[_values.Length + 1];
        Array.Copy(_times, times, i); Array.Copy(_values, values, i);
        times[i] = time; values[i] = value;
        Array.Copy(_times, i, times, i + 1, _times.Length - i);
        Array.Copy(_values, i, values, i + 1, _values.Length - i);
        _times = times; _values = values;
    }

    /// <summary>The value at a time: held before the first and after the last key, interpolated between.</summary>
    public T Sample(float time, Func<T, T, float, T> interpolate)
    {
        var times = _times;
        int n = times.Length;
        if (n == 1 || time <= times[0]) return _values[0];
        if (time >= times[n - 1]) return _values[n - 1];
        int lo = 0, hi = n - 1; // times[lo] <= time < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float u = (time - times[lo]) / (times[hi] - times[lo]);
        return interpolate(_values[lo], _values[hi], u);
    }
}

/// <summary>The animated local values of one bone, addressed by its path below the model root ("" is the root).</summary>
public sealed class BoneCurve
{
    public string Path { get; }
    public KeyTrack<Quat> Rotation { get; } = new();
    public KeyTrack<Vec3> Position { get; } = new();
    public KeyTrack<Vec3> Scale { get; } = new();

    public BoneCurve(string path) { Path = path; }

    internal float LastTime => MathF.Max(Rotation.LastTime, MathF.Max(Position.LastTime, Scale.LastTime));
}

/// <summary>
/// A named piece of motion: per-bone curves of local rotation (slerped), position and optionally scale,
/// and named events. Clips are shared assets; each model keeps its own playback state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();
    private readonly Dictionary<string, BoneCurve> _byPath = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public string Name { get; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Bumps whenever a curve is added, so the models that bound this clip bind it again.</summary>
    internal int Version { get; private set; }

    public AnimationClip(string name, float length = -1f, WrapMode wrapMode = WrapMode.Loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _length = length;
        WrapMode = wrapMode;
    }

    /// <summary>The length in seconds: as set, else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            float last = 0f;
            foreach (var c in _curves) last = MathF.Max(last, c.LastTime);
            foreach (var e in _events) last = MathF.Max(last, e.Time);
            return last;
        }
        set => _length = value;
    }

    public IReadOnlyList<BoneCurve> Curves => _curves;
    /// <summary>The events, sorted by time (in the order added at equal times).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The curve of a bone path, made when it does not exist yet.</summary>
    public BoneCurve Curve(string path)
    {
        if (!_byPath.TryGetValue(path, out var c))
        {
            c = new BoneCurve(path);
            _byPath[path] = c;
            _curves.Add(c);
            Version++;
        }
        return c;
    }

    public void AddRotationKey(string path, float time, Quat rotation) => Curve(path).Rotation.Add(time, rotation.Normalized);
    public void AddPositionKey(string path, float time, Vec3 position) => Curve(path).Position.Add(time, position);
    public void AddScaleKey(string path, float time, Vec3 scale) => Curve(path).Scale.Add(time, scale);

    public void AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    public void AddEvent(float time, string functionName, object? parameter = null) => AddEvent(new AnimationEvent(time, functionName, parameter));

    public override string ToString() => $"{Name} ({Length:0.###} s, {WrapMode})";
}
