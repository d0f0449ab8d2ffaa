using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

public partial class Skater
{
    /// <summary>Raised when an air trick or a grind trick is set on the combo (for reports).</summary>
    public event Action<TrickInfo>? TrickSet;
    /// <summary>Raised after each scored landing with the smooth flag, the bonus and the final combo score.</summary>
    public event Action<bool, float, float>? Landed;

    internal void RaiseTrickSet(TrickInfo t) => TrickSet?.Invoke(t);

    private TrickInfo NextBotTrick(bool advance)
    {
        // A bot given no usable queue (from outside, or before its start) jumps the tricks every player starts with.
        if (queueBotAir is not { Count: > 0 }) queueBotAir = Db.dbTrick.GetBotAirQueue(null);
        var q = queueBotAir;
        if (cntQueueBot >= q.Count) cntQueueBot = 0;
        var t = q[cntQueueBot];
        if (advance) { cntQueueBot++; if (cntQueueBot >= q.Count) cntQueueBot = 0; }
        return t;
    }

    /// <summary>The ollie button was pressed; a trick given by the trick draw screen replaces the queue's.</summary>
    public void OllieBtnDown(TrickInfo? trickInfo = null)
    {
        if (skst == null || Rigi == null) return;
        var state = skst.state;
        if (state is St.AIR or St.OLLIE or St.FALLOVER or St.RUNJUMP or St.COFFINJUMP) return;
        if (state != St.COFFIN && !OnRun)
        {
            var trick = trickInfo ?? (IsAi ? NextBotTrick(false) : Db.dbTrick.GetTrickNextA(false));
            IsNollie = trick.Type == TrickInfo.TrickType.NOLLIE;
            skst.ToState(St.CROUCH);
            if (IsMine && Rigi.Velocity.Magnitude < Air.CrouchBoostBelow && CameraMode == SkaterCameraMode.SKATE) Rigi.Velocity *= Air.CrouchBoost;
        }
        if (grind != null) grind.railSlowTime = 0f;
        TimeOllieBtn = Air.ChargeAtPress;
    }

    /// <summary>The ollie button was released: the jump, or extra spin during one.</summary>
    public void OllieBtnUp()
    {
        if (skst == null || Rigi == null) return;
        var state = skst.state;
        if (state is St.FALLOVER or St.RUNJUMP or St.COFFINJUMP) return;
        grind?.StopSparks();
        bool counts = VecOllie.Magnitude > Air.StickCountsFrom;
        if (state == St.OLLIE)
        {
            if (counts) ApplySector(StickAngle(VecOllie), MathF.Min(VecOllie.Magnitude * Air.AirFlickShare, Air.AirFlickMax), false);
            TimeOllieBtn = 0f;
            VecOllie = Vec2.Zero;
            return;
        }
        if (OnRun)
        {
            skst.ToState(St.RUNJUMP);
            AddForce(Vec3.Up * Air.RunJumpForce);
            return;
        }
        TrickInfo trick = state == St.COFFIN ? Db.dbTrick.GetTrickInfo(999)!
            : IsAi ? NextBotTrick(true) : Db.dbTrick.GetTrickNextA(true);
        Jump(trick, counts);
    }

    private void Jump(TrickInfo trick, bool stickCounts)
    {
        Ollie(trick);
        score?.SetTrick(trick);
        RaiseTrickSet(trick);
        if (IsMine) skeui?.SetTrick(trick, score?.CurrentScore ?? 0f);
        if (stickCounts)
        {
            angleStickOllie = StickAngle(VecOllie);
            ApplySector(angleStickOllie, MathF.Min(VecOllie.Magnitude / Air.TakeOffStickDivisor, 1f), true);
        }
        axisAirUp = Tra.Up;
        axisAirRight = Tra.Right;
        if (grind != null)
        {
            grind.grindType = SkaterGrind.GrindType.NONE;
            grind.railSlowTime = 0f;
        }
    }

