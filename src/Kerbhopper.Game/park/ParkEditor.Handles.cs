using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The interactive side of the park editor: design mode on and off, selecting a jib with the pointer, the move,
/// turn and scale handles with their drag guides, and snapping.
/// </summary>
public sealed partial class ParkEditor
{
    public enum ModeCursor
    {
        NONE = 0, DIRECT = 1, MOVE_X = 2, MOVE_Y = 3, MOVE_Z = 4,
        ROT_X = 5, ROT_Y = 6, ROT_Z = 7, SCALE_X = 8, SCALE_Y = 9, SCALE_Z = 10,
    }

    /// <summary>Height limits of a jib (the park file's); a vertical move to a height strictly within ±<see cref="GroundSnapBand"/> settles at 0.</summary>
    public const float MinHeight = Kerbhopper.ParkRules.ParkLimits.MinHeight, MaxHeight = Kerbhopper.ParkRules.ParkLimits.MaxHeight, GroundSnapBand = 0.5f;
    /// <summary>A candidate closer than this to the snap position is put exactly on it.</summary>
    public const float SnapCatch = 1f;
    /// <summary>Handles and guides get uniform scale distance / this.</summary>
    public const float HandleScaleDivisor = 20f;

    public ModeCursor modeCursor;
    public IParkEditScreen? uiEditPark;
    /// <summary>The jump preview of a selected ramp.</summary>
    public JumpArcPreview? jumpArc;
    public SceneObject? cursorMove, cursorRot, cursorRotHoriz, cursorScale, cursorScaleAll;
    public TextLabel3D? txAngle, txAngleHoriz, txScale, txScaleAll;
    public SceneObject? goCys, goCyXinc, goCyXdec, goCyYinc, goCyYdec, goCyZinc, goCyZdec;
    public Ray ray;
    public RaycastHit? startHit;
    public RaycastHit? hit;
    public Vec3 defPos, defRot, defScale, defPointGround;
    public float maxScale = 10f;
    /// <summary>The signed drag of the current frame along the mode's axis: world units for moves, the scale change, degrees for turns.</summary>
    public float dragX, dragY, dragZ;
    private IEditorCamera? _resizeSource;

    private IEditorCamera? EditorCam => cameraController as IEditorCamera;

    private IEnumerable<SceneObject?> HandleSets => [cursorMove, cursorRot, cursorRotHoriz, cursorScale, cursorScaleAll];
    private IEnumerable<SceneObject?> Guides => [goCyXinc, goCyXdec, goCyYinc, goCyYdec, goCyZinc, goCyZdec];
    private IEnumerable<TextLabel3D?> ValueTexts => [txAngle, txAngleHoriz, txScale, txScaleAll];

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
    private static bool Shown(TextLabel3D? t) => t != null && t.SceneObject.ActiveSelf;

    // ---- design mode -----------------------------------------------------------------------------------

    /// <summary>Design parts of every jib on, design mode on, floor tiling 10.</summary>
    public void InitDesign()
    {
        activateSnap(true);
        OnDesign = true;
        changeGroundTilling(10);
        var cam = EditorCam;
        if (cam != null && cam != _resizeSource)
        {
            if (_resizeSource != null) _resizeSource.HandlesResized -= OnCameraResized;
            cam.HandlesResized += OnCameraResized;
            _resizeSource = cam;
        }
    }

    /// <summary>Design parts off, design mode off, floor tiling 100, unused memory collected.</summary>
    public void End()
    {
        activateSnap(false);
        OnDesign = false;
        jumpArc?.Close();
        changeGroundTilling(100);
        GC.Collect();
    }

    private void OnCameraResized(float distance) => CursorScaling(distance, false);

    protected override void OnDestroy()
    {
        if (_resizeSource != null) _resizeSource.HandlesResized -= OnCameraResized;
        _resizeSource = null;
    }

