/*
 * Holds the string keys that tie a sound's maker to its user: StageSounds and SongStyles name
 * their sounds with these constants, and lookups in the bank use the same ones. The bank compares
 * names ordinally, so spelling and case must match exactly.
 */
namespace FlipHaul.Content.Sounds;

/// <summary>The names scenes use to find generated sounds in the <see cref="SoundBank"/>.</summary>
public static class SoundNames
{
    public const string Engine = "Engine";
    public const string Crash1 = "Crash1";
    public const string Crash2 = "Crash2";
    public const string Crash3 = "Crash3";
    public const string Stunt = "Stunt";
    public const string CountLow = "CountLow";
    public const string CountHigh = "CountHigh";
    public const string Click = "Click";
    public const string ClickBack = "ClickBack";
    public const string Horn = "Horn";
    public const string WheelPop = "WheelPop";
    public const string Finish = "Finish";
    public const string MusicMenu = "Music_Menu";
    public const string MusicSummer = "Music_Summer";
    public const string MusicWinter = "Music_Winter";
    public const string MusicCity = "Music_City";
    public const string MusicWildWest = "Music_WildWest";

    public static IReadOnlyList<string> Crashes { get; } = [Crash1, Crash2, Crash3];

    /// <summary>
    /// The last arm takes WildWest and any value without an arm of its own, so a stage added to
    /// StageTheme plays the Wild West song until it is listed here.
    /// </summary>
    public static string MusicFor(StageTheme theme) => theme switch
    {
        StageTheme.Summer => MusicSummer,
        StageTheme.Winter => MusicWinter,
        StageTheme.City => MusicCity,
        _ => MusicWildWest,
    };
}
