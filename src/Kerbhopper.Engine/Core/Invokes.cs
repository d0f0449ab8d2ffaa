/*
 * Holds calls to be made later by method name and makes them through reflection. Add checks that
 * the method exists and stores an entry with its due time; Run, called repeatedly as the world's
 * clock moves on, invokes what has come due. Cancelling only marks an entry, and Run drops the
 * marked ones.
 */
using System.Reflection;

namespace Kerbhopper.Engine;

/// <summary>Delayed calls by method name, per behaviour, in game time.</summary>
internal sealed class InvokeQueue
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Shared by all worlds, hence the lock in Resolve. Failed lookups are stored as null, so they
    /// aren't searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    public InvokeQueue(World world) { _world = world; }

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        if (Resolve(target.GetType(), method) == null)
        {
            Log.Warning($"Invoke: {target.GetType().Name} has no parameterless method \"{method}\".");
            return;
        }
        // A negative delay counts as zero; a repeat of zero or less means a single call.
        _entries.Add(new Entry { Target = target, Method = method, Due = _world.Clock.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        // Marking instead of removing lets a running callback cancel a later call of the same
        // batch, as Run checks the flag before each one.
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    /// <summary>Runs the calls that are due, in the order they fall due (then in the order they were made).</summary>
    public void Run()
    {
        double now = _world.Clock.Time + 1e-9;
        // The due entries are gathered first, so a callback may add calls; those wait for the next
        // Run even with zero delay.
        List<Entry>? due = null;
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) (due ??= new()).Add(e);
        if (due == null) { _entries.RemoveAll(e => e.Cancelled); return; }
        foreach (var e in StableByDue(due))
        {
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the invocation, so a single call is no longer pending inside its own
            // method. Repeats count from the due time, not from now: due at 1.0 with repeat 0.5
            // and run at 1.02, the next is due at 1.5. An entry runs at most once per Run, however
            // late it is.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            // A disabled behaviour still receives its delayed calls;
            // an inactive object does not.
            if (!e.Target.SceneObject.ActiveInHierarchy) continue;
            try { Resolve(e.Target.GetType(), e.Method)!.Invoke(e.Target, null); }
            catch (Exception ex) { _world.Faults.Report("Invoke " + e.Method, e.Target, ex); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    private IEnumerable<Entry> StableByDue(List<Entry> due) =>
        due.Select(e => (e, i: _entries.IndexOf(e))).OrderBy(p => p.e.Due).ThenBy(p => p.i).Select(p => p.e).ToList();

    public void RemoveTarget(Behaviour b) => Cancel(b, null);

    public void Clear() => _entries.Clear();

    private static MethodInfo? Resolve(Type t, string name)
    {
        lock (s_methods)
        {
            if (!s_methods.TryGetValue((t, name), out var m))
            {
                // Private methods of base classes count too, so walk up the hierarchy.
                m = null;
                for (var c = t; c != null && m == null; c = c.BaseType)
                    m = c.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                s_methods[(t, name)] = m;
            }
            return m;
        }
    }
}
