/*
 * Plays the whole rating flow with two game clients, one after the other, against an embedded
 * server that keeps its data in a temporary folder. The first client releases a park, and its user
 * id is how the second finds that park in its lists. The second then visits, is turned down for
 * rating too early, rides 61 seconds, gives four stars and looks the park up under the top-rated
 * tab. The server runs on a fake clock that only Ride moves, so waiting for a screen adds no
 * riding time on the server.
 */
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Server;
using Microsoft.Extensions.Time.Testing;

namespace Kerbhopper.Game.Tests;

/// <summary>
/// Rating a park as a player does, on a server of its own whose clock moves with the game's frames: the lists show
/// each park's stars and visits, the rating opens after a minute of riding there, and the top-rated tab lists it.
/// </summary>
public sealed class ParkRatingFlowTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kh-rating-srv-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = _dir, Time = _clock });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A file still held open makes the delete throw an IOException, which must not fail a test
        // that has passed; other exceptions still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Frames of game time with the server's clock moving along.</summary>
    private void Ride(ScenePlayer p, double seconds)
    {
        // Rounded up, so the ride is never shorter than asked: with frames of a tenth of a second,
        // 0.25 s becomes 3 frames.
        int frames = (int)Math.Ceiling(seconds / p.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the step, so whatever the frame asks of the server is judged
            // at a time that already includes that frame.
            _clock.Advance(TimeSpan.FromSeconds(p.Host.FrameTime));
            p.Host.Step();
        }
    }

    private static UIParkThumb StripOf(UIImageWidget thumb) => thumb.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIParkThumb>()!;

    [Fact]
    public void A_visitor_rates_a_park_after_a_minute_of_riding_and_the_lists_show_it()
    {
        string owner;
        using (var a = new ScenePlayer(_server.BaseUrl, 41))
        {
            a.ReleasePark();
            // The id is copied out because the owner's client is disposed before the visitor's
            // starts.
            owner = a.Db.UserID!;
        }

        using var b = new ScenePlayer(_server.BaseUrl, 42);
        b.Db.Lang = "en";
        var other = b.Ui.uiOtherPark!;
        b.Ui.uiMainMenu!.btnGoOther!.Click();
        int k = -1;
        // The index is looked up again at each check. FindIndex gives -1 until the owner's row
        // arrives, and the && then stops before imgThms is indexed with it.
        b.RunUntil(() => (k = b.Db.ListParkInfoNew.FindIndex(e => e[0] == owner)) >= 0 && StripOf(other.imgThms[k]!).goStats!.ActiveSelf, "the park's strip");
        var strip = StripOf(other.imgThms[k]!);
        Assert.Equal(("☆ -", "0 visits"), (strip.txStars!.Text, strip.txVisits!.Text));

        other.imgThms[k]!.SceneObject.Transform.Parent!.SceneObject.GetComponent<UIButton>()!.Click();
        b.Ui.uiPopGoPark!.btnGoPark!.Click();
        b.RunUntil(() => b.Db.gameMode == DB.GameMode.OTHERPARK, "the visit");
        b.Ui.OpenMenu();
        var rating = b.Ui.uiParkRating!;
        b.RunUntil(() => rating.goCard!.ActiveSelf && rating.txCardVisits!.Text == "1 visit", "the park card");
        Assert.Equal("☆ -", rating.txCardStars!.Text);

        // too soon: the stars stay shut
        rating.btnRate!.Click();
        Assert.True(rating.IsPanelOpen);
        Assert.StartsWith("You can rate a park after riding it for 60 seconds.", rating.txPanelHint!.Text);
        // Stars count from zero, so index 3 is the fourth star, the one that gives Chosen its 4
        // further down.
        Assert.False(rating.btnStars[3]!.IsInteractable);
        b.Ui.back();
        Assert.False(rating.IsPanelOpen);

        // a minute of riding there, as the server's clock measures it too
        b.Ui.OpenSkate();
        Assert.True(b.Ui.IsSkating);
        Ride(b, 61);
        b.Ui.OpenMenu();
        b.RunFor(0.2);

        rating.btnRate.Click();
        Assert.Equal("Tap the stars to choose", rating.txPanelHint.Text);
        rating.btnStars[3]!.Click();
        Assert.Equal(4, rating.Chosen);
        rating.btnSend!.Click();
        // The loading text is a dialog text too, so the wait passes over it and ends at the
        // answer.
        b.RunUntil(() => b.DialogText is { } t && t != UIDialog.LoadingText, "the rating");
        Assert.Equal("Thanks! You gave this park 4 stars.", b.DialogText);
        b.Dialog.btnOk!.Click();
        Assert.Equal("★ 4.0 (1)", rating.txCardStars.Text);
        Assert.Equal("CHANGE", rating.btnRate.Child("Face/Label").Text);

        // the top-rated tab lists it with its stars
        b.Ui.uiMainMenu.btnGoOther.Click();
        b.RunUntil(() => !b.Dialog.IsDialogActive(), "the list");
        other.btnTabTop!.Click();
        // The count is checked first, so the first strip is looked at only once the list has a
        // row.
        b.RunUntil(() => b.Db.ListParkInfoTop.Count > 0 && StripOf(other.imgThmsTop[0]!).goStats!.ActiveSelf, "the top-rated list");
        Assert.Equal(owner, b.Db.ListParkInfoTop[0][0]);
        Assert.Equal("★ 4.0 (1)", StripOf(other.imgThmsTop[0]!).txStars!.Text);
    }
}

internal static class ButtonText
{
    public static UIText Child(this UIButton b, string path) => b.Transform.Find(path)!.SceneObject.GetComponent<UIText>()!;
}
