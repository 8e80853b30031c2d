namespace Engine.Diagnostics;

/// <summary>
/// Percentiles of a set of samples by the nearest-rank rule: the p-th percentile is the smallest
/// sample that at least p percent of the samples do not exceed. Works on the caller's buffer and
/// allocates nothing, so a frame report can use it every few seconds.
/// </summary>
public static class Percentiles
{
    /// <summary>Sorts the samples in place, smallest first, for <see cref="OfSorted"/>.</summary>
    public static void Sort(Span<double> samples) => samples.Sort();

    /// <summary>The <paramref name="percent"/>-th percentile (0 to 100) of samples sorted smallest first; NaN for no samples.</summary>
    public static double OfSorted(ReadOnlySpan<double> sorted, double percent)
    {
        if (!double.IsFinite(percent) || percent < 0d || percent > 100d)
        {
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "A percentile lies from 0 to 100.");
        }

        if (sorted.IsEmpty)
        {
            return double.NaN;
        }

        var rank = (int)Math.Ceiling(percent / 100d * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
