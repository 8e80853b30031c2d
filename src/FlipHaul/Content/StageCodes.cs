using FlipHaul.Services;

namespace FlipHaul.Content;

/// <summary>The four stages' finish-line codes with their stored score keys, titles and leaderboards.</summary>
public static class StageCodes
{
    public const string Summer = "SM";
    public const string Winter = "WT";
    public const string City = "CT";
    public const string WildWest = "WW";

    public const string LegendKey = "LegendSC";
    public const string BackflipKey = "BFSC";
    public const string FrontflipKey = "FFSC";
    public const string WreckingKey = "WSC";

    public static readonly IReadOnlyList<StageInfo> All =
    [
        new(Summer, "Summer", "SummerSC", "Summer Score", "Summer Track", "Crown Summer Score", GameServiceIds.leaderboard_crown_summer),
        new(Winter, "Winter", "WinterSC", "Winter Score", "Winter Track", "Crown Winter Score", GameServiceIds.leaderboard_crown_winter),
        new(City, "City", "CitySC", "City Score", "City Track", "Crown City Score", GameServiceIds.leaderboard_crown_city),
        new(WildWest, "Wild West", "WildWestSC", "Wild West Score", "Wild West Track", "Crown Wild West Score", GameServiceIds.leaderboard_crown_wild_west),
    ];

    /// <summary>The stage of a code (exact, case-sensitive), or null for any other text.</summary>
    public static StageInfo? Find(string? code) => All.FirstOrDefault(s => string.Equals(s.Code, code, StringComparison.Ordinal));

    /// <summary>Winter and City throw grey dirt.</summary>
    public static bool GreysDirt(string? code) => code is Winter or City;
}
