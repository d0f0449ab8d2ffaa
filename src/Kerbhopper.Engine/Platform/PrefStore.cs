using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbhopper.Engine;

/// <summary>
/// The persistent preference store: integers and texts by key, kept in one JSON file ("prefs.json" in the
/// data folder). A change marks the store changed; its world writes the file once at the end of the frame and
/// when it shuts down (<see cref="WriteChanges"/>), so three changes in a row cost one write, and a crash loses at
/// most the changes of the frame it happened in. Every write is atomic (a temporary file written and flushed to
/// the disk, then renamed over the file), so the file is always either the previous save or the new one. A
/// damaged file is moved aside and the store starts empty. Each world has one (<see cref="World.Prefs"/>); a
/// world made without a data folder keeps its store in memory.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _wallClock;
    private bool _loaded;
    private bool _changed;

    /// <param name="filePath">The file the store lives in; none keeps the values in memory only.</param>
    /// <param name="wallClock">Stamps the name a damaged file is moved aside to.</param>
    public PrefStore(string? filePath, TimeProvider? wallClock = null)
    {
        FilePath = filePath;
        _wallClock = wallClock ?? TimeProvider.System;
        if (filePath != null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
    }

    /// <summary>The store of a data folder ("prefs.json" in it).</summary>
    public static PrefStore InFolder(string directory, TimeProvider? wallClock = null) =>
        new(Path.Combine(directory, FileName), wallClock);

    /// <summary>The file the store lives in; none for a store in memory.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        Load();
        return _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        Load();
        return _values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public void SetInt(string key, int value) { Load(); _values[key] = JsonValue.Create(value); _changed = true; }
    public void SetString(string key, string value) { Load(); _values[key] = JsonValue.Create(value)!; _changed = true; }
    public bool HasKey(string key) { Load(); return _values.ContainsKey(key); }
    public void DeleteKey(string key) { Load(); if (_values.Remove(key)) _changed = true; }
    public void DeleteAll() { Load(); _values.Clear(); _changed = true; }

    /// <summary>True when a change has not been written to the file yet.</summary>
    public bool HasUnsavedChanges => _changed && FilePath != null;

    /// <summary>
    /// Writes the file when something changed since the last write; the world calls it at the end of every frame
    /// and at shutdown. A write that fails (a full disk) leaves the changes to the next call and throws.
    /// </summary>
    public void WriteChanges()
    {
        if (!_changed) return;
        Flush();
        _changed = false;
    }

    /// <summary>Writes the store to its file now, changed or not.</summary>
    public void Save()
    {
        Load();
        Flush();
        _changed = false;
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _values.Clear();
        if (FilePath is not { } path) return;
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in root)
                if (v is JsonValue jv && (jv.TryGetValue(out int _) || jv.TryGetValue(out string? _)))
                    _values[k] = jv.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            var aside = path + ".damaged-" + _wallClock.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); } catch (IOException) { }
            Log.Warning($"PrefStore: {path} could not be read ({e.Message}); moved aside to {aside}, starting empty.");
            _values.Clear();
        }
    }

    private void Flush()
    {
        if (FilePath is not { } path) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        AtomicFile.WriteAllText(path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>Writes files so that a crash leaves either the old or the new content, never a torn file.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TempPrefix(path) + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    private static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".";

    /// <summary>
    /// Deletes temporary files a crash left between writing and renaming. The file itself still holds the
    /// last complete save, so nothing of value is lost.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, TempPrefix(path) + "*.tmp"))
        {
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
