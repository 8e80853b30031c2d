using System.Collections.Concurrent;
using System.Diagnostics;

namespace FlipHaul.Server.Services;

/// <summary>
/// A token bucket of reports for each player, shared by all of that player's connections: a burst as
/// large as a finish and a catch-up after a time offline sends, then a steady rate.
/// </summary>
internal sealed class PlayerRateLimits
{
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _perSecond;
    private readonly double _burst;
    private readonly Func<long> _clock;

    public PlayerRateLimits(double perSecond, double burst, Func<long>? clock = null)
    {
        _perSecond = perSecond;
        _burst = burst;
        _clock = clock ?? Stopwatch.GetTimestamp;
    }

    public double PerSecond => _perSecond;

    public bool TryTake(string playerId)
    {
        var now = _clock();
        var bucket = _buckets.GetOrAdd(playerId, _ => new Bucket(_burst, now));
        lock (bucket)
        {
            var elapsed = (now - bucket.Last) / (double)Stopwatch.Frequency;
            bucket.Last = now;
            bucket.Tokens = Math.Min(_burst, bucket.Tokens + (elapsed * _perSecond));
            if (bucket.Tokens < 1)
            {
                return false;
            }

            bucket.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket(double tokens, long last)
    {
        public double Tokens = tokens;
        public long Last = last;
    }
}
