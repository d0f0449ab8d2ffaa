using Kerbhopper.Engine;
using Kerbhopper.Game;
using GrindType = Kerbhopper.Game.SkaterGrind.GrindType;

namespace Kerbhopper.Content;

/// <summary>
/// Builds one jib object (a template root, or a part of a section): its look as one vertex-coloured mesh, its
/// solid collision as one triangle mesh on the object, rail colliders ("rail", tagged "JibRail"), rail triggers
/// ("col", "col (1)", … on rails; "edge", … on edges and copings; tagged "GrindCollider"), snap points, "touchCol"
/// children and "RunPlate" step plates. Local frame: x across, y up, z along the direction a skater rides it;
/// the object stands on the ground at y = 0.
/// </summary>
internal sealed class JibBuilder
{
    public readonly SceneObject Obj;
    /// <summary>A part of a section: rail colliders carry "JibChild" and there is no "snap" child.</summary>
    public readonly bool Part;
    public bool Glowing;

    private readonly MeshBuilder _look = new() { UvPerUnit = 0.5f };
    private readonly MeshBuilder _solid = new();
    private readonly List<Vec3> _snapPoints = [];
    private int _rails, _edges;

    public JibBuilder(SceneObject obj, bool part)
    {
        Obj = obj;
        Part = part;
    }

    public int RailCount => _rails;

    // ---- shapes -------------------------------------------------------------------------------------------

    /// <summary>A box with softly rounded edges; solid unless told otherwise.</summary>
    public JibBuilder Box(Vec3 center, Vec3 size, Color color, float round = 0.04f, bool solid = true)
    {
        _look.Color = Surfaces.As(color, JibLook.SurfaceOf(color));
        _look.AddRoundedBox(center, size, MathF.Min(round, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f), 2);
        if (solid) _solid.AddBox(center, size);
        return this;
    }

    /// <summary>A box turned about the vertical by <paramref name="yaw"/> degrees.</summary>
    public JibBuilder BoxTurned(Vec3 center, Vec3 size, float yaw, Color color, float round = 0.04f, bool solid = true)
    {
        var q = Quat.Euler(0, yaw, 0);
        _look.At(center, q); _solid.At(center, q);
        Box(Vec3.Zero, size, color, round, solid);
        _look.At(Vec3.Zero); _solid.At(Vec3.Zero);
        return this;
    }

    /// <summary>A round post or bar from a to b (visual; solid as a thin box when asked).</summary>
    public JibBuilder Bar(Vec3 a, Vec3 b, float radius, Color color, bool solid = false)
    {
        _look.Color = Surfaces.As(color, Surfaces.Metal);
        _look.AddCylinder(a, b, radius, 12);
        if (solid)
        {
            var q = Quat.LookRotation((b - a).Normalized, MathF.Abs((b - a).Normalized.Y) > 0.99f ? Vec3.Forward : Vec3.Up);
            _solid.At((a + b) * 0.5f, q);
            _solid.AddBox(Vec3.Zero, new Vec3(radius * 2, radius * 2, (b - a).Magnitude));
            _solid.At(Vec3.Zero);
        }
        return this;
    }

    public JibBuilder Ball(Vec3 c, float radius, Color color)
    {
        _look.Color = Surfaces.As(color, Surfaces.Metal);
        _look.AddSphere(c, radius, 14, 8);
        return this;
    }

