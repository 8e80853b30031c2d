namespace Engine.Desktop;

/// <summary>
/// Where the game keeps its settings and logs: the "--data-dir" option, else the FLIPHAUL_DATA_DIR
/// variable, else $XDG_DATA_HOME/FlipHaul, else ~/.local/share/FlipHaul (the user's application
/// data folder on Windows and macOS).
/// </summary>
internal static class DataDirectory
{
    public const string EnvironmentVariable = "FLIPHAUL_DATA_DIR";
    public const string ProductFolder = "FlipHaul";

    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        var fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            return Path.GetFullPath(fromVariable);
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, ProductFolder);
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), ProductFolder);
        }

        var home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", ProductFolder);
    }

    public static string Resolve(string? option) => Resolve(option, Environment.GetEnvironmentVariable);

    public static string LogFile(string dataDirectory) => Path.Combine(dataDirectory, "logs", "fliphaul.log");
}
