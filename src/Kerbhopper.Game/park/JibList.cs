using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The records of a park's placed jibs, mirrored one-to-one by the "Jib" objects below the park root, with the
/// action history that undo and redo walk, the rescan of the scene and the writing of the park file.
/// </summary>
public sealed class JibList : Behaviour
{
    /// <summary>Number of slots for object templates (ids 0..499) and for section templates (ids 500..).</summary>
    public const int ObjectSlots = 500, SectionSlots = 500;

    /// <summary>Jib texture-variant materials; the park change drops their textures.</summary>
    public Material[] JibMats = [];
    public SceneObject?[] JibObjectPrefabs = new SceneObject?[ObjectSlots];
    public SceneObject?[] JibSectionPrefabs = new SceneObject?[SectionSlots];
    public List<Jib> Jibs = [];
    public List<JJ> jjList = [];
    public int idDepInc;
    public List<UnReAct> actions = [];
    public int cntUndo;

    /// <summary>
    /// Registers a placed jib (deploy id −1 hands out a fresh one) and records its addition; −1 when no deploy id
    /// is free (nothing is registered then).
    /// </summary>
    public int AddJib(SceneObject jib, int idPrefab, int idDeploy)
    {
        if (idDeploy < 0)
        {
            idDeploy = FreshDeployId();
            if (idDeploy < 0) return -1;
        }
        else if (idDeploy >= idDepInc) idDepInc = idDeploy + 1;

        var rec = Jib.FromObject(jib.Transform, idPrefab, idDeploy);
        int old = Jibs.FindIndex(j => j.idDeploy == idDeploy);
        if (old >= 0) Jibs.RemoveAt(old);
        Jibs.Add(rec);

        var from = rec.Copy();
        from.pos = new Vec3(rec.pos.X, Jib.RemovedHeight, rec.pos.Z);
        Record(from, rec);
        return idDeploy;
    }

    /// <summary>
    /// The next deploy id: <see cref="idDepInc"/> while it fits an object name (ids of 1000 or more do not); past 999
    /// (after many parks were visited) the smallest id that no record and no placed jib uses, reclaiming removed jibs
    /// that no edit can bring back when none is left; −1 when every id is in use.
    /// </summary>
    private int FreshDeployId()
    {
        if (idDepInc <= JibNames.MaxId) return idDepInc++;
        int id = SmallestUnusedId();
        if (id >= 0) return id;
        ReclaimRemoved();
        return SmallestUnusedId();
    }

