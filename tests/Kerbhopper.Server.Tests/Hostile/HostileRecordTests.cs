/*
 * Tries to store impossible amounts, inflated visits, too many records and broken text through a
 * running test server, and checks the exact status and reason of the refusals. The tests set their
 * own small limits where they need them, so that a few requests reach the edge. Values right at a
 * limit are sent next to those right over it, which pins the edge from both sides. Where a refusal
 * could have left something behind, the records are read again afterwards. Tests that depend on
 * elapsed time use a fake clock, and there the order of saves and advances matters.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>Attacks on records from outside, over real HTTP, on both stores: each refused with a clear 4xx, nothing stored.</summary>
public sealed class HostileRecordTests
{
    /// <summary>
    /// One condition of a query. The parameter names become the JSON members, so they have to stay
    /// as the server reads them.
    /// </summary>
    private static object W(string field, string op, object value) => new { field, op, value };

    /// <summary>
    /// Each field is tried on its own against one existing record, so no other field of the request
    /// can be the cause of a refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Currencies_and_counters_stay_in_their_ranges(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        var id = await alice.CreateAsync("player", new { userName = "alice", coin = 300 });
        foreach (var field in new[] { "ex", "coin", "freeX", "chargedX", "numParkMove", "numVisitor" })
        {
            // Besides the two ends of int, -1 and 100000001 lie one step outside the range. The
            // save after this loop shows that 100000000 itself is allowed.
            foreach (var bad in new long[] { int.MaxValue, int.MinValue, -1, 100_000_001 })
            {
                var (status, body) = await alice.SendRawAsync(HttpMethod.Put, "/classes/player/" + id, $"{{\"{field}\":{bad}}}");
                Assert.True(status == HttpStatusCode.BadRequest, $"{field} = {bad}: {status}");
                Assert.Equal($"field \"{field}\" must be from 0 to 100000000", body!.Value.GetProperty("error").GetString());
            }
            Assert.Equal(HttpStatusCode.OK, (await alice.SendRawAsync(HttpMethod.Put, "/classes/player/" + id, $"{{\"{field}\":100000000}}")).Status);
        }
        // A new record is held to the same ranges, and an over-long text is refused too.
        var bob = await t.SignUpAsync("bob");
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.SendAsync(HttpMethod.Post, "/classes/player", new { userName = "bob", coin = -5 })).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.SendAsync(HttpMethod.Post, "/classes/player", new { userName = "bob", trick = new string('1', 2049) })).Status);
        // Bob has no player record at all: a create with one bad field is refused whole, not
        // stored without that field.
        Assert.Empty(await t.Anon.QueryAsync("player", new { where = new[] { W("userName", "eq", "bob") } }));
        await HostileKit.AssertHealthy(t, alice);
    }

    /// <summary>
    /// The allowed EX grows with the time since the visit was created, up to a fixed cap. One visit
    /// is carried through the whole test, so its age and its last stored value matter to each later
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_visit_credits_only_what_skating_can_earn_and_keeps_its_owner_and_visitor(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(backend, o =>
        {
            o.Time = clock;
            o.Settings["Records:NewVisitsBurst"] = "4";
            o.Settings["Records:NewVisitsPerMinute"] = "1";
        });
        var owner = await t.SignUpAsync("owner");
        var visitor = await t.SignUpAsync("visitor");
        await t.SignUpAsync("friend");

        // The row with 5000 lies within 0 to 100000 but above the 1000 that a visit may hold at
        // its start, so it gets the other message. The last two rows cover a visitor in their own
        // park and a visit without an owner.
        var refusedCreates = new (object Body, string Reason)[]
        {
            (new { ownerName = "owner", visitorName = "visitor", ex = -1 }, "field \"ex\" must be from 0 to 100000"),
            (new { ownerName = "owner", visitorName = "visitor", ex = int.MaxValue }, "field \"ex\" must be from 0 to 100000"),
            (new { ownerName = "owner", visitorName = "visitor", ex = 5000 }, "field \"ex\" may be at most 1000 so far into this visit"),
            (new { ownerName = "visitor", visitorName = "visitor", ex = 1 }, "field \"ownerName\" must name another player than the visitor"),
            (new { visitorName = "visitor", ex = 1 }, "field \"ownerName\" must name the owner of the park"),
        };
        foreach (var (body, reason) in refusedCreates)
        {
            var (status, err) = await visitor.SendAsync(HttpMethod.Post, "/classes/visit", body);
            Assert.Equal((HttpStatusCode.BadRequest, reason), (status, err!.Value.GetProperty("error").GetString()));
        }

        // Five creates were refused just before with the clock standing still, yet this one passes
        // with a burst of four. Refused creates therefore take nothing from the allowance for new
        // visits.
        var visit = await visitor.CreateAsync("visit", new { ownerName = "owner", visitorName = "visitor", ex = 1 });
        // The error is null on success, so one tuple comparison checks both status and reason.
        async Task<(HttpStatusCode, string?)> Save(object body)
        {
            var (status, err) = await visitor.SendAsync(HttpMethod.Put, "/classes/visit/" + visit, body);
            return (status, status == HttpStatusCode.OK ? null : err!.Value.GetProperty("error").GetString());
        }
        // Ten seconds in, the visit may hold 1000 + 10 × 100 EX, not more; an hour in, at most the cap.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal((HttpStatusCode.BadRequest, "field \"ex\" may be at most 2000 so far into this visit"), await Save(new { ex = 2001 }));
        Assert.Equal((HttpStatusCode.OK, (string?)null), await Save(new { ex = 2000 }));
        // By time alone the visit could now hold 1000 + 3600 × 100 = 361000 EX or more, so from
        // here the fixed cap of 100000 decides.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((HttpStatusCode.BadRequest, "field \"ex\" must be from 0 to 100000"), await Save(new { ex = 100_001 }));
        // Sending the owner's name again unchanged is allowed; just a different value is refused
        // below.
        Assert.Equal((HttpStatusCode.OK, (string?)null), await Save(new { ex = 100_000, ownerName = "owner" }));
        // The visit cannot be turned into one of another park or another visitor.
        Assert.Equal((HttpStatusCode.BadRequest, "field \"ownerName\" of a visit cannot change"), await Save(new { ownerName = "friend" }));
        // A null counts as a change, so the owner cannot be cleared either.
        Assert.Equal((HttpStatusCode.BadRequest, "field \"ownerName\" of a visit cannot change"), await Save(new Dictionary<string, object?> { ["ownerName"] = null }));
        Assert.Equal((HttpStatusCode.BadRequest, "field \"visitorName\" of a visit cannot change"), await Save(new { visitorName = "friend" }));
        // The stored visit still has the last accepted amount and both names, so none of the
        // refused saves was applied in part.
        var stored = Assert.Single(await owner.QueryAsync("visit", new { where = new[] { W("ownerName", "eq", "owner") } }));
        Assert.Equal((100_000, "owner", "visitor"), (stored.GetProperty("ex").GetInt32(), stored.GetProperty("ownerName").GetString(), stored.GetProperty("visitorName").GetString()));

        // New visits come at a bounded rate: four at once, then one a minute.
        for (int i = 0; i < 4; i++) await visitor.CreateAsync("visit", new { ownerName = "friend", visitorName = "visitor", ex = 1 });
        var (tooMany, why) = await visitor.SendAsync(HttpMethod.Post, "/classes/visit", new { ownerName = "friend", visitorName = "visitor", ex = 1 });
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many new visits; try again later"), (tooMany, why!.Value.GetProperty("error").GetString()));
        clock.Advance(TimeSpan.FromMinutes(1));
        await visitor.CreateAsync("visit", new { ownerName = "friend", visitorName = "visitor", ex = 1 });
        await HostileKit.AssertHealthy(t, visitor);
    }

    /// <summary>
    /// Bytes and record count are separate quotas with different answers, 413 and 429. The steps
    /// fill the bytes first and then the count with short reports, so the order and the sizes
    /// belong together.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task One_account_cannot_fill_the_store(string backend)
    {
        await using var t = await TestServer.StartAsync(backend, o =>
        {
            o.Settings["Records:MaxRecordsPerAccount"] = "6";
            o.Settings["Records:MaxBytesPerAccount"] = "36000";
            // Raised far above what the test creates, so that the rate limit cannot answer before
            // the quotas do.
            o.Settings["Records:NewRecordsBurst"] = "1000";
        });
        var spammer = await t.SignUpAsync("spammer");
        var player = await spammer.CreateAsync("player", new { userName = "spammer" });
        // Error reports count as records: two long ones fill the bytes, a third is refused whole.
        var message = new string('x', 16 * 1024);
        for (int i = 0; i < 2; i++) await spammer.CreateAsync("error", new { userName = "spammer", message });
        var (status, body) = await spammer.SendAsync(HttpMethod.Post, "/classes/error", new { userName = "spammer", message });
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "this account's records would hold more than 36000 bytes"), (status, body!.Value.GetProperty("error").GetString()));
        // A save that grows the account past its bytes is refused as well; one that shrinks or keeps them goes through.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await spammer.SendAsync(HttpMethod.Put, "/classes/player/" + player, new { unlockJib = new string('1', 4096), trick = new string('2', 2048) })).Status);
        Assert.Equal(HttpStatusCode.OK, (await spammer.SendAsync(HttpMethod.Put, "/classes/player/" + player, new { coin = 5 })).Status);
        // Short reports fill the count.
        for (int i = 0; i < 3; i++) await spammer.CreateAsync("error", new { userName = "spammer", message = "boom" });
        (status, body) = await spammer.SendAsync(HttpMethod.Post, "/classes/error", new { userName = "spammer", message = "boom" });
        // The six are the player record, two long reports and three short ones. The report refused
        // for its size is not among them.
        Assert.Equal((HttpStatusCode.TooManyRequests, "this account holds 6 records, as many as it may"), (status, body!.Value.GetProperty("error").GetString()));
        // Another account is not held back by the spammer's quota.
        var other = await t.SignUpAsync("other");
        await other.CreateAsync("error", new { userName = "other", message });
        await HostileKit.AssertHealthy(t, other);
    }

    /// <summary>
    /// Spends a burst of five, then expects the sixth record to be told when to come back. The
    /// error class is used because one account may create many of its records in a row.
    /// </summary>
    [Fact]
    public async Task New_records_of_one_account_come_at_a_bounded_rate()
    {
        await using var t = await TestServer.StartAsync(configure: o =>
        {
            o.Settings["Records:NewRecordsBurst"] = "5";
            o.Settings["Records:NewRecordsPerMinute"] = "1";
        });
        var spammer = await t.SignUpAsync("spammer");
        for (int i = 0; i < 5; i++) await spammer.CreateAsync("error", new { userName = "spammer", message = "boom" });
        using var res = await spammer.RawAsync(new HttpRequestMessage(HttpMethod.Post, t.Server.BaseUrl + "/classes/error")
        {
            Content = new StringContent("{\"message\":\"boom\"}", Encoding.UTF8, "application/json"),
        });
        Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        // One new record a minute makes the wait a full minute. The request is sent raw because
        // this header is needed.
        Assert.Equal(TimeSpan.FromMinutes(1), res.Headers.RetryAfter!.Delta);
    }

    /// <summary>
    /// Gives rows of backend, request, body and expected start of the error. The request is a
    /// method and path split at the space, except "PUT player", which stands for the record whose
    /// id is known only once the test has created it.
    /// </summary>
    public static TheoryData<string, string, string, string> BadText()
    {
        var rows = new TheoryData<string, string, string, string>();
        // The PostgreSQL rows exist only when a connection to it is configured; otherwise the same
        // cases run on SQLite alone.
        foreach (var backend in TestServer.PostgresConnection == null ? new[] { "sqlite" } : new[] { "sqlite", "postgres" })
        {
            // The doubled backslash sends the escape itself, so the body is plain ASCII and the
            // JSON parser meets half of a surrogate pair. Other rows use a lone second half, or an
            // escaped NUL.
            rows.Add(backend, "POST /classes/player", "{\"userName\":\"alice\",\"displayName\":\"A\\ud800\"}", "field \"displayName\" is not valid text");
            rows.Add(backend, "PUT player", "{\"wear\":\"\\udc00,1\"}", "field \"wear\" is not valid text");
            rows.Add(backend, "PUT player", "{\"os\":\"mac\\u0000os\"}", "field \"os\" must not contain NUL characters");
            rows.Add(backend, "POST /classes/error", "{\"message\":\"\\u0000\"}", "field \"message\" must not contain NUL characters");
            // Query values are held to the same rule as stored ones, and the error names the field
            // that the condition is about.
            rows.Add(backend, "POST /classes/player/query", "{\"where\":[{\"field\":\"userName\",\"op\":\"eq\",\"value\":\"\\ud83d\"}]}", "field \"userName\" is not valid text");
            rows.Add(backend, "POST /classes/player/query", "{\"where\":[{\"field\":\"device\",\"op\":\"eq\",\"value\":\"a\\u0000\"}]}", "field \"device\" must not contain NUL characters");
            rows.Add(backend, "POST /users/signup", "{\"userName\":\"bo\\ud800b\",\"password\":\"pw\"}", "field \"userName\" is not valid text");
            rows.Add(backend, "POST /users/signup", "{\"userName\":\"bob\",\"password\":\"pw\\udfff\"}", "field \"password\" is not valid text");
            rows.Add(backend, "POST /users/login", "{\"userName\":\"al\\u0000ice\",\"password\":\"pw\"}", "field \"userName\" must not contain NUL characters");
            // Here the member name itself is broken and cannot be quoted back, so the reason names
            // no field.
            rows.Add(backend, "POST /classes/player", "{\"\\ud800\":1}", "a member name is not valid text");
            rows.Add(backend, "POST /classes/player", "{\"userName\":\"alice\",\"language\":\"\u00FF\"}", "field \"language\" is not valid text"); // raw bytes, see below
        }
        return rows;
    }

    /// <summary>
    /// Alice's record is created before the bad request and read again after it. It serves as the
    /// target of the PUT rows and as proof that nothing was changed or added.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Text_that_is_not_valid_is_a_400_naming_the_field(string backend, string request, string body, string reason)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        var id = await alice.CreateAsync("player", new { userName = "alice", os = "linux" });
        var (method, path) = request == "PUT player" ? (HttpMethod.Put, "/classes/player/" + id) : (new HttpMethod(request.Split(' ')[0]), request.Split(' ')[1]);
        // A "\u00FF" in the body stands for a raw byte 0xFF: UTF-8 that is not valid.
        var bytes = Encoding.UTF8.GetBytes(body.Replace("\u00FF", "\u0001"));
        // Encoding U+00FF directly would give the two bytes C3 BF, which are valid UTF-8. U+0001
        // encodes to the single byte 01, which is then overwritten with FF. No row may contain a
        // raw U+0001 of its own, as it would be replaced too.
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == 0x01) bytes[i] = 0xFF;
        var (status, err) = await alice.SendBytesAsync(method, path, bytes);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith(reason, err!.Value.GetProperty("error").GetString());
        // Nothing was stored and the server answers.
        var (_, record) = await t.Anon.SendAsync(HttpMethod.Get, "/classes/player/" + id);
        // The row that tries to set "os" would show here if the save had been applied.
        Assert.Equal("linux", record!.Value.GetProperty("os").GetString());
        // Still one record for alice, so no POST row added a second.
        Assert.Single(await t.Anon.QueryAsync("player", new { where = new[] { W("userName", "eq", "alice") } }));
        await HostileKit.AssertHealthy(t, alice);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_query_has_a_bounded_number_of_conditions_and_ids_are_the_servers_own(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var alice = await t.SignUpAsync("alice");
        object Query(int n) => new { where = Enumerable.Range(0, n).Select(i => W("numParkMove", "ne", i)).ToArray() };
        // Nineteen conditions plus one make exactly 20, which is accepted. The result is empty
        // because no record has the device "pc", not because the query was refused.
        Assert.Empty(await t.Anon.QueryAsync("player", new { where = Enumerable.Range(0, 19).Select(i => W("numParkMove", "ne", i)).Append(W("device", "eq", "pc")).ToArray() }));
        // 21 is one over the limit; the larger numbers show that the same plain answer comes back
        // for far longer lists.
        foreach (var n in new[] { 21, 1000, 5000 })
        {
            var (status, err) = await t.Anon.SendAsync(HttpMethod.Post, "/classes/player/query", Query(n));
            Assert.Equal((HttpStatusCode.BadRequest, "a query may have at most 20 conditions"), (status, err!.Value.GetProperty("error").GetString()));
        }
        // Ids that are none of the server's name no record (the web server itself refuses some outright).
        foreach (var id in new[] { "%00", "a%00b", "%F0%9F", new string('a', 65), "a.b", "..", "x%20y" })
        {
            // The ids include an encoded NUL, a cut-off UTF-8 sequence, 65 letters, dots and a
            // space. Each is tried for reading without an account and for saving with one.
            var fetch = (await t.Anon.SendAsync(HttpMethod.Get, "/classes/player/" + id)).Status;
            var save = (await alice.SendAsync(HttpMethod.Put, "/classes/player/" + id, new { coin = 1 })).Status;
            // The "or" belongs to the pattern and binds tighter than &&, so the fetch and the save
            // must each be 404 or 400.
            Assert.True(fetch is HttpStatusCode.NotFound or HttpStatusCode.BadRequest && save is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{id}: {fetch} {save}");
        }
        await HostileKit.AssertHealthy(t, alice);
    }
}
