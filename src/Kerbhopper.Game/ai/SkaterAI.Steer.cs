using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

public sealed partial class SkaterAI
{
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
    /// <summary>Where a bot with no target rides to next, and physics steps since it was drawn.</summary>
    public Vec3 wanderPoint;
    private int wanderSteps;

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
        if (Rigi == null || skater.skst == null) return;
        var rigi = Rigi;

        if (onPause)
        {
            var v = rigi.Velocity;
            if (onVelStop && (v.X != 0f || v.Z != 0f)) rigi.Velocity = new Vec3(0f, v.Y, 0f);
            return;
        }

        Sample();
        Account(GameClock.FixedDeltaTime);

        // Stuck is stuck in the air too: a bot resting in a jump on something it cannot land on is reset like one
        // against a wall (a normal jump is never this slow for long). Only the way made over the ground counts, so a
        // bot hopping on the spot in front of a step it cannot clear is stuck as well.
        if (cntStopping == Tuning.StuckSteps) ResetStuck();
        float speed = Speed;
        bool slow = skater.GetHorizVelocity().Magnitude < Tuning.StuckBelow && Vec3.Distance(traPos, initPos) > Tuning.StuckAwayFrom;
        if (!slow) cntStopping = 0;
        else if (cntStopping < Tuning.StuckSteps) cntStopping++;

        if (State == St.OLLIE)
        {
            if (randPosHoriz != noPos)
            {
                toRandVec = randPosHoriz - new Vec3(traPos.X, 0f, traPos.Z);
                gtrv = new Vec3(toRandVec.X, 0f, toRandVec.Z);
                randAxis = Vec3.Cross(skater.GetHorizVelocity().Normalized, gtrv.Normalized);
                if (randAxis.Y > Tuning.AirSteerFrom) VecPush = new Vec2(1f, 0f);
                else if (randAxis.Y < -Tuning.AirSteerFrom) VecPush = new Vec2(-1f, 0f);
            }
            else VecPush = Vec2.Zero;
            return;
        }

        if (slow && speed < Tuning.BackOutBelow)
        {
            if (State is St.PUSH or St.RANDING) skater.OllieBtnDown();
            if (Crouched)
            {
                cntStopping = 0;
                Tra.Position -= Tra.Forward * Tuning.BackOutStep;
                rigi.Velocity = Tra.Forward * -Tuning.BackOutSpeed;
                skater.TimeOllieBtn = Tuning.BackOutCharge;
                skater.OllieBtnUp();
            }
        }

        var grind = skater.grind;
        if (grind != null && grind.grindType != SkaterGrind.GrindType.NONE)
        {
            VecPush = Vec2.Zero;
            if (skater.TimeOllieBtn <= Tuning.GrindRechargeBelow) skater.OllieBtnDown();
            if (Vec3.Distance(traPos, grindEndPos) < Tuning.GrindEndWithin)
            {
                skater.OllieBtnUp();
                GetTargetAir();
            }
            return;
        }
        if (State == St.GRIND) { VecPush = Vec2.Zero; return; }

        if (Crouched) cntCrouch++;
        else if (cntCrouch > 0) cntCrouch = 0;
        if (cntCrouch == Tuning.CrouchSteps && Crouched) skater.OllieBtnUp();

        var up = traPos + Vec3.Up;
        if (targetType == DANSA)
        {
            if (Cast(up, Tuning.ProbeRadius, traFor, out hitDansa, Tuning.StepAhead))
            {
                skater.TimeOllieBtn = 1f;
                skater.OllieBtnUp();
                targetType = preType;
            }
            if (!Crouched) skater.OllieBtnDown();
            return;
        }

        if (targetType == WALL) AvoidWall(up);
        else if (speed > Tuning.SearchFromSpeed) SearchObstacle(up);

        if (targetType == NOJIB) targetLipPos = new Vec3(wanderPoint.X, traPos.Y, wanderPoint.Z);
        if (TakeOff(speed)) return;

