using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// Script steps that ride the player's skater: <c>ollie down|up</c>, <c>spin right|back|backright</c>,
/// <c>coffin start|end</c>, <c>run start|end</c>, <c>expect state NAME</c>, <c>expect grind</c>, <c>expect rising</c>
/// (going up, in the air), <c>expect spin TYPE</c> (the spin under way), <c>stance switch|regular</c> and
/// <c>place X Y Z YAW</c>, and for setting up rides <c>roll SPEED</c> (speed along the board), <c>trick ID</c>
/// (the next air trick of the player's queue) and <c>expect position X Z RADIUS</c>; for looking at bots,
/// <c>watch bot N|player</c> points the chase camera at the Nth bot (from 1) or back at the player. With no skating controls on the skater, the ride and trick sticks of the script
/// (the axes "Horizontal"/"Vertical" and "HorizontalOllie"/"VerticalOllie") are fed to it every physics step.
/// </summary>
public static class RideScriptSteps
{
    /// <summary>The player's skater of a world's park.</summary>
    public static Skater? Player(World world) => DB.Of(world).Skaters.FirstOrDefault(s => s != null && !s.IsAi && !s.IsOtherPeer && !s.IsDestroyed);

    /// <summary>The steps are registered once for the process, in the order the game's steps build on each other.</summary>
    private static readonly Lazy<bool> s_registered = new(() => { RegisterSteps(); return true; });

    /// <summary>Adds the riding steps to the script runner (once; later calls do nothing).</summary>
    public static void Register() => _ = s_registered.Value;

    private static void RegisterSteps()
    {
        ScriptRunner.Register("ollie", line =>
        {
            line.ExpectCount(1, "ollie down|up");
            var how = line.Args[0].ToLowerInvariant();
            if (how is not ("down" or "up")) throw line.Error($"the ollie button goes \"down\" or \"up\", not \"{line.Args[0]}\"");
            return ctx => Do(ctx, line, sk => { if (how == "down") sk.OllieBtnDown(); else sk.OllieBtnUp(); });
        });
        ScriptRunner.Register("spin", line =>
        {
            line.ExpectCount(1, "spin right|back|backright");
            var how = line.Args[0].ToLowerInvariant();
            if (how is not ("right" or "back" or "backright")) throw line.Error($"a spin is \"right\", \"back\" or \"backright\", not \"{line.Args[0]}\"");
            return ctx => Do(ctx, line, sk =>
            {
                if (how == "right") sk.SpinRight();
                else if (how == "back") sk.SpinBack();
                else sk.SpinBackRight();
            });
        });
        ScriptRunner.Register("coffin", line =>
        {
            line.ExpectCount(1, "coffin start|end");
            var how = line.Args[0].ToLowerInvariant();
            if (how is not ("start" or "end")) throw line.Error($"the coffin is \"start\" or \"end\", not \"{line.Args[0]}\"");
            return ctx => Do(ctx, line, sk => sk.Coffin(how == "start"));
        });
        ScriptRunner.Register("run", line =>
        {
            line.ExpectCount(1, "run start|end");
            var how = line.Args[0].ToLowerInvariant();
            if (how is not ("start" or "end")) throw line.Error($"running is \"start\" or \"end\", not \"{line.Args[0]}\"");
            return ctx => Do(ctx, line, sk => { if (how == "start") sk.skrun?.RunStart(); else sk.skrun?.RunEnd(); });
        });
        ScriptRunner.StepParser expectStateOrGrind = line =>
        {
            if (line.Args.Length == 1 && line.Args[0].Equals("grind", StringComparison.OrdinalIgnoreCase))
                return ctx => Do(ctx, line, sk =>
                {
                    bool on = sk.State == St.GRIND || (sk.grind != null && sk.grind.grindType != SkaterGrind.GrindType.NONE);
                    if (!on) throw line.Error($"the skater is not grinding (state {sk.State})");
                });
            if (line.Args.Length != 2 || !line.Args[0].Equals("state", StringComparison.OrdinalIgnoreCase))
                throw line.Error("expected: expect state NAME | expect grind | expect position X Z RADIUS");
            if (!Enum.TryParse<St>(line.Args[1], true, out var want) || int.TryParse(line.Args[1], out _))
                throw line.Error($"unknown state \"{line.Args[1]}\"");
            return ctx => Do(ctx, line, sk =>
            {
                if (sk.State != want) throw line.Error($"the skater is in {sk.State}, not {want}");
            });
        };
        ScriptRunner.Register("place", line =>
        {
            line.ExpectCount(4, "place X Y Z YAW");
            var p = new Vec3(line.Float(0, "X"), line.Float(1, "Y"), line.Float(2, "Z"));
            float yaw = line.Float(3, "YAW");
            return ctx => Do(ctx, line, sk => Place(sk, p, yaw));
        });
        ScriptRunner.Register("watch", line =>
        {
            bool bot = line.Args.Length == 2 && line.Args[0].Equals("bot", StringComparison.OrdinalIgnoreCase);
            if (!bot && !(line.Args.Length == 1 && line.Args[0].Equals("player", StringComparison.OrdinalIgnoreCase)))
                throw line.Error("expected: watch bot N | watch player");
            int n = bot ? (int)line.Float(1, "N") : 0;
            if (bot && n < 1) throw line.Error("bots count from 1");
            return ctx => Watch(ctx.World, line, n);
        });
        RegisterSetUp(expectStateOrGrind);
    }

