using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kerbhopper.Server.Store;

/// <summary>The store in one SQLite file (write-ahead log; writes taken one at a time).</summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _checkpoints;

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

    protected override string ExplainPrefix => "EXPLAIN QUERY PLAN ";
    protected override string BoolType => "INTEGER";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var con = new SqliteConnection(_connectionString);
        await con.OpenAsync(ct);
        return con;
    }

    /// <summary>
    /// Writes leave the write-ahead log to a background checkpoint rather than folding it into the
    /// database file on the request that happens to cross the log's size mark.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenForWriteAsync(CancellationToken ct)
    {
        var con = await OpenAsync(ct);
        await using var cmd = con.CreateCommand();
        // Both are settings of the connection: with the write-ahead log, NORMAL still keeps the file sound
        // after a crash; only the last commits before a power cut may be lost.
        cmd.CommandText = "PRAGMA wal_autocheckpoint=0; PRAGMA synchronous=NORMAL";
        await cmd.ExecuteNonQueryAsync(ct);
        return con;
    }

    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false) is true)
        {
            try
            {
                await using var con = await OpenAsync(_stop.Token);
                await using var cmd = con.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                await cmd.ExecuteNonQueryAsync(_stop.Token);
            }
            catch (OperationCanceledException) { break; }
            catch (SqliteException) { /* busy: the next tick tries again */ }
        }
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
        _checkpoints ??= Task.Run(CheckpointLoopAsync);
    }

    protected override async Task<T> WriteAsync<T>(Func<Task<T>> write)
    {
        await _writeLock.WaitAsync();
        try { return await write(); }
        finally { _writeLock.Release(); }
    }

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_checkpoints != null) await _checkpoints.ContinueWith(_ => { }, TaskScheduler.Default);
        _stop.Dispose();
        using (var con = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(con);
        _writeLock.Dispose();
    }
}
