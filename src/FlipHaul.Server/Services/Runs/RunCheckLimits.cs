namespace FlipHaul.Server.Services.Runs;

/// <summary>How much replaying the server does for its players: a checker process's time, how many at once, how long one waits for a turn.</summary>
internal sealed record RunCheckLimits
{
    /// <summary>Longer than the longest run (15 minutes of steps, a few seconds to replay) takes with the process's start.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxConcurrent { get; init; } = 2;

    /// <summary>A check that finds every checker busy this long is answered "could not be checked".</summary>
    public TimeSpan QueueWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A player's checks: a burst, then one each this many seconds (shared by all the player's connections).</summary>
    public double Burst { get; init; } = 3;

    public double PerSecond { get; init; } = 1.0 / 20;

    /// <summary>
    /// Whether checkers stay running between checks ("--replay-serve", runs fed over their standard
    /// input) rather than one process a check ("--replay-check FILE").
    /// </summary>
    public bool Resident { get; init; } = true;

    /// <summary>A resident checker is replaced after this many checks, so nothing it gathers grows without end.</summary>
    public int ChecksPerResident { get; init; } = 500;

    /// <summary>The most of the checker's output read; the rest is drained unread.</summary>
    public int MaxOutputChars { get; init; } = 8 * 1024;
}
