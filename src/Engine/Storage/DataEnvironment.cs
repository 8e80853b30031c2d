namespace Engine.Storage;

/// <summary>
/// What the data folder is worked out from: environment variables, the home folder, the
/// platform's own application-data folder and the working folder. Tests build one by hand.
/// </summary>
/// <param name="Variable">Reads an environment variable; null when it is not set.</param>
/// <param name="HomeDirectory">The user's home folder.</param>
/// <param name="PlatformDataDirectory">
/// The platform's local application-data folder where the XDG rules do not apply (Windows, macOS); null on Linux and other Unix systems.
/// </param>
/// <param name="WorkingDirectory">What relative paths are resolved against.</param>
public sealed record DataEnvironment(
    Func<string, string?> Variable,
    string HomeDirectory,
    string? PlatformDataDirectory,
    string WorkingDirectory)
{
    /// <summary>The running process's environment.</summary>
    public static DataEnvironment Current => new(
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : null,
        Environment.CurrentDirectory);
}
