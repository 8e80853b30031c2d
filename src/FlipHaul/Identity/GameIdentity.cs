using Engine.Storage;

namespace FlipHaul.Identity;

/// <summary>What the game calls itself where the layers below it ask: the window, the data folder and the log.</summary>
public static class GameIdentity
{
    public const string Name = "FlipHaul";
    public const string WindowTitle = Name;
    public const string LogFileName = "fliphaul.log";
    public const string DataFolderVariable = "FLIPHAUL_DATA_DIR";

    /// <summary>The data folder: ~/.local/share/FlipHaul (or the platform's place), moved by FLIPHAUL_DATA_DIR.</summary>
    public static DataFolderNames DataFolder { get; } = new(Name, DataFolderVariable);
}
