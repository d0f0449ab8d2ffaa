using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Tells the server about the player's time in another player's park: the arrival when the park comes in, and a
/// ride report every <see cref="RideReportSeconds"/> of skating there (the server measures the time between them
/// itself). It also keeps what the rating needs: the seconds skated here in this run and the park's last score.
/// </summary>
public sealed class ParkVisitReporter : Behaviour
{
    /// <summary>Game seconds of skating between two ride reports (the server counts at most 20 s for one).</summary>
    public const float RideReportSeconds = 10f;
    /// <summary>Seconds of riding in a park before it may be rated (the server holds the same figure).</summary>
    public const int SecondsBeforeRating = 60;

    /// <summary>Whether the player is skating now (the screens tell); with none set, never.</summary>
    public Func<bool>? IsSkating;

    private string _owner = "";
    private float _sinceReport;

    /// <summary>The park being visited, or empty.</summary>
    public string Owner => _owner;
    /// <summary>Seconds skated in the visited park in this run.</summary>
    public float SkatedHere { get; private set; }
    /// <summary>The visited park's score as the server last told it (with the player's own stars and time there).</summary>
    public ParkScore? Score { get; private set; }
    /// <summary>Raised on the main thread when <see cref="Score"/> changes.</summary>
    public event Action? ScoreChanged;

    private DB Db => DB.Of(World);
    private ParkClient Parks => BackendServices.Of(World).Parks;

    public static ParkVisitReporter? Of(World world) => world.FindObjectOfType<ParkVisitReporter>();

    /// <summary>The seconds ridden here that count for a rating: the server's, or this run's when more.</summary>
    public long RiddenForRating => Math.Max(Score?.MyRiddenSeconds ?? 0, (long)SkatedHere);

    protected override void Update()
    {
        string owner = Db.gameMode == DB.GameMode.OTHERPARK && !Db.IsPractice ? Db.CurrentParkOwnerName : "";
        if (owner != _owner)
        {
            // the time starts with the arrival the server is told of, from the next frame on
            Arrive(owner);
            return;
        }
        if (_owner.Length == 0 || !(IsSkating?.Invoke() ?? false)) return;
        SkatedHere += Clock.DeltaTime;
        _sinceReport += Clock.DeltaTime;
        if (_sinceReport >= RideReportSeconds) ReportRide(null);
    }

    /// <summary>
    /// Tells the server of the riding since the last report now (the rating does, so that the last seconds count);
    /// <paramref name="done"/> gets the server's count of the player's time ridden here, or null when it failed.
    /// </summary>
    public void ReportRide(Action<long?>? done)
    {
        _sinceReport = 0f;
        string reported = _owner;
        if (reported.Length == 0) { done?.Invoke(null); return; }
        Parks.Ride(reported, (err, seconds) =>
        {
            if (err != null) Log.Info("ParkVisitReporter: a ride report failed: " + err);
            else if (reported == _owner && Score != null) SetScore(Score with { MyRiddenSeconds = seconds });
            done?.Invoke(err == null ? seconds : null);
        });
    }

    private void Arrive(string owner)
    {
        _owner = owner;
        _sinceReport = 0f;
        SkatedHere = 0f;
        Score = null;
        ScoreChanged?.Invoke();
        if (owner.Length == 0) return;
        Parks.Visit(owner, err =>
        {
            if (err != null) Log.Info("ParkVisitReporter: the arrival was not counted: " + err);
            Refresh();
        });
    }

    /// <summary>Asks the server for the visited park's score again.</summary>
    public void Refresh()
    {
        string owner = _owner;
        if (owner.Length == 0) return;
        Parks.Get(owner, (err, score) =>
        {
            if (err == null && score != null && owner == _owner) SetScore(score);
        });
    }

    /// <summary>A rating came back: the park's score after it.</summary>
    public void SetScore(ParkScore score)
    {
        Score = score;
        ScoreChanged?.Invoke();
    }
}
