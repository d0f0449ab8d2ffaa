/*
 * Drives the replay screen on short battle files built in memory, without riding a real battle.
 * The Battle helper writes a recording with known events, the shelf saves it, and ReplayScene
 * opens it through the list or directly by path. The tests then read what UIReplay shows: a
 * refusal message, the park's objects, the landing markers or the summary's text. The numbers
 * written in Battle are the ones the language test expects on the screen, so the two must change
 * together.
 */
using Kerbhopper.Content;
using Kerbhopper.Content.Scenes;
using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>The replay screen in each language: the list (with an unplayable file), a battle's playback, its summary and a refusal.</summary>
public sealed class ReplayScreenTests : StateFixture
{
    /// <summary>A short battle of three skaters; the first lands a combo of a trick and two grinds.</summary>
    private static byte[] Battle(string park = """{"idmg":0,"parkInfo":[]}""")
    {
        // The writer is told the number of skaters up front, and the pose array handed to it at
        // each step has one place for each of them.
        var w = new RecordingWriter(3);
        var poses = new Pose[3];
        for (int step = 0; step < 300; step++)
        {
            if (step == 0) for (int s = 0; s < 3; s++) w.Add(new ClipEvent(0, s, "Push", 0f));
            // The last argument of the three tricks is the running sum of the combo: 100, then 100
            // + 80 = 180, then 180 + 40 = 220. The second grind has a base of 80 but adds 40,
            // which the summary later shows as "80 → 40".
            if (step == 50) w.Add(new TrickEvent(step, 0, 0, false, 100f, 0, 100f, 100f));
            if (step == 70) w.Add(new TrickEvent(step, 0, 130, true, 80f, 1, 80f, 180f));
            if (step == 90) w.Add(new TrickEvent(step, 0, 131, true, 80f, 2, 40f, 220f));
            if (step == 120)
                w.Add(new LandingEvent(step, 0, new LandingFigures(10.3f, 11.9f, 1.8f, 195f, 1.515f, 1.06f, 1.18f, 1.04f, true, 1.89f, 220f, 498.96f)));
            // 498.96 is 220 × 1.2 × 1.89. The landing, this total and the header's score all carry
            // it, so a change to one needs the others changed as well.
            if (step == 121) w.Add(new TotalEvent(step, 0, 498.96f));
            // The skaters stand 3 apart on X and move 0.15 along Z per step without turning. A
            // step's events are added before its poses.
            for (int s = 0; s < 3; s++) poses[s] = new Pose(s * 3f, 0.05f, step * 0.15f, 0f, 0f, 0f, 1f);
            w.Step(poses);
        }
        return w.ToFile(new RecordingHeader
        {
            Kind = RecordingKind.Battle, RecordedAtUnixMs = 1_798_000_000_000, ParkKind = ParkKind.Battle, Score = 498.96f,
            ParkText = park,
            Skaters = [new("ME", "me", DB.DefaultStrWear, "N", false, true), new("BOT1", "b1", DB.DefaultStrWear, "F", true, false),
                new("BOT2", "b2", DB.DefaultStrWear, "F", true, false)],
        });
    }

    [Fact]
    public void The_replay_scene_takes_a_place_of_its_own_beside_every_other_scene()
    {
        ContentRegistry.RegisterAll(World);
        // Checks registration alone, loading no scene: a name taken over or left out by
        // RegisterAll would show up here.
        foreach (var name in new[] { LaunchScenes.Consent, LaunchScenes.Launcher, ParkScenes.Solo, ParkScenes.Battle, ReplayScene.Name })
            Assert.True(SceneManager.IsRegistered(World, name), name + " is not registered");
    }

    [Fact]
    public void A_recording_whose_park_is_no_park_is_refused_and_one_with_bad_entries_plays_without_them()
    {
        Db.UserID = "tester";
        Db.Language = Language.English;
        using var host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        var shelf = ReplayShelf.Of(World);
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_798_000_000_000);
        // Here idmg is a string and parkInfo an object, where the default park has a number and an
        // array. The text as a whole is therefore no park, and playing the file ends in a message.
        var noPark = shelf.Save(Battle("""{"idmg":"x","parkInfo":{}}"""), RecordingKind.Battle, at)!;
        // Three entries alike but for b and the position in c: one at 10,0,10, one far out at 9000
        // and one whose X is not a number. Only the first should reach the scene.
        const string jib = """{"a":1,"b":0,"c":"10,0,10","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}""";
        const string beyond = """{"a":1,"b":1,"c":"9000,0,0","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}""";
        const string nan = """{"a":1,"b":2,"c":"NaN,0,0","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}""";
        // Saved a minute after the other file, so the two do not share a time.
        var badEntries = shelf.Save(Battle("{\"idmg\":0,\"parkInfo\":[" + string.Join(",", jib, beyond, nan) + "]}"), RecordingKind.Battle, at.AddMinutes(1))!;

