namespace Kerbhopper.Game;

/// <summary>
/// The game's rules in figures, as pure answers: how score turns into EX, the stamina range, and the timed rules
/// (the park release interval, the other-parks list refresh, the battle maintenance window, the park move count).
/// The record applies them to its values and its world's wall clock.
/// </summary>
public static class GameRules
{
    /// <summary>Score per EX point, and the most EX one conversion gives.</summary>
    public const float ScorePerEx = 100f;
    public const int MaxExPerConversion = 100;
    /// <summary>Stamina lies in 0..100.</summary>
    public const int MaxStamina = 100;
    /// <summary>In the menu one stamina point comes back this long (game time) after the last change.</summary>
    public const double StaminaRecoverySeconds = 60;
    /// <summary>Score turns into EX only this long (game time) after the last stamina change.</summary>
    public const double ExConversionPauseSeconds = 6;
    /// <summary>A park may be released again this long after the last release.</summary>
    public static readonly TimeSpan ReleaseInterval = TimeSpan.FromHours(1);
    /// <summary>The other-parks list is fetched again when it is older than this.</summary>
    public static readonly TimeSpan ParkListLifetime = TimeSpan.FromMinutes(10);
    /// <summary>At most this many park moves are added at once.</summary>
    public const int MaxParkMovesAdded = 100;

    /// <summary>EX from a score sum: one per full 100, at most 100; nothing for a sum that is not a number.</summary>
    public static int ExOf(float scoreSum) =>
        float.IsNaN(scoreSum) ? 0 : (int)Math.Clamp(MathF.Floor(scoreSum / ScorePerEx), 0f, MaxExPerConversion);

    /// <summary>Stamina changed by <paramref name="change"/>, kept within 0..100 (no overflow).</summary>
    public static int StaminaAfter(int stamina, int change) => (int)Math.Clamp((long)stamina + change, 0, MaxStamina);

    /// <summary>Whether a park may be released at <paramref name="nowUtc"/> after the last release at <paramref name="lastUtc"/>.</summary>
    public static bool ReleaseAllowed(DateTime lastUtc, DateTime nowUtc) => nowUtc > lastUtc + ReleaseInterval;

    /// <summary>Whether the other-parks list fetched at <paramref name="fetched"/> (never: <see cref="DateTime.MinValue"/>) is stale.</summary>
    public static bool ParkListStale(DateTime fetched, DateTime now) =>
        fetched == DateTime.MinValue || now - fetched > ParkListLifetime;

    /// <summary>The battle maintenance window: 23:56 to 00:04 UTC.</summary>
    public static bool InBattleMaintenance(DateTime utc) =>
        (utc.Hour == 23 && utc.Minute > 55) || (utc.Hour == 0 && utc.Minute < 5);
}
