using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EMesh = Kerbhopper.Engine.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Kerbhopper.Render;

/// <summary>
/// Turns meshes into draw calls: one object (its own mesh, a coarser level of it, or a skinned pose), or many
/// copies of one mesh in a single instanced call. Counts the calls and vertices of the frame.
/// </summary>
internal sealed class MeshDrawer
{
    public readonly GpuCache Cache;
    public int DrawCalls, Vertices;
    private Matrix4x4[] _instances = new Matrix4x4[64];

    public MeshDrawer(GpuCache cache) { Cache = cache; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
        Cache.BeginFrame();
    }

    /// <summary>The GPU copy of an item's mesh at a level of detail (skinned poses have only their own).</summary>
    private GpuCache.GpuMesh GpuOf(in DrawItem it, int lod) =>
        it.Skinned ? Cache.GetDynamic(it.R, it.Mesh, it.SkinPos!, it.SkinNrm!) : Cache.Get(MeshLod.Get(it.Mesh, lod));

    public void Draw(in DrawItem it, RMaterial mat, int lod = 0)
    {
        var g = GpuOf(it, lod);
        SetWinding(it.Mirrored);
        var rlModel = Matrix4x4.Transpose(it.Model * Flip);
        foreach (var part in g.Parts)
        {
            Raylib.DrawMesh(part, mat, rlModel);
            DrawCalls++;
            Vertices += part.VertexCount;
        }
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// The z flip turns front faces clockwise, so the faces OpenGL calls front are the ones to cull; mirrored
    /// objects turn their winding around once more. Raylib's own drawing culls back faces (restored after each draw).
    /// </summary>
    private static void SetWinding(bool mirrored) => Rlgl.SetCullFace(mirrored ? 1 : 0);

    /// <summary>Copies of one mesh at the given model matrices (engine space), all mirrored or none.</summary>
    public void DrawInstanced(EMesh mesh, RMaterial mat, ReadOnlySpan<Matrix4x4> models, bool mirrored, int lod = 0)
    {
        if (models.Length == 0) return;
        if (_instances.Length < models.Length) _instances = new Matrix4x4[Math.Max(models.Length, _instances.Length * 2)];
        for (int i = 0; i < models.Length; i++) _instances[i] = Matrix4x4.Transpose(models[i] * Flip);
        var g = Cache.Get(MeshLod.Get(mesh, lod));
        SetWinding(mirrored);
        foreach (var part in g.Parts)
        {
            Raylib.DrawMeshInstanced(part, mat, _instances, models.Length);
            DrawCalls++;
            Vertices += part.VertexCount * models.Length;
        }
        Rlgl.SetCullFace(1);
    }
}
