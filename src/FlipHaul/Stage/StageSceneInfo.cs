/*
 * Maps a stage theme to its fixed codes, names, texts and decoration spacings through pure switch
 * lookups that share no state. Each switch names three themes and lets every other value fall
 * through to the Wild West entry, so a new theme needs its own arm in each one. The decoration
 * names must match the template names StageTerrain registers.
 */
using FlipHaul.Content;

namespace FlipHaul.Stage;

/// <summary>What each single-player stage is: its finish code, scene name, record folder, title and decorations.</summary>
public static class StageSceneInfo
{
    /// <summary>
    /// A plain cast with no range check: a number outside the enum still yields a value, which the
    /// lookups below treat as Wild West.
    /// </summary>
    public static StageTheme ThemeOfStage(int stage) => (StageTheme)stage;

    /// <summary>
    /// StageSetup.ThemeOf maps these codes back to themes, so the two must change together; there
    /// an unknown code becomes Summer, not Wild West.
    /// </summary>
    public static string Code(StageTheme theme) => theme switch
    {
        StageTheme.Summer => StageCodes.Summer,
        StageTheme.Winter => StageCodes.Winter,
        StageTheme.City => StageCodes.City,
        _ => StageCodes.WildWest,
    };

    public static string Folder(StageTheme theme) => theme switch
    {
        StageTheme.Summer => "summer",
        StageTheme.Winter => "winter",
        StageTheme.City => "city",
        _ => "wildwest",
    };

    /// <summary>
    /// Built from the folder name, so Winter gives "stage-winter" and renaming a folder renames its
    /// scene too.
    /// </summary>
    public static string SceneName(StageTheme theme) => "stage-" + Folder(theme);

    public static string Title(StageTheme theme) => theme switch
    {
        StageTheme.Summer => "Summer",
        StageTheme.Winter => "Winter",
        StageTheme.City => "City",
        _ => "Wild West",
    };

    public static string Blurb(StageTheme theme) => theme switch
    {
        StageTheme.Summer => "Green hills, big jumps",
        StageTheme.Winter => "Snow, ice and steep drops",
        StageTheme.City => "Asphalt, ramps and barriers",
        _ => "Sand, cacti and canyons",
    };

    /// <summary>Each decoration with its mean spacing in world units.</summary>
    public static IReadOnlyList<(string Name, float Spacing)> DecorationSpacing(StageTheme theme) => theme switch
    {
        StageTheme.Summer => [("Tree", 14f), ("Bush", 11f), ("Rock", 23f), ("Fence", 41f), ("Sign", 97f)],
        StageTheme.Winter => [("SnowPine", 10f), ("Rock", 21f), ("Snowman", 67f), ("Fence", 43f), ("Sign", 97f)],
        StageTheme.City => [("Building1", 13f), ("Building2", 15f), ("StreetLamp", 12f), ("Cone", 29f), ("Sign", 97f)],
        _ => [("Cactus", 13f), ("CactusSmall", 9f), ("Rock", 17f), ("Fence", 53f), ("Sign", 97f)],
    };
}
