/*
 * Saves and loads schema-described records, along with sessions, failed log-in counts and meta
 * values, in a SQL database. InitAsync must run before the rest, as it creates the tables. Reads
 * open a connection with OpenAsync; single writes go through ExecuteAsync, which wraps them in
 * WriteAsync and OpenForWriteAsync, where SqliteStore adds its write lock and connection settings.
 * InsertCommand and BuildQuery turn records and queries into SQL with parameters, and ReadRecord
 * turns rows back into records. Each method disposes the connection it opened.
 */
using System.Data.Common;
using System.Text;
using Kerbhopper.Server.Records;

namespace Kerbhopper.Server.Store;

/// <summary>
/// The store over SQL: one table per record class with a typed column per field (dates as UTC milliseconds),
/// plus users, sessions and meta. Every value travels as a parameter; identifiers come only from the schemas.
/// The SQL is common to SQLite and PostgreSQL; subclasses open connections and name the column types.
/// </summary>
public abstract partial class SqlStore : IStore
{
    /// <summary>The owner of the seeded bot records, who may own more than one player record.</summary>
    public const string BotOwnerId = "kerbhopper-bots";

    /// <summary>
    /// Hands over an open connection which the caller must dispose.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    protected virtual ValueTask<DbConnection> OpenForWriteAsync(CancellationToken ct) => OpenAsync(ct);
    /// <summary>
    /// ReadRecord reads these columns with GetBoolean, so the type named here must be one the
    /// driver can read that way.
    /// </summary>
    protected abstract string BoolType { get; }

    /// <summary>
    /// How an index column serves "ORDER BY … DESC NULLS LAST": SQLite walks a plain index backwards (its nulls
    /// sort first), PostgreSQL needs the order spelled out in the index.
    /// </summary>
    protected virtual string DescendingKey => "";

    /// <summary>Runs a write; SQLite serialises them, PostgreSQL does not need to.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<Task<T>> write) => await write();

    /// <summary>
    /// Nothing to release at this level, since no connection outlives a method; SqliteStore
    /// overrides it to end its checkpoint loop.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// The prefix keeps record tables apart from users, sessions and the like. InitAsync and
    /// TopRatedParksAsync also write c_player out in full, so a change of prefix has to reach them
    /// too.
    /// </summary>
    protected static string Table(ClassSchema cls) => "c_" + cls.Name;
    /// <summary>
    /// The quotes keep the capitals: PostgreSQL folds a bare objectId to objectid and would not
    /// find the column.
    /// </summary>
    protected static string Q(string ident) => "\"" + ident + "\"";

    /// <summary>
    /// Must agree with the switch in ReadRecord: Int is read as 32 bits, and whatever has no case
    /// of its own is a 64-bit number in both.
    /// </summary>
    private string ColumnType(FieldType t) => t switch
    {
        FieldType.Int => "INTEGER",
        FieldType.String => "TEXT",
        FieldType.Bool => BoolType,
        _ => "BIGINT",
    };

    /// <summary>Runs start-up work while no other server of the same store does (one process has the SQLite file to itself).</summary>
    public virtual Task RunAloneAsync(Func<Task> work, CancellationToken ct = default) => work();

