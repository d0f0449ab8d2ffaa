using System.Reflection;

namespace Kerbhopper.Engine;

/// <summary>
/// The animation player on a model root: holds clips by name, plays one at a time, cross-fades between them
/// and fires their events. Runs once per frame after the behaviours' Update, on scaled frame time (a time
/// scale of 0.3 slows every clip). Sampling writes the local pose of the bones a clip animates; when the
/// clip changes, the bones only the previous clip animated go back to their bind pose (the pose they had
/// when first bound), at once with <see cref="Play"/> and over the fade with <see cref="CrossFade"/>.
///
/// A cross-fade freezes the pose the model has when it starts and blends from it into the incoming clip,
/// which plays from its start (or from the time set on it beforehand). The outgoing clip stops at once,
/// so only the incoming clip reports <see cref="IsPlaying"/> and fires events.
///
/// An event calls the method of its name on every behaviour of this object: a method without arguments,
/// or with one string, int or float argument (given the event's parameter, converted where it can be).
/// </summary>
public sealed class Animation : Behaviour
{
    private struct FadeEntry
    {
        public Transform Bone;
        public BonePose From;
        public BonePose Bind;
        /// <summary>The bone's curve in the incoming clip, or −1 when it only returns to its bind pose.</summary>
        public int Curve;
    }

    /// <summary>How many clip changes made by event handlers are followed through in one frame.</summary>
    private const int MaxChainedStarts = 8;

    private Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private List<AnimationState> _order = new();
    private Dictionary<Transform, BonePose> _bindPoses = new(ReferenceEqualityComparer.Instance);
    private List<Transform> _toBind = new();
    private FadeEntry[] _fade = Array.Empty<FadeEntry>();
    private int _fadeCount;
    private float _fadeLength, _fadeElapsed;
    private bool _fading;
    private AnimationState? _current;
    private List<AnimationEvent> _firing = new();
    private HashSet<Transform> _fadeSeen = new(ReferenceEqualityComparer.Instance);
    private List<FadeEntry> _fadeBuild = new();

    /// <summary>A clip to play when the player starts (when nothing was played before).</summary>
    public string? PlayOnStart { get; set; }

    public AnimationState? CurrentState => _current;
    public AnimationClip? CurrentClip => _current?.Clip;
    /// <summary>True while a cross-fade is blending.</summary>
    public bool IsFading => _fading;
    public IReadOnlyList<AnimationState> States => _order;

