using System.Collections.Concurrent;
using System.Text.Json;
using Kerbhopper.Server.Cluster;

namespace Kerbhopper.Server.Rooms;

/// <summary>
/// This node's side of the battle rooms: the players' connections that landed here. It relays each player's
/// messages to the player's room grain, one at a time and in order, and hands the rooms' and the lobby's
/// deliveries to the connections they name. The rooms themselves may live on any node of the cluster.
/// </summary>
public sealed class RoomNode : IRoomNode
{
    /// <summary>How long a message other than a pose tick is retried while its room cannot be reached.</summary>
    public static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan LobbyRenewal = TimeSpan.FromSeconds(5);

    private readonly RoomSilo _silo;
    private readonly ILogger<RoomNode> _log;
    private readonly ConcurrentDictionary<Guid, RoomConnection> _connections = new();
    private readonly DeliveryOrder _order;
    private readonly Dictionary<string, (Guid Epoch, long Seq)> _lobbyPushes = new(StringComparer.Ordinal);
    private readonly object _starting = new();
    private IRoomNode? _self;
    private Timer? _timer;
    private int _ticks;

    public RoomNode(RoomSilo silo, TimeProvider time, ILogger<RoomNode> log)
    {
        _silo = silo;
        _log = log;
        _order = new DeliveryOrder(Hand, time);
    }

    /// <summary>The connections on this node, for tests and diagnostics.</summary>
    public int ConnectionCount => _connections.Count;

    private async Task<(IGrainFactory Grains, IRoomNode Self)> ReadyAsync()
    {
        var grains = await _silo.Ready;
        if (_self == null)
        {
            lock (_starting)
            {
                _self ??= grains.CreateObjectReference<IRoomNode>(this);
                _timer ??= new Timer(_ => OnTimer(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            }
        }
        return (grains, _self);
    }

    // ---- deliveries from the grains ----

    public Task Deliver(RoomDelivery delivery)
    {
        _order.Receive(delivery);
        return Task.CompletedTask;
    }

    private void Hand(RoomDelivery delivery)
    {
        foreach (var id in delivery.To)
            if (_connections.TryGetValue(id, out var c)) c.SendText(delivery.Text);
    }

    public Task Lobby(string version, Guid epoch, long seq, string text)
    {
        // Each list is whole: one that arrives after a newer one of the same lobby is dropped.
        lock (_lobbyPushes)
        {
            if (_lobbyPushes.TryGetValue(version, out var last) && last.Epoch == epoch && last.Seq >= seq) return Task.CompletedTask;
            _lobbyPushes[version] = (epoch, seq);
        }
        foreach (var c in _connections.Values)
            if (c.Room == null && !c.Entering && c.Version == version) c.SendText(text);
        return Task.CompletedTask;
    }

    private void OnTimer()
    {
        _order.Sweep();
        if (++_ticks % (int)LobbyRenewal.TotalSeconds == 0) _ = RenewLobbiesAsync();
    }

    private async Task RenewLobbiesAsync()
    {
        try
        {
            var (grains, self) = await ReadyAsync();
            foreach (var version in _connections.Values.Select(c => c.Version).Distinct().ToList())
                await grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(version)).Subscribe(self);
        }
        catch (Exception e) when (IsTransient(e)) { _log.LogDebug("lobby renewal failed: {Message}", e.Message); }
    }

    // ---- the connections ----

    /// <summary>A client connected: it is registered here and gets the lobby of its version.</summary>
    public async Task ConnectAsync(RoomConnection c)
    {
        var (grains, self) = await ReadyAsync();
        _connections[c.Id] = c;
        c.SendText(await WithRetry(() => grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(c.Version)).Subscribe(self)));
    }

    /// <summary>The client is gone: it leaves its room (retried while the room is on its way back from a dead node).</summary>
    public async Task DisconnectAsync(RoomConnection c)
    {
        _connections.TryRemove(c.Id, out _);
        c.Close();
        if (c.Room is { } room)
        {
            c.Room = null;
            try { await WithRetry(() => room.Leave(c.Actor, c.Id)); }
            catch (Exception e) when (IsTransient(e)) { _log.LogWarning("a player's leave did not reach its room: {Message}", e.Message); }
        }
    }

