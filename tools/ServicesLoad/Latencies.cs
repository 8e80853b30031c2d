/*
 * Collects request times from concurrent tasks under one lock and reads percentiles from a sorted
 * copy, leaving the stored order alone.
 */
using System.Diagnostics;

namespace ServicesLoad;

/// <summary>Times of single requests, in milliseconds, gathered from many tasks.</summary>
internal sealed class Latencies
{
    private readonly List<double> _values = [];
    private readonly Lock _gate = new();

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _values.Count;
            }
        }
    }

    public void Add(long startTimestamp)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        lock (_gate)
        {
            _values.Add(ms);
        }
    }

    public double Percentile(double p)
    {
        lock (_gate)
        {
            var sorted = _values.Order().ToList();
            // Nearest rank: for 5 values and p 50, 2.5 rounds up to 3, giving index 2, the middle
            // one.
            return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];
        }
    }
}
