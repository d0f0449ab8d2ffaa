using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// What a player would find wrong with the screen as it stands: a text in another language's script than the
/// one chosen, or a label of the text table that shows nothing. The tests and the <c>expect language</c> script
/// step walk the screens with it.
/// </summary>
public static class ScreenCheck
{
    /// <summary>The faults of the texts on screen now, one line each ("Canvas/…/Label: …").</summary>
    public static List<string> LanguageFaults(World world)
    {
        var language = DB.Of(world).Language;
        var faults = new List<string>();
        var commands = new List<UIDrawCommand>();
        UIDraw.CollectAll(world, commands);
        foreach (var c in commands)
        {
            if (c.Kind != UIDrawKind.Text || c.Source == null) continue;
            if (LanguageScript.Foreign(c.Text, language) is { } ch)
                faults.Add($"{PathOf(c.Source)}: \"{Shown(c.Text)}\" has '{ch}' (U+{(int)ch:X4}), which is not {language}");
        }
        foreach (var label in world.FindObjectsOfType<LangText>())
        {
            if (!label.SceneObject.ActiveInHierarchy) continue;
            if (label.GetComponent<UIText>() is { Enabled: true } t && string.IsNullOrWhiteSpace(t.Text))
                faults.Add($"{PathOf(label)}: the text \"{label.Text?.Id}\" shows nothing in {language}");
        }
        return faults;
    }

    /// <summary>An element's place in its canvas, by names: "Canvas/MainMenu/goMainBtns/btnGoMy/Face/Label".</summary>
    public static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Shown(string text) => (text.Length > 60 ? text[..60] + "…" : text).Replace("\n", "\\n", StringComparison.Ordinal);
}
