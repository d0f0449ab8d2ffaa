using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The room a client is in: its name, limit, players, open flag and custom properties.</summary>
public sealed class RoomState
{
    private readonly RoomService _service;
    private readonly SortedSet<int> _players = new();
    private bool _open;

    internal RoomState(RoomService service, string name, int maxPlayers, bool open)
    {
        _service = service;
        Name = name;
        MaxPlayers = maxPlayers;
        _open = open;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount => _players.Count;
    public IReadOnlyCollection<int> Players => _players;
    /// <summary>The properties as last received (int, float, string or bool values).</summary>
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether new players may join; only the master client's change is accepted by the server.</summary>
    public bool IsOpen
    {
        get => _open;
        set { _open = value; _service.SetRoomOpen(value); }
    }

    /// <summary>Writes properties for every participant (the master client only); they arrive back like everyone's.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object> values) => _service.SetRoomProperties(values);

    internal void AddPlayer(int actor) { if (actor > 0) _players.Add(actor); }
    internal void RemovePlayer(int actor) => _players.Remove(actor);
}

public sealed partial class RoomService
{
    /// <summary>
    /// Creates a networked object here and on the other clients of the room: owned by this player, or by the room
    /// (master client only). Null outside a room or without the template.
    /// </summary>
    public NetworkView? Instantiate(string template, Vec3 position, Quat rotation, bool roomOwned = false)
    {
        if (CurrentRoom == null) { Log.Warning("RoomService: Instantiate outside a room"); return null; }
        if (roomOwned && !IsMasterClient) { Log.Warning("RoomService: only the master client creates room objects"); return null; }
        int view = 0;
        for (int i = 0; i < 999 && view == 0; i++)
        {
            _nextView = _nextView % 999 + 1;
            int candidate = LocalActor * 1000 + _nextView;
            if (!_views.ContainsKey(candidate)) view = candidate;
        }
        var go = Spawner(template, position, rotation);
        if (go == null || view == 0) { Log.Warning("RoomService: cannot instantiate " + template); return null; }
        var nv = Attach(go, view, roomOwned ? 0 : LocalActor);
        Send(new JsonObject
        {
            ["t"] = "inst", ["view"] = view, ["template"] = template, ["room"] = roomOwned,
            ["pos"] = new JsonArray(position.X, position.Y, position.Z),
            ["rot"] = new JsonArray(rotation.X, rotation.Y, rotation.Z, rotation.W),
        });
        return nv;
    }

    public NetworkView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    private NetworkView Attach(SceneObject go, int view, int owner)
    {
        var nv = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        nv.viewID = view;
        nv.OwnerActor = owner;
        nv.service = this;
        _views[view] = nv;
        return nv;
    }

    internal void Forget(NetworkView nv)
    {
        if (_views.TryGetValue(nv.viewID, out var v) && ReferenceEquals(v, nv)) _views.Remove(nv.viewID);
    }

    private void RemoteInstantiate(JsonObject m)
    {
        int view = (int?)m["view"] ?? 0;
        if (view == 0 || _views.ContainsKey(view)) return;
        var p = m["pos"] as JsonArray;
        var r = m["rot"] as JsonArray;
        var pos = p is { Count: 3 } ? FiniteVec3(p) : Vec3.Zero;
        var rot = r is { Count: 4 } ? FiniteRotation(r) : Quat.Identity;
        if (pos is not { } at || rot is not { } turn)
        {
            RefuseOnce("a new view's pose", "a number is not finite (view " + view + ")");
            return;
        }
        var template = (string?)m["template"] ?? "";
        var go = Spawner(template, at, turn);
        if (go == null) { Log.Warning("RoomService: no template " + template + " for view " + view); return; }
        var nv = Attach(go, view, (int?)m["owner"] ?? 0);
        foreach (var c in go.GetComponents<Component>().OfType<IRoomInstantiated>().ToList()) c.OnRoomInstantiate(nv);
    }

    // ---- remote calls ----

    internal void SendRpc(NetworkView nv, string method, RpcTarget target, object[] args)
    {
        if (CurrentRoom == null) return;
        var list = new JsonArray();
        foreach (var a in args) list.Add(Typed(a));
        Send(new JsonObject
        {
            ["t"] = "rpc", ["view"] = nv.viewID, ["name"] = method,
            ["target"] = target switch { RpcTarget.All => "all", RpcTarget.MasterClient => "master", _ => "others" },
            ["args"] = list,
        });
    }

    private void ReceiveRpc(JsonObject m)
    {
        int view = (int?)m["view"] ?? 0;
        var name = (string?)m["name"] ?? "";
        if (!_views.TryGetValue(view, out var nv) || nv.SceneObject == null) { Log.Info("RoomService: call " + name + " for unknown view " + view); return; }
        var args = ((JsonArray?)m["args"] ?? new JsonArray()).Select(Untyped).ToArray();
        if (args.Any(a => a == NotFinite)) { RefuseOnce("call " + name + " on view " + view, "an argument is a number that is not finite"); return; }
        foreach (var c in nv.SceneObject.GetComponents<Component>().ToList())
        {
            foreach (var mi in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (mi.Name != name || mi.GetCustomAttribute<RoomRpcAttribute>() == null) continue;
                var ps = mi.GetParameters();
                if (ps.Length != args.Length) continue;
                var call = new object?[ps.Length];
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++) ok = TryConvert(args[i], ps[i].ParameterType, out call[i]);
                if (!ok) continue;
                // A call from another client never takes the game down: a receiver's failure is logged.
                try { mi.Invoke(c, call); }
                catch (TargetInvocationException e) { Log.Warning("RoomService: call " + name + " on view " + view + " failed: " + e.InnerException?.Message); }
                return;
            }
        }
        Log.Info("RoomService: no receiver " + name + " on view " + view);
    }

