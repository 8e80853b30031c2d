using System.Diagnostics;
using Engine.Logging;

namespace Net.Transport;

/// <summary>
/// Logs dropped messages without letting a flood of them flood the log: the first drop is
/// logged at once, later ones are counted and summed up at most once a second.
/// </summary>
internal sealed class DropReporter(Log log, string label)
{
    private long _windowStart = Stopwatch.GetTimestamp();
    private int _suppressed;
    private bool _loggedInWindow;

    public int Total { get; private set; }

    public void Report(string source, string reason)
    {
        Total++;
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
        {
            if (_suppressed > 0)
            {
                log.Warning($"{label}: dropped {_suppressed} more malformed or refused messages");
            }

            _windowStart = now;
            _suppressed = 0;
            _loggedInWindow = false;
        }

        if (_loggedInWindow)
        {
            _suppressed++;
            return;
        }

        _loggedInWindow = true;
        log.Warning($"{label}: dropped a message from {source}: {reason}");
    }
}
