using System.Diagnostics;
using System.Text.Json;

namespace Kerbhopper.Engine.Tests;

/// <summary>The built game played headless from its command line: the screen tour, a ride in the ride park, the bots report.</summary>
public sealed class GameRunTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "kh-run-" + Guid.NewGuid().ToString("N"));

    public GameRunTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbhopper.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    private static string GameDll()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var dll = Path.Combine(RepoRoot(), "src", "Kerbhopper", "bin", config, "net10.0", "Kerbhopper.dll");
        Assert.True(File.Exists(dll), $"build the solution first: {dll} is missing");
        return dll;
    }

    /// <summary>Runs the game headless with its own data folder and a report; returns the exit code, the output and the report.</summary>
    private (int exit, string output, JsonElement? report) Run(params string[] args)
    {
        var report = Path.Combine(_tmp, "report.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot() };
        foreach (var a in new[] { GameDll(), "--headless", "--data-dir", Path.Combine(_tmp, "data"), "--report", report }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(240_000), "the run did not finish in 4 minutes");
        var output = stdout.Result + stderr.Result;
        JsonElement? json = File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)).RootElement : null;
        return (p.ExitCode, output, json);
    }

    [Fact]
    public void TheScreenTourPassesEveryCheck()
    {
        var (exit, output, report) = Run("--script", Path.Combine("scripts", "solo", "tour.script"), "--seed", "3");
        Assert.True(exit == 0, output);
        var r = report!.Value;
        Assert.Equal(r.GetProperty("steps").GetInt32(), r.GetProperty("stepsDone").GetInt32());
        // the ollie of the tour is in the ride
        var states = r.GetProperty("ride").GetProperty("states").EnumerateArray().Select(s => s.GetProperty("state").GetString()).ToList();
        Assert.Contains("OLLIE", states);
    }

    [Fact]
    public void TheLaunchSequenceLeadsANewPlayerIntoTheParkAndItsGiftBox()
    {
        var (exit, output, report) = Run("--launch", "--ads", "shown", "--script", Path.Combine("scripts", "solo", "launch.script"), "--seed", "2");
        Assert.True(exit == 0, output);
        var r = report!.Value;
        Assert.Equal(r.GetProperty("steps").GetInt32(), r.GetProperty("stepsDone").GetInt32());
        Assert.True(r.GetProperty("playedSeconds").GetSingle() > 1f, "the park started");
    }

    [Theory]
    [InlineData("startup-failure.script", false)] // OK quits: the run ends at its tap, before the check that it is still there
    [InlineData("startup-offline.script", true)]  // PLAY OFFLINE goes on into the own park with the saved values
    public void AnUnreachableServerIsToldOnTheStartUpScreen(string script, bool playsOn)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (exit, output, report) = Run("--server", "http://127.0.0.1:" + port, "--script", Path.Combine("scripts", "solo", script));
        Assert.True(exit == 0, output);
        var r = report!.Value;
        int steps = r.GetProperty("steps").GetInt32(), done = r.GetProperty("stepsDone").GetInt32();
        if (playsOn)
        {
            Assert.Equal(steps, done);
            Assert.True(r.GetProperty("playedSeconds").GetSingle() > 0f, "the park started with the saved values");
        }
        else
        {
            Assert.InRange(done, steps - 3, steps - 2);
            Assert.Equal(0f, r.GetProperty("playedSeconds").GetSingle());
        }
    }

    [Fact]
    public void AFailingCheckEndsTheRunWithItsLine()
    {
        var script = Path.Combine(_tmp, "bad.script");
        File.WriteAllText(script, "wait for btnGoMy 60\nwait 1\nexpect screen skate\n");
        var (exit, output, report) = Run("--script", script);
        Assert.Equal(1, exit);
        Assert.Contains("the screen is menu, not skate", output);
        Assert.Equal(3, report!.Value.GetProperty("failureLine").GetInt32());
    }

    [Fact]
    public void ARideScriptInTheRideParkReportsItsRide()
    {
        var (exit, output, report) = Run("--park", "rides", "--ride", "--script", Path.Combine("scripts", "rides", "grind-and-jump.script"));
        Assert.True(exit == 0, output);
        var ride = report!.Value.GetProperty("ride");
        Assert.Contains(ride.GetProperty("tricks").EnumerateArray(), t => t.GetProperty("type").GetString() == "GRIND");
        Assert.True(ride.GetProperty("landings").GetArrayLength() >= 1);
    }

    [Fact]
    public void TheBotsReportFollowsTheAskedNumberOfBots()
    {
        var (exit, output, report) = Run("--park", "battle", "--bots", "2", "--seconds", "10", "--seed", "1");
        Assert.True(exit == 0, output);
        Assert.Contains("battle park, seed 1: 2 bots", output);
        var bots = report!.Value.GetProperty("bots").EnumerateArray().ToList();
        Assert.Equal(2, bots.Count);
        Assert.All(bots, b => Assert.True(b.GetProperty("metres").GetSingle() > 1f, "a bot rode"));
        Assert.InRange(report.Value.GetProperty("playedSeconds").GetSingle(), 9.9f, 10.1f);
    }

    [Fact]
    public void NineBotsInTheBattleParkKeepRidingLines()
    {
        // Every bot lands its share of tricks and none hangs on one kind of target (a rail it never reaches, a step
        // it hops before for ever); the report's goal line says so, scaled to the run's length.
        // The bots' run is not bit-for-bit the same from one run to the next (the physics' threads), so the test
        // holds each bot to a floor a little under the goal's (300 tricks in 1800 s) rather than the goal itself,
        // which the bots benchmark reports; a bot that is stuck or circles one target falls far below either.
        var (exit, output, report) = Run("--park", "battle", "--bots", "9", "--seconds", "900", "--seed", "1");
        Assert.True(exit == 0, output);
        Assert.All(report!.Value.GetProperty("bots").EnumerateArray(), b =>
        {
            string name = b.GetProperty("name").GetString()!;
            Assert.True(b.GetProperty("tricksLanded").GetInt32() >= 120, $"{name} landed {b.GetProperty("tricksLanded")} tricks\n{output}");
            var seconds = b.GetProperty("secondsByTarget").EnumerateObject().Select(t => t.Value.GetSingle()).ToList();
            Assert.True(seconds.Max() <= 0.7f * seconds.Sum(), $"{name} spent most of its time on one target\n{output}");
        });
    }

    [Fact]
    public void BotsRideAParkWithNothingToGrindOrJumpFrom()
    {
        // battle park 6 has kickers and big pieces only: the bots ride lines across it and ollie on the way
        var (exit, output, report) = Run("--park", "battle:6", "--bots", "3", "--seconds", "60", "--seed", "1");
        Assert.True(exit == 0, output);
        Assert.All(report!.Value.GetProperty("bots").EnumerateArray(), b =>
        {
            Assert.True(b.GetProperty("metres").GetSingle() > 150f, $"{b.GetProperty("name")} rode {b.GetProperty("metres")} m");
            Assert.True(b.GetProperty("tricksLanded").GetInt32() > 0, $"{b.GetProperty("name")} landed no trick");
        });
    }

    [Theory]
    [InlineData("battle:9", "battle parks are numbered 1 to 8")]
    [InlineData("nowhere.json", "not \"starter\"")]
    public void AnUnknownParkIsRefusedBeforeTheStart(string park, string message)
    {
        var (exit, output, _) = Run("--park", park);
        Assert.Equal(2, exit);
        Assert.Contains(message, output);
    }

    [Fact]
    public void AnUnknownDrawingQualityIsRefusedBeforeTheStart()
    {
        var (exit, output, _) = Run("--quality", "ultra");
        Assert.Equal(2, exit);
        Assert.Contains("--quality takes auto, high, medium or low", output);
    }
}
