namespace Kerbhopper.Server.Records;

/// <summary>The value type of one record field.</summary>
public enum FieldType { Int, String, Bool, Date }

/// <summary>
/// One field of a class: its type and what a client may store in it: the range of an int field, the greatest
/// length (in UTF-16 code units) of a text field.
/// </summary>
public sealed record FieldRule(string Name, FieldType Type, long Min = int.MinValue, long Max = int.MaxValue, int MaxLength = int.MaxValue)
{
    public static FieldRule Int(string name, long min, long max) => new(name, FieldType.Int, min, max);
    public static FieldRule Text(string name, int maxLength) => new(name, FieldType.String, MaxLength: maxLength);
    public static FieldRule Bool(string name) => new(name, FieldType.Bool);
    public static FieldRule Date(string name) => new(name, FieldType.Date);
}

/// <summary>A record class: its name and its typed fields with their rules.</summary>
public sealed class ClassSchema
{
    public string Name { get; }
    public IReadOnlyDictionary<string, FieldType> Fields { get; }
    public IReadOnlyDictionary<string, FieldRule> Rules { get; }

    public ClassSchema(string name, params FieldRule[] fields)
    {
        Name = name;
        Fields = fields.ToDictionary(f => f.Name, f => f.Type, StringComparer.Ordinal);
        Rules = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    /// <summary>The type of a schema field or of a service field; null when the class has no such field.</summary>
    public FieldType? TypeOf(string field) => field switch
    {
        Schemas.ObjectId => FieldType.String,
        Schemas.CreateDate or Schemas.UpdateDate => FieldType.Date,
        _ => Fields.TryGetValue(field, out var t) ? t : null,
    };
}

/// <summary>The record classes the server knows, with the ranges the server holds their values to.</summary>
public static class Schemas
{
    public const string ObjectId = "objectId";
    public const string CreateDate = "createDate";
    public const string UpdateDate = "updateDate";

    /// <summary>
    /// The most a player may hold of a currency (coins, free and charged X, EX) or count in a counter: far below
    /// the 32-bit limit, so that no sum the game makes of them can overflow.
    /// </summary>
    public const int CurrencyCap = 100_000_000;

    /// <summary>The most EX one visit may credit to a park's owner.</summary>
    public const int VisitExCap = 100_000;

    /// <summary>The longest user name or display name.</summary>
    public const int NameLength = 64;

    public static bool IsServiceField(string name) => name is ObjectId or CreateDate or UpdateDate;

    private static FieldRule Amount(string name) => FieldRule.Int(name, 0, CurrencyCap);

    public static readonly ClassSchema Player = new("player",
        FieldRule.Text("userName", NameLength), FieldRule.Text("displayName", NameLength),
        Amount("freeX"), Amount("chargedX"), Amount("coin"), Amount("ex"),
        Amount("numParkMove"), FieldRule.Date("lastParkUpDate"),
        FieldRule.Text("trick", 2048), FieldRule.Text("wear", 256), FieldRule.Text("unlockWear", 4096),
        FieldRule.Text("unlockJib", 4096), FieldRule.Text("rankHistory", 256),
        FieldRule.Text("os", 256), FieldRule.Text("device", 256),
        Amount("numVisitor"), FieldRule.Date("lastLoginDate"), FieldRule.Text("language", 16));

    public static readonly ClassSchema Visit = new("visit",
        FieldRule.Text("ownerName", NameLength), FieldRule.Text("visitorName", NameLength),
        FieldRule.Text("visitorDisplayName", NameLength), FieldRule.Text("visitorWear", 256),
        FieldRule.Text("visitorTrick", 2048), FieldRule.Bool("visitorParkOpen"), FieldRule.Int("ex", 0, VisitExCap));

    public static readonly ClassSchema Info = new("info",
        FieldRule.Bool("report"), FieldRule.Int("minVerPlayable", int.MinValue, int.MaxValue),
        FieldRule.Int("maintenance", int.MinValue, int.MaxValue), FieldRule.Int("pickNumParkMove", int.MinValue, int.MaxValue));

    public static readonly ClassSchema Error = new("error",
        FieldRule.Text("userName", NameLength), FieldRule.Text("message", 16 * 1024));

    public static readonly IReadOnlyList<ClassSchema> All = [Player, Visit, Info, Error];

    public static ClassSchema? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
