namespace Kerbhopper.Game;

/// <summary>
/// One trick of a combo as the scoring counted it: its base score (the player's score of the trick, or a bot's
/// base score times its class ratio), which grind of the combo it was (0 for an air trick; the n-th grind counts
/// one n-th) and the score it added.
/// </summary>
public sealed record ComboTrick(int TrickId, bool IsGrind, float BaseScore, int GrindNumber, float Added);

/// <summary>
/// A landed combo as the scoring computed it: the tricks, their sum, the four measures with their factors
/// (entry speed / 20 + 1, distance / 200 + 1, height range / 10 + 1, rotation / 5000 + 1, each at least 1), whether
/// the landing was smooth (the sum × 1.2 and the bonus 0.1 higher), the bonus multiplier and the final score.
/// </summary>
public sealed record ComboResult(
    IReadOnlyList<ComboTrick> Tricks, float TrickSum,
    float EntrySpeed, float EntryFactor, float Distance, float DistanceFactor,
    float Height, float HeightFactor, float Spin, float SpinFactor,
    bool Smooth, float Bonus, float Final)
{
    /// <summary>What a smooth landing adds to the bonus, and what it multiplies the tricks' sum by.</summary>
    public const float SmoothBonus = 0.1f, SmoothMultiplier = 1.2f;
}
