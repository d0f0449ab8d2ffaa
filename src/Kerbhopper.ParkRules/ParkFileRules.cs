using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kerbhopper.ParkRules;

/// <summary>What is wrong with a park file: an entry of "parkInfo" by its index, or the file as a whole.</summary>
public readonly record struct ParkProblem(int Entry, string Reason)
{
    /// <summary>The <see cref="Entry"/> of a problem of the whole file.</summary>
    public const int WholeFile = -1;

    public override string ToString() => Entry == WholeFile ? Reason : $"park entry {Entry}: {Reason}";
}

/// <summary>The outcome of checking a park file.</summary>
public sealed class ParkCheck
{
    private readonly Dictionary<int, string> _byEntry = new();

    internal ParkCheck(bool readable, int entryCount, List<ParkProblem> problems)
    {
        IsReadable = readable;
        EntryCount = entryCount;
        Problems = problems;
        foreach (var p in problems)
            if (p.Entry != ParkProblem.WholeFile) _byEntry.TryAdd(p.Entry, p.Reason);
    }

    /// <summary>True when nothing is wrong.</summary>
    public bool IsValid => Problems.Count == 0;

    /// <summary>False when the text is no park file at all (not JSON, not an object, "parkInfo" no array).</summary>
    public bool IsReadable { get; }

    /// <summary>The number of entries in "parkInfo".</summary>
    public int EntryCount { get; }

    /// <summary>Every problem, whole-file ones and then entries in index order.</summary>
    public IReadOnlyList<ParkProblem> Problems { get; }

    /// <summary>
    /// Whether entry <paramref name="index"/> may be placed: the file is readable, the entry is one of the first
    /// <see cref="ParkLimits.NumJibMax"/> and nothing is wrong with it.
    /// </summary>
    public bool IsEntryValid(int index) =>
        IsReadable && index >= 0 && index < EntryCount && index < ParkLimits.NumJibMax && !_byEntry.ContainsKey(index);

    /// <summary>What is wrong with entry <paramref name="index"/>, or null.</summary>
    public string? ReasonFor(int index) => _byEntry.GetValueOrDefault(index);
}

