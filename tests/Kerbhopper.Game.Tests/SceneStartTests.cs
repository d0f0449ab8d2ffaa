/*
 * Builds the objects ProgressManager works with when a park scene starts, and checks what StartUp,
 * ChangeMode and SwitchBots do to the skater list. The constructor only prepares the scene. Tests
 * set DB.instance first and then call StartUp, apart from the one that leaves the start to the
 * host's frames. The rule they guard is that the player sits at index 0 of DB.instance.Skaters, is
 * the same object as the manager's skater, and has the bots behind it.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// A park scene as the driver finds it: the park root of the park fixture, the "Connector", a camera with its
/// controller, a skater template with the camera locators, and the driver on "Attach".
/// </summary>
public sealed class SceneStartTests : ParkFixture
{
    private readonly ProgressManager _pm;
    private readonly CameraController _cam;

    public SceneStartTests()
    {
        // A fixed seed makes everything drawn from Rand repeat from run to run.
        Rand.Seed(11);
        // StartUp returns false without this object, as the last test shows, so it has to exist
        // before any start.
        Connect.CreateConnector();
        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.AddComponent<Camera>();
        _cam = camGo.AddComponent<CameraController>();
        var template = SceneObject.CreateTemplate("prefabSkaterPeer");
        template.AddComponent<RigidBody>();
        template.AddComponent<Skater>();
        // The locators are children of the template, so they belong to the skater object the
        // manager copies from it. The camera's menuLocator is checked after the start.
        foreach (var n in new[] { "defCamLocator", "menuCamLocator", "gachaCamLocator", "gachaNCamLocator" })
            new SceneObject(n, template.Transform);
        _pm = new SceneObject("Attach").AddComponent<ProgressManager>();
        _pm.prefabSkaterPeer = template;
        _pm.parkEditor = Editor;
        _pm.cameraController = _cam;
    }

    /// <summary>
    /// Each read builds a new list, so a list a test has kept doesn't change when the manager adds
    /// or removes bots.
    /// </summary>
    private List<Skater> Skaters => DB.instance.Skaters.Select(s => s!).ToList();

    private void AssertPlayerFirstWithBots(int bots)
    {
        var list = Skaters;
        Assert.Equal(1 + bots, list.Count);
        Assert.False(list[0].IsAi);
        Assert.Same(_pm.skater, list[0]);
        Assert.All(list.Skip(1), b => Assert.True(b.IsAi));
    }

    [Fact]
    public void Bots_off_gives_one_skater_at_the_start_point_bound_to_the_camera()
    {
        DB.instance.IsBot = false;
        Assert.True(_pm.StartUp());
        AssertPlayerFirstWithBots(0);
        // The exact position can be compared because no frame has run since StartUp, so nothing
        // has moved the skater yet.
        Assert.Equal(new Vec3(120, 0, 0), _pm.skater!.Transform.Position);
        Assert.Same(_pm.skater, _cam.skater);
        Assert.NotNull(_cam.menuLocator);
        Assert.Equal(0, DB.instance.ParkID);
        Assert.NotEmpty(ActiveJibs()); // the generated park was built first
    }

    [Fact]
    public void Bots_on_gives_the_player_first_then_three_bots_over_the_park()
    {
        DB.instance.IsBot = true;
        Assert.True(_pm.StartUp());
        AssertPlayerFirstWithBots(3);
        foreach (var b in Skaters.Skip(1))
        {
            var p = b.Transform.Position;
            // The height is exact for lack of any physics step; X and Z are only checked against
            // the park's range.
            Assert.Equal(8f, p.Y);
            Assert.InRange(p.X, -100f, 100f);
            Assert.InRange(p.Z, -100f, 100f);
        }
    }

    [Fact]
    public void The_scene_start_runs_once_when_the_scene_starts()
    {
        DB.instance.IsBot = false;
        // Three frames pass, so a start repeated on every frame would leave more than the single
        // skater expected below.
        Host.Run(3);
        Assert.True(_pm.Started);
        Assert.Single(Skaters);
    }

    [Fact]
    public void Switching_parks_and_bots_keeps_the_player_first()
    {
        DB.instance.IsBot = true;
        _pm.StartUp();
        var player = _pm.skater;

        // The number picks the mode and with it the bots: 1 is another player's park with one bot,
        // 0 the own park with three, 2 the battle park with none.
        _pm.ChangeMode(1);
        Assert.Equal(DB.GameMode.OTHERPARK, DB.instance.gameMode);
        AssertPlayerFirstWithBots(1);

        _pm.ChangeMode(0);
        Assert.Equal(DB.GameMode.MYPARK, DB.instance.gameMode);
        AssertPlayerFirstWithBots(3);

        DB.instance.IsBot = false;
        // SwitchBots brings the list in line with IsBot and isn't a toggle, which is why calling
        // it twice with the same flag changes nothing the second time.
        _pm.SwitchBots();
        AssertPlayerFirstWithBots(0);
        _pm.SwitchBots(); // nothing more to remove
        AssertPlayerFirstWithBots(0);

        DB.instance.IsBot = true;
        _pm.SwitchBots();
        AssertPlayerFirstWithBots(3);
        _pm.SwitchBots(); // bots present: no more are added
        AssertPlayerFirstWithBots(3);
        Assert.Same(player, _pm.skater);

        // The bots are collected before the mode change, since the skater list no longer holds
        // them afterwards.
        var bots = Skaters.Skip(1).ToList();
        _pm.ChangeMode(2); // the battle park in the solo scene gets no bots
        AssertPlayerFirstWithBots(0);
        Host.Step();
        Assert.All(bots, b => Assert.True(b.IsDestroyed)); // removed bots leave the scene too
        Assert.False(player!.IsDestroyed);
    }

    [Fact]
    public void A_battle_start_takes_park_2_and_creates_no_skater_before_the_room()
    {
        // The mode has to be set before the start, because StartUp derives the park from it. The
        // start still succeeds with an empty skater list.
        DB.instance.gameMode = DB.GameMode.BATTLE;
        Assert.True(_pm.StartUp());
        Assert.Equal(2, DB.instance.ParkID);
        Assert.Empty(DB.instance.Skaters);
        Assert.Null(_pm.skater);
    }

    [Fact]
    public void The_wipe_switch_empties_the_store_and_starts_nothing()
    {
        Prefs.SetString("Language", "ja");
        Prefs.SetString("Sound", "False");
        Prefs.SetString("Bot", "True");
        Prefs.SetInt("Ex", 40);
        Enc.WriteEnc("totalX", 25);
        // Saving puts the values into the file first; without that, the last check would pass even
        // if the wipe never reached the disk.
        Prefs.Save();
        _pm.DELETEDATA = true;
        Assert.False(_pm.StartUp());
        foreach (var key in new[] { "Language", "Sound", "Bot", "Ex" }) Assert.False(Prefs.HasKey(key), key);
        Assert.Equal(0, Enc.ReadEncInt("totalX", 0));
        Assert.Null(_pm.skater);
        Assert.Empty(ActiveJibs());
        Assert.False(PrefStore.InFolder(Dir).HasKey("Language")); // read back from the file: the wipe was written
    }

    [Fact]
    public void A_scene_without_the_Connector_stops_before_building_anything()
    {
        // The constructor has already made the Connector, so it is removed here, and a step runs
        // to let the removal take effect before StartUp looks for it.
        SceneObject.Destroy(SceneObject.Find(Connect.ConnectorName));
        Host.Step();
        Assert.False(_pm.StartUp());
        Assert.Null(_pm.skater);
        Assert.Empty(ActiveJibs());
        Assert.Contains(LogLines, l => l.Contains("Connector"));
    }
}
