using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// One text of the game in its three languages, under an id that stays the same when the wording changes
/// ("menu.skater"). "\n" is a line break; "{0}", "{1}", … are the places of the values <see cref="Format"/> fills in,
/// the same in every language.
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

    public string In(Language language) => language switch
    {
        Language.Japanese => Ja,
        Language.Chinese => Zh,
        _ => En,
    };

    /// <summary>The text in the language of the running world's game-state record.</summary>
    public string Current => In(GameText.CurrentLanguage);

    /// <summary>The text in the running world's language with its places filled in (numbers as plain digits).</summary>
    public string Format(params object?[] values) => FormatIn(GameText.CurrentLanguage, values);

    /// <summary>The text in a language with its places filled in. (Not an overload of <see cref="Format"/>: a 0 would pass for a language.)</summary>
    public string FormatIn(Language language, params object?[] values) => string.Format(CultureInfo.InvariantCulture, In(language), values);

    public override string ToString() => Id;
}
