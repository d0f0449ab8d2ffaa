using System.Globalization;

namespace Kerbhopper.Game;

/// <summary>Text to number with a fallback: the default when the text is empty, missing or not a number.</summary>
public static class ZConversionExtensions
{
    public static int ToInt(string? value, int defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;
    }

    public static float ToFloat(string? value, float defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }
}
