using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

public sealed partial class SkaterAI
{
    /// <summary>Physics steps nearly still away from the start point after which the bot is reset.</summary>
    public const int StuckSteps = 120;
    /// <summary>Physics steps crouched after which the bot jumps.</summary>
    public const int CrouchSteps = 300;

    public static readonly Vec2 PushOn = new(0f, 1f), Brake = new(0f, -1f);
    public static readonly Vec2 CarveRight = new(1f, -0.3f), CarveLeft = new(-1f, -0.3f);
    public static readonly Vec2 NudgeRight = new(0.2f, 0.8f), NudgeLeft = new(-0.2f, 0.8f);

    public bool onPause;
    public bool onVelStop;
    public int cntStopping;
    public int cntCrouch;
    public Vec3 targetPos, targetVec, tempToPos;
    public Vec3 axis;
    public float radian, degree, tan;
    public float radJibfToAi, cosJibfToAi;
    public Vec3 randAxis, toRandVec, gtrv;
    public Vec3 dirRay;
    public bool isHitSearch;
    public RaycastHit hitSearch, hitOver, hitMiddle, hitUnder, hitR, hitL, hitDansa, hitC, hitHigh;
    public bool rayOver, rayMiddle, rayUnder;

    private St State => skater.State;
    private Vec2 VecPush { get => skater.VecPush; set => skater.VecPush = value; }
    private bool Crouched => State == St.CROUCH;

    /// <summary>
    /// The angle in degrees from <paramref name="d"/> to <paramref name="v"/>, negative when v lies to the left
    /// (the y of d × v is negative).
    /// </summary>
    public static float SignedAngle(Vec3 d, Vec3 v)
    {
        float a = Vec3.Angle(d, v);
        return Vec3.Cross(d, v).Y < 0f ? -a : a;
    }

    private bool Cast(Vec3 origin, float r, Vec3 dir, out RaycastHit hit, float length) =>
        Physics.SphereCast(origin, r, dir, out hit, length, ignore: skater.OwnColliders);

    private bool Ray(Vec3 origin, Vec3 dir, out RaycastHit hit, float length) =>
        Physics.Raycast(origin, dir, out hit, length, ignore: skater.OwnColliders);

    private static bool IsJibTag(SceneObject? o) => o != null && o.Tag is Tags.Jib or Tags.JibChild;

