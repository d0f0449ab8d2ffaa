/*
 * Checks the query language and the validation of the record classes over HTTP, on the stores that
 * TestServer.Backends names. The first two tests create records through the API and compare the
 * names or ids that come back, mostly in order, so they cover filters, sorting, limits and who may
 * see a visit. The last sends malformed writes and queries, and then reads the data back to see
 * that none of them left a trace. W builds one condition of a where list.
 */
using System.Net;

namespace Kerbhopper.Server.Tests;

public class QueryTests
{
    /// <summary>
    /// The property names go into the JSON as they are, so they must stay field, op and value.
    /// Returning object lets conditions with different value types share one array.
    /// </summary>
    private static object W(string field, string op, object value) => new { field, op, value };

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Operators_on_each_type_with_order_and_limit(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        // Five players: numParkMove 0..4, lastParkUpDate one day apart, language alternating.
        var names = new[] { "p0", "p1", "p2", "p3", "p4" };
        // The index fixes all values of a player: p2 gets numParkMove 2, language "ja" and the
        // date 2026-12-12. The expected lists below follow from this.
        for (int i = 0; i < names.Length; i++)
        {
            var api = await t.SignUpAsync(names[i]);
            await api.CreateAsync("player", new
            {
                userName = names[i], numParkMove = i, language = i % 2 == 0 ? "ja" : "en", device = "pc",
                lastParkUpDate = $"2026-12-{10 + i:D2}T12:00:00.000Z",
            });
        }

        // The server's bots are in the same class, so conditions that they could meet are joined
        // with device "pc", which narrows the result to these five. A leading minus sorts
        // downwards; without an order, the rows expect the players as they were created. The
        // comparisons are strict and exact to the millisecond: gt noon on the 12th leaves p2 out,
        // while lt one millisecond past noon on the 11th still takes p1 in.
        var cases = new (object Query, string[] Expected)[]
        {
            (new { where = new[] { W("numParkMove", "eq", 2) } }, ["p2"]),
            (new { where = new[] { W("numParkMove", "ne", 0), W("device", "eq", "pc") }, order = "-numParkMove" }, ["p4", "p3", "p2", "p1"]),
            (new { where = new[] { W("numParkMove", "gt", 1) }, order = "-lastParkUpDate", limit = 2 }, ["p4", "p3"]),
            (new { where = new[] { W("numParkMove", "lt", 2), W("device", "eq", "pc") } }, ["p0", "p1"]),
            (new { where = new[] { W("language", "eq", "en"), W("device", "eq", "pc") }, order = "-userName" }, ["p3", "p1"]),
            (new { where = new[] { W("language", "ne", "en"), W("device", "eq", "pc") }, order = "-createDate" }, ["p4", "p2", "p0"]),
            (new { where = new[] { W("userName", "gt", "p2"), W("device", "eq", "pc") } }, ["p3", "p4"]),
            (new { where = new[] { W("userName", "lt", "p1"), W("device", "eq", "pc") } }, ["p0"]),
            (new { where = new[] { W("lastParkUpDate", "gt", "2026-12-12T12:00:00.000Z") }, order = "-lastParkUpDate" }, ["p4", "p3"]),
            (new { where = new[] { W("lastParkUpDate", "lt", "2026-12-11T12:00:00.001Z") }, order = "-lastParkUpDate" }, ["p1", "p0"]),
            (new { where = new[] { W("lastParkUpDate", "eq", "2026-12-12T12:00:00.000Z") } }, ["p2"]),
            (new { where = new[] { W("lastParkUpDate", "ne", "2026-12-12T12:00:00.000Z"), W("numParkMove", "gt", 2) } }, ["p3", "p4"]),
            (new { where = new[] { W("device", "eq", "pc") }, limit = 1 }, ["p0"]),
            // The bots have no park date: a descending order puts them after every dated record.
            (new { where = new[] { W("numParkMove", "lt", 100) }, order = "-lastParkUpDate", limit = 3 }, ["p4", "p3", "p2"]),
        };
        foreach (var (query, expected) in cases)
        {
            var got = (await t.Anon.QueryAsync("player", query)).Select(r => r.GetProperty("userName").GetString()).ToArray();
            // The order has to match too, not only the set of names. The message holds the query,
            // because the rows of the table have no names of their own.
            Assert.True(expected.SequenceEqual(got), $"{System.Text.Json.JsonSerializer.Serialize(query)}: got {string.Join(",", got)}");
        }
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Booleans_service_dates_and_the_visit_tally(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var owner = await t.SignUpAsync("owner");
        var v1 = await t.SignUpAsync("v1");
        var v2 = await t.SignUpAsync("v2");
        await t.SignUpAsync("someone");
        var a = await v1.CreateAsync("visit", new { ownerName = "owner", visitorName = "v1", visitorParkOpen = true, ex = 1 });
        // The pauses before and after the time is read keep it apart from both visits. Dates count
        // in milliseconds, so without them a visit could share the time's millisecond and fall on
        // the wrong side of "gt".
        await Task.Delay(20);
        var (_, mid) = await t.Anon.SendAsync(HttpMethod.Post, "/functions/getUtcTime");
        // The function returns milliseconds since 1970 as a string, while a query wants the date
        // as UTC text with three decimals, so it is converted here. The server's own clock is
        // used, since that is what stamps the records.
        var since = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(mid!.Value.GetProperty("body").GetString()!)).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'");
        await Task.Delay(20);
        var b = await v2.CreateAsync("visit", new { ownerName = "owner", visitorName = "v2", visitorParkOpen = false, ex = 5 });
        // A visit to another park, which must not appear in the owner's results. Its open flag is
        // true as well, so the query by that flag below tests this too.
        await v1.CreateAsync("visit", new { ownerName = "someone", visitorName = "v1", visitorParkOpen = true, ex = 9 });

        // The owner's tally: visits in the park since a time, newest first.
        var tally = await owner.QueryAsync("visit", new { where = new[] { W("ownerName", "eq", "owner"), W("updateDate", "gt", since) }, order = "-createDate", limit = 100 });
        // Visit a was made before the time and b after it, so only b is left.
        Assert.Equal([b], tally.Select(r => r.GetProperty("objectId").GetString()));
        var all = await owner.QueryAsync("visit", new { where = new[] { W("ownerName", "eq", "owner") }, order = "-createDate" });
        Assert.Equal([b, a], all.Select(r => r.GetProperty("objectId").GetString()));

        var open = await owner.QueryAsync("visit", new { where = new[] { W("visitorParkOpen", "eq", true) } });
        // Two visits have the flag set, but v1's visit to someone does not concern the owner. The
        // query names no owner, so the limit comes from who is asking.
        Assert.Equal([a], open.Select(r => r.GetProperty("objectId").GetString()));
        var closed = await owner.QueryAsync("visit", new { where = new[] { W("visitorParkOpen", "ne", true) } });
        Assert.Equal([b], closed.Select(r => r.GetProperty("objectId").GetString()));
        var byId = await v1.QueryAsync("visit", new { where = new[] { W("objectId", "eq", a) } });
        // The id is unique, so it gives one record; v1 finds it as the visitor.
        Assert.Single(byId);
        // v1 sees both own visits, not v2's.
        Assert.Equal(2, (await v1.QueryAsync("visit", new { })).Count);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Bad_requests_are_refused_with_nothing_stored(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        // The coin value of 10 is the mark for the end of the test: the writes below try to set it
        // to 5.
        var id = await alice.CreateAsync("player", new { userName = "alice", coin = 10 });

        // The visit bodies have broken JSON, an array for an object, or one wrong field: 1.5 is
        // not whole, and 3000000000 is above the 32-bit maximum of 2147483647. Most player bodies
        // pair a valid coin with one bad field, so a write that stored fields one by one would
        // leave coin at 5.
        var writes = new (HttpMethod Method, string Path, string Body)[]
        {
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\""),
            (HttpMethod.Post, "/classes/visit", "[1,2]"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\",\"ex\":\"5\"}"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\",\"ex\":1.5}"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\",\"ex\":3000000000}"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\",\"visitorParkOpen\":1}"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":7,\"visitorName\":\"alice\"}"),
            (HttpMethod.Post, "/classes/visit", "{\"ownerName\":\"x\",\"visitorName\":\"alice\",\"color\":\"red\"}"),
            (HttpMethod.Put, "/classes/player/" + id, "{\"coin\":5,\"lastParkUpDate\":\"yesterday\"}"),
            (HttpMethod.Put, "/classes/player/" + id, "{\"coin\":5,\"lastParkUpDate\":\"2026-12-23 03:04:05\"}"),
            (HttpMethod.Put, "/classes/player/" + id, "{\"coin\":5,\"lastParkUpDate\":12345}"),
            (HttpMethod.Put, "/classes/player/" + id, "{\"coin\":5,\"nickname\":\"z\"}"),
            (HttpMethod.Put, "/classes/player/" + id, "not json"),
        };
        foreach (var (method, path, body) in writes)
        {
            var (status, err) = await alice.SendRawAsync(method, path, body);
            Assert.True(status == HttpStatusCode.BadRequest, $"{method} {body}: {status}");
            // A refusal must also carry a reason in the error field, not just the status.
            Assert.False(string.IsNullOrEmpty(err?.GetProperty("error").GetString()));
        }
        var (_, unknown) = await alice.SendRawAsync(HttpMethod.Put, "/classes/player/" + id, "{\"coin\":5,\"nickname\":\"z\"}");
        // For an unknown field the reason has to name it, so that the caller can find the mistake.
        Assert.Contains("nickname", unknown!.Value.GetProperty("error").GetString());

        // The limit has to be a whole number from 1 to 1000, so 0 and 1001 lie just outside. A
        // value's type must fit its field: coin takes 1 but not "1". An order needs the leading
        // minus, so "coin" alone is refused, and field names that carry SQL are refused as
        // unknown.
        var queries = new[]
        {
            "{\"limit\":1001}", "{\"limit\":0}", "{\"limit\":99999999999}", "{\"limit\":\"10\"}",
            "{\"where\":[{\"field\":\"nickname\",\"op\":\"eq\",\"value\":\"x\"}]}",
            "{\"where\":[{\"field\":\"coin\",\"op\":\"like\",\"value\":1}]}",
            "{\"where\":[{\"field\":\"coin\",\"op\":\"eq\",\"value\":\"1\"}]}",
            "{\"where\":[{\"field\":\"coin\",\"op\":\"eq\"}]}",
            "{\"where\":{\"field\":\"coin\"}}",
            "{\"order\":\"-nickname\"}", "{\"order\":\"coin\"}", "{\"order\":\"-coin; DROP TABLE c_player\"}",
            "{\"where\":[{\"field\":\"coin\\\" = 1 OR 1=1 --\",\"op\":\"eq\",\"value\":1}]}",
            "{\"select\":[\"coin\"]}",
        };
        foreach (var q in queries)
            Assert.True((await t.Anon.SendRawAsync(HttpMethod.Post, "/classes/player/query", q)).Status == HttpStatusCode.BadRequest, q);

        // Nothing was stored, the record is unchanged and the server still answers.
        Assert.Empty(await alice.QueryAsync("visit", new { }));
        var (_, player) = await t.Anon.SendAsync(HttpMethod.Get, "/classes/player/" + id);
        Assert.Equal(10, player!.Value.GetProperty("coin").GetInt32());
        // The field was never set, and TryGetProperty finds no trace of the refused dates.
        Assert.False(player.Value.TryGetProperty("lastParkUpDate", out _));
        Assert.Equal(HttpStatusCode.OK, (await t.Anon.SendAsync(HttpMethod.Get, "/health")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await t.Anon.SendAsync(HttpMethod.Get, "/classes/player/nosuchid")).Status);
        // A value that looks like SQL is only ever a value.
        var evil = "x' OR '1'='1";
        // Pasted into the text of a statement, the quotes would end the string and make the
        // condition true for all rows. An empty result shows that it was compared as a plain name.
        Assert.Empty(await t.Anon.QueryAsync("player", new { where = new[] { W("userName", "eq", evil) } }));
    }
}
