using System.Text;

namespace Kerbhopper.Game;

/// <summary>
/// Whether a text is written in its language's script: English has no CJK character at all; Japanese keeps to
/// the characters of the Japanese set (Shift_JIS), which has no simplified Chinese; Chinese keeps to the
/// simplified Chinese set (GB2312) and has no kana. Latin letters, digits and the common marks (★, ×, …) pass
/// in every language, as "X", "EX" and the numbers are part of the texts.
/// </summary>
public static class LanguageScript
{
    private static readonly Lazy<(Encoding japanese, Encoding chinese)> s_sets = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return (Encoding.GetEncoding(932, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback),
                Encoding.GetEncoding(20936, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback));
    });

    /// <summary>The first character of <paramref name="text"/> that does not belong to the language's script, or null.</summary>
    public static char? Foreign(string text, Language language)
    {
        foreach (char c in text)
        {
            if (c == '\n') continue;
            if (char.IsControl(c) || char.IsSurrogate(c)) return c;
            bool ok = language switch
            {
                Language.English => !IsCjk(c),
                Language.Japanese => InSet(s_sets.Value.japanese, c),
                _ => !IsKana(c) && InSet(s_sets.Value.chinese, c),
            };
            if (!ok) return c;
        }
        return null;
    }

    /// <summary>Kana, ideographs, CJK marks, full-width forms and Hangul: what an English text never has.</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F'
            or >= '\uFF00' and <= '\uFFEF' or >= '\uAC00' and <= '\uD7AF';

    /// <summary>Hiragana and katakana (the middle dot "・", which Chinese writes too, is not counted).</summary>
    public static bool IsKana(char c) =>
        c is >= '\u3041' and <= '\u30FA' or >= '\u30FC' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F';

    private static bool InSet(Encoding set, char c)
    {
        if (c < 0x80) return true;
        try { set.GetByteCount([c]); return true; }
        catch (EncoderFallbackException) { return false; }
    }
}
