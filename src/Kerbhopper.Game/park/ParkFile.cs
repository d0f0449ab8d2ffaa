using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbhopper.Engine;
using Kerbhopper.ParkRules;

namespace Kerbhopper.Game;

/// <summary>One jib of a park text.</summary>
public sealed class JJ
{
    /// <summary>Jib id.</summary>
    [JsonPropertyOrder(0)] public int a;
    /// <summary>Deploy id (written; a load hands out fresh ones).</summary>
    [JsonPropertyOrder(1)] public int b;
    /// <summary>Position, vector text.</summary>
    [JsonPropertyOrder(2)] public string c = "0,0,0";
    /// <summary>Euler angles in degrees, vector text.</summary>
    [JsonPropertyOrder(3)] public string d = "0,0,0";
    /// <summary>Local scale, vector text.</summary>
    [JsonPropertyOrder(4)] public string e = "1,1,1";
    /// <summary>Material id of the bank slot.</summary>
    [JsonPropertyOrder(5)] public int f;
    /// <summary>Material id of the edge slot.</summary>
    [JsonPropertyOrder(6)] public int g;
    /// <summary>Material id of the rail slot.</summary>
    [JsonPropertyOrder(7)] public int h;
    /// <summary>Material id of the container slot.</summary>
    [JsonPropertyOrder(8)] public int i;

    public JJ() { }

    public JJ(int idPrefab, int idDeploy, Vec3 pos, Vec3 rot, Vec3 sca, int matBank = 0, int matEdge = 0, int matRail = 0, int matContainer = 0)
    {
        a = idPrefab;
        b = idDeploy;
        c = VectorText.vecToStr(pos);
        d = VectorText.vecToStr(rot);
        e = VectorText.vecToStr(sca);
        f = matBank;
        g = matEdge;
        h = matRail;
        i = matContainer;
    }
}

/// <summary>A park text: the floor number and the jibs in record order.</summary>
public sealed class JibListForJson
{
    /// <summary>Floor number 0..99.</summary>
    [JsonPropertyOrder(0)] public int idmg;
    [JsonPropertyOrder(1)] public List<JJ> parkInfo = [];
}

/// <summary>Reading and writing park texts (compact JSON, UTF-8 without byte-order mark).</summary>
public static class ParkFile
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Keys and vector texts are ASCII; keep any other text readable rather than \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>The park text of a park.</summary>
    public static string ToText(JibListForJson park) => JsonSerializer.Serialize(park, s_options);

    /// <summary>Parses a park text; false (and an empty park) when it is not one. Unknown keys are ignored.</summary>
    public static bool TryParse(string? text, out JibListForJson park)
    {
        park = new JibListForJson();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var parsed = JsonSerializer.Deserialize<JibListForJson>(text, s_options);
            if (parsed is null) return false;
            parsed.parkInfo ??= [];
            if (parsed.parkInfo.Any(j => j is null)) return false;
            park = parsed;
            return true;
        }
        catch (JsonException ex)
        {
            Log.Warning("park text does not parse: " + ex.Message);
            return false;
        }
    }

    /// <summary>The parsed park, or null when the text is not a park text.</summary>
    public static JibListForJson? Parse(string? text) => TryParse(text, out var park) ? park : null;

    /// <summary>
    /// Reads a park text for loading, held to the park file's rules (the same the server checks uploads with):
    /// null when the text is no park at all; otherwise the floor (0 when the file's is out of range) and the
    /// entries up to the jib limit, each either placeable or with the reason it is not. A bad entry never spoils
    /// the others.
    /// </summary>
    public static ParkText? Read(string? text)
    {
        var check = ParkFileRules.Check(text);
        if (!check.IsReadable) return null;
        using var doc = JsonDocument.Parse(text!);
        int floor = doc.RootElement.TryGetProperty("idmg", out var f) && f.ValueKind == JsonValueKind.Number
            && f.TryGetInt32(out int n) && n is >= 0 and <= ParkLimits.MaxFloor ? n : 0;
        var entries = new List<JJ?>();
        if (doc.RootElement.TryGetProperty("parkInfo", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var element in list.EnumerateArray())
            {
                if (entries.Count == ParkLimits.NumJibMax) break;
                // The rules have held the entry's keys to their types, so a placeable one always reads.
                entries.Add(check.IsEntryValid(entries.Count) ? element.Deserialize<JJ>(s_options) : null);
            }
        }
        return new ParkText(check, floor, entries);
    }

    /// <summary>Whether a text is a park the game can load (its bad entries would be skipped).</summary>
    public static bool IsPark(string? text) => ParkFileRules.Check(text).IsReadable;

    /// <summary>Why a text is no park at all, for a log line; null when it is one.</summary>
    public static string? NotAParkReason(string? text) =>
        ParkFileRules.Check(text) is { IsReadable: false } c ? c.Problems[0].Reason : null;
}

/// <summary>
/// A park text read for loading: its floor, and its entries up to the jib limit, each a placeable jib or null
/// with the rules' reason; how many entries lie beyond the limit.
/// </summary>
public sealed class ParkText(ParkCheck check, int floor, IReadOnlyList<JJ?> entries)
{
    /// <summary>The floor number (0 when the file's is out of range).</summary>
    public int Floor { get; } = floor;

    /// <summary>The first <see cref="ParkLimits.NumJibMax"/> entries: a jib that keeps the rules, or null.</summary>
    public IReadOnlyList<JJ?> Entries { get; } = entries;

    /// <summary>Entries past the jib limit, never placed.</summary>
    public int BeyondLimit { get; } = Math.Max(0, check.EntryCount - ParkLimits.NumJibMax);

    /// <summary>Why entry <paramref name="index"/> is not placeable (null when it is).</summary>
    public string? ReasonFor(int index) => Entries[index] != null ? null : check.ReasonFor(index) ?? "it cannot be read";
}
