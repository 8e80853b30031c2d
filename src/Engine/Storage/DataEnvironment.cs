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
/// <param name="PlatformConfigDirectory">Where the platform keeps settings (Windows: the roaming application data; macOS: Application Support); null where XDG applies.</param>
/// <param name="PlatformCacheDirectory">Where the platform keeps caches (Windows: the local application data; macOS: Library/Caches); null where XDG applies.</param>
/// <param name="PlatformStateDirectory">Where the platform keeps logs (Windows: the local application data; macOS: Library/Logs); null where XDG applies.</param>
public sealed record DataEnvironment(
    Func<string, string?> Variable,
    string HomeDirectory,
    string? PlatformDataDirectory,
    string WorkingDirectory,
    string? PlatformConfigDirectory = null,
    string? PlatformCacheDirectory = null,
    string? PlatformStateDirectory = null)
{
    /// <summary>The running process's environment.</summary>
    public static DataEnvironment Current
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (OperatingSystem.IsWindows())
            {
                return new(Environment.GetEnvironmentVariable, home, local, Environment.CurrentDirectory,
                    Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), local, local);
            }

            if (OperatingSystem.IsMacOS())
            {
                var library = Path.Combine(home, "Library");
                var support = Path.Combine(library, "Application Support");
                return new(Environment.GetEnvironmentVariable, home, support, Environment.CurrentDirectory,
                    support, Path.Combine(library, "Caches"), Path.Combine(library, "Logs"));
            }

            return new(Environment.GetEnvironmentVariable, home, null, Environment.CurrentDirectory);
        }
    }
}
