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

    public static IReadOnlyList<Row> TrickRows(ComboResult c, DBTrick catalogue, string lang)
    {
        var rows = new List<Row>(c.Tricks.Count);
        foreach (var t in c.Tricks)
        {
            string name = catalogue.GetTrickInfo(t.TrickId)?.Name ?? "#" + t.TrickId.ToString(CultureInfo.InvariantCulture);
            if (t.IsGrind && t.GrindNumber > 1)
            {
                string share = string.Format(CultureInfo.InvariantCulture, ReplayText.GrindShare.In(lang), t.GrindNumber);
                rows.Add(new Row(name + "  (" + share + ")", ReplayText.Base.In(lang) + " " + ReplayText.Num(t.BaseScore) + " → " + ReplayText.Num(t.Added)));
            }
            else rows.Add(new Row(name, ReplayText.Num(t.Added)));
        }
        return rows;
    }

    public static IReadOnlyList<Row> BonusRows(ComboResult c, string lang)
    {
        static string Plus(float factor) => "+" + ReplayText.Dec(factor - 1f);
        var rows = new List<Row>
        {
            new(ReplayText.TrickSum.In(lang), ReplayText.Num(c.TrickSum)),
            new(ReplayText.Entry.In(lang) + "  " + ReplayText.Dec(c.EntrySpeed, 1) + " m/s", Plus(c.EntryFactor)),
            new(ReplayText.Distance.In(lang) + "  " + ReplayText.Dec(c.Distance, 1) + " m", Plus(c.DistanceFactor)),
            new(ReplayText.Height.In(lang) + "  " + ReplayText.Dec(c.Height, 1) + " m", Plus(c.HeightFactor)),
            new(ReplayText.Rotation.In(lang) + "  " + ReplayText.Num(c.Spin) + "°", Plus(c.SpinFactor)),
            c.Smooth
                ? new(ReplayText.Smooth.In(lang), "+" + ReplayText.Dec(ComboResult.SmoothBonus) + "   ×" + ReplayText.Dec(ComboResult.SmoothMultiplier, 1))
                : new(ReplayText.NotSmooth.In(lang), "—"),
            new(ReplayText.Multiplier.In(lang), "×" + ReplayText.Dec(c.Bonus)),
        };
        return rows;
    }

    /// <summary>How the combo score came about: "150 × 1.2 × 2.26 = 407".</summary>
    public static string Equation(ComboResult c) =>
        ReplayText.Num(c.TrickSum) + (c.Smooth ? " × " + ReplayText.Dec(ComboResult.SmoothMultiplier, 1) : "") + " × " + ReplayText.Dec(c.Bonus) + " = " + ReplayText.Num(c.Final);

    /// <summary>The line under the combos of a ride or battle: how many and their total.</summary>
    public static string Total(IReadOnlyList<ComboResult> combos, string lang) =>
        string.Format(CultureInfo.InvariantCulture, (combos.Count == 1 ? ReplayText.RideTotalOne : ReplayText.RideTotal).In(lang),
            ReplayText.Num(combos.Sum(c => c.Final)), combos.Count);
}
