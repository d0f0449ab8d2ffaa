namespace Kerbhopper.Server.Parks;

/// <summary>
/// What the server counts of one released park: the ratings (how many and their sum of stars), the visits (an
/// arrival after a pause of <see cref="ParkRatingRules.NewVisitAfter"/>), the distinct visitors and the time
/// ridden there (milliseconds, as the server's clock measured the visitors' rides).
/// </summary>
public sealed record ParkStats(string Owner, long Ratings, long StarSum, long Visits, long Visitors, long RiddenMs)
{
    public static ParkStats None(string owner) => new(owner, 0, 0, 0, 0, 0);

    /// <summary>The mean of the stars, 0 with no rating.</summary>
    public double Mean => Ratings == 0 ? 0 : (double)StarSum / Ratings;

    /// <summary>The mean the lists order by (<see cref="ParkRatingRules.Score"/>).</summary>
    public double Score => ParkRatingRules.Score(StarSum, Ratings);
}

/// <summary>How a rating came out.</summary>
public enum RatingOutcome { Done, NoVisit, TooShort }

/// <summary>
/// The rules of park ratings and visits, in figures. A visitor may rate a park once (and change the rating
/// later) after riding there for <see cref="MinRideForRating"/>; the owner never rates their own park. The
/// lists order parks by a Bayesian mean: every park starts with <see cref="PriorVotes"/> votes of
/// <see cref="PriorMean"/> stars, so a handful of top votes cannot beat a long record of good ones (three 5-star
/// votes score 3.46, a hundred of 4.5 score 4.36).
/// </summary>
public static class ParkRatingRules
{
    public const int MinStars = 1, MaxStars = 5;
    public const double PriorMean = 3.0;
    public const int PriorVotes = 10;

    /// <summary>Riding time in a park (as the server measured it) before its visitor may rate it.</summary>
    public static readonly TimeSpan MinRideForRating = TimeSpan.FromSeconds(60);

    /// <summary>The most one ride report adds: the game reports every 10 seconds while the player rides, so longer gaps are pauses.</summary>
    public static readonly TimeSpan MaxRideGap = TimeSpan.FromSeconds(20);

    /// <summary>An arrival counts as a new visit when the visitor was last seen in the park longer ago than this.</summary>
    public static readonly TimeSpan NewVisitAfter = TimeSpan.FromMinutes(30);

    /// <summary>The Bayesian mean of a park with <paramref name="ratings"/> ratings adding up to <paramref name="starSum"/> stars.</summary>
    public static double Score(long starSum, long ratings) => (PriorMean * PriorVotes + starSum) / (PriorVotes + ratings);
}
