/*
 * Plays battles between the game and one or more hand-driven clients on a running server. Some
 * tests let the game open the room and be master; others start from JoinPeersRoom, where the peer
 * is master and the game a guest. Each step sends something, waits for its arrival with Deliver or
 * WaitFor, and pumps frames until the game shows the effect. The room names and lobby counts
 * expected here hold only while no other test uses the same server at the same time, which the
 * shared test collection ensures.
 */
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>Battles on the real room service: the game with another client in one room, from the entries to the result.</summary>
[Collection("backend server")]
public sealed class BattleRoomTests : BattleFixture
{
    public BattleRoomTests(BackendServerFixture server) : base(server) { }

    /// <summary>
    /// Null until the scene has a manager and that manager has its skater, so waits can poll it
    /// from the first frame on.
    /// </summary>
    private Skater? Me => World.FindObjectOfType<ProgressManager>()?.skater;

    [Fact]
    public void The_master_fills_up_with_bots_signals_the_other_player_and_the_clock_ends_with_the_result()
    {
        LoadBattle();
        Pump(() => Me != null && Room.IsMasterClient, "the new room and the player's skater");
        Assert.Equal("BattleRoom_0", Room.CurrentRoom!.Name);
        Assert.Equal(Db.Skaters.Count, Pm.roomPlayerCount);
        Assert.All(Db.Skaters, s => Assert.True(s!.IsAi || s == Me));

        using var peer = RoomPeer.Connect(Server.Server.BaseUrl);
        // The peer joins only once the lobby lists the game's room, so the join cannot come before
        // the room exists.
        peer.WaitFor(p => p.Of("lobby").Any(l => ((JsonArray)l["rooms"]!).Count == 1), "the lobby list");
        peer.Send(new JsonObject { ["t"] = "join", ["room"] = "BattleRoom_0" });
        peer.WaitFor(p => p.Of("joined").Any(), "the join");
        var joined = peer.Of("joined").Single();
        peer.Actor = (int)joined["actor"]!;
        // Slots count from 0, so the number of skaters already in the room is also the index of
        // the next free slot, which the peer takes.
        int count = (int)joined["props"]!["playerCountIncludeBot"]!["i"]!;
        var stock = ((string)joined["props"]!["BotStock"]!["s"]!).Split('/');
        // Ten skaters less the one player leave at most nine bots; each entry has five fields
        // parted by semicolons.
        Assert.Equal(9, stock.Length);
        Assert.All(stock, e => Assert.Equal(5, e.Split(';').Length));

        // the peer's skater comes to life on the game, then its announcement fills slot `count`
        Deliver(() =>
        {
            // The object goes first: the announcement is a call on its view and needs that view to
            // exist in the game.
            peer.Instantiate(peer.View(1));
            peer.Announce(peer.View(1), "PEER", "peeruser", count, isBot: false);
        }, "rpc:receiveEditSkater");
        // Deliver returns when the message has arrived, but only a later frame handles it, hence
        // this second wait.
        Pump(() => Db.Skaters.Any(s => s != null && s.UserName == "peeruser"), "the peer's announcement");
        var copy = Db.Skaters[count]!;
        Assert.Equal("peeruser", copy.UserName);
        Assert.True(copy.IsOtherPeer);
        // The copy is driven by what its owner sends, so its own updates stay off in this game.
        Assert.False(copy.Enabled);
        // Rows count from 1 and slots from 0, so slot count shows in row count + 1.
        Assert.Equal("PEER", Bm.uiBattle!.RowName(count + 1));
        Assert.Equal(count + 1, Pm.roomPlayerCount);
        // the newer skater made the game announce its own skaters again, the player's and every bot
        peer.WaitFor(p => p.Calls("receiveEditSkater").Count() >= count, "the re-announcements");
        // Argument 4 of the announcement is the slot index. A set is used because a skater may be
        // announced more than once.
        var announced = peer.Calls("receiveEditSkater").Select(m => (int)m["args"]![4]!["i"]!).ToHashSet();
        // Only the slots below count are required; bots that joined since may be announced as
        // well.
        Assert.Superset(Enumerable.Range(0, count).ToHashSet(), announced);
        peer.WaitFor(p => p.Of("props").Any(m => (int?)m["set"]?["playerCountIncludeBot"]?["i"] == count + 1), "the new count");

        // bots join until ten skaters are there; the master prepares and signals the player through its skater
        Pump(() => Bm.Prepared, "the preparation");
        // One call is due for each of the two players, the game's own and the peer; the eight bots
        // get none.
        peer.WaitFor(p => p.Calls("prepareBattle").Count() >= 2, "prepareBattle");
        Assert.Equal(10, Db.Skaters.Count);
        // once through each player's skater, never through a bot's
        Assert.Equal(new[] { Me!.roomView!.viewID, peer.View(1) }.Order(), peer.Calls("prepareBattle").Select(m => (int)m["view"]!).Order());
        Assert.True(Bm.Prepared);
        Pump(() => Bm.Started, "the start");
        peer.WaitFor(p => p.Calls("startBattle").Any(), "startBattle");

        // a score of the other player during the contest moves it to the top of the live ranking
        var tm = Bm.timeManager!;
        // GO! comes before 4.5 s on this clock, so at 5 s the contest is running and scores count.
        Pump(() => tm.onTime && tm.nowSec > 5f, "the contest after GO!");
        // The score is set far above what the other skaters are expected to reach, so that the
        // peer's first place does not depend on how the bots skate.
        Deliver(() => peer.Rpc(peer.View(1), "receiveScore", RoomPeer.F(9000000f)), "rpc:receiveScore");
        Pump(() => copy.score!.TotalScoreBattle == 9000000f, "the peer's score");
        Assert.Equal("PEER", Bm.uiBattle.RowName(1));
        Assert.Equal("9000000", Bm.uiBattle.RowScore(1));

        Pump(() => Bm.uiBattle.btnEnd!.SceneObject.ActiveSelf, "the result and the End button");
        Assert.True(Bm.Ended);
        Assert.False(tm.onTime);
        // The message lists all ten result rows, so a failure shows who came first instead.
        Assert.True("PEER" == Bm.uiBattle.txtResultName[0]!.Text, string.Join(", ", Enumerable.Range(0, 10).Select(i => Bm.uiBattle.txtResultName[i]!.Text + " " + Bm.uiBattle.txtResultScore[i]!.Text)));
        // The rank order holds slot indexes, not actor numbers, so the winner appears as the
        // peer's slot.
        Assert.Equal(count, Bm.GetRankOrder()[0]);
        // The peer holds first place, which leaves 2 to 10 for the player.
        Assert.InRange(Bm.rankMine, 2, 10);
        // The newest rank stands at the front of the history.
        Assert.Equal(Bm.rankMine.ToString(), Db.CurrentRankHistory.Split(',')[0]);
        // Only the first three places earn a reward: rank 2 gets Achieves[1], rank 5 gets 0.
        Assert.Equal(Bm.rankMine <= 3 ? Bm.Achieves[Bm.rankMine - 1] : 0, Bm.AddEx);
        Assert.Equal(UIBattle.Mine, Bm.uiBattle.txtResultName[Bm.rankMine - 1]!.Color);

        // End: the game leaves the room, and the other player is master now
        Bm.uiBattle.btnEnd!.Click();
        // With a reward, a dialog comes up after End and has to be confirmed; without one there is
        // nothing to click.
        if (Bm.AddEx > 0) Pm.uiController!.dialog!.btnOk!.Click();
        Pump(() => Room.CurrentRoom == null, "the game leaving the room");
        peer.WaitFor(p => p.Of("master").Any(m => (int)m["actor"]! == peer.Actor), "the hand-over to the peer");
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true, battleManager: null }, "the own park");
        Assert.Equal(DB.GameMode.MYPARK, Db.gameMode);
    }

    [Fact]
    public void Quitting_in_a_battle_room_closes_the_connection_at_once_and_the_other_player_sees_the_player_leave()
    {
        LoadBattle();
        Pump(() => Me != null && Room.IsMasterClient, "the new room and the player's skater");
        using var peer = RoomPeer.Connect(Server.Server.BaseUrl);
        peer.WaitFor(p => p.Of("lobby").Any(l => ((JsonArray)l["rooms"]!).Count == 1), "the lobby list");
        peer.Send(new JsonObject { ["t"] = "join", ["room"] = "BattleRoom_0" });
        peer.WaitFor(p => p.Of("joined").Any(), "the join");
        // Read before the close, while the game is still in the room, to recognise its departure
        // at the peer.
        int mine = Room.LocalActor;

        // No frame is pumped between this call and the check of the state: the close has to be
        // complete when the call returns, since a quitting game runs no more frames.
        RoomService.CloseForExit(World, TimeSpan.FromSeconds(1));
        Assert.Equal(RoomClientState.Disconnected, Room.State);
        // the server heard the close: the peer sees the player go and becomes master
        peer.WaitFor(p => p.Of("playerLeft").Any(m => (int)m["actor"]! == mine), "the player's departure");
        peer.WaitFor(p => p.Of("master").Any(), "the hand-over to the peer");
    }

    /// <summary>
    /// The peer's room: the peer is master with its skater (slot 0) and one room-owned bot (slot 1); the game joins,
    /// takes slot 2, and the peer counts it and announces its two skaters.
    /// </summary>
    private RoomPeer JoinPeersRoom()
    {
        // The caller owns the returned peer and disposes it; disposing it is also how the master
        // leaves.
        var peer = RoomPeer.Connect(Server.Server.BaseUrl);
        peer.WaitFor(p => p.Of("lobby").Any(), "the lobby");
        peer.Send(new JsonObject { ["t"] = "create", ["room"] = "BattleRoom_0", ["max"] = 10 });
        peer.WaitFor(p => p.Of("joined").Any(), "the new room");
        peer.Actor = (int)peer.Of("joined").Single()["actor"]!;
        // Nine entries parted by slashes, named botuser, botuser1 to botuser8, in the field order
        // user, shown name, wear, tricks, class. The first one matches the bot announced below.
        string stock = string.Join("/", Enumerable.Range(0, 9).Select(i => string.Join(";", "botuser" + (i == 0 ? "" : i), "BOTTY" + i, Db.StrWear, Db.dbTrick.StrTrick, "C")));
        peer.Instantiate(peer.View(1));
        peer.Instantiate(peer.View(2), roomOwned: true);
        // the room's properties come back to their sender too: once they have, the room holds everything sent before
        peer.Send(new JsonObject { ["t"] = "props", ["set"] = new JsonObject { ["BotStock"] = RoomPeer.S(stock), ["playerCountIncludeBot"] = RoomPeer.I(2) } });
        peer.WaitFor(p => p.Of("props").Any(), "its own room properties");

        LoadBattle();
        Pump(() => Me != null, "the join and the player's skater");
        Assert.False(Room.IsMasterClient);
        // The room counted two skaters, so the game keeps slots 0 and 1 empty for them and takes
        // slot 2. They stay null until their owner announces them.
        Assert.Equal(3, Db.Skaters.Count);
        Assert.Null(Db.Skaters[0]);
        Assert.Null(Db.Skaters[1]);
        Assert.Same(Me, Db.Skaters[2]);
        Assert.Equal("botuser", Db.BotStock[0]!.UserName);
        peer.WaitFor(p => p.Calls("receiveEditSkater").Any(), "the player's announcement");
        Assert.Equal(2, (int)peer.Calls("receiveEditSkater").Single()["args"]![4]!["i"]!);

        // As master the peer keeps the count, so it raises it to 3 for the game's skater. Two
        // announcements follow, hence the wait for two arrivals.
        Deliver(() =>
        {
            peer.Send(new JsonObject { ["t"] = "props", ["set"] = new JsonObject { ["playerCountIncludeBot"] = RoomPeer.I(3) } });
            peer.Announce(peer.View(1), "PEER", "peeruser", 0, isBot: false);
            peer.Announce(peer.View(2), "BOTTY0", "botuser", 1, isBot: true);
        }, "rpc:receiveEditSkater", count: 2);
        Pump(() => Db.Skaters[0] != null && Db.Skaters[1] != null, "the announcements");
        // The bot is a room object, so its bot flag is accepted, yet it is run by the peer and
        // counts as remote here.
        Assert.True(Db.Skaters[1]!.IsOtherPeer && Db.Skaters[1]!.IsAi);
        Assert.Equal("BOTTY0", Bm.uiBattle!.RowName(2));
        return peer;
    }

    [Fact]
    public void In_another_players_room_the_game_prepares_and_starts_on_the_signals_through_its_own_skater_only()
    {
        using var peer = JoinPeersRoom();
        var ui = Bm.uiBattle!;
        Assert.True(ui.LeaveVisible);
        // through the copy of the peer's own skater the signal is not the game's: it arrives and changes nothing
        Deliver(() => peer.Rpc(peer.View(1), "prepareBattle"), "rpc:prepareBattle");
        // Gives the game fifty frames to handle the call, so that the unchanged state means it was
        // ignored and not merely still waiting.
        PumpSeconds(1f);
        Assert.False(Bm.Prepared);

        int myView = Me!.roomView!.viewID;
        // The same call as before, now on the view of the game's own skater, which is the only
        // difference.
        Deliver(() => peer.Rpc(myView, "prepareBattle"), "rpc:prepareBattle");
        Pump(() => Bm.Prepared, "prepareBattle");
        Assert.False(ui.LeaveVisible);
        Assert.False(Pm.uiController!.IsSkating);
        Assert.Equal("class - N", ui.txtEntryClass[1]!.Text);
        // The entry list is not up at once after the preparation; it has to show within 3.1 s of
        // game time.
        PumpSeconds(3.1f);
        Assert.True(ui.EntryVisible);
        Assert.Equal(SkaterCameraMode.BATTLEPAUSE, Pm.cameraController!.mode);
        // only the master starts; the game waits for the signal however long the entry list shows
        PumpSeconds(10f);
        Assert.False(Bm.Started);
        // The start closes the entry list, runs the clock, and gives back both the skating
        // controls and the camera.
        Deliver(() => peer.Rpc(myView, "startBattle"), "rpc:startBattle");
        Pump(() => Bm.Started, "startBattle");
        Assert.False(ui.EntryVisible);
        Assert.True(Bm.timeManager!.onTime);
        Assert.True(Pm.uiController.IsSkating);
        Assert.Equal(SkaterCameraMode.SKATE, Pm.cameraController.mode);
    }

    [Fact]
    public void With_rooms_0_and_2_closed_and_room_1_gone_the_new_room_takes_a_name_no_room_has()
    {
        using var first = RoomPeer.Connect(Server.Server.BaseUrl);
        using var third = RoomPeer.Connect(Server.Server.BaseUrl);
        // A third client stays in the lobby, to see the room list as a newcomer gets it.
        using var watcher = RoomPeer.Connect(Server.Server.BaseUrl);
        foreach (var (peer, name) in new[] { (first, "BattleRoom_0"), (third, "BattleRoom_2") })
        {
            peer.WaitFor(p => p.Of("lobby").Any(), "the lobby");
            peer.Send(new JsonObject { ["t"] = "create", ["room"] = name, ["max"] = 10 });
            peer.WaitFor(p => p.Of("joined").Any(), "the new room " + name);
            // A closed room cannot be joined, so the game has to make a room of its own.
            peer.Send(new JsonObject { ["t"] = "open", ["open"] = false });
        }
        // Without this wait the game could load while a room is still listed as open, and join it
        // instead.
        watcher.WaitFor(p => p.Of("lobby").Any(l => l["rooms"] is JsonArray rooms && rooms.Count == 2
            && rooms.All(r => (bool?)r!["open"] == false)), "both rooms closed in the lobby list");

        LoadBattle();
        Pump(() => Me != null && Room.IsMasterClient, "the new room and the player's skater");
        // Two rooms exist, so a name made from their number would be BattleRoom_2, which is taken.
        // The expected name is one above the highest listed number, and no error means the first
        // try succeeded.
        Assert.Equal("BattleRoom_3", Room.CurrentRoom!.Name);
        Assert.Equal(0, Room.Received("error"));
    }

    [Fact]
    public void Poses_scores_and_objects_with_numbers_that_are_not_finite_never_reach_the_scene()
    {
        using var peer = JoinPeersRoom();
        var copy = Db.Skaters[0]!;
        // Three numbers of position, then four of rotation with W last. This valid pose is the
        // reference that the bad ones must leave untouched.
        var good = new JsonArray(3, 0.5, -4, 0, 0, 0, 1);
        Deliver(() => peer.Send(new JsonObject { ["t"] = "stream", ["view"] = peer.View(1), ["data"] = good }), "stream");
        PumpSeconds(1f);
        Assert.True(Vec3.Distance(copy.Transform.Position, new Vec3(3f, 0.5f, -4f)) < 0.01f);

        // a double far beyond a float, a rotation of no length, a position far off, a score beyond a float
        Deliver(() =>
        {
            // 3e38 still fits into a float, whose limit is about 3.4e38, so the third pose shows
            // that being finite is not enough.
            foreach (var bad in new[] { new JsonArray(1e300, 0, 0, 0, 0, 0, 1), new JsonArray(5, 0, 5, 0, 0, 0, 0), new JsonArray(3e38, 0, 0, 0, 0, 0, 1) })
                peer.Send(new JsonObject { ["t"] = "stream", ["view"] = peer.View(1), ["data"] = bad });
            peer.Rpc(peer.View(1), "receiveScore", new JsonObject { ["f"] = 1e300 });
            peer.Send(new JsonObject
            {
                ["t"] = "inst", ["view"] = peer.View(3), ["template"] = ProgressManager.SkaterTemplatePath,
                ["pos"] = new JsonArray(-1e300, 0, 0), ["rot"] = new JsonArray(0, 0, 0, 1),
            });
        }, "stream", count: 3);
        PumpSeconds(2f);
        Assert.True(Vec3.Distance(copy.Transform.Position, new Vec3(3f, 0.5f, -4f)) < 0.01f);
        Assert.True(float.IsFinite(copy.Transform.Rotation.W));
        Assert.Equal(0f, copy.score!.TotalScoreBattle);
        // An object with an unusable position is not created at all, so its view is not
        // registered.
        Assert.DoesNotContain(Room.Views, v => v.viewID == peer.View(3));
        // Bad numbers are refused as ordinary input and do not surface as faults of the scene.
        Assert.Equal(0, World.Faults.Total);
        // Three poses were refused but one line is logged, so a stream of bad poses does not fill
        // the log.
        Assert.Single(LogLines, l => l.Contains("the stream of view " + peer.View(1) + " refused"));
        Assert.Contains(LogLines, l => l.Contains("call receiveScore") && l.Contains("refused"));
    }

    [Fact]
    public void Leaving_while_waiting_asks_first_then_leaves_the_room_for_the_own_park()
    {
        using var peer = JoinPeersRoom();
        // Kept now, because the peer's notice of the departure names the player by this number.
        int actor = Room.LocalActor;
        Bm.uiBattle!.btnLeave!.Click();
        var dialog = Pm.uiController!.dialog!;
        Assert.Equal(GameText.Battle.LeaveQuestion.Current, dialog.Text);
        // No has to leave everything as it was: the button still shows and the room is still
        // joined half a second later.
        dialog.btnNo!.Click();
        PumpSeconds(0.5f);
        Assert.True(Bm.uiBattle.LeaveVisible);
        Assert.Equal(RoomClientState.Joined, Room.State);

        Bm.uiBattle.btnLeave.Click();
        dialog.btnYes!.Click();
        Pump(() => Room.CurrentRoom == null, "the game leaving the room");
        peer.WaitFor(p => p.Of("playerLeft").Any(m => (int)m["actor"]! == actor), "the game leaving the room");
        Pump(() => World.FindObjectOfType<ProgressManager>() is { Started: true, battleManager: null }, "the own park");
        Assert.Equal(DB.GameMode.MYPARK, Db.gameMode);
        Assert.Equal(RoomClientState.Disconnected, Room.State);
    }

    [Fact]
    public void When_the_master_leaves_the_game_takes_over_its_bot_and_goes_on_filling_up()
    {
        // Declared without using, because disposing the peer is the event under test.
        var peer = JoinPeersRoom();
        var botCopy = Db.Skaters[1]!;

        // Closing the peer's connection makes the server name a new master; the wait ends when
        // that message reaches the game.
        Deliver(peer.Dispose, "master");
        Pump(() => Room.IsMasterClient, "the hand-over");
        Pump(() => Db.Skaters.Count == 2, "the departed player's skater leaving the list");
        // The peer's skater leaves slot 0 and the others move up: the bot from 1 to 0, the player
        // from 2 to 1. The bot survives because the room owns it, not the peer.
        Assert.Same(botCopy, Db.Skaters[0]);
        Assert.Same(Me, Db.Skaters[1]);
        // The room's count stays at 3 although the list now has two skaters; the next bot takes it
        // to 4 with three in the list.
        Assert.Equal(3, Pm.roomPlayerCount);
        Assert.False(botCopy.IsOtherPeer);
        // The same object turns from a remote copy into a skater this game runs: its updates are
        // on and its view counts as the game's own.
        Assert.True(botCopy.Enabled);
        Assert.True(botCopy.roomView!.isMine);
        Assert.Equal("BOTTY0", Bm.uiBattle!.RowName(1));
        // The wait for the next bot has been started again on the new master.
        Assert.True(Bm.timeManager!.battleInTime > 0f);

        // the new master adds the next bot when the restarted wait runs out
        Pump(() => Db.Skaters.Count == 3, "a bot of the new master");
        Assert.True(Db.Skaters[2]!.IsAi);
        Assert.Equal(4, Pm.roomPlayerCount);
    }
}
