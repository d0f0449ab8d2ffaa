using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// The skater in the park: the player's own, a bot, or the copy of another player's skater in a battle room.
/// Every physics step it turns the control inputs into motion (pushing, carving, braking, leaning, the recoil
/// after a hit, sticking to the ground and to walls, losing the ground, rolling along the board) and hands
/// over to the air step, the grind step or the run step as its state demands.
/// Its parts: the riding step here, the air step (Skater.Air.cs), the wheels (Skater.Wheels.cs), the menu, return
/// and warps (Skater.Menu.cs), its sound (Skater.Sound.cs), the battle room (SkaterNet.cs); its companions: the
/// grind (<see cref="SkaterGrind"/>), running (<see cref="SkaterRun"/>), the score (<see cref="SkaterScore"/>) and
/// the stamina and EX economy (<see cref="SkaterStamina"/>).
/// </summary>
public partial class Skater : Behaviour
{
    public enum SpinType { NONE = 0, RIGHT = 1, LEFT = 2, FRONT = 3, BACK = 4, FRONTRIGHT = 5, FRONTLEFT = 6, BACKRIGHT = 7, BACKLEFT = 8 }

    // --- links set by the scene driver and the room code ---------------------------------------
    public ISkaterCamera? cameraController;
    public ISkaterScreens? uiController;
    public ISkateScreen? skeui;
    public ISkaterNetwork? thirdPersonNetwork;
    public IBattleRanking? battleManager;

    /// <summary>How riding and jumping feel for this skater (the defaults unless a test or a bot rides another).</summary>
    public RidingTuning Riding { get; set; } = RidingTuning.Default;
    public AirTuning Air { get; set; } = AirTuning.Default;

    /// <summary>The full air-spin speed, degrees per second.</summary>
    public float spin_force => Air.SpinForce;

    // --- companions ------------------------------------------------------------------------------
    public Transform Tra = null!;
    public RigidBody? Rigi;
    public SkaterState? skst;
    public SkaterGrind? grind;
    public SkaterRun? skrun;
    public ISkaterLook? skedi;
    public ISkaterBrain? skai;
    public GameSound? sound;
    public SkaterScore? score;
    public EventReceiver? eventReceiver;
    public Transform? CenterOfBalance, UnderOfBalance;
    public TextLabel3D? txmRank, txmName;
    public SceneObject[] effectsGacha = Array.Empty<SceneObject>();

    // --- who rides it ----------------------------------------------------------------------------
    public string UserName = "", UserClass = "", UserWear = "";
    public bool IsAi;
    public bool IsOtherPeer = true;
    public int Pid;
    public List<TrickInfo>? queueBotAir;
    public int cntQueueBot;

    // --- riding state ----------------------------------------------------------------------------
    public SpinType spinType = SpinType.NONE;
    public Action? ActRanding;
    public float yy;
    public float DisHigh;
    public Vec3 axisAirUp, axisAirRight;
    public float spinForceSide, spinForceFlip;
    public Vec2 VecOllie, VecPush;
    public Vec3 PreVel;
    public float TimeOllieBtn;
    public float timeBufPush;
    public float TimeBufWarp;
    public bool IsNollie;
    public float angleStickPush, angleStickOllie;
    public float transformInclinationX, transformInclinationZ;
    /// <summary>The gift panel was offered at a menu in this run (once per run of the world).</summary>
    public bool TheFirst { get => ShellRun.Of(World).GiftOfferedAtMenu; set => ShellRun.Of(World).GiftOfferedAtMenu = value; }

    private bool _started;
    private SkaterStamina? _stamina;
    private Func<Collider, bool>? _ownColliders;

    /// <summary>Raised at every EX conversion that earned EX (for reports).</summary>
    public event Action<int>? ExConverted;

    internal void OnExConverted(int ex) => ExConverted?.Invoke(ex);

    /// <summary>The stamina and EX economy of the player's skater (made on first use, never shared by a copy).</summary>
    public SkaterStamina Stamina => _stamina ??= new SkaterStamina(this);

