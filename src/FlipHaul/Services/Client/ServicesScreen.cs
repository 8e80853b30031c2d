namespace FlipHaul.Services.Client;

/// <summary>The two screens a game-services client shows.</summary>
public enum ServicesScreen
{
    Leaderboards,
    Achievements,
}
