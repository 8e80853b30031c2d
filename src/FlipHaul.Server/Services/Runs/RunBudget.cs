using System.Threading.RateLimiting;

namespace FlipHaul.Server.Services.Runs;

/// <summary>
/// The checks each player may ask for, shared by all of that player's connections: a token bucket
/// of <see cref="RunCheckLimits.Burst"/>, one token back every 1 / <see cref="RunCheckLimits.PerSecond"/>
/// seconds; a player's bucket is dropped once it has stood full a while.
/// </summary>
internal sealed class RunBudget : IDisposable
{
    private readonly PartitionedRateLimiter<string> _checks;

    public RunBudget(RunCheckLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var every = TimeSpan.FromSeconds(1 / Math.Max(limits.PerSecond, 1e-6));
        _checks = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetTokenBucketLimiter(player, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, (int)limits.Burst),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = every,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    public bool TryTake(string playerId)
    {
        using var lease = _checks.AttemptAcquire(playerId);
        return lease.IsAcquired;
    }

    public void Dispose() => _checks.Dispose();
}
