/*
 * Builds the element tree of the skater edit screen and stores the parts in the fields of a
 * UIEditSkater component. Build creates the component, gives it its names and swatch colours, and
 * then runs BuildRoot, BuildList and BuildCheck, which each add one part under the same holder.
 * The parts are hidden at the end, so the screen starts empty with only its holder active. Nothing
 * here reacts to taps or fills in items and prices; those texts start as placeholders.
 */
using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The skater edit screen at 1920 × 1080: the root menu of six categories on the right, the item list panel
/// (ten item buttons with price tags, the colour swatches and the cuts) in the same place, and the buy button
/// with the pending total in the bottom-right corner.
/// </summary>
internal static class SkaterEditScreen
{
    /// <summary>
    /// Shared by the item, colour and cut selectors; the inner selector is gold to stand apart.
    /// </summary>
    private static readonly Color Frame = GameStyle.Accent;

    public static void Build(UIController ui, Transform root)
    {
        var holder = Stretch("EditSkater", root);
        // The component is added before the parts are built because the three builders write into
        // its fields and arrays.
        var e = holder.SceneObject.AddComponent<UIEditSkater>();
        e.uiController = ui;
        ui.uiEditSkater = e;
        e.itemNames = GameText.SkaterEdit.Items;
        e.categoryNames = GameText.SkaterEdit.Categories;
        e.swatchSkin = BodyTextures.SkinTones;
        e.swatchHair = BodyTextures.HairTones;
        e.swatchCloth = BodyTextures.WearColors;
        // Index 0 holds the tones for 2, so an index into this array is the BodyTones argument
        // less 2.
        e.swatchBodies = new[] { BodyTextures.BodyTones(2), BodyTextures.BodyTones(3), BodyTextures.BodyTones(4) };
        e.capCutNames = GameText.SkaterEdit.CapCuts;
        e.knitCutNames = GameText.SkaterEdit.KnitCuts;
        e.topCutNames = GameText.SkaterEdit.TopCuts;

        BuildRoot(e, holder.Transform);
        BuildList(e, holder.Transform);
        BuildCheck(e, holder.Transform);
        // These three fields are set by the builders above, so hiding has to come after them.
        e.goWearRoot!.SetActive(false);
        e.goWakuBtnsTex!.SetActive(false);
        e.BtnCheck!.SceneObject.SetActive(false);
    }

    private static void BuildRoot(UIEditSkater e, Transform parent)
    {
        var rootMenu = Stretch("goWearRoot", parent);
        e.goWearRoot = rootMenu.SceneObject;
        for (int c = 0; c < UIEditSkater.CategoryCount; c++)
        {
            // Buttons run downwards in steps of 125 with a height of 108, which leaves gaps of 17:
            // c = 0 is at y = 330 and c = 5 at −295. Categories needs an entry for each index up
            // to CategoryCount.
            e.btnRoots[c] = Button("btnRoot" + c, rootMenu.Transform, Right, new Vec2(-280, 330 - 125 * c), new Vec2(440, 108),
                GameStyle.Sky, GameStyle.SkyDark, GameText.SkaterEdit.Categories[c]);
        }
    }

