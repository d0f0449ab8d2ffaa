using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The rooms of one game version and the clients of that version waiting in the lobby. The room list a lobby
/// client receives is made once per change and shared by all of them; changes are sent at most every lobby
/// interval (see <see cref="RoomHub"/>), so many lobby clients and quickly changing rooms cost a list a tick,
/// not a list per change per client. Changed only under the hub's lock.
/// </summary>
internal sealed class Lobby(string version)
{
    private readonly List<Room> _rooms = new();
    private readonly Dictionary<string, Room> _byName = new(StringComparer.Ordinal);
    private byte[]? _list;
    private long _listStamp = -1;

    public string Version { get; } = version;

    /// <summary>Clients of this version that are in no room.</summary>
    public HashSet<RoomPeer> Waiting { get; } = new();

    /// <summary>Grows at every change of the room list (a room made or gone, its count or open flag).</summary>
    public long Stamp { get; private set; }

    public int RoomCount => _rooms.Count;
    public IReadOnlyList<Room> Rooms => _rooms;
    public bool IsEmpty => _rooms.Count == 0 && Waiting.Count == 0;

    public Room? Find(string? name) => name != null && _byName.TryGetValue(name, out var r) ? r : null;

    public void Add(Room room)
    {
        _rooms.Add(room);
        _byName[room.Name] = room;
        Changed();
    }

    public void Remove(Room room)
    {
        _rooms.Remove(room);
        _byName.Remove(room.Name);
        Changed();
    }

    public void Changed() => Stamp++;

    /// <summary>The "lobby" message of the rooms as they are now, in the order they were made.</summary>
    public byte[] List()
    {
        if (_listStamp != Stamp || _list is null)
        {
            var list = new JsonArray();
            foreach (var r in _rooms)
                list.Add(new JsonObject { ["name"] = r.Name, ["open"] = r.Open, ["count"] = r.Players.Count, ["max"] = r.MaxPlayers });
            var msg = RoomProtocol.Message("lobby");
            msg["rooms"] = list;
            _list = RoomProtocol.Bytes(msg);
            _listStamp = Stamp;
        }
        return _list;
    }

    /// <summary>Offers the current list to a waiting client that has not had it.</summary>
    public void OfferTo(RoomPeer peer)
    {
        if (peer.LobbyStamp == Stamp) return;
        peer.OfferLobby(List());
        peer.LobbyStamp = Stamp;
    }
}
