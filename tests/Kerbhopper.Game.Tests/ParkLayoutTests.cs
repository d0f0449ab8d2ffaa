/*
 * Checks how the park editor turns park texts into jibs in the scene and back into the saved file.
 * Most tests build a text with Park and Entry, pass it to deployPark, then compare the active
 * jibs, the remaining stock, the log and the file at ParkPath. Others place jibs with AppearJib,
 * change their transforms and call SetInfo, which records the change for Undo and Redo. The game
 * mode must be set before a load, because it decides whether the stock limits the jibs and whether
 * the own park's file may be rewritten. The second class takes the own park out of the scene and
 * brings it back, checking that jibs, stock and warp links survive.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class ParkLayoutTests : ParkFixture
{
    /// <summary>
    /// Reads from disk, so a test sees what was really written and not the copy held in memory.
    /// </summary>
    private JibListForJson SavedPark() => ParkFile.Parse(File.ReadAllText(ParkPath))!;

    [Fact]
    public void Load_hands_out_fresh_deploy_ids_and_save_writes_them()
    {
        // The slice drops the opening brace of Park's text so that an extra key can be put in
        // front. The entries carry deploy ids 40, 7 and 99, none of which may survive the load.
        var text = """{"idu":0,""" + Park(7, Entry(5, 40, "1,0,2", "0,90,0", "2,1,1"), Entry(8, 7, "3,0,4"), Entry(17, 99, "-5,0,6"))[1..];

        Assert.True(Editor.deployPark(text));
        // A name is the deploy id and the jib id, three digits each; deploy ids are given out in
        // the order of the entries.
        Assert.Equal(["000_005", "001_008", "002_017"], ActiveJibs().Select(o => o.Name));
        // Loading is no edit: the player can't undo it.
        Assert.Equal(0, List.GetActionCount());
        Assert.Null(Editor.SelectTransform);

        Editor.ReservePark();
        var saved = SavedPark();
        Assert.Equal(7, saved.idmg);
        Assert.Equal([0, 1, 2], saved.parkInfo.Select(j => j.b));
        Assert.Equal([5, 8, 17], saved.parkInfo.Select(j => j.a));
        Assert.Equal(("1,0,2", "0,90,0", "2,1,1"), (saved.parkInfo[0].c, saved.parkInfo[0].d, saved.parkInfo[0].e));
        // The copy in memory must match the file, since a return to the own park relies on it.
        Assert.Equal(File.ReadAllText(ParkPath), DB.instance.dbJib.JsonParkMy);
    }

    [Fact]
    public void Removed_jib_is_reused_with_its_deploy_id()
    {
        var a = Editor.AppearJib(8, false)!;
        Editor.AppearJib(8, false);
        a.Transform.Position = new Vec3(4, 0, 9);
        List.SetInfo(a);
        int count = List.GetJibsCount();

        Editor.removeJib(a);
        Assert.False(a.ActiveSelf);
        // A removed jib isn't destroyed but switched off and sunk to Y -100, keeping X and Z, so
        // that it can be taken up again.
        Assert.Equal(new Vec3(4, -100, 9), a.Transform.Position);
        Assert.Equal(count - 1, List.GetJibsCount());
        Assert.Equal(0, List.IsExistJibUnder(8));

        var again = Editor.AppearJib(8, false);
        Assert.Same(a, again);
        Assert.True(a.ActiveSelf);
        Assert.Equal("000_008", a.Name);
        Assert.Equal(0f, a.Transform.Position.Y);
        Assert.Equal(count, List.GetJibsCount());
        // Two ids were handed out in all: taking the removed jib up again used its old id 0 and
        // not a new one.
        Assert.Equal(2, List.idDepInc);
    }

    [Fact]
    public void Two_warp_entries_load_one_linked_pair_for_one_warp_of_stock()
    {
        // One unlocked warp pays for a whole pair, so two entries must leave 0 remaining and not
        // run short at the second.
        DB.instance.dbJib.SetUnlock(59, 1);
        Assert.True(Editor.deployPark(Park(3, Entry(59, 0, "10,0,10"), Entry(59, 1, "-20,0,5"), Entry(5, 2, "0,0,0"))));

        var warps = ActiveJibs().Where(o => o.Name.EndsWith("_059")).ToList();
        Assert.Equal(2, warps.Count);
        Assert.Equal(0, DB.instance.dbJib.GetStockInfo(59)!.Remain);
        Assert.Equal(new Vec3(10, 0, 10), warps[0].Transform.Position);
        Assert.Equal(new Vec3(-20, 0, 5), warps[1].Transform.Position);
        // The second entry becomes the twin of the first, told apart by its layer; each end's
        // WarpCol points at the other's transform.
        Assert.Equal(ParkEditor.WarpTwinLayer, warps[1].Layer);
        Assert.Same(warps[1].Transform, warps[0].GetComponentInChildren<WarpCol>()!.ToWarp);
        Assert.Same(warps[0].Transform, warps[1].GetComponentInChildren<WarpCol>()!.ToWarp);
        // An unpaired warp would still be waiting here and could be joined to a warp of a later
        // load.
        Assert.Null(Editor.pendingWarp);
        Assert.Equal("floor_03", Root.Transform.Find("ground")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture!.Name);
        Assert.Empty(Editor.GetAllWarps()); // linked warps carry their partner
    }

    [Fact]
    public void Own_park_load_keeps_the_first_150_and_rewrites_the_file()
    {
        // X runs from -80 to 79 in file order, so the positions show which entries were kept: the
        // first 150 end at 69.
        var entries = Enumerable.Range(0, 160).Select(i => Entry(25, i, $"{i - 80},0,0")).ToArray();
        Assert.True(Editor.deployPark(Park(1, entries)));

        Assert.Equal(150, List.GetJibsCount());
        var saved = SavedPark();
        Assert.Equal(150, saved.parkInfo.Count);
        Assert.Equal(Enumerable.Range(0, 150).Select(i => $"{i - 80},0,0"), saved.parkInfo.Select(j => j.c));
    }

    [Theory]
    [InlineData(DB.GameMode.OTHERPARK)]
    [InlineData(DB.GameMode.BATTLE)]
    public void A_visited_or_battle_park_places_at_most_150_jibs_and_names_the_rest(DB.GameMode mode)
    {
        DB.instance.gameMode = mode;
        // X stays within -100 to 99 and Z within 0 to 10, inside the walls, so the count alone can
        // be the reason for skipping. Entries are numbered from 0, which makes 2002 the last one.
        var entries = Enumerable.Range(0, 2003).Select(i => Entry(25, i, $"{i % 200 - 100},0,{i / 200}")).ToArray();
        Assert.True(Editor.deployPark(Park(1, entries)));

        Assert.Equal(150, ActiveJibs().Count);
        Assert.Contains(LogLines, l => l.Contains("park entries 150 to 2002 skipped"));
        Assert.False(File.Exists(ParkPath)); // only the own park's file is ever rewritten
    }

    [Fact]
    public void A_warp_that_would_bring_its_twin_past_the_limit_is_not_placed()
    {
        DB.instance.gameMode = DB.GameMode.OTHERPARK;
        // 149 jibs leave room for one more. A warp needs two places and would make 151, so it is
        // refused whole, while a plain jib still fits.
        var entries = Enumerable.Range(0, 149).Select(i => Entry(25, i, $"{i - 80},0,0"))
            .Append(Entry(59, 149, "0,0,20")).ToArray();
        Assert.True(Editor.deployPark(Park(1, entries)));

        Assert.Equal(149, ActiveJibs().Count);
        Assert.DoesNotContain(ActiveJibs(), o => JibNames.JibId(o.Name) == ParkEditor.WarpId);
        Assert.False(Editor.HasRoomFor(ParkEditor.WarpId));
        Assert.True(Editor.HasRoomFor(25));
    }

    [Fact]
    public void Past_deploy_id_999_a_free_one_is_handed_out_and_with_none_free_nothing_is_placed()
    {
        var first = Editor.AppearJib(5, false)!;
        // Puts the counter at the last id that fits three digits. The next jib can't become 1000,
        // so the search finds the lowest free id: 0 is in use, 1 is not.
        List.idDepInc = 999;
        var last = Editor.AppearJib(5, false)!;
        var next = Editor.AppearJib(8, false)!;
        Assert.Equal(["000_005", "999_005", "001_008"], new[] { first, last, next }.Select(o => o.Name));
        Assert.Equal(1, JibNames.DeployId(next.Name));

        // every id taken: no object of a name that would not read back
        for (int id = 2; id < 999; id++) List.Jibs.Add(new Jib(5, id, Vec3.Zero, Vec3.Zero, Vec3.One));
        // Ids 0, 1 and 999 are in use already and the loop takes 2 to 998. The number of children,
        // taken before the attempt, shows that a refused jib leaves no object behind.
        int objects = Root.Transform.Children.Count;
        Assert.Null(Editor.AppearJib(8, false));
        Host.Run(1);
        Assert.Equal(objects, Root.Transform.Children.Count);
        Assert.Contains(LogLines, l => l.Contains("every deploy id is taken"));
    }

    [Fact]
    public void Visiting_park_after_park_keeps_every_jib_named_by_its_ids()
    {
        DB.instance.gameMode = DB.GameMode.OTHERPARK;
        // Eight parks of 150 make 1200 placements, more than the 1000 ids of three digits, and
        // each park uses another jib id. Ids must therefore be freed between visits, or later
        // parks would lose jibs.
        foreach (int id in new[] { 5, 8, 9, 10, 17, 25, 26, 28 })
        {
            Editor.HidePark();
            Assert.True(Editor.deployPark(Park(0, Enumerable.Range(0, 150).Select(i => Entry(id, i, $"{i - 75},0,{id}")).ToArray())));
            var jibs = ActiveJibs();
            Assert.Equal(150, jibs.Count);
            Assert.All(jibs, o => Assert.Equal(id, JibNames.JibId(o.Name)));
            Assert.Equal(150, jibs.Select(o => JibNames.DeployId(o.Name)).Distinct().Count());
            Host.Run(1);
        }
        // Fewer objects than placements: those of hidden parks must be reused or destroyed rather
        // than pile up.
        Assert.True(Root.Transform.Children.Count <= 1000 + 2);
    }

    [Fact]
    public void Own_park_load_skips_jibs_beyond_the_stock_other_parks_do_not()
    {
        // Jib 60 has a stock of one. The second entry is dropped and the file rewritten without
        // it, whereas the same text in battle mode places both.
        Assert.True(Editor.deployPark(Park(0, Entry(60, 0, "1,0,0"), Entry(60, 1, "2,0,0"))));
        Assert.Single(ActiveJibs());
        Assert.Single(SavedPark().parkInfo);

        DB.instance.gameMode = DB.GameMode.BATTLE;
        Editor.HidePark();
        Assert.True(Editor.deployPark(Park(0, Entry(60, 0, "1,0,0"), Entry(60, 1, "2,0,0"))));
        Assert.Equal(2, ActiveJibs().Count);
    }

    [Fact]
    public void Unchanged_edit_records_nothing()
    {
        var o = Editor.AppearJib(20, false)!;
        // Placing a jib is itself a recorded action, so the history is emptied to count the moves
        // alone.
        List.ResetAction();
        o.Transform.Position = new Vec3(0, 0, 1e-6f); // squared difference 1e-12
        List.SetInfo(o);
        Assert.Equal(0, List.GetActionCount());

        // The squared difference is now 1e-8, which counts as a change; the threshold lies
        // somewhere between that and 1e-12.
        o.Transform.Position = new Vec3(0, 0, 1e-4f);
        List.SetInfo(o);
        Assert.Equal(1, List.GetActionCount());
    }

    [Fact]
    public void Undo_of_a_removal_returns_the_state_before_and_raises_the_record()
    {
        var o = Editor.AppearJib(21, false)!;
        o.Transform.Position = new Vec3(3, 2, 1);
        o.Transform.EulerAngles = new Vec3(0, 90, 0);
        List.SetInfo(o);
        Editor.removeJib(o);
        // A removed jib keeps its record in Jibs, marked as removed, which is what lets Undo bring
        // it back.
        Assert.True(List.Jibs.Single().IsRemoved);

        var back = List.Undo()!;
        Assert.Equal(new Vec3(3, 2, 1), back.pos);
        Assert.Equal(90f, back.rot.Y, 3);
        // The record is raised to Y 0 only, while the returned state has the old Y of 2. The
        // caller has to place the object from the returned state.
        Assert.Equal(0f, List.Jibs.Single().pos.Y);
        Assert.True(List.IsRedo());

        var gone = List.Redo()!;
        Assert.True(gone.IsRemoved);
        Assert.False(List.IsRedo());
    }

    [Fact]
    public void New_edit_after_two_undos_drops_the_undone_actions()
    {
        var o = Editor.AppearJib(26, false)!;
        for (int i = 1; i <= 3; i++)
        {
            o.Transform.Position = new Vec3(i, 0, 0);
            List.SetInfo(o);
        }
        int n = List.GetActionCount();
        // One action for placing the jib and three for the moves.
        Assert.Equal(4, n);
        // Undo returns the state before the undone action: undoing the move to 3 gives 2, the next
        // one gives 1.
        Assert.Equal(2f, List.Undo()!.pos.X);
        Assert.Equal(1f, List.Undo()!.pos.X);
        o.Transform.Position = new Vec3(9, 0, 0);
        List.SetInfo(o);

        // Four actions, less the two undone, plus the new one make 3. Redo has to be empty, as the
        // dropped moves started from a state that the new edit replaced.
        Assert.Equal(n - 2 + 1, List.GetActionCount());
        Assert.False(List.IsRedo());
        Assert.Null(List.Redo());
        Assert.Equal(9f, List.actions[^1].toStatus.pos.X);
    }

    [Fact]
    public void Undo_and_redo_with_nothing_to_do_return_nothing()
    {
        Assert.Null(List.Undo());
        Assert.Null(List.Redo());
        Assert.False(List.IsUndo());
    }

    /// <summary>
    /// Each row pairs an entry with a piece of the log line it must cause. 1e39 is too large for a
    /// float and turns into infinity, so it fails as not finite; 1e30 still fits and is caught by
    /// the range check instead. The coordinates and heights lie just outside their limits.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { Entry(5, 0, "1,2"), "position \"1,2\"" },
        { Entry(5, 0, "0,0,0", "0,x,0"), "rotation" },
        { Entry(45, 0, "0,0,0"), "catalogue" },
        { Entry(1000, 0, "0,0,0"), "catalogue" },
        { Entry(-3, 0, "0,0,0"), "catalogue" },
        // numbers a park file from another player may carry
        { Entry(5, 0, "0,0,0", "0,0,0", "NaN,1,1"), "scale has a number that is not finite" },
        { Entry(5, 0, "0,0,0", "0,0,0", "1e30,1,1"), "scale 1E+30,1,1 must be from 0" },
        { Entry(5, 0, "0,0,0", "0,0,0", "1,-2,1"), "scale 1,-2,1 must be from 0" },
        { Entry(5, 0, "Infinity,0,0"), "position has a number that is not finite" },
        { Entry(5, 0, "1e39,0,0"), "position has a number that is not finite" },
        { Entry(5, 0, "141,0,0"), "outside the walled area" },
        { Entry(5, 0, "0,0,-140.5"), "outside the walled area" },
        { Entry(5, 0, "0,101,0"), "height 101" },
        { Entry(5, 0, "0,-6,0"), "height -6" },
        { Entry(5, 0, "0,0,0", "0,-Infinity,0"), "rotation has a number that is not finite" },
        { """{"a":"5","c":"0,0,0"}""", "jib id) must be an integer" },
        { """{"a":5,"c":7}""", "must be a vector text" },
        { """{"a":5,"a":6}""", "appears twice" },
        { "null", "not a jib object" },
        { "[1,2]", "not a jib object" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Bad_entries_are_skipped_with_a_log_line(string bad, string why)
    {
        // The bad entry stands between two good ones: the load must carry on after it, and the
        // skipped entry uses up no deploy id. The log counts entries from 0.
        Assert.True(Editor.deployPark(Park(0, Entry(8, 0, "5,0,5"), bad, Entry(9, 2, "6,0,6"))));
        Assert.Equal(["000_008", "001_009"], ActiveJibs().Select(o => o.Name));
        Assert.Contains(LogLines, l => l.Contains("park entry 1") && l.Contains(why));
    }

    [Fact]
    public void Angles_may_be_any_finite_value_and_a_bad_floor_number_loads_floor_0()
    {
        // Starts from another floor, so that floor_00 afterwards is the work of the load and not
        // what was there before.
        Editor.changeGround(7);
        // -1e30 is accepted as an angle, although a scale of that size is refused: angles need
        // only be finite.
        Assert.True(Editor.deployPark("""{"idmg":1000,"parkInfo":[""" + Entry(5, 0, "0,0,0", "-1e30,720,1e7") + "]}"));
        Assert.Single(ActiveJibs());
        Assert.Equal("floor_00", Root.Transform.Find("ground")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture!.Name);
    }

    /// <summary>
    /// Broken JSON, a parkInfo of the wrong kind, a root that isn't an object and an empty text all
    /// end the same way: false, a log line and nothing placed. A bad entry, by contrast, costs only
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"idmg":1,"parkInfo":{}}""")]
    [InlineData("[]")]
    [InlineData("")]
    public void A_text_that_does_not_parse_loads_nothing(string text)
    {
        Assert.False(Editor.deployPark(text));
        Assert.Empty(ActiveJibs());
        Assert.Contains(LogLines, l => l.Contains("is not a park"));
    }

    [Fact]
    public void Init_keeps_a_damaged_park_file_and_generates_a_new_one()
    {
        // The text breaks off within an entry, as after an interrupted write.
        File.WriteAllText(ParkPath, "{\"idmg\":2,\"parkInfo\":[{\"a\":5,");
        Editor.Init();

        // The damaged text is kept beside the park file, byte for byte, before the new park takes
        // its place.
        Assert.Equal("{\"idmg\":2,\"parkInfo\":[{\"a\":5,", File.ReadAllText(ParkPath + ".bad"));
        var park = SavedPark();
        Assert.Equal(List.Jibs.Count, park.parkInfo.Count);
        // A generated park has five sections, each with one base of jib id 2; this tells it from a
        // park rescued out of the damaged text.
        Assert.Equal(5, park.parkInfo.Count(j => j.a == 2));
        Assert.Equal(0, List.GetActionCount());
        Assert.Contains(LogLines, l => l.Contains(".bad"));
    }

    [Fact]
    public void Init_loads_the_own_park_file_without_writing_it()
    {
        // Deploy ids 12 and 13 become 0 and 1 in memory, yet the file keeps its own: renumbering
        // alone is no reason to write.
        string text = Park(4, Entry(5, 12, "1,0,1"), Entry(3, 13, "2,0,2"));
        File.WriteAllText(ParkPath, text);
        Editor.Init();

        Assert.Equal(text, File.ReadAllText(ParkPath));
        Assert.Equal(text, DB.instance.dbJib.JsonParkMy);
        Assert.Equal([0, 1], List.Jibs.Select(j => j.idDeploy));
        Assert.Equal(0, List.GetActionCount());
        var three = ActiveJibs()[1];
        // The helpers for snapping and touching belong to design mode and must be off after a
        // plain load.
        Assert.All(three.Transform.Children.Where(c => c.SceneObject.Name is "snap" or "touchCol"), c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Battle_mode_loads_the_battle_park()
    {
        DB.instance.gameMode = DB.GameMode.BATTLE;
        DB.instance.ParkID = 2;
        Editor.Init();
        Assert.Equal(89, ActiveJibs().Count);
        // Neither loading a battle park nor the lack of an own file may create one.
        Assert.False(File.Exists(ParkPath));
    }

    [Fact]
    public void Design_parts_switch_snap_children_or_the_root_collider()
    {
        // Two kinds of jib are covered: the box has helper children that are switched while its
        // root collider stays on for riding, whereas the warp and the section have their root
        // collider switched itself.
        var box = Editor.AppearJib(3, false)!;
        var warp = Editor.AppearJib(59, false)!;
        var section = Editor.AppearJib(503, false)!;
        Editor.activateSnap(false);
        Assert.False(box.Transform.Find("snap")!.SceneObject.ActiveSelf);
        Assert.All(box.Transform.Children.Where(c => c.SceneObject.Name == "touchCol"), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(box.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(warp.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(section.GetComponent<BoxCollider>()!.Enabled);

        Editor.activateSnap(true);
        Assert.True(box.Transform.Find("snap")!.SceneObject.ActiveSelf);
        Assert.True(section.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Park_distance_and_unlinked_warps()
    {
        Assert.Equal(0f, Editor.GetDistancePark());
        Editor.AppearJib(5, false)!.Transform.Position = new Vec3(-30, 0, 12);
        Editor.AppearJib(8, false)!.Transform.Position = new Vec3(10, 0, -41);
        // The distance is the largest X or Z of a jib, regardless of sign, and not the length from
        // the centre: (10, -41) gives 41, not about 42.2.
        Assert.Equal(41f, Editor.GetDistancePark());

        var w = Editor.AppearJib(59, false)!;
        // AppearJib links the pair at once, so the links are cut by hand to have warps without a
        // partner.
        foreach (var c in Root.GetComponentsInChildren<WarpCol>()) c.ToWarp = null;
        w.Transform.Position = new Vec3(7, 0, 7);
        Assert.Equal([new Vec3(7, 0, 7), Vec3.Zero], Editor.GetAllWarps()); // the twin stayed where the pair was placed
    }

    [Fact]
    public void Save_reads_the_floor_number_from_the_ground_texture()
    {
        Editor.changeGround(42);
        Editor.changeGroundTilling(10);
        Editor.ReservePark();
        // The number comes from the texture's name, floor_42, so a floor texture named otherwise
        // would break saving; tiling has no effect on it.
        Assert.Equal(42, SavedPark().idmg);
        Assert.Equal(new Vec2(10, 10), Root.Transform.Find("ground")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Tiling);
        Assert.Equal("floor_42", Root.Transform.Find("backfield")!.SceneObject.GetComponent<MeshRenderer>()!.Material.Texture!.Name);
    }
}

/// <summary>The own park leaving the scene and coming back (another park, the trick draw) keeps its jibs and the stock.</summary>
public class ParkChangeTests : ParkFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_own_park_comes_back_whole_after_another_park_or_the_draw(bool viaOtherPark)
    {
        var d = DB.instance;
        d.dbJib.SetUnlock(59, 1);
        // jib 60 has a stock of one, the warp pair took the one warp
        var own = Park(2, Entry(60, 0, "1,0,0"), Entry(59, 1, "10,0,10"), Entry(59, 2, "-20,0,5"), Entry(5, 3, "0,0,0"));
        // Init fills this copy when it reads the file. Here deployPark is called directly and
        // writes nothing, so the test has to set it.
        d.dbJib.JsonParkMy = own;
        Assert.True(Editor.deployPark(own));
        Assert.Equal(4, ActiveJibs().Count);
        // The park has used up both stocks. Unless leaving gives them back, the reload finds
        // nothing left and drops jib 60 and the warps.
        Assert.Equal((0, 0), (d.dbJib.GetStockInfo(60)!.Remain, d.dbJib.GetStockInfo(59)!.Remain));

        if (viaOtherPark)
        {
            // Three of jib 60 exceed the own stock of one; a visited park may place them without
            // drawing on that stock.
            d.dbJib.JsonParkOther = Park(1, Entry(60, 0, "3,0,3"), Entry(60, 1, "4,0,4"), Entry(60, 2, "5,0,5"));
            d.ParkID = 1;
            d.gameMode = DB.GameMode.OTHERPARK;
            Editor.ChangePark();
            Assert.Equal(3, ActiveJibs().Count);
            // Park and mode are set before ChangePark, which loads by them.
            d.ParkID = 0;
            d.gameMode = DB.GameMode.MYPARK;
            Editor.ChangePark();
        }
        else
        {
            Editor.HidePark();
            Editor.AppearPark();
        }

        // Sorted by deploy id, because reused objects need not stand in the order of the file.
        Assert.Equal(["1,0,0", "10,0,10", "-20,0,5", "0,0,0"], ActiveJibs().OrderBy(o => JibNames.DeployId(o.Name))
            .Select(o => VectorText.vecToStr(o.Transform.Position)));
        Assert.Equal((0, 0), (d.dbJib.GetStockInfo(60)!.Remain, d.dbJib.GetStockInfo(59)!.Remain));
        Assert.False(File.Exists(ParkPath)); // nothing was trimmed, so nothing was rewritten
    }

    [Fact]
    public void A_warp_pair_placed_in_the_editor_stays_home_when_another_park_with_warps_is_visited()
    {
        var d = DB.instance;
        d.dbJib.SetUnlock(59, 1);
        Assert.True(Editor.deployPark(Park(0, Entry(5, 0, "0,0,0"))));
        var warp = Editor.AppearJib(59, false)!;
        // The twin is reached through the link and moved on its own, so each end has a place that
        // can be recognised later.
        var twin = warp.GetComponentInChildren<WarpCol>()!.ToWarp!.SceneObject;
        warp.Transform.Position = new Vec3(10f, 0f, 10f);
        twin.Transform.Position = new Vec3(-10f, 0f, -10f);
        Editor.SelectTransform = null;
        Editor.ReservePark();
        Assert.Null(Editor.pendingWarp);

        d.dbJib.JsonParkOther = Park(1, Entry(59, 0, "50,0,50"), Entry(59, 1, "-50,0,-50"), Entry(5, 2, "0,0,0"));
        d.ParkID = 1;
        d.gameMode = DB.GameMode.OTHERPARK;
        Editor.ChangePark();
        // Exactly the visited park's two ends: a leftover from home would add a spot or take the
        // place of one.
        Assert.Equal(["-50,0,-50", "50,0,50"], WarpSpots());

        d.ParkID = 0;
        d.gameMode = DB.GameMode.MYPARK;
        Editor.ChangePark();
        Assert.Equal(["-10,0,-10", "10,0,10"], WarpSpots());
        // Saved once more after the return, to show that the visit's warps don't get into the own
        // file.
        Editor.ReservePark();
        Assert.Equal(["-10,0,-10", "10,0,10"], ParkFile.Parse(File.ReadAllText(ParkPath))!.parkInfo.Where(j => j.a == 59).Select(j => j.c).Order());
        var home = ActiveJibs().Where(o => JibNames.JibId(o.Name) == 59).ToList();
        Assert.Same(home[1].Transform, home[0].GetComponentInChildren<WarpCol>()!.ToWarp);
    }

    /// <summary>
    /// Sorted as text, so the tests don't depend on which end was placed first.
    /// </summary>
    private IEnumerable<string> WarpSpots() => ActiveJibs().Where(o => JibNames.JibId(o.Name) == ParkEditor.WarpId)
        .Select(o => VectorText.vecToStr(o.Transform.Position)).Order();

    [Fact]
    public void The_own_park_keeps_its_bought_jibs_when_a_battle_rebuilds_the_scene()
    {
        // The setting lists pairs of jib id and number bought. It goes through LoadSavedValues, so
        // the stock comes from saved values as at a start of the game.
        Prefs.SetString("unlockJib", "59,1,60,0,61,0,62,0,511,0"); // one warp bought
        DB.instance.LoadSavedValues();
        var own = Park(2, Entry(60, 0, "1,0,0"), Entry(59, 1, "10,0,10"), Entry(59, 2, "-20,0,5"), Entry(5, 3, "0,0,0"));
        File.WriteAllText(ParkPath, own);
        Editor.Init();
        Assert.Equal(4, ActiveJibs().Count);

        // the battle scene takes the place of the park scene; back home the park scene is built anew
        SceneObject.Destroy(Root);
        Host.Run(1);
        // DB.instance outlives the destroyed scene, and the first Init used up its stock of jib 60
        // and of the warp. The new editor must count afresh, or it would drop those entries and
        // rewrite the file without them.
        var home = NewParkRoot();
        home.GetComponent<ParkEditor>()!.Init();
        Assert.Equal(["000_060", "001_059", "002_059", "003_005"], home.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.CompareTag(Tags.Jib) && o.ActiveSelf).Select(o => o.Name).Order());
        Assert.Equal(own, File.ReadAllText(ParkPath)); // nothing was dropped, so nothing was rewritten
    }
}