    /// <summary>The trick stick's sector: at take-off it sets the spin type and speeds, during the jump it adds to them.</summary>
    internal void ApplySector(float angle, float k, bool atTakeOff)
    {
        float v = k * spin_force;
        SpinType type;
        float side = 0f, flip = 0f;
        bool setSide = false, setFlip = false;
        if (angle >= -30f && angle <= 30f) { type = SpinType.FRONT; flip = v; setFlip = true; }
        else if (angle >= 150f || angle <= -150f) { type = SpinType.BACK; flip = -v; setFlip = true; }
        else if (angle >= 60f && angle <= 120f) { type = SpinType.RIGHT; side = v; setSide = true; }
        else if (angle >= -120f && angle <= -60f) { type = SpinType.LEFT; side = -v; setSide = true; }
        else if (angle > 30f && angle < 60f) { type = SpinType.FRONTRIGHT; side = v; flip = v; setSide = setFlip = true; }
        else if (angle > 120f && angle < 150f) { type = SpinType.BACKRIGHT; side = v; flip = -v; setSide = setFlip = true; }
        else if (angle < -30f && angle > -60f) { type = SpinType.FRONTLEFT; side = -v; flip = v; setSide = setFlip = true; }
        else { type = SpinType.BACKLEFT; side = -v; flip = -v; setSide = setFlip = true; }

        if (atTakeOff)
        {
            spinType = type;
            if (setSide) spinForceSide = side;
            if (setFlip) spinForceFlip = flip;
        }
        else
        {
            if (spinType == SpinType.NONE) spinType = type;
            spinForceSide += side;
            spinForceFlip += flip;
        }
    }

    public void SpinRight() => FixedSpin(SpinType.RIGHT, spin_force, 0f);
    public void SpinBack() => FixedSpin(SpinType.BACK, 0f, -spin_force);
    public void SpinBackRight() => FixedSpin(SpinType.BACKRIGHT, spin_force, -spin_force);

    private void FixedSpin(SpinType type, float side, float flip)
    {
        if (skst == null || skst.state is St.AIR or St.OLLIE or St.RUNJUMP or St.COFFINJUMP) return;
        spinType = type;
        if (side != 0f) spinForceSide = side;
        if (flip != 0f) spinForceFlip = flip;
        OllieBtnUp();
    }

    /// <summary>The take-off itself.</summary>
    public void Ollie(TrickInfo trickInfo)
    {
        if (skst == null || Rigi == null) return;
        bool wasCoffin = skst.state == St.COFFIN;
        bool wasGrinding = Grinding;
        skst.TrickName = trickInfo.MotionName;
        IsNollie = !wasCoffin && trickInfo.Type == TrickInfo.TrickType.NOLLIE;
        if (IsNollie) SwitchStance();
        skst.ToState(wasCoffin ? St.COFFINJUMP : St.OLLIE);

        var t = Air;
        Vec3 force;
        if (SkaterState.OnWall(Tra)) force = Tra.Up * t.WallTakeOffAlongBoard + Vec3.Up * t.WallTakeOffUp;
        else
        {
            TimeOllieBtn = wasCoffin ? t.CoffinCharge : Mathx.Clamp(TimeOllieBtn, t.MinCharge, t.MaxCharge);
            float vy = Rigi.Velocity.Y;
            force = (Vec3.Up * t.OllieBaseForce + Vec3.Up * t.OllieBoostPerMissingUpSpeed * MathF.Max(0f, t.OllieBoostBelowUpSpeed - vy)) * TimeOllieBtn;
        }
        AddForce(force);
        if (wasGrinding) SoundPut("railto", 1f);
        else if (skst.state != St.COFFINJUMP) SoundPut("ollie", 0.5f);
    }

