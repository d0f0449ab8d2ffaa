using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>The park editor's edits of the selected jib: removing, copying, undo and redo, and the floor tab.</summary>
public sealed partial class ParkEditor
{
    // ---- remove, copy, undo ------------------------------------------------------------------------------------

    /// <summary>Removes the selected jib (a warp with its partner), gives one back to the stock and ends the selection.</summary>
    public void ToRemove()
    {
        var sel = SelectTransform;
        if (sel == null) return;
        int id = JibNames.JibId(sel.Name);
        var partner = sel.GetComponentInChildren<WarpCol>(true)?.ToWarp;
        if (partner != null && partner.SceneObject != sel) removeJib(partner.SceneObject);
        removeJib(sel);
        Stock.GiveBack(id);
        uiEditPark?.UpdateAddBoardInfo(id);
        SelectEnd();
    }

    /// <summary>Limited jibs and warps are bought piece by piece and cannot be copied.</summary>
    public static bool IsCopyable(int id) => (DBJib.CategoryOf(id) & (JibCategory.Limited | JibCategory.Warp)) == 0;

    /// <summary>Places a copy of the selected jib one unit off on x and z; false for jibs that cannot be copied.</summary>
    public bool Duplicate()
    {
        var sel = SelectTransform;
        if (sel == null) return false;
        int id = JibNames.JibId(sel.Name);
        if (!IsCopyable(id))
        {
            SelectEnd();
            return false;
        }
        var pos = JibBounds.Position(sel.Transform.Position + new Vec3(1f, 0f, 1f));
        var rot = sel.Transform.Rotation;
        var sca = sel.Transform.LocalScale;
        SelectEnd();
        var copy = AppearJib(id, false);
        if (copy == null) return false;
        copy.Transform.Position = pos;
        copy.Transform.Rotation = rot;
        copy.Transform.LocalScale = sca;
        return true;
    }

    /// <summary>Undo (true) or redo of the last edit: the jib takes the recorded state and is selected again.</summary>
    public void ToUnRedo(bool isUndo)
    {
        var state = isUndo ? jibList.Undo() : jibList.Redo();
        if (state == null) return;
        SelectEnd();
        var found = Transform.Find(JibNames.Name(state.idDeploy, state.idPrefab));
        if (found == null)
        {
            Log.Warning($"ParkEditor: the jib {JibNames.Name(state.idDeploy, state.idPrefab)} of the history is missing.");
            return;
        }
        var obj = found.SceneObject;
        float h = obj.Transform.Position.Y;
        obj.Transform.Position = state.pos;
        obj.Transform.EulerAngles = state.rot;
        obj.Transform.LocalScale = state.sca;
        SelectTransform = obj;
        SelectIdp = JibNames.JibId(obj.Name);
        marking(obj);
        if (!state.IsRemoved)
        {
            if (h == Jib.RemovedHeight && ParkStock.Counts(obj))
            {
                Stock.Take(state.idPrefab);
                uiEditPark?.UpdateAddBoardInfo(state.idPrefab);
            }
            obj.SetActive(true);
        }
        else
        {
            obj.SetActive(false);
            if (ParkStock.Counts(obj))
            {
                Stock.GiveBack(state.idPrefab);
                uiEditPark?.UpdateAddBoardInfo(state.idPrefab);
            }
            SelectEnd();
        }
    }

    /// <summary>Tab 0 sets the floor; the jib material tabs change no material.</summary>
    public void ToChangeTex(int tab, int id)
    {
        if (tab == 0) changeGround(id);
    }
}
