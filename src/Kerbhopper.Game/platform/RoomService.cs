using System.Globalization;
using System.Net.WebSockets;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The client of our realtime room service (a WebSocket of the game server): connection with a game version,
/// the lobby's room list, rooms by name with a player limit, the master client, room custom properties,
/// network instantiation, remote calls and a per-object stream. Every callback and every received call runs on
/// the main thread of the world it was made with, between frames; the socket is read and written elsewhere.
/// </summary>
public sealed partial class RoomService : IWorldSystem
{
    public const string TemplateRoot = "";
    /// <summary>Stream ticks per second of the views this client drives.</summary>
    public float SendRate = 10f;

    private readonly World _world;
    private ClientWebSocket? _ws;
    private Channel<string>? _out;
    private CancellationTokenSource? _stop;
    private Task? _run;
    private readonly Dictionary<int, NetworkView> _views = new();
    private int _nextView;
    private float _streamClock;
    private long _streamWall;

    /// <summary>
    /// The answers still to come, in the order the requests went out (the server answers in order): the message kinds
    /// that answer each one (connect → "lobby", create or join → "joined" or "error", leave → "lobby").
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string[]> _awaiting = new();
    private static readonly string[] LobbyAnswer = ["lobby"], JoinAnswer = ["joined", "error"];
    /// <summary>Messages received from the server by kind, and remote calls by name ("rpc:receiveScore").</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _received = new(StringComparer.Ordinal);

    public RoomService(World world)
    {
        _world = world;
        world.AddSystem(this);
    }

    /// <summary>A world's one client, made on first use.</summary>
    public static RoomService Of(World world) => world.Service(static w => new RoomService(w));

    /// <summary>The client of the running world (<see cref="World.Current"/>).</summary>
    public static RoomService Instance => Of(World.Require());