    private static void BuildList(UIEditSkater e, Transform parent)
    {
        var panel = Panel("goWakuBtnsTex", parent, Right, new Vec2(-40, 10), new Vec2(860, 780), GameStyle.PanelDark);
        // With the pivot on the right edge, the −40 above is the gap between the panel and the
        // right side of its parent, whatever the panel's width.
        panel.Rect.Pivot = new Vec2(1f, 0.5f);
        e.goWakuBtnsTex = panel.SceneObject;
        var p = panel.Transform;
        e.txCategory = Text("txCategory", p, Top, new Vec2(0, -50), new Vec2(780, 64), "", 44f, Color.White, TextAlign.MiddleCenter, true);

        for (int i = 0; i < UIEditSkater.ItemButtons; i++)
        {
            // Five buttons to a row, using whole-number division for the row: i = 7 is column 2,
            // row 1, at (0, 55). A third row would land at y = −110, where the colour swatches
            // are.
            var pos = new Vec2(-320 + 160 * (i % 5), 220 - 165 * (i / 5));
            // A null label keeps Button from adding its own text; the name is built below as a
            // plain text that can change with the item.
            var b = Button("btnItem" + i, p, Center, pos, new Vec2(150, 150), new Color(1f, 1f, 1f, 0.12f), new Color(0f, 0f, 0f, 0.35f), null, radius: GameStyle.RadiusSmall);
            // Picture, name and price hang on the face, not on the button's base, so they sink
            // with it when pressed.
            var face = b.Transform.Find("Face")!;
            // the item's picture fills the button, its name along the foot and its price (while not owned) on top
            var pic = Node("Picture", face, Center, Vec2.Zero, new Vec2(140, 140)).SceneObject.AddComponent<UIImage>();
            // The picture is 5 smaller on each side than the button, so its corners are a little
            // tighter too.
            pic.CornerRadius = GameStyle.RadiusSmall - 4f;
            // Pictures and texts on the face let taps through to the button under them.
            pic.RaycastTarget = false;
            pic.SceneObject.SetActive(false);
            // The dark band is added before the text of the same place, so the name is drawn over
            // it and stays readable on a bright picture.
            var band = Panel("NameBand", face, Bottom, new Vec2(0, 23), new Vec2(140, 36), new Color(0.05f, 0.07f, 0.12f, 0.72f), 0f);
            band.RaycastTarget = false;
            var t = Text("Label", face, Bottom, new Vec2(0, 23), new Vec2(136, 36), "", 21f, Color.White, TextAlign.MiddleCenter, true);
            t.RaycastTarget = false;
            e.btnItems[i] = b;
            e.imgItems[i] = pic;
            e.txItems[i] = t;
            (e.goPriceTags[i], e.txPriceTags[i]) = PriceTag("goPrice", face, PriceAt, new Color(0f, 0f, 0f, 0.55f));
        }
        // the selector frames sit over the buttons
        var sel = Panel("rectSelector", p, Center, Vec2.Zero, new Vec2(166, 166), Frame.WithAlpha(0.14f), GameStyle.RadiusSmall + 6f);
        sel.BorderWidth = 7f;
        sel.BorderColor = Frame;
        sel.RaycastTarget = false;
        // The selector has the same parent and anchor as the item buttons, so a button's anchored
        // position can be used for it directly. At 166 against 150 it stands out by 8 on each
        // side.
        e.rectSelector = sel.Rect;
        (e.goSelPrice, e.txSelPrice) = PriceTag("goSelPrice", sel.Transform, PriceAt, GameStyle.AccentDark);
        // The selector carries a price tag of its own at the same offset as the buttons' tags,
        // hidden to begin with.
        e.goSelPrice.SetActive(false);

        var inner = Panel("btnInnerSelector", p, Center, Vec2.Zero, new Vec2(166, 166), GameStyle.Gold.WithAlpha(0.14f), GameStyle.RadiusSmall + 6f);
        inner.BorderWidth = 7f;
        inner.BorderColor = GameStyle.Gold;
        // Unlike the other selectors this one is a button itself, so it keeps its raycast target
        // and takes the taps that fall on it.
        e.btnInnerSelector = inner.SceneObject.AddComponent<UIButton>();
        (_, e.txInnerPrice) = PriceTag("goInnerPrice", inner.Transform, PriceAt, new Color(0.8f, 0.56f, 0.06f));
        inner.SceneObject.SetActive(false);

        var colors = Node("goColors", p, Center, new Vec2(0, -85), new Vec2(800, 120));
        e.goColors = colors.SceneObject;
        Label("Title", colors.Transform, Top, new Vec2(0, -10), new Vec2(780, 40), GameText.SkaterEdit.Colour, 28f, new Color(0.8f, 0.84f, 0.92f), TextAlign.MiddleLeft, true);
        for (int i = 0; i < UIEditSkater.ColorButtons; i++)
        {
            // The radius of 32 is half the size, which makes a circle. Steps of 76 from −342 put i
            // = 9 at 342, so a row of ten is centred.
            var sw = Panel("btnColor" + i, colors.Transform, Center, new Vec2(-342 + 76 * i, -22), new Vec2(64, 64), Color.White, 32f);
            sw.BorderWidth = 3f;
            sw.BorderColor = new Color(1f, 1f, 1f, 0.5f);
            // Button and image sit on one object and are stored separately: one for taps, the
            // other for its colour, white until set.
            e.btnColors[i] = sw.SceneObject.AddComponent<UIButton>();
            e.imgColors[i] = sw;
        }
        var csel = Panel("rectColorSelector", colors.Transform, Center, Vec2.Zero, new Vec2(80, 80), Frame.WithAlpha(0.1f), 40f);
        csel.BorderWidth = 6f;
        csel.BorderColor = Frame;
        csel.RaycastTarget = false;
        // A child of the colours node like the swatches, so it shares their coordinates and is
        // hidden along with them.
        e.rectColorSelector = csel.Rect;

        var cuts = Node("goCuts", p, Center, new Vec2(0, -255), new Vec2(800, 150));
        e.goCuts = cuts.SceneObject;
        Label("Title", cuts.Transform, Top, new Vec2(0, -10), new Vec2(780, 40), GameText.SkaterEdit.Cut, 28f, new Color(0.8f, 0.84f, 0.92f), TextAlign.MiddleLeft, true);
        for (int i = 0; i < UIEditSkater.CutButtons; i++)
        {
            // Steps of 250 from −250 centre a row of three, with gaps of 30 between them.
            var b = Button("btnCut" + i, cuts.Transform, Center, new Vec2(-250 + 250 * i, -25), new Vec2(220, 84), new Color(1f, 1f, 1f, 0.12f), new Color(0f, 0f, 0f, 0.35f), null,
                radius: GameStyle.RadiusSmall);
            e.btnCuts[i] = b;
            // Starts empty because the cut names come from three different lists, for caps, knits
            // and tops.
            e.txCuts[i] = Text("Label", b.Transform.Find("Face")!, Center, Vec2.Zero, new Vec2(200, 70), "", 32f, Color.White, TextAlign.MiddleCenter, true);
            e.txCuts[i]!.RaycastTarget = false;
        }
        var ksel = Panel("rectCutSelector", cuts.Transform, Center, Vec2.Zero, new Vec2(236, 100), Frame.WithAlpha(0.14f), GameStyle.RadiusSmall + 6f);
        ksel.BorderWidth = 6f;
        ksel.BorderColor = Frame;
        ksel.RaycastTarget = false;
        e.rectCutSelector = ksel.Rect;
    }

