using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Scenes;

/// <summary>
/// The replay scene "Replay" (build index 4; 0 to 3 are the launcher, the two parks and the consent): the park root (the recording's park is loaded into it), the light,
/// the replay camera, the player of the recording and the replay screen.
/// </summary>
public static class ReplayScenes
{
    public const int BuildIndex = 4;

    public static void Register(World world) => SceneManager.Register(world, ReplayScene.Name, BuildIndex, _ => Build());

    public static UIReplay Build()
    {
        ParkLight.CreateSun(World.Require().RenderSettings);
        var editor = JibContent.CreateParkRoot().GetComponent<ParkEditor>();

        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vec3(0f, 30f, -120f);
        camGo.Transform.LookAt(Vec3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.Glow = true;
        cam.FarClip = 1500f;
        var rig = camGo.AddComponent<ReplayCamera>();

        var player = new SceneObject("Replay").AddComponent<ReplayPlayer>();
        var ui = Screens.ReplayScreens.BuildReplayCanvas();
        ui.player = player;
        ui.cameraRig = rig;
        ui.parkEditor = editor;
        return ui;
    }
}
