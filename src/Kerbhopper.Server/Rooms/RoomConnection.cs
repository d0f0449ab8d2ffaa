using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// One player's WebSocket on this node: who it is, the room it is in (as its room grain and actor number), the
/// queue of messages it sent that wait for the room, and the queue of messages waiting to be written to it.
/// </summary>
public sealed class RoomConnection
{
    private readonly Channel<string> _out = Channel.CreateBounded<string>(new BoundedChannelOptions(RoomProtocol.MaxQueuedMessages)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    private readonly Channel<(string Kind, string? Json)> _in = Channel.CreateBounded<(string, string?)>(new BoundedChannelOptions(RoomProtocol.MaxQueuedMessages)
    {
        SingleReader = true,
        SingleWriter = true,
    });

    public RoomConnection(string userId, string userName, string version)
    {
        UserId = userId;
        UserName = userName;
        Version = version;
    }

    public Guid Id { get; } = Guid.NewGuid();
    public string UserId { get; }
    public string UserName { get; }
    /// <summary>The game version the client connected with; it only meets rooms of the same version.</summary>
    public string Version { get; }
    /// <summary>The room the client is in, or null in the lobby; changed only by the connection's own message loop.</summary>
    public IRoomGrain? Room { get; internal set; }
    public int Actor { get; internal set; }
    /// <summary>True from a create or join until its answer: lobby lists are not sent meanwhile (the room's "joined" may already be on its way).</summary>
    public bool Entering { get; internal set; }
    /// <summary>Set when the outgoing queue overflowed; the connection is then closed.</summary>
    public bool Overflowed { get; private set; }

    public ChannelReader<string> Outgoing => _out.Reader;
    /// <summary>The messages waiting for the room: their kind and text (null for one that is not JSON).</summary>
    internal ChannelReader<(string Kind, string? Json)> Incoming => _in.Reader;

    public void Send(JsonObject message) => SendText(message.ToJsonString());

    public void SendText(string text)
    {
        if (!_out.Writer.TryWrite(text))
        {
            Overflowed = true;
            _out.Writer.TryComplete();
        }
    }

    /// <summary>
    /// Queues a message for the room. While the room is slow to answer (its node died and it is coming back
    /// elsewhere) pose ticks that do not fit are dropped, as newer ones follow; other messages wait their turn.
    /// </summary>
    internal ValueTask QueueAsync(string kind, string? json, CancellationToken ct) =>
        _in.Writer.TryWrite((kind, json)) || kind == "stream" ? ValueTask.CompletedTask : _in.Writer.WriteAsync((kind, json), ct);

    internal void EndIncoming() => _in.Writer.TryComplete();

    public void Close() => _out.Writer.TryComplete();
}
