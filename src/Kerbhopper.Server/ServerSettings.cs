using Kerbhopper.Server.Records;
using Kerbhopper.Server.Rooms;
using Kerbhopper.Server.Users;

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

    /// <summary>Sign-ups and failed log-ins ("Kerbhopper:Accounts:…").</summary>
    public AccountLimits Accounts { get; set; } = new();
    /// <summary>Queries, stored records and bytes per account ("Kerbhopper:Records:…").</summary>
    public RecordLimits Records { get; set; } = new();
    /// <summary>The room service ("Kerbhopper:Rooms:…").</summary>
    public RoomLimits Rooms { get; set; } = new();

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kerbhopper", "server");
}
