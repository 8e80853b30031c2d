using Engine.Core;

namespace FlipHaul.Services;

/// <summary>
/// Reports stage scores to the leaderboards and unlocks the driver achievements. No game-services
/// client is connected yet, so every report is kept in <see cref="Reports"/> and written to the log
/// instead of being sent.
/// </summary>
public sealed class InGameService : Component
{
    public const long FullProgress = 100;

    private readonly List<ServiceReport> _reports = [];

    /// <summary>What this reporter was asked to report, in order.</summary>
    public IReadOnlyList<ServiceReport> Reports => _reports;

    public void SaveScoreSM(int score) => ReportScore(GameServiceIds.leaderboard_crown_summer, score);

    public void SaveScoreWT(int score) => ReportScore(GameServiceIds.leaderboard_crown_winter, score);

    public void SaveScoreCT(int score) => ReportScore(GameServiceIds.leaderboard_crown_city, score);

    public void SaveScoreWW(int score) => ReportScore(GameServiceIds.leaderboard_crown_wild_west, score);

    public void SaveScoreLG(int score) => ReportScore(GameServiceIds.leaderboard_the_legends, score);

    public void SaveScoreBf(int score) => ReportScore(GameServiceIds.leaderboard_backflip_master, score);

    public void SaveScoreFf(int score) => ReportScore(GameServiceIds.leaderboard_frontflip_master, score);

    public void UnlockDriverAcm() => Unlock(GameServiceIds.achievement_truck_driver);

    public void UnlockHotAcm() => Unlock(GameServiceIds.achievement_truck_hot_driver);

    public void UnlockProAcm() => Unlock(GameServiceIds.achievement_truck_pro_driver);

    public void UnlockEpicAcm() => Unlock(GameServiceIds.achievement_truck_epic_driver);

    public void UnlockLegendAcm() => Unlock(GameServiceIds.achievement_truck_legendary_driver);

    /// <summary>Reports a score to a leaderboard given by id (the stage table names the stage boards).</summary>
    public void ReportScore(string leaderboard, int score)
    {
        _reports.Add(new ServiceReport(leaderboard, score));
        Log.Info($"Score {score} for {leaderboard} kept; no game-services client is connected.");
    }

    private void Unlock(string achievement)
    {
        _reports.Add(new ServiceReport(achievement, FullProgress));
        Log.Info($"Achievement {achievement} kept; no game-services client is connected.");
    }
}