    /// <summary>The brain step, run before the skater's riding step.</summary>
    public void ToFixedUpdate()
    {
        if (jibs.Count == 0 || Rigi == null || skater.skst == null) return;
        var rigi = Rigi;

        if (onPause)
        {
            var v = rigi.Velocity;
            if (onVelStop && (v.X != 0f || v.Z != 0f)) rigi.Velocity = new Vec3(0f, v.Y, 0f);
            return;
        }

        Sample();
        Account(GameClock.FixedDeltaTime);

        if (State == St.OLLIE)
        {
            if (randPosHoriz != noPos)
            {
                toRandVec = randPosHoriz - new Vec3(traPos.X, 0f, traPos.Z);
                gtrv = new Vec3(toRandVec.X, 0f, toRandVec.Z);
                randAxis = Vec3.Cross(skater.GetHorizVelocity().Normalized, gtrv.Normalized);
                if (randAxis.Y > 0.1f) VecPush = new Vec2(1f, 0f);
                else if (randAxis.Y < -0.1f) VecPush = new Vec2(-1f, 0f);
            }
            else VecPush = Vec2.Zero;
            return;
        }

        if (cntStopping == StuckSteps) ResetStuck();

        float speed = Speed;
        if (speed < 2f && Vec3.Distance(traPos, initPos) > 1f)
        {
            if (cntStopping < StuckSteps) cntStopping++;
            if (speed < 0.5f)
            {
                if (State is St.PUSH or St.RANDING) skater.OllieBtnDown();
                if (Crouched)
                {
                    cntStopping = 0;
                    Tra.Position -= Tra.Forward * 0.5f;
                    rigi.Velocity = Tra.Forward * -4f;
                    skater.TimeOllieBtn = 0.8f;
                    skater.OllieBtnUp();
                }
            }
        }
        else cntStopping = 0;

        var grind = skater.grind;
        if (grind != null && grind.grindType != SkaterGrind.GrindType.NONE)
        {
            VecPush = Vec2.Zero;
            if (skater.TimeOllieBtn <= 0.6f) skater.OllieBtnDown();
            if (Vec3.Distance(traPos, grindEndPos) < 1f)
            {
                skater.OllieBtnUp();
                GetTargetAir();
            }
            return;
        }
        if (State == St.GRIND) { VecPush = Vec2.Zero; return; }

        if (Crouched) cntCrouch++;
        else if (cntCrouch > 0) cntCrouch = 0;
        if (cntCrouch == CrouchSteps && Crouched) skater.OllieBtnUp();

        var up = traPos + Vec3.Up;
        if (targetType == DANSA)
        {
            if (Cast(up, 0.9f, traFor, out hitDansa, 4f))
            {
                skater.TimeOllieBtn = 1f;
                skater.OllieBtnUp();
                targetType = preType;
            }
            if (!Crouched) skater.OllieBtnDown();
            return;
        }

        if (targetType == WALL) AvoidWall(up);
        else if (speed > 0.1f) SearchObstacle(up);

        if (TakeOff(speed)) return;

        switch (targetType)
        {
            case GRIND: ApproachRail(speed); break;
            case AIR: ApproachRamp(speed); break;
            case NOJIB: SteerTo(Vec3.Zero - traPos); break;
        }
    }

    private void ResetStuck()
    {
        toInitPos();
        cntStopping = 0;
        if (Crouched) skater.OllieBtnUp();
        flgResetApproach = false;
        Tra.LookAt(new Vec3(0f, Tra.Position.Y, 0f));
        skater.yy = Tra.EulerAngles.Y;
        StuckReset?.Invoke();
        GetTarget();
    }

    private void AvoidWall(Vec3 up)
    {
        var right = Tra.Right;
        bool r = Cast(up, 0.9f, traFor + right * 0.5f, out hitR, 20f) && hitR.Transform != targetJib && IsJibTag(hitR.SceneObject);
        bool l = Cast(up, 0.9f, traFor - right * 0.5f, out hitL, 20f) && hitL.Transform != targetJib && IsJibTag(hitL.SceneObject);
        if (r && l) VecPush = hitR.Distance > hitL.Distance ? CarveRight : CarveLeft;
        else if (r) VecPush = CarveLeft;
        else if (l) VecPush = CarveRight;
        else if (!Cast(up, 0.9f, traFor, out hitC, 10f)) GetTarget();
        else VecPush = CarveRight;
    }

    private void SearchObstacle(Vec3 up)
    {
        var right = Tra.Right;
        dirRay = traFor;
        if (VecPush == CarveRight) dirRay = (traFor * 3f + right) / 4f;
        else if (VecPush == CarveLeft) dirRay = (traFor * 3f - right) / 4f;
        isHitSearch = Cast(up, 0.9f, dirRay, out hitSearch, 7f) && Relevant(hitSearch);
        if (!isHitSearch) return;

        preType = targetType;
        rayOver = Ray(traPos + Vec3.Up * 0.3f, dirRay, out hitOver, 15f);
        rayMiddle = Ray(traPos + Vec3.Up * 0.4f, dirRay, out hitMiddle, 15f);
        rayUnder = Ray(traPos + Vec3.Up * 0.5f, dirRay, out hitUnder, 15f);
        bool face = rayUnder
            && ((rayOver && rayMiddle && Same(hitOver.Distance, hitMiddle.Distance))
                || (rayMiddle && Same(hitMiddle.Distance, hitUnder.Distance)));
        if (face)
        {
            if (Cast(traPos + Vec3.Up * 2f, 1f, dirRay, out hitHigh, 15f)) targetType = WALL;
            else
            {
                targetType = DANSA;
                VecPush = Vec2.Zero;
                if (!Crouched) skater.OllieBtnDown();
            }
        }
        else if (!rayUnder && Tra.Forward.Y > -0.1f && Tra.Forward.Y < 0.1f) targetType = WALL;
    }

