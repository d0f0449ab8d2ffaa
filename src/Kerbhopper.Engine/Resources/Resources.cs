namespace Kerbhopper.Engine;

/// <summary>
/// Assets by resource path ("Texture/jib/floor_02", "Prefab/ui/TrickBar", …). Content registers them (or
/// factories that make them on first load); the game loads them by path. An unknown path loads as none and
/// logs one line.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Registers a ready asset under a path (replacing any earlier one).</summary>
    public static void Register(string path, object asset)
    {
        lock (s_lock) { s_assets[path] = asset; s_factories.Remove(path); }
    }

    /// <summary>Registers a factory that makes the asset the first time it is loaded.</summary>
    public static void RegisterFactory(string path, Func<object> factory)
    {
        lock (s_lock) { s_factories[path] = factory; s_assets.Remove(path); }
    }

    public static bool Exists(string path)
    {
        lock (s_lock) return s_assets.ContainsKey(path) || s_factories.ContainsKey(path);
    }

    /// <summary>The asset at the path, or none (with one log line) when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        object? asset;
        Func<object>? factory = null;
        lock (s_lock)
        {
            if (!s_assets.TryGetValue(path, out asset) && s_factories.TryGetValue(path, out factory))
                s_factories.Remove(path);
        }
        if (asset == null && factory != null)
        {
            asset = factory();
            lock (s_lock) s_assets[path] = asset;
        }
        if (asset is T t) return t;
        bool first;
        lock (s_lock) first = s_reportedMissing.Add(path);
        if (first)
            Log.Warning(asset == null
                ? $"Resources: nothing at \"{path}\"."
                : $"Resources: \"{path}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
        return null;
    }

    /// <summary>Every registered path that starts with a prefix (for content sheets and tests).</summary>
    public static List<string> PathsUnder(string prefix)
    {
        lock (s_lock)
            return s_assets.Keys.Concat(s_factories.Keys).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        lock (s_lock) { s_assets.Clear(); s_factories.Clear(); s_reportedMissing.Clear(); }
    }
}
