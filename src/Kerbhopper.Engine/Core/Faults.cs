namespace Kerbhopper.Engine;

/// <summary>
/// The faults a world's loop contained: an exception from a behaviour's callback, a system's step, a delayed call,
/// posted work or the drawing is logged once per kind (where it happened, the type that failed, the exception's
/// type and the method that threw) and counted after that, so a fault that repeats every frame neither stops the
/// game nor floods the log.
/// </summary>
public sealed class Faults
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>How often each kind of fault happened, by its key ("Update|Kerbhopper.Game.Skater|System.NullReferenceException|Step").</summary>
    public IReadOnlyDictionary<string, int> Counts => _counts;

    /// <summary>Every fault contained so far.</summary>
    public int Total { get; private set; }

    /// <summary>
    /// Records a fault of <paramref name="what"/> (the callback or step) in <paramref name="owner"/> (the behaviour,
    /// system or target it belongs to); the first of its kind is logged with its stack.
    /// </summary>
    public void Report(string what, object? owner, Exception e)
    {
        var ex = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        var key = $"{what}|{owner?.GetType().FullName}|{ex.GetType().FullName}|{ex.TargetSite?.Name}";
        Total++;
        _counts.TryGetValue(key, out int n);
        _counts[key] = n + 1;
        if (n == 0) Log.Error($"{what} of {owner?.ToString() ?? "(none)"} failed (logged once; repeats are counted): {ex}");
    }

    /// <summary>Runs <paramref name="action"/>, containing and reporting what it throws.</summary>
    public void Run(string what, object? owner, Action action)
    {
        try { action(); }
        catch (Exception e) { Report(what, owner, e); }
    }
}
