using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// A modal panel over the ride (the gift box, a dialog, a sponsored card) takes the player's keys: the skater in
/// the real solo park rolls on by itself under it, and the first press after it closes acts as always.
/// </summary>
public sealed class ModalInputTests : StateFixture
{
    private HeadlessHost? _host;

    public static TheoryData<string> Panels => new() { "gift", "dialog", "sponsored" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Keys_held_under_a_modal_panel_do_not_push_or_ollie_and_act_again_once_it_closes(string panel)
    {
        DB.instance.UserID = "tester";
        DB.instance.IsBot = false;
        using var host = _host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        SceneManager.LoadSceneNow(World, "SoloPark");
        Assert.True(host.RunUntil(() => RideScriptSteps.Player(World) != null, 300), "no player's skater");
        var sk = RideScriptSteps.Player(World)!;
        host.Run(30);
        var ui = World.FindObjectsOfType<UIController>().Single();
        ui.OpenSkate();
        host.Run(30);
        Assert.Equal(St.IDLE, sk.State);
        // the first menu's gift box is still up over the ride: the player collects it first
        GiftManager.Of(World)!.ClosePanel();
        Assert.True(host.RunUntil(() => !UIModal.IsOpen(World), 300), UIInput.For(World).ShownModalNames());

        Action close = Open(panel, ui);
        host.Run(2);
        Assert.True(UIModal.IsOpen(World), $"the {panel} is not modal");
        // the push key held and the ollie key pressed and held under the panel
        Input.FeedKey(Key.W, true);
        Input.FeedKey(Key.F, true);
        host.Run(60);
        Assert.Equal(Vec2.Zero, sk.VecPush);
        Assert.True(sk.Rigi!.Velocity.Magnitude < 1f, $"pushed under the {panel}: speed {sk.Rigi.Velocity.Magnitude}");
        Assert.Equal(St.IDLE, sk.State);

        close();
        host.Run(2);
        Assert.False(UIModal.IsOpen(World), UIInput.For(World).ShownModalNames());
        // the ollie pressed under the panel is let go after it: no jump; the held push key pushes again
        Input.FeedKey(Key.F, false);
        host.Run(2);
        Assert.NotEqual(St.OLLIE, sk.State);
        Assert.True(host.RunUntil(() => sk.Rigi.Velocity.Magnitude > 3f, 250), $"no push after the {panel} closed: state {sk.State}");
        Input.FeedKey(Key.W, false);
        host.Run(5);
        // the first press after it closes crouches, its release jumps
        Input.FeedKey(Key.F, true);
        host.Run(10);
        Assert.Equal(St.CROUCH, sk.State);
        Input.FeedKey(Key.F, false);
        host.Step();
        Assert.Equal(St.OLLIE, sk.State);
    }

    /// <summary>Opens the panel as the game does and gives back how a player closes it.</summary>
    private Action Open(string panel, UIController ui)
    {
        switch (panel)
        {
            case "gift":
                var gift = GiftManager.Of(World)!;
                gift.InitGiftPanel();
                return gift.ClosePanel;
            case "dialog":
                ui.PutDialogOk("!", () => { });
                return () => ui.dialog!.btnOk!.Click();
            default:
                var card = AdBridgeCard.Open(World, AdBridgeCard.CardKind.Interstitial, 3f, null);
                return () => Assert.True(_host!.RunUntil(() => card.IsDestroyed, 200), "the card stayed");
        }
    }
}
