using Kerbhopper.Engine;
using Kerbhopper.ParkRules;

namespace Kerbhopper.Game;

/// <summary>
/// Where the park editor may put a jib: inside the walled square, within the height limits, at a scale from 0 to
/// the editor's largest. These are the park file's rules, so every park built in the game is one the server
/// accepts. Every edit that moves or scales a jib ends here.
/// </summary>
public static class JibBounds
{
    /// <summary>A position inside the walled square and the height limits (a component that is no number becomes 0).</summary>
    public static Vec3 Position(Vec3 p) => new(
        Within(p.X, -ParkLimits.WalledHalfSize, ParkLimits.WalledHalfSize),
        Within(p.Y, ParkLimits.MinHeight, ParkLimits.MaxHeight),
        Within(p.Z, -ParkLimits.WalledHalfSize, ParkLimits.WalledHalfSize));

    /// <summary>A scale with every component from 0 to <paramref name="max"/> (a mirrored component turns positive).</summary>
    public static Vec3 Scale(Vec3 s, float max)
    {
        max = Math.Clamp(max, 0f, ParkLimits.MaxScale);
        return new(Within(MathF.Abs(s.X), 0f, max), Within(MathF.Abs(s.Y), 0f, max), Within(MathF.Abs(s.Z), 0f, max));
    }

    private static float Within(float v, float lo, float hi) => float.IsNaN(v) ? Math.Clamp(0f, lo, hi) : Math.Clamp(v, lo, hi);
}
