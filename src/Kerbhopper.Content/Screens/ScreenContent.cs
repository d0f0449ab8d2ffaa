/*
 * Builds the whole user interface of a park scene in code and wires it to one UIController.
 * CreateCanvas first runs Register, which puts icons and templates under their resource paths,
 * then calls one builder after another; each adds its screen below the canvas root and stores its
 * parts in controller fields. The order matters twice: later siblings lie over earlier ones, and
 * some steps use what earlier ones stored, such as the dialog passed to the game's services.
 * Visibility is partly set in the builders and partly at the end of CreateCanvas. No press
 * handlers are attached here.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The screens of a park scene, laid out at 1920 × 1080: the icons and row templates under their resource
/// paths (<see cref="Register"/>) and the live "Canvas" with every screen wired to its controller
/// (<see cref="CreateCanvas"/>).
/// </summary>
public static class ScreenContent
{
    /// <summary>
    /// The Lazy value serves as a run-once switch: the first read runs the registrations, later
    /// reads do nothing more, and threads that arrive together wait for the one run. The bool has
    /// no meaning of its own. If a registration throws, Lazy keeps the exception and throws it
    /// again on each later read.
    /// </summary>
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        ScreenIcons.Register();
        Resources.RegisterFactory(Tip.TemplatePath, BuildTipTemplate);
        Resources.RegisterFactory(UITrickBar.TemplatePath, BuildTrickBarTemplate);
        OtherParkScreen.Register();
        ReplayScreens.Register();
        return true;
    });

    /// <summary>Registers the screens' templates and icons (once for the process).</summary>
    public static void Register() => _ = s_registered.Value;

    // ---- templates ----

    private static SceneObject BuildTipTemplate()
    {
        var root = SceneObject.CreateTemplate("Tip");
        // The template's root covers its whole parent, so the box inside can be placed against the
        // bottom of the screen wherever the tip is added.
        UIRect.Of(root).StretchToParent();
        root.AddComponent<Tip>();
        var box = Panel("Content", root.Transform, Bottom, new Vec2(0, 230), new Vec2(400, 80), GameStyle.PanelDark, 40f);
        box.RaycastTarget = false;
        var t = Text("Text", box.Transform, Center, Vec2.Zero, Vec2.Zero, "", GameStyle.TextBody, Color.White, TextAlign.MiddleCenter, true);
        // The text has no size of its own and takes that of the box, so resizing the box is enough
        // to fit another message.
        t.Rect.StretchToParent();
        return root;
    }

    public const float TrickBarWidth = 960f;
    /// <summary>
    /// BuildGacha also uses this height to work out the spacing of its result rows, so changing it
    /// moves those rows too.
    /// </summary>
    public const float TrickBarHeight = 105f;

    private static SceneObject BuildTrickBarTemplate()
    {
        var root = SceneObject.CreateTemplate("TrickBar");
        var r = UIRect.Of(root);
        r.SetAnchors(Top);
        // The pivot at the top centre makes y the bar's upper edge. BuildGacha relies on this when
        // it stacks scaled copies, because scaling works from the pivot and leaves that edge in
        // place.
        r.Pivot = new Vec2(0.5f, 1f);
        r.AnchoredPosition = new Vec2(0, -10);
        r.SizeDelta = new Vec2(TrickBarWidth, TrickBarHeight);
        var button = ListRow(root);
        var bar = root.AddComponent<UITrickBar>();
        bar.button = button;

        var badge = Panel("Badge", root.Transform, Left, new Vec2(55, 0), new Vec2(72, 72), GameStyle.Sky, 36f);
        badge.RaycastTarget = false;
        bar.txIconType = Text("txIconType", badge.Transform, Center, Vec2.Zero, new Vec2(72, 72), "F", 32f, Color.White, TextAlign.MiddleCenter, true);
        bar.txStar = Text("txStar", root.Transform, Left, new Vec2(340, 26), new Vec2(440, 36), "★", 26f, GameStyle.Gold, TextAlign.MiddleLeft);
        // Positions are centres, so star and name line up only through their widths: 340 - 220 and
        // 400 - 280 both give a left edge of 120. The badge ends at 91. Changing a width means
        // changing its x as well.
        bar.txTrickName = Text("txTrickName", root.Transform, Left, new Vec2(400, -14), new Vec2(560, 56), "", 40f, Color.White, TextAlign.MiddleLeft, true);
        bar.txScoreAdd = Text("txScoreAdd", root.Transform, Right, new Vec2(-330, 26), new Vec2(300, 36), "", 26f, GameStyle.ColorAdd, TextAlign.MiddleRight, true);
        // Both score texts end 180 from the right edge (330 - 150), which leaves 30 before the on
        // and off marks that begin at 150.
        bar.txScore = Text("txScore", root.Transform, Right, new Vec2(-330, -14), new Vec2(300, 56), "", 44f, Color.White, TextAlign.MiddleRight, true);
        var on = Panel("goTutaOn", root.Transform, Right, new Vec2(-85, 0), new Vec2(130, 64), GameStyle.Mint, 32f);
        on.RaycastTarget = false;
        Label("Label", on.Transform, Center, Vec2.Zero, new Vec2(130, 64), GameText.Common.On, 32f, Color.White, TextAlign.MiddleCenter, true);
        var off = Panel("goTutaOff", root.Transform, Right, new Vec2(-85, 0), new Vec2(130, 64), new Color(1f, 1f, 1f, 0.16f), 32f);
        off.RaycastTarget = false;
        Label("Label", off.Transform, Center, Vec2.Zero, new Vec2(130, 64), GameText.Common.Off, 32f, new Color(1f, 1f, 1f, 0.6f), TextAlign.MiddleCenter, true);
        // The two marks lie in exactly the same place and neither is hidden here, so the bar has
        // to show one and hide the other.
        bar.goTutaOn = on.SceneObject;
        bar.goTutaOff = off.SceneObject;
        // the row colours stand out on the dark list
        bar.colorAdd = new Color(0.45f, 0.95f, 0.6f);
        bar.colorMinus = new Color(1f, 0.45f, 0.45f);
        return root;
    }

    // ---- the canvas ----

    /// <summary>
    /// Builds the live "Canvas" with every screen and returns its controller. The scene sets the controller's
    /// skater, camera and scene, then calls <see cref="UIController.Init"/>.
    /// </summary>
    public static UIController CreateCanvas()
    {
        // This has to come before the builders: BuildGacha loads the trick bar template by its
        // path and uses the result without a null check.
        Register();
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        var ui = canvas.SceneObject.AddComponent<UIController>();

        // Skating is built first and so lies lowest. The header comes after the draw screen and
        // the trick list, and the dialog is built last so that it covers the rest.
        BuildSkate(ui, root);
        BuildMainMenu(ui, root);
        BuildTrickList(ui, root);
        SkaterEditScreen.Build(ui, root);
        BuildGacha(ui, root);
        BuildHeader(ui, root);
        BuildEx(ui, root);
        BuildSetting(ui, root);
        PracticeScreen.Build(ui, root);
        ParkEditScreen.Build(ui, root);
        OtherParkScreen.Build(ui, root);
        ParkRatingScreen.Build(ui, root);
        // The back button belongs to the canvas and not to one screen. Being made after the
        // screens above, it lies over them and can be pressed while one of them is open.
        ui.btnBack = Button("btnBack", root, BottomLeft, new Vec2(110, 90), new Vec2(160, 110), GameStyle.PanelDark, new Color(0.03f, 0.04f, 0.08f, 0.9f),
            null, icon: ScreenIcons.Back);
        Hint(ui.btnBack, ControlAction.Back, Right, outside: true);
        // the summary is made after its buttons so that it lies over them
        var runButtons = ReplayScreens.BuildParkButtons(ui, root);
        // The buttons component was returned without a summary; this joins the two.
        runButtons.summary = ReplayScreens.BuildSummary(root);
        LaunchScreens.BuildGift(ui, root);
        BuildDialog(ui, root);
        var world = ui.World;
        // BuildDialog has just set ui.dialog, so this line cannot move above that call.
        GameSeams.Of(world).Dialog = ui.dialog!;
        // A shell that is already registered in the world is kept; a ParkShell is added only where
        // there is none, so a host can put its own in first.
        if (!world.TryGetService<ISkaterShell>(out _)) world.Register<ISkaterShell>(new ParkShell(world));

        // the screens start closed; Init opens skating and the first frame the menu
        ui.uiEx!.SceneObject.SetActive(false);
        ui.uiSetting!.SceneObject.SetActive(false);
        // The trick list is closed through its controller's own method, while the neighbouring
        // screens are switched off directly.
        ui.uiEditTrick!.ShowTrick(false);
        ui.btnBack.SceneObject.SetActive(false);
        return ui;
    }

    private static void BuildSkate(UIController ui, Transform root)
    {
        var go = Stretch("UiOnSkate", root);
        var s = go.SceneObject.AddComponent<UISkate>();
        ui.uiSkate = s;
        ui.goUiOnSkate = go.SceneObject;

        s.stickRide = Stick("JoyStick", go.Transform, BottomLeft, new Vec2(280, 260), "Horizontal", "Vertical", null);
        // The controller gets the rectangle of the same stick that UISkate holds, so both refer to
        // one object and a change made through either shows in the other.
        ui.rectUiJoyStick = s.stickRide.Rect;
        var ollie = Stick("JoyStickOllie", go.Transform, BottomRight, new Vec2(-280, 260), "HorizontalOllie", "VerticalOllie", GameText.Skate.Ollie);
        s.stickTrick = ollie;
        ui.rectUiJoyStickOllie = ollie.Rect;
        // The press-and-release button is added to the trick stick's own object, so one touch area
        // carries both the stick and the button.
        s.btnOllie = ollie.SceneObject.AddComponent<ButtonUD>();

        var size = new Vec2(230, 92);
        s.btnReturn = Side("btnReturn", go.Transform, new Vec2(-140, 790), size, GameText.Skate.Return);
        s.btnRun = Side("btnRun", go.Transform, new Vec2(-140, 680), size, GameText.Skate.Run);
        s.btnCoffin = Side("btnCoffin", go.Transform, new Vec2(-140, 570), size, GameText.Skate.LieDown);
        s.btnSkateBack = Side("btnSkateBack", go.Transform, new Vec2(-140, 680), size, GameText.Skate.BackOnBoard);
        // Run and back on board share the place 680 above the bottom, so one of them has to be
        // hidden; skating starts with run showing.
        s.btnSkateBack.SceneObject.SetActive(false);
        // the caps stand left of the side buttons, clear of their words
        Hint(s.btnReturn, ControlAction.Return, Left, outside: true);
        Hint(s.btnRun, ControlAction.Run, Left, outside: true);
        Hint(s.btnCoffin, ControlAction.LieDown, Left, outside: true);
        Hint(s.btnSkateBack, ControlAction.Run, Left, outside: true);
        Hint(ollie.Transform, ControlAction.Ollie, Bottom);

        // The menu button is kept by the controller although it lies inside the skating screen, so
        // it disappears when that screen is hidden.
        ui.btnMenu = Button("btnMenu", go.Transform, TopLeft, new Vec2(100, -90), new Vec2(140, 110), GameStyle.PanelDark, new Color(0.03f, 0.04f, 0.08f, 0.9f),
            null, icon: ScreenIcons.Menu);
        Hint(ui.btnMenu, ControlAction.Menu, Right, outside: true);

        // pop-ups, left-aligned boxes that grow with their text
        var name = Popup("goBgTrickName", go.Transform, new Vec2(200, -80), new Vec2(420, 72), GameStyle.PanelDark);
        s.goBgTrickName = name.SceneObject;
        s.txTrick = PopupText("txTrick", name.Transform, 40f, Color.White);
        // The pop-ups form one column measured from the top of the screen: the name covers 44 to
        // 116, the score 122 to 218, the smooth note 222 to 278, the next trick 290 to 350 and the
        // EX note 368 to 432. The tightest gap is 4, so making one higher means moving those below
        // it.
        var score = Popup("goScore", go.Transform, new Vec2(200, -170), new Vec2(220, 96), GameStyle.PanelDark);
        s.goScore = score.SceneObject;
        s.txScore = PopupText("txScore", score.Transform, 66f, Color.White);
        s.txScore.Alignment = TextAlign.MiddleCenter;
        var smooth = Popup("goSmooth", go.Transform, new Vec2(200, -250), new Vec2(230, 56), GameStyle.Gold);
        s.goSmooth = smooth.SceneObject;
        // This pop-up has a fixed wording, so it is tied to the language setting and its text is
        // not kept in a field. The other pop-ups hand their texts to UISkate to be written.
        LangText.Set(PopupText("Label", smooth.Transform, 32f, GameStyle.Ink), GameText.Skate.Smooth);
        var next = Popup("goBgTrickNameNext", go.Transform, new Vec2(200, -320), new Vec2(420, 60), new Color(0.10f, 0.13f, 0.20f, 0.6f));
        s.goBgTrickNameNext = next.SceneObject;
        s.txTrickNext = PopupText("txTrickNext", next.Transform, 34f, new Color(0.85f, 0.9f, 1f));
        // under the trick pop-ups, the last of the column: the top right holds the summary and ghost buttons
        var ex = Popup("goEx", go.Transform, new Vec2(200, -400), new Vec2(260, 64), GameStyle.Mint);
        s.goEx = ex.SceneObject;
        s.txEx = PopupText("txEx", ex.Transform, 36f, Color.White);
        s.txEx.Text = GameText.Skate.ExGained.FormatIn(Language.English, 0);
        // The boxes are hidden rather than their texts, so that no empty coloured shape is left on
        // the screen.
        foreach (var o in new[] { name.SceneObject, score.SceneObject, smooth.SceneObject, next.SceneObject, ex.SceneObject }) o.SetActive(false);
        s.controlsCard = BuildControlsCard(go.Transform);
    }

    /// <summary>
    /// The controls card: small, right of the skater (who stands at the horizontal centre) and under the ride
    /// note's banner, left of the side buttons' key caps and above the trick stick; the pop-ups keep the upper left.
    /// </summary>
    private static UIControlsCard BuildControlsCard(Transform parent)
    {
        // The width left for the descriptions follows from the rest: 440 - 32 - 128 - 8 = 272.
        // Across the card that is margin 16, description 272, gap 8, keys 128 and margin 16.
        const float width = 440f, rowHeight = 30f, top = 50f, foot = 62f, keys = 128f, margin = 16f, does = width - 2 * margin - keys - 8f;
        const float right = 370f, below = UISkate.CardTopBeside; // the caps' column; the ride note's banner ends at 238
        int rows = UIControlsCard.RowTexts.Count;
        // The card grows with the number of controls. Ten rows, for instance, would give 50 + 300
        // + 62 = 412.
        float height = top + rows * rowHeight + foot;
        // The position is the card's centre, so half its size is added to the wanted edges: the
        // right edge stays 370 from the screen's right and the top edge stays at below, however
        // many rows there are. The side buttons reach 255 from the right, which leaves 115 for
        // their key caps.
        var card = Panel("ControlsCard", parent, TopRight, new Vec2(-right - width / 2f, -below - height / 2f), new Vec2(width, height),
            new Color(0.05f, 0.07f, 0.12f, 0.84f), GameStyle.Radius);
        card.BorderWidth = 3f;
        card.BorderColor = new Color(1f, 1f, 1f, 0.22f);
        var c = card.SceneObject.AddComponent<UIControlsCard>();
        Label("Title", card.Transform, Top, new Vec2(0, -top / 2f), new Vec2(width - 2 * margin, 40), GameText.Controls.Title, 26f, GameStyle.Gold, TextAlign.MiddleCenter, true);
        // The array has one entry per row text, and the same index serves both, so whoever fills
        // in the keys has to follow the order of RowTexts.
        c.txKeys = new UIText?[rows];
        for (int i = 0; i < rows; i++)
        {
            // This is the middle of row i, measured down from the card's top: row 0 lies at -65
            // and row 1 at -95.
            float y = -top - rowHeight * (i + 0.5f);
            Label("Does" + i, card.Transform, TopLeft, new Vec2(margin + does / 2f, y), new Vec2(does, rowHeight), UIControlsCard.RowTexts[i], 19f,
                new Color(0.86f, 0.9f, 1f), TextAlign.MiddleLeft);
            c.txKeys[i] = Text("Keys" + i, card.Transform, TopRight, new Vec2(-margin - keys / 2f, y), new Vec2(keys, rowHeight), "", 20f, Color.White, TextAlign.MiddleRight, true);
        }
        c.txFoot = Text("Foot", card.Transform, BottomLeft, new Vec2(margin + 125f, foot / 2f), new Vec2(250, 40), "", 17f, new Color(0.7f, 0.76f, 0.88f), TextAlign.MiddleLeft);
        // The button starts at 440 - 16 - 140 = 284 and the foot text ends at 266, so 18 stays
        // free between them.
        c.btnClose = Button("btnCloseControls", card.Transform, BottomRight, new Vec2(-margin - 70f, foot / 2f), new Vec2(140, 46), GameStyle.Accent, GameStyle.AccentDark,
            GameText.Controls.GotIt, 21f);
        return c;
    }

    private static UIStick Stick(string name, Transform parent, Vec2 anchor, Vec2 pos, string h, string v, LocalText? label)
    {
        // A corner radius of half the side turns the 400 square into a circle; the knob does the
        // same with 180 and 90.
        var b = Panel(name, parent, anchor, pos, new Vec2(400, 400), new Color(0.05f, 0.07f, 0.12f, 0.35f), 200f);
        b.BorderWidth = 4f;
        b.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        var stick = b.SceneObject.AddComponent<UIStick>();
        stick.HorizontalAxis = h;
        stick.VerticalAxis = v;
        stick.Radius = 130f;
        // The label decides the look as well: a stick with a label gets the accent-coloured knob,
        // and one without gets a white knob. Giving the ride stick a label would therefore also
        // change its colour.
        bool ollie = label != null;
        var knob = Panel("Knob", b.Transform, Center, Vec2.Zero, new Vec2(180, 180), ollie ? GameStyle.Accent.WithAlpha(0.92f) : new Color(1f, 1f, 1f, 0.85f), 90f);
        // The knob lets the pointer through to the base panel, which carries the UIStick, so a
        // touch on the knob still reaches the stick.
        knob.RaycastTarget = false;
        stick.Knob = knob.Rect;
        stick.TargetGraphic = knob;
        if (label != null) Label("Label", knob.Transform, Center, Vec2.Zero, new Vec2(180, 80), label, 34f, Color.White, TextAlign.MiddleCenter, true).RaycastTarget = false;
        return stick;
    }

    /// <summary>
    /// Positions are measured from the bottom right corner, so x is negative and a greater y is
    /// higher up.
    /// </summary>
    private static UIButton Side(string name, Transform parent, Vec2 pos, Vec2 size, LocalText label) =>
        Button(name, parent, BottomRight, pos, size, new Color(0.10f, 0.13f, 0.20f, 0.82f), new Color(0.02f, 0.03f, 0.06f, 0.9f), label, 34f);

    private static UIImage Popup(string name, Transform parent, Vec2 pos, Vec2 size, Color color)
    {
        var p = Panel(name, parent, TopLeft, pos, size, color, size.Y / 2f);
        // With the pivot at the left middle, a change of width moves only the right edge, so the
        // pop-ups stay aligned on the left whatever their text.
        p.Rect.Pivot = new Vec2(0f, 0.5f);
        p.RaycastTarget = false;
        return p;
    }

    private static UIText PopupText(string name, Transform parent, float size, Color color)
    {
        var t = Text(name, parent, Center, Vec2.Zero, Vec2.Zero, "", size, color, TextAlign.MiddleCenter, true);
        // The text fills its box and does not size it; a box that should fit its text has to be
        // resized itself.
        t.Rect.StretchToParent();
        return t;
    }

    // ---- main menu ----

    private static void BuildMainMenu(UIController ui, Transform root)
    {
        var holder = Stretch("MainMenu", root);
        var m = holder.SceneObject.AddComponent<UIMainMenu>();
        m.uiController = ui;
        ui.uiMainMenu = m;
        var btns = Stretch("goMainBtns", holder.Transform);
        // The buttons have a layer of their own below the holder. They can be hidden as a group
        // while the visit note, which hangs on the holder, stays on the screen.
        m.goMainBtns = btns.SceneObject;
        var size = new Vec2(440, 124);
        m.btnEditSkater = Primary("btnEditSkater", btns.Transform, Left, new Vec2(300, 170), size, GameText.Menu.Skater);
        m.btnEditTrick = Primary("btnEditTrick", btns.Transform, Left, new Vec2(300, 20), size, GameText.Menu.Tricks);
        m.btnEditPark = Primary("btnEditPark", btns.Transform, Left, new Vec2(300, -130), size, GameText.Menu.EditPark);
        m.btnGoMy = Button("btnGoMy", btns.Transform, Right, new Vec2(-300, 170), size, GameStyle.Sky, GameStyle.SkyDark, GameText.Menu.SkateMyPark);
        m.btnGoOther = Button("btnGoOther", btns.Transform, Right, new Vec2(-300, 20), size, GameStyle.Sky, GameStyle.SkyDark, GameText.Menu.OtherParks);
        m.btnGoOnline = Button("btnGoOnline", btns.Transform, Right, new Vec2(-300, -130), size, GameStyle.Mint, GameStyle.MintDark, GameText.Menu.OnlineBattle);
        // This button is 104 high instead of 124, so the step down to it is 135 and not the 150
        // between the others. It starts 21 below the online button, close to their gap of 26.
        m.btnPractice = Button("btnPractice", btns.Transform, Right, new Vec2(-300, -265), new Vec2(440, 104), GameStyle.PanelDark,
            new Color(0.02f, 0.03f, 0.06f, 0.9f), GameText.Practice.Button, 38f, GameStyle.Mint);

        var small = new Vec2(210, 130);
        // The small buttons stand 230 apart and are 210 wide, which leaves 20 between them. The
        // rightmost ends at 850 + 105 = 955 from the centre, 5 inside the half width of 960, so
        // the row has no room to grow on that side.
        m.btnClass = Small("btnClass", btns.Transform, new Vec2(160, 95), small, GameText.Menu.Class, "txClass", "N", GameStyle.Gold);
        m.btnSetting = Small("btnSetting", btns.Transform, new Vec2(390, 95), small, GameText.Menu.Settings, null, null, Color.White, ScreenIcons.Gear);
        m.btnVisitor = Small("btnVisitor", btns.Transform, new Vec2(620, 95), small, GameText.Menu.Visitors, "txVisitor", "0", Color.White);
        m.btnEx = Small("btnEx", btns.Transform, new Vec2(850, 95), small, GameText.Menu.Ex, "txEx", "0", new Color(0.55f, 0.82f, 1f), ScreenIcons.Ex);
        m.btnReplay = Small("btnReplay", btns.Transform, new Vec2(-70, 95), small, GameText.Replay.Replays, null, null, Color.White, ScreenIcons.Replay);

        // under the header and above the menu buttons, which a narrow window brings in under it
        var info = Card("goInfoVisit", holder.Transform, Top, new Vec2(0, -215), new Vec2(760, 160));
        m.goInfoVisit = info.SceneObject;
        m.txInfoVisit = Text("txInfoVisit", info.Transform, Center, new Vec2(-40, 0), new Vec2(620, 140), "", 38f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        m.btnCloseInfoVisit = Button("btnCloseInfoVisit", info.Transform, Right, new Vec2(-60, 0), new Vec2(80, 80), GameStyle.Neutral, GameStyle.NeutralDark,
            null, icon: ScreenIcons.Close, radius: 40f);
        // Only the note is hidden here; the menu buttons stay on within the holder.
        info.SceneObject.SetActive(false);
    }

    /// <summary>A small menu button: a caption at the top and a value or icon below.</summary>
    private static UIButton Small(string name, Transform parent, Vec2 pos, Vec2 size, LocalText caption, string? valueName, string? value,
        Color valueColor, string? icon = null)
    {
        var b = Button(name, parent, Bottom, pos, size, GameStyle.PanelDark, new Color(0.02f, 0.03f, 0.06f, 0.9f), null);
        // The button is made without a text, and the caption, icon and value go on its Face child
        // in place of the usual label.
        var face = b.Transform.Find("Face")!;
        Label("Caption", face, Top, new Vec2(0, -26), new Vec2(size.X - 16, 40), caption, 28f, new Color(0.8f, 0.84f, 0.92f), TextAlign.MiddleCenter, true);
        float y = -12f;
        // An icon alone is centred at size 62. With a value beside it, it shrinks to 46 and moves
        // 56 to the left.
        if (icon != null && valueName == null) Icon("Icon", face, Center, new Vec2(0, y), 62f, icon);
        else if (icon != null) Icon("Icon", face, Center, new Vec2(-56, y), 46f, icon);
        // Beside an icon, the value moves 24 to the right and loses 70 of the width; alone, it is
        // centred and loses 20. On a 210 wide button that gives 140 or 190.
        if (valueName != null)
            Text(valueName, face, Center, new Vec2(icon != null ? 24 : 0, y), new Vec2(size.X - (icon != null ? 70 : 20), 64), value ?? "", 50f, valueColor, TextAlign.MiddleCenter, true);
        return b;
    }

    // ---- header ----

    private static void BuildHeader(UIController ui, Transform root)
    {
        var strip = Node("Header", root, Top, Vec2.Zero, new Vec2(0, 130));
        // The anchors are changed to span the top edge of the window. The strip's own width of 0
        // then means no more and no less than the window's width, while the height stays 130.
        strip.AnchorMin = new Vec2(0f, 1f);
        strip.AnchorMax = new Vec2(1f, 1f);
        strip.Pivot = new Vec2(0.5f, 1f);
        var h = strip.SceneObject.AddComponent<UIHeader>();
        h.uiController = ui;
        h.goHeader = strip.SceneObject;
        ui.uiHeader = h;
        var bg = Stretch("Bg", strip.Transform).SceneObject.AddComponent<UIImage>();
        // dark enough that the name and the figures read over any sky
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.9f);
        // The backdrop does not take the pointer, so presses beside the header's buttons are not
        // caught by it.
        bg.RaycastTarget = false;

        h.txName = Text("txName", strip.Transform, Left, new Vec2(60, 0), new Vec2(820, 80), "", 46f, Color.White, TextAlign.MiddleLeft, true);
        h.txName.Rect.Pivot = new Vec2(0f, 0.5f);
        h.btnName = Button("btnName", strip.Transform, Left, new Vec2(110, 0), new Vec2(80, 80), GameStyle.Sky, GameStyle.SkyDark, null, icon: ScreenIcons.Pencil, radius: 40f);
        h.btnName.Rect.Pivot = new Vec2(0f, 0.5f);
        // The field runs from 50 to 950, over the name text (60 to 880), and is made after it, so
        // it covers the name while it is switched on.
        var field = Panel("inputName", strip.Transform, Left, new Vec2(50, 0), new Vec2(900, 84), Color.White, 20f);
        field.Rect.Pivot = new Vec2(0f, 0.5f);
        field.BorderWidth = 4f;
        field.BorderColor = GameStyle.Sky;
        var input = field.SceneObject.AddComponent<UIInputField>();
        input.TextComponent = Text("Text", field.Transform, Center, Vec2.Zero, new Vec2(-40, 0), "", 44f, GameStyle.Ink, TextAlign.MiddleLeft);
        // The anchors fill the field and the width of -40 takes 20 off each side, which keeps the
        // typed text away from the rounded border.
        input.TextComponent.Rect.AnchorMin = Vec2.Zero;
        input.TextComponent.Rect.AnchorMax = Vec2.One;
        input.CharacterLimit = 60;
        h.inputName = input;
        field.SceneObject.SetActive(false);

        (h.goSta, h.txSta, h.btnAddSta) = Pill("Sta", strip.Transform, new Vec2(-50, 0), 380f, ScreenIcons.Stamina, "100 / 100");
        (h.goCoin, h.txCoin, h.btnAddCoin) = Pill("Coin", strip.Transform, new Vec2(-450, 0), 320f, ScreenIcons.Coin, "0");
        (h.goX, h.txX, h.btnAddX) = Pill("X", strip.Transform, new Vec2(-790, 0), 280f, ScreenIcons.X, "0");
        // The strip carries UIHeader itself, so the component's object is inactive too until
        // something outside switches it on.
        strip.SceneObject.SetActive(false);
    }

    /// <summary>A box of the header ("go" + what): its icon, its value and its add button ("btnAdd" + what).</summary>
    private static (SceneObject, UIText, UIButton) Pill(string what, Transform parent, Vec2 pos, float width, string icon, string value)
    {
        var p = Panel("go" + what, parent, Right, pos, new Vec2(width, 84), new Color(0.02f, 0.03f, 0.06f, 0.7f), 42f);
        // With a right pivot, x is the right edge of the box. Counted from the window's edge the
        // boxes cover 50 to 430, 450 to 770 and 790 to 1070, 20 apart; widening one means moving
        // those to its left.
        p.Rect.Pivot = new Vec2(1f, 0.5f);
        p.RaycastTarget = false;
        Icon("Icon", p.Transform, Left, new Vec2(46, 0), 70f, icon);
        // the value has the room between the icon (to 81) and the add button (from width − 76), a gap on each side
        const float from = 81f + 10f, toRight = 76f + 10f;
        // The text is placed by its centre, so half its own width is added to the left limit. For
        // the 380 wide box the width is 380 - 91 - 86 = 203 and the centre lies at 192.5.
        var t = Text("Value", p.Transform, Left, new Vec2(from + (width - from - toRight) / 2f, 0), new Vec2(width - from - toRight, 70), value, 38f,
            Color.White, TextAlign.MiddleCenter, true);
        var add = Button("btnAdd" + what, p.Transform, Right, new Vec2(-42, 0), new Vec2(68, 68), GameStyle.Accent, GameStyle.AccentDark, null, icon: ScreenIcons.Plus, radius: 34f);
        // The order matches the tuple assignments in BuildHeader: box, value, add button.
        return (p.SceneObject, t, add);
    }

    // ---- EX exchange ----

    private static void BuildEx(UIController ui, Transform root)
    {
        // The holder is the whole screen, with its component on it, and it is not hidden here;
        // CreateCanvas does that at the end.
        var holder = Stretch("Ex", root);
        Shade("Shade", holder.Transform);
        var ex = holder.SceneObject.AddComponent<UIEx>();
        ex.uiController = ui;
        ui.uiEx = ex;
        var card = Card("Card", holder.Transform, Center, new Vec2(0, -20), new Vec2(1100, 640));
        Label("Title", card.Transform, Top, new Vec2(0, -70), new Vec2(900, 80), GameText.Exchange.Title, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        // the icon and the EX to its right, with a gap between
        Icon("Icon", card.Transform, Top, new Vec2(-180, -175), 80f, ScreenIcons.Ex);
        // The sum keeps the text's left edge in view: its centre is -124 plus half of its 500. The
        // icon ends at -140, so the gap is 16.
        ex.txEx = Text("txEx", card.Transform, Top, new Vec2(-124 + 250, -175), new Vec2(500, 90), "0 EX", 64f, GameStyle.SkyDark, TextAlign.MiddleLeft, true);
        Label("Note", card.Transform, Top, new Vec2(0, -260), new Vec2(900, 50), GameText.Exchange.Note, 32f, GameStyle.Muted);
        var size = new Vec2(320, 150);
        // The buttons are 320 wide and 345 apart, so 25 lies between them and 45 remains at each
        // side of the 1100 wide card.
        ex.btnExCoin = Button("btnExCoin", card.Transform, Bottom, new Vec2(-345, 150), size, GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f), GameText.Exchange.Coins,
            38f, GameStyle.Ink, ScreenIcons.Coin);
        ex.btnExX = Button("btnExX", card.Transform, Bottom, new Vec2(0, 150), size, new Color(0.58f, 0.38f, 0.96f), new Color(0.36f, 0.18f, 0.70f), GameText.Exchange.X,
            44f, null, ScreenIcons.X);
        ex.btnExSta = Button("btnExSta", card.Transform, Bottom, new Vec2(345, 150), size, GameStyle.Mint, GameStyle.MintDark, GameText.Exchange.Stamina,
            34f, null, ScreenIcons.Stamina);
    }

    // ---- settings ----

    private static void BuildSetting(UIController ui, Transform root)
    {
        var holder = Stretch("Setting", root);
        Shade("Shade", holder.Transform);
        var s = holder.SceneObject.AddComponent<UISetting>();
        s.uiController = ui;
        ui.uiSetting = s;
        var card = Card("Card", holder.Transform, Center, new Vec2(0, 0), new Vec2(SettingsWidth, 800));
        Label("Title", card.Transform, Top, new Vec2(0, -75), new Vec2(900, 80), GameText.Settings.Title, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        // the languages in the order of the knob's places: English, Japanese, Chinese
        var lang = SwitchRow("Lang", card.Transform, 190f, GameText.Settings.Language,
            [GameText.Settings.English, GameText.Settings.Japanese, GameText.Settings.Chinese]);
        (s.btnLangEn, s.btnLangJa, s.btnLangZh, s.rectLang) = (lang.buttons[0], lang.buttons[1], lang.buttons[2], lang.knob);
        // In the on and off rows, index 0 is on, so the knob's first place stands for on. Swapping
        // the two texts without swapping the assignments below would reverse the switch.
        var sound = SwitchRow("Sound", card.Transform, 50f, GameText.Settings.Sound, [GameText.Common.On, GameText.Common.Off]);
        (s.btnSoundOn, s.btnSoundOff, s.rectSound) = (sound.buttons[0], sound.buttons[1], sound.knob);
        var bot = SwitchRow("Bot", card.Transform, -90f, GameText.Settings.Bots, [GameText.Common.On, GameText.Common.Off]);
        (s.btnBotOn, s.btnBotOff, s.rectBot) = (bot.buttons[0], bot.buttons[1], bot.knob);
        // the controls page, the controls card back for the next rides, the policy: a row of longer names (the
        // policy's runs to ten characters in Japanese), in a smaller size so that each keeps room inside its face
        UIButton RowButton(string name, float x, LocalText label) => Button(name, card.Transform, Bottom, new Vec2(x, 110), new Vec2(SettingsRowButtonW, 110),
            GameStyle.Neutral, GameStyle.NeutralDark, label, SettingsRowText, GameStyle.Ink);
        // The offset is one button width plus a gap of 30, so the buttons stand at -370, 0 and
        // 370. Together they take 1080 of the card's 1160, which leaves 40 on each side.
        s.btnControls = RowButton("btnControls", -(SettingsRowButtonW + 30f), GameText.ControlsPage.Button);
        s.btnControlsCard = RowButton("btnControlsCard", 0f, GameText.Controls.ShowAgain);
        s.btnPolicy = RowButton("btnPolicy", SettingsRowButtonW + 30f, GameText.Settings.Policy);
        // The controls page, and the policy page after it, hang on the settings holder after the
        // card. They lie over the settings and disappear with them.
        ControlsScreen.Build(ui, holder.Transform);

        var page = BuildPolicyPage(holder.Transform);
        s.policyPage = page;
        // The button is put on the policy page's card, found by the name "Page" that
        // BuildPolicyPage gives it. Renaming that card would break this lookup.
        s.btnPolicyDetail = Button("btnPolicyDetail", page.Transform.Find("Page")!, BottomLeft, new Vec2(160, 85), new Vec2(280, 100), GameStyle.Neutral,
            GameStyle.NeutralDark, GameText.Settings.AdPolicy, 32f, GameStyle.Ink);
    }

    /// <summary>
    /// SwitchRow works out the edges of its labels and tracks from this width, so changing it moves
    /// the switch rows along with the card.
    /// </summary>
    public const float SettingsWidth = 1160f;
    private const float SettingsRowButtonW = 340f, SettingsRowText = 30f;
    /// <summary>
    /// The knob is 10 narrower than the step between places, so it stays clear of the neighbouring
    /// place.
    /// </summary>
    public const float KnobWidth = UISetting.KnobStep - 10f;

    /// <summary>
    /// A slide switch row: its label, and a track with one press-and-release button per place; the knob sits in
    /// the place of the value (<see cref="UISetting.KnobAt"/>), under that place's label.
    /// </summary>
    private static (ButtonUD[] buttons, UIRect knob) SwitchRow(string name, Transform parent, float y, LocalText label, LocalText[] places)
    {
        // The track holds the left padding, one step for each place after the first, the knob, and
        // the same padding again on the right. This counts on KnobAt going up by KnobStep from
        // place to place.
        float width = 2 * UISetting.KnobAt(0) + (places.Length - 1) * UISetting.KnobStep + KnobWidth;
        const float right = SettingsWidth / 2f - 50f;
        // The label is placed by its centre: its left edge lies 60 inside the card, and 210 is
        // half of its width of 420.
        Label(name + "Label", parent, Center, new Vec2(-SettingsWidth / 2f + 60f + 210f, y), new Vec2(420, 90), label, 44f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        // The right edge is fixed at 50 inside the card, so tracks with two and with three places
        // line up on the right and differ on the left.
        var track = Panel(name + "Switch", parent, Center, new Vec2(right - width / 2f, y), new Vec2(width, 100), GameStyle.Neutral, 50f);
        track.BorderWidth = 3f;
        track.BorderColor = GameStyle.NeutralDark;
        track.RaycastTarget = false;
        var knob = Panel("Knob", track.Transform, Left, new Vec2(UISetting.KnobAt(0), 0), new Vec2(KnobWidth, 84), GameStyle.Accent, 42f);
        // The left pivot makes the knob's x its left edge, which is what KnobAt gives; the labels
        // and hit areas below add half a knob to reach the centre.
        knob.Rect.Pivot = new Vec2(0f, 0.5f);
        knob.RaycastTarget = false;
        // The names cover up to three places; a fourth would run past the end of this array. They
        // also become part of the object names, such as "btnLangMiddle".
        string[] names = places.Length == 2 ? ["Left", "Right"] : ["Left", "Middle", "Right"];
        var buttons = new ButtonUD[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            // the labels sit on top of the knob; each place of the track is a press-and-release button
            float centre = UISetting.KnobAt(i) + KnobWidth / 2f;
            Label(names[i] + "Label", track.Transform, Left, new Vec2(centre, 0), new Vec2(UISetting.KnobStep - 6f, 80), places[i], 30f, GameStyle.Ink, TextAlign.MiddleCenter, true);
            // The hit area is one full step wide, so neighbouring places touch and no gap between
            // them is left without a button. Its image is invisible and only gives the pointer
            // something to hit.
            var hit = Node("btn" + name + names[i], track.Transform, Left, new Vec2(centre, 0), new Vec2(UISetting.KnobStep, 100)).SceneObject.AddComponent<UIImage>();
            hit.Color = Color.Clear;
            buttons[i] = hit.SceneObject.AddComponent<ButtonUD>();
        }
        return (buttons, knob.Rect);
    }

    /// <summary>
    /// The privacy policy page: a shade, a card with the policy text in a scroll area, the close button and the
    /// browser button (shown only where a browser can open the page).
    /// </summary>
    internal static UIPolicyPage BuildPolicyPage(Transform parent)
    {
        var root = Stretch("goPolicy", parent);
        Shade("Shade", root.Transform);
        // as wide as the window allows, above the back button and its key in the corner
        var page = Card("Page", root.Transform, Center, new Vec2(0, 70), new Vec2(-2 * PolicyMargin, 820));
        // With the anchors on both sides of the window, the width of -400 set above means the
        // window's width less 400: 1520 at 1920, or 1040 on a 4:3 window of 1440.
        page.Rect.AnchorMin = new Vec2(0f, 0.5f);
        page.Rect.AnchorMax = new Vec2(1f, 0.5f);
        var area = Node("PolicyScroll", page.Transform, Center, new Vec2(0, 50), new Vec2(-80, 600));
        area.AnchorMin = new Vec2(0f, 0.5f);
        area.AnchorMax = new Vec2(1f, 0.5f);
        var scroll = ScrollIn(area, out var content);
        // ScrollIn makes a content of fixed width. Here it is stretched across the viewport
        // instead, so that the policy text wraps to the width of the window.
        content.AnchorMin = new Vec2(0f, 1f);
        content.AnchorMax = new Vec2(1f, 1f);
        // A width of 0 now means exactly the viewport's width. It is set after the anchors because
        // the width made by ScrollIn would be added on top of it.
        content.SizeDelta = new Vec2(0f, UIEditTrick.ContentBaseHeight);
        var text = Text("txPolicy", content.Transform, Top, new Vec2(0, -20), new Vec2(-80, 700), "", 32f, GameStyle.Ink, TextAlign.UpperLeft);
        text.Rect.AnchorMin = new Vec2(0f, 1f);
        text.Rect.AnchorMax = new Vec2(1f, 1f);
        text.Rect.Pivot = new Vec2(0.5f, 1f);
        text.Wrap = true;
        text.MinFontSize = 0f; // the page scrolls through the text at its size
        var p = root.SceneObject.AddComponent<UIPolicyPage>();
        p.txPolicy = text;
        p.scroll = scroll;
        // three buttons across the foot of the page, which has 1040 across on a 4:3 window
        p.btnClose = Primary("btnPolicyClose", page.Transform, BottomRight, new Vec2(-160, 85), new Vec2(280, 100), GameText.Common.Close);
        // On the 1040 wide page this button covers 350 to 690. The close button starts at 740 and
        // the policy detail button, which BuildSetting adds, ends at 300, so 50 stays free on each
        // side.
        p.btnBrowser = Button("btnPolicyBrowser", page.Transform, Bottom, new Vec2(0, 85), new Vec2(340, 100), GameStyle.Neutral, GameStyle.NeutralDark,
            GameText.Settings.OpenInBrowser, 36f, GameStyle.Ink);
        root.SceneObject.SetActive(false);
        return p;
    }

    // ---- trick list ----

    private static void BuildTrickList(UIController ui, Transform root)
    {
        var holder = Node("TrickList", root, Right, new Vec2(-60, -40), new Vec2(1080, 900));
        // The right pivot keeps the list 60 from the window's right edge, whatever the window's
        // width.
        holder.Pivot = new Vec2(1f, 0.5f);
        var et = holder.SceneObject.AddComponent<UIEditTrick>();
        et.uiController = ui;
        et.goTrick = holder.SceneObject;
        ui.uiEditTrick = et;
        var bg = holder.SceneObject.AddComponent<UIImage>();
        bg.Color = GameStyle.PanelDark;
        bg.CornerRadius = GameStyle.Radius;

        (et.btnTabAir, et.imgTabAir) = Tab("btnTabAir", holder.Transform, new Vec2(170, -60), GameText.Tricks.Air);
        (et.btnTabGrind, et.imgTabGrind) = Tab("btnTabGrind", holder.Transform, new Vec2(450, -60), GameText.Tricks.Grind);
        et.btnGachaList = Button("btnGachaList", holder.Transform, TopRight, new Vec2(-140, -60), new Vec2(220, 84), GameStyle.Neutral, GameStyle.NeutralDark,
            GameText.Tricks.Odds, 34f, GameStyle.Ink);
        // The two lists take the same area and neither is hidden here. The component gets the
        // content objects; each one's scroll area is two levels above.
        et.goListContentAir = List("Air", holder.Transform).SceneObject;
        et.goListContentGrind = List("Grind", holder.Transform).SceneObject;

        et.btnNewTrick1 = DrawButton("btnNewTrick1", holder.Transform, new Vec2(-260, 80), GameText.Tricks.DrawOne, "10");
        et.btnNewTrick11 = DrawButton("btnNewTrick11", holder.Transform, new Vec2(260, 80), GameText.Tricks.DrawEleven, "100");

        // The odds page covers the list and is made after it, with an opaque background so that
        // nothing below shows through.
        var odds = Stretch("goGachaList", holder.Transform);
        var oddsBg = odds.SceneObject.AddComponent<UIImage>();
        oddsBg.Color = new Color(0.06f, 0.08f, 0.13f);
        oddsBg.CornerRadius = GameStyle.Radius;
        Label("Title", odds.Transform, Top, new Vec2(0, -60), new Vec2(800, 70), GameText.Tricks.OddsTitle, 44f, Color.White, TextAlign.MiddleCenter, true);
        var scroll = ScrollArea("OddsScroll", odds.Transform, new Vec2(0, 10), new Vec2(980, 660), out var content);
        et.txGachaList = Text("txGachaList", content.Transform, Top, new Vec2(0, 0), new Vec2(920, 6000), "", 30f, new Color(0.9f, 0.93f, 1f), TextAlign.UpperLeft);
        et.txGachaList.Rect.Pivot = new Vec2(0.5f, 1f);
        // The content gets the same height as the text. The height given by ScrollArea is a
        // general starting value, and scrolling would not match a text box of 6000.
        content.Height = 6000f;
        _ = scroll;
        et.btnGachaListClose = Primary("btnGachaListClose", odds.Transform, Bottom, new Vec2(0, 75), new Vec2(320, 96), GameText.Common.Close);
        et.goGachaList = odds.SceneObject;
        odds.SceneObject.SetActive(false);
    }

    private static (UIButton, UIImage) Tab(string name, Transform parent, Vec2 pos, LocalText label)
    {
        var b = Button(name, parent, TopLeft, pos, new Vec2(260, 84), GameStyle.Sky, GameStyle.SkyDark, label, 36f);
        // The layer covers the button's face and is returned with the button, so the caller can
        // darken a tab by setting this image's colour. It takes no presses, so the tab stays
        // usable.
        var dim = Stretch("Dim", b.Transform.Find("Face")!).SceneObject.AddComponent<UIImage>();
        dim.CornerRadius = GameStyle.Radius;
        dim.RaycastTarget = false;
        dim.Transform.SetAsFirstSibling(); // under the label, which stays as readable as on the shown tab
        // the dim layer darkens the tab that is not shown
        dim.Color = Color.Clear;
        return (b, dim);
    }

    /// <summary>A scroll area (the grandparent of the list content), its viewport and the content.</summary>
    private static UIRect List(string name, Transform parent)
    {
        ScrollArea(name + "Scroll", parent, new Vec2(0, 15), new Vec2(1020, 600), out var content);
        // The content is renamed so that the two lists can be told apart, as "goListContentAir"
        // and "goListContentGrind".
        content.SceneObject.Name = "goListContent" + name;
        return content;
    }

    /// <summary>The space the policy page leaves at each side of the window.</summary>
    public const float PolicyMargin = 200f;

    private static UIScrollView ScrollArea(string name, Transform parent, Vec2 pos, Vec2 size, out UIRect content) =>
        ScrollIn(Node(name, parent, Center, pos, size), out content);

    /// <summary>Makes an element a scroll area: a masked viewport over it and a content anchored at its top.</summary>
    private static UIScrollView ScrollIn(UIRect area, out UIRect content)
    {
        // The size is read once, when the content is made. A content that should follow a changing
        // width has to be anchored anew by the caller, as BuildPolicyPage does.
        var size = area.Rect.Size;
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        // The mask belongs on the viewport and not on the content, because the content is the part
        // that moves and is larger than what may be seen.
        viewport.SceneObject.AddComponent<UIMask>();
        var hit = viewport.SceneObject.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        content = Node("Content", viewport.Transform, Top, Vec2.Zero, new Vec2(size.X, UIEditTrick.ContentBaseHeight));
        // The top pivot lets the content grow downwards while its beginning stays at the top of
        // the viewport.
        content.Pivot = new Vec2(0.5f, 1f);
        view.Content = content;
        view.Viewport = viewport;
        return view;
    }

    private static UIButton DrawButton(string name, Transform parent, Vec2 pos, LocalText label, string cost)
    {
        var b = Button(name, parent, Bottom, pos, new Vec2(480, 120), GameStyle.Accent, GameStyle.AccentDark, null);
        var face = b.Transform.Find("Face")!;
        Label("Label", face, Center, new Vec2(-70, 0), new Vec2(280, 90), label, 42f, Color.White, TextAlign.MiddleCenter, true);
        var price = Panel("Price", face, Right, new Vec2(-90, 0), new Vec2(150, 76), new Color(0f, 0f, 0f, 0.22f), 38f);
        price.RaycastTarget = false;
        Icon("Icon", price.Transform, Left, new Vec2(34, 0), 50f, ScreenIcons.X);
        // The cost is only shown: the text is not kept in a field and the button carries no price.
        // Changing the figure in BuildTrickList changes the label and not what a draw takes.
        Text("Cost", price.Transform, Right, new Vec2(-46, 0), new Vec2(90, 60), cost, 38f, Color.White, TextAlign.MiddleCenter, true);
        return b;
    }

    // ---- draw screen ----

    private static void BuildGacha(UIController ui, Transform root)
    {
        var holder = Stretch("Gacha", root);
        var g = holder.SceneObject.AddComponent<UIGacha>();
        g.uiController = ui;
        ui.uiGacha = g;

        var card = Card("goCard", holder.Transform, Bottom, new Vec2(0, 360), new Vec2(980, 270));
        g.goCard = card.SceneObject;
        g.txStar = Text("txStar", card.Transform, Top, new Vec2(0, -50), new Vec2(900, 60), "★", 46f, GameStyle.Gold, TextAlign.MiddleCenter, true);
        g.txStar.Outline = true;
        g.txStar.OutlineColor = new Color(0.6f, 0.4f, 0f, 0.6f);
        g.txTrick = Text("txTrick", card.Transform, Center, new Vec2(0, -5), new Vec2(920, 90), "", 66f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        Label("ScoreLabel", card.Transform, Bottom, new Vec2(-110, 45), new Vec2(200, 50), GameText.Tricks.Score, 30f, GameStyle.Muted, TextAlign.MiddleRight, true);
        g.txScore = Text("txScore", card.Transform, Bottom, new Vec2(110, 45), new Vec2(200, 60), "", 44f, GameStyle.AccentDark, TextAlign.MiddleLeft, true);
        g.txCount = Text("txCount", card.Transform, TopRight, new Vec2(-100, -40), new Vec2(180, 50), "", 32f, GameStyle.Muted, TextAlign.MiddleRight, true);

        g.btnTap = Primary("btnTap", holder.Transform, Bottom, new Vec2(0, 130), new Vec2(440, 140), GameText.Tricks.Tap);
        // The tap and OK buttons share one place at the bottom. Both start hidden, so a step of
        // the draw can show the one it needs.
        g.btnOkSingle = Primary("btnOkSingle", holder.Transform, Bottom, new Vec2(0, 130), new Vec2(380, 130), GameText.Common.Ok);

        var result = Stretch("goResult", holder.Transform);
        Shade("Shade", result.Transform);
        var list = Panel("List", result.Transform, Center, Vec2.Zero, new Vec2(860, 1040), GameStyle.PanelDark);
        Label("Title", list.Transform, Top, new Vec2(0, -45), new Vec2(800, 60), GameText.Tricks.NewTricks, 40f, Color.White, TextAlign.MiddleCenter, true);
        var template = Resources.Load<SceneObject>(UITrickBar.TemplatePath)!;
        // Eleven bars match the largest draw offered in the trick list. They are made once and
        // kept in the array to be filled in later.
        var bars = new UITrickBar[11];
        const float scale = 0.68f;
        for (int i = 0; i < bars.Length; i++)
        {
            var row = SceneObject.Instantiate(template, list.Transform);
            row.Name = "ResultBar" + i;
            var r = UIRect.Of(row);
            // A row scaled to 0.68 is 71.4 high and the step with its gap is 73.4, so the last row
            // starts at 90 + 734 = 824 and ends at about 895. The OK button begins at 934, which
            // leaves little room for larger rows.
            r.AnchoredPosition = new Vec2(0, -90 - i * (TrickBarHeight * scale + 2f));
            row.Transform.LocalScale = new Vec3(scale, scale, 1f);
            bars[i] = row.GetComponent<UITrickBar>()!;
            // The bars are buttons in the trick list; here they only show what was drawn, so they
            // do not react to presses.
            bars[i].button!.Interactable = false;
        }
        g.resultBars = bars;
        g.btnOkResult = Primary("btnOkResult", list.Transform, Bottom, new Vec2(0, 60), new Vec2(340, 92), GameText.Common.Ok);
        g.goResult = result.SceneObject;
        foreach (var o in new[] { card.SceneObject, g.btnTap.SceneObject, g.btnOkSingle.SceneObject, result.SceneObject }) o.SetActive(false);
    }

    // ---- dialog ----

    private static void BuildDialog(UIController ui, Transform root)
    {
        var holder = Stretch("Dialog", root);
        // The component stays on the active holder while its three panels are switched separately.
        // Each panel has its own shade, so the screen behind is darkened whichever one is shown.
        var d = holder.SceneObject.AddComponent<UIDialog>();
        d.uiController = ui;
        ui.dialog = d;

        var coin = Stretch("goXtoCoin", holder.Transform);
        Shade("Shade", coin.Transform);
        var cc = Card("Card", coin.Transform, Center, Vec2.Zero, new Vec2(1180, 700));
        Label("Title", cc.Transform, Top, new Vec2(0, -70), new Vec2(1000, 80), GameText.Dialog.CoinTitle, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        UIButton CoinBtn(string n, Vec2 p, int coins)
        {
            var b = Button(n, cc.Transform, Center, p, new Vec2(500, 150), GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f),
                GameText.Dialog.CoinButton, 38f, GameStyle.Ink, ScreenIcons.Coin);
            // Sets the label again with its two figures, the coins and a tenth of them: 500 coins
            // give 500 and 50. The second is shown text only, so it has to agree with what the
            // exchange really takes.
            LangText.Set(b.Child("Face/Label"), GameText.Dialog.CoinButton, coins, coins / 10);
            return b;
        }
        d.btnCoin100 = CoinBtn("btnCoin100", new Vec2(-270, 110), 100);
        d.btnCoin500 = CoinBtn("btnCoin500", new Vec2(270, 110), 500);
        d.btnCoin1000 = CoinBtn("btnCoin1000", new Vec2(-270, -70), 1000);
        d.btnCoin3000 = CoinBtn("btnCoin3000", new Vec2(270, -70), 3000);
        d.btnCoinBack = Secondary("btnCoinBack", cc.Transform, Bottom, new Vec2(0, 85), new Vec2(340, 100), GameText.Common.Back);
        d.goXtoCoin = coin.SceneObject;

        var review = Stretch("goReview", holder.Transform);
        Shade("Shade", review.Transform);
        var rc = Card("Card", review.Transform, Center, Vec2.Zero, new Vec2(1100, 560));
        d.txReview01 = Text("txReview01", rc.Transform, Top, new Vec2(0, -100), new Vec2(1000, 80), "", 52f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        d.txReview02 = Text("txReview02", rc.Transform, Center, new Vec2(0, 20), new Vec2(1000, 120), "", 38f, GameStyle.Muted, TextAlign.MiddleCenter);
        d.btnReviewYes = Primary("btnReviewYes", rc.Transform, Bottom, new Vec2(200, 110), new Vec2(360, 110), null);
        d.btnReviewNo = Secondary("btnReviewNo", rc.Transform, Bottom, new Vec2(-200, 110), new Vec2(360, 110), null);
        // The review buttons are made without a label because their words change. FaceText adds
        // plain texts that the dialog writes itself, each in a colour that suits its button.
        d.txBtnReviewYes = FaceText(d.btnReviewYes, Color.White);
        d.txBtnReviewNo = FaceText(d.btnReviewNo, GameStyle.Ink);
        d.goReview = review.SceneObject;

        var dialog = Stretch("goDialog", holder.Transform);
        Shade("Shade", dialog.Transform);
        var card = Card("Card", dialog.Transform, Center, Vec2.Zero, new Vec2(1120, 580));
        d.txQuestion = Text("txQuestion", card.Transform, Center, new Vec2(0, 70), new Vec2(1000, 330), "", 42f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        d.txQuestion.Wrap = true;
        d.btnYes = Primary("btnYes", card.Transform, Bottom, new Vec2(200, 100), new Vec2(360, 112), GameText.Common.Yes);
        d.btnNo = Secondary("btnNo", card.Transform, Bottom, new Vec2(-200, 100), new Vec2(360, 112), GameText.Common.No);
        // OK covers the middle from -190 to 190 and so overlaps both yes (from 20) and no (up to
        // -20). None of them is hidden here, so the dialog has to choose between the pair and OK.
        d.btnOk = Primary("btnOk", card.Transform, Bottom, new Vec2(0, 100), new Vec2(380, 112), GameText.Common.Ok);
        d.goDialog = dialog.SceneObject;

        // Hiding the panels and not the holder lets the dialog component stay on an active object
        // from the start.
        foreach (var o in new[] { coin.SceneObject, review.SceneObject, dialog.SceneObject }) o.SetActive(false);
    }

    /// <summary>
    /// Expects a button whose face has no label yet, since it adds a new one instead of looking for
    /// an existing one.
    /// </summary>
    private static UIText FaceText(UIButton b, Color color) =>
        Text("Label", b.Transform.Find("Face")!, Center, Vec2.Zero, new Vec2(340, 90), "", 40f, color, TextAlign.MiddleCenter, true);
}
