using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The bot brain on a bot's skater: it collects the park's rails, ramps and boxes, chooses the next target (a rail
/// to grind, a ramp or box to jump from, or none), and every physics step works the skater through the player's
/// inputs only — the ride stick, the trick stick and the ollie button — toward it (see SkaterAI.Steer.cs).
/// </summary>
public sealed partial class SkaterAI : Behaviour, ISkaterBrain
{
    public const string GRIND = "GRIND", AIR = "AIR", NOJIB = "NOJIB", DANSA = "DANSA", WALL = "WALL";

    /// <summary>The numbers the brain works by.</summary>
    public BotTuning Tuning { get; set; } = BotTuning.Default;

    // --- targeting ----------------------------------------------------------------------------------
    public Skater skater = null!;
    public BotInfo? botInfo;
    public Vec3 traPos;
    public Vec3 traFor;
    public List<Transform> jibs = [];
    public Transform? targetJib;
    public Vec3 targetJibPosition;
    public string targetType = "";
    public string preType = "";
    public Vec3 targetLipPos;
    public Vec3 randPosHoriz;
    public Vec3 grindEndPos;
    public Vec3 noPos = Vec3.Zero;
    public Vec3 jibFor;
    public Vec3 initPos;
    public float radius = BotTuning.Default.StartCircle;
    public float targetRh = BotTuning.Default.StartRailHeight;
    public float railLenHalf = BotTuning.Default.StartRailHalf;
    public float jfo;
    public float angle;
    public Vec3 tempToVec;
    public bool flgResetApproach;
    public bool activeCubeDebug;
    public SceneObject? cubeRed, cubeWhite, cubeBlue, cubeOrange;

    /// <summary>Raised when the brain resets a stuck bot to a random spot (for reports).</summary>
    public event Action? StuckReset;

    private Transform Tra => skater.Transform;
    private RigidBody? Rigi => skater.Rigi;
    private float Speed => Rigi?.Velocity.Magnitude ?? 0f;

    // --- set-up ---------------------------------------------------------------------------------------
    /// <summary>Sets the brain up for the skater on the same object.</summary>
    public void Init() => Init(GetComponent<Skater>()!);

    public void Init(Skater sk)
    {
        skater = sk;
        Sample();
        setJibs();
        GetTarget();
        skater.ActRanding = OnLanding;
        initPos = traPos;
        if (RunOptions.Of(World).DebugMarkers) activeCubeDebug = true;
        if (activeCubeDebug) MakeMarkers();
    }

    private void Sample()
    {
        traPos = Tra.Position;
        var f = Tra.Forward;
        traFor = new Vec3(f.X, 0f, f.Z);
    }

    /// <summary>The landing rule: jump off a wall, or choose a new target unless the bot landed at its rail.</summary>
    private void OnLanding()
    {
        var approach = new Vec3(randPosHoriz.X, targetRh, randPosHoriz.Z);
        if (Vec3.Distance(Tra.Position, approach) < Tuning.LandedAtRailWithin && targetType != AIR) return;
        float z = Tra.EulerAngles.Z;
        bool onWall = (z > Tuning.WallRollFrom && z < Tuning.WallRollTo)
            || (z > Tuning.WallRollFrom + 180f && z < Tuning.WallRollTo + 180f);
        if (onWall)
        {
            skater.OllieBtnDown();
            Invoke(nameof(ollieWall), Tuning.WallJumpHold);
        }
        else GetTarget();
    }

    private void ollieWall() => skater.OllieBtnUp();

    // --- looks ----------------------------------------------------------------------------------------
    /// <summary>The wear model on the skater; without one a bot keeps the body it has.</summary>
    private SkaterEdit? Look => GetComponent<SkaterEdit>();

    /// <summary>A random look (the own park's bots).</summary>
    public void SetAvatarRandom()
    {
        var look = Look;
        float v = Rand.Value;
        if (v < 0.3f)
        {
            int model = v < 0.1f ? 2 : v < 0.2f ? 3 : 4;
            int colour = Pick(4.999f);
            look?.ChangePersons(model, SkaterEdit.Keep);
            look?.ChangeColorPersons(colour);
        }
        else if (v < 0.5f) look?.ChangePersons(v < 0.4f ? 5 : 6, SkaterEdit.Keep);
        else
        {
            look?.ChangePersons(v < 0.75f ? 0 : 1, SkaterEdit.Keep);
            if (Rand.Value > 0.8f) look?.ChangeColorPersons(Pick(8.999f) + 1);
            look?.ChangeHeads(Pick(9.999f));
            look?.ChangeColorHeads(Pick(9.999f));
            look?.ChangeTops(Pick(9.999f));
            look?.ChangeColorTops(Pick(9.999f));
            look?.ChangePants(Pick(3.999f));
        }
        look?.DesideBody();
        AfterLook();
    }

    private int Pick(float scale) => (int)MathF.Floor(Rand.Value * scale);

    public const string DefaultMaleWear = "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0";
    public const string DefaultFemaleWear = "1,4,1,1,1,0,0,2,2,1,0,0,4,0,0,0,0";

    /// <summary>The look of a wear string; the two default wears give the low-detail bot bodies.</summary>
    public void SetAvatar(string wear)
    {
        var look = Look;
        if (wear == DefaultMaleWear) look?.ChangePersons(5, SkaterEdit.Keep);
        else if (wear == DefaultFemaleWear) look?.ChangePersons(6, SkaterEdit.Keep);
        else if (look != null) look.SetAllTex(DB.Of(World).GetHashByStrWear(wear));
        else skater.skedi?.SetAllTex(DB.Of(World).GetHashByStrWear(wear));
        AfterLook();
    }

    private void AfterLook()
    {
        skater.SetReceiver();
        skater.skst?.ToState(SkaterState.State.IDLE, true);
    }

    // --- candidates -----------------------------------------------------------------------------------
    /// <summary>The kind code of a placed jib: characters 4 to 6 of its name.</summary>
    public static string KindCode(string name) => name.Length >= 7 ? name.Substring(4, 3) : "";

    /// <summary>What a placed jib of that kind code is to a bot: a ramp to jump, one rail or two rails to grind, or nothing.</summary>
    public enum JibTarget { None, Ramp, Rail, DoubleRail }

    public static JibTarget TargetOf(string code)
    {
        if (code.Length != 3 || !code.All(char.IsAsciiDigit)) return JibTarget.None;
        var kind = DBJib.CategoryOf(int.Parse(code, System.Globalization.CultureInfo.InvariantCulture));
        return (kind & JibCategory.BotRamp) != 0 ? JibTarget.Ramp
            : (kind & JibCategory.Rail) != 0 ? JibTarget.Rail
            : (kind & JibCategory.DoubleRail) != 0 ? JibTarget.DoubleRail
            : JibTarget.None;
    }

    /// <summary>Collects the rails ("col" children of single and double rails on level ground), ramps and boxes.</summary>
    public void setJibs()
    {
        jibs = [];
        foreach (var o in SceneObject.FindObjectsWithTag(Tags.Jib).Concat(SceneObject.FindObjectsWithTag(Tags.JibChild)))
        {
            var t = o.Transform;
            switch (TargetOf(KindCode(o.Name)))
            {
                case JibTarget.Ramp: jibs.Add(t); break;
                case JibTarget.Rail: AddRails(t, "col"); break;
                case JibTarget.DoubleRail: AddRails(t, "col", "col (1)"); break;
            }
        }
    }

    private void AddRails(Transform t, params string[] names)
    {
        if (Pitched(t) || (t.Parent != null && Pitched(t.Parent))) return;
        foreach (var n in names)
        {
            var c = t.Find(n);
            if (c != null) jibs.Add(c);
        }
    }

    private static bool Pitched(Transform t) => MathF.Abs(Skater.Fold180(t.EulerAngles.X)) > 0.01f;

    private static bool IsRail(Transform t) => t.SceneObject.Name.StartsWith("col", StringComparison.Ordinal);

    /// <summary>A rail's direction along its length, away from the end nearer to the bot.</summary>
    private Vec3 RailFor(Transform t)
    {
        var p = t.Position;
        var f = t.Forward;
        return Vec3.Distance(traPos, p + f) < Vec3.Distance(traPos, p - f) ? -f : f;
    }

    private readonly record struct Rec(int Index, float Angle, float Distance, float Front);

    // --- choosing a target ----------------------------------------------------------------------------
    /// <summary>Chooses the next target from the ground: well aligned, not too close, facing the bot.</summary>
    public void GetTarget()
    {
        if (jibs.Count == 0) { StartWander(); return; }
        float speed = Speed;
        var recs = new List<Rec>();
        for (int i = 0; i < jibs.Count; i++)
        {
            var j = jibs[i];
            if (j == null || !j.SceneObject.ActiveInHierarchy) continue;
            bool rail = IsRail(j);
            var p = j.Position;
            if (p.Y - traPos.Y > (rail ? Tuning.RailHighest : Tuning.RampHighest)) continue;
            Vec3 point;
            if (rail)
            {
                railLenHalf = j.LossyScale.Z / 2f;
                jibFor = RailFor(j);
                point = p - jibFor * railLenHalf;
            }
            else
            {
                jibFor = j.Forward;
                point = p;
            }
            var to = point - traPos;
            float a = Vec3.Angle(traFor, to), b = Vec3.Angle(jibFor, to);
            recs.Add(new Rec(i, speed < Tuning.AlignFromSpeed ? 0f : a - b, to.Magnitude, b));
        }
        if (recs.Count == 0) { StartWander(); return; }

        var kept = new List<Rec>();
        float far = 0f;
        int pos = 0;
        foreach (var r in recs.OrderBy(r => MathF.Abs(r.Angle)))
        {
            kept.Add(r);
            far = MathF.Max(far, r.Distance);
            if (pos >= Tuning.KeepAtLeast && far >= Tuning.KeepUntilFarther) break;
            pos++;
        }
        var byDistance = kept.OrderBy(r => r.Distance).ToList();
        var pick = byDistance.FirstOrDefault(r => r.Distance > Tuning.PickFartherThan && r.Front < Tuning.PickFacingWithin, byDistance[^1]);
        var target = jibs[pick.Index];
        jibFor = target.Forward;

        if (IsRail(target))
        {
            if (target == targetJib) flgResetApproach = true;
            targetJib = target;
            targetJibPosition = target.Position;
            targetRh = target.Position.Y;
            jibFor = RailFor(target);
            railLenHalf = target.LossyScale.Z / 2f;
            targetType = GRIND;
            setGrindPosition(false);
            tempToVec = randPosHoriz - traPos;
            angle = Vec3.Angle(traFor, tempToVec);
        }
        else
        {
            targetJib = target;
            var s = target.LossyScale;
            targetJibPosition = target.Position;
            if (s.X > Tuning.WideRampFrom) targetJibPosition += target.Right * Tuning.WideRampShift * s.X;
            randPosHoriz = grindEndPos = noPos;
            targetType = AIR;
            var lip = Tuning.LipOf(KindCode(target.SceneObject.Name));
            jfo = lip.Forward ?? jfo;
            radius = s.X - 1f + Tuning.RampCircleExtra;
            targetLipPos = targetJibPosition + jibFor * jfo * s.Z + Vec3.Up * lip.Height * s.Y;
        }
        MoveMarkers();
    }

    /// <summary>Looks for a reachable rail ahead while airborne.</summary>
    public void GetTargetAir()
    {
        if (jibs.Count == 0) { StartWander(); return; }
        var vel = Rigi?.Velocity ?? Vec3.Zero;
        if (vel.Normalized.Y > Tuning.AirSearchMaxRise) return;
        randPosHoriz = grindEndPos = targetLipPos = noPos;
        targetType = "";
        if (targetJib == null) return;
        var hv = skater.GetHorizVelocity().Magnitude;
        foreach (var j in jibs)
        {
            if (j == null || !IsRail(j) || !j.SceneObject.ActiveInHierarchy) continue;
            float half = j.LossyScale.Z / 2f;
            var dir = RailFor(j);
            var near = j.Position - dir * half;
            var h = near - traPos;
            h.Y = 0f;
            float dy = j.Position.Y - traPos.Y;
            if (dy < -Tuning.AirSearchHeight || dy > Tuning.AirSearchHeight) continue;
            if (!(h.Magnitude < hv * Tuning.AirReachPerSpeed - dy * Tuning.AirReachPerHeight)) continue;
            if (!(Vec3.Angle(traFor, h) < Tuning.AirSearchHeading) || !(Vec3.Angle(dir, h) < Tuning.AirSearchRailAngle)) continue;
            railLenHalf = half;
            jibFor = dir;
            targetJib = j;
            targetJibPosition = j.Position;
            targetRh = j.Position.Y;
            targetType = GRIND;
            setGrindPosition(true);
            break;
        }
        MoveMarkers();
    }

    /// <summary>The approach point before the rail and the grind's end point just before its far end.</summary>
    public void setGrindPosition(bool onAir)
    {
        var t = new Vec3(targetJibPosition.X, 0f, targetJibPosition.Z);
        randPosHoriz = onAir
            ? t - jibFor * (Vec3.Distance(traPos, targetJibPosition) - Speed * Tuning.AirApproachSeconds)
            : t - jibFor * railLenHalf + jibFor * Tuning.RailEndInset;
        grindEndPos = targetJibPosition + jibFor * railLenHalf - jibFor * Tuning.RailEndInset;
    }

    // --- debug markers --------------------------------------------------------------------------------
    private void MakeMarkers()
    {
        cubeRed ??= Marker("cubeRed", new Color(1f, 0.15f, 0.1f));
        cubeWhite ??= Marker("cubeWhite", Color.White);
        cubeBlue ??= Marker("cubeBlue", new Color(0.2f, 0.4f, 1f));
        cubeOrange ??= Marker("cubeOrange", new Color(1f, 0.55f, 0.1f));
        MoveMarkers();
    }

    private static SceneObject Marker(string name, Color colour)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vec3(0.4f, 0.4f, 0.4f));
        r.Material = new Material(colour, name);
        return o;
    }

    /// <summary>Red on the target, white on the approach point, blue on the grind end, orange on the take-off point.</summary>
    private void MoveMarkers()
    {
        if (!activeCubeDebug) return;
        if (cubeRed != null) cubeRed.Transform.Position = targetJibPosition;
        if (cubeWhite != null) cubeWhite.Transform.Position = randPosHoriz;
        if (cubeBlue != null) cubeBlue.Transform.Position = grindEndPos;
        if (cubeOrange != null) cubeOrange.Transform.Position = targetLipPos;
    }

    protected override void OnDestroy()
    {
        foreach (var c in new[] { cubeRed, cubeWhite, cubeBlue, cubeOrange })
            if (c != null) SceneObject.Destroy(c);
    }
}
