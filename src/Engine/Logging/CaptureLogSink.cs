/*
 * Collects entries in a list behind a lock, so one thread can log while another reads. Entries
 * hands out a copy, which later writes or a Clear do not change, and the queries work on such a
 * copy.
 */
namespace Engine.Logging;

/// <summary>Keeps every entry in memory; tests read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// Matches any part of a message, case-sensitively, at exactly this level.
    /// </summary>
    public bool Contains(LogLevel level, string text) =>
        Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
