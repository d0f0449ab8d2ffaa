using System.Collections.Concurrent;
using System.Text.Json;
using Kerbhopper.Server.Cluster;
using Kerbhopper.Server.Limits;
using Kerbhopper.Server.Store;

namespace Kerbhopper.Server.Rooms;

/// <summary>What became of a room connection's request to be let in.</summary>
public sealed record RoomAdmission(RoomPeer? Peer, int Status, string? Refusal);

/// <summary>
/// This node's side of the battle rooms: the players' connections that landed here. It lets connections in
/// within <see cref="RoomLimits"/> (one a session, a new one replacing the old; so many per address, per account
/// and in all on this node), relays each player's messages to the player's room grain one at a time and in
/// order, and hands the rooms' and the lobby's deliveries to the connections they name, dropping a client whose
/// send queue overflows or whose send hangs. The rooms themselves may live on any node of the cluster.
/// </summary>
public sealed class RoomNode : IRoomNode, IDisposable
{
    /// <summary>How long a message other than a pose tick is retried while its room cannot be reached.</summary>
    public static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LobbyRenewal = TimeSpan.FromSeconds(5);

    private readonly RoomSilo _silo;
    private readonly RoomLimits _limits;
    private readonly ILogger<RoomNode> _log;
    private readonly DeliveryOrder _order;
    private readonly KeyedTokenBuckets _creates;
    private readonly ConcurrentDictionary<Guid, RoomPeer> _connections = new();
    private readonly Dictionary<string, (Guid Epoch, long Seq)> _lobbyPushes = new(StringComparer.Ordinal);
    /// <summary>Admission counts, under their own lock: connections by session, per address and per account.</summary>
    private readonly object _admission = new();
    private readonly Dictionary<string, RoomPeer> _bySession = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAccount = new(StringComparer.Ordinal);
    private readonly object _starting = new();
    private readonly ITimer _timer;
    private IRoomNode? _self;
    private long _ticks;

    public RoomNode(RoomSilo silo, RoomLimits limits, TimeProvider time, ILogger<RoomNode> log)
    {
        _silo = silo;
        _limits = limits;
        _log = log;
        _order = new DeliveryOrder(Hand, time);
        _creates = new KeyedTokenBuckets(time, limits.RoomCreatesBurst, limits.RoomCreatesPerMinute);
        _timer = time.CreateTimer(_ => OnTick(), null, Tick, Tick);
    }

    public void Dispose() => _timer.Dispose();

    /// <summary>The connections this node holds, for tests and diagnostics.</summary>
    public int ConnectionCount
    {
        get { lock (_admission) return _bySession.Count; }
    }

    private async Task<(IGrainFactory Grains, IRoomNode Self)> ReadyAsync()
    {
        // The first room connection of an embedded server starts its silo; later ones find it running.
        var grains = await _silo.StartAsync();
        if (_self == null)
            lock (_starting) _self ??= grains.CreateObjectReference<IRoomNode>(this);
        return (grains, _self);
    }

