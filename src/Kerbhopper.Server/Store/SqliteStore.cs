using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kerbhopper.Server.Store;

/// <summary>The store in one SQLite file (write-ahead log; writes taken one at a time).</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    public SqliteStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override string BoolType => "INTEGER";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var con = new SqliteConnection(_connectionString);
        await con.OpenAsync(ct);
        return con;
    }

    public override async Task InitAsync(CancellationToken ct = default)
    {
        await using (var con = await OpenAsync(ct))
        await using (var cmd = con.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await base.InitAsync(ct);
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write)
    {
        await _writeLock.WaitAsync();
        try { return await write(); }
        finally { _writeLock.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        using (var con = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(con);
        _writeLock.Dispose();
        return ValueTask.CompletedTask;
    }
}
