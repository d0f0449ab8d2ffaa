using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// What the command line asks of this run's park scenes. The program registers it in its world and each part reads
/// it from there; a world without one plays as a player's game does (the saved park, three bots, no markers).
/// </summary>
public sealed record RunOptions
{
    /// <summary>The park the own park's start plays instead of the saved one; none plays the saved park.</summary>
    public ParkChoice? Park { get; init; }
    /// <summary>How many bots the own park's start places with bots on (none: three).</summary>
    public int? OwnParkBots { get; init; }
    /// <summary>Show each bot's target, approach point and grind end.</summary>
    public bool DebugMarkers { get; init; }
    /// <summary>The next park scene deletes every stored value instead of starting.</summary>
    public bool WipeOnStart { get; init; }

    private static readonly RunOptions s_player = new();

    /// <summary>The options of a world's run.</summary>
    public static RunOptions Of(World world) => world.TryGetService<RunOptions>(out var o) ? o : s_player;
}
