/*
 * Carries a skater through a grind in calls that build on one another. IsGrind tests a rail and
 * stores its across yaw and direction (railRot, sideDir) and a pipe's lean (tendGrindZ);
 * SetRailContactPoint relies on these when it snaps and turns the skater, and hands the trick to
 * the score. OnRail then marks the grind as live through grindType and the GRIND state, and
 * OnGrind steers the body along the rail. ExitRail starts a grace timer that decides how OnGrind
 * finishes its step. Countdowns run down in Update hold off new grinds and repeated speed changes.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// Grinding: snaps the skater onto a rail it touches while moving along it, chooses and scores the grind trick,
/// changes the speed once by the rail's kind, and every physics step keeps the skater on the rail's line, lets
/// it hop off a pipe with the stick, lifts a skater that got stuck, and ends the grind after it left the rail.
/// </summary>
public sealed class SkaterGrind : Behaviour
{
    public enum GrindType { NONE = 0, EDGE = 1, PIPE = 2, RAIL = 3, BOOST = 4 }

    public Skater? skater;
    /// <summary>
    /// Read outside this class too: SkaterScore.PutScore returns without scoring while this is not
    /// NONE, and SkaterRun.RunUpdate then does not stop the skater when the stick is at rest.
    /// </summary>
    public GrindType grindType = GrindType.NONE;
    public TrickInfo? currentTrick;
    public NoseTailCol? noseCol, tailCol;
    /// <summary>
    /// Unit vector across the rail with no vertical part; it belongs to the last rail for which
    /// IsGrind returned true.
    /// </summary>
    public Vec3 sideDir;
    /// <summary>
    /// Seconds spent almost still on a rail, added up by OnGrind. Stick input clears it but
    /// regained speed does not, and while it is above zero SetRailContactPoint refuses a contact.
    /// </summary>
    public float railSlowTime;
    public float railRot;
    public float againstSpeed;
    public float tendGrindZ;
    public float timeNoGrind;
    public float timeBufRailExit;
    public float timeBufAccelRail;
    /// <summary>Small, medium and large sparks.</summary>
    public ParticleEffect?[] sparks = new ParticleEffect?[3];

    /// <summary>How grinding feels for this skater.</summary>
    public GrindTuning Tuning { get; set; } = GrindTuning.Default;

    private RigidBody Rigi => skater!.Rigi!;
    private St State => skater!.State;
    private bool OnRun => skater!.skrun != null && skater.skrun.OnRun;

    public void Init()
    {
        skater = GetComponent<Skater>();
        noseCol = Transform.Find("colNose")?.SceneObject.GetComponent<NoseTailCol>();
        tailCol = Transform.Find("colTail")?.SceneObject.GetComponent<NoseTailCol>();
        StopSparks();
    }

    protected override void Update()
    {
        // A countdown can end slightly below zero, so the other methods compare with > or <= and
        // not with equality.
        float dt = Clock.DeltaTime;
        if (timeNoGrind > 0f) timeNoGrind -= dt;
        if (timeBufRailExit > 0f) timeBufRailExit -= dt;
        if (timeBufAccelRail > 0f) timeBufAccelRail -= dt;
    }

    /// <summary>May this skater grind a rail whose across direction has the yaw <paramref name="rail_rot"/>?</summary>
    public bool IsGrind(float rail_rot, GrindType newtype)
    {
        if (skater?.Rigi == null) return false;
        var g = Tuning;
        var v = Rigi.Velocity;
        float speed = v.Magnitude;
        if (speed < g.MinSpeed || OnRun || timeNoGrind > 0f) return false;
        float r = rail_rot * Mathx.Deg2Rad;
        var candidate = new Vec3(MathF.Sin(r), 0f, MathF.Cos(r));
        // The dot product with a unit vector is the speed across the rail. This field and
        // tendGrindZ are overwritten even when the answer turns out false; railRot and sideDir
        // change only on true.
        againstSpeed = Vec3.Dot(v, candidate);
        tendGrindZ = 0f;
        // Compares the total speed with the across part. With a ratio of 2, a speed of 5 and 3 of
        // it across is refused (5 < 6), while 2 across passes (5 >= 4).
        if (speed < g.AlongOverAcross * MathF.Abs(againstSpeed)) return false;
        // Falling straight down past a rail or a coping (off the top of a quarter pipe) is no grind: there must be way
        // along it over the ground.
        var flat = new Vec3(v.X, 0f, v.Z) - candidate * againstSpeed;
        if (flat.Magnitude < g.MinSpeed) return false;
        if (newtype == GrindType.PIPE)
        {
            // The limits see whole numbers, with halves going to the even one: 3.4 counts as 3,
            // 2.5 as 2 and 3.5 as 4.
            float vy = MathF.Round(v.Y, MidpointRounding.ToEven);
            if (vy < g.PipeMinUpSpeed || vy > g.PipeMaxUpSpeed) return false;
            if (MathF.Abs(againstSpeed) > g.PipeMaxAcross) return false;
            if (MathF.Abs(Vec3.Dot(v, new Vec3(MathF.Cos(r), 0f, MathF.Sin(r)))) < MathF.Abs(againstSpeed)) return false;
            var t = skater.Transform;
            // Looks forward and down from the balance point: a surface close ahead refuses a new
            // pipe grind. A skater already in GRIND skips this probe.
            if (State != St.GRIND && skater.CenterOfBalance != null
                && Physics.Raycast(skater.CenterOfBalance.Position, t.Forward - t.Up, g.PipeBlockedWithin, ignore: skater.OwnColliders)) return false;
            tendGrindZ = t.EulerAngles.Z;
        }
        railRot = rail_rot;
        sideDir = candidate;
        return true;
    }

    /// <summary>Begins a grind at <paramref name="point"/>: snap, trick, speed change, score.</summary>
    public void SetRailContactPoint(Vec3 point, GrindType newtype)
    {
        if (skater?.Rigi == null || skater.skst == null) return;
        var state = State;
        if (grindType != GrindType.NONE || OnRun || railSlowTime > 0f || timeNoGrind > 0f) return;
        // A skater lying after a fall slides on, it does not grind.
        if (state == St.FALLOVER) return;
        bool rejoin = timeBufRailExit > 0f;
        // Shortly after leaving a rail, an idle or airborne skater starts nothing new. Other
        // states go on with the currentTrick they had, which is passed to the score once more.
        if (rejoin && state is St.IDLE or St.AIR) return;
        var t = skater.Transform;
        var db = DB.Of(World).dbTrick;
        if (!rejoin)
        {
            if (state is St.COFFIN or St.COFFINJUMP)
            {
                currentTrick = db.GetTrickInfo(998);
                skater.SoundPut("edge", 1f);
            }
            else
            {
                var hv = skater.GetHorizVelocity();
                float angle = Vec3.Angle(hv, t.Forward);
                bool across = angle > Tuning.AcrossFrom && angle < Tuning.AcrossTo;
                int ori;
                // The number selects the kind of trick: 0 when the board points roughly along its
                // travel, 1 when only the nose touches, 2 when only the tail does, and 3 when the
                // contact is close to the skater's position or nose and tail agree. A missing nose
                // or tail collider counts as not touching.
                if (!across) ori = 0;
                else if (Vec3.Distance(t.Position, point) <= Tuning.BoardSlideWithin) ori = 3;
                else
                {
                    bool tail = tailCol != null && tailCol.IsTouched, nose = noseCol != null && noseCol.IsTouched;
                    ori = tail && !nose ? 2 : nose && !tail ? 1 : 3;
                }
                currentTrick = db.GetTrickNextG(ori);
            }
        }

        // Must come after the trick choice, which measures the distance from the old position to
        // the contact; snapped first, that distance would be zero and the nose and tail would no
        // longer matter.
        t.Position = point;

        if (newtype == GrindType.PIPE) TurnAcrossPipe();

        // The pause keeps contacts in quick succession from multiplying the speed again and again.
        if (timeBufAccelRail <= 0f)
        {
            var g = Tuning;
            var v = Rigi.Velocity;
            switch (newtype)
            {
                case GrindType.EDGE: Rigi.Velocity = v * g.EdgeSpeedUp; break;
                case GrindType.PIPE: Rigi.Velocity = v / g.PipeSlowdown; break;
                case GrindType.RAIL: Rigi.Velocity = v * g.RailSpeedUp; break;
                case GrindType.BOOST: if (v.Magnitude < g.BoostMinSpeed) Rigi.Velocity = v.Normalized * g.BoostMinSpeed; break;
            }
            timeBufAccelRail = g.SpeedChangePause;
        }

        // Without a trick the snap and the speed change above still stand; only naming and scoring
        // are left out.
        if (currentTrick == null) return;
        skater.skst.GrindName = currentTrick.MotionName;
        skater.score?.SetTrick(currentTrick);
        skater.RaiseTrickSet(currentTrick);
        if (skater.IsMine) skater.skeui?.SetTrick(currentTrick, skater.score?.CurrentScore ?? 0f);
    }

    /// <summary>
    /// Sets the yaw a quarter turn from railRot, so along the pipe, in whichever direction suits
    /// the present yaw. The wrap adds or removes a single turn, so yy has to be within one turn of
    /// the 0 to 360 range.
    /// </summary>
    private void TurnAcrossPipe()
    {
        var sk = skater!;
        float old = sk.yy;
        float y = old;
        if (y < 0f) y += 360f;
        else if (y >= 360f) y -= 360f;
        float r = y > railRot && y < railRot + 180f ? railRot + 90f : railRot - 90f;
        // These cases turn the result round where the range test above missed the wrap at 360.
        // With railRot 270 and yaw 45, 45 is not above 270, so r is 180; the last case makes it 0,
        // the nearer direction. They compare exactly and so act on right angles only.
        if (r == 270f && old > 0f && old < 180f) r = 90f;
        else if (r == 0f && old > 90f && old < 270f) r = 180f;
        else if (r == 90f && old > 180f && old < 360f) r = 270f;
        else if (r == 180f && ((old > 0f && old < 90f) || (old > 270f && old < 360f))) r = 0f;
        sk.yy = r;
    }

    /// <summary>The rail trigger still touches the skater (every physics step).</summary>
    public void OnRail(GrindType type)
    {
        if (skater?.Rigi == null || skater.skst == null) return;
        var g = Tuning;
        // Keeps a skater that has just jumped from being pulled straight back: a pipe is ignored
        // for the whole OLLIE, other kinds until the clip has run past the grace time.
        if (State == St.OLLIE && (type == GrindType.PIPE || skater.skst.GetClipTime() <= g.OllieClipGrace)) return;
        if (OnRun || timeNoGrind > 0f || State == St.FALLOVER) return;
        // Has to be set again while contact lasts, because OnGrind clears it at the end of a step
        // when no exit grace is running.
        grindType = type;
        float speed = Rigi.Velocity.Magnitude;
        int which = speed > g.LargeSparksFrom ? 2 : speed > g.MediumSparksFrom ? 1 : speed > g.SmallSparksFrom ? 0 : -1;
        for (int i = 0; i < sparks.Length; i++)
        {
            var fx = sparks[i];
            if (fx == null) continue;
            if (i == which) { if (!fx.IsEmitting) fx.Play(); }
            else if (fx.IsEmitting) fx.Stop();
        }
        skater.skst.ToState(St.GRIND);
    }

    /// <summary>The grind's physics step, in place of the riding step.</summary>
    public void OnGrind()
    {
        var sk = skater;
        if (sk?.Rigi == null || sk.skst == null) return;
        if (State == St.OLLIE || OnRun) return;
        var g = Tuning;
        float dt = GameClock.FixedDeltaTime;
        var t = sk.Transform;
        var v = Rigi.Velocity;
        againstSpeed = Vec3.Dot(v, sideDir);
        // Removes drift off the line and keeps the along and vertical parts: with sideDir (1, 0,
        // 0), a velocity of (1, 0, 6) becomes (0, 0, 6).
        v -= sideDir * againstSpeed;
        // Rebuilds the rotation from yy, so a turn made later in this step lasts only if it is
        // also written to yy.
        t.LocalRotation = Quat.Euler(0f, sk.yy, tendGrindZ);
        if (grindType == GrindType.BOOST) v *= g.BoostPerStep;
        if (tendGrindZ != 0f) v.Y = Mathx.Clamp(v.Y, -g.TiltedPipeMaxUpSpeed, g.TiltedPipeMaxUpSpeed);
        Rigi.Velocity = v;

        if (v.Magnitude < g.StuckBelow && t.Up.Y > g.StuckUpright)
        {
            railSlowTime += dt;
            if (railSlowTime > g.StuckFor)
            {
                float y = sk.yy;
                if (y < 0f) y += 360f; else if (y >= 360f) y -= 360f;
                sk.yy = y;
                bool inside = y > railRot && y < railRot + 180f;
                if (grindType == GrindType.PIPE)
                {
                    t.RotateAround(t.Position, t.Up, inside ? g.StuckPipeTurn : -g.StuckPipeTurn);
                    sk.yy = t.EulerAngles.Y;
                }
                else
                {
                    // Hops off towards the side the skater faces: with railRot 0, a yaw of 90
                    // gives StuckHopTurn and a yaw of 270 gives minus StuckHopTurn.
                    sk.yy = inside ? railRot + g.StuckHopTurn : railRot - g.StuckHopTurn;
                    sk.AddForce(new Vec3(sideDir.X * g.StuckHopSideForce, g.StuckHopUpForce, sideDir.Z * g.StuckHopSideForce));
                    sk.skst.ToState(St.OLLIE);
                }
                timeNoGrind = g.NoGrindAfterHop;
                timeBufRailExit = 0f;
            }
        }

        if (sk.VecPush.Magnitude > g.StickDeadZone)
        {
            if (grindType == GrindType.PIPE)
            {
                float a = Skater.StickAngle(sk.VecPush);
                // Only a sideways stick hops off a pipe; the two ranges mirror each other, and the
                // sign of the angle picks the side of the push.
                if ((a > g.PipeHopFrom && a < g.PipeHopTo) || (a < -g.PipeHopFrom && a > -g.PipeHopTo))
                {
                    sk.yy += a / g.PipeHopSteerDivisor;
                    var right = t.Right;
                    var f = new Vec3(right.X, 0f, right.Z) * g.PipeHopForce;
                    sk.AddForce(a < 0f ? -f : f);
                    sk.skst.ToState(St.OLLIE);
                }
            }
            railSlowTime = 0f;
        }

        if (sk.CenterOfBalance != null
            && Physics.Raycast(sk.CenterOfBalance.Position, -t.Up, out var hit, g.ProbeLength, ignore: sk.OwnColliders)
            && hit.SceneObject.Tag is Tags.Jib or Tags.GrindCollider or Tags.JibChild && hit.Distance <= g.HoldWithin)
        {
            t.Rotation = Quat.Lerp(t.Rotation, sk.GroundRotation(hit.Normal), g.Align);
            sk.DisHigh = 0f;
        }

        // Without a recent exit, grindType is dropped here and OnRail must renew it. While the
        // grace from ExitRail is still running, the kind is kept and the skater passes to AIR, or
        // from COFFIN to COFFINJUMP.
        if (timeBufRailExit <= g.ExitGraceEnd)
        {
            grindType = GrindType.NONE;
            StopSparks();
        }
        else if (State == St.COFFIN)
        {
            sk.skst.ToState(St.COFFINJUMP);
            sk.SoundPut("railto", 1f);
        }
        else sk.skst.ToState(St.AIR);
    }

    /// <summary>The skater left the rail trigger.</summary>
    public void ExitRail(GrindType type)
    {
        // After a stuck hop the grind has already been ended, so leaving the trigger must not
        // start the exit grace.
        if (timeNoGrind > 0f) return;
        StopSparks();
        if (State is St.GRIND or St.COFFIN)
        {
            grindType = type;
            timeBufRailExit = Tuning.ExitGrace;
        }
    }

    public void StopSparks()
    {
        foreach (var fx in sparks) if (fx != null && fx.IsEmitting) fx.Stop();
    }

    public void ResetOneTrick() => StopSparks();
}
