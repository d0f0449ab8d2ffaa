using System.Reflection;
using Kerbhopper.Server.Store;
using Npgsql;

namespace Kerbhopper.Server.Cluster;

/// <summary>
/// Creates the tables of the Orleans ADO.NET providers (membership, grain state, grain directory) in the
/// server's PostgreSQL schema from the providers' own scripts (see Cluster/Sql/README.md). The scripts are not
/// idempotent, so each step runs once, under an advisory lock that makes nodes starting together wait for each
/// other, and is recorded in our own <c>meta</c> table beside the store's schema.
/// </summary>
public static class OrleansTables
{
    public const string MetaKey = "orleans.tables";

    /// <summary>The scripts in order; the version after a step is its position + 1.</summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        "PostgreSQL-Main.sql",
        "PostgreSQL-Clustering.sql",
        "PostgreSQL-Persistence.sql",
        "PostgreSQL-GrainDirectory.sql",
    ];

    // Any fixed number: it only has to differ from other users of advisory locks in the same database.
    private const long LockKey = 0x4b48_4f52_4c45_414e;

    public static async Task EnsureAsync(string connectionString, CancellationToken ct = default)
    {
        await using var con = new NpgsqlConnection(connectionString);
        await con.OpenAsync(ct);
        await AdvisoryLock.RunAsync(con, LockKey, async () =>
        {
            int done = await DoneAsync(con, ct);
            for (int step = done; step < Steps.Count; step++)
            {
                await using var tx = await con.BeginTransactionAsync(ct);
                await using (var run = new NpgsqlCommand(Script(Steps[step]), con, tx)) await run.ExecuteNonQueryAsync(ct);
                await using (var mark = new NpgsqlCommand(
                    "INSERT INTO meta (\"key\", \"value\") VALUES (@k, @v) ON CONFLICT (\"key\") DO UPDATE SET \"value\" = excluded.\"value\"", con, tx))
                {
                    mark.Parameters.AddWithValue("k", MetaKey);
                    mark.Parameters.AddWithValue("v", (step + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    await mark.ExecuteNonQueryAsync(ct);
                }
                await tx.CommitAsync(ct);
            }
        }, ct);
    }

    private static async Task<int> DoneAsync(NpgsqlConnection con, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT \"value\" FROM meta WHERE \"key\" = @k", con);
        cmd.Parameters.AddWithValue("k", MetaKey);
        return await cmd.ExecuteScalarAsync(ct) is string s && int.TryParse(s, out var n) ? Math.Clamp(n, 0, Steps.Count) : 0;
    }

    private static string Script(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Kerbhopper.Server.Cluster.Sql." + file)
            ?? throw new InvalidOperationException("the script " + file + " is missing from the server's resources");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
