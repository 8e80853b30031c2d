using System.Diagnostics;
using System.Net;
using Engine.Logging;

namespace Net.Transport;

/// <summary>
/// Logs dropped messages and refused peers without letting a flood of them flood the log: the
/// first report of a second is logged at once, later ones are counted by source address and
/// summed up in one line per second. Safe to call from the transport's threads.
/// </summary>
internal sealed class DropReporter(Log log, string label)
{
    private const int SourcesNamed = 5;
    private const int SourcesCounted = 256;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _bySource = new(StringComparer.Ordinal);
    private long _windowStart = Stopwatch.GetTimestamp();
    private int _suppressed;
    private bool _loggedInWindow;
    private int _total;

    public int Total => Volatile.Read(ref _total);

    /// <summary>A dropped message: "dropped a message from SOURCE: REASON".</summary>
    public void Report(string source, string reason) => Warn(source, $"dropped a message from {source}: {reason}");

    /// <summary>A dropped message from a remote end point, counted by its address.</summary>
    public void Report(IPEndPoint source, string reason) => Warn(source.Address.ToString(), $"dropped a message from {source}: {reason}");

    /// <summary>Any warning about a peer; repeats within a second are counted under <paramref name="source"/>.</summary>
    public void Warn(string source, string text)
    {
        lock (_gate)
        {
            _total++;
            RollWindow();
            if (_loggedInWindow)
            {
                _suppressed++;
                if (_bySource.ContainsKey(source) || _bySource.Count < SourcesCounted)
                {
                    _bySource[source] = _bySource.GetValueOrDefault(source) + 1;
                }

                return;
            }

            _loggedInWindow = true;
        }

        log.Warning($"{label}: {text}");
    }

    /// <summary>Writes the summary of a finished second, even when nothing more arrives.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            RollWindow();
        }
    }

    private void RollWindow()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_windowStart, now) < TimeSpan.FromSeconds(1))
        {
            return;
        }

        if (_suppressed > 0)
        {
            var named = string.Join(", ", _bySource.OrderByDescending(s => s.Value).Take(SourcesNamed).Select(s => $"{s.Key} x{s.Value}"));
            log.Warning($"{label}: {_suppressed} more dropped messages or refused peers in the last second ({named})");
        }

        _windowStart = now;
        _suppressed = 0;
        _bySource.Clear();
        _loggedInWindow = false;
    }
}
