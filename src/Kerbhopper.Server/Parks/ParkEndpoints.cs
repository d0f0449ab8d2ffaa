/*
 * Answers the /parks routes by checking caller and input, asking the store, and shaping the result
 * with one shared JSON form. The handlers for visits, rides and ratings go through the same steps:
 * session, owner's name, own-park check, rate token, store call. A failed check is thrown as an
 * ApiException, which ends the handler before the store writes anything. Calls build on each
 * other: a visit must be started before rides are added, and enough riding must be stored before a
 * rating is accepted. The token buckets in Rates are the state held here between requests; the
 * rest lives in the store.
 */
using System.Text.Json;
using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Records;
using Kerbhopper.Server.Store;
using Kerbhopper.Server.Users;

namespace Kerbhopper.Server.Parks;

/// <summary>
/// Park visits, rides and ratings under /parks. The server measures a visit itself: the arrival starts it, the
/// ride reports add the time since the visitor was last seen (never more than a ride gap), and a rating is taken
/// only after a minute of riding measured so. The client tells only which park, and how many stars.
/// </summary>
internal static class ParkEndpoints
{
    public static void Map(WebApplication app)
    {
        // Reads only; it is a POST because the list of names travels in the body.
        app.MapPost("/parks/stats", Stats);
        // The literal segment outranks {owner} in routing, so "top" reaches this handler whatever
        // the order of registration.
        app.MapGet("/parks/top", Top);
        app.MapGet("/parks/{owner}", One);
        app.MapPost("/parks/{owner}/visit", Visit);
        app.MapPost("/parks/{owner}/ride", Ride);
        app.MapPut("/parks/{owner}/rating", Rate);
    }

    /// <summary>The rate limits of one server, per account.</summary>
    internal sealed class Rates(TimeProvider time, ParkLimits limits)
    {
        /// <summary>
        /// Separate buckets keep frequent ride reports from using up the tokens for visits or
        /// ratings.
        /// </summary>
        public readonly KeyedTokenBuckets Visits = new(time, limits.VisitsBurst, limits.VisitsPerMinute);
        public readonly KeyedTokenBuckets Rides = new(time, limits.RidesBurst, limits.RidesPerMinute);
        public readonly KeyedTokenBuckets Ratings = new(time, limits.RatingsBurst, limits.RatingsPerMinute);
    }

    /// <summary>
    /// A request without a session ends here with a 401, so callers get an account that is never
    /// null.
    /// </summary>
    private static async Task<UserAccount> RequireUser(HttpContext ctx, Sessions sessions) =>
        await sessions.ResolveAsync(ctx) ?? throw new ApiException(401, "not logged in");

    /// <summary>
    /// Counts by account id, so changing address gives no fresh allowance. The wait is the time
    /// until a whole token is back: with 0.5 tokens left at 12 a minute, 2.5 seconds.
    /// </summary>
    private static void Take(KeyedTokenBuckets bucket, UserAccount user, string what)
    {
        if (!bucket.TryTake(user.ObjectId, out var wait)) throw ApiException.TooMany($"too many {what}; try again later", wait);
    }

    /// <summary>A park owner's name as a path gives it: a user name, or a 400.</summary>
    private static string OwnerName(string owner)
    {
        if (UserNames.Problem(owner) is { } bad) throw new ApiException(400, "the park's owner: " + bad);
        return owner;
    }

    /// <summary>The released park of a player (not a bot), or a 404.</summary>
    private static async Task RequireReleasedPark(IStore store, string owner, CancellationToken ct)
    {
        // A player record counts as a released park only with numParkMove above 0; one match is
        // enough to know.
        var q = new RecordQuery(Schemas.Player, [new Condition("userName", QueryOp.Eq, owner), new Condition("numParkMove", QueryOp.Gt, 0)], null, 1);
        var found = await store.QueryAsync(q, ct);
        // A bot's record can match the query too, so its owner id is checked afterwards and gets
        // the same 404 as a missing park.
        if (found.Count == 0 || found[0].Owner == SqlStore.BotOwnerId) throw new ApiException(404, $"\"{owner}\" has released no park");
    }

