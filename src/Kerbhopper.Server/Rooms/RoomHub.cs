using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Rooms;

/// <summary>What became of a room connection's request to be let in.</summary>
public sealed record RoomAdmission(RoomPeer? Peer, int Status, string? Refusal);

/// <summary>
/// The lobby and the rooms of every connected client. One lock guards the whole state; handlers only queue
/// messages, the connections' writers send them. The master of a room is its creator, then, when the master
/// leaves, the remaining player with the lowest actor number. A player's network objects are not removed from
/// the other clients when it leaves; late joiners only hear of objects whose owner is still there (or the room).
/// The hub holds clients to <see cref="RoomLimits"/>: one connection a session, connections per address, per
/// account and in all, rooms in all and per account, and every client's send queue; a tick sends the lobby
/// lists that changed and drops clients whose send has hung.
/// </summary>
public sealed class RoomHub : IDisposable
{
    private readonly object _lock = new();
    private readonly RoomLimits _limits;
    private readonly Dictionary<string, RoomPeer> _bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAccount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly KeyedTokenBuckets _creates;
    private readonly List<(RoomPeer Peer, string Reason)> _dropping = new();
    private readonly ITimer _ticker;
    private DateTimeOffset _lastLobbyTick;
    private int _roomCount;

    public RoomHub(RoomLimits limits)
    {
        _limits = limits;
        _creates = new KeyedTokenBuckets(TimeProvider.System, limits.RoomCreatesBurst, limits.RoomCreatesPerMinute);
        var tick = limits.LobbyInterval < TimeSpan.FromMilliseconds(250) ? limits.LobbyInterval : TimeSpan.FromMilliseconds(250);
        if (tick <= TimeSpan.Zero) tick = TimeSpan.FromMilliseconds(50);
        _ticker = TimeProvider.System.CreateTimer(_ => Tick(), null, tick, tick);
    }

    public void Dispose() => _ticker.Dispose();

    // ---- connections ----------------------------------------------------------------------------------

    /// <summary>
    /// Lets a connection in, or says why not. A second connection of the same session replaces the first,
    /// which is closed; the limits per address, per account and in all count what is left.
    /// </summary>
    public RoomAdmission Admit(string sessionKey, UserAccount user, string version, string address)
    {
        lock (_lock)
        {
            if (_bySession.TryGetValue(sessionKey, out var old)) DropLocked(old, "replaced by a newer connection of this session", atOnce: false);
            FlushDrops();
            if (_bySession.Count >= _limits.MaxConnections)
                return new(null, 503, "the room service is full; try again later");
            if (_perAddress.GetValueOrDefault(address) >= _limits.MaxConnectionsPerAddress)
                return new(null, 429, $"too many room connections from this address (at most {_limits.MaxConnectionsPerAddress})");
            if (_perAccount.GetValueOrDefault(user.ObjectId) >= _limits.MaxConnectionsPerAccount)
                return new(null, 429, $"too many room connections of this account (at most {_limits.MaxConnectionsPerAccount})");
            var peer = new RoomPeer(sessionKey, user.ObjectId, user.UserName, version, address, _limits);
            _bySession[sessionKey] = peer;
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
            _perAccount[user.ObjectId] = _perAccount.GetValueOrDefault(user.ObjectId) + 1;
            FlushDrops();
            return new(peer, 200, null);
        }
    }

    /// <summary>The admitted client enters the lobby and gets the room list at once.</summary>
    public void Connect(RoomPeer peer)
    {
        lock (_lock)
        {
            if (!IsConnected(peer)) return;
            var lobby = LobbyOf(peer.Version);
            lobby.Waiting.Add(peer);
            lobby.OfferTo(peer);
        }
    }

    public void Disconnect(RoomPeer peer)
    {
        lock (_lock)
        {
            RemoveLocked(peer);
            FlushDrops();
        }
        peer.Close();
    }

    /// <summary>Answers a message the connection could not hand over (not JSON, text that is not valid) with an error.</summary>
    public void Refuse(RoomPeer peer, string op, string message)
    {
        lock (_lock)
        {
            Queue(peer, RoomProtocol.Bytes(RoomProtocol.Error(op, message)));
            FlushDrops();
        }
    }

    private bool IsConnected(RoomPeer peer) => _bySession.TryGetValue(peer.SessionKey, out var p) && ReferenceEquals(p, peer);

