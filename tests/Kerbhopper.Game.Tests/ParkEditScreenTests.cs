/*
 * Drives the park editing UI by clicking its buttons, then checks what the editor, the jib list,
 * the DB singleton and the dialog report. The screen fixture builds the canvas, binds the editor,
 * camera and publisher to it and opens design mode, so its tests begin with the screen already
 * open. The fake publisher runs its callbacks before returning, so an upload's outcome can be read
 * right after the click, while pictures need the host to run frames first. DB.instance is shared
 * state: tests set coins and stock there and read saves and release times back.
 */
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>A back-end layer for the release: records uploads and answers the park upload as told.</summary>
public sealed class FakePublisher : IParkPublisher
{
    /// <summary>
    /// Read when the upload is called, so a test must set it before clicking the capture button.
    /// </summary>
    public bool ParkUploadSucceeds = true;
    public int ParkUploads, ParkMoves;
    public readonly List<(string prefix, byte[] bytes)> Pictures = new();

    public void SaveThumbnail(string prefix, byte[] bytes, Action? actEnd)
    {
        // Keeps the array itself in call order, so a test can both count the pictures and decode
        // their bytes.
        Pictures.Add((prefix, bytes));
        actEnd?.Invoke();
    }

    public void saveNumParkMove() => ParkMoves++;

    public void SaveParkJson(Action? actSuccess, Action? actFailed)
    {
        // Counts attempts, including those answered with failure.
        ParkUploads++;
        (ParkUploadSucceeds ? actSuccess : actFailed)?.Invoke();
    }

    /// <summary>Width and height from a JPEG's frame header.</summary>
    public static (int w, int h) JpegSize(byte[] jpg)
    {
        // Starts at 2 to skip the two-byte start-of-image marker. The bound keeps i + 8, the
        // furthest byte read below, inside the array.
        for (int i = 2; i + 8 < jpg.Length;)
        {
            // Steps byte by byte until the next 0xFF, which begins a marker.
            if (jpg[i] != 0xFF) { i++; continue; }
            byte m = jpg[i + 1];
            // After the marker come two length bytes and one precision byte, then height and
            // width, high byte first. Bytes 02 00 at i + 7 give 2 << 8 = 512.
            if (m is 0xC0 or 0xC1 or 0xC2) return ((jpg[i + 7] << 8) | jpg[i + 8], (jpg[i + 5] << 8) | jpg[i + 6]);
            // The segment length counts its own two bytes but not the marker's, hence the extra 2:
            // a length of 16 at i = 2 leads to i = 20.
            i += 2 + ((jpg[i + 2] << 8) | jpg[i + 3]);
        }
        // No frame header was found; the zero size makes a caller's size comparison fail.
        return (0, 0);
    }
}

/// <summary>The real canvas with the park edit screen bound to the real editor, camera and a fake back end.</summary>
public abstract class ParkEditScreenFixture : ParkEditFixture
{
    protected readonly UIController Ui;
    protected readonly UIEditPark Edit;
    protected readonly FakePublisher Pub = new();
    protected readonly PictureController Pictures;

    protected ParkEditScreenFixture()
    {
        Ui = ScreenContent.CreateCanvas();
        Edit = Ui.uiEditPark!;
        // The editor, camera and publisher are assigned before Init and OpenEditPark run, so that
        // both work with the test's objects.
        Edit.parkEditor = Editor;
        Edit.cameraController = CamCtl;
        Edit.publisher = Pub;
        Pictures = CamCtl.SceneObject.AddComponent<PictureController>();
        Pictures.publisher = Pub;
        Ui.pictureController = Pictures;
        Editor.End();
        Edit.Init();
        Ui.OpenEditPark(true);
        // Two frames pass so that a test starts after the screen's first per-frame updates.
        Host.Run(2);
    }

