/*
 * Tests who may fetch, list, save and create records on the server, over HTTP and once for each
 * storage backend. Each test starts its own server and signs up the users it needs, while Anon
 * sends requests without a login. A refusal has a fixed form: a signed-in user gets NotFound for a
 * record or class that is not theirs to change, and an anonymous one gets Unauthorized when
 * writing. The last test looks at what a permitted save returns and stores.
 */
using System.Net;
using System.Text.Json;

namespace Kerbhopper.Server.Tests;

public class AccessRuleTests
{
    // Who acts on which record, and what they must get: the fetch status, whether a query shows the record,
    // and the status of a save. "alice" owns the player record, is the visitor of the visit (in carol's park)
    // and wrote the error; bob is a stranger to all of them.
    private static readonly (string Actor, string Class, HttpStatusCode Fetch, bool Listed, HttpStatusCode Save)[] Matrix =
    [
        ("alice", "player", HttpStatusCode.OK, true, HttpStatusCode.OK),
        ("bob", "player", HttpStatusCode.OK, true, HttpStatusCode.NotFound),
        ("anon", "player", HttpStatusCode.OK, true, HttpStatusCode.Unauthorized),
        ("alice", "visit", HttpStatusCode.OK, true, HttpStatusCode.OK),
        ("carol", "visit", HttpStatusCode.OK, true, HttpStatusCode.NotFound),
        ("bob", "visit", HttpStatusCode.NotFound, false, HttpStatusCode.NotFound),
        ("anon", "visit", HttpStatusCode.NotFound, false, HttpStatusCode.Unauthorized),
        ("alice", "error", HttpStatusCode.NotFound, false, HttpStatusCode.NotFound),
        ("bob", "error", HttpStatusCode.NotFound, false, HttpStatusCode.NotFound),
        ("anon", "error", HttpStatusCode.NotFound, false, HttpStatusCode.Unauthorized),
        ("alice", "info", HttpStatusCode.OK, true, HttpStatusCode.NotFound),
        ("anon", "info", HttpStatusCode.OK, true, HttpStatusCode.Unauthorized),
    ];

