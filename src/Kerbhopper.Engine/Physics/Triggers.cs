using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbhopper.Engine;

/// <summary>
/// Trigger overlaps of one physics world. After each step every collider of a rigid body is tested against the
/// colliders around the body (one search of the broad phase per body); a pair counts when one of the two is a
/// trigger and they do not share a body. New pairs get enter, lasting pairs stay, ended pairs exit. A pair whose
/// collider left the physics (disabled, deactivated, destroyed) gets its exit after the next step. Callbacks go to
/// the enabled behaviours on both colliders' objects, and on the object of a collider's body when that is another
/// object.
/// </summary>
internal sealed class Triggers
{
    private readonly PhysicsWorld _p;
    private Dictionary<long, (Collider a, Collider b)> _previous = new(), _current = new();
    private readonly List<(Collider a, Collider b)> _leftOver = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<long> _keys = new();
    private readonly List<(int kind, Collider a, Collider b)> _events = new();
    private readonly List<Behaviour> _targets = new();
    private bool _delivering;

    public Triggers(PhysicsWorld p) => _p = p;

    private static long Key(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>A collider left the physics: its open pairs end now and report exit after the next step.</summary>
    public void ColliderLeft(Collider c)
    {
        if (_previous.Count == 0) return;
        _keys.Clear();
        foreach (var (k, pair) in _previous)
            if (pair.a == c || pair.b == c) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys) { _leftOver.Add(_previous[k]); _previous.Remove(k); }
    }

    public void Update()
    {
        if (_delivering) throw new InvalidOperationException("the trigger step cannot run inside a trigger callback");
        _current.Clear();
        var tree = _p.J.DynamicTree;
        foreach (var b in _p.Bodies)
        {
            var own = b.colliders;
            if (b.body == null || own.Count == 0) continue;
            // One query for all of a body's shapes (they sit close together), then each shape's own bounds.
            _candidates.Clear();
            tree.Query(_candidates, Bounds(own));
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape os || os.RigidBody == b.body || os.RigidBody == b.sensors
                    || !_p.byShape.TryGetValue(os, out var other)) continue;
                foreach (var c in own)
                {
                    if (!c.IsTrigger && !other.IsTrigger) continue;
                    foreach (var s in c.shapes)
                    {
                        if (JBoundingBox.Disjoint(s.WorldBoundingBox, os.WorldBoundingBox)) continue;
                        long key = Key(c, other);
                        if (_current.ContainsKey(key)) continue;
                        if (!Overlap(s, os)) continue;
                        _current[key] = c.id < other.id ? (c, other) : (other, c);
                        break;
                    }
                }
            }
        }

        _events.Clear();
        foreach (var (a, b) in _leftOver) _events.Add((2, a, b));
        _leftOver.Clear();
        _keys.Clear();
        foreach (var k in _previous.Keys) if (!_current.ContainsKey(k)) _keys.Add(k);
        _keys.Sort();
        foreach (var k in _keys) { var (a, b) = _previous[k]; _events.Add((2, a, b)); }
        _keys.Clear();
        _keys.AddRange(_current.Keys);
        _keys.Sort();
        foreach (var k in _keys)
        {
            var (a, b) = _current[k];
            _events.Add((_previous.ContainsKey(k) ? 1 : 0, a, b));
        }
        (_previous, _current) = (_current, _previous);

        if (_events.Count == 0) return;
        // Callbacks may end pairs (a collider leaving queues its exits for the next step) but never touch the
        // event and target lists, so both are walked in place: no copies on every physics step.
        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var (kind, a, b) = _events[i];
                Deliver(kind, a, b);
                Deliver(kind, b, a);
            }
        }
        finally { _delivering = false; }
    }

    private static JBoundingBox Bounds(List<Collider> colliders)
    {
        var box = JBoundingBox.SmallBox; // empty: any merge gives the other box
        foreach (var c in colliders)
            foreach (var s in c.shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
        return box;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        // Most mesh faces near a shape lie beside it: those whose plane its bounds do not cross need no full test.
        if (b is TriangleShape tb && !CrossesPlane(a.WorldBoundingBox, tb)) return false;
        if (a is TriangleShape ta && !CrossesPlane(b.WorldBoundingBox, ta)) return false;
        return ShapeOverlap.Test(a, b) ?? NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static bool CrossesPlane(in JBoundingBox box, TriangleShape tri)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        var centre = (box.Min + box.Max) * 0.5f;
        var half = (box.Max - box.Min) * 0.5f;
        float reach = MathF.Abs(n.X) * half.X + MathF.Abs(n.Y) * half.Y + MathF.Abs(n.Z) * half.Z;
        return MathF.Abs(JVector.Dot(n, centre - a)) <= reach;
    }

    private void Deliver(int kind, Collider self, Collider other)
    {
        if (self.SceneObject.IsDestroyed) return;
        _targets.Clear();
        Collect(self.SceneObject);
        var body = self.owner ?? (self.physics != null ? null : self.FindOwner());
        if (body != null && body.SceneObject != self.SceneObject) Collect(body.SceneObject);
        if (_targets.Count == 0) return;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!t.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: t.OnTriggerEnter(other); break;
                    case 1: t.OnTriggerStay(other); break;
                    default: t.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                string what = kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit";
                if (t.WorldOrNone is { } w) w.Faults.Report(what, t, e);
                else Log.Error($"{what} of {t} failed: {e}");
            }
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var comp in o.Components)
            if (comp is Behaviour b && b is not Collider) _targets.Add(b);
    }
}
