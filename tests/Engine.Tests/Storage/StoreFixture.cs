/*
 * Gives each storage test its own temporary data folder and captured log, and removes the folder
 * on dispose; stores opened on one fixture share both, so a second Open sees what the first wrote.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A data folder with a log that tests read, and stores opened on it.</summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public StoreFixture()
    {
        Log.AddSink(Capture);
        Paths = new DataPaths(_folder.Path);
    }

    public Log Log { get; } = new();

    public CaptureLogSink Capture { get; } = new();

    public DataPaths Paths { get; }

    public string SettingsFile => Paths.SettingsFile;

    public string Folder => _folder.Path;

    public SettingsStore Open() => SettingsStore.Open(Paths, Log);

    /// <summary>
    /// Leaves out the settings file and its disk reserve, so what remains are the copies kept
    /// aside.
    /// </summary>
    public string[] FilesBesideSettings() =>
        Directory.GetFiles(Folder).Select(Path.GetFileName).Where(n => n != DataPaths.SettingsFileName && n != DataPaths.SettingsFileName + DiskReserve.Suffix).ToArray()!;

    public void Dispose() => _folder.Dispose();
}
