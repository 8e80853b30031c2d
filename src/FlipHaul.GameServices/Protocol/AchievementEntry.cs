namespace FlipHaul.GameServices.Protocol;

/// <summary>A player's progress on one achievement (0 to 100) and when it was unlocked (Unix milliseconds), if it was.</summary>
public sealed record AchievementEntry(string Id, int Progress, long? UnlockedAt)
{
    public bool Unlocked => UnlockedAt is not null;
}
