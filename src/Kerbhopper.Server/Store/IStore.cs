using Kerbhopper.Server.Records;

namespace Kerbhopper.Server.Store;

/// <summary>An account. A null password hash means nobody can log in to it.</summary>
public sealed record UserAccount(string ObjectId, string UserName, string? PasswordHash, long CreateDate);

/// <summary>The outcome of a change to what an account stores.</summary>
public enum UsageChange { Done, TooManyRecords, TooManyBytes }

/// <summary>How many log-ins failed under a key, and when the last did (UTC ms).</summary>
public readonly record struct LoginFailures(int Count, long Last);

/// <summary>Everything the server keeps apart from files: records, accounts, sessions, park visits and ratings, and seeding marks.</summary>
public interface IStore : IParkStore, IAsyncDisposable
{
    /// <summary>Creates the tables and indexes that are missing and brings an older store up to date.</summary>
    Task InitAsync(CancellationToken ct = default);

    /// <summary>Runs start-up work (tables, seeding) while no other server sharing this store runs its own.</summary>
    Task RunAloneAsync(Func<Task> work, CancellationToken ct = default);

    /// <summary>Stores a new record; false when it would be a second player record of the same owner.</summary>
    Task<bool> InsertAsync(ClassSchema cls, StoredRecord record, CancellationToken ct = default);

    /// <summary>Stores many new records in one transaction (seeding); records that clash are skipped.</summary>
    Task InsertManyAsync(ClassSchema cls, IEnumerable<StoredRecord> records, CancellationToken ct = default);

    /// <summary>Sets the given fields (null clears one) and the update date; false when the record is gone.</summary>
    Task<bool> UpdateAsync(ClassSchema cls, string objectId, IReadOnlyDictionary<string, object?> fields, long updateDate, CancellationToken ct = default);

    Task<StoredRecord?> GetAsync(ClassSchema cls, string objectId, CancellationToken ct = default);
    Task<List<StoredRecord>> QueryAsync(RecordQuery query, CancellationToken ct = default);
    Task<int> CountAsync(ClassSchema cls, CancellationToken ct = default);
    /// <summary>The records an account owns, oldest first.</summary>
    Task<List<StoredRecord>> OwnedByAsync(ClassSchema cls, string owner, CancellationToken ct = default);

    /// <summary>Adds an account holding the name key; false when the key or the user name is taken.</summary>
    Task<bool> CreateUserAsync(UserAccount user, string nameKey, CancellationToken ct = default);
    Task<bool> IsNameTakenAsync(string nameKey, CancellationToken ct = default);
    Task<UserAccount?> FindUserByNameAsync(string userName, CancellationToken ct = default);

    /// <summary>
    /// Adds accounts, each with one record it owns, and sets a seeding mark, all or nothing; false when a name
    /// was taken.
    /// </summary>
    Task<bool> AddAccountsWithRecordsAsync(ClassSchema cls, IReadOnlyList<(UserAccount Account, string NameKey, StoredRecord Record)> items,
        string metaKey, string metaValue, CancellationToken ct = default);

    /// <summary>Adds an account and makes it the owner of a record carrying its user name; false when the name was taken.</summary>
    Task<bool> MoveToAccountAsync(ClassSchema cls, string objectId, UserAccount account, string nameKey, CancellationToken ct = default);

    /// <summary>
    /// Changes the records and bytes an account is counted for. Growth is refused, changing nothing, when it
    /// would take the account over either limit; shrinking always goes through.
    /// </summary>
    Task<UsageChange> ChangeUsageAsync(string userId, int records, long bytes, long maxRecords, long maxBytes, CancellationToken ct = default);
    Task<(long Records, long Bytes)> UsageOfAsync(string userId, CancellationToken ct = default);

    Task AddSessionAsync(string tokenHash, string userId, long createDate, CancellationToken ct = default);
    /// <summary>The account a session token hash belongs to, or null.</summary>
    Task<UserAccount?> FindSessionUserAsync(string tokenHash, CancellationToken ct = default);
    Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>
    /// Counts one more failed log-in under each key at <paramref name="at"/> (UTC ms); a key whose last failure
    /// came before <paramref name="forgetBefore"/> counts from one again, and such keys are removed.
    /// </summary>
    Task AddLoginFailuresAsync(IReadOnlyList<string> keys, long at, long forgetBefore, CancellationToken ct = default);
    /// <summary>The failed log-ins under a key, or null when there are none.</summary>
    Task<LoginFailures?> GetLoginFailuresAsync(string key, CancellationToken ct = default);
    Task ForgetLoginFailuresAsync(string key, CancellationToken ct = default);

    Task<string?> GetMetaAsync(string key, CancellationToken ct = default);
    Task SetMetaAsync(string key, string value, CancellationToken ct = default);
}

/// <summary>Park visits and ratings, as the server measures them (times are UTC ms of the server's clock).</summary>
public interface IParkStore
{
    /// <summary>
    /// The visitor arrived in the owner's park: counts a visit when the visitor was last seen there more than
    /// <paramref name="newVisitAfterMs"/> ago (and a visitor when it is the first time); true when it counted.
    /// </summary>
    Task<bool> StartParkVisitAsync(string owner, string visitor, long now, long newVisitAfterMs, CancellationToken ct = default);

    /// <summary>
    /// The visitor is riding there: adds the time since the visitor was last seen, at most <paramref name="maxGapMs"/>;
    /// the visitor's whole time ridden there, or null when no visit was started.
    /// </summary>
    Task<long?> AddParkRideAsync(string owner, string visitor, long now, long maxGapMs, CancellationToken ct = default);

    /// <summary>Sets (or changes) the visitor's stars for the park when the visitor rode there for at least <paramref name="minRideMs"/>.</summary>
    Task<(Parks.RatingOutcome Outcome, long RiddenMs)> RateParkAsync(string owner, string visitor, int stars, long minRideMs, long now, CancellationToken ct = default);

    /// <summary>The counts of the named parks that have any.</summary>
    Task<Dictionary<string, Parks.ParkStats>> ParkStatsAsync(IReadOnlyCollection<string> owners, CancellationToken ct = default);

    /// <summary>The stars the visitor gave the park (null when none) and the time they rode there (ms, 0 when never).</summary>
    Task<(int? Stars, long RiddenMs)> ParkVisitorAsync(string owner, string visitor, CancellationToken ct = default);

    /// <summary>Rated, released parks of players (not bots) by their Bayesian score, best first, with their owners' player records.</summary>
    Task<List<(Parks.ParkStats Stats, Records.StoredRecord Player)>> TopRatedParksAsync(int limit, CancellationToken ct = default);
}
