namespace FlipHaul.Identity;

/// <summary>
/// The build index of every scene the game registers. Features load scenes through these numbers
/// so that they never import the scene builders, which sit above them. The stages take 1 to 4, one
/// per stage theme in menu order.
/// </summary>
public static class BuildIndices
{
    public const int Launch = 0;
    public const int FirstStage = 1;
    public const int TestStage = 5;
    public const int Menu = 6;
    public const int FirstTrack = 7;
    /// <summary>The daily run, after every online track's index.</summary>
    public const int DailyRun = 80;
    public const int UiGallery = 90;
    public const int TerrainDemo = 91;
    public const int EngineDemo = 92;
    public const int StageEditor = 93;
    public const int RaceHudDemo = 94;
}
