using System.Globalization;

namespace Kerbhopper.Engine;

/// <summary>What a scripted run needs from the program that runs it.</summary>
public interface IScriptHost
{
    /// <summary>True without a window: screenshots are skipped with a note.</summary>
    bool Headless { get; }
    /// <summary>Folder the screenshots go to.</summary>
    string OutDir { get; }
    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}

/// <summary>A bad script line, or a step that failed while running.</summary>
public sealed class ScriptException : Exception
{
    public int LineNumber { get; }
    public string LineText { get; }
    public ScriptException(int line, string text, string message) : base($"line {line}: \"{text}\": {message}") { LineNumber = line; LineText = text; }
}

/// <summary>One parsed script line.</summary>
public sealed class ScriptLine
{
    public required int Number { get; init; }
    public required string Text { get; init; }
    /// <summary>The words after the step's keyword.</summary>
    public required string[] Args { get; init; }
    /// <summary>Everything after the keyword, as written (for free text such as log lines).</summary>
    public required string Rest { get; init; }

    public ScriptException Error(string message) => new(Number, Text, message);

    public float Float(int index, string what)
    {
        if (index >= Args.Length) throw Error($"missing {what}");
        if (!float.TryParse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Error($"{what} must be a number, not \"{Args[index]}\"");
        return v;
    }

    public void ExpectCount(int count, string usage)
    {
        if (Args.Length != count) throw Error($"expected: {usage}");
    }
}

/// <summary>
/// Plays a script of timed steps, one per line: <c>wait SECONDS</c> (game time), <c>stick ride|trick X Y</c>
/// (held until changed), <c>key down|up|press NAME</c>, <c>tap ELEMENT</c>, <c>pointer down|move|up X Y</c>
/// (reference coordinates of the 1920 × 1080 canvas, origin at the top left), <c>screenshot NAME</c>,
/// <c>log TEXT</c>, and <c>timer start</c> / <c>timer report TEXT</c> (prints the wall time, the game time and the
/// frames since the start: how much faster than real time the stretch ran). Blank lines and lines starting with '#' are skipped. The whole script is read before it
/// starts, so a bad line stops the run before anything happens. Further steps are added with
/// <see cref="Register"/>.
///
/// The host calls <see cref="Step"/> before every frame; a step may span frames (it is a frame task that
/// yields null to let a frame pass).
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Turns a line into the work it does; throws <see cref="ScriptException"/> (via <see cref="ScriptLine.Error"/>) for a bad line.</summary>
    public delegate Func<ScriptContext, IEnumerable<object?>> StepParser(ScriptLine line);

    /// <summary>
    /// The step keywords every script understands: a registry of code (each program registers the same steps at its
    /// start), not of running state, so it is shared by every script of the process.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, StepParser> s_steps = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Finds the window-pixel centre of the active interface element of a name. By default
    /// (<see cref="FindElement"/>): the last drawn active element with that object name on the world's canvases.
    /// </summary>
    public Func<string, Vec2?>? ElementLocator { get => _ctx.ElementLocator; set => _ctx.ElementLocator = value; }

    /// <summary>The default element search: the centre of the active interface rectangle named <paramref name="name"/> (the one made last when several share it).</summary>
    public static Vec2? FindElement(World w, string name)
    {
        Vec2? found = null;
        foreach (var r in w.FindObjectsOfType<Kerbhopper.Engine.UI.UIRect>())
            if (r.Name == name && r.SceneObject.ActiveInHierarchy) found = r.ScreenRect.Center;
        return found;
    }

    public const float ReferenceHeight = 1080f;

    static ScriptRunner() => RegisterBuiltIns();

    /// <summary>Adds (or replaces) a step keyword.</summary>
    public static void Register(string keyword, StepParser parser) => s_steps[keyword] = parser;

