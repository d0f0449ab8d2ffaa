/*
 * Holds the jib catalogue of a new DBJib to fixed ids, costs, stock and sizes, and checks the
 * counters it keeps for each entry. The counter tests change an entry through DBJib and read the
 * outcome from what GetStockInfo returned, so that entry has to be the live one. Each test builds
 * its own DBJib, so counts do not carry over from one to the next.
 */
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class CatalogJibTests
{
    [Fact]
    public void Catalogue_ids_stock_and_missing_ids()
    {
        var j = new DBJib();
        var ids = j.defaultJibStockInfoes.Select(e => e.IdPrefab).ToArray();
        Assert.Equal(138, ids.Length);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        // Order counts as well as content: 59 stands after 62. The groups have 45 + 6 + 37 + 50 =
        // 138 entries.
        var expected = Enumerable.Range(0, 45).Concat([56, 57, 60, 61, 62, 59]).Concat(Enumerable.Range(63, 37))
            .Concat(Enumerable.Range(500, 50));
        Assert.Equal(expected, ids);
        foreach (int id in Enumerable.Range(45, 11).Append(58).Append(550).Append(-1))
            Assert.Null(j.GetStockInfo(id));

        var limited = new Dictionary<int, (int Cost, int Stock)> { [60] = (50, 1), [61] = (100, 1), [62] = (150, 1), [59] = (200, 0), [511] = (100, 1) };
        foreach (var e in j.defaultJibStockInfoes)
        {
            // Ids outside the table above must be free with a stock of 999, and Remain starts
            // equal to Stock.
            var (cost, stock) = limited.GetValueOrDefault(e.IdPrefab, (0, 999));
            Assert.Equal((cost, stock, stock), (e.Cost, e.Stock, e.Remain));
        }
    }

    [Theory]
    [InlineData(0, 4f)]
    [InlineData(2, 12f)]
    [InlineData(13, 4f)]
    [InlineData(15, 9f)]
    [InlineData(19, 11f)]
    [InlineData(24, 20f)]
    [InlineData(40, 34f)]
    [InlineData(44, 8f)]
    [InlineData(57, 56f)]
    [InlineData(59, 2f)]
    [InlineData(99, 4f)]
    [InlineData(503, 32f)]
    [InlineData(508, 28f)]
    [InlineData(511, 56f)]
    [InlineData(549, 12f)]
    public void Catalogue_sizes(int id, float size) => Assert.Equal(size, new DBJib().GetStockInfo(id)!.Size);

    [Fact]
    public void Park_text_by_number()
    {
        var j = new DBJib { JsonParkMy = "my", JsonParkOther = "other" };
        Assert.Equal(BattleParkText.Text, j.JsonParkBattle);
        // Only 2 and 1 choose another park; 0 and unknown numbers give the player's own.
        Assert.Equal(new[] { "battle", "other", "my", "my", "my" },
            new[] { 2, 1, 0, 7, -1 }.Select(n => j.GetJsonPark(n) == j.JsonParkBattle ? "battle" : j.GetJsonPark(n)));
    }

    [Fact]
    public void Warp_bought_beyond_stock_goes_below_zero_and_back()
    {
        var j = new DBJib();
        var warp = j.GetStockInfo(59)!;
        Assert.True(warp.IsPaidAdd);
        // Stock is 0 here and the count is not held at zero: Remain goes to -1 while Stock stays.
        j.DecrementUnlockJib(59);
        Assert.Equal((0, -1), (warp.Stock, warp.Remain));
        Assert.True(warp.IsPaidAdd);
        j.IncrementUnlockJib(59);
        Assert.Equal(0, warp.Remain);

        // Unlimited jibs count too but never need paying.
        var rail = j.GetStockInfo(5)!;
        // A thousand uses of a stock of 999 leave -1.
        for (int k = 0; k < 1000; k++) j.DecrementUnlockJib(5);
        Assert.Equal(-1, rail.Remain);
        Assert.False(rail.IsPaidAdd);
    }

    [Fact]
    public void SetUnlock_sets_stock_and_remain()
    {
        var j = new DBJib();
        j.DecrementUnlockJib(60);
        Assert.False(j.GetStockInfo(61)!.IsPaidAdd);
        Assert.True(j.GetStockInfo(60)!.IsPaidAdd);
        // Both numbers are overwritten, so the use already counted is forgotten: Remain goes from
        // 0 to 3.
        j.SetUnlock(60, 3);
        Assert.Equal((3, 3), (j.GetStockInfo(60)!.Stock, j.GetStockInfo(60)!.Remain));
        // Ids without entry have nothing to change.
        j.SetUnlock(45, 3);
        j.DecrementUnlockJib(58);
        j.IncrementUnlockJib(1000);
    }
}