    /// <summary>The air step: rotation by the spin type, the probes for the coming ground, the landing.</summary>
    public void onAirRotation(float dis)
    {
        if (skst == null || Rigi == null || skst.state == St.RANDING) return;
        var t = Air;
        float dt = GameClock.FixedDeltaTime;
        bool coffinJump = skst.state == St.COFFINJUMP;
        float flipSign = IsNollie ? -1f : 1f;
        var pivot = GetCenterOfBodyPosition();
        switch (spinType)
        {
            case SpinType.FRONTRIGHT or SpinType.FRONTLEFT or SpinType.BACKRIGHT or SpinType.BACKLEFT when !coffinJump:
                Tra.RotateAround(pivot, axisAirRight, spinForceFlip * dt * flipSign);
                Tra.RotateAround(pivot, Tra.Up, spinForceSide * dt);
                score?.SetSpin(spinForceSide * dt, false);
                score?.SetSpin(spinForceFlip * dt, true);
                if (spinForceSide > 0f) spinForceSide -= t.SpinDamping * spinForceSide * dt;
                if (spinForceFlip < 0f) spinForceFlip -= t.SpinDamping * spinForceFlip * dt;
                break;
            case SpinType.RIGHT or SpinType.LEFT:
                Tra.RotateAround(pivot, Tra.Up, spinForceSide * dt);
                score?.SetSpin(spinForceSide * dt, false);
                if (MathF.Abs(spinForceSide) > t.SpinDampingAbove) spinForceSide -= t.SpinDamping * spinForceSide * dt;
                break;
            case SpinType.FRONT or SpinType.BACK when !coffinJump:
                Tra.RotateAround(pivot, axisAirRight, spinForceFlip * dt * flipSign);
                score?.SetSpin(spinForceFlip * dt, true);
                if (MathF.Abs(spinForceFlip) > t.SpinDampingAbove) spinForceFlip -= t.SpinDamping * spinForceFlip * dt;
                break;
        }

        yy = Tra.LocalEulerAngles.Y;
        DisHigh = dis;

        var vel = Rigi.Velocity;
        var dir = vel.Normalized;
        if (spinType is SpinType.NONE or SpinType.RIGHT or SpinType.LEFT)
        {
            if (ForwardProbe(dir, out var hit))
            {
                DisHigh = hit.Distance;
                if ((dir.Y > t.AlignMaxDescent || hit.Normal.Y > t.AlignMinNormalUp) && DisHigh > t.AlignFrom)
                    Tra.Rotation = Quat.Lerp(Tra.Rotation, GroundRotation(hit.Normal), MathF.Min(t.AlignShare / DisHigh, 1f));
            }
        }
        else if (CenterOfBalance != null)
        {
            if (Physics.Raycast(CenterOfBalance.Position, Vec3.Down, out var down, t.DownProbeLength, triggers: QueryTriggers.Ignore, ignore: OwnColliders))
            {
                if (IsGroundHit(down))
                {
                    TouchBalance();
                    DisHigh = down.Distance;
                }
            }
            else if (ForwardProbe(dir, out var hit)) DisHigh = hit.Distance;
        }

        if (DisHigh < t.LandingHeight || Carried(vel)) Randing();
    }

    private bool ForwardProbe(Vec3 dir, out RaycastHit hit)
    {
        hit = default;
        if (UnderOfBalance == null) return false;
        return Physics.Raycast(UnderOfBalance.Position, dir, out hit, Air.ForwardProbeLength, triggers: QueryTriggers.Ignore, ignore: OwnColliders) && IsGroundHit(hit);
    }

    private static bool IsGroundHit(in RaycastHit h) => IsLandable(h.SceneObject.Tag);

    /// <summary>Where a flying skater comes down: the ground, a jib and its parts (a rail's bar is flown over, or grinded).</summary>
    internal static bool IsLandable(string tag) => tag is Tags.Ground or Tags.Jib or Tags.JibChild;

    /// <summary>Physics steps in a row the skater has sat still on something solid while in the air.</summary>
    private int _carriedSteps;

    /// <summary>
    /// A skater in the air that something solid carries (its vertical speed stays at nothing, step after step, with the
    /// thing right under the board: a rail's bar it came to rest on, a part that is no landing place) has landed there:
    /// it does not hang in the air state for ever.
    /// </summary>
    private bool Carried(Vec3 velocity)
    {
        var t = Air;
        bool still = MathF.Abs(velocity.Y) < t.CarriedBelow && CenterOfBalance != null
            && Physics.Raycast(CenterOfBalance.Position, -Tra.Up, t.CarriedWithin, triggers: QueryTriggers.Ignore, ignore: OwnColliders);
        _carriedSteps = still ? _carriedSteps + 1 : 0;
        return _carriedSteps >= t.CarriedSteps;
    }

    /// <summary>Begins a landing: clears the jump, and schedules the end of the trick in 0.03 s.</summary>
    public void Randing()
    {
        if (skst == null || Rigi == null) return;
        if (skst.state is St.RANDING or St.FALLOVER or St.RUNRANDING) return;
        // Still rising: a take-off added between two steps counts already, though the body's velocity shows it one step later.
        if (VelocityWithPending.Y > Air.LandingMaxRise) return;
        if (IsInvoking(nameof(scoreEndTrick)) || IsInvoking(nameof(putScore))) return;
        skst.VelRandY = MathF.Min(skst.VelRandY, Rigi.Velocity.Y);
        DisHigh = 0f;
        spinType = SpinType.NONE;
        spinForceSide = spinForceFlip = 0f;
        TimeOllieBtn = 0f;
        VecOllie = Vec2.Zero;
        Rigi.AngularVelocity = Vec3.Zero;
        grind?.StopSparks();
        Invoke(nameof(scoreEndTrick), Air.ScoreDelay);
        if (IsNollie)
        {
            SwitchStance();
            IsNollie = false;
        }
        ActRanding?.Invoke();
    }

