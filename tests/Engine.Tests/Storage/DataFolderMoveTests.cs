/*
 * Checks the move of settings, logs and caches out of a single old folder into separate ones. A
 * test writes small files under its own temporary root, runs DataFolderMove.FromSingleFolder, then
 * reads the files back and inspects the report. File contents are short distinct words, so a
 * comparison shows which copy ended up where.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The one-time move from one data folder to the platform's folders: everything arrives, nothing is overwritten.</summary>
public sealed class DataFolderMoveTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps tests apart, since xUnit creates a new instance of the
    /// class for each test case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "datamove-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Old => Path.Combine(_root, "share", "Game");

    /// <summary>
    /// The first path is the old folder itself, so data files are already in place and only
    /// settings, caches and logs have somewhere else to go.
    /// </summary>
    private DataPaths New => new(Old, Path.Combine(_root, "config", "Game"), Path.Combine(_root, "cache", "Game"), Path.Combine(_root, "state", "Game"));

    /// <summary>
    /// Paths are relative to the temporary root, and missing parent folders are created, so a test
    /// can also seed files at the new places before the move runs.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Read(string relative) => File.ReadAllText(Path.Combine(_root, relative));

    [Fact]
    public void Settings_logs_and_caches_move_over_once_and_the_data_stays()
    {
        Write("share/Game/settings.json", "settings");
        Write("share/Game/logs/game.log", "log");
        Write("share/Game/logs/game.prev.log", "old log");
        Write("share/Game/cache/sounds/a.bin", "sound");
        Write("share/Game/adverts/catalogue.json", "catalogue");
        Write("share/Game/stages/summer/terrain.json", "edit");
        Write("share/Game/services.db", "scores");

        // The extra name marks a top-level folder as cache. It keeps its own name below the cache
        // folder, while the contents of the old cache folder move up without it: cache/sounds
        // becomes sounds.
        var report = DataFolderMove.FromSingleFolder(Old, New, ["adverts"]);

        Assert.False(report.SettingsLeftBehind);
        Assert.Equal("settings", Read("config/Game/settings.json"));
        Assert.Equal(("log", "old log"), (Read("state/Game/logs/game.log"), Read("state/Game/logs/game.prev.log")));
        Assert.Equal("sound", Read("cache/Game/sounds/a.bin"));
        Assert.Equal("catalogue", Read("cache/Game/adverts/catalogue.json"));
        Assert.Equal(("edit", "scores"), (Read("share/Game/stages/summer/terrain.json"), Read("share/Game/services.db")));
        Assert.False(File.Exists(Path.Combine(Old, "settings.json")));
        Assert.False(Directory.Exists(Path.Combine(Old, "logs")));
        Assert.Contains(report.Lines, l => l.Contains("settings.json", StringComparison.Ordinal));

        // The second run finds nothing left to move, so its report must be empty. This makes it
        // harmless to repeat the call.
        var again = DataFolderMove.FromSingleFolder(Old, New, ["adverts"]);
        Assert.Empty(again.Lines);
        Assert.Equal("settings", Read("config/Game/settings.json"));
    }

    [Fact]
    public void A_file_already_at_the_new_place_is_never_overwritten_and_the_old_one_is_kept()
    {
        Write("share/Game/settings.json", "old settings");
        Write("config/Game/settings.json", "new settings");
        Write("share/Game/cache/pictures/p.png", "old picture");
        Write("cache/Game/pictures/p.png", "new picture");

        var report = DataFolderMove.FromSingleFolder(Old, New);

        Assert.Equal("new settings", Read("config/Game/settings.json"));
        Assert.Equal("old settings", Read("share/Game/settings.json"));
        Assert.Equal(("new picture", "old picture"), (Read("cache/Game/pictures/p.png"), Read("share/Game/cache/pictures/p.png")));
        // The old settings file is still there, yet the flag stays false because the new place
        // already has settings. The flag tells of settings that could not be brought over, not of
        // any old file that remains.
        Assert.False(report.SettingsLeftBehind);
    }

    [Fact]
    public void A_settings_file_that_cannot_reach_the_config_folder_is_reported_left_behind()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // a file in the way of the folder is the Unix way of making it unwritable here
        }

        Write("share/Game/settings.json", "settings");
        // A plain file now has the name that the config folder needs, so the folder cannot be
        // created and the move of the settings must fail.
        Write("config/Game", "a file where the folder should be");

        var report = DataFolderMove.FromSingleFolder(Old, New);

        Assert.True(report.SettingsLeftBehind);
        // A failed move must leave the only copy of the settings intact and readable at the old
        // place.
        Assert.Equal("settings", Read("share/Game/settings.json"));
        Assert.Contains(report.Lines, l => l.Contains("stays where it is", StringComparison.Ordinal));
    }

    [Fact]
    public void One_folder_for_everything_moves_nothing()
    {
        Write("share/Game/settings.json", "settings");
        // With just one path given, settings, logs and caches resolve to the old folder too, so
        // source and target are the same and the file must survive untouched.
        var report = DataFolderMove.FromSingleFolder(Old, new DataPaths(Old));
        Assert.Empty(report.Lines);
        Assert.Equal("settings", Read("share/Game/settings.json"));
    }
}
