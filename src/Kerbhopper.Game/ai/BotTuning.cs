namespace Kerbhopper.Game;

/// <summary>
/// How the bots choose their targets and work the sticks toward them. Lengths in metres, heights relative to the
/// bot's own, angles in degrees, speeds in m/s, times in seconds, counts in physics steps (0.02 s). One record for
/// every bot; a test may drive a bot with <c>BotTuning.Default with { … }</c>.
/// </summary>
public sealed record BotTuning
{
    public static BotTuning Default { get; } = new();

    // ---- choosing a target from the ground ----
    /// <summary>Targets higher above the bot than this are left out: rails, and ramps or boxes.</summary>
    public float RailHighest { get; init; } = 1.7f;
    public float RampHighest { get; init; } = 1f;
    /// <summary>Below this speed the bot's heading does not count toward how well a target is aligned.</summary>
    public float AlignFromSpeed { get; init; } = 1f;
    /// <summary>The best-aligned targets are kept until at least this many are kept and one is this far away.</summary>
    public int KeepAtLeast { get; init; } = 10;
    public float KeepUntilFarther { get; init; } = 10f;
    /// <summary>The nearest kept target farther than this whose start faces the bot within <see cref="PickFacingWithin"/>.</summary>
    public float PickFartherThan { get; init; } = 5f;
    public float PickFacingWithin { get; init; } = 80f;

    // ---- ramps and boxes ----
    /// <summary>Wider than this, the target point moves to the side by <see cref="WideRampShift"/> of the width.</summary>
    public float WideRampFrom { get; init; } = 2f;
    public float WideRampShift { get; init; } = 0.2f;
    /// <summary>The turning circle round a ramp: its width − 1 + this.</summary>
    public float RampCircleExtra { get; init; } = 5f;
    /// <summary>The turning circle before the first ramp is chosen.</summary>
    public float StartCircle { get; init; } = 5f;
    /// <summary>Coming from behind a ramp: heading off its facing by more than this, faster than <see cref="FromBehindSpeed"/>.</summary>
    public float FromBehindAngle { get; init; } = 10f;
    public float FromBehindSpeed { get; init; } = 1f;

    /// <summary>
    /// Where a ramp's lip lies: its height share and its forward share of the ramp's size. A kind with no forward
    /// share keeps the one of the previous ramp.
    /// </summary>
    public readonly record struct RampLip(float Height, float? Forward);

    public RampLip LipOf(string kindCode) => kindCode switch
    {
        "012" or "013" or "014" => new(2.5f, 0.5f),
        "009" or "010" or "011" => new(2f, 1.5f),
        "008" => new(1.5f, 1.5f),
        _ => new(1.5f, null),
    };

    // ---- rails ----
    /// <summary>The rail's height above the bot at which the take-off factor falls to 0.5.</summary>
    public float RailReachHeight { get; init; } = 1.75f;
    /// <summary>The rail height assumed before the first rail is chosen.</summary>
    public float StartRailHeight { get; init; } = 1.5f;
    /// <summary>The half-length of a rail assumed before the first rail is chosen.</summary>
    public float StartRailHalf { get; init; } = 2f;
    /// <summary>The approach point lies this far inside the rail's near end, the grind's end this far before its far end.</summary>
    public float RailEndInset { get; init; } = 0.5f;
    /// <summary>The take-off lies this many steps' travel before the approach point (times the take-off factor).</summary>
    public float RailTakeOffSteps { get; init; } = 65f;
    /// <summary>Closer to the take-off than this with the rail off by more than <see cref="RailSlideAngle"/>, the approach point slides along.</summary>
    public float RailSlideWithin { get; init; } = 5f;
    public float RailSlideAngle { get; init; } = 30f;
    /// <summary>The approach point slides this many steps' travel per step.</summary>
    public float RailSlideSteps { get; init; } = 2f;
    /// <summary>Carving back onto a rail chosen again: push below the first speed, nudge below the second, carve above.</summary>
    public float ReapproachPushBelow { get; init; } = 3f;
    public float ReapproachNudgeBelow { get; init; } = 7f;
    /// <summary>The re-approach ends within this angle of the rail, or farther than this from the approach point.</summary>
    public float ReapproachAlignedWithin { get; init; } = 5f;
    public float ReapproachGiveUpBeyond { get; init; } = 12f;
    /// <summary>The stick carves beyond the first angle off the approach point, nudges beyond the second.</summary>
    public float RailCarveBeyond { get; init; } = 5f;
    public float RailNudgeBeyond { get; init; } = 2f;
    /// <summary>The grind ends with a jump within this distance of its end point.</summary>
    public float GrindEndWithin { get; init; } = 1f;
    /// <summary>The ollie button is pressed again on a rail while its charge is at most this.</summary>
    public float GrindRechargeBelow { get; init; } = 0.6f;