    /// <summary>A visitor in their own park counts for nothing: no visits, no time, no stars.</summary>
    private static void NotOwnPark(UserAccount user, string owner)
    {
        if (owner == user.UserName) throw new ApiException(400, "this is the caller's own park");
    }

    /// <summary>
    /// The caller's own part, mine and ridden, stays null where no visitor is known. Milliseconds
    /// are cut to whole seconds, so 59,999 ms shows as 59. Three 5-star votes give mean 5 and score
    /// 45 / 13, shown as 3.462.
    /// </summary>
    private static object Json(ParkStats s, int? mine = null, long? ridden = null) => new
    {
        owner = s.Owner,
        ratings = s.Ratings,
        mean = Math.Round(s.Mean, 2),
        score = Math.Round(s.Score, 3),
        visits = s.Visits,
        visitors = s.Visitors,
        riddenSeconds = s.RiddenMs / 1000,
        mine,
        myRiddenSeconds = ridden is long r ? r / 1000 : (long?)null,
    };

    /// <summary>
    /// Unix milliseconds, the same unit as the time spans handed to the store beside it.
    /// </summary>
    private static long Now(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task<IResult> Visit(string owner, HttpContext ctx, IStore store, Sessions sessions, Rates rates, TimeProvider time)
    {
        var user = await RequireUser(ctx, sessions);
        owner = OwnerName(owner);
        NotOwnPark(user, owner);
        await RequireReleasedPark(store, owner, ctx.RequestAborted);
        // Taken after the checks, so a wrong name or an unreleased park costs no token.
        Take(rates.Visits, user, "park visits");
        bool counted = await store.StartParkVisitAsync(owner, user.UserName, Now(time), (long)ParkRatingRules.NewVisitAfter.TotalMilliseconds, ctx.RequestAborted);
        return Results.Json(new { counted });
    }

    private static async Task<IResult> Ride(string owner, HttpContext ctx, IStore store, Sessions sessions, Rates rates, TimeProvider time)
    {
        var user = await RequireUser(ctx, sessions);
        owner = OwnerName(owner);
        NotOwnPark(user, owner);
        Take(rates.Rides, user, "ride reports");
        // The request carries no duration: the store gets the server's time and the 20-second cap.
        // A report 10 seconds after the last sighting can add 10 seconds, one after five minutes
        // at most 20. Null means no visit was started.
        var ridden = await store.AddParkRideAsync(owner, user.UserName, Now(time), (long)ParkRatingRules.MaxRideGap.TotalMilliseconds, ctx.RequestAborted);
        return ridden is long ms
            ? Results.Json(new { riddenSeconds = ms / 1000 })
            : Http.Error(404, "no visit to this park was started");
    }

    private static async Task<IResult> Rate(string owner, HttpContext ctx, IStore store, Sessions sessions, Rates rates, TimeProvider time)
    {
        var user = await RequireUser(ctx, sessions);
        owner = OwnerName(owner);
        // Read before the park lookup, so a malformed body is refused without that query and
        // without costing a token.
        int stars = await ReadStars(ctx.Request);
        NotOwnPark(user, owner);
        await RequireReleasedPark(store, owner, ctx.RequestAborted);
        Take(rates.Ratings, user, "ratings");
        long min = (long)ParkRatingRules.MinRideForRating.TotalMilliseconds;
        // The minimum goes along with the stars, so the store decides and reports the outcome in a
        // single call.
        var (outcome, ridden) = await store.RateParkAsync(owner, user.UserName, stars, min, Now(time), ctx.RequestAborted);
        switch (outcome)
        {
            // A refused rating still took its turn: asking again and again is as limited as rating.
            case RatingOutcome.NoVisit:
                return Http.Error(404, "no visit to this park was started");
            case RatingOutcome.TooShort:
                return Results.Json(new { error = $"a park can be rated after {min / 1000} s of riding there; ridden {ridden / 1000} s so far",
                    riddenSeconds = ridden / 1000, neededSeconds = min / 1000 }, statusCode: 403);
        }
        // Read after the rating is stored, so the reply's counts can include it.
        var stats = (await store.ParkStatsAsync([owner], ctx.RequestAborted)).GetValueOrDefault(owner) ?? ParkStats.None(owner);
        return Results.Json(Json(stats, stars, ridden));
    }

    /// <summary>The body {"stars": n} with n a whole number from 1 to 5; anything else is a 400.</summary>
    private static async Task<int> ReadStars(HttpRequest req)
    {
        using var doc = await Http.ReadJsonAsync(req);
        var root = doc.RootElement;
        // The order matters: TryGetProperty throws on anything but an object and TryGetInt32 on
        // anything but a number, so the kinds are tested first. A fraction such as 4.5 makes
        // TryGetInt32 return false.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("stars", out var v) || v.ValueKind != JsonValueKind.Number
            || !v.TryGetInt32(out int stars) || stars < ParkRatingRules.MinStars || stars > ParkRatingRules.MaxStars)
            throw new ApiException(400, $"the body must be {{\"stars\": n}} with n a whole number from {ParkRatingRules.MinStars} to {ParkRatingRules.MaxStars}");
        return stars;
    }