    /// <summary>Two ray hits on one vertical face come back at the same distance (to rounding).</summary>
    private static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>A hit of the obstacle search that matters: a jib that is neither the target nor near it.</summary>
    private bool Relevant(in RaycastHit hit)
    {
        var t = hit.Transform;
        if (Vec3.Distance(t.Position, targetJibPosition) < 3f) return false;
        if (targetJib != null && (t == targetJib || t == targetJib.Parent)) return false;
        return IsJibTag(t.SceneObject) || IsJibTag(t.Parent?.SceneObject);
    }

    /// <summary>The jump at the take-off point; true when it ends the step.</summary>
    private bool TakeOff(float speed)
    {
        float d = Vec3.Distance(targetLipPos, traPos);
        if (!(d < speed / 1.5f)) return false;
        if (VecPush != Vec2.Zero)
        {
            VecPush = Vec2.Zero;
            if (!Crouched) skater.OllieBtnDown();
        }
        if (!(d < 1f) || !Crouched) return false;
        skater.TimeOllieBtn = 1f;
        if (Rand.Value > 0.5f) skater.VecOllie = new Vec2(1.8f, 0f);
        skater.OllieBtnUp();
        Jumped?.Invoke();
        if (targetType == AIR) GetTargetAir();
        return true;
    }

    /// <summary>Raised at each jump the brain makes at a take-off point (for reports).</summary>
    public event Action? Jumped;

    /// <summary>The take-off factor: 1 for a rail level with the bot, 0.5 for one <see cref="oh"/> above it.</summary>
    public float TakeOffFactor => (oh - (targetRh - traPos.Y)) * 0.5f / oh + 0.5f;

    private Vec3 RailTakeOffPoint(float speed)
    {
        var p = randPosHoriz - traFor * speed * GameClock.FixedDeltaTime * 65f * TakeOffFactor;
        p.Y = traPos.Y;
        return p;
    }

    private void ApproachRail(float speed)
    {
        if (Tra.Forward.Y < -0.1f && Crouched) { skater.OllieBtnUp(); return; }
        tempToVec = randPosHoriz - new Vec3(traPos.X, 0f, traPos.Z);
        angle = SignedAngle(traFor, tempToVec);
        float c = SignedAngle(jibFor, tempToVec);
        if (Vec3.Distance(traPos, targetLipPos) < 5f && MathF.Abs(c) > 30f)
            randPosHoriz += jibFor * speed * GameClock.FixedDeltaTime * 2f;
        targetLipPos = RailTakeOffPoint(speed);
        MoveMarkers();

        if (Vec3.Distance(targetLipPos, randPosHoriz) > Vec3.Distance(traPos, randPosHoriz) && State is not (St.AIR or St.RANDING))
        {
            VecPush = Brake;
            targetLipPos = RailTakeOffPoint(speed);
            return;
        }

        if (flgResetApproach)
        {
            if (speed < 3f) VecPush = PushOn;
            else if (speed < 7f) VecPush = c > 0f ? NudgeLeft : NudgeRight;
            else VecPush = c > 0f ? CarveLeft : CarveRight;
            if (MathF.Abs(c) < 5f || Vec3.Distance(traPos, randPosHoriz) > 12f) flgResetApproach = false;
            return;
        }

        VecPush = angle < -5f ? CarveLeft
            : angle < -2f ? NudgeLeft
            : angle <= 2f ? PushOn
            : angle <= 5f ? NudgeRight
            : CarveRight;
    }

