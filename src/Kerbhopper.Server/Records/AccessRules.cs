using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Records;

/// <summary>
/// Who may create, read and write the records of each class. The client sends no access list: the rules live here.
/// player: created by a logged-in user (one each, owned by that user), read by everyone, written by its owner.
/// visit: created by the visitor it names, read by that visitor and by the park owner it names, written by the visitor.
/// error: created by any logged-in user, read by nobody. info: read by everyone, written by nobody.
/// </summary>
public static class AccessRules
{
    public const string UserNameField = "userName";
    public const string VisitorField = "visitorName";
    public const string OwnerField = "ownerName";

    public static bool CanCreate(ClassSchema cls, UserAccount user, IReadOnlyDictionary<string, object?> fields) => cls.Name switch
    {
        "player" => true,
        "visit" => fields.TryGetValue(VisitorField, out var v) && v is string s && s == user.UserName,
        "error" => true,
        _ => false,
    };

    public static bool CanRead(ClassSchema cls, UserAccount? user, StoredRecord r) => cls.Name switch
    {
        "player" or "info" => true,
        "visit" => user is not null && (r.GetString(VisitorField) == user.UserName || r.GetString(OwnerField) == user.UserName),
        _ => false,
    };

    /// <summary>Whether the user may change the record to hold the given fields.</summary>
    public static bool CanWrite(ClassSchema cls, UserAccount user, StoredRecord r, IReadOnlyDictionary<string, object?> changes) => cls.Name switch
    {
        "player" => r.Owner == user.ObjectId,
        "visit" => r.GetString(VisitorField) == user.UserName, // what a visit may become: VisitRules
        _ => false,
    };

    /// <summary>
    /// The visibility filter a query gets: null for classes everyone reads, an empty list for classes the caller
    /// reads nothing of, else the field/value pairs of which a visible record matches one.
    /// </summary>
    public static IReadOnlyList<(string, string)>? QueryFilter(ClassSchema cls, UserAccount? user, IReadOnlyList<Condition> where)
    {
        switch (cls.Name)
        {
            case "player" or "info": return null;
            case "visit" when user is not null:
                // A query that already asks for the caller's own visits (as visitor or as park owner) needs no filter.
                if (where.Any(c => c.Op == QueryOp.Eq && c.Field is VisitorField or OwnerField && c.Value is string v && v == user.UserName))
                    return null;
                return [(VisitorField, user.UserName), (OwnerField, user.UserName)];
            default: return [];
        }
    }
}
