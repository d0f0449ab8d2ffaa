/*
 * Follows control bindings from the controls page through a ride into the stored preferences and
 * back. StartPark puts a HeadlessHost on the fixture's World, loads the park and waits for its
 * main menu; Press and the page test need it to have run. A second world from NextRun stands for
 * the restart and must be shut down by the test that asked for it. The remaining tests need no
 * park: they check the text form of a binding, damaged stored text, the default table and the
 * reading of sticks.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>Controls your way: the controls page changes a binding, a ride answers to it, and it is there after a restart.</summary>
public sealed class ControlBindingTests : StateFixture
{
    /// <summary>
    /// Gives the script runner only what it asks of its host; requests for screenshots are dropped.
    /// </summary>
    private sealed class ScriptHost : IScriptHost
    {
        public bool Headless => true;
        public string OutDir { get; init; } = "";
        public void RequestScreenshot(string path) { }
    }

    private HeadlessHost? _host;

    private HeadlessHost StartPark()
    {
        _host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        Db.Lang = "en";
        Db.IsBot = false;
        Db.UserID = "tester";
        SceneManager.LoadSceneNow(World, "SoloPark");
        // Both conditions are needed before a test may click: the manager has started and the menu
        // is up. If that never happens the test stops here, not later on a missing object.
        Assert.True(_host.RunUntil(() => World.FindObjectOfType<ProgressManager>() is { Started: true } && Ui.uiMainMenu!.IsActive(), 600));
        return _host;
    }

    public override void Dispose()
    {
        // The host is null in tests that never called StartPark. It goes before the base class
        // clears up, because it runs on the fixture's world.
        _host?.Dispose();
        base.Dispose();
    }

    private UIController Ui => World.FindObjectsOfType<UIController>().Single();
    private ControlBindings Bindings => ControlBindings.Of(World);

    /// <summary>
    /// Press and release get a step each, so that the game sees two separate changes. Fed together
    /// before one step, the key would already be up again when the game looks.
    /// </summary>
    private void Press(Key k)
    {
        Input.FeedKey(k, true);
        _host!.Step();
        Input.FeedKey(k, false);
        _host.Step();
    }

    [Fact]
    public void A_binding_chosen_on_the_controls_page_rides_and_survives_a_restart()
    {
        var host = StartPark();
        Ui.uiMainMenu!.btnSetting!.Click();
        Ui.uiSetting!.btnControls!.Click();
        var page = Ui.uiControls!;
        Assert.True(page.IsOpen);
        var ollie = page.rows.Single(r => r.Action == ControlAction.Ollie);
        // The first two slots are for keys or the mouse and the last two for the gamepad; a dash
        // is an empty slot.
        Assert.Equal(["F", "Space", "Pad A", "-"], ollie.txSlots.Select(t => t!.Text));

        // choose K for the ollie's first key; Escape while waiting cancels, and keeps the page open
        ollie.btnSlots[0]!.Click();
        Assert.Equal("…", ollie.txSlots[0]!.Text);
        Press(Key.Escape);
        Assert.True(page.IsOpen && Ui.uiSetting.IsActive);
        Assert.Equal("F", ollie.txSlots[0]!.Text);
        ollie.btnSlots[0]!.Click();
        Press(Key.N);
        Assert.Equal("N", ollie.txSlots[0]!.Text);
        Assert.Equal(Binding.Of(Key.N), Bindings.Get(ControlAction.Ollie, 0));

        // a key another action of the same moment uses is marked on both rows
        var run = page.rows.Single(r => r.Action == ControlAction.Run);
        run.btnSlots[1]!.Click();
        // A clash is allowed and only marked: N stays bound to both actions until one of them is
        // cleared.
        Press(Key.N);
        Assert.Equal("also: Ollie (hold, let go to jump)", run.txConflict!.Text);
        Assert.Equal("also: Run on foot, back on the board", ollie.txConflict!.Text);
        // The clear button works on the slot that is waiting for a key, so the slot is clicked
        // first.
        run.btnSlots[1]!.Click();
        page.btnClear!.Click();
        host.Step();
        Assert.Equal("", ollie.txConflict!.Text);
        Assert.Equal("-", run.txSlots[1]!.Text);

        // No slot is waiting now, so each Escape goes one page back: from the controls to the
        // settings, then to the menu.
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.True(Ui.uiMainMenu.IsActive());

        // a scripted ride: N crouches and jumps, F does nothing any more; the ollie stick's hint says N
        Ui.OpenSkate();
        host.Run(40);
        ReplayKit.ClosePanels(host);
        Assert.Equal("N", Ui.uiSkate!.btnOllie!.SceneObject.GetComponentInChildren<KeyHint>(true)!.text!.Text);
        var sk = RideScriptSteps.Player(World)!;
        Assert.Equal(St.IDLE, sk.State);
        ScreenScriptSteps.Register();
        // Holding F must leave the skater IDLE, which shows that the old key is gone and not
        // merely joined by N. The short push on the stick gets the ride going. N held gives CROUCH
        // and its release OLLIE, looked at after only 0.05 s because the jump does not last.
        var script = ScriptRunner.Parse("""
            key down F
            wait 0.3
            key up F
            wait 0.3
            expect state IDLE
            stick ride 0 1
            wait 1
            stick ride 0 0
            key down N
            wait 0.3
            expect state CROUCH
            key up N
            wait 0.05
            expect state OLLIE
            """, new ScriptHost { OutDir = Dir }, "rebound ollie");
        // Step returns false once the script is over; 600 steps is the limit for one that hangs.
        // The two checks below keep running out of frames apart from a failed expectation.
        for (int i = 0; i < 600 && script.Step(); i++) host.Step();
        Assert.True(script.Finished, "the script ran out of frames");
        Assert.True(script.Failure == null, script.Failure?.Message);

        // the next run of the game has them
        World.Prefs.Save();
        var next = NextRun();
        var again = ControlBindings.Of(next);
        Assert.Equal(Binding.Of(Key.N), again.Get(ControlAction.Ollie, 0));
        Assert.Equal(Binding.None, again.Get(ControlAction.Run, 1));
        next.Shutdown();
    }

    /// <summary>
    /// Null means the text is no binding, while "none" is a valid one that stands for an empty
    /// slot. Names must match in case, so "key:f" fails; a number is no substitute for a name; and
    /// an axis needs its direction, + or -. Overlong text is refused too.
    /// </summary>
    [Theory]
    [InlineData("key:F", "key:F")]
    [InlineData("mouse:Right", "mouse:Right")]
    [InlineData("pad:LeftShoulder", "pad:LeftShoulder")]
    [InlineData("axis:RightY-", "axis:RightY-")]
    [InlineData("none", "none")]
    [InlineData("key:3", null)]
    [InlineData("key:None", null)]
    [InlineData("key:", null)]
    [InlineData("key:f", null)]
    [InlineData("axis:LeftY", null)]
    [InlineData("axis:LeftY*", null)]
    [InlineData("pad:Z", null)]
    [InlineData("joystick:A", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("key:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", null)]
    public void A_binding_reads_back_only_as_a_control_the_game_knows(string? text, string? read) =>
        Assert.Equal(read, Binding.Parse(text)?.ToText());

    [Fact]
    public void Stored_controls_that_do_not_read_keep_their_defaults_and_the_rest_applies()
    {
        var defaults = ControlBindings.Defaults();
        foreach (var stored in new[]
        {
            "not json", "[]", "{\"bindings\":5}", "\"text\"", new string('{', 5000), "{\"deadZone\":\"NaN\"}", "{\"deadZone\":1e308}", "{\"deadZone\":-1}",
        })
        {
            // The samples are broken JSON, JSON of the wrong shape, text that is too long, and
            // dead zones that are no number, too large for a float or negative. Each must give the
            // complete defaults, and none may throw.
            Prefs.SetString(ControlBindings.PrefKey, stored);
            var b = ControlBindings.Of(NextRunWith(out var w));
            Assert.Equal(defaults.ToText(), b.ToText());
            w.Shutdown();
        }
        // one good entry among bad ones: the good one applies, each bad one keeps its default
        Prefs.SetString(ControlBindings.PrefKey, """
            {"deadZone":0.3,"bindings":{
              "ollie":["key:N","key:Space","pad:A","none"],
              "run":["key:R"],
              "lieDown":["key:Escape","mouse:Left","key:X","pad:B"],
              "spinRight":["pad:A","axis:LeftX+","key:G","none"],
              "return":[1,2,3,4],
              "somethingNew":["key:Q","none","none","none"]}}
            """);
        var c = ControlBindings.Of(NextRunWith(out var world));
        Assert.Equal(0.3f, c.DeadZone, 3);
        Assert.Equal(Binding.Of(Key.N), c.Get(ControlAction.Ollie, 0));
        // The list for run has one entry where an action has four slots.
        Assert.Equal(defaults.Get(ControlAction.Run, 0), c.Get(ControlAction.Run, 0));
        // Escape and the left mouse button are never taken; a key does not go to a gamepad slot, nor a pad control to a key slot
        Assert.Equal(defaults.Get(ControlAction.LieDown, 0), c.Get(ControlAction.LieDown, 0));
        Assert.Equal(defaults.Get(ControlAction.LieDown, 1), c.Get(ControlAction.LieDown, 1));
        Assert.Equal(defaults.Get(ControlAction.LieDown, 2), c.Get(ControlAction.LieDown, 2));
        // Slots are judged one by one: B is taken although the other three entries of the same
        // list were refused.
        Assert.Equal(Binding.Of(PadButton.B), c.Get(ControlAction.LieDown, 3));
        Assert.Equal(defaults.Get(ControlAction.SpinRight, 0), c.Get(ControlAction.SpinRight, 0));
        Assert.Equal(defaults.Get(ControlAction.Return, 2), c.Get(ControlAction.Return, 2));
        // Set keeps the same rules as loading and reports a refusal by returning false.
        Assert.False(c.Set(ControlAction.Ollie, 0, Binding.Of(Key.Escape)));
        Assert.False(c.Set(ControlAction.Ollie, 2, Binding.Of(Key.N)));
        world.Shutdown();
    }

    /// <summary>
    /// Hands the world back twice: as the result, to be passed straight on to ControlBindings.Of,
    /// and through the out parameter, so that the caller can shut it down.
    /// </summary>
    private World NextRunWith(out World w)
    {
        World.Prefs.Save();
        w = NextRun();
        return w;
    }

    [Fact]
    public void The_defaults_give_no_control_two_things_to_do_at_once_and_the_docs_show_them()
    {
        var d = ControlBindings.Defaults();
        // Each clash becomes a text with its action, slot and opponent, so a failing test names
        // the pairs.
        var clashes = ControlBindings.Table.SelectMany(i => Enumerable.Range(0, ControlBindings.Slots)
            .SelectMany(s => d.ConflictsOf(i.Action, s).Select(o => $"{i.Action} slot {s} / {o}"))).ToList();
        Assert.Empty(clashes);
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "controls.md"));
        // The document must hold the generated table word for word, so changing a default or a row
        // means putting the new output of ControlsDoc.Table into docs/controls.md.
        Assert.Contains(ControlsDoc.Table(), doc);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file. Above
    /// the drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kerbhopper.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository's root");
    }

    [Fact]
    public void A_stick_counts_past_its_dead_zone_and_an_axis_works_as_a_button()
    {
        var b = Bindings;
        using var host = new HeadlessHost(World, 0.02f);
        b.DeadZone = 0.2f;
        Input.FeedPadAxis(PadAxis.LeftY, 0.15f);
        host.Step();
        Assert.Equal(Vec2.Zero, b.Stick(ControlAction.RideUp, ControlAction.RideDown, ControlAction.RideLeft, ControlAction.RideRight));
        Input.FeedPadAxis(PadAxis.LeftY, 0.6f);
        host.Step();
        // What lies past the dead zone is stretched over the full range, so movement starts from 0
        // and not with a jump: (0.6 - 0.2) / (1 - 0.2) = 0.5.
        Assert.Equal(0.5f, b.Stick(ControlAction.RideUp, ControlAction.RideDown, ControlAction.RideLeft, ControlAction.RideRight).Y, 3);
        // A reading that is no number counts as no push, or it would spread into each sum made
        // with it.
        Input.FeedPadAxis(PadAxis.LeftY, float.NaN);
        host.Step();
        Assert.Equal(0f, b.Amount(ControlAction.RideUp));

        // the right stick pushed left is a button for a spin: pressed once, released once
        Assert.True(b.Set(ControlAction.SpinRight, 3, Binding.Of(PadAxis.RightX, -1)));
        var downs = new List<int>();
        var ups = new List<int>();
        // A push of -0.3 is past the dead zone but not enough for a button, so the press comes at
        // index 2. Staying near -0.9 gives no second press, and the fall to -0.2 at index 5 is the
        // release.
        float[] pushes = [0f, -0.3f, -0.9f, -0.95f, -0.9f, -0.2f, 0f];
        for (int i = 0; i < pushes.Length; i++)
        {
            Input.FeedPadAxis(PadAxis.RightX, pushes[i]);
            host.Step();
            if (b.Down(ControlAction.SpinRight)) downs.Add(i);
            if (b.Up(ControlAction.SpinRight)) ups.Add(i);
        }
        Assert.Equal([2], downs);
        Assert.Equal([5], ups);
        // the dead zone is kept within its range, whatever is given
        b.DeadZone = float.PositiveInfinity;
        Assert.Equal(ControlBindings.DefaultDeadZone, b.DeadZone);
        b.DeadZone = 5f;
        Assert.Equal(ControlBindings.MaxDeadZone, b.DeadZone);
    }
}
