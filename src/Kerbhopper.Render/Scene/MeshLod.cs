using System.Runtime.CompilerServices;
using Kerbhopper.Engine;
using EColor = Kerbhopper.Engine.Color;
using EMesh = Kerbhopper.Engine.Mesh;

namespace Kerbhopper.Render;

/// <summary>
/// Coarser copies of a mesh for drawing it far away. Vertices are gathered into cells of a grid and each cell
/// keeps one vertex per way its surfaces face, so flat faces stay flat and sharp edges stay sharp while detail
/// smaller than a cell (roundings, thin posts, the facets of a tube) melts away; triangles left without area are
/// dropped. A level is chosen so that its cell stays under about a pixel and a half on screen, which keeps the
/// change from one level to the next too small to see. Levels are made on first use and kept with the mesh.
/// </summary>
internal static class MeshLod
{
    /// <summary>The cell size of each level in metres; level 0 is the mesh itself.</summary>
    public static readonly float[] CellSizes = [0f, 0.08f, 0.24f, 0.72f];

    /// <summary>How many pixels a cell may cover before a finer level is needed.</summary>
    public const float PixelsPerCell = 1.5f;

    private sealed class Levels
    {
        public int Version = -1;
        public readonly EMesh?[] Meshes = new EMesh?[CellSizes.Length];
    }

    private static readonly ConditionalWeakTable<EMesh, Levels> s_levels = new();

    /// <summary>
    /// The coarsest level whose cells stay small enough at this distance; <paramref name="pixelScale"/> is how many
    /// of the view's pixels one pixel of the image being drawn covers (4 for an image a quarter as wide).
    /// </summary>
    public static int LevelFor(float nearestDistance, FrameView view, float pixelScale = 1f)
    {
        float allowed = view.PixelSize(nearestDistance) * PixelsPerCell * pixelScale;
        for (int k = CellSizes.Length - 1; k > 0; k--)
            if (CellSizes[k] <= allowed) return k;
        return 0;
    }

    /// <summary>The mesh at a level (the mesh itself at level 0 or when simplifying gains little).</summary>
    public static EMesh Get(EMesh mesh, int level)
    {
        if (level <= 0 || mesh.VertexCount < 64) return mesh;
        var levels = s_levels.GetOrCreateValue(mesh);
        if (levels.Version != mesh.Version)
        {
            Array.Clear(levels.Meshes);
            levels.Version = mesh.Version;
        }
        level = Math.Min(level, CellSizes.Length - 1);
        return levels.Meshes[level] ??= Simplify(mesh, CellSizes[level]) is { } s && s.VertexCount < mesh.VertexCount * 0.85f ? s : mesh;
    }

    /// <summary>The mesh with its vertices gathered into cells of the given size.</summary>
    public static EMesh Simplify(EMesh mesh, float cell)
    {
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uvs = mesh.Uvs;
        var cols = mesh.Colors;
        var remap = new int[pos.Length];
        var index = new Dictionary<(int, int, int, int), int>(pos.Length / 2);
        var sumPos = new List<Vec3>();
        var sumNrm = new List<Vec3>();
        var sumCol = new List<EColor>();
        var count = new List<int>();
        var uv = new List<Vec2>();
        float inv = 1f / cell;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            var n = i < nrm.Length ? nrm[i] : Vec3.Up;
            var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv), FacingOf(n));
            if (!index.TryGetValue(key, out int k))
            {
                k = sumPos.Count;
                index[key] = k;
                sumPos.Add(Vec3.Zero); sumNrm.Add(Vec3.Zero); sumCol.Add(new EColor(0, 0, 0, 0)); count.Add(0);
                uv.Add(i < uvs.Length ? uvs[i] : Vec2.Zero);
            }
            remap[i] = k;
            sumPos[k] += p;
            sumNrm[k] += n;
            var c = cols != null && i < cols.Length ? cols[i] : EColor.White;
            var s = sumCol[k];
            sumCol[k] = new EColor(s.R + c.R, s.G + c.G, s.B + c.B, s.A + c.A);
            count[k]++;
        }
        int m = sumPos.Count;
        var outPos = new Vec3[m];
        var outNrm = new Vec3[m];
        var outCol = cols != null ? new EColor[m] : null;
        for (int k = 0; k < m; k++)
        {
            float w = 1f / count[k];
            outPos[k] = sumPos[k] * w;
            outNrm[k] = sumNrm[k].SqrMagnitude > 1e-12f ? sumNrm[k].Normalized : Vec3.Up;
            if (outCol != null) { var s = sumCol[k]; outCol[k] = new EColor(s.R * w, s.G * w, s.B * w, s.A * w); }
        }
        // Triangles that lost their area, or that the moved corners turned inside out, are dropped.
        var idx = mesh.Indices;
        var tris = new List<int>(idx.Length / 2);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = remap[idx[t]], b = remap[idx[t + 1]], c = remap[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            var face = Vec3.Cross(outPos[b] - outPos[a], outPos[c] - outPos[a]);
            if (Vec3.Dot(face, outNrm[a] + outNrm[b] + outNrm[c]) <= 0f) continue;
            tris.Add(a); tris.Add(b); tris.Add(c);
        }
        var result = new EMesh(mesh.Name + " lod") { Positions = outPos, Normals = outNrm, Uvs = [.. uv], Indices = [.. tris] };
        if (outCol != null) result.Colors = outCol;
        return result;
    }

    /// <summary>One of 26 directions a surface faces (the normal rounded to the cube's faces, edges and corners).</summary>
    private static int FacingOf(Vec3 n)
    {
        static int Axis(float v) => v > 0.38f ? 2 : v < -0.38f ? 0 : 1;
        return Axis(n.X) * 9 + Axis(n.Y) * 3 + Axis(n.Z);
    }
}
