using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The vector text of the park file: "x,y,z", each component with at most seven significant digits, no
/// trailing zeros, exponent form ("1.001791E-05") below 1e-4 and from 1e7, always with "." whatever the
/// machine's locale.
/// </summary>
public static class VectorText
{
    /// <summary>One component as written in the park file.</summary>
    public static string FormatComponent(float value)
    {
        if (value == 0f) return "0"; // also turns -0 into "0"
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads one component, exponent form included.</summary>
    public static bool TryParseComponent(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static string vecToStr(Vec3 v) =>
        FormatComponent(v.X) + "," + FormatComponent(v.Y) + "," + FormatComponent(v.Z);

    /// <summary>
    /// Reads the first three parts of a vector text. Fewer than three parts, or a part that is not a
    /// number, gives false and <see cref="Vec3.Zero"/>.
    /// </summary>
    public static bool TryParse(string? text, out Vec3 v)
    {
        v = Vec3.Zero;
        if (text is null) return false;
        string[] parts = text.Split(',');
        if (parts.Length < 3) return false;
        if (!TryParseComponent(parts[0], out float x) || !TryParseComponent(parts[1], out float y)
            || !TryParseComponent(parts[2], out float z))
            return false;
        v = new Vec3(x, y, z);
        return true;
    }

    /// <summary>The vector of a vector text, or null when the text is not one.</summary>
    public static Vec3? strToVec(string? text) => TryParse(text, out var v) ? v : null;
}
