namespace FlipHaul.Services;

/// <summary>One score or achievement report: the leaderboard or achievement id and the value (100 for an unlock).</summary>
public sealed record ServiceReport(string Id, long Value)
{
    public bool IsAchievement => Id.StartsWith("achievement_", StringComparison.Ordinal);
}
