namespace Kerbhopper.Server.Parks;

/// <summary>
/// How fast one account may report park visits and rides and rate parks, and how much a list may ask for;
/// section "Kerbhopper:Parks" of the settings. Beyond a rate, 429 with the wait.
/// </summary>
public sealed class ParkLimits
{
    public const string Section = "Parks";

    /// <summary>Arrivals in parks one account may report in a row, then <see cref="VisitsPerMinute"/>.</summary>
    public int VisitsBurst { get; set; } = 30;
    public double VisitsPerMinute { get; set; } = 12;

    /// <summary>Ride reports (one every ten seconds while riding) in a row, then <see cref="RidesPerMinute"/>.</summary>
    public int RidesBurst { get; set; } = 30;
    public double RidesPerMinute { get; set; } = 12;

    /// <summary>Ratings (new or changed) in a row, then <see cref="RatingsPerMinute"/>.</summary>
    public int RatingsBurst { get; set; } = 10;
    public double RatingsPerMinute { get; set; } = 4;

    /// <summary>The most parks one stats request may name, and the longest top-rated list.</summary>
    public int MaxParksPerRequest { get; set; } = 48;
}
