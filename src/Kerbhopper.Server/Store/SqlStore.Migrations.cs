using Kerbhopper.Server.Records;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Store;

/// <summary>
/// Brings a store made by an older server up to date, once each (marked in "meta"): the names of existing
/// accounts are reserved under their keys, and what each account stores is counted.
/// </summary>
public abstract partial class SqlStore
{
    private const string NamesMark = "migrate.names", UsageMark = "migrate.usage";

    private async Task MigrateAsync(CancellationToken ct)
    {
        if (await GetMetaAsync(NamesMark, ct) is null)
        {
            await ReserveExistingNamesAsync(ct);
            await SetMetaAsync(NamesMark, "1", ct);
        }
        if (await GetMetaAsync(UsageMark, ct) is null)
        {
            await CountExistingUsageAsync(ct);
            await SetMetaAsync(UsageMark, "1", ct);
        }
    }

    /// <summary>
    /// Every account's name under its key. Where older accounts differ only in case or width, the oldest keeps
    /// the key; the others still log in, but no new account can take a name like theirs.
    /// </summary>
    private async Task ReserveExistingNamesAsync(CancellationToken ct)
    {
        var accounts = new List<(string Id, string Name)>();
        await using (var con = await OpenAsync(ct))
        await using (var cmd = Command(con, "SELECT \"objectId\", \"userName\" FROM users ORDER BY \"createDate\", \"objectId\""))
        await using (var rd = await cmd.ExecuteReaderAsync(ct))
            while (await rd.ReadAsync(ct)) accounts.Add((rd.GetString(0), rd.GetString(1)));
        await InTransactionAsync(async (con, tx) =>
        {
            foreach (var (id, name) in accounts)
                await RunAsync(con, tx, "INSERT INTO names (\"nameKey\", \"userId\") VALUES (@k, @id) ON CONFLICT DO NOTHING", ct,
                    ("@k", UserNames.Key(name)), ("@id", id));
            return true;
        }, ct);
    }

    private async Task CountExistingUsageAsync(CancellationToken ct)
    {
        var usage = new Dictionary<string, (long Records, long Bytes)>(StringComparer.Ordinal);
        foreach (var cls in Schemas.All)
        {
            await using var con = await OpenAsync(ct);
            await using var cmd = Command(con, $"SELECT * FROM {Table(cls)}");
            await using var rd = await cmd.ExecuteReaderAsync(ct);
            while (await rd.ReadAsync(ct))
            {
                var r = ReadRecord(cls, rd);
                var (n, b) = usage.GetValueOrDefault(r.Owner);
                usage[r.Owner] = (n + 1, b + RecordSize.Of(r.Fields));
            }
        }
        await InTransactionAsync(async (con, tx) =>
        {
            foreach (var (owner, (records, bytes)) in usage)
                await RunAsync(con, tx, "INSERT INTO usage (\"userId\", \"records\", \"bytes\") VALUES (@u, @r, @b) ON CONFLICT (\"userId\") DO UPDATE SET \"records\" = excluded.\"records\", \"bytes\" = excluded.\"bytes\"",
                    ct, ("@u", owner), ("@r", records), ("@b", bytes));
            return true;
        }, ct);
    }
}
