using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>One tile of the park editor's add board: its jib's price, stock and remaining count, or its size.</summary>
public sealed class UIParkJibAddThm : Behaviour
{
    public static readonly Color Grey = new(0.6f, 0.6f, 0.6f);

    public int id;
    public int numCost;
    public int numMax;
    public int numLast;
    public float numSize;
    /// <summary>The tile's picture: the jib's picture once it is made, a swatch of its kind before and where none are made.</summary>
    public UIImage? imgPicture;
    public SceneObject? goCoin;
    public UIText? txCoinNum;
    public UIText? txHaveNum;

    public bool IsUnlimited => numMax == JibStockInfo.Unlimited;

    /// <summary>Copies a catalogue entry and shows it.</summary>
    public void SetNum(JibStockInfo entry)
    {
        id = entry.IdPrefab;
        numCost = entry.Cost;
        numMax = entry.Stock;
        numLast = entry.Remain;
        numSize = entry.Size;
        Show();
    }

    /// <summary>While some remain: the size (unlimited) or "remaining / stock"; else the coin price.</summary>
    public void Show()
    {
        if (numLast > 0)
        {
            goCoin?.SetActive(false);
            if (txHaveNum == null) return;
            txHaveNum.SceneObject.SetActive(true);
            if (IsUnlimited)
            {
                txHaveNum.Text = numSize.ToString(CultureInfo.InvariantCulture) + " m";
                txHaveNum.Color = Grey;
            }
            else
            {
                txHaveNum.Text = numLast.ToString(CultureInfo.InvariantCulture) + " / " + numMax.ToString(CultureInfo.InvariantCulture);
                txHaveNum.Color = Color.White;
            }
        }
        else
        {
            txHaveNum?.SceneObject.SetActive(false);
            goCoin?.SetActive(true);
            if (txCoinNum != null) txCoinNum.Text = numCost.ToString(CultureInfo.InvariantCulture);
        }
    }
}
