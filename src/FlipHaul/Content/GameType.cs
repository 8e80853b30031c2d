namespace FlipHaul.Content;

/// <summary>A kind of online race: its name in the lobby views and its number of laps.</summary>
public sealed class GameType
{
    public string modeName = string.Empty;

    /// <summary>Laps of a race in this mode; 0 is a practice mode without laps.</summary>
    public int lapCount;

    public bool IsPracticeMode() => lapCount == 0;

    /// <summary>The name with what the race asks, as the lobby views list it: "Race · 3 laps".</summary>
    public string Caption => lapCount switch
    {
        <= 0 => modeName + " \u00b7 no laps",
        1 => modeName + " \u00b7 1 lap",
        _ => modeName + " \u00b7 " + lapCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " laps",
    };
}
