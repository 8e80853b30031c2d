using Engine.Core;
using FlipHaul.Content;

namespace FlipHaul.Stage;

/// <summary>
/// Where the stages' terrain records are: the shipped copies among the game's own files, and the
/// copies the stage editor saved in the data folder ("stages/NAME/"). A stage plays its edited copy
/// when that folder holds all three ground records; deleting the folder brings the shipped stage back.
/// </summary>
public sealed class EditedStages : EngineSubsystem
{
    public const string FolderName = "stages";

    /// <param name="shippedRoot">The folder holding one folder per shipped stage.</param>
    /// <param name="dataFolder">The data folder; null keeps every stage on its shipped records.</param>
    public EditedStages(string shippedRoot, string? dataFolder)
    {
        ShippedRoot = Path.GetFullPath(shippedRoot);
        EditedRoot = dataFolder is null ? null : Path.Combine(Path.GetFullPath(dataFolder), FolderName);
    }

    /// <summary>The game's own stage folders, beside the program.</summary>
    public static string DefaultShippedRoot => Path.Combine(AppContext.BaseDirectory, "assets", FolderName);

    public string ShippedRoot { get; }

    public string? EditedRoot { get; }

    /// <summary>The engine's stage folders; without any set, the shipped stages and no edits.</summary>
    public static EditedStages Of(GameEngine engine) =>
        engine.GetSubsystem<EditedStages>() ?? engine.AddSubsystem(new EditedStages(DefaultShippedRoot, null));

    public string ShippedFolder(string stage) => Path.Combine(ShippedRoot, stage);

    /// <summary>Where an edit of the stage is saved: the data folder's copy, or the shipped folder when there is no data folder.</summary>
    public string EditedFolder(string stage) => EditedRoot is null ? ShippedFolder(stage) : Path.Combine(EditedRoot, stage);

    /// <summary>The folder a stage is played from: its edited copy when complete, else the shipped one.</summary>
    public string FolderFor(string stage)
    {
        var edited = EditedFolder(stage);
        return EditedRoot is not null && HasRecords(edited) ? edited : ShippedFolder(stage);
    }

    /// <summary>Whether a folder is where edits of a shipped stage are saved, so the stage plays from it.</summary>
    public bool IsEditedCopyOf(string folder, StageTheme theme)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        return ThemeOfFolderName(name) == theme
            && string.Equals(Path.GetFullPath(EditedFolder(name)), Path.GetFullPath(folder), StringComparison.Ordinal);
    }

    public bool IsShippedFolder(string folder) =>
        string.Equals(Path.GetFullPath(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)))!), ShippedRoot, StringComparison.Ordinal);

    public static bool HasRecords(string folder) =>
        File.Exists(Path.Combine(folder, StageTerrain.TerrainFile))
        && File.Exists(Path.Combine(folder, StageTerrain.SplineFile))
        && File.Exists(Path.Combine(folder, StageTerrain.PrefabsFile));

    /// <summary>The theme of a shipped stage's folder name ("summer", "winter", "city", "wildwest"), or null.</summary>
    public static StageTheme? ThemeOfFolderName(string name) => name.ToLowerInvariant() switch
    {
        "summer" => StageTheme.Summer,
        "winter" => StageTheme.Winter,
        "city" => StageTheme.City,
        "wildwest" => StageTheme.WildWest,
        _ => null,
    };
}