        switch (targetType)
        {
            case GRIND: ApproachRail(speed); break;
            case AIR: ApproachRamp(speed); break;
            case NOJIB: Wander(); break;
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
        float pr = Tuning.ProbeRadius, ahead = Tuning.WallSideAhead;
        bool r = Cast(up, pr, traFor + right * 0.5f, out hitR, ahead) && hitR.Transform != targetJib && IsJibTag(hitR.SceneObject);
        bool l = Cast(up, pr, traFor - right * 0.5f, out hitL, ahead) && hitL.Transform != targetJib && IsJibTag(hitL.SceneObject);
        if (r && l) VecPush = hitR.Distance > hitL.Distance ? CarveRight : CarveLeft;
        else if (r) VecPush = CarveLeft;
        else if (l) VecPush = CarveRight;
        else if (!Cast(up, pr, traFor, out hitC, Tuning.WallAhead)) GetTarget();
        else VecPush = CarveRight;
    }

    private void SearchObstacle(Vec3 up)
    {
        var right = Tra.Right;
        dirRay = traFor;
        if (VecPush == CarveRight) dirRay = (traFor * 3f + right) / 4f;
        else if (VecPush == CarveLeft) dirRay = (traFor * 3f - right) / 4f;
        isHitSearch = Cast(up, Tuning.ProbeRadius, dirRay, out hitSearch, Tuning.SearchAhead) && Relevant(hitSearch);
        if (!isHitSearch) return;

        preType = targetType;
        float face = Tuning.FaceRayLength;
        rayOver = Ray(traPos + Vec3.Up * Tuning.FaceRayLow, dirRay, out hitOver, face);
        rayMiddle = Ray(traPos + Vec3.Up * Tuning.FaceRayMiddle, dirRay, out hitMiddle, face);
        rayUnder = Ray(traPos + Vec3.Up * Tuning.FaceRayHigh, dirRay, out hitUnder, face);
        bool flat = rayUnder
            && ((rayOver && rayMiddle && Same(hitOver.Distance, hitMiddle.Distance))
                || (rayMiddle && Same(hitMiddle.Distance, hitUnder.Distance)));
        if (flat)
        {
            // A step is hopped only at a speed that carries the bot to it: crouched it cannot push, and a slow bot
            // would come to a stop before the step, crouched until the stuck check took it away. Slower, it is
            // steered round like a wall.
            if (Cast(traPos + Vec3.Up * Tuning.HighProbeHeight, Tuning.HighProbeRadius, dirRay, out hitHigh, face)
                || Speed < Tuning.StepHopFromSpeed) targetType = WALL;
            else
            {
                targetType = DANSA;
                VecPush = Vec2.Zero;
                if (!Crouched) skater.OllieBtnDown();
            }
        }
        else if (!rayUnder && MathF.Abs(Tra.Forward.Y) < Tuning.WallLevelWithin) targetType = WALL;
    }

    /// <summary>Two ray hits on one vertical face come back at the same distance (to rounding).</summary>
    private static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-3f;

    /// <summary>A hit of the obstacle search that matters: a jib that is neither the target nor near it.</summary>
    private bool Relevant(in RaycastHit hit)
    {
        var t = hit.Transform;
        if (Vec3.Distance(t.Position, targetJibPosition) < Tuning.IgnoreNearTarget) return false;
        if (targetJib != null && (t == targetJib || t == targetJib.Parent)) return false;
        return IsJibTag(t.SceneObject) || IsJibTag(t.Parent?.SceneObject);
    }

    /// <summary>The jump at the take-off point; true when it ends the step.</summary>
    private bool TakeOff(float speed)
    {
        float d = Vec3.Distance(targetLipPos, traPos);
        if (!(d < speed / Tuning.CrouchSpeedDivisor)) return false;
        if (VecPush != Vec2.Zero)
        {
            VecPush = Vec2.Zero;
            if (!Crouched) skater.OllieBtnDown();
        }
        if (!(d < Tuning.TakeOffWithin) || !Crouched) return false;
        skater.TimeOllieBtn = 1f;
        if (Rand.Value > 0.5f) skater.VecOllie = new Vec2(Tuning.TakeOffFlick, 0f);
        skater.OllieBtnUp();
        Jumped?.Invoke();
        if (targetType == AIR) GetTargetAir();
        else if (targetType == NOJIB) StartWander();
        return true;
    }

