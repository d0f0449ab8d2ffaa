/*
 * Converts between JSON and the boxed values a StoredRecord holds, and refuses bad input by
 * throwing ApiException with the status to send. ParseFields reads a create or save body, running
 * each field through ParseValue for its type and then CheckRule for its range or length.
 * ParseQuery reads a query body and sends each condition's value through the same ParseValue, so
 * conditions compare like with like. Write goes the other way and relies on the boxed types
 * ParseValue produces. The codec keeps no state between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Kerbhopper.Server.Records;

/// <summary>A request the server refuses: an HTTP status and the error text sent back.</summary>
public sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>For a 429: when the caller may try again.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static ApiException TooMany(string message, TimeSpan retryAfter) => new(429, message) { RetryAfter = retryAfter };
}

/// <summary>Turns JSON field values into stored values (checking them against a class) and records into JSON.</summary>
public static class RecordCodec
{
    /// <summary>
    /// Three fraction digits hold the whole millisecond value, so TryParseDate reads the text back
    /// to the same number; 0 gives 1970-01-01T00:00:00.000Z.
    /// </summary>
    public static string FormatDate(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Parses an ISO 8601 date-time that names its zone ('Z' or an offset) into UTC milliseconds.</summary>
    public static bool TryParseDate(string text, out long ms)
    {
        ms = 0;
        // The length test comes first because it guards the index 4 and the offset lookup; it also
        // turns away a bare date such as 2024-05-01, which has 10 characters. Text without a zone
        // is refused here, since the parse below would otherwise assume the server's local zone.
        if (text.Length < 11 || text[4] != '-' || !(text.EndsWith('Z') || text.EndsWith("z") || HasOffset(text))) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var d)) return false;
        // An offset is already applied: 2024-05-01T12:00:00+02:00 is stored as 10:00 UTC.
        // Fractions finer than a millisecond are lost.
        ms = d.ToUnixTimeMilliseconds();
        return true;
    }

    /// <summary>
    /// Looks for the sign and colon of an ending such as +02:00, counted from the end: the sign is
    /// sixth from last, the colon third.
    /// </summary>
    private static bool HasOffset(string t) => t.Length > 6 && (t[^6] == '+' || t[^6] == '-') && t[^3] == ':';

    /// <summary>The stored form of one JSON value for a field of the given type, or an error naming the field.</summary>
    public static object ParseValue(string field, FieldType type, JsonElement v)
    {
        // A case whose guard fails leaves the switch and reaches the shared error below. So 1.5 or
        // 3000000000 for an int field ends there, and so does a JSON null; callers that allow null
        // must handle it first.
        switch (type)
        {
            case FieldType.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i): return i;
            case FieldType.String when v.ValueKind == JsonValueKind.String: return v.GetString()!;
            case FieldType.Bool when v.ValueKind is JsonValueKind.True or JsonValueKind.False: return v.GetBoolean();
            case FieldType.Date when v.ValueKind == JsonValueKind.String && TryParseDate(v.GetString()!, out var ms): return ms;
        }
        throw new ApiException(400, $"field \"{field}\" must be {Describe(type)}");
    }

    private static string Describe(FieldType t) => t switch
    {
        FieldType.Int => "a 32-bit integer",
        FieldType.String => "a string",
        FieldType.Bool => "true or false",
        _ => "an ISO 8601 UTC date-time string",
    };

    /// <summary>
    /// The fields of a create or save body. Service fields are ignored; a JSON null clears a field;
    /// an unknown field, a wrong type or a value outside the field's rule fails the whole body.
    /// </summary>
    public static Dictionary<string, object?> ParseFields(ClassSchema cls, JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new ApiException(400, "the body must be a JSON object");
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in body.EnumerateObject())
        {
            // Skipping these instead of refusing them lets a client send back a record just as it
            // received it, without being able to set its id or dates.
            if (Schemas.IsServiceField(p.Name)) continue;
            if (!cls.Fields.TryGetValue(p.Name, out var type))
                throw new ApiException(400, $"unknown field \"{p.Name}\" in class \"{cls.Name}\"");
            // The null stays in the result under its key, so a field to be cleared differs from
            // one the body does not mention.
            var value = p.Value.ValueKind == JsonValueKind.Null ? null : ParseValue(p.Name, type, p.Value);
            // The lookup cannot miss: ClassSchema builds Fields and Rules from the same list, and
            // the name was just found in Fields.
            if (value is not null) CheckRule(cls.Rules[p.Name], value);
            // Assigning by key means that when a body repeats a name, the last value wins, though
            // each one is checked.
            result[p.Name] = value;
        }
        return result;
    }

    /// <summary>Holds a stored value to its field's range or length.</summary>
    public static void CheckRule(FieldRule rule, object value)
    {
        // Only ints and strings have limits; a bool or a date (long) matches no case and passes.
        // Both int bounds are allowed: with a maximum of 100000000 that value passes and 100000001
        // does not.
        switch (value)
        {
            case int i when i < rule.Min || i > rule.Max:
                throw new ApiException(400, $"field \"{rule.Name}\" must be from {rule.Min} to {rule.Max}");
            case string s when s.Length > rule.MaxLength:
                throw new ApiException(400, $"field \"{rule.Name}\" may have at most {rule.MaxLength} characters");
        }
    }

    public static void Write(Utf8JsonWriter w, ClassSchema cls, StoredRecord r)
    {
        w.WriteStartObject();
        w.WriteString(Schemas.ObjectId, r.ObjectId);
        w.WriteString(Schemas.CreateDate, FormatDate(r.CreateDate));
        w.WriteString(Schemas.UpdateDate, FormatDate(r.UpdateDate));
        foreach (var (name, type) in cls.Fields)
        {
            // A field without a value is left out, not written as null. The loop follows the
            // schema, so a stored field the class does not list is not written either.
            if (!r.Fields.TryGetValue(name, out var v)) continue;
            switch (type)
            {
                // These casts unbox, so the stored object must have exactly the type ParseValue
                // gives: a date boxed as int instead of long would throw.
                case FieldType.Int: w.WriteNumber(name, (int)v); break;
                case FieldType.String: w.WriteString(name, (string)v); break;
                case FieldType.Bool: w.WriteBoolean(name, (bool)v); break;
                case FieldType.Date: w.WriteString(name, FormatDate((long)v)); break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a query body: conditions checked against the class, the order and the limit.</summary>
    public static RecordQuery ParseQuery(ClassSchema cls, JsonElement body, int maxConditions)
    {
        if (body.ValueKind != JsonValueKind.Object) throw new ApiException(400, "the body must be a JSON object");
        var where = new List<Condition>();
        string? order = null;
        // Stays at 100 when the body gives no limit or a null one.
        int limit = 100;
        foreach (var p in body.EnumerateObject())
        {
            switch (p.Name)
            {
                case "where":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ApiException(400, "\"where\" must be an array");
                    // The length is compared before any condition is parsed, so an oversized array
                    // is refused without working through it.
                    if (p.Value.GetArrayLength() > maxConditions)
                        throw new ApiException(400, $"a query may have at most {maxConditions} conditions");
                    foreach (var c in p.Value.EnumerateArray()) where.Add(ParseCondition(cls, c));
                    break;
                case "order":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    // A value that is not a string becomes empty text and so fails the length test
                    // below, giving one error for every malformed order.
                    var o = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                    // Only descending order exists, hence the required minus: "-coin" orders by
                    // coin. TypeOf also knows the service fields, so "-createDate" works.
                    if (o.Length < 2 || o[0] != '-' || cls.TypeOf(o[1..]) is null)
                        throw new ApiException(400, $"\"order\" must be \"-\" followed by a field of class \"{cls.Name}\"");
                    order = o[1..];
                    break;
                case "limit":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out limit) || limit < 1 || limit > 1000)
                        throw new ApiException(400, "\"limit\" must be an integer from 1 to 1000");
                    break;
                default:
                    throw new ApiException(400, $"unknown query member \"{p.Name}\"");
            }
        }
        return new RecordQuery(cls, where, order, limit);
    }

    private static Condition ParseCondition(ClassSchema cls, JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new ApiException(400, "a condition must be an object");
        string? field = c.TryGetProperty("field", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        string? opText = c.TryGetProperty("op", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
        // A missing or non-string field name is null here and gets the same refusal as an unknown
        // one. On success the pattern also unwraps the nullable type for the checks below.
        if (field is null || cls.TypeOf(field) is not { } type)
            throw new ApiException(400, $"unknown field \"{field}\" in class \"{cls.Name}\"");
        var op = opText switch
        {
            "eq" => QueryOp.Eq, "ne" => QueryOp.Ne, "gt" => QueryOp.Gt, "lt" => QueryOp.Lt,
            _ => throw new ApiException(400, $"unknown operator \"{opText}\" on field \"{field}\""),
        };
        // The pattern groups as "op is (Gt or Lt)", so the bool test applies to both operators.
        if (type == FieldType.Bool && op is QueryOp.Gt or QueryOp.Lt)
            throw new ApiException(400, $"field \"{field}\" is a boolean: only eq and ne apply");
        if (!c.TryGetProperty("value", out var v)) throw new ApiException(400, $"condition on \"{field}\" has no value");
        // CheckRule is not called, so a condition may compare with a number outside the field's
        // range. A null value is refused by ParseValue, so a query cannot ask for unset fields
        // this way.
        return new Condition(field, op, ParseValue(field, type, v));
    }
}