    /// <summary>Where an item's price pill sits on its button: in the top corner, clear of the picture's middle and the name.</summary>
    private static readonly Vec2 PriceAt = new(22, 52);

    /// <summary>A small pill with the coin icon and a price.</summary>
    private static (SceneObject, UIText) PriceTag(string name, Transform parent, Vec2 pos, Color color)
    {
        // The radius is half the height, which rounds the ends fully. The text below is shifted 12
        // to the right to make room for the coin.
        var tag = Panel(name, parent, Center, pos, new Vec2(100, 30), color, 15f);
        tag.RaycastTarget = false;
        Icon("Icon", tag.Transform, Left, new Vec2(16, 0), 22f, ScreenIcons.Coin);
        var t = Text("Price", tag.Transform, Center, new Vec2(12, 0), new Vec2(74, 28), "", 20f, Color.White, TextAlign.MiddleCenter, true);
        t.RaycastTarget = false;
        return (tag.SceneObject, t);
    }

    private static void BuildCheck(UIEditSkater e, Transform parent)
    {
        // No label is passed, since Button would centre it; the face gets its own label on the
        // left and the total on the right.
        var b = Button("BtnCheck", parent, BottomRight, new Vec2(-290, 90), new Vec2(480, 116), GameStyle.Accent, GameStyle.AccentDark, null);
        var face = b.Transform.Find("Face")!;
        Label("Label", face, Center, new Vec2(-110, 0), new Vec2(220, 90), GameText.SkaterEdit.Buy, 40f, Color.White, TextAlign.MiddleCenter, true).RaycastTarget = false;
        var price = Panel("Total", face, Right, new Vec2(-115, 0), new Vec2(210, 80), new Color(0f, 0f, 0f, 0.22f), 40f);
        price.RaycastTarget = false;
        Icon("Icon", price.Transform, Left, new Vec2(36, 0), 52f, ScreenIcons.Coin);
        // A plain text rather than a Label, as it shows a number and does not follow the language
        // setting.
        e.txCheck = Text("txCheck", price.Transform, Right, new Vec2(-70, 0), new Vec2(130, 64), "0", 38f, Color.White, TextAlign.MiddleCenter, true);
        e.txCheck.RaycastTarget = false;
        e.BtnCheck = b;
    }
}