    private ILobbyGrain LobbyOf(IGrainFactory grains, string version) => grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(version));

    // ---- admission ------------------------------------------------------------------------------------

    /// <summary>
    /// Lets a connection in, or says why not. A second connection of the same session replaces the first,
    /// which is closed; the limits per address, per account and in all count what is left.
    /// </summary>
    public RoomAdmission Admit(string sessionKey, UserAccount user, string version, string address)
    {
        lock (_admission)
        {
            if (_bySession.TryGetValue(sessionKey, out var old)) Drop(old, "replaced by a newer connection of this session", atOnce: false);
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
            return new(peer, 200, null);
        }
    }

    /// <summary>Takes a connection out of the counts (once; false when it was already out).</summary>
    private bool Release(RoomPeer peer)
    {
        lock (_admission)
        {
            if (!_bySession.TryGetValue(peer.SessionKey, out var p) || !ReferenceEquals(p, peer)) return false;
            _bySession.Remove(peer.SessionKey);
            Decrement(_perAddress, peer.Address);
            Decrement(_perAccount, peer.UserId);
            return true;
        }
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (counts.GetValueOrDefault(key) <= 1) counts.Remove(key);
        else counts[key]--;
    }

    /// <summary>Lets a client go: out of the counts and the deliveries at once; its connection then leaves its room.</summary>
    private void Drop(RoomPeer peer, string reason, bool atOnce)
    {
        Release(peer);
        _connections.TryRemove(peer.Id, out _);
        peer.Drop(reason, atOnce);
    }

    /// <summary>Queues a message for a client; one whose queue overflows is dropped at once (it does not read).</summary>
    private void Queue(RoomPeer peer, byte[] message)
    {
        if (!peer.Enqueue(message)) Drop(peer, "too slow: the client did not read its messages", atOnce: true);
    }

    private void Refuse(RoomPeer peer, string op, string message) => Queue(peer, RoomProtocol.Bytes(RoomProtocol.Error(op, message)));

    // ---- deliveries from the grains -------------------------------------------------------------------

    public Task Deliver(RoomDelivery delivery)
    {
        _order.Receive(delivery);
        return Task.CompletedTask;
    }

    private void Hand(RoomDelivery delivery)
    {
        foreach (var id in delivery.To)
            if (_connections.TryGetValue(id, out var c)) Queue(c, delivery.Text);
    }

    public Task Lobby(string version, Guid epoch, long seq, byte[] list)
    {
        // Each list is whole: one that arrives after a newer one of the same lobby is dropped.
        lock (_lobbyPushes)
        {
            if (_lobbyPushes.TryGetValue(version, out var last) && last.Epoch == epoch && last.Seq >= seq) return Task.CompletedTask;
            _lobbyPushes[version] = (epoch, seq);
        }
        foreach (var c in _connections.Values)
            if (c.Room == null && !c.Entering && c.Version == version) c.OfferLobby(list);
        return Task.CompletedTask;
    }

    /// <summary>Lets out deliveries held up by a gap, drops clients whose send hangs, renews the lobby subscriptions.</summary>
    private void OnTick()
    {
        _order.Sweep();
        List<RoomPeer> stuck;
        lock (_admission) stuck = _bySession.Values.Where(p => p.IsSendStuck(_limits.WriteTimeout)).ToList();
        foreach (var p in stuck) Drop(p, "too slow: a send to the client took too long", atOnce: true);
        if (++_ticks % (long)(LobbyRenewal / Tick) == 0) _ = RenewLobbiesAsync();
    }

    private async Task RenewLobbiesAsync()
    {
        try
        {
            var (grains, self) = await ReadyAsync();
            foreach (var version in _connections.Values.Select(c => c.Version).Distinct().ToList())
                await LobbyOf(grains, version).Subscribe(self);
        }
        catch (Exception e) when (IsTransient(e)) { _log.LogDebug("lobby renewal failed: {Message}", e.Message); }
    }

    // ---- the connections ------------------------------------------------------------------------------

    /// <summary>An admitted client enters the lobby and gets the room list at once.</summary>
    public async Task ConnectAsync(RoomPeer c)
    {
        var (grains, self) = await ReadyAsync();
        if (c.DropReason != null) return;
        _connections[c.Id] = c;
        c.OfferLobby(await WithRetry(() => LobbyOf(grains, c.Version).Subscribe(self)));
    }

    /// <summary>The client is gone: it leaves its room (retried while the room is on its way back from a dead node).</summary>
    public async Task DisconnectAsync(RoomPeer c)
    {
        Release(c);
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
    public async Task ProcessAsync(RoomPeer c)
    {
        await foreach (var (kind, json, faulty) in c.Incoming.ReadAllAsync())
        {
            if (c.DropReason != null) continue;
            if (json == null)
            {
                Refuse(c, kind, faulty!);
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
            if (refusal != null) Refuse(c, kind, refusal);
        }
    }

    private async Task<string?> HandleAsync(RoomPeer c, string kind, string json)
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
                if (kind == "create" && (max < 1 || max > RoomProtocol.MaxPlayerLimit)) return "bad player limit";
                var room = grains.GetGrain<IRoomGrain>(RoomKeys.Room(c.Version, name!));
                var me = new RoomMember(c.Id, c.UserId, c.UserName, self, _silo.Address);
                // Rooms made are counted per account on the node the player is on.
                if (kind == "create" && !_creates.TryTake(c.UserId, out var wait)) return $"too many rooms made; try again in {Math.Ceiling(wait.TotalSeconds):F0} s";
                c.Entering = true;
                try
                {
                    var entry = await WithRetry(() => kind == "create" ? room.Create(me, max) : room.Join(me));
                    if (entry.Refusal != null)
                    {
                        if (kind == "create") _creates.GiveBack(c.UserId);
                        return entry.Refusal;
                    }
                    c.Room = room;
                    c.Actor = entry.Actor;
                }
                catch
                {
                    if (kind == "create") _creates.GiveBack(c.UserId);
                    throw;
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
                c.OfferLobby(await WithRetry(() => LobbyOf(grains, c.Version).Subscribe(self)));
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
        return await LobbyOf(grains, version).Rooms();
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

    internal static bool IsTransient(Exception e) => e is OrleansException or TimeoutException;
}
