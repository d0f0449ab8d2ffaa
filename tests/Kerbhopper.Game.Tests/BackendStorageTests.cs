/*
 * Checks the file side of the back end: thumbnails and park files are uploaded through Connect,
 * fetched again, and compared with what was sent or with the DB slot they should land in. Requests
 * finish through continuations, so the tests drive the device with Await or RunUntil until one has
 * run. Repointing the device to a closed address, asking for unknown names and deleting the local
 * file bring out the failure paths.
 */
using System.Text;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>Pictures, park files and the time service against a real server.</summary>
[Collection("backend server")]
public class BackendStorageTests
{
    private readonly BackendServerFixture _srv;
    public BackendStorageTests(BackendServerFixture srv) { _srv = srv; }

    private BackendDevice LoggedIn() => BackendDevice.LoggedIn(_srv.Server.BaseUrl);

    /// <summary>
    /// Fetches a file and returns the error, or null on success; the content is ignored. Await
    /// keeps the device running until the continuation has set the result.
    /// </summary>
    private static BackendError? Download(BackendDevice dev, string bucket, string name)
    {
        BackendError? error = null;
        dev.Await(done => dev.Services.Storage.GetObject(bucket, name, (e, _) => { error = e; done(); }), "download");
        return error;
    }

    [Fact]
    public void Thumbnails_go_up_by_prefix_and_come_back_at_their_own_size()
    {
        using var dev = LoggedIn();
        var me = DB.instance.UserID!;
        int ends = 0;
        // A prefix other than "f_" or "p_" uploads nothing and does not run its continuation, so
        // the test lets time pass instead of awaiting it.
        dev.Connect.SaveThumbnail("x_", BackendPictures.RealJpeg(10, 10), () => ends++);
        dev.RunFor(0.4);
        Assert.Equal(0, ends);
        // Checking for not-found, and not just for some error, shows that the request reached the
        // server and the file is absent.
        Assert.True(Download(dev, "faces", "f_" + me + ".jpg")!.IsNotFound);
        Assert.True(Download(dev, "parkimages", "p_" + me + ".jpg")!.IsNotFound);

        dev.Await(done => dev.Connect.SaveThumbnail("f_", BackendPictures.RealJpeg(300, 200), done), "face upload");
        dev.Await(done => dev.Connect.SaveThumbnail("p_", BackendPictures.RealPng(1000, 20), done), "park picture upload");

        // Faces start as 128 × 128 and park pictures as 512 × 512; the picture's own size wins.
        var face = new RecordingImage();
        var park = new RecordingImage();
        var strage = dev.Connect.GetComponent<ConnectStrage>()!;
        dev.Connect.GetFaceImage(face, me);
        // The flag goes up within the call itself, before any reply, and must fall again once both
        // pictures are in.
        Assert.True(strage.FlgOnLoad);
        dev.Connect.GetParkImage(park, me);
        dev.RunUntil(() => face.Sprite != null && park.Sprite != null, "pictures");
        Assert.False(strage.FlgOnLoad);
        Assert.Equal((300, 200), (face.Sprite!.Width, face.Sprite.Height));
        Assert.Equal((1000, 20), (park.Sprite!.Width, park.Sprite.Height));
        Assert.Equal(new Vec2(0f, 0f), face.Sprite.Pivot);

        // A missing picture leaves the widget as it was and runs the failure continuation when one is given.
        var missing = new RecordingImage();
        int failed = 0;
        // Passing null for the success continuation is allowed; the failure one gives the test
        // something to wait for.
        strage.GetImage(false, "f_nobody.jpg", missing, null, () => failed++);
        dev.RunUntil(() => failed > 0, "missing picture");
        Assert.Null(missing.Sprite);
        Assert.False(strage.FlgOnLoad);

        // A failed upload still ends the thumbnail save.
        dev.Repoint(BackendFixture.ClosedServerUrl());
        // Await returns when the continuation runs, so a failure that did not call it would leave
        // the caller hanging.
        dev.Await(done => dev.Connect.SaveThumbnail("f_", BackendPictures.RealJpeg(1, 1), done), "failed upload");
    }

    [Fact]
    public void Park_files_go_to_the_battle_slot_or_the_other_park_slot_by_name()
    {
        using var dev = LoggedIn();
        var jib = DB.instance.dbJib;
        const string myPark = "{\"idmg\":1,\"parkInfo\":[]}";
        // SaveParkJson uploads the file at this path, so it has to exist before the call.
        File.WriteAllText(DB.instance.GetParkJsonPath(), myPark, Encoding.UTF8);
        int ok = 0, failed = 0;
        dev.Connect.SaveParkJson(() => ok++, () => failed++);
        dev.RunUntil(() => ok + failed > 0, "park upload");
        Assert.Equal((1, 0), (ok, failed));

        // Remembered so that each load can be shown to change one slot and leave the other alone.
        var other = jib.JsonParkOther;
        dev.Await(done => dev.Connect.GetParkJson("pj_battle_1.json", done, null), "battle park");
        Assert.Equal(BackendServerFixture.BattlePark, jib.JsonParkBattle);
        Assert.Equal(other, jib.JsonParkOther);

        var battle = jib.JsonParkBattle;
        // The player's own file name is not a battle name, so its content goes to the other-park
        // slot.
        dev.Await(done => dev.Connect.GetParkJson(DB.instance.GetParkJsonName(), done, null), "own park");
        Assert.Equal(myPark, jib.JsonParkOther);
        Assert.Equal(battle, jib.JsonParkBattle);

        // A marker value, so that a failed load that cleared or overwrote the slot would show.
        jib.JsonParkOther = "kept";
        dev.Await(done => dev.Connect.GetParkJson("pj_nobodyhasthis.json", null, done), "missing park");
        Assert.Equal(("kept", battle), (jib.JsonParkOther, jib.JsonParkBattle));

        // Without a local park file the upload fails.
        File.Delete(DB.instance.GetParkJsonPath());
        dev.Await(done => dev.Connect.SaveParkJson(null, done), "upload without a file");
    }

    /// <summary>
    /// Needs no login. The received time is kept in DB, and a minute either way leaves room for the
    /// delay.
    /// </summary>
    [Fact]
    public void Utc_time_comes_from_the_time_function()
    {
        using var dev = new BackendDevice(_srv.Server.BaseUrl);
        dev.Await(done => dev.Connect.GetUtcTime(done, null), "time");
        var utc = DB.instance.GetUtcTime();
        Assert.InRange(utc, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }
}
