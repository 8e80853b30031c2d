/*
 * Stores a car choice while a small disk has room, fills the disk, records the consent answer and
 * shuts the engine down. A new store on the same file must then return both values.
 */
using Engine.Hosting;
using Engine.Storage;
using FlipHaul.Services.Consent;

namespace FlipHaul.Tests.Services;

/// <summary>What the player chose last reaches the settings file even when the disk filled up during the run.</summary>
public sealed class FullDiskTests
{
    [SkippableFact]
    public void The_answer_about_adverts_given_on_a_full_disk_is_kept_at_quit()
    {
        using var disk = SmallDisk.Mount(kilobytes: 512);
        var file = Path.Combine(disk.Folder, "settings.json");
        var host = new HeadlessHost();
        var store = new SettingsStore(file, host.Engine.Log);
        host.Engine.AddSubsystem(new SettingsSubsystem(store));
        store.SetInt("SelectedCar", 4);
        host.Step();

        disk.Fill();
        ConsentInformation.Of(host.Engine).Record(ConsentChoice.Accepted);
        host.Step();
        host.Engine.Shutdown();

        // This is checked before the disk is freed, so the shutdown itself must have got the
        // answer written.
        Assert.False(store.HasUnsavedChanges);
        disk.Free();
        var reopened = new SettingsStore(file, new Engine.Logging.Log());
        Assert.Equal((1, 4), (reopened.GetInt(ConsentInformation.ChoiceKey), reopened.GetInt("SelectedCar")));
    }
}
