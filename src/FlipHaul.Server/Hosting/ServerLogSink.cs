/*
 * Write formats an entry and sends it to one of the two console streams, chosen by its level.
 * Format does the layout alone, is static and touches no console, so it can be called without a
 * sink.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Logging;

namespace FlipHaul.Server.Hosting;

/// <summary>
/// The server's console lines, with the date and time in UTC: information on standard output,
/// warnings and errors on standard error, as text or as one JSON object a line.
/// </summary>
internal sealed class ServerLogSink(LogOutput output) : ILogSink
{
    /// <summary>
    /// The relaxed encoder leaves letters beyond ASCII readable, yet still escapes quotes,
    /// backslashes and line breaks, so a message of several lines stays one JSON line.
    /// </summary>
    private static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Lock _gate = new();

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var line = Format(entry, output);
        // The line is built before the lock, which then covers only the output and keeps this
        // sink's lines from mixing.
        lock (_gate)
        {
            (entry.Level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(line);
        }
    }

    public static string Format(LogEntry entry, LogOutput output)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var time = entry.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        if (output == LogOutput.Text)
        {
            return $"{time} [{Level(entry.Level).ToUpperInvariant()}] {entry.Message}";
        }

        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because that flushes its last
        // bytes into it.
        using (var json = new Utf8JsonWriter(buffer, Writer))
        {
            json.WriteStartObject();
            json.WriteString("time", time);
            json.WriteString("level", Level(entry.Level));
            json.WriteString("message", entry.Message);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
