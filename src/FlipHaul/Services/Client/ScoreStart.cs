namespace FlipHaul.Services.Client;

/// <summary>Where a score load starts: around the player's own rank, or at the top of the board.</summary>
public enum ScoreStart
{
    PlayerCentered,
    TopScores,
}
