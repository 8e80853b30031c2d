namespace FlipHaul.GameServices.Catalogue;

/// <summary>The leaderboards (the seven counted ones and a best-time board per stage) and five achievements the game reports to, with the limits the server holds them to.</summary>
public static class ServiceCatalogue
{
    /// <summary>
    /// More finishes of one stage than a player can reach: a finish takes well over ten seconds of driving,
    /// so a million is decades of play. Every value must also fit the game's stored whole numbers.
    /// </summary>
    public const long MaxStageFinishes = 1_000_000;

    /// <summary>Four stages' worth of finishes.</summary>
    public const long MaxAllFinishes = 4 * MaxStageFinishes;

    /// <summary>Flips a finished run can bring home, over every run a player can drive.</summary>
    public const long MaxFlips = 100_000_000;

    /// <summary>The longest run a best time can come from, in physics steps of 0.02 s (15 minutes).</summary>
    public const long MaxRunSteps = 45_000;

    /// <summary>The daily run's scene; its boards are one per day, named by <see cref="DailyBoardId"/>.</summary>
    public const string DailyStage = "daily-run";

    public const string DailyBoardPrefix = "leaderboard_daily_";

    /// <summary>
    /// Farther than a daily run can reach, in centimetres: the longest run (15 minutes) at the truck's
    /// speed cap of 16 units a second is 1,440,000.
    /// </summary>
    public const long MaxDailyCentimetres = 2_000_000;

    /// <summary>Achievement progress is a percentage.</summary>
    public const int FullProgress = 100;

    public static IReadOnlyList<BoardDefinition> Boards { get; } =
    [
        new("leaderboard_crown_summer", "Crown of Summer", "Summer finishes", MaxStageFinishes),
        new("leaderboard_crown_winter", "Crown of Winter", "Winter finishes", MaxStageFinishes),
        new("leaderboard_crown_city", "Crown of the City", "City finishes", MaxStageFinishes),
        new("leaderboard_crown_wild_west", "Crown of the Wild West", "Wild West finishes", MaxStageFinishes),
        new("leaderboard_the_legends", "The Legends", "Finishes of all stages", MaxAllFinishes),
        new("leaderboard_backflip_master", "Backflip Master", "Back flips", MaxFlips),
        new("leaderboard_frontflip_master", "Frontflip Master", "Front flips", MaxFlips),
        new("leaderboard_time_summer", "Summer Best Time", "Summer best time", MaxRunSteps, "stage-summer"),
        new("leaderboard_time_winter", "Winter Best Time", "Winter best time", MaxRunSteps, "stage-winter"),
        new("leaderboard_time_city", "City Best Time", "City best time", MaxRunSteps, "stage-city"),
        new("leaderboard_time_wild_west", "Wild West Best Time", "Wild West best time", MaxRunSteps, "stage-wildwest"),
    ];

    public static IReadOnlyList<AchievementDefinition> Achievements { get; } =
    [
        new("achievement_truck_driver", "Truck Driver", 10),
        new("achievement_truck_hot_driver", "Hot Driver", 50),
        new("achievement_truck_pro_driver", "Pro Driver", 53),
        new("achievement_truck_epic_driver", "Epic Driver", 150),
        new("achievement_truck_legendary_driver", "Legendary Driver", 250),
    ];

    public static BoardDefinition? FindBoard(string? id) => Boards.FirstOrDefault(b => b.Id == id) ?? DailyBoard(id);

    /// <summary>The id of a day's daily-run board: "leaderboard_daily_20270105" for 2027-01-05 (UTC).</summary>
    public static string DailyBoardId(DateOnly day) => DailyBoardPrefix + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The daily-run board an id names, or null when it names no real date.</summary>
    public static BoardDefinition? DailyBoard(string? id)
    {
        if (id is null || !id.StartsWith(DailyBoardPrefix, StringComparison.Ordinal)
            || !DateOnly.TryParseExact(id.AsSpan(DailyBoardPrefix.Length), "yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day))
        {
            return null;
        }

        var text = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        return new BoardDefinition(id, "Daily Run " + text, "Daily run distance", MaxDailyCentimetres, DailyStage, text);
    }

    /// <summary>The best-time board of a stage scene, or null.</summary>
    public static BoardDefinition? TimeBoardOf(string? stage) => Boards.FirstOrDefault(b => b.Stage is not null && b.Stage == stage);

    public static AchievementDefinition? FindAchievement(string? id) => Achievements.FirstOrDefault(a => a.Id == id);
}
