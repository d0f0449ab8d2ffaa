/*
 * Buys jibs in the park editor, saves, ends the session and starts a second ScenePlayer on the
 * same folder to compare what is placed and how many coins are left. The second session has to log
 * in as the same player, so dir is carried over.
 */
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>What a player buys for the own park is still there after the game is started again.</summary>
[Collection("backend server")]
public sealed class OwnParkRelaunchTests
{
    private readonly BackendServerFixture _srv;
    public OwnParkRelaunchTests(BackendServerFixture srv) { _srv = srv; }

    [Fact]
    public void Limited_jibs_and_a_warp_pair_bought_with_coins_are_still_placed_after_a_relaunch()
    {
        string dir;
        int coins;
        List<string> bought;
        using (var a = new ScenePlayer(_srv.Server.BaseUrl, 31))
        {
            dir = a.Dir;
            var edit = a.Ui.uiEditPark!;
            a.Ui.uiMainMenu!.btnEditPark!.Click();
            int before = a.Db.CurrentCoin;
            foreach (int id in new[] { 60, 60, ParkEditor.WarpId }) // the first 60 is in stock, then 50 and 200 coins
            {
                edit.btnAdd!.Click();
                // The buttons share their index with the thumbnails, so the position of the id
                // picks the button; empty slots are skipped.
                edit.btnsThmObject[Array.FindIndex(edit.thmsAddObject, t => t != null && t.id == id)]!.Click();
                edit.btnAddPopYes!.Click();
                edit.btnOkPut!.Click();
            }
            coins = a.Db.CurrentCoin;
            // 0 + 50 + 200 = 250 coins for the three purchases.
            Assert.Equal(before - 250, coins);
            edit.btnReserve!.Click();
            a.Dialog.btnOk!.Click();
            edit.btnEnd!.Click();
            a.RunUntil(() => a.Ui.uiMainMenu.IsActive(), "the menu after editing");
            bought = Limited(a);
            // One warp purchase places two jibs, so three purchases give four entries.
            Assert.Equal((2, 2), (bought.Count(id => id == "060"), bought.Count(id => id == "059")));
        }

        using var again = new ScenePlayer(_srv.Server.BaseUrl, 31, dir);
        Assert.Equal(bought, Limited(again));
        Assert.Equal(coins, again.Db.CurrentCoin);
        var warps = again.ActiveJibs().Where(o => JibNames.JibId(o.Name) == ParkEditor.WarpId).ToList();
        // The link between the two warps is an object reference, so it has to be made anew when
        // the park is loaded.
        Assert.Same(warps[1].Transform, warps[0].GetComponentInChildren<WarpCol>()!.ToWarp);
    }

    /// <summary>The jib ids of the placed limited jibs and warps, in order.</summary>
    private static List<string> Limited(ScenePlayer p) => p.ActiveJibs().Select(o => o.Name[4..7])
        .Where(id => id is "059" or "060" or "061" or "062" or "511").Order().ToList();
}
