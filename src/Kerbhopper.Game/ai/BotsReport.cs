using System.Globalization;
using System.Text;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What one bot did during a run: tricks landed, grinds, falls, stuck resets, jumps, time per target type and distance ridden.</summary>
public sealed class BotFigures
{
    public string Name = "";
    public int TricksLanded, Grinds, Falls, StuckResets, Jumps, Landings;
    public float Distance;
    public Dictionary<string, float> TimeByType = new(StringComparer.Ordinal);

    private int _airPending;
    private Vec3 _last;
    private bool _skipNext;

    /// <summary>Follows a bot from now on.</summary>
    public static BotFigures Watch(Skater sk, string name)
    {
        var f = new BotFigures { Name = name, _last = sk.Transform.Position };
        sk.TrickSet += t =>
        {
            if (t.Type == TrickInfo.TrickType.GRIND) f.Grinds++;
            else f._airPending++;
        };
        sk.Landed += (_, _, _) => { f.Landings++; f.TricksLanded += f._airPending; f._airPending = 0; };
        sk.Fell += () => { f.Falls++; f._airPending = 0; };
        var ai = sk.GetComponent<SkaterAI>();
        if (ai != null)
        {
            ai.StuckReset += () => f.StuckResets++;
            ai.Jumped += () => f.Jumps++;
            ai.Teleported += () => f._skipNext = true;
            f.TimeByType = ai.TimeByType;
        }
        return f;
    }

    /// <summary>Adds the way ridden since the last sample (after a physics step); a jump to a random spot is not ridden.</summary>
    public void Sample(Vec3 position)
    {
        var d = position - _last;
        d.Y = 0f;
        if (_skipNext) _skipNext = false;
        else Distance += d.Magnitude;
        _last = position;
    }
}

/// <summary>
/// The bots report: runs bots headless in a park for a span of game time and prints, per bot, tricks landed,
/// grinds, falls, stuck resets, jumps at take-off points, seconds per target type and metres ridden.
/// </summary>
public static class BotsReport
{
    /// <summary>Runs the world for <paramref name="seconds"/> of game time and returns each bot's figures.</summary>
    public static List<BotFigures> Run(HeadlessHost host, IReadOnlyList<Skater> bots, float seconds)
    {
        var figures = Watch(host.World, bots);
        host.RunSeconds(seconds);
        return figures;
    }

    /// <summary>Follows the bots in a world from now on; the figures fill up as the world runs.</summary>
    public static List<BotFigures> Watch(World world, IReadOnlyList<Skater> bots)
    {
        var figures = bots.Select((b, i) => BotFigures.Watch(b, "bot " + (i + 1))).ToList();
        world.AddSystem(new Sampler(bots, figures));
        return figures;
    }

    private sealed class Sampler(IReadOnlyList<Skater> bots, List<BotFigures> figures) : IWorldSystem
    {
        public void FixedStep(float dt)
        {
            for (int i = 0; i < bots.Count; i++) figures[i].Sample(bots[i].Transform.Position);
        }
        public void FrameUpdate(float dt) { }
        public void LateFrameUpdate(float dt) { }
        public void ObjectDestroyed(SceneObject o) { }
    }

    private static readonly string[] Types = [SkaterAI.GRIND, SkaterAI.AIR, SkaterAI.NOJIB, SkaterAI.DANSA, SkaterAI.WALL, ""];

    /// <summary>A table of the figures, one line per bot and a total line.</summary>
    public static string Format(string title, IReadOnlyList<BotFigures> figures, float seconds)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(ci, $"{title}: {figures.Count} bots, {seconds:0} s");
        sb.AppendLine("bot      landed  grinds  falls  resets  jumps   metres   GRIND    AIR  NOJIB  DANSA   WALL   none");
        void Line(string name, int l, int g, int f, int r, int j, float d, Func<string, float> t) =>
            sb.AppendLine(ci, $"{name,-8} {l,6} {g,7} {f,6} {r,7} {j,6} {d,8:0} {string.Join(" ", Types.Select(x => t(x).ToString("0", ci).PadLeft(6)))}");
        foreach (var b in figures)
            Line(b.Name, b.TricksLanded, b.Grinds, b.Falls, b.StuckResets, b.Jumps, b.Distance, x => b.TimeByType.GetValueOrDefault(x));
        Line("total", figures.Sum(b => b.TricksLanded), figures.Sum(b => b.Grinds), figures.Sum(b => b.Falls), figures.Sum(b => b.StuckResets),
            figures.Sum(b => b.Jumps), figures.Sum(b => b.Distance), x => figures.Sum(b => b.TimeByType.GetValueOrDefault(x)));
        var misses = Misses(figures, seconds);
        string verdict = misses.Count == 0 ? "met" : "missed by " + string.Join(", ", misses);
        sb.AppendLine(ci, $"goal (every bot {TricksPerHalfHour} tricks in {HalfHour:0} s or more, at most {MostOnOneType:0%} of its time on one target type): {verdict}");
        return sb.ToString();
    }

    /// <summary>What a bot that keeps riding lines lands in half an hour at least (the lively ones land about 400).</summary>
    public const int TricksPerHalfHour = 300;
    public const float HalfHour = 1800f;
    /// <summary>The most of its time a bot that keeps riding lines spends on one target type.</summary>
    public const float MostOnOneType = 0.65f;

    /// <summary>
    /// The bots that miss the riding goal over a run of <paramref name="seconds"/> (the trick count scaled to the run's
    /// length), each with why: too few tricks, or too long on one target type (a rail it never reaches, a pause that
    /// never ends).
    /// </summary>
    public static List<string> Misses(IReadOnlyList<BotFigures> figures, float seconds)
    {
        var misses = new List<string>();
        float least = TricksPerHalfHour * seconds / HalfHour;
        foreach (var b in figures)
        {
            if (b.TricksLanded < least) misses.Add(FormattableString.Invariant($"{b.Name} ({b.TricksLanded} tricks)"));
            float total = b.TimeByType.Values.Sum();
            if (total <= 0f) continue;
            var (type, most) = b.TimeByType.MaxBy(kv => kv.Value);
            string name = type.Length == 0 ? "none" : type;
            if (most / total > MostOnOneType) misses.Add(FormattableString.Invariant($"{b.Name} ({most / total:0%} {name})"));
        }
        return misses;
    }
}
