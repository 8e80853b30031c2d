namespace FlipHaul.GameServices.Protocol;

/// <summary>One row of a leaderboard: rank (1 is the best), player id and name, value and when it was reached (Unix milliseconds).</summary>
public sealed record ScoreEntry(long Rank, string PlayerId, string Name, long Value, long ReachedAt);
