using Kerbhopper.Engine;
using Kerbhopper.ParkRules;

namespace Kerbhopper.Game;

/// <summary>
/// The park root's editor: loading a park text into the scene, placing and removing jibs, warp pairing,
/// saving, whole-park changes, the floor, and the switch of jib objects between design and play state.
/// Its parts: the pointer and the handles (ParkEditor.Handles.cs), removing, copying and the undo history
/// (ParkEditor.Edits.cs); its helpers: reading the own park file and checking entries (<see cref="OwnParkFile"/>)
/// and the stock accounting (<see cref="ParkStock"/>).
/// </summary>
public sealed partial class ParkEditor : Behaviour
{
    public const int WarpId = 59;
    /// <summary>Layer given to a new warp twin.</summary>
    public const int WarpTwinLayer = 10;

    public JibList jibList = null!;
    public ParkGenerator? generator;
    public IJibPlacementCamera? cameraController;
    /// <summary>The line between a selected warp and its partner.</summary>
    public LineRenderer? warpLine;
    public bool OnDesign;
    public bool onUiPush;
    public bool IsSnap;
    public Vec3 snapPosition;
    public SceneObject? SelectTransform;
    public int SelectIdp;
    /// <summary>A warp twin waiting for the next warp entry of the park text being loaded (none outside a load).</summary>
    public SceneObject? pendingWarp;
    /// <summary>At most this many present jibs in the own park.</summary>
    public int NumJibMax = 150;

    private DB Db => DB.Of(World);
    /// <summary>The own park's stock accounting, on the record of this editor's world.</summary>
    public ParkStock Stock => new(Db);

    protected override void Awake()
    {
        jibList ??= GetComponent<JibList>()!;
    }

    // ---- start of play ---------------------------------------------------------------------------------

    /// <summary>Loads the park of the current mode at the start of play.</summary>
    public void Init()
    {
        jibList = GetComponent<JibList>() ?? jibList;
        switch (Db.gameMode)
        {
            case DB.GameMode.MYPARK:
                InitOwnPark();
                break;
            case DB.GameMode.BATTLE:
                // A practice battle is played in the park the player was in; an online one in the day's battle park.
                deployPark(Db.Running.Practice?.ParkText ?? Db.dbJib.GetJsonPark(Db.ParkID));
                break;
        }
        jibList.ResetAction();
        activateSnap(false);
        changeGroundTilling(100);
        _ownParkShown = Db.gameMode == DB.GameMode.MYPARK;
    }

    private void InitOwnPark()
    {
        Stock.StartOver();
        if (RunOptions.Of(World).Park is { } choice)
        {
            InitChosenPark(choice);
            return;
        }
        switch (OwnParkFile.Read(Db.GetParkJsonPath(), out var text))
        {
            case OwnParkFile.Outcome.Park:
                Db.dbJib.JsonParkMy = text!;
                deployPark(text);
                jibList.ReserveAllJib();
                break;
            case OwnParkFile.Outcome.BadLeft:
                // The old file could not be set aside: play a generated park, but leave the file as it is.
                generator?.Generate(false);
                jibList.ReserveAllJib();
                break;
            default:
                generator?.Generate(false);
                ReservePark();
                break;
        }
    }

    /// <summary>Plays the park chosen on the command line; the player's park file is left alone.</summary>
    private void InitChosenPark(ParkChoice choice)
    {
        Log.Info($"ParkEditor: playing the park \"{choice.Label}\" instead of the saved one.");
        switch (choice.What)
        {
            case ParkChoice.Kind.Generated:
                if (generator != null && choice.ShuffleSeed is int seed) generator.ShuffleRandom = new System.Random(seed);
                generator?.Generate(false);
                break;
            case ParkChoice.Kind.Text:
                _showWhole = true;
                try { deployPark(choice.ParkText); }
                finally { _showWhole = false; }
                break;
            case ParkChoice.Kind.Built:
                choice.Build?.Invoke(World);
                break;
        }
        jibList.ReserveAllJib();
    }

