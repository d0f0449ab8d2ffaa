using Kerbhopper.Content.Screens;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Scenes;

/// <summary>
/// The launch shell's scenes: the start-up screen "boot" (build index 5), shown while the game reaches its server;
/// the consent scene "YinSi" (3), which the game opens next, and the launcher "splansh" (0), whose start button
/// loads the solo park (1). Behind the launcher's menu a skateboard turns slowly under its own light.
/// </summary>
public static class LaunchScenes
{
    public const string Consent = "YinSi", Launcher = YinSi.LauncherScene, Boot = "boot";
    public const int ConsentIndex = 3, LauncherIndex = 0, BootIndex = 5;

    /// <summary>The start-up screen, the consent scene and the launcher, in a world (their templates are among the assets).</summary>
    public static void Register(World world)
    {
        SceneManager.Register(world, Boot, BootIndex, _ => BuildBoot());
        SceneManager.Register(world, Consent, ConsentIndex, _ => BuildConsent());
        SceneManager.Register(world, Launcher, LauncherIndex, _ => BuildLauncher());
    }

    /// <summary>The start-up screen, already the world's dialog when this returns.</summary>
    public static BootScreen BuildBoot()
    {
        World.Require().RenderSettings.Reset();
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.ClearToSky = false;
        cam.ClearColor = new Color(0.06f, 0.09f, 0.16f);
        var boot = LaunchScreens.BuildBoot();
        boot.Register();
        return boot;
    }

    public static YinSi BuildConsent()
    {
        World.Require().RenderSettings.Reset();
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera }.AddComponent<Camera>();
        cam.ClearToSky = false;
        cam.ClearColor = new Color(0.06f, 0.09f, 0.16f);
        return LaunchScreens.BuildConsent();
    }

    public static MainMenu BuildLauncher()
    {
        World.Require().RenderSettings.Reset();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(40f, -30f, 0f);
        sun.AddComponent<Light>();
        var camGo = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vec3(0f, -0.02f, -1.9f);
        var cam = camGo.AddComponent<Camera>();
        cam.ClearToSky = false;
        cam.ClearColor = new Color(0.06f, 0.09f, 0.16f);
        cam.Glow = true;
        BuildBoard();
        return LaunchScreens.BuildLauncher();
    }

    /// <summary>A deck with trucks and wheels, turned by <see cref="EntryPoint"/>.</summary>
    private static void BuildBoard()
    {
        var board = new SceneObject("EntryPoint");
        board.Transform.Position = new Vec3(0f, 0.12f, 0f);
        board.Transform.Rotation = Quat.Euler(-25f, 30f, 0f);
        board.AddComponent<EntryPoint>();
        void Part(string name, Mesh mesh, Vec3 at, Color color, Vec3? euler = null)
        {
            var go = new SceneObject(name, board.Transform);
            go.Transform.LocalPosition = at;
            if (euler is { } e) go.Transform.LocalRotation = Quat.Euler(e.X, e.Y, e.Z);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(color, name);
        }
        Part("Deck", MeshBuilder.Box(new Vec3(0.24f, 0.025f, 0.82f)), Vec3.Zero, GameStyle.Accent);
        Part("Grip", MeshBuilder.Box(new Vec3(0.235f, 0.004f, 0.78f)), new Vec3(0f, 0.015f, 0f), new Color(0.12f, 0.12f, 0.14f));
        foreach (float z in new[] { -0.28f, 0.28f })
        {
            Part("Truck", MeshBuilder.Box(new Vec3(0.2f, 0.03f, 0.05f)), new Vec3(0f, -0.03f, z), new Color(0.75f, 0.77f, 0.8f));
            foreach (float x in new[] { -0.11f, 0.11f })
                Part("Wheel", MeshBuilder.Sphere(0.03f), new Vec3(x, -0.05f, z), GameStyle.Gold);
        }
    }
}
