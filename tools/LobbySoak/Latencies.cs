/*
 * Collects the counts and answer times of one phase of requests: CountSent as each leaves, Add as
 * its answer arrives, both under one lock.
 */
namespace LobbySoak;

/// <summary>Good requests sent and answered, and the time each answer took.</summary>
internal sealed class Latencies
{
    private readonly Lock _gate = new();
    private readonly List<double> _milliseconds = [];

    public int Sent { get; private set; }

    public int Answered { get; private set; }

    public int Refused { get; private set; }

    public void CountSent()
    {
        lock (_gate)
        {
            Sent++;
        }
    }

    public void Add(double milliseconds, bool accepted)
    {
        lock (_gate)
        {
            Answered++;
            Refused += accepted ? 0 : 1;
            _milliseconds.Add(milliseconds);
        }
    }

    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_milliseconds.Count == 0)
            {
                // With no answers, a limit test on NaN comes out false.
                return double.NaN;
            }

            var sorted = _milliseconds.Order().ToList();
            // Nearest rank: p50 of 5 values is ceil(2.5) - 1 = index 2, the third smallest.
            return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];
        }
    }
}
