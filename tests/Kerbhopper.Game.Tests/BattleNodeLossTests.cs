using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// The server node a player is connected to dies in the middle of a battle: the player is told that the
/// connection failed and goes back to the own park. (The server of this class is its own, since it is stopped.)
/// </summary>
public sealed class BattleNodeLossTests : BattleFixture, IClassFixture<BackendServerFixture>
{
    public BattleNodeLossTests(BackendServerFixture server) : base(server) { }

    [Fact]
    public async Task A_player_whose_node_dies_mid_battle_is_told_and_goes_back_to_the_own_park()
    {
        LoadBattle();
        Pump(() => World.Current!.FindObjectOfType<ProgressManager>()?.battleManager?.timeManager is { onTime: true, nowSec: > 5f }, "the contest after GO!");

        // The node goes away while the game keeps running its frames.
        var stopping = Task.Run(() => Server.Server.StopAsync());
        var dialog = Pm.uiController!.dialog!;
        Pump(() => dialog.Text == GameText.Common.FailedConnection.Current, "the connection-failure dialog");
        Assert.Equal(RoomClientState.Disconnected, Room.State);
        dialog.btnOk!.Click();
        Pump(() => World.Current!.FindObjectOfType<ProgressManager>() is { Started: true, battleManager: null }, "the own park");
        Assert.Equal(DB.GameMode.MYPARK, Db.gameMode);
        await stopping;
    }
}
