using Kerbhopper.Content.Scenes;

namespace Kerbhopper.Content;

/// <summary>Registers every content area: templates, textures and clips under their resource paths, and the scenes.</summary>
public static class ContentRegistry
{
    public static void RegisterAll()
    {
        JibContent.Register();
        Body.BodyContent.Register();
        SkaterTemplate.Register();
        Screens.ScreenContent.Register();
        ParkScenes.Register();
        SkaterTemplate.Register();
    }
}