    /// <summary>While set, a park text loads whole: no stock or jib limit trims it and nothing is saved.</summary>
    private bool _showWhole;

    // ---- loading ---------------------------------------------------------------------------------------

    /// <summary>
    /// Loads a park text: places its entries in order (warp entries pair up), applies the floor, clears the
    /// selection and the history, and rewrites the own park file when entries had to be left out for stock or
    /// the jib limit. Every entry is held to the park file's rules first (finite numbers inside the walls and the
    /// height limits, sane scales, catalogue ids): a bad one is skipped with a log line naming it. At most
    /// <see cref="NumJibMax"/> jibs are placed, in every park. A text that is no park loads nothing.
    /// </summary>
    public bool deployPark(string? text)
    {
        if (ParkFile.Read(text) is not { } park)
        {
            Log.Warning($"ParkEditor: the park text is not a park ({ParkFile.NotAParkReason(text)}); nothing is loaded.");
            return false;
        }
        // A twin waiting from before this load belongs to another park.
        pendingWarp = null;
        _loadingPark = true;
        try { PlaceEntries(park); }
        finally
        {
            _loadingPark = false;
            // The last warp of a text with an odd number of them keeps its twin where it was placed.
            pendingWarp = null;
        }
        return true;
    }

    /// <summary>True while a park text is being placed: warp entries pair up through <see cref="pendingWarp"/>.</summary>
    private bool _loadingPark;

    /// <summary>What the last park load left out (stock, jib limit, bad entries).</summary>
    public ParkLoadReport LastLoad { get; private set; } = new();

    private void PlaceEntries(ParkText park)
    {
        var report = LastLoad = new ParkLoadReport();
        bool trimmed = false;
        bool myPark = Db.gameMode == DB.GameMode.MYPARK && !_showWhole;
        if (Db.gameMode == DB.GameMode.MYPARK) _ownParkShown = true;
        for (int n = 0; n < park.Entries.Count; n++)
        {
            if (!CheckEntry(park, n, out var e, out var pos, out var rot, out var sca)) { report.Bad++; continue; }

            SceneObject? obj;
            if (e.a == WarpId && pendingWarp != null)
            {
                obj = pendingWarp;
                pendingWarp = null;
                SelectTransform = obj;
            }
            else
            {
                if (!HasRoomFor(e.a))
                {
                    if (!myPark) Log.Warning($"ParkEditor: park entry {n} (jib {e.a}) skipped: the park already holds {NumJibMax} jibs.");
                    report.PastLimit++;
                    trimmed = true;
                    continue;
                }
                if (myPark && !Stock.InStock(e.a))
                {
                    report.NoStock.Add(e.a);
                    trimmed = true;
                    continue;
                }
                obj = AppearJib(e.a, false);
                if (obj == null) continue;
            }
            obj.Transform.Position = pos;
            obj.Transform.EulerAngles = rot;
            obj.Transform.LocalScale = sca;
            // The material ids f..i are carried by the file only; they change no material.
        }
        if (park.BeyondLimit > 0)
        {
            Log.Warning($"ParkEditor: park entries {NumJibMax} to {NumJibMax + park.BeyondLimit - 1} skipped: a park holds at most {NumJibMax} jibs.");
            report.PastLimit += park.BeyondLimit;
            trimmed = true;
        }
        changeGround(park.Floor);
        SelectTransform = null;
        jibList.ResetAction();
        if (trimmed && myPark) ReservePark();
    }

    /// <summary>
    /// Whether one more jib of this id fits the jib limit: a warp brings its twin, so it needs two places (a park of
    /// more than <see cref="NumJibMax"/> would be refused by the server).
    /// </summary>
    public bool HasRoomFor(int id) => jibList.GetJibsCount() + (id == WarpId ? 2 : 1) <= NumJibMax;

