namespace Kerbhopper.Game;

/// <summary>
/// How grinding feels: when a rail takes the skater, how its kind changes the speed, keeping to the rail and
/// leaving it. Speeds in m/s, forces in newtons, angles in degrees, times in seconds; per-step factors apply every
/// physics step (0.02 s).
/// </summary>
public sealed record GrindTuning
{
    public static GrindTuning Default { get; } = new();

    // ---- getting on ----
    /// <summary>Slower than this no rail takes the skater, m/s.</summary>
    public float MinSpeed { get; init; } = 1f;
    /// <summary>The speed must be at least this many times the speed across the rail.</summary>
    public float AlongOverAcross { get; init; } = 2f;
    /// <summary>A pipe takes a skater whose vertical speed (rounded) lies in this range, m/s, and whose speed across it is at most <see cref="PipeMaxAcross"/>.</summary>
    public float PipeMinUpSpeed { get; init; } = -1f;
    public float PipeMaxUpSpeed { get; init; } = 5f;
    public float PipeMaxAcross { get; init; } = 5f;
    /// <summary>A pipe does not take a skater that something blocks this far ahead and below, m.</summary>
    public float PipeBlockedWithin { get; init; } = 2f;
    /// <summary>Riding across the rail between these angles to the board's heading means a slide or a nose/tail grind, degrees.</summary>
    public float AcrossFrom { get; init; } = 25f;
    public float AcrossTo { get; init; } = 155f;
    /// <summary>The board's centre this close to the contact point is a board slide, m.</summary>
    public float BoardSlideWithin { get; init; } = 0.2f;
    /// <summary>In an ollie younger than this (clip seconds) no rail takes the skater.</summary>
    public float OllieClipGrace { get; init; } = 0.3f;

    // ---- the rail's kind ----
    /// <summary>The speed change when the grind begins: edge ×, pipe ÷, rail ×, and the boost rail's least speed, m/s.</summary>
    public float EdgeSpeedUp { get; init; } = 1.2f;
    public float PipeSlowdown { get; init; } = 1.01f;
    public float RailSpeedUp { get; init; } = 1.4f;
    public float BoostMinSpeed { get; init; } = 12f;
    /// <summary>A speed change happens at most once in this many seconds.</summary>
    public float SpeedChangePause { get; init; } = 3f;
    /// <summary>The boost rail speeds up by this every step.</summary>
    public float BoostPerStep { get; init; } = 1.03f;
    /// <summary>On a tilted pipe the vertical speed stays within ± this, m/s.</summary>
    public float TiltedPipeMaxUpSpeed { get; init; } = 0.1f;

    // ---- the sparks ----
    /// <summary>Faster than these speeds the small, medium and large sparks fly, m/s.</summary>
    public float SmallSparksFrom { get; init; } = 3f;
    public float MediumSparksFrom { get; init; } = 10f;
    public float LargeSparksFrom { get; init; } = 18f;

    // ---- stuck on the rail ----
    /// <summary>Slower than this on an upright board for <see cref="StuckFor"/> seconds the skater is stuck, m/s.</summary>
    public float StuckBelow { get; init; } = 0.5f;
    public float StuckUpright { get; init; } = 0.9f;
    public float StuckFor { get; init; } = 1f;
    /// <summary>A stuck skater turns off a pipe by this, or hops off a rail turned by <see cref="StuckHopTurn"/> with this push (N).</summary>
    public float StuckPipeTurn { get; init; } = 60f;
    public float StuckHopTurn { get; init; } = 30f;
    public float StuckHopSideForce { get; init; } = 5000f;
    public float StuckHopUpForce { get; init; } = 8000f;
    /// <summary>After the hop no rail takes the skater for this long, s.</summary>
    public float NoGrindAfterHop { get; init; } = 1f;

    // ---- steering on a pipe ----
    /// <summary>The stick counts beyond this deflection; a side sector is between these angles either way, degrees.</summary>
    public float StickDeadZone { get; init; } = 0.1f;
    public float PipeHopFrom { get; init; } = 30f;
    public float PipeHopTo { get; init; } = 150f;
    /// <summary>The heading turns by the stick angle divided by this; the hop off to the side pushes with this (N).</summary>
    public float PipeHopSteerDivisor { get; init; } = 50f;
    public float PipeHopForce { get; init; } = 5000f;

    // ---- holding the rail ----
    /// <summary>How far down the probe looks, how near the rail must be under the board, and the share the board turns to it per step.</summary>
    public float ProbeLength { get; init; } = 100f;
    public float HoldWithin { get; init; } = 1.2f;
    public float Align { get; init; } = 0.3f;
    /// <summary>Seconds after leaving the rail trigger in which the grind goes on (it ends below <see cref="ExitGraceEnd"/> of them left).</summary>
    public float ExitGrace { get; init; } = 1f;
    public float ExitGraceEnd { get; init; } = 0.9f;
}
