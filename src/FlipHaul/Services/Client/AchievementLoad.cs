using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>The player's progress on the achievements they have started; the others are locked at 0.</summary>
public sealed record AchievementLoad(bool Ok, IReadOnlyList<AchievementEntry> Achievements)
{
    public static AchievementLoad Failed { get; } = new(false, []);
}
