using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbhopper.Engine;

/// <summary>
/// World queries against the colliders of the running world (<see cref="World.Current"/>). Every query takes a maximum distance, a layer
/// mask (of the objects' <see cref="SceneObject.Layer"/>), whether triggers count (they do by default) and an
/// optional filter of colliders to skip. A ray or sphere that starts inside a collider does not hit it.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static PhysicsWorld? Current
    {
        get
        {
            var w = World.Current;
            if (w == null || !w.TryGetService<PhysicsWorld>(out var p)) return null;
            p.Sync();
            return p;
        }
    }

    /// <summary>The closest hit of a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide, Func<Collider, bool>? ignore = null)
    {
        hit = default;
        var p = Current;
        if (p == null || !Direction(direction, out var d) || !(maxDistance > 0f)) return false;
        var q = p.Query.Begin(layerMask, triggers, ignore);
        try
        {
            if (!q.Walk(p.J.DynamicTree, origin.J(), d.J(), 0f, Limit(maxDistance), out var found)) return false;
            var (c, _, normal, lambda) = found;
            hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + d * lambda, Normal = normal.V() };
            return true;
        }
        finally { p.Query.End(q); }
    }

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide, Func<Collider, bool>? ignore = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers, ignore);

    /// <summary>Every collider a ray meets (its first hit on each), closest first.</summary>
    public static RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide, Func<Collider, bool>? ignore = null)
    {
        var p = Current;
        if (p == null || !Direction(direction, out var d) || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        var q = p.Query.Begin(layerMask, triggers, ignore);
        try
        {
            var candidates = new List<IDynamicTreeProxy>();
            var o = origin.J(); var dj = d.J();
            p.J.DynamicTree.Query(candidates, o, dj);
            var best = new Dictionary<Collider, RaycastHit>();
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape s || !q.Accept(proxy, out var c)) continue;
                JVector normal; float lambda;
                if (s is TriangleShape tri)
                {
                    if (!TriangleRay.Cast(tri, o, dj, out normal, out lambda)) continue;
                }
                else if (!s.RayCast(o, dj, out normal, out lambda) || normal == JVector.Zero) continue;
                if (!(lambda < maxDistance)) continue;
                if (best.TryGetValue(c, out var prev) && prev.Distance <= lambda) continue;
                best[c] = new RaycastHit { Collider = c, Distance = lambda, Point = origin + d * lambda, Normal = normal.V() };
            }
            var hits = best.Values.ToArray();
            Array.Sort(hits, (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.id.CompareTo(b.Collider.id));
            return hits;
        }
        finally { p.Query.End(q); }
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets when swept along the direction.</summary>
    public static bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide, Func<Collider, bool>? ignore = null)
    {
        hit = default;
        var p = Current;
        if (p == null || !Direction(direction, out var d) || !(maxDistance > 0f)) return false;
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);
        var q = p.Query.Begin(layerMask, triggers, ignore);
        try
        {
            if (!q.Walk(p.J.DynamicTree, origin.J(), d.J(), radius, Limit(maxDistance), out var found)) return false;
            var (c, pointB, normal, lambda) = found;
            var n = normal.V();
            if (Vec3.Dot(n, d) > 0f) n = -n; // the surface normal faces the caster
            hit = new RaycastHit { Collider = c, Distance = lambda, Point = pointB.V(), Normal = n.Normalized };
            return true;
        }
        finally { p.Query.End(q); }
    }

    /// <summary>Every collider overlapping a sphere.</summary>
    public static Collider[] OverlapSphere(Vec3 center, float radius, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Collide, Func<Collider, bool>? ignore = null)
    {
        var p = Current;
        if (p == null || !(radius > 0f)) return Array.Empty<Collider>();
        var q = p.Query.Begin(layerMask, triggers, ignore);
        try
        {
            var candidates = new List<IDynamicTreeProxy>();
            var r = new JVector(radius, radius, radius);
            var c0 = center.J();
            var box = new JBoundingBox(c0 - r, c0 + r);
            p.J.DynamicTree.Query(candidates, box);
            var sphere = new SphereShape(radius);
            var found = new List<Collider>();
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape s || s.RigidBody == null || !q.Accept(proxy, out var c) || found.Contains(c)) continue;
                var body = s.RigidBody;
                if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, body.Orientation, c0, body.Position)) found.Add(c);
            }
            found.Sort((a, b) => a.id.CompareTo(b.id));
            return found.ToArray();
        }
        finally { p.Query.End(q); }
    }

    private static bool Direction(Vec3 direction, out Vec3 d)
    {
        float m = direction.Magnitude;
        d = m > 1e-9f ? direction / m : Vec3.Zero;
        return m > 1e-9f && float.IsFinite(m);
    }

    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
}

