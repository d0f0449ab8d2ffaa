/*
 * Wires a park scene by hand and lets its ProgressManager start the real skater, camera and scene
 * behind the screens. StartUp needs the skater template, park editor, camera and canvas assigned
 * beforehand. The test then leaves the menu by its button and follows a stick push through to the
 * riding skater.
 */
using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The screens on a park scene's driver, the riding skater and the camera.</summary>
public sealed class ScreenSceneTests : ParkFixture
{
    [Fact]
    public void TheSceneStartsInTheMenuAndSkatesFromIt()
    {
        Input.ScreenWidth = 1920;
        Input.ScreenHeight = 1080;
        DB.instance.IsBot = false;
        Connect.CreateConnector();
        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<CameraController>();
        var template = SceneObject.CreateTemplate("prefabSkaterPeer");
        template.AddComponent<RigidBody>();
        template.AddComponent<Skater>();
        // The camera views are looked for by these names, so each skater made from the template
        // carries its own set.
        foreach (var n in new[] { "defCamLocator", "menuCamLocator", "gachaCamLocator", "gachaNCamLocator" })
            new SceneObject(n, template.Transform);
        var pm = new SceneObject("Attach").AddComponent<ProgressManager>();
        pm.prefabSkaterPeer = template;
        pm.parkEditor = Editor;
        pm.cameraController = cam;
        var ui = ScreenContent.CreateCanvas();
        pm.uiController = ui;
        pm.goCanvasSkate = ui.goUiOnSkate;
        // An assertion may fail while the stick is still held; the reset in the finally block runs
        // regardless.
        try
        {
            Assert.True(pm.StartUp());
            Host.Run(5);
            // The screens now reach the game through adapters that were put in place during
            // start-up.
            Assert.IsType<SkaterAdapter>(ui.skater);
            Assert.IsType<CameraAdapter>(ui.cameraController);
            Assert.IsType<SceneAdapter>(ui.scene);
            Assert.True(ui.uiMainMenu!.IsActive());

            ui.uiMainMenu.btnGoMy!.Click();
            Host.Run(5);
            Assert.True(ui.IsSkating);
            Assert.Equal(SkaterCameraMode.SKATE, cam.mode);
            // a panel over the ride (the menu's sponsored card, the gift box) keeps the stick until it goes
            GiftManager.Of(World)?.ClosePanel();
            Assert.True(Host.RunUntil(() => !UIModal.IsOpen(World), 300), "a panel stayed over the ride");
            Input.SetAxis("Vertical", 1f);
            Host.Run(5);
            // The full push of 1 on the vertical axis arrives unchanged as the skater's forward
            // push.
            Assert.Equal(1f, pm.skater!.VecPush.Y);
        }
        finally { Input.Reset(); }
    }
}
