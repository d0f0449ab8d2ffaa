using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbhopper.Engine;

/// <summary>A sphere; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vec3 _center;

    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    /// <summary>The sphere's centre in the object's local frame.</summary>
    public Vec3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in ShapePlacement p, List<RigidBodyShape> into)
    {
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * p.MaxAbsScale);
        into.Add(ShapeBuild.Place(new SphereShape(r), p.Point(_center), Quat.Identity));
    }
}

/// <summary>A box of the given full size; the object's scale stretches it per axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;
    private Vec3 _center;

    public Vec3 Size { get => _size; set { _size = value; MarkShapeDirty(); } }
    public Vec3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in ShapePlacement p, List<RigidBodyShape> into)
    {
        Vec3 s = JConv.Abs(Vec3.Scale(_size, p.Scale));
        s = new Vec3(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
        into.Add(ShapeBuild.Place(new BoxShape(s.J()), p.Point(_center), p.Rotation));
    }
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z). <see cref="Height"/> is the
/// full length including the caps; the radius takes the larger scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    private Vec3 _center;

    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float Height { get => _height; set { _height = value; MarkShapeDirty(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }
    public Vec3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }

    internal override void BuildShapes(in ShapePlacement p, List<RigidBodyShape> into)
    {
        Vec3 a = JConv.Abs(p.Scale);
        float axisScale = a[_direction];
        float side = _direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * side);
        float length = MathF.Max(0f, MathF.Abs(_height) * axisScale - 2f * r);
        // The library's capsule runs along y; turn it onto the chosen axis.
        Quat toAxis = _direction switch
        {
            0 => Quat.AngleAxis(90f, Vec3.Forward),
            2 => Quat.AngleAxis(90f, Vec3.Right),
            _ => Quat.Identity,
        };
        into.Add(ShapeBuild.Place(new CapsuleShape(r, length), p.Point(_center), p.Rotation * toAxis));
    }
}

/// <summary>
/// A triangle mesh (vertices in the object's local frame, three indices per triangle), or with
/// <see cref="Convex"/> the convex hull of its vertices. Shared triangle edges are smoothed so that a body
/// rolling or sliding across them does not bump.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private int[] _indices = Array.Empty<int>();
    private bool _convex;

    public Vec3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vec3>(); MarkShapeDirty(); } }
    public int[] Indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); MarkShapeDirty(); } }
    public bool Convex { get => _convex; set { _convex = value; MarkShapeDirty(); } }

    /// <summary>Sets vertices and indices together.</summary>
    public void SetMesh(Vec3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vec3>();
        _indices = indices ?? Array.Empty<int>();
        MarkShapeDirty();
    }

    internal override void BuildShapes(in ShapePlacement p, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return;
        var pts = new JVector[_vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = p.Point(_vertices[i]).J();
        if (_convex)
        {
            try { into.Add(new PointCloudShape(pts)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Mesh collider of {SceneObject.Name}: its vertices enclose no volume ({e.Message}).");
            }
            return;
        }
        int n = _indices.Length - _indices.Length % 3;
        if (n == 0) return;
        var idx = new int[n];
        bool flip = p.Mirrors; // a mirroring scale turns the winding, and with it the faces, inside out
        for (int i = 0; i < n; i += 3)
        {
            idx[i] = _indices[i];
            idx[i + 1] = flip ? _indices[i + 2] : _indices[i + 1];
            idx[i + 2] = flip ? _indices[i + 1] : _indices[i + 2];
        }
        try
        {
            var mesh = new TriangleMesh(pts, idx, true);
            foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Mesh collider of {SceneObject.Name}: bad mesh ({e.Message}).");
        }
    }
}

internal static class ShapeBuild
{
    /// <summary>The shape moved and turned within its body, or the shape itself when it sits at the body's origin.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vec3 offset, Quat rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 0.999999f;
        bool moved = offset.SqrMagnitude > 1e-12f;
        if (!turned && !moved) return shape;
        return turned ? new TransformedShape(shape, offset.J(), rotation.M()) : new TransformedShape(shape, offset.J());
    }
}