/// <summary>The filters of the query running now, and the walk of the broad phase that ray and sphere casts take.</summary>
internal sealed class QueryFilter
{
    private readonly PhysicsWorld _p;
    private int _mask;
    private bool _triggers;
    private Func<Collider, bool>? _ignore;
    private bool _busy;

    private readonly Stack<int> _stack = new();

    public QueryFilter(PhysicsWorld p) => _p = p;

    /// <summary>Starts a query; a query started from inside an ignore filter gets a filter of its own.</summary>
    public QueryFilter Begin(int mask, QueryTriggers triggers, Func<Collider, bool>? ignore)
    {
        var q = this;
        if (_busy) q = new QueryFilter(_p);
        q._busy = true;
        q._mask = mask;
        q._triggers = triggers == QueryTriggers.Collide;
        q._ignore = ignore;
        return q;
    }

    public void End(QueryFilter q)
    {
        q._busy = false;
        q._ignore = null;
    }

    /// <summary>
    /// The closest shape a ray (<paramref name="radius"/> 0) or a swept sphere meets within <paramref name="limit"/>:
    /// a walk of the broad phase's tree nearest branch first, skipping every branch beyond the closest hit so far.
    /// Mesh faces are met by our own exact tests (<see cref="TriangleRay"/>, <see cref="TriangleSweep"/>), other
    /// shapes by the library's; a shape the path starts inside is not met.
    /// </summary>
    public bool Walk(DynamicTree tree, in JVector origin, in JVector direction, float radius, float limit,
        out (Collider Collider, JVector Point, JVector Normal, float Distance) hit)
    {
        hit = default;
        var nodes = tree.Nodes;
        if (tree.Root < 0 || tree.Root >= nodes.Length) return false;
        float best = limit;
        bool any = false;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var stack = _stack;
        stack.Clear();
        stack.Push(tree.Root);
        while (stack.Count > 0)
        {
            ref readonly var node = ref nodes[stack.Pop()];
            if (!Enters(node.ExpandedBox.Min, node.ExpandedBox.Max, origin, direction, best, radius, out _)) continue;
            if (node.Proxy is { } proxy)
            {
                if (proxy is not RigidBodyShape shape || !PathReaches(shape.WorldBoundingBox, origin, direction, best, radius)
                    || !Accept(proxy, out var c)) continue;
                if (!Meet(shape, origin, direction, radius, sphere, best, out var point, out var normal, out float lambda) || !(lambda < best)) continue;
                best = lambda;
                hit = (c, point, normal, lambda);
                any = true;
                continue;
            }
            // The nearer child is walked first, so that its hits cut the farther one short.
            bool left = Enters(nodes[node.Left].ExpandedBox.Min, nodes[node.Left].ExpandedBox.Max, origin, direction, best, radius, out float enterLeft);
            bool right = Enters(nodes[node.Right].ExpandedBox.Min, nodes[node.Right].ExpandedBox.Max, origin, direction, best, radius, out float enterRight);
            if (left && right)
            {
                if (enterLeft <= enterRight) { stack.Push(node.Right); stack.Push(node.Left); }
                else { stack.Push(node.Left); stack.Push(node.Right); }
            }
            else if (left) stack.Push(node.Left);
            else if (right) stack.Push(node.Right);
        }
        return any;
    }

