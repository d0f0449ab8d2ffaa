namespace Kerbhopper.Server.Records;

/// <summary>
/// How much one account may store and how fast it may add records; section "Kerbhopper:Records" of the settings.
/// The value ranges of the fields themselves are part of the schemas (<see cref="Schemas"/>).
/// </summary>
public sealed class RecordLimits
{
    public const string Section = "Records";

    /// <summary>Conditions a query may have; beyond, 400.</summary>
    public int MaxQueryConditions { get; set; } = 20;

    /// <summary>Records one account may own (player, visits, error reports); beyond, a create answers 429.</summary>
    public int MaxRecordsPerAccount { get; set; } = 20_000;

    /// <summary>Bytes the records of one account may hold; a create or save beyond answers 413.</summary>
    public long MaxBytesPerAccount { get; set; } = 16 * 1024 * 1024;

    /// <summary>New records (of any class) one account may create in a row, then <see cref="NewRecordsPerMinute"/>; beyond, 429.</summary>
    public int NewRecordsBurst { get; set; } = 100;
    public double NewRecordsPerMinute { get; set; } = 30;

    /// <summary>New visits one visitor may record in a row, then <see cref="NewVisitsPerMinute"/> (one park every five seconds); beyond, 429.</summary>
    public int NewVisitsBurst { get; set; } = 60;
    public double NewVisitsPerMinute { get; set; } = 12;
}