    /// <summary>
    /// An empty result means no dialog is open, so comparing with an expected text checks both that
    /// one is showing and what it says.
    /// </summary>
    protected string DialogText => Ui.dialog!.IsDialogActive() ? Ui.dialog.txQuestion!.Text : "";

    /// <summary>
    /// Looks at the whole hierarchy, so a button that is active itself but sits under a hidden
    /// board counts as not shown.
    /// </summary>
    protected static bool Shown(Kerbhopper.Engine.UI.UIButton? b) => b != null && b.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The array can hold empty slots, which are skipped; an id without a tile throws here.
    /// </summary>
    protected UIParkJibAddThm Tile(int id) => Edit.thmsAddObject.First(t => t != null && t.id == id)!;

    /// <summary>
    /// Gives the slot shared by thmsAddObject and btnsThmObject, so the result picks the button to
    /// click. A missing id gives -1, which fails at the indexing.
    /// </summary>
    protected int TileIndex(int id) => Array.FindIndex(Edit.thmsAddObject, t => t != null && t.id == id);
}

public sealed class ParkEditScreenTests : ParkEditScreenFixture
{
    [Fact]
    public void Opening_turns_design_mode_on_and_offers_release_until_something_is_edited_and_save_brings_it_back()
    {
        Assert.True(Editor.OnDesign);
        Assert.Equal(SkaterCameraMode.DESIGN, CamCtl.mode);
        Assert.True(Shown(Edit.btnRelease));
        Assert.False(Shown(Edit.btnReserve));
        Assert.False(Shown(Edit.btnUndo));

        var pad = Place(0, new Vec3(5f, 0f, 5f));
        Select(pad, new Vec3(5f, 0.3f, 5f));
        Assert.True(Shown(Edit.btnMove));
        Assert.True(Shown(Edit.btnUndo));
        Edit.btnOkPut!.Click();
        Assert.True(Shown(Edit.btnReserve));
        Assert.False(Shown(Edit.btnRelease));

        // Read before the save, because saving empties the action history; the old count must then
        // turn up as the park move number.
        int actions = List.GetActionCount();
        Edit.btnReserve!.Click();
        Assert.True(Shown(Edit.btnRelease));
        Assert.False(Shown(Edit.btnReserve) || Shown(Edit.btnUndo) || Shown(Edit.btnRedo));
        Assert.Equal(0, List.GetActionCount());
        Assert.Equal(actions, DB.instance.GetParkMove());
        Assert.Equal(UIEditPark.SavedText, DialogText);
        // Key "a" holds the jib id, so this shows that the placed jib 0 reached the file.
        Assert.Contains("\"a\":0", File.ReadAllText(DB.instance.GetParkJsonPath()));
    }

