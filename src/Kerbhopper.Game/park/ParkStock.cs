using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The stock accounting of the own park: what placing a jib takes from the player's stock and what removing it,
/// undoing it or taking the whole park out of the scene gives back. A warp and its twin share one piece of stock.
/// </summary>
public sealed class ParkStock(DB db)
{
    private DBJib Jibs => db.dbJib;

    /// <summary>Whether a jib of this id can still be placed from the stock (unknown ids cannot).</summary>
    public bool InStock(int id) => Jibs.GetStockInfo(id) is { Remain: >= 1 };

    public void Take(int id) => Jibs.DecrementUnlockJib(id);

    /// <summary>
    /// Nothing of the own park is placed yet (its scene has just been built): the player's whole stock is there to
    /// place again. Without this, the pieces the park took before the scene was left (a battle) would count as
    /// taken twice, and the load would drop the limited jibs from the park.
    /// </summary>
    public void StartOver()
    {
        foreach (var info in Jibs.defaultJibStockInfoes) info.Remain = info.Stock;
    }

    public void GiveBack(int id) => Jibs.IncrementUnlockJib(id);

    /// <summary>Gives back what the placed jibs took: one each, one for every pair of warps (rounded up).</summary>
    public void GiveBackAll(IEnumerable<int> placedIds)
    {
        int warps = 0;
        foreach (int id in placedIds)
        {
            if (id == ParkEditor.WarpId) warps++;
            else GiveBack(id);
        }
        for (int i = 0; i < (warps + 1) / 2; i++) GiveBack(ParkEditor.WarpId);
    }

    /// <summary>
    /// Whether a jib coming back or going away counts for the stock: a warp only while its partner is away (so
    /// undoing a pair's removal takes one warp, not two); every other jib always.
    /// </summary>
    public static bool Counts(SceneObject jib)
    {
        var partner = jib.GetComponentInChildren<WarpCol>(true)?.ToWarp;
        if (partner == null || partner.SceneObject == jib) return true;
        return partner.SceneObject.IsDestroyed || !partner.SceneObject.ActiveSelf || partner.Position.Y == Jib.RemovedHeight;
    }
}
