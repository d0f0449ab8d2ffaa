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

    private static JibStockInfo[] BuildCatalogue()
    {
        var list = new List<JibStockInfo>(138);
        void Free(int from, int to, float size)
        {
            for (int id = from; id <= to; id++) list.Add(new JibStockInfo(id, 0, JibStockInfo.Unlimited, size));
        }

        Free(0, 0, 4); Free(1, 1, 8); Free(2, 2, 12); Free(3, 3, 4); Free(4, 4, 8);
        Free(5, 13, 4); Free(14, 15, 9); Free(16, 16, 4); Free(17, 18, 8); Free(19, 19, 11);
        Free(20, 20, 4); Free(21, 21, 8); Free(22, 22, 12); Free(23, 23, 16); Free(24, 24, 20);
        Free(25, 25, 4); Free(26, 26, 8); Free(27, 27, 12); Free(28, 28, 16); Free(29, 29, 20);
        Free(30, 31, 4); Free(32, 33, 8); Free(34, 34, 12); Free(35, 35, 4); Free(36, 36, 8);
        Free(37, 37, 12); Free(38, 38, 16); Free(39, 39, 20); Free(40, 40, 34); Free(41, 41, 4);
        Free(42, 44, 8); Free(56, 56, 48); Free(57, 57, 56);
        list.Add(new JibStockInfo(60, 50, 1, 4));
        list.Add(new JibStockInfo(61, 100, 1, 8));
        list.Add(new JibStockInfo(62, 150, 1, 12));
        list.Add(new JibStockInfo(59, 200, 0, 2)); // the warp: bought, never in stock
        Free(63, 99, 4);
        Free(500, 500, 16); Free(501, 501, 12); Free(502, 502, 20); Free(503, 504, 32);
        Free(505, 506, 22); Free(507, 507, 18); Free(508, 508, 28); Free(509, 509, 26); Free(510, 510, 34);
        list.Add(new JibStockInfo(511, 100, 1, 56));
        Free(512, 549, 12);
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
