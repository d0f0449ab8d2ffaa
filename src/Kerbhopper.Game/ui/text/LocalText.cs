using System.Globalization;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// One text of the game in Japanese, English and Chinese, under an id that stays the same when the wording
/// changes ("practice.title"). "\n" is a line break; "{0}", "{1}", … are the places <see cref="Format"/> fills in,
/// the same in every language. The language is the game-state record's: "ja" Japanese, "zh" Chinese, anything
/// else English.
/// </summary>
public sealed class LocalText
{
    public string Id { get; }
    public string Ja { get; }
    public string En { get; }
    public string Zh { get; }

    public LocalText(string id, string ja, string en, string zh)
    {
        Id = id ?? throw new ArgumentNullException(nameof(id));
        Ja = ja ?? throw new ArgumentNullException(nameof(ja));
        En = en ?? throw new ArgumentNullException(nameof(en));
        Zh = zh ?? throw new ArgumentNullException(nameof(zh));
    }

    /// <summary>A text that reads the same in every language (a number, a mark, a name).</summary>
    public static LocalText Same(string id, string text) => new(id, text, text, text);

    /// <summary>The text for a language code of the game-state record.</summary>
    public string In(string? lang) => lang switch { "ja" => Ja, "zh" => Zh, _ => En };

    /// <summary>The text in the language of the running world's game-state record.</summary>
    public string Current => In(DB.instance.Lang);

    /// <summary>The text in the running world's language with its places filled in (numbers as plain digits).</summary>
    public string Format(params object?[] values) => string.Format(CultureInfo.InvariantCulture, Current, values);

    public override string ToString() => Id;
}

/// <summary>A label in three languages: the text on the same object follows the language setting.</summary>
public sealed class LocalLabel : Behaviour
{
    public LocalText? Text;
    /// <summary>Values for the text's places ("{0}", …), when it has any.</summary>
    public object?[] Values = [];
    private string? _shown;

    public static LocalLabel Set(UIText text, LocalText local, params object?[] values)
    {
        var l = text.SceneObject.GetComponent<LocalLabel>() ?? text.SceneObject.AddComponent<LocalLabel>();
        l.Text = local;
        l.Values = values;
        l.Apply(text);
        return l;
    }

    private void Apply(UIText text)
    {
        _shown = DB.Of(World).Lang;
        if (Text == null) return;
        var s = Text.In(_shown);
        text.Text = Values.Length > 0 ? string.Format(CultureInfo.InvariantCulture, s, Values) : s;
    }

    protected override void Update()
    {
        if (_shown == DB.Of(World).Lang) return;
        if (SceneObject.GetComponent<UIText>() is { } t) Apply(t);
    }
}
