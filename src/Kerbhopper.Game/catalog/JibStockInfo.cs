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

    public JibStockInfo(int idPrefab, int cost, int stock, float size)
    {
        IdPrefab = idPrefab;
        Cost = cost;
        Stock = stock;
        Remain = stock;
        Size = size;
    }

    public bool IsUnlimited => Stock == Unlimited;

    /// <summary>Whether adding one more now costs <see cref="Cost"/> coins.</summary>
    public bool IsPaidAdd => !IsUnlimited && Remain <= 0;
}
