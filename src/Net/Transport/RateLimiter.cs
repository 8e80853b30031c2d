namespace Net.Transport;

/// <summary>A token bucket: <see cref="TryTake"/> allows a burst, then a steady rate per second.</summary>
public sealed class RateLimiter
{
    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _lastTicks;

    public RateLimiter(double perSecond, double burst, long nowTicks)
    {
        _perSecond = perSecond;
        _burst = burst;
        _tokens = burst;
        _lastTicks = nowTicks;
    }

    /// <summary>Ticks of <see cref="System.Diagnostics.Stopwatch"/>.</summary>
    public bool TryTake(long nowTicks) => TryTake(nowTicks, 1);

    /// <summary>Takes <paramref name="amount"/> tokens at once (bytes of a datagram, say), or none.</summary>
    public bool TryTake(long nowTicks, double amount)
    {
        var elapsed = (nowTicks - _lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        _lastTicks = nowTicks;
        _tokens = Math.Min(_burst, _tokens + (elapsed * _perSecond));
        if (_tokens < amount)
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }
}
