/*
 * Records who visits a park, how long they ride and what they rate it, and rolls each change up
 * into the park's totals. StartParkVisitAsync comes first: it makes both rows and sets "seenAt",
 * from which AddParkRideAsync measures riding time. RateParkAsync accepts stars once enough of
 * that time has built up. All three update the visitor's row, read back through RETURNING what
 * changed, and add that difference to park_stats in the same transaction. The remaining methods
 * read the two tables without changing them.
 */
using System.Data.Common;
using Kerbhopper.Server.Parks;

namespace Kerbhopper.Server.Store;

/// <summary>
/// Park visits and ratings: one row per visitor of a park ("park_visitors": visits, time ridden, the last time
/// seen, the stars given) and one per park ("park_stats": the counts and the Bayesian score the lists order by).
/// Each change is one transaction whose updates compute from the stored values, so that two requests at once
/// (on one node or two) never lose a count.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// "counted", "added" and "before" hold the outcome of the latest update, so that RETURNING can
    /// hand it back to the code. "stars" stays null until the visitor rates. IF NOT EXISTS leaves
    /// an existing table as it is, so a column added here does not reach a database that already
    /// has the table.
    /// </summary>
    private const string ParkTables = """
        CREATE TABLE IF NOT EXISTS park_visitors ("owner" TEXT NOT NULL, "visitor" TEXT NOT NULL, "visits" BIGINT NOT NULL,
            "ridden" BIGINT NOT NULL, "seenAt" BIGINT NOT NULL, "counted" INTEGER NOT NULL, "added" BIGINT NOT NULL,
            "stars" INTEGER, "before" INTEGER, "ratedAt" BIGINT, PRIMARY KEY ("owner", "visitor"));
        CREATE TABLE IF NOT EXISTS park_stats ("owner" TEXT PRIMARY KEY, "visits" BIGINT NOT NULL, "visitors" BIGINT NOT NULL,
            "ridden" BIGINT NOT NULL, "ratings" BIGINT NOT NULL, "stars" BIGINT NOT NULL, "score" DOUBLE PRECISION NOT NULL);
        """;

    /// <summary>
    /// A property and not a constant, because DescendingKey depends on the subclass. The index
    /// serves the score order of TopRatedParksAsync.
    /// </summary>
    private string ParkIndexes => $"""
        CREATE INDEX IF NOT EXISTS ix_park_stats_score ON park_stats ("score"{DescendingKey});
        """;

    /// <summary>
    /// The order is tied to ReadStats, which reads by position; TopRatedParksAsync repeats the same
    /// six columns with a table prefix. Change all three together.
    /// </summary>
    private const string StatsColumns = "\"owner\", \"ratings\", \"stars\", \"visits\", \"visitors\", \"ridden\"";

    /// <summary>
    /// Five of the six values are 64-bit integers, so two swapped columns would still compile and
    /// run, only with wrong figures.
    /// </summary>
    private static ParkStats ReadStats(DbDataReader rd) =>
        new(rd.GetString(0), rd.GetInt64(1), rd.GetInt64(2), rd.GetInt64(3), rd.GetInt64(4), rd.GetInt64(5));

    /// <summary>The park's row, made when missing.</summary>
    private static Task<int> EnsureStatsRowAsync(DbConnection con, DbTransaction tx, string owner, CancellationToken ct) =>
        RunAsync(con, tx, "INSERT INTO park_stats (\"owner\", \"visits\", \"visitors\", \"ridden\", \"ratings\", \"stars\", \"score\") " +
            "VALUES (@o, 0, 0, 0, 0, 0, @s) ON CONFLICT DO NOTHING", ct, ("@o", owner), ("@s", ParkRatingRules.Score(0, 0)));

    /// <summary>
    /// Returns whether the arrival counted as a new visit. The gap runs from the last time seen,
    /// not from the last counted visit, and must be exceeded: with a gap of 600000 and "seenAt"
    /// 1000000, arriving at 1600000 adds nothing, while 1600001 adds one.
    /// </summary>
    public async Task<bool> StartParkVisitAsync(string owner, string visitor, long now, long newVisitAfterMs, CancellationToken ct = default)
    {
        bool counted = false;
        await InTransactionAsync(async (con, tx) =>
        {
            // One affected row means the insert made the row, so the visitor is new to this park;
            // on a conflict it is 0. The new row's "seenAt" of 0 makes the gap test below pass for
            // any present-day clock time, so a first arrival counts as a visit.
            bool newVisitor = await RunAsync(con, tx,
                "INSERT INTO park_visitors (\"owner\", \"visitor\", \"visits\", \"ridden\", \"seenAt\", \"counted\", \"added\") " +
                "VALUES (@o, @v, 0, 0, 0, 0, 0) ON CONFLICT DO NOTHING", ct, ("@o", owner), ("@v", visitor)) == 1;
            // The right-hand sides read the row as it was: "counted" tells whether this arrival is a new visit.
            await using (var cmd = Command(con,
                "UPDATE park_visitors SET \"counted\" = CASE WHEN @now - \"seenAt\" > @gap THEN 1 ELSE 0 END, " +
                "\"visits\" = \"visits\" + CASE WHEN @now - \"seenAt\" > @gap THEN 1 ELSE 0 END, \"seenAt\" = @now " +
                "WHERE \"owner\" = @o AND \"visitor\" = @v RETURNING \"counted\"",
                ("@o", owner), ("@v", visitor), ("@now", now), ("@gap", newVisitAfterMs)))
            {
                // Command leaves the transaction to its caller; this puts the update in the same
                // one as the insert above.
                cmd.Transaction = tx;
                // The boxed number's type differs by database (a long from SQLite, an int from
                // PostgreSQL), hence the conversion instead of a cast.
                counted = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) == 1;
            }
            // The update below changes nothing if the park has no row, so the row has to be there
            // first.
            await EnsureStatsRowAsync(con, tx, owner, ct);
            await RunAsync(con, tx, "UPDATE park_stats SET \"visits\" = \"visits\" + @c, \"visitors\" = \"visitors\" + @n WHERE \"owner\" = @o", ct,
                ("@o", owner), ("@c", counted ? 1L : 0L), ("@n", newVisitor ? 1L : 0L));
            return true;
        }, ct);
        return counted;
    }

    /// <summary>
    /// Adds the time since the visitor was last seen, capped at maxGapMs, and returns their total,
    /// or null without a started visit. With "seenAt" 10000 and a cap of 5000, a call at 12000 adds
    /// 2000 and one at 30000 adds 5000; one at 9000 adds 0 and leaves "seenAt" alone, so a late
    /// report cannot make time count twice.
    /// </summary>
    public async Task<long?> AddParkRideAsync(string owner, string visitor, long now, long maxGapMs, CancellationToken ct = default)
    {
        long? ridden = null;
        await InTransactionAsync(async (con, tx) =>
        {
            long added;
            await using (var cmd = Command(con,
                "UPDATE park_visitors SET \"added\" = CASE WHEN @now <= \"seenAt\" THEN 0 WHEN @now - \"seenAt\" > @gap THEN @gap ELSE @now - \"seenAt\" END, " +
                "\"ridden\" = \"ridden\" + CASE WHEN @now <= \"seenAt\" THEN 0 WHEN @now - \"seenAt\" > @gap THEN @gap ELSE @now - \"seenAt\" END, " +
                "\"seenAt\" = CASE WHEN @now > \"seenAt\" THEN @now ELSE \"seenAt\" END " +
                "WHERE \"owner\" = @o AND \"visitor\" = @v AND \"seenAt\" > 0 RETURNING \"added\", \"ridden\"",
                ("@o", owner), ("@v", visitor), ("@now", now), ("@gap", maxGapMs)))
            {
                cmd.Transaction = tx;
                await using var rd = await cmd.ExecuteReaderAsync(ct);
                if (!await rd.ReadAsync(ct)) return false;
                added = rd.GetInt64(0);
                ridden = rd.GetInt64(1);
            }
            // The park's row was made by StartParkVisitAsync in the transaction that set "seenAt",
            // so it is not ensured again here.
            if (added > 0)
                await RunAsync(con, tx, "UPDATE park_stats SET \"ridden\" = \"ridden\" + @a WHERE \"owner\" = @o", ct, ("@o", owner), ("@a", added));
            return true;
        }, ct);
        return ridden;
    }

    /// <summary>
    /// Stores or replaces the visitor's stars if they have ridden at least minRideMs. The stars are
    /// taken as passed in; their range is the caller's to check.
    /// </summary>
    public async Task<(RatingOutcome Outcome, long RiddenMs)> RateParkAsync(string owner, string visitor, int stars, long minRideMs, long now,
        CancellationToken ct = default)
    {
        var result = (RatingOutcome.NoVisit, 0L);
        await InTransactionAsync(async (con, tx) =>
        {
            int? before;
            // "before" receives the old stars because the right-hand sides see the row before the
            // update; RETURNING then delivers them.
            await using (var cmd = Command(con,
                "UPDATE park_visitors SET \"before\" = \"stars\", \"stars\" = @s, \"ratedAt\" = @now " +
                "WHERE \"owner\" = @o AND \"visitor\" = @v AND \"ridden\" >= @min RETURNING \"before\", \"ridden\"",
                ("@o", owner), ("@v", visitor), ("@s", stars), ("@now", now), ("@min", minRideMs)))
            {
                cmd.Transaction = tx;
                await using var rd = await cmd.ExecuteReaderAsync(ct);
                if (!await rd.ReadAsync(ct)) return false;
                before = rd.IsDBNull(0) ? null : rd.GetInt32(0);
                result = (RatingOutcome.Done, rd.GetInt64(1));
            }
            // A first rating of 4 adds one rating and 4 stars; changing 2 to 5 adds no rating and
            // 3 stars.
            long addCount = before is null ? 1 : 0, addStars = stars - (before ?? 0);
            await EnsureStatsRowAsync(con, tx, owner, ct);
            // The score is computed from the old totals plus the same differences, since "stars"
            // and "ratings" on the right are still the old values. The votes are passed as a
            // double so that the division keeps its fraction.
            await RunAsync(con, tx,
                "UPDATE park_stats SET \"ratings\" = \"ratings\" + @dc, \"stars\" = \"stars\" + @ds, " +
                "\"score\" = (@prior + \"stars\" + @ds) / (@votes + \"ratings\" + @dc) WHERE \"owner\" = @o", ct,
                ("@o", owner), ("@dc", addCount), ("@ds", addStars), ("@prior", ParkRatingRules.PriorMean * ParkRatingRules.PriorVotes),
                ("@votes", (double)ParkRatingRules.PriorVotes));
            return true;
        }, ct);
        if (result.Item1 == RatingOutcome.Done) return result;
        // Refused: tell a visit that was too short from none at all.
        await using var c = await OpenAsync(ct);
        await using var q = Command(c, "SELECT \"ridden\" FROM park_visitors WHERE \"owner\" = @o AND \"visitor\" = @v AND \"seenAt\" > 0",
            ("@o", owner), ("@v", visitor));
        return await q.ExecuteScalarAsync(ct) is { } ridden and not DBNull ? (RatingOutcome.TooShort, Convert.ToInt64(ridden)) : (RatingOutcome.NoVisit, 0L);
    }

    public async Task<Dictionary<string, ParkStats>> ParkStatsAsync(IReadOnlyCollection<string> owners, CancellationToken ct = default)
    {
        var found = new Dictionary<string, ParkStats>(StringComparer.Ordinal);
        // Without this an empty list would produce "IN ()", which PostgreSQL rejects.
        if (owners.Count == 0) return found;
        var names = owners.Select((o, i) => ("@p" + i, (object?)o)).ToArray();
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, $"SELECT {StatsColumns} FROM park_stats WHERE \"owner\" IN ({string.Join(", ", names.Select(n => n.Item1))})", names);
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        while (await rd.ReadAsync(ct)) { var s = ReadStats(rd); found[s.Owner] = s; }
        return found;
    }

    /// <summary>
    /// Someone who never visited gets null stars and 0 ms, the same answer as a visitor who has
    /// neither ridden nor rated.
    /// </summary>
    public async Task<(int? Stars, long RiddenMs)> ParkVisitorAsync(string owner, string visitor, CancellationToken ct = default)
    {
        await using var con = await OpenAsync(ct);
        await using var cmd = Command(con, "SELECT \"stars\", \"ridden\" FROM park_visitors WHERE \"owner\" = @o AND \"visitor\" = @v",
            ("@o", owner), ("@v", visitor));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        if (!await rd.ReadAsync(ct)) return (null, 0);
        return (rd.IsDBNull(0) ? null : rd.GetInt32(0), rd.GetInt64(1));
    }

    public async Task<List<(ParkStats Stats, Records.StoredRecord Player)>> TopRatedParksAsync(int limit, CancellationToken ct = default)
    {
        var list = new List<(ParkStats, Records.StoredRecord)>();
        await using var con = await OpenAsync(ct);
        // Rated parks whose owner has released a park, best score first; ties by more ratings, then by name.
        await using var cmd = Command(con,
            "SELECT s.\"owner\", s.\"ratings\", s.\"stars\", s.\"visits\", s.\"visitors\", s.\"ridden\", p.* FROM park_stats s " +
            "JOIN c_player p ON p.\"userName\" = s.\"owner\" " +
            $"WHERE s.\"ratings\" > 0 AND p.\"numParkMove\" > 0 AND p.\"_owner\" <> '{BotOwnerId}' " +
            "ORDER BY s.\"score\" DESC, s.\"ratings\" DESC, s.\"owner\" LIMIT @limit", ("@limit", limit));
        await using var rd = await cmd.ExecuteReaderAsync(ct);
        while (await rd.ReadAsync(ct)) list.Add((ReadStats(rd), ReadRecord(Records.Schemas.Player, rd)));
        return list;
    }
}