    /// <summary>
    /// Creates what is missing and may run at every start. CREATE TABLE IF NOT EXISTS does not add
    /// a new schema field to a table already there. MigrateAsync runs last, when all the tables
    /// exist.
    /// </summary>
    public virtual async Task InitAsync(CancellationToken ct = default)
    {
        var sql = new StringBuilder();
        foreach (var cls in Schemas.All)
        {
            // These four columns belong to every class and are not in its schema; InsertCommand
            // and ReadRecord name them separately as well. The schema's own columns follow without
            // NOT NULL, because a record may leave fields out.
            sql.Append($"CREATE TABLE IF NOT EXISTS {Table(cls)} (\"objectId\" TEXT PRIMARY KEY, \"createDate\" BIGINT NOT NULL, \"updateDate\" BIGINT NOT NULL, \"_owner\" TEXT NOT NULL");
            foreach (var (name, type) in cls.Fields) sql.Append($", {Q(name)} {ColumnType(type)}");
            sql.Append(");\n");
            sql.Append($"CREATE INDEX IF NOT EXISTS ix_{cls.Name}_createDate ON {Table(cls)} (\"createDate\"{DescendingKey});\n");
        }
        // The first index allows one player record per owner, bots excepted. InsertAsync reports a
        // second one as false, because its ON CONFLICT DO NOTHING covers this index too. The bot
        // owner's id becomes part of the stored index, so changing the constant would not alter an
        // index that already exists.
        sql.Append($"""
            CREATE UNIQUE INDEX IF NOT EXISTS ux_player_owner ON c_player ("_owner") WHERE "_owner" <> '{BotOwnerId}';
            CREATE INDEX IF NOT EXISTS ix_player_userName ON c_player ("userName");
            CREATE INDEX IF NOT EXISTS ix_player_parks ON c_player ("numParkMove", "lastParkUpDate"{DescendingKey});
            CREATE INDEX IF NOT EXISTS ix_player_lastParkUpDate ON c_player ("lastParkUpDate"{DescendingKey});
            CREATE INDEX IF NOT EXISTS ix_player_device ON c_player ("device");
            CREATE INDEX IF NOT EXISTS ix_visit_owner ON c_visit ("ownerName", "updateDate");
            CREATE INDEX IF NOT EXISTS ix_visit_owner_created ON c_visit ("ownerName", "createDate"{DescendingKey});
            CREATE INDEX IF NOT EXISTS ix_visit_visitor ON c_visit ("visitorName");
            CREATE INDEX IF NOT EXISTS ix_visit_owner_account ON c_visit ("_owner");
            CREATE INDEX IF NOT EXISTS ix_error_owner_account ON c_error ("_owner");
            CREATE TABLE IF NOT EXISTS users ("objectId" TEXT PRIMARY KEY, "userName" TEXT NOT NULL UNIQUE, "passwordHash" TEXT, "createDate" BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS names ("nameKey" TEXT PRIMARY KEY, "userId" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions ("tokenHash" TEXT PRIMARY KEY, "userId" TEXT NOT NULL, "createDate" BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS usage ("userId" TEXT PRIMARY KEY, "records" BIGINT NOT NULL, "bytes" BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS meta ("key" TEXT PRIMARY KEY, "value" TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS failed_logins ("key" TEXT PRIMARY KEY, "count" INTEGER NOT NULL, "last" BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS ix_failed_logins_last ON failed_logins ("last");
            """);
        sql.Append(ParkTables).Append(ParkIndexes);
        await using (var con = await OpenAsync(ct))
        await using (var cmd = con.CreateCommand())
        {
            cmd.CommandText = sql.ToString();
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await MigrateAsync(ct);
    }

    /// <summary>
    /// The caller disposes the command and, inside a transaction, sets its Transaction.
    /// </summary>
    private static DbCommand Command(DbConnection con, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = con.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in ps) AddParam(cmd, n, v);
        return cmd;
    }

