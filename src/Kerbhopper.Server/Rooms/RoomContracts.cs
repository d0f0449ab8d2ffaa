using Orleans.Concurrency;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// A server node as the room grains see it: it holds the players' WebSockets and hands each delivery to the
/// connections it names. One per node process, whatever the number of rooms.
/// </summary>
public interface IRoomNode : IGrainObserver
{
    /// <summary>One message text for some of this node's connections; the node puts deliveries back into the room's order.</summary>
    [OneWay] Task Deliver(RoomDelivery delivery);

    /// <summary>The lobby of a game version changed: the whole "lobby" message (number <paramref name="seq"/> of that lobby) for the connections not in a room.</summary>
    [OneWay] Task Lobby(string version, Guid epoch, long seq, byte[] list);
}

/// <summary>
/// A message as it goes on the wire and the node's connections it goes to. Orleans does not promise that one-way calls arrive in
/// the order they were made, so each carries its room activation (<see cref="Epoch"/>) and its number among
/// that activation's deliveries to this node (<see cref="Seq"/>, from 1).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomDelivery(
    [property: Id(0)] string Room,
    [property: Id(1)] Guid Epoch,
    [property: Id(2)] long Seq,
    [property: Id(3)] Guid[] To,
    [property: Id(4)] byte[] Text);

/// <summary>A player in a room: the connection on its node, who it is, and the silo of that node (so a dead node's players can be told apart).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomMember(
    [property: Id(0)] Guid Connection,
    [property: Id(1)] string UserId,
    [property: Id(2)] string UserName,
    [property: Id(3)] IRoomNode Node,
    [property: Id(4)] SiloAddress Silo);

/// <summary>The answer to a create or a join: the actor number given, or the refusal.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry([property: Id(0)] int Actor, [property: Id(1)] string? Refusal);

/// <summary>A room as the lobby lists it.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] bool Open,
    [property: Id(2)] int Count,
    [property: Id(3)] int Max,
    [property: Id(4)] long Created);

/// <summary>
/// A battle room: membership, master, open flag, properties and network objects, and the order of its messages.
/// Keyed by <see cref="RoomKeys.Room"/> (game version and room name).
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomEntry> Create(RoomMember member, int maxPlayers);
    Task<RoomEntry> Join(RoomMember member);
    /// <summary>The player of that actor number and connection leaves (nothing when they do not match).</summary>
    Task Leave(int actor, Guid connection);
    /// <summary>One room message of a player ("props", "open", "inst", "rpc", "stream"); null when done, else the refusal.</summary>
    Task<string?> Handle(int actor, Guid connection, string kind, string json);
}

/// <summary>The lobby of one game version: the rooms with their open flag and counts, pushed to the subscribed nodes.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>A room's current summary (rooms send it at every change and every few seconds).</summary>
    [OneWay] Task Update(LobbyRoom room);
    [OneWay] Task Remove(string name);
    /// <summary>Subscribes a node to the lobby's changes for a while (nodes renew it); returns the current "lobby" message.</summary>
    Task<byte[]> Subscribe(IRoomNode node);
    /// <summary>A new room asks for its place: false when the lobby already lists as many rooms as it may.</summary>
    Task<bool> TryAdd(LobbyRoom room);
    Task<LobbyRoom[]> Rooms();
}

/// <summary>Grain keys: the game version and the room name, escaped so that neither can pose as the other.</summary>
public static class RoomKeys
{
    public static string Room(string version, string name) => Uri.EscapeDataString(version) + "/" + Uri.EscapeDataString(name);
    public static string Lobby(string version) => Uri.EscapeDataString(version);

    public static (string Version, string Name) Parse(string key)
    {
        int slash = key.IndexOf('/');
        return (Uri.UnescapeDataString(key[..slash]), Uri.UnescapeDataString(key[(slash + 1)..]));
    }
}
