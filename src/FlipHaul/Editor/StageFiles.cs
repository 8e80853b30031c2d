using FlipHaul.Content;
using FlipHaul.Stage;
using Hillwright.Editing;

namespace FlipHaul.Editor;

/// <summary>
/// Where the editor reads a stage's terrain records and where it saves them. A stage is named
/// ("summer"), or given by its folder or its "terrain.json"; an older record set is given by its
/// "NAME-terrain.json", beside "NAME-spline.json" and "NAME-prefabs.json". A shipped stage is read
/// from its edited copy in the data folder when there is one, and always saved there, since the
/// shipped folder sits in the game's own files; any other folder is edited in place.
/// </summary>
public sealed record StageFiles(string Folder, string SaveFolder, StageRecordFiles Records, StageTheme? Theme)
{
    public const string LegacySuffix = "-terrain.json";

    /// <summary>Whether the records are one of the game's stages (their materials and decorations come from its theme).</summary>
    public bool IsStage => Theme is not null;

    /// <summary>The name shown in the editor's title.</summary>
    public string DisplayName => IsStage ? Path.GetFileName(SaveFolder) : Records.TerrainFile;

    /// <summary>
    /// The records for what the command line named; <paramref name="edits"/> knows the shipped and
    /// the edited stage folders. An argument that names no stage is refused with a short reason.
    /// </summary>
    public static StageFiles Resolve(string argument, EditedStages edits)
    {
        ArgumentNullException.ThrowIfNull(argument);
        ArgumentNullException.ThrowIfNull(edits);
        if (EditedStages.ThemeOfFolderName(argument) is { } named && !argument.Contains(Path.DirectorySeparatorChar) && !Directory.Exists(argument))
        {
            return ForShipped(argument, named, edits);
        }

        var full = Path.GetFullPath(argument);
        var fileName = Path.GetFileName(full);
        if (Directory.Exists(full))
        {
            return ForFolder(full, edits);
        }

        if (fileName.Equals(StageTerrain.TerrainFile, StringComparison.OrdinalIgnoreCase))
        {
            return ForFolder(Path.GetDirectoryName(full)!, edits);
        }

        if (fileName.EndsWith(LegacySuffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > LegacySuffix.Length)
        {
            var stem = fileName[..^LegacySuffix.Length];
            var folder = Path.GetDirectoryName(full)!;
            return new StageFiles(folder, folder, new StageRecordFiles(fileName, stem + "-spline.json", stem + "-prefabs.json"), null);
        }

        throw new StageFilesException($"'{fileName}' is not a stage: give a stage name (summer, winter, city, wildwest), a stage folder or its {StageTerrain.TerrainFile}.");
    }

    private static StageFiles ForFolder(string folder, EditedStages edits)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var theme = EditedStages.ThemeOfFolderName(name);
        if (theme is { } shipped && edits.IsShippedFolder(folder))
        {
            return ForShipped(name, shipped, edits);
        }

        return new StageFiles(folder, folder, StageRecords, theme ?? StageTheme.Summer);
    }

    private static StageFiles ForShipped(string name, StageTheme theme, EditedStages edits)
    {
        var edited = edits.EditedFolder(name);
        var read = EditedStages.HasRecords(edited) ? edited : edits.ShippedFolder(name);
        return new StageFiles(read, edited, StageRecords, theme);
    }

    private static StageRecordFiles StageRecords => new(StageTerrain.TerrainFile, StageTerrain.SplineFile, StageTerrain.PrefabsFile);
}
