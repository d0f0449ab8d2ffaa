/*
 * Build lays out the whole page once and hands its widgets to a UIControls component, which drives
 * it from then on. The list starts empty: Build passes Row to UIControls as the makeRow delegate,
 * and each call adds one action's row under the given content and returns its UIControlRow. Row's
 * slots and the column heads both take their x from SlotX, so the columns follow the constants
 * together. No button gets a handler here. The page and its capture bar end up switched off, while
 * the holder that carries UIControls is not.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// The controls page over the settings: three tabs, a list of the tab's actions with two keyboard-and-mouse slots and
/// two gamepad slots each, the bar that waits for a control, and the dead zone, reset and close at the foot.
/// </summary>
public static class ControlsScreen
{
    /// <summary>
    /// The card's size, in canvas units. The scroll area, the rows and the capture bar take their
    /// widths from Width, so they follow a change; the tabs and the foot have fixed offsets from
    /// the card's corners and do not.
    /// </summary>
    private const float Width = 1760f, Height = 880f;
    /// <summary>
    /// With these values SlotX gives -160, 92, 384 and 636. Slots of a pair lie 252 apart, and the
    /// step from the second to the third is 292 because of the extra 40 between the devices.
    /// </summary>
    private const float LabelWidth = 500f, SlotWidth = 240f, SlotGap = 12f;

    /// <summary>The slots' centres from the row's centre: two keyboard slots, a gap, two gamepad slots.</summary>
    private static float SlotX(int slot) => -Width / 2f + 60f + LabelWidth + 40f + SlotWidth / 2f + slot * (SlotWidth + SlotGap) + (slot >= 2 ? 40f : 0f);

    public static UIControls Build(UIController ui, Transform parent)
    {
        // UIControls sits on this outer holder and not on the page, so hiding the page does not
        // switch off the component that has to open it again.
        var holder = Stretch("Controls", parent);
        var c = holder.SceneObject.AddComponent<UIControls>();
        c.uiController = ui;
        // Controller and page refer to each other; both links are set before any widget is made.
        ui.uiControls = c;
        var page = Stretch("goControls", holder.Transform);
        c.goPage = page.SceneObject;
        Shade("Shade", page.Transform);
        // above the back button in the corner, and opaque: the settings lie under it
        var card = Card("Card", page.Transform, Center, new Vec2(0, 60), new Vec2(Width, Height));
        card.Color = GameStyle.Panel.WithAlpha(1f);
        Label("Title", card.Transform, TopLeft, new Vec2(260, -60), new Vec2(460, 80), GameText.ControlsPage.Title, GameStyle.TextTitle, GameStyle.Ink,
            TextAlign.MiddleLeft, true);

        // A tab's place in this array is also its index in btnTabs and txTabs, so reordering the
        // array changes which index stands for which tab.
        LocalText[] tabs = [GameText.ControlsPage.TabSkating, GameText.ControlsPage.TabMenus, GameText.ControlsPage.TabEditor];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The steps of 300 put the tabs at -800, -500 and -200 from the right edge; at 280
            // wide they leave 20 between neighbours.
            var b = Button("btnControlsTab" + i, card.Transform, TopRight, new Vec2(-800 + 300 * i, -60), new Vec2(280, 84), GameStyle.Sky, GameStyle.SkyDark, tabs[i], 34f);
            c.btnTabs[i] = b;
            // The label is looked up by its path inside the button, so this depends on Button
            // naming its children Face and Label.
            c.txTabs[i] = b.Child("Face/Label");
        }

        // the column heads over the slots
        float headY = Height / 2f - 140f;
        // Each head is centred on the midpoint of its pair of slots: -34 for the keyboard, 510 for
        // the gamepad.
        Label("KeysHead", card.Transform, Center, new Vec2((SlotX(0) + SlotX(1)) / 2f, headY), new Vec2(2 * SlotWidth, 44), GameText.ControlsPage.KeyboardColumn,
            28f, GameStyle.Muted, TextAlign.MiddleCenter, true);
        Label("PadHead", card.Transform, Center, new Vec2((SlotX(2) + SlotX(3)) / 2f, headY), new Vec2(2 * SlotWidth, 44), GameText.ControlsPage.PadColumn,
            28f, GameStyle.Muted, TextAlign.MiddleCenter, true);

        // The list is 520 high around y 10, so it spans 270 down to -250. That keeps it under the
        // heads, whose lower edge is at 278, and above the capture bar, whose upper edge is at
        // -285.
        var area = Node("ControlsScroll", card.Transform, Center, new Vec2(0, 10), new Vec2(Width - 60, 520));
        var view = area.SceneObject.AddComponent<UIScrollView>();
        var viewport = Stretch("Viewport", area.Transform);
        // The mask cuts off rows that scroll out of the viewport. The image beside it is fully
        // transparent, so the card's colour shows through.
        viewport.SceneObject.AddComponent<UIMask>();
        viewport.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        var content = Node("goListContent", viewport.Transform, Top, Vec2.Zero, new Vec2(Width - 60, UIControls.RowHeight));
        // With the pivot on the top edge, a change of height moves only the lower edge, so the
        // list keeps its start at the top of the viewport. The height set above is that of a
        // single row.
        content.Pivot = new Vec2(0.5f, 1f);
        view.Content = content;
        view.Viewport = viewport;
        c.goListContent = content.SceneObject;
        // Rows are made on demand by UIControls through this delegate; none exists yet when Build
        // returns.
        c.makeRow = Row;

        // the foot: the dead zone, the reset, the close
        Label("DeadZoneLabel", card.Transform, BottomLeft, new Vec2(260, 90), new Vec2(420, 70), GameText.ControlsPage.DeadZone, 34f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        c.btnLess = Button("btnDeadLess", card.Transform, BottomLeft, new Vec2(540, 90), new Vec2(96, 90), GameStyle.Neutral, GameStyle.NeutralDark, GameText.ControlsPage.Less, 48f, GameStyle.Ink);
        // Empty until UIControls writes the current value between the two step buttons.
        c.txDeadZone = Text("txDeadZone", card.Transform, BottomLeft, new Vec2(670, 90), new Vec2(150, 80), "", 44f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        c.btnMore = Button("btnDeadMore", card.Transform, BottomLeft, new Vec2(800, 90), new Vec2(96, 90), GameStyle.Neutral, GameStyle.NeutralDark, GameText.ControlsPage.More, 48f, GameStyle.Ink);
        c.btnReset = Secondary("btnControlsReset", card.Transform, BottomRight, new Vec2(-640, 90), new Vec2(440, 100), GameText.ControlsPage.Reset);
        c.btnClose = Primary("btnControlsClose", card.Transform, BottomRight, new Vec2(-220, 90), new Vec2(320, 100), GameText.ControlsPage.Close);

        // the bar that waits for a control, over the foot
        var bar = Panel("goCapture", card.Transform, Bottom, new Vec2(0, 90), new Vec2(Width - 60, 130), GameStyle.PanelDark.WithAlpha(1f), GameStyle.Radius);
        // The bar is opaque, 130 high and at the same height as the foot's buttons, which are at
        // most 100 high, so it covers them while a control is awaited. It is created after them to
        // lie on top.
        c.goCapture = bar.SceneObject;
        var press = Label("txPress", bar.Transform, Left, new Vec2(40, 0), new Vec2(Width - 720, 110), GameText.ControlsPage.Press, 32f, Color.White, TextAlign.MiddleLeft, true);
        // The pivot on the left edge makes the x of 40 the start of the text. It then runs to 1080
        // on the 1700 wide bar, and the clear button begins at 1130.
        press.Rect.Pivot = new Vec2(0f, 0.5f);
        press.Wrap = true;
        c.btnClear = Button("btnBindingClear", bar.Transform, Right, new Vec2(-440, 0), new Vec2(260, 96), GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f),
            GameText.ControlsPage.Clear, textColor: GameStyle.Ink);
        c.btnCancelCapture = Secondary("btnBindingCancel", bar.Transform, Right, new Vec2(-160, 0), new Vec2(260, 96), GameText.Common.Cancel);
        bar.SceneObject.SetActive(false);

        page.SceneObject.SetActive(false);
        return c;
    }

    /// <summary>One action's row: its label, four slots, and the line that names a clash.</summary>
    private static UIControlRow Row(Transform content)
    {
        // The row is 8 lower than UIControls.RowHeight, which leaves a gap when rows are set one
        // RowHeight apart. Row leaves each one at the same spot, so placing it is up to the code
        // that asked for it.
        var r = Node("controlRow", content, Top, Vec2.Zero, new Vec2(Width - 80, UIControls.RowHeight - 8));
        var bg = r.SceneObject.AddComponent<UIImage>();
        bg.Color = new Color(0.09f, 0.11f, 0.16f, 0.05f);
        bg.CornerRadius = GameStyle.RadiusSmall;
        // The background and both texts ignore the pointer, so within a row only the slot buttons
        // take it.
        bg.RaycastTarget = false;
        var row = r.SceneObject.AddComponent<UIControlRow>();
        row.txLabel = Text("txLabel", r.Transform, Left, new Vec2(40, 0), new Vec2(LabelWidth, 50), "", 32f, GameStyle.Ink, TextAlign.MiddleLeft, true);
        row.txLabel.Rect.Pivot = new Vec2(0f, 0.5f);
        row.txConflict = Text("txConflict", r.Transform, Left, new Vec2(40, -24), new Vec2(LabelWidth, 34), "", 24f, GameStyle.Muted, TextAlign.MiddleLeft);
        row.txConflict.Rect.Pivot = new Vec2(0f, 0.5f);
        foreach (var t in new[] { row.txLabel, row.txConflict }) t.RaycastTarget = false;
        // SlotX is laid out for two pairs. A fifth slot would be centred at 898, outside the row's
        // half width of 840, so a larger Slots needs a new layout.
        for (int s = 0; s < ControlBindings.Slots; s++)
        {
            // The extra 10 puts the first slot's left edge at -270, 30 clear of the label, which
            // ends at -300.
            var b = Button("btnSlot" + s, r.Transform, Center, new Vec2(SlotX(s) + 10f, 0), new Vec2(SlotWidth, 76), UIControlRow.Normal, GameStyle.NeutralDark,
                GameText.ControlsPage.Unbound, 30f, GameStyle.Ink, radius: GameStyle.RadiusSmall);
            row.btnSlots[s] = b;
            row.txSlots[s] = b.Child("Face/Label");
            // the label shows a control's name, not a text of the table
            if (row.txSlots[s]!.SceneObject.GetComponent<LangText>() is { } l) l.Enabled = false;
            // The face image is kept so that the row can recolour a slot, starting from
            // UIControlRow.Normal. A button without a Face child would fail here.
            row.imgSlots[s] = b.Transform.Find("Face")!.SceneObject.GetComponent<UIImage>();
        }
        return row;
    }
}