    private static void AddParam(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        // ADO.NET expresses SQL NULL as DBNull.Value; a plain null would mean a parameter without
        // a value.
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// Runs one statement as a write and returns the number of rows it touched. Do not call it from
    /// within another WriteAsync: SqliteStore's lock admits one holder and is not re-entrant, so
    /// the inner call would wait for ever.
    /// </summary>
    private async Task<int> ExecuteAsync(string sql, CancellationToken ct, params (string, object?)[] ps) =>
        await WriteAsync(async () =>
        {
            await using var con = await OpenForWriteAsync(ct);
            await using var cmd = Command(con, sql, ps);
            return await cmd.ExecuteNonQueryAsync(ct);
        });

    private static (string Sql, (string, object?)[] Params) InsertCommand(ClassSchema cls, StoredRecord r)
    {
        var cols = new List<string> { "\"objectId\"", "\"createDate\"", "\"updateDate\"", "\"_owner\"" };
        var ps = new List<(string, object?)> { ("@id", r.ObjectId), ("@cd", r.CreateDate), ("@ud", r.UpdateDate), ("@ow", r.Owner) };
        int i = 0;
        foreach (var (name, value) in r.Fields)
        {
            // The name becomes part of the SQL text, so one the schema does not know stops here,
            // before any statement runs.
            if (!cls.Fields.ContainsKey(name)) throw new ArgumentException($"class {cls.Name} has no field {name}");
            cols.Add(Q(name));
            ps.Add(("@p" + i++, value));
        }
        // With no conflict target named, any unique key counts, be it the object id or an index
        // such as ux_player_owner.
        return ($"INSERT INTO {Table(cls)} ({string.Join(", ", cols)}) VALUES ({string.Join(", ", ps.Select(p => p.Item1))}) ON CONFLICT DO NOTHING", [.. ps]);
    }

    /// <summary>
    /// False means that a row with the same unique key was already there and was left untouched.
    /// </summary>
    public async Task<bool> InsertAsync(ClassSchema cls, StoredRecord r, CancellationToken ct = default)
    {
        var (sql, ps) = InsertCommand(cls, r);
        return await ExecuteAsync(sql, ct, ps) == 1;
    }

    /// <summary>
    /// All in one transaction: an exception before the commit leaves none of the records behind. A
    /// record that conflicts with an existing row is skipped without a word and the others still go
    /// in. The sequence is enumerated during the write, so a slow one holds up other SQLite
    /// writers.
    /// </summary>
    public Task InsertManyAsync(ClassSchema cls, IEnumerable<StoredRecord> records, CancellationToken ct = default) =>
        WriteAsync(async () =>
        {
            await using var con = await OpenForWriteAsync(ct);
            await using var tx = await con.BeginTransactionAsync(ct);
            foreach (var r in records)
            {
                var (sql, ps) = InsertCommand(cls, r);
                await using var cmd = Command(con, sql, ps);
                cmd.Transaction = tx;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
            // WriteAsync needs a result; nobody reads this one.
            return 0;
        });

    /// <summary>
    /// Changes the given fields and "updateDate" and leaves the rest alone. A null value clears its
    /// field, an empty dictionary only moves the date, and an unknown id gives false.
    /// </summary>
    public async Task<bool> UpdateAsync(ClassSchema cls, string objectId, IReadOnlyDictionary<string, object?> fields, long updateDate, CancellationToken ct = default)
    {
        var sets = new List<string> { "\"updateDate\" = @ud" };
        var ps = new List<(string, object?)> { ("@ud", updateDate), ("@id", objectId) };
        int i = 0;
        foreach (var (name, value) in fields)
        {
            sets.Add($"{Q(name)} = @p{i}");
            ps.Add(("@p" + i++, value));
        }
        var sql = $"UPDATE {Table(cls)} SET {string.Join(", ", sets)} WHERE \"objectId\" = @id";
        return await ExecuteAsync(sql, ct, [.. ps]) == 1;
    }

    public async Task<StoredRecord?> GetAsync(ClassSchema cls, string objectId, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, $"SELECT * FROM {Table(cls)} WHERE \"objectId\" = @id", ("@id", objectId));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        return await rd.ReadAsync(ct) ? ReadRecord(cls, rd) : null;
    }

    public async Task<List<StoredRecord>> QueryAsync(RecordQuery q, CancellationToken ct = default)
    {
        // A null query does not match the pattern, so a caller who may see nothing gets an empty
        // list without a connection being opened.
        if (BuildQuery(q) is not var (sql, ps)) return [];
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, sql, ps);
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StoredRecord>();
        while (await rd.ReadAsync(ct)) list.Add(ReadRecord(q.Class, rd));
        return list;
    }

