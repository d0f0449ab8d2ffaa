using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// Registers every content area: templates, textures and clips under their resource paths (once for the process:
/// content is made in code and never changes), and the scenes of a world.
/// </summary>
public static class ContentRegistry
{
    private static readonly Lazy<bool> s_assets = new(() =>
    {
        JibContent.Register();
        Body.BodyContent.Register();
        SkaterTemplate.Register();
        PuppetTemplate.Register();
        Screens.ScreenContent.Register();
        Screens.LaunchScreens.Register();
        return true;
    });

    /// <summary>Registers every asset of the game, the first time it is asked.</summary>
    public static void RegisterAssets() => _ = s_assets.Value;

    /// <summary>The assets (once) and the game's scenes in <paramref name="world"/>.</summary>
    public static void RegisterAll(World world)
    {
        RegisterAssets();
        ParkScenes.Register(world);
    }

    /// <summary>
    /// Starts making, on spare cores, the content every park scene needs first (the skater, the jib templates and the
    /// first floor), so that it is ready by the time the start-up login has finished. The running world's record is
    /// made first, here on the main thread: the templates read its catalogue.
    /// </summary>
    public static void PrepareParkContent()
    {
        _ = DB.instance;
        Resources.Prepare([SkaterTemplate.ResourcePath]);
        Resources.Prepare([ParkEditor.FloorPath(0), .. JibTemplates.Ids.Select(JibContent.TemplatePath)]);
    }
}
