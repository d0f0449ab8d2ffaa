using Kerbhopper.Content;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper;

/// <summary>The park named by --park.</summary>
public static class ParkOption
{
    /// <summary>Where the player starts in the ride park: on the flat, short of the rail.</summary>
    public static readonly Vec3 RidesStart = new(0f, 0.05f, -40f);
    /// <summary>
    /// Where the player starts in a battle park played on its own: inside the east border (the own park's start lies
    /// beyond it), in the lane between the battle park files' two middle lines, looking into the park.
    /// </summary>
    public static readonly Vec3 BattleStart = new(95f, 0f, 11.25f);

    /// <summary>The choice for a --park value; throws <see cref="ArgumentException"/> for an unknown one.</summary>
    public static ParkChoice Resolve(string name, int? seed)
    {
        switch (name)
        {
            case "starter": return ParkChoice.Generated(seed);
            case "battle": return ParkChoice.FromText("battle", BattleParkText.Text, BattleStart);
            case RidesPark.Name: return ParkChoice.Built(RidesPark.Name, RidesPark.Build, RidesStart, [RidesPark.WarpA, RidesPark.WarpB]);
        }
        if (name.StartsWith("battle:", StringComparison.Ordinal))
        {
            if (!int.TryParse(name.AsSpan(7), out int n) || n is < 1 or > BattleParks.Count)
                throw new ArgumentException($"--park {name}: battle parks are numbered 1 to {BattleParks.Count}");
            return ParkChoice.FromText(name, BattleParks.Text(n), BattleStart);
        }
        if (!File.Exists(name))
            throw new ArgumentException($"--park {name}: not \"starter\", \"battle\", \"battle:N\", \"{RidesPark.Name}\" or a park file");
        return ParkChoice.FromText(Path.GetFileName(name), File.ReadAllText(name));
    }
}
