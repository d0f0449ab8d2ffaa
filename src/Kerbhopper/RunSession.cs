using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper;

/// <summary>
/// What a run does once the park has started: goes on the board for --ride (and for a headless bots report),
/// follows the player's ride for the report, follows the bots, and ends the run after --seconds of play.
/// </summary>
public sealed class RunSession(Options o, World world)
{
    private ProgressManager? _pm;
    private double _startedAt;
    private RideReport? _ride;
    private bool _skated;
    private bool _boardPending;
    private double _onBoardAt = double.NaN;

    /// <summary>Game seconds from the park's start to going on the board: the skater's own start has run by then.</summary>
    public const float BoardDelay = 0.25f;

    public List<BotFigures>? Bots { get; private set; }
    public bool ParkStarted => _pm != null;

    /// <summary>The element that shows the park's menu, where the start-up benchmark stops.</summary>
    public const string MenuElement = "btnGoMy";

    /// <summary>Whether the run should go on after this frame.</summary>
    public bool AfterFrame(bool scripted)
    {
        if (o.Bench == "startup" && ScriptRunner.FindElement(world, MenuElement) != null)
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"start-up to the park's menu{(o.Headless ? " (headless)" : "")}: {since.TotalMilliseconds:0} ms from the process's start");
            return false;
        }
        if (_pm == null)
        {
            var pm = world.FindObjectOfType<ProgressManager>();
            if (pm == null || !pm.Started) return true;
            OnParkStarted(pm, scripted);
        }
        if (_boardPending && PlayedSeconds >= BoardDelay)
        {
            _boardPending = false;
            _onBoardAt = world.Clock.Time;
            // a run that starts on the board passes the menu by, and with it the gift box the menu offered
            var gift = Kerbhopper.Game.GiftManager.Of(world);
            if (gift is { IsPanelShown: true, isshowGift: false }) gift.ClosePanel();
            _pm!.uiController?.OpenSkate();
        }
        if (_pm!.uiController?.IsSkating == true) _skated = true;
        return o.Seconds is not float secs || world.Clock.Time - _startedAt < secs;
    }

    private void OnParkStarted(ProgressManager pm, bool scripted)
    {
        _pm = pm;
        _startedAt = world.Clock.Time;
        var db = DB.Of(world);
        Log.Info($"Park started: {(RunOptions.Of(world).Park?.Label ?? "saved park")}, {db.Skaters.Count(s => s != null && s.IsAi)} bots");
        _boardPending = o.Ride || (o.Bots.HasValue && o.Headless && !scripted);
        if (o.Report != null && pm.skater != null) _ride = new RideReport(pm.skater);
        if (o.Bots.HasValue)
            Bots = BotsReport.Watch(world, db.Skaters.Where(s => s != null && s.IsAi).Select(s => s!).ToList());
    }

    /// <summary>The player's ride, when the player went on the board.</summary>
    public object? RideSummary() => _ride != null && _skated ? _ride.Summary() : null;

    /// <summary>With --ride the script starts once the player has been on the board for a moment.</summary>
    public bool ReadyForScript => !o.Ride || world.Clock.Time - _onBoardAt >= RideSettle;

    /// <summary>Game seconds between going on the board and the first step of a ride script.</summary>
    public const float RideSettle = 0.5f;

    public float PlayedSeconds => _pm == null ? 0f : (float)(world.Clock.Time - _startedAt);

    /// <summary>The bots report table, when bots were followed.</summary>
    public string? BotsTable(string park) => Bots == null ? null : BotsReport.Format($"{park} park, seed {o.Seed?.ToString() ?? "-"}", Bots, PlayedSeconds);

    public object? BotsSummary() => Bots?.Select(b => new
    {
        name = b.Name, tricksLanded = b.TricksLanded, grinds = b.Grinds, falls = b.Falls, stuckResets = b.StuckResets,
        jumps = b.Jumps, landings = b.Landings, metres = b.Distance, secondsByTarget = b.TimeByType,
    }).ToList();
}