    /// <summary>Adds a step keyword, or hands the lines the present one knows to it and the rest to the new one.</summary>
    public static void Extend(string keyword, Func<StepParser?, StepParser> extend) =>
        s_steps.AddOrUpdate(keyword, _ => extend(null), (_, old) => extend(old));
    public static bool IsRegistered(string keyword) => s_steps.ContainsKey(keyword);
    /// <summary>The parser of a step keyword, so a new registration can hand the lines it does not know to the old one.</summary>
    public static StepParser? ParserOf(string keyword) => s_steps.GetValueOrDefault(keyword);

    private readonly List<(ScriptLine line, Func<ScriptContext, IEnumerable<object?>> run)> _steps;
    private readonly ScriptContext _ctx;
    private int _next;
    private IEnumerator<object?>? _current;

    public string Name { get; }
    public int StepCount => _steps.Count;
    public int StepsDone { get; private set; }
    public bool Finished { get; private set; }
    public ScriptException? Failure { get; private set; }
    public IReadOnlyList<string> Screenshots => _ctx.Screenshots;

    private ScriptRunner(string name, List<(ScriptLine, Func<ScriptContext, IEnumerable<object?>>)> steps, IScriptHost host)
    {
        Name = name; _steps = steps; _ctx = new ScriptContext(host);
    }

