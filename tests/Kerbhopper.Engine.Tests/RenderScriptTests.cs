/*
 * Checks the script runner from parsing to the input that game code sees, without a window. Each
 * test parses a script with a fake host, and Run then alternates one runner step with one world
 * frame, so injected input passes through the same InputState that behaviours read. Results are
 * checked in three places: the axes left on the input, the events a Recorder behaviour noted
 * during its updates, and the runner's own Failure, StepsDone and Screenshots. The world must be
 * made current before a test creates scene objects, since they are given no world of their own.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class RenderScriptTests : IDisposable
{
    /// <summary>
    /// Stands in for the game by only noting the screenshot paths asked for; no image is written,
    /// so tests compare paths and not files.
    /// </summary>
    private sealed class FakeHost : IScriptHost
    {
        public bool Headless { get; init; }
        public string OutDir { get; init; } = Path.Combine(Path.GetTempPath(), "kh-script-" + Guid.NewGuid().ToString("N"));
        public List<string> Shots { get; } = new();
        public void RequestScreenshot(string path) => Shots.Add(path);
    }

    /// <summary>Records what the game would see of the input each frame.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Each entry starts with the frame number and a colon, so a test can compare the order of
        /// events alone or the distance in frames between two of them.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) Events.Add($"{Clock.FrameCount}:space down");
            if (Input.GetKeyUp(Key.Space)) Events.Add($"{Clock.FrameCount}:space up");
            var p = Input.MainPointer;
            if (p.Down) Events.Add($"{Clock.FrameCount}:pointer down {p.Position.X:0},{p.Position.Y:0}");
            if (p.Up) Events.Add($"{Clock.FrameCount}:pointer up {p.Position.X:0},{p.Position.Y:0}");
        }
    }

    private readonly World _world;
    private InputState Input => _world.Input;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with fresh input and a
    /// clock of its own. The screen size is set by hand because no window supplies it, and pointer
    /// steps are scaled by it.
    /// </summary>
    public RenderScriptTests()
    {
        _world = new World().MakeCurrent();
        Input.ScreenWidth = 1280; Input.ScreenHeight = 720;
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Steps the runner before the frame, so that what a step injects is visible to behaviours in
    /// that same frame. Returns the number of frames ticked; at maxFrames it stops without failing,
    /// which is why callers assert Finished or the outcome themselves.
    /// </summary>
    private int Run(ScriptRunner runner, int maxFrames = 1000)
    {
        int frames = 0;
        while (frames < maxFrames && runner.Step())
        {
            Input.BeginFrame();
            _world.Tick(1f / 60f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void EveryStepKindDrivesTheGame()
    {
        var rec = new SceneObject("rec").AddComponent<Recorder>();
        var host = new FakeHost();
        var runner = ScriptRunner.Parse("""
            # comment and blank lines are skipped

            stick ride 0.5 -1
            stick trick 1 0
            key press Space
            pointer down 960 540
            pointer move 480 270
            pointer up 480 270
            tap Play
            log hello from the script
            wait 0.5
            screenshot front
            """, host);
        // The located point comes out as 100,200 in the events below: unlike the coordinates of
        // pointer steps, it is not scaled.
        runner.ElementLocator = name => name == "Play" ? new Vec2(100, 200) : null;
        Assert.Equal(10, runner.StepCount);
        double t0 = _world.Clock.Time;
        Run(runner);
        Assert.True(runner.Finished);
        Assert.Null(runner.Failure);
        Assert.Equal(10, runner.StepsDone);
        // The sticks were set by the first two steps and are still held at the end: a stick step
        // lasts until another one changes it.
        Assert.Equal((0.5f, -1f), (Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        Assert.Equal((1f, 0f), (Input.GetAxis("HorizontalOllie"), Input.GetAxis("VerticalOllie")));
        // Reference coordinates scale by window height / 1080: 960,540 → 640,360 at 1280 × 720.
        var ev = rec.Events.Select(e => e[(e.IndexOf(':') + 1)..]).ToList();
        Assert.Equal(new[] { "space down", "space up", "pointer down 640,360", "pointer up 320,180", "pointer down 100,200", "pointer up 100,200" }, ev);
        // A key press spans two frames: down in one, up in the next.
        var frames = rec.Events.Take(2).Select(e => int.Parse(e[..e.IndexOf(':')])).ToList();
        Assert.Equal(frames[0] + 1, frames[1]);
        // The wait is game time: on its own it takes 0.5 s of frames, not one frame more.
        double t1 = _world.Clock.Time;
        Run(ScriptRunner.Parse("wait 0.5", host));
        // At 60 frames a second the wait takes 30 frames, or 31 if rounding leaves the sum just
        // short; the lower bound allows for the same rounding.
        Assert.InRange(_world.Clock.Time - t1, 0.5 - 1e-6, 0.5 + 1.0 / 60);
        Assert.True(t1 - t0 > 0.5);
        Assert.Equal(new[] { Path.Combine(host.OutDir, "front.png") }, host.Shots);
        Assert.Equal(host.Shots, runner.Screenshots);
    }

    [Fact]
    public void HeadlessRunsSkipScreenshotsWithANote()
    {
        var lines = new List<string>();
        using (Log.Capture(lines.Add))
        {
            var host = new FakeHost { Headless = true };
            var runner = ScriptRunner.Parse("screenshot a\nlog done", host);
            Run(runner);
            Assert.Null(runner.Failure);
            Assert.Empty(host.Shots);
            Assert.Contains(lines, l => l.Contains("screenshot a skipped"));
            Assert.Contains(lines, l => l.Contains("[script] done"));
        }
    }

    [Theory]
    [InlineData("jump 1", "unknown step")]
    [InlineData("wait", "expected: wait SECONDS")]
    [InlineData("wait soon", "SECONDS must be a number")]
    [InlineData("wait -1", "must not be negative")]
    [InlineData("stick left 0 0", "\"ride\" or \"trick\"")]
    [InlineData("stick ride 2 0", "-1..1")]
    [InlineData("stick ride 0", "expected: stick")]
    [InlineData("key hover A", "\"down\", \"up\" or \"press\"")]
    [InlineData("key down Banana", "unknown key")]
    [InlineData("pointer down 10", "expected: pointer")]
    [InlineData("pointer drag 1 2", "\"down\", \"move\" or \"up\"")]
    [InlineData("screenshot ../escape", "not a plain file name")]
    [InlineData("screenshot", "expected: screenshot NAME")]
    [InlineData("tap", "expected: tap ELEMENT")]
    [InlineData("timer", "expected: timer start | timer report TEXT")]
    [InlineData("timer report", "expected: timer start | timer report TEXT")]
    [InlineData("timer start now", "expected: timer start | timer report TEXT")]
    public void ABadLineIsReportedWithItsNumberBeforeAnythingRuns(string bad, string message)
    {
        // The bad line comes third, after a comment and a valid step, so the expected number shows
        // that comment lines count. The valid stick step would set Horizontal to 1 if steps ran
        // while later lines were still being parsed.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse($"# header\nstick ride 1 0\n{bad}\nwait 1", new FakeHost()));
        Assert.Equal(3, e.LineNumber);
        Assert.Contains(message, e.Message);
        Assert.StartsWith("line 3:", e.Message);
        Assert.Equal(0f, Input.GetAxis("Horizontal")); // nothing ran
    }

    [Fact]
    public void TheTimerPrintsTheGameTimeAndFramesSinceItStartedAndFailsWithoutAStart()
    {
        var host = new FakeHost { Headless = true };
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        // Console output is shared by the whole process, so the writer is put back even when the
        // run throws. The 0.2 s wait before the start must stay out of the report: counted in, it
        // would give 1.2 s and about 72 frames.
        try { Run(ScriptRunner.Parse("wait 0.2\ntimer start\nwait 1\ntimer report the second stretch", host)); }
        finally { Console.SetOut(console); }
        var line = output.ToString().Split('\n').Single(l => l.StartsWith("the second stretch:", StringComparison.Ordinal));
        Assert.Matches(@"^the second stretch: [0-9.]+ s of wall time for 1\.0 s of game time \([0-9.]+× real time\), 6[01] frames; ", line);
        Assert.Contains("MB allocated", line);

        // A report without a start parses well and fails only when its step runs, so the error is
        // read from Failure and not caught from Parse.
        var orphan = ScriptRunner.Parse("timer report too soon", host);
        Run(orphan);
        Assert.Contains("no \"timer start\" before", orphan.Failure!.Message);
    }

    [Fact]
    public void TapOnAMissingElementFailsTheRunAtItsLine()
    {
        var runner = ScriptRunner.Parse("stick ride 1 0\ntap Missing\nstick ride -1 0", new FakeHost());
        runner.ElementLocator = _ => null;
        Run(runner);
        Assert.True(runner.Finished);
        Assert.NotNull(runner.Failure);
        Assert.Equal(2, runner.Failure!.LineNumber);
        Assert.Contains("no active element named \"Missing\"", runner.Failure.Message);
        // Only the first stick step counts as done; the failing tap does not.
        Assert.Equal(1, runner.StepsDone);
        Assert.Equal(1f, Input.GetAxis("Horizontal")); // the step after the failure never ran
    }

    [Fact]
    public void LaterStepsCanBeRegistered()
    {
        int seen = 0;
        // The outer function runs while parsing, which lets a wrong argument count throw from
        // Parse; the iterator it hands back runs later, frame by frame.
        ScriptRunner.Register("ollie", line =>
        {
            line.ExpectCount(1, "ollie down|up");
            return _ => Step();
            IEnumerable<object?> Step() { seen++; yield return null; seen++; }
        });
        var runner = ScriptRunner.Parse("ollie down\nollie up", new FakeHost());
        Run(runner);
        Assert.Null(runner.Failure);
        // Two lines add two each, once before the yield and once after it. A runner that dropped
        // an iterator at its first yield would leave 2.
        Assert.Equal(4, seen);
        Assert.Throws<ScriptException>(() => ScriptRunner.Parse("ollie", new FakeHost()));
    }

    [Theory]
    [InlineData("A", Key.A)]
    [InlineData("space", Key.Space)]
    [InlineData("esc", Key.Escape)]
    [InlineData("7", Key.Alpha7)]
    [InlineData("LEFT", Key.Left)]
    public void KeyNamesAreForgiving(string name, Key expected)
    {
        // Case is ignored, "esc" is a short form of Escape, and a bare digit means the key in the
        // number row.
        Assert.True(ScriptRunner.TryParseKey(name, out var k));
        Assert.Equal(expected, k);
    }
}
