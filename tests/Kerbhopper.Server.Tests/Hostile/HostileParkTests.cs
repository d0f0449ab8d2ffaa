/*
 * Sends malformed ratings, park names, lists and limits to a running test server, then floods it
 * with visits, rides and ratings. Both tests set up a park owner and a visitor who arrives before
 * riding or rating. The first advances a fake clock between ride reports so that the visitor earns
 * the right to rate, while the second leaves the clock still so that no allowance comes back. The
 * park's public totals are read afterwards to show that refused requests added nothing.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;

namespace Kerbhopper.Server.Tests.Hostile;

/// <summary>Attacks on park visits and ratings, on both stores: each refused with a clear 4xx and nothing counted.</summary>
public sealed class HostileParkTests
{
    /// <summary>
    /// The visitor is made fully entitled to rate before the bad requests begin, so a refusal can
    /// only come from the form of the request. The good rating at the end confirms it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Stars_owners_and_limits_are_held_to_their_forms(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(backend, o => o.Time = clock);
        await ParkRatingTests.ParkOwner(t, "owner");
        var visitor = await t.SignUpAsync("visitor");
        Assert.Equal(HttpStatusCode.OK, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);
        // Seven reports 10 s apart make 70 s of riding on the server's clock. A visitor who has
        // ridden too little gets 403 for a rating, which would hide the 400 expected below.
        for (int i = 0; i < 7; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(10));
            Assert.Equal(HttpStatusCode.OK, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/ride")).Status);
        }

        // Covers values right outside 1 to 5, fractions, numbers too large for an int, wrong JSON
        // types, missing members and broken JSON. The last one is about 300 kB of digits, which
        // may be refused for its size before it is read as a number, so 413 is accepted too.
        string[] badStars =
        [
            "{\"stars\":0}", "{\"stars\":6}", "{\"stars\":-1}", "{\"stars\":4.5}", "{\"stars\":1e308}", "{\"stars\":2147483648}",
            "{\"stars\":NaN}", "{\"stars\":Infinity}", "{\"stars\":\"5\"}", "{\"stars\":true}", "{\"stars\":null}", "{\"stars\":[5]}",
            "{\"stars\":{}}", "{}", "[]", "5", "", "{\"stars\":5", "{\"stars\":\"\\ud800\"}", "{\"stars\":" + new string('9', 300_000) + "}",
        ];
        foreach (var body in badStars)
        {
            var (status, reply) = await visitor.SendRawAsync(HttpMethod.Put, "/parks/owner/rating", body);
            Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, $"{Cut(body)}: {status} {reply}");
        }
        // a name that no account could have names no park
        foreach (var owner in new[] { new string('a', 65), "%00owner", "owner%0A", "%20owner", "%E2%80%8Bowner" })
            Assert.Equal(HttpStatusCode.BadRequest, (await visitor.SendRawAsync(HttpMethod.Put, $"/parks/{owner}/rating", "{\"stars\":5}")).Status);
        // Read without logging in, after all the bad stars and names: not one of them was counted.
        Assert.Equal(0, (await t.Anon.SendAsync(HttpMethod.Get, "/parks/owner")).Body!.Value.GetProperty("ratings").GetInt64());

        // The first list holds 49 well-formed names, so it is refused for their number. The others
        // have wrong types, an empty name, no list at all or a name of 65 characters.
        string[] badLists =
        [
            "{\"owners\":" + "[" + string.Join(",", Enumerable.Range(0, 49).Select(i => $"\"p{i}\"")) + "]}",
            "{\"owners\":[5]}", "{\"owners\":[null]}", "{\"owners\":\"owner\"}", "{\"owners\":[\"\"]}", "{}", "[]",
            "{\"owners\":[\"" + new string('x', 65) + "\"]}",
        ];
        foreach (var body in badLists)
            Assert.Equal(HttpStatusCode.BadRequest, (await t.Anon.SendRawAsync(HttpMethod.Post, "/parks/stats", body)).Status);
        // "%2B5" reaches the server as "+5", so a sign is refused although many parsers would take
        // it. An empty limit is refused as well and does not fall back to a default.
        foreach (var limit in new[] { "0", "-1", "49", "abc", "1e3", "99999999999", "%2B5", "" })
            Assert.Equal(HttpStatusCode.BadRequest, (await t.Anon.SendAsync(HttpMethod.Get, "/parks/top?limit=" + limit)).Status);

        // the good form still works after all of it
        Assert.Equal(HttpStatusCode.OK, (await ParkRatingTests.Rate(visitor, "owner", 5)).Status);
        await HostileKit.AssertHealthy(t, visitor);
    }

    /// <summary>
    /// Keeps the body of 300,000 digits from flooding the message of a failed assertion.
    /// </summary>
    private static string Cut(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Visits, rides and ratings each have their own allowance, so using up one must leave the next
    /// untouched. The clock is never advanced, so the bursts of 2, 8 and 3 are all there is.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Ratings_rides_and_arrivals_are_rate_limited_per_account(string backend)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var t = await TestServer.StartAsync(backend, o =>
        {
            o.Time = clock;
            o.Settings["Parks:RatingsBurst"] = "3";
            o.Settings["Parks:RatingsPerMinute"] = "1";
            o.Settings["Parks:RidesBurst"] = "8";
            o.Settings["Parks:RidesPerMinute"] = "6";
            o.Settings["Parks:VisitsBurst"] = "2";
            o.Settings["Parks:VisitsPerMinute"] = "1";
        });
        await ParkRatingTests.ParkOwner(t, "owner");
        var visitor = await t.SignUpAsync("visitor");
        Assert.Equal(HttpStatusCode.OK, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);
        Assert.Equal(HttpStatusCode.OK, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/visit")).Status);

        // ride reports in a burst: the rest is refused, and what got through added no more than the clock moved
        for (int i = 0; i < 8; i++) Assert.Equal(HttpStatusCode.OK, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/ride")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await visitor.SendAsync(HttpMethod.Post, "/parks/owner/ride")).Status);
        // Eight accepted reports add 0 seconds, because riding is measured by the server's clock
        // and that has not moved.
        Assert.Equal(0, (await t.Anon.SendAsync(HttpMethod.Get, "/parks/owner")).Body!.Value.GetProperty("riddenSeconds").GetInt64());

        // refused ratings (too short) take their turn too; then the limit holds, with a time to come back
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Forbidden, (await ParkRatingTests.Rate(visitor, "owner", 5)).Status);
        // The fourth rating is sent raw to read its Retry-After header. It would earn a 403 for
        // too little riding like the three before it, so the 429 shows that the rate limit is
        // applied first.
        using var req = new HttpRequestMessage(HttpMethod.Put, t.Server.BaseUrl + "/parks/owner/rating")
        {
            Content = new StringContent("{\"stars\":5}", System.Text.Encoding.UTF8, "application/json"),
        };
        using var res = await visitor.RawAsync(req);
        Assert.Equal(HttpStatusCode.TooManyRequests, res.StatusCode);
        Assert.NotNull(res.Headers.RetryAfter);
        Assert.Equal(0, (await t.Anon.SendAsync(HttpMethod.Get, "/parks/owner")).Body!.Value.GetProperty("ratings").GetInt64());
    }
}