    /// <summary>Reads a script; throws <see cref="ScriptException"/> at the first bad line.</summary>
    public static ScriptRunner Parse(string text, IScriptHost host, string name = "script")
    {
        var steps = new List<(ScriptLine, Func<ScriptContext, IEnumerable<object?>>)>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            int sp = raw.IndexOfAny(new[] { ' ', '\t' });
            string keyword = sp < 0 ? raw : raw[..sp];
            string rest = sp < 0 ? "" : raw[(sp + 1)..].Trim();
            var line = new ScriptLine
            {
                Number = i + 1, Text = raw, Rest = rest,
                Args = rest.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries),
            };
            if (!s_steps.TryGetValue(keyword, out var parser))
                throw line.Error($"unknown step \"{keyword}\" (known: {string.Join(", ", s_steps.Keys.OrderBy(k => k))})");
            steps.Add((line, parser(line)));
        }
        return new ScriptRunner(name, steps, host);
    }

    public static ScriptRunner Load(string path, IScriptHost host)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No script at {path}.", path);
        return Parse(File.ReadAllText(path), host, Path.GetFileName(path));
    }

    /// <summary>Runs steps until one waits for a frame. Returns false once the script has ended or failed.</summary>
    public bool Step()
    {
        if (Finished) return false;
        while (true)
        {
            if (_current == null)
            {
                if (_next >= _steps.Count) { Finished = true; return false; }
                _ctx.Line = _steps[_next].line;
                _current = _steps[_next].run(_ctx).GetEnumerator();
                _next++;
            }
            try
            {
                if (_current.MoveNext()) return true; // the step waits for a frame
            }
            catch (ScriptException e) { Fail(e); return false; }
            catch (Exception e) { Fail(_ctx.Line.Error(e.Message)); return false; }
            _current = null;
            StepsDone++;
        }
    }

    private void Fail(ScriptException e)
    {
        Failure = e;
        Finished = true;
        Log.Error($"Script {Name} failed at {e.Message}");
    }

    // --- the built-in steps ---------------------------------------------------------------------------

    /// <summary>Key names as scripts write them: enum names in any case, digits, and a few common aliases.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        var n = name.Trim();
        if (n.Length == 1 && char.IsDigit(n[0])) { key = Key.Alpha0 + (n[0] - '0'); return true; }
        switch (n.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
        }
        return Enum.TryParse(n, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>Window pixels of a point on the 1920 × 1080 reference canvas (matched by height).</summary>
    public static Vec2 ReferenceToWindow(InputState input, Vec2 reference)
    {
        float s = input.ScreenHeight / ReferenceHeight;
        return reference * s;
    }

    private static void RegisterBuiltIns()
    {
        Register("wait", line =>
        {
            line.ExpectCount(1, "wait SECONDS");
            float secs = line.Float(0, "SECONDS");
            if (secs < 0) throw line.Error("SECONDS must not be negative");
            return ctx => WaitGameTime(ctx.World.Clock, secs);
        });
        Register("stick", line =>
        {
            line.ExpectCount(3, "stick ride|trick X Y");
            string which = line.Args[0].ToLowerInvariant();
            if (which is not ("ride" or "trick")) throw line.Error($"the stick is \"ride\" or \"trick\", not \"{line.Args[0]}\"");
            float x = line.Float(1, "X"), y = line.Float(2, "Y");
            if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f) throw line.Error("stick values lie in -1..1");
            return ctx => Once(() =>
            {
                ctx.Input.SetAxis(which == "ride" ? "Horizontal" : "HorizontalOllie", x);
                ctx.Input.SetAxis(which == "ride" ? "Vertical" : "VerticalOllie", y);
            });
        });
        Register("key", line =>
        {
            line.ExpectCount(2, "key down|up|press NAME");
            string how = line.Args[0].ToLowerInvariant();
            if (how is not ("down" or "up" or "press")) throw line.Error($"a key goes \"down\", \"up\" or \"press\", not \"{line.Args[0]}\"");
            if (!TryParseKey(line.Args[1], out var key)) throw line.Error($"unknown key \"{line.Args[1]}\"");
            return how switch
            {
                "down" => ctx => Once(() => ctx.Input.FeedKey(key, true)),
                "up" => ctx => Once(() => ctx.Input.FeedKey(key, false)),
                _ => ctx => Press(() => ctx.Input.FeedKey(key, true), () => ctx.Input.FeedKey(key, false)),
            };
        });
        Register("pointer", line =>
        {
            line.ExpectCount(3, "pointer down|move|up X Y");
            string how = line.Args[0].ToLowerInvariant();
            if (how is not ("down" or "move" or "up")) throw line.Error($"a pointer goes \"down\", \"move\" or \"up\", not \"{line.Args[0]}\"");
            var p = new Vec2(line.Float(1, "X"), line.Float(2, "Y"));
            return ctx => Once(() =>
            {
                if (how == "down") ctx.PointerHeld = true;
                else if (how == "up") ctx.PointerHeld = false;
                ctx.Input.FeedPointer(0, ReferenceToWindow(ctx.Input, p), ctx.PointerHeld);
            }, frames: 1);
        });
        Register("tap", line =>
        {
            if (line.Rest.Length == 0) throw line.Error("expected: tap ELEMENT");
            string name = line.Rest;
            return ctx => Tap(ctx, name);
        });
        Register("screenshot", line =>
        {
            line.ExpectCount(1, "screenshot NAME");
            string name = line.Args[0];
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
                throw line.Error($"\"{name}\" is not a plain file name");
            return ctx => Screenshot(ctx, name);
        });
        Register("log", line => _ => Once(() => Log.Info("[script] " + line.Rest)));
        Register("timer", line =>
        {
            string how = line.Args.Length > 0 ? line.Args[0].ToLowerInvariant() : "";
            if (how == "start" && line.Args.Length == 1) return ctx => Once(() => ctx.Timer = ScriptTimer.Start(ctx.World.Clock));
            if (how != "report" || line.Args.Length < 2) throw line.Error("expected: timer start | timer report TEXT");
            string what = line.Rest[line.Args[0].Length..].Trim();
            return ctx => Once(() =>
            {
                var figures = (ctx.Timer ?? throw line.Error("no \"timer start\" before")).Report(ctx.World.Clock, what);
                Console.WriteLine(figures);
            });
        });
    }

    private static IEnumerable<object?> Once(Action a, int frames = 0)
    {
        a();
        for (int i = 0; i < frames; i++) yield return null;
    }

    private static IEnumerable<object?> Press(Action down, Action up)
    {
        down();
        yield return null;
        up();
        yield return null;
    }

    private static IEnumerable<object?> WaitGameTime(IGameClock clock, float secs)
    {
        double end = clock.Time + secs;
        while (clock.Time + 1e-6 < end) yield return null;
    }

    private static IEnumerable<object?> Tap(ScriptContext ctx, string name)
    {
        var at = ctx.FindElement(name) ?? throw ctx.Line.Error($"no active element named \"{name}\"");
        ctx.Input.FeedPointer(0, at, true);
        yield return null;
        ctx.Input.FeedPointer(0, at, false);
        ctx.PointerHeld = false;
        yield return null;
    }

    private static IEnumerable<object?> Screenshot(ScriptContext ctx, string name)
    {
        if (ctx.Host.Headless)
        {
            Log.Info($"[script] screenshot {name} skipped: headless run");
            yield break;
        }
        Directory.CreateDirectory(ctx.Host.OutDir);
        string path = Path.Combine(ctx.Host.OutDir, name + ".png");
        ctx.Host.RequestScreenshot(path);
        ctx.Screenshots.Add(path);
        yield return null; // taken when the next frame has been drawn
    }
}

