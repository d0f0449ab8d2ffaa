using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Kerbhopper.Server.Rooms;

/// <summary>One connected client: who it is, where it is, and its queue of outgoing messages.</summary>
public sealed class RoomPeer
{
    private readonly Channel<string> _out = Channel.CreateBounded<string>(new BoundedChannelOptions(RoomProtocol.MaxQueuedMessages)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    public RoomPeer(string userId, string userName, string version)
    {
        UserId = userId;
        UserName = userName;
        Version = version;
    }

    public string UserId { get; }
    public string UserName { get; }
    /// <summary>The game version the client connected with; it only meets rooms of the same version.</summary>
    public string Version { get; }
    /// <summary>The room the client is in (null in the lobby); changed under the hub's lock.</summary>
    public Room? Room { get; internal set; }
    public int Actor { get; internal set; }
    /// <summary>Set when the queue overflowed; the connection is then closed.</summary>
    public bool Overflowed { get; private set; }

    public ChannelReader<string> Outgoing => _out.Reader;

    public void Send(JsonObject message)
    {
        if (!_out.Writer.TryWrite(message.ToJsonString()))
        {
            Overflowed = true;
            _out.Writer.TryComplete();
        }
    }

    public void Close() => _out.Writer.TryComplete();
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
