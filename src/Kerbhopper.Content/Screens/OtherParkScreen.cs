/*
 * Builds the canvas trees for browsing other parks, listing visitors and previewing a player, and
 * supplies the two templates for their entries. Register hands the template builders to Resources,
 * while Build hangs three holders under the given root. Each holder carries a component linked
 * both ways with the UIController; its panel is built in full, wired to that component's fields
 * and then switched off. The preview comes last and takes the park list's position and size, so
 * that it covers the list. Opening panels and filling lists is left to the code that holds those
 * references.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// Other players' parks, the player preview and the visitors list on the canvas (1920 × 1080). The lists stand
/// on the right; the left stays open for the skaters in the park behind them (the player's, and the previewed
/// player's in front of it). Templates: the thumbnail "Prefab/ui/thmPark" and the row "Prefab/ui/VisitorBar".
/// </summary>
public static class OtherParkScreen
{
    /// <summary>
    /// RowWidth must stay equal to the visitor list's content width, which is worked out separately
    /// as VisitorWidth - 80 = 800.
    /// </summary>
    public const float ThumbSide = 280f, RowWidth = 800f, RowHeight = 136f, VisitorWidth = 880f;
    /// <summary>
    /// Shared by the park list and the preview card; changing it resizes both, and the tab pages
    /// with them, since Grid subtracts its margins from it.
    /// </summary>
    private static readonly Vec2 ListPanelSize = new(1300, 900);
    /// <summary>
    /// Offset of the right edge's middle, because both users set their pivot there. On a 1080-high
    /// canvas the 900-high panel then runs from 30 to 930 above the bottom, and its left edge
    /// stands at x = 570.
    /// </summary>
    private static readonly Vec2 ListPanelPos = new(-50, -60);
    /// <summary>The lists' panel: nearly opaque, so the horizon does not run through the rows.</summary>
    private static readonly Color ListColor = GameStyle.PanelDark;

    /// <summary>
    /// Passes the build methods themselves, so no template is made here. It has to run before
    /// anything asks Resources for these two paths.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterFactory(UIOtherPark.ThumbnailTemplatePath, BuildThumbTemplate);
        Resources.RegisterFactory(UIVisitor.RowTemplatePath, BuildVisitorBarTemplate);
    }

    /// <summary>
    /// The order sets the stacking: the preview is added after the park list because it has to lie
    /// over it.
    /// </summary>
    public static void Build(UIController ui, Transform root)
    {
        BuildOtherParks(ui, root);
        BuildVisitors(ui, root);
        BuildPopup(ui, root);
    }

    // ---- templates ----

    private static SceneObject BuildThumbTemplate()
    {
        var root = SceneObject.CreateTemplate("thmPark");
        var r = UIRect.Of(root);
        // Centre anchors make the position below count from the middle of the grid content, which
        // is four cells wide: the columns sit at -1.5, -0.5, 0.5 and 1.5 cells.
        r.SetAnchors(Center);
        // the template position: the left column, on the content's centre line
        r.AnchoredPosition = new Vec2(-1.5f * UIOtherPark.Cell, 0);
        r.SizeDelta = new Vec2(ThumbSide, ThumbSide);
        var bg = root.AddComponent<UIImage>();
        bg.Color = new Color(1f, 1f, 1f, 0.06f);
        bg.CornerRadius = GameStyle.RadiusSmall;
        var button = root.AddComponent<UIButton>();
        button.PressedTint = new Color(1.5f, 1.5f, 1.5f, 1.6f);
        // 16 less than the thumbnail leaves a rim of 8 on each side, where the button's background
        // shows.
        var pic = Node("img", root.Transform, Center, Vec2.Zero, new Vec2(ThumbSide - 16, ThumbSide - 16)).SceneObject;
        var img = pic.AddComponent<UIImage>();
        img.CornerRadius = GameStyle.RadiusSmall - 4f;
        // The picture covers nearly the whole button, so it must let presses through to the root.
        img.RaycastTarget = false;
        // Transparent at first, so that a thumbnail without a picture shows its faint background
        // and not a solid square.
        img.Color = Color.Clear;
        pic.AddComponent<UIImageWidget>().image = img;

        // the park's stars and visits along the bottom, once they are known
        var thumb = root.AddComponent<UIParkThumb>();
        // Centred 34 above the bottom and 52 high, the strip spans 8 to 60 and so starts exactly
        // at the picture's lower edge.
        var strip = Panel("goStats", root.Transform, Bottom, new Vec2(0, 34), new Vec2(ThumbSide - 16, 52), new Color(0.02f, 0.03f, 0.06f, 0.78f), 12f);
        strip.RaycastTarget = false;
        thumb.goStats = strip.SceneObject;
        thumb.txStars = Text("txStars", strip.Transform, Left, new Vec2(12, 0), new Vec2(150, 44), "", 28f, GameStyle.Gold, TextAlign.MiddleLeft, true);
        // With the pivot on the left edge, x = 12 is where the text begins. The visits mirror this
        // from the right, so both texts grow towards the middle.
        thumb.txStars.Rect.Pivot = new Vec2(0f, 0.5f);
        thumb.txVisits = Text("txVisits", strip.Transform, Right, new Vec2(-12, 0), new Vec2(110, 44), "", 24f, new Color(0.85f, 0.9f, 1f), TextAlign.MiddleRight);
        thumb.txVisits.Rect.Pivot = new Vec2(1f, 0.5f);
        foreach (var t in new[] { thumb.txStars, thumb.txVisits }) t.RaycastTarget = false;
        // Hidden until the figures arrive; goStats is the handle for showing it.
        strip.SceneObject.SetActive(false);
        return root;
    }

    private static SceneObject BuildVisitorBarTemplate()
    {
        var root = SceneObject.CreateTemplate("VisitorBar");
        var r = UIRect.Of(root);
        r.SetAnchors(Top);
        // Anchor and size are fixed here, but no position is set: placing each row is up to the
        // code that lists them.
        r.SizeDelta = new Vec2(RowWidth, RowHeight);
        // ListRow makes the whole row pressable. Its button is handed to the bar below, so the row
        // needs no separate button inside it.
        var button = ListRow(root);
        var bar = root.AddComponent<UIVisitorBar>();
        bar.btnThis = button;

        // A radius of half the side makes the frame a circle. The face inside is 104 wide with
        // radius 52, which leaves a ring of 4 in the frame's colour.
        var frame = Panel("FaceFrame", root.Transform, Left, new Vec2(78, 0), new Vec2(112, 112), GameStyle.Sky, 56f);
        frame.RaycastTarget = false;
        var face = Node("imgFace", frame.Transform, Center, Vec2.Zero, new Vec2(104, 104)).SceneObject;
        var img = face.AddComponent<UIImage>();
        img.CornerRadius = 52f;
        img.RaycastTarget = false;
        img.Color = Color.Clear;
        bar.imgFace = face.AddComponent<UIImageWidget>();
        bar.imgFace.image = img;

        // The frame ends at 78 + 56 = 134, so text from 160 keeps 26 clear of it. The name runs on
        // to 560, just short of the badge, whose left edge is at 800 - 130 - 105 = 565.
        bar.txName = Text("txName", root.Transform, Left, new Vec2(160, 20), new Vec2(400, 56), "", 42f, Color.White, TextAlign.MiddleLeft, true);
        bar.txName.Rect.Pivot = new Vec2(0f, 0.5f);
        bar.txTime = Text("txTime", root.Transform, Left, new Vec2(160, -30), new Vec2(400, 40), "", 28f, new Color(0.72f, 0.78f, 0.9f), TextAlign.MiddleLeft);
        bar.txTime.Rect.Pivot = new Vec2(0f, 0.5f);
        var ex = Panel("ExBadge", root.Transform, Right, new Vec2(-130, 0), new Vec2(210, 76), GameStyle.Mint, 38f);
        ex.RaycastTarget = false;
        // Right-aligned in a box that ends 42 right of the badge's centre, where the unit's box
        // begins (at 41). Longer numbers therefore grow to the left, away from the unit.
        bar.txEx = Text("txEx", ex.Transform, Center, new Vec2(-8, 2), new Vec2(100, 60), "0", 38f, Color.White, TextAlign.MiddleRight, true);
        // The plus sign is a text of its own, so it can be changed or hidden without touching the
        // number.
        bar.txPlus = Text("Plus", ex.Transform, Center, new Vec2(-70, 2), new Vec2(30, 60), "+", 38f, Color.White, TextAlign.MiddleRight, true);
        Text("Unit", ex.Transform, Right, new Vec2(-34, 2), new Vec2(60, 60), "EX", 28f, Color.White, TextAlign.MiddleCenter, true);
        foreach (var t in new[] { bar.txName, bar.txTime }) t.RaycastTarget = false;
        return root;
    }

    // ---- other parks ----

    private static UIImage ListPanel(string name, Transform parent)
    {
        var p = Panel(name, parent, Right, ListPanelPos, ListPanelSize, ListColor);
        // Moves the reference point to the right edge, as ListPanelPos expects. With a centred
        // pivot the 1300-wide panel would hang 600 past the screen's edge.
        p.Rect.Pivot = new Vec2(1f, 0.5f);
        return p;
    }

    /// <summary>
    /// The component sits on the holder, which stays active, and the panel below it is what gets
    /// switched off. Putting the component on the panel would switch it off together with its own
    /// view.
    /// </summary>
    private static void BuildOtherParks(UIController ui, Transform root)
    {
        var holder = Stretch("OtherPark", root);
        var s = holder.SceneObject.AddComponent<UIOtherPark>();
        s.uiController = ui;
        ui.uiOtherPark = s;
        var panel = ListPanel("goOther", holder.Transform);
        s.goOther = panel.SceneObject;

        (s.btnTabNew, s.txTabNew) = Tab("btnTabNew", panel.Transform, new Vec2(170, -60), GameText.Parks.New);
        (s.btnTabPick, s.txTabPick) = Tab("btnTabPick", panel.Transform, new Vec2(450, -60), GameText.Parks.PickUp);
        (s.btnTabTop, s.txTabTop) = Tab("btnTabTop", panel.Transform, new Vec2(730, -60), GameText.Rating.TabTop);
        Label("Title", panel.Transform, TopRight, new Vec2(-200, -60), new Vec2(320, 70), GameText.Parks.Title, 40f,
            new Color(0.8f, 0.85f, 0.95f), TextAlign.MiddleRight, true).RaycastTarget = false;

        // The three pages lie on the same spot, so one at a time should be active; New is the one
        // left on. The page object is kept for switching tabs and its content object for holding
        // the thumbnails.
        s.goNew = Grid("New", panel.Transform, out var contentNew).SceneObject;
        s.goContentNew = contentNew.SceneObject;
        s.goPick = Grid("Pick", panel.Transform, out var contentPick).SceneObject;
        s.goContentPick = contentPick.SceneObject;
        s.goPick.SetActive(false);
        s.goTop = Grid("Top", panel.Transform, out var contentTop).SceneObject;
        s.goContentTop = contentTop.SceneObject;
        s.goTop.SetActive(false);
        // A child of the panel and not of a page, so one message serves all three tabs. It shares
        // the pages' centre at y = -45.
        var empty = Label("txEmpty", panel.Transform, Center, new Vec2(0, -45), new Vec2(1000, 200), GameText.Parks.NoneReleased, 40f,
            new Color(0.8f, 0.85f, 0.95f), TextAlign.MiddleCenter, true);
        empty.RaycastTarget = false;
        s.goEmpty = empty.SceneObject;
        s.goEmpty.SetActive(false);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Returns the label with the button so that both can be restyled when the tab changes. The
    /// tabs are placed 280 apart, which leaves 20 between their 260-wide buttons.
    /// </summary>
    private static (UIButton, UIText) Tab(string name, Transform parent, Vec2 pos, LocalText label)
    {
        var b = Button(name, parent, TopLeft, pos, new Vec2(260, 84), GameStyle.Sky, GameStyle.SkyDark, label, 36f);
        // Relies on Button putting its label under "Face"; a button made without a label would not
        // fit here.
        return (b, b.Child("Face/Label"));
    }

    /// <summary>A tab page: a scroll area with a grid content anchored at its top, pivot in the middle.</summary>
    private static UIRect Grid(string name, Transform parent, out UIRect content)
    {
        // The page is 1260 × 750. Moved down by 45 it starts 120 below the panel's top, clear of
        // the tabs, which end at 60 + 42 = 102, and it leaves 30 at the bottom.
        var area = Node("go" + name, parent, Center, new Vec2(0, -45), new Vec2(ListPanelSize.X - 40, ListPanelSize.Y - 150));
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        viewport.SceneObject.AddComponent<UIMask>();
        var hit = viewport.SceneObject.AddComponent<UIImage>();
        // Invisible, but it gives the viewport a surface to hit, so a drag can also start in the
        // gaps between thumbnails.
        hit.Color = Color.Clear;
        // Four cells wide to match the template's leftmost column at -1.5 cells. The height is
        // that of a single row, a starting value for an empty page.
        content = Node("goContent" + name, viewport.Transform, Top, Vec2.Zero, new Vec2(4 * UIOtherPark.Cell, UIOtherPark.Cell));
        view.Content = content;
        view.Viewport = viewport;
        return area;
    }

    // ---- visitors ----

    private static void BuildVisitors(UIController ui, Transform root)
    {
        var holder = Stretch("Visitor", root);
        var v = holder.SceneObject.AddComponent<UIVisitor>();
        v.uiController = ui;
        ui.uiVisitor = v;
        // Taller than the park list and so placed by hand: 980 high and 20 below the middle, its
        // lower edge is again 30 above the screen's bottom.
        var panel = Panel("goVisitor", holder.Transform, Right, new Vec2(-50, -20), new Vec2(VisitorWidth, 980), ListColor);
        panel.Rect.Pivot = new Vec2(1f, 0.5f);
        v.goVisitor = panel.SceneObject;

        Label("Title", panel.Transform, TopLeft, new Vec2(250, -70), new Vec2(420, 80), GameText.Parks.VisitorsTitle, 50f, Color.White, TextAlign.MiddleLeft, true);
        var count = Panel("Count", panel.Transform, TopRight, new Vec2(-330, -70), new Vec2(250, 88), new Color(1f, 1f, 1f, 0.1f), 44f);
        count.RaycastTarget = false;
        Label("Caption", count.Transform, Left, new Vec2(70, 0), new Vec2(120, 60), GameText.Parks.VisitorsTotal, 26f, new Color(0.75f, 0.8f, 0.9f), TextAlign.MiddleCenter, true);
        v.txVisitorNum = Text("txVisitorNum", count.Transform, Right, new Vec2(-70, 0), new Vec2(130, 70), "0", 48f, GameStyle.Gold, TextAlign.MiddleCenter, true);
        v.btnClose = Button("btnCloseVisitor", panel.Transform, TopRight, new Vec2(-100, -70), new Vec2(110, 96), GameStyle.Neutral, GameStyle.NeutralDark,
            null, icon: ScreenIcons.Close, radius: 48f);

        // The height is a whole number of row steps, so no row is cut off at rest. The content
        // below starts equally high, which leaves nothing to scroll until it is made longer.
        var area = Node("VisitorScroll", panel.Transform, Center, new Vec2(0, -60), new Vec2(VisitorWidth - 60, UIVisitor.RowsShown * UIVisitor.RowStep));
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        viewport.SceneObject.AddComponent<UIMask>();
        viewport.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        var content = Node("goListContent", viewport.Transform, Top, Vec2.Zero, new Vec2(VisitorWidth - 80, UIVisitor.RowsShown * UIVisitor.RowStep));
        view.Content = content;
        view.Viewport = viewport;
        v.goListContent = content.SceneObject;

        // Added after the scroll area and centred on the same point, so the notice lies over the
        // rows when it is shown. It passes presses through.
        var close = Panel("goClose", panel.Transform, Center, new Vec2(0, -60), new Vec2(VisitorWidth - 100, 560), new Color(1f, 1f, 1f, 0.06f));
        close.RaycastTarget = false;
        v.goClose = close.SceneObject;
        // Both texts start empty and are set together with showing the notice: a gold heading on
        // top and a larger white text block below it.
        v.txCloseA = Text("txCloseA", close.Transform, Top, new Vec2(0, -110), new Vec2(VisitorWidth - 140, 90), "", 54f, GameStyle.Gold, TextAlign.MiddleCenter, true);
        v.txCloseB = Text("txCloseB", close.Transform, Center, new Vec2(0, -70), new Vec2(VisitorWidth - 140, 260), "", 38f, Color.White, TextAlign.MiddleCenter);
        close.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
    }

    // ---- player preview ----

    private static void BuildPopup(UIController ui, Transform root)
    {
        var holder = Stretch("PopGoPark", root);
        var p = holder.SceneObject.AddComponent<UIPopGoPark>();
        p.uiController = ui;
        ui.uiPopGoPark = p;
        // over the list on the right; the previewed skater stands on the open left
        var card = Card("goPop", holder.Transform, Right, ListPanelPos, ListPanelSize);
        // Must match the pivot of the list panel, or the shared position would no longer put the
        // card over the list.
        card.Rect.Pivot = new Vec2(1f, 0.5f);
        // Fully opaque, because the list may still be showing underneath.
        card.Color = GameStyle.Panel.WithAlpha(1f);
        p.goPop = card.SceneObject;

        p.txName = Text("txName", card.Transform, TopLeft, new Vec2(70, -85), new Vec2(760, 90), "", 60f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        p.txName.Rect.Pivot = new Vec2(0f, 0.5f);
        // A child of the name, so it moves along with it. The 400 is a starting place: the rect is
        // handed over so that the label can be shifted to suit the name's length.
        var parkLabel = Label("txPark", p.txName.Transform, Left, new Vec2(400, -4), new Vec2(300, 60), GameText.Parks.ParkOf, 40f, GameStyle.Muted, TextAlign.MiddleLeft, true);
        parkLabel.Rect.Pivot = new Vec2(0f, 0.5f);
        p.rectTxPark = parkLabel.Rect;

        // 70 is the left margin, the same as the name's, and 330 is half the frame's width, since
        // the frame is placed by its centre.
        var frame = Panel("ParkFrame", card.Transform, Left, new Vec2(70 + 330, -40), new Vec2(660, 660), GameStyle.PanelDark, GameStyle.Radius);
        frame.RaycastTarget = false;
        var pic = Node("imgPark", frame.Transform, Center, Vec2.Zero, new Vec2(636, 636)).SceneObject;
        var img = pic.AddComponent<UIImage>();
        img.CornerRadius = GameStyle.Radius - 6f;
        img.RaycastTarget = false;
        img.Color = Color.Clear;
        p.imgPark = pic.AddComponent<UIImageWidget>();
        p.imgPark.image = img;
        // Same size as the picture and added after it, so it hides the picture completely while
        // active. It is left on here, so whoever opens the card has to set it to suit the park.
        var notOpen = Panel("goNotOpen", frame.Transform, Center, Vec2.Zero, new Vec2(636, 636), new Color(0.2f, 0.24f, 0.32f), GameStyle.Radius - 6f);
        notOpen.RaycastTarget = false;
        Label("Text", notOpen.Transform, Center, Vec2.Zero, new Vec2(560, 200), GameText.Parks.NotReleased, 40f,
            new Color(0.85f, 0.9f, 1f), TextAlign.MiddleCenter, true);
        p.goNotOpen = notOpen.SceneObject;

        p.btnGoPark = Primary("btnGoPark", card.Transform, BottomRight, new Vec2(-250, 200), new Vec2(400, 130), GameText.Parks.Visit);
        p.btnClose = Secondary("btnClosePop", card.Transform, BottomRight, new Vec2(-250, 70), new Vec2(400, 100), GameText.Common.Close);
        // Hands over the method and not a figure, so no body is built until it is called. Each
        // call makes a new one, so the caller should keep the result.
        p.makePreviewSkater = MakePreviewSkater;
        card.SceneObject.SetActive(false);
    }

    /// <summary>The previewed player's figure: a dressed body of its own, outside the skaters of the park.</summary>
    private static SkaterEdit MakePreviewSkater()
    {
        // This one shoe prefab stands for the whole body content: if it is there, registration has
        // been done and is not repeated. The check must come before DressSkater, which dresses the
        // figure from that content.
        if (!Resources.Exists("Prefab/chara/shoes_thin")) Body.BodyContent.Register();
        var go = new SceneObject("PreviewSkater");
        var edit = Body.BodyContent.DressSkater(go, isUI: true);
        // Returned inactive, so the figure does not appear in the scene before its user has placed
        // it and switched it on.
        go.SetActive(false);
        return edit;
    }
}
