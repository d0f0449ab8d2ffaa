using System.Reflection;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Every text the game shows, in Japanese, English and Chinese, keyed by a stable id. Each screen keeps its texts
/// in a nested class of its own (<c>GameText.Menu</c>, <c>GameText.Dialog</c>, …, one file each beside this one);
/// a text is a <see cref="LocalText"/> field, or a list of them. <see cref="All"/> finds them all, which is how the
/// tests check that every text exists in every language and in its language's script.
/// </summary>
public static partial class GameText
{
    /// <summary>The language of the running world's game-state record.</summary>
    public static Language CurrentLanguage => DB.instance.Language;

    /// <summary>Every text of the game, each once, in the order of the classes and fields.</summary>
    public static IReadOnlyList<LocalText> All => s_all.Value;

    private static readonly Lazy<IReadOnlyList<LocalText>> s_all = new(Collect);

    /// <summary>The text of an id; null when no text has it.</summary>
    public static LocalText? Find(string id) => s_byId.Value.GetValueOrDefault(id);

    private static readonly Lazy<Dictionary<string, LocalText>> s_byId = new(() =>
    {
        var d = new Dictionary<string, LocalText>(StringComparer.Ordinal);
        foreach (var t in All) d.TryAdd(t.Id, t);
        return d;
    });

    private static List<LocalText> Collect()
    {
        var found = new List<LocalText>();
        var seen = new HashSet<LocalText>(ReferenceEqualityComparer.Instance);
        foreach (var type in typeof(GameText).GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                foreach (var t in TextsIn(f.GetValue(null))) if (seen.Add(t)) found.Add(t);
            }
        }
        return found;
    }

    /// <summary>A text, or the texts of a list (of lists) of them.</summary>
    private static IEnumerable<LocalText> TextsIn(object? value)
    {
        if (value is LocalText t) { yield return t; yield break; }
        if (value is not System.Collections.IEnumerable list || value is string) yield break;
        foreach (var item in list)
            foreach (var inner in TextsIn(item)) yield return inner;
    }
}

/// <summary>A fixed label in three languages: the text on the same object follows the language setting.</summary>
public sealed class LangText : Behaviour
{
    public LocalText? Text;
    /// <summary>Values for the text's places ("{0}", …), when it has any.</summary>
    public object?[] Values = [];
    private Language? _shown;

    public static LangText Set(Kerbhopper.Engine.UI.UIText text, LocalText local, params object?[] values)
    {
        var l = text.SceneObject.GetComponent<LangText>() ?? text.SceneObject.AddComponent<LangText>();
        l.Text = local;
        l.Values = values;
        l.Apply(text);
        return l;
    }

    private void Apply(Kerbhopper.Engine.UI.UIText text)
    {
        var lang = DB.Of(World).Language;
        _shown = lang;
        if (Text != null) text.Text = Values.Length > 0 ? Text.FormatIn(lang, Values) : Text.In(lang);
    }

    protected override void Update()
    {
        if (_shown == DB.Of(World).Language) return;
        if (SceneObject.GetComponent<Kerbhopper.Engine.UI.UIText>() is { } t) Apply(t);
    }
}