    private bool CheckEntry(ParkText park, int index, out JJ e, out Vec3 pos, out Vec3 rot, out Vec3 sca)
    {
        pos = rot = sca = default;
        e = park.Entries[index]!;
        string? why = park.ReasonFor(index) ?? OwnParkFile.ProblemOf(e, jibList, out pos, out rot, out sca);
        if (why == null) return true;
        Log.Warning($"ParkEditor: park entry {index}{(e != null ? $" (jib {e.a})" : "")} skipped: {why}.");
        return false;
    }

    // ---- saving ----------------------------------------------------------------------------------------

    /// <summary>Rescans the scene and writes the own park file.</summary>
    public void ReservePark()
    {
        jibList.ReserveAllJib();
        jibList.FileJson();
    }

    // ---- placing and removing --------------------------------------------------------------------------

    /// <summary>Places a jib of an id (reusing a removed one), selects it and takes it from the stock in the own park.</summary>
    public SceneObject? AppearJib(int id, bool zoom)
    {
        onUiPush = false;
        cameraController?.PreparePosAddJib();
        int under = jibList.IsExistJibUnder(id);
        SceneObject obj;
        if (under < 0)
        {
            var template = jibList.GetPrefab(id);
            if (template == null)
            {
                Log.Warning($"ParkEditor: no template for jib {id}.");
                return null;
            }
            obj = SceneObject.Instantiate(template, Transform);
            if (OnDesign && cameraController != null) obj.Transform.Position = PlaceFor(obj, cameraController.GetFrontPosition(id == WarpId));
            int idDeploy = jibList.AddJib(obj, id, -1);
            if (idDeploy < 0)
            {
                Log.Warning($"ParkEditor: jib {id} not placed: every deploy id is taken.");
                obj.SetActive(false);
                SceneObject.Destroy(obj);
                return null;
            }
            obj.Name = JibNames.Name(idDeploy, id);
        }
        else
        {
            var found = Transform.Find(JibNames.Name(under, id));
            if (found == null)
            {
                Log.Warning($"ParkEditor: the removed jib {JibNames.Name(under, id)} is missing below the park root.");
                return null;
            }
            obj = found.SceneObject;
            if (OnDesign && cameraController != null) obj.Transform.Position = PlaceFor(obj, cameraController.GetFrontPosition(id == WarpId));
            else obj.Transform.Position += new Vec3(0, 100f, 0);
            activateSnapSingle(obj, true);
            jibList.AddJib(obj, id, under);
        }
        obj.SetActive(true);
        SelectTransform = obj;
        SelectIdp = id;
        if (Db.gameMode == DB.GameMode.MYPARK) Stock.Take(id);
        if (id == WarpId) setWarpTwin();
        if (OnDesign && zoom)
        {
            cameraController?.SetAutoZoom(40f);
            marking(obj);
            activateSnapSingle(obj, true);
            CursorScaling(EditorCam?.GetCamDist() ?? 0f, false);
        }
        return obj;
    }

    /// <summary>
    /// Where a new jib goes for a point the camera looks at on the ground: on top of the highest jib standing there
    /// (a platform, a box), so that it never starts buried inside one, or on the ground; within the park's bounds.
    /// </summary>
    public Vec3 PlaceFor(SceneObject jib, Vec3 ground)
    {
        var at = JibBounds.Position(ground);
        var from = new Vec3(at.X, ParkLimits.MaxHeight + 1f, at.Z);
        foreach (var hit in Physics.RaycastAll(from, Vec3.Down, ParkLimits.MaxHeight + 1f - ParkLimits.MinHeight, triggers: QueryTriggers.Ignore,
                     ignore: c => c.Transform.IsChildOf(jib.Transform)))
        {
            var o = hit.SceneObject;
            bool parkJib = o.Tag is Tags.Jib or Tags.JibChild or Tags.JibRail && o.Transform.IsChildOf(Transform);
            if (parkJib) return JibBounds.Position(new Vec3(at.X, hit.Point.Y, at.Z));
            // the ground before any jib: nothing stands there
            if (o.CompareTag(Tags.Ground)) break;
        }
        return at;
    }

