using Kerbhopper.Content.Body;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The figure of replays and ghosts ("Skater/replayPuppet"): the skater's dressing and body model with a name
/// label, and nothing that rides (no body for the physics, no colliders, no scoring, no brain).
/// </summary>
public static class PuppetTemplate
{
    private static readonly Lazy<SceneObject> s_template = new(Build);

    public static void Register() => Resources.RegisterFactory(ReplayPuppet.TemplatePath, () => s_template.Value);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("replayPuppet");
        var puppet = root.AddComponent<ReplayPuppet>();
        puppet.edit = BodyContent.DressSkater(root);
        var label = new SceneObject("txmName", root.Transform);
        label.Transform.LocalPosition = new Vec3(0f, 2.0f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        text.Size = 0.3f;
        puppet.nameLabel = text;
        label.SetActive(false);
        return root;
    }
}
