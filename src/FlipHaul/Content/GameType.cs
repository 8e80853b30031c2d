namespace FlipHaul.Content;

/// <summary>A kind of online race: its name in the lobby views and its number of laps.</summary>
public sealed class GameType
{
    public string modeName = string.Empty;

    /// <summary>Laps of a race in this mode; 0 is a practice mode without laps.</summary>
    public int lapCount;

    public bool IsPracticeMode() => lapCount == 0;
}
