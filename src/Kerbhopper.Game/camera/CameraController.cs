using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// The one main camera of a park scene. Seven modes: the chase camera while skating (physics steps, orbit by
/// drag), the menu framings with turning the skater by drag, the park list framing, the free camera of park
/// editing (pan, pinch or mouse-wheel zoom, orbit sliders, automatic zoom), the circling shot of the trick
/// draw and the fixed shot of the battle entry list. It also answers where the camera looks on the ground.
/// </summary>
public sealed partial class CameraController : Behaviour, ISkaterCamera, IJibPlacementCamera, IScreenCamera
{
    // ---- scene references ----
    public ParkEditor? parkEditor;
    public UISlider? sliderH, sliderV;
    public Camera? mainCam;
    public Transform camTra = null!;

    /// <summary>Handle sizing in design mode: raised with the camera's distance to the front position.</summary>
    public event Action<float>? HandlesResized;

    public SkaterCameraMode mode { get; set; } = SkaterCameraMode.SKATE;

    public Skater? skater;
    public Transform? locator, menuLocator, gachaLocator, gachaNLocator;

    // ---- chase camera ----
    public float WaitSkateUpdate;
    public float velocityAngle;
    public float rotCam;
    public float distanceRatio = 3f;
    public float addHeight = 1f;
    public float addRotVertical = 7f;
    public float RotOnAir = 34f;
    public float addRightOnGrind;
    public float timeInertiaLocator = 1f;
    public bool onTunnel;
    public Vec3 nextPos;
    public Vec3 startPos, addRotDrag;
    private bool _dragging;

    // ---- menu ----
    public Vec3 posMenuLocator, posMenuLocatorRight, posMenuLocatorUp, posMenuLocatorForward;
    public float startPosX, addRotX, curRotSkaterY, defRotSkaterY;
    private bool _turning;

    // ---- editing ----
    public Vec3 defPosCamera, defPosMouse;
    public float camDragX, camDragZ;
    public float disCamFront;
    public int bufPinch;
    public float disPinchStart, disPinch;
    public Vec3 posCamPinchStart;
    public bool flgAutoZoom;
    public float disAutoZoom;
    private int _pinchTouches;
    private Vec2 _pinchA, _pinchB;

    // ---- draw ----
    public float OnGachaEnterSec;
    public Vec3 axisOnGacha = new(0.1f, 0.9f, 0f);

    public float ScreenRatioDrag = 1f;

    /// <summary>How this camera moves.</summary>
    public CameraTuning Tuning { get; set; } = CameraTuning.Default;

    /// <summary>Pixels of pinch one mouse-wheel notch stands for.</summary>
    public const float WheelPinchPixels = 60f;
    public const float PanLimitXZ = 500f, PanMaxY = 300f;
    public static readonly Vec3 BattlePausePosition = new(-72f, 5f, 64f);
    public static readonly Vec3 BattlePauseTarget = new(-71f, 0f, 71f);

    private const float Deg = 0.017453292f, Rad = 57.29578f;

    protected override void Awake()
    {
        camTra = Transform;
        mainCam ??= GetComponent<Camera>();
        ScreenRatioDrag = Math.Max(1, Input.ScreenWidth) / 1920f;
        if (sliderH != null) sliderH.OnValueChanged += SliderHChanged;
        if (sliderV != null) sliderV.OnValueChanged += SliderVChanged;
        if (DB.Of(World).IsWide && sliderV != null) sliderV.Rect.AnchoredPosition -= new Vec2(DB.Of(World).WideMargin, 0f);
    }

    /// <summary>Binds the player's skater and finds its camera locators.</summary>
    public void Init(Skater sk)
    {
        skater = sk;
        var t = sk.Transform;
        locator = t.FindDeep("defCamLocator");
        menuLocator = t.FindDeep("menuCamLocator");
        gachaLocator = t.FindDeep("gachaCamLocator");
        gachaNLocator = t.FindDeep("gachaNCamLocator");
    }

