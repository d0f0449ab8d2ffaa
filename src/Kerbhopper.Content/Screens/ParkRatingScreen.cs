using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>
/// Rating a visited park: the card on the main menu (bottom left, beside the back button: the park's stars and
/// visits and the rate button) and the panel with five stars.
/// </summary>
public static class ParkRatingScreen
{
    public static void Build(UIController ui, Transform root)
    {
        var holder = Stretch("ParkRating", root);
        var r = holder.SceneObject.AddComponent<UIParkRating>();
        r.uiController = ui;
        ui.uiParkRating = r;

        // above the back button, under the menu's left column: clear of the bottom row of buttons
        // from the left edge, where a 16:9 window has it, so a 4:3 one keeps it whole
        var card = Panel("goParkCard", holder.Transform, BottomLeft, new Vec2(360, 240), new Vec2(660, 130), GameStyle.PanelDark, GameStyle.Radius);
        card.RaycastTarget = false;
        r.goCard = card.SceneObject;
        Label("Caption", card.Transform, Left, new Vec2(30, 34), new Vec2(300, 40), GameText.Rating.ThisPark, 28f, new Color(0.8f, 0.84f, 0.92f), TextAlign.MiddleLeft, true)
            .Rect.Pivot = new Vec2(0f, 0.5f);
        r.txCardStars = Text("txCardStars", card.Transform, Left, new Vec2(30, -18), new Vec2(220, 60), "", 42f, GameStyle.Gold, TextAlign.MiddleLeft, true);
        r.txCardStars.Rect.Pivot = new Vec2(0f, 0.5f);
        r.txCardVisits = Text("txCardVisits", card.Transform, Left, new Vec2(250, -18), new Vec2(170, 60), "", 30f, Color.White, TextAlign.MiddleLeft);
        r.txCardVisits.Rect.Pivot = new Vec2(0f, 0.5f);
        r.btnRate = Button("btnRatePark", card.Transform, Right, new Vec2(-125, 0), new Vec2(220, 96), GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f),
            GameText.Rating.Rate, 34f, GameStyle.Ink);
        card.SceneObject.SetActive(false);

        var panel = Stretch("goRatePanel", holder.Transform);
        r.goPanel = panel.SceneObject;
        Shade("Shade", panel.Transform);
        var box = Card("Card", panel.Transform, Center, Vec2.Zero, new Vec2(1000, 640));
        Label("Title", box.Transform, Top, new Vec2(0, -75), new Vec2(900, 80), GameText.Rating.Title, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        for (int i = 0; i < 5; i++)
        {
            var star = Button("btnStar" + (i + 1), box.Transform, Center, new Vec2(-300 + 150 * i, 60), new Vec2(130, 130), Color.Clear, Color.Clear,
                GameText.Rating.Star, 110f, UIParkRating.StarOff);
            r.btnStars[i] = star;
            r.txStars[i] = star.Child("Face/Label");
        }
        r.txPanelHint = Text("txRateHint", box.Transform, Center, new Vec2(0, -75), new Vec2(900, 100), "", 34f, GameStyle.Muted, TextAlign.MiddleCenter, true);
        r.btnCancel = Secondary("btnRateCancel", box.Transform, Bottom, new Vec2(-230, 95), new Vec2(380, 110), GameText.Rating.Cancel);
        r.btnSend = Button("btnRateSend", box.Transform, Bottom, new Vec2(230, 95), new Vec2(380, 110), GameStyle.Gold, new Color(0.8f, 0.56f, 0.06f),
            GameText.Rating.Send, textColor: GameStyle.Ink);
        panel.SceneObject.SetActive(false);
    }
}
