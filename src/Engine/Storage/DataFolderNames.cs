namespace Engine.Storage;

/// <summary>
/// What a program calls its data folder: the folder's name inside the platform's place for
/// application data, and the environment variable that moves the folder elsewhere.
/// </summary>
public sealed record DataFolderNames
{
    /// <exception cref="ArgumentException">A name is empty, or the folder name is more than one path segment.</exception>
    public DataFolderNames(string applicationFolder, string variable)
    {
        if (string.IsNullOrWhiteSpace(applicationFolder) || applicationFolder is "." or ".."
            || applicationFolder.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, '\0']) >= 0)
        {
            throw new ArgumentException($"The data folder's name must be one plain folder name, not '{applicationFolder}'.", nameof(applicationFolder));
        }

        if (string.IsNullOrWhiteSpace(variable) || variable.Contains('=') || variable.Contains('\0'))
        {
            throw new ArgumentException($"'{variable}' cannot name an environment variable.", nameof(variable));
        }

        ApplicationFolder = applicationFolder;
        Variable = variable;
    }

    /// <summary>The folder's name under $XDG_DATA_HOME, ~/.local/share or the local application-data folder.</summary>
    public string ApplicationFolder { get; }

    /// <summary>The environment variable that names the data folder instead.</summary>
    public string Variable { get; }
}
