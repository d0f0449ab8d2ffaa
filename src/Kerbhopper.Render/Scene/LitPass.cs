using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using EMaterial = Kerbhopper.Engine.Material;
using EMesh = Kerbhopper.Engine.Mesh;

namespace Kerbhopper.Render;

/// <summary>
/// The opaque scene in the sun and the sky light, near first. Far pieces draw a coarser level of their mesh;
/// copies of one mesh with one material that are not merged into a batch (pieces that moved lately, lone pieces
/// of their region) go to the GPU in one instanced call.
/// </summary>
internal sealed class LitPass
{
    private readonly LitProgram _lit;
    private readonly MeshDrawer _drawer;

    private readonly record struct GroupKey(EMesh Mesh, EMaterial Material, bool ReceiveShadows, bool Mirrored, int Lod);

    private sealed class Group
    {
        public readonly List<Matrix4x4> Models = new();
        public bool Drawn;
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<(GroupKey key, int lod)> _keys = new();

    /// <summary>Draws repeated pieces in one call each (on by default).</summary>
    public bool Instancing { get; set; } = true;

    public LitPass(LitProgram lit, MeshDrawer drawer)
    {
        _lit = lit;
        _drawer = drawer;
    }

    public void Draw(DrawList list, FrameView view)
    {
        var items = list.Opaque;
        _keys.Clear();
        foreach (var g in _groups.Values) { g.Models.Clear(); g.Drawn = false; }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            int lod = it.Skinned ? 0 : MeshLod.LevelFor(DrawList.Nearest(it.Bounds, view.Position), view);
            var key = new GroupKey(it.Mesh, it.Material, it.R.ReceiveShadows, it.Mirrored, lod);
            _keys.Add((key, lod));
            if (!Instancing || it.Skinned || it.Still && it.Model.IsIdentity) continue;
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new Group();
            group.Models.Add(it.Model);
        }
        for (int i = 0; i < items.Count; i++)
        {
            var (key, lod) = _keys[i];
            if (_groups.TryGetValue(key, out var group) && group.Models.Count > 1)
            {
                if (group.Drawn) continue;
                group.Drawn = true;
                DrawMany(items[i], key, group);
                continue;
            }
            DrawOne(items[i], lod);
        }
        // Forget groups of pieces no longer seen.
        if (_groups.Count > 256)
            foreach (var k in _groups.Where(kv => kv.Value.Models.Count == 0).Select(kv => kv.Key).ToList()) _groups.Remove(k);
    }

    private void DrawOne(in DrawItem it, int lod)
    {
        var m = it.Material;
        var mat = _lit.Use(m, _drawer.Cache.Get(m.Texture), instanced: false, it.R.ReceiveShadows);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        _drawer.Draw(it, mat, lod);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawMany(in DrawItem first, GroupKey key, Group group)
    {
        var m = key.Material;
        var mat = _lit.Use(m, _drawer.Cache.Get(m.Texture), instanced: true, key.ReceiveShadows);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        _drawer.DrawInstanced(first.Mesh, mat, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(group.Models), key.Mirrored, key.Lod);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }
}
