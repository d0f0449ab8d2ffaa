using System.Globalization;

namespace Kerbhopper.Game;

/// <summary>
/// The run summary's lines for one combo, from the figures the scoring computed: each trick with its base score
/// (and for the second and later grinds the share that counted), the tricks' sum, what entry speed, distance,
/// height, rotation and a smooth landing added to the multiplier, the multiplier and the combo score.
/// </summary>
public static class RunSummaryText
{
    public sealed record Row(string Label, string Value);

    public static IReadOnlyList<Row> TrickRows(ComboResult c, DBTrick catalogue, Language lang)
    {
        var rows = new List<Row>(c.Tricks.Count);
        foreach (var t in c.Tricks)
        {
            string name = catalogue.GetTrickInfo(t.TrickId) is { } info ? GameText.TrickNames.Of(info).In(lang) : "#" + t.TrickId.ToString(CultureInfo.InvariantCulture);
            if (t.IsGrind && t.GrindNumber > 1)
            {
                string share = string.Format(CultureInfo.InvariantCulture, GameText.Replay.GrindShare.In(lang), t.GrindNumber);
                rows.Add(new Row(name + "  (" + share + ")", GameText.Replay.Base.In(lang) + " " + ReplayText.Num(t.BaseScore) + " → " + ReplayText.Num(t.Added)));
            }
            else rows.Add(new Row(name, ReplayText.Num(t.Added)));
        }
        return rows;
    }

    public static IReadOnlyList<Row> BonusRows(ComboResult c, Language lang)
    {
        static string Plus(float factor) => "+" + ReplayText.Dec(factor - 1f);
        var rows = new List<Row>
        {
            new(GameText.Replay.TrickSum.In(lang), ReplayText.Num(c.TrickSum)),
            new(GameText.Replay.Entry.In(lang) + "  " + ReplayText.Dec(c.EntrySpeed, 1) + " m/s", Plus(c.EntryFactor)),
            new(GameText.Replay.Distance.In(lang) + "  " + ReplayText.Dec(c.Distance, 1) + " m", Plus(c.DistanceFactor)),
            new(GameText.Replay.Height.In(lang) + "  " + ReplayText.Dec(c.Height, 1) + " m", Plus(c.HeightFactor)),
            new(GameText.Replay.Rotation.In(lang) + "  " + ReplayText.Num(c.Spin) + "°", Plus(c.SpinFactor)),
            c.Smooth
                ? new(GameText.Replay.Smooth.In(lang), "+" + ReplayText.Dec(ComboResult.SmoothBonus) + "   ×" + ReplayText.Dec(ComboResult.SmoothMultiplier, 1))
                : new(GameText.Replay.NotSmooth.In(lang), "-"),
            new(GameText.Replay.Multiplier.In(lang), "×" + ReplayText.Dec(c.Bonus)),
        };
        return rows;
    }

    /// <summary>How the combo score came about: "150 × 1.2 × 2.26 = 407".</summary>
    public static string Equation(ComboResult c) =>
        ReplayText.Num(c.TrickSum) + (c.Smooth ? " × " + ReplayText.Dec(ComboResult.SmoothMultiplier, 1) : "") + " × " + ReplayText.Dec(c.Bonus) + " = " + ReplayText.Num(c.Final);

    /// <summary>The line under the combos of a ride or battle: how many and their total.</summary>
    public static string Total(IReadOnlyList<ComboResult> combos, Language lang) =>
        string.Format(CultureInfo.InvariantCulture, (combos.Count == 1 ? GameText.Replay.RideTotalOne : GameText.Replay.RideTotal).In(lang),
            ReplayText.Num(combos.Sum(c => c.Final)), combos.Count);
}
