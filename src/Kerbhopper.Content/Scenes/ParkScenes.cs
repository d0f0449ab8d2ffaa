using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Scenes;

/// <summary>
/// The park scenes built in code: "SoloPark" (build index 1) and "BattlePark" (2), each with the scene driver
/// and the sound player on "Attach", the back-end layer on "Connector", the camera with its controller and
/// glow, the light and the park root. The launch shell's scenes are in <see cref="LaunchScenes"/>.
/// </summary>
public static class ParkScenes
{
    public const string Launcher = LaunchScenes.Launcher, Solo = "SoloPark", Battle = "BattlePark";
    /// <summary>Where the skate sound player's clips are looked up: this prefix and the clip field's name.</summary>
    public const string SoundPrefix = "Sound/";

    /// <summary>The launch scenes and both park scenes, in a world.</summary>
    public static void Register(World world)
    {
        LaunchScenes.Register(world);
        SceneManager.Register(world, Solo, 1, _ => BuildPark());
        SceneManager.Register(world, Battle, 2, _ => Kerbhopper.Content.Screens.BattleScreen.Attach(BuildPark()));
        ReplayScenes.Register(world);
    }

    /// <summary>Builds the objects of a park scene; the driver on "Attach" starts play in the mode of the record.</summary>
    public static ProgressManager BuildPark()
    {
        ParkLight.CreateSun(World.Require().RenderSettings);

        Connect.CreateConnector();

        var editor = JibContent.CreateParkRoot().GetComponent<ParkEditor>();

        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = ProgressManager.PlayerStart + new Vec3(0f, 2f, -4f);
        var cam = camGo.AddComponent<Camera>();
        cam.Glow = true;
        cam.FarClip = 1500f;
        var controller = camGo.AddComponent<CameraController>();
        controller.parkEditor = editor;
        if (editor != null) editor.cameraController = controller;

        var attach = new SceneObject("Attach");
        BuildSound(attach);
        var pm = attach.AddComponent<ProgressManager>();
        pm.DELETEDATA = RunOptions.Of(pm.World).WipeOnStart;
        pm.parkEditor = editor;
        pm.cameraController = controller;
        var ui = Kerbhopper.Content.Screens.ScreenContent.CreateCanvas();
        ui.cameraController = controller;
        ui.pictureController = camGo.AddComponent<PictureController>();
        if (ui.uiEditPark != null)
        {
            ui.uiEditPark.parkEditor = editor;
            if (ui.uiEditPark.parkFiles is { } files)
            {
                files.parkEditor = editor;
                files.uiController = ui;
            }
            ui.uiEditPark.cameraController = controller;
        }
        ui.scene = pm;
        pm.uiController = ui;
        pm.goCanvasSkate = ui.goUiOnSkate;
        attach.AddComponent<ParkVisitReporter>().IsSkating = () => ui.IsSkating;
        pm.prefabSkaterPeer = Resources.Exists(ProgressManager.SkaterTemplatePath)
            ? Resources.Load<SceneObject>(ProgressManager.SkaterTemplatePath)
            : null;
        // every ride and battle is recorded; a park played alone can show its ghost
        var recorder = attach.AddComponent<RunRecorder>();
        recorder.progressManager = pm;
        attach.AddComponent<GhostRider>().recorder = recorder;
        return pm;
    }

    private static void BuildSound(SceneObject attach)
    {
        var gs = attach.AddComponent<GameSound>();
        AudioSource Source(bool loop)
        {
            var s = attach.AddComponent<AudioSource>();
            s.Loop = loop;
            return s;
        }
        gs.audioSe = Source(false);
        gs.audioSeRide = Source(true);
        gs.audioBgmWait = Source(true);
        gs.audioBgmBattle = Source(true);
        gs.audioBgmGacha = Source(true);
        foreach (var f in typeof(GameSound).GetFields())
        {
            if (f.FieldType != typeof(AudioClip) || !f.Name.StartsWith("clip", StringComparison.Ordinal)) continue;
            string path = SoundPrefix + f.Name;
            if (Resources.Exists(path)) f.SetValue(gs, Resources.Load<AudioClip>(path));
        }
    }
}
