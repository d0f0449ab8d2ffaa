using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Records;

/// <summary>
/// What one account may add: new records at a bounded rate (visits at their own, slower one), and in all at most
/// a number of records and of bytes. A refused write changes nothing: 429 for too many or too fast, 413 for too
/// many bytes.
/// </summary>
public sealed class RecordQuota(IStore store, TimeProvider time, RecordLimits limits)
{
    private readonly KeyedTokenBuckets _newRecords = new(time, limits.NewRecordsBurst, limits.NewRecordsPerMinute);
    private readonly KeyedTokenBuckets _newVisits = new(time, limits.NewVisitsBurst, limits.NewVisitsPerMinute);

    /// <summary>
    /// Books a new record for its owner; throws the refusal. The booking is undone by <see cref="CancelCreateAsync"/>
    /// when the record is not stored after all.
    /// </summary>
    public async Task BookCreateAsync(ClassSchema cls, StoredRecord record, CancellationToken ct)
    {
        var owner = record.Owner;
        if (cls == Schemas.Visit && !_newVisits.TryTake(owner, out var visitWait))
            throw ApiException.TooMany("too many new visits; try again later", visitWait);
        if (!_newRecords.TryTake(owner, out var wait))
        {
            if (cls == Schemas.Visit) _newVisits.GiveBack(owner);
            throw ApiException.TooMany("too many new records; try again later", wait);
        }
        var change = await store.ChangeUsageAsync(owner, 1, RecordSize.Of(record.Fields), limits.MaxRecordsPerAccount, limits.MaxBytesPerAccount, ct);
        if (change == UsageChange.Done) return;
        GiveBackTokens(cls, owner);
        throw change == UsageChange.TooManyRecords
            ? new ApiException(429, $"this account holds {limits.MaxRecordsPerAccount} records, as many as it may")
            : new ApiException(413, $"this account's records would hold more than {limits.MaxBytesPerAccount} bytes");
    }

    public async Task CancelCreateAsync(ClassSchema cls, StoredRecord record)
    {
        GiveBackTokens(cls, record.Owner);
        await store.ChangeUsageAsync(record.Owner, -1, -RecordSize.Of(record.Fields), long.MaxValue, long.MaxValue, CancellationToken.None);
    }

    private void GiveBackTokens(ClassSchema cls, string owner)
    {
        _newRecords.GiveBack(owner);
        if (cls == Schemas.Visit) _newVisits.GiveBack(owner);
    }

    /// <summary>Books the growth (or shrinking) of a saved record; throws 413 when it would pass the byte limit.</summary>
    public async Task BookSaveAsync(StoredRecord before, IReadOnlyDictionary<string, object?> changes, CancellationToken ct)
    {
        long delta = SizeChange(before, changes);
        if (delta == 0) return;
        if (await store.ChangeUsageAsync(before.Owner, 0, delta, limits.MaxRecordsPerAccount, limits.MaxBytesPerAccount, ct) != UsageChange.Done)
            throw new ApiException(413, $"this account's records would hold more than {limits.MaxBytesPerAccount} bytes");
    }

    /// <summary>Undoes <see cref="BookSaveAsync"/> for a save that did not happen.</summary>
    public async Task CancelSaveAsync(StoredRecord before, IReadOnlyDictionary<string, object?> changes)
    {
        long delta = SizeChange(before, changes);
        if (delta != 0) await store.ChangeUsageAsync(before.Owner, 0, -delta, long.MaxValue, long.MaxValue, CancellationToken.None);
    }

    private static long SizeChange(StoredRecord before, IReadOnlyDictionary<string, object?> changes)
    {
        long delta = 0;
        foreach (var (field, value) in changes)
            delta += RecordSize.FieldBytes(value) - RecordSize.FieldBytes(before.Fields.GetValueOrDefault(field));
        return delta;
    }
}
