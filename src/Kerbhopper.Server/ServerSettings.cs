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
    /// <summary>
    /// A folder, shared by every node, for the file buckets. Empty: the data folder with SQLite, the database's
    /// <c>files</c> table with PostgreSQL (so that any node answers any request).
    /// </summary>
    public string? FilesDir { get; set; }
    /// <summary>
    /// The name of the cluster this node joins through the PostgreSQL database; nodes with the same name share
    /// the battle rooms. Empty: the node keeps its rooms to itself (a silo of its own on loopback).
    /// </summary>
    public string? ClusterId { get; set; }
    /// <summary>The port the other nodes reach this node's silo at; 0 picks a free one.</summary>
    public int SiloPort { get; set; }
    /// <summary>The address the other nodes reach this node at; empty: the machine's first network address (loopback when alone).</summary>
    public string? SiloAddress { get; set; }

    /// <summary>Sign-ups and failed log-ins ("Kerbhopper:Accounts:…").</summary>
    public AccountLimits Accounts { get; set; } = new();
    /// <summary>Queries, stored records and bytes per account ("Kerbhopper:Records:…").</summary>
    public RecordLimits Records { get; set; } = new();
    /// <summary>The room service ("Kerbhopper:Rooms:…").</summary>
    public RoomLimits Rooms { get; set; } = new();
    /// <summary>Park visits, rides and ratings ("Kerbhopper:Parks:…").</summary>
    public Parks.ParkLimits Parks { get; set; } = new();

    /// <summary>True when the node shares its rooms with other nodes through the database.</summary>
    public bool Clustered => !string.IsNullOrWhiteSpace(ClusterId) && !string.IsNullOrWhiteSpace(Postgres);

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kerbhopper", "server");
}
