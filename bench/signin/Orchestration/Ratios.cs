/*
 * Reduces lists of per-round figures to the numbers a report prints. Median and Spread go through
 * Rank, which sorts a copy and picks one element, so a quantile is a measured figure and not an
 * interpolation. Slope stands apart and fits a line.
 */
using System.Globalization;

namespace Keepsake.Bench.SignIn.Orchestration;

/// <summary>Medians and spreads of per-round figures (nearest-rank quartiles).</summary>
internal static class Ratios
{
    public static double Median(IReadOnlyCollection<double> values) => Rank(values, 0.5);

    public static double Rank(IReadOnlyCollection<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        // With 8 figures, share 0.5 gives ceil(4) - 1 = index 3, the lower of the middle two. The
        // clamp keeps share 0 at index 0; an empty collection throws here.
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>"median (quartiles q1-q3, range min-max)" of the figures.</summary>
    public static string Spread(IReadOnlyCollection<double> values, string format = "F2", string unit = "x") =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Median(values).ToString(format, CultureInfo.InvariantCulture)}{unit} (quartiles {Rank(values, 0.25).ToString(format, CultureInfo.InvariantCulture)}-{Rank(values, 0.75).ToString(format, CultureInfo.InvariantCulture)}, range {values.Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Max().ToString(format, CultureInfo.InvariantCulture)})");

    /// <summary>Least-squares slope of y over x.</summary>
    public static double Slope(IReadOnlyList<double> xs, IReadOnlyList<double> ys)
    {
        var mx = xs.Average();
        var my = ys.Average();
        var den = xs.Sum(x => (x - mx) * (x - mx));
        // Equal xs leave nothing to fit, so the slope is 0 rather than NaN.
        return den == 0 ? 0 : xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my)) / den;
    }
}