    /// <summary>
    /// One field per class to try to save, with a value different from the one the record starts
    /// with.
    /// </summary>
    private static readonly Dictionary<string, (string Field, object Value)> SaveChange = new()
    {
        ["player"] = ("coin", 999), ["visit"] = ("ex", 77), ["error"] = ("message", "changed"), ["info"] = ("maintenance", 1),
    };

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Every_actor_gets_what_the_rules_allow(string backend)
    {
        // The server lives for this one test and is shut down when the method ends, so records do
        // not carry over between backends.
        await using var t = await TestServer.StartAsync(backend);
        var actors = new Dictionary<string, Api>
        {
            ["alice"] = await t.SignUpAsync("alice"), ["bob"] = await t.SignUpAsync("bob"), ["carol"] = await t.SignUpAsync("carol"), ["anon"] = t.Anon,
        };
        var alice = actors["alice"];
        // Alice creates the first three records herself, which makes her their owner. The info
        // record is read instead, because a new server already has one and users may not create
        // it.
        var ids = new Dictionary<string, string>
        {
            ["player"] = await alice.CreateAsync("player", new { userName = "alice", coin = 1 }),
            ["visit"] = await alice.CreateAsync("visit", new { ownerName = "carol", visitorName = "alice", ex = 1 }),
            ["error"] = await alice.CreateAsync("error", new { userName = "alice", message = "boom" }),
            ["info"] = (await t.Anon.QueryAsync("info", new { }))[0].GetProperty("objectId").GetString()!,
        };

        // Mismatches are collected instead of asserted one by one, so a single run shows every
        // wrong cell of the table.
        var wrong = new List<string>();
        foreach (var (actor, cls, fetch, listed, save) in Matrix)
        {
            var api = actors[actor];
            var id = ids[cls];
            var (fs, _) = await api.SendAsync(HttpMethod.Get, $"/classes/{cls}/{id}");
            if (fs != fetch) wrong.Add($"{actor} fetch {cls}: {fs}, want {fetch}");
            // The high limit keeps the page size from deciding the result. A record the actor may
            // not see is simply left out of the list; the query itself still succeeds.
            var shown = (await api.QueryAsync(cls, new { limit = 1000 })).Any(r => r.GetProperty("objectId").GetString() == id);
            if (shown != listed) wrong.Add($"{actor} query {cls}: listed {shown}, want {listed}");
            var (field, value) = SaveChange[cls];
            // A dictionary is used because the name of the field to save is only known at run
            // time.
            var (ss, _) = await api.SendAsync(HttpMethod.Put, $"/classes/{cls}/{id}", new Dictionary<string, object> { [field] = value });
            if (ss != save) wrong.Add($"{actor} save {cls}: {ss}, want {save}");
        }
        Assert.Empty(wrong);

        // Naming someone else's park or visitor in a query does not open their visits.
        foreach (var field in new[] { "ownerName", "visitorName" })
        {
            // The filter asks for carol's park in the first round and for alice as visitor in the
            // second.
            var query = new { where = new[] { new { field, op = "eq", value = field == "ownerName" ? "carol" : "alice" } } };
            Assert.Empty(await actors["bob"].QueryAsync("visit", query));
            // The same query finds the visit for the person it names, which shows that bob's empty
            // result comes from the access rule and not from the filter.
            Assert.Single(await actors[field == "ownerName" ? "carol" : "alice"].QueryAsync("visit", query));
        }

        // Refused saves left the records as they were: only alice's own saves went through.
        var (_, player) = await t.Anon.SendAsync(HttpMethod.Get, $"/classes/player/{ids["player"]}");
        Assert.Equal(999, player!.Value.GetProperty("coin").GetInt32());
        var info = (await t.Anon.QueryAsync("info", new { }))[0];
        // Nobody in the table may save info, so its maintenance value must still be 0.
        Assert.Equal(0, info.GetProperty("maintenance").GetInt32());
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Creating_follows_the_rules(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        var bob = await t.SignUpAsync("bob");
        // Carol has to exist because the visits below name her as park owner, but her login is not
        // needed.
        await t.SignUpAsync("carol");

        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Post, "/classes/error", new { message = "x" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await alice.SendAsync(HttpMethod.Post, "/classes/info", new { maintenance = 1 })).Status);
        // An unknown class gets the same answer as a forbidden one.
        Assert.Equal(HttpStatusCode.NotFound, (await alice.SendAsync(HttpMethod.Post, "/classes/nosuch", new { })).Status);
        // A visit is recorded by the visitor it names, and only by them.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.SendAsync(HttpMethod.Post, "/classes/visit", new { ownerName = "carol", visitorName = "alice" })).Status);
        // Leaving the visitor out is refused just like naming someone else, so the name is not
        // filled in from the login.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.SendAsync(HttpMethod.Post, "/classes/visit", new { ownerName = "carol" })).Status);
        var visit = await alice.CreateAsync("visit", new { ownerName = "carol", visitorName = "alice" });
        Assert.Equal(HttpStatusCode.NotFound, (await bob.SendAsync(HttpMethod.Put, "/classes/visit/" + visit, new { ex = 5 })).Status);

        // One player record per user, carrying that user's name.
        Assert.Equal(HttpStatusCode.BadRequest, (await alice.SendAsync(HttpMethod.Post, "/classes/player", new { userName = "bob" })).Status);
        var player = await alice.CreateAsync("player", new { userName = "alice" });
        // The name is right this time, and the refusal comes from the record she already has.
        Assert.Equal(HttpStatusCode.Conflict, (await alice.SendAsync(HttpMethod.Post, "/classes/player", new { userName = "alice" })).Status);
        // The name is checked on saving too, or a record could be handed to bob after its
        // creation.
        Assert.Equal(HttpStatusCode.BadRequest, (await alice.SendAsync(HttpMethod.Put, "/classes/player/" + player, new { userName = "bob" })).Status);
        // The refused attempts must have left neither a second record nor a changed name.
        var mine = await t.Anon.QueryAsync("player", new { where = new[] { new { field = "userName", op = "eq", value = "alice" } } });
        Assert.Single(mine);
        Assert.Equal("alice", mine[0].GetProperty("userName").GetString());
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_save_returns_the_whole_record_and_moves_the_update_date(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        var (_, created) = await alice.SendAsync(HttpMethod.Post, "/classes/player", new { userName = "alice", coin = 300, wear = "0,2,1" });
        var id = created!.Value.GetProperty("objectId").GetString();
        // Dates are kept to the millisecond, so a short pause is needed for the update date to
        // come out later than the creation.
        await Task.Delay(5);
        // Sending null for a field removes it from the record, and userName, which is not sent,
        // keeps its value.
        var (status, saved) = await alice.SendAsync(HttpMethod.Put, "/classes/player/" + id,
            new Dictionary<string, object?> { ["coin"] = 250, ["wear"] = null, ["lastParkUpDate"] = "2026-12-23T03:04:05.678Z" });
        Assert.Equal(HttpStatusCode.OK, status);
        var r = saved!.Value;
        Assert.Equal("alice", r.GetProperty("userName").GetString());
        Assert.Equal(250, r.GetProperty("coin").GetInt32());
        Assert.False(r.TryGetProperty("wear", out _));
        Assert.Equal("2026-12-23T03:04:05.678Z", r.GetProperty("lastParkUpDate").GetString());
        Assert.Equal(created.Value.GetProperty("createDate").GetString(), r.GetProperty("createDate").GetString());
        // The dates have a fixed width with the largest unit first, so comparing them as plain
        // text also compares them in time.
        Assert.True(string.CompareOrdinal(r.GetProperty("updateDate").GetString(), created.Value.GetProperty("updateDate").GetString()) > 0);
        var (_, fetched) = await t.Anon.SendAsync(HttpMethod.Get, "/classes/player/" + id);
        // The answer to the save and a later fetch must match as text, so the save returns the
        // full stored record, not just the changed fields.
        Assert.Equal(r.ToString(), fetched!.Value.ToString());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", fetched.Value.GetProperty("createDate").GetString());
        // A number must come back as a JSON number, not as text, whichever backend stored it.
        Assert.Equal(JsonValueKind.Number, fetched.Value.GetProperty("coin").ValueKind);
    }
}