    [Fact]
    public void The_back_key_undoes_while_undo_is_offered_and_leaves_when_nothing_is_left()
    {
        var pad = Place(0, new Vec3(5f, 0f, 5f));
        Select(pad, new Vec3(5f, 0.3f, 5f));
        Edit.btnOkPut!.Click();
        // Moves the jib from x = 5 to x = 9 and records it, which gives the back key a step to
        // undo.
        pad.Transform.Position = new Vec3(9f, 0f, 5f);
        List.SetInfo(pad);
        Edit.SelectEndUI();
        Edit.showButtons(true);

        Edit.BackAction();
        Assert.Equal(new Vec3(5f, 0f, 5f), pad.Transform.Position);
        Assert.True(Editor.OnDesign);

        while (List.IsUndo()) Edit.BackAction();
        // Once the history is used up, confirming the placement clears what is still open, and the
        // next back action leaves design mode.
        Edit.btnOkPut.Click();
        Edit.BackAction();
        Assert.False(Editor.OnDesign);
        Assert.False(Edit.RightBoard!.ActiveSelf);
        Assert.True(Ui.btnBack!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The price is 100: with 100 coins the purchase leaves 0, with 99 it is refused and neither
    /// coins nor jib count change.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Buying_a_used_up_limited_jib_needs_its_price_in_coins(int coins, bool bought)
    {
        // Takes jib 61 out of stock, then runs Init again because the fixture's own Init ran while
        // it was still available.
        DB.instance.dbJib.DecrementUnlockJib(61);
        Edit.Init();
        DB.instance.CurrentCoin = coins;
        int count = List.GetJibsCount();
        Edit.btnAdd!.Click();
        Assert.True(Edit.AddBoard!.ActiveSelf);
        Edit.btnsThmObject[TileIndex(61)]!.Click();
        Assert.Equal("100", Edit.txAddPopCoinNum!.Text);
        Assert.True(Edit.goAddPopCoinThm!.ActiveSelf);

        Edit.btnAddPopYes!.Click();
        if (bought)
        {
            Assert.Equal(0, DB.instance.CurrentCoin);
            Assert.Equal(count + 1, List.GetJibsCount());
            Assert.False(Edit.AddBoard.ActiveSelf);
            Assert.Equal(61, JibNames.JibId(Editor.SelectTransform!.Name));
            Assert.True(Editor.cursorMove!.ActiveSelf);
        }
        else
        {
            Assert.Equal(UIEditPark.NoCoinsText, DialogText);
            Assert.Equal(99, DB.instance.CurrentCoin);
            Assert.Equal(count, List.GetJibsCount());
        }
    }

    [Fact]
    public void A_limited_jib_in_stock_is_free_and_its_tile_turns_to_the_price_once_placed()
    {
        var tile = Tile(60);
        // A limited jib's tile shows its stock, while an unlimited one such as jib 0 shows its
        // size in the same text.
        Assert.Equal("1 / 1", tile.txHaveNum!.Text);
        Assert.False(tile.goCoin!.ActiveSelf);
        Assert.Equal("4 m", Tile(0).txHaveNum!.Text);

        Edit.btnAdd!.Click();
        Edit.btnsThmObject[TileIndex(60)]!.Click();
        Assert.Equal(60, Edit.idAdd);
        Assert.Equal("0", Edit.txAddPopCoinNum!.Text);
        Assert.False(Edit.goAddPopCoinThm!.ActiveSelf);
        int coins = DB.instance.CurrentCoin;
        Edit.btnAddPopYes!.Click();
        Assert.Equal(coins, DB.instance.CurrentCoin);
        // Placing the only one leaves no stock, so the tile hides the count and shows the price of
        // 50 for the next.
        Assert.False(tile.txHaveNum.SceneObject.ActiveSelf);
        Assert.True(tile.goCoin.ActiveSelf);
        Assert.Equal("50", tile.txCoinNum!.Text);

        // removing it gives the stock back to the tile
        Editor.ToRemove();
        Assert.Equal("1 / 1", tile.txHaveNum.Text);
    }

    [Fact]
    public void Add_and_copy_refuse_at_the_jib_limit_and_a_warp_cannot_be_copied()
    {
        var warp = Place(59, new Vec3(-20f, 0f, 0f));
        // Lowers the limit to the present count, so one more jib is already too many without
        // filling the park.
        Editor.NumJibMax = List.GetJibsCount();
        Edit.btnAdd!.Click();
        Assert.Equal(UIEditPark.MaxJibsText, DialogText);
        Assert.False(Edit.AddBoard!.ActiveSelf);

        // Raises the limit again, so that the refusal to copy can only come from the warp rule.
        Editor.NumJibMax = 150;
        // Selects by hand: the transform, its id and the marking are set together, as the copy
        // button depends on the current selection.
        Editor.SelectTransform = warp;
        Editor.SelectIdp = 59;
        Editor.marking(warp);
        Edit.btnCopy!.Click();
        Assert.Equal(UIEditPark.NoCopyText, DialogText);
        Assert.Null(Editor.SelectTransform);
    }

    [Fact]
    public void A_floor_thumbnail_on_tab_zero_changes_the_whole_floor_and_counts_as_unsaved()
    {
        var pad = Place(0, new Vec3(5f, 0f, 5f));
        Select(pad, new Vec3(5f, 0.3f, 5f));
        Edit.btnTexEach!.Click();
        Assert.True(Edit.TextureBoard!.ActiveSelf);
        // With a jib selected the board opens on tab 1, so the test must switch to tab 0 to reach
        // the floor.
        Assert.Equal(1, Edit.nowTabTex);
        Edit.btnsTabTex[0]!.Click();
        Assert.True(Edit.texBankBoard!.ActiveSelf);
        // The chosen tab is told apart by opacity alone here, 0.71 against 0.55, compared to three
        // decimals.
        Assert.Equal(0.71f, Edit.imgsTabTex[0]!.Color.A, 3);
        Assert.Equal(0.55f, Edit.imgsTabTex[1]!.Color.A, 3);
        Edit.btnsThmTex[3]!.Click();
        Assert.Equal(3, List.FloorNumber());
        Assert.True(Edit.isChangeTex);
        Edit.btnsTabTex[3]!.Click();
        Assert.True(Edit.texRailBoard!.ActiveSelf);
        Assert.False(Edit.texBankBoard.ActiveSelf);
    }

    [Fact]
    public void The_snap_button_toggles_snapping_and_its_label()
    {
        Edit.btnSnap!.Click();
        Assert.True(Editor.IsSnap);
        // Compared with the current GameText entry, so the check holds in whichever language is
        // active.
        Assert.Equal(GameText.Common.On.Current, Edit.btnSnap.Transform.FindDeep("txOnOff")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>()!.Text);
        Edit.btnSnap.Click();
        Assert.False(Editor.IsSnap);
    }

    [Fact]
    public void The_z_key_removes_the_selected_jib_only()
    {
        var pad = Place(0, new Vec3(5f, 0f, 5f));
        Input.FeedKey(Key.Z, true);
        Host.Step();
        // Releasing the key and stepping a frame makes the later feed a new press instead of a
        // held key.
        Input.FeedKey(Key.Z, false);
        Host.Step();
        Assert.True(pad.ActiveSelf);
        Select(pad, new Vec3(5f, 0.3f, 5f));
        Input.FeedKey(Key.Z, true);
        Host.Step();
        // No frame runs after this release, so the removal checked below must have happened in the
        // frame of the press.
        Input.FeedKey(Key.Z, false);
        Assert.False(pad.ActiveSelf);
        Assert.Null(Editor.SelectTransform);
    }
}

public sealed class ParkReleaseTests : ParkEditScreenFixture
{
    /// <summary>
    /// Goes from the release button through the prompt to the capture board. It needs the release
    /// button on offer, so unsaved edits must be saved first.
    /// </summary>
    private void OpenCapture()
    {
        Edit.btnRelease!.Click();
        Assert.Equal(UIEditPark.CaptureText, DialogText);
        Assert.False(Edit.RightBoard!.ActiveSelf);
        Ui.dialog!.btnOk!.Click();
        Assert.True(Edit.captureBoard!.ActiveSelf);
    }

    [Fact]
    public void A_release_uploads_the_park_records_the_time_and_uploads_a_512_square_thumbnail()
    {
        // A wide screen makes the square thumbnail a real check, since the source picture is not
        // square.
        Input.ScreenWidth = 1920;
        Input.ScreenHeight = 1080;
        Edit.btnReserve!.Click();
        OpenCapture();
        Edit.btnCapture!.Click();
        Assert.Equal(1, Pub.ParkUploads);
        // True means a release is allowed now, so false shows that the release time was recorded.
        Assert.False(DB.instance.IsParkReleaseDate());
        Assert.False(Edit.captureBoard!.ActiveSelf);

        // Long enough for the picture to be taken and uploaded, yet too short for the right board
        // to return, as checked below.
        Host.RunSeconds(0.3f);
        var (prefix, jpg) = Assert.Single(Pub.Pictures);
        Assert.Equal("p_", prefix);
        Assert.Equal((512, 512), FakePublisher.JpegSize(jpg));
        Assert.Equal(1, Pub.ParkMoves);
        Assert.Equal(0, Pictures.LiveTextures);
        Assert.False(Edit.RightBoard!.ActiveSelf);

        // Brings the total to 1.4 seconds, by which time the board and the closing message have
        // appeared.
        Host.RunSeconds(1.1f);
        Assert.True(Edit.RightBoard.ActiveSelf);
        Assert.Equal(UIEditPark.ReleasedText, DialogText);

        // a second release within the hour is refused
        Ui.dialog!.RemoveDialog();
        Edit.btnRelease!.Click();
        Assert.Equal(UIEditPark.HourText, DialogText);
        Assert.True(Edit.RightBoard.ActiveSelf);
    }

    [Fact]
    public void A_failed_upload_keeps_the_capture_board_and_records_no_release()
    {
        Pub.ParkUploadSucceeds = false;
        OpenCapture();
        Edit.btnCapture!.Click();
        Assert.Equal(UIEditPark.UploadFailedText, DialogText);
        Assert.True(Edit.captureBoard!.ActiveSelf);
        Assert.True(DB.instance.IsParkReleaseDate());
        // Waits longer than the 1.4 seconds a successful release takes in the test above, so a
        // late picture would be caught.
        Host.RunSeconds(1.5f);
        Assert.Empty(Pub.Pictures);

        Edit.btnCaptureCancel!.Click();
        Assert.False(Edit.captureBoard.ActiveSelf);
        Assert.True(Edit.RightBoard!.ActiveSelf);
    }
}

public sealed class PictureCaptureTests : ParkEditFixture
{
    [Fact]
    public void The_squares_read_from_a_wide_screen()
    {
        // The park square takes the full height and is centred: (1920 - 1080) / 2 = 420.
        Assert.Equal(new RectInt(420, 0, 1080, 1080), PictureController.ParkRect(1920, 1080));
        // The face square's side is a fifth of the height, 1080 / 5 = 216, centred at (1920 - 216)
        // / 2 = 852 and (1080 - 216) / 2 = 432.
        Assert.Equal(new RectInt(852, 432, 216, 216), PictureController.FaceRect(1920, 1080));
    }

    /// <summary>
    /// Fails only the park upload; thumbnails still complete, so picture handling can be tested
    /// apart from it.
    /// </summary>
    private sealed class FailingPublisher : IParkPublisher
    {
        public int Moves;
        public byte[]? Bytes;
        public void SaveThumbnail(string prefix, byte[] bytes, Action? actEnd) { Bytes = bytes; actEnd?.Invoke(); }
        public void saveNumParkMove() => Moves++;
        public void SaveParkJson(Action? actSuccess, Action? actFailed) => actFailed?.Invoke();
    }

    [Fact]
    public void The_face_picture_is_128_square_and_counts_no_park_change_while_a_failed_park_upload_still_does()
    {
        var pub = new FailingPublisher();
        var pc = CamCtl.SceneObject.AddComponent<PictureController>();
        pc.publisher = pub;
        pc.TakeFace();
        // The texture lives from the request until the frames below have run, then must be
        // released.
        Assert.Equal(1, pc.LiveTextures);
        Host.Run(3);
        Assert.Equal((128, 128), FakePublisher.JpegSize(pub.Bytes!));
        Assert.Equal(0, pub.Moves);
        Assert.Equal(0, pc.LiveTextures);

        pc.TakePark();
        Host.Run(3);
        // The face picture left the count at 0, so this single move comes from TakePark.
        Assert.Equal(1, pub.Moves);
        Assert.Equal(0, pc.LiveTextures);
        Assert.False(pc.capture);
    }
}

/// <summary>The add board's pictures and the tool buttons' state, as a player sees them.</summary>
public sealed class ParkEditPictureTests : ParkEditScreenFixture
{
    [Fact]
    public void Opening_the_add_board_puts_each_jibs_picture_on_its_tile_and_the_pop_up_shows_the_same_one()
    {
        var pictures = ItemPictures.Add(World, new ItemPictures(World, 32, new PictureCache(null)));
        // The renderer must be in place before the board opens, since opening is what queues the
        // pictures.
        World.ScreenCapture.Pictures = new FakePictureRenderer();
        // Kept from before the board opens, to prove later that the tile's texture was replaced.
        var swatch = Tile(8).imgPicture!.Texture;
        Assert.Equal(0, pictures.Waiting);

        Edit.btnAdd!.Click();
        var tiles = Edit.thmsAddObject.Where(t => t != null).ToList();
        // Opening queues one picture per tile and makes none at once; the run below works the
        // queue off.
        Assert.Equal(tiles.Count, pictures.Waiting);
        Host.RunUntil(() => pictures.Waiting == 0, 600);
        foreach (var t in tiles)
            Assert.Same(pictures.Get(PictureSubject.Jib(t!.id)), t.imgPicture!.Texture);
        Assert.NotSame(swatch, Tile(8).imgPicture!.Texture);
        // the number, size and stock stay on the tile
        Assert.Equal("8", Tile(8).imgPicture!.Transform.Parent!.FindDeep("txId")!.SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>()!.Text);
        Assert.Equal("4 m", Tile(8).txHaveNum!.Text);

        Edit.btnsThmObject[TileIndex(8)]!.Click();
        Assert.True(Edit.addPop!.ActiveSelf);
        Assert.Same(Tile(8).imgPicture!.Texture, Edit.imgAddPopThm!.Texture);
        Assert.Equal(8, Edit.idAdd);
    }

    [Fact]
    public void Without_a_window_the_tiles_keep_their_swatches_and_no_picture_is_made()
    {
        // No picture renderer is set in this test, so the swatch taken here must survive opening
        // the board.
        var swatch = Tile(8).imgPicture!.Texture;
        Edit.btnAdd!.Click();
        Host.Run(3);
        Assert.Same(swatch, Tile(8).imgPicture!.Texture);
        Assert.Equal((0, 0), (ItemPictures.Of(World).Waiting, ItemPictures.Of(World).Made));
        // the pop-up shows the tile's swatch, never an empty square
        Edit.btnsThmObject[TileIndex(8)]!.Click();
        Assert.Same(swatch, Edit.imgAddPopThm!.Texture);
    }

    [Fact]
    public void The_button_of_the_tool_whose_handles_are_shown_is_lit()
    {
        var pad = Place(0, Vec3.Zero);
        Select(pad, new Vec3(0f, 0.3f, 0f));
        // The lit state is read after a frame has run, so each change of tool is followed by a
        // step.
        Host.Step();
        // Comparing all three at once also proves that the other two buttons are unlit.
        Assert.Equal((true, false, false), (Edit.lookMove!.Chosen, Edit.lookRot!.Chosen, Edit.lookScale!.Chosen));
        Edit.btnRot!.Click();
        Host.Step();
        Assert.Equal((false, true, false), (Edit.lookMove.Chosen, Edit.lookRot.Chosen, Edit.lookScale.Chosen));
        Assert.Equal(GameStyle.Accent, Edit.lookRot.face!.Color);
        Assert.Equal(GameStyle.Neutral, Edit.lookMove.face!.Color);
        Edit.btnScale!.Click();
        Host.Step();
        Assert.Equal((false, false, true), (Edit.lookMove.Chosen, Edit.lookRot.Chosen, Edit.lookScale.Chosen));
        Edit.btnOkPut!.Click();
        Host.Step();
        Assert.Equal((false, false, false), (Edit.lookMove.Chosen, Edit.lookRot.Chosen, Edit.lookScale.Chosen));
    }
}
