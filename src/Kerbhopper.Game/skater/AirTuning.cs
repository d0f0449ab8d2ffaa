namespace Kerbhopper.Game;

/// <summary>
/// How jumps feel: the take-off, the spins and the landing. Forces in newtons (for the 60 kg body), speeds in m/s,
/// heights and probe lengths in metres, spins in degrees per second, times in seconds.
/// </summary>
public sealed record AirTuning
{
    public static AirTuning Default { get; } = new();

    // ---- the take-off ----
    /// <summary>The jump charge when the ollie button goes down (it grows to 1 while held).</summary>
    public float ChargeAtPress { get; init; } = 0.6f;
    /// <summary>The charge a jump takes at least, and at most.</summary>
    public float MinCharge { get; init; } = 0.7f;
    public float MaxCharge { get; init; } = 1f;
    /// <summary>The charge of a jump from lying on the board.</summary>
    public float CoffinCharge { get; init; } = 0.7f;
    /// <summary>Upward force of a full charge, N.</summary>
    public float OllieBaseForce { get; init; } = 9000f;
    /// <summary>Extra upward force per m/s that the vertical speed lies below <see cref="OllieBoostBelowUpSpeed"/>, N.</summary>
    public float OllieBoostPerMissingUpSpeed { get; init; } = 900f;
    public float OllieBoostBelowUpSpeed { get; init; } = 10f;
    /// <summary>Take-off from a wall: along the board's up, and straight up, N.</summary>
    public float WallTakeOffAlongBoard { get; init; } = 8000f;
    public float WallTakeOffUp { get; init; } = 4000f;
    /// <summary>Pressing the ollie button below this speed speeds the player's skater up by <see cref="CrouchBoost"/>, m/s.</summary>
    public float CrouchBoostBelow { get; init; } = 12f;
    public float CrouchBoost { get; init; } = 1.08f;
    /// <summary>The jump off the feet while running, N.</summary>
    public float RunJumpForce { get; init; } = 15000f;

    // ---- spinning ----
    /// <summary>The full spin speed of a trick, degrees per second.</summary>
    public float SpinForce { get; init; } = 340f;
    /// <summary>The trick stick counts beyond this deflection.</summary>
    public float StickCountsFrom { get; init; } = 0.3f;
    /// <summary>At take-off the stick's deflection divided by this is the spin share (at most 1).</summary>
    public float TakeOffStickDivisor { get; init; } = 1.5f;
    /// <summary>A stick flick in the air adds deflection × this of the full spin, at most <see cref="AirFlickMax"/>.</summary>
    public float AirFlickShare { get; init; } = 0.25f;
    public float AirFlickMax { get; init; } = 0.5f;
    /// <summary>The spin speed falls by this share per second…</summary>
    public float SpinDamping { get; init; } = 0.5f;
    /// <summary>…while it is faster than this, degrees per second (turns on one axis only).</summary>
    public float SpinDampingAbove { get; init; } = 10f;

    // ---- coming down ----
    /// <summary>How far the probes look: straight down from the balance point, and along the flight, m.</summary>
    public float DownProbeLength { get; init; } = 1.2f;
    public float ForwardProbeLength { get; init; } = 8f;
    /// <summary>The board turns toward the coming ground when flying up less steeply than this (direction y)…</summary>
    public float AlignMaxDescent { get; init; } = -0.2f;
    /// <summary>…or when the ground's normal is steeper up than this…</summary>
    public float AlignMinNormalUp { get; init; } = 0.4f;
    /// <summary>…and the ground is farther than this, m; by this share divided by the height per step (at most all).</summary>
    public float AlignFrom { get; init; } = 0.1f;
    public float AlignShare { get; init; } = 0.2f;
    /// <summary>Closer to the ground than this the landing begins, m.</summary>
    public float LandingHeight { get; init; } = 0.4f;
    /// <summary>No landing while rising faster than this, m/s.</summary>
    public float LandingMaxRise { get; init; } = 3f;
    /// <summary>
    /// A skater in the air that keeps its vertical speed below this (m/s) for this many steps with something solid this
    /// close under its balance point (m) is carried by it and lands (a jump's top is still for one step at most).
    /// </summary>
    public float CarriedBelow { get; init; } = 0.05f;
    public int CarriedSteps { get; init; } = 3;
    public float CarriedWithin { get; init; } = 0.9f;
    /// <summary>Seconds from the touch-down to the end of the trick, and from there to the score.</summary>
    public float ScoreDelay { get; init; } = 0.03f;
    /// <summary>More tilted than this (degrees either way) near the ground is off balance.</summary>
    public float OffBalanceTilt { get; init; } = 60f;
    /// <summary>How far down the fall check looks, m.</summary>
    public float BalanceProbeLength { get; init; } = 0.8f;
    /// <summary>Off balance outside a jump the skater is lifted by this share of (its up + world up), m.</summary>
    public float OffBalanceLift { get; init; } = 0.25f;

    // ---- the trick previews of the trick list ----
    /// <summary>Seconds from the crouch to the preview's take-off, for a nollie and an ollie.</summary>
    public float PreviewNollieDelay { get; init; } = 0.4f;
    public float PreviewOllieDelay { get; init; } = 0.3f;
    /// <summary>The preview's take-off, N.</summary>
    public float PreviewOllieForce { get; init; } = 17000f;
    /// <summary>The grind preview: the hop onto the rail (N), the seconds to the grind and on it, the hop off (N).</summary>
    public float PreviewGrindHop { get; init; } = 15000f;
    public float PreviewGrindAfter { get; init; } = 0.15f;
    public float PreviewGrindFor { get; init; } = 1f;
    public float PreviewGrindOff { get; init; } = 10000f;
}
