/*
 * Computes order statistics on a sorted copy, leaving the caller's list untouched; an empty list
 * gives NaN.
 */
namespace Korvessa.Bench;

/// <summary>Medians and percentiles of repeated measurements.</summary>
internal static class Stats
{
    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        // Needs p in 0..1. For 1, 2, 3, 10 and p 0.5, rank 1.5 gives 2.5.
        var rank = p * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}
