namespace Kerbhopper.Server.Users;

/// <summary>
/// How fast one client address may make accounts and how failed log-ins slow down. Section
/// "Kerbhopper:Accounts" of the settings. A client address is the connection's (an IPv6 address counts by its /64).
/// </summary>
public sealed class AccountLimits
{
    public const string Section = "Accounts";

    /// <summary>Sign-ups one address may make in a row.</summary>
    public int SignUpsBurst { get; set; } = 100;

    /// <summary>Sign-ups one address may make an hour once its burst is spent; beyond, 429.</summary>
    public double SignUpsPerHour { get; set; } = 20;

    /// <summary>Failed log-ins for one user name from one address that cost nothing.</summary>
    public int FreeFailuresPerNameAndAddress { get; set; } = 5;

    /// <summary>Failed log-ins from one address, over all names, that cost nothing.</summary>
    public int FreeFailuresPerAddress { get; set; } = 20;

    /// <summary>
    /// How long failures are remembered. Past the free ones, each further log-in of that name from that address
    /// (or from that address at all) must wait 1 s, then 2, 4, 8 … after the last failure, at most
    /// <see cref="MaxLoginDelay"/>; earlier it answers 429. The right password from another address is never held up.
    /// </summary>
    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan MaxLoginDelay { get; set; } = TimeSpan.FromMinutes(5);
}
