using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>The answer to a score load: the player's own row (null when they have no value there) and the rows asked for.</summary>
public sealed record ScoreLoad(bool Ok, ScoreEntry? PlayerScore, IReadOnlyList<ScoreEntry> Rows)
{
    public static ScoreLoad Failed { get; } = new(false, null, []);
}
