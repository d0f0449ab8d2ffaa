/*
 * Exercises the folder of recordings with small files made in memory, covering what is kept, what
 * can be loaded and which ghost counts. Save trims the unmarked recordings to the newest twenty,
 * while List gives a problem instead of a header's figures for files that cannot be played. Ghosts
 * go by two separate routes: OfferGhost keeps the best run under a park's fingerprint, and
 * TakeOwnerGhost holds a downloaded run under its owner's name. The order of calls matters in
 * these tests, since each step builds on what the shelf kept from the one before.
 */
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>The recordings in the data folder: the last twenty and the marked ones kept, unplayable files listed with their reason, the best ghost per park.</summary>
public sealed class ReplayShelfTests : StateFixture
{
    /// <summary>
    /// A fixed time that the tests shift by minutes, so the order of the saved files is known. The
    /// hand-named files further down are set at earlier hours of the same day.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Named File, this helper hides System.IO.File inside the class, which is why the file calls
    /// below are written with their full namespace.
    /// </summary>
    private static byte[] File(RecordingKind kind = RecordingKind.Ride, float score = 100f, int steps = 10, string park = """{"idmg":0,"parkInfo":[]}""")
    {
        var w = new RecordingWriter(1);
        for (int i = 0; i < steps; i++) w.Step([new Pose(i * 0.1f, 0.05f, 0f, 0f, 0f, 0f, 1f)]);
        // The recorded time is the same in each file made here, so the order in the list has to
        // come from the time given to Save. The fingerprint "ab12" and the skater "me" are what
        // the ghost tests below ask for.
        return w.ToFile(new RecordingHeader
        {
            Kind = kind, RecordedAtUnixMs = Start.ToUnixTimeMilliseconds(), Score = score, ParkText = park,
            ParkFingerprint = "ab12", Skaters = [new RecordedSkater("me", "me", DB.DefaultStrWear, "N", false, true)],
        });
    }

    [Fact]
    public void The_last_twenty_are_kept_oldest_removed_first_and_marked_ones_stay_beside_them()
    {
        var shelf = ReplayShelf.Of(World);
        var paths = new List<string>();
        for (int i = 0; i < 3; i++) paths.Add(shelf.Save(File(), RecordingKind.Ride, Start.AddMinutes(i))!);
        // the two oldest are marked to keep: they no longer count among the last twenty
        foreach (var p in paths.Take(2)) shelf.SetKept(shelf.List().Single(e => e.Path == p), true);
        // Makes 25 saves in all. With two marked, 23 are unmarked and three of those must go,
        // leaving 20 + 2 = 22. Rides and battles alternate to show that they share one limit.
        for (int i = 3; i < 25; i++) paths.Add(shelf.Save(File(), i % 2 == 0 ? RecordingKind.Battle : RecordingKind.Ride, Start.AddMinutes(i))!);

        var list = shelf.List();
        Assert.Equal(22, list.Count);
        Assert.Equal(2, list.Count(e => e.Kept));
        var unmarked = list.Where(e => !e.Kept).ToList();
        Assert.Equal(ReplayShelf.KeepLast, unmarked.Count);
        // the newest twenty of the unmarked: minutes 5 to 24; 2, 3 and 4 went
        Assert.Equal(paths.Skip(5).Select(System.IO.Path.GetFileName).Reverse(), unmarked.Select(e => e.Name));
        Assert.All(list, e => Assert.True(e.Playable));
        // newest first
        Assert.Equal(list.OrderByDescending(e => e.Name, StringComparer.Ordinal).Select(e => e.Name), list.Select(e => e.Name));

        // a mark taken off puts it back among the others: the next save removes the oldest beyond twenty
        shelf.SetKept(list.Single(e => e.Kept && e.Name == System.IO.Path.GetFileName(paths[1])), false);
        // Before this save there are 21 unmarked files, the twenty and the one just unmarked; the
        // new one makes 22, so the two oldest go, the file of minute 1 among them.
        shelf.Save(File(), RecordingKind.Ride, Start.AddMinutes(30));
        Assert.Equal(ReplayShelf.KeepLast, shelf.List().Count(e => !e.Kept));
        Assert.DoesNotContain(shelf.List(), e => e.Name == System.IO.Path.GetFileName(paths[1]));
    }

