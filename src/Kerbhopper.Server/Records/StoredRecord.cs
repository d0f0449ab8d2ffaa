namespace Kerbhopper.Server.Records;

/// <summary>
/// One stored record. Field values are int, string, bool or a date as UTC milliseconds since 1970 (long);
/// a field that was never set is absent.
/// </summary>
public sealed class StoredRecord
{
    public required string ObjectId { get; init; }
    public required long CreateDate { get; init; }
    public required long UpdateDate { get; set; }
    /// <summary>The user object id that created the record.</summary>
    public required string Owner { get; init; }
    public Dictionary<string, object> Fields { get; init; } = new(StringComparer.Ordinal);

    public string? GetString(string field) => Fields.TryGetValue(field, out var v) ? v as string : null;
}

public enum QueryOp { Eq, Ne, Gt, Lt }

/// <summary>One query condition; the value has the field's stored form (see <see cref="StoredRecord"/>).</summary>
public sealed record Condition(string Field, QueryOp Op, object Value);

/// <summary>
/// A query on one class: conditions all of which hold, an optional descending order field, a limit, and
/// an optional visibility filter: when set, only records whose field equals the value for at least one pair.
/// </summary>
public sealed record RecordQuery(
    ClassSchema Class,
    IReadOnlyList<Condition> Where,
    string? OrderDescending,
    int Limit,
    IReadOnlyList<(string Field, string Value)>? VisibleWhenAny = null);