    // ---- pointer handling ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!OnDesign) return;
        int fingers = 0;
        foreach (var p in Input.Pointers) if (p.Held || p.Down) fingers++;
        if (fingers > 1) return;
        var pointer = Input.MainPointer;
        if (pointer.Down) Press(pointer.Position);
        if (pointer.Held && !onUiPush && startHit != null) Hold(pointer.Position);
        if (pointer.Up) Release(pointer.Position);
    }

    private RaycastHit[] Cast(Vec2 screen)
    {
        var cam = EditorCam?.EditorCamera ?? Camera.Main;
        if (cam == null) return [];
        ray = cam.ScreenPointToRay(screen);
        return Physics.RaycastAll(ray.Origin, ray.Direction);
    }

    private static RaycastHit? First(RaycastHit[] hits, Func<RaycastHit, bool> pick)
    {
        foreach (var h in hits) if (pick(h)) return h;
        return null;
    }

    private static RaycastHit? Last(RaycastHit[] hits, Func<RaycastHit, bool> pick)
    {
        for (int i = hits.Length - 1; i >= 0; i--) if (pick(hits[i])) return hits[i];
        return null;
    }

    private static bool Tagged(RaycastHit h, string tag) => h.SceneObject.CompareTag(tag);
    private static bool Named(RaycastHit h, string name) => h.SceneObject.Name == name;

    /// <summary>The press of one pointer at a window position.</summary>
    public void Press(Vec2 screen)
    {
        if (UIInput.IsPointerOverUI(World, screen))
        {
            onUiPush = true;
            return;
        }
        var hits = Cast(screen);
        startHit = null;
        if (hits.Length == 0) return;
        var sel = SelectTransform;
        if (sel != null)
        {
            if (!hits.Any(h => Tagged(h, Tags.Cursor)))
            {
                var ground = First(hits, h => Tagged(h, Tags.Ground));
                if (ground != null)
                {
                    startHit = ground;
                    EditorCam?.SetCameraDrag();
                }
            }
            else
            {
                // the handle drawn under the pointer: where handles overlap on screen, the nearest one
                startHit = First(hits, h => Tagged(h, Tags.Cursor));
            }
        }
        else
        {
            var ground = First(hits, h => Tagged(h, Tags.Ground));
            if (ground != null)
            {
                startHit = ground;
                EditorCam?.SetCameraDrag();
                startHit = Last(hits, h => Tagged(h, Tags.JibRail)) ?? Last(hits, h => Tagged(h, Tags.Jib)) ?? startHit;
            }
        }
        if (startHit is not { } start) return;

        if (Tagged(start, Tags.Cursor))
        {
            var (mode, axis) = HandleMode(start.SceneObject.Name);
            if (mode != null) modeCursor = mode.Value;
            else axis = GroupOf(modeCursor);
            ShowGuides(axis);
            PlaceGuides(start.Point);
            if (IsScaleMode(modeCursor)) (Shown(cursorScaleAll) ? txScaleAll : txScale)?.SceneObject.SetActive(true);
            else if (IsRotMode(modeCursor)) (Shown(cursorRotHoriz) ? txAngleHoriz : txAngle)?.SceneObject.SetActive(true);
            StoreDefaults();
            TakeGrip(start, screen);
        }
        else modeCursor = ModeCursor.NONE;
        defPointGround = start.Point;
    }

    /// <summary>The mode and guide axis of a handle collider's name (axis 0, 1, 2 for x, y, z); no mode for other names.</summary>
    public static (ModeCursor? mode, int axis) HandleMode(string name) => name switch
    {
        "colMoveX" => (ModeCursor.MOVE_X, 0),
        "colMoveY" => (ModeCursor.MOVE_Y, 1),
        "colMoveZ" => (ModeCursor.MOVE_Z, 2),
        "colRotX" => (ModeCursor.ROT_X, 0),
        "colRotY" => (ModeCursor.ROT_Y, 1),
        "colRotZ" => (ModeCursor.ROT_Z, 2),
        "colScaleX" => (ModeCursor.SCALE_X, 0),
        "colScaleY" => (ModeCursor.SCALE_Y, 1),
        "colScaleZ" => (ModeCursor.SCALE_Z, 2),
        _ => (null, -1),
    };

    /// <summary>The axis group of a mode: 0 (X group with DIRECT), 1, 2, or −1 for NONE.</summary>
    public static int GroupOf(ModeCursor m) => m switch
    {
        ModeCursor.DIRECT or ModeCursor.MOVE_X or ModeCursor.ROT_X or ModeCursor.SCALE_X => 0,
        ModeCursor.MOVE_Y or ModeCursor.ROT_Y or ModeCursor.SCALE_Y => 1,
        ModeCursor.MOVE_Z or ModeCursor.ROT_Z or ModeCursor.SCALE_Z => 2,
        _ => -1,
    };

    private static bool IsMoveMode(ModeCursor m) => m is ModeCursor.DIRECT or ModeCursor.MOVE_X or ModeCursor.MOVE_Y or ModeCursor.MOVE_Z;
    private static bool IsRotMode(ModeCursor m) => m is ModeCursor.ROT_X or ModeCursor.ROT_Y or ModeCursor.ROT_Z;
    private static bool IsScaleMode(ModeCursor m) => m is ModeCursor.SCALE_X or ModeCursor.SCALE_Y or ModeCursor.SCALE_Z;

    /// <summary>
    /// Shows the axis guides of a move or scale press: a long line through the press point along the axis being
    /// dragged (turns show their ring, and <see cref="ModeCursor.DIRECT"/> and NONE show none).
    /// </summary>
    private void ShowGuides(int axis)
    {
        if (IsRotMode(modeCursor) || HandleMode(startHit?.SceneObject.Name ?? "").mode == null) axis = -1;
        (axis == 0 ? goCyXinc : null)?.SetActive(true);
        (axis == 0 ? goCyXdec : null)?.SetActive(true);
        (axis == 1 ? goCyYinc : null)?.SetActive(true);
        (axis == 1 ? goCyYdec : null)?.SetActive(true);
        (axis == 2 ? goCyZinc : null)?.SetActive(true);
        (axis == 2 ? goCyZdec : null)?.SetActive(true);
    }

    private void PlaceGuides(Vec3 at)
    {
        var sel = SelectTransform;
        float dist = Vec3.Distance(CameraPosition(), sel != null ? sel.Transform.Position : Vec3.Zero);
        float scale = dist / HandleScaleDivisor;
        if (goCys == null) return;
        goCys.Transform.Position = at;
        goCys.Transform.Rotation = IsMoveMode(modeCursor) ? cursorMove?.Transform.Rotation ?? Quat.Identity : sel?.Transform.Rotation ?? Quat.Identity;
        goCys.Transform.LocalScale = new Vec3(scale, scale, scale);
    }

    private Vec3 CameraPosition() => (EditorCam?.EditorCamera ?? Camera.Main)?.Transform.Position ?? Vec3.Zero;

    private void StoreDefaults()
    {
        var sel = SelectTransform;
        if (sel == null) return;
        defPos = sel.Transform.Position;
        defRot = sel.Transform.EulerAngles;
        defScale = sel.Transform.LocalScale;
    }

    // ---- following the pointer ----------------------------------------------------------------------------

    /// <summary>Window pixels the pointer must travel from the press before a handle drag changes the jib (a tap leaves it).</summary>
    public const float DragSlop = 6f;
    /// <summary>Degrees of one step of a turn.</summary>
    public const float TurnStepDegrees = 5f;
    /// <summary>Scale changes go in steps of this.</summary>
    public const float ScaleStep = 0.1f;
    /// <summary>A scale drag never takes an axis below this (a jib of no size could not be seen or grabbed again).</summary>
    public const float MinScale = ScaleStep;

    /// <summary>What a press on a handle fixes for the rest of its drag.</summary>
    private struct Grip
    {
        /// <summary>The axis being dragged along or turned about (unit, world).</summary>
        public Vec3 Axis;
        /// <summary>The jib's position at the press: the axis passes through it, the ring turns about it.</summary>
        public Vec3 Origin;
        /// <summary>Move and scale: where along the axis the pointer was at the press.</summary>
        public float Along;
        /// <summary>Turns: the ring direction of the pointer in the last frame, and the angle swept since the press.</summary>
        public Vec3 RingLast;
        public float Swept;
        public Vec2 PressScreen;
        /// <summary>The pointer has left the slop around the press.</summary>
        public bool Live;
    }

    private Grip _grip;

    /// <summary>Fixes the axis and the pointer's place on it for a press on a handle.</summary>
    private void TakeGrip(RaycastHit start, Vec2 screen)
    {
        var sel = SelectTransform;
        var origin = sel?.Transform.Position ?? start.Point;
        var axis = HandleAxis(start.SceneObject);
        _grip = new Grip { Axis = axis, Origin = origin, PressScreen = screen };
        if (IsRotMode(modeCursor))
        {
            if (!HandleGeometry.OnRing(ray, origin, axis, out _grip.RingLast))
                _grip.RingLast = Vec3.ProjectOnPlane(start.Point - origin, axis).Normalized;
        }
        else if (!HandleGeometry.AlongAxis(ray, origin, axis, out _grip.Along))
            _grip.Along = Vec3.Dot(start.Point - origin, axis);
    }

    /// <summary>
    /// The world axis of a pressed handle: a move arrow's world axis, a scale cube's direction (its set is turned
    /// like the jib), the normal of a turn ring.
    /// </summary>
    private Vec3 HandleAxis(SceneObject pressed)
    {
        if (IsRotMode(modeCursor))
        {
            // a ring segment hangs under the ring's holder, whose local up is the ring's axis
            var ring = pressed.Transform.Parent;
            if (ring != null) return ring.Up.Normalized;
        }
        var set = IsMoveMode(modeCursor) ? cursorMove : Shown(cursorScaleAll) ? cursorScaleAll : cursorScale;
        var rot = set?.Transform.Rotation ?? Quat.Identity;
        return (rot * (GroupOf(modeCursor) switch { 1 => Vec3.Up, 2 => Vec3.Forward, _ => Vec3.Right })).Normalized;
    }

    /// <summary>One frame of a held pointer.</summary>
    public void Hold(Vec2 screen)
    {
        var hits = Cast(screen);
        if (modeCursor == ModeCursor.NONE)
        {
            if (hits.Length > 0) EditorCam?.DragCameraUpdate();
            return;
        }
        var sel = SelectTransform;
        if (sel == null) return;
        if (!_grip.Live && (screen - _grip.PressScreen).Magnitude < DragSlop) return;
        _grip.Live = true;
        dragX = dragY = dragZ = 0f;
        if (IsMoveMode(modeCursor)) MoveWithPointer(sel);
        else if (IsRotMode(modeCursor)) TurnWithPointer(sel);
        else if (IsScaleMode(modeCursor)) ScaleWithPointer(sel);
        if (JibNames.JibId(sel.Name) == WarpId && warpLine != null && warpLine.Positions.Length == 2)
        {
            var pts = warpLine.Positions;
            pts[1] = sel.Transform.Position;
            warpLine.Positions = pts;
        }
    }

    /// <summary>The signed drag of this frame on the mode's axis, world units (or degrees for turns).</summary>
    private void SetDrag(float amount)
    {
        switch (GroupOf(modeCursor))
        {
            case 0: dragX = amount; break;
            case 1: dragY = amount; break;
            case 2: dragZ = amount; break;
        }
    }

    /// <summary>The jib slides along the axis so the point grabbed stays under the pointer.</summary>
    private void MoveWithPointer(SceneObject sel)
    {
        // An axis seen end-on gives no reading: the jib keeps its place until the pointer can tell again.
        if (!HandleGeometry.AlongAxis(ray, _grip.Origin, _grip.Axis, out float along)) return;
        float moved = along - _grip.Along;
        SetDrag(moved);
        sel.Transform.Position = MoveTarget(defPos, _grip.Axis * moved, modeCursor, IsSnap, snapPosition);
        if (cursorMove != null) cursorMove.Transform.Position = sel.Transform.Position;
        CursorScaling(EditorCam?.GetCamDist() ?? 0f, false);
    }

    /// <summary>The jib turns about the ring's axis by the angle the pointer swept around it, in whole steps.</summary>
    private void TurnWithPointer(SceneObject sel)
    {
        if (HandleGeometry.OnRing(ray, _grip.Origin, _grip.Axis, out var now))
        {
            // summed frame by frame, so more than half a turn keeps counting instead of flipping sign
            _grip.Swept += HandleGeometry.Turn(_grip.RingLast, now, _grip.Axis);
            _grip.RingLast = now;
        }
        float turn = TurnStep(_grip.Swept);
        SetDrag(turn);
        sel.Transform.Rotation = Quat.AngleAxis(turn, _grip.Axis) * Quat.Euler(defRot);
        var e = sel.Transform.EulerAngles;
        if (Shown(txAngleHoriz)) txAngleHoriz!.Text = Degrees(e.Y);
        else if (txAngle != null)
            txAngle.Text = Degrees(modeCursor == ModeCursor.ROT_Z ? e.X : modeCursor == ModeCursor.ROT_Y ? e.Z : e.Y);
    }

    /// <summary>
    /// The jib grows along the axis as the pointer moves out from its centre and shrinks as it comes in: at twice
    /// the press distance it is twice as long.
    /// </summary>
    private void ScaleWithPointer(SceneObject sel)
    {
        if (!HandleGeometry.AlongAxis(ray, _grip.Origin, _grip.Axis, out float along)) return;
        bool all = Shown(cursorScaleAll);
        float reach = MathF.Max(MathF.Abs(_grip.Along), 0.5f * HandleReach());
        float start = AxisValue(defScale, modeCursor);
        float change = start * (along / reach - 1f);
        SetDrag(change);
        sel.Transform.LocalScale = ScaleTarget(defScale, modeCursor, change, all, maxScale);
        float value = AxisValue(sel.Transform.LocalScale, modeCursor);
        var tx = all ? txScaleAll : txScale;
        if (tx != null) tx.Text = Percent(value);
    }

    /// <summary>How far the scale cubes stand from the jib's centre, world units.</summary>
    private float HandleReach()
    {
        var set = Shown(cursorScaleAll) ? cursorScaleAll : cursorScale;
        return ScaleCubeDistance * (set?.Transform.LocalScale.X ?? 1f);
    }

    /// <summary>The scale cubes stand this far out in handle units (the handle content builds them there).</summary>
    public const float ScaleCubeDistance = 3f;

    private static float AxisValue(Vec3 v, ModeCursor mode) => GroupOf(mode) switch { 1 => v.Y, 2 => v.Z, _ => v.X };

    /// <summary>A turn in whole steps of five degrees (a half step goes to the even neighbour).</summary>
    public static float TurnStep(float degrees) => MathF.Round(degrees / TurnStepDegrees, MidpointRounding.ToEven) * TurnStepDegrees;

    /// <summary>
    /// Where a move drag puts a jib: the snap catch, (vertical moves only) settling on the ground, and always inside
    /// the walls and the height limits.
    /// </summary>
    public static Vec3 MoveTarget(Vec3 start, Vec3 drag, ModeCursor mode, bool isSnap, Vec3 snap)
    {
        var c = start + drag;
        if (isSnap && snap != Vec3.Zero && Vec3.Distance(c, snap) < SnapCatch) c = snap;
        if (mode == ModeCursor.MOVE_Y && c.Y > -GroundSnapBand && c.Y < GroundSnapBand) c = new Vec3(c.X, 0f, c.Z);
        return JibBounds.Position(c);
    }

    /// <summary>
    /// The local scale of a scale drag that changes the mode's axis by <paramref name="change"/>: in steps of a
    /// tenth (a half step to the even neighbour), every axis alike on a uniform handle; then inside the park's
    /// scale limits (a mirrored axis turns positive, an axis beyond the largest scale is held at it, a uniform drag
    /// holds all three once x goes beyond), and no axis below a tenth.
    /// </summary>
    public static Vec3 ScaleTarget(Vec3 s, ModeCursor mode, float change, bool uniform, float max)
    {
        float step = MathF.Round(change / ScaleStep, MidpointRounding.ToEven) * ScaleStep;
        var d = uniform ? new Vec3(step, step, step) : GroupOf(mode) switch
        {
            1 => new Vec3(0f, step, 0f),
            2 => new Vec3(0f, 0f, step),
            _ => new Vec3(step, 0f, 0f),
        };
        var c = s + d;
        if (uniform && MathF.Abs(c.X) > max) c = new Vec3(max, max, max);
        var fit = JibBounds.Scale(c, max);
        // a drag never shrinks an axis away to nothing
        return new Vec3(MathF.Max(fit.X, MinScale), MathF.Max(fit.Y, MinScale), MathF.Max(fit.Z, MinScale));
    }

    public static string Degrees(float v) => ((int)MathF.Round(v, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "°";

    public static string Percent(float scale) =>
        ((int)MathF.Round(scale * 10f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "0%";

    /// <summary>The release of the pointer.</summary>
    public void Release(Vec2 screen)
    {
        foreach (var g in Guides) g?.SetActive(false);
        if (onUiPush)
        {
            onUiPush = false;
            return;
        }
        if (startHit is not { } start) return;
        startHit = null;
        float travelled = EditorCam?.EndCameraDrag() ?? 0f;
        var sel = SelectTransform;
        bool onJib = Tagged(start, Tags.Jib) || Tagged(start, Tags.JibRail);
        if (onJib && sel == null && travelled < 1f)
        {
            if (uiEditPark != null && uiEditPark.OnCapture()) return;
            var jib = Tagged(start, Tags.JibRail) ? start.Transform.Parent?.SceneObject : start.SceneObject;
            if (jib == null) return;
            SelectTransform = jib;
            SelectIdp = JibNames.JibId(jib.Name);
            TurnHandlesLike(jib);
            marking(jib);
            if (SelectIdp == WarpId) ShowWarpLine(jib);
            return;
        }
        if (sel == null)
        {
            if (Tagged(start, Tags.Ground) && travelled < 2f) uiEditPark?.TapGround();
            return;
        }
        int id = JibNames.JibId(sel.Name);
        if (id >= 0 && !IsSection(id)) SnapOf(sel)?.ResetSnapTarget();
        foreach (var t in ValueTexts) t?.SceneObject.SetActive(false);
        if (modeCursor != ModeCursor.NONE)
        {
            jibList.SetInfo(sel);
            TurnHandlesLike(sel);
        }
        modeCursor = ModeCursor.NONE;
        var hits = Cast(screen);
        if (hits.Length == 0) SelectEnd();
        else if (!hits.Any(h => Tagged(h, Tags.Cursor))) hit = hits[0];
    }

    private static Snap? SnapOf(SceneObject jib) => jib.Transform.Find("snap")?.SceneObject.GetComponent<Snap>();

    private void TurnHandlesLike(SceneObject jib)
    {
        foreach (var h in new[] { cursorRot, cursorRotHoriz, cursorScale, cursorScaleAll })
            if (h != null) h.Transform.Rotation = jib.Transform.Rotation;
    }

    private void ShowWarpLine(SceneObject warp)
    {
        if (warpLine == null) return;
        var partner = warp.GetComponentInChildren<WarpCol>(true)?.ToWarp;
        warpLine.Positions = [partner?.Position ?? warp.Transform.Position, warp.Transform.Position];
        warpLine.Enabled = true;
    }

    /// <summary>Marks a jib as selected: see-through layer, snap on, the edit screen's buttons, the move handles.</summary>
    public void marking(SceneObject jib)
    {
        int id = JibNames.JibId(jib.Name);
        int see = Layers.NameToLayer("TransparentFX");
        if (id >= 0 && !IsSection(id))
        {
            jib.Layer = see;
            var snap = SnapOf(jib);
            if (snap != null) snap.onCursor = true;
        }
        else
        {
            foreach (var part in jib.GetComponentsInChildren<Transform>(true))
                if (part.SceneObject.CompareTag(Tags.JibChild)) part.SceneObject.Layer = see;
        }
        uiEditPark?.Select();
        defPos = jib.Transform.Position;
        defRot = jib.Transform.EulerAngles;
        defScale = jib.Transform.LocalScale;
        modeCursor = ModeCursor.DIRECT;
        setCursor(ModeCursor.DIRECT);
    }

    /// <summary>The rest of ending a selection: the edit screen's no-selection buttons, no mode, no handles.</summary>
    private void SelectEndDesign()
    {
        uiEditPark?.SelectEndUI();
        modeCursor = ModeCursor.NONE;
        foreach (var h in HandleSets) h?.SetActive(false);
    }

    // ---- handles -------------------------------------------------------------------------------------------

    /// <summary>Shows the handle set of a mode at the selected jib and sizes it.</summary>
    public void setCursor(ModeCursor mode)
    {
        foreach (var h in HandleSets) h?.SetActive(false);
        if (mode == ModeCursor.NONE) return;
        var sel = SelectTransform;
        if (sel != null)
            foreach (var h in HandleSets)
                if (h != null) h.Transform.Position = sel.Transform.Position;
        int id = sel != null ? JibNames.JibId(sel.Name) : SelectIdp;
        bool section = IsSection(id);
        switch (mode)
        {
            case ModeCursor.DIRECT or ModeCursor.MOVE_X:
                cursorMove?.SetActive(true);
                break;
            case ModeCursor.ROT_X:
                (section ? cursorRotHoriz : cursorRot)?.SetActive(true);
                break;
            case ModeCursor.SCALE_X:
                (UsesUniformScale(id) ? cursorScaleAll : cursorScale)?.SetActive(true);
                break;
        }
        CursorScaling(EditorCam?.GetCamDist() ?? 0f, false);
    }

    /// <summary>Sections (ids from 500) are built of parts, turn about the vertical only and switch their own colliders.</summary>
    public static bool IsSection(int id) => DBJib.Is(id, JibCategory.Section);

    /// <summary>Curved pieces, the giant rail and sections scale by one factor on all axes.</summary>
    public static bool UsesUniformScale(int id) => DBJib.Is(id, JibCategory.UniformScale);

    /// <summary>The handles' size now (camera distance / 20): what the editor draws over the park is seen as large from any zoom.</summary>
    public float HandleSize { get; private set; } = 1f;

    /// <summary>Every shown handle set (or every set) gets uniform scale distance / 20.</summary>
    public void CursorScaling(float distance, bool all)
    {
        float s = distance / HandleScaleDivisor;
        HandleSize = s;
        foreach (var h in HandleSets)
            if (h != null && (all || h.ActiveSelf)) h.Transform.LocalScale = new Vec3(s, s, s);
    }

    /// <summary>The tools of a selected jib: which handles it shows.</summary>
    public enum Tool { None, Move, Turn, Scale }

    /// <summary>The tool whose handles are shown (none without a selection).</summary>
    public Tool ShownTool =>
        Shown(cursorMove) ? Tool.Move
        : Shown(cursorRot) || Shown(cursorRotHoriz) ? Tool.Turn
        : Shown(cursorScale) || Shown(cursorScaleAll) ? Tool.Scale
        : Tool.None;

    public void ToMove()
    {
        if (!Shown(cursorMove)) setCursor(ModeCursor.MOVE_X);
    }

    public void ToRot()
    {
        if (!Shown(cursorRot) && !Shown(cursorRotHoriz)) setCursor(ModeCursor.ROT_X);
    }

    public void ToScale()
    {
        if (!Shown(cursorScale) && !Shown(cursorScaleAll)) setCursor(ModeCursor.SCALE_X);
    }

    public void ToOk() => SelectEnd();
}
