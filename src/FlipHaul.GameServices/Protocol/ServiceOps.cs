namespace FlipHaul.GameServices.Protocol;

/// <summary>The operations a game-services request names in its "op" field.</summary>
public static class ServiceOps
{
    public const string SignIn = "signIn";
    public const string ReportScore = "score";
    public const string ReportProgress = "progress";
    /// <summary>A best time with the run that made it, for the server to replay before it goes on the stage's time board.</summary>
    public const string ReportRun = "run";
    public const string LoadScores = "scores";
    public const string LoadAchievements = "achievements";

    public const string StartAtPlayer = "player";
    public const string StartAtTop = "top";
}