    // ---- looking for a rail in the air ----
    /// <summary>No search while flying more steeply up than this (direction y).</summary>
    public float AirSearchMaxRise { get; init; } = 0.9f;
    /// <summary>Rails within this height of the bot either way.</summary>
    public float AirSearchHeight { get; init; } = 2.5f;
    /// <summary>A rail is in reach nearer than horizontal speed × the first − height difference × the second.</summary>
    public float AirReachPerSpeed { get; init; } = 1.8f;
    public float AirReachPerHeight { get; init; } = 2f;
    /// <summary>The rail lies within this angle of the heading, and runs within this angle of the way to it.</summary>
    public float AirSearchHeading { get; init; } = 20f;
    public float AirSearchRailAngle { get; init; } = 15f;
    /// <summary>The approach point in the air lies this many seconds' travel short of the rail.</summary>
    public float AirApproachSeconds { get; init; } = 1.7f;

    // ---- taking off ----
    /// <summary>The bot crouches within speed ÷ this of the take-off point and jumps within <see cref="TakeOffWithin"/>.</summary>
    public float CrouchSpeedDivisor { get; init; } = 1.5f;
    public float TakeOffWithin { get; init; } = 1f;
    /// <summary>Half the jumps from a take-off point flick the trick stick this far to the right.</summary>
    public float TakeOffFlick { get; init; } = 1.8f;
    /// <summary>The stick steers toward the approach point in the air beyond this turn (cross product y).</summary>
    public float AirSteerFrom { get; init; } = 0.1f;

    // ---- landing ----
    /// <summary>Landing within this of the approach point of a rail keeps the target.</summary>
    public float LandedAtRailWithin { get; init; } = 2f;
    /// <summary>Landing rolled between these angles (or 180° more) is landing on a wall: the bot jumps off it.</summary>
    public float WallRollFrom { get; init; } = 60f;
    public float WallRollTo { get; init; } = 120f;
    /// <summary>The ollie button held this long for the jump off a wall.</summary>
    public float WallJumpHold { get; init; } = 0.3f;

    // ---- stuck and crouched ----
    /// <summary>Physics steps nearly still away from the start point after which the bot is reset.</summary>
    public int StuckSteps { get; init; } = 120;
    /// <summary>Slower than this over the ground, away from the start point by more than <see cref="StuckAwayFrom"/>, counts as nearly still.</summary>
    public float StuckBelow { get; init; } = 2f;
    public float StuckAwayFrom { get; init; } = 1f;
    /// <summary>Slower than this, the bot crouches and hops backwards out of the corner.</summary>
    public float BackOutBelow { get; init; } = 0.5f;
    /// <summary>The hop back: this far back at once, then this speed backwards, with this charge.</summary>
    public float BackOutStep { get; init; } = 0.5f;
    public float BackOutSpeed { get; init; } = 4f;
    public float BackOutCharge { get; init; } = 0.8f;
    /// <summary>Physics steps crouched after which the bot jumps.</summary>
    public int CrouchSteps { get; init; } = 300;

    // ---- obstacles ----
    /// <summary>Radius of the spheres cast for obstacles, and of the one cast high to tell a wall from a step.</summary>
    public float ProbeRadius { get; init; } = 0.9f;
    public float HighProbeRadius { get; init; } = 1f;
    /// <summary>The bot looks for obstacles faster than this.</summary>
    public float SearchFromSpeed { get; init; } = 0.1f;
    /// <summary>How far the obstacle search looks ahead, and the rays that measure the obstacle's face.</summary>
    public float SearchAhead { get; init; } = 7f;
    public float FaceRayLength { get; init; } = 15f;
    /// <summary>Heights of the three face rays, and of the high cast.</summary>
    public float FaceRayLow { get; init; } = 0.3f;
    public float FaceRayMiddle { get; init; } = 0.4f;
    public float FaceRayHigh { get; init; } = 0.5f;
    public float HighProbeHeight { get; init; } = 2f;
    /// <summary>Obstacles within this of the target jib are not obstacles.</summary>
    public float IgnoreNearTarget { get; init; } = 3f;
    /// <summary>Slower than this, a step ahead is steered round like a wall instead of hopped.</summary>
    public float StepHopFromSpeed { get; init; } = 4f;
    /// <summary>How far ahead a step's edge is looked for before the jump up it.</summary>
    public float StepAhead { get; init; } = 4f;
    /// <summary>How far round a wall the side casts look, and the one straight ahead.</summary>
    public float WallSideAhead { get; init; } = 20f;
    public float WallAhead { get; init; } = 10f;
    /// <summary>Only a board this level (forward y within ±) takes an unmeasured obstacle for a wall.</summary>
    public float WallLevelWithin { get; init; } = 0.1f;
    /// <summary>On a downhill steeper than this (forward y) a crouched bot on its way to a rail jumps.</summary>
    public float DownhillJumpBelow { get; init; } = -0.1f;
    /// <summary>Steering toward a point, the bot pushes straight on within this angle and carves beyond it.</summary>
    public float SteerStraightWithin { get; init; } = 1f;

    // ---- wandering (no target) ----
    /// <summary>The points a bot with no target rides to lie within this of the park's centre on both axes.</summary>
    public float WanderWithin { get; init; } = 80f;
    /// <summary>Physics steps after which a wander point not reached is given up for another.</summary>
    public int WanderGiveUpSteps { get; init; } = 1000;
}
