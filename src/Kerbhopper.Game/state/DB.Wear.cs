using System.Globalization;
using System.Text;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public partial class DB
{
    public const int WearCount = 17;
    public const int ClothRows = 6;
    public const int ClothColumns = 20;

    /// <summary>The names of the 17 wear values in wear-string order.</summary>
    public static readonly string[] WearNames =
    [
        "Persons", "TexHeads", "TexTops", "TexTopsInner", "TexPants", "TexShoes", "TexDecks",
        "ColorPerson", "ColorBousi", "ColorHair", "ColorOuter", "ColorInner", "ColorPants",
        "TypeOuter", "TypeInner", "TypeCap", "TypeKnit",
    ];

    private static readonly int[,] s_prices =
    {
        { 0, 0, 500, 500, 500, 0, 0, 0, 0, 0 },
        { 300, 300, 300, 300, 300, 300, 700, 700, 700, 500 },
        { 500, 100, 300, 700, 700, 700, 700, 1000, 1200, 1500 },
        { 1000, 1000, 1000, 1000, 0, 0, 0, 0, 0, 0 },
        { 300, 300, 300, 300, 300, 500, 500, 500, 500, 500 },
        { 100, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500 },
    };

    /// <summary>Owned at first start: (category, item).</summary>
    private static readonly (int Row, int Column)[] s_ownedAtStart =
        [(0, 0), (0, 1), (1, 2), (1, 4), (2, 1), (3, 1), (3, 2), (4, 0), (4, 1), (5, 0)];

    private void FillWearDefaults()
    {
        TexturesInt = ParseWear(DefaultStrWear);
        StrWear = DefaultStrWear;
        Textures = GetHashByStrWear(DefaultStrWear);
        ClothPrices = new int[ClothRows, ClothColumns];
        for (int r = 0; r < ClothRows; r++)
            for (int c = 0; c < s_prices.GetLength(1); c++)
                ClothPrices[r, c] = s_prices[r, c];
        ClothUnlocks = new int[ClothRows, ClothColumns];
        foreach (var (r, c) in s_ownedAtStart) ClothUnlocks[r, c] = 1;
        StrUnlockWear = BuildStrUnlockWear();
    }

    /// <summary>
    /// Loads a wear string and an unlock-wear string. Values beyond the 17th are ignored and the wear string is
    /// rebuilt from the numbers; unlock cells the text does not mention keep their values. A malformed text
    /// throws <see cref="FormatException"/> at that point, with the values before it already loaded.
    /// </summary>
    public void SetStrWear(string strW, string strU)
    {
        StrWear = strW;
        ParseWearInto(strW, TexturesInt);
        SetTextures(TexturesInt);

        StrUnlockWear = strU;
        var rows = strU.Split(':');
        if (rows.Length > ClothRows) throw new FormatException($"unlock-wear string has {rows.Length} rows, at most {ClothRows}");
        for (int i = 0; i < rows.Length; i++)
        {
            var cells = rows[i].Split(',');
            if (cells.Length > ClothColumns)
                throw new FormatException($"unlock-wear row {i} has {cells.Length} values, at most {ClothColumns}");
            for (int j = 0; j < cells.Length; j++) ClothUnlocks[i, j] = ParseInt(cells[j], "unlock value");
        }
    }

    /// <summary>Adopts the 17 values as the skater's wear and rebuilds the wear string and the slot table.</summary>
    public void SetTextures(int[] texs)
    {
        if (texs.Length < WearCount) throw new ArgumentException($"wear needs {WearCount} values", nameof(texs));
        if (!ReferenceEquals(texs, TexturesInt)) Array.Copy(texs, TexturesInt, WearCount);
        StrWear = string.Join(",", TexturesInt.Take(WearCount));
        for (int i = 0; i < WearCount; i++) Textures[WearNames[i]] = TexturesInt[i];
    }

    /// <summary>A new slot table with the values of any wear string.</summary>
    public Dictionary<string, int> GetHashByStrWear(string strW)
    {
        var values = ParseWear(strW);
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < WearCount; i++) table[WearNames[i]] = values[i];
        return table;
    }

    /// <summary>Buys item te of category ty: false when already owned; otherwise marks it owned and takes its
    /// price from the coins (the caller checks the balance).</summary>
    public bool GetItem(int ty, int te)
    {
        if (ClothUnlocks[ty, te] == 1) return false;
        ClothUnlocks[ty, te] = 1;
        CurrentCoin -= ClothPrices[ty, te];
        StrUnlockWear = BuildStrUnlockWear();
        return true;
    }

    /// <summary>Saves wear, owned wear and coins through the back end. On failure the arrays are re-derived from
    /// the strings the back end restored before actFailed runs.</summary>
    public void GetItemSave(Action? actSuccess, Action? actFailed)
    {
        void Failed()
        {
            SetStrWear(StrWear, StrUnlockWear);
            actFailed?.Invoke();
        }

        if (connect == null)
        {
            Log.Warning("DB: no back end connected; the wear purchase was not saved.");
            Failed();
            return;
        }
        connect.SaveUnlockWear(actSuccess, Failed);
    }

    public bool IsWearDefault(string nw) => nw == DefaultStrWear;

    /// <summary>The default face picture ("Texture/ui/thm0"), loaded once.</summary>
    public object? GetDefaultFace() => defFace ??= Resources.Load<object>("Texture/ui/thm0");

    private string BuildStrUnlockWear()
    {
        var sb = new StringBuilder();
        for (int r = 0; r < ClothRows; r++)
        {
            if (r > 0) sb.Append(':');
            for (int c = 0; c < ClothColumns; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(ClothUnlocks[r, c]);
            }
        }
        return sb.ToString();
    }

    private static int[] ParseWear(string strW)
    {
        var values = new int[WearCount];
        ParseWearInto(strW, values);
        return values;
    }

    /// <summary>Parses the first 17 values into target, one by one, so a bad value leaves the ones before it.</summary>
    private static void ParseWearInto(string strW, int[] target)
    {
        var parts = strW.Split(',');
        if (parts.Length < WearCount) throw new FormatException($"wear string has {parts.Length} values, needs {WearCount}");
        for (int i = 0; i < WearCount; i++) target[i] = ParseInt(parts[i], "wear value");
    }

    internal static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{what} \"{text}\" is not an integer");

    // ---- jib unlocks ----

    /// <summary>
    /// Applies a jib unlock string (pairs of jib id and count, the count being how many pieces the player owns; 0
    /// keeps the catalogue's stock) to the jib stock and keeps it. Throws <see cref="FormatException"/> for a text
    /// that is not such pairs of catalogue jibs, leaving the stock as it was.
    /// </summary>
    public void SetStrJib(string ju)
    {
        var pairs = ParseUnlockJib(ju);
        foreach (var (id, count) in pairs)
            if (count > 0) dbJib.SetUnlock(id, count);
        StrUnlockJib = ju;
    }

    /// <summary>The most pieces of one jib a player can own (one below the mark of an unlimited jib).</summary>
    public const int MaxOwnedJibs = JibStockInfo.Unlimited - 1;

    private List<(int id, int count)> ParseUnlockJib(string ju)
    {
        var parts = ju.Split(',');
        if (parts.Length % 2 != 0) throw new FormatException($"the jib unlock string has {parts.Length} values, not pairs");
        var pairs = new List<(int, int)>();
        for (int i = 0; i < parts.Length; i += 2)
        {
            int id = ParseInt(parts[i], "jib id"), count = ParseInt(parts[i + 1], "jib count");
            if (dbJib.GetStockInfo(id) is not { IsUnlimited: false }) throw new FormatException($"jib {id} is not bought with coins");
            if (count < 0 || count > MaxOwnedJibs) throw new FormatException($"jib count {count} is not from 0 to {MaxOwnedJibs}");
            pairs.Add((id, count));
        }
        return pairs;
    }

    /// <summary>
    /// Buys one more piece of a jib bought with coins: the coins go and the piece joins the player's stock for good.
    /// The unlock string then holds the new stock, and it is saved with the coins at once, so what the player paid
    /// for is still there at the next launch. False (nothing bought) for a jib that is not sold or owned at the most.
    /// </summary>
    public bool UnlockJibSave(int id, int cost)
    {
        if (dbJib.GetStockInfo(id) is not { IsUnlimited: false } info || info.Stock >= MaxOwnedJibs) return false;
        CurrentCoin = Saturating.Add(CurrentCoin, -Math.Max(0, cost));
        info.Stock++;
        info.Remain++;
        var pairs = ParseUnlockJib(StrUnlockJib);
        int at = pairs.FindIndex(p => p.id == id);
        if (at >= 0) pairs[at] = (id, info.Stock);
        else pairs.Add((id, info.Stock));
        StrUnlockJib = string.Join(",", pairs.Select(p => $"{p.id.ToString(CultureInfo.InvariantCulture)},{p.count.ToString(CultureInfo.InvariantCulture)}"));
        _prefs.SetString("unlockJib", StrUnlockJib);
        _prefs.SetInt("coin", CurrentCoin);
        return true;
    }
}
