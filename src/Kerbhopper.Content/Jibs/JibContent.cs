using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>Registers the jib templates ("Prefab/jib/000" …), the floor textures and the park root.</summary>
public static class JibContent
{
    public const string ParkRootPath = "Prefab/park/ParkRoot";

    public static string TemplatePath(int id) => JibNames.TemplatePath(id);

    /// <summary>Registers the jib content with the resources (templates and floors are made on first load).</summary>
    public static void Register()
    {
        foreach (int id in JibTemplates.Ids)
        {
            int captured = id;
            Resources.RegisterFactory(TemplatePath(id), () => JibTemplates.Build(captured)!);
        }
        for (int n = 0; n < FloorTextures.Count; n++)
        {
            int captured = n;
            Resources.RegisterFactory(ParkEditor.FloorPath(n), () => FloorTextures.Make(captured));
        }
    }

    /// <summary>Builds the park root in the current world: ground, backfield, boundary walls, JibList with every template, ParkEditor, ParkGenerator.</summary>
    public static SceneObject CreateParkRoot() => ParkRoot.Create();
}
