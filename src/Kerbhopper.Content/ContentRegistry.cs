using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;
using Kerbhopper.Game;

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

    /// <summary>
    /// Starts making, on spare cores, the content every park scene needs first (the skater, the jib templates and the
    /// first floor), so that it is ready by the time the start-up login has finished.
    /// </summary>
    public static void PrepareParkContent()
    {
        _ = DB.instance; // made here, on the main thread, before the templates read its catalogue
        Resources.Prepare([SkaterTemplate.ResourcePath]);
        Resources.Prepare([ParkEditor.FloorPath(0), .. JibTemplates.Ids.Select(JibContent.TemplatePath)]);
    }
}
