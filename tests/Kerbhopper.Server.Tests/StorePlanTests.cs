/*
 * Guards the speed of frequent queries by reading the database's query plan instead of measuring
 * time. The test fills the player and visit tables, asks the store to explain each query, and
 * fails when a plan reads a whole table or, where flagged, sorts rows that an index should deliver
 * in order. SQLite and PostgreSQL word their plans differently, so each check has one text pattern
 * per back end.
 */
using System.Text.RegularExpressions;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Kerbhopper.Server.Tests;

public class StorePlanTests
{
    private static Condition C(string field, QueryOp op, object value) => new(field, op, value);

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task The_hot_queries_run_on_indexes(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        // ExplainAsync is called on the SQL store, hence the cast from the interface.
        var store = (SqlStore)t.Server.Services.GetRequiredService<IStore>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var rand = new Random(3);
        // Thousands of rows matter here: on a tiny table PostgreSQL's planner prefers a sequential
        // scan even when an index fits.
        await store.InsertManyAsync(Schemas.Player, Enumerable.Range(0, 3000).Select(i => Record($"p{i}", $"u{i}", now - i, new()
        {
            ["userName"] = $"user{i}", ["numParkMove"] = rand.Next(0, 101), ["lastParkUpDate"] = now - rand.Next(0, 1_000_000_000), ["device"] = "pc",
        })));
        // With i % 200 each owner gets 25 of the 5000 visits, so the owner's name is a selective
        // key.
        await store.InsertManyAsync(Schemas.Visit, Enumerable.Range(0, 5000).Select(i => Record($"v{i}", "u1", now - i, new()
        {
            ["ownerName"] = $"user{i % 200}", ["visitorName"] = $"user{rand.Next(0, 3000)}", ["ex"] = 1,
        })));

        var queries = new (string Name, RecordQuery Query, bool OrderFromIndex)[]
        {
            ("other parks", new RecordQuery(Schemas.Player, [C("numParkMove", QueryOp.Gt, 50), C("lastParkUpDate", QueryOp.Lt, now)], "lastParkUpDate", 48), true),
            ("record load", new RecordQuery(Schemas.Player, [C("userName", QueryOp.Eq, "user17")], null, 1), false),
            ("bot draw", new RecordQuery(Schemas.Player, [C("device", QueryOp.Eq, "MacBookAir7,2")], null, 200), false),
            ("visit tally", new RecordQuery(Schemas.Visit, [C("ownerName", QueryOp.Eq, "user5"), C("updateDate", QueryOp.Gt, now - 100_000)], "createDate", 100,
                [("visitorName", "user5"), ("ownerName", "user5")]), false),
        };
        foreach (var (name, query, orderFromIndex) in queries)
        {
            var plan = await store.ExplainAsync(query);
            // SQLite prints a bare "SCAN c_x" for a full scan but adds "USING INDEX ..." when it
            // walks an index, so the pattern accepts nothing after the table name.
            var fullScan = backend == "sqlite" ? Regex.IsMatch(plan, @"^SCAN c_\w+\s*$", RegexOptions.Multiline) : plan.Contains("Seq Scan");
            Assert.False(fullScan, $"{name} scans the whole table:\n{plan}");
            if (orderFromIndex)
                Assert.False(backend == "sqlite" ? plan.Contains("TEMP B-TREE FOR ORDER BY") : plan.Contains("Sort"), $"{name} sorts its rows:\n{plan}");
        }
    }

    private static StoredRecord Record(string id, string owner, long at, Dictionary<string, object> fields) =>
        new() { ObjectId = id, CreateDate = at, UpdateDate = at, Owner = owner, Fields = fields };
}
