using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbhopper.Engine;

/// <summary>
/// The persistent preference store: integers and texts by key, kept in one JSON file ("prefs.json" in the
/// data folder). Every change is written through atomically (a temporary file, then a rename), so a crash
/// while saving never loses the previous file. A damaged file is moved aside and the store starts empty.
/// </summary>
public static class PrefStore
{
    public const string FileName = "prefs.json";

    private static readonly Dictionary<string, JsonNode> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_loaded;

    /// <summary>The file the store lives in.</summary>
    public static string FilePath => s_path ??= Path.Combine(AppPaths.DataDir, FileName);

    /// <summary>Points the store at a folder (re-read on next use). Tests and --data-dir use it.</summary>
    public static void Open(string directory)
    {
        Directory.CreateDirectory(directory);
        s_path = Path.Combine(directory, FileName);
        s_values.Clear();
        s_loaded = false;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        Load();
        return s_values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        Load();
        return s_values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public static void SetInt(string key, int value) { Load(); s_values[key] = JsonValue.Create(value); Flush(); }
    public static void SetString(string key, string value) { Load(); s_values[key] = JsonValue.Create(value)!; Flush(); }
    public static bool HasKey(string key) { Load(); return s_values.ContainsKey(key); }
    public static void DeleteKey(string key) { Load(); if (s_values.Remove(key)) Flush(); }
    public static void DeleteAll() { Load(); s_values.Clear(); Flush(); }

    /// <summary>Writes the store to its file (every change already does).</summary>
    public static void Save() { Load(); Flush(); }

    private static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_values.Clear();
        var path = FilePath;
        AtomicFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file is not a JSON object");
            foreach (var (k, v) in root)
                if (v is JsonValue jv && (jv.TryGetValue(out int _) || jv.TryGetValue(out string? _)))
                    s_values[k] = jv.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, true); } catch (IOException) { }
            Log.Warning($"PrefStore: {path} could not be read ({e.Message}); moved aside to {aside}, starting empty.");
            s_values.Clear();
        }
    }

    private static void Flush()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in s_values) obj[k] = v.DeepClone();
        AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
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
