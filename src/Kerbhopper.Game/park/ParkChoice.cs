using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The park the own park's start plays instead of the saved one, chosen on the command line: a freshly
/// generated park (the saved file is neither read nor written), a park text (a battle park or a park file,
/// shown whole and never saved as the player's park), or a park built in code. Null plays the saved park.
/// </summary>
public sealed class ParkChoice
{
    public enum Kind { Generated, Text, Built }

    public Kind What { get; private init; }
    /// <summary>The park text of <see cref="Kind.Text"/>.</summary>
    public string? ParkText { get; private init; }
    /// <summary>Builds the park of <see cref="Kind.Built"/> in a world.</summary>
    public Action<World>? Build { get; private init; }
    /// <summary>Where the player's skater starts, when the park has its own start point.</summary>
    public Vec3? PlayerStart { get; private init; }
    /// <summary>For log lines: "starter", "battle:3", a file name…</summary>
    public string Label { get; private init; } = "";

    /// <summary>The seed of the generator's section shuffle (null: the generator's own clock-seeded one).</summary>
    public int? ShuffleSeed { get; private init; }

    public static ParkChoice Generated(int? shuffleSeed, string label = "starter") =>
        new() { What = Kind.Generated, Label = label, ShuffleSeed = shuffleSeed };

    public static ParkChoice FromText(string label, string text, Vec3? playerStart = null) =>
        ParkFile.IsPark(text) ? new() { What = Kind.Text, ParkText = text, Label = label, PlayerStart = playerStart }
            : throw new ArgumentException($"{label} is not a park file: {ParkFile.NotAParkReason(text)}");

    /// <summary>The warp points of a park built in code (outside the park root), in pairs.</summary>
    public IReadOnlyList<Vec3> Warps { get; private init; } = [];

    public static ParkChoice Built(string label, Action<World> build, Vec3 playerStart, IReadOnlyList<Vec3> warps) =>
        new() { What = Kind.Built, Build = build, Label = label, PlayerStart = playerStart, Warps = warps };
}