/// <summary>
/// The rules of the park file (compact JSON: "idmg", the floor number, and "parkInfo", the jibs with keys "a" jib id,
/// "b" deploy id, "c" position, "d" Euler angles, "e" scale as vector texts "x,y,z", and "f" … "i" material ids).
/// The file is read as the game reads it (unknown keys ignored, a vector text's first three parts) and then held
/// to <see cref="ParkLimits"/>: every number finite, positions inside the walled square and the height limits,
/// scales from 0 to <see cref="ParkLimits.MaxScale"/>, angles any finite value, catalogue ids only, at most
/// <see cref="ParkLimits.NumJibMax"/> jibs. Problems come back per entry, so a loader can skip a bad entry
/// and name it, and an upload can be refused with the entry named:
/// <code>
/// var check = ParkFileRules.Check(text);
/// if (!check.IsReadable) { Log.Warning("park not loaded: " + check.Problems[0]); return; }
/// for (int i = 0; i &lt; park.parkInfo.Count; i++)
/// {
///     if (!check.IsEntryValid(i)) { Log.Warning($"park entry {i} skipped: {check.ReasonFor(i) ?? "beyond the jib limit"}"); continue; }
///     // place park.parkInfo[i]
/// }
/// </code>
/// A whole-file problem of a readable file (a floor number out of range, too many jibs) leaves its entries
/// placeable: a loader takes floor 0, or the first <see cref="ParkLimits.NumJibMax"/> jibs.
/// </summary>
public static class ParkFileRules
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Checks a park file given as text.</summary>
    public static ParkCheck Check(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Unreadable("the park file is empty");
        return CheckDocument(() => JsonDocument.Parse(text));
    }

    /// <summary>Checks a park file given as its bytes (UTF-8; a leading byte-order mark is allowed).</summary>
    public static ParkCheck Check(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        string text;
        try { text = StrictUtf8.GetString(utf8); }
        catch (DecoderFallbackException) { return Unreadable("the park file is not valid UTF-8 text"); }
        return Check(text);
    }

    private static ParkCheck Unreadable(string reason) => new(false, 0, [new ParkProblem(ParkProblem.WholeFile, reason)]);

    private static ParkCheck CheckDocument(Func<JsonDocument> parse)
    {
        JsonDocument doc;
        try { doc = parse(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException) { return Unreadable("the park file is not valid JSON"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Unreadable("the park file must be a JSON object");
            var problems = new List<ParkProblem>();
            JsonElement? entries = null;
            foreach (var member in root.EnumerateObject())
            {
                if (!TryName(member, out var name)) return Unreadable("the park file has a key that is not valid text");
                if (name == "idmg")
                {
                    if (!IsInt(member.Value, out int floor) || floor < 0 || floor > ParkLimits.MaxFloor)
                        problems.Add(new(ParkProblem.WholeFile, $"\"idmg\" must be a floor number from 0 to {ParkLimits.MaxFloor}"));
                }
                else if (name == "parkInfo")
                {
                    if (member.Value.ValueKind == JsonValueKind.Null) continue;
                    if (member.Value.ValueKind != JsonValueKind.Array) return Unreadable("\"parkInfo\" must be an array of jibs");
                    entries = member.Value;
                }
            }
            int count = entries?.GetArrayLength() ?? 0;
            if (count > ParkLimits.NumJibMax)
                problems.Add(new(ParkProblem.WholeFile, $"the park has {count} jibs; at most {ParkLimits.NumJibMax}"));
            if (entries is { } list)
            {
                // Entries past the limit are not looked at: none of them is placed.
                int index = 0;
                foreach (var entry in list.EnumerateArray())
                {
                    if (index == ParkLimits.NumJibMax) break;
                    if (CheckEntry(entry) is { } reason) problems.Add(new(index, reason));
                    index++;
                }
            }
            return new ParkCheck(true, count, problems);
        }
    }

    private static readonly string[] IntKeys = ["a", "b", "f", "g", "h", "i"];
    private static readonly string[] VectorKeys = ["c", "d", "e"];

    /// <summary>The problem of one "parkInfo" entry, or null. Absent keys take the game's defaults.</summary>
    private static string? CheckEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return "it is not a jib object";
        int id = 0;
        string position = "0,0,0", rotation = "0,0,0", scale = "1,1,1";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in entry.EnumerateObject())
        {
            if (!TryName(member, out var key)) return "it has a key that is not valid text";
            if (!seen.Add(key)) return $"its key \"{key}\" appears twice";
            if (Array.IndexOf(IntKeys, key) >= 0)
            {
                if (!IsInt(member.Value, out int v)) return $"its \"{key}\" ({Describe(key)}) must be an integer";
                if (key == "a") id = v;
            }
            else if (Array.IndexOf(VectorKeys, key) >= 0)
            {
                if (member.Value.ValueKind != JsonValueKind.String) return $"its \"{key}\" ({Describe(key)}) must be a vector text \"x,y,z\"";
                string? text;
                try { text = member.Value.GetString(); }
                catch (InvalidOperationException) { return $"its \"{key}\" ({Describe(key)}) is not valid text"; }
                switch (key)
                {
                    case "c": position = text!; break;
                    case "d": rotation = text!; break;
                    default: scale = text!; break;
                }
            }
        }
        return CheckEntry(id, position, rotation, scale);
    }

    private static string Describe(string key) => key switch
    {
        "a" => "jib id",
        "b" => "deploy id",
        "c" => "position",
        "d" => "rotation",
        "e" => "scale",
        _ => "material id",
    };

    /// <summary>
    /// The problem of one jib as a loader holds it (jib id and the three vector texts), or null. For a loader that
    /// parsed the file itself.
    /// </summary>
    public static string? CheckEntry(int jibId, string? position, string? rotation, string? scale)
    {
        if (!ParkLimits.IsCatalogueId(jibId)) return $"jib id {jibId} is not in the catalogue";
        if (VectorProblem("position", position, out var px, out var py, out var pz) is { } p) return p;
        if (VectorProblem("rotation", rotation, out var rx, out var ry, out var rz) is { } r) return r;
        if (VectorProblem("scale", scale, out var sx, out var sy, out var sz) is { } s) return s;
        return CheckPosition(px, py, pz) ?? CheckRotation(rx, ry, rz) ?? CheckScale(sx, sy, sz);
    }

    /// <summary>A position inside the walled square, at a height within the limits (or exactly the removed height).</summary>
    public static string? CheckPosition(float x, float y, float z)
    {
        if (!AllFinite(x, y, z)) return "its position has a number that is not finite";
        if (MathF.Abs(x) > ParkLimits.WalledHalfSize || MathF.Abs(z) > ParkLimits.WalledHalfSize)
            return $"its position {Text(x, y, z)} lies outside the walled area (x and z within ±{Num(ParkLimits.WalledHalfSize)})";
        if (y != ParkLimits.RemovedHeight && (y < ParkLimits.MinHeight || y > ParkLimits.MaxHeight))
            return $"its height {Num(y)} lies outside {Num(ParkLimits.MinHeight)} to {Num(ParkLimits.MaxHeight)}";
        return null;
    }

    /// <summary>Euler angles may be any finite value.</summary>
    public static string? CheckRotation(float x, float y, float z) =>
        AllFinite(x, y, z) ? null : "its rotation has a number that is not finite";

    /// <summary>Each scale component from 0 to <see cref="ParkLimits.MaxScale"/>.</summary>
    public static string? CheckScale(float x, float y, float z)
    {
        if (!AllFinite(x, y, z)) return "its scale has a number that is not finite";
        if (x < 0 || y < 0 || z < 0 || x > ParkLimits.MaxScale || y > ParkLimits.MaxScale || z > ParkLimits.MaxScale)
            return $"its scale {Text(x, y, z)} must be from 0 to {Num(ParkLimits.MaxScale)} on each axis";
        return null;
    }

    /// <summary>
    /// Reads a vector text as the game does: split at ",", the first three parts parsed as decimal floats (exponent
    /// form included, "." always). False when there are fewer than three parts or one is no number.
    /// </summary>
    public static bool TryParseVector(string? text, out float x, out float y, out float z)
    {
        x = y = z = 0;
        if (text is null) return false;
        var parts = text.Split(',');
        return parts.Length >= 3 && Component(parts[0], out x) && Component(parts[1], out y) && Component(parts[2], out z);
    }

    private static bool Component(string text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static string? VectorProblem(string what, string? text, out float x, out float y, out float z) =>
        TryParseVector(text, out x, out y, out z) ? null : $"its {what} \"{Clip(text)}\" is not a vector text of three numbers";

    private static bool AllFinite(float x, float y, float z) => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);

    private static bool IsInt(JsonElement v, out int value)
    {
        value = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    private static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static string Text(float x, float y, float z) => $"{Num(x)},{Num(y)},{Num(z)}";

    /// <summary>A text as quoted in a reason: at most 40 characters.</summary>
    private static string Clip(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