    /// <summary>Runs the connection's queued messages one after the other until the connection ends.</summary>
    public async Task ProcessAsync(RoomConnection c)
    {
        await foreach (var (kind, json) in c.Incoming.ReadAllAsync())
        {
            if (json == null)
            {
                c.Send(RoomProtocol.Error("", "not valid JSON"));
                continue;
            }
            string? refusal;
            try { refusal = await HandleAsync(c, kind, json); }
            catch (Exception e) when (IsTransient(e))
            {
                if (kind == "stream") continue;
                _log.LogWarning("a \"{Kind}\" message did not reach its room: {Message}", kind, e.Message);
                refusal = "the room cannot be reached";
            }
            if (refusal != null) c.Send(RoomProtocol.Error(kind, refusal));
        }
    }

    private async Task<string?> HandleAsync(RoomConnection c, string kind, string json)
    {
        var (grains, self) = await ReadyAsync();
        switch (kind)
        {
            case "create":
            case "join":
            {
                if (c.Room != null) return "already in a room";
                using var doc = JsonDocument.Parse(json);
                var name = RoomProtocol.Str(doc.RootElement, "room");
                if (kind == "create" && !RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "bad room name";
                if (!RoomProtocol.IsName(name, RoomProtocol.MaxNameLength)) return "no such room";
                int max = RoomProtocol.Int(doc.RootElement, "max") ?? 0;
                var room = grains.GetGrain<IRoomGrain>(RoomKeys.Room(c.Version, name!));
                var me = new RoomMember(c.Id, c.UserId, c.UserName, self, _silo.Address);
                c.Entering = true;
                try
                {
                    var entry = await WithRetry(() => kind == "create" ? room.Create(me, max) : room.Join(me));
                    if (entry.Refusal != null) return entry.Refusal;
                    c.Room = room;
                    c.Actor = entry.Actor;
                }
                finally { c.Entering = false; }
                return null;
            }
            case "leave":
            {
                if (c.Room is not { } room) return "not in a room";
                await WithRetry(() => room.Leave(c.Actor, c.Id));
                c.Room = null;
                c.Actor = 0;
                c.SendText(await WithRetry(() => grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(c.Version)).Subscribe(self)));
                return null;
            }
            case "props" or "open" or "inst" or "rpc" or "stream":
            {
                if (c.Room is not { } room) return "not in a room";
                // A pose tick is not worth waiting for: the next one is 50 ms away.
                return kind == "stream" ? await room.Handle(c.Actor, c.Id, kind, json) : await WithRetry(() => room.Handle(c.Actor, c.Id, kind, json));
            }
            default:
                return "unknown message";
        }
    }

    /// <summary>The rooms of a game version as the lobby lists them, for tests and diagnostics.</summary>
    public async Task<IReadOnlyList<LobbyRoom>> RoomsOfAsync(string version)
    {
        var (grains, _) = await ReadyAsync();
        return await grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(version)).Rooms();
    }

    /// <summary>
    /// Calls a grain, trying again while the cluster cannot reach it: when a node dies its grains come back on
    /// another node once the others have declared it dead, a few seconds later.
    /// </summary>
    private async Task<T> WithRetry<T>(Func<Task<T>> call)
    {
        var until = DateTime.UtcNow + RetryFor;
        var pause = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try { return await call(); }
            catch (Exception e) when (IsTransient(e) && DateTime.UtcNow + pause < until)
            {
                _log.LogDebug("a room call is tried again: {Error}: {Message}", e.GetType().Name, e.Message);
                await Task.Delay(pause);
                pause = TimeSpan.FromMilliseconds(Math.Min(pause.TotalMilliseconds * 2, 1000));
            }
        }
    }

    private Task WithRetry(Func<Task> call) => WithRetry(async () => { await call(); return 0; });

    private static bool IsTransient(Exception e) => e is OrleansException or TimeoutException;
}
