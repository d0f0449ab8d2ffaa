/*
 * Changes to accounts and usage counts go through InTransactionAsync, which hands an open
 * connection and transaction to a callback and commits only if the callback returns true. Inside
 * it, statements that write go through RunAsync, whose affected-row count tells the callback
 * whether to go on or give up. Plain lookups open a connection of their own and use no
 * transaction. An account's name is kept in two tables: names reserves its key, users holds its
 * spelling, and AddAccountAsync fills both together.
 */
using System.Data.Common;
using Kerbhopper.Server.Records;

namespace Kerbhopper.Server.Store;

/// <summary>Accounts, the names they hold, what they store, and the bot accounts.</summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// FindUserAsync reads these columns by position, so their order must match its reader calls. A
    /// query using them must alias the users table as u.
    /// </summary>
    private const string UserColumns = "u.\"objectId\", u.\"userName\", u.\"passwordHash\", u.\"createDate\"";

    /// <summary>Runs statements in one transaction, committed when <paramref name="work"/> returns true.</summary>
    private Task<bool> InTransactionAsync(Func<DbConnection, DbTransaction, Task<bool>> work, CancellationToken ct) =>
        WriteAsync(async () =>
        {
            // When work throws, neither commit nor rollback is called here; disposing the
            // uncommitted transaction undoes its statements before the connection is disposed.
            await using var con = await OpenForWriteAsync(ct);
            await using var tx = await con.BeginTransactionAsync(ct);
            if (!await work(con, tx)) { await tx.RollbackAsync(ct); return false; }
            await tx.CommitAsync(ct);
            return true;
        });

    private static async Task<int> RunAsync(DbConnection con, DbTransaction tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Command(con, sql, ps);
        // A command does not pick up the transaction by itself in ADO.NET, and some providers
        // refuse to run one without it while a transaction is open.
        cmd.Transaction = tx;
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// ON CONFLICT DO NOTHING turns a duplicate into a count of 0 instead of an error. If the key
    /// is free but the users insert clashes, the counts are 1 then 0 and the result is false with
    /// the names row already written, so the caller must roll back.
    /// </summary>
    private static async Task<bool> AddAccountAsync(DbConnection con, DbTransaction tx, UserAccount u, string nameKey, CancellationToken ct) =>
        await RunAsync(con, tx, "INSERT INTO names (\"nameKey\", \"userId\") VALUES (@k, @id) ON CONFLICT DO NOTHING", ct,
            ("@k", nameKey), ("@id", u.ObjectId)) == 1
        && await RunAsync(con, tx, "INSERT INTO users (\"objectId\", \"userName\", \"passwordHash\", \"createDate\") VALUES (@id, @n, @h, @cd) ON CONFLICT DO NOTHING", ct,
            ("@id", u.ObjectId), ("@n", u.UserName), ("@h", u.PasswordHash), ("@cd", u.CreateDate)) == 1;

    public Task<bool> CreateUserAsync(UserAccount u, string nameKey, CancellationToken ct = default) =>
        InTransactionAsync((con, tx) => AddAccountAsync(con, tx, u, nameKey, ct), ct);

    /// <summary>
    /// A false answer reserves nothing: another sign-up may take the key before CreateUserAsync
    /// runs, and the insert there decides.
    /// </summary>
    public Task<bool> IsNameTakenAsync(string nameKey, CancellationToken ct = default) => ExistsAsync(
        "SELECT 1 FROM names WHERE \"nameKey\" = @k", ct, ("@k", nameKey));

    /// <summary>
    /// Matches the stored user name, not its key, so older accounts whose names share one key are
    /// still told apart.
    /// </summary>
    public Task<UserAccount?> FindUserByNameAsync(string userName, CancellationToken ct = default) =>
        FindUserAsync($"SELECT {UserColumns} FROM users u WHERE u.\"userName\" = @v", userName, ct);

    public Task<UserAccount?> FindSessionUserAsync(string tokenHash, CancellationToken ct = default) =>
        FindUserAsync($"SELECT {UserColumns} FROM sessions s JOIN users u ON u.\"objectId\" = s.\"userId\" WHERE s.\"tokenHash\" = @v", tokenHash, ct);

    private async Task<UserAccount?> FindUserAsync(string sql, string value, CancellationToken ct)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, sql, ("@v", value));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        if (!await rd.ReadAsync(ct)) return null;
        return new UserAccount(rd.GetString(0), rd.GetString(1), rd.IsDBNull(2) ? null : rd.GetString(2), rd.GetInt64(3));
    }

    private async Task<bool> ExistsAsync(string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, sql, ps);
        return await cmd.ExecuteScalarAsync(ct) is not null and not DBNull;
    }

    public async Task<UsageChange> ChangeUsageAsync(string userId, int records, long bytes, long maxRecords, long maxBytes, CancellationToken ct = default)
    {
        long r = 0, b = 0;
        bool applied = await InTransactionAsync(async (con, tx) =>
        {
            // Makes sure a row exists, so that an update touching 0 rows can only mean a limit
            // refused it.
            await RunAsync(con, tx, "INSERT INTO usage (\"userId\", \"records\", \"bytes\") VALUES (@u, 0, 0) ON CONFLICT DO NOTHING", ct, ("@u", userId));
            // Only growth is held to the limits: giving back always goes through.
            var sql = "UPDATE usage SET \"records\" = \"records\" + @r, \"bytes\" = \"bytes\" + @b WHERE \"userId\" = @u"
                      + " AND (@r <= 0 OR \"records\" + @r <= @mr) AND (@b <= 0 OR \"bytes\" + @b <= @mb)";
            if (await RunAsync(con, tx, sql, ct, ("@u", userId), ("@r", (long)records), ("@b", bytes), ("@mr", maxRecords), ("@mb", maxBytes)) == 1)
                return true;
            await using var cmd = Command(con, "SELECT \"records\", \"bytes\" FROM usage WHERE \"userId\" = @u", ("@u", userId));
            cmd.Transaction = tx;
            await using var rd = await cmd.ExecuteReaderAsync(ct);
            if (await rd.ReadAsync(ct)) (r, b) = (rd.GetInt64(0), rd.GetInt64(1));
            return false;
        }, ct);
        if (applied) return UsageChange.Done;
        // Names the limit that refused: 9 + 2 > 10 gives TooManyRecords, which also wins when both
        // limits are exceeded. Otherwise only the bytes can have been the cause.
        return records > 0 && r + records > maxRecords ? UsageChange.TooManyRecords : UsageChange.TooManyBytes;
    }

    public async Task<(long Records, long Bytes)> UsageOfAsync(string userId, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, "SELECT \"records\", \"bytes\" FROM usage WHERE \"userId\" = @u", ("@u", userId));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        // An account that has no usage row yet counts as storing nothing.
        return await rd.ReadAsync(ct) ? (rd.GetInt64(0), rd.GetInt64(1)) : (0, 0);
    }

    public Task<bool> AddAccountsWithRecordsAsync(ClassSchema cls, IReadOnlyList<(UserAccount Account, string NameKey, StoredRecord Record)> items,
        string metaKey, string metaValue, CancellationToken ct = default) =>
        InTransactionAsync(async (con, tx) =>
        {
            foreach (var (account, key, record) in items)
            {
                if (!await AddAccountAsync(con, tx, account, key, ct)) return false;
                var (sql, ps) = InsertCommand(cls, record);
                if (await RunAsync(con, tx, sql, ct, ps) != 1) return false;
            }
            // Written in the same transaction as the accounts, so the mark is never stored for a
            // batch that was undone.
            await RunAsync(con, tx, SetMetaSql, ct, ("@k", metaKey), ("@v", metaValue));
            return true;
        }, ct);

    /// <summary>
    /// The account comes first; if no record has this objectId, the update touches 0 rows and the
    /// new account and its name are rolled back too.
    /// </summary>
    public Task<bool> MoveToAccountAsync(ClassSchema cls, string objectId, UserAccount account, string nameKey, CancellationToken ct = default) =>
        InTransactionAsync(async (con, tx) =>
            await AddAccountAsync(con, tx, account, nameKey, ct)
            && await RunAsync(con, tx, $"UPDATE {Table(cls)} SET \"_owner\" = @o, \"userName\" = @n WHERE \"objectId\" = @id", ct,
                ("@o", account.ObjectId), ("@n", account.UserName), ("@id", objectId)) == 1, ct);

    public async Task<List<StoredRecord>> OwnedByAsync(ClassSchema cls, string owner, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        // The objectId breaks ties between records created in the same millisecond, keeping the
        // order stable.
        await using var cmd = Command(con, $"SELECT * FROM {Table(cls)} WHERE \"_owner\" = @o ORDER BY \"createDate\", \"objectId\"", ("@o", owner));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredRecord>();
        while (await rd.ReadAsync(ct)) list.Add(ReadRecord(cls, rd));
        return list;
    }
}