    /// <summary>
    /// With nothing to grind or jump from, the bot rides lines across the park: to a point drawn at random, where
    /// it ollies (the take-off point is the wander point), then to the next. A point it keeps circling without
    /// reaching is given up for another.
    /// </summary>
    private void Wander()
    {
        if (++wanderSteps >= Tuning.WanderGiveUpSteps) StartWander();
        SteerTo(new Vec3(wanderPoint.X - traPos.X, 0f, wanderPoint.Z - traPos.Z));
    }

    /// <summary>Wanders from here on: draws the next point to ride to (on the ground, inside the park's border).</summary>
    private void StartWander()
    {
        targetType = NOJIB;
        randPosHoriz = grindEndPos = noPos;
        float r = Tuning.WanderWithin;
        wanderPoint = new Vec3(Rand.Value * 2f * r - r, 0f, Rand.Value * 2f * r - r);
        wanderSteps = 0;
    }

    /// <summary>Raised at each jump the brain makes at a take-off point (for reports).</summary>
    public event Action? Jumped;

    /// <summary>The take-off factor: 1 for a rail level with the bot, 0.5 for one <see cref="BotTuning.RailReachHeight"/> above it.</summary>
    public float TakeOffFactor
    {
        get
        {
            float reach = Tuning.RailReachHeight;
            return (reach - (targetRh - traPos.Y)) * 0.5f / reach + 0.5f;
        }
    }

    private Vec3 RailTakeOffPoint(float speed)
    {
        var p = randPosHoriz - traFor * speed * GameClock.FixedDeltaTime * Tuning.RailTakeOffSteps * TakeOffFactor;
        p.Y = traPos.Y;
        return p;
    }

    private void ApproachRail(float speed)
    {
        if (Tra.Forward.Y < Tuning.DownhillJumpBelow && Crouched) { skater.OllieBtnUp(); return; }
        tempToVec = randPosHoriz - new Vec3(traPos.X, 0f, traPos.Z);
        angle = SignedAngle(traFor, tempToVec);
        float c = SignedAngle(jibFor, tempToVec);
        if (Vec3.Distance(traPos, targetLipPos) < Tuning.RailSlideWithin && MathF.Abs(c) > Tuning.RailSlideAngle)
            randPosHoriz += jibFor * speed * GameClock.FixedDeltaTime * Tuning.RailSlideSteps;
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
            if (speed < Tuning.ReapproachPushBelow) VecPush = PushOn;
            else if (speed < Tuning.ReapproachNudgeBelow) VecPush = c > 0f ? NudgeLeft : NudgeRight;
            else VecPush = c > 0f ? CarveLeft : CarveRight;
            if (MathF.Abs(c) < Tuning.ReapproachAlignedWithin || Vec3.Distance(traPos, randPosHoriz) > Tuning.ReapproachGiveUpBeyond)
                flgResetApproach = false;
            return;
        }

        float carve = Tuning.RailCarveBeyond, nudge = Tuning.RailNudgeBeyond;
        VecPush = angle < -carve ? CarveLeft
            : angle < -nudge ? NudgeLeft
            : angle <= nudge ? PushOn
            : angle <= carve ? NudgeRight
            : CarveRight;
    }

    private void ApproachRamp(float speed)
    {
        var ramp = targetJib!;
        var offset = jibFor * jfo * ramp.LossyScale.Z;
        var f = targetJibPosition + offset;
        var k = targetJibPosition - offset;
        bool fromBack = Vec3.Angle(traFor, jibFor) > Tuning.FromBehindAngle && speed > Tuning.FromBehindSpeed;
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
        float straight = Tuning.SteerStraightWithin;
        VecPush = angle < -straight ? CarveLeft : angle > straight ? CarveRight : PushOn;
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