    /// <summary>Runs statements as they stand; only for tests that make a store look like an older server's.</summary>
    internal async Task ExecuteScriptAsync(string sql)
    {
        await using var con = await OpenForWriteAsync(default);
        await using var cmd = Command(con, sql);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The words that make the database show how it would run a statement.</summary>
    protected abstract string ExplainPrefix { get; }

    /// <summary>How the database would run a query: its plan as text, one line a step.</summary>
    internal async Task<string> ExplainAsync(RecordQuery q)
    {
        var (sql, ps) = BuildQuery(q) ?? throw new ArgumentException("the query selects nothing");
        await using var con = await OpenAsync(default);
        // Refreshes the planner's statistics first, so that the plan reflects the rows now in the
        // tables.
        await using (var analyze = Command(con, "ANALYZE")) await analyze.ExecuteNonQueryAsync();
        await using var cmd = Command(con, ExplainPrefix + sql, ps);
        // The text of a step is in the last column: SQLite puts its id columns before it,
        // PostgreSQL returns just the one.
        await using var rd = await cmd.ExecuteReaderAsync();
        var plan = new StringBuilder();
        while (await rd.ReadAsync()) plan.AppendLine(rd.GetValue(rd.FieldCount - 1).ToString());
        return plan.ToString();
    }

    /// <summary>The SELECT of a query with its parameters; null when the visibility filter leaves nothing.</summary>
    private static (string Sql, (string, object?)[] Params)? BuildQuery(RecordQuery q)
    {
        var sql = new StringBuilder($"SELECT * FROM {Table(q.Class)}");
        var ps = new List<(string, object?)>();
        var conds = new List<string>();
        foreach (var c in q.Where)
        {
            // Any operator other than the first three becomes "<". As usual in SQL, a row whose
            // field is NULL meets none of these comparisons, not even "<>".
            var op = c.Op switch { QueryOp.Eq => "=", QueryOp.Ne => "<>", QueryOp.Gt => ">", _ => "<" };
            var p = "@w" + ps.Count;
            conds.Add($"{Q(c.Field)} {op} {p}");
            ps.Add((p, c.Value));
        }
        if (q.VisibleWhenAny is { } any)
        {
            // No filter at all (null) shows every row, but a filter with no alternatives shows
            // none; dropping the empty one would turn "nothing" into "everything".
            if (any.Count == 0) return null;
            var ors = new List<string>();
            foreach (var (field, value) in any)
            {
                var p = "@w" + ps.Count;
                ors.Add($"{Q(field)} = {p}");
                ps.Add((p, value));
            }
            // AND binds tighter than OR, so without the parentheses a row matching the last
            // alternative would get past the other conditions.
            conds.Add("(" + string.Join(" OR ", ors) + ")");
        }
        if (conds.Count > 0) sql.Append(" WHERE ").Append(string.Join(" AND ", conds));
        // The default order is total, as "objectId" settles equal dates. A chosen descending order
        // has no tie-breaker, so rows with equal values may come in any order.
        sql.Append(q.OrderDescending is { } o ? $" ORDER BY {Q(o)} DESC NULLS LAST" : " ORDER BY \"createDate\", \"objectId\"");
        sql.Append(" LIMIT @limit");
        ps.Add(("@limit", q.Limit));
        return (sql.ToString(), [.. ps]);
    }

    public async Task<int> CountAsync(ClassSchema cls, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, $"SELECT COUNT(*) FROM {Table(cls)}");
        // COUNT(*) arrives as a 64-bit number; the conversion throws if it does not fit an int.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
    }

