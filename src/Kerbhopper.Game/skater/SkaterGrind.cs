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
    public GrindType grindType = GrindType.NONE;
    public TrickInfo? currentTrick;
    public NoseTailCol? noseCol, tailCol;
    public Vec3 sideDir;
    public float railSlowTime;
    public float railRot;
    public float againstSpeed;
    public float tendGrindZ;
    public float timeNoGrind;
    public float timeBufRailExit;
    public float timeBufAccelRail;
    /// <summary>Small, medium and large sparks.</summary>
    public ParticleEffect?[] sparks = new ParticleEffect?[3];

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
        float dt = Clock.DeltaTime;
        if (timeNoGrind > 0f) timeNoGrind -= dt;
        if (timeBufRailExit > 0f) timeBufRailExit -= dt;
        if (timeBufAccelRail > 0f) timeBufAccelRail -= dt;
    }

    /// <summary>May this skater grind a rail whose across direction has the yaw <paramref name="rail_rot"/>?</summary>
    public bool IsGrind(float rail_rot, GrindType newtype)
    {
        if (skater?.Rigi == null) return false;
        var v = Rigi.Velocity;
        float speed = v.Magnitude;
        if (speed < 1f || OnRun || timeNoGrind > 0f) return false;
        float r = rail_rot * Mathx.Deg2Rad;
        var candidate = new Vec3(MathF.Sin(r), 0f, MathF.Cos(r));
        againstSpeed = Vec3.Dot(v, candidate);
        tendGrindZ = 0f;
        if (speed < 2f * MathF.Abs(againstSpeed)) return false;
        if (newtype == GrindType.PIPE)
        {
            float vy = MathF.Round(v.Y, MidpointRounding.ToEven);
            if (vy < -1f || vy > 5f) return false;
            if (MathF.Abs(againstSpeed) > 5f) return false;
            if (MathF.Abs(Vec3.Dot(v, new Vec3(MathF.Cos(r), 0f, MathF.Sin(r)))) < MathF.Abs(againstSpeed)) return false;
            var t = skater.Transform;
            if (State != St.GRIND && skater.CenterOfBalance != null
                && Physics.Raycast(skater.CenterOfBalance.Position, t.Forward - t.Up, 2f, ignore: skater.OwnColliders)) return false;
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
        bool rejoin = timeBufRailExit > 0f;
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
                bool across = angle > 25f && angle < 155f;
                int ori;
                if (!across) ori = 0;
                else if (Vec3.Distance(t.Position, point) <= 0.2f) ori = 3;
                else
                {
                    bool tail = tailCol != null && tailCol.IsTouched, nose = noseCol != null && noseCol.IsTouched;
                    ori = tail && !nose ? 2 : nose && !tail ? 1 : 3;
                }
                currentTrick = db.GetTrickNextG(ori);
            }
        }

        t.Position = point;

        if (newtype == GrindType.PIPE) TurnAcrossPipe();

        if (timeBufAccelRail <= 0f)
        {
            var v = Rigi.Velocity;
            switch (newtype)
            {
                case GrindType.EDGE: Rigi.Velocity = v * 1.2f; break;
                case GrindType.PIPE: Rigi.Velocity = v / 1.01f; break;
                case GrindType.RAIL: Rigi.Velocity = v * 1.4f; break;
                case GrindType.BOOST: if (v.Magnitude < 12f) Rigi.Velocity = v.Normalized * 12f; break;
            }
            timeBufAccelRail = 3f;
        }

        if (currentTrick == null) return;
        skater.skst.GrindName = currentTrick.MotionName;
        skater.score?.SetTrick(currentTrick);
        skater.RaiseTrickSet(currentTrick);
        if (skater.IsMine) skater.skeui?.SetTrick(currentTrick, skater.score?.CurrentScore ?? 0f);
    }

    private void TurnAcrossPipe()
    {
        var sk = skater!;
        float old = sk.yy;
        float y = old;
        if (y < 0f) y += 360f;
        else if (y >= 360f) y -= 360f;
        float r = y > railRot && y < railRot + 180f ? railRot + 90f : railRot - 90f;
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
        if (State == St.OLLIE && (type == GrindType.PIPE || skater.skst.GetClipTime() <= 0.3f)) return;
        if (OnRun || timeNoGrind > 0f) return;
        grindType = type;
        float speed = Rigi.Velocity.Magnitude;
        int which = speed > 18f ? 2 : speed > 10f ? 1 : speed > 3f ? 0 : -1;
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
        float dt = GameClock.FixedDeltaTime;
        var t = sk.Transform;
        var v = Rigi.Velocity;
        againstSpeed = Vec3.Dot(v, sideDir);
        v -= sideDir * againstSpeed;
        t.LocalRotation = Quat.Euler(0f, sk.yy, tendGrindZ);
        if (grindType == GrindType.BOOST) v *= 1.03f;
        if (tendGrindZ != 0f) v.Y = Mathx.Clamp(v.Y, -0.1f, 0.1f);
        Rigi.Velocity = v;

        if (v.Magnitude < 0.5f && t.Up.Y > 0.9f)
        {
            railSlowTime += dt;
            if (railSlowTime > 1f)
            {
                float y = sk.yy;
                if (y < 0f) y += 360f; else if (y >= 360f) y -= 360f;
                sk.yy = y;
                bool inside = y > railRot && y < railRot + 180f;
                if (grindType == GrindType.PIPE)
                {
                    t.RotateAround(t.Position, t.Up, inside ? 60f : -60f);
                    sk.yy = t.EulerAngles.Y;
                }
                else
                {
                    sk.yy = inside ? railRot + 30f : railRot - 30f;
                    sk.AddForce(new Vec3(sideDir.X * 5000f, 8000f, sideDir.Z * 5000f));
                    sk.skst.ToState(St.OLLIE);
                }
                timeNoGrind = 1f;
                timeBufRailExit = 0f;
            }
        }

        if (sk.VecPush.Magnitude > 0.1f)
        {
            if (grindType == GrindType.PIPE)
            {
                float a = Skater.StickAngle(sk.VecPush);
                if ((a > 30f && a < 150f) || (a < -30f && a > -150f))
                {
                    sk.yy += a / 50f;
                    var right = t.Right;
                    var f = new Vec3(right.X, 0f, right.Z) * 5000f;
                    sk.AddForce(a < 0f ? -f : f);
                    sk.skst.ToState(St.OLLIE);
                }
            }
            railSlowTime = 0f;
        }

        if (sk.CenterOfBalance != null
            && Physics.Raycast(sk.CenterOfBalance.Position, -t.Up, out var hit, 100f, ignore: sk.OwnColliders)
            && hit.SceneObject.Tag is Tags.Jib or Tags.GrindCollider or Tags.JibChild && hit.Distance <= 1.2f)
        {
            t.Rotation = Quat.Lerp(t.Rotation, sk.GroundRotation(hit.Normal), 0.3f);
            sk.DisHigh = 0f;
        }

        if (timeBufRailExit <= 0.9f)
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
        if (timeNoGrind > 0f) return;
        StopSparks();
        if (State is St.GRIND or St.COFFIN)
        {
            grindType = type;
            timeBufRailExit = 1f;
        }
    }

    public void StopSparks()
    {
        foreach (var fx in sparks) if (fx != null && fx.IsEmitting) fx.Stop();
    }

    public void ResetOneTrick() => StopSparks();
}
