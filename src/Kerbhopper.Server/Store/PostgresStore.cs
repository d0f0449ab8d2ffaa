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

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
