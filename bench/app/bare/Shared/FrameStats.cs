/*
 * Reduces frame times to a count, median, p99 and maximum, and carries them between processes as
 * one line of text that ToLine writes and FromLine parses.
 */
using System.Globalization;

namespace Keepsake.Bench.App.Shared;

/// <summary>Percentiles of a set of frame times in milliseconds (nearest-rank).</summary>
public sealed record FrameStats(int Frames, double Median, double P99, double Max)
{
    public static FrameStats Of(IReadOnlyCollection<double> milliseconds)
    {
        if (milliseconds.Count == 0)
        {
            return new FrameStats(0, double.NaN, double.NaN, double.NaN);
        }

        var sorted = milliseconds.Order().ToArray();
        return new FrameStats(sorted.Length, Rank(sorted, 0.5), Rank(sorted, 0.99), sorted[^1]);
    }

    /// <summary>
    /// Needs a non-empty array in ascending order. With 10 values, 0.5 gives rank 5 (index 4) and
    /// 0.99 gives rank 10 (index 9), which is also the maximum.
    /// </summary>
    public static double Rank(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>One line a parent process reads back: "frames median p99 max".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Frames} {Median:R} {P99:R} {Max:R}");

    /// <summary>
    /// Expects the order ToLine writes; a line with fewer than four fields throws.
    /// </summary>
    public static FrameStats FromLine(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new FrameStats(int.Parse(parts[0], CultureInfo.InvariantCulture), D(1), D(2), D(3));
    }
}
