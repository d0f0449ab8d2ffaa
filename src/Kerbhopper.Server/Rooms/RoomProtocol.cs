using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The limits and value checks of the room protocol. Every message is one JSON object in a text frame with its
/// kind in "t". Values of room properties and remote-call arguments are typed one-key objects:
/// {"i": int32}, {"f": number}, {"s": text} or {"b": bool}.
/// </summary>
public static class RoomProtocol
{
    public const string Path = "/rooms";
    public const int MaxMessageBytes = 32 * 1024;
    public const int MaxNameLength = 64;
    public const int MaxVersionLength = 16;
    public const int MaxTemplateLength = 128;
    public const int MaxPlayerLimit = 16;
    public const int MaxTextValue = 16 * 1024;
    public const int MaxProperties = 32;
    public const int MaxArgs = 16;
    public const int MaxStreamValues = 32;
    /// <summary>Each player's network objects take view numbers actor × this + 1 … actor × this + (this − 1).</summary>
    public const int ViewsPerActor = 1000;
    public const int MaxObjectsPerRoom = 200;
    /// <summary>Network objects one player may have made in a room (its skater and, as master, the room's bots).</summary>
    public const int MaxObjectsPerPlayer = 16;

    /// <summary>
    /// The remote calls a client may send, with the kinds of their arguments in order ("s" text of at most the
    /// given length, "i" int32, "f" number, "b" bool). Anything else is refused.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (char Kind, int MaxText)[]> Calls = new Dictionary<string, (char, int)[]>(StringComparer.Ordinal)
    {
        ["receiveAnimation"] = [('s', 64), ('f', 0)],
        ["receiveEditSkater"] = [('s', MaxWearText), ('s', MaxPlayerName), ('s', MaxPlayerName), ('s', 8), ('i', 0), ('i', 0), ('b', 0)],
        ["receiveScore"] = [('f', 0)],
        ["prepareBattle"] = [],
        ["startBattle"] = [],
    };

    /// <summary>The calls the master may send through an object it does not drive (the battle signals go through every player's skater).</summary>
    public static readonly IReadOnlySet<string> MasterCalls = new HashSet<string>(StringComparer.Ordinal) { "prepareBattle", "startBattle" };

    public const int MaxPlayerName = 64;
    public const int MaxWearText = 256;

    /// <summary>Null when the arguments fit the call's signature, else the reason.</summary>
    public static string? CheckCall(string name, JsonElement args)
    {
        if (!Calls.TryGetValue(name, out var sig)) return "unknown call";
        if (args.GetArrayLength() != sig.Length) return "wrong number of arguments";
        int i = 0;
        foreach (var a in args.EnumerateArray())
        {
            var (kind, max) = sig[i++];
            if (!IsValue(a)) return "bad argument";
            var p = a.EnumerateObject().First();
            if (p.Name[0] != kind) return "argument " + i + " has the wrong type";
            if (kind == 's' && p.Value.GetString()!.Length > max) return "argument " + i + " is too long";
        }
        return null;
    }

    /// <summary>True for a typed value within the limits.</summary>
    public static bool IsValue(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) return false;
        using var e = v.EnumerateObject();
        if (!e.MoveNext()) return false;
        var p = e.Current;
        if (e.MoveNext()) return false;
        return p.Name switch
        {
            "i" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out _),
            "f" => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && double.IsFinite(d),
            "s" => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length <= MaxTextValue,
            "b" => p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            _ => false,
        };
    }

    public static bool IsName(string? s, int max) => !string.IsNullOrEmpty(s) && s.Length <= max && !s.Any(char.IsControl);

    public static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    /// <summary>An array of exactly <paramref name="count"/> finite numbers, or null.</summary>
    public static double[]? Numbers(JsonElement o, string name, int count)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return null;
        var a = new double[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !double.IsFinite(x.GetDouble())) return null;
            a[i++] = x.GetDouble();
        }
        return a;
    }

    /// <summary>Numbers as a message's JSON array.</summary>
    public static JsonArray Array(double[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v);
        return a;
    }

    public static JsonObject Message(string kind) => new() { ["t"] = kind };

    public static JsonObject Message(string kind, string key, JsonNode? value) => new() { ["t"] = kind, [key] = value };

    /// <summary>A message as it goes on the wire: made once, sent to every receiver.</summary>
    public static byte[] Bytes(JsonObject message) => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(message);

    public static JsonObject Error(string op, string message) => new() { ["t"] = "error", ["op"] = op, ["message"] = message };
}
