namespace Kerbhopper.Game;

/// <summary>The languages the game's texts are written in.</summary>
public enum Language { Japanese, English, Chinese }

/// <summary>The language codes of the record and the preference store, and the first-start choice from the system locale.</summary>
public static class Languages
{
    public static readonly IReadOnlyList<Language> All = [Language.Japanese, Language.English, Language.Chinese];

    /// <summary>"ja", "en" or "zh": the code the game-state record, the saved settings and the back end hold.</summary>
    public static string Code(this Language l) => l switch
    {
        Language.Japanese => "ja",
        Language.Chinese => "zh",
        _ => "en",
    };

    /// <summary>The language of a stored three-way code; null for anything but "ja", "en" or "zh".</summary>
    public static Language? Parse(string? code) => code switch
    {
        "ja" => Language.Japanese,
        "en" => Language.English,
        "zh" => Language.Chinese,
        _ => null,
    };

    /// <summary>
    /// The language of a two-way code as older saves and callers hold it: "ja" is Japanese and anything else is
    /// the other language, which is English (and "zh" Chinese, as the three-way code has it).
    /// </summary>
    public static Language FromLegacyCode(string? code) => code == "ja" ? Language.Japanese : code == "zh" ? Language.Chinese : Language.English;

    /// <summary>
    /// The first start's choice from a system locale ("ja_JP.UTF-8", "zh-Hans", "de_DE", …): Japanese for "ja",
    /// Chinese for "zh", English for everything else, the "C" and "POSIX" locales and none.
    /// </summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Language.English;
        var l = locale.Trim();
        int end = l.IndexOfAny(['_', '-', '.', '@', ':']);
        var language = (end < 0 ? l : l[..end]).ToLowerInvariant();
        return language switch
        {
            "ja" => Language.Japanese,
            "zh" => Language.Chinese,
            _ => Language.English,
        };
    }
}
