/*
 * Tests nearest-rank percentiles, where the answer is one of the samples and not a value
 * interpolated between two. Percentiles.Sort orders an array in place and OfSorted reads from
 * sorted data, so the sort has to come first; the Of helper does both on a copy. The last test
 * checks that the pair allocates no memory.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class PercentilesTests
{
    // Ten samples written out of order, so the sort is part of what is checked.
    private static readonly double[] TenSamples = [7, 3, 10, 1, 9, 5, 2, 8, 6, 4];

    // The nearest-rank table of the five samples 15, 20, 35, 40, 50.
    private static readonly double[] FiveSamples = [50, 15, 40, 20, 35];

    /// <summary>
    /// The rank is percent / 100 * count rounded up, and at least 1. For ten samples 10 percent is
    /// rank 1, 11 percent gives 1.1 and so rank 2, and 95 percent gives 9.5 and so rank 10.
    /// </summary>
    [Theory]
    [InlineData(0d, 1d)]
    [InlineData(10d, 1d)]
    [InlineData(11d, 2d)]
    [InlineData(50d, 5d)]
    [InlineData(90d, 9d)]
    [InlineData(95d, 10d)]
    [InlineData(99d, 10d)]
    [InlineData(100d, 10d)]
    public void Ten_samples_give_the_nearest_rank(double percent, double expected) =>
        Assert.Equal(expected, Of(TenSamples, percent));

    [Theory]
    [InlineData(5d, 15d)]
    [InlineData(30d, 20d)]
    [InlineData(40d, 20d)]
    [InlineData(50d, 35d)]
    [InlineData(100d, 50d)]
    public void Five_samples_give_the_textbook_table(double percent, double expected) =>
        Assert.Equal(expected, Of(FiveSamples, percent));

    [Fact]
    public void One_sample_is_every_percentile_and_none_gives_no_number()
    {
        Assert.Equal(4d, Percentiles.OfSorted([4d], 1d));
        Assert.Equal(4d, Percentiles.OfSorted([4d], 99d));
        Assert.True(double.IsNaN(Percentiles.OfSorted([], 50d)));
    }

    [Theory]
    [InlineData(-1d)]
    [InlineData(100.5d)]
    [InlineData(double.NaN)]
    public void A_percentile_outside_0_to_100_is_refused(double percent) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Percentiles.OfSorted([1d, 2d], percent));

    [Fact]
    public void Sorting_and_reading_allocate_nothing()
    {
        var samples = new double[300];
        Fill(samples);
        // A first run outside the measurement, so that one-time costs of the first call are not
        // counted.
        Percentiles.Sort(samples);
        Percentiles.OfSorted(samples, 95d);
        Fill(samples);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Percentiles.Sort(samples);
        var sum = Percentiles.OfSorted(samples, 50d) + Percentiles.OfSorted(samples, 99d);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(sum > 0d);
    }

    private static double Of(double[] samples, double percent)
    {
        // Sort reorders its argument, and the sample arrays are shared between test cases.
        var copy = samples.ToArray();
        Percentiles.Sort(copy);
        return Percentiles.OfSorted(copy, percent);
    }

    private static void Fill(double[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            // For 300 samples this yields the numbers 1 to 300 once each in scattered order (1,
            // 120, 239, 58, ...), as 7919 and 300 have no common factor.
            samples[i] = (i * 7919 % samples.Length) + 1;
        }
    }
}
