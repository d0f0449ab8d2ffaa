/*
 * Exercises the login of Connect through simulated devices that talk to the server held by the
 * fixture. A test builds a BackendDevice, prepares preferences or DB values, calls Login, and then
 * reads how it ended from the Succeeded and Failed counts and the route in lastRoute. Restart
 * plays the part of a new program start: stored preferences and the session survive it, and the
 * counts begin again. Server-side results are checked against a record fetched separately, while
 * the failure tests use a closed address or refused credentials. DB.instance follows the device in
 * use, so the device has to be created before DB values are set.
 */
using System.Text.RegularExpressions;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The login sequence against a real server: registration, the second start, the visit tally, failures.</summary>
[Collection("backend server")]
public class BackendLoginTests
{
    private readonly BackendServerFixture _srv;
    public BackendLoginTests(BackendServerFixture srv) { _srv = srv; }

    /// <summary>
    /// Asks the server by user name instead of reading dev.PlayerCache, so the assertions see what
    /// was really stored.
    /// </summary>
    private Task<BackendObject> ServerRecord(string userName) => BackendDevice.ServerRecord(_srv.Server.BaseUrl, userName);

    /// <summary>
    /// Takes one device through four logins in a row, each relying on the state the previous one
    /// left: registration, record load, log-in because of age, and log-in because the session is
    /// dead.
    /// </summary>
    [Fact]
    public async Task First_start_registers_and_later_starts_log_in_again()
    {
        using var dev = new BackendDevice(_srv.Server.BaseUrl);
        // Both values are set before registration to tell them apart afterwards: the coins must
        // reach the new record, the charged X must not.
        DB.instance.CurrentChargedX = 10;
        DB.instance.CurrentCoin = 300;
        dev.Login();
        // Both counts are compared so that a login that ran its continuation twice, or ran both
        // continuations, fails here too.
        Assert.Equal((1, 0), (dev.Succeeded, dev.Failed));
        Assert.Equal(Connect.LoginRoute.REGISTRATION, dev.Connect.lastRoute);
        var user = DB.instance.UserID!;
        Assert.Matches("^[a-z0-9]{32}$", user);
        Assert.Matches("^[a-z0-9]{16}$", DB.instance.GetPassword());
        Assert.Equal(user, DB.instance.GetUserName());
        // The stored login time is what the next start weighs against the 24-hour limit.
        Assert.True(dev.Prefs.HasKey("lastUtc"));

        var rec = await ServerRecord(user);
        Assert.Equal(0, rec.GetInt("chargedX"));          // whatever the local charged X
        Assert.Equal(300, rec.GetInt("coin"));
        Assert.Matches("^[A-Z]{5,9}$", rec.GetString("displayName")!);
        Assert.Equal(DB.instance.UserDisplayName, rec.GetString("displayName"));
        Assert.NotEqual(Connect.BotDevice, rec.GetString("device"));
        Assert.Equal(rec.ObjectId, dev.PlayerCache!.ObjectId);

        // Second start with the session kept: the record is loaded, the local values come back.
        dev.Prefs.SetInt("Ex", 42);
        // The user name, password, session and a fresh "lastUtc" are all still stored, which is
        // what makes the next login take the record-load route.
        dev.Restart();
        dev.Login();
        Assert.Equal((1, 0), (dev.Succeeded, dev.Failed));
        Assert.Equal(Connect.LoginRoute.RECORD_LOAD, dev.Connect.lastRoute);
        Assert.Equal(user, DB.instance.UserID);
        Assert.Equal(rec.GetString("displayName"), DB.instance.UserDisplayName);
        // 42 was written to the preferences alone, so it cannot have come from the server record.
        Assert.Equal(42, DB.instance.CurrentEx);

        // More than a day since the last login: log in again with the stored password.
        dev.Prefs.SetString("lastUtc", Connect.FormatDateText(DateTime.UtcNow.AddHours(-25)));
        // The session is still live here; 25 hours against a limit of 24 is the sole reason for
        // the log-in route.
        dev.Restart();
        dev.Login();
        Assert.Equal((1, 0), (dev.Succeeded, dev.Failed));
        Assert.Equal(Connect.LoginRoute.LOGIN, dev.Connect.lastRoute);

        // No kept session (and a revoked one counts as none): log in again.
        var token = dev.Enc.ReadEncString(EncryptedSessionStore.TokenKey);
        // An empty token would turn the case below into a plain missing session, so its presence
        // is checked first.
        Assert.NotEqual("", token);
        // The token is read before the log-out and written back after it, which leaves the device
        // holding a session that the server no longer accepts.
        dev.Await(done => dev.Services.Objects.LogOut(_ => done()), "log-out");
        dev.Enc.WriteEnc(EncryptedSessionStore.TokenKey, token); // the revoked token, as a stale run would keep it
        // The previous login has just renewed "lastUtc", so age cannot be the reason for logging
        // in again; the revoked session is.
        dev.Restart();
        dev.Login();
        Assert.Equal((1, 0), (dev.Succeeded, dev.Failed));
        Assert.Equal(Connect.LoginRoute.LOGIN, dev.Connect.lastRoute);
    }

