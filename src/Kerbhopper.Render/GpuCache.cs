/*
 * Callers hand in an engine mesh or texture and get back Raylib handles ready to draw; the upload
 * happens only when the source's version differs from the one stored with its entry. Static
 * meshes, per-owner skinned copies and textures live in three dictionaries that share one frame
 * counter. BeginFrame advances that counter, which both ages entries for eviction and tells
 * whether a skinned pose was already written this frame, so call it once per frame before the
 * lookups. Raylib needs the window's GL context for all of this, from construction to Dispose.
 */
using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using EMesh = Kerbhopper.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using ETexture = Kerbhopper.Engine.Texture;

namespace Kerbhopper.Render;

/// <summary>
/// Engine meshes and textures on the GPU, uploaded on first use and again when their version changes.
/// Meshes larger than 16-bit indices allow are split into parts. Entries unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Parts and VertexMaps run in parallel: VertexMaps[p][i] is the engine vertex behind vertex i
    /// of Parts[p]. Both are replaced together.
    /// </summary>
    internal sealed class GpuMesh
    {
        public RMesh[] Parts = Array.Empty<RMesh>();
        /// <summary>For each part, the source vertex of each of its vertices.</summary>
        public int[][] VertexMaps = Array.Empty<int[]>();
        /// <summary>
        /// -1 means nothing is uploaded, so the next lookup uploads.
        /// </summary>
        public int Version = -1;
        public long LastUsed;
        /// <summary>The frame whose skinned pose the buffers hold.</summary>
        public long PoseFrame = -1;
    }

    private sealed class GpuTexture { public Texture2D Tex; public int Version = -1; public long LastUsed; }

    /// <summary>
    /// Keys compare by identity, so two meshes with equal contents get separate entries. An entry
    /// also keeps its source object alive until it is evicted or released.
    /// </summary>
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, GpuMesh> _dynamic = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    /// <summary>
    /// Stands in for a null texture. It has no dictionary entry, so the sweep cannot free it.
    /// </summary>
    public Texture2D White { get; }

    public GpuCache()
    {
        var img = Raylib.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void BeginFrame()
    {
        _frame++;
        // The sweep runs every 300 frames and drops what has been idle for more than 600. An entry
        // last used at frame 10 survives frame 600 (idle 590) and goes at frame 900 (idle 890).
        if (_frame % 300 != 0) return;
        foreach (var (k, v) in _meshes.Where(kv => _frame - kv.Value.LastUsed > 600).ToList()) { Unload(v); _meshes.Remove(k); }
        foreach (var (k, v) in _dynamic.Where(kv => _frame - kv.Value.LastUsed > 600).ToList()) { Unload(v); _dynamic.Remove(k); }
        foreach (var (k, v) in _textures.Where(kv => _frame - kv.Value.LastUsed > 600).ToList()) { Raylib.UnloadTexture(v.Tex); _textures.Remove(k); }
    }

    public GpuMesh Get(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); _meshes[mesh] = g; }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            // Does nothing for a new entry, whose Parts is empty. The version is stored only after
            // the upload, so an exception in between leaves -1 and the next call tries again.
            Unload(g);
            Upload(g, mesh, mesh.Positions, mesh.Normals, dynamic: false);
            g.Version = mesh.Version;
        }
        return g;
    }

    /// <summary>Frees a mesh's GPU copy now (a mesh that will not be drawn again).</summary>
    public void Release(EMesh mesh)
    {
        if (_meshes.Remove(mesh, out var g)) Unload(g);
    }

    /// <summary>A per-owner copy whose positions and normals are replaced every frame (skinned meshes).</summary>
    public GpuMesh GetDynamic(object owner, EMesh mesh, Vec3[] positions, Vec3[] normals)
    {
        if (!_dynamic.TryGetValue(owner, out var g)) { g = new GpuMesh(); _dynamic[owner] = g; }
        g.LastUsed = _frame;
        // A version change rebuilds everything, indices and maps included; otherwise only
        // positions and normals are rewritten below. Both arrays are indexed by engine vertex, so
        // they must cover every vertex the maps name.
        if (g.Version != mesh.Version)
        {
            Unload(g);
            Upload(g, mesh, positions, normals, dynamic: true);
            g.Version = mesh.Version;
            g.PoseFrame = _frame;
            return g;
        }
        // The shadow, scene and glow passes draw the same pose: upload it once a frame. Rewriting a buffer
        // that a queued draw still reads makes software GL wait for that draw.
        if (g.PoseFrame == _frame) return g;
        g.PoseFrame = _frame;
        for (int p = 0; p < g.Parts.Length; p++)
        {
            var map = g.VertexMaps[p];
            // This copies the struct but not the buffers: its pointers still lead to the stored
            // part's memory.
            var part = g.Parts[p];
            for (int i = 0; i < map.Length; i++)
            {
                var v = positions[map[i]]; var n = normals[map[i]];
                part.Vertices[i * 3] = v.X; part.Vertices[i * 3 + 1] = v.Y; part.Vertices[i * 3 + 2] = v.Z;
                part.Normals[i * 3] = n.X; part.Normals[i * 3 + 1] = n.Y; part.Normals[i * 3 + 2] = n.Z;
            }
            // Raylib's buffer 0 holds positions and buffer 2 normals; 12 bytes are three floats.
            Raylib.UpdateMeshBuffer(part, 0, part.Vertices, map.Length * 12, 0);
            Raylib.UpdateMeshBuffer(part, 2, part.Normals, map.Length * 12, 0);
        }
        return g;
    }

    private static void Upload(GpuMesh g, EMesh mesh, Vec3[] positions, Vec3[] normals, bool dynamic)
    {
        var idx = mesh.Indices;
        var parts = new List<RMesh>();
        var maps = new List<int[]>();
        int t = 0;
        // One or two leftover indices at the end are ignored, and an empty index array gives no
        // parts.
        while (t + 2 < idx.Length)
        {
            // Gather triangles until the part would pass 65535 vertices.
            var local = new Dictionary<int, int>();
            var map = new List<int>();
            var tri = new List<ushort>();
            while (t + 2 < idx.Length)
            {
                int newOnes = 0;
                for (int k = 0; k < 3; k++) if (!local.ContainsKey(idx[t + k])) newOnes++;
                // With 65533 vertices gathered, a triangle with two new ones still fits (65535,
                // highest index 65534), while three would make 65536 and start the next part. An
                // empty part always accepts its first triangle, so the outer loop advances.
                // Vertices used on both sides of a split are duplicated.
                if (map.Count + newOnes > 65535) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t + k];
                    if (!local.TryGetValue(v, out int li)) { li = map.Count; local[v] = li; map.Add(v); }
                    tri.Add((ushort)li);
                }
                t += 3;
            }
            var rm = new RMesh { VertexCount = map.Count, TriangleCount = tri.Count / 3 };
            // These arrays must come from Raylib's allocator because UnloadMesh frees them along
            // with the GPU buffers.
            rm.Vertices = (float*)Raylib.MemAlloc((uint)(map.Count * 12));
            rm.Normals = (float*)Raylib.MemAlloc((uint)(map.Count * 12));
            rm.TexCoords = (float*)Raylib.MemAlloc((uint)(map.Count * 8));
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(map.Count * 4));
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Count * 2));
            for (int i = 0; i < map.Count; i++)
            {
                int s = map[i];
                var p = positions[s];
                // Missing attributes get defaults: normal up, UV zero, colour white.
                var n = s < normals.Length ? normals[s] : Vec3.Up;
                var uv = s < mesh.Uvs.Length ? mesh.Uvs[s] : Vec2.Zero;
                rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
                rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
                rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
                var (r, gg, b, a) = mesh.Colors != null && s < mesh.Colors.Length ? mesh.Colors[s].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                rm.Colors[i * 4] = r; rm.Colors[i * 4 + 1] = gg; rm.Colors[i * 4 + 2] = b; rm.Colors[i * 4 + 3] = a;
            }
            for (int i = 0; i < tri.Count; i++) rm.Indices[i] = tri[i];
            // Writes the GPU ids into rm, so it must come before the list takes its copy of the
            // struct.
            Raylib.UploadMesh(ref rm, dynamic);
            parts.Add(rm);
            maps.Add(map.ToArray());
        }
        g.Parts = parts.ToArray();
        g.VertexMaps = maps.ToArray();
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<RMesh>();
        g.VertexMaps = Array.Empty<int[]>();
        g.Version = -1;
    }

    public Texture2D Get(ETexture? tex)
    {
        if (tex == null) return White;
        if (!_textures.TryGetValue(tex, out var g)) { g = new GpuTexture(); _textures[tex] = g; }
        g.LastUsed = _frame;
        if (g.Version == tex.Version) return g.Tex;
        // Pixels are replaced in place only for an existing texture of the same size without
        // mipmaps, since UpdateTexture writes the base level alone and smaller levels would keep
        // the old picture.
        if (g.Tex.Id != 0 && g.Tex.Width == tex.Width && g.Tex.Height == tex.Height && g.Tex.Mipmaps <= 1)
        {
            Raylib.UpdateTexture(g.Tex, tex.Pixels);
        }
        else
        {
            if (g.Tex.Id != 0) Raylib.UnloadTexture(g.Tex);
            // Image borrows the pinned managed pixels just for the upload, so it must not go to
            // UnloadImage.
            fixed (byte* px = tex.Pixels)
            {
                var img = new Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Tex = Raylib.LoadTextureFromImage(img);
            }
            if (tex.Filter == Kerbhopper.Engine.TextureFilter.Trilinear) Raylib.GenTextureMipmaps(ref g.Tex);
        }
        // Filter and wrap are applied only on this path, so a change to either shows once the
        // version changes too. Trilinear falls back to bilinear when the texture has a single
        // level.
        Raylib.SetTextureFilter(g.Tex, tex.Filter switch
        {
            Kerbhopper.Engine.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Kerbhopper.Engine.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => g.Tex.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(g.Tex, tex.Wrap == Kerbhopper.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        g.Version = tex.Version;
        return g.Tex;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        foreach (var g in _dynamic.Values) Unload(g);
        // Id 0 marks an entry whose texture was never created.
        foreach (var g in _textures.Values) if (g.Tex.Id != 0) Raylib.UnloadTexture(g.Tex);
        _meshes.Clear(); _dynamic.Clear(); _textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
