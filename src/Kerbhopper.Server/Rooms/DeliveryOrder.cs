namespace Kerbhopper.Server.Rooms;

/// <summary>
/// Puts a room's deliveries to this node back into the order the room made them: a delivery that arrives
/// before its predecessors waits for them. Should one never come (lost with a node that died), the waiting ones
/// go out after <see cref="GapTimeout"/> in their order. A room that came back on another node starts a new
/// epoch; late deliveries of an epoch that was left behind are dropped.
/// </summary>
public sealed class DeliveryOrder
{
    public static readonly TimeSpan GapTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan Forget = TimeSpan.FromMinutes(2);

    private sealed class Channel
    {
        public Guid Epoch;
        public long Next = 1;
        public readonly SortedDictionary<long, RoomDelivery> Waiting = new();
        public long WaitingSince;
        public long LastUsed;
        public readonly HashSet<Guid> Retired = new();
    }

    private readonly Dictionary<string, Channel> _rooms = new(StringComparer.Ordinal);
    private readonly Action<RoomDelivery> _deliver;
    private readonly TimeProvider _time;

    public DeliveryOrder(Action<RoomDelivery> deliver, TimeProvider time)
    {
        _deliver = deliver;
        _time = time;
    }

    public void Receive(RoomDelivery d)
    {
        lock (_rooms)
        {
            long now = _time.GetTimestamp();
            if (!_rooms.TryGetValue(d.Room, out var c)) _rooms[d.Room] = c = new Channel { Epoch = d.Epoch };
            c.LastUsed = now;
            if (d.Epoch != c.Epoch)
            {
                if (c.Retired.Contains(d.Epoch)) return;
                // The room came back elsewhere: what the old activation still owed goes first, then the new one counts from 1.
                Release(c, all: true);
                c.Retired.Add(c.Epoch);
                c.Epoch = d.Epoch;
                c.Next = 1;
            }
            if (d.Seq < c.Next) return;
            if (d.Seq > c.Next)
            {
                if (c.Waiting.Count == 0) c.WaitingSince = now;
                c.Waiting[d.Seq] = d;
                if (_time.GetElapsedTime(c.WaitingSince, now) > GapTimeout) Release(c, all: true);
                return;
            }
            _deliver(d);
            c.Next++;
            Release(c, all: false);
        }
    }

    /// <summary>Lets out deliveries held up by a gap for too long, and forgets rooms not heard of for a while; run every so often.</summary>
    public void Sweep()
    {
        lock (_rooms)
        {
            long now = _time.GetTimestamp();
            foreach (var (room, c) in _rooms.ToList())
            {
                if (c.Waiting.Count > 0 && _time.GetElapsedTime(c.WaitingSince, now) > GapTimeout) Release(c, all: true);
                if (c.Waiting.Count == 0 && _time.GetElapsedTime(c.LastUsed, now) > Forget) _rooms.Remove(room);
            }
        }
    }

    /// <summary>Delivers the waiting ones that are next in line; with <paramref name="all"/>, every waiting one, skipping the gaps.</summary>
    private void Release(Channel c, bool all)
    {
        while (c.Waiting.Count > 0)
        {
            var (seq, d) = c.Waiting.First();
            if (seq != c.Next && !all) break;
            c.Waiting.Remove(seq);
            _deliver(d);
            c.Next = seq + 1;
        }
        c.WaitingSince = _time.GetTimestamp();
    }
}
