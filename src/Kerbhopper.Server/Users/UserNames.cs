using System.Globalization;
using System.Text;

namespace Kerbhopper.Server.Users;

/// <summary>
/// What a user name may be, and the key under which names are told apart: two names that look alike after
/// Unicode compatibility normalisation (NFKC) and case folding are the same name, so "Ａlice", "ALICE" and
/// "alice" cannot belong to three accounts.
/// </summary>
public static class UserNames
{
    public const int MaxLength = 64;

    /// <summary>The key of a name: NFKC, case folded, NFKC again (folding can undo the first normalisation).</summary>
    public static string Key(string name)
    {
        var n = name.Normalize(NormalizationForm.FormKC);
        return n.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>Null for a name a new account may take, else why not.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0 || name.Length > MaxLength) return $"\"userName\" must have 1 to {MaxLength} characters";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "\"userName\" must not begin or end with a space";
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return "\"userName\" is not valid text";
            if (IsInvisible(rune.Value)) return $"\"userName\" must not hold control, format or invisible characters (U+{rune.Value:X4})";
            i += used;
        }
        return null;
    }

    /// <summary>Control, format, private-use, unassigned and line-breaking characters, and the characters that draw nothing.</summary>
    private static bool IsInvisible(int cp)
    {
        switch (CharUnicodeInfo.GetUnicodeCategory(cp))
        {
            case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator:
                return true;
        }
        return cp is 0x034F // combining grapheme joiner
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
            or 0x17B4 or 0x17B5 // Khmer inherent vowels
            or >= 0x180B and <= 0x180F // Mongolian variation selectors and vowel separator
            or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF // variation selectors
            or 0x2800; // braille blank
    }
}
