using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// The lobby and the rooms of every connected client. One lock guards the whole state; handlers only queue
/// messages, the connections' writers send them. The master of a room is its creator, then, when the master
/// leaves, the remaining player with the lowest actor number. A player's network objects are not removed from
/// the other clients when it leaves; late joiners only hear of objects whose owner is still there (or the room).
/// </summary>
public sealed class RoomHub
{
    private readonly object _lock = new();
    private readonly List<RoomPeer> _peers = new();
    private readonly List<Room> _rooms = new();

    public void Connect(RoomPeer peer)
    {
        lock (_lock)
        {
            _peers.Add(peer);
            peer.Send(LobbyMessage(peer.Version));
        }
    }

    public void Disconnect(RoomPeer peer)
    {
        lock (_lock)
        {
            LeaveRoom(peer);
            _peers.Remove(peer);
        }
        peer.Close();
    }

    /// <summary>The rooms of a game version, for tests and diagnostics.</summary>
    public IReadOnlyList<(string Name, bool Open, int Count)> RoomsOf(string version)
    {
        lock (_lock) return _rooms.Where(r => r.Version == version).Select(r => (r.Name, r.Open, r.Players.Count)).ToList();
    }

    /// <summary>Handles one message of a client; a refused one is answered with an "error" message.</summary>
    public void Handle(RoomPeer peer, JsonElement m)
    {
        var kind = m.ValueKind == JsonValueKind.Object ? RoomProtocol.Str(m, "t") : null;
        lock (_lock)
        {
            string? refusal = kind switch
            {
                "create" => Create(peer, m),
                "join" => Join(peer, m),
                "leave" => peer.Room == null ? "not in a room" : LeaveRoom(peer),
                "props" => SetProperties(peer, m),
                "open" => SetOpen(peer, m),
                "inst" => Instantiate(peer, m),
                "rpc" => Rpc(peer, m),
                "stream" => Stream(peer, m),
                _ => "unknown message",
            };
            if (refusal != null) peer.Send(RoomProtocol.Error(kind ?? "", refusal));
        }
    }

    private JsonObject LobbyMessage(string version)
    {
        var list = new JsonArray();
        foreach (var r in _rooms.Where(r => r.Version == version))
            list.Add(new JsonObject { ["name"] = r.Name, ["open"] = r.Open, ["count"] = r.Players.Count, ["max"] = r.MaxPlayers });
        var msg = RoomProtocol.Message("lobby");
        msg["rooms"] = list;
        return msg;
    }

    private void LobbyChanged(string version)
    {
        foreach (var p in _peers.Where(p => p.Room == null && p.Version == version)) p.Send(LobbyMessage(version));
    }

    private string? Create(RoomPeer peer, JsonElement m)
    {
        if (peer.Room != null) return "already in a room";
        var name = RoomProtocol.Str(m, "room");
        if (!RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "bad room name";
        int max = RoomProtocol.Int(m, "max") ?? 0;
        if (max < 1 || max > RoomProtocol.MaxPlayerLimit) return "bad player limit";
        if (_rooms.Any(r => r.Version == peer.Version && r.Name == name)) return "a room of that name exists";
        var room = new Room(peer.Version, name!, max);
        _rooms.Add(room);
        Enter(peer, room);
        return null;
    }

    private string? Join(RoomPeer peer, JsonElement m)
    {
        if (peer.Room != null) return "already in a room";
        var name = RoomProtocol.Str(m, "room");
        var room = _rooms.FirstOrDefault(r => r.Version == peer.Version && r.Name == name);
        if (room == null) return "no such room";
        if (!room.Open) return "the room is closed";
        if (room.Players.Count >= room.MaxPlayers) return "the room is full";
        Enter(peer, room);
        return null;
    }

    private void Enter(RoomPeer peer, Room room)
    {
        int actor = room.NextActor++;
        foreach (var other in room.Players.Values)
        {
            var j = RoomProtocol.Message("playerJoined");
            j["actor"] = actor;
            other.Send(j);
        }
        room.Players[actor] = peer;
        peer.Room = room;
        peer.Actor = actor;
        if (room.MasterActor == 0) room.MasterActor = actor;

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
        peer.Send(msg);
        LobbyChanged(room.Version);
    }

    private string? LeaveRoom(RoomPeer peer)
    {
        var room = peer.Room;
        if (room == null) return null;
        room.Players.Remove(peer.Actor);
        peer.Room = null;
        int left = peer.Actor;
        peer.Actor = 0;
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room);
        }
        else
        {
            foreach (var other in room.Players.Values)
            {
                var msg = RoomProtocol.Message("playerLeft");
                msg["actor"] = left;
                other.Send(msg);
            }
            if (room.MasterActor == left)
            {
                room.MasterActor = room.Players.Keys.First();
                foreach (var other in room.Players.Values)
                {
                    var msg = RoomProtocol.Message("master");
                    msg["actor"] = room.MasterActor;
                    other.Send(msg);
                }
            }
        }
        if (_peers.Contains(peer)) peer.Send(LobbyMessage(peer.Version));
        LobbyChanged(room.Version);
        return null;
    }

    private static bool IsMaster(RoomPeer peer) => peer.Room != null && peer.Room.MasterActor == peer.Actor;

    private static void SendToRoom(Room room, JsonObject msg, int except = 0)
    {
        foreach (var (actor, p) in room.Players)
            if (actor != except) p.Send((JsonObject)msg.DeepClone());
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
        room.Open = o.GetBoolean();
        LobbyChanged(room.Version);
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
            default: room.Players[room.MasterActor].Send(msg); break;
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
        if (!m.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Array) return "bad stream data";
        var data = RoomProtocol.Numbers(m, "data", d.GetArrayLength());
        if (data == null || data.Count > RoomProtocol.MaxStreamValues) return "bad stream data";
        var msg = RoomProtocol.Message("stream");
        msg["view"] = view;
        msg["data"] = data;
        SendToRoom(room, msg, except: peer.Actor);
        return null;
    }
}