    // ---- the screens' names for the framings ----
    void IScreenCamera.ToSkate() => SetSkatePosition();
    void IScreenCamera.ToMenu() => SetMenuPosition();
    void IScreenCamera.ToTrickList() => SetTabTrickPosition();
    void IScreenCamera.ToGacha() => SetGachaPosition();
    void IScreenCamera.ToParkList() => SetTabParkPosition();
    void IScreenCamera.ToFaceCapture(int personType) => SetCaptureFacePosition(personType);
    bool IScreenCamera.IsGacha => mode == SkaterCameraMode.GACHA;
    bool IScreenCamera.IsDesign => mode == SkaterCameraMode.DESIGN;
    float IScreenCamera.OnGachaEnterSec => OnGachaEnterSec;

    private bool Bound => skater != null && !skater.IsDestroyed;

    // ------------------------------------------------------------------------------------------------
    // The loops

    protected override void FixedUpdate()
    {
        if (!Bound) return;
        switch (mode)
        {
            case SkaterCameraMode.SKATE: ChaseStep(GameClock.FixedDeltaTime); break;
            case SkaterCameraMode.GACHA: GachaStep(GameClock.FixedDeltaTime); break;
            case SkaterCameraMode.BATTLEPAUSE:
                camTra.Position = BattlePausePosition;
                camTra.LookAt(BattlePauseTarget);
                break;
        }
    }

    protected override void Update()
    {
        if (!Bound) return;
        switch (mode)
        {
            case SkaterCameraMode.SKATE: DragOrbit(); break;
            case SkaterCameraMode.TABTRICK or SkaterCameraMode.TABTOP: MenuTurn(); break;
            case SkaterCameraMode.DESIGN: DesignFrame(); break;
        }
        DesignLook();
    }

    private (float start, float end, float shadow, float near)? _sceneLook;

    /// <summary>The near clip while editing: the park is seen from far away, and a farther near plane keeps
    /// faces that lie close together from fighting over the depth buffer.</summary>
    public const float DesignNearClip = 1f;

    /// <summary>The widest square of ground the sun's shadow map covers while the park is edited from above.</summary>
    public const float DesignShadowDistance = 300f;

    /// <summary>
    /// Park editing looks down on the park from far above: there the fog starts where the camera's view meets
    /// the ground, the sun's shadows cover the ground in view and the near plane moves out, so the whole park
    /// reads clearly; the scene's own fog, shadow reach and near plane come back in every other mode.
    /// </summary>
    private void DesignLook()
    {
        if (mode == SkaterCameraMode.DESIGN)
        {
            _sceneLook ??= (World.RenderSettings.FogStart, World.RenderSettings.FogEnd, World.RenderSettings.ShadowDistance, mainCam?.NearClip ?? 0.1f);
            if (mainCam != null) mainCam.NearClip = DesignNearClip;
            var fwd = camTra.Forward;
            float toGround = fwd.Y < -0.05f ? MathF.Max(0f, camTra.Position.Y) / -fwd.Y : 0f;
            World.RenderSettings.FogStart = _sceneLook.Value.start + toGround;
            World.RenderSettings.FogEnd = _sceneLook.Value.end + toGround;
            World.RenderSettings.ShadowDistance = Mathx.Clamp(toGround * Tuning.DesignShadowPerDistance, _sceneLook.Value.shadow, DesignShadowDistance);
        }
        else if (_sceneLook is { } look)
        {
            World.RenderSettings.FogStart = look.start;
            World.RenderSettings.FogEnd = look.end;
            World.RenderSettings.ShadowDistance = look.shadow;
            if (mainCam != null) mainCam.NearClip = look.near;
            _sceneLook = null;
        }
    }

    /// <summary>A pointer position with the origin at the bottom left, as the drag formulas count.</summary>
    private Vec2 ScreenPos(Vec2 window) => new(window.X, Input.ScreenHeight - window.Y);

    /// <summary>The held pointer that may drag the camera: none over the interface or while a stick is pushed.</summary>
    private bool DragPointer(out Vec2 pos)
    {
        pos = default;
        var p = Input.MainPointer;
        if (!p.Held) return false;
        if (UIInput.IsPointerOverUI(World, p.Id)) return false;
        if (Input.GetAxis("Horizontal") != 0f || Input.GetAxis("Vertical") != 0f) return false;
        pos = ScreenPos(p.Position);
        return true;
    }