    /// <summary>
    /// A solid with a side view given as heights over z (at least two samples, flat bottom at
    /// <paramref name="bottom"/>), running across from x0 to x1: banks, kickers, transitions, spines, humps.
    /// </summary>
    public JibBuilder Profile(float x0, float x1, float[] z0, float[] h0, Color color, float bottom0 = 0f, Color? sideColor = null)
    {
        foreach (var mb in new[] { _look, _solid })
        {
            var (z, h, bottom) = mb == _solid ? BuriedFeet(z0, h0, bottom0) : (z0, h0, bottom0);
            int n = z.Length;
            // top surface
            for (int i = 0; i + 1 < n; i++)
            {
                var dz = z[i + 1] - z[i];
                var dh = h[i + 1] - h[i];
                var nrm = new Vec3(0, dz, -dh).Normalized;
                // smooth normals across gentle bends
                var n0 = i > 0 ? (nrm + new Vec3(0, z[i] - z[i - 1], -(h[i] - h[i - 1])).Normalized).Normalized : nrm;
                var n1 = i + 2 < n ? (nrm + new Vec3(0, z[i + 2] - z[i + 1], -(h[i + 2] - h[i + 1])).Normalized).Normalized : nrm;
                if (mb == _look) _look.Color = Surfaces.As(color, JibLook.SurfaceOf(color));
                int a = mb.Vertex(new Vec3(x0, h[i], z[i]), n0, new Vec2(x0 * 0.5f, z[i] * 0.5f));
                int b = mb.Vertex(new Vec3(x1, h[i], z[i]), n0, new Vec2(x1 * 0.5f, z[i] * 0.5f));
                int c = mb.Vertex(new Vec3(x1, h[i + 1], z[i + 1]), n1, new Vec2(x1 * 0.5f, z[i + 1] * 0.5f));
                int d = mb.Vertex(new Vec3(x0, h[i + 1], z[i + 1]), n1, new Vec2(x0 * 0.5f, z[i + 1] * 0.5f));
                mb.Quad(a, b, c, d);
            }
            if (mb == _look) { var side = sideColor ?? Darker(color, 0.9f); _look.Color = Surfaces.As(side, JibLook.SurfaceOf(side)); }
            // the two sides
            foreach (var (x, nx) in new[] { (x0, -1f), (x1, 1f) })
                for (int i = 0; i + 1 < n; i++)
                {
                    var nn = new Vec3(nx, 0, 0);
                    int a = mb.Vertex(new Vec3(x, bottom, z[i]), nn, new Vec2(z[i] * 0.5f, bottom * 0.5f));
                    int b = mb.Vertex(new Vec3(x, bottom, z[i + 1]), nn, new Vec2(z[i + 1] * 0.5f, bottom * 0.5f));
                    int c = mb.Vertex(new Vec3(x, h[i + 1], z[i + 1]), nn, new Vec2(z[i + 1] * 0.5f, h[i + 1] * 0.5f));
                    int d = mb.Vertex(new Vec3(x, h[i], z[i]), nn, new Vec2(z[i] * 0.5f, h[i] * 0.5f));
                    mb.Quad(a, b, c, d);
                }
            // front and back walls where the profile does not come down to the bottom
            foreach (var (k, nz) in new[] { (0, -1f), (n - 1, 1f) })
            {
                if (h[k] - bottom < 1e-3f) continue;
                var nn = new Vec3(0, 0, nz);
                int a = mb.Vertex(new Vec3(x0, bottom, z[k]), nn, new Vec2(x0 * 0.5f, bottom * 0.5f));
                int b = mb.Vertex(new Vec3(x1, bottom, z[k]), nn, new Vec2(x1 * 0.5f, bottom * 0.5f));
                int c = mb.Vertex(new Vec3(x1, h[k], z[k]), nn, new Vec2(x1 * 0.5f, h[k] * 0.5f));
                int d = mb.Vertex(new Vec3(x0, h[k], z[k]), nn, new Vec2(x0 * 0.5f, h[k] * 0.5f));
                mb.Quad(a, b, c, d);
            }
        }
        return this;
    }

    /// <summary>
    /// The solid of a profile whose end stands on its bottom (a ramp's foot) goes on under it along the end facet's
    /// slope. The wheels then meet the ramp's face where it comes out of the ground, never the edge it would otherwise
    /// start with: struck side-on, that edge throws them up off the first facet and the ride up the ramp turns into
    /// hops that knock speed off (or the skater back) differently on every approach.
    /// </summary>
    private static (float[] z, float[] h, float bottom) BuriedFeet(float[] z, float[] h, float bottom)
    {
        int n = z.Length;
        if (n < 2) return (z, h, bottom);
        var zs = new List<float>(z);
        var hs = new List<float>(h);
        float low = bottom;
        (float z, float h) Under(int end, int next)
        {
            float dz = z[end] - z[next], dh = h[end] - h[next];
            float slope = MathF.Abs(dh / (MathF.Abs(dz) > 1e-5f ? MathF.Abs(dz) : 1e-5f));
            float reach = MathF.Min(FootBuryDepth / MathF.Max(slope, 1e-4f), FootBuryReachMost);
            return (z[end] + MathF.Sign(dz) * reach, bottom - MathF.Min(FootBuryDepth, slope * reach) - (h[end] - bottom));
        }
        if (h[0] - bottom < FootLipMost)
        {
            var (zu, hu) = Under(0, 1);
            zs.Insert(0, zu); hs.Insert(0, hu);
            low = MathF.Min(low, hu);
        }
        if (h[n - 1] - bottom < FootLipMost)
        {
            var (zu, hu) = Under(n - 1, n - 2);
            zs.Add(zu); hs.Add(hu);
            low = MathF.Min(low, hu);
        }
        return low < bottom ? ([.. zs], [.. hs], low) : (z, h, bottom);
    }

