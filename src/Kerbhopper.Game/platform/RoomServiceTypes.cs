using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Where the room service client is: before any connection, on the way, in the lobby, in a room, or off.</summary>
public enum RoomClientState { PeerCreated, Connecting, JoinedLobby, Joining, Joined, Disconnected }

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget { All, Others, MasterClient }

/// <summary>One room of the lobby list.</summary>
public sealed record RoomInfo(string Name, bool IsOpen, int PlayerCount, int MaxPlayers);

/// <summary>Marks a method that a remote call may reach by its name (only such methods are callable from the room).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RoomRpcAttribute : Attribute { }

/// <summary>A component with a per-object stream: the controlling client writes, the others read, at the send rate.</summary>
public interface IRoomStream
{
    void OnStreamWrite(RoomStreamWriter stream);
    void OnStreamRead(RoomStreamReader stream);
}

/// <summary>A component told when its object was created here by another client's instantiation.</summary>
public interface IRoomInstantiated
{
    void OnRoomInstantiate(NetworkView view);
}

/// <summary>The values one stream tick carries, in order.</summary>
public sealed class RoomStreamWriter
{
    internal readonly List<float> Values = new();
    public void SendNext(float v) => Values.Add(v);
    public void SendNext(Vec3 v) { Values.Add(v.X); Values.Add(v.Y); Values.Add(v.Z); }
    public void SendNext(Quat q) { Values.Add(q.X); Values.Add(q.Y); Values.Add(q.Z); Values.Add(q.W); }
}

/// <summary>Reads one received stream tick in the order it was written; missing values read as zero.</summary>
public sealed class RoomStreamReader
{
    private readonly float[] _values;
    private int _next;
    internal RoomStreamReader(float[] values) => _values = values;
    public int Count => _values.Length;
    public float ReceiveFloat() => _next < _values.Length ? _values[_next++] : 0f;
    public Vec3 ReceiveVec3() => new(ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
    public Quat ReceiveQuat() => new(ReceiveFloat(), ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
}

/// <summary>
/// The network view of an object in a room: its view number, its owner's actor number (0 for a room-owned
/// object, which the master client drives) and the room service it belongs to.
/// </summary>
public sealed class NetworkView : Behaviour
{
    public int viewID;
    public int OwnerActor;
    public RoomService? service;

    public bool IsRoomObject => OwnerActor == 0;

    /// <summary>True when this client drives the object: it owns it, or it is master and the object is the room's.</summary>
    public bool isMine => service != null && (IsRoomObject ? service.IsMasterClient : OwnerActor == service.LocalActor);

    /// <summary>Sends a remote call to the same object on the chosen clients.</summary>
    public void RPC(string method, RpcTarget target, params object[] args) => service?.SendRpc(this, method, target, args);

    protected override void OnDestroy() => service?.Forget(this);
}
