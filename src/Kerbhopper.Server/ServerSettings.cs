namespace Kerbhopper.Server;

/// <summary>The server's settings, section "Kerbhopper" of the configuration.</summary>
public sealed class ServerSettings
{
    public const string Section = "Kerbhopper";

    /// <summary>The folder of the SQLite file and the buckets.</summary>
    public string? DataDir { get; set; }
    /// <summary>A PostgreSQL connection string; when set, records, users and sessions live there instead of SQLite.</summary>
    public string? Postgres { get; set; }
    /// <summary>A folder of battle park files ("pj_battle_1.json" …) seeded into the park-file bucket.</summary>
    public string? BattleParkDir { get; set; }
    /// <summary>Failed log-ins per user name in a minute before log-ins are refused.</summary>
    public int LoginFailuresPerName { get; set; } = 10;
    /// <summary>Failed log-ins from one address in a minute before log-ins are refused.</summary>
    public int LoginFailuresPerAddress { get; set; } = 30;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kerbhopper", "server");
}
