namespace FlipHaul.Content;

/// <summary>One stage's row of the stage table: its finish-line code, stored key and titles.</summary>
public sealed record StageInfo(
    string Code,
    string Name,
    string ScoreKey,
    string ScoreTitle,
    string TrackTitle,
    string OnlineScoreTitle,
    string Leaderboard);
