namespace FlipHaul.Services.Client;

/// <summary>The time a load covers; boards keep each player's all-time best.</summary>
public enum ScoreTimeSpan
{
    AllTime,
}
