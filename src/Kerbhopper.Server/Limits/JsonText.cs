using System.Text.Json;

namespace Kerbhopper.Server.Limits;

/// <summary>
/// Checks that every text of a parsed JSON document is text the server can keep and pass on: valid UTF-8 (raw
/// bytes) or UTF-16 (escapes) without a lone surrogate, and without NUL characters, which PostgreSQL cannot
/// store. Run once on every body and room message, so the handlers read strings without further checks.
/// </summary>
public static class JsonText
{
    /// <summary>Null when every text is sound; otherwise what is wrong, naming the field.</summary>
    public static string? Problem(JsonElement root) => Check(root, null);

    private static string? Check(JsonElement e, string? field)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string s;
                try { s = e.GetString()!; }
                catch (InvalidOperationException) { return $"{Name(field)} is not valid text (invalid UTF-8 or a lone surrogate)"; }
                return s.Contains('\0') ? $"{Name(field)} must not contain NUL characters" : null;
            case JsonValueKind.Object:
                var members = new List<(string Name, JsonElement Value)>();
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return "a member name is not valid text (invalid UTF-8 or a lone surrogate)"; }
                    if (name.Contains('\0')) return "a member name must not contain NUL characters";
                    members.Add((name, p.Value));
                }
                // Nested values are named by the outermost field, what a caller knows it sent; a query condition
                // ({"field": …, "value": …}) names its own field.
                foreach (var (name, value) in members)
                    if (name == "field" && value.ValueKind == JsonValueKind.String && Check(value, "field") is null) field = value.GetString();
                foreach (var (name, value) in members)
                    if (Check(value, field ?? name) is { } problem) return problem;
                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (Check(item, field) is { } problem) return problem;
                return null;
            default:
                return null;
        }
    }

    private static string Name(string? field) => field is null ? "the text" : $"field \"{field}\"";
}
