namespace FlipHaul.Services.Client;

/// <summary>
/// Sign-in, leaderboards and achievements. Every callback runs on the main thread, in a later frame,
/// in the order the calls were made.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Raised on the main thread when the achievements or leaderboards screen should open.</summary>
    event Action<ServicesScreen>? ScreenRequested;

    bool IsAuthenticated { get; }

    /// <summary>Whether the answers come from the server (rather than from this computer's own store).</summary>
    bool IsOnline { get; }

    string UserName { get; }

    string UserId { get; }

    /// <summary>Makes the client the game's services; safe to call again.</summary>
    void Activate();

    void Authenticate(Action<SignInStatus> callback);

    void ReportScore(long score, string leaderboard, Action<bool> callback);

    /// <summary>A best time in physics steps on a stage's time board, with the kept run (JSON) that made it, for the server to replay.</summary>
    void ReportBestRun(long steps, string leaderboard, string run, Action<bool> callback);

    void ReportProgress(string achievement, double progress, Action<bool> callback);

    void LoadScores(string leaderboard, ScoreStart start, int rowCount, ScoreCollection collection, ScoreTimeSpan timeSpan, Action<ScoreLoad> callback);

    void LoadAchievements(Action<AchievementLoad> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardsUI();
}