        ReplayScene.Play(World, noPark);
        Assert.True(host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsMessageShown: true }, 50), "no refusal");
        var ui = World.FindObjectOfType<UIReplay>()!;
        Assert.False(ui.IsPlayback);
        Assert.Equal(GameText.Replay.BadPark.In(Language.English), ui.MessageText);

        ReplayScene.Play(World, badEntries);
        Assert.True(host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: true }, 50), "no playback");
        // Looked up again, so the checks read the screen that shows the playback and not the one
        // that showed the refusal.
        ui = World.FindObjectOfType<UIReplay>()!;
        // Counts only active direct children of the park editor with the jib tag, so that a
        // rejected entry left standing would make the list longer than one.
        var jibs = ui.parkEditor!.Transform.Children.Where(c => c.SceneObject.CompareTag(Tags.Jib) && c.SceneObject.ActiveSelf).ToList();
        Assert.Single(jibs);
        Assert.Equal(new Vec3(10f, 0f, 10f), jibs[0].Position);
    }

    [Theory]
    [InlineData(Language.Japanese)]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void The_replay_screen_reads_in_its_language(Language lang)
    {
        Db.UserID = "tester";
        Db.Language = lang;
        using var host = new HeadlessHost(World, 0.02f);
        ContentRegistry.RegisterAll(World);
        var shelf = ReplayShelf.Of(World);
        var path = shelf.Save(Battle(), RecordingKind.Battle, DateTimeOffset.FromUnixTimeMilliseconds(1_798_000_000_000))!;
        // Six bytes are enough for this case: the mark "KHRP", then 9 where the version is read.
        // The name starts with a date in 2020, which puts the file below the battle in the
        // newest-first list, at index 1.
        File.WriteAllBytes(Path.Combine(shelf.Folder, "20200101-000000-000-ride.khr"), [.. "KHRP"u8, 9, 0]);
        var faults = new List<string>();
        // Lets the screen run two steps before reading it, and gathers the faults under the
        // screen's name instead of failing at once, so one run reports the faults of each stop.
        void Stop(string name)
        {
            host.Run(2);
            faults.AddRange(ScreenCheck.LanguageFaults(World).Select(f => $"[{name}] {f}"));
        }

        ReplayScene.OpenList(World);
        Assert.True(host.RunUntil(() => World.FindObjectOfType<UIReplay>() != null, 50));
        var ui = World.FindObjectOfType<UIReplay>()!;
        Stop("the list");
        Assert.Equal(2, ui.Entries.Count);
        ui.Choose(1);
        Assert.True(ui.IsMessageShown);
        Assert.Equal(GameText.Replay.OtherVersion.In(lang), ui.MessageText);
        Stop("the refusal");
        ui.btnMessageOk!.Click();

        // Index 0 is the battle, the newer of the two files. Choosing it leads to a playback
        // screen, which is why ui is fetched again below.
        ui.Choose(0);
        Assert.True(host.RunUntil(() => World.FindObjectOfType<UIReplay>() is { IsPlayback: true }, 50));
        ui = World.FindObjectOfType<UIReplay>()!;
        Stop("the playback");
        // One landing gives one marker, placed by its step over the last step: 300 steps are
        // numbered 0 to 299, so step 120 lies at 120 / 299, about 0.40.
        Assert.Equal([120f / 299f], ui.MarkerPositions);
        ui.btnSummary!.Click();
        Stop("the summary");
        var rows = ui.summary!.txTrickNames!.Text.Split('\n');
        Assert.Equal(3, rows.Length);
        // the second grind of the combo counts half: its base and what it added
        Assert.Equal("80", ui.summary.txTrickScores!.Text.Split('\n')[1]);
        Assert.EndsWith("80 → 40", ui.summary.txTrickScores.Text.Split('\n')[2]);
        // The text is compared from its end because a label in the chosen language may stand
        // before the equation. The final 498.96 is shown rounded, as 499.
        Assert.EndsWith("220 × 1.2 × 1.89 = 499", ui.summary.txEquation!.Text);
        ui.summary.Close();
        ui.btnCamera!.Click();
        Stop("the free camera");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
