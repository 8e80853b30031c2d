using System.Collections.Concurrent;
using System.Diagnostics;

namespace FlipHaul.EndToEnd;

/// <summary>
/// A program run as a process of its own: its output lines are kept (and written to a file beside
/// it), and disposing kills it with every process it started, by its id.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private StreamWriter? _file;
    private readonly Lock _fileGate = new();

    public ChildProcess(string name, string program, IEnumerable<string> arguments, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null, string? outputFile = null)
    {
        Name = name;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        _file = outputFile is null ? null : new StreamWriter(outputFile) { AutoFlush = true };
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public IReadOnlyList<string> Lines => [.. _lines];

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The first kept line that contains <paramref name="text"/>, waiting for it; null when the time ran out or the process ended without it.</summary>
    public string? WaitForLine(string text, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line)
            {
                return line;
            }

            if (_process.HasExited || watch.Elapsed > limit)
            {
                // Lines still in the pipe arrive once the process has gone.
                _process.WaitForExit(2000);
                return _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>True when the process ended within the limit (its output read to the end).</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>Ends the process at once, as a crash would, with every process it started; its lines stay.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended meanwhile.
        }

        _process.Dispose();
        lock (_fileGate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        _lines.Enqueue(line);
        lock (_fileGate)
        {
            _file?.WriteLine(line);
        }
    }
}
