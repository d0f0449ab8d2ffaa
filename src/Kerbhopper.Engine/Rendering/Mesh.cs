using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>Up to four bones that move one vertex, with weights that add up to 1.</summary>
public struct BoneWeight
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeight Single(int bone) => new() { Bone0 = bone, Weight0 = 1f };
}

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, vertex colours and indices, with optional
/// skinning data (a bone weight per vertex and the bind pose of each bone). Front faces wind so that
/// cross(b − a, c − a) points out of the surface. Every change bumps <see cref="Version"/>, which tells the
/// renderer to upload the mesh again; edits made inside the arrays need <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _positions = Array.Empty<Vec3>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Vec2[] _uvs = Array.Empty<Vec2>();
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    public Vec3[] Positions { get => _positions; set { _positions = value; MarkChanged(); } }
    public Vec3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Vec2[] Uvs { get => _uvs; set { _uvs = value; Version++; } }
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; Version++; } }
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get => _indices; set { _indices = value; Version++; } }

    /// <summary>One entry per vertex when the mesh is skinned.</summary>
    public BoneWeight[]? BoneWeights { get; set; }
    /// <summary>The inverse of each bone's mesh-space matrix at bind time.</summary>
    public Matrix4x4[]? BindPoses { get; set; }

    public RenderBounds Bounds { get; private set; }
    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Recomputes the bounds and bumps the version after in-place edits.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0) { Bounds = default; return; }
        var b = new RenderBounds(_positions[0], _positions[0]);
        foreach (var p in _positions) b.Encapsulate(p);
        Bounds = b;
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices blend their faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[_positions.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var f = Vec3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].SqrMagnitude > 1e-12f ? n[i].Normalized : Vec3.Up;
        Normals = n;
    }

    /// <summary>A deep copy (own arrays, version 0 history of its own).</summary>
    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        _positions = (Vec3[])_positions.Clone(), _normals = (Vec3[])_normals.Clone(), _uvs = (Vec2[])_uvs.Clone(),
        _colors = (Color[]?)_colors?.Clone(), _indices = (int[])_indices.Clone(),
        BoneWeights = (BoneWeight[]?)BoneWeights?.Clone(), BindPoses = (Matrix4x4[]?)BindPoses?.Clone(),
        Bounds = Bounds,
    };
}
