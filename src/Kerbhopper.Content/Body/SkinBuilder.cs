using System.Numerics;
using Kerbhopper.Engine;

namespace Kerbhopper.Content.Body;

/// <summary>A rectangle of a texture in image coordinates (0..1, rows from the top).</summary>
public readonly record struct UvRect(float X, float Y, float W, float H)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);
    /// <summary>One spot of the texture (a flat colour).</summary>
    public static UvRect Spot(float x, float y) => new(x, y, 0, 0);

    /// <summary>The same rectangle read from its right edge to its left.</summary>
    public UvRect MirroredX => new(X + W, Y, -W, H);
}

/// <summary>
/// Builds a mesh bound to a <see cref="Rig"/>: shapes in armature space, each weighted to a bone (limbs blend
/// into their parent near the joint), with its texture coordinates squeezed into a rectangle of the texture.
/// Shapes round the vertical axis get their seam at the back, so the middle of their rectangle is the front, and
/// read left to right from the front as the texture is painted (a print on a shirt is not mirrored).
/// </summary>
public sealed class SkinBuilder
{
    private readonly MeshBuilder _mb = new();
    private readonly List<BoneWeight> _weights = new();
    private readonly List<Vec3> _pos = new();
    private readonly Rig _rig;

    public SkinBuilder(Rig rig) { _rig = rig; }

    public Rig Rig => _rig;
    public Color Color { get => _mb.Color; set => _mb.Color = value; }
    public int VertexCount => _mb.VertexCount;

    private int Begin() => _mb.VertexCount;

    /// <summary>Adds whatever <paramref name="shape"/> draws, rigidly on one bone.</summary>
    public SkinBuilder Rigid(Bone bone, UvRect uv, Action<MeshBuilder> shape, Matrix4x4? place = null, Func<Vec3, Vec3>? deform = null)
    {
        int start = Begin();
        _mb.Matrix = place ?? Matrix4x4.Identity;
        shape(_mb);
        _mb.Matrix = Matrix4x4.Identity;
        if (deform != null) Deform(start, deform);
        Finish(start, uv, _ => BoneWeight.Single((int)bone));
        return this;
    }

    /// <summary>
    /// A tapered, optionally flattened capsule from <paramref name="a"/> to <paramref name="b"/> on <paramref name="bone"/>;
    /// the first fifth blends into <paramref name="blendParent"/>, the last fifth into <paramref name="blendChild"/>.
    /// <paramref name="flatten"/> scales the cross-section along armature z (front to back).
    /// </summary>
    public SkinBuilder Limb(Bone bone, Vec3 a, Vec3 b, float r0, float r1, UvRect uv, Bone? blendParent = null, Bone? blendChild = null,
        float flatten = 1f, int segments = 10, int rings = 3)
    {
        int start = Begin();
        float r = MathF.Max(r0, r1);
        // Round an upward axis the lathe starts at the front and runs toward +x: turned half round, its seam is at
        // the back, and read the other way round, its texture runs to the right as seen from the front (toward −x).
        // Round a downward axis it already starts at the back and runs that way.
        bool vertical = MathF.Abs((b - a).Normalized.Y) > 0.99f, upward = vertical && b.Y > a.Y;
        if (upward) _mb.Matrix = Matrix4x4.CreateTranslation(-a) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(a);
        _mb.AddCapsule(a, b, r, segments, rings);
        _mb.Matrix = Matrix4x4.Identity;
        var axis = b - a;
        float len2 = MathF.Max(axis.SqrMagnitude, 1e-8f);
        Deform(start, p =>
        {
            float t = Mathx.Clamp01(Vec3.Dot(p - a, axis) / len2);
            var onAxis = a + axis * t;
            var radial = p - onAxis;
            float k = Mathx.Lerp(r0, r1, t) / r;
            radial *= k;
            radial = new Vec3(radial.X, radial.Y, radial.Z * flatten);
            return onAxis + radial;
        });
        Finish(start, upward ? uv.MirroredX : uv, p =>
        {
            float t = Vec3.Dot(p - a, axis) / len2;
            if (blendParent.HasValue && t < 0.2f)
            {
                float w = 0.5f * (1f - MathF.Max(t, 0f) / 0.2f);
                return Two((int)bone, 1 - w, (int)blendParent.Value, w);
            }
            if (blendChild.HasValue && t > 0.8f)
            {
                float w = 0.5f * (MathF.Min(t, 1f) - 0.8f) / 0.2f;
                return Two((int)bone, 1 - w, (int)blendChild.Value, w);
            }
            return BoneWeight.Single((int)bone);
        });
        return this;
    }

    /// <summary>A squashed sphere (ellipsoid) on one bone, its seam at the back.</summary>
    public SkinBuilder Ellipsoid(Bone bone, Vec3 center, Vec3 radii, UvRect uv, int segments = 14, int rings = 9, Quat? rotation = null,
        Func<Vec3, Vec3>? deform = null)
    {
        // the sphere is lathed round an upward axis: turned and read as a limb round one (see Limb)
        var m = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateScale(radii) * Matrix4x4.CreateFromQuaternion(rotation ?? Quat.Identity) * Matrix4x4.CreateTranslation(center);
        return Rigid(bone, uv.MirroredX, mb => mb.AddSphere(Vec3.Zero, 1f, segments, rings), m, deform);
    }

    public SkinBuilder Box(Bone bone, Vec3 center, Vec3 size, UvRect uv, float radius = 0f, Quat? rotation = null)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation ?? Quat.Identity) * Matrix4x4.CreateTranslation(center);
        return Rigid(bone, uv, mb => { if (radius > 0) mb.AddRoundedBox(Vec3.Zero, size, radius, 1); else mb.AddBox(Vec3.Zero, size); }, m);
    }

    /// <summary>Moves the vertices added since <paramref name="start"/>.</summary>
    private void Deform(int start, Func<Vec3, Vec3> f)
    {
        for (int i = start; i < _mb.VertexCount; i++)
            _deform[i] = _deform.TryGetValue(i, out var g) ? p => f(g(p)) : f;
    }

    private readonly Dictionary<int, Func<Vec3, Vec3>> _deform = new();

    private void Finish(int start, UvRect uv, Func<Vec3, BoneWeight> weigh)
    {
        var m = _mb.ToMesh();
        for (int i = start; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            if (_deform.TryGetValue(i, out var f)) p = f(p);
            _weights.Add(weigh(p));
            _uvMap.Add(uv);
            _moved.Add(p);
        }
    }

    private readonly List<UvRect> _uvMap = new();
    private readonly List<Vec3> _moved = new();

    private static BoneWeight Two(int a, float wa, int b, float wb) => new() { Bone0 = a, Weight0 = wa, Bone1 = b, Weight1 = wb };

    /// <summary>The skinned mesh (bone weights and the rig's bind poses).</summary>
    public Mesh ToMesh(string name)
    {
        var m = _mb.ToMesh(name);
        var pos = _moved.ToArray();
        var uvs = m.Uvs;
        for (int i = 0; i < uvs.Length; i++)
        {
            var r = _uvMap[i];
            uvs[i] = new Vec2(r.X + Mathx.Clamp01(uvs[i].X) * r.W, r.Y + (1f - Mathx.Clamp01(uvs[i].Y)) * r.H);
        }
        m.Uvs = uvs;
        m.Positions = pos;
        m.RecalculateNormals();
        m.BoneWeights = _weights.ToArray();
        m.BindPoses = _rig.BindPoses();
        return m;
    }
}