    private int SmallestUnusedId()
    {
        var used = new HashSet<int>(Jibs.Select(j => j.idDeploy));
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf) used.Add(JibNames.DeployId(child.SceneObject.Name));
        for (int id = 0; id <= JibNames.MaxId; id++)
            if (!used.Contains(id)) return id;
        return -1;
    }

    /// <summary>Lets go of the removed jibs that the history does not name: their objects and records.</summary>
    private void ReclaimRemoved()
    {
        var named = new HashSet<int>(actions.SelectMany(a => new[] { a.fromStatus.idDeploy, a.toStatus.idDeploy }));
        foreach (var rec in Jibs.Where(j => j.IsRemoved && !named.Contains(j.idDeploy)).ToList())
        {
            Jibs.Remove(rec);
            if (Transform.Find(JibNames.Name(rec.idDeploy, rec.idPrefab)) is { } t && !t.SceneObject.ActiveSelf) Discard(t.SceneObject);
        }
    }

    /// <summary>
    /// A removed jib object that nothing refers to any more goes for good: renamed at once (so its deploy id is free
    /// and no lookup by name finds it), destroyed at the end of the frame.
    /// </summary>
    private static void Discard(SceneObject jib)
    {
        jib.SetActive(false);
        jib.Name = "discarded";
        SceneObject.Destroy(jib);
    }

    /// <summary>Takes an object's current pose into its record, recording the change when there is one.</summary>
    public void SetInfo(SceneObject jib)
    {
        int idDeploy = JibNames.DeployId(jib.Name);
        int index = Jibs.FindIndex(j => j.idDeploy == idDeploy);
        if (index < 0)
        {
            Log.Warning($"JibList: no record for {jib.Name}.");
            return;
        }
        var from = Jibs[index].Copy();
        var to = Jib.FromObject(jib.Transform, from.idPrefab, from.idDeploy);
        if (from.SameState(to)) return;
        Record(from, to);
        Jibs.RemoveAt(index);
        Jibs.Add(to);
    }

    private void Record(Jib from, Jib to)
    {
        if (cntUndo > 0)
        {
            actions.RemoveRange(actions.Count - cntUndo, cntUndo);
            cntUndo = 0;
        }
        actions.Add(new UnReAct(from, to));
    }

    public void ResetAction()
    {
        actions.Clear();
        cntUndo = 0;
    }

    public int GetActionCount() => actions.Count;

    public bool IsUndo() => cntUndo < actions.Count;

    public bool IsRedo() => cntUndo > 0;

    /// <summary>Steps the history back; the state to apply, or null when there is nothing to undo.</summary>
    public Jib? Undo()
    {
        if (cntUndo >= actions.Count) return null;
        cntUndo++;
        var act = actions[actions.Count - cntUndo];
        if (act.toStatus.IsRemoved) RaiseRemovedRecord(act.toStatus.idDeploy);
        return act.fromStatus.Copy();
    }

    /// <summary>Steps the history forward; the state to apply, or null when there is nothing to redo.</summary>
    public Jib? Redo()
    {
        if (cntUndo <= 0) return null;
        var act = actions[actions.Count - cntUndo];
        cntUndo--;
        if (act.fromStatus.IsRemoved) RaiseRemovedRecord(act.fromStatus.idDeploy);
        return act.toStatus.Copy();
    }

    private void RaiseRemovedRecord(int idDeploy)
    {
        var rec = Jibs.Find(j => j.idDeploy == idDeploy);
        if (rec != null && rec.IsRemoved) rec.pos = new Vec3(rec.pos.X, rec.pos.Y + 100f, rec.pos.Z);
    }

    /// <summary>Files a jib template under its id (object jibs and sections have their own slots).</summary>
    public void SetPrefab(int id, SceneObject? template)
    {
        if (id >= ObjectSlots) JibSectionPrefabs[id - ObjectSlots] = template;
        else JibObjectPrefabs[id] = template;
    }

    public SceneObject? GetPrefab(int id)
    {
        if (id < 0) return null;
        if (id >= ObjectSlots) return id - ObjectSlots < JibSectionPrefabs.Length ? JibSectionPrefabs[id - ObjectSlots] : null;
        return JibObjectPrefabs[id];
    }

    /// <summary>Number of present records.</summary>
    public int GetJibsCount() => Jibs.Count(j => j.pos.Y > Jib.RemovedHeight);

    /// <summary>The smallest deploy id among removed records of a jib id, or −1.</summary>
    public int IsExistJibUnder(int id)
    {
        int best = -1;
        foreach (var j in Jibs)
            if (j.idPrefab == id && j.IsRemoved && (best < 0 || j.idDeploy < best)) best = j.idDeploy;
        return best;
    }

    /// <summary>Rebuilds the records from the active "Jib" objects of the scene.</summary>
    public void ReserveAllJib()
    {
        Jibs = [];
        foreach (var o in SceneObject.FindObjectsWithTag(Tags.Jib))
        {
            int idDeploy = JibNames.DeployId(o.Name), idPrefab = JibNames.JibId(o.Name);
            if (idDeploy < 0 || idPrefab < 0)
            {
                Log.Warning($"JibList: the jib object \"{o.Name}\" carries no ids in its name; left out of the park.");
                continue;
            }
            var rec = Jib.FromObject(o.Transform, idPrefab, idDeploy);
            Jibs.Add(rec);
            if (rec.IsRemoved) o.SetActive(false);
            if (idDeploy >= idDepInc) idDepInc = idDeploy + 1;
        }
        // The removed jibs the rescan dropped are referenced by nothing now (every rescan comes with an emptied
        // history); kept, they would hold their deploy ids for good.
        var kept = new HashSet<int>(Jibs.Select(j => j.idDeploy));
        foreach (var child in Transform.Children.ToList())
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf && o.CompareTag(Tags.Jib) && !kept.Contains(JibNames.DeployId(o.Name))) Discard(o);
        }
    }

    /// <summary>The park text of the current records and floor; also kept as <see cref="jjList"/>.</summary>
    public string BuildParkText()
    {
        jjList = Jibs.Select(j => new JJ(j.idPrefab, j.idDeploy, j.pos, j.rot, j.sca,
            j.idMatBank, j.idMatEdge, j.idMatRail, j.idMatContainer)).ToList();
        return ParkFile.ToText(new JibListForJson { idmg = FloorNumber(), parkInfo = jjList });
    }

    /// <summary>Writes the park text to the own park file (atomically) and keeps it as the own park's text.</summary>
    public void FileJson()
    {
        string text = BuildParkText();
        string path = DB.Of(World).GetParkJsonPath();
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"JibList: the park file {path} could not be written ({e.Message}); the last saved park stays.");
        }
        DB.Of(World).dbJib.JsonParkMy = text;
    }

    /// <summary>The floor number in characters 6 and 7 of the name of the "ground" material's texture.</summary>
    public int FloorNumber()
    {
        var ground = Transform.Find("ground")?.SceneObject ?? SceneObject.Find("ground");
        string? name = ground?.GetComponent<Renderer>()?.Material.Texture?.Name;
        if (name is { Length: >= 8 } && int.TryParse(name.AsSpan(6, 2), out int n) && n >= 0) return n;
        Log.Warning($"JibList: the floor texture \"{name}\" names no floor number; floor 0 is saved.");
        return 0;
    }

    public void ClearAllMatTex()
    {
        foreach (var m in JibMats) if (m != null) m.Texture = null;
    }

    public static string vecToStr(Vec3 v) => VectorText.vecToStr(v);

    public static Vec3? strToVec(string? text) => VectorText.strToVec(text);
}