    /// <summary>
    /// Columns are found by name, so the row may carry others before them, as in
    /// TopRatedParksAsync. Each field of the schema must exist as a column, or GetOrdinal throws.
    /// </summary>
    private static StoredRecord ReadRecord(ClassSchema cls, DbDataReader rd)
    {
        var r = new StoredRecord
        {
            ObjectId = rd.GetString(rd.GetOrdinal("objectId")),
            CreateDate = rd.GetInt64(rd.GetOrdinal("createDate")),
            UpdateDate = rd.GetInt64(rd.GetOrdinal("updateDate")),
            Owner = rd.GetString(rd.GetOrdinal("_owner")),
        };
        foreach (var (name, type) in cls.Fields)
        {
            int i = rd.GetOrdinal(name);
            // A NULL column leaves its key out of Fields, so callers see a missing field and not a
            // null value.
            if (rd.IsDBNull(i)) continue;
            r.Fields[name] = type switch
            {
                FieldType.Int => rd.GetInt32(i),
                FieldType.String => rd.GetString(i),
                FieldType.Bool => rd.GetBoolean(i),
                _ => rd.GetInt64(i),
            };
        }
        return r;
    }

    public Task AddSessionAsync(string tokenHash, string userId, long createDate, CancellationToken ct = default) =>
        ExecuteAsync("INSERT INTO sessions (\"tokenHash\", \"userId\", \"createDate\") VALUES (@h, @u, @cd)", ct,
            ("@h", tokenHash), ("@u", userId), ("@cd", createDate));

    /// <summary>
    /// Deleting a session that does not exist is no error; it affects no rows.
    /// </summary>
    public Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default) =>
        ExecuteAsync("DELETE FROM sessions WHERE \"tokenHash\" = @h", ct, ("@h", tokenHash));

    /// <summary>
    /// Counts one failure for each key at the time "at", after sweeping out expired rows of all
    /// keys. LoginThrottle passes a name-and-address key and an address key, with forgetBefore one
    /// window earlier.
    /// </summary>
    public Task AddLoginFailuresAsync(IReadOnlyList<string> keys, long at, long forgetBefore, CancellationToken ct = default) =>
        InTransactionAsync(async (con, tx) =>
        {
            await RunAsync(con, tx, "DELETE FROM failed_logins WHERE \"last\" < @old", ct, ("@old", forgetBefore));
            foreach (var key in keys)
            {
                // One statement, so that nodes counting the same key at once lose no failure.
                await RunAsync(con, tx,
                    "INSERT INTO failed_logins (\"key\", \"count\", \"last\") VALUES (@k, 1, @t) ON CONFLICT (\"key\") DO UPDATE SET " +
                    "\"count\" = CASE WHEN failed_logins.\"last\" < @old THEN 1 ELSE failed_logins.\"count\" + 1 END, \"last\" = excluded.\"last\"", ct,
                    ("@k", key), ("@t", at), ("@old", forgetBefore));
            }
            return true;
        }, ct);

    /// <summary>
    /// Returns the row whatever its age, since rows are swept only when a failure is added;
    /// LoginThrottle checks the window itself.
    /// </summary>
    public async Task<LoginFailures?> GetLoginFailuresAsync(string key, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, "SELECT \"count\", \"last\" FROM failed_logins WHERE \"key\" = @k", ("@k", key));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        return await rd.ReadAsync(ct) ? new LoginFailures(rd.GetInt32(0), rd.GetInt64(1)) : null;
    }

    /// <summary>
    /// Clears this one key. After a successful log-in the count kept for the address as a whole
    /// therefore remains.
    /// </summary>
    public async Task ForgetLoginFailuresAsync(string key, CancellationToken ct = default) =>
        await ExecuteAsync("DELETE FROM failed_logins WHERE \"key\" = @k", ct, ("@k", key));

    /// <summary>
    /// Null when the key was never set.
    /// </summary>
    public async Task<string?> GetMetaAsync(string key, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, "SELECT \"value\" FROM meta WHERE \"key\" = @k", ("@k", key));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Inserts or overwrites in one statement, so two writers of a new key do not collide;
    /// "excluded" is the row that was to be inserted.
    /// </summary>
    private const string SetMetaSql =
        "INSERT INTO meta (\"key\", \"value\") VALUES (@k, @v) ON CONFLICT (\"key\") DO UPDATE SET \"value\" = excluded.\"value\"";

    public Task SetMetaAsync(string key, string value, CancellationToken ct = default) =>
        ExecuteAsync(SetMetaSql, ct, ("@k", key), ("@v", value));
}
