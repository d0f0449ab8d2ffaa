using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The lobby of one game version. Rooms report their summary at every change and every few seconds; the lobby
/// sends its whole list to the subscribed nodes at most every lobby interval (<see cref="RoomLimits"/>), and only
/// when the rooms changed, however many changes came in between. It holds at most so many rooms. It keeps nothing in storage: a lobby that comes back on another node knows every live room
/// again within one refresh, and a room that stops reporting (all its players' nodes gone) drops out.
/// </summary>
public sealed class LobbyGrain(TimeProvider time, RoomLimits limits) : Grain, ILobbyGrain
{
    /// <summary>A room or a node not heard of for this long is dropped (rooms report every 5 s, nodes renew every 5 s).</summary>
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(15);

    private readonly Dictionary<string, (LobbyRoom Room, DateTimeOffset Seen)> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<IRoomNode, DateTimeOffset> _nodes = new();
    private byte[]? _text;
    private bool _changed;
    private readonly Guid _epoch = Guid.NewGuid();
    private long _pushes;
    private string _version = "";

    public override Task OnActivateAsync(CancellationToken ct)
    {
        _version = Uri.UnescapeDataString(this.GetPrimaryKeyString());
        var every = limits.LobbyInterval > TimeSpan.Zero ? limits.LobbyInterval : TimeSpan.FromMilliseconds(50);
        this.RegisterGrainTimer(PushAsync, new GrainTimerCreationOptions(every, every) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(LobbyRoom room)
    {
        if (!_rooms.TryGetValue(room.Name, out var old) || old.Room != room) _changed = true;
        _rooms[room.Name] = (room, time.GetUtcNow());
        return Task.CompletedTask;
    }

    public Task Remove(string name)
    {
        if (_rooms.Remove(name)) _changed = true;
        return Task.CompletedTask;
    }

    public Task<byte[]> Subscribe(IRoomNode node)
    {
        _nodes[node] = time.GetUtcNow();
        return Task.FromResult(Text());
    }

    public Task<bool> TryAdd(LobbyRoom room)
    {
        if (!_rooms.ContainsKey(room.Name) && _rooms.Count >= limits.MaxRooms) return Task.FromResult(false);
        Update(room);
        return Task.FromResult(true);
    }

    public Task<LobbyRoom[]> Rooms() => Task.FromResult(Ordered().ToArray());

    private IEnumerable<LobbyRoom> Ordered() =>
        _rooms.Values.Select(r => r.Room).OrderBy(r => r.Created).ThenBy(r => r.Name, StringComparer.Ordinal);

    private byte[] Text()
    {
        if (_text != null && !_changed) return _text;
        var list = new JsonArray();
        foreach (var r in Ordered())
            list.Add(new JsonObject { ["name"] = r.Name, ["open"] = r.Open, ["count"] = r.Count, ["max"] = r.Max });
        return _text = RoomProtocol.Bytes(RoomProtocol.Message("lobby", "rooms", list));
    }

    private Task PushAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        foreach (var (name, r) in _rooms.ToList())
            if (now - r.Seen > Expiry) { _rooms.Remove(name); _changed = true; }
        foreach (var (node, seen) in _nodes.ToList())
            if (now - seen > Expiry) _nodes.Remove(node);
        if (!_changed) return Task.CompletedTask;
        var text = Text();
        _changed = false;
        long seq = ++_pushes;
        foreach (var node in _nodes.Keys) node.Lobby(_version, _epoch, seq, text).Ignore();
        return Task.CompletedTask;
    }
}