    /// <summary>Where a ray or a swept sphere first meets one shape, if it does not start inside it.</summary>
    private static bool Meet(RigidBodyShape shape, in JVector origin, in JVector direction, float radius, in SupportPrimitives.Sphere sphere,
        float limit, out JVector point, out JVector normal, out float lambda)
    {
        point = JVector.Zero;
        if (shape is not TriangleShape && ShapeCasts.Cast(shape, origin, direction, radius, out point, out normal, out lambda) is { } quick)
            return quick;
        if (radius <= 0f)
        {
            bool met = shape is TriangleShape tri
                ? TriangleRay.Cast(tri, origin, direction, out normal, out lambda)
                : shape.RayCast(origin, direction, out normal, out lambda) && normal != JVector.Zero; // zero: it started inside
            point = origin + direction * lambda;
            return met;
        }
        if (shape is TriangleShape face) return TriangleSweep.Cast(face, origin, direction, radius, limit, out lambda, out point, out normal);
        if (!shape.Sweep(sphere, JQuaternion.Identity, origin, direction, out _, out point, out normal, out lambda)) return false;
        return lambda > 0f || normal != JVector.Zero; // a zero normal at no distance: it started inside
    }

    /// <summary>Whether the path gets within a box (widened by the sphere's radius) before <paramref name="limit"/>, and where.</summary>
    private static bool Enters(in JVector min, in JVector max, in JVector origin, in JVector direction, float limit, float radius, out float enter)
    {
        enter = 0f;
        float leave = limit;
        return Slab(min.X - radius, max.X + radius, origin.X, direction.X, ref enter, ref leave)
               && Slab(min.Y - radius, max.Y + radius, origin.Y, direction.Y, ref enter, ref leave)
               && Slab(min.Z - radius, max.Z + radius, origin.Z, direction.Z, ref enter, ref leave);
    }

    /// <summary>
    /// Whether a ray (or a sphere of <paramref name="radius"/> swept along it) up to <paramref name="limit"/> gets
    /// within a shape's own bounds. The broad phase tests the looser bounds it keeps around each shape (a floor
    /// under a sphere moving level passes those); this spares the costly test against the shape itself.
    /// </summary>
    private static bool PathReaches(in JBoundingBox box, in JVector origin, in JVector direction, float limit, float radius) =>
        Enters(box.Min, box.Max, origin, direction, limit, radius, out _);

    private static bool Slab(float min, float max, float origin, float direction, ref float enter, ref float leave)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float inv = 1f / direction;
        float a = (min - origin) * inv, b = (max - origin) * inv;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        leave = MathF.Min(leave, b);
        return enter <= leave;
    }

    public bool Accept(IDynamicTreeProxy proxy, out Collider c)
    {
        c = null!;
        if (proxy is not Shape s || !_p.byShape.TryGetValue(s, out var col)) return false;
        c = col;
        if (col.IsTrigger && !_triggers) return false;
        if ((_mask & (1 << (col.SceneObject.Layer & 31))) == 0) return false;
        if (_ignore != null && _ignore(col)) return false;
        return true;
    }
}

