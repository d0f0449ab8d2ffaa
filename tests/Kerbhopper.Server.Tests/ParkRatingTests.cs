/*
 * Checks how visits, riding time and star ratings of a park are counted, over HTTP and on the
 * stores that TestServer.Backends names. The first test walks one visitor through a visit, rides
 * and a rating on a clock that it moves itself, so its steps build on each other and cannot be
 * reordered. The second fills the store directly, because a hundred raters would be slow over
 * HTTP, and then reads the ranking through the API. ParkOwner, Rate, Stats and L are small helpers
 * for the requests and the reading of answers.
 */
using System.Net;
using System.Text.Json;
using Kerbhopper.Server.Parks;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Kerbhopper.Server.Tests;

/// <summary>Park visits, rides and ratings as the server measures and checks them, on both stores.</summary>
public sealed class ParkRatingTests
{
    /// <summary>A player with a released park.</summary>
    internal static async Task<Api> ParkOwner(TestServer t, string name)
    {
        var a = await t.SignUpAsync(name);
        // numParkMove = 1 is what makes the park count as released; a record with 0 stays out of
        // the top list in the second test.
        await a.CreateAsync("player", new { userName = name, numParkMove = 1 });
        return a;
    }

    /// <summary>
    /// Returns the status unchecked, since many callers expect a refusal.
    /// </summary>
    internal static Task<(HttpStatusCode Status, JsonElement? Body)> Rate(Api who, string owner, int stars) =>
        who.SendAsync(HttpMethod.Put, $"/parks/{owner}/rating", new { stars });

    /// <summary>
    /// Asks without a login when who is left out; the answer then has no rating of the asker's own.
    /// </summary>
    private static async Task<JsonElement> Stats(TestServer t, string owner, Api? who = null)
    {
        var (status, body) = await (who ?? t.Anon).SendAsync(HttpMethod.Get, "/parks/" + owner);
        Assert.Equal(HttpStatusCode.OK, status);
        return body!.Value;
    }

