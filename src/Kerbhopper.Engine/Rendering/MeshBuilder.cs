using System.Numerics;

namespace Kerbhopper.Engine;

/// <summary>
/// Builds meshes out of shapes: boxes, rounded boxes, cylinders and tubes along any axis, spheres, capsules,
/// plane grids, extrusions of a 2D profile along a path, and other meshes merged in with a transform.
/// Every shape is placed through <see cref="Matrix"/> (identity at first) and painted with <see cref="Color"/>.
/// Triangles are wound so that their front faces the way their normals point.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> _pos = new(), _nrm = new();
    private readonly List<Vec2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity, _normalMatrix = Matrix4x4.Identity;

    /// <summary>The colour given to the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture coordinates per metre for boxes, planes and extrusions; 0 stretches 0..1 over each face.</summary>
    public float UvPerUnit { get; set; }

    /// <summary>The transform applied to the shapes added from now on.</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            _normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    public int VertexCount => _pos.Count;

    /// <summary>Places shapes at a position, rotation and scale (sets <see cref="Matrix"/>).</summary>
    public MeshBuilder At(Vec3 position, Quat? rotation = null, Vec3? scale = null)
    {
        Matrix = Matrix4x4.CreateScale(scale ?? Vec3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quat.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    // --- primitives ----------------------------------------------------------------------------------

    /// <summary>Adds a vertex (position and normal in shape space) and returns its index.</summary>
    public int Vertex(Vec3 p, Vec3 n, Vec2 uv)
    {
        _pos.Add(Vector3.Transform(p, _matrix));
        var tn = (Vec3)Vector3.TransformNormal(n, _normalMatrix);
        _nrm.Add(tn.SqrMagnitude > 1e-12f ? tn.Normalized : Vec3.Up);
        _uv.Add(uv);
        _col.Add(Color);
        return _pos.Count - 1;
    }

    /// <summary>A triangle whose winding is chosen so that its front faces along its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var f = Vec3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        if (Vec3.Dot(f, _nrm[a] + _nrm[b] + _nrm[c]) < 0f) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>A quad a-b-c-d (in order around its edge), split along a-c.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    // --- shapes ---------------------------------------------------------------------------------------

    private static readonly (Vec3 n, Vec3 u, Vec3 v)[] s_faces =
    {
        (Vec3.Right, Vec3.Forward, Vec3.Up), (Vec3.Left, Vec3.Back, Vec3.Up),
        (Vec3.Up, Vec3.Right, Vec3.Forward), (Vec3.Down, Vec3.Right, Vec3.Back),
        (Vec3.Forward, Vec3.Left, Vec3.Up), (Vec3.Back, Vec3.Right, Vec3.Up),
    };

    /// <summary>A box with hard edges.</summary>
    public MeshBuilder AddBox(Vec3 center, Vec3 size)
    {
        var h = size * 0.5f;
        foreach (var (n, u, v) in s_faces)
        {
            float su = MathF.Abs(Vec3.Dot(u, size)), sv = MathF.Abs(Vec3.Dot(v, size));
            var c = center + Vec3.Scale(n, h);
            var du = Vec3.Scale(u, h); var dv = Vec3.Scale(v, h);
            Vec2 uvMax = UvPerUnit > 0 ? new Vec2(su * UvPerUnit, sv * UvPerUnit) : Vec2.One;
            int i0 = Vertex(c - du - dv, n, new Vec2(0, 0));
            int i1 = Vertex(c + du - dv, n, new Vec2(uvMax.X, 0));
            int i2 = Vertex(c + du + dv, n, uvMax);
            int i3 = Vertex(c - du + dv, n, new Vec2(0, uvMax.Y));
            Quad(i0, i1, i2, i3);
        }
        return this;
    }

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/> (smooth normals).</summary>
    public MeshBuilder AddRoundedBox(Vec3 center, Vec3 size, float radius, int segments = 4)
    {
        var h = size * 0.5f;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z))));
        if (radius <= 1e-5f || segments < 1) return AddBox(center, size);
        var inner = h - new Vec3(radius, radius, radius);
        foreach (var (n, u, v) in s_faces)
        {
            float hu = MathF.Abs(Vec3.Dot(u, h)), hv = MathF.Abs(Vec3.Dot(v, h));
            float eu = MathF.Abs(Vec3.Dot(u, inner)), ev = MathF.Abs(Vec3.Dot(v, inner));
            var su = RoundedSamples(eu, radius, segments);
            var sv = RoundedSamples(ev, radius, segments);
            int baseIndex = _pos.Count;
            float hn = MathF.Abs(Vec3.Dot(n, h));
            foreach (var b in sv)
                foreach (var a in su)
                {
                    var p = n * hn + u * a + v * b; // on the face plane of the sharp box
                    var q = new Vec3(Mathx.Clamp(p.X, -inner.X, inner.X), Mathx.Clamp(p.Y, -inner.Y, inner.Y), Mathx.Clamp(p.Z, -inner.Z, inner.Z));
                    var dir = (p - q).Normalized;
                    var uv = UvPerUnit > 0 ? new Vec2((a + hu) * UvPerUnit, (b + hv) * UvPerUnit) : new Vec2((a + hu) / (2 * hu), (b + hv) / (2 * hv));
                    Vertex(center + q + dir * radius, dir, uv);
                }
            int w = su.Count;
            for (int j = 0; j + 1 < sv.Count; j++)
                for (int i = 0; i + 1 < w; i++)
                {
                    int k = baseIndex + j * w + i;
                    Quad(k, k + 1, k + w + 1, k + w);
                }
        }
        return this;
    }

    /// <summary>Sample coordinates across one face of a rounded box: dense in the rounded bands, two in the flat middle.</summary>
    private static List<float> RoundedSamples(float e, float r, int seg)
    {
        var s = new List<float>();
        for (int k = 0; k <= seg; k++) s.Add(-e - r * MathF.Cos(k / (float)seg * MathF.PI * 0.5f));
        for (int k = e > 1e-5f ? 0 : 1; k <= seg; k++) s.Add(e + r * MathF.Sin(k / (float)seg * MathF.PI * 0.5f));
        return s;
    }

    /// <summary>A solid cylinder from <paramref name="a"/> to <paramref name="b"/>, with flat caps when asked.</summary>
    public MeshBuilder AddCylinder(Vec3 a, Vec3 b, float radius, int segments = 16, bool caps = true)
    {
        float len = (b - a).Magnitude;
        Lathe(a, b, new[] { (radius, 0f, 1f, 0f), (radius, len, 1f, 0f) }, segments);
        if (caps) { Disc(a, b - a, radius, 0f, segments, -1); Disc(b, b - a, radius, 0f, segments, 1); }
        return this;
    }

    /// <summary>A hollow tube (pipe) from <paramref name="a"/> to <paramref name="b"/> with end rings.</summary>
    public MeshBuilder AddTube(Vec3 a, Vec3 b, float outerRadius, float innerRadius, int segments = 16)
    {
        float len = (b - a).Magnitude;
        Lathe(a, b, new[] { (outerRadius, 0f, 1f, 0f), (outerRadius, len, 1f, 0f) }, segments);
        Lathe(a, b, new[] { (innerRadius, 0f, -1f, 0f), (innerRadius, len, -1f, 0f) }, segments);
        Disc(a, b - a, outerRadius, innerRadius, segments, -1);
        Disc(b, b - a, outerRadius, innerRadius, segments, 1);
        return this;
    }

    public MeshBuilder AddSphere(Vec3 center, float radius, int segments = 24, int rings = 12)
    {
        var prof = new (float r, float h, float nr, float nh)[rings + 1];
        for (int j = 0; j <= rings; j++)
        {
            float t = -MathF.PI / 2 + MathF.PI * j / rings;
            prof[j] = (radius * MathF.Cos(t), radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t));
        }
        Lathe(center, center + Vec3.Up, prof, segments);
        return this;
    }

    /// <summary>A capsule whose half-sphere centres are <paramref name="a"/> and <paramref name="b"/>.</summary>
    public MeshBuilder AddCapsule(Vec3 a, Vec3 b, float radius, int segments = 16, int capRings = 6)
    {
        float len = (b - a).Magnitude;
        var prof = new List<(float, float, float, float)>();
        for (int j = 0; j <= capRings; j++)
        {
            float t = -MathF.PI / 2 + MathF.PI / 2 * j / capRings;
            prof.Add((radius * MathF.Cos(t), radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        for (int j = 0; j <= capRings; j++)
        {
            float t = MathF.PI / 2 * j / capRings;
            prof.Add((radius * MathF.Cos(t), len + radius * MathF.Sin(t), MathF.Cos(t), MathF.Sin(t)));
        }
        Lathe(a, len > 1e-6f ? b : a + Vec3.Up, prof, segments, len > 1e-6f ? 1f : 0f);
        return this;
    }

    /// <summary>A flat grid facing up, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddPlane(Vec3 center, float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int b = _pos.Count;
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float fx = i / (float)cellsX, fz = j / (float)cellsZ;
                var uv = UvPerUnit > 0 ? new Vec2(fx * sizeX * UvPerUnit, fz * sizeZ * UvPerUnit) : new Vec2(fx, fz);
                Vertex(center + new Vec3((fx - 0.5f) * sizeX, 0, (fz - 0.5f) * sizeZ), Vec3.Up, uv);
            }
        int w = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++) { int k = b + j * w + i; Quad(k, k + 1, k + w + 1, k + w); }
        return this;
    }

    /// <summary>
    /// Sweeps a 2D profile (x to the path's right, y to its up) along a path. Corners are mitred so the
    /// cross-section keeps its width. A closed profile gets flat caps at both ends when asked; an open
    /// profile faces to the right of its direction of travel. <paramref name="smooth"/> shares normals
    /// across the profile's corners (round rails); otherwise every profile edge is a hard face.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vec2> profile, IReadOnlyList<Vec3> path, bool closedProfile = true,
        bool smooth = false, bool caps = true, Vec3? up = null)
    {
        if (profile.Count < 2 || path.Count < 2) throw new ArgumentException("An extrusion needs at least two profile points and two path points.");
        var worldUp = up ?? Vec3.Up;
        int np = profile.Count;
        // Outward side of the profile: to the right of travel for counter-clockwise (and open) profiles.
        float sign = closedProfile && SignedArea(profile) < 0 ? -1f : 1f;
        int edges = closedProfile ? np : np - 1;
        var edgeN = new Vec2[edges];
        for (int e = 0; e < edges; e++)
        {
            var d = profile[(e + 1) % np] - profile[e];
            edgeN[e] = new Vec2(d.Y, -d.X).Normalized * sign;
        }
        var vertN = new Vec2[np];
        for (int i = 0; i < np; i++)
        {
            Vec2 sum = Vec2.Zero;
            if (closedProfile || i > 0) sum += edgeN[(i - 1 + edges) % edges];
            if (closedProfile || i < np - 1) sum += edgeN[i % edges];
            vertN[i] = sum.Normalized;
        }
        var profLen = new float[np + 1];
        for (int i = 1; i <= np; i++) profLen[i] = profLen[i - 1] + (profile[i % np] - profile[i - 1]).Magnitude;

        // Cross-sections along the path.
        int n = path.Count;
        var ring = new Vec3[n][];
        var ringRight = new Vec3[n]; var ringUp = new Vec3[n];
        var pathLen = new float[n];
        Vec3 lastRight = Vec3.Right;
        for (int k = 0; k < n; k++)
        {
            if (k > 0) pathLen[k] = pathLen[k - 1] + (path[k] - path[k - 1]).Magnitude;
            var dIn = k > 0 ? (path[k] - path[k - 1]).Normalized : (path[1] - path[0]).Normalized;
            var dOut = k < n - 1 ? (path[k + 1] - path[k]).Normalized : dIn;
            var t = (dIn + dOut).Normalized;
            if (t.SqrMagnitude < 1e-8f) t = dOut;
            Frame(dIn, worldUp, ref lastRight, out var rA, out var uA);
            Frame(t, worldUp, ref lastRight, out var rT, out var uT);
            ringRight[k] = rT; ringUp[k] = uT;
            ring[k] = new Vec3[np];
            float denom = Vec3.Dot(dIn, t);
            for (int i = 0; i < np; i++)
            {
                var o = rA * profile[i].X + uA * profile[i].Y;
                // Project the segment's cross-section along the segment onto the mitre plane.
                ring[k][i] = path[k] + (denom > 0.2f ? o - dIn * (Vec3.Dot(o, t) / denom) : o);
            }
        }
        float uvs = UvPerUnit > 0 ? UvPerUnit : 1f;
        if (smooth)
        {
            int b = _pos.Count, w = np + (closedProfile ? 1 : 0);
            for (int k = 0; k < n; k++)
                for (int i = 0; i < w; i++)
                {
                    int pi = i % np;
                    var nn = ringRight[k] * vertN[pi].X + ringUp[k] * vertN[pi].Y;
                    Vertex(ring[k][pi], nn, new Vec2(profLen[i] * uvs, pathLen[k] * uvs));
                }
            for (int k = 0; k + 1 < n; k++)
                for (int i = 0; i + 1 < w; i++) { int a = b + k * w + i; Quad(a, a + 1, a + w + 1, a + w); }
        }
        else
        {
            for (int e = 0; e < edges; e++)
            {
                int b = _pos.Count;
                int i0 = e, i1 = (e + 1) % np;
                for (int k = 0; k < n; k++)
                {
                    var nn = ringRight[k] * edgeN[e].X + ringUp[k] * edgeN[e].Y;
                    Vertex(ring[k][i0], nn, new Vec2(profLen[e] * uvs, pathLen[k] * uvs));
                    Vertex(ring[k][i1], nn, new Vec2(profLen[e + 1] * uvs, pathLen[k] * uvs));
                }
                for (int k = 0; k + 1 < n; k++) { int a = b + k * 2; Quad(a, a + 1, a + 3, a + 2); }
            }
        }
        if (closedProfile && caps)
        {
            var tris = Triangulate(profile);
            for (int end = 0; end < 2; end++)
            {
                int k = end == 0 ? 0 : n - 1;
                var dir = end == 0 ? (path[0] - path[1]).Normalized : (path[n - 1] - path[n - 2]).Normalized;
                int b = _pos.Count;
                for (int i = 0; i < np; i++) Vertex(ring[k][i], dir, profile[i] * uvs);
                for (int t = 0; t < tris.Count; t += 3) Triangle(b + tris[t], b + tris[t + 1], b + tris[t + 2]);
            }
        }
        return this;
    }

    /// <summary>Adds a mesh through a transform (on top of <see cref="Matrix"/>); its own colours are kept when it has them.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? transform = null)
    {
        var saved = Matrix; var savedColor = Color;
        if (transform.HasValue) Matrix = transform.Value * saved;
        bool flip = Matrix.GetDeterminant() < 0f;
        int b = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (mesh.Colors != null) Color = savedColor * mesh.Colors[i];
            Vertex(mesh.Positions[i], i < mesh.Normals.Length ? mesh.Normals[i] : Vec3.Up, i < mesh.Uvs.Length ? mesh.Uvs[i] : Vec2.Zero);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            _idx.Add(b + idx[t]);
            _idx.Add(b + (flip ? idx[t + 2] : idx[t + 1]));
            _idx.Add(b + (flip ? idx[t + 1] : idx[t + 2]));
        }
        Matrix = saved; Color = savedColor;
        return this;
    }

    /// <summary>The mesh built so far (the builder may go on and build more).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name) { Normals = _nrm.ToArray(), Uvs = _uv.ToArray(), Indices = _idx.ToArray() };
        bool allWhite = _col.All(c => c == Color.White);
        m.Colors = allWhite ? null : _col.ToArray();
        m.Positions = _pos.ToArray();
        return m;
    }

    // --- quick one-shape meshes ----------------------------------------------------------------------
    public static Mesh Box(Vec3 size) => new MeshBuilder().AddBox(Vec3.Zero, size).ToMesh("Box");
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12) => new MeshBuilder().AddSphere(Vec3.Zero, radius, segments, rings).ToMesh("Sphere");
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1) => new MeshBuilder().AddPlane(Vec3.Zero, sizeX, sizeZ, cellsX, cellsZ).ToMesh("Plane");

    // --- helpers --------------------------------------------------------------------------------------

    /// <summary>Revolves a profile of (radius, height, normal radius part, normal height part) about the axis a→b.</summary>
    private void Lathe(Vec3 a, Vec3 b, IReadOnlyList<(float r, float h, float nr, float nh)> prof, int segments, float axisScale = 1f)
    {
        segments = Math.Max(3, segments);
        var d = (b - a).Normalized;
        Basis(d, out var u, out var w);
        float total = 0f;
        var vs = new float[prof.Count];
        for (int j = 1; j < prof.Count; j++)
        {
            total += MathF.Sqrt(MathF.Pow(prof[j].r - prof[j - 1].r, 2) + MathF.Pow(prof[j].h - prof[j - 1].h, 2));
            vs[j] = total;
        }
        int bIdx = _pos.Count, cols = segments + 1;
        for (int j = 0; j < prof.Count; j++)
            for (int i = 0; i <= segments; i++)
            {
                float ang = MathF.PI * 2 * i / segments;
                var dir = u * MathF.Cos(ang) + w * MathF.Sin(ang);
                var (r, h, nr, nh) = prof[j];
                Vertex(a + d * (h * axisScale) + dir * r, dir * nr + d * nh, new Vec2(i / (float)segments, total > 0 ? vs[j] / total : 0));
            }
        for (int j = 0; j + 1 < prof.Count; j++)
            for (int i = 0; i < segments; i++)
            {
                int k = bIdx + j * cols + i;
                Quad(k, k + 1, k + cols + 1, k + cols);
            }
    }

    /// <summary>A flat disc or ring at <paramref name="c"/> across the axis, facing along ±axis.</summary>
    private void Disc(Vec3 c, Vec3 axis, float outer, float inner, int segments, int facing)
    {
        segments = Math.Max(3, segments);
        var d = axis.Normalized;
        Basis(d, out var u, out var w);
        var n = d * facing;
        int b = _pos.Count;
        for (int i = 0; i <= segments; i++)
        {
            float ang = MathF.PI * 2 * i / segments;
            var dir = u * MathF.Cos(ang) + w * MathF.Sin(ang);
            var uvo = new Vec2(0.5f + 0.5f * MathF.Cos(ang), 0.5f + 0.5f * MathF.Sin(ang));
            Vertex(c + dir * outer, n, uvo);
            Vertex(c + dir * inner, n, new Vec2(0.5f, 0.5f) + (uvo - new Vec2(0.5f, 0.5f)) * (outer > 0 ? inner / outer : 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = b + i * 2;
            if (inner > 1e-6f) Quad(k, k + 2, k + 3, k + 1);
            else Triangle(k, k + 2, k + 1);
        }
    }

    private static void Basis(Vec3 d, out Vec3 u, out Vec3 w)
    {
        var refv = MathF.Abs(d.Y) < 0.99f ? Vec3.Up : Vec3.Right;
        u = Vec3.Cross(refv, d).Normalized;
        w = Vec3.Cross(d, u).Normalized;
    }

    private static void Frame(Vec3 t, Vec3 up, ref Vec3 lastRight, out Vec3 right, out Vec3 upv)
    {
        var r = Vec3.Cross(up, t);
        right = r.SqrMagnitude > 1e-8f ? r.Normalized : lastRight;
        lastRight = right;
        upv = Vec3.Cross(t, right).Normalized;
    }

    private static float SignedArea(IReadOnlyList<Vec2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++) { var q = p[i]; var r = p[(i + 1) % p.Count]; a += q.X * r.Y - r.X * q.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon; returns index triples into <paramref name="poly"/>.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vec2> poly)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        if (SignedArea(poly) < 0) idx.Reverse();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vec2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross2(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int j in idx)
                    if (j != ia && j != ib && j != ic && PointInTriangle(poly[j], a, b, c)) { inside = true; break; }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    private static float Cross2(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    private static bool PointInTriangle(Vec2 p, Vec2 a, Vec2 b, Vec2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
