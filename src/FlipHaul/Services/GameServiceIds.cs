/*
 * Names boards and achievements as constants whose values repeat their own names. InGameService
 * passes them unchanged to the client, so altering a value sends its report to another id.
 */
namespace FlipHaul.Services;

/// <summary>Leaderboard and achievement ids as the game-services console issued them.</summary>
public static class GameServiceIds
{
    public const string leaderboard_crown_summer = "leaderboard_crown_summer";
    public const string leaderboard_crown_winter = "leaderboard_crown_winter";
    public const string leaderboard_crown_city = "leaderboard_crown_city";
    public const string leaderboard_crown_wild_west = "leaderboard_crown_wild_west";
    public const string leaderboard_the_legends = "leaderboard_the_legends";
    public const string leaderboard_backflip_master = "leaderboard_backflip_master";
    public const string leaderboard_frontflip_master = "leaderboard_frontflip_master";
    /// <summary>
    /// InGameService.ReportBestRun does not name these; it takes the board's id from
    /// ServiceCatalogue.TimeBoardOf for the stage.
    /// </summary>
    public const string leaderboard_time_summer = "leaderboard_time_summer";
    public const string leaderboard_time_winter = "leaderboard_time_winter";
    public const string leaderboard_time_city = "leaderboard_time_city";
    public const string leaderboard_time_wild_west = "leaderboard_time_wild_west";
    /// <summary>
    /// InGameService sends these with a progress of 100 in one step, and only while the client is
    /// authenticated.
    /// </summary>
    public const string achievement_truck_driver = "achievement_truck_driver";
    public const string achievement_truck_hot_driver = "achievement_truck_hot_driver";
    public const string achievement_truck_pro_driver = "achievement_truck_pro_driver";
    public const string achievement_truck_epic_driver = "achievement_truck_epic_driver";
    public const string achievement_truck_legendary_driver = "achievement_truck_legendary_driver";
}
