namespace Kerbhopper.Engine;

/// <summary>A text floating in the scene (name plates, rank numbers), turned toward the camera when asked.</summary>
public sealed class TextLabel3D : Component
{
    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    /// <summary>Height of one line in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>An outline for legibility; transparent for none.</summary>
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.75f);
    /// <summary>Turns the text to face the camera each frame; otherwise it reads along the object's forward.</summary>
    public bool FaceCamera { get; set; } = true;
    /// <summary>Drawn over everything else (not hidden by the scene).</summary>
    public bool AlwaysOnTop { get; set; }
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && Text.Length > 0;
}

/// <summary>A line through points, drawn as a flat ribbon of a width facing the camera.</summary>
public sealed class LineRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Vec3[] Positions { get; set; } = Array.Empty<Vec3>();
    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && Positions.Length >= 2;

    /// <summary>The points in world space.</summary>
    public Vec3[] WorldPositions()
    {
        if (UseWorldSpace) return Positions;
        var o = new Vec3[Positions.Length];
        for (int i = 0; i < o.Length; i++) o[i] = Transform.TransformPoint(Positions[i]);
        return o;
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (LineRenderer)base.CloneForInstantiate();
        c.Positions = (Vec3[])Positions.Clone();
        return c;
    }
}

/// <summary>
/// Sparks, dust and bursts: particles emitted from the object's position into a cone around its up
/// direction, moving under gravity, fading and resizing over their life. Simulated on frame time whether or
/// not there is a window. <see cref="IsPlaying"/> stays true until the last particle of a stopped effect
/// has died.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vec3 Position, Velocity;
        public float Age, Lifetime;
        public float Size;
    }

    public bool PlayOnAwake { get; set; }
    /// <summary>Particles a second while emitting.</summary>
    public float EmissionRate { get; set; } = 30f;
    /// <summary>Particles emitted at once on Play.</summary>
    public int Burst { get; set; }
    /// <summary>Seconds of emission; keeps emitting while looping.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    /// <summary>Half-angle of the emission cone in degrees (0 a jet, 180 all around).</summary>
    public float SpreadAngle { get; set; } = 25f;
    public float Gravity { get; set; } = 9.81f;
    public Color StartColor { get; set; } = new(1f, 0.85f, 0.3f);
    public Color EndColor { get; set; } = new(1f, 0.3f, 0.05f, 0f);
    public float StartSize { get; set; } = 0.08f;
    public float EndSize { get; set; } = 0.02f;
    /// <summary>Additive (glowing) particles; otherwise alpha blended.</summary>
    public bool Additive { get; set; } = true;
    public int MaxParticles { get; set; } = 500;

    private List<Particle> _particles = new();
    private float _emitClock, _emitDebt;
    private bool _emitting;
    private Random? _rng;
    /// <summary>Each effect draws from its own stream, seeded from its world's (looks only: the game's draws never shift).</summary>
    private Random Rng => _rng ??= new Random(World.Random.NextEffectSeed());

    public IReadOnlyList<Particle> Particles => _particles;
    public bool IsEmitting => _emitting;
    public bool IsPlaying => _emitting || _particles.Count > 0;

    protected internal override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        _emitting = true;
        _emitClock = 0f; _emitDebt = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _particles.Clear();
    }

    protected internal override void Update() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += Vec3.Down * (Gravity * dt);
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!_emitting) return;
        _emitClock += dt;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
        if (!Loop && _emitClock >= Duration) _emitting = false;
    }

    /// <summary>Colour and size of a particle at its age.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
        return (Color.Lerp(StartColor, EndColor, t), Mathx.Lerp(StartSize, EndSize, t));
    }

    private void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var up = Transform.Up;
        // A random direction in the cone around up.
        float cosMax = MathF.Cos(Mathx.Clamp(SpreadAngle, 0f, 180f) * Mathx.Deg2Rad);
        float z = 1f - (float)Rng.NextDouble() * (1f - cosMax);
        float phi = (float)Rng.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vec3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var dir = Quat.FromToRotation(Vec3.Up, up) * local;
        float speed = Speed * (0.7f + 0.6f * (float)Rng.NextDouble());
        _particles.Add(new Particle
        {
            Position = Transform.Position, Velocity = dir * speed, Lifetime = Lifetime * (0.75f + 0.5f * (float)Rng.NextDouble()),
            Size = StartSize,
        });
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (ParticleEffect)base.CloneForInstantiate();
        c._particles = new List<Particle>();
        c._rng = null;
        c._emitting = false;
        return c;
    }
}