    private void RemoveLocked(RoomPeer peer)
    {
        if (!IsConnected(peer)) return;
        LeaveRoom(peer, toLobby: false);
        if (_lobbies.TryGetValue(peer.Version, out var lobby))
        {
            lobby.Waiting.Remove(peer);
            if (lobby.IsEmpty) _lobbies.Remove(peer.Version);
        }
        _bySession.Remove(peer.SessionKey);
        Decrement(_perAddress, peer.Address);
        Decrement(_perAccount, peer.UserId);
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (counts.GetValueOrDefault(key) <= 1) counts.Remove(key);
        else counts[key]--;
    }

    private void DropLocked(RoomPeer peer, string reason, bool atOnce)
    {
        RemoveLocked(peer);
        peer.Drop(reason, atOnce);
    }

    /// <summary>Queues a message for a client; a client whose queue overflows is dropped once the handler is done.</summary>
    private void Queue(RoomPeer peer, byte[] message)
    {
        if (!peer.Enqueue(message)) _dropping.Add((peer, "too slow: the client did not read its messages"));
    }

    /// <summary>Drops the clients that overflowed; dropping one may overflow another (it hears of the departure).</summary>
    private void FlushDrops()
    {
        while (_dropping.Count > 0)
        {
            var (peer, reason) = _dropping[^1];
            _dropping.RemoveAt(_dropping.Count - 1);
            DropLocked(peer, reason, atOnce: true);
        }
    }

    private Lobby LobbyOf(string version)
    {
        if (!_lobbies.TryGetValue(version, out var lobby)) _lobbies[version] = lobby = new Lobby(version);
        return lobby;
    }

    /// <summary>Sends the lobby lists that changed (at most one a lobby interval) and drops clients whose send hangs.</summary>
    private void Tick()
    {
        lock (_lock)
        {
            var now = TimeProvider.System.GetUtcNow();
            if (now - _lastLobbyTick >= _limits.LobbyInterval)
            {
                _lastLobbyTick = now;
                foreach (var lobby in _lobbies.Values)
                    foreach (var peer in lobby.Waiting) lobby.OfferTo(peer);
            }
            foreach (var peer in _bySession.Values)
                if (peer.IsSendStuck(_limits.WriteTimeout)) _dropping.Add((peer, "too slow: a send to the client took too long"));
            FlushDrops();
        }
    }

    /// <summary>The rooms of a game version, for tests and diagnostics.</summary>
    public IReadOnlyList<(string Name, bool Open, int Count)> RoomsOf(string version)
    {
        lock (_lock)
            return _lobbies.TryGetValue(version, out var lobby) ? lobby.Rooms.Select(r => (r.Name, r.Open, r.Players.Count)).ToList() : [];
    }

    /// <summary>The connections the hub holds, for tests and diagnostics.</summary>
    public int ConnectionCount
    {
        get { lock (_lock) return _bySession.Count; }
    }

    // ---- messages --------------------------------------------------------------------------------------

    /// <summary>Handles one message of a client; a refused one is answered with an "error" message.</summary>
    public void Handle(RoomPeer peer, JsonElement m)
    {
        var kind = m.ValueKind == JsonValueKind.Object ? RoomProtocol.Str(m, "t") : null;
        lock (_lock)
        {
            if (!IsConnected(peer)) return;
            string? refusal = kind switch
            {
                "create" => Create(peer, m),
                "join" => Join(peer, m),
                "leave" => peer.Room == null ? "not in a room" : LeaveRoom(peer, toLobby: true),
                "props" => SetProperties(peer, m),
                "open" => SetOpen(peer, m),
                "inst" => Instantiate(peer, m),
                "rpc" => Rpc(peer, m),
                "stream" => Stream(peer, m),
                _ => "unknown message",
            };
            if (refusal != null) Queue(peer, RoomProtocol.Bytes(RoomProtocol.Error(kind ?? "", refusal)));
            FlushDrops();
        }
    }

