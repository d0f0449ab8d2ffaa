using System.Diagnostics;
using System.Text.Json;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Records a ride of one skater for a run's report: every state entered with its time, every trick set and
/// grind attached, every landing, falls, EX conversions, the final position and speed, and the cost of the
/// skater's own physics step.
/// </summary>
public sealed class RideReport
{
    /// <summary>A state entered, with the vertical speed at that moment (m/s): a landing entered while rising shows here.</summary>
    public sealed record StateEntry(double time, string state, float vy);
    public sealed record TrickEntry(double time, int id, string name, string motion, string type, float comboScore);
    public sealed record LandingEntry(double time, bool smooth, float bonus, float comboScore);

    public readonly List<StateEntry> states = new();
    public readonly List<TrickEntry> tricks = new();
    public readonly List<LandingEntry> landings = new();
    public readonly List<double> falls = new();
    public readonly List<(double time, int ex)> exConversions = new();

    private readonly Skater _sk;
    private readonly Action<SkaterState.State, SkaterState.State> _onState;
    private readonly Action<TrickInfo> _onTrick;
    private readonly Action<bool, float, float> _onLanding;
    private readonly Action _onFall;
    private readonly Action<int> _onEx;

    public RideReport(Skater sk)
    {
        _sk = sk;
        var clock = sk.World.Clock;
        _onState = (_, to) => states.Add(new StateEntry(clock.Time, to.ToString(), sk.Rigi?.Velocity.Y ?? 0f));
        _onTrick = t => tricks.Add(new TrickEntry(clock.Time, t.ID, t.Name, t.MotionName, t.Type.ToString(), sk.score?.CurrentScore ?? 0f));
        _onLanding = (s, b, c) => landings.Add(new LandingEntry(clock.Time, s, b, c));
        _onFall = () => falls.Add(clock.Time);
        _onEx = ex => exConversions.Add((clock.Time, ex));
        if (sk.skst != null) sk.skst.StateChanged += _onState;
        sk.TrickSet += _onTrick;
        sk.Landed += _onLanding;
        sk.Fell += _onFall;
        sk.ExConverted += _onEx;
        sk.RecordStepCosts = true;
        sk.StepCosts.Clear();
    }

    public void Detach()
    {
        if (_sk.skst != null) _sk.skst.StateChanged -= _onState;
        _sk.TrickSet -= _onTrick;
        _sk.Landed -= _onLanding;
        _sk.Fell -= _onFall;
        _sk.ExConverted -= _onEx;
        _sk.RecordStepCosts = false;
    }

    /// <summary>The report as an object for a JSON serialiser.</summary>
    public object Summary()
    {
        var costs = _sk.StepCosts.OrderBy(c => c).ToArray();
        double Pct(double p) => costs.Length == 0 ? 0 : costs[Math.Min(costs.Length - 1, (int)(p * costs.Length))];
        var pos = _sk.Transform.Position;
        var v = _sk.Rigi?.Velocity ?? Vec3.Zero;
        return new
        {
            states,
            tricks,
            landings,
            falls,
            exConversions = exConversions.Select(e => new { e.time, e.ex }),
            final = new { position = new[] { pos.X, pos.Y, pos.Z }, speed = v.Magnitude, state = _sk.State.ToString() },
            physicsStepMs = new { steps = costs.Length, median = Pct(0.5), p99 = Pct(0.99), max = costs.Length == 0 ? 0 : costs[^1] },
        };
    }

    /// <summary>Writes the report as JSON (atomically).</summary>
    public void Write(string path) => AtomicFile.WriteAllText(path, ToJson());

    public string ToJson() => JsonSerializer.Serialize(Summary(), new JsonSerializerOptions { WriteIndented = true, IncludeFields = true });
}

public partial class Skater
{
    /// <summary>Records the cost of each physics step of this skater in <see cref="StepCosts"/>.</summary>
    public bool RecordStepCosts;
    /// <summary>Milliseconds of each recorded physics step of this skater's own logic (probes included).</summary>
    public readonly List<double> StepCosts = new();

    private long _stepStart;

    private void BeginStepCost() { if (RecordStepCosts) _stepStart = Stopwatch.GetTimestamp(); }

    private void EndStepCost()
    {
        if (!RecordStepCosts) return;
        StepCosts.Add(Stopwatch.GetElapsedTime(_stepStart).TotalMilliseconds);
    }
}
