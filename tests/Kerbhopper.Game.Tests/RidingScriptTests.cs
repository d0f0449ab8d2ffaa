/*
 * Plays the scripts found in scripts/rides through a headless host and checks the JSON report each
 * ride leaves behind. The folder listing supplies the theory's cases, so Ride runs once per
 * script: it builds the park, spawns the skater, steps script and host in turn, and returns the
 * parsed report. Checks shared by all rides come first, then the rail checks for names starting
 * with "grind-", then a switch on the exact name. A script's file name is therefore part of the
 * test, because it selects the assertions.
 */
using System.Text.Json;
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>The example ride scripts play headless in the ride park and do what their names say, as their reports show.</summary>
public sealed class RidingScriptTests : StateFixture
{
    private sealed class Host : IScriptHost
    {
        public bool Headless => true;
        public string OutDir { get; init; } = "";
        /// <summary>
        /// A screenshot request is accepted and dropped, so a script that asks for one plays on
        /// without an image being written.
        /// </summary>
        public void RequestScreenshot(string path) { }
    }

    private static string ScriptDir()
    {
        // Climbs from the test binaries' folder until a parent holds scripts/rides, so neither the
        // working directory nor the depth of the build output matters. Passing the root without a
        // match throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "scripts", "rides");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("scripts/rides");
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the paths are sorted to keep the case list stable. Only
        // the bare name is passed on; Ride puts the extension back.
        foreach (var f in Directory.GetFiles(ScriptDir(), "*.script").OrderBy(f => f)) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>Plays a script in the ride park and returns its report.</summary>
    private JsonElement Ride(string name)
    {
        using var host = new HeadlessHost(World, 0.02f);
        RideScriptSteps.Register();
        RidesPark.Build(World);
        var sk = SkaterTemplate.Spawn(new Vec3(0f, 0.05f, -40f));
        sk.SetMySkater();
        host.Run(10);
        sk.MenuToSkate();
        host.Run(20);
        var report = new RideReport(sk);
        var script = ScriptRunner.Load(Path.Combine(ScriptDir(), name + ".script"), new Host { OutDir = Dir });
        // The script steps before the host, so whatever it sets is in place when the host
        // advances. The cap of 5000 passes keeps a script that never ends from hanging the run;
        // the Finished check below then reports it.
        for (int i = 0; i < 5000 && script.Step(); i++) host.Step();
        Assert.True(script.Finished, "the script ran out of frames");
        Assert.True(script.Failure == null, script.Failure?.Message);
        var path = Path.Combine(Dir, name + ".json");
        report.Write(path);
        report.Detach();
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    /// <summary>
    /// A jump off a rail flies like one from the flat: the grind and the air trick make one combo, landed once on the real
    /// touch-down, well after the take-off, for the whole score.
    /// </summary>
    private static void JumpOffTheRailLandsOnce(JsonElement r)
    {
        var states = r.GetProperty("states").EnumerateArray().ToList();
        Assert.Contains(states, e => e.GetProperty("state").GetString() == "GRIND");
        var tricks = r.GetProperty("tricks").EnumerateArray().ToList();
        Assert.Equal("GRIND", tricks[0].GetProperty("type").GetString());
        var air = Assert.Single(tricks, t => t.GetProperty("type").GetString() != "GRIND");
        var landing = Assert.Single(r.GetProperty("landings").EnumerateArray());
        Assert.Empty(r.GetProperty("falls").EnumerateArray());
        // The first OLLIE state counts as the take-off. With a take-off at 2.0 s, a landing at 2.7
        // s fails and one at 2.9 s passes.
        double takeOff = states.First(e => e.GetProperty("state").GetString() == "OLLIE").GetProperty("time").GetDouble();
        Assert.True(landing.GetProperty("time").GetDouble() - takeOff > 0.8, $"landed {landing.GetProperty("time").GetDouble() - takeOff:0.00} s after the take-off");
        float combo = air.GetProperty("comboScore").GetSingle(); // the grind and the air trick
        // The half point leaves room for a rounded score: a combo of 300 with a bonus of 1.5 must
        // land for at least 449.5.
        Assert.True(landing.GetProperty("comboScore").GetSingle() >= combo * landing.GetProperty("bonus").GetSingle() - 0.5f,
            $"the landing scored {landing.GetProperty("comboScore")} of a combo of {combo}");
    }

    /// <summary>
    /// GetProperty throws when an entry lacks the field, so a gap in the report fails the test
    /// instead of being skipped.
    /// </summary>
    private static IEnumerable<string> Values(JsonElement r, string list, string field) =>
        r.GetProperty(list).EnumerateArray().Select(e => e.GetProperty(field).ToString());

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_ride_script_does_what_its_name_says(string name)
    {
        var r = Ride(name);
        var states = Values(r, "states", "state").ToList();
        var motions = Values(r, "tricks", "motion").ToList();
        int landings = r.GetProperty("landings").GetArrayLength();
        int falls = r.GetProperty("falls").GetArrayLength();
        Assert.True(r.GetProperty("physicsStepMs").GetProperty("steps").GetInt32() > 0);
        // No ride lands while it still rises.
        foreach (var e in r.GetProperty("states").EnumerateArray().Where(e => e.GetProperty("state").GetString() is "RANDING" or "RUNRANDING"))
            Assert.True(e.GetProperty("vy").GetSingle() <= RideScriptSteps.RisingFrom, $"{e.GetProperty("state")} entered while rising at {e.GetProperty("vy")} m/s");
        if (name.StartsWith("grind-", StringComparison.Ordinal)) JumpOffTheRailLandsOnce(r);
        // There is no default case: a script with a name not listed here passes on the shared
        // checks, plus the rail checks if its prefix calls for them.
        switch (name)
        {
            case "push-and-ollie":
                Assert.Contains("PUSH", states);
                Assert.Equal(1, landings);
                break;
            case "kickflip-right-spin":
                // Comparing the whole list also demands that the ride holds exactly one trick.
                Assert.Equal(new[] { "KickFlip" }, motions);
                Assert.Equal(1, landings);
                Assert.True(r.GetProperty("landings")[0].GetProperty("bonus").GetSingle() > 1.05f, "the spin adds to the bonus");
                break;
            case "nollie":
                Assert.Equal("NOLLIE", r.GetProperty("tricks")[0].GetProperty("type").GetString());
                Assert.Equal(1, landings);
                break;

            case "bad-flip-falls":
                Assert.Equal(1, falls);
                Assert.Equal(0, landings);
                break;
            case "run-and-jump":
                Assert.Contains("RUNJUMP", states);
                Assert.Contains("RUNRANDING", states);
                break;
            case "warp-pair":
            case "quarter-pipe":
                Assert.Equal(0, falls);
                break;
        }
    }
}