/// <summary>State a script's steps share while it runs.</summary>
public sealed class ScriptContext
{
    public ScriptContext(IScriptHost host) { Host = host; }
    public IScriptHost Host { get; }
    /// <summary>The world the script drives: the one running when a step runs (scene loads keep it).</summary>
    public World World => World.Require();
    /// <summary>The input state the steps feed.</summary>
    public InputState Input => World.Input;
    /// <summary>A locator of interface elements in place of the search of the world's canvases (tests).</summary>
    public Func<string, Vec2?>? ElementLocator { get; set; }
    /// <summary>The window-pixel centre of the active interface element of a name, or none.</summary>
    public Vec2? FindElement(string name) => ElementLocator != null ? ElementLocator(name) : ScriptRunner.FindElement(World, name);
    public ScriptLine Line { get; internal set; } = null!;
    public bool PointerHeld { get; set; }
    public List<string> Screenshots { get; } = new();
    /// <summary>Where the last <c>timer start</c> began.</summary>
    public ScriptTimer? Timer { get; set; }
}

/// <summary>
/// Wall time against game time over a stretch of a script, with the processor time of the thread that runs the
/// game (which a busy machine changes less than the wall time) and the memory it allocated.
/// </summary>
public sealed class ScriptTimer
{
    private long _wallStart, _allocatedStart;
    private double _gameStart;
    private TimeSpan? _cpuStart;
    private int _frameStart, _collectionsStart;

    public static ScriptTimer Start(IGameClock clock) => new()
    {
        _wallStart = System.Diagnostics.Stopwatch.GetTimestamp(),
        _gameStart = clock.Time,
        _frameStart = clock.FrameCount,
        _cpuStart = ThreadProcessorTime(),
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread(),
        _collectionsStart = GC.CollectionCount(0),
    };

    /// <summary>
    /// "WHAT: 1.23 s of wall time for 106.4 s of game time (86× real time), 6384 frames; the game's thread 1.10 s of
    /// processor time, 12 MB allocated, 3 collections".
    /// </summary>
    public string Report(IGameClock clock, string what)
    {
        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
        double game = clock.Time - _gameStart;
        int frames = clock.FrameCount - _frameStart;
        double mb = (GC.GetAllocatedBytesForCurrentThread() - _allocatedStart) / (1024.0 * 1024.0);
        int collections = GC.CollectionCount(0) - _collectionsStart;
        string pace = wall > 0 ? (game / wall).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        string cpu = ThreadProcessorTime() is { } now && _cpuStart is { } start
            ? string.Create(CultureInfo.InvariantCulture, $"the game's thread {(now - start).TotalSeconds:0.00} s of processor time, ")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {wall:0.00} s of wall time for {game:0.0} s of game time ({pace}× real time), {frames} frames; ")
            + cpu + string.Create(CultureInfo.InvariantCulture, $"{mb:0} MB allocated, {collections} collections");
    }

    /// <summary>The processor time of the calling thread (user and system), where the system tells it (Linux).</summary>
    private static TimeSpan? ThreadProcessorTime()
    {
        try
        {
            // /proc/thread-self/stat: the fields after the command's closing parenthesis; utime and stime are the
            // 12th and 13th of them, in clock ticks of 1/100 s.
            string stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
