using Engine.Logging;

namespace FlipHaul.InputScripts;

/// <summary>
/// Keeps the log lines an input script's "after" steps look through: every line written since the
/// script started, less those an "after" step has matched already, so each line serves one wait and
/// lines written in the same frame in any order all count. Sinks may be called from any thread, so
/// the lines are kept under a lock.
/// </summary>
public sealed class InputScriptLogWatch : ILogSink
{
    /// <summary>Lines kept at most while no step matches; the oldest go first.</summary>
    public const int MaxLines = 50_000;

    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_lines.Count == MaxLines)
            {
                _lines.RemoveAt(0);
            }

            _lines.Add(entry.Message);
        }
    }

    /// <summary>True when a kept line contains <paramref name="text"/>; the first such line is dropped.</summary>
    public bool Take(string text)
    {
        lock (_gate)
        {
            var index = _lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            if (index < 0)
            {
                return false;
            }

            _lines.RemoveAt(index);
            return true;
        }
    }
}
