using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;

namespace Kerbhopper.Render;

/// <summary>
/// See-through objects, farthest first, blended over the scene without writing depth. Objects on the
/// "TransparentFX" layer (pieces being placed in the editor) are drawn faint with a cyan rim.
/// </summary>
internal sealed class TransparentPass
{
    private static readonly Vector4 EditHighlight = new(0.35f, 0.9f, 1f, 0.45f);
    private const float EditAlpha = 0.45f;

    private readonly LitProgram _lit;
    private readonly MeshDrawer _drawer;

    public TransparentPass(LitProgram lit, MeshDrawer drawer)
    {
        _lit = lit;
        _drawer = drawer;
    }

    /// <summary>Draws with depth writes off; the caller turns them back on after the effects.</summary>
    public void Draw(DrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var it in list.Transparent)
        {
            bool edit = it.Layer == Layers.TransparentFX;
            var m = it.Material;
            var mat = _lit.Use(m, _drawer.Cache.Get(m.Texture), instanced: false, it.R.ReceiveShadows, edit ? EditAlpha : 1f, edit ? EditHighlight : default);
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            _drawer.Draw(it, mat);
            if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
    }
}