    public RoomClientState State { get; private set; } = RoomClientState.PeerCreated;
    public string NickName { get; set; } = "";
    public string GameVersion { get; private set; } = "";
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = Array.Empty<RoomInfo>();
    public RoomState? CurrentRoom { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public bool IsMasterClient => CurrentRoom != null && MasterActor == LocalActor && LocalActor != 0;
    public IReadOnlyCollection<NetworkView> Views => _views.Values;

    /// <summary>Makes a scene object for a remote instantiation from its template name; by default from the resources.</summary>
    public Func<string, Vec3, Quat, SceneObject?> Spawner = (template, pos, rot) =>
        Resources.Load<SceneObject>(template) is { } t ? SceneObject.Instantiate(t, pos, rot) : null;

    public event Action? JoinedLobby;
    public event Action? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<int>? PlayerEntered;
    public event Action<int>? PlayerLeft;
    public event Action<int>? MasterClientSwitched;
    /// <summary>A refused request: the operation ("create", "join", "rpc" …) and the server's reason.</summary>
    public event Action<string, string>? Refused;
    public event Action<string>? Disconnected;

    /// <summary>
    /// How many messages of a kind ("props", "master", …) or remote calls of a name ("rpc:receiveScore") have come
    /// from the server so far, counted as they arrive (before the main thread handles them): a host or a test that
    /// knows what another client sent waits on this, not on the clock, to know it has arrived.
    /// </summary>
    public int Received(string key) => _received.TryGetValue(key, out var n) ? n : 0;

    private void CountArrival(JsonObject m)
    {
        var kind = (string?)m["t"] ?? "?";
        _received.AddOrUpdate(kind, 1, (_, n) => n + 1);
        if (kind == "rpc" && (string?)m["name"] is { } name) _received.AddOrUpdate("rpc:" + name, 1, (_, n) => n + 1);
    }

    /// <summary>
    /// A request whose answer the client waits for. It counts as outside work of the world's main thread until the
    /// answer has been handed to it, so a headless run (which races through game time) does not outrun the server.
    /// </summary>
    private void Expect(string[] answeredBy)
    {
        _world.MainThread.BeginWork();
        _awaiting.Enqueue(answeredBy);
    }

    /// <summary>On the socket thread, after a message was posted: the oldest request it answers is no longer awaited.</summary>
    private void AnswerArrived(JsonObject m)
    {
        var kind = (string?)m["t"];
        if (!_awaiting.TryPeek(out var answers) || !answers.Contains(kind)) return;
        if (kind == "error" && (string?)m["op"] is not ("create" or "join")) return;
        if (_awaiting.TryDequeue(out _)) _world.MainThread.EndWork();
    }

    /// <summary>No answer comes on a closed connection.</summary>
    private void ForgetAwaited()
    {
        while (_awaiting.TryDequeue(out _)) _world.MainThread.EndWork();
    }

    // ---- connection ----

    /// <summary>Connects to the server at <paramref name="baseUrl"/> with the session's bearer token; the lobby follows.</summary>
    public void Connect(string baseUrl, string sessionToken, string gameVersion)
    {
        if (State is not (RoomClientState.PeerCreated or RoomClientState.Disconnected)) return;
        GameVersion = gameVersion;
        State = RoomClientState.Connecting;
        var ws = new ClientWebSocket();
        if (sessionToken.Length > 0) ws.Options.SetRequestHeader("Authorization", "Bearer " + sessionToken);
        _ws = ws;
        _out = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        _stop = new CancellationTokenSource();
        Expect(LobbyAnswer);
        var uri = new Uri(baseUrl.Replace("https://", "wss://").Replace("http://", "ws://").TrimEnd('/')
                          + "/rooms?v=" + Uri.EscapeDataString(gameVersion));
        _run = Run(ws, uri, _out, _stop.Token);
    }

    /// <summary>Closes the connection; the state becomes <see cref="RoomClientState.Disconnected"/>.</summary>
    public void Disconnect()
    {
        if (State is RoomClientState.PeerCreated or RoomClientState.Disconnected) return;
        _out?.Writer.TryComplete();
        _stop?.CancelAfter(TimeSpan.FromSeconds(2));
        Closed("disconnected");
    }

    /// <summary>
    /// Closes the connection of a world's client, if it has one, as the game exits: the server hears the close at
    /// once (others see the player leave, and a server in this process stops without waiting for it); the exit
    /// waits at most <paramref name="wait"/> for the server's answer.
    /// </summary>
    public static void CloseForExit(World world, TimeSpan wait)
    {
        if (!world.TryGetService<RoomService>(out var rs)) return;
        var run = rs._run;
        var stop = rs._stop;
        rs.Disconnect();
        try { run?.Wait(wait); }
        catch (AggregateException) { /* the connection ended badly: nothing left to close */ }
        stop?.Cancel();
    }

    private async Task Run(ClientWebSocket ws, Uri uri, Channel<string> output, CancellationToken ct)
    {
        string cause = "connection closed";
        try
        {
            await ws.ConnectAsync(uri, ct).ConfigureAwait(false);
            var writer = WriteLoop(ws, output, ct);
            var buffer = new byte[64 * 1024];
            while (ws.State == WebSocketState.Open)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    ms.Write(buffer, 0, r.Count);
                    if (ms.Length > 4 * 1024 * 1024) throw new WebSocketException("message too large");
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close) { cause = ws.CloseStatusDescription ?? cause; break; }
                JsonNode? msg;
                try { msg = JsonNode.Parse(ms.ToArray()); }
                catch (JsonException) { continue; }
                if (msg is not JsonObject o) continue;
                CountArrival(o);
                _world.MainThread.Post(() => { if (ReferenceEquals(_ws, ws)) SafeReceive(o); });
                AnswerArrived(o);
            }
            output.Writer.TryComplete();
            await writer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException or ObjectDisposedException)
        {
            cause = e.Message;
        }
        finally
        {
            ws.Dispose();
        }
        _world.MainThread.Post(() => { if (ReferenceEquals(_ws, ws)) Closed(cause); });
        ForgetAwaited();
    }

    private static async Task WriteLoop(ClientWebSocket ws, Channel<string> output, CancellationToken ct)
    {
        await foreach (var text in output.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
        if (ws.State == WebSocketState.Open)
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct).ConfigureAwait(false);
    }

    private void Closed(string cause)
    {
        bool was = State != RoomClientState.Disconnected;
        ForgetAwaited();
        State = RoomClientState.Disconnected;
        _ws = null;
        CurrentRoom = null;
        LocalActor = MasterActor = 0;
        if (was)
        {
            Log.Info("RoomService: disconnected (" + cause + ")");
            Disconnected?.Invoke(cause);
        }
    }

    private void Send(JsonObject msg)
    {
        if (State is RoomClientState.PeerCreated or RoomClientState.Disconnected) return;
        _out?.Writer.TryWrite(msg.ToJsonString());
    }

    // ---- lobby and rooms ----

    public void CreateRoom(string name, int maxPlayers)
    {
        if (State != RoomClientState.JoinedLobby) { Log.Warning("RoomService: CreateRoom outside the lobby"); return; }
        State = RoomClientState.Joining;
        Expect(JoinAnswer);
        Send(new JsonObject { ["t"] = "create", ["room"] = name, ["max"] = maxPlayers });
    }

    public void JoinRoom(string name)
    {
        if (State != RoomClientState.JoinedLobby) { Log.Warning("RoomService: JoinRoom outside the lobby"); return; }
        State = RoomClientState.Joining;
        Expect(JoinAnswer);
        Send(new JsonObject { ["t"] = "join", ["room"] = name });
    }

    /// <summary>Leaves the room for the lobby; the objects of the room stay in the scene until it changes.</summary>
    public void LeaveRoom()
    {
        if (CurrentRoom == null) return;
        Expect(LobbyAnswer);
        Send(new JsonObject { ["t"] = "leave" });
        CurrentRoom = null;
        LocalActor = MasterActor = 0;
        _views.Clear();
        _leaving = true;
        State = RoomClientState.Joining;
    }

    internal void SetRoomProperties(IReadOnlyDictionary<string, object> values)
    {
        var set = new JsonObject();
        foreach (var (k, v) in values) set[k] = Typed(v);
        Send(new JsonObject { ["t"] = "props", ["set"] = set });
    }

    internal void SetRoomOpen(bool open) => Send(new JsonObject { ["t"] = "open", ["open"] = open });

    /// <summary>
    /// Handles one message from the server. What it carries comes from other clients (room properties, objects,
    /// calls), so a fault it causes in a handler is logged and the game goes on.
    /// </summary>
    private void SafeReceive(JsonObject m)
    {
        try { Receive(m); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // Once per kind: another client can send a bad message every tick.
            _world.Faults.Report("RoomService: a \"" + (m["t"] is JsonValue t && t.TryGetValue<string>(out var k) ? k : "?") + "\" message", this, e);
        }
    }

    private void Receive(JsonObject m)
    {
        switch ((string?)m["t"])
        {
            case "lobby":
                RoomList = ((JsonArray?)m["rooms"] ?? new JsonArray()).OfType<JsonObject>()
                    .Select(r => new RoomInfo((string?)r["name"] ?? "", (bool?)r["open"] ?? false, (int?)r["count"] ?? 0, (int?)r["max"] ?? 0))
                    .ToList();
                if (State == RoomClientState.Connecting)
                {
                    State = RoomClientState.JoinedLobby;
                    JoinedLobby?.Invoke();
                }
                else if (State == RoomClientState.Joining && _leaving)
                {
                    _leaving = false;
                    State = RoomClientState.JoinedLobby;
                }
                if (State == RoomClientState.JoinedLobby) RoomListUpdated?.Invoke();
                break;
            case "joined": OnJoined(m); break;
            case "playerJoined":
                if (CurrentRoom == null) break;
                CurrentRoom.AddPlayer((int?)m["actor"] ?? 0);
                PlayerEntered?.Invoke((int?)m["actor"] ?? 0);
                break;
            case "playerLeft":
                if (CurrentRoom == null) break;
                CurrentRoom.RemovePlayer((int?)m["actor"] ?? 0);
                PlayerLeft?.Invoke((int?)m["actor"] ?? 0);
                break;
            case "master":
                if (CurrentRoom == null) break;
                MasterActor = (int?)m["actor"] ?? 0;
                MasterClientSwitched?.Invoke(MasterActor);
                break;
            case "props":
                if (CurrentRoom == null || m["set"] is not JsonObject set) break;
                foreach (var (k, v) in set) if (Untyped(v) is var value && value != NotFinite) CurrentRoom.Properties[k] = value;
                break;
            case "inst": if (CurrentRoom != null) RemoteInstantiate(m); break;
            case "rpc": if (CurrentRoom != null) ReceiveRpc(m); break;
            case "stream": if (CurrentRoom != null) ReceiveStream(m); break;
            case "error":
                string op = (string?)m["op"] ?? "", why = (string?)m["message"] ?? "";
                Log.Info("RoomService: " + op + " refused: " + why);
                if (op is "create" or "join" && State == RoomClientState.Joining && CurrentRoom == null)
                    State = RoomClientState.JoinedLobby;
                Refused?.Invoke(op, why);
                break;
        }
    }

    /// <summary>A leave was sent; the next lobby list means the client is back in the lobby.</summary>
    private bool _leaving;

    private void OnJoined(JsonObject m)
    {
        State = RoomClientState.Joined;
        LocalActor = (int?)m["actor"] ?? 0;
        MasterActor = (int?)m["master"] ?? 0;
        _nextView = 0;
        _views.Clear();
        var room = new RoomState(this, (string?)m["room"] ?? "", (int?)m["max"] ?? 0, (bool?)m["open"] ?? true);
        foreach (var a in ((JsonArray?)m["players"] ?? new JsonArray())) room.AddPlayer((int?)a ?? 0);
        if (m["props"] is JsonObject props)
            foreach (var (k, v) in props) if (Untyped(v) is var value && value != NotFinite) room.Properties[k] = value;
        CurrentRoom = room;
        JoinedRoom?.Invoke();
        // The objects already in the room come to life after the join was handled.
        foreach (var o in ((JsonArray?)m["objects"] ?? new JsonArray()).OfType<JsonObject>()) RemoteInstantiate(o);
    }
}
