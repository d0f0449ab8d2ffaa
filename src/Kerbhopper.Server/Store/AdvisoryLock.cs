using Npgsql;

namespace Kerbhopper.Server.Store;

/// <summary>
/// Runs work while holding a PostgreSQL advisory lock on an open connection: servers of the same database that
/// ask for the same key wait for each other. The lock is let go however the work ends.
/// </summary>
internal static class AdvisoryLock
{
    public static async Task RunAsync(NpgsqlConnection con, long key, Func<Task> work, CancellationToken ct)
    {
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@k)", con))
        {
            take.Parameters.AddWithValue("k", key);
            await take.ExecuteNonQueryAsync(ct);
        }
        try { await work(); }
        finally
        {
            await using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", con);
            release.Parameters.AddWithValue("k", key);
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
