namespace Net.Sessions;

/// <summary>
/// A client's estimate of the host's tick at this moment, from the round trips of its inputs:
/// an input sent at local time L_a (in ticks of this machine's own game clock) is first applied
/// by the host at its tick H_a, and the host's state of tick T (which says so) arrives at local
/// time L_r. With the way up and the way down taken as equal, the host's clock runs
/// (H_a - L_a + T - L_r) / 2 ticks ahead of the local one. Of the recent samples the one with the
/// shortest round trip is trusted (queueing only ever lengthens a trip); the offset moves towards it
/// gently, jumps only when far off, and the estimate never runs backwards.
/// </summary>
internal sealed class HostClock
{
    /// <summary>Samples looked at: about a second and a half of ticks.</summary>
    public const int Window = 64;

    /// <summary>Ticks the offset may move per sample, so the clock never lurches.</summary>
    public const double Slew = 0.05;

    /// <summary>An offset further off than this (ticks) is taken at once.</summary>
    public const double JumpTicks = 5;

    private readonly (double RoundTrip, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;
    private double _offset = double.NaN;
    private double _lastEstimate = double.NegativeInfinity;

    public bool HasEstimate => !double.IsNaN(_offset);

    /// <summary>The round trip, in ticks, of the best recent sample.</summary>
    public double RoundTripTicks { get; private set; }

    public void Add(double sentLocal, double receivedLocal, int hostTick, int heldTicks)
    {
        var appliedTick = hostTick - heldTicks;
        var roundTrip = Math.Max(0, receivedLocal - sentLocal - heldTicks);
        var offset = ((appliedTick - sentLocal) + (hostTick - receivedLocal)) / 2;
        _samples[_next] = (roundTrip, offset);
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);

        var best = _samples[0];
        for (var i = 1; i < _count; i++)
        {
            if (_samples[i].RoundTrip < best.RoundTrip)
            {
                best = _samples[i];
            }
        }

        RoundTripTicks = best.RoundTrip;
        if (double.IsNaN(_offset) || Math.Abs(best.Offset - _offset) > JumpTicks)
        {
            _offset = best.Offset;
        }
        else
        {
            _offset += Math.Clamp(best.Offset - _offset, -Slew, Slew);
        }
    }

    /// <summary>The host's tick now, with its fraction; never less than an earlier answer.</summary>
    public double Estimate(double localNow)
    {
        var estimate = Math.Max(localNow + _offset, _lastEstimate);
        _lastEstimate = estimate;
        return estimate;
    }
}
