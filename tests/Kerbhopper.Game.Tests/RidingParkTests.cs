using Kerbhopper.Content;
using Kerbhopper.Engine;
using Xunit.Abstractions;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>The player's skater in the real solo park scene: made from the registered template, it rides, jumps and lands.</summary>
public sealed class RidingParkTests : StateFixture
{
    private readonly ITestOutputHelper _out;
    public RidingParkTests(ITestOutputHelper o) => _out = o;

    [Fact]
    public void In_the_solo_park_the_players_skater_pushes_jumps_and_lands()
    {
        DB.instance.UserID = "tester";
        DB.instance.IsBot = false;
        using var host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        SceneManager.LoadSceneNow(World, "SoloPark");
        Assert.True(host.RunUntil(() => RideScriptSteps.Player(World) != null, 300), "no player's skater");
        var sk = RideScriptSteps.Player(World)!;
        host.Run(30);
        var ui = World.FindObjectsOfType<UIController>().Single();
        ui.OpenSkate();
        host.Run(30);
        Assert.False(ui.IsMenu());
        Assert.Equal(St.IDLE, sk.State);
        // the first menu's gift box lies over the ride and has the controls until the player closes it
        GiftManager.Of(World)?.ClosePanel();
        var report = new RideReport(sk);

        Input.SetAxis("Vertical", 1f);
        Assert.True(host.RunUntil(() => sk.Rigi!.Velocity.Magnitude > 9.9f, 250), $"speed {sk.Rigi!.Velocity.Magnitude} state {sk.State}");
        Input.SetAxis("Vertical", 0f);
        host.Run(5);
        Input.FeedKey(Key.F, true);
        host.Run(10);
        Assert.Equal(St.CROUCH, sk.State);
        Input.FeedKey(Key.F, false);
        host.Step();
        Assert.True(sk.State == St.OLLIE, $"state {sk.State}");
        Assert.True(host.RunUntil(() => sk.State == St.IDLE, 200), $"state {sk.State}");
        _out.WriteLine(report.ToJson());
        Assert.Single(report.landings);
        Assert.Single(report.tricks);
        report.Detach();
    }
}
