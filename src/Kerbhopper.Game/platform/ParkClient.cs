using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbhopper.Game;

/// <summary>
/// What the server counts of one released park, as its replies give it: ratings and their mean, visits,
/// distinct visitors and time ridden, and for a logged-in visitor the stars they gave and their time ridden there.
/// </summary>
public sealed record ParkScore(string Owner, int Ratings, float Mean, int Visits, int Visitors, long RiddenSeconds,
    int? Mine = null, long MyRiddenSeconds = 0)
{
    public static ParkScore None(string owner) => new(owner, 0, 0f, 0, 0, 0);

    /// <summary>
    /// A score from a reply: counts kept within 0..int.MaxValue, the mean within 0..5, stars within 1..5 or none,
    /// the name one short line. A reply without an owner is no score.
    /// </summary>
    public static ParkScore? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o || Text(o["owner"]) is not { Length: > 0 } owner) return null;
        int? mine = Long(o["mine"]) is long m and >= 1 and <= 5 ? (int)m : null;
        return new ParkScore(Skater.PeerText(owner, Skater.MaxPeerUserName), Count(o["ratings"]), Math.Clamp(Float(o["mean"]), 0f, 5f),
            Count(o["visits"]), Count(o["visitors"]), Math.Max(0, Long(o["riddenSeconds"]) ?? 0), mine, Math.Max(0, Long(o["myRiddenSeconds"]) ?? 0));
    }

    private static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    private static long? Long(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? l : null;
    private static int Count(JsonNode? n) => (int)Math.Clamp(Long(n) ?? 0, 0, int.MaxValue);

    private static float Float(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : 0f;
}

/// <summary>One park of the top-rated list: what the lists show of its owner, and its score.</summary>
public sealed record RatedPark(ParkScore Score, string DisplayName, string Wear, string Trick);

/// <summary>
/// The server's park counts: arrivals, ride reports, ratings, the counts of listed parks and the top-rated list.
/// Completions run on the main thread; a reply that does not read is an error, never an exception.
/// </summary>
public sealed class ParkClient
{
    private readonly BackendHttp _http;
    public ParkClient(BackendHttp http) { _http = http; }

    private static string Path(string owner, string what = "") => "parks/" + Uri.EscapeDataString(owner) + what;

    /// <summary>The player arrived in the park of <paramref name="owner"/>.</summary>
    public void Visit(string owner, Action<BackendError?> done) => _http.Send(HttpMethod.Post, Path(owner, "/visit"), null, (err, _) => done(err));

    /// <summary>The player is riding there; the server's count of the player's time ridden there comes back.</summary>
    public void Ride(string owner, Action<BackendError?, long> done) =>
        _http.Send(HttpMethod.Post, Path(owner, "/ride"), null, (err, body) =>
        {
            long seconds = 0;
            if (err == null && Parse(body) is JsonObject o && o["riddenSeconds"] is JsonValue v && v.TryGetValue<long>(out var s)) seconds = Math.Max(0, s);
            done(err, seconds);
        });

    /// <summary>Gives the park <paramref name="stars"/> stars (1..5); the park's score after it comes back.</summary>
    public void Rate(string owner, int stars, Action<BackendError?, ParkScore?> done) =>
        _http.Send(HttpMethod.Put, Path(owner, "/rating"), BackendHttp.Json(new JsonObject { ["stars"] = stars }), (err, body) =>
            done(err, err == null ? ParkScore.FromJson(Parse(body)) : null));

    /// <summary>The park's score, with the player's own stars and time ridden there.</summary>
    public void Get(string owner, Action<BackendError?, ParkScore?> done) =>
        _http.Send(HttpMethod.Get, Path(owner), null, (err, body) => done(err, err == null ? ParkScore.FromJson(Parse(body)) : null));

    /// <summary>The scores of the listed parks (at most 48), by owner.</summary>
    public void Stats(IReadOnlyCollection<string> owners, Action<BackendError?, IReadOnlyDictionary<string, ParkScore>> done)
    {
        var list = new JsonArray();
        foreach (var o in owners.Distinct().Take(48)) list.Add(o);
        _http.Send(HttpMethod.Post, "parks/stats", BackendHttp.Json(new JsonObject { ["owners"] = list }), (err, body) =>
        {
            var found = new Dictionary<string, ParkScore>(StringComparer.Ordinal);
            if (err == null && Parse(body) is JsonObject o && o["parks"] is JsonArray parks)
                foreach (var p in parks)
                    if (ParkScore.FromJson(p) is { } s) found[s.Owner] = s;
            done(err, found);
        });
    }

    /// <summary>The top-rated parks, best first.</summary>
    public void Top(int limit, Action<BackendError?, IReadOnlyList<RatedPark>> done) =>
        _http.Send(HttpMethod.Get, "parks/top?limit=" + Math.Clamp(limit, 1, 48), null, (err, body) =>
        {
            var found = new List<RatedPark>();
            if (err == null && Parse(body) is JsonObject o && o["parks"] is JsonArray parks)
                foreach (var p in parks)
                {
                    if (p is not JsonObject e || ParkScore.FromJson(e["stats"]) is not { } s) continue;
                    found.Add(new RatedPark(s, Skater.PeerText(Str(e["displayName"]), Skater.MaxPeerName), Str(e["wear"]), Str(e["trick"])));
                }
            done(err, found);
        });

    private static string Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    private static JsonNode? Parse(byte[] body)
    {
        try { return body.Length == 0 ? null : JsonNode.Parse(body); }
        catch (JsonException) { return null; }
    }
}