    /// <summary>Adds a clip under its name (replacing a clip of that name) and returns its state.</summary>
    public AnimationState AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_states.TryGetValue(clip.Name, out var old))
        {
            if (old == _current) Stop();
            _order.Remove(old);
        }
        var s = new AnimationState(this, clip);
        _states[clip.Name] = s;
        _order.Add(s);
        return s;
    }

    public AnimationClip? GetClip(string name) => _states.TryGetValue(name, out var s) ? s.Clip : null;

    /// <summary>The state of a clip by name, or none.</summary>
    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;

    public bool IsPlaying(string name) => _current != null && _current.Name == name;

    /// <summary>Plays a clip at once from its start; false (and a log line) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = Lookup(name);
        if (s == null) return false;
        EndFade(toBind: true);
        if (_current != null && _current != s) Retire(_current, toBind: true);
        s.time = 0;
        Begin(s);
        return true;
    }

    /// <summary>
    /// Blends from the present pose into a clip over <paramref name="seconds"/>. The clip already playing
    /// carries on untouched; a fade of 0 switches at once.
    /// </summary>
    public bool CrossFade(string name, float seconds = 0.3f)
    {
        var s = Lookup(name);
        if (s == null) return false;
        if (s == _current) return true;
        if (seconds <= 0f)
        {
            EndFade(toBind: true);
            if (_current != null) Retire(_current, toBind: true);
            Begin(s);
            return true;
        }

        // The frozen pose: every bone the fade touches, from the fade under way, the bones waiting for their
        // bind pose, the outgoing clip and the incoming one.
        var binding = Bind(s);
        _fadeSeen.Clear();
        _fadeBuild.Clear();
        for (int i = 0; i < _fadeCount; i++) TakeIntoFade(_fade[i].Bone, binding);
        foreach (var b in _toBind) TakeIntoFade(b, binding);
        if (_current != null) foreach (var b in Bind(_current).Bones) TakeIntoFade(b, binding);
        foreach (var b in binding.Bones) TakeIntoFade(b, binding);
        _toBind.Clear();

        if (_current != null) Retire(_current, toBind: false);
        if (_fade.Length < _fadeBuild.Count) _fade = new FadeEntry[_fadeBuild.Count];
        _fadeBuild.CopyTo(_fade);
        _fadeCount = _fadeBuild.Count;
        _fadeLength = seconds;
        _fadeElapsed = 0f;
        _fading = true;
        Begin(s);
        s.Weight = 0f;
        return true;
    }

    private void TakeIntoFade(Transform? bone, ClipBinding incoming)
    {
        if (bone == null || bone.IsDestroyed || !_fadeSeen.Add(bone)) return;
        _fadeBuild.Add(new FadeEntry { Bone = bone, From = BonePose.Of(bone), Bind = BindPose(bone), Curve = incoming.IndexOf(bone) });
    }

    /// <summary>Stops playback; the bones keep their present pose.</summary>
    public void Stop()
    {
        EndFade(toBind: false);
        if (_current != null) Retire(_current, toBind: false);
        _current = null;
    }

    /// <summary>Forgets the bone lookups (after the model's hierarchy changed); bind poses already taken stay.</summary>
    public void Rebind()
    {
        foreach (var s in _order) s.binding = null;
    }

    /// <summary>Writes the pose of the present playback time now, without advancing it.</summary>
    public void Sample()
    {
        foreach (var b in _toBind)
            if (!b.IsDestroyed && _bindPoses.TryGetValue(b, out var bp)) bp.WriteTo(b);
        _toBind.Clear();

        var s = _current;
        if (s == null) return;
        var binding = Bind(s);
        var curves = s.Clip.Curves;
        float t = s.SampleTime;

        if (_fading)
        {
            float w = _fadeLength > 0f ? Mathx.Clamp01(_fadeElapsed / _fadeLength) : 1f;
            for (int i = 0; i < _fadeCount; i++)
            {
                ref var e = ref _fade[i];
                if (e.Bone.IsDestroyed) continue;
                var target = e.Curve >= 0 ? SampleFull(curves[e.Curve], t, e.Bind) : e.Bind;
                BonePose.Blend(e.From, target, w).WriteTo(e.Bone);
            }
            s.Weight = w;
            if (w >= 1f) EndFade(toBind: false);
            return;
        }

        var bones = binding.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone == null || bone.IsDestroyed) continue;
            var c = curves[i];
            var p = new BonePose
            {
                Position = c.Position.Count > 0 ? c.Position.Sample(t, s_lerp) : bone.LocalPosition,
                Rotation = c.Rotation.Count > 0 ? c.Rotation.Sample(t, s_slerp) : bone.LocalRotation,
                Scale = c.Scale.Count > 0 ? c.Scale.Sample(t, s_lerp) : bone.LocalScale,
            };
            p.WriteTo(bone);
        }
        s.Weight = 1f;
    }

    private static readonly Func<Quat, Quat, float, Quat> s_slerp = Quat.SlerpUnclamped;
    private static readonly Func<Vec3, Vec3, float, Vec3> s_lerp = Vec3.LerpUnclamped;

    /// <summary>A curve's pose at a time; channels it does not animate take the bind pose.</summary>
    private static BonePose SampleFull(BoneCurve c, float t, in BonePose bind) => new()
    {
        Position = c.Position.Count > 0 ? c.Position.Sample(t, s_lerp) : bind.Position,
        Rotation = c.Rotation.Count > 0 ? c.Rotation.Sample(t, s_slerp) : bind.Rotation,
        Scale = c.Scale.Count > 0 ? c.Scale.Sample(t, s_lerp) : bind.Scale,
    };

    // --- the frame step ------------------------------------------------------------------------
    /// <summary>Advances playback by <paramref name="dt"/> seconds of game time, fires the events passed, and writes the pose.</summary>
    public void Advance(float dt)
    {
        if (_fading) _fadeElapsed += dt;
        for (int chain = 0; chain < MaxChainedStarts; chain++)
        {
            var s = _current;
            if (s == null) break;
            _firing.Clear();
            CollectEvents(s, chain == 0 ? dt * s.Speed : 0f, _firing);
            if (_firing.Count == 0) break;
            var fire = _firing.ToArray();
            foreach (var e in fire)
            {
                Dispatch(s.Clip, e);
                if (_current != s || IsDestroyed) break; // the clip was changed by the event: its later events are moot
            }
            if (_current == s || IsDestroyed) break;
        }
        if (!IsDestroyed) Sample();
    }

    /// <summary>Moves the state's time by <paramref name="advance"/> and lists the events passed on the way.</summary>
    private static void CollectEvents(AnimationState s, float advance, List<AnimationEvent> into)
    {
        double from = s.time;
        double len = s.Length;
        double to = from + advance;
        if (to < 0) to = 0;
        if (s.WrapMode == WrapMode.Once && to > len) to = len;
        bool inclusive = s.eventsInclusive;
        s.eventsInclusive = false;
        s.time = to;
        var events = s.Clip.Events;
        if (events.Count == 0 || to < from) return;

        if (s.WrapMode == WrapMode.Once || len <= 0)
        {
            foreach (var e in events)
                if ((e.Time > from || (inclusive && e.Time >= from)) && e.Time <= to) into.Add(e);
            return;
        }
        // A looping clip: each event recurs once per pass, at pass * length + its time.
        long firstPass = (long)Math.Floor(from / len) - 1, lastPass = (long)Math.Floor(to / len);
        if (firstPass < 0) firstPass = 0;
        if (lastPass - firstPass > 1000) firstPass = lastPass - 1000; // an absurd jump fires the last passes only
        for (long pass = firstPass; pass <= lastPass; pass++)
            foreach (var e in events)
            {
                double at = pass * len + e.Time;
                if ((at > from || (inclusive && at >= from)) && at <= to) into.Add(e);
            }
    }

    // --- events --------------------------------------------------------------------------------
    private sealed class Receiver
    {
        public MethodInfo? None, OfString, OfInt, OfFloat;
        public bool Any => None != null || OfString != null || OfInt != null || OfFloat != null;
    }

    private static readonly Dictionary<(Type, string), Receiver> s_receivers = new();
    private static readonly HashSet<(string, string)> s_reportedUnheard = new();

    private static Receiver ReceiverOf(Type type, string name)
    {
        lock (s_receivers)
        {
            if (s_receivers.TryGetValue((type, name), out var r)) return r;
            r = new Receiver();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) r.None ??= m;
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) r.OfString ??= m;
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) r.OfInt ??= m;
                    else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) r.OfFloat ??= m;
                }
            s_receivers[(type, name)] = r;
            return r;
        }
    }

    private void Dispatch(AnimationClip clip, AnimationEvent e)
    {
        bool heard = false;
        foreach (var b in SceneObject.GetComponents<Behaviour>())
        {
            var r = ReceiverOf(b.GetType(), e.FunctionName);
            if (!r.Any) continue;
            heard = true;
            var (method, args) = Choose(r, e.Parameter);
            try { method.Invoke(b, args); }
            catch (TargetInvocationException ex) { Log.Error($"Clip event {clip.Name}.{e.FunctionName} on {b} failed: {ex.InnerException}"); }
            if (IsDestroyed) return;
        }
        if (!heard)
        {
            bool first;
            lock (s_reportedUnheard) first = s_reportedUnheard.Add((clip.Name, e.FunctionName));
            if (first) Log.Warning($"Clip event \"{e.FunctionName}\" of clip \"{clip.Name}\" has no receiver on {SceneObject.Name}.");
        }
    }

    /// <summary>The overload that fits the event's parameter best, and its arguments.</summary>
    private static (MethodInfo, object?[]?) Choose(Receiver r, object? p)
    {
        switch (p)
        {
            case string s when r.OfString != null: return (r.OfString, new object?[] { s });
            case int i when r.OfInt != null: return (r.OfInt, new object?[] { i });
            case float f when r.OfFloat != null: return (r.OfFloat, new object?[] { f });
        }
        if (r.None != null) return (r.None, null);
        if (r.OfFloat != null) return (r.OfFloat, new object?[] { p is int pi ? (float)pi : 0f });
        if (r.OfInt != null) return (r.OfInt, new object?[] { p is float pf ? (int)pf : 0 });
        return (r.OfString!, new object?[] { p?.ToString() ?? "" });
    }

    // --- bookkeeping ---------------------------------------------------------------------------
    private AnimationState? Lookup(string name)
    {
        if (_states.TryGetValue(name, out var s)) return s;
        Log.Warning($"Animation on {SceneObject.Name}: no clip named \"{name}\".");
        return null;
    }

    private void Begin(AnimationState s)
    {
        _current = s;
        s.eventsInclusive = true;
        s.Weight = 1f;
    }

    /// <summary>Takes a state off playback: rewinds it and, when asked, sends its bones back to their bind pose.</summary>
    private void Retire(AnimationState s, bool toBind)
    {
        if (toBind) foreach (var b in Bind(s).Bones) if (b != null) _toBind.Add(b);
        s.time = 0;
        s.Weight = 0f;
        s.eventsInclusive = true;
        if (_current == s) _current = null;
    }

    private void EndFade(bool toBind)
    {
        if (!_fading) return;
        if (toBind) for (int i = 0; i < _fadeCount; i++) _toBind.Add(_fade[i].Bone);
        _fading = false;
        Array.Clear(_fade, 0, _fadeCount); // let go of the bones
        _fadeCount = 0;
    }

    private BonePose BindPose(Transform bone)
    {
        if (!_bindPoses.TryGetValue(bone, out var p)) { p = BonePose.Of(bone); _bindPoses[bone] = p; }
        return p;
    }

    private ClipBinding Bind(AnimationState s)
    {
        var b = s.binding;
        if (b != null && b.Version == s.Clip.Version) return b;
        var curves = s.Clip.Curves;
        var bones = new Transform?[curves.Count];
        var bind = new BonePose[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var path = curves[i].Path;
            var bone = path.Length == 0 ? Transform : Transform.Find(path);
            if (bone == null) Log.Warning($"Animation on {SceneObject.Name}: clip \"{s.Name}\" animates \"{path}\", which the model lacks.");
            else bind[i] = BindPose(bone);
            bones[i] = bone;
        }
        b = new ClipBinding { Version = s.Clip.Version, Bones = bones, Bind = bind };
        s.binding = b;
        return b;
    }

    // --- lifecycle -----------------------------------------------------------------------------
    protected internal override void OnEnable() => Systems(SceneObject.World)?.Add(this);
    protected internal override void OnDisable() => Systems(SceneObject.World)?.Remove(this);

    protected internal override void Start()
    {
        if (_current == null && !string.IsNullOrEmpty(PlayOnStart)) Play(PlayOnStart);
    }

    private static AnimationSystem? Systems(World? world) => world?.Service(w =>
    {
        var s = new AnimationSystem();
        w.AddSystem(s);
        return s;
    });

    protected internal override Component CloneForInstantiate()
    {
        var copy = (Animation)base.CloneForInstantiate();
        copy._states = new(StringComparer.Ordinal);
        copy._order = new();
        copy._bindPoses = new(ReferenceEqualityComparer.Instance);
        copy._toBind = new();
        copy._firing = new();
        copy._fadeSeen = new(ReferenceEqualityComparer.Instance);
        copy._fadeBuild = new();
        copy._fade = Array.Empty<FadeEntry>();
        copy._fadeCount = 0;
        copy._fading = false;
        copy._current = null;
        foreach (var s in _order) copy.AddClip(s.Clip).Speed = s.Speed;
        return copy;
    }
}

/// <summary>Steps every enabled animation player once per frame, after the behaviours' Update.</summary>
internal sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animation> _players = new();
    private Animation[] _snapshot = Array.Empty<Animation>();
    private bool _dirty;

    public int Count => _players.Count;

    public void Add(Animation a) { if (!_players.Contains(a)) { _players.Add(a); _dirty = true; } }
    public void Remove(Animation a) { if (_players.Remove(a)) _dirty = true; }

    public void FrameUpdate(float dt)
    {
        if (_dirty) { _snapshot = _players.ToArray(); _dirty = false; }
        foreach (var a in _snapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Error($"Animation on {a.SceneObject.Name} failed: {e}"); }
        }
    }
}
