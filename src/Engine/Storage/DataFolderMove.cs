namespace Engine.Storage;

/// <summary>
/// The one-time move of a program that kept everything in its data folder to the platform's
/// folders: the settings file to the config folder, the logs to the state folder, the caches to the
/// cache folder. A file is moved only where nothing of that name is yet, so running it again does
/// nothing and nothing is ever overwritten; a file that cannot be moved is copied, and one that
/// cannot be copied either stays where it is and is named in the report.
/// </summary>
public static class DataFolderMove
{
    /// <summary>What the move did, one line each, and whether the settings file had to stay in the old folder.</summary>
    public sealed record Report(IReadOnlyList<string> Lines, bool SettingsLeftBehind);

    /// <param name="oldFolder">The folder that held everything.</param>
    /// <param name="paths">Where each kind of file is kept now.</param>
    /// <param name="cacheFolders">The program's own folders in the old one that are caches, moved into the cache folder under the same names.</param>
    public static Report FromSingleFolder(string oldFolder, DataPaths paths, IEnumerable<string>? cacheFolders = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var lines = new List<string>();
        if (paths.IsSingleFolder || !Directory.Exists(oldFolder))
        {
            return new Report(lines, false);
        }

        var settingsStayed = !MoveFile(Path.Combine(oldFolder, DataPaths.SettingsFileName), paths.SettingsFile, lines);
        MoveFolder(Path.Combine(oldFolder, DataPaths.LogsFolderName), paths.LogsDirectory, lines);
        MoveFolder(Path.Combine(oldFolder, DataPaths.CacheFolderName), paths.CacheDirectory, lines);
        foreach (var name in cacheFolders ?? [])
        {
            MoveFolder(Path.Combine(oldFolder, name), Path.Combine(paths.CacheDirectory, name), lines);
        }

        return new Report(lines, settingsStayed && File.Exists(Path.Combine(oldFolder, DataPaths.SettingsFileName)));
    }

    /// <summary>False only when the file is still (only) where it was and not at the target.</summary>
    private static bool MoveFile(string from, string to, List<string> lines)
    {
        if (!File.Exists(from) || SamePath(from, to))
        {
            return true;
        }

        if (File.Exists(to))
        {
            lines.Add($"Kept '{from}' beside the newer '{to}'.");
            return true;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to);
            lines.Add($"Moved '{from}' to '{to}'.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(from, to);
                lines.Add($"Copied '{from}' to '{to}' (it could not be moved: {ex.Message}).");
                return true;
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                lines.Add($"Could not move '{from}' to '{to}': {copy.Message}; it stays where it is.");
                return false;
            }
        }
    }

    private static void MoveFolder(string from, string to, List<string> lines)
    {
        if (!Directory.Exists(from) || SamePath(from, to) || IsInside(to, from))
        {
            return;
        }

        var moved = 0;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).ToList())
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            var quiet = new List<string>();
            if (!File.Exists(target) && MoveFile(file, target, quiet))
            {
                moved++;
            }

            lines.AddRange(quiet.Where(l => !l.StartsWith("Moved ", StringComparison.Ordinal)));
        }

        RemoveEmptyFolders(from);
        if (moved > 0)
        {
            lines.Add($"Moved {moved} files from '{from}' to '{to}'.");
        }
    }

    private static void RemoveEmptyFolders(string folder)
    {
        try
        {
            foreach (var child in Directory.EnumerateDirectories(folder))
            {
                RemoveEmptyFolders(child);
            }

            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be tidied away is harmless: it is empty or holds what was kept.
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static bool IsInside(string path, string folder) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
