namespace Kerbhopper.Game;

/// <summary>One entry of the jib catalogue with the player's stock of it.</summary>
public sealed class JibStockInfo
{
    /// <summary>Stock value meaning "unlimited".</summary>
    public const int Unlimited = 999;

    /// <summary>Jib id.</summary>
    public int IdPrefab;
    /// <summary>Coins for one more once the stock is used up.</summary>
    public int Cost;
    /// <summary>How many the player owns; 999 is unlimited.</summary>
    public int Stock;
    /// <summary>How many are left to place; may fall below 0.</summary>
    public int Remain;
    /// <summary>Size in metres.</summary>
    public float Size;
    /// <summary>What kind of jib it is.</summary>
    public readonly JibCategory Category;

    public JibStockInfo(int idPrefab, int cost, int stock, float size, JibCategory category = JibCategory.None)
    {
        IdPrefab = idPrefab;
        Cost = cost;
        Stock = stock;
        Remain = stock;
        Size = size;
        Category = category;
    }

    /// <summary>Whether the entry has every flag of <paramref name="c"/>.</summary>
    public bool Is(JibCategory c) => (Category & c) == c;

    /// <summary>Limited jibs and warps are bought piece by piece, so the editor never copies them.</summary>
    public bool IsCopyable => (Category & (JibCategory.Limited | JibCategory.Warp)) == 0;

    public bool IsUnlimited => Stock == Unlimited;

    /// <summary>Whether adding one more now costs <see cref="Cost"/> coins.</summary>
    public bool IsPaidAdd => !IsUnlimited && Remain <= 0;
}
