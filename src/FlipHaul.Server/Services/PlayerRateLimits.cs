using System.Net;
using System.Threading.RateLimiting;

namespace FlipHaul.Server.Services;

/// <summary>
/// The server's rate limits, each a token bucket per partition (System.Threading.RateLimiting's
/// partitioned limiters, which drop a partition's bucket once it has stood full and unused a few
/// seconds, so a crowd of one-off players or addresses leaves nothing behind):
/// <list type="bullet">
/// <item>reports per player, shared by all of that player's connections: a burst as large as a
/// finish and a catch-up after a time offline sends, then a steady rate;</item>
/// <item>sign-ins per address: enough for the players behind one shared address all starting at once;</item>
/// <item>new players per address, per hour;</item>
/// <item>failed sign-ins per address and player: a few, then one every ten seconds (the player's
/// own sign-ins from elsewhere are not held up by someone guessing).</item>
/// </list>
/// </summary>
internal sealed class PlayerRateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _reports;
    private readonly PartitionedRateLimiter<IPAddress> _signIns;
    private readonly PartitionedRateLimiter<IPAddress> _newPlayers;
    private readonly PartitionedRateLimiter<(IPAddress, string)> _failedSignIns;

    public PlayerRateLimits(ServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        PerSecond = options.ReportsPerSecond;
        SignInsPerSecond = options.SignInsPerSecond;
        NewPlayersPerHour = options.NewPlayersPerHour;
        _reports = PartitionedRateLimiter.Create<string, string>(player => RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(options.ReportBurst, options.ReportsPerSecond, TimeSpan.FromSeconds(1))));
        _signIns = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(options.SignInBurst, options.SignInsPerSecond, TimeSpan.FromSeconds(1))));
        _newPlayers = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(options.NewPlayersPerHour, options.NewPlayersPerHour / 12.0, TimeSpan.FromMinutes(5))));
        _failedSignIns = PartitionedRateLimiter.Create<(IPAddress, string), (IPAddress, string)>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(options.FailedSignInBurst, 1, TimeSpan.FromSeconds(10))));
    }

    public double PerSecond { get; }

    public double SignInsPerSecond { get; }

    public int NewPlayersPerHour { get; }

    public bool TryTake(string playerId) => Take(_reports, playerId);

    public bool TrySignIn(IPAddress address) => Take(_signIns, address);

    public bool TryCreatePlayer(IPAddress address) => Take(_newPlayers, address);

    /// <summary>Whether the address may still try a secret for the player (it has failed sign-ins left).</summary>
    public bool MayTrySecret(IPAddress address, string playerId) =>
        // Read from the bucket's figures: a lease of no permits is not a reliable answer here (it
        // came back granted from an empty bucket).
        _failedSignIns.GetStatistics((address, playerId)) is not { CurrentAvailablePermits: <= 0 };

    public void CountFailedSignIn(IPAddress address, string playerId) => Take(_failedSignIns, (address, playerId));

    public void Dispose()
    {
        _reports.Dispose();
        _signIns.Dispose();
        _newPlayers.Dispose();
        _failedSignIns.Dispose();
    }

    private static bool Take<T>(PartitionedRateLimiter<T> limiter, T key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>A bucket of <paramref name="burst"/> tokens refilled by <paramref name="perPeriod"/> every <paramref name="period"/>, with no queue.</summary>
    private static TokenBucketRateLimiterOptions Bucket(double burst, double perPeriod, TimeSpan period)
    {
        // Refilled in small steps, so the rate holds within the period rather than in lumps; a
        // slow rate gets one token at a time.
        const int Steps = 10;
        var (tokens, every) = perPeriod >= Steps
            ? ((int)Math.Round(perPeriod / Steps), period / Steps)
            : (1, period / Math.Max(perPeriod, 1e-6));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, (int)burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = every,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }
}
