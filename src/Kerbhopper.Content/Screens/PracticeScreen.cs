/*
 * Makes the practice panel's widgets once under the given root and hands them to a UIPractice
 * component, which is linked with the UIController in both directions. No press handlers are
 * attached here, and the bot count and rewards texts start empty, so what they show comes from
 * outside Build. The component sits on the holder, which stays active while the panel below it
 * starts hidden.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;
using static Kerbhopper.Content.Screens.Widgets;

namespace Kerbhopper.Content.Screens;

/// <summary>The practice battle panel of the main menu: the bot count with − and +, the rewards, start and cancel.</summary>
public static class PracticeScreen
{
    public static void Build(UIController ui, Transform root)
    {
        var holder = Stretch("Practice", root);
        var p = holder.SceneObject.AddComponent<UIPractice>();
        p.uiController = ui;
        ui.uiPractice = p;
        var panel = Stretch("goPractice", holder.Transform);
        p.goPanel = panel.SceneObject;
        // The shade is made before the card because later siblings lie over earlier ones; swapped,
        // it would cover the card.
        Shade("Shade", panel.Transform);
        var card = Card("Card", panel.Transform, Center, Vec2.Zero, new Vec2(1040, 700));
        Label("Title", card.Transform, Top, new Vec2(0, -75), new Vec2(900, 80), GameText.Practice.Title, GameStyle.TextTitle, GameStyle.Ink, TextAlign.MiddleCenter, true);
        var body = Label("Body", card.Transform, Top, new Vec2(0, -195), new Vec2(940, 130), GameText.Practice.Body, 34f, GameStyle.Muted);
        body.Wrap = true;

        p.btnMinus = Button("btnMinus", card.Transform, Center, new Vec2(-300, 10), new Vec2(130, 120), GameStyle.Neutral, GameStyle.NeutralDark,
            GameText.Practice.Fewer, 64f, GameStyle.Ink);
        p.txBots = Text("txBots", card.Transform, Center, new Vec2(0, 14), new Vec2(440, 110), "", 60f, GameStyle.Ink, TextAlign.MiddleCenter, true);
        p.btnPlus = Button("btnPlus", card.Transform, Center, new Vec2(300, 10), new Vec2(130, 120), GameStyle.Neutral, GameStyle.NeutralDark,
            GameText.Practice.More, 64f, GameStyle.Ink);
        p.txRewards = Text("txRewards", card.Transform, Center, new Vec2(0, -110), new Vec2(940, 60), "", 36f, GameStyle.MintDark, TextAlign.MiddleCenter, true);

        p.btnCancel = Secondary("btnPracticeCancel", card.Transform, Bottom, new Vec2(-230, 100), new Vec2(380, 110), GameText.Practice.Cancel);
        p.btnStart = Button("btnPracticeStart", card.Transform, Bottom, new Vec2(230, 100), new Vec2(380, 110), GameStyle.Mint, GameStyle.MintDark,
            GameText.Practice.Start);
        // Hides the panel but not the holder, so UIPractice stays on an active object and can
        // switch goPanel on.
        panel.SceneObject.SetActive(false);
    }
}
