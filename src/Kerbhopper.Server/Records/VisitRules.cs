using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Records;

/// <summary>
/// What makes a visit believable. The park's owner earns the visit's EX at the next log-in, so the server holds
/// what it can check: the owner is someone else than the visitor, owner and visitor never change once the visit is made, and
/// the EX stays within what skating can earn: at most <see cref="ExOnArrival"/> when the visit is made, growing
/// by at most <see cref="ExPerSecond"/> a second after (a skater earns at most 100 EX every two seconds), and never
/// beyond <see cref="Schemas.VisitExCap"/>.
/// </summary>
public static class VisitRules
{
    public const int ExOnArrival = 1_000;
    public const int ExPerSecond = 100;

    public static void CheckCreate(UserAccount visitor, IReadOnlyDictionary<string, object?> fields)
    {
        if (fields.GetValueOrDefault(AccessRules.OwnerField) is not string owner)
            throw new ApiException(400, "field \"ownerName\" must name the owner of the park");
        // A visit to one's own park would credit the owner's own EX a second time.
        if (owner == visitor.UserName) throw new ApiException(400, "field \"ownerName\" must name another player than the visitor");
        CheckEx(fields, 0);
    }

    public static void CheckSave(StoredRecord visit, IReadOnlyDictionary<string, object?> changes, long now)
    {
        foreach (var field in new[] { AccessRules.OwnerField, AccessRules.VisitorField })
            if (changes.TryGetValue(field, out var v) && !Equals(v, visit.Fields.GetValueOrDefault(field)))
                throw new ApiException(400, $"field \"{field}\" of a visit cannot change");
        CheckEx(changes, Math.Max(0, now - visit.CreateDate));
    }

    private static void CheckEx(IReadOnlyDictionary<string, object?> fields, long msSinceCreated)
    {
        if (fields.GetValueOrDefault("ex") is not int ex) return;
        long most = Math.Min(Schemas.VisitExCap, ExOnArrival + ExPerSecond * msSinceCreated / 1000);
        if (ex > most)
            throw new ApiException(400, $"field \"ex\" may be at most {most} so far into this visit");
    }
}