    /// <summary>Places (or reuses) the twin of the selected warp, links the two and leaves the twin pending.</summary>
    public void setWarpTwin()
    {
        var selected = SelectTransform;
        if (selected == null) return;
        int under = jibList.IsExistJibUnder(WarpId);
        SceneObject twin;
        if (under < 0)
        {
            var template = jibList.GetPrefab(WarpId);
            if (template == null) return;
            twin = SceneObject.Instantiate(template, Transform);
            twin.Transform.Position = selected.Transform.Position;
            twin.Layer = WarpTwinLayer;
            int idDeploy = jibList.AddJib(twin, WarpId, -1);
            if (idDeploy < 0)
            {
                Log.Warning("ParkEditor: the warp's twin not placed: every deploy id is taken.");
                twin.SetActive(false);
                SceneObject.Destroy(twin);
                return;
            }
            twin.Name = JibNames.Name(idDeploy, WarpId);
        }
        else
        {
            var found = Transform.Find(JibNames.Name(under, WarpId));
            if (found == null) return;
            twin = found.SceneObject;
            twin.Transform.Position = selected.Transform.Position;
            activateSnapSingle(twin, true);
            jibList.AddJib(twin, WarpId, under);
        }
        twin.SetActive(true);
        activateSnapSingle(twin, true);
        var a = selected.GetComponentInChildren<WarpCol>(true);
        var b = twin.GetComponentInChildren<WarpCol>(true);
        if (a != null) a.ToWarp = twin.Transform;
        if (b != null) b.ToWarp = selected.Transform;
        if (warpLine != null)
        {
            var pts = warpLine.Positions.Length == 2 ? warpLine.Positions : new Vec3[2];
            pts[0] = twin.Transform.Position;
            warpLine.Positions = pts;
        }
        // While a park text loads, the next warp entry positions this twin; a warp placed in the editor is a
        // complete pair at once, and nothing may take its twin later.
        pendingWarp = _loadingPark ? twin : null;
    }

    /// <summary>Puts a jib into the removed state (inactive, at height −100) and records the removal.</summary>
    public void removeJib(SceneObject jib)
    {
        var p = jib.Transform.Position;
        jib.Transform.Position = new Vec3(p.X, Jib.RemovedHeight, p.Z);
        jib.Transform.EulerAngles = Vec3.Zero;
        jib.Transform.LocalScale = Vec3.One;
        jib.SetActive(false);
        jibList.SetInfo(jib);
    }

    /// <summary>Ends the selection: the jib goes back to its drawing layer, the handles hide.</summary>
    public void SelectEnd()
    {
        var sel = SelectTransform;
        if (sel != null)
        {
            int id = JibNames.JibId(sel.Name);
            if (id >= 0 && !IsSection(id))
            {
                sel.Layer = DrawLayer(id);
                var snap = sel.Transform.Find("snap")?.SceneObject.GetComponent<Snap>();
                if (snap != null) snap.onCursor = false;
            }
            else
            {
                foreach (var part in sel.GetComponentsInChildren<Transform>(true))
                    if (part.SceneObject.CompareTag(Tags.JibChild)) part.SceneObject.Layer = DrawLayer(JibNames.JibId(part.SceneObject.Name));
            }
            if (id == WarpId && warpLine != null)
            {
                warpLine.Positions = [Vec3.Zero, Vec3.Zero];
                warpLine.Enabled = false;
            }
        }
        SelectTransform = null;
        SelectEndDesign();
    }

    /// <summary>"Glow" for the glowing jibs (the warp and the glow rails), else "Default".</summary>
    public static int DrawLayer(int id) => DBJib.Is(id, JibCategory.Glowing) ? Layers.NameToLayer("Glow") : Layers.NameToLayer("Default");

    // ---- whole park --------------------------------------------------------------------------------------

    /// <summary>The active jib objects of this park root.</summary>
    private List<SceneObject> ActiveJibs() =>
        SceneObject.FindObjectsWithTag(Tags.Jib).Where(o => o.Transform.Parent == Transform).ToList();

