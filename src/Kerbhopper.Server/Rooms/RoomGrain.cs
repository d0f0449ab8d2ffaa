using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Server.Cluster;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// One battle room. Orleans runs one activation of it in the cluster and hands it one message at a time, so the
/// room's messages have one order for every player. The master of a room is its creator, then, when the master
/// leaves, the remaining player with the lowest actor number. A player's network objects are not removed from the
/// other clients when it leaves; late joiners only hear of objects whose owner is still there (or the room).
/// Every change of membership, master, open flag, properties or objects is stored before it is announced. Players
/// whose node has died are dropped (as if they had left) when the room comes back to life on another node and by
/// a check every second.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed class RoomGrain(
    [PersistentState("room", RoomSilo.StorageName)] IPersistentState<RoomState> stored,
    IClusterMembershipService membership,
    TimeProvider time,
    ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    /// <summary>How often the room reports itself to the lobby even when nothing changed (a lobby that restarted learns of it so).</summary>
    private const int LobbyRefreshTicks = 5;

    private string _version = "", _name = "";
    private int _ticks;
    /// <summary>This activation, and the number of the last delivery to each node: the nodes restore the order by them.</summary>
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<IRoomNode, long> _delivered = new();

    private RoomState S => stored.State;
    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(RoomKeys.Lobby(_version));

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        (_version, _name) = RoomKeys.Parse(this.GetPrimaryKeyString());
        if (S.Exists)
        {
            log.LogInformation("room {Room} ({Version}) came back with {Count} players", _name, _version, S.Players.Count);
            await DropPlayersOfDeadNodesAsync();
        }
        this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = false });
    }

    private async Task TickAsync(CancellationToken ct)
    {
        if (!S.Exists) { DeactivateOnIdle(); return; }
        await DropPlayersOfDeadNodesAsync();
        if (S.Exists && ++_ticks % LobbyRefreshTicks == 0) ReportToLobby();
    }

    // ---- membership ----

    public async Task<RoomEntry> Create(RoomMember member, int maxPlayers)
    {
        if (maxPlayers < 1 || maxPlayers > RoomProtocol.MaxPlayerLimit) return new(0, "bad player limit");
        if (AlreadyIn(member) is { } again) return again;
        if (S.Exists) return new(0, "a room of that name exists");
        var created = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!await Lobby.TryAdd(new LobbyRoom(_name, true, 0, maxPlayers, created))) return new(0, "the room service holds as many rooms as it can; try again later");
        stored.State = new RoomState { MaxPlayers = maxPlayers, Created = created };
        try { return await EnterAsync(member); }
        catch
        {
            Lobby.Remove(_name).Ignore();
            throw;
        }
    }

    public async Task<RoomEntry> Join(RoomMember member)
    {
        if (!S.Exists) return new(0, "no such room");
        if (AlreadyIn(member) is { } again) return again;
        if (!S.Open) return new(0, "the room is closed");
        if (S.Players.Count >= S.MaxPlayers) return new(0, "the room is full");
        return await EnterAsync(member);
    }

    /// <summary>
    /// A create or join that the node tried again (the answer to the first try was lost, though the room took
    /// it): the connection is already in, with the actor number it was given.
    /// </summary>
    private RoomEntry? AlreadyIn(RoomMember member)
    {
        foreach (var (actor, p) in S.Players)
            if (p.Connection == member.Connection) return new(actor, null);
        return null;
    }

    private async Task<RoomEntry> EnterAsync(RoomMember member)
    {
        int actor = S.NextActor++;
        S.Players[actor] = member;
        if (S.MasterActor == 0) S.MasterActor = actor;
        await SaveAsync();

        SendTo(RoomProtocol.Message("playerJoined", "actor", actor), p => p != actor);

        var props = new JsonObject();
        foreach (var (k, v) in S.Properties) props[k] = JsonNode.Parse(v);
        var objects = new JsonArray();
        foreach (var o in S.Objects.Values)
            if (o.Owner == 0 || S.Players.ContainsKey(o.Owner)) objects.Add(o.ToMessage());
        var msg = RoomProtocol.Message("joined");
        msg["room"] = _name;
        msg["actor"] = actor;
        msg["master"] = S.MasterActor;
        msg["max"] = S.MaxPlayers;
        msg["open"] = S.Open;
        msg["players"] = new JsonArray(S.Players.Keys.Select(k => (JsonNode?)k).ToArray());
        msg["props"] = props;
        msg["objects"] = objects;
        SendTo(msg, p => p == actor);
        ReportToLobby();
        return new(actor, null);
    }

    public async Task Leave(int actor, Guid connection)
    {
        if (S.Players.TryGetValue(actor, out var m) && m.Connection == connection) await RemovePlayersAsync([actor]);
    }

    private async Task DropPlayersOfDeadNodesAsync()
    {
        var snapshot = membership.CurrentSnapshot;
        var dead = S.Players.Where(p => snapshot.GetSiloStatus(p.Value.Silo) == SiloStatus.Dead).Select(p => p.Key).ToList();
        if (dead.Count == 0) return;
        log.LogInformation("room {Room}: players {Actors} were on a node that died", _name, string.Join(", ", dead));
        await RemovePlayersAsync(dead);
    }

    private async Task RemovePlayersAsync(IReadOnlyList<int> actors)
    {
        foreach (var a in actors) S.Players.Remove(a);
        if (S.Players.Count == 0)
        {
            await stored.ClearStateAsync();
            stored.State = new RoomState();
            Lobby.Remove(_name).Ignore();
            DeactivateOnIdle();
            return;
        }
        bool masterLeft = !S.Players.ContainsKey(S.MasterActor);
        if (masterLeft) S.MasterActor = S.Players.Keys.First();
        await SaveAsync();
        foreach (var a in actors) SendTo(RoomProtocol.Message("playerLeft", "actor", a));
        if (masterLeft) SendTo(RoomProtocol.Message("master", "actor", S.MasterActor));
        ReportToLobby();
    }

    /// <summary>
    /// Stores the room. Should the store fail, the room goes back to what is stored, so that the change is undone
    /// as a whole (the node may try it again) and nothing unstored is ever announced.
    /// </summary>
    private async Task SaveAsync()
    {
        try { await stored.WriteStateAsync(); }
        catch (Exception e)
        {
            log.LogWarning(e, "room {Room}: its state could not be stored; the change is undone", _name);
            await stored.ReadStateAsync();
            // Told to the node as a plain Orleans error (the database's own exception does not travel between
            // nodes); the node tries the message again.
            throw new OrleansException("the room could not be stored: " + e.GetBaseException().Message);
        }
    }

    private void ReportToLobby() => Lobby.Update(new LobbyRoom(_name, S.Open, S.Players.Count, S.MaxPlayers, S.Created)).Ignore();

    // ---- the room's messages ----

    public async Task<string?> Handle(int actor, Guid connection, string kind, string json)
    {
        // A node speaks only for its own connection, and only for the actor that connection was given.
        if (!S.Players.TryGetValue(actor, out var member) || member.Connection != connection) return "not in a room";
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var m = doc.RootElement;
        return kind switch
        {
            "props" => await SetPropertiesAsync(actor, m),
            "open" => await SetOpenAsync(actor, m),
            "inst" => await InstantiateAsync(actor, m),
            "rpc" => Rpc(actor, m),
            "stream" => Stream(actor, m),
            _ => "unknown message",
        };
    }

    private bool IsMaster(int actor) => S.MasterActor == actor;

    private async Task<string?> SetPropertiesAsync(int actor, JsonElement m)
    {
        if (!IsMaster(actor)) return "only the master client may set room properties";
        if (!m.TryGetProperty("set", out var set) || set.ValueKind != JsonValueKind.Object) return "no properties";
        var changes = new List<KeyValuePair<string, string>>();
        foreach (var p in set.EnumerateObject())
        {
            if (!RoomProtocol.IsName(p.Name, RoomProtocol.MaxNameLength) || !RoomProtocol.IsValue(p.Value)) return "bad property " + p.Name;
            changes.RemoveAll(c => c.Key == p.Name);
            changes.Add(new(p.Name, p.Value.GetRawText()));
        }
        int count = S.Properties.Select(p => p.Key).Union(changes.Select(c => c.Key)).Count();
        if (count > RoomProtocol.MaxProperties) return "too many properties";
        foreach (var (k, v) in changes) S.SetProperty(k, v);
        await SaveAsync();
        var setMsg = new JsonObject();
        foreach (var (k, v) in changes) setMsg[k] = JsonNode.Parse(v);
        SendTo(RoomProtocol.Message("props", "set", setMsg));
        return null;
    }

    private async Task<string?> SetOpenAsync(int actor, JsonElement m)
    {
        if (!IsMaster(actor)) return "only the master client may open or close the room";
        if (!m.TryGetProperty("open", out var o) || o.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "no open flag";
        S.Open = o.GetBoolean();
        await SaveAsync();
        ReportToLobby();
        return null;
    }

    private async Task<string?> InstantiateAsync(int actor, JsonElement m)
    {
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (view / RoomProtocol.ViewsPerActor != actor || view % RoomProtocol.ViewsPerActor == 0) return "the view number is not in the sender's range";
        if (S.Objects.ContainsKey(view)) return "the view number is taken";
        if (S.Objects.Count >= RoomProtocol.MaxObjectsPerRoom) return "too many objects";
        if (S.Objects.Keys.Count(v => v / RoomProtocol.ViewsPerActor == actor) >= RoomProtocol.MaxObjectsPerPlayer) return "too many objects of this player";
        var template = RoomProtocol.Str(m, "template");
        if (!RoomProtocol.IsName(template, RoomProtocol.MaxTemplateLength)) return "bad template name";
        bool roomOwned = m.TryGetProperty("room", out var ro) && ro.ValueKind == JsonValueKind.True;
        if (roomOwned && !IsMaster(actor)) return "only the master client may create room objects";
        var pos = RoomProtocol.Numbers(m, "pos", 3);
        var rot = RoomProtocol.Numbers(m, "rot", 4);
        if (pos == null || rot == null) return "bad pose";
        var obj = new RoomObject(view, roomOwned ? 0 : actor, template!, pos, rot);
        S.Objects[view] = obj;
        await SaveAsync();
        SendTo(obj.ToMessage(), p => p != actor);
        return null;
    }

    /// <summary>Whether the sender drives the object: its owner, or the master for a room-owned one.</summary>
    private bool Controls(int actor, RoomObject o) => o.Owner == 0 ? IsMaster(actor) : o.Owner == actor;

    private string? Rpc(int actor, JsonElement m)
    {
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (!S.Objects.TryGetValue(view, out var obj)) return "no such view";
        var name = RoomProtocol.Str(m, "name");
        if (!RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "bad call name";
        // The master speaks for the room through any object, but only with the battle signals.
        if (!Controls(actor, obj) && !(IsMaster(actor) && RoomProtocol.MasterCalls.Contains(name!))) return "the sender does not own the view";
        var target = RoomProtocol.Str(m, "target") ?? "others";
        if (target is not ("all" or "others" or "master")) return "bad target";
        if (!m.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Array || args.GetArrayLength() > RoomProtocol.MaxArgs) return "bad arguments";
        if (RoomProtocol.CheckCall(name!, args) is { } bad) return bad;
        var msg = RoomProtocol.Message("rpc");
        msg["view"] = view;
        msg["name"] = name;
        msg["from"] = actor;
        msg["args"] = JsonNode.Parse(args.GetRawText());
        switch (target)
        {
            case "all": SendTo(msg); break;
            case "others": SendTo(msg, p => p != actor); break;
            default: SendTo(msg, p => p == S.MasterActor); break;
        }
        return null;
    }

    private string? Stream(int actor, JsonElement m)
    {
        int view = RoomProtocol.Int(m, "view") ?? 0;
        if (!S.Objects.TryGetValue(view, out var obj)) return "no such view";
        if (!Controls(actor, obj)) return "the sender does not own the view";
        // The length is checked before the numbers are read: an oversized tick costs nothing.
        if (!m.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.Array || d.GetArrayLength() > RoomProtocol.MaxStreamValues
            || RoomProtocol.Numbers(m, "data", d.GetArrayLength()) is not { } data) return "bad stream data";
        var msg = RoomProtocol.Message("stream");
        msg["view"] = view;
        msg["data"] = RoomProtocol.Array(data);
        SendTo(msg, p => p != actor);
        return null;
    }

    /// <summary>
    /// Sends a message to the players that <paramref name="to"/> picks (all by default): one delivery per node,
    /// written once. Deliveries are one-way, so a slow or dead node holds up nobody.
    /// </summary>
    private void SendTo(JsonObject msg, Func<int, bool>? to = null)
    {
        var text = RoomProtocol.Bytes(msg);
        string key = this.GetPrimaryKeyString();
        foreach (var group in S.Players.Where(p => to == null || to(p.Key)).GroupBy(p => p.Value.Node))
        {
            long seq = _delivered[group.Key] = _delivered.GetValueOrDefault(group.Key) + 1;
            group.Key.Deliver(new RoomDelivery(key, _epoch, seq, group.Select(p => p.Value.Connection).ToArray(), text)).Ignore();
        }
    }
}
