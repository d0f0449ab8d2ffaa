using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Where a skater flies off a ramp, found by riding one: a stand-in skater (the game's own skater template) rides
/// a copy of the ramp on a flat ground in a world of its own, at full pushing speed, with or without an ollie at
/// the lip, through the game's own riding step and physics. The ramp stands at the origin turned as it stands in
/// the park (the wheels meet its facets a little differently at another turn); what the skater flies is measured
/// in the ramp's frame, that turn about the vertical taken out: rising toward +z, its foot on the ground at y = 0.
/// </summary>
public sealed class JumpLab : IDisposable
{
    /// <summary>
    /// The run-ups ridden for one jump: how far before the ramp's foot the stand-in sets off (m), after how many
    /// physics steps of settling from how high a drop (m). Where the wheels meet a ramp's facets changes a little
    /// from one approach to the next, and the flight a little with it, so a jump is ridden from each and the middle
    /// one shown, with the spread of all of them.
    /// </summary>
    public static readonly RunUp[] RunUps =
    [
        new(2.5f, 12, 0.03f), new(2.75f, 14, 0.05f), new(3.0f, 11, 0.04f), new(3.25f, 13, 0.02f), new(3.5f, 10, 0.05f),
    ];

    public readonly record struct RunUp(float Distance, int Rest, float Drop);

    /// <summary>The ollie button goes down this long before the lip (enough for a full charge), s.</summary>
    public const float CrouchAhead = 0.3f;
    /// <summary>The wheels count as off the ground this high above it, m.</summary>
    public const float Airborne = 0.15f;
    /// <summary>The wheels count as down again this close to the ground, m.</summary>
    public const float Down = 0.05f;
    /// <summary>A ride ends this long after the start at the latest, s.</summary>
    public const float LongestRide = 8f;
    /// <summary>The ramp's profile is read along its centre line every this many metres at the finest, at most this many times.</summary>
    public const float ProfileStep = 0.05f;
    public const int ProfileSamples = 1600;
    private const float Dt = GameClock.FixedDeltaTime;


    private readonly World _lab;
    private readonly SceneObject _skaterTemplate;
    private SceneObject? _ramp;
    private (SceneObject template, Quat rotation, Vec3 scale)? _rampShape;
    private (Vec3 foot, Vec3 lip)? _rampLip;

    /// <param name="skaterTemplate">The skater template the stand-in is made from.</param>
    public JumpLab(SceneObject skaterTemplate)
    {
        _skaterTemplate = skaterTemplate;
        _lab = new World(new WorldOptions { Seed = 0 });
        InLab(() =>
        {
            var ground = new SceneObject("ground") { Tag = Tags.Ground };
            var box = ground.AddComponent<BoxCollider>();
            box.Center = new Vec3(0f, -0.5f, 0f);
            box.Size = new Vec3(300f, 1f, 300f);
        });
    }

    private T InLab<T>(Func<T> work)
    {
        var outer = World.Current;
        try
        {
            _lab.MakeCurrent();
            return work();
        }
        finally { outer?.MakeCurrent(); }
    }

    private void InLab(Action work) => InLab(() => { work(); return 0; });

    /// <summary>
    /// One ride from a run-up (<see cref="RunUps"/>) off the ramp of <paramref name="template"/> turned by
    /// <paramref name="yaw"/> degrees about the vertical after <paramref name="tilt"/> and scaled by
    /// <paramref name="scale"/>; none when it has no rising surface a skater could ride up.
    /// </summary>
    public JumpRide? Ride(SceneObject template, float yaw, Quat tilt, Vec3 scale, bool ollie, RunUp runUp) => InLab(() =>
    {
        var turn = Quat.AngleAxis(yaw, Vec3.Up);
        var rotation = turn * tilt;
        if (_rampShape is not { } shape || shape.template != template || shape.rotation != rotation || shape.scale != scale)
        {
            PlaceRamp(template, rotation, scale);
            _rampShape = (template, rotation, scale);
            _rampLip = Lip(Profile(turn), out var f, out var l) ? (f, l) : null;
        }
        return _rampLip is { } r ? RideOff(r.foot, r.lip, turn, yaw, ollie, runUp) : null;
    });

    private void PlaceRamp(SceneObject template, Quat rotation, Vec3 scale)
    {
        if (_ramp != null)
        {
            // out of the physics at once, gone at the end of the lab's next frame
            _ramp.SetActive(false);
            SceneObject.Destroy(_ramp);
        }
        _ramp = SceneObject.Instantiate(template);
        _ramp.Transform.Position = Vec3.Zero;
        _ramp.Transform.Rotation = rotation;
        _ramp.Transform.LocalScale = scale;
        // the design parts (snap triggers, touch plates) are off, as in play
        foreach (var t in _ramp.GetComponentsInChildren<Transform>(true))
            if (t.SceneObject.Name is "snap" or "touchCol") t.SceneObject.SetActive(false);
    }

    private bool OnRamp(Collider c) => _ramp != null && c.Transform.IsChildOf(_ramp.Transform);

    /// <summary>The ramp's surface height along its centre line in its own frame (z, height), where it has one.</summary>
    private List<(float z, float h)> Profile(Quat turn)
    {
        var list = new List<(float, float)>();
        if (_ramp == null) return list;
        var back = Quat.Inverse(turn);
        float from = float.MaxValue, to = float.MinValue, top = 0f;
        foreach (var r in _ramp.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var b = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix);
            foreach (var corner in Corners(b))
            {
                float z = (back * corner).Z;
                from = MathF.Min(from, z);
                to = MathF.Max(to, z);
            }
            top = MathF.Max(top, b.Max.Y);
        }
        if (from > to) return list;
        float step = MathF.Max(ProfileStep, (to - from) / ProfileSamples);
        for (float z = from - step; z <= to + step; z += step)
        {
            var above = turn * new Vec3(0f, top + 10f, z);
            if (!Physics.Raycast(above, Vec3.Down, out var hit, top + 20f, triggers: QueryTriggers.Ignore)) continue;
            if (OnRamp(hit.Collider)) list.Add((z, hit.Point.Y));
        }
        return list;
    }

    private static IEnumerable<Vec3> Corners(RenderBounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vec3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    /// <summary>
    /// The foot (where the ramp starts) and the lip (where its rise ends: its slope falls away, it drops or it
    /// stops) of a profile read every few centimetres. False when it never rises.
    /// </summary>
    public static bool Lip(IReadOnlyList<(float z, float h)> profile, out Vec3 foot, out Vec3 lip)
    {
        foot = lip = Vec3.Zero;
        if (profile.Count < 2) return false;
        foot = new Vec3(0f, profile[0].h, profile[0].z);
        float step = profile[1].z - profile[0].z;
        float steepest = 0f;
        int i = 0;
        for (; i + 1 < profile.Count; i++)
        {
            var (z0, h0) = profile[i];
            var (z1, h1) = profile[i + 1];
            if (z1 - z0 > 1.5f * step) break; // a gap: the surface ended
            float slope = (h1 - h0) / (z1 - z0);
            steepest = MathF.Max(steepest, slope);
            if (steepest > 0.05f && slope < 0.2f * steepest) break;
        }
        if (steepest <= 0.05f) return false;
        lip = new Vec3(0f, profile[i].h, profile[i].z);
        return true;
    }

    /// <summary>The stand-in's ride from its run-up to where it comes down in this world, in the ramp's frame.</summary>
    private JumpRide RideOff(Vec3 foot, Vec3 lip, Quat turn, float yaw, bool ollie, RunUp runUp)
    {
        var back = Quat.Inverse(turn);
        var forward = turn * Vec3.Forward;
        var start = turn * new Vec3(0f, foot.Y, foot.Z - runUp.Distance);
        var go = SceneObject.Instantiate(_skaterTemplate, start + Vec3.Up * runUp.Drop, turn);
        var sk = go.GetComponent<Skater>()!;
        // listed like every skater of a park, so it starts as one
        var skaters = DB.Of(_lab).Skaters;
        skaters.Add(sk);
        try
        {
            sk.SetMySkater();
            sk.yy = yaw;
            Run(8);
            sk.MenuToSkate();
            Run(runUp.Rest - 8);
            // from where it came to rest, so that it rolls off flat without a drop
            go.Transform.Position = new Vec3(start.X, go.Transform.Position.Y, start.Z);
            go.Transform.Rotation = turn;
            sk.yy = yaw;
            var body = sk.Rigi!;
            body.Velocity = forward * RidingTuning.Default.FastKickSpeed;

            var flight = new List<(Vec3 p, Vec3 v)>();
            bool crouched = false, popped = !ollie, passed = false;
            for (float t = 0f; t < LongestRide; t += Dt)
            {
                var p = back * go.Transform.Position;
                float toLip = lip.Z - p.Z;
                float v = MathF.Max(Vec3.Dot(body.Velocity, forward), 1f);
                if (!crouched && ollie && toLip < CrouchAhead * v) { sk.OllieBtnDown(); crouched = true; }
                // released as the wheels reach the lip
                if (crouched && !popped && toLip < v * Dt * 0.5f) { sk.OllieBtnUp(); popped = true; }
                if (p.Z >= lip.Z) passed = true;
                if (passed)
                {
                    float h = Height(go.Transform.Position, sk);
                    if (flight.Count > 0 || h > Airborne) flight.Add((p, back * body.Velocity));
                    if (flight.Count > 3 && h < Down) break;
                }
                if (p.Y < foot.Y - 50f) break;
                Run(1);
            }
            return new JumpRide(lip, flight, body.Drag);
        }
        finally
        {
            skaters.Remove(sk);
            go.SetActive(false);
            SceneObject.Destroy(go);
            Run(1);
        }
    }

    /// <summary>How high the wheels are over what lies below them in this world.</summary>
    private static float Height(Vec3 p, Skater sk) =>
        Physics.Raycast(p + Vec3.Up * 0.5f, Vec3.Down, out var hit, 100f, triggers: QueryTriggers.Ignore,
            ignore: c => c.AttachedRigidbody == sk.Rigi) ? hit.Distance - 0.5f : 100f;

    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++) _lab.Tick(Dt);
    }

    public void Dispose()
    {
        var outer = World.Current;
        _lab.Shutdown();
        outer?.MakeCurrent();
    }
}

/// <summary>
/// One ride off a ramp in the ramp's frame: its lip, and the skater's wheels and velocity every physics step from
/// where they left the ramp to where they came down on flat ground level with its foot.
/// </summary>
public sealed record JumpRide(Vec3 Lip, IReadOnlyList<(Vec3 Position, Vec3 Velocity)> Flight, float Drag);
