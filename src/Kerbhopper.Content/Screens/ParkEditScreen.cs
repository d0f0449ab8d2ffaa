/*
 * Builds the park editor's whole canvas tree and returns the UIEditPark component that drives it.
 * Build creates that component first, and each helper then adds one board and stores its objects,
 * buttons and texts in the component's fields. The order matters: the right board creates the
 * UIParkFiles component that the import list later fills in. Everything is built active and
 * switched off at the end, so showing a board is left to the code holding the references. Button
 * arrays are ordered by index, and that order is what ties a button to its jib or texture.
 */
using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The park edit screen on the canvas (1920 × 1080): the outline, the right-hand edit buttons (no selection /
/// selection), undo and redo, the add board with one tile per catalogue jib and its popup, the texture board with
/// its tabs, and the capture board with the black side bars that frame the thumbnail square.
/// </summary>
public static class ParkEditScreen
{
    /// <summary>
    /// Sizes of the three texture grids. Their buttons end up in one array, so these counts also
    /// fix where each group starts: floors at 0, rails at 20, containers at 26, 32 in all.
    /// </summary>
    public const int FloorThumbnails = 20, RailThumbnails = 6, ContainerThumbnails = 6;
    /// <summary>
    /// Gap is the step from one button's centre to the next, not the space between them: 108 - 96
    /// leaves 12 free.
    /// </summary>
    private const float BtnW = 250f, BtnH = 96f, Gap = 108f;

    /// <summary>The name of a tile picture: "thm" and the jib id as three digits.</summary>
    public static string TilePictureName(int id) => UIEditPark.TilePictureName(id);

    /// <summary>
    /// The controller link is set before any helper runs, because BuildRightBoard copies it on to
    /// the park files component.
    /// </summary>
    public static UIEditPark Build(UIController ui, Transform root)
    {
        var holder = Stretch("EditPark", root);
        var s = holder.SceneObject.AddComponent<UIEditPark>();
        s.uiController = ui;
        ui.uiEditPark = s;

        // A clear image with a border of 8 draws just a frame. As it covers the whole screen, it
        // must not take presses, or nothing behind it could be touched.
        var outline = Stretch("goOutline", holder.Transform).SceneObject.AddComponent<UIImage>();
        outline.Color = Color.Clear;
        outline.BorderWidth = 8f;
        outline.BorderColor = new Color(1f, 0.78f, 0.18f, 0.8f);
        outline.RaycastTarget = false;
        s.goOutline = outline.SceneObject;

        // Has to come before BuildImport, which uses the parkFiles created here.
        BuildRightBoard(s, holder.Transform);
        BuildUndoRedo(s, holder.Transform);
        BuildAddBoard(s, holder.Transform);
        BuildTextureBoard(s, holder.Transform);
        BuildCapture(s, holder.Transform);
        BuildImport(s, holder.Transform);

        // Switched off last, once all references are in place. The import list is missing from
        // this array because BuildImport hides its own holder.
        foreach (var o in new[] { s.goOutline, s.RightBoard, s.UndoRedoBoard, s.AddBoard, s.addPop, s.TextureBoard, s.captureBoard })
            o?.SetActive(false);
        return s;
    }

    /// <summary>
    /// The y value is the button's centre measured from the board's top edge, so going down the
    /// column means more negative numbers.
    /// </summary>
    private static UIButton Btn(string name, Transform parent, float y, LocalText label, bool primary = false) =>
        primary ? Primary(name, parent, Top, new Vec2(0, y), new Vec2(BtnW, BtnH), label)
                : Secondary(name, parent, Top, new Vec2(0, y), new Vec2(BtnW, BtnH), label);

    private static void BuildRightBoard(UIEditPark s, Transform parent)
    {
        var board = Node("RightBoard", parent, Right, new Vec2(-170, 0), new Vec2(280, 1000));
        s.RightBoard = board.SceneObject;

        var none = Node("onNoSelectBoard", board.Transform, Center, Vec2.Zero, new Vec2(280, 1000));
        // Overrides the size just given and makes the group fill the board. The selection group
        // does the same, so the two lie on each other and one at a time should be shown.
        none.StretchToParent();
        s.onNoSelectBoard = none.SceneObject;
        float y = -60;
        s.btnAdd = Btn("btnAdd", none.Transform, y, GameText.ParkEdit.Add, true);
        // The compound assignment lowers y first and passes the new value, so each button also
        // moves the starting point for the next: -60, -168, -276, -384.
        s.btnTexAll = Btn("btnTexAll", none.Transform, y -= Gap, GameText.ParkEdit.Floor);
        s.btnSnap = Btn("btnSnap", none.Transform, y -= Gap, GameText.ParkEdit.Snap);
        SwitchLabel(s.btnSnap);
        s.btnReserve = Btn("btnReserve", none.Transform, y -= Gap, GameText.ParkEdit.Save, true);
        // Here y is not lowered: this button takes the same place as btnReserve, at -384, so one
        // of the two has to be hidden.
        s.btnRelease = Btn("btnRelease", none.Transform, y, GameText.ParkEdit.Release, true);
        // Counts down from -384 without changing y: -384 - 540 = -924. The lower edge is then at
        // -972, still inside the board's 1000.
        s.btnEnd = Btn("btnEnd", none.Transform, y - 5 * Gap, GameText.ParkEdit.End);
        // Sits on the board itself and not on the no-selection group, so hiding that group does
        // not switch the component off.
        var files = board.SceneObject.AddComponent<UIParkFiles>();
        s.parkFiles = files;
        files.uiEditPark = s;
        files.uiController = s.uiController;
        // Half steps place this pair at -546 and -654, apart from the buttons above and from the
        // end button below.
        files.btnExport = Btn("btnExport", none.Transform, y - 1.5f * Gap, GameText.ParkFiles.Export);
        files.btnImport = Btn("btnImport", none.Transform, y - 2.5f * Gap, GameText.ParkFiles.Import);

        var sel = Node("onSelectBoard", board.Transform, Center, Vec2.Zero, new Vec2(280, 1000));
        sel.StretchToParent();
        s.onSelectBoard = sel.SceneObject;
        // The second column starts again from the top, since it replaces the first one on the same
        // board.
        y = -60;
        s.btnMove = Btn("btnMove", sel.Transform, y, GameText.ParkEdit.Move);
        s.btnRot = Btn("btnRot", sel.Transform, y -= Gap, GameText.ParkEdit.Turn);
        s.btnScale = Btn("btnScale", sel.Transform, y -= Gap, GameText.ParkEdit.Scale);
        // Needs the finished button, because it looks up the face and label inside it.
        s.lookMove = ToolLook(s.btnMove);
        s.lookRot = ToolLook(s.btnRot);
        s.lookScale = ToolLook(s.btnScale);
        s.btnCopy = Btn("btnCopy", sel.Transform, y -= Gap, GameText.ParkEdit.Copy);
        s.btnTexEach = Btn("btnTexEach", sel.Transform, y -= Gap, GameText.ParkEdit.Texture);
        s.btnRemove = Btn("btnRemove", sel.Transform, y -= Gap, GameText.ParkEdit.Remove);
        // Two steps below the remove button, at -600 - 216 = -816, so that confirming is not
        // easily mistaken for removing.
        s.btnOkPut = Btn("btnOkPut", sel.Transform, y - 2 * Gap, GameText.Common.Ok, true);
        // the caps stand left of the side buttons, clear of their words
        Hint(s.btnMove, ControlAction.EditMove, Left, outside: true);
        Hint(s.btnRot, ControlAction.EditTurn, Left, outside: true);
        Hint(s.btnScale, ControlAction.EditScale, Left, outside: true);
        Hint(s.btnCopy, ControlAction.EditCopy, Left, outside: true);
        Hint(s.btnRemove, ControlAction.EditRemove, Left, outside: true);
        // The board starts in its no-selection state.
        sel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Widths that share out a switch's face: the state text, the margin at either side and the
    /// space between name and state.
    /// </summary>
    private const float SwitchW = 64f, FaceInset = 20f, LabelGap = 8f;

    /// <summary>
    /// A switch's button: its name on the left of the face and its state ("ON" / "OFF") on the right, both clear
    /// of the face's rounded sides, on the face so that they go down with it when pressed.
    /// </summary>
    private static void SwitchLabel(UIButton b)
    {
        // Needs a button built with a label, since both the face and "Face/Label" must exist.
        var face = b.Transform.Find("Face")!;
        var name = b.Child("Face/Label");
        // 250 - 40 - 64 - 8 = 138 is what remains for the name.
        float nameW = BtnW - 2 * FaceInset - SwitchW - LabelGap;
        // Measured from the face's centre: -125 + 20 + 69 = -36, so the name covers -105 to 33.
        // The state text covers 41 to 105, which leaves the gap of 8.
        name.Rect.AnchoredPosition = new Vec2(-BtnW / 2f + FaceInset + nameW / 2f, 0);
        name.Rect.SizeDelta = new Vec2(nameW, BtnH - 10f);
        // Starts as "OFF" whatever the real state is. The text is not returned or stored, so code
        // that updates it has to find it under the face by its name.
        var onOff = Label("txOnOff", face, Right, new Vec2(-FaceInset - SwitchW / 2f, 0), new Vec2(SwitchW, 40), GameText.Common.Off, 26f,
            GameStyle.Ink, TextAlign.MiddleRight, true);
        onOff.RaycastTarget = false;
    }

    /// <summary>The tool button's look: lit while its handles are the ones shown.</summary>
    private static ToolButtonLook ToolLook(UIButton b)
    {
        // The component is added to the button itself and gets the two parts whose colours it can
        // change, the face image and the label.
        var look = b.SceneObject.AddComponent<ToolButtonLook>();
        look.face = b.Transform.Find("Face")!.SceneObject.GetComponent<UIImage>();
        look.label = b.Child("Face/Label");
        return look;
    }

    private static void BuildUndoRedo(UIEditPark s, Transform parent)
    {
        // Placed by its centre, the board covers x = 50 to 470. Its two buttons are anchored to
        // opposite ends, which leaves 30 between them.
        var board = Node("UndoRedoBoard", parent, BottomLeft, new Vec2(260, 90), new Vec2(420, 120));
        s.UndoRedoBoard = board.SceneObject;
        s.btnUndo = Secondary("btnUndo", board.Transform, Left, new Vec2(100, 0), new Vec2(190, 100), GameText.ParkEdit.Undo);
        s.btnRedo = Secondary("btnRedo", board.Transform, Right, new Vec2(-100, 0), new Vec2(190, 100), GameText.ParkEdit.Redo);
        Hint(s.btnUndo, ControlAction.EditUndo, Right, outside: true);
        Hint(s.btnRedo, ControlAction.EditRedo, Left, outside: true);
    }

    /// <summary>The swatch colour of an add-board tile by kind: sections, jibs bought with coins, the others.</summary>
    public static Color TileTint(int id) =>
        DBJib.Is(id, JibCategory.Section) ? GameStyle.Sky
        : (DBJib.CategoryOf(id) & (JibCategory.Limited | JibCategory.Warp)) != 0 ? GameStyle.Gold
        : GameStyle.Mint;

    /// <summary>The dark wash behind a tile's number and its foot line, over the picture.</summary>
    private static readonly Color TileInk = new(0.06f, 0.08f, 0.13f, 0.72f);

    private static Texture TilePicture(int id)
    {
        // A flat 2 × 2 swatch in the colour of the jib's kind: sections blue, Limited or Warp
        // gold, the rest mint. It bears the tile picture's name, so it can be recognised by that
        // name.
        var t = new Texture(2, 2, TilePictureName(id));
        t.Fill(TileTint(id));
        return t;
    }

    private static void BuildAddBoard(UIEditPark s, Transform parent)
    {
        // Runs from x = 30 to 1410, which keeps it clear of the edit buttons on the right. The
        // texture board uses the same place and size, so the two are alternatives.
        var board = Card("AddBoard", parent, Left, new Vec2(720, 40), new Vec2(1380, 900));
        s.AddBoard = board.SceneObject;
        Label("Title", board.Transform, Top, new Vec2(-300, -55), new Vec2(700, 70), GameText.ParkEdit.AddTitle, 44f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        s.btnCoinHeader = Button("btnCoinHeader", board.Transform, TopRight, new Vec2(-190, -55), new Vec2(300, 80), GameStyle.Gold, GameStyle.AccentDark,
            null, icon: ScreenIcons.Coin);
        s.txCoinHeaderNum = Text("txCoinHeaderNum", s.btnCoinHeader.Transform, Right, new Vec2(-95, 4), new Vec2(170, 60), "0", 36f, GameStyle.Ink, TextAlign.MiddleRight, true);
        s.txCoinHeaderNum.RaycastTarget = false;

        // One entry per tile number, with null where there is no tile, so that an index here stays
        // the index that TileJibId understands.
        var tiles = new List<UIButton?>();
        // Eleven tiles fill the card evenly: the last centre is at 80 + 10 × 122 = 1300, which
        // leaves 24 at both sides.
        const int cols = 11;
        const float tile = 112f;
        for (int e = 0; e < UIEditPark.TileCount; e++)
        {
            int id = UIEditPark.TileJibId(e);
            // Used just to learn whether the catalogue has this jib; no figures are read from it.
            // The component must already belong to a world for the lookup.
            var info = DB.Of(s.World).dbJib.GetStockInfo(id);
            // Keeps the slot but draws nothing. Leaving the entry out would shift the index of
            // every later tile.
            if (info == null) { tiles.Add(null); continue; }
            // The place comes from the number of tiles drawn so far and not from e, so missing
            // jibs leave no holes on the board. With 13 drawn, the next goes to row 1, column 2,
            // at x = 324 and y = -276.
            int row = tiles.Count(t => t != null) / cols, col = tiles.Count(t => t != null) % cols;
            // Named after the tile number e, not the jib id; the two need not be equal.
            var b = Button("thm" + e, board.Transform, TopLeft, new Vec2(80 + col * (tile + 10), -150 - row * (tile + 14)), new Vec2(tile, tile),
                GameStyle.PanelDark, GameStyle.Ink, null, radius: GameStyle.RadiusSmall);
            // The parts are hung on the face so that they go down with it when the tile is
            // pressed.
            var face = b.Transform.Find("Face")!;
            // the jib's picture fills the tile; its number sits in a corner and its size, stock or price along the foot
            var pic = Node("Picture", face, Center, Vec2.Zero, new Vec2(tile - 10, tile - 10)).SceneObject.AddComponent<UIImage>();
            // Each tile gets a texture of its own, so changing one picture leaves the others
            // alone.
            pic.Texture = TilePicture(id);
            pic.CornerRadius = GameStyle.RadiusSmall - 4f;
            pic.RaycastTarget = false;
            var badge = Panel("Badge", face, TopLeft, new Vec2(26, -18), new Vec2(44, 26), TileInk, 13f);
            badge.RaycastTarget = false;
            var idText = Text("txId", badge.Transform, Center, Vec2.Zero, new Vec2(44, 26), id.ToString(CultureInfo.InvariantCulture), 18f, Color.White, TextAlign.MiddleCenter, true);
            idText.RaycastTarget = false;
            var foot = Panel("Foot", face, Bottom, new Vec2(0, 19), new Vec2(tile - 10, 28), TileInk, 0f);
            foot.RaycastTarget = false;
            var thm = b.SceneObject.AddComponent<UIParkJibAddThm>();
            thm.imgPicture = pic;
            // Shares its rectangle with goCoin below: the foot line has room for either a stock or
            // size text or a price, so one of them has to be empty or hidden.
            thm.txHaveNum = Text("txHaveNum", face, Bottom, new Vec2(0, 19), new Vec2(tile, 28), "", 20f, Color.White, TextAlign.MiddleCenter, true);
            thm.txHaveNum.RaycastTarget = false;
            // Groups the coin and the price so that one switch shows or hides both.
            var coin = Node("goCoin", face, Bottom, new Vec2(0, 19), new Vec2(tile, 28));
            Icon("Icon", coin.Transform, Left, new Vec2(26, 0), 24f, ScreenIcons.Coin);
            thm.txCoinNum = Text("txCoinNum", coin.Transform, Right, new Vec2(-40, 0), new Vec2(70, 28), "", 20f, GameStyle.Gold, TextAlign.MiddleRight, true);
            thm.txCoinNum.RaycastTarget = false;
            thm.goCoin = coin.SceneObject;
            tiles.Add(b);
        }
        // The array is TileCount long, nulls included, so users have to check an entry before
        // touching it.
        s.btnsThmObject = [.. tiles];

        // A sibling of the board and not its child, so the popup is switched separately and lies
        // over the whole screen. The shade is added before the card, or it would darken the card
        // too.
        var popHolder = Stretch("addPop", parent);
        Shade("Shade", popHolder.Transform);
        s.addPop = popHolder.SceneObject;
        var pop = Card("Card", popHolder.Transform, Center, Vec2.Zero, new Vec2(700, 700));
        s.imgAddPopThm = Node("imgAddPopThm", pop.Transform, Top, new Vec2(0, -190), new Vec2(320, 320)).SceneObject.AddComponent<UIImage>();
        s.imgAddPopThm.CornerRadius = 16f;
        Label("Question", pop.Transform, Center, new Vec2(0, -50), new Vec2(620, 60), GameText.ParkEdit.AddQuestion, 36f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        // Icon and amount are stored separately, so both have to be hidden when a jib costs
        // nothing to add.
        s.goAddPopCoinThm = Icon("goAddPopCoinThm", pop.Transform, Center, new Vec2(-60, -130), 56f, ScreenIcons.Coin).SceneObject;
        s.txAddPopCoinNum = Text("txAddPopCoinNum", pop.Transform, Center, new Vec2(40, -130), new Vec2(160, 60), "0", 40f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        s.btnAddPopYes = Primary("btnAddPopYes", pop.Transform, Bottom, new Vec2(-150, 80), new Vec2(260, 100), GameText.Common.Yes);
        s.btnAddPopNo = Secondary("btnAddPopNo", pop.Transform, Bottom, new Vec2(150, 80), new Vec2(260, 100), GameText.Common.No);
    }

    private static void BuildTextureBoard(UIEditPark s, Transform parent)
    {
        var board = Card("TextureBoard", parent, Left, new Vec2(720, 40), new Vec2(1380, 900));
        s.TextureBoard = board.SceneObject;
        var tabNames = GameText.ParkEdit.TextureTabs;
        // The text table must have at least five entries, because tabNames is read at each index.
        // The last tab ends at 150 + 4 × 270 + 125 = 1355, inside the card's 1380.
        var tabs = new UIButton?[5];
        var tabImgs = new UIImage?[5];
        for (int i = 0; i < 5; i++)
        {
            tabs[i] = Button("tab" + i, board.Transform, TopLeft, new Vec2(150 + i * 270, -60), new Vec2(250, 80), GameStyle.PanelDark, GameStyle.Ink,
                tabNames[i], 30f);
            // The face image is kept next to the button so that the chosen tab can be coloured
            // without a search.
            tabImgs[i] = tabs[i]!.Transform.Find("Face")!.SceneObject.GetComponent<UIImage>();
        }
        s.btnsTabTex = tabs;
        s.imgsTabTex = tabImgs;

        // All three grids append to this one list, so the order of the calls below fixes the index
        // of each texture button. Moving a call or changing a count shifts the buttons after it.
        var thumbs = new List<UIButton?>();
        // Floors show their real picture, and white leaves its colours as they are.
        s.texBankBoard = ThumbGrid("texBankBoard", board.Transform, thumbs, FloorThumbnails, n => (ParkEditor.FloorPath(n), Color.White));
        // Rails have no picture, just a shade. With n from 0 to 5 the blend runs from 0 to 5/6, so
        // six distinct tints appear and the pure end colour is not reached.
        s.texRailBoard = ThumbGrid("texRailBoard", board.Transform, thumbs, RailThumbnails, n => (null, Color.Lerp(GameStyle.NeutralDark, GameStyle.Sky, n / 6f)));
        s.texCtnBoard = ThumbGrid("texCtnBoard", board.Transform, thumbs, ContainerThumbnails, n => (null, Color.Lerp(GameStyle.Accent, GameStyle.Mint, n / 6f)));
        s.btnsThmTex = [.. thumbs];
    }

    /// <summary>
    /// Asks look for a path and a tint for each number and appends the button to the shared list.
    /// The grids lie on the same spot and are returned active, so choosing the visible one is left
    /// to the tab logic.
    /// </summary>
    private static SceneObject ThumbGrid(string name, Transform parent, List<UIButton?> all, int count, Func<int, (string? path, Color tint)> look)
    {
        var grid = Node(name, parent, Center, new Vec2(0, -50), new Vec2(1300, 760));
        for (int n = 0; n < count; n++)
        {
            // Seven to a row; the integer division comes before the multiplication. For n = 9 the
            // column is 2 and the row 1, which gives x = 460 and y = -270.
            var b = Button(name + "_" + n, grid.Transform, TopLeft, new Vec2(100 + n % 7 * 180, -90 - n / 7 * 180), new Vec2(160, 160),
                GameStyle.Neutral, GameStyle.NeutralDark, null, radius: GameStyle.RadiusSmall);
            var (path, tint) = look(n);
            var img = Node("Picture", b.Transform.Find("Face")!, Center, Vec2.Zero, new Vec2(136, 136)).SceneObject.AddComponent<UIImage>();
            // A null path leaves the image without a picture, and the tint alone fills the square.
            img.TexturePath = path;
            img.Color = tint;
            img.RaycastTarget = false;
            all.Add(b);
        }
        return grid.SceneObject;
    }

    private static void BuildCapture(UIEditPark s, Transform parent)
    {
        // Stretched over the screen without a background, so the park stays visible in the middle.
        var board = Stretch("captureBoard", parent);
        s.captureBoard = board.SceneObject;
        // the thumbnail is the centred square of the screen's height; the bars darken what lies outside it
        var left = Panel("rectBlackL", board.Transform, Center, new Vec2(-750, 0), new Vec2(420, 1080), new Color(0f, 0f, 0f, 0.6f), 0f);
        // The square reaches 540 to each side of the centre and the screen 960. A bar 420 wide
        // centred at 750 covers exactly 540 to 960, and the left one mirrors it.
        var right = Panel("rectBlackR", board.Transform, Center, new Vec2(750, 0), new Vec2(420, 1080), new Color(0f, 0f, 0f, 0.6f), 0f);
        // The bars are for looks and must not block presses or drags meant for the view behind
        // them.
        left.RaycastTarget = right.RaycastTarget = false;
        // The rects are handed over so that the bars can be fitted to another screen shape; the
        // numbers above hold for 1920 × 1080.
        s.rectBlackL = left.Rect;
        s.rectBlackR = right.Rect;
        Label("Hint", board.Transform, Top, new Vec2(0, -60), new Vec2(1000, 70), GameText.ParkEdit.CaptureHint, 36f, Color.White, TextAlign.MiddleCenter, true);
        // Covers x = 1530 to 1850, inside the right bar, and the cancel button sits likewise in
        // the left one. Neither stands in the framed square.
        s.btnCapture = Primary("btnCapture", board.Transform, BottomRight, new Vec2(-230, 100), new Vec2(320, 110), GameText.ParkEdit.Capture);
        s.btnCaptureCancel = Secondary("btnCaptureCancel", board.Transform, BottomLeft, new Vec2(230, 100), new Vec2(320, 110), GameText.Common.Cancel);
    }

    /// <summary>The import list: the park files of the data folder's "parks", newest first, each a row to choose.</summary>
    private static void BuildImport(UIEditPark s, Transform parent)
    {
        // Set by BuildRightBoard; calling this method first would fail on a null component.
        var files = s.parkFiles!;
        var holder = Stretch("goImport", parent);
        files.goImport = holder.SceneObject;
        Shade("Shade", holder.Transform);
        var card = Card("Card", holder.Transform, Center, Vec2.Zero, new Vec2(1500, 940));
        Label("Title", card.Transform, Top, new Vec2(0, -65), new Vec2(1300, 80), GameText.ParkFiles.ImportTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        files.txImportHint = Text("txImportHint", card.Transform, Top, new Vec2(0, -160), new Vec2(1400, 90), "", 28f, GameStyle.Muted, TextAlign.MiddleCenter);
        // The hint is filled in later and may be longer than one line, so it wraps within its box.
        files.txImportHint.Wrap = true;

        // Covers 230 to 790 below the card's top. The hint above ends at 205 and the close button
        // starts at 805, so neither is overlapped.
        var area = Node("ImportScroll", card.Transform, Center, new Vec2(0, -40), new Vec2(1400, 560));
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        viewport.SceneObject.AddComponent<UIMask>();
        var bg = viewport.SceneObject.AddComponent<UIImage>();
        // Painted, unlike a clear viewport: it is the list's dark background and also the surface
        // that catches drags.
        bg.Color = GameStyle.PanelDark;
        bg.CornerRadius = GameStyle.RadiusSmall;
        var content = Node("goListContent", viewport.Transform, Top, Vec2.Zero, new Vec2(1360, UIParkFiles.RowHeight));
        // With the pivot on the upper edge, making the content higher extends it downwards and the
        // first row stays at the top.
        content.Pivot = new Vec2(0.5f, 1f);
        view.Content = content;
        view.Viewport = viewport;
        files.goListContent = content.SceneObject;
        // Hung on the scroll area and not on the content, so it stays put while scrolling and is
        // not mixed up with the rows.
        files.txNoFiles = Label("txNoFiles", area.Transform, Center, Vec2.Zero, new Vec2(1000, 80), GameText.ParkFiles.NoFiles, 38f, Color.White);
        // Rows are made on demand, one call per row, with the content as their parent.
        files.makeRow = FileRow;

        files.btnCloseImport = Secondary("btnCloseImport", card.Transform, Bottom, new Vec2(0, 85), new Vec2(360, 100), GameText.ParkFiles.Close);
        // Hidden here because the array in Build does not include this holder.
        holder.SceneObject.SetActive(false);
    }

    /// <summary>One row of the import list: the file's picture, its title and its pieces (or what is wrong with it).</summary>
    private static UIFileRow FileRow(Transform content)
    {
        // 12 lower than RowHeight, which leaves a gap when rows are set RowHeight apart. The
        // position is zero, so the caller has to move each row into place.
        var r = Node("fileRow", content, Top, Vec2.Zero, new Vec2(1340, UIParkFiles.RowHeight - 12));
        var row = r.SceneObject.AddComponent<UIFileRow>();
        row.button = ListRow(r.SceneObject);
        // Spans 18 to 142 from the row's left edge, so the texts from 170 on stay clear of it.
        var thumb = Panel("imgThumb", r.Transform, Left, new Vec2(80, 0), new Vec2(124, 124), new Color(0.2f, 0.24f, 0.32f), 12f);
        thumb.RaycastTarget = false;
        row.imgThumb = thumb;
        row.txTitle = Text("txTitle", r.Transform, Left, new Vec2(170, 24), new Vec2(1140, 52), "", 36f, Color.White, TextAlign.MiddleLeft, true);
        row.txTitle.Rect.Pivot = new Vec2(0f, 0.5f);
        row.txInfo = Text("txInfo", r.Transform, Left, new Vec2(170, -28), new Vec2(1140, 44), "", 28f, Color.White, TextAlign.MiddleLeft);
        row.txInfo.Rect.Pivot = new Vec2(0f, 0.5f);
        // Like the picture, the texts let presses through, so that the row's button answers over
        // its whole area.
        foreach (var t in new[] { row.txTitle, row.txInfo }) t.RaycastTarget = false;
        return row;
    }
}
