using System.Reflection;
using Engine.Storage;

namespace FlipHaul.Identity;

/// <summary>What the game calls itself where the layers below it ask: the window, the data folder and the log.</summary>
public static class GameIdentity
{
    public const string Name = "FlipHaul";
    public const string WindowTitle = Name;
    public const string LogFileName = "fliphaul.log";
    public const string DataFolderVariable = "FLIPHAUL_DATA_DIR";

    /// <summary>The game's version as built: the project's version and, from a git checkout, the commit.</summary>
    public static string Version { get; } =
        typeof(GameIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameIdentity).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The game's folders: the platform's places (see <see cref="DataPaths"/>), or all in one moved by FLIPHAUL_DATA_DIR.</summary>
    public static DataFolderNames DataFolder { get; } = new(Name, DataFolderVariable);

    /// <summary>Where versions before the platform's folders kept everything: the data folder, on Windows and macOS the local application data.</summary>
    public static string OldDataFolder()
    {
        var environment = DataEnvironment.Current;
        return OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Name)
            : DataPaths.DefaultDataDirectory(DataFolder, environment);
    }
}
