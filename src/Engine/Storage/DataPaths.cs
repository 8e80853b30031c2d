namespace Engine.Storage;

/// <summary>
/// Where a program keeps its data: the settings file and the logs folder inside one data folder.
/// The folder is, in order: the "--data-dir DIR" option, the program's variable
/// (<see cref="DataFolderNames.Variable"/>), then the platform's place with the program's folder
/// name ($XDG_DATA_HOME/NAME or ~/.local/share/NAME on Linux, the local application-data folder on
/// Windows and macOS). Moving it lets tests and several instances on one machine keep separate settings.
/// </summary>
public sealed class DataPaths
{
    public const string DataDirOption = "--data-dir";
    public const string SettingsFileName = "settings.json";
    public const string LogsFolderName = "logs";

    public DataPaths(string dataDirectory) => DataDirectory = Path.GetFullPath(dataDirectory);

    public string DataDirectory { get; }

    public string SettingsFile => Path.Combine(DataDirectory, SettingsFileName);

    public string LogsDirectory => Path.Combine(DataDirectory, LogsFolderName);

    /// <summary>The program's data folder for the process's own command line and environment.</summary>
    public static DataPaths FromArgs(IReadOnlyList<string> args, DataFolderNames names) => FromArgs(args, names, DataEnvironment.Current);

    /// <exception cref="ArgumentException">The option has no folder after it, or the folder is not a usable path.</exception>
    public static DataPaths FromArgs(IReadOnlyList<string> args, DataFolderNames names, DataEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(names);
        var chosen = OptionValue(args) ?? NonEmpty(environment.Variable(names.Variable));
        return chosen is null ? new DataPaths(DefaultDataDirectory(names, environment)) : new DataPaths(Resolve(chosen, environment));
    }

    /// <summary>The platform's data folder for the program, ignoring the option and the variable.</summary>
    public static string DefaultDataDirectory(DataFolderNames names, DataEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(names);
        var folder = names.ApplicationFolder;
        if (environment.PlatformDataDirectory is { Length: > 0 } platform)
        {
            return Path.Combine(platform, folder);
        }

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = NonEmpty(environment.Variable("XDG_DATA_HOME"));
        if (xdg is not null && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, folder);
        }

        if (string.IsNullOrEmpty(environment.HomeDirectory))
        {
            throw new ArgumentException($"There is no home folder to keep the program's data in; pass {DataDirOption} DIR.");
        }

        return Path.Combine(environment.HomeDirectory, ".local", "share", folder);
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
