using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// One connected client: who it is, where it is, and what waits to be sent to it. Messages queue up to the
/// limits in number and bytes (one more and the hub drops the client); the lobby list is not queued but kept as
/// the one latest list, so a client in the lobby never has more than one waiting. The connection's writer sends.
/// </summary>
public sealed class RoomPeer
{
    /// <summary>Put in the queue to wake the writer for the latest lobby list.</summary>
    private static readonly byte[] LobbyMarker = [];

    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly RoomLimits _limits;
    private int _queuedMessages;
    private long _queuedBytes;
    private byte[]? _lobby;
    private int _lobbyMarkerQueued;
    private long _sendStartedAt;
    private Action<bool>? _onDrop;

    public RoomPeer(string sessionKey, string userId, string userName, string version, string address, RoomLimits limits)
    {
        SessionKey = sessionKey;
        UserId = userId;
        UserName = userName;
        Version = version;
        Address = address;
        _limits = limits;
    }

    /// <summary>The session the connection belongs to (the hash of its token): a session has one connection.</summary>
    public string SessionKey { get; }
    public string UserId { get; }
    public string UserName { get; }
    /// <summary>The game version the client connected with; it only meets rooms of the same version.</summary>
    public string Version { get; }
    /// <summary>The client address as the per-address limit counts it.</summary>
    public string Address { get; }
    /// <summary>The room the client is in (null in the lobby); changed under the hub's lock.</summary>
    public Room? Room { get; internal set; }
    public int Actor { get; internal set; }
    /// <summary>Why the server dropped the client, or null.</summary>
    public string? DropReason { get; private set; }
    /// <summary>The lobby state last offered to this client (under the hub's lock).</summary>
    internal long LobbyStamp { get; set; } = -1;

    /// <summary>Tells the connection how to go when the hub drops the client: true, at once (it does not read).</summary>
    internal void OnDrop(Action<bool> drop) => _onDrop = drop;

    public void Send(JsonObject message) => Enqueue(RoomProtocol.Bytes(message));

    /// <summary>Queues a message; false when that takes the queue over its limits (the hub then drops the client).</summary>
    internal bool Enqueue(byte[] message)
    {
        if (DropReason != null) return true;
        int count = Interlocked.Increment(ref _queuedMessages);
        long bytes = Interlocked.Add(ref _queuedBytes, message.Length);
        if (count > _limits.MaxQueuedMessages || bytes > _limits.MaxQueuedBytes) return false;
        _out.Writer.TryWrite(message);
        return true;
    }

    /// <summary>Makes <paramref name="list"/> the lobby list the writer sends next, replacing one not yet sent.</summary>
    internal void OfferLobby(byte[] list)
    {
        Volatile.Write(ref _lobby, list);
        if (Interlocked.Exchange(ref _lobbyMarkerQueued, 1) == 0) _out.Writer.TryWrite(LobbyMarker);
    }

    /// <summary>Whether a send has been under way for longer than <paramref name="timeout"/>.</summary>
    internal bool IsSendStuck(TimeSpan timeout)
    {
        long started = Volatile.Read(ref _sendStartedAt);
        return started != 0 && Stopwatch.GetElapsedTime(started) > timeout;
    }

    /// <summary>Sends what is queued until the connection ends or the client is dropped.</summary>
    internal async Task WriteLoopAsync(WebSocket ws, CancellationToken ct)
    {
        await foreach (var item in _out.Reader.ReadAllAsync(ct))
        {
            if (DropReason != null || ws.State != WebSocketState.Open) break;
            byte[]? bytes = item;
            if (ReferenceEquals(item, LobbyMarker))
            {
                Volatile.Write(ref _lobbyMarkerQueued, 0);
                bytes = Interlocked.Exchange(ref _lobby, null);
                if (bytes == null) continue;
            }
            else
            {
                Interlocked.Decrement(ref _queuedMessages);
                Interlocked.Add(ref _queuedBytes, -item.Length);
            }
            Volatile.Write(ref _sendStartedAt, Stopwatch.GetTimestamp());
            await ws.SendAsync(bytes, WebSocketMessageType.Text, true, ct);
            Volatile.Write(ref _sendStartedAt, 0);
        }
    }

    /// <summary>The hub let the client go: the writer stops, and the connection closes with the reason.</summary>
    internal void Drop(string reason, bool atOnce)
    {
        if (DropReason != null) return;
        DropReason = reason;
        _out.Writer.TryComplete();
        _onDrop?.Invoke(atOnce);
    }

    /// <summary>The connection ended on its own: the writer stops.</summary>
    internal void Close() => _out.Writer.TryComplete();
}

/// <summary>A network object of a room: its view number, its owner (0 for a room-owned object) and how it was made.</summary>
public sealed record RoomObject(int View, int Owner, string Template, JsonArray Position, JsonArray Rotation)
{
    public JsonObject ToMessage() => new()
    {
        ["t"] = "inst",
        ["view"] = View,
        ["owner"] = Owner,
        ["template"] = Template,
        ["pos"] = Position.DeepClone(),
        ["rot"] = Rotation.DeepClone(),
    };
}

/// <summary>A room: its players by actor number, the master, the custom properties and the network objects.</summary>
public sealed class Room
{
    public Room(string version, string name, int maxPlayers)
    {
        Version = version;
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Version { get; }
    public string Name { get; }
    public int MaxPlayers { get; }
    public bool Open { get; set; } = true;
    public int MasterActor { get; set; }
    public int NextActor { get; set; } = 1;
    public SortedDictionary<int, RoomPeer> Players { get; } = new();
    public Dictionary<string, JsonNode> Properties { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<int, RoomObject> Objects { get; } = new();
}
