using System.Data.Common;
using Npgsql;

namespace Kerbhopper.Server.Store;

/// <summary>The store in a PostgreSQL database given by a connection string.</summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override string ExplainPrefix => "EXPLAIN ";
    protected override string BoolType => "BOOLEAN";
    protected override string DescendingKey => " DESC NULLS LAST";

    /// <summary>
    /// Runs the start-up work of a node (tables, seeding) while no other node of the same database does, under a
    /// PostgreSQL advisory lock: nodes starting together would otherwise clash on CREATE … IF NOT EXISTS and seed
    /// twice (the bots' names are drawn at random).
    /// </summary>
    public override async Task RunAloneAsync(Func<Task> work, CancellationToken ct = default)
    {
        await using var con = await _source.OpenConnectionAsync(ct);
        await AdvisoryLock.RunAsync(con, InitLockKey, work, ct);
    }

    private const long InitLockKey = 0x4b48_5354_4f52_4500;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
