/*
 * Drives the online button of the main menu through to the battle scene or to a refusal. Enter
 * sets the stamina, installs a scripted backend and answers yes to the question; the tests then
 * look at the dialog, the stamina, the game mode and the loaded scene. The backend answers at
 * once, inside the call, so the whole sequence is over when the click returns and no frames need
 * to pass.
 */
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

/// <summary>The main menu's way into a battle: the question, the stamina, the service time, the day's park, the fee.</summary>
public sealed class UiBattleEntryTests : ScreenFixture
{
    private sealed class EntryBackend : IBattleEntryBackend
    {
        public DateTime Utc = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        public bool TimeOk = true, ParkOk = true;
        public readonly List<string> Files = new();

        public void GetUtcTime(Action? actSuccess, Action? actFailed)
        {
            if (!TimeOk) { actFailed?.Invoke(); return; }
            // The time is passed on through the DB and not as an argument, so it must be set
            // before the success callback runs.
            DB.instance.UtcMilSec = (Utc - DateTime.UnixEpoch).TotalMilliseconds;
            actSuccess?.Invoke();
        }

        public void GetParkJson(string fileName, Action? actSuccess, Action? actFailed)
        {
            // Recorded before the outcome is decided, so failed requests are listed too.
            Files.Add(fileName);
            if (ParkOk) actSuccess?.Invoke(); else actFailed?.Invoke();
        }
    }

    private readonly EntryBackend _backend = new();

    private void Enter(int stamina)
    {
        // Start comes first because the menu that receives the backend belongs to the started
        // screen; the backend must be in place before the click.
        Start(lang: "en");
        DB.instance.CurrentSta = stamina;
        Ui.uiMainMenu!.battleBackend = _backend;
        Ui.uiMainMenu.btnGoOnline!.Click();
        Assert.Equal(UIMainMenu.BattleQuestion, Dialog.Text);
        Dialog.btnYes!.Click();
    }

    /// <summary>
    /// Eight parks rotate by day of the month, as (day - 1) % 8 + 1: day 16 gives 8, day 17 starts
    /// again at 1, and day 31 gives 30 % 8 + 1 = 7.
    /// </summary>
    [Theory]
    [InlineData(1, "pj_battle_1.json")]
    [InlineData(8, "pj_battle_8.json")]
    [InlineData(16, "pj_battle_8.json")]
    [InlineData(17, "pj_battle_1.json")]
    [InlineData(31, "pj_battle_7.json")]
    public void The_days_battle_park_is_fetched_and_the_fee_paid_before_the_battle_scene(int day, string file)
    {
        _backend.Utc = new DateTime(2026, 12, day, 12, 0, 0, DateTimeKind.Utc);
        Enter(stamina: 30);
        Assert.Equal(new[] { file }, _backend.Files);
        // Starting from 30, the fee of 29 leaves 1.
        Assert.Equal(1, DB.instance.CurrentSta);
        Assert.Equal(DB.GameMode.BATTLE, DB.instance.gameMode);
        Assert.Equal("BattlePark", Scene.LoadedScene);
        Assert.False(Dialog.IsShown);
    }

    /// <summary>
    /// A null time keeps the backend's noon, well away from the park change. The two given times
    /// lie shortly before and after midnight UTC, one on each side of the change.
    /// </summary>
    public static TheoryData<int, DateTime?, bool, bool, string> Refusals => new()
    {
        { 29, null, true, true, "no stamina" },
        { 100, new DateTime(2026, 12, 22, 23, 56, 0, DateTimeKind.Utc), true, true, "park change" },
        { 100, new DateTime(2026, 12, 23, 0, 4, 59, DateTimeKind.Utc), true, true, "park change" },
        { 100, null, false, true, "failed" },
        { 100, null, true, false, "failed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_stamina_in_the_park_change_window_or_on_a_failed_request_the_player_stays(int stamina, DateTime? utc, bool timeOk, bool parkOk, string why)
    {
        if (utc is { } u) _backend.Utc = u;
        _backend.TimeOk = timeOk;
        _backend.ParkOk = parkOk;
        Enter(stamina);
        var text = why switch { "no stamina" => UIMainMenu.NoStaminaText, "park change" => UIMainMenu.ParkChangeText, _ => UIMainMenu.FailedText };
        Assert.Equal(text, Dialog.Text);
        // A refusal must cost nothing, even when the time was fetched and only the park request
        // failed.
        Assert.Equal(stamina, DB.instance.CurrentSta);
        Assert.NotEqual(DB.GameMode.BATTLE, DB.instance.gameMode);
        Assert.Null(Scene.LoadedScene);
    }
}