    /// <summary>
    /// Accounts must be unique even when two games run on the same random seed. If the name came
    /// from the seeded stream, the second device would ask for a name that is already taken.
    /// </summary>
    [Fact]
    public void Two_players_started_with_one_seed_get_accounts_of_their_own_that_the_seed_does_not_tell()
    {
        using var a = new BackendDevice(_srv.Server.BaseUrl);
        a.World.Random.Shared.Seed(5);
        a.Login();
        // Taken as plain values before the second device exists, so the comparisons below do not
        // depend on what the first device's DB holds later.
        var (userA, passA) = (a.Db.UserID!, a.Db.GetPassword());
        using var b = new BackendDevice(_srv.Server.BaseUrl);
        b.World.Random.Shared.Seed(5);
        b.Login();

        Assert.Equal((1, 0, 1, 0), (a.Succeeded, a.Failed, b.Succeeded, b.Failed)); // neither plays offline
        Assert.NotEqual(userA, b.Db.UserID);
        Assert.NotEqual(passA, b.Db.GetPassword());
        Assert.Equal(Connect.LoginRoute.REGISTRATION, b.Connect.lastRoute);
        // what the seeded stream would draw is neither
        var seeded = new RandomStream(5);
        // One stream serves both draws: the 16 characters compared with the passwords follow the
        // 32 compared with the names, as they would in a registration drawing the name first.
        Assert.DoesNotContain(Connect.genRandomString(seeded, 32, false), new[] { userA, b.Db.UserID });
        Assert.DoesNotContain(Connect.genRandomString(seeded, 16, false), new[] { passA, b.Db.GetPassword() });
    }

    /// <summary>
    /// Two visits worth 100 and 7 are stored, and the last login is set to the exact time of the
    /// second. Both are listed, but just the second is credited, because a visit at the very moment
    /// of the last login still counts: 7 EX and 1 visitor.
    /// </summary>
    [Fact]
    public async Task Visit_tally_counts_visits_from_the_exact_last_login_time_and_keeps_the_credit()
    {
        using var dev = new BackendDevice(_srv.Server.BaseUrl);
        dev.Login();
        var owner = DB.instance.UserID!;

        var visitor = await OtherPlayer.SignUpAsync(_srv.Server.BaseUrl);
        BackendObject NewVisit(int ex)
        {
            var v = new BackendObject("visit");
            v.Set("ownerName", owner);
            v.Set("visitorName", visitor.UserName);
            v.Set("visitorDisplayName", "VISITOR");
            v.Set("visitorWear", "0,2,1,1,2,0,0,2,2,1,0,0,4,0,0,0,0");
            v.Set("visitorTrick", DB.instance.dbTrick.StrTrick);
            v.Set("visitorParkOpen", true);
            v.Set("ex", ex);
            return v;
        }
        await visitor.SaveAsync(NewVisit(100));
        // Keeps the two update times apart, so that the first visit lies clearly before the last
        // login.
        await Task.Delay(20);
        var counted = await visitor.SaveAsync(NewVisit(7));

        // The owner's last login is exactly the second visit's time.
        dev.PlayerCache!.Set("lastLoginDate", counted.UpdateDate!.Value);
        // The date has to reach the server, since the login after the restart works from the
        // record loaded there.
        dev.Await(done => dev.Services.Objects.Save(dev.PlayerCache, _ => done()), "record save");
        dev.Prefs.SetInt("Ex", 10);

        dev.Restart();
        dev.Login();
        Assert.Equal((1, 0), (dev.Succeeded, dev.Failed));
        var d = DB.instance;
        Assert.Equal(2, d.Visitors.Count);
        Assert.Equal((7, 1), (d.VisitAddEx, d.VisitAddVisitor));
        Assert.Equal(17, d.CurrentEx);                     // the local EX plus the credit
        // The sum 10 + 7 must also be stored locally, or the credit would be lost at the next
        // start.
        Assert.Equal(17, dev.Prefs.GetInt("Ex"));
        Assert.Equal(1, d.CurrentVisitor);

        var rec = await ServerRecord(owner);
        // The record holds the credit of 7 without the 10 that was set locally.
        Assert.Equal(7, rec.GetInt("ex"));
        Assert.Equal(1, rec.GetInt("numVisitor"));
        // Moving the last login past the counted visit keeps the next login from crediting it
        // again.
        Assert.True(rec.GetDate("lastLoginDate") > counted.UpdateDate);
    }

