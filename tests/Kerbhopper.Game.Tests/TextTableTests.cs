/*
 * Checks the game's texts in Japanese, English and Chinese, and how the language is chosen, read
 * and stored. The first tests walk the whole text table and the trick catalogue, with
 * LanguageScript.Foreign judging whether a wording belongs to its language; that judge has its own
 * test with known good and bad samples. The later tests follow the language choice from the system
 * locale, through the two stored keys, to the next run.
 */
using System.Text.RegularExpressions;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The text table: every text in the three languages, each in its own script, and the language choice as it is stored.</summary>
public sealed class TextTableTests : StateFixture
{
    [Fact]
    public void Every_text_has_a_unique_id_and_a_wording_in_each_language_in_that_languages_script()
    {
        // Faults are collected instead of asserted one by one, so a single run reports all the
        // texts that need work.
        var faults = new List<string>();
        var ids = new HashSet<string>();
        foreach (var t in GameText.All)
        {
            if (!ids.Add(t.Id)) faults.Add($"{t.Id}: the id is used twice");
            foreach (var lang in Languages.All)
            {
                var s = t.In(lang);
                if (string.IsNullOrWhiteSpace(s)) faults.Add($"{t.Id}: no {lang} text");
                else if (LanguageScript.Foreign(s, lang) is { } c) faults.Add($"{t.Id}: {lang} text has '{c}' (U+{(int)c:X4}): \"{s}\"");
            }
            // the places of the values are the same in every language
            var places = Places(t.Ja);
            if (!places.SetEquals(Places(t.En)) || !places.SetEquals(Places(t.Zh))) faults.Add($"{t.Id}: the {{n}} places differ between the languages");
        }
        // Without a minimum count, an empty table would pass, as the loop would find no faults.
        Assert.True(GameText.All.Count > 300, $"only {GameText.All.Count} texts found");
        Assert.Empty(faults);
    }

    /// <summary>
    /// Compares as a set, so a translation may reorder or repeat its values: "{0} of {1}" matches
    /// "{1}: {0}", but a wording without {1} does not.
    /// </summary>
    private static HashSet<string> Places(string s) => Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).ToHashSet();

    /// <summary>
    /// Foreign returns the first character it objects to, or null when the text fits. Signs such as
    /// ★ and × are accepted in English, but full-width punctuation and control characters are not.
    /// </summary>
    [Theory]
    // text, language → whether it is in that language's script
    [InlineData("Not enough X.", Language.English, true)]
    [InlineData("X が足りません", Language.English, false)]
    [InlineData("Get 100 coins？", Language.English, false)] // a full-width question mark
    [InlineData("★ ★ Kickflip × 1.5", Language.English, true)]
    [InlineData("スタミナが最大です", Language.Japanese, true)]
    [InlineData("您要获取 1 个技巧吗？", Language.Japanese, false)] // simplified Chinese
    [InlineData("抱歉，您没有足够的X.", Language.Chinese, true)]
    [InlineData("コインが足りません", Language.Chinese, false)] // kana
    [InlineData("帯", Language.Chinese, false)] // a Japanese form, not simplified Chinese
    [InlineData("a\u0000b", Language.English, false)]
    public void The_script_check_tells_the_languages_apart(string text, Language lang, bool ok) =>
        Assert.Equal(ok, LanguageScript.Foreign(text, lang) == null);

    [Fact]
    public void Every_catalogue_trick_has_its_three_names_and_a_nollie_says_so()
    {
        // Catalogue names are looked up by their Chinese wording, trimmed because the catalogue's
        // names may carry spaces at the ends.
        var missing = Db.dbTrick.TrickInfoes.Where(t => !GameText.TrickNames.Names.Any(n => n.Zh == t.Name.Trim())).Select(t => t.ID).ToList();
        Assert.Empty(missing);
        // Both entries share one motion and differ only in type, so the word "Nollie" must come
        // from the type.
        var kickflip = Db.dbTrick.TrickInfoes.First(t => t.MotionName == "KickFlip" && t.Type == TrickInfo.TrickType.FLIP);
        var nollie = Db.dbTrick.TrickInfoes.First(t => t.MotionName == "KickFlip" && t.Type == TrickInfo.TrickType.NOLLIE);
        Db.Language = Language.English;
        Assert.Equal(("Kickflip", "Nollie Kickflip"), (kickflip.ShownName, nollie.ShownNameWithNollie));
        Db.Language = Language.Japanese;
        Assert.Equal("キックフリップ", kickflip.ShownName);
        Db.Language = Language.Chinese;
        Assert.Equal("尖翻", kickflip.ShownName);
    }

    /// <summary>
    /// The language part must match as a whole: "jav_ID" begins with "ja" yet gives English. Region
    /// and script are ignored, and an unknown or missing locale gives English.
    /// </summary>
    [Theory]
    // the first start's choice from the system locale
    [InlineData("ja_JP.UTF-8", Language.Japanese)]
    [InlineData("ja", Language.Japanese)]
    [InlineData("zh_CN.UTF-8", Language.Chinese)]
    [InlineData("zh-Hant-TW", Language.Chinese)]
    [InlineData("en_GB.UTF-8", Language.English)]
    [InlineData("de_DE", Language.English)]
    [InlineData("jav_ID", Language.English)]
    [InlineData("", Language.English)]
    [InlineData(null, Language.English)]
    public void The_first_start_takes_the_language_of_the_system_locale(string? locale, Language expected) =>
        Assert.Equal(expected, Languages.FromLocale(locale));

    /// <summary>
    /// The newer value counts only if it is exactly one of the three codes, so "JA" and "ja" with a
    /// trailing null character are passed over. The older setting then decides, where "ja" means
    /// Japanese and anything else English.
    /// </summary>
    public static TheoryData<string?, string?, Language> StoredLanguages => new()
    {
        // the three-way choice, the older two-way setting → the language read
        { "zh", null, Language.Chinese },
        { "en", "ja", Language.English },
        { "ja", "en", Language.Japanese },
        { null, "ja", Language.Japanese },
        { null, "en", Language.English },
        { null, "", Language.English },
        { null, "zh-but-old", Language.English },
        { "fr", "ja", Language.Japanese },
        { "", "en", Language.English },
        { "JA", "en", Language.English },
        { "ja\u0000", "en", Language.English },
        { new string('z', 100_000), "ja", Language.Japanese },
    };

    [Theory]
    [MemberData(nameof(StoredLanguages))]
    public void A_stored_language_is_read_and_a_value_that_is_none_of_the_three_leaves_the_decision_to_the_older_setting(
        string? stored, string? older, Language expected)
    {
        // Null leaves the key unwritten, which is a different case from storing an empty string.
        if (stored != null) Prefs.SetString(DB.LanguageKey, stored);
        if (older != null) Prefs.SetString("Language", older);
        Assert.Equal(expected, Db.Language);
    }

    /// <summary>
    /// The older key knows only Japanese or not, so Chinese is stored there as "en". The next run
    /// must still read Chinese, which shows that the newer key is asked first.
    /// </summary>
    [Theory]
    [InlineData(Language.Japanese, "ja", "ja")]
    [InlineData(Language.English, "en", "en")]
    [InlineData(Language.Chinese, "zh", "en")]
    public void Storing_the_language_keeps_the_older_key_to_Japanese_or_not(Language lang, string code, string older)
    {
        Db.Language = lang;
        Db.StoreLanguage();
        Assert.Equal((code, older), (Prefs.GetString(DB.LanguageKey), Prefs.GetString("Language")));
        Assert.Equal(lang, DB.Of(NextRun()).Language);
    }
}