    [Fact]
    public void Damaged_and_other_version_files_are_listed_with_their_reason_and_not_loaded()
    {
        var shelf = ReplayShelf.Of(World);
        var good = shelf.Save(File(score: 250f), RecordingKind.Ride, Start)!;
        var other = File();
        // The byte at offset 4 is read as the version, and the list reports this 9 back. The rest
        // of the file is left whole, so the version alone is the reason for the refusal.
        other[4] = 9;
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(shelf.Folder, "20261201-090000-000-ride.khr"), other);
        var cut = File();
        // Half a file still begins like a recording, so it is reported as damaged; the empty one
        // after it has no beginning to recognise and is reported as not a recording. The hours 09,
        // 08 and 07 in the names fix their places in the list at 1, 2 and 3.
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(shelf.Folder, "20261201-080000-000-ride.khr"), cut[..(cut.Length / 2)]);
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(shelf.Folder, "20261201-070000-000-ride.khr"), []);

        var list = shelf.List();
        Assert.Equal(4, list.Count);
        Assert.Equal(250f, list[0].Header!.Score);
        Assert.Equal(RecordingProblemKind.OtherVersion, list[1].Problem!.Kind);
        Assert.Equal(9, list[1].Problem!.Version);
        Assert.Equal(RecordingProblemKind.Damaged, list[2].Problem!.Kind);
        Assert.Equal(RecordingProblemKind.NotARecording, list[3].Problem!.Kind);
        Assert.All(list.Skip(1), e => Assert.False(e.Playable));
        Assert.Equal(GameText.Replay.OtherVersion.In(Language.English), ReplayText.Refusal(list[1].Problem!, Language.English));
        Assert.Equal(GameText.Replay.Damaged.In(Language.Japanese), ReplayText.Refusal(list[2].Problem!, Language.Japanese));

        Assert.True(shelf.Load(good).Ok);
        Assert.False(shelf.Load(list[1].Path).Ok);
        Assert.False(shelf.Load(list[2].Path).Ok);
        // A path with no file behind it gives a failed result like the others, not an exception.
        Assert.False(shelf.Load(System.IO.Path.Combine(shelf.Folder, "none.khr")).Ok);
    }

    [Fact]
    public void A_parks_ghost_is_replaced_only_by_a_better_run_and_a_damaged_ghost_counts_as_none()
    {
        var shelf = ReplayShelf.Of(World);
        Assert.True(shelf.OfferGhost("ab12", File(RecordingKind.Ghost, 300f)));
        Assert.False(shelf.OfferGhost("ab12", File(RecordingKind.Ghost, 200f)));
        // The 900 would beat the 300, but a whole ride is not accepted as a ghost. The next offer
        // has the right kind and is turned down for its key, which is not a plain fingerprint.
        Assert.False(shelf.OfferGhost("ab12", File(RecordingKind.Ride, 900f)));
        Assert.False(shelf.OfferGhost("../x", File(RecordingKind.Ghost, 900f)));
        Assert.Equal(300f, shelf.Ghost("ab12")!.Header.Score);
        Assert.True(shelf.OfferGhost("ab12", File(RecordingKind.Ghost, 301f)));
        Assert.Equal(301f, shelf.Ghost("ab12")!.Header.Score);
        Assert.Null(shelf.Ghost("cd34"));

        var path = System.IO.Path.Combine(shelf.GhostFolder, "ab12.khr");
        var bytes = System.IO.File.ReadAllBytes(path);
        // Flipping all bits of one byte is certain to change it, so the file on disk no longer
        // matches what was written.
        bytes[^10] ^= 0xFF;
        System.IO.File.WriteAllBytes(path, bytes);
        // the next run of the game reads the damaged file: no ghost, and a good run becomes the ghost again
        var next = new ReplayShelf(World);
        Assert.Null(next.Ghost("ab12"));
        // A run of 50 is enough although the damaged file held 301: a ghost that cannot be read
        // sets no score to beat.
        Assert.True(next.OfferGhost("ab12", File(RecordingKind.Ghost, 50f)));
    }

    [Fact]
    public void A_downloaded_ghost_rides_only_when_it_is_the_owners_sound_run_in_a_park_that_keeps_the_rules()
    {
        var shelf = ReplayShelf.Of(World);
        var good = File(RecordingKind.Ghost, 300f);
        var damaged = good.ToArray();
        // Done on a copy, because good is needed intact further down.
        damaged[^8] ^= 0x22;
        // One entry beyond the walls is enough to refuse the whole ghost, whereas the playback of
        // a recording leaves such an entry out and goes on.
        const string beyondTheWalls = """{"idmg":0,"parkInfo":[{"a":1,"b":0,"c":"9000,0,0","d":"0,0,0","e":"1,1,1","f":0,"g":0,"h":0,"i":0}]}""";
        // No ghost is held for "me" while these cases run, so the null check after each shows that
        // a refused download leaves nothing behind. The label names the failing case.
        foreach (var (what, bytes) in new (string, byte[])[]
        {
            ("damaged", damaged), ("empty", []), ("a whole ride", File(RecordingKind.Ride)),
            ("a park beyond the walls", File(RecordingKind.Ghost, park: beyondTheWalls)),
        })
        {
            Assert.False(shelf.TakeOwnerGhost("me", bytes), what);
            Assert.Null(shelf.OwnerGhost("me"));
        }
        // the run is "me"'s: it is not the ghost of another owner's park
        Assert.False(shelf.TakeOwnerGhost("someone", good));
        // The same bytes were just refused for "someone", so the owner's name alone makes the
        // difference.
        Assert.True(shelf.TakeOwnerGhost("me", good));
        Assert.Equal(300f, shelf.OwnerGhost("me")!.Header.Score);
        // a later bad download takes the old one away rather than leaving a stale ghost
        Assert.False(shelf.TakeOwnerGhost("me", damaged));
        Assert.Null(shelf.OwnerGhost("me"));
    }
}