    private void ApproachRamp(float speed)
    {
        var ramp = targetJib!;
        var offset = jibFor * jfo * ramp.LossyScale.Z;
        var f = targetJibPosition + offset;
        var k = targetJibPosition - offset;
        bool fromBack = Vec3.Angle(traFor, jibFor) > 10f && speed > 1f;
        var s = fromBack ? k : f;
        var p = new Vec3(traPos.X, ramp.Position.Y, traPos.Z);
        radJibfToAi = SignedAngle(jibFor, p - s);
        cosJibfToAi = MathF.Cos(radJibfToAi * Mathx.Deg2Rad);
        if (cosJibfToAi > 0f)
        {
            var side = ramp.Right * radius * 2f;
            targetPos = radJibfToAi > 0f ? k + side : k - side;
        }
        else targetPos = fromBack ? new Vec3(k.X, 0f, k.Z) : new Vec3(targetLipPos.X, 0f, targetLipPos.Z);

        var yaw = Quat.Euler(0f, ramp.EulerAngles.Y, 0f);
        var inv = Quat.Inverse(yaw);
        targetVec = inv * (traPos - targetPos);
        radian = MathF.Atan2(targetVec.X, targetVec.Z) * Mathx.Rad2Deg;
        degree = 180f - MathF.Abs(radian);
        tan = -MathF.Tan(degree * Mathx.Deg2Rad);
        var local = inv * targetPos;
        local.Z += tan * radius;
        local.Y = traPos.Y;
        tempToPos = yaw * local;
        SteerTo(tempToPos - traPos);
    }

    /// <summary>Carve toward the way <paramref name="to"/>, or push straight on within a degree of it.</summary>
    private void SteerTo(Vec3 to)
    {
        tempToVec = to;
        angle = SignedAngle(traFor, tempToVec);
        axis = Vec3.Cross(traFor, tempToVec);
        VecPush = angle < -1f ? CarveLeft : angle > 1f ? CarveRight : PushOn;
    }

    // --- pause ----------------------------------------------------------------------------------------
    /// <summary>Stops the brain; with <paramref name="isVeloStop"/> the bot also stops and does not slide.</summary>
    public void ToPause(bool isVeloStop)
    {
        onPause = true;
        skater.skst?.ToState(St.IDLE, true);
        if (Rigi != null) Rigi.AngularVelocity = Vec3.Zero;
        VecPush = Vec2.Zero;
        onVelStop = isVeloStop;
        if (isVeloStop && Rigi != null) Rigi.Velocity = Vec3.Zero;
    }

    /// <summary>Resumes the brain at a random spot.</summary>
    public void EndPause()
    {
        onPause = onVelStop = false;
        toInitPos();
    }

    /// <summary>Moves the bot to a random spot over the park and stops it.</summary>
    public void toInitPos()
    {
        var p = DB.Of(World).GetRandomPosition();
        Tra.Position = p;
        traPos = p;
        Rigi?.Stop();
        Teleported?.Invoke();
    }

    /// <summary>Raised when the bot is moved to a random spot (for reports: not distance ridden).</summary>
    public event Action? Teleported;

    // --- report figures -------------------------------------------------------------------------------
    /// <summary>Seconds the brain spent with each target type ("" after an unsuccessful search in the air).</summary>
    public Dictionary<string, float> TimeByType = new(StringComparer.Ordinal);

    /// <summary>A copy made from a template gets its own lists and no listeners or markers of the original.</summary>
    protected override Component CloneForInstantiate()
    {
        var c = (SkaterAI)base.CloneForInstantiate();
        c.jibs = [];
        c.TimeByType = new Dictionary<string, float>(StringComparer.Ordinal);
        c.StuckReset = null;
        c.Jumped = null;
        c.Teleported = null;
        c.cubeRed = c.cubeWhite = c.cubeBlue = c.cubeOrange = null;
        return c;
    }

    private void Account(float dt)
    {
        TimeByType.TryGetValue(targetType, out float t);
        TimeByType[targetType] = t + dt;
    }
}
