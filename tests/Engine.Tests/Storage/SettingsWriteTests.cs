/*
 * Covers when settings reach the disk and what happens when they cannot. Some tests block the
 * write, with a file where the data folder belongs or a folder where the settings file belongs,
 * and check that values stay readable in memory while the failure reaches the log or the Problem
 * event. Others hand the store to a SettingsSubsystem, after which setters leave the file alone
 * until host.Step or Engine.Shutdown writes the changes. The rest use file times to see whether a
 * file was rewritten or is old enough to be cleaned up.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class SettingsWriteTests
{
    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_is_saved_later()
    {
        using var folder = new TempFolder();
        // The data folder's place is taken by a file, so nothing can be written into it.
        var dataFolder = folder.File("data");
        File.WriteAllText(dataFolder, "in the way");
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        // Opening must succeed even though the folder cannot be used; trouble shows up at the
        // first write.
        var store = SettingsStore.Open(new DataPaths(dataFolder), log);

        store.SetInt("SelectedCar", 3);
        store.SetString("C_Username", "Ana");
        store.SetFloat("Volume", 0.5f);

        Assert.Equal(3, store.GetInt("SelectedCar"));
        Assert.Equal("Ana", store.GetString("C_Username"));
        Assert.True(store.HasUnsavedChanges);
        // Three setters ran while the path was blocked, yet there is one error: a run of failures
        // is logged at its start, not once per attempt.
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains("Could not save settings to", error, StringComparison.Ordinal);
        Assert.False(store.Save());

        File.Delete(dataFolder);
        // Deleting the blocking file leaves no folder at all, so this save also has to create it.
        // All three values then go out together from memory.
        Assert.True(store.Save());

        Assert.False(store.HasUnsavedChanges);
        // The first save that works after a failure is logged as well, which closes the earlier
        // error for whoever reads the log.
        Assert.True(capture.Contains(LogLevel.Information, "saved to"));
        var reopened = SettingsStore.Open(new DataPaths(dataFolder), log);
        Assert.Equal(3, reopened.GetInt("SelectedCar"));
        Assert.Equal("Ana", reopened.GetString("C_Username"));
        Assert.Equal(0.5f, reopened.GetFloat("Volume"));
    }

    [Fact]
    public void Refused_values_and_a_run_of_failed_writes_are_reported_for_the_game_to_show()
    {
        using var folder = new TempFolder();
        var dataFolder = folder.File("data");
        File.WriteAllText(dataFolder, "in the way");
        var store = SettingsStore.Open(new DataPaths(dataFolder), new Log());
        var problems = new List<string>();
        store.Problem += problems.Add;

        store.SetInt("SelectedCar", 3);
        store.SetInt("SelectedCar", 4);
        store.SetString("C_Username", new string('a', SettingsStore.MaxTextLength + 1));

        // Collection demands exactly these two messages in this order. The second SetInt fails to
        // save as well but adds none, being part of the same run of failures.
        Assert.Collection(
            problems,
            p => Assert.StartsWith("Settings could not be saved", p, StringComparison.Ordinal),
            p => Assert.Contains("'C_Username' was not stored", p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_never_throws_and_keeps_values_in_memory()
    {
        using var fixture = new StoreFixture();
        // A folder at the file's own path makes both reading and replacing the file fail, while
        // the data folder itself stays usable.
        Directory.CreateDirectory(fixture.SettingsFile);
        var store = fixture.Open();

        store.SetInt("a", 1);
        store.DeleteKey("a");
        store.SetString("b", "kept");

        Assert.Equal("kept", store.GetString("b"));
        Assert.False(store.Save());
        Assert.NotEmpty(fixture.Capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_the_subsystem_changes_wait_for_the_end_of_the_frame()
    {
        using var fixture = new StoreFixture();
        var host = new HeadlessHost();
        // Adding the subsystem is what puts off the writing: the same setters on a bare store
        // would have created the file before the check below.
        var store = host.Engine.AddSubsystem(new SettingsSubsystem(fixture.Open())).Store;

        store.SetInt("LegendSC", 1);
        store.SetInt("BFSC", 4);

        Assert.False(File.Exists(fixture.SettingsFile));
        host.Step();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(4, fixture.Open().GetInt("BFSC"));
    }

    [Fact]
    public void With_the_subsystem_the_last_changes_are_written_at_shutdown()
    {
        using var fixture = new StoreFixture();
        var host = new HeadlessHost();
        var store = host.Engine.AddSubsystem(new SettingsSubsystem(fixture.Open())).Store;
        // This frame ends before the change is made, so Shutdown is the only thing left that can
        // write it.
        host.Step();

        store.SetFloat("MusicVol", 0.25f);
        host.Engine.Shutdown();

        Assert.Equal(0.25f, fixture.Open().GetFloat("MusicVol"));
    }

    [Fact]
    public void Setting_an_unchanged_value_does_not_rewrite_the_file()
    {
        using var fixture = new StoreFixture();
        var store = fixture.Open();
        store.SetFloat("SFXVolume", 1f);
        var written = File.GetLastWriteTimeUtc(fixture.SettingsFile);
        // Moves the file time back an hour. Without this, a rewrite within the clock's resolution
        // could leave the same time and go unnoticed.
        File.SetLastWriteTimeUtc(fixture.SettingsFile, written.AddHours(-1));

        store.SetFloat("SFXVolume", 1f);

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(fixture.SettingsFile));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_writer_are_removed_but_fresh_ones_kept()
    {
        using var fixture = new StoreFixture();
        var stale = fixture.SettingsFile + ".123-abc.tmp";
        var fresh = fixture.SettingsFile + ".456-def.tmp";
        File.WriteAllText(stale, "half a file");
        File.WriteAllText(fresh, "another instance is writing");
        // The two names have the same form, so age alone decides: the file from an hour ago goes,
        // and the one just written stays because its writer may still be busy.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));

        // The returned store is not needed, as the clean-up happens while opening.
        fixture.Open();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }
}