    /// <summary>A profile's end lower than this above its bottom is a foot on the ground, not a step, m.</summary>
    public const float FootLipMost = 0.01f;
    /// <summary>How deep a foot's solid goes on under the ground, and along the ground at most, m.</summary>
    public const float FootBuryDepth = 0.05f, FootBuryReachMost = 0.6f;

    /// <summary>A solid whose top is a height field over a rectangle (corners, cones, pyramids, bowls), with walls around.</summary>
    public JibBuilder Field(float x0, float x1, float z0, float z1, int cells, Func<float, float, float> height, Color color)
    {
        float X(int i) => x0 + (x1 - x0) * i / cells;
        float Z(int j) => z0 + (z1 - z0) * j / cells;
        Vec3 P(int i, int j) => new(X(i), MathF.Max(0.001f, height(X(i), Z(j))), Z(j));
        Vec3 N(int i, int j)
        {
            float e = (x1 - x0) / cells * 0.5f;
            float dx = height(X(i) + e, Z(j)) - height(X(i) - e, Z(j));
            float dz = height(X(i), Z(j) + e) - height(X(i), Z(j) - e);
            return new Vec3(-dx, 2 * e, -dz).Normalized;
        }
        foreach (var mb in new[] { _look, _solid })
        {
            if (mb == _look) _look.Color = Surfaces.As(color, JibLook.SurfaceOf(color));
            int b0 = mb.VertexCount;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                {
                    var p = P(i, j);
                    mb.Vertex(p, N(i, j), new Vec2(p.X * 0.5f, p.Z * 0.5f));
                }
            int w = cells + 1;
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++) { int k = b0 + j * w + i; mb.Quad(k, k + 1, k + w + 1, k + w); }
            if (mb == _look) _look.Color = Surfaces.As(Darker(color, 0.88f), JibLook.SurfaceOf(color));
            for (int s = 0; s < 4; s++)
                for (int t = 0; t < cells; t++)
                {
                    (int ia, int ja, int ib, int jb, Vec3 nn) = s switch
                    {
                        0 => (t, 0, t + 1, 0, Vec3.Back),
                        1 => (t, cells, t + 1, cells, Vec3.Forward),
                        2 => (0, t, 0, t + 1, Vec3.Left),
                        _ => (cells, t, cells, t + 1, Vec3.Right),
                    };
                    var pa = P(ia, ja); var pb = P(ib, jb);
                    int a = mb.Vertex(new Vec3(pa.X, 0, pa.Z), nn, new Vec2((pa.X + pa.Z) * 0.5f, 0));
                    int b = mb.Vertex(new Vec3(pb.X, 0, pb.Z), nn, new Vec2((pb.X + pb.Z) * 0.5f, 0));
                    int c = mb.Vertex(pb, nn, new Vec2((pb.X + pb.Z) * 0.5f, pb.Y * 0.5f));
                    int d = mb.Vertex(pa, nn, new Vec2((pa.X + pa.Z) * 0.5f, pa.Y * 0.5f));
                    mb.Quad(a, b, c, d);
                }
        }
        return this;
    }

    // ---- riding parts ---------------------------------------------------------------------------------------

    /// <summary>
    /// A round rail from a to b: the tube, its solid collider ("rail", tagged "JibRail") and its trigger
    /// ("col", "col (1)", …) with z along the rail. Posts down to the ground every few metres when asked.
    /// </summary>
    public JibBuilder Rail(Vec3 a, Vec3 b, float radius, Color color, GrindType type = GrindType.RAIL, bool posts = true, Color? postColor = null)
    {
        _look.Color = Surfaces.As(color, Surfaces.Metal);
        _look.AddCapsule(a, b, radius, 14, 3);
        if (posts)
        {
            float len = Vec3.Distance(new Vec3(a.X, 0, a.Z), new Vec3(b.X, 0, b.Z));
            int count = Math.Max(2, (int)MathF.Ceiling(len / 3.2f) + 1);
            for (int i = 0; i < count; i++)
            {
                float t = Mathx.Lerp(0.08f, 0.92f, i / (float)(count - 1));
                var top = Vec3.Lerp(a, b, t);
                if (top.Y < 0.15f) continue;
                Bar(new Vec3(top.X, 0, top.Z), top - new Vec3(0, radius, 0), MathF.Max(0.035f, radius * 0.8f), postColor ?? JibLook.SteelDark, solid: true);
                Box(new Vec3(top.X, 0.01f, top.Z), new Vec3(0.22f, 0.02f, 0.22f), JibLook.SteelDark, 0.005f, solid: false);
            }
        }
        var dir = (b - a).Normalized;
        var rot = Quat.LookRotation(dir, Vec3.Up);
        var mid = (a + b) * 0.5f;
        float length = Vec3.Distance(a, b);
        string suffix = _rails == 0 ? "" : $" ({_rails})";
        var rail = new SceneObject("rail" + suffix, Obj.Transform) { Tag = Part ? Tags.JibChild : Tags.JibRail, Layer = Obj.Layer };
        rail.Transform.LocalPosition = mid;
        rail.Transform.LocalRotation = rot;
        var cap = rail.AddComponent<CapsuleCollider>();
        cap.Direction = 2;
        cap.Radius = radius;
        cap.Height = length + 2 * radius;
        Trigger("col" + suffix, mid + new Vec3(0, radius * 0.5f, 0), rot, length, type, 0.36f);
        _rails++;
        _snapPoints.Add(new Vec3(a.X, 0, a.Z));
        _snapPoints.Add(new Vec3(b.X, 0, b.Z));
        return this;
    }

    /// <summary>A grind edge (box or ledge edge, coping) from a to b, with a steel coping along it when asked.</summary>
    public JibBuilder Edge(Vec3 a, Vec3 b, GrindType type = GrindType.EDGE, bool coping = true, float copingRadius = 0.03f)
    {
        if (coping)
        {
            _look.Color = Surfaces.As(JibLook.Steel, Surfaces.Metal);
            _look.AddCylinder(a, b, copingRadius, 10);
        }
        var dir = (b - a).Normalized;
        Trigger("edge" + (_edges == 0 ? "" : $" ({_edges})"), (a + b) * 0.5f, Quat.LookRotation(dir, Vec3.Up), Vec3.Distance(a, b), type, 0.3f);
        _edges++;
        return this;
    }

    /// <summary>The four top edges of a box as grind edges (long sides only when <paramref name="longOnly"/>).</summary>
    public JibBuilder BoxEdges(Vec3 center, Vec3 size, bool longOnly = false, GrindType type = GrindType.EDGE)
    {
        var h = size * 0.5f;
        float y = center.Y + h.Y;
        bool alongZ = size.Z >= size.X;
        if (!longOnly || alongZ)
        {
            Edge(new Vec3(center.X - h.X, y, center.Z - h.Z), new Vec3(center.X - h.X, y, center.Z + h.Z), type);
            Edge(new Vec3(center.X + h.X, y, center.Z - h.Z), new Vec3(center.X + h.X, y, center.Z + h.Z), type);
        }
        if (!longOnly || !alongZ)
        {
            Edge(new Vec3(center.X - h.X, y, center.Z - h.Z), new Vec3(center.X + h.X, y, center.Z - h.Z), type);
            Edge(new Vec3(center.X - h.X, y, center.Z + h.Z), new Vec3(center.X + h.X, y, center.Z + h.Z), type);
        }
        return this;
    }

    private void Trigger(string name, Vec3 pos, Quat rot, float length, GrindType type, float width)
    {
        var col = new SceneObject(name, Obj.Transform) { Tag = Tags.GrindCollider, Layer = Obj.Layer };
        col.Transform.LocalPosition = pos;
        col.Transform.LocalRotation = rot;
        col.Transform.LocalScale = new Vec3(1, 1, length);
        var box = col.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vec3(width, width, 1);
        col.AddComponent<GrindCol>().type = type;
    }

    // ---- design and running parts -------------------------------------------------------------------------

    public JibBuilder SnapPoint(Vec3 p)
    {
        _snapPoints.Add(p);
        return this;
    }

    /// <summary>A "touchCol" child: a box that makes a thin piece easy to tap in design mode.</summary>
    public JibBuilder TouchCol(Vec3 center, Vec3 size)
    {
        if (Part) return this; // a section is picked by its own collider
        var t = new SceneObject("touchCol", Obj.Transform) { Tag = Tags.JibRail, Layer = Obj.Layer };
        t.Transform.LocalPosition = center;
        t.AddComponent<BoxCollider>().Size = size;
        return this;
    }

    /// <summary>A smooth step plate from a (bottom) to b (top) for a runner climbing stairs; inactive until running starts.</summary>
    public JibBuilder RunPlate(Vec3 a, Vec3 b, float width)
    {
        var plate = new SceneObject("RunPlate", Obj.Transform) { Tag = Tags.RunPlate };
        var dir = b - a;
        plate.Transform.LocalPosition = (a + b) * 0.5f;
        plate.Transform.LocalRotation = Quat.LookRotation(dir.Normalized, Vec3.Up);
        plate.AddComponent<BoxCollider>().Size = new Vec3(width, 0.05f, dir.Magnitude);
        plate.SetActive(false);
        return this;
    }

    /// <summary>A decoration child that spins about the vertical (drawn with the jib's material).</summary>
    public JibBuilder Spinner(string name, Vec3 position, Mesh mesh)
    {
        var o = new SceneObject(name, Obj.Transform) { Layer = Obj.Layer };
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Glowing ? JibLook.Glow : JibLook.Surface;
        o.AddComponent<Rotate>();
        return this;
    }

    // ---- finishing ------------------------------------------------------------------------------------------

    /// <summary>The bounds of the look so far, in the object's frame.</summary>
    public RenderBounds LookBounds()
    {
        var m = _look.ToMesh();
        return m.Bounds;
    }

    /// <summary>Puts the mesh, the solid collider and (for object jibs) the "snap" child on the object.</summary>
    public void Finish()
    {
        var mesh = _look.ToMesh(Obj.Name + "_mesh");
        Weather(mesh);
        var r = Obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Glowing ? JibLook.Glow : JibLook.Surface;
        var solid = _solid.ToMesh();
        if (solid.VertexCount > 0)
        {
            var mc = Obj.AddComponent<MeshCollider>();
            mc.SetMesh(solid.Positions, solid.Indices);
        }
        else if (!Part)
        {
            // Pieces without solid parts (a warp gate) still need a collider to be picked in design mode.
            var b = mesh.Bounds;
            var bc = Obj.AddComponent<BoxCollider>();
            bc.Center = b.Center;
            bc.Size = b.Size;
        }
        if (!Part) AddSnap(mesh.Bounds);
    }

    private void AddSnap(RenderBounds b)
    {
        var snap = new SceneObject("snap", Obj.Transform) { Tag = Tags.SnapObject, Layer = Obj.Layer };
        var box = snap.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = b.Center;
        box.Size = b.Size + new Vec3(0.4f, 0.4f, 0.4f);
        var body = snap.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var pts = new List<Vec3>(_snapPoints)
        {
            new(b.Center.X, 0, b.Min.Z), new(b.Center.X, 0, b.Max.Z),
            new(b.Min.X, 0, b.Center.Z), new(b.Max.X, 0, b.Center.Z),
        };
        var snapComp = snap.AddComponent<Snap>();
        var transforms = new List<Transform>();
        foreach (var p in pts.Distinct())
        {
            var o = new SceneObject("point" + transforms.Count, snap.Transform);
            o.Transform.LocalPosition = p;
            transforms.Add(o.Transform);
        }
        snapComp.points = [.. transforms];
    }

    /// <summary>Signs of wear: a little grime toward the ground and slight tone changes across the piece.</summary>
    private static void Weather(Mesh mesh)
    {
        var cols = mesh.Colors ?? Enumerable.Repeat(Color.White, mesh.VertexCount).ToArray();
        var p = mesh.Positions;
        for (int i = 0; i < cols.Length; i++)
        {
            float grime = 0.86f * Mathx.Lerp(0.8f, 1f, Mathx.Clamp01(p[i].Y / 0.35f));
            float tone = 1f + 0.04f * MathF.Sin(p[i].X * 1.7f + p[i].Z * 0.9f);
            var c = cols[i];
            cols[i] = new Color(c.R * grime * tone, c.G * grime * tone, c.B * grime * tone, c.A);
        }
        mesh.Colors = cols;
    }

    public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
