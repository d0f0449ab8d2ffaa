using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// Script steps about the screens: <c>expect screen NAME</c> (the screen on top: "dialog", "gift", "settings", "policy",
/// "draw", "ex", "tricks", "preview", "otherparks", "visitors", "skate" or "menu"), <c>expect text ELEMENT TEXT</c> (the text shown by an active
/// interface element or the first text inside it; "\n" in TEXT is a line break), <c>wait for ELEMENT [SECONDS]</c>
/// (until the element is active), <c>expect language</c> (every text on screen is in the chosen language's script and no
/// label of the text table is empty), <c>tap ELEMENT until OTHER [SECONDS]</c> (taps while the element is active, until the
/// other is active), <c>language ja|en|zh</c> and <c>speed FACTOR</c> (game time runs that many
/// times faster than the frames, for long stretches such as a whole battle; 1 is normal).
/// Other <c>expect</c> lines go to the step registered before.
/// </summary>
public static class ScreenScriptSteps
{
    public static readonly string[] Screens = ["dialog", "gift", "policy", "settings", "draw", "ex", "tricks", "preview", "otherparks", "visitors", "skate", "menu"];

    /// <summary>The steps are registered once for the process, on top of the riding steps they hand other lines to.</summary>
    private static readonly Lazy<bool> s_registered = new(() => { RideScriptSteps.Register(); ReplayScriptSteps.Register(); RegisterSteps(); return true; });

    /// <summary>Adds the screen steps (and the riding steps under them) to the script runner, once.</summary>
    public static void Register() => _ = s_registered.Value;

    private static void RegisterSteps()
    {
        var before = ScriptRunner.ParserOf("expect");
        ScriptRunner.Register("expect", line =>
        {
            string what = line.Args.Length > 0 ? line.Args[0].ToLowerInvariant() : "";
            if (what == "screen") return ExpectScreen(line);
            if (what == "text") return ExpectText(line);
            if (what == "language") return ExpectNoFaults(line, "expect language", ScreenCheck.LanguageFaults);
            if (before != null) return before(line);
            throw line.Error("expected: expect screen NAME | expect text ELEMENT TEXT | expect language");
        });
        var wait = ScriptRunner.ParserOf("wait");
        ScriptRunner.Register("wait", line =>
        {
            if (line.Args.Length == 0 || !line.Args[0].Equals("for", StringComparison.OrdinalIgnoreCase))
                return wait != null ? wait(line) : throw line.Error("expected: wait SECONDS");
            if (line.Args.Length is < 2 or > 3) throw line.Error("expected: wait for ELEMENT [SECONDS]");
            string element = line.Args[1];
            float limit = line.Args.Length == 3 ? line.Float(2, "SECONDS") : DefaultWaitFor;
            return ctx => WaitFor(ctx, line, element, limit);
        });
        ScriptRunner.Register("speed", line =>
        {
            line.ExpectCount(1, "speed FACTOR");
            float f = line.Float(0, "FACTOR");
            if (f is < 0.1f or > 8f) throw line.Error("the speed factor is between 0.1 and 8");
            return ctx => Once(() => ctx.World.Clock.TimeScale = f);
        });
        var tap = ScriptRunner.ParserOf("tap");
        ScriptRunner.Register("tap", line =>
        {
            if (line.Args.Length < 2 || !line.Args[1].Equals("until", StringComparison.OrdinalIgnoreCase))
                return tap != null ? tap(line) : throw line.Error("expected: tap ELEMENT");
            if (line.Args.Length is < 3 or > 4) throw line.Error("expected: tap ELEMENT until OTHER [SECONDS]");
            string element = line.Args[0], other = line.Args[2];
            float limit = line.Args.Length == 4 ? line.Float(3, "SECONDS") : DefaultWaitFor;
            return ctx => TapUntil(ctx, line, element, other, limit);
        });
        ScriptRunner.Register("language", line =>
        {
            line.ExpectCount(1, "language ja|en|zh");
            var lang = Languages.Parse(line.Args[0].ToLowerInvariant())
                ?? throw line.Error($"the language is \"ja\", \"en\" or \"zh\", not \"{line.Args[0]}\"");
            return ctx => Once(() =>
            {
                var db = DB.Of(ctx.World);
                db.Language = lang;
                db.StoreLanguage();
            });
        });
    }

