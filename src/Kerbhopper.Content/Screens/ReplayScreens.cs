/*
 * Builds the widgets for looking at recorded runs and wires them to their controllers; no press
 * handlers are attached here. BuildSummary and BuildParkButtons are called while a park canvas is
 * being made, and the caller joins the two by setting the buttons' summary field.
 * BuildReplayCanvas makes a canvas of its own: it registers the row template, then adds the list,
 * the playback controls, the back button, a summary and a message box. Siblings made later lie
 * over earlier ones, so the order of these calls decides what covers what. The list starts
 * visible, while the player, the summary and the message start hidden.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The screens of replays and ghosts at 1920 × 1080: the run summary (on the park, battle and replay canvases),
/// the summary and ghost buttons of a park, and the replay scene's canvas with the list of recordings (row
/// template "Prefab/ui/ReplayRow") and the playback controls.
/// </summary>
public static class ReplayScreens
{
    /// <summary>
    /// Rows are 1280 wide in a list content of 1320, which leaves 20 at each side when a row is
    /// centred.
    /// </summary>
    public const float RowWidth = 1280f;
    private static readonly Color ListColor = GameStyle.PanelDark.WithAlpha(0.97f);
    private static readonly Color Soft = new(0.78f, 0.83f, 0.93f);

    /// <summary>
    /// Hands over the builder method, not a finished row. BuildReplayCanvas calls this itself,
    /// since it does not go through ScreenContent.Register, so the same path can be registered more
    /// than once in a process.
    /// </summary>
    public static void Register() => Resources.RegisterFactory(UIReplay.RowTemplatePath, BuildRowTemplate);

    private static UIText Tri(UIText text, LocalText local)
    {
        // Returns the text it was given so that a caller can set more on it in the same
        // expression, as BuildList does with RaycastTarget.
        LangText.Set(text, local);
        return text;
    }

    /// <summary>
    /// A button whose label is a text in the three languages, or (without one) a label the screen sets as its
    /// state changes.
    /// </summary>
    private static UIButton TriButton(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, Color face, Color lip,
        LocalText? tri, float fontSize = 34f, Color? textColor = null, string? icon = null)
    {
        // Without a text, a single space is passed so that the button still gets a Face/Label
        // child. Callers fetch that child afterwards, for example for txGhost, txCamera and
        // txKeep.
        var b = Button(name, parent, anchor, pos, size, face, lip, tri ?? LocalText.Same("replay.state", " "), fontSize, textColor, icon);
        // a label the screen sets as its state changes does not follow the language setting by itself
        if (tri == null && b.Child("Face/Label").SceneObject.GetComponent<LangText>() is { } fixedLabel) SceneObject.Destroy(fixedLabel);
        return b;
    }

    // ---- the run summary ----

    public static UIRunSummary BuildSummary(Transform root)
    {
        var holder = Stretch("RunSummary", root);
        Shade("Shade", holder.Transform);
        var s = holder.SceneObject.AddComponent<UIRunSummary>();
        // The panel and the object that carries UIRunSummary are the same here, so hiding the
        // panel also makes the component's own object inactive. Whoever shows the summary needs a
        // reference to it from outside.
        s.goPanel = holder.SceneObject;
        var card = Card("Card", holder.Transform, Center, Vec2.Zero, new Vec2(1160, 920));
        s.rectCard = card.Rect;
        var t = card.Transform;
        s.txTitle = Text("txTitle", t, Top, new Vec2(0, -62), new Vec2(720, 76), "", 48f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        s.btnPrev = Button("btnPrev", t, TopLeft, new Vec2(110, -62), new Vec2(120, 84), GameStyle.Sky, GameStyle.SkyDark, null, icon: ScreenIcons.Previous);
        s.btnNext = Button("btnNext", t, TopRight, new Vec2(-230, -62), new Vec2(120, 84), GameStyle.Sky, GameStyle.SkyDark, null, icon: ScreenIcons.Next);
        s.btnClose = Button("btnClose", t, TopRight, new Vec2(-80, -62), new Vec2(84, 84), GameStyle.Neutral, GameStyle.NeutralDark, GameText.Replay.CloseMark, 48f, GameStyle.Ink, radius: 42f);

        var line = Panel("Rule", t, Top, new Vec2(0, -118), new Vec2(1060, 3), GameStyle.PanelLine, 1f);
        line.RaycastTarget = false;
        // The trick columns start 140 below the card's top and are 340 high, so they end at 480,
        // just above the second rule at 486. The bonus columns start below that rule, at 506.
        // Moving one of these figures means moving its neighbours.
        s.txTrickNames = Column("txTrickNames", t, -140, TextAlign.UpperLeft, 340, GameStyle.Ink);
        s.txTrickScores = Column("txTrickScores", t, -140, TextAlign.UpperRight, 340, GameStyle.Ink);
        var mid = Panel("Rule2", t, Top, new Vec2(0, -486), new Vec2(1060, 3), GameStyle.PanelLine, 1f);
        mid.RaycastTarget = false;
        // The second rule is handed to the component together with the card's rectangle; the first
        // rule is a fixed line under the title and is not kept.
        s.rectRule = mid.Rect;
        s.txBonusNames = Column("txBonusNames", t, -506, TextAlign.UpperLeft, 300, GameStyle.Ink);
        s.txBonusValues = Column("txBonusValues", t, -506, TextAlign.UpperRight, 300, GameStyle.SkyDark);
        s.txEquation = Text("txEquation", t, Bottom, new Vec2(0, 100), new Vec2(1060, 64), "", 42f, GameStyle.AccentDark, TextAlign.MiddleCenter, true);
        s.txTotal = Text("txTotal", t, Bottom, new Vec2(0, 44), new Vec2(1060, 44), "", 30f, GameStyle.Muted, TextAlign.MiddleCenter);
        s.txEmpty = Text("txEmpty", t, Center, Vec2.Zero, new Vec2(1000, 200), "", 40f, GameStyle.Muted, TextAlign.MiddleCenter);
        // The texts let the pointer through, so that a wide text box lying across the card does
        // not take presses meant for a button.
        foreach (var x in new[] { s.txTrickNames, s.txTrickScores, s.txBonusNames, s.txBonusValues, s.txEquation, s.txTotal, s.txEmpty, s.txTitle })
            x.RaycastTarget = false;
        holder.SceneObject.SetActive(false);
        return s;
    }

    /// <summary>A column of lines in the summary card: names on the left half, values on the right.</summary>
    private static UIText Column(string name, Transform card, float top, TextAlign align, float height, Color color)
    {
        // The alignment alone picks the side. On the 1160 wide card the names run from 60 to 780
        // and the values from 1160 - 60 - 320 = 780 to 1100, so the two columns meet without
        // overlapping. A change to one width has to be matched in the other.
        bool left = align == TextAlign.UpperLeft;
        var text = Text(name, card, left ? TopLeft : TopRight, new Vec2(left ? 60 : -60, top), new Vec2(left ? 720 : 320, height), "", 32f, color, align);
        // With the pivot in the outer top corner, the position given is that corner itself: top is
        // the upper edge of the text, not its middle.
        text.Rect.Pivot = new Vec2(left ? 0f : 1f, 1f);
        return text;
    }

    // ---- the park's buttons ----

    /// <summary>The summary and ghost buttons of a park canvas (skating, main menu, battle result), and the note line.</summary>
    public static UIRunButtons BuildParkButtons(UIController ui, Transform root)
    {
        // The component sits on the holder, which stays active while its buttons and the note
        // start hidden. The summary field is left for the caller, because the summary has to be
        // made after these buttons to lie over them.
        var holder = Stretch("RunButtons", root);
        var b = holder.SceneObject.AddComponent<UIRunButtons>();
        b.uiController = ui;
        var size = new Vec2(250, 92);
        var dark = new Color(0.10f, 0.13f, 0.20f, 0.82f);
        var lip = new Color(0.02f, 0.03f, 0.06f, 0.9f);
        b.btnSummary = TriButton("btnSummary", holder.Transform, TopRight, new Vec2(-150, -70), size, dark, lip, GameText.Replay.Summary, 32f);
        b.btnGhost = TriButton("btnGhost", holder.Transform, TopRight, new Vec2(-150, -175), size, dark, lip, null, 30f, icon: ScreenIcons.Ghost);
        // The ghost button was made without a fixed text, so its label is kept here to be written
        // as the state changes.
        b.txGhost = b.btnGhost.Child("Face/Label");
        // their keys beside them, left of the buttons at the screen's edge
        Hint(b.btnSummary, ControlAction.Summary, Left, outside: true);
        Hint(b.btnGhost, ControlAction.Ghost, Left, outside: true);
        b.btnLastRide = TriButton("btnLastRide", holder.Transform, Bottom, new Vec2(-330, 95), new Vec2(260, 130), GameStyle.PanelDark, lip, GameText.Replay.LastRide, 30f);
        b.btnBattleSummary = TriButton("btnBattleSummary", holder.Transform, Bottom, new Vec2(420, 90), new Vec2(360, 110), GameStyle.Sky, GameStyle.SkyDark, GameText.Replay.Summary, 36f);
        var toast = Panel("goToast", holder.Transform, Top, new Vec2(0, -200), new Vec2(940, 76), GameStyle.Gold, 38f);
        toast.RaycastTarget = false;
        b.goToast = toast.SceneObject;
        b.txToast = Text("txToast", toast.Transform, Center, Vec2.Zero, new Vec2(900, 70), "", 34f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        // Everything starts hidden, including the two summary buttons, which stand in different
        // places: btnSummary at the top right and btnBattleSummary at the bottom.
        foreach (var o in new[] { b.btnSummary.SceneObject, b.btnGhost.SceneObject, b.btnLastRide.SceneObject, b.btnBattleSummary.SceneObject, toast.SceneObject })
            o.SetActive(false);
        return b;
    }

    // ---- the replay scene ----

    private static SceneObject BuildRowTemplate()
    {
        var root = SceneObject.CreateTemplate("ReplayRow");
        var r = UIRect.Of(root);
        // Anchor and pivot are both at the top centre, so a row is placed by the distance of its
        // upper edge from the top of the list content, as a negative y.
        r.SetAnchors(Top);
        r.Pivot = new Vec2(0.5f, 1f);
        r.SizeDelta = new Vec2(RowWidth, UIReplay.RowHeight);
        var row = root.AddComponent<UIReplayRow>();
        row.btnRow = ListRow(root);
        var badge = Panel("Kind", root.Transform, Left, new Vec2(100, 0), new Vec2(160, 64), GameStyle.Sky, 32f);
        badge.RaycastTarget = false;
        row.imgKind = badge;
        row.txKind = Text("txKind", badge.Transform, Center, Vec2.Zero, new Vec2(150, 60), "", 28f, Color.White, TextAlign.MiddleCenter, true);
        row.txPark = Text("txPark", root.Transform, Left, new Vec2(210, 20), new Vec2(640, 56), "", 40f, Color.White, TextAlign.MiddleLeft, true);
        // A left pivot makes x the start of the text. The badge ends at 100 + 80 = 180, and the
        // park name and the date both start at 210, which leaves a gap of 30.
        row.txPark.Rect.Pivot = new Vec2(0f, 0.5f);
        row.txWhen = Text("txWhen", root.Transform, Left, new Vec2(210, -28), new Vec2(760, 40), "", 28f, Soft, TextAlign.MiddleLeft);
        row.txWhen.Rect.Pivot = new Vec2(0f, 0.5f);
        row.txScore = Text("txScore", root.Transform, Right, new Vec2(-430, 0), new Vec2(300, 64), "", 46f, GameStyle.Gold, TextAlign.MiddleRight, true);
        // The keep button is put together by hand from a node, an image and a button, so it has no
        // Face child like those made by Button. Its background is reached through imgKeep and its
        // label through txKeep.
        var keep = Node("btnKeep", root.Transform, Right, new Vec2(-130, 0), new Vec2(200, 72));
        var keepImg = keep.SceneObject.AddComponent<UIImage>();
        keepImg.Color = new Color(1f, 1f, 1f, 0.14f);
        keepImg.CornerRadius = 36f;
        row.imgKeep = keepImg;
        row.btnKeep = keep.SceneObject.AddComponent<UIButton>();
        row.txKeep = Text("txKeep", keep.Transform, Center, Vec2.Zero, new Vec2(190, 64), "", 30f, Color.White, TextAlign.MiddleCenter, true);
        // The texts do not take the pointer, so a press on the words still reaches the row button
        // or the keep button below them.
        foreach (var x in new[] { row.txKind, row.txPark, row.txWhen, row.txScore, row.txKeep }) x.RaycastTarget = false;
        return root;
    }

    /// <summary>The replay scene's canvas with its screen; the scene sets the player, the camera and the park editor.</summary>
    public static UIReplay BuildReplayCanvas()
    {
        // Registering comes first so that the row template is known under its path before the
        // UIReplay screen can ask for it.
        Register();
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        var ui = canvas.SceneObject.AddComponent<UIReplay>();
        BuildList(ui, root);
        BuildPlayback(ui, root);
        ui.btnBack = Button("btnBack", root, BottomLeft, new Vec2(110, 90), new Vec2(160, 110), GameStyle.PanelDark, new Color(0.03f, 0.04f, 0.08f, 0.9f),
            null, icon: ScreenIcons.Back);
        ui.summary = BuildSummary(root);
        // The message comes last so that its shade and card lie over the list, the player, the
        // back button and the summary.
        BuildMessage(ui, root);
        return ui;
    }

    private static void BuildList(UIReplay ui, Transform root)
    {
        var holder = Stretch("ReplayList", root);
        ui.goList = holder.SceneObject;
        var panel = Panel("goListPanel", holder.Transform, Center, new Vec2(0, 10), new Vec2(1380, 940), ListColor);
        Tri(Text("Title", panel.Transform, Top, new Vec2(0, -62), new Vec2(1000, 80), "", GameStyle.TextTitle, Color.White, TextAlign.MiddleCenter, true),
            GameText.Replay.Replays).RaycastTarget = false;
        // The scroll area's centre is 50 below the panel's, so its top edge lies 470 + 50 - 400 =
        // 120 below the panel's top. The title ends at 102 and stays clear of the scrolling rows.
        var area = Node("ListScroll", panel.Transform, Center, new Vec2(0, -50), new Vec2(1320, 800));
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        viewport.SceneObject.AddComponent<UIMask>();
        // The image is invisible but still takes the pointer, so there is something to hit in the
        // viewport where no row lies.
        viewport.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        var content = Node("goListContent", viewport.Transform, Top, Vec2.Zero, new Vec2(1320, 800));
        // With the pivot at the top, a greater height extends the content downwards and the first
        // row keeps its place.
        content.Pivot = new Vec2(0.5f, 1f);
        view.Content = content;
        view.Viewport = viewport;
        ui.listContent = content;
        // The text belongs to the panel and not to the scrolled content, so it stays centred and
        // is not part of the rows.
        ui.txEmpty = Text("txEmpty", panel.Transform, Center, Vec2.Zero, new Vec2(1200, 200), "", 40f, Soft, TextAlign.MiddleCenter);
        ui.txEmpty.RaycastTarget = false;
    }

    private static void BuildPlayback(UIReplay ui, Transform root)
    {
        var holder = Stretch("ReplayPlayer", root);
        ui.goPlayer = holder.SceneObject;
        var h = holder.Transform;

        ui.txTitle = Text("txTitle", h, TopLeft, new Vec2(60, -60), new Vec2(1300, 60), "", 36f, Color.White, TextAlign.MiddleLeft, true);
        ui.txTitle.Rect.Pivot = new Vec2(0f, 0.5f);
        ui.txTitle.Outline = true;
        ui.txTicker = Text("txTicker", h, Top, new Vec2(0, -150), new Vec2(1400, 80), "", 52f, Color.White, TextAlign.MiddleCenter, true);
        ui.txTicker.Outline = true;
        ui.txTicker.SceneObject.SetActive(false);

        var rank = Panel("goRanking", h, TopRight, new Vec2(-260, -320), new Vec2(440, 470), GameStyle.PanelDark);
        rank.RaycastTarget = false;
        ui.goRanking = rank.SceneObject;
        ui.txRankNames = Text("txRankNames", rank.Transform, TopLeft, new Vec2(24, -20), new Vec2(290, 430), "", 30f, Color.White, TextAlign.UpperLeft);
        ui.txRankNames.Rect.Pivot = new Vec2(0f, 1f);
        ui.txRankScores = Text("txRankScores", rank.Transform, TopRight, new Vec2(-24, -20), new Vec2(140, 430), "", 30f, GameStyle.Gold, TextAlign.UpperRight, true);
        ui.txRankScores.Rect.Pivot = new Vec2(1f, 1f);

        ui.txFreeHelp = Text("txFreeHelp", h, Bottom, new Vec2(0, 270), new Vec2(1400, 44), "", 30f, Color.White, TextAlign.MiddleCenter);
        ui.txFreeHelp.Outline = true;

        // the control bar along the bottom, clear of the back button: the timeline and the time above, the buttons below
        var bar = Panel("Bar", h, Bottom, new Vec2(100, 120), new Vec2(1680, 220), GameStyle.PanelDark);
        var b = bar.Transform;
        // The track is 1380 wide around 715, so it ends at 1405. The time box starts at 1680 - 140
        // - 120 = 1420, which leaves 15 between them.
        var track = Panel("Timeline", b, TopLeft, new Vec2(715, -46), new Vec2(1380, 34), new Color(1f, 1f, 1f, 0.16f), 17f);
        var slider = track.SceneObject.AddComponent<UISlider>();
        var fill = Panel("Fill", track.Transform, Left, Vec2.Zero, Vec2.Zero, GameStyle.Accent, 17f);
        fill.RaycastTarget = false;
        // Both anchors lie on the left edge and the size is zero, so the fill starts with no width
        // but with the full height of the track. The slider gets this rectangle as its FillRect.
        fill.Rect.AnchorMin = Vec2.Zero;
        fill.Rect.AnchorMax = new Vec2(0f, 1f);
        fill.Rect.SizeDelta = Vec2.Zero;
        slider.FillRect = fill.Rect;
        var markers = Node("Markers", track.Transform, Center, Vec2.Zero, Vec2.Zero);
        markers.StretchToParent();
        // The height is set after the stretch, so that the stretch does not replace it. It makes
        // the marker layer 20 higher than the 34 high track, 10 beyond it above and below. Being
        // made between fill and handle, the markers lie over the one and under the other.
        markers.SizeDelta = new Vec2(0, 20);
        ui.markers = markers;
        var handle = Panel("Handle", track.Transform, Left, Vec2.Zero, new Vec2(44, 56), Color.White, 22f);
        handle.RaycastTarget = false;
        handle.Rect.AnchorMin = new Vec2(0f, 0.5f);
        handle.Rect.AnchorMax = new Vec2(0f, 0.5f);
        slider.HandleRect = handle.Rect;
        ui.timeline = slider;
        ui.txTime = Text("txTime", b, TopRight, new Vec2(-140, -46), new Vec2(240, 60), "0:00 / 0:00", 34f, Soft, TextAlign.MiddleCenter, true);

        var dark = new Color(0.16f, 0.20f, 0.30f, 1f);
        var lip = new Color(0.02f, 0.03f, 0.06f, 0.9f);
        const float y = 64f;
        ui.btnPlay = Button("btnPlay", b, BottomLeft, new Vec2(90, y), new Vec2(130, 96), GameStyle.Accent, GameStyle.AccentDark, null);
        var face = ui.btnPlay.Transform.Find("Face")!;
        ui.imgPlay = Icon("Play", face, Center, Vec2.Zero, 56f, ScreenIcons.Play);
        // Both icons lie in the same place on the play button's face, and neither is hidden here.
        // The component holds both and has to show the one that fits.
        ui.imgPause = Icon("Pause", face, Center, Vec2.Zero, 56f, ScreenIcons.Pause);
        ui.btnSlower = Button("btnSlower", b, BottomLeft, new Vec2(220, y), new Vec2(76, 96), dark, lip, GameText.Replay.Slower, 44f);
        ui.txSpeed = Text("txSpeed", b, BottomLeft, new Vec2(310, y), new Vec2(100, 80), "1×", 38f, Color.White, TextAlign.MiddleCenter, true);
        ui.btnFaster = Button("btnFaster", b, BottomLeft, new Vec2(400, y), new Vec2(76, 96), dark, lip, GameText.Replay.Faster, 44f);

        ui.btnPrevSkater = Button("btnPrevSkater", b, BottomLeft, new Vec2(560, y), new Vec2(76, 96), dark, lip, null, icon: ScreenIcons.Previous);
        // The name box runs from 605 to 885, between arrow buttons that end at 598 and start at
        // 892: 7 free on each side. A wider name box needs the arrows moved apart.
        ui.txSkater = Text("txSkater", b, BottomLeft, new Vec2(745, y), new Vec2(280, 80), "", 34f, Color.White, TextAlign.MiddleCenter, true);
        ui.btnNextSkater = Button("btnNextSkater", b, BottomLeft, new Vec2(930, y), new Vec2(76, 96), dark, lip, null, icon: ScreenIcons.Next);

        ui.btnCamera = TriButton("btnCamera", b, BottomRight, new Vec2(-545, y), new Vec2(180, 96), GameStyle.Sky, GameStyle.SkyDark, null, 32f);
        ui.txCamera = ui.btnCamera.Child("Face/Label");
        // Measured from the bar's right edge, keep takes 20 to 190, summary 205 to 435 and camera
        // 455 to 635. Widening one of them uses up a gap of 15 or 20.
        ui.btnSummary = TriButton("btnSummary", b, BottomRight, new Vec2(-320, y), new Vec2(230, 96), GameStyle.Mint, GameStyle.MintDark, GameText.Replay.Summary, 32f);
        ui.btnKeep = TriButton("btnKeep", b, BottomRight, new Vec2(-105, y), new Vec2(170, 96), GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f), null, 32f, GameStyle.Ink);
        ui.txKeep = ui.btnKeep.Child("Face/Label");
        // The player starts hidden and the list does not, so a new replay canvas opens on the
        // recordings.
        holder.SceneObject.SetActive(false);
    }

    private static void BuildMessage(UIReplay ui, Transform root)
    {
        var holder = Stretch("goMessage", root);
        Shade("Shade", holder.Transform);
        var card = Card("Card", holder.Transform, Center, Vec2.Zero, new Vec2(1120, 480));
        ui.txMessage = Text("txMessage", card.Transform, Center, new Vec2(0, 60), new Vec2(1000, 260), "", 42f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        ui.txMessage.Wrap = true;
        ui.btnMessageOk = TriButton("btnMessageOk", card.Transform, Bottom, new Vec2(0, 90), new Vec2(380, 112), GameStyle.Accent, GameStyle.AccentDark, GameText.Replay.Ok, 40f);
        ui.goMessage = holder.SceneObject;
        holder.SceneObject.SetActive(false);
    }
}
