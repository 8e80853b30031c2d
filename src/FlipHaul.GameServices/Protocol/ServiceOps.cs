namespace FlipHaul.GameServices.Protocol;

/// <summary>The operations a game-services request names in its "op" field.</summary>
public static class ServiceOps
{
    public const string SignIn = "signIn";
    public const string ReportScore = "score";
    public const string ReportProgress = "progress";
    public const string LoadScores = "scores";
    public const string LoadAchievements = "achievements";

    public const string StartAtPlayer = "player";
    public const string StartAtTop = "top";
}
