namespace Kerbhopper.Engine;

/// <summary>
/// One stream of random numbers with the engine's rules: an integer range excludes its upper bound, a float range
/// includes it, and <see cref="Value"/> is in 0..1 inclusive.
/// </summary>
public sealed class RandomStream
{
    private System.Random _random;

    public RandomStream(int? seed = null) => _random = seed is int s ? new System.Random(s) : new System.Random();

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>An integer in min..max−1 (min when max ≤ min).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in min..max, both included.</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in 0..1, both included.</summary>
    public float Value => (float)(_random.Next(0, 16777217) / 16777216.0);
}

/// <summary>
/// A world's two random streams. <see cref="Shared"/> is seeded (--seed, a test's seed) and drives everything that
/// must come out the same on every run of that seed: bots, park generation, battle draws. <see cref="Local"/> is
/// for looks and sounds only (sound offsets, particles), so whether a clip is loaded or sound is on can never
/// shift what the shared stream draws next.
/// </summary>
public sealed class WorldRandom
{
    public WorldRandom(int? seed = null)
    {
        Shared = new RandomStream(seed);
        // A seeded run repeats its looks and sounds too, from a stream of their own.
        Local = new RandomStream(seed is int s ? unchecked(s * 7919 + 104729) : null);
    }

    public RandomStream Shared { get; }
    public RandomStream Local { get; }

    private int _effectSeed = 12345;

    /// <summary>The seed of the next particle effect's own stream: 12346, 12347, … in the order effects start.</summary>
    internal int NextEffectSeed() => Interlocked.Increment(ref _effectSeed);
}