    /// <summary>The name of the screen on top in a world, or "none" without screens.</summary>
    public static string CurrentScreen(World world)
    {
        var ui = world.FindObjectOfType<UIController>();
        if (ui == null) return "none";
        if (ui.IsDialogActive()) return "dialog";
        if (GiftManager.Of(world) is { IsPanelShown: true }) return "gift";
        if (ui.uiSetting is { IsActive: true } s) return s.IsPolicyOpen ? "policy" : "settings";
        if ((ui.cameraController?.IsGacha ?? false) || (ui.uiGacha?.IsRunning ?? false)) return "draw";
        if (ui.uiEx is { IsActive: true }) return "ex";
        if (ui.uiEditTrick?.IsActive() ?? false) return "tricks";
        if (ui.uiPopGoPark?.IsPop() ?? false) return "preview";
        if (ui.uiOtherPark?.IsActive() ?? false) return "otherparks";
        if (ui.uiVisitor?.IsActive() ?? false) return "visitors";
        if (ui.IsSkating) return "skate";
        return ui.IsMenu() ? "menu" : "none";
    }

    private static Func<ScriptContext, IEnumerable<object?>> ExpectScreen(ScriptLine line)
    {
        line.ExpectCount(2, "expect screen NAME");
        string want = line.Args[1].ToLowerInvariant();
        if (!Screens.Contains(want)) throw line.Error($"unknown screen \"{line.Args[1]}\" (known: {string.Join(", ", Screens)})");
        return ctx => Once(() =>
        {
            var now = CurrentScreen(ctx.World);
            if (now != want) throw line.Error($"the screen is {now}, not {want}");
        });
    }

    private static Func<ScriptContext, IEnumerable<object?>> ExpectText(ScriptLine line)
    {
        if (line.Args.Length < 3) throw line.Error("expected: expect text ELEMENT TEXT");
        string element = line.Args[1];
        // the text as written after the element's name
        string rest = line.Rest[(line.Rest.IndexOf(element, line.Args[0].Length, StringComparison.Ordinal) + element.Length)..].Trim();
        string want = rest.Replace("\\n", "\n", StringComparison.Ordinal);
        return ctx => Once(() =>
        {
            var shown = TextOf(ctx.World, element) ?? throw line.Error($"no active element named \"{element}\" with a text");
            if (Normal(shown) != Normal(want)) throw line.Error($"{element} shows \"{shown.Replace("\n", "\\n", StringComparison.Ordinal)}\", not \"{rest}\"");
        });
    }

    /// <summary>A step that fails with the faults a check finds on the screen as it stands.</summary>
    private static Func<ScriptContext, IEnumerable<object?>> ExpectNoFaults(ScriptLine line, string usage, Func<World, List<string>> check)
    {
        line.ExpectCount(1, usage);
        return ctx => Once(() =>
        {
            var faults = check(ctx.World);
            if (faults.Count > 0) throw line.Error($"{faults.Count} on screen:\n  " + string.Join("\n  ", faults.Take(12)));
        });
    }

    private static string Normal(string s) => s.Replace("\r", "", StringComparison.Ordinal).Trim();

    /// <summary>The text of the last active element of a name: its own text, else the first active text inside it.</summary>
    public static string? TextOf(World w, string element)
    {
        string? found = null;
        foreach (var r in w.FindObjectsOfType<UIRect>())
        {
            if (r.Name != element || !r.SceneObject.ActiveInHierarchy) continue;
            var t = r.GetComponent<UIText>() ?? r.GetComponentsInChildren<UIText>().FirstOrDefault(x => x.SceneObject.ActiveInHierarchy);
            if (t != null) found = t.Text;
        }
        return found;
    }

    /// <summary>How long <c>wait for ELEMENT</c> waits by default, in game seconds.</summary>
    public const float DefaultWaitFor = 10f;

    /// <summary>Lets frames pass until an element of the name is active; fails after <paramref name="limit"/> game seconds.</summary>
    private static IEnumerable<object?> WaitFor(ScriptContext ctx, ScriptLine line, string element, float limit)
    {
        var clock = ctx.World.Clock;
        double end = clock.Time + limit;
        while (ctx.FindElement(element) == null)
        {
            if (clock.Time > end) throw line.Error($"no active element named \"{element}\" after {limit:0.##} s");
            yield return null;
        }
    }

    /// <summary>Taps an element every other frame while it is active, until another one is; fails after <paramref name="limit"/> game seconds.</summary>
    private static IEnumerable<object?> TapUntil(ScriptContext ctx, ScriptLine line, string element, string other, float limit)
    {
        var clock = ctx.World.Clock;
        double end = clock.Time + limit;
        while (ctx.FindElement(other) == null)
        {
            if (clock.Time > end) throw line.Error($"no active element named \"{other}\" after {limit:0.##} s");
            if (ctx.FindElement(element) is { } at)
            {
                ctx.Input.FeedPointer(0, at, true);
                yield return null;
                ctx.Input.FeedPointer(0, at, false);
            }
            yield return null;
        }
    }

    private static IEnumerable<object?> Once(Action a)
    {
        a();
        yield break;
    }
}
