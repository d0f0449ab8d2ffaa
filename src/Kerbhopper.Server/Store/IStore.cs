using Kerbhopper.Server.Records;

namespace Kerbhopper.Server.Store;

/// <summary>An account. A null password hash means nobody can log in to it.</summary>
public sealed record UserAccount(string ObjectId, string UserName, string? PasswordHash, long CreateDate);

/// <summary>Everything the server keeps apart from files: records, accounts, sessions and seeding marks.</summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>Creates the tables and indexes that are missing.</summary>
    Task InitAsync(CancellationToken ct = default);

    /// <summary>Stores a new record; false when it would be a second player record of the same owner.</summary>
    Task<bool> InsertAsync(ClassSchema cls, StoredRecord record, CancellationToken ct = default);

    /// <summary>Stores many new records in one transaction (seeding); records that clash are skipped.</summary>
    Task InsertManyAsync(ClassSchema cls, IEnumerable<StoredRecord> records, CancellationToken ct = default);

    /// <summary>Sets the given fields (null clears one) and the update date; false when the record is gone.</summary>
    Task<bool> UpdateAsync(ClassSchema cls, string objectId, IReadOnlyDictionary<string, object?> fields, long updateDate, CancellationToken ct = default);

    Task<StoredRecord?> GetAsync(ClassSchema cls, string objectId, CancellationToken ct = default);
    Task<List<StoredRecord>> QueryAsync(RecordQuery query, CancellationToken ct = default);
    Task<int> CountAsync(ClassSchema cls, CancellationToken ct = default);

    /// <summary>Adds an account; false when the user name is taken.</summary>
    Task<bool> CreateUserAsync(UserAccount user, CancellationToken ct = default);
    Task<UserAccount?> FindUserByNameAsync(string userName, CancellationToken ct = default);

    Task AddSessionAsync(string tokenHash, string userId, long createDate, CancellationToken ct = default);
    /// <summary>The account a session token hash belongs to, or null.</summary>
    Task<UserAccount?> FindSessionUserAsync(string tokenHash, CancellationToken ct = default);
    Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Records a failed log-in under each key at <paramref name="at"/> and forgets those before <paramref name="forgetBefore"/>.</summary>
    Task AddLoginFailuresAsync(IReadOnlyList<string> keys, long at, long forgetBefore, CancellationToken ct = default);
    /// <summary>The failed log-ins under a key since a time (UTC ms).</summary>
    Task<int> CountLoginFailuresAsync(string key, long since, CancellationToken ct = default);

    Task<string?> GetMetaAsync(string key, CancellationToken ct = default);
    Task SetMetaAsync(string key, string value, CancellationToken ct = default);
}
