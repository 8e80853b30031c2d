using System.Globalization;

namespace Engine.Logging;

/// <summary>The one-line form of an entry used by the console and the log file.</summary>
public static class LogFormat
{
    public static string Line(LogEntry entry) =>
        string.Create(CultureInfo.InvariantCulture, $"{entry.Time:HH:mm:ss.fff} [{Tag(entry.Level)}] {entry.Message}");

    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