    private static IEnumerable<object?> Watch(World world, ScriptLine line, int bot)
    {
        var cam = world.FindObjectOfType<CameraController>() ?? throw line.Error("no park camera");
        if (bot == 0)
        {
            cam.skater = Player(world) ?? throw line.Error("no player's skater");
            yield break;
        }
        var bots = DB.Of(world).Skaters.Where(s => s != null && s.IsAi && !s.IsDestroyed).ToList();
        if (bot > bots.Count) throw line.Error($"there are {bots.Count} bots, not {bot}");
        cam.skater = bots[bot - 1];
    }

    private static void RegisterSetUp(ScriptRunner.StepParser expectStateOrGrind)
    {
        ScriptRunner.Register("roll", line =>
        {
            line.ExpectCount(1, "roll SPEED");
            float v = line.Float(0, "SPEED");
            return ctx => Do(ctx, line, sk => { if (sk.Rigi != null) sk.Rigi.Velocity = sk.Transform.Forward * v; });
        });
        ScriptRunner.Register("trick", line =>
        {
            line.ExpectCount(1, "trick ID");
            int id = (int)line.Float(0, "ID");
            var known = new DBTrick().GetTrickInfo(id);
            if (known == null || !known.IsAir) throw line.Error($"{line.Args[0]} is not an air trick of the catalogue");
            return ctx => Do(ctx, line, _ =>
            {
                var db = DB.Of(ctx.World).dbTrick;
                var info = db.GetTrickInfo(id)!;
                if (db.queueTrickA.Count == 0) db.queueTrickA.Add(info);
                if (db.currentQueueA < 0 || db.currentQueueA >= db.queueTrickA.Count) db.currentQueueA = 0;
                db.queueTrickA[db.currentQueueA] = info;
            });
        });
        ScriptRunner.Register("expect", line => ExpectParser(line, expectStateOrGrind));
        ScriptRunner.Register("stance", line =>
        {
            line.ExpectCount(1, "stance switch|regular");
            var how = line.Args[0].ToLowerInvariant();
            if (how is not ("switch" or "regular")) throw line.Error($"the stance is \"switch\" or \"regular\", not \"{line.Args[0]}\"");
            return ctx => Do(ctx, line, sk => { if (sk.IsSwitch != (how == "switch")) sk.SwitchStance(); });
        });
    }

    private static Func<ScriptContext, IEnumerable<object?>> ExpectParser(ScriptLine line, ScriptRunner.StepParser expectStateOrGrind)
    {
        if (line.Args.Length == 1 && line.Args[0].Equals("rising", StringComparison.OrdinalIgnoreCase))
            return ctx => Do(ctx, line, sk =>
            {
                float vy = sk.Rigi?.Velocity.Y ?? 0f;
                if (vy <= RisingFrom) throw line.Error($"the skater is not rising (vertical speed {vy:0.##} m/s, state {sk.State})");
                if (sk.State is not (St.OLLIE or St.AIR or St.COFFINJUMP or St.RUNJUMP))
                    throw line.Error($"the skater is in {sk.State} while rising at {vy:0.##} m/s");
            });
        if (line.Args.Length == 2 && line.Args[0].Equals("spin", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse<Skater.SpinType>(line.Args[1], true, out var spin) || int.TryParse(line.Args[1], out _))
                throw line.Error($"unknown spin \"{line.Args[1]}\"");
            return ctx => Do(ctx, line, sk =>
            {
                if (sk.spinType != spin) throw line.Error($"the skater spins {sk.spinType}, not {spin}");
                if (spin != Skater.SpinType.NONE && sk.spinForceSide == 0f && sk.spinForceFlip == 0f)
                    throw line.Error($"the {spin} spin has no speed");
            });
        }
        if (line.Args.Length == 4 && line.Args[0].Equals("position", StringComparison.OrdinalIgnoreCase))
        {
            float x = line.Float(1, "X"), z = line.Float(2, "Z"), r = line.Float(3, "RADIUS");
            return ctx => Do(ctx, line, sk =>
            {
                var p = sk.Transform.Position;
                float d = new Vec2(p.X - x, p.Z - z).Magnitude;
                if (d > r) throw line.Error($"the skater is at ({p.X:0.##}, {p.Z:0.##}), {d:0.##} m from ({x}, {z})");
            });
        }
        return expectStateOrGrind(line);
    }

    /// <summary>Above this vertical speed (m/s) the skater counts as rising.</summary>
    public const float RisingFrom = 0.5f;

    /// <summary>Puts the skater at a point, heading <paramref name="yaw"/> degrees, standing still.</summary>
    public static void Place(Skater sk, Vec3 position, float yaw)
    {
        sk.Rigi?.Stop();
        sk.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        sk.yy = yaw;
        sk.PreVel = Vec3.Zero;
    }

    private static IEnumerable<object?> Do(ScriptContext ctx, ScriptLine line, Action<Skater> act)
    {
        var sk = Player(ctx.World) ?? throw line.Error("there is no player's skater");
        Feed(sk);
        act(sk);
        yield break;
    }

    /// <summary>Feeds the script's sticks to a skater without skating controls.</summary>
    public static void Feed(Skater sk)
    {
        if (sk.skeui != null || sk.GetComponent<RideStickFeed>() != null) return;
        sk.SceneObject.AddComponent<RideStickFeed>();
    }
}

/// <summary>Copies the stick axes into a skater without skating controls, before its physics step.</summary>
public sealed class RideStickFeed : Behaviour
{
    private Skater? _sk;

    protected override void Start() => _sk = GetComponent<Skater>();

    protected override void FixedUpdate()
    {
        if (_sk == null || _sk.skeui != null) return;
        _sk.VecPush = new Vec2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        _sk.VecOllie = _sk.TimeOllieBtn > 0f ? new Vec2(Input.GetAxis("HorizontalOllie"), Input.GetAxis("VerticalOllie")) : _sk.VecOllie;
    }
}