    /// <summary>
    /// Login is optional. Anonymous callers and the owner get the public counts alone, and a park
    /// without stats gives zeros, not a 404.
    /// </summary>
    private static async Task<IResult> One(string owner, HttpContext ctx, IStore store, Sessions sessions)
    {
        owner = OwnerName(owner);
        var user = await sessions.ResolveAsync(ctx);
        var stats = (await store.ParkStatsAsync([owner], ctx.RequestAborted)).GetValueOrDefault(owner) ?? ParkStats.None(owner);
        if (user == null || user.UserName == owner) return Results.Json(Json(stats));
        var (mine, ridden) = await store.ParkVisitorAsync(owner, user.UserName, ctx.RequestAborted);
        return Results.Json(Json(stats, mine, ridden));
    }

    /// <summary>The body {"owners": [names]}: the counts of each named park (zeros for a park nobody visited yet).</summary>
    private static async Task<IResult> Stats(HttpContext ctx, IStore store, ParkLimits limits)
    {
        List<string> owners;
        using (var doc = await Http.ReadJsonAsync(ctx.Request))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("owners", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ApiException(400, "the body must be {\"owners\": [user names]}");
            // Counts entries before duplicates are dropped: at a limit of 48, 49 copies of one
            // name are refused.
            if (list.GetArrayLength() > limits.MaxParksPerRequest)
                throw new ApiException(400, $"at most {limits.MaxParksPerRequest} parks in one request");
            owners = [];
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new ApiException(400, "\"owners\" must hold user names");
                owners.Add(OwnerName(e.GetString()!));
            }
        }
        // Keeps first appearances in order, so "b", "a", "b" is answered as b, a. Names differing
        // in case stay separate.
        var distinct = owners.Distinct(StringComparer.Ordinal).ToList();
        var found = await store.ParkStatsAsync(distinct, ctx.RequestAborted);
        return Results.Json(new { parks = distinct.Select(o => Json(found.GetValueOrDefault(o) ?? ParkStats.None(o))) });
    }

    /// <summary>The top-rated released parks, best Bayesian score first, with what the lists show of their owners.</summary>
    private static async Task<IResult> Top(HttpContext ctx, IStore store, ParkLimits limits)
    {
        // Stays 24 when the query has no limit. NumberStyles.None accepts digits alone, so "+5", "
        // 5", an empty value or a number too large for an int is a 400.
        int limit = 24;
        if (ctx.Request.Query.TryGetValue("limit", out var l) &&
            (!int.TryParse(l.ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit)
             || limit < 1 || limit > limits.MaxParksPerRequest))
            throw new ApiException(400, $"\"limit\" must be a whole number from 1 to {limits.MaxParksPerRequest}");
        var top = await store.TopRatedParksAsync(limit, ctx.RequestAborted);
        return Results.Json(new
        {
            parks = top.Select(t => new
            {
                stats = Json(t.Stats),
                displayName = t.Player.GetString("displayName") ?? "",
                wear = t.Player.GetString("wear") ?? "",
                trick = t.Player.GetString("trick") ?? "",
            }),
        });
    }
}
