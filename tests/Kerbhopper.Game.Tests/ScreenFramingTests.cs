using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// In the real solo park: the skater posed for the menu screens keeps its head below the header (the shoe and deck
/// lists, seen close from beside the board, keep the board in view below it).
/// </summary>
public sealed class ScreenFramingTests : StateFixture
{
    /// <summary>The header's height in reference pixels (the strip at the top of the menu screens).</summary>
    private const float HeaderHeight = 130f;

    /// <summary>How far below the header the top of the skater's head is, in reference pixels (negative: under the header).</summary>
    private static float HeadRoom(World world, SceneObject skater)
    {
        var head = skater.Transform.FindDeep("Head") ?? throw new InvalidOperationException("the skater has no head bone");
        var top = head.Position + Vec3.Up * 0.22f; // the crown and a cap above the head bone
        return Camera.Main!.WorldToScreenPoint(top).Y * 1080f / world.Input.ScreenHeight - HeaderHeight;
    }

    /// <summary>How far above the bottom of the screen the deck is, in reference pixels.</summary>
    private static float DeckRoom(World world, SceneObject skater)
    {
        var board = skater.Transform.FindDeep("Board") ?? throw new InvalidOperationException("the skater has no board bone");
        return 1080f - Camera.Main!.WorldToScreenPoint(board.Position).Y * 1080f / world.Input.ScreenHeight;
    }

    [Fact]
    public void The_skater_stands_below_the_header_on_the_menu_the_trick_list_every_wear_list_and_the_preview()
    {
        DB.instance.UserID = "tester";
        DB.instance.IsBot = false;
        Input.ScreenWidth = 1920;
        Input.ScreenHeight = 1080;
        using var host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        SceneManager.LoadSceneNow(World, "SoloPark");
        Assert.True(host.RunUntil(() => RideScriptSteps.Player(World) != null, 300), "no player's skater");
        var skater = RideScriptSteps.Player(World)!.SceneObject;
        var ui = World.FindObjectsOfType<UIController>().Single();
        host.Run(60);
        var room = new Dictionary<string, float> { ["menu"] = HeadRoom(World, skater) };

        ui.uiMainMenu!.btnEditTrick!.Click();
        host.Run(30);
        room["trick list"] = HeadRoom(World, skater);
        ui.back();
        host.Run(30);

        ui.uiMainMenu.btnEditSkater!.Click();
        host.Run(10);
        var edit = ui.uiEditSkater!;
        for (int c = 0; c < UIEditSkater.CategoryCount; c++)
        {
            edit.OpenCategory(c);
            host.Run(30);
            // the shoes and decks are seen close, from beside the board: there the board is framed, not the head
            if (c is UIEditSkater.CatShoes or UIEditSkater.CatDecks)
            {
                room["the deck above the foot in wear list " + c] = DeckRoom(World, skater);
                room["the deck below the header in wear list " + c] = 1080f - HeaderHeight - DeckRoom(World, skater);
            }
            else room["wear list " + c] = HeadRoom(World, skater);
            edit.BackRoot();
        }
        ui.back();
        host.Run(10);

        // the previewed player on the other-parks screen
        ui.OpenOtherPark(true);
        ui.dialog!.RemoveDialog();
        ui.uiPopGoPark!.ShowPopup(false, "u1", "ACID", DB.DefaultStrWear, "", null);
        host.Run(30);
        room["preview"] = HeadRoom(World, ui.uiPopGoPark.skaterEdit!.SceneObject);
        Assert.True(room.Values.All(r => r > 20f), string.Join(", ", room.Select(kv => $"{kv.Key}: {kv.Value:0} px")));
    }
}