    private string? Create(RoomPeer peer, JsonElement m)
    {
        if (peer.Room != null) return "already in a room";
        var name = RoomProtocol.Str(m, "room");
        if (!RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "bad room name";
        int max = RoomProtocol.Int(m, "max") ?? 0;
        if (max < 1 || max > RoomProtocol.MaxPlayerLimit) return "bad player limit";
        var lobby = LobbyOf(peer.Version);
        if (lobby.Find(name) != null) return "a room of that name exists";
        if (_roomCount >= _limits.MaxRooms) return "the room service holds as many rooms as it can; try again later";
        if (!_creates.TryTake(peer.UserId, out var wait)) return $"too many rooms made; try again in {Math.Ceiling(wait.TotalSeconds):F0} s";
        var room = new Room(peer.Version, name!, max);
        lobby.Add(room);
        _roomCount++;
        Enter(peer, room);
        return null;
    }

    private string? Join(RoomPeer peer, JsonElement m)
    {
        if (peer.Room != null) return "already in a room";
        var room = LobbyOf(peer.Version).Find(RoomProtocol.Str(m, "room"));
        if (room == null) return "no such room";
        if (!room.Open) return "the room is closed";
        if (room.Players.Count >= room.MaxPlayers) return "the room is full";
        Enter(peer, room);
        return null;
    }

    private void Enter(RoomPeer peer, Room room)
    {
        int actor = room.NextActor++;
        var joined = RoomProtocol.Message("playerJoined");
        joined["actor"] = actor;
        SendToRoom(room, joined);
        room.Players[actor] = peer;
        peer.Room = room;
        peer.Actor = actor;
        if (room.MasterActor == 0) room.MasterActor = actor;
        var lobby = LobbyOf(room.Version);
        lobby.Waiting.Remove(peer);
        lobby.Changed();

        var props = new JsonObject();
        foreach (var (k, v) in room.Properties) props[k] = v.DeepClone();
        var objects = new JsonArray();
        foreach (var o in room.Objects.Values)
            if (o.Owner == 0 || room.Players.ContainsKey(o.Owner)) objects.Add(o.ToMessage());
        var msg = RoomProtocol.Message("joined");
        msg["room"] = room.Name;
        msg["actor"] = actor;
        msg["master"] = room.MasterActor;
        msg["max"] = room.MaxPlayers;
        msg["open"] = room.Open;
        msg["players"] = new JsonArray(room.Players.Keys.Select(k => (JsonNode?)k).ToArray());
        msg["props"] = props;
        msg["objects"] = objects;
        Queue(peer, RoomProtocol.Bytes(msg));
    }

    /// <summary>Takes the client out of its room; with <paramref name="toLobby"/> it waits in the lobby and gets the list at once.</summary>
    private string? LeaveRoom(RoomPeer peer, bool toLobby)
    {
        var room = peer.Room;
        if (room == null) return null;
        room.Players.Remove(peer.Actor);
        peer.Room = null;
        int left = peer.Actor;
        peer.Actor = 0;
        var lobby = LobbyOf(room.Version);
        if (room.Players.Count == 0)
        {
            lobby.Remove(room);
            _roomCount--;
        }
        else
        {
            var gone = RoomProtocol.Message("playerLeft");
            gone["actor"] = left;
            SendToRoom(room, gone);
            if (room.MasterActor == left)
            {
                room.MasterActor = room.Players.Keys.First();
                var master = RoomProtocol.Message("master");
                master["actor"] = room.MasterActor;
                SendToRoom(room, master);
            }
            lobby.Changed();
        }
        if (toLobby)
        {
            lobby.Waiting.Add(peer);
            lobby.OfferTo(peer);
        }
        return null;
    }

    private static bool IsMaster(RoomPeer peer) => peer.Room != null && peer.Room.MasterActor == peer.Actor;

    /// <summary>One message to the players of a room: made once, queued for each.</summary>
    private void SendToRoom(Room room, JsonObject msg, int except = 0)
    {
        var bytes = RoomProtocol.Bytes(msg);
        foreach (var (actor, p) in room.Players)
            if (actor != except) Queue(p, bytes);
    }

    private string? SetProperties(RoomPeer peer, JsonElement m)
    {
        var room = peer.Room;
        if (room == null) return "not in a room";
        if (!IsMaster(peer)) return "only the master client may set room properties";
        if (!m.TryGetProperty("set", out var set) || set.ValueKind != JsonValueKind.Object) return "no properties";
        var changes = new JsonObject();
        foreach (var p in set.EnumerateObject())
        {
            if (!RoomProtocol.IsName(p.Name, RoomProtocol.MaxNameLength) || !RoomProtocol.IsValue(p.Value)) return "bad property " + p.Name;
            changes[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        }
        int count = room.Properties.Keys.Union(changes.Select(c => c.Key)).Count();
        if (count > RoomProtocol.MaxProperties) return "too many properties";
        foreach (var (k, v) in changes) room.Properties[k] = v!.DeepClone();
        var msg = RoomProtocol.Message("props");
        msg["set"] = changes;
        SendToRoom(room, msg);
        return null;
    }

    private string? SetOpen(RoomPeer peer, JsonElement m)
    {
        var room = peer.Room;
        if (room == null) return "not in a room";
        if (!IsMaster(peer)) return "only the master client may open or close the room";
        if (!m.TryGetProperty("open", out var o) || o.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "no open flag";
        if (room.Open != o.GetBoolean())
        {
            room.Open = o.GetBoolean();
            LobbyOf(room.Version).Changed();
        }
        return null;
    }

    private string? Instantiate(RoomPeer peer, JsonElement m)
    {
        var room = peer.Room;
        if (room == null) return "not in a room";
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (view / RoomProtocol.ViewsPerActor != peer.Actor || view % RoomProtocol.ViewsPerActor == 0) return "the view number is not in the sender's range";
        if (room.Objects.ContainsKey(view)) return "the view number is taken";
        if (room.Objects.Count >= RoomProtocol.MaxObjectsPerRoom) return "too many objects";
        if (room.Objects.Keys.Count(v => v / RoomProtocol.ViewsPerActor == peer.Actor) >= RoomProtocol.MaxObjectsPerPlayer) return "too many objects of this player";
        var template = RoomProtocol.Str(m, "template");
        if (!RoomProtocol.IsName(template, RoomProtocol.MaxTemplateLength)) return "bad template name";
        bool roomOwned = m.TryGetProperty("room", out var ro) && ro.ValueKind == JsonValueKind.True;
        if (roomOwned && !IsMaster(peer)) return "only the master client may create room objects";
        var pos = RoomProtocol.Numbers(m, "pos", 3);
        var rot = RoomProtocol.Numbers(m, "rot", 4);
        if (pos == null || rot == null) return "bad pose";
        var obj = new RoomObject(view, roomOwned ? 0 : peer.Actor, template!, pos, rot);
        room.Objects[view] = obj;
        SendToRoom(room, obj.ToMessage(), except: peer.Actor);
        return null;
    }

    /// <summary>Whether the sender drives the object: its owner, or the master for a room-owned one.</summary>
    private static bool Controls(RoomPeer peer, RoomObject o) =>
        o.Owner == 0 ? IsMaster(peer) : o.Owner == peer.Actor;

    private string? Rpc(RoomPeer peer, JsonElement m)
    {
        var room = peer.Room;
        if (room == null) return "not in a room";
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (!room.Objects.TryGetValue(view, out var obj)) return "no such view";
        var name = RoomProtocol.Str(m, "name");
        if (!RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "bad call name";
        // The master speaks for the room through any object, but only with the battle signals.
        if (!Controls(peer, obj) && !(IsMaster(peer) && RoomProtocol.MasterCalls.Contains(name!))) return "the sender does not own the view";
        var target = RoomProtocol.Str(m, "target") ?? "others";
        if (target is not ("all" or "others" or "master")) return "bad target";
        if (!m.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Array || args.GetArrayLength() > RoomProtocol.MaxArgs) return "bad arguments";
        if (RoomProtocol.CheckCall(name!, args) is { } bad) return bad;
        var msg = RoomProtocol.Message("rpc");
        msg["view"] = view;
        msg["name"] = name;
        msg["from"] = peer.Actor;
        msg["args"] = JsonNode.Parse(args.GetRawText());
        switch (target)
        {
            case "all": SendToRoom(room, msg); break;
            case "others": SendToRoom(room, msg, except: peer.Actor); break;
            default: Queue(room.Players[room.MasterActor], RoomProtocol.Bytes(msg)); break;
        }
        return null;
    }

    private string? Stream(RoomPeer peer, JsonElement m)
    {
        var room = peer.Room;
        if (room == null) return "not in a room";
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (!room.Objects.TryGetValue(view, out var obj)) return "no such view";
        if (!Controls(peer, obj)) return "the sender does not own the view";
        if (!m.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Array || d.GetArrayLength() > RoomProtocol.MaxStreamValues) return "bad stream data";
        var data = RoomProtocol.Numbers(m, "data", d.GetArrayLength());
        if (data == null) return "bad stream data";
        var msg = RoomProtocol.Message("stream");
        msg["view"] = view;
        msg["data"] = data;
        SendToRoom(room, msg, except: peer.Actor);
        return null;
    }
}
