/*
 * Moves a skater on foot by setting its velocity directly from the stick. RunStart and RunEnd
 * switch OnRun, which also makes SkaterGrind refuse to grind, and show or hide the step plates.
 * While on foot, RunUpdate first probes the ground, then lets the stick angle choose between
 * running, stopping and turning, with the clip state in SkaterState deciding what a sideways stick
 * does. Init has to run first, as it finds the skater that the rest works on.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>Running on foot: a fixed running speed, stopping, turning in place and jumping; shows the step plates.</summary>
public sealed class SkaterRun : Behaviour
{
    public Skater? skater;
    public bool OnRun;
    public List<SceneObject> plates = new();
    public bool onAir;

    /// <summary>How running feels for this skater.</summary>
    public RunTuning Tuning { get; set; } = RunTuning.Default;

    /// <summary>The running speed, m/s.</summary>
    public float runSpeed => Tuning.RunSpeed;

    public void Init()
    {
        skater = GetComponent<Skater>();
        InitStepPlate();
    }

    /// <summary>Finds every "RunPlate" object again and shows them exactly while running.</summary>
    public void InitStepPlate()
    {
        // A search sees only active objects: the plates hidden before are kept with those found now.
        var found = SceneObject.FindObjectsWithTag(Tags.RunPlate);
        // Joins both lists without duplicates: with A (hidden) and B known, and B and C found, the
        // result is A, B and C.
        plates = plates.Where(p => !p.IsDestroyed && !found.Contains(p)).Concat(found).ToList();
        activateRunPlate(OnRun);
    }

    private void activateRunPlate(bool on)
    {
        // The plates belong to the whole scene, so a bot or another player's copy must not switch
        // them.
        if (skater == null || !skater.IsMine) return;
        foreach (var p in plates) if (!p.IsDestroyed) p.SetActive(on);
    }

    public void RunStart()
    {
        skater?.skst?.ToState(St.RUNWAIT);
        OnRun = true;
        activateRunPlate(true);
    }

    public void RunEnd()
    {
        skater?.skst?.ToState(St.IDLE);
        OnRun = false;
        activateRunPlate(false);
    }

    /// <summary>The run step, in place of the riding step while on foot.</summary>
    public void RunUpdate()
    {
        var sk = skater;
        if (sk?.Rigi == null || sk.skst == null) return;
        var rigi = sk.Rigi;
        var t = sk.Transform;
        var st = sk.skst;
        var g = Tuning;
        onAir = false;
        if (sk.CenterOfBalance != null
            && Physics.Raycast(sk.CenterOfBalance.Position, -t.Up, out var hit, g.ProbeLength, ignore: sk.OwnColliders)
            && hit.SceneObject.Tag is Tags.Ground or Tags.Jib or Tags.GrindCollider or Tags.JibChild or Tags.RunPlate)
        {
            // With ground in reach, a jump or too large a gap ends the step here, before the stick
            // is read. A gap past GroundLostAt but not past AirborneAt sets onAir yet keeps the
            // clip state.
            if (hit.Distance > g.GroundLostAt || st.state == St.RUNJUMP)
            {
                if (hit.Distance > g.AirborneAt && st.state != St.RUNJUMP) st.ToState(St.RUNJUMP);
                onAir = true;
                return;
            }
            t.Rotation = Quat.Lerp(t.Rotation, sk.GroundRotation(hit.Normal), g.GroundAlign);
        }
        // While this state lasts the stick and the speed are left alone; only the alignment to the
        // ground above still happens.
        if (st.state == St.RUNRANDING) return;

        var stick = sk.VecPush;
        if (stick.Magnitude > g.StickDeadZone)
        {
            float a = Skater.StickAngle(stick);
            if (a > -g.RunSector && a < g.RunSector)
            {
                st.ToState(St.RUN);
                sk.yy += a / g.RunSteerDivisor;
                // Replaces the whole velocity, so speed does not build up, and the direction
                // follows the slope the body was just aligned to.
                if (!onAir) rigi.Velocity = t.Forward * runSpeed;
            }
            else if ((a > g.StopFrom || a < -g.StopFrom) && rigi.Velocity.Magnitude > 0f)
            {
                st.ToState(St.RUNWAIT);
                if (!onAir) rigi.Velocity = Vec3.Zero;
            }
            else if (st.state == St.RUNJUMP)
            {
                // Reached only when the probe found none of the listed surfaces, since a jump with
                // ground in reach has returned above.
                sk.AddForce(sk.SideOfVelocity() * (a > 0f ? g.JumpSidePush : -g.JumpSidePush));
            }
            else
            {
                sk.yy += a / g.TurnSteerDivisor;
                switch (st.state)
                {
                    case St.RUNTURNRIGHT or St.RUNTURNLEFT: rigi.Velocity = Vec3.Zero; break;
                    case St.RUN: rigi.Velocity = t.Forward * runSpeed; break;
                    case St.RUNWAIT:
                        rigi.Velocity = Vec3.Zero;
                        st.ToState(a > 0f ? St.RUNTURNRIGHT : St.RUNTURNLEFT);
                        break;
                    default: st.ToState(a > 0f ? St.RUNTURNRIGHT : St.RUNTURNLEFT); break;
                }
            }
            // Clears the time stuck on a rail, which would otherwise make SetRailContactPoint
            // refuse the next contact.
            if (sk.grind != null) sk.grind.railSlowTime = 0f;
        }
        else if (sk.grind == null || sk.grind.grindType == SkaterGrind.GrindType.NONE)
        {
            st.ToState(St.RUNWAIT);
            if (!onAir) rigi.Velocity = Vec3.Zero;
        }
    }
}
