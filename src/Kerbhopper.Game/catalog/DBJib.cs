using System.Collections.Frozen;

namespace Kerbhopper.Game;

/// <summary>
/// The jib catalogue with the player's stock (in memory only, from the table at every launch) and the
/// three current park texts: own park, visited park, battle park.
/// </summary>
public sealed class DBJib
{
    public string JsonParkMy = "";
    public string JsonParkOther = "";
    public string JsonParkBattle = BattleParkText.Text;

    public readonly JibStockInfo[] defaultJibStockInfoes = BuildCatalogue();

    /// <summary>The fixed facts of every catalogue id, kind and size (one copy serves every record: they never change).</summary>
    private static readonly IReadOnlyDictionary<int, (JibCategory Category, float Size)> s_entries =
        BuildCatalogue().ToDictionary(e => e.IdPrefab, e => (e.Category, e.Size)).ToFrozenDictionary();

    /// <summary>The size in metres of a catalogue id, or none for an id the catalogue does not have.</summary>
    public static float? SizeOf(int id) => s_entries.TryGetValue(id, out var e) ? e.Size : null;

    /// <summary>The category of a jib id; <see cref="JibCategory.None"/> for an id the catalogue does not have.</summary>
    public static JibCategory CategoryOf(int id) => s_entries.TryGetValue(id, out var e) ? e.Category : JibCategory.None;

    /// <summary>Whether the catalogue entry of a jib id has every flag of <paramref name="c"/> (never for an unknown id).</summary>
    public static bool Is(int id, JibCategory c) => s_entries.TryGetValue(id, out var e) && (e.Category & c) == c;

    /// <summary>
    /// The catalogue: every jib id with its size in metres, its kind and, for the jibs bought with coins, its price
    /// and the stock the player starts with. The rest are free and unlimited.
    /// </summary>
    private static JibStockInfo[] BuildCatalogue()
    {
        const JibCategory Object = JibCategory.Rotatable | JibCategory.Scalable;
        const JibCategory Ramp = Object | JibCategory.BotRamp;
        const JibCategory Rail = Object | JibCategory.Rail;
        const JibCategory DoubleRail = Object | JibCategory.DoubleRail;
        const JibCategory Curved = Object | JibCategory.UniformScale;
        const JibCategory Big = JibCategory.Rotatable; // too large to scale
        const JibCategory Glow = JibCategory.Rotatable | JibCategory.Glowing;
        const JibCategory Section = JibCategory.Section | JibCategory.Rotatable | JibCategory.UniformScale;
        const JibCategory Launch = JibCategory.Launcher;

        var list = new List<JibStockInfo>(138);
        void Free(int from, int to, float size, JibCategory kind)
        {
            for (int id = from; id <= to; id++) list.Add(new JibStockInfo(id, 0, JibStockInfo.Unlimited, size, kind));
        }
        void Bought(int id, int cost, int stock, float size, JibCategory kind) => list.Add(new JibStockInfo(id, cost, stock, size, kind));

        Free(0, 0, 4, Object); Free(1, 1, 8, Object); Free(2, 2, 12, Object); Free(3, 3, 4, Object); Free(4, 4, 8, Object);
        Free(5, 5, 4, Ramp | Launch); Free(6, 7, 4, Object); Free(8, 10, 4, Ramp | Launch); Free(11, 13, 4, Object | Launch);
        Free(14, 15, 9, Object | Launch); Free(16, 16, 4, Object); Free(17, 17, 8, Ramp); Free(18, 18, 8, Object); Free(19, 19, 11, Object);
        Free(20, 20, 4, DoubleRail); Free(21, 21, 8, DoubleRail); Free(22, 22, 12, DoubleRail); Free(23, 23, 16, DoubleRail); Free(24, 24, 20, DoubleRail);
        Free(25, 25, 4, Rail); Free(26, 26, 8, Rail); Free(27, 27, 12, Rail); Free(28, 28, 16, Rail); Free(29, 29, 20, Rail);
        Free(30, 30, 4, Curved | Launch); Free(31, 31, 4, Curved); Free(32, 32, 8, Curved | Launch); Free(33, 33, 8, Curved);
        Free(34, 34, 12, Curved | Launch); Free(35, 35, 4, Rail); Free(36, 36, 8, Rail);
        Free(37, 37, 12, Rail); Free(38, 38, 16, Rail); Free(39, 39, 20, Rail); Free(40, 40, 34, Rail | JibCategory.UniformScale); Free(41, 41, 4, Object);
        Free(42, 44, 8, Object); Free(56, 56, 48, Big | Launch); Free(57, 57, 56, Big);
        Bought(60, 50, 1, 4, Glow | JibCategory.Limited);
        Bought(61, 100, 1, 8, Glow | JibCategory.Limited);
        Bought(62, 150, 1, 12, Glow | JibCategory.Limited);
        Bought(59, 200, 0, 2, Glow | JibCategory.Warp); // bought, never in stock
        Free(63, 71, 4, Big); Free(72, 72, 4, Big | Launch); Free(73, 84, 4, Big); Free(85, 87, 4, Big | Launch);
        Free(88, 94, 4, Big); Free(95, 96, 4, Big | Launch); Free(97, 99, 4, Big);
        Free(500, 500, 16, Section | JibCategory.Scalable); Free(501, 501, 12, Section | JibCategory.Scalable);
        Free(502, 502, 20, Section | JibCategory.Scalable); Free(503, 504, 32, Section | JibCategory.Scalable);
        Free(505, 506, 22, Section | JibCategory.Scalable); Free(507, 507, 18, Section | JibCategory.Scalable);
        Free(508, 508, 28, Section | JibCategory.Scalable); Free(509, 509, 26, Section | JibCategory.Scalable);
        Free(510, 510, 34, Section | JibCategory.Scalable);
        Bought(511, 100, 1, 56, Section | JibCategory.Scalable | JibCategory.Limited);
        Free(512, 544, 12, Section | JibCategory.Scalable);
        Free(545, 549, 12, Section);
        return [.. list];
    }

    /// <summary>The park text of a park number: 2 battle, 1 visited, anything else the own park.</summary>
    public string GetJsonPark(int num) => num switch
    {
        2 => JsonParkBattle,
        1 => JsonParkOther,
        _ => JsonParkMy,
    };

    /// <summary>The catalogue entry of a jib id, or null when the id has none.</summary>
    public JibStockInfo? GetStockInfo(int id)
    {
        foreach (var info in defaultJibStockInfoes)
            if (info.IdPrefab == id) return info;
        return null;
    }

    /// <summary>Sets both the stock and the remaining count of a jib.</summary>
    public void SetUnlock(int id, int count)
    {
        var info = GetStockInfo(id);
        if (info is null) return;
        info.Stock = count;
        info.Remain = count;
    }

    /// <summary>Takes one from the remaining count, without lower bound.</summary>
    public void DecrementUnlockJib(int id)
    {
        var info = GetStockInfo(id);
        if (info is not null) info.Remain--;
    }

    /// <summary>Gives one back to the remaining count, without upper bound.</summary>
    public void IncrementUnlockJib(int id)
    {
        var info = GetStockInfo(id);
        if (info is not null) info.Remain++;
    }
}
