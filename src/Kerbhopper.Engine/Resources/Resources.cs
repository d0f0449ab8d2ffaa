namespace Kerbhopper.Engine;

/// <summary>
/// Assets by resource path ("Texture/jib/floor_02", "Prefab/ui/TrickBar", …). Content registers them (or
/// factories that make them on first load); the game loads them by path. An unknown path loads as none and
/// logs one line. The registry is one for the whole process, on purpose: content is made in code once and never
/// changes, so every world (and every test running beside another) shares it. A factory runs once, however many
/// threads ask at the same time.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Lazy<object>> s_assets = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Registers a ready asset under a path (replacing any earlier one).</summary>
    public static void Register(string path, object asset)
    {
        lock (s_lock) s_assets[path] = new Lazy<object>(asset);
    }

    /// <summary>Registers a factory that makes the asset the first time it is loaded.</summary>
    public static void RegisterFactory(string path, Func<object> factory)
    {
        lock (s_lock) s_assets[path] = new Lazy<object>(factory, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static bool Exists(string path)
    {
        lock (s_lock) return s_assets.ContainsKey(path);
    }

    /// <summary>The asset at the path, or none (with one log line) when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        Lazy<object>? entry;
        lock (s_lock) s_assets.TryGetValue(path, out entry);
        var asset = entry?.Value;
        if (asset is T t) return t;
        bool first;
        lock (s_lock) first = s_reportedMissing.Add(path);
        if (first)
            Log.Warning(asset == null
                ? $"Resources: nothing at \"{path}\"."
                : $"Resources: \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>
    /// Makes the assets at these paths on a background thread (in this order), so that the first load finds them
    /// ready; a load that comes while one is being made waits for it. A failure is logged here and met again by the
    /// load.
    /// </summary>
    public static Task Prepare(IEnumerable<string> paths) => Task.Run(() =>
    {
        foreach (var path in paths)
        {
            Lazy<object>? entry;
            lock (s_lock) s_assets.TryGetValue(path, out entry);
            try { _ = entry?.Value; }
            catch (Exception e) { Log.Warning($"Resources: preparing \"{path}\" failed: {e.Message}"); }
        }
    });

    /// <summary>Every registered path that starts with a prefix (for content sheets and tests).</summary>
    public static List<string> PathsUnder(string prefix)
    {
        lock (s_lock)
            return s_assets.Keys.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal).ToList();
    }
}
