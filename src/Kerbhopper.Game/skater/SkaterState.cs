/*
 * Picks and starts the body model's animation clip for each pose and keeps the idle clip matched
 * to the ride. A request enters through ToState, is tested by Accepts unless forced, chooses a
 * clip from speed, pitch and height, and goes out through toCrossFade or toPlayImmediate. Those
 * two record the clip name in nextCurrentClip, which Update reads to decide the next idle posture.
 * timeFade links both paths: a cross-fade sets it, Update counts it down, and until it has run out
 * many requests and posture changes are held back. Init has to run first, because without Sk
 * requests do nothing.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The pose state of a skater, on its body model: starts each state's clip with its cross-fade, plays the sounds
/// of entering a state, keeps the idle posture in step with speed and tilt, and refuses transitions the current
/// state does not allow. Every other part of the skater changes the pose only through <see cref="ToState"/>.
/// </summary>
public sealed class SkaterState : Behaviour
{
    public enum State
    {
        DEFAULT = 0, IDLE = 1, PUSH = 2, TURNRIGHT = 3, TURNLEFT = 4, AIR = 5, BRAKE = 6, CROUCH = 7, OLLIE = 8,
        RANDING = 9, GRIND = 10, FALLOVER = 11, RUN = 12, RUNWAIT = 13, RUNTURNRIGHT = 14, RUNTURNLEFT = 15,
        RUNRANDING = 16, RUNJUMP = 17, RUNEND = 18, POSE = 19, COFFIN = 20, COFFINJUMP = 21, COFFINRETURN = 22,
        TIRED = 23,
    }

    /// <summary>
    /// Written by ToState after its clip has been started; assigning it directly would skip the
    /// rules, clip, sounds and StateChanged. Starting at DEFAULT lets a first request for IDLE
    /// count as a change.
    /// </summary>
    public State state = State.DEFAULT;
    public Skater? Sk;
    public Animation? Anm;
    /// <summary>
    /// Seconds left of the running cross-fade. It counts as fading down to -0.1, so a 0.2 s fade
    /// blocks for about 0.3 s. Clips played at once leave it as it was.
    /// </summary>
    public float timeFade;
    public string? nextCurrentClip;
    public float rotX;
    /// <summary>
    /// Clip played on entering OLLIE, so it must be set before that state is requested; GrindName
    /// works the same way for GRIND.
    /// </summary>
    public string TrickName = "Ollie";
    public string GrindName = "Grind";
    /// <summary>
    /// Landing speed that selects the landing clip: below -8 plays "Rand", otherwise "RandShort".
    /// It is zeroed once used, so an old hard landing does not affect the next one.
    /// </summary>
    public float VelRandY;

    /// <summary>Raised after every accepted request with the state left and the state entered (for reports).</summary>
    public event Action<State, State>? StateChanged;
    /// <summary>Raised when a clip is started: its name, its cross-fade (0 at once) and whether it was set back to its start first.</summary>
    public event Action<string, float, bool>? ClipStarted;

    /// <summary>The clip set back to its start for the next cross-fade into it (a push that begins again).</summary>
    private string? _restarted;

    public void Init()
    {
        // The skater is looked up through the parents, while the Animation must sit on this same
        // object.
        Sk = GetComponentInParent<Skater>();
        Anm = GetComponent<Animation>();
    }

    /// <summary>Requests a state; refused requests change nothing.</summary>
    public void ToState(State s, bool isForced = false)
    {
        var c = state;
        // Asking for the current state is ignored even when forced, so a state's clip cannot be
        // begun again without leaving the state first.
        if (s == c || Sk == null || Sk.Rigi == null) return;
        if (!isForced && !Accepts(c, s)) return;

        var rigi = Sk.Rigi;
        float speed = rigi.Velocity.Magnitude;
        rotX = Pitch(Sk.Tra);
        // Posture score: speed plus 5 when pitched beyond 10 degrees, plus 12 when high or coming
        // from RUNEND, plus 12 on a wall. Speed 3 on a 15 degree slope gives 8, hence
        // "IdleMiddle"; the same speed on a wall gives at least 15, hence "IdleLow" and the low
        // turn clips.
        float p = speed;
        if (rotX < -10f || rotX > 10f) p += 5f;
        if (Sk.DisHigh > 0.4f || c == State.RUNEND) p += 12f;
        if (OnWall(Sk.Tra)) p += 12f;
        bool low = p >= 12f;

        // Leaving a grind by anything but an ollie sounds here, before the new state's own sound.
        if (c == State.GRIND && s != State.OLLIE) Sk.SoundPut("railto", 0.01f);

        // Usually the requested state, but a landing or grind during a coffin is redirected to
        // COFFIN below.
        var next = s;
        switch (s)
        {
            case State.DEFAULT: break;
            case State.IDLE: toCrossFade(p < 5f ? "IdleHigh" : p < 12f ? "IdleMiddle" : "IdleLow", 0.2f); break;
            case State.PUSH: Restart("Push"); toCrossFade("Push", 0.2f); break;
            case State.TURNRIGHT: toCrossFade(low ? "TurnLowRight" : "TurnRight", 0.2f); break;
            case State.TURNLEFT: toCrossFade(low ? "TurnLowLeft" : "TurnLeft", 0.2f); break;
            case State.AIR: toCrossFade("Air", 0.1f); break;
            case State.BRAKE:
                // Below speed 5 the tail brake is used, and at 1 or less it makes no sound; from 5
                // up it is the slide.
                if (speed < 5f)
                {
                    toCrossFade("BrakeTail", 0.2f);
                    if (speed > 1f) Sk.SoundPut("brake", 0.3f);
                }
                else
                {
                    toCrossFade("BrakeSlide", 0.2f);
                    Sk.SoundPut("brake", 0.7f);
                }
                break;
            case State.CROUCH: toCrossFade(Sk.IsNollie ? "CrouchNollie" : "Crouch", 0.2f); break;
            case State.OLLIE: toCrossFade(TrickName, 0f); break;
            case State.RANDING:
                // The coffin clip carries on: no landing clip starts and VelRandY keeps its value.
                // A COFFINJUMP thus ends in COFFIN.
                if (c is State.COFFIN or State.COFFINJUMP) { next = State.COFFIN; break; }
                toCrossFade(VelRandY < -8f ? "Rand" : "RandShort", 0f);
                VelRandY = 0f;
                break;
            case State.GRIND:
                if (c is State.COFFIN or State.COFFINJUMP) { next = State.COFFIN; break; }
                toCrossFade(GrindName, Sk.IsMine && Sk.CameraMode == SkaterCameraMode.TABTRICK ? 0.2f : 0f);
                // A missing grind object counts as NONE and gets the default rail sound.
                switch (Sk.grind?.grindType ?? SkaterGrind.GrindType.NONE)
                {
                    case SkaterGrind.GrindType.EDGE: Sk.SoundPut("edge", 1f); break;
                    case SkaterGrind.GrindType.PIPE:
                        if (speed > 4.5f) Sk.SoundPut("slide", 0.5f); else Sk.SoundPut("noslide", 1f);
                        break;
                    default: Sk.SoundPut("rail", 1f); break;
                }
                break;
            case State.FALLOVER: toCrossFade("FallOver", 0f); Sk.SoundPut("fallover", 1f); break;
            case State.RUN:
                // A skater already on the run fades into "Running2"; otherwise "RunStart" plays at
                // once and Update follows it with "Running".
                if (Sk.skrun != null && Sk.skrun.OnRun) toCrossFade("Running2", 0.2f); else toCrossFade("RunStart", 0f);
                Sk.SoundPut("run", 0.05f);
                break;
            case State.RUNWAIT: toCrossFade("RunWait", 0.2f); Sk.SoundStop(); break;
            case State.RUNTURNRIGHT: toCrossFade("RunTurnRight", 0.1f); Sk.SoundStop(); break;
            case State.RUNTURNLEFT: toCrossFade("RunTurnLeft", 0.1f); Sk.SoundStop(); break;
            case State.RUNRANDING: Restart("RunRand"); toCrossFade("RunRand", 0.2f); break;
            case State.RUNJUMP: toCrossFade("RunJump", 0f); Sk.SoundStop(); break;
            case State.RUNEND: toCrossFade("RunEnd", 0f); Sk.SoundStop(); break;
            case State.POSE: toCrossFade("Pose", 0f); break;
            case State.COFFIN: Restart("Coffin"); toCrossFade("Coffin", 0.1f); break;
            // Shares the "Coffin" clip with COFFIN but does not rewind it, so the jump does not
            // throw the pose back to its beginning.
            case State.COFFINJUMP: toCrossFade("Coffin", 0.1f); break;
            case State.COFFINRETURN: Restart("CoffinReturn"); toCrossFade("CoffinReturn", 0.1f); break;
            case State.TIRED: toCrossFade("PoseTired", 0.1f); break;
        }
        // Set only after the clip has started, so ClipStarted listeners still see the state being
        // left while StateChanged listeners see the new one.
        state = next;
        // A grind requested from COFFIN resolves to COFFIN again and raises nothing.
        if (next != c) StateChanged?.Invoke(c, next);
    }

    /// <summary>The transition rules of a request that is not forced.</summary>
    private bool Accepts(State c, State s)
    {
        // The cases below either refuse at once or choose which later checks still apply; the
        // height and fade checks at the end apply to every request that gets that far.
        bool checkCurrent = true, checkRunning = true;
        switch (s)
        {
            case State.PUSH or State.BRAKE:
                if (c is State.CROUCH or State.OLLIE or State.RANDING or State.RUNEND) return false;
                break;
            case State.TURNRIGHT or State.TURNLEFT:
                var other = s == State.TURNRIGHT ? State.TURNLEFT : State.TURNRIGHT;
                if (c is State.IDLE or State.PUSH) { checkCurrent = checkRunning = false; break; }
                if (c == other || c == State.BRAKE) break;
                return false;
            case State.RANDING:
                // A landing needs an airborne state before it; from IDLE or PUSH, for example, it
                // is refused.
                if (c is State.AIR or State.OLLIE) { checkCurrent = checkRunning = false; break; }
                if (c is State.RUNJUMP or State.COFFINJUMP) break;
                return false;
        }

        if (checkCurrent)
        {
            switch (c)
            {
                case State.COFFINJUMP:
                    if (s is not (State.RANDING or State.GRIND or State.COFFIN or State.COFFINRETURN)) return false;
                    checkRunning = false;
                    break;
                case State.COFFIN:
                    if (s is not (State.RANDING or State.GRIND or State.COFFINJUMP or State.COFFINRETURN)) return false;
                    break;
                case State.GRIND:
                    // A grind ends only in these three states, so a fall or a run out of a grind
                    // has to be forced.
                    if (s is not (State.IDLE or State.AIR or State.OLLIE)) return false;
                    checkRunning = false;
                    break;
            }
        }

        if (checkRunning && s == State.RUN)
        {
            // Starting a run needs a plain riding state, unless the skater is already on the run,
            // in which case states such as RUNWAIT may return to RUN.
            bool onRun = Sk!.skrun != null && Sk.skrun.OnRun;
            if (!(c is State.IDLE or State.PUSH or State.TURNRIGHT or State.TURNLEFT || onRun)) return false;
        }

        bool high = Sk!.DisHigh > 0.1f;
        bool fading = timeFade > -0.1f;
        // Above 0.1 the ground poses are refused, so IDLE or PUSH must be requested again after
        // coming down.
        if (high && s is not (State.AIR or State.OLLIE or State.RANDING or State.GRIND or State.FALLOVER or State.RUNRANDING
                or State.RUNJUMP or State.COFFINJUMP or State.COFFINRETURN)) return false;
        // Both lists must allow a request that is made high up during a fade: OLLIE passes, but
        // AIR is refused here and has to be requested again once the fade is over.
        if (fading && s is not (State.CROUCH or State.OLLIE or State.RANDING or State.GRIND or State.FALLOVER or State.RUN
                or State.RUNRANDING or State.RUNJUMP or State.RUNEND or State.POSE or State.COFFIN or State.COFFINRETURN)) return false;
        return true;
    }

    /// <summary>Returns to idle from the states that end when the controls are released.</summary>
    public void ToDefault()
    {
        if (state == State.IDLE || Sk == null) return;
        if (Sk.IsMine && Sk.CameraMode == SkaterCameraMode.GACHA) return;
        // States not listed, such as CROUCH or AIR, are left alone. The request is not forced, so
        // height or a running fade can still refuse it.
        if (state is State.PUSH or State.TURNRIGHT or State.TURNLEFT or State.BRAKE or State.GRIND or State.RUNWAIT or State.RUNEND)
            ToState(State.IDLE, false);
    }

    /// <summary>Starts a clip with a cross-fade of <paramref name="t"/> seconds (0 plays it at once).</summary>
    public void toCrossFade(string name, float t)
    {
        if (Sk == null) return;
        // Only an online battle has other clients to show the clip to.
        if (DB.Of(World) is { gameMode: DB.GameMode.BATTLE, IsPractice: false } && !Sk.IsOtherPeer) Sk.SyncAnmation(name, t);
        // Branches off before timeFade is set, so a clip played at once starts no blocking period
        // of its own.
        if (t == 0f) { toPlayImmediate(name); return; }
        ClipStarted?.Invoke(name, t, TakeRestart(name));
        timeFade = t;
        // Read before nextCurrentClip is overwritten, since the speed gain below depends on which
        // posture is being left.
        string? before = nextCurrentClip;
        Anm?.CrossFade(name, t);
        // Rising from a lower idle posture pushes the skater on: speed 4 becomes 5.2. Other peers'
        // skaters and speeds of 12 or more get no gain.
        if (!Sk.IsOtherPeer && Sk.Rigi != null && RisesInPosture(before, name) && Sk.Rigi.Velocity.Magnitude < 12f)
            Sk.Rigi.Velocity *= 1.3f;
        nextCurrentClip = name;
    }

    private static bool RisesInPosture(string? from, string to) =>
        (to == "IdleHigh" && from is "IdleLow" or "IdleMiddle") || (to == "IdleMiddle" && from == "IdleLow");

    public void toPlayImmediate(string name)
    {
        // This path rewinds the clip itself and reports it as restarted, so a pending mark is
        // dropped.
        _restarted = null;
        ClipStarted?.Invoke(name, 0f, true);
        var st = Anm?[name];
        if (st != null) st.NormalizedTime = 0f;
        Anm?.Play(name);
        nextCurrentClip = name;
    }

    private void Restart(string name)
    {
        // Must come before the toCrossFade for the same clip, which reports the mark to
        // ClipStarted.
        _restarted = name;
        var st = Anm?[name];
        if (st != null) st.NormalizedTime = 0f;
    }

    private bool TakeRestart(string name)
    {
        bool r = _restarted == name;
        // Cleared even when the name differs, so the mark cannot be credited to a later clip.
        _restarted = null;
        return r;
    }

    /// <summary>A copy starts with no listeners of its own.</summary>
    protected override Component CloneForInstantiate()
    {
        var c = (SkaterState)base.CloneForInstantiate();
        c.StateChanged = null;
        c.ClipStarted = null;
        return c;
    }

    /// <summary>The normalized time of the clip started last, 0 before any.</summary>
    public float GetClipTime()
    {
        if (nextCurrentClip == null) return 0f;
        // Also 0 when there is no Animation or it has no clip of that name.
        return Anm?[nextCurrentClip]?.NormalizedTime ?? 0f;
    }

    /// <summary>Freezes the menu pose at its start while a picture is taken, or lets it play again.</summary>
    public void StopForCapture(bool isStop)
    {
        var st = Anm?["Pose"];
        if (st == null) return;
        // Rewinds in both directions, so after the capture the pose plays from its start, not from
        // where it was stopped.
        st.NormalizedTime = 0f;
        st.Speed = isStop ? 0f : 1f;
    }

    protected override void Update()
    {
        if (timeFade > -0.1f) timeFade -= Clock.DeltaTime;
        if (Sk == null || Sk.Rigi == null) return;
        if (state == State.RUN)
        {
            // The hand-over waits for 90% of "RunStart"; once "Running" has replaced it, the
            // IsPlaying test stops this from firing again.
            if (Anm != null && Anm.IsPlaying("RunStart") && (Anm["RunStart"]?.NormalizedTime ?? 0f) > 0.9f) toCrossFade("Running", 0f);
            return;
        }
        // Waiting for the fade to finish keeps a posture change from being started on top of
        // another one.
        if (state != State.IDLE || timeFade > -0.1f) return;

        float speed = Sk.Rigi.Velocity.Magnitude;
        var clip = nextCurrentClip;
        if (OnWall(Sk.Tra))
        {
            if (clip != "IdleLow") toCrossFade("IdleLow", 0.1f);
            return;
        }
        rotX = Pitch(Sk.Tra);
        // Height above 0.4 counts as tilt and lowers the posture one step: at speed 3 "IdleHigh"
        // becomes "IdleMiddle", at speed 8 "IdleMiddle" becomes "IdleLow". From speed 12 up the
        // current clip stays.
        bool tilted = rotX > 10f || rotX < -10f || Sk.DisHigh > 0.4f;
        string? to = null;
        if (tilted)
        {
            if (speed < 5f && clip is "IdleHigh" or "IdleLow") to = "IdleMiddle";
            else if (speed >= 5f && speed < 12f && clip is "IdleHigh" or "IdleMiddle") to = "IdleLow";
        }
        else
        {
            if (speed < 5f && clip is "IdleMiddle" or "IdleLow") to = "IdleHigh";
            else if (speed >= 5f && speed < 12f && clip is "IdleHigh" or "IdleLow") to = "IdleMiddle";
        }
        if (to != null) toCrossFade(to, 0.2f);
    }

    /// <summary>The pitch (local Euler x) folded into −180..180.</summary>
    public static float Pitch(Transform t)
    {
        float x = t.LocalEulerAngles.X;
        // An angle of 350 becomes 10, so a small tilt past zero is not taken for a huge one.
        if (x > 180f) x = 360f - x;
        else if (x < -180f) x += 360f;
        return x;
    }

    /// <summary>The board stands on a wall: the world roll lies strictly within 89..91 or 269..271.</summary>
    public static bool OnWall(Transform t)
    {
        float z = t.EulerAngles.Z;
        // Two ranges are needed because a quarter roll to one side reads about 90 and to the other
        // about 270.
        return (z > 89f && z < 91f) || (z > 269f && z < 271f);
    }
}
