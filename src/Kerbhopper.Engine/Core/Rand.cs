namespace Kerbhopper.Engine;

/// <summary>
/// The engine's one random source, seedable so that tests and scripted runs repeat exactly.
/// An integer range excludes its upper bound; a float range includes it; <see cref="Value"/> is in 0..1 inclusive.
/// </summary>
public static class Rand
{
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed) => s_random = new System.Random(seed);

    /// <summary>An integer in min..max−1 (min when max ≤ min).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>A float in min..max, both included.</summary>
    public static float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in 0..1, both included.</summary>
    public static float Value => (float)(s_random.Next(0, 16777217) / 16777216.0);
}
