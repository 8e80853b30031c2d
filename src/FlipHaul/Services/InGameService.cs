using Engine.Core;
using FlipHaul.Services.Client;

namespace FlipHaul.Services;

/// <summary>
/// Reports stage scores to the leaderboards and unlocks the driver achievements, while the player is
/// signed in; signed out, nothing is reported (the stored keys keep the values, and the next finish
/// reports the new ones). Results are not waited for.
/// </summary>
public sealed class InGameService : Component
{
    public const long FullProgress = 100;

    private readonly List<ServiceReport> _reports = [];
    private IGameServicesClient? _client;

    /// <summary>What this reporter sent to the game services, in order.</summary>
    public IReadOnlyList<ServiceReport> Reports => _reports;

    private IGameServicesClient Client => _client ??= GameServicesSubsystem.Of(Engine).Client;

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
        if (!Client.IsAuthenticated)
        {
            return;
        }

        _reports.Add(new ServiceReport(leaderboard, score));
        Client.ReportScore(score, leaderboard, _ => { });
    }

    /// <summary>Sends a finished run that became the stage's best, with its time, to the stage's time board.</summary>
    public void ReportBestRun(string stage, int timedSteps, string run)
    {
        if (!Client.IsAuthenticated || GameServices.Catalogue.ServiceCatalogue.TimeBoardOf(stage) is not { } board)
        {
            return;
        }

        _reports.Add(new ServiceReport(board.Id, timedSteps));
        Client.ReportBestRun(timedSteps, board.Id, run, _ => { });
    }

    /// <summary>Sends a daily run that became the day's best, with its distance in centimetres, to that day's board.</summary>
    public void ReportDailyRun(DateOnly day, long centimetres, string run)
    {
        if (!Client.IsAuthenticated)
        {
            return;
        }

        var board = GameServices.Catalogue.ServiceCatalogue.DailyBoardId(day);
        _reports.Add(new ServiceReport(board, centimetres));
        Client.ReportBestRun(centimetres, board, run, _ => { });
    }

    protected override void Awake()
    {
        if (!Client.IsAuthenticated)
        {
            Client.Activate();
        }
    }

    private void Unlock(string achievement)
    {
        if (!Client.IsAuthenticated)
        {
            return;
        }

        _reports.Add(new ServiceReport(achievement, FullProgress));
        Client.ReportProgress(achievement, FullProgress, _ => { });
    }
}
