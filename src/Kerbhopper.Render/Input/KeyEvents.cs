using EKey = Kerbhopper.Engine.Key;

namespace Kerbhopper.Render;

/// <summary>
/// The key presses and releases of one poll of the window, from what the window library keeps of it: the keys pressed,
/// in order (its queue of press events), and the keys down now. The state alone misses a tap shorter than a frame and a
/// release and new press of a held key; with the queue every press comes out once and in order, its release after it.
/// </summary>
internal static class KeyEvents
{
    /// <param name="pressed">The keys pressed during the poll, in the order they went down (a key may come twice).</param>
    /// <param name="downNow">Whether a key is down now.</param>
    /// <param name="held">The keys reported held so far; kept up to date.</param>
    /// <param name="keys">Every key the game reads.</param>
    /// <param name="feed">Receives each press (true) and release (false) in order.</param>
    public static void Merge(IReadOnlyList<EKey> pressed, Func<EKey, bool> downNow, HashSet<EKey> held, IReadOnlyList<EKey> keys, Action<EKey, bool> feed)
    {
        foreach (var k in pressed)
        {
            // Pressed again while held: it was let go in between (a held key's repeats are not presses).
            if (!held.Add(k)) feed(k, false);
            feed(k, true);
        }
        foreach (var k in keys)
        {
            bool now = downNow(k);
            if (now == held.Contains(k)) continue;
            if (now) held.Add(k); else held.Remove(k);
            feed(k, now);
        }
    }
}
