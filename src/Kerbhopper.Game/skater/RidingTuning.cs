namespace Kerbhopper.Game;

/// <summary>
/// How riding on the board feels: pushing, carving, braking, leaning, the recoil after a hit, holding the ground and
/// the wheels. Forces in newtons (for the skater template's 60 kg body), speeds in m/s, lengths in metres, angles
/// in degrees of the stick (0 up, 90 right), times in seconds. Per-step factors apply once every physics step
/// (0.02 s). One record for every skater; a test or a bot may ride <c>RidingTuning.Default with { … }</c>.
/// </summary>
public sealed record RidingTuning
{
    public static RidingTuning Default { get; } = new();

    /// <summary>Rolling resistance of the wheels, m/s² (all that is left of the sliding friction the physics applies).</summary>
    public float RollingResistance { get; init; } = 0.5f;

    // ---- the push kick (a clip event) ----
    /// <summary>Seconds before the next push kick can act.</summary>
    public float PushKickPause { get; init; } = 0.5f;
    /// <summary>Below this speed (m/s) a kick sets <see cref="SlowKickSpeed"/>.</summary>
    public float SlowKickBelow { get; init; } = 5f;
    public float SlowKickSpeed { get; init; } = 6f;
    /// <summary>Below this speed (m/s) a kick sets <see cref="FastKickSpeed"/>; faster riders keep their speed.</summary>
    public float FastKickBelow { get; init; } = 11f;
    public float FastKickSpeed { get; init; } = 10f;

    // ---- the stick ----
    /// <summary>Stick deflection below which the stick counts as let go.</summary>
    public float StickDeadZone { get; init; } = 0.1f;
    /// <summary>Half-width of the push sector around straight up, degrees.</summary>
    public float PushSector { get; init; } = 30f;
    /// <summary>Beyond this angle either way the stick brakes, degrees.</summary>
    public float BrakeFrom { get; init; } = 150f;
    /// <summary>Heading change per step while pushing: the stick angle divided by this.</summary>
    public float PushSteerDivisor { get; init; } = 100f;
    /// <summary>Heading change per step while carving: the stick angle divided by this.</summary>
    public float CarveSteerDivisor { get; init; } = 50f;
    /// <summary>Speed divided by this every step while braking.</summary>
    public float BrakeSlowdown { get; init; } = 1.1f;
    /// <summary>Forward push while the stick pushes in a run jump, N.</summary>
    public float RunJumpPush { get; init; } = 10f;
    /// <summary>Forward push while lying on the board below <see cref="CoffinPushBelow"/> m/s, N.</summary>
    public float CoffinPush { get; init; } = 100f;
    public float CoffinPushBelow { get; init; } = 10f;
    /// <summary>Sideways push in an ollie or run jump when the stick points to a side, N.</summary>
    public float AirSidePush { get; init; } = 200f;

    // ---- leaning and the recoil ----
    /// <summary>Below this up-axis height (board tipped over) leaning does not steer.</summary>
    public float LeanMinUp { get; init; } = -0.1f;
    /// <summary>Above this up-axis height the board counts as upright for the lean divisor.</summary>
    public float LeanUprightUp { get; init; } = 0.1f;
    /// <summary>The lean divides into the heading by speed × this + 1, upright and tipped.</summary>
    public float LeanPerSpeedUpright { get; init; } = 3f;
    public float LeanPerSpeedTipped { get; init; } = 20f;
    /// <summary>A loss of more than this speed in one step (m/s) is a hit: the skater recoils.</summary>
    public float RecoilSpeedLoss { get; init; } = 2f;
    /// <summary>The recoil only on a board within this tilt of level, degrees.</summary>
    public float RecoilLevelTilt { get; init; } = 1f;
    /// <summary>Recoil force per m/s of the speed before the hit, N (against it).</summary>
    public float RecoilForcePerSpeed { get; init; } = 800f;

    // ---- the ground ----
    /// <summary>How far down the ground probe looks, m.</summary>
    public float GroundProbeLength { get; init; } = 100f;
    /// <summary>Ground farther than this under the balance point leaves the board to the air step, m.</summary>
    public float GroundLostAt { get; init; } = 1.2f;
    /// <summary>Ground farther than this makes the state the air, m.</summary>
    public float AirborneAt { get; init; } = 1.5f;
    /// <summary>Share of the way the board turns to the ground's slope every step.</summary>
    public float GroundAlign { get; init; } = 0.3f;
    /// <summary>Angular speed above which the body's spin is taken away, rad/s.</summary>
    public float MaxAngularSpeed { get; init; } = 1f;

    // ---- states that slow the board ----
    /// <summary>Speed divided by this every step when out of stamina, down to <see cref="TiredStopBelow"/> m/s.</summary>
    public float TiredSlowdown { get; init; } = 1.1f;
    public float TiredStopBelow { get; init; } = 1f;
    /// <summary>Speed divided by this every step while lying after a fall.</summary>
    public float FallSlowdown { get; init; } = 1.05f;
    /// <summary>How far down a fallen skater looks for the ground to lie on, m.</summary>
    public float FallProbeLength { get; init; } = 1f;

    // ---- switch stance and the charge ----
    /// <summary>Rolling backwards faster than this (m/s, along the heading's main axis) turns the stance round.</summary>
    public float SwitchStanceSpeed { get; init; } = 1f;
    /// <summary>The jump charge grows by this per second while the ollie button is held (from 0.6 to 1).</summary>
    public float OllieChargeRate { get; init; } = 3f;

    // ---- sound ----
    /// <summary>Above this speed the wheels are heard, m/s.</summary>
    public float RollSoundFrom { get; init; } = 1f;
    /// <summary>The wheels sound this much faster in a carve.</summary>
    public float CarveSoundFactor { get; init; } = 1.3f;
}
