using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// One player's WebSocket on this node: who it is, the room it is in (as its room grain and actor number), the
/// messages it sent that wait for the room, and what waits to be sent to it. Outgoing messages queue up to the
/// limits in number and bytes (one more and the node drops the client); the lobby list is not queued but kept as
/// the one latest list, so a client in the lobby never has more than one waiting. The connection's writer sends.
/// </summary>
public sealed class RoomPeer
{
    /// <summary>Put in the queue to wake the writer for the latest lobby list.</summary>
    private static readonly byte[] LobbyMarker = [];

    private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<(string Kind, string? Json, string? Refusal)> _in;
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
        _in = Channel.CreateBounded<(string, string?, string?)>(new BoundedChannelOptions(limits.MaxQueuedMessages) { SingleReader = true, SingleWriter = true });
    }

    /// <summary>The connection's number in the cluster: rooms address their deliveries by it.</summary>
    public Guid Id { get; } = Guid.NewGuid();

    /// <summary>The session the connection belongs to (the hash of its token): a session has one connection.</summary>
    public string SessionKey { get; }
    public string UserId { get; }
    public string UserName { get; }
    /// <summary>The game version the client connected with; it only meets rooms of the same version.</summary>
    public string Version { get; }
    /// <summary>The client address as the per-address limit counts it.</summary>
    public string Address { get; }
    /// <summary>The room the client is in, or null in the lobby; changed only by the connection's own message loop.</summary>
    public IRoomGrain? Room { get; internal set; }
    public int Actor { get; internal set; }
    /// <summary>True from a create or join until its answer: lobby lists are not sent meanwhile (the room's "joined" may already be on its way).</summary>
    public bool Entering { get; internal set; }
    /// <summary>Why the server dropped the client, or null.</summary>
    public string? DropReason { get; private set; }
    /// <summary>Tells the connection how to go when the node drops the client: true, at once (it does not read).</summary>
    internal void OnDrop(Action<bool> drop) => _onDrop = drop;

    public void Send(JsonObject message) => Enqueue(RoomProtocol.Bytes(message));

    /// <summary>Queues a message; false when that takes the queue over its limits (the node then drops the client).</summary>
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

    /// <summary>The node let the client go: the writer stops, and the connection closes with the reason.</summary>
    internal void Drop(string reason, bool atOnce)
    {
        if (DropReason != null) return;
        DropReason = reason;
        _out.Writer.TryComplete();
        _onDrop?.Invoke(atOnce);
    }

    /// <summary>The connection ended on its own: the writer stops.</summary>
    internal void Close() => _out.Writer.TryComplete();

    /// <summary>The messages waiting for the room, in the order they came: their kind and text, or the refusal of a faulty one.</summary>
    internal ChannelReader<(string Kind, string? Json, string? Refusal)> Incoming => _in.Reader;

    /// <summary>
    /// Queues a message for the room. While the room is slow to answer (its node died and it is coming back
    /// elsewhere) pose ticks that do not fit are dropped, as newer ones follow; other messages wait their turn.
    /// </summary>
    internal ValueTask QueueIncomingAsync(string kind, string json, CancellationToken ct) =>
        _in.Writer.TryWrite((kind, json, null)) || kind == "stream" ? ValueTask.CompletedTask : _in.Writer.WriteAsync((kind, json, null), ct);

    /// <summary>Queues the answer to a faulty message, so that it goes out in its turn.</summary>
    internal ValueTask QueueRefusalAsync(string kind, string refusal, CancellationToken ct) => _in.Writer.WriteAsync((kind, null, refusal), ct);

    internal void EndIncoming() => _in.Writer.TryComplete();
}