    private static bool TryConvert(object v, Type t, out object? result)
    {
        result = null;
        if (t == typeof(string)) { result = v as string; return v is string; }
        if (t == typeof(bool)) { result = v; return v is bool; }
        if (t == typeof(int)) { result = v; return v is int; }
        if (t == typeof(float))
        {
            if (v is float f) { result = f; return true; }
            if (v is int i) { result = (float)i; return true; }
        }
        return false;
    }

    internal static JsonNode Typed(object v) => v switch
    {
        int i => new JsonObject { ["i"] = i },
        float f => new JsonObject { ["f"] = float.IsFinite(f) ? f : 0f },
        double d => new JsonObject { ["f"] = double.IsFinite(d) ? d : 0d },
        string s => new JsonObject { ["s"] = s },
        bool b => new JsonObject { ["b"] = b },
        _ => throw new ArgumentException("a room value is an int, float, string or bool, not " + v.GetType().Name),
    };

    /// <summary>What a received "f" value that is no finite float reads as: no receiver takes it.</summary>
    internal static readonly object NotFinite = new();

    /// <summary>
    /// A number from another client as a float, or null when it is none or not finite as a float (1e300 is a
    /// finite JSON number but an infinite float): NaN and infinities never reach the scene or the physics.
    /// </summary>
    internal static float? FiniteFloat(JsonNode? n)
    {
        if (n is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return null;
        return (float)d;
    }

    private static Vec3? FiniteVec3(JsonArray a) =>
        FiniteFloat(a[0]) is { } x && FiniteFloat(a[1]) is { } y && FiniteFloat(a[2]) is { } z ? new Vec3(x, y, z) : null;

    /// <summary>A rotation from four numbers, normalised; null when one is not finite or they are all (nearly) zero.</summary>
    private static Quat? FiniteRotation(JsonArray a)
    {
        if (FiniteFloat(a[0]) is not { } x || FiniteFloat(a[1]) is not { } y || FiniteFloat(a[2]) is not { } z || FiniteFloat(a[3]) is not { } w) return null;
        double len = Math.Sqrt((double)x * x + (double)y * y + (double)z * z + (double)w * w);
        if (!(len > 1e-6) || !double.IsFinite(len)) return null;
        return new Quat((float)(x / len), (float)(y / len), (float)(z / len), (float)(w / len));
    }

    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    /// <summary>Logs a refused message once per what it was for (a hostile client may send one every tick).</summary>
    private void RefuseOnce(string what, string why)
    {
        if (_refused.Add(what)) Log.Warning("RoomService: " + what + " refused (logged once): " + why);
    }

    internal static object Untyped(JsonNode? n)
    {
        if (n is not JsonObject o || o.Count != 1) return "";
        var (k, v) = o.First();
        return k switch
        {
            "i" => (int?)v ?? 0,
            "f" => FiniteFloat(v) is { } f ? f : NotFinite,
            "s" => (string?)v ?? "",
            "b" => (bool?)v ?? false,
            _ => "",
        };
    }

    // ---- streams ----

    void IWorldSystem.FrameUpdate(float dt)
    {
        if (CurrentRoom == null || SendRate <= 0f) return;
        // The send rate holds in game time and in wall-clock time, so a run faster than real time (headless,
        // or a script's speed-up) does not flood the connection.
        _streamClock += _world.Clock.UnscaledDeltaTime;
        var wall = _world.WallClock;
        if (_streamClock < 1f / SendRate || wall.GetElapsedTime(_streamWall).TotalMilliseconds < 1000f / SendRate) return;
        _streamClock = 0f;
        _streamWall = wall.GetTimestamp();
        foreach (var nv in _views.Values.ToList())
        {
            if (!nv.isMine || nv.SceneObject == null) continue;
            var w = new RoomStreamWriter();
            foreach (var s in nv.SceneObject.GetComponents<Component>().OfType<IRoomStream>())
                if (s is not Behaviour b || b.Enabled) s.OnStreamWrite(w);
            if (w.Values.Count == 0) continue;
            var data = new JsonArray();
            foreach (var v in w.Values) data.Add(float.IsFinite(v) ? v : 0f);
            Send(new JsonObject { ["t"] = "stream", ["view"] = nv.viewID, ["data"] = data });
        }
    }

    private void ReceiveStream(JsonObject m)
    {
        int view = (int?)m["view"] ?? 0;
        if (!_views.TryGetValue(view, out var nv) || nv.SceneObject == null || nv.isMine) return;
        var data = m["data"] as JsonArray ?? new JsonArray();
        var values = new float[data.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (FiniteFloat(data[i]) is not { } v) { RefuseOnce("the stream of view " + view, "a value is not a finite number"); return; }
            values[i] = v;
        }
        foreach (var s in nv.SceneObject.GetComponents<Component>().OfType<IRoomStream>())
            if (s is not Behaviour b || b.Enabled) s.OnStreamRead(new RoomStreamReader(values));
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        var nv = obj.GetComponent<NetworkView>();
        if (nv != null) Forget(nv);
    }
}
