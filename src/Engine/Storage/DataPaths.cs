namespace Engine.Storage;

/// <summary>
/// Where a program keeps its files. Given a folder ("--data-dir DIR" or the program's variable,
/// <see cref="DataFolderNames.Variable"/>), everything is in that one folder: the settings file,
/// the logs folder, the caches (in "cache") and the data. Otherwise each kind goes where the
/// platform keeps it, in the program's own folder of each: on Linux the settings in
/// $XDG_CONFIG_HOME (~/.config), caches in $XDG_CACHE_HOME (~/.cache), logs in $XDG_STATE_HOME
/// (~/.local/state) and data in $XDG_DATA_HOME (~/.local/share); on Windows and macOS their usual
/// places (<see cref="DataEnvironment"/>). A program that kept everything in its data folder moves
/// the old files over once with <see cref="DataFolderMove"/>.
/// </summary>
public sealed class DataPaths
{
    public const string DataDirOption = "--data-dir";
    public const string SettingsFileName = "settings.json";
    public const string LogsFolderName = "logs";
    public const string CacheFolderName = "cache";

    /// <summary>Everything in one folder, as "--data-dir" asks.</summary>
    public DataPaths(string dataDirectory)
        : this(dataDirectory, dataDirectory, Path.Combine(dataDirectory, CacheFolderName), dataDirectory)
    {
        IsSingleFolder = true;
    }

    /// <summary>Each kind of file in a folder of its own (a cache folder equal to the data folder becomes its "cache" folder).</summary>
    public DataPaths(string dataDirectory, string configDirectory, string cacheDirectory, string stateDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        ConfigDirectory = Path.GetFullPath(configDirectory);
        var cache = Path.GetFullPath(cacheDirectory);
        CacheDirectory = cache == DataDirectory ? Path.Combine(cache, CacheFolderName) : cache;
        StateDirectory = Path.GetFullPath(stateDirectory);
    }

    /// <summary>True when every kind of file is in the data folder.</summary>
    public bool IsSingleFolder { get; }

    /// <summary>What the program makes and keeps: edits, local scores, its identity.</summary>
    public string DataDirectory { get; }

    /// <summary>The player's settings.</summary>
    public string ConfigDirectory { get; }

    /// <summary>What can be made again at any time.</summary>
    public string CacheDirectory { get; }

    /// <summary>Logs and crash reports.</summary>
    public string StateDirectory { get; }

    public string SettingsFile => Path.Combine(ConfigDirectory, SettingsFileName);

    public string LogsDirectory => Path.Combine(StateDirectory, LogsFolderName);

    /// <summary>The program's folders for the process's own command line and environment.</summary>
    public static DataPaths FromArgs(IReadOnlyList<string> args, DataFolderNames names) => FromArgs(args, names, DataEnvironment.Current);

    /// <exception cref="ArgumentException">The option has no folder after it, or the folder is not a usable path.</exception>
    public static DataPaths FromArgs(IReadOnlyList<string> args, DataFolderNames names, DataEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(environment);
        var chosen = OptionValue(args) ?? NonEmpty(environment.Variable(names.Variable));
        return chosen is null ? Platform(names, environment) : new DataPaths(Resolve(chosen, environment));
    }

    /// <summary>The platform's folders for the program, ignoring the option and the variable.</summary>
    public static DataPaths Platform(DataFolderNames names, DataEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(environment);
        var folder = names.ApplicationFolder;
        var data = DefaultDataDirectory(names, environment);
        return new DataPaths(
            data,
            Place(environment, environment.PlatformConfigDirectory, "XDG_CONFIG_HOME", [".config"], folder),
            Place(environment, environment.PlatformCacheDirectory, "XDG_CACHE_HOME", [".cache"], folder),
            Place(environment, environment.PlatformStateDirectory, "XDG_STATE_HOME", [".local", "state"], folder));
    }

    /// <summary>The platform's data folder for the program, ignoring the option and the variable.</summary>
    public static string DefaultDataDirectory(DataFolderNames names, DataEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(environment);
        return Place(environment, environment.PlatformDataDirectory, "XDG_DATA_HOME", [".local", "share"], names.ApplicationFolder);
    }

    /// <summary>The platform's own folder when it has one, else the XDG variable's (when absolute), else the one under the home folder.</summary>
    private static string Place(DataEnvironment environment, string? platform, string xdgVariable, string[] underHome, string folder)
    {
        if (platform is { Length: > 0 })
        {
            return Path.Combine(platform, folder);
        }

        // The XDG rules say a relative XDG_*_HOME is invalid and must be ignored.
        var xdg = NonEmpty(environment.Variable(xdgVariable));
        if (xdg is not null && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, folder);
        }

        if (string.IsNullOrEmpty(environment.HomeDirectory))
        {
            throw new ArgumentException($"There is no home folder to keep the program's data in; pass {DataDirOption} DIR.");
        }

        return Path.Combine([environment.HomeDirectory, .. underHome, folder]);
    }

    private static string? OptionValue(IReadOnlyList<string> args)
    {
        string? value = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == DataDirOption)
            {
                value = i + 1 < args.Count ? args[++i] : null;
                if (NonEmpty(value) is null)
                {
                    throw new ArgumentException($"{DataDirOption} needs a folder after it.");
                }
            }
            else if (args[i].StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                value = NonEmpty(args[i][(DataDirOption.Length + 1)..])
                    ?? throw new ArgumentException($"{DataDirOption} needs a folder after it.");
            }
        }

        return value; // the last one given wins, as with most command-line options
    }

    private static string Resolve(string path, DataEnvironment environment)
    {
        try
        {
            return Path.GetFullPath(path, environment.WorkingDirectory);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The data folder '{path}' is not a usable path: {ex.Message}", ex);
        }
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
