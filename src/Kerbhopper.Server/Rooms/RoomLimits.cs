namespace Kerbhopper.Server.Rooms;

/// <summary>
/// How much of the server the room service lets clients take: connections, rooms, the send queue of each
/// connection and how quickly a client must read. Section "Kerbhopper:Rooms" of the settings. Every value is
/// sized so that real play is never refused: ten skaters streaming 20 times a second, nine bots in a room, a
/// player going from battle to battle.
/// </summary>
public sealed class RoomLimits
{
    public const string Section = "Rooms";

    /// <summary>Room connections the server holds at once; beyond, a connection is answered 503.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Room connections from one client address (an IPv6 address counts by its /64); beyond, 429.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>
    /// Room connections of one account (over all its sessions; a session has one, a new one replacing the old);
    /// beyond, 429.
    /// </summary>
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>Rooms on the server at once; a create beyond is refused.</summary>
    public int MaxRooms { get; set; } = 2_000;

    /// <summary>Rooms one account may create in a row before it has to wait (a battle takes two minutes).</summary>
    public int RoomCreatesBurst { get; set; } = 10;

    /// <summary>Rooms one account may create a minute once its burst is spent.</summary>
    public double RoomCreatesPerMinute { get; set; } = 6;

    /// <summary>Messages a connection may send in a second; a client over it is cut off.</summary>
    public int MaxMessagesPerSecond { get; set; } = 2000;

    /// <summary>The least time between two lobby lists sent to one client; a list goes only when the rooms changed.</summary>
    public TimeSpan LobbyInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Messages waiting to be sent to one client; one more and the client is dropped.</summary>
    public int MaxQueuedMessages { get; set; } = 2048;

    /// <summary>Bytes waiting to be sent to one client; beyond, the client is dropped.</summary>
    public int MaxQueuedBytes { get; set; } = 512 * 1024;

    /// <summary>How long one send may take before the client is dropped as not reading.</summary>
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// The operating system's send buffer of a room connection. Small, so that the sends to a client that stops
    /// reading start to wait (and time out) after a few seconds of play rather than after megabytes.
    /// </summary>
    public int SocketSendBufferBytes { get; set; } = 32 * 1024;

    /// <summary>
    /// How often the server pings a client, and how long it waits for the answer before dropping it. A client
    /// answers while it reads, so one that stops reading is dropped within the sum even when it sends nothing.
    /// </summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(4);
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(4);
}