    private void DragOrbit()
    {
        if (!Input.MainPointer.Held)
        {
            _dragging = false;
            startPos = Vec3.Zero;
            addRotDrag = Vec3.Zero;
            return;
        }
        if (!DragPointer(out var pos)) return;
        if (!_dragging)
        {
            _dragging = true;
            startPos = new Vec3(pos.X, pos.Y, 0f);
            return;
        }
        addRotDrag = (new Vec3(pos.X, pos.Y, 0f) - startPos) / (ScreenRatioDrag * Tuning.OrbitDragPixels);
    }

    private void MenuTurn()
    {
        var st = skater!.Transform;
        if (!Input.MainPointer.Held)
        {
            _turning = false;
            startPosX = 0f;
            addRotX = 0f;
            curRotSkaterY = st.EulerAngles.Y;
            return;
        }
        if (!DragPointer(out var pos)) return;
        if (!_turning)
        {
            _turning = true;
            startPosX = pos.X;
            return;
        }
        addRotX = (pos.X - startPosX) / (ScreenRatioDrag * Tuning.MenuTurnPixels);
        var e = st.EulerAngles;
        st.EulerAngles = new Vec3(e.X, curRotSkaterY - addRotX, e.Z);
    }

    // ------------------------------------------------------------------------------------------------
    // Chase camera

    private static bool IsRunning(St s) => s is St.RUN or St.RUNWAIT or St.RUNRANDING or St.RUNJUMP or St.RUNEND;

    private static float Heading(Vec3 v) => MathF.Atan2(v.X, v.Z) * Rad;

    /// <summary>Moves <paramref name="value"/> by <paramref name="step"/> toward the band lo … hi.</summary>
    private static float TowardBand(float value, float lo, float hi, float step) =>
        value < lo ? value + step : value > hi ? value - step : value;

    private Vec3 ChaseOffset() => new(-MathF.Sin(rotCam * Deg) * distanceRatio, addHeight, -MathF.Cos(rotCam * Deg) * distanceRatio);

    /// <summary>One physics step of the chase camera: it follows the skater, then stays upright and keeps it in sight.</summary>
    public void ChaseStep(float dt)
    {
        if (WaitSkateUpdate > 0f)
        {
            WaitSkateUpdate -= dt;
            return;
        }
        Follow(dt);
        KeepUprightAndInSight(skater!);
    }

