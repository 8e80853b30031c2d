using System.Diagnostics;
using System.Globalization;

namespace Engine.Logging;

/// <summary>
/// The log lines that outside input can cause (a wrong secret, a refused call, a hostile peer),
/// kept to a few a second for each kind: the first <see cref="LinesPerSecond"/> of a kind in a
/// second are logged, the rest counted and told in one line when the second is over. Every text
/// is cut to a length a log line can carry. Safe to use from any thread.
/// </summary>
public sealed class LogLimiter(Log log, int linesPerSecond = 5)
{
    private const int KindsCounted = 256;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Window> _kinds = new(StringComparer.Ordinal);

    public int LinesPerSecond { get; } = linesPerSecond;

    /// <summary>Lines held back so far, over all kinds.</summary>
    public long Suppressed { get; private set; }

    public void Info(string kind, string text) => Write(LogLevel.Information, kind, text);

    public void Warning(string kind, string text) => Write(LogLevel.Warning, kind, text);

    public void Error(string kind, string text) => Write(LogLevel.Error, kind, text);

    /// <summary>Tells what was held back in windows that are over; call it about once a second so a quiet kind's count is not kept waiting.</summary>
    public void Flush()
    {
        List<(LogLevel, string)> summaries = [];
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            foreach (var (kind, window) in _kinds)
            {
                if (window.IsOver(now) && window.Held > 0)
                {
                    summaries.Add((window.Level, Summary(kind, window)));
                    window.Held = 0;
                }
            }

            _kinds.Where(k => k.Value.IsOver(now) && k.Value.Held == 0).Select(k => k.Key).ToList().ForEach(k => _kinds.Remove(k));
        }

        summaries.ForEach(s => log.Write(s.Item1, s.Item2));
    }

    private void Write(LogLevel level, string kind, string text)
    {
        string? summary = null;
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (!_kinds.TryGetValue(kind, out var window))
            {
                if (_kinds.Count >= KindsCounted)
                {
                    Suppressed++;
                    return;
                }

                window = new Window(now, level);
                _kinds[kind] = window;
            }

            if (window.IsOver(now))
            {
                summary = window.Held > 0 ? Summary(kind, window) : null;
                (window.Start, window.Logged, window.Held) = (now, 0, 0);
            }

            if (window.Logged >= LinesPerSecond)
            {
                window.Held++;
                Suppressed++;
                text = string.Empty;
            }
            else
            {
                window.Logged++;
            }
        }

        if (summary is not null)
        {
            log.Write(level, summary);
        }

        if (text.Length > 0)
        {
            log.Write(level, LogText.Cut(text, 500));
        }
    }

    private static string Summary(string kind, Window window) =>
        string.Create(CultureInfo.InvariantCulture, $"{window.Held} more '{LogText.Cut(kind, 80)}' lines held back in the last second");

    private sealed class Window(long start, LogLevel level)
    {
        public long Start { get; set; } = start;

        public LogLevel Level { get; } = level;

        public int Logged { get; set; }

        public int Held { get; set; }

        public bool IsOver(long now) => now - Start >= Stopwatch.Frequency;
    }
}