    /// <summary>
    /// The device starts without a connector, so StartupLogin has to make the scene object and its
    /// components itself.
    /// </summary>
    [Fact]
    public void Start_up_login_runs_once_per_run_on_a_connector_kept_across_scene_loads()
    {
        using var dev = new BackendDevice(_srv.Server.BaseUrl, withConnector: false);
        // StartupLogin is given no address; the settings registered in the world carry it.
        dev.World.Register(new BackendSettings { ServerUrl = _srv.Server.BaseUrl });
        {
            int ok = 0, failed = 0;
            Assert.NotNull(Connect.StartupLogin(() => ok++, () => failed++));
            dev.RunUntil(() => ok + failed > 0, "start-up login");
            Assert.Equal((1, 0), (ok, failed));
            var connector = SceneObject.Find(Connect.ConnectorName)!;
            var layer = connector.GetComponent<Connect>();
            Assert.Same(layer, DB.instance.connect);
            Assert.NotNull(connector.GetComponent<ConnectStrage>());
            Assert.NotNull(connector.GetComponent<ConnectLambda>());
            Assert.True(connector.KeepOnLoad);
            // A null result means that no second login was started. The short run after it gives a
            // stray continuation time to show up in the counts.
            Assert.Null(Connect.StartupLogin(() => ok++, () => failed++));
            dev.RunFor(0.2);
            Assert.Equal((1, 0), (ok, failed));
        }

    }

    /// <summary>
    /// With the server unreachable the dialog has a second button; choosing it runs the failure
    /// continuation, through which the game goes on offline, and does not quit.
    /// </summary>
    [Theory]
    [InlineData("KEPT", "KEPT")] // a player who logged in before goes by that name
    [InlineData(null, null)]     // a new one by a name made up like a sign-up's
    public void A_failed_time_check_at_start_up_offers_to_play_offline_beside_the_OK_that_quits(string? kept, string? expected)
    {
        using var dev = new BackendDevice(BackendFixture.ClosedServerUrl());
        // This is the same preference that a successful login fills with the display name.
        if (kept != null) dev.Prefs.SetString(Connect.OfflineNameKey, kept);
        dev.Login();
        Assert.Equal(GameText.Launch.ConnectionFailed.Current, Assert.Single(dev.Dialog.Texts));
        Assert.Same(GameText.Launch.PlayOffline, dev.Dialog.OtherLabel);
        dev.RunFor(0.3);
        Assert.Equal((0, 0, 0), (dev.Succeeded, dev.Failed, dev.Quit.Quits)); // it waits for the player
        dev.Dialog.LastOther!();
        Assert.Equal((0, 1, 0), (dev.Succeeded, dev.Failed, dev.Quit.Quits));
        // A made-up name cannot be known beforehand, so in the null case the length range below
        // does the checking.
        Assert.Equal(expected ?? dev.Db.UserDisplayName, dev.Db.UserDisplayName);
        Assert.InRange(dev.Db.UserDisplayName!.Length, 4, 24);
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Japanese)]
    [InlineData(Language.Chinese)]
    public void A_failed_time_check_with_no_way_to_play_on_shows_the_connection_dialog_whose_OK_quits(Language lang)
    {
        using var dev = new BackendDevice(BackendFixture.ClosedServerUrl());
        // Without a failure continuation there is nothing to play on with, so OK is the button
        // left to press.
        dev.Connect.ActionFailedLogin = null;
        // Set before the login, because the dialog text is picked in the language current when the
        // check fails.
        DB.instance.Language = lang;
        dev.Login();
        Assert.Equal(GameText.Launch.ConnectionFailed.In(lang), Assert.Single(dev.Dialog.Texts));
        dev.RunFor(0.3);
        Assert.Equal((0, 0), (dev.Succeeded, dev.Failed));
        // The dialog alone must not end the game; the count goes from 0 to 1 when OK is pressed.
        Assert.Equal(0, dev.Quit.Quits);
        dev.Dialog.LastOk!();
        Assert.Equal(1, dev.Quit.Quits);
    }

    [Fact]
    public void A_login_keeps_the_display_name_for_a_start_without_the_server()
    {
        using var dev = BackendDevice.LoggedIn(_srv.Server.BaseUrl);
        Assert.False(string.IsNullOrEmpty(dev.Db.UserDisplayName));
        Assert.Equal(dev.Db.UserDisplayName, dev.Prefs.GetString(Connect.OfflineNameKey));
    }

    [Fact]
    public void Stored_credentials_the_server_refuses_end_in_the_failure_continuation()
    {
        using var dev = new BackendDevice(_srv.Server.BaseUrl);
        // Stored credentials make the login take the log-in route instead of registering a new
        // player.
        DB.instance.SetUserName("nobodyhasthisname0000000000000000");
        DB.instance.SetPassword("wrong");
        dev.Login();
        Assert.Equal((0, 1), (dev.Succeeded, dev.Failed));
        Assert.Equal(Connect.LoginRoute.LOGIN, dev.Connect.lastRoute);
        // No login time is kept after a refusal, and a missing time makes the next start log in
        // again.
        Assert.False(dev.Prefs.HasKey("lastUtc"));
    }
}
