namespace Kerbhopper.Server.Records;

/// <summary>The value type of one record field.</summary>
public enum FieldType { Int, String, Bool, Date }

/// <summary>A record class: its name and its typed fields.</summary>
public sealed class ClassSchema
{
    public string Name { get; }
    public IReadOnlyDictionary<string, FieldType> Fields { get; }

    public ClassSchema(string name, params (string Field, FieldType Type)[] fields)
    {
        Name = name;
        Fields = fields.ToDictionary(f => f.Field, f => f.Type, StringComparer.Ordinal);
    }

    /// <summary>The type of a schema field or of a service field; null when the class has no such field.</summary>
    public FieldType? TypeOf(string field) => field switch
    {
        Schemas.ObjectId => FieldType.String,
        Schemas.CreateDate or Schemas.UpdateDate => FieldType.Date,
        _ => Fields.TryGetValue(field, out var t) ? t : null,
    };
}

/// <summary>The record classes the server knows.</summary>
public static class Schemas
{
    public const string ObjectId = "objectId";
    public const string CreateDate = "createDate";
    public const string UpdateDate = "updateDate";

    public static bool IsServiceField(string name) => name is ObjectId or CreateDate or UpdateDate;

    public static readonly ClassSchema Player = new("player",
        ("userName", FieldType.String), ("displayName", FieldType.String),
        ("freeX", FieldType.Int), ("chargedX", FieldType.Int), ("coin", FieldType.Int), ("ex", FieldType.Int),
        ("numParkMove", FieldType.Int), ("lastParkUpDate", FieldType.Date),
        ("trick", FieldType.String), ("wear", FieldType.String), ("unlockWear", FieldType.String),
        ("unlockJib", FieldType.String), ("rankHistory", FieldType.String),
        ("os", FieldType.String), ("device", FieldType.String),
        ("numVisitor", FieldType.Int), ("lastLoginDate", FieldType.Date), ("language", FieldType.String));

    public static readonly ClassSchema Visit = new("visit",
        ("ownerName", FieldType.String), ("visitorName", FieldType.String),
        ("visitorDisplayName", FieldType.String), ("visitorWear", FieldType.String),
        ("visitorTrick", FieldType.String), ("visitorParkOpen", FieldType.Bool), ("ex", FieldType.Int));

    public static readonly ClassSchema Info = new("info",
        ("report", FieldType.Bool), ("minVerPlayable", FieldType.Int),
        ("maintenance", FieldType.Int), ("pickNumParkMove", FieldType.Int));

    public static readonly ClassSchema Error = new("error",
        ("userName", FieldType.String), ("message", FieldType.String));

    public static readonly IReadOnlyList<ClassSchema> All = [Player, Visit, Info, Error];

    public static ClassSchema? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
