namespace Kerbhopper.Engine;

/// <summary>
/// Assets by resource path ("Texture/jib/floor_02", "Prefab/ui/TrickBar", …). Content registers them (or
/// factories that make them on first load); the game loads them by path. An unknown path loads as none and
/// logs one line. Loading is safe from any thread: an asset that another thread is making is waited for, so
/// content can be made ahead of need in the background (<see cref="Prepare"/>).
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);
    /// <summary>Assets being made right now, by the first thread that loaded them.</summary>
    private static readonly Dictionary<string, Making> s_making = new(StringComparer.Ordinal);

    /// <summary>An asset being made, and the factory it is made by (put back should making it fail).</summary>
    private sealed class Making(Func<object> factory)
    {
        public readonly Func<object> Factory = factory;
        public readonly Lazy<object> Asset = new(factory, LazyThreadSafetyMode.ExecutionAndPublication);
    }
    private static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Registers a ready asset under a path (replacing any earlier one).</summary>
    public static void Register(string path, object asset)
    {
        lock (s_lock) { s_assets[path] = asset; s_factories.Remove(path); s_making.Remove(path); }
    }

    /// <summary>Registers a factory that makes the asset the first time it is loaded.</summary>
    public static void RegisterFactory(string path, Func<object> factory)
    {
        lock (s_lock) { s_factories[path] = factory; s_assets.Remove(path); s_making.Remove(path); }
    }

    public static bool Exists(string path)
    {
        lock (s_lock) return s_assets.ContainsKey(path) || s_factories.ContainsKey(path) || s_making.ContainsKey(path);
    }

    /// <summary>The asset at the path, or none (with one log line) when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        object? asset;
        Making? making = null;
        lock (s_lock)
        {
            if (!s_assets.TryGetValue(path, out asset) && !s_making.TryGetValue(path, out making) && s_factories.Remove(path, out var factory))
                s_making[path] = making = new Making(factory);
        }
        if (asset == null && making != null)
        {
            try { asset = making.Asset.Value; }
            finally
            {
                lock (s_lock)
                {
                    // Kept unless the path was registered anew meanwhile; a failed factory is put back for the next load.
                    if (s_making.TryGetValue(path, out var current) && current == making)
                    {
                        s_making.Remove(path);
                        if (asset != null) s_assets[path] = asset;
                        else s_factories[path] = making.Factory;
                    }
                }
            }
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

    /// <summary>
    /// Makes the assets at these paths on a background thread (in this order), so that the first load finds them
    /// ready; a load that comes while one is being made waits for it. A failure is logged here and met again by the
    /// next load.
    /// </summary>
    public static Task Prepare(IEnumerable<string> paths) => Task.Run(() =>
    {
        foreach (var path in paths)
        {
            try { Load<object>(path); }
            catch (Exception e) { Log.Warning($"Resources: preparing \"{path}\" failed: {e.Message}"); }
        }
    });

    /// <summary>Every registered path that starts with a prefix (for content sheets and tests).</summary>
    public static List<string> PathsUnder(string prefix)
    {
        lock (s_lock)
            return s_assets.Keys.Concat(s_factories.Keys).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
    }

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        lock (s_lock) { s_assets.Clear(); s_factories.Clear(); s_making.Clear(); s_reportedMissing.Clear(); }
    }
}