    /// <summary>The fall check: off balance near the ground falls in a jump and is lifted otherwise.</summary>
    public void TouchBalance()
    {
        if (skst == null || CenterOfBalance == null) return;
        var e = Tra.EulerAngles;
        if (!OffBalance(e.X) && !OffBalance(e.Z)) return;
        if (!Physics.Raycast(CenterOfBalance.Position, Vec3.Down, out var hit, Air.BalanceProbeLength, triggers: QueryTriggers.Ignore, ignore: OwnColliders)) return;
        if (skst.state == St.OLLIE)
        {
            Tra.Rotation = GroundRotation(hit.Normal);
            skst.ToState(St.FALLOVER);
            spinForceSide = spinForceFlip = 0f;
            TimeOllieBtn = 0f;
            VecOllie = Vec2.Zero;
            grind?.StopSparks();
            if (IsMine) skeui?.RemoveScore();
            score?.Reset();
            Fell?.Invoke();
        }
        else Tra.Position += (Tra.Up + Vec3.Up) * Air.OffBalanceLift;
    }

    /// <summary>Raised when a jump ends in a fall (for reports).</summary>
    public event Action? Fell;

    /// <summary>More than the off-balance tilt from upright either way; a reading of exactly 180 (the board upside down) counts too.</summary>
    private bool OffBalance(float a) => a > Air.OffBalanceTilt && a < 360f - Air.OffBalanceTilt;

    // --- scoring a landing (two delayed steps 0.03 s apart) -----------------------------------------
    private void scoreEndTrick()
    {
        if (Grinding || skst == null) return;
        if (IsMine && score != null && score.CurrentScore > 0f)
        {
            var next = skst.state == St.COFFINJUMP ? Db.dbTrick.GetTrickInfo(999) : Db.dbTrick.GetTrickNextNext();
            if (next != null) skeui?.SetTrickNext(next);
        }
        score?.EndTrick();
        Invoke(nameof(putScore), Air.ScoreDelay);
    }

    private void putScore()
    {
        if (skst == null) return;
        skst.ToState(OnRun ? St.RUNRANDING : St.RANDING);
        if (score == null) return;
        score.PutScore();
        if (IsMine) skeui?.PutScore(score.IsSmooth, score.CurrentBonus, score.CurrentScore);
        Landed?.Invoke(score.IsSmooth, score.CurrentBonus, score.CurrentScore);
        score.Reset();
        if (Db.gameMode == DB.GameMode.BATTLE && score.OnBattle) thirdPersonNetwork?.SendScore(score.TotalScoreBattle);
        if (score.IsSmooth) SoundPut("randingForward", 0.2f);
        else if (OnRun) SoundPut("rand", 0.8f);
        else SoundPut("randing", 1f);
    }

    // --- trick previews of the trick list --------------------------------------------------------
    public void ShowTrick(string name, bool isn)
    {
        if (skst == null || skst.state is St.OLLIE or St.GRIND) return;
        skst.TrickName = name;
        IsNollie = isn;
        skst.ToState(St.CROUCH);
        Invoke(nameof(ShowTrickOllie), isn ? Air.PreviewNollieDelay : Air.PreviewOllieDelay);
    }

    private void ShowTrickOllie()
    {
        if (IsNollie) SwitchStance();
        skst?.ToState(St.OLLIE);
        SoundPut("ollie", 0.5f);
        AddForce(Vec3.Up * Air.PreviewOllieForce);
    }

    public void ShowTrickGrind(string name)
    {
        if (skst == null || skst.state is St.OLLIE or St.GRIND) return;
        skst.TrickName = "Ollie";
        skst.GrindName = name;
        skst.ToState(St.CROUCH);
        Invoke(nameof(ShowTrickGrindOllie), Air.PreviewOllieDelay);
    }

    private void ShowTrickGrindOllie()
    {
        skst?.ToState(St.OLLIE);
        AddForce(Vec3.Up * Air.PreviewGrindHop);
        Invoke(nameof(ShowGrind), Air.PreviewGrindAfter);
    }

    private void ShowGrind()
    {
        skst?.ToState(St.GRIND);
        if (Rigi == null) return;
        Rigi.Stop();
        Rigi.UseGravity = false;
        Invoke(nameof(EndGrind), Air.PreviewGrindFor);
    }

    private void EndGrind()
    {
        if (Rigi == null || skst == null) return;
        Rigi.UseGravity = true;
        skst.ToState(skst.state == St.COFFIN ? St.COFFINJUMP : St.OLLIE);
        AddForce(Vec3.Up * Air.PreviewGrindOff);
    }
}