    public void HidePark()
    {
        if (_ownParkShown) GiveBackStock();
        _ownParkShown = false;
        foreach (var o in ActiveJibs())
        {
            activateSnapSingle(o, false);
            removeJib(o);
        }
    }

    /// <summary>True while the own park is placed: its jibs were taken from the stock.</summary>
    private bool _ownParkShown;

    /// <summary>
    /// The own park leaves the scene (another park, the trick draw): what its jibs took from the stock goes back,
    /// since placing it again takes it again. A warp and its twin took one.
    /// </summary>
    private void GiveBackStock() => Stock.GiveBackAll(ActiveJibs().Select(o => JibNames.JibId(o.Name)));

    public void AppearPark()
    {
        deployPark(Db.dbJib.GetJsonPark(Db.ParkID));
        activateSnap(false);
    }

    public void ChangePark()
    {
        HidePark();
        jibList.ClearAllMatTex();
        deployPark(Db.dbJib.GetJsonPark(Db.ParkID));
        activateSnap(false);
        GC.Collect();
    }

    /// <summary>Positions of the warps whose trigger has no partner set, by deploy id.</summary>
    public List<Vec3> GetAllWarps()
    {
        var warps = new List<(int id, Vec3 pos)>();
        foreach (var w in GetComponentsInChildren<WarpCol>())
        {
            if (w.ToWarp != null) continue;
            var jib = JibRootOf(w.Transform);
            if (jib != null) warps.Add((JibNames.DeployId(jib.SceneObject.Name), jib.Position));
        }
        var list = warps.OrderBy(w => w.id).Select(w => w.pos).ToList();
        if (RunOptions.Of(World).Park is { What: ParkChoice.Kind.Built } built) list.AddRange(built.Warps);
        return list;
    }

    private Transform? JibRootOf(Transform t)
    {
        for (var c = t; c != null; c = c.Parent)
            if (c.Parent == Transform) return c;
        return null;
    }

    /// <summary>The largest |x| or |z| of the active jibs (0 for an empty park); design parts go on.</summary>
    public float GetDistancePark()
    {
        float d = 0;
        foreach (var o in ActiveJibs())
        {
            activateSnapSingle(o, true);
            var p = o.Transform.Position;
            d = MathF.Max(d, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }
        return d;
    }

    // ---- design parts -------------------------------------------------------------------------------------

    public void activateSnap(bool on)
    {
        foreach (var o in ActiveJibs()) activateSnapSingle(o, on);
    }

    /// <summary>Sections and warps switch their own collider; other jibs their "snap" child; then every "touchCol" child.</summary>
    public void activateSnapSingle(SceneObject jib, bool on)
    {
        int id = JibNames.JibId(jib.Name);
        if (IsSection(id) || DBJib.Is(id, JibCategory.Warp))
        {
            foreach (var c in jib.GetComponents<Collider>()) c.Enabled = on;
        }
        else
        {
            jib.Transform.Find("snap")?.SceneObject.SetActive(on);
        }
        foreach (var child in jib.Transform.Children)
            if (child.SceneObject.Name == "touchCol") child.SceneObject.SetActive(on);
    }

    // ---- floor ----------------------------------------------------------------------------------------------

    public static string FloorPath(int number) => "Texture/jib/floor_" + number.ToString("00");

    /// <summary>Shows floor texture number <paramref name="number"/> on "ground" and "backfield".</summary>
    public void changeGround(int number)
    {
        var tex = Resources.Load<Texture>(FloorPath(number));
        if (tex == null) return;
        foreach (var name in new[] { "ground", "backfield" })
        {
            var r = Transform.Find(name)?.SceneObject.GetComponent<Renderer>();
            if (r != null) r.Material.Texture = tex;
        }
    }

    /// <summary>The ground texture repeats <paramref name="s"/> times each way (100 in play, 10 in design).</summary>
    public void changeGroundTilling(float s)
    {
        var r = Transform.Find("ground")?.SceneObject.GetComponent<Renderer>();
        if (r != null) r.Material.Tiling = new Vec2(s, s);
    }
}
