/*
 * Feeds announcements straight into skater copies, with no server or connection, and checks what
 * the game keeps of them. Copy builds a skater with a network view of a chosen owner, and
 * receiveEditSkater plays the arriving message. Owner 0 stands for a room object, any other number
 * for a player. The tests share the skater list and bot stock of DB.instance.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>What another client announces about its skater is checked before the game shows or trusts it.</summary>
public sealed class BattlePeerInputTests : StateFixture
{
    private readonly HeadlessHost _host;

    /// <summary>
    /// The content is registered before any test body runs, because Copy loads the skater template
    /// from it.
    /// </summary>
    public BattlePeerInputTests()
    {
        _host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        DB.instance.gameMode = DB.GameMode.BATTLE;
    }

    private static Skater Copy(int owner)
    {
        var go = SceneObject.Instantiate(Resources.Load<SceneObject>(ProgressManager.SkaterTemplatePath)!);
        var nv = go.AddComponent<NetworkView>();
        nv.viewID = owner * 1000 + 1;
        nv.OwnerActor = owner;
        return go.GetComponent<Skater>()!;
    }

    /// <summary>
    /// Owner 0 alone does not make a skater local: it is started and set as the player's own first,
    /// and the assertion guards that precondition.
    /// </summary>
    private Skater Local()
    {
        var s = Copy(0);
        s.StartSkater();
        s.SetMySkater();
        _host.Step();
        Assert.False(s.IsOtherPeer);
        return s;
    }

    [Theory]
    // a player's skater: its owner is the view's owner, and it is never a bot
    [InlineData(3, 9, true, 3, false)]
    // a room object (owner 0) may be a bot; its actor number is as announced
    [InlineData(0, 4, true, 4, true)]
    public void The_owner_and_the_bot_flag_come_from_the_view_for_a_players_skater(int owner, int pid, bool isai, int wantPid, bool wantAi)
    {
        // In the first row the message claims actor 9 and a bot, but the view belongs to actor 3,
        // so the skater stays player 3.
        var s = Copy(owner);
        s.receiveEditSkater(DB.instance.StrWear, "X", "u", "N", 0, pid, isai);
        Assert.Equal((wantPid, wantAi), (s.Pid, s.IsAi));
        Assert.True(s.IsOtherPeer);
    }

    [Fact]
    public void Names_are_cut_to_one_short_line_and_an_unreadable_wear_shows_the_default_look()
    {
        // The line break and the control character vanish, leaving "AB" plus as many Z as fit into
        // MaxPeerName; the class is cut to two characters.
        var s = Copy(2);
        s.receiveEditSkater("not,a,wear", "A\nB\u0007" + new string('Z', 100), "user\r\n", "SSSSS", 0, 2, false);
        Assert.Equal("AB" + new string('Z', Skater.MaxPeerName - 2), s.txmName!.Text);
        Assert.Equal("user", s.UserName);
        Assert.Equal("SS", s.UserClass);
        Assert.Equal(DB.DefaultStrWear, s.UserWear);
        Assert.Same(s, Assert.Single(DB.instance.Skaters));
    }

    [Fact]
    public void An_announcement_never_takes_the_slot_of_a_local_skater_but_fills_an_empty_one()
    {
        // The list starts as [mine, empty]. A asks for slot 0, which is taken by the local skater,
        // and is appended; B asks for slot 1 and fills the gap, giving mine, B, A.
        var mine = Local();
        DB.instance.Skaters.Add(mine);
        DB.instance.Skaters.Add(null);
        var a = Copy(2);
        a.receiveEditSkater(DB.instance.StrWear, "A", "a", "N", 0, 2, false);
        var b = Copy(3);
        b.receiveEditSkater(DB.instance.StrWear, "B", "b", "N", 1, 3, false);
        Assert.Equal(new[] { "mine", "B", "A" }, DB.instance.Skaters.Select(x => x == mine ? "mine" : x?.txmName?.Text ?? "-"));
    }

    [Fact]
    public void A_bot_taken_over_by_the_new_master_jumps_only_air_tricks_of_its_stock()
    {
        // every trick owned: grinds and the coffin moves too, none of which is a jump
        var everyTrick = string.Join(",", Enumerable.Repeat("1", DBTrick.Count));
        DB.instance.SetBotStockByStr($"bot0;Bot 0;{DB.DefaultStrWear};{everyTrick};C");
        var s = Copy(0);
        s.receiveEditSkater(DB.instance.StrWear, "Bot 0", "bot0", "C", 0, 4, true);
        s.ReStartAsBot();
        // Checked first, since the check over all tricks would also pass on an empty queue.
        Assert.NotEmpty(s.queueBotAir!);
        Assert.All(s.queueBotAir!, t => Assert.True(t.IsAir, $"{t.Name} ({t.Type}) is no air trick"));
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }
}
