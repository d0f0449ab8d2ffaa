namespace Kerbhopper.Engine;

/// <summary>
/// Integer sums that stop at the ends of the range instead of wrapping: a balance or a counter fed by values from
/// outside (the back end, another player) never turns from a fortune into a debt.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The sum of many values, each step held within the range.</summary>
    public static int Sum(IEnumerable<int> values)
    {
        long total = 0;
        foreach (int v in values) total = Math.Clamp(total + v, int.MinValue, int.MaxValue);
        return (int)total;
    }
}
