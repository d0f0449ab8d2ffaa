using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kerbhopper.Engine;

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
}
