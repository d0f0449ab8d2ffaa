using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The script step of the ghost: <c>ghost beside METRES</c> puts the player's skater that far to the right of where
/// the park's ghost starts (negative: to the left), facing the way the ghost sets off, and sets the ghost off from
/// its start, so a screenshot shows the two side by side.
/// </summary>
public static class ReplayScriptSteps
{
    public static void Register() => ScriptRunner.Register("ghost", line =>
    {
        if (line.Args.Length != 2 || !line.Args[0].Equals("beside", StringComparison.OrdinalIgnoreCase))
            throw line.Error("expected: ghost beside METRES");
        float side = line.Float(1, "METRES");
        return ctx => Beside(ctx.World, line, side);
    });

    private static IEnumerable<object?> Beside(World world, ScriptLine line, float side)
    {
        var rider = world.FindObjectOfType<GhostRider>() ?? throw line.Error("no ghost rider in this scene");
        var ghost = rider.Shown ?? throw line.Error("no ghost is shown (switch it on in a park that has one)");
        var sk = RideScriptSteps.Player(world) ?? throw line.Error("there is no player's skater");
        var start = ghost.PoseAt(0, 0);
        var ahead = ghost.PoseAt(0, Math.Min(ghost.StepCount - 1, 25));
        var heading = new Vec3(ahead.X - start.X, 0f, ahead.Z - start.Z);
        float yaw = heading.Magnitude > 0.05f ? MathF.Atan2(heading.X, heading.Z) * Mathx.Rad2Deg
            : new Quat(start.Qx, start.Qy, start.Qz, start.Qw).EulerAngles.Y;
        var right = Quat.Euler(0f, yaw, 0f) * Vec3.Right;
        RideScriptSteps.Feed(sk);
        RideScriptSteps.Place(sk, new Vec3(start.X, start.Y, start.Z) + right * side, yaw);
        rider.Restart();
        yield break;
    }
}
