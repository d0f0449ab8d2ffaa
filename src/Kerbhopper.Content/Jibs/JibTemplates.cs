using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>Makes the scene template of a jib id: the object jibs from <see cref="JibDesigns"/>, the sections from <see cref="SectionDesigns"/>.</summary>
public static class JibTemplates
{
    /// <summary>Every id that has a template (the catalogue's ids).</summary>
    public static IEnumerable<int> Ids => JibDesigns.All.Keys.Concat(SectionDesigns.All.Keys).Order();

    /// <summary>The kind and notes of an id for the reference table.</summary>
    public static (string Kind, string Notes) Describe(int id) =>
        JibDesigns.All.TryGetValue(id, out var d) ? (d.Kind, d.Notes)
        : SectionDesigns.All.TryGetValue(id, out var s) ? (s.Kind, s.Notes)
        : ("", "");

    /// <summary>A new template of the id, or null when there is none.</summary>
    public static SceneObject? Build(int id)
    {
        var root = SceneObject.CreateTemplate($"jib_{id:000}");
        root.Tag = Tags.Jib;
        root.Layer = ParkEditor.DrawLayer(id);
        if (JibDesigns.All.TryGetValue(id, out var design))
        {
            var b = new JibBuilder(root, part: false) { Glowing = design.Glowing };
            design.Draw(b);
            b.Finish();
            return root;
        }
        if (SectionDesigns.All.TryGetValue(id, out var section))
        {
            var s = new SectionBuilder(root);
            section.Lay(s);
            s.Finish(DBJib.SizeOf(id) ?? 12);
            return root;
        }
        SceneObject.Destroy(root);
        return null;
    }
}
