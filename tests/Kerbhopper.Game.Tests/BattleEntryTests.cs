namespace Kerbhopper.Game.Tests;

/// <summary>A battle entry that the room service keeps refusing ends with the failure dialog, back in the own park.</summary>
public sealed class BattleEntryTests : BattleFixture
{
    private readonly BackendServerFixture _own;

    public BattleEntryTests() : this(BackendServerFixture.StartWith(new Dictionary<string, string?>
    {
        // this server lets no account make a room
        ["Rooms:RoomCreatesBurst"] = "0",
        ["Rooms:RoomCreatesPerMinute"] = "0",
    })) { }

    private BattleEntryTests(BackendServerFixture own) : base(own) => _own = own;

    [Fact]
    public void Refused_rooms_are_tried_a_few_times_then_the_player_is_told_and_goes_home()
    {
        LoadBattle();
        var ui = () => Pm.uiController!.dialog!;
        Pump(() => World.FindObjectOfType<ProgressManager>()?.uiController?.dialog?.IsDialogActive() == true, "the failure dialog");
        Assert.Equal(GameText.Common.FailedConnection.En, ui().txQuestion!.Text);
        Assert.Equal(ProgressManager.MaxRoomAttempts, Room.Received("error"));
        Assert.Single(LogLines, l => l.Contains("ProgressManager") && l.Contains("the battle entry gives up"));

        ui().btnOk!.Click();
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true, battleManager: null }, "the own park");
        Assert.Equal(DB.GameMode.MYPARK, Db.gameMode);
        PumpSeconds(3f);
        Assert.Equal(ProgressManager.MaxRoomAttempts, Room.Received("error")); // no more tries
    }

    public override void Dispose()
    {
        base.Dispose();
        _own.DisposeAsync().GetAwaiter().GetResult();
    }
}
