using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;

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
}
