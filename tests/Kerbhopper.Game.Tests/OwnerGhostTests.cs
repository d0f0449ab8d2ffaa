/*
 * Plays two scene players against one backend server: the first rides its own park, finishes a
 * combo and releases the park, the second visits that park and must find the same run there as a
 * ghost. The owner's id, the park text and the best score leave the first player's scope as plain
 * values, because that player is disposed before the visitor starts.
 */
using Kerbhopper.Recording;

namespace Kerbhopper.Game.Tests;

/// <summary>The owner's best run goes up with the released park, and a visitor's ghost rides it.</summary>
[Collection("backend server")]
public sealed class OwnerGhostTests
{
    private readonly BackendServerFixture _srv;
    public OwnerGhostTests(BackendServerFixture srv) { _srv = srv; }

    [Fact]
    public void A_released_park_carries_the_owners_best_run_and_a_visitor_rides_against_it()
    {
        string owner, ownerPark;
        float best;
        using (var a = new ScenePlayer(_srv.Server.BaseUrl, 41))
        {
            a.Ui.OpenSkate();
            a.RunFor(0.2);
            ReplayKit.PushAndOllie(a.Host, RideScriptSteps.Player(a.World)!);
            a.Ui.OpenMenu();
            a.RunFor(0.2);
            var recorder = a.World.FindObjectOfType<RunRecorder>()!;
            // Max throws on an empty list, so a ride that ended without a combo fails here and not
            // at the score checks below.
            best = recorder.Combos.Max(c => c.Final);
            a.ReleasePark();
            (owner, ownerPark) = (a.Db.UserID!, File.ReadAllText(a.Db.GetParkJsonPath()));
            // the ghost kept in the ride is the one of the park file released
            Assert.Equal(best, ReplayShelf.Of(a.World).Ghost(ParkInPlay.Fingerprint(ownerPark))?.Header.Score);
        }

        using var b = new ScenePlayer(_srv.Server.BaseUrl, 42);
        var pop = b.Ui.uiPopGoPark!;
        pop.ShowPopup(true, owner, "owner", b.Db.StrWear, b.Db.dbTrick.StrTrick, null);
        pop.btnGoPark!.Click();
        // The mode and the ghost are awaited together, because the checks below read both the
        // visited park's text and the recording.
        b.RunUntil(() => b.Db.gameMode == DB.GameMode.OTHERPARK && ReplayShelf.Of(b.World).OwnerGhost(owner) != null, "the visit with the owner's ghost");
        Assert.Equal(ownerPark, b.Db.dbJib.JsonParkOther);
        var rider = b.World.FindObjectOfType<GhostRider>()!;
        rider.On = true;
        b.RunFor(0.1);
        Assert.NotNull(rider.Shown);
        Assert.Equal((owner, best, RecordingKind.Ghost), (rider.ShownOwner, rider.Shown!.Header.Score, rider.Shown.Header.Kind));
        Assert.NotNull(rider.Puppet);
    }
}