    public double staTime { get => Stamina.staTime; set => Stamina.staTime = value; }
    public TimeSpan staLastTime { get => Stamina.staLastTime; set => Stamina.staLastTime = value; }
    public int cntCheckSpan { get => Stamina.cntCheckSpan; set => Stamina.cntCheckSpan = value; }
    public int consumptionStaminaOnePark { get => Stamina.consumptionStaminaOnePark; set => Stamina.consumptionStaminaOnePark = value; }

    /// <summary>The player's own skater: neither a bot nor a copy.</summary>
    public bool IsMine => !IsAi && !IsOtherPeer;
    public SkaterCameraMode CameraMode => cameraController?.mode ?? SkaterCameraMode.SKATE;
    public St State => skst?.state ?? St.DEFAULT;
    private DB Db => DB.Of(World);
    private bool Grinding => grind != null && grind.grindType != SkaterGrind.GrindType.NONE;
    private bool OnRun => skrun != null && skrun.OnRun;

    /// <summary>Skips the skater's own colliders in its probes.</summary>
    internal Func<Collider, bool> OwnColliders => _ownColliders ??= c => Rigi != null && c.AttachedRigidbody == Rigi;

    /// <summary>A copy gets its own economy (with the original's figures) and its own collider filter.</summary>
    protected override Component CloneForInstantiate()
    {
        var c = (Skater)base.CloneForInstantiate();
        c._stamina = _stamina?.CopyFor(c);
        c._ownColliders = null;
        return c;
    }

    // --- set-up --------------------------------------------------------------------------------------
    public void SetData(ISkaterCamera? cc, ISkaterScreens? uic, ISkateScreen? uis)
    {
        cameraController = cc;
        uiController = uic;
        skeui = uis;
        uis?.Init(this);
    }

    public void SetUic(ISkaterScreens? uic) => uiController = uic;