    /// <summary>
    /// Throws if the field is missing, null or not a whole number. The mean is therefore read with
    /// GetDouble, and a missing own rating by its ValueKind.
    /// </summary>
    private static long L(JsonElement e, string name) => e.GetProperty(name).GetInt64();

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_visitor_rates_once_after_a_minute_of_riding_and_may_change_it_but_not_the_owner(string backend)
    {
        // This clock moves only when Advance is called, so the ridden seconds come out exact
        // however slow the machine is.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(backend, o => o.Time = clock);
        var owner = await ParkOwner(t, "owner");
        var visitor = await t.SignUpAsync("visitor");
        var drifter = await t.SignUpAsync("drifter"); // no park released

        // no visit yet: nothing to rate, nothing ridden
        Assert.Equal(HttpStatusCode.NotFound, (await Rate(visitor, "owner", 4)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/ride")).Status);
        // the owner counts for nothing in their own park, and a player without a released park has none to visit
        Assert.Equal(HttpStatusCode.BadRequest, (await owner.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Rate(owner, "owner", 5)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await visitor.SendAsync(HttpMethod.Post, "/parks/drifter/visit")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await t.Anon.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);

        var (status, body) = await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body!.Value.GetProperty("counted").GetBoolean());
        // right after arriving: too short, and the answer says how long was ridden
        (status, body) = await Rate(visitor, "owner", 4);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(0, L(body!.Value, "riddenSeconds"));

        // rides count by the server's clock; a long silence adds only one ride gap
        async Task<long> RideAfter(double seconds)
        {
            // The clock moves before the ride is reported, so the reported ride ends at the new
            // time.
            clock.Advance(TimeSpan.FromSeconds(seconds));
            var (s, b) = await visitor.SendAsync(HttpMethod.Post, "/parks/owner/ride");
            Assert.Equal(HttpStatusCode.OK, s);
            return L(b!.Value, "riddenSeconds");
        }
        // A ride adds the time since the last sign of the visitor, at most 20 seconds. So 10 gives
        // 10, 300 adds only 20 and makes 30, 0 leaves 30, and 20 makes 50.
        Assert.Equal(10, await RideAfter(10));
        Assert.Equal(30, await RideAfter(300));
        Assert.Equal(30, await RideAfter(0));
        Assert.Equal(50, await RideAfter(20));
        // 50 seconds are still too few, while the 60 reached next are enough, so the minimum
        // itself already counts.
        Assert.Equal(HttpStatusCode.Forbidden, (await Rate(visitor, "owner", 4)).Status);
        Assert.Equal(60, await RideAfter(10));

        (status, body) = await Rate(visitor, "owner", 4);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, L(body!.Value, "ratings"));
        Assert.Equal(4, body.Value.GetProperty("mean").GetDouble());
        Assert.Equal(4, L(body.Value, "mine"));
        // changed, not added
        (status, body) = await Rate(visitor, "owner", 2);
        Assert.Equal(HttpStatusCode.OK, status);
        // One rating with a mean of 2 shows that the 4 was replaced; a second vote would have
        // given 2 ratings with a mean of 3.
        Assert.Equal(1, L(body!.Value, "ratings"));
        Assert.Equal(2, body.Value.GetProperty("mean").GetDouble());

        var seen = await Stats(t, "owner", visitor);
        // The park's riding time equals the visitor's own, because nobody else has ridden there.
        Assert.Equal((1, 1, 1, 60, 2, 60), (L(seen, "visits"), L(seen, "visitors"), L(seen, "ratings"), L(seen, "riddenSeconds"), L(seen, "mine"), L(seen, "myRiddenSeconds")));
        Assert.Equal(JsonValueKind.Null, (await Stats(t, "owner")).GetProperty("mine").ValueKind);

        // a return within half an hour is the same visit; later, a new one; a second visitor is a second visitor
        clock.Advance(TimeSpan.FromMinutes(10));
        // Only 15 minutes 40 seconds have passed since the first visit: 340 seconds of rides and
        // these 10 minutes.
        Assert.False((await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Body!.Value.GetProperty("counted").GetBoolean());
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.True((await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Body!.Value.GetProperty("counted").GetBoolean());
        Assert.True((await drifter.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Body!.Value.GetProperty("counted").GetBoolean());
        seen = await Stats(t, "owner");
        // Three visits are the visitor's two and the drifter's one; the return that was not
        // counted adds nothing.
        Assert.Equal((3L, 2L), (L(seen, "visits"), L(seen, "visitors")));
        // the drifter has not ridden a minute
        Assert.Equal(HttpStatusCode.Forbidden, (await Rate(drifter, "owner", 5)).Status);
        Assert.Equal(1, L(await Stats(t, "owner"), "ratings"));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task The_top_rated_list_orders_by_the_Bayesian_mean(string backend)
    {
        await using var t = await TestServer.StartAsync(backend);
        var store = t.Server.Services.GetRequiredService<IStore>();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Builds a park and its votes without HTTP or waiting, by handing the store made-up times.
        // With no votes the loop does not run and the park stays unrated. The account's id differs
        // from the user name, and visits and ratings go by the name.
        async Task Park(string owner, int released, params int[] votes)
        {
            var r = new StoredRecord { ObjectId = "id-" + owner, CreateDate = now, UpdateDate = now, Owner = "account-" + owner };
            r.Fields["userName"] = owner;
            r.Fields["displayName"] = owner.ToUpperInvariant();
            r.Fields["numParkMove"] = released;
            Assert.True(await store.InsertAsync(Schemas.Player, r));
            for (int i = 0; i < votes.Length; i++)
            {
                string visitor = owner + "-fan" + i;
                await store.StartParkVisitAsync(owner, visitor, now, 1, default);
                // Six rides 10 seconds apart, below the 20-second cap, add up to the 60,000 ms
                // that the rating below asks for.
                for (int s = 1; s <= 6; s++) await store.AddParkRideAsync(owner, visitor, now + s * 10_000, 20_000, default);
                Assert.Equal(RatingOutcome.Done, (await store.RateParkAsync(owner, visitor, votes[i], 60_000, now, default)).Outcome);
            }
        }
        await Park("three-fives", 1, 5, 5, 5);
        // Fifty fives and fifty fours make the mean exactly 4.5.
        await Park("hundred-halves", 1, Enumerable.Range(0, 100).Select(i => i % 2 == 0 ? 5 : 4).ToArray());
        await Park("ten-fives", 1, Enumerable.Repeat(5, 10).ToArray());
        await Park("one-one", 1, 1);
        await Park("unrated", 1);
        // By its votes this park would come before three-fives, so its absence from the list is
        // due to its not being released.
        await Park("unreleased", 0, 5, 5, 5, 5);

        var (status, body) = await t.Anon.SendAsync(HttpMethod.Get, "/parks/top?limit=10");
        Assert.Equal(HttpStatusCode.OK, status);
        var parks = body!.Value.GetProperty("parks").EnumerateArray().ToList();
        // The scores fit ten added votes of 3 stars, (30 + sum) / (10 + votes): 480/110 = 4.364,
        // 80/20 = 4, 45/13 = 3.462 and 31/11 = 2.818. So a hundred votes with a mean of 4.5 come
        // before ten with a mean of 5. The unrated park is not listed.
        Assert.Equal(["hundred-halves", "ten-fives", "three-fives", "one-one"], parks.Select(p => p.GetProperty("stats").GetProperty("owner").GetString()));
        var halves = parks[0].GetProperty("stats");
        Assert.Equal((100L, 4.5), (L(halves, "ratings"), halves.GetProperty("mean").GetDouble()));
        Assert.Equal(4.364, halves.GetProperty("score").GetDouble());
        Assert.Equal(3.462, parks[2].GetProperty("stats").GetProperty("score").GetDouble());
        Assert.Equal("HUNDRED-HALVES", parks[0].GetProperty("displayName").GetString());
        // The limit is applied after the sorting, so a limit of one gives the best park.
        var first = Assert.Single((await t.Anon.SendAsync(HttpMethod.Get, "/parks/top?limit=1")).Body!.Value.GetProperty("parks").EnumerateArray());
        Assert.Equal("hundred-halves", first.GetProperty("stats").GetProperty("owner").GetString());

        // the stats of a list of parks, zeros for a park nobody rated
        (status, body) = await t.Anon.SendAsync(HttpMethod.Post, "/parks/stats", new { owners = new[] { "ten-fives", "unrated", "nobody" } });
        Assert.Equal(HttpStatusCode.OK, status);
        // ToDictionary throws on a repeated owner, so this also checks that a park comes back only
        // once.
        var stats = body!.Value.GetProperty("parks").EnumerateArray().ToDictionary(p => p.GetProperty("owner").GetString()!);
        Assert.Equal((10L, 5.0, 10L), (L(stats["ten-fives"], "ratings"), stats["ten-fives"].GetProperty("mean").GetDouble(), L(stats["ten-fives"], "visitors")));
        Assert.Equal((0L, 0L), (L(stats["unrated"], "ratings"), L(stats["unrated"], "visits")));
        // No player has this name, yet the answer has an entry with zeros and not an error.
        Assert.Equal(0, L(stats["nobody"], "visits"));
    }
}