    /// <summary>Where the chase camera wants to be: behind the skater, higher in the air and on rails, or the locator shot.</summary>
    private void Follow(float dt)
    {
        var sk = skater!;
        var st = sk.Transform;
        var state = sk.State;
        var c = Tuning;
        var grindType = sk.grind?.grindType ?? SkaterGrind.GrindType.NONE;
        bool onRail = grindType is SkaterGrind.GrindType.EDGE or SkaterGrind.GrindType.RAIL;
        var v = sk.GetHorizVelocity();
        var centre = st.Position + st.Up / 1.5f;

        if (IsRunning(state))
        {
            rotCam = camTra.EulerAngles.Y;
            camTra.Position = centre + ChaseOffset();
            velocityAngle = Heading(st.Forward);
        }
        else if (state is St.AIR or St.OLLIE)
        {
            if (MathF.Abs(addRotVertical - RotOnAir) > 1f) addRotVertical += addRotVertical < RotOnAir ? c.AirTiltStep : -c.AirTiltStep;
            addHeight = TowardBand(addHeight, c.AirHeightLow, c.AirHeightHigh, c.AirHeightStep);
        }
        else
        {
            velocityAngle = v.Magnitude > c.HeadingFromSpeed ? Heading(v) : Heading(st.Forward);
            if (onRail)
            {
                addHeight = TowardBand(addHeight, c.RailHeightLow, c.RailHeightHigh, c.RailHeightStep);
                addRotVertical = TowardBand(addRotVertical, c.RailTiltLow, c.RailTiltHigh, c.RailTiltStep);
            }
            else if (sk.DisHigh > c.HighAbove)
            {
                if (addHeight < c.HighHeight)
                {
                    float t = (c.HighHeight - addHeight) / c.HighClimbSpan;
                    float b = MathF.Abs(t - 0.5f) - 0.5f;
                    addHeight += (-MathF.Min(b, 0f) + c.HighClimbMin) * c.HighClimbShare;
                }
                addRotVertical = TowardBand(addRotVertical, c.HighTiltLow, c.HighTiltHigh, c.HighTiltStep);
            }
            else
            {
                if (addHeight > c.GroundHeight) addHeight -= c.GroundHeightStep;
                addRotVertical = c.GroundTilt;
            }

            if (locator != null)
            {
                var le = st.LocalEulerAngles;
                bool shot;
                if (state != St.COFFIN && (MathF.Cos(le.Z * Deg) < 0f || onTunnel))
                {
                    onTunnel = MathF.Abs(st.LocalRotation.X) >= c.TunnelTilt;
                    shot = true;
                }
                else shot = le.X > c.LocatorPitchFrom && le.X < c.LocatorPitchTo && sk.DisHigh < c.LocatorBelow;
                if (shot)
                {
                    LocatorShot();
                    return;
                }
            }
        }

        var target = Quat.AngleAxis(velocityAngle, Vec3.Up) * Quat.Euler(addRotVertical, 0f, 0f) * Quat.Euler(addRotDrag.Y, -addRotDrag.X, 0f);
        camTra.Rotation = Quat.Lerp(camTra.Rotation, target, c.Follow);
        rotCam = camTra.EulerAngles.Y;
        nextPos = centre + ChaseOffset();

        bool mirrored = st.LocalScale.X == -1f;
        var side = Quat.AngleAxis(90f, Vec3.Up) * v.Normalized * addRightOnGrind;
        if (onRail)
        {
            if (addRightOnGrind < c.RailSideMax) addRightOnGrind += c.RailSideRate * dt;
            nextPos += mirrored ? -side : side;
        }
        else if (addRightOnGrind > 0f)
        {
            addRightOnGrind -= c.RailSideBack * dt;
            bool plus = (!mirrored && !sk.IsNollie) || (mirrored && sk.IsNollie);
            nextPos += plus ? side : -side;
        }

        if (timeInertiaLocator < 1f)
        {
            camTra.Position = Vec3.Lerp(camTra.Position, nextPos, timeInertiaLocator);
            timeInertiaLocator += dt;
        }
        else camTra.Position = nextPos;
    }

    private void LocatorShot()
    {
        camTra.Position = Vec3.Lerp(camTra.Position, locator!.Position, Tuning.LocatorShare);
        camTra.Rotation = Quat.Lerp(camTra.Rotation, locator.Rotation, Tuning.LocatorShare);
        timeInertiaLocator = Tuning.LocatorInertia;
    }

    /// <summary>(camera x, 0, camera z).</summary>
    public Vec3 GetHorizontalPosition() => new(camTra.Position.X, 0f, camTra.Position.Z);

    // ------------------------------------------------------------------------------------------------
    // Front position

    /// <summary>
    /// Where the view line meets the ground: (x, 0, z) of the first "Ground" hit, or 30 units ahead when there
    /// is none or it is a boundary wall. With <paramref name="isNoJib"/> the camera first steps right, one unit at a
    /// time and at most 100 times, until no jib lies on the view line.
    /// </summary>
    public Vec3 GetFrontPosition(bool isNoJib)
    {
        var hits = Physics.RaycastAll(camTra.Position, camTra.Forward);
        if (isNoJib)
        {
            for (int i = 0; i < Tuning.FrontMaxSteps && hits.Any(h => h.SceneObject.CompareTag(Tags.Jib)); i++)
            {
                camTra.Position += camTra.Right;
                hits = Physics.RaycastAll(camTra.Position, camTra.Forward);
            }
        }
        foreach (var h in hits)
        {
            if (!h.SceneObject.CompareTag(Tags.Ground)) continue;
            if (h.SceneObject.Name == "wallguard") break;
            return new Vec3(h.Point.X, 0f, h.Point.Z);
        }
        return camTra.Position + camTra.Forward * Tuning.FrontFallback;
    }

    public float GetCamDist()
    {
        disCamFront = Vec3.Distance(camTra.Position, GetFrontPosition(false));
        return disCamFront;
    }
}
