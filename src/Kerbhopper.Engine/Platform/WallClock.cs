namespace Kerbhopper.Engine;

/// <summary>
/// The game's readings of real time, always through a world's wall clock (<see cref="World.WallClock"/>), so that a
/// test can move time on by hand. Local times carry <see cref="DateTimeKind.Local"/> of this machine, as the
/// saved date-time texts expect.
/// </summary>
public static class WallClock
{
    /// <summary>Now, in this machine's local time.</summary>
    public static DateTime LocalNow(this TimeProvider clock) => clock.GetUtcNow().LocalDateTime;

    /// <summary>Now, in UTC.</summary>
    public static DateTime UtcNow(this TimeProvider clock) => clock.GetUtcNow().UtcDateTime;
}
