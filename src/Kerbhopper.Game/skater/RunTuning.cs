namespace Kerbhopper.Game;

/// <summary>How running on foot feels. Speeds in m/s, forces in newtons, lengths in metres, stick angles in degrees.</summary>
public sealed record RunTuning
{
    public static RunTuning Default { get; } = new();

    /// <summary>The running speed.</summary>
    public float RunSpeed { get; init; } = 10f;
    /// <summary>The stick counts beyond this deflection; straight ahead within this angle either way runs, beyond <see cref="StopFrom"/> stops.</summary>
    public float StickDeadZone { get; init; } = 0.1f;
    public float RunSector { get; init; } = 30f;
    public float StopFrom { get; init; } = 150f;
    /// <summary>Heading change per step: the stick angle divided by these, running and turning.</summary>
    public float RunSteerDivisor { get; init; } = 100f;
    public float TurnSteerDivisor { get; init; } = 50f;
    /// <summary>Sideways push in a run jump, N.</summary>
    public float JumpSidePush { get; init; } = 200f;
    /// <summary>How far down the ground probe looks; the feet leave the ground beyond <see cref="GroundLostAt"/> and fly beyond <see cref="AirborneAt"/>.</summary>
    public float ProbeLength { get; init; } = 100f;
    public float GroundLostAt { get; init; } = 1.2f;
    public float AirborneAt { get; init; } = 1.5f;
    /// <summary>Share of the way the body turns to the ground's slope every step.</summary>
    public float GroundAlign { get; init; } = 0.3f;
}