/// <summary>
/// A sphere swept against one mesh triangle, exactly: the first touch of its face, one of its edges or corners
/// (the library's general sweep is many times slower on the many faces of a park). Both sides of a face count;
/// a sphere that already touches the triangle where it starts does not hit it.
/// </summary>
internal static class TriangleSweep
{
    public static bool Cast(TriangleShape tri, in JVector origin, in JVector direction, float radius, float limit,
        out float lambda, out JVector point, out JVector normal)
    {
        lambda = float.PositiveInfinity; point = normal = JVector.Zero;
        tri.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n *= 1f / len;
        float r2 = radius * radius;
        if ((ShapeOverlap.ClosestOnTriangle(origin, a, b, c) - origin).LengthSquared() <= r2) return false;

        // The face: where the sphere's surface first reaches the plane, if that point lies inside the triangle.
        float start = JVector.Dot(n, origin - a), towards = JVector.Dot(n, direction);
        if (MathF.Abs(start) > radius && start * towards < 0f)
        {
            float side = MathF.Sign(start);
            float t = (start - side * radius) / -towards;
            var onPlane = origin + direction * t - n * (side * radius);
            if (t <= limit && Inside(onPlane, a, b, c, n))
            {
                lambda = t; point = onPlane; normal = n * side;
                return true;
            }
        }

        // Otherwise an edge or a corner comes first, if any.
        Edge(origin, direction, radius, a, b, ref lambda);
        Edge(origin, direction, radius, b, c, ref lambda);
        Edge(origin, direction, radius, c, a, ref lambda);
        Corner(origin, direction, r2, a, ref lambda);
        Corner(origin, direction, r2, b, ref lambda);
        Corner(origin, direction, r2, c, ref lambda);
        if (!(lambda <= limit)) return false;
        var centre = origin + direction * lambda;
        point = ShapeOverlap.ClosestOnTriangle(centre, a, b, c);
        normal = centre - point;
        float nl = normal.Length();
        normal = nl > 1e-12f ? normal * (1f / nl) : n;
        return true;
    }

    /// <summary>The first touch of a sphere moving from <paramref name="o"/> along <paramref name="d"/> with the segment p–q (its side).</summary>
    internal static void Edge(in JVector o, in JVector d, float r, in JVector p, in JVector q, ref float best)
    {
        var e = q - p; var m = o - p;
        float ee = JVector.Dot(e, e), md = JVector.Dot(m, e), nd = JVector.Dot(d, e);
        float qa = ee - nd * nd; // d is of unit length
        if (qa < 1e-12f) return; // moving along the edge: its ends come first
        float qb = ee * JVector.Dot(m, d) - md * nd;
        float qc = ee * (JVector.Dot(m, m) - r * r) - md * md;
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return;
        float t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f || t >= best) return;
        float along = md + t * nd;
        if (along >= 0f && along <= ee) best = t;
    }

    /// <summary>The first touch of a sphere moving from <paramref name="o"/> along <paramref name="d"/> with the point <paramref name="v"/>.</summary>
    internal static void Corner(in JVector o, in JVector d, float r2, in JVector v, ref float best)
    {
        var m = o - v;
        float b = JVector.Dot(m, d), c = JVector.Dot(m, m) - r2;
        float disc = b * b - c;
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t >= 0f && t < best) best = t;
    }

    private static bool Inside(in JVector p, in JVector a, in JVector b, in JVector c, in JVector n) =>
        JVector.Dot(JVector.Cross(b - a, p - a), n) >= 0f
        && JVector.Dot(JVector.Cross(c - b, p - b), n) >= 0f
        && JVector.Dot(JVector.Cross(a - c, p - c), n) >= 0f;
}

/// <summary>
/// A ray against one mesh triangle, hit from its front only, with its edges and corners counted as inside:
/// a ray through a shared edge or vertex of a mesh hits one of the triangles that meet there.
/// </summary>
internal static class TriangleRay
{
    private const float EdgeSlack = 1e-6f;

    public static bool Cast(TriangleShape tri, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero; lambda = 0f;
        tri.GetWorldVertices(out var a, out var b, out var c);
        var ab = b - a; var ac = c - a;
        var n = JVector.Cross(ab, ac);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n *= 1f / len;
        // The front is the side the mesh's normal faces (the side its collisions push toward).
        if (JVector.Dot(n, direction) >= 0f) return false;
        var p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var t = origin - a;
        float u = JVector.Dot(t, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var qv = JVector.Cross(t, ab);
        float v = JVector.Dot(direction, qv) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        float dist = JVector.Dot(ac, qv) * inv;
        if (!(dist > 0f)) return false;
        normal = n; lambda = dist;
        return true;
    }
}