    public void SetTxmRank(int num)
    {
        if (txmRank != null) txmRank.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>First start of a skater listed in the record.</summary>
    public void StartSkater()
    {
        if (_started || !Db.Skaters.Contains(this)) return;
        _started = true;
        Tra = Transform;
        FaceParkOrigin();
        skedi = FindLook();
        skedi?.SetSkater();
        skst = GetComponentInChildren<SkaterState>(true);
        skst?.Init();

        if (IsAi)
        {
            SetMySkater();
            skai = FindBrain();
            skai?.Init(this);
            switch (Db.gameMode)
            {
                case DB.GameMode.BATTLE:
                    var bot = Db.GetBot("");
                    queueBotAir = Db.dbTrick.GetBotAirQueue(bot?.StrTrick);
                    if (bot != null)
                    {
                        if (txmName != null) txmName.Text = bot.UserDisplayName;
                        skai?.SetAvatar(bot.StrWear);
                        UserWear = bot.StrWear;
                        UserName = bot.UserName;
                        UserClass = bot.Class;
                    }
                    break;
                case DB.GameMode.MYPARK:
                    skai?.SetAvatarRandom();
                    queueBotAir = Db.dbTrick.queueTrickA; // the player's own queue, as the player switches tricks
                    break;
                default:
                    skai?.SetAvatar(string.IsNullOrEmpty(Db.OtherParkWear) ? DB.DefaultStrWear : Db.OtherParkWear); // an owner with no look wears the default
                    queueBotAir = Db.dbTrick.GetBotAirQueue(Db.OtherParkTricks);
                    break;
            }
            if (Db.gameMode != DB.GameMode.BATTLE) HideLabels();
        }
    }

    private void FaceParkOrigin()
    {
        var p = Tra.Position;
        if (p.X * p.X + p.Z * p.Z > 1e-6f) Tra.LookAt(new Vec3(0f, p.Y, 0f));
        yy = Tra.EulerAngles.Y;
    }

    private ISkaterLook? FindLook()
    {
        var look = SceneObject.GetComponents<Component>().OfType<ISkaterLook>().FirstOrDefault();
        if (look != null) return look;
        var edit = GetComponent<SkaterEdit>();
        return edit == null ? null : new EditLook(edit);
    }

    /// <summary>The avatar's wear model as the skater's look.</summary>
    private sealed class EditLook : ISkaterLook
    {
        private readonly SkaterEdit _edit;
        public EditLook(SkaterEdit edit) => _edit = edit;
        public void SetSkater() => _edit.SetSkater();
        public void SetAllTex(Dictionary<string, int> textures) => _edit.SetAllTex(textures);
    }
    private ISkaterBrain? FindBrain() => SceneObject.GetComponents<Component>().OfType<ISkaterBrain>().FirstOrDefault();

    private void HideLabels()
    {
        if (txmRank != null) txmRank.SceneObject.SetActive(false);
        if (txmName != null) txmName.SceneObject.SetActive(false);
    }

    /// <summary>Takes the companions and attaches the clip-event handlers.</summary>
    public void Init()
    {
        Tra = Transform;
        Rigi = GetComponent<RigidBody>();
        // The riding steers the body every step: it never sleeps between two pushes.
        if (Rigi != null) Rigi.CanSleep = false;
        grind = GetComponent<SkaterGrind>();
        score = GetComponent<SkaterScore>();
        skrun = GetComponent<SkaterRun>();
        grind?.Init();
        score?.Init();
        skrun?.Init();
        skst ??= GetComponentInChildren<SkaterState>(true);
        eventReceiver = skst?.GetComponent<EventReceiver>() ?? GetComponentInChildren<EventReceiver>(true);
        sound = SceneObject.Find("Attach")?.GetComponent<GameSound>();
        CenterOfBalance = Tra.Find("CenterOfBalance");
        UnderOfBalance = Tra.Find("UnderOfBalance");
        SetReceiver();
    }

    /// <summary>Makes this a locally simulated skater (the player's or a local bot).</summary>
    public void SetMySkater()
    {
        IsOtherPeer = false;
        if (!_started) StartSkater();
        Init();
        foreach (var name in new[] { "penetrateGuard", "UnderOfBalance", "CenterOfBalance" })
        {
            var t = Tra.Find(name);
            if (t == null) continue;
            t.SceneObject.SetActive(true);
            foreach (var c in t.SceneObject.GetComponents<Collider>()) c.Enabled = true;
        }
        var own = GetComponent<SphereCollider>();
        if (own != null) own.Enabled = true;
        if (Rigi != null) { Rigi.IsKinematic = false; Rigi.UseGravity = true; }
        if (grind != null) grind.Enabled = true;
        if (score != null) score.Enabled = true;
        Enabled = true;
        SetTxmRank(Db.Skaters.Count);
        if (!IsAi)
        {
            UserName = Db.UserID ?? "";
            UserClass = Db.GetClass(Db.CurrentRankHistory);
            if (txmName != null) txmName.Text = Db.UserDisplayName ?? "";
            HideLabels();
            skedi?.SetAllTex(Db.Textures);
            UserWear = Db.StrWear;
            if (Db.gameMode != DB.GameMode.BATTLE) uiController?.SetSelector();
        }
    }

    /// <summary>Attaches the clip-event handlers (again after the body model was replaced).</summary>
    public void SetReceiver()
    {
        var er = eventReceiver;
        if (er == null) return;
        er.actPushKick = OnPushKick;
        er.actRandingEnd = () =>
        {
            if (State is St.AIR or St.CROUCH) return;
            if (IsMine && Db.CurrentSta == 0)
            {
                skst?.ToState(St.TIRED, true);
                uiController?.ShowSkateUI(false);
            }
            else skst?.ToState(St.IDLE, true);
        };
        er.actRunRandingEnd = () => skst?.ToState(St.RUNWAIT);
        er.actFallOverEnd = () =>
        {
            if (Rigi != null) Rigi.Velocity = Vec3.Zero;
            DisHigh = 0f;
            skst?.ToState(St.IDLE);
        };
        er.actCoffinEnd = () => skst?.ToState(St.IDLE);
    }

    private void OnPushKick()
    {
        if (timeBufPush > 0f || Rigi == null) return;
        var t = Riding;
        timeBufPush = t.PushKickPause;
        float speed = Rigi.Velocity.Magnitude;
        soundPushAdjust(speed);
        if (speed < t.SlowKickBelow) Rigi.Velocity = Tra.Forward * t.SlowKickSpeed;
        else if (speed < t.FastKickBelow) Rigi.Velocity = Tra.Forward * t.FastKickSpeed;
    }

    // --- queries ------------------------------------------------------------------------------------
    public Vec3 GetCenterOfBodyPosition() => Tra.Position + Tra.Up / 1.5f;

    public Vec3 GetHorizVelocity()
    {
        var v = Rigi?.Velocity ?? Vec3.Zero;
        return new Vec3(v.X, 0f, v.Z);
    }

    /// <summary>Sends a clip change to the other players of the battle room.</summary>
    public void SyncAnmation(string name, float time)
    {
        if (thirdPersonNetwork == null) { Log.Info("roomView is missing: receiveAnimation not sent"); return; }
        thirdPersonNetwork.SyncAnmation(name, time);
    }

    /// <summary>The battle total of another player's skater arrived.</summary>
    [RoomRpc]
    public void receiveScore(float sc) => score?.ReceivePeerScore(sc);

    // --- the physics step ------------------------------------------------------------------------
    protected override void FixedUpdate()
    {
        if (IsOtherPeer || Rigi == null || skst == null) return;
        BeginStepCost();
        RollWheels();
        RideStep();
        _velocityLeft = Rigi.Velocity;
        _gravityLeft = Rigi.UseGravity && !Rigi.IsKinematic;
        EndStepCost();
    }

    private void RideStep()
    {
        var skst = this.skst!;
        var Rigi = this.Rigi!;
        var t = Riding;
        float dt = GameClock.FixedDeltaTime;
        if (IsAi)
        {
            skai?.ToFixedUpdate();
        }
        else
        {
            if (Db.gameMode != DB.GameMode.BATTLE && uiController != null)
            {
                if (uiController.IsMenu())
                {
                    if (Stamina.CountCheck()) Stamina.RecoverInMenu();
                    return;
                }
                if (CameraMode != SkaterCameraMode.GACHA && Stamina.CountCheck()) Stamina.ConvertScore();
            }
            if (CameraMode == SkaterCameraMode.GACHA)
            {
                var p = Tra.Position;
                if (p.X > 400f || p.X < -400f) p.X = -p.X;
                if (p.Z > 400f || p.Z < -400f) p.Z = -p.Z;
                if (p != Tra.Position) Tra.Position = p;
            }
        }

        if (TimeOllieBtn > 0f && TimeOllieBtn < 1f) TimeOllieBtn += t.OllieChargeRate * dt;
        if (timeBufPush > 0f) timeBufPush -= dt;
        if (TimeBufWarp > 0f) TimeBufWarp -= dt;

        var state = skst.state;
        var vel = Rigi.Velocity;
        float speed = vel.Magnitude;

        RollSound(state, speed);

        if (Rigi.AngularVelocity.Magnitude > t.MaxAngularSpeed)
        {
            Log.Info("REMOVE ANGULAR VELOCITY");
            Rigi.AngularVelocity = Vec3.Zero;
        }

        if (state == St.TIRED)
        {
            if (speed > t.TiredStopBelow) Rigi.Velocity = vel / t.TiredSlowdown;
            else
            {
                Rigi.Velocity = Vec3.Zero;
                if (uiController != null && !uiController.IsDialogActive() && !uiController.IsMenu()) Stamina.OutOfStamina();
            }
            vel = Rigi.Velocity;
            speed = vel.Magnitude;
        }

        if (state == St.FALLOVER)
        {
            Rigi.Velocity = vel / t.FallSlowdown;
            if (CenterOfBalance != null && Physics.Raycast(CenterOfBalance.Position, Vec3.Down, out var fh, t.FallProbeLength, ignore: OwnColliders))
                Tra.Rotation = GroundRotation(fh.Normal);
            return;
        }

        if (Grinding)
        {
            grind!.OnGrind();
            soundSwitchGrind(Rigi.Velocity.Magnitude);
            return;
        }

        if (OnRun)
        {
            skrun!.RunUpdate();
            return;
        }

        if (state is St.IDLE or St.TURNRIGHT or St.TURNLEFT && speed - PreVel.Magnitude < -t.RecoilSpeedLoss)
        {
            var e = Tra.EulerAngles;
            float px = Fold180(e.X), pz = Fold180(e.Z), level = t.RecoilLevelTilt;
            if (px > -level && px < level && pz > -level && pz < level) AddForce(PreVel * -t.RecoilForcePerSpeed);
        }
        PreVel = vel;

        RideStick(speed);
        LeanSteering(speed);
        if (!GroundProbe()) return;

        state = skst.state;
        if (state is not (St.AIR or St.OLLIE))
        {
            var v = Rigi.Velocity;
            var right = Tra.Right;
            Rigi.Velocity = v - right * Vec3.Dot(v, right);
        }

        StanceCheck();
    }

    private void RideStick(float speed)
    {
        var state = skst!.state;
        var t = Riding;
        if (VecPush.Magnitude > t.StickDeadZone)
        {
            float a = StickAngle(VecPush);
            angleStickPush = a;
            if (a > -t.PushSector && a < t.PushSector)
            {
                skst.ToState(St.PUSH);
                yy += a / t.PushSteerDivisor;
                if (state == St.RUNJUMP) AddForce(Tra.Forward * t.RunJumpPush);
                if (state == St.COFFIN && speed < t.CoffinPushBelow) AddForce(Tra.Forward * t.CoffinPush);
            }
            else if ((a > t.BrakeFrom || a < -t.BrakeFrom) && speed > 0f)
            {
                skst.ToState(St.BRAKE);
                if (state is not (St.OLLIE or St.RANDING)) Rigi!.Velocity /= t.BrakeSlowdown;
            }
            else if (state is St.RUNJUMP or St.OLLIE)
            {
                AddForce(SideOfVelocity() * (a > 0f ? t.AirSidePush : -t.AirSidePush));
            }
            else
            {
                yy += a / t.CarveSteerDivisor;
                bool right = a > 0f;
                if (Tra.LocalScale.X != 1f) right = !right;
                skst.ToState(right ? St.TURNRIGHT : St.TURNLEFT);
            }
            if (grind != null) grind.railSlowTime = 0f;
        }
        else if (!Grinding) skst.ToDefault();
    }

    /// <summary>The velocity's direction turned 90 degrees about world up.</summary>
    internal Vec3 SideOfVelocity() => Quat.AngleAxis(90f, Vec3.Up) * Rigi!.Velocity.Normalized;

    private void LeanSteering(float speed)
    {
        var t = Riding;
        float upY = Tra.Up.Y;
        if (upY < t.LeanMinUp) return;
        var e = Tra.EulerAngles;
        transformInclinationX = e.X > 180f ? e.X - 360f : e.X;
        transformInclinationZ = e.Z > 180f ? e.Z - 360f : e.Z;
        if (MathF.Abs(transformInclinationX) >= MathF.Abs(transformInclinationZ)) return;
        float divisor = upY > t.LeanUprightUp ? speed * t.LeanPerSpeedUpright + 1f : speed * t.LeanPerSpeedTipped + 1f;
        yy -= transformInclinationZ / divisor;
    }

    /// <summary>The ground probe; false when the step ends here (airborne).</summary>
    private bool GroundProbe()
    {
        if (CenterOfBalance == null) return true;
        var state = skst!.state;
        var t = Riding;
        bool inAir = state is St.AIR or St.OLLIE or St.RUNJUMP or St.COFFINJUMP;
        // On the board a rail's trigger carries it like the ground; in the air only solid ground is somewhere to land,
        // so the air step gets the distance to it (a rail's trigger just above the board is no touch-down).
        if (!Physics.Raycast(CenterOfBalance.Position, -Tra.Up, out var hit, t.GroundProbeLength,
                triggers: inAir ? QueryTriggers.Ignore : QueryTriggers.Collide, ignore: OwnColliders))
        {
            if (state is not (St.AIR or St.OLLIE)) skst.ToState(St.AIR);
            onAirRotation(t.GroundProbeLength);
            return true;
        }
        var tag = hit.SceneObject.Tag;
        if (!(inAir ? IsLandable(tag) : tag is Tags.Ground or Tags.Jib or Tags.GrindCollider or Tags.JibChild))
        {
            // Something that is not the ground under a flying skater (another skater): it flies on.
            if (inAir) onAirRotation(t.GroundProbeLength);
            return true;
        }
        if (hit.Distance > t.GroundLostAt || inAir)
        {
            if (hit.Distance > t.AirborneAt)
            {
                if (state is not (St.OLLIE or St.RUNJUMP or St.COFFIN or St.COFFINJUMP)) skst.ToState(St.AIR);
                else if (state == St.COFFIN) skst.ToState(St.COFFINJUMP);
            }
            onAirRotation(hit.Collider.IsTrigger ? SolidGroundBelow() : hit.Distance);
            return false;
        }
        if (float.IsInfinity(yy)) Log.Info("yy is infinity");
        Tra.Rotation = Quat.Lerp(Tra.Rotation, GroundRotation(hit.Normal), t.GroundAlign);
        DisHigh = 0f;
        return true;
    }

    /// <summary>The distance from the balance point down to solid ground, or the probe's length when there is none.</summary>
    private float SolidGroundBelow()
    {
        var t = Riding;
        return CenterOfBalance != null && Physics.Raycast(CenterOfBalance.Position, -Tra.Up, out var hit, t.GroundProbeLength,
            triggers: QueryTriggers.Ignore, ignore: OwnColliders) && IsLandable(hit.SceneObject.Tag)
            ? hit.Distance : t.GroundProbeLength;
    }

    private void StanceCheck()
    {
        var state = skst!.state;
        var v = Rigi!.Velocity;
        if (v.Magnitude <= 0.01f || state is not (St.IDLE or St.RANDING)) return;
        if (!IsAi && CameraMode == SkaterCameraMode.GACHA) return;
        float yaw = Tra.EulerAngles.Y * Mathx.Deg2Rad;
        float s = MathF.Sin(yaw), c = MathF.Cos(yaw);
        float back = Riding.SwitchStanceSpeed;
        bool flip = MathF.Abs(v.X) > MathF.Abs(v.Z)
            ? (s < 0.5f && v.X > back) || (s > 0.5f && v.X < -back)
            : (c < -0.5f && v.Z > back) || (c > 0.5f && v.Z < -back);
        if (flip) SwitchStance();
    }

    /// <summary>Riding switch: the skater is mirrored.</summary>
    public bool IsSwitch => Tra.LocalScale.X < 0f;

    /// <summary>Turns the board round and mirrors the skater: regular and switch stance.</summary>
    public void SwitchStance()
    {
        yy += 180f;
        Tra.Rotate(Vec3.Up, 180f, Space.Self);
        MirrorStance();
    }

    private void MirrorStance()
    {
        var s = Tra.LocalScale;
        Tra.LocalScale = s.X == 1f ? new Vec3(-1f, 1f, 1f) : new Vec3(1f, 1f, 1f);
    }

    /// <summary>World up turned into <paramref name="normal"/>, after the heading <see cref="yy"/>.</summary>
    internal Quat GroundRotation(Vec3 normal) => Quat.FromToRotation(Vec3.Up, normal) * Quat.Euler(0f, yy, 0f);

    /// <summary>A stick's angle in degrees: 0 up, 90 right, ±180 down.</summary>
    public static float StickAngle(Vec2 v) => MathF.Atan2(v.X, v.Y) * Mathx.Rad2Deg;

    internal static float Fold180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }
}
