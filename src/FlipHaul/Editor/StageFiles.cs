using Hillwright.Editing;

namespace FlipHaul.Editor;

/// <summary>
/// A stage's three terrain records found from its terrain record: "NAME-terrain.json" sits beside
/// "NAME-spline.json" and "NAME-prefabs.json" in the same folder.
/// </summary>
public sealed record StageFiles(string Folder, StageRecordFiles Records)
{
    public const string TerrainSuffix = "-terrain.json";

    /// <summary>The records for a terrain record path; a name without the suffix is refused with a reason.</summary>
    public static StageFiles FromTerrainFile(string path)
    {
        var fileName = Path.GetFileName(path);
        if (!fileName.EndsWith(TerrainSuffix, StringComparison.OrdinalIgnoreCase) || fileName.Length == TerrainSuffix.Length)
        {
            throw new ArgumentException($"'{path}' is not a terrain record: its name must end in \"{TerrainSuffix}\" (for example summer{TerrainSuffix}).", nameof(path));
        }

        var stem = fileName[..^TerrainSuffix.Length];
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return new StageFiles(folder, new StageRecordFiles(fileName, stem + "-spline.json", stem + "-prefabs.json"));
    }
}
