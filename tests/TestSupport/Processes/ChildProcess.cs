using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TestSupport.Processes;

/// <summary>
/// A program run as a process of its own. Every line it prints (standard output and error, in the
/// order they arrive) is kept, and written to a file when one is given; disposing kills it with
/// every process it started, by its id.
/// </summary>
/// <remarks>
/// Lines are waited for one way: <see cref="WaitForLine"/> searches every line kept since the
/// start, so the order of waits does not matter, and throws with the whole output when the time
/// runs out or the process ended without printing it.
/// </remarks>
public sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan PatternLimit = TimeSpan.FromSeconds(1);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Lock _fileGate = new();
    private StreamWriter? _file;

    public ChildProcess(ChildProcessStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Name = start.Name;
        _file = start.OutputFile is null ? null : new StreamWriter(start.OutputFile) { AutoFlush = true };
        _process = new Process { StartInfo = StartInfo(start) };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        try
        {
            _process.Start();
        }
        catch
        {
            _process.Dispose();
            _file?.Dispose();
            throw;
        }

        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The path of the host that runs the tests, for starting a built .NET program of the repository.</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    public string Name { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public IReadOnlyList<string> Lines => [.. _lines];

    public string Output => string.Join('\n', _lines);

    /// <summary>Starts a program built beside the tests (its .dll in the test output folder) with the .NET host.</summary>
    public static ChildProcess Built(string program, IEnumerable<string> arguments, string? workingDirectory = null) =>
        new(new ChildProcessStart(program, DotnetHost, [Path.Combine(AppContext.BaseDirectory, program + ".dll"), .. arguments])
        {
            WorkingDirectory = workingDirectory,
        });

    /// <summary>The first match of <paramref name="pattern"/> (a regular expression) in any line the process printed, waiting up to the limit.</summary>
    /// <exception cref="TimeoutException">No line matched within the limit, or the process ended without one; the message holds the output.</exception>
    public Match WaitForLine(string pattern, TimeSpan limit)
    {
        var regex = new Regex(pattern, RegexOptions.None, PatternLimit);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (FirstMatch(regex) is { } match)
            {
                return match;
            }

            if (_process.HasExited || watch.Elapsed > limit)
            {
                // Lines still in the pipe arrive once the output has been read to its end.
                _process.WaitForExit(2000);
                return FirstMatch(regex) ?? throw new TimeoutException(
                    $"{Name} printed no line matching '{pattern}' within {limit}{(_process.HasExited ? " (it ended)" : "")}:\n{Output}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>True when the process ended within the limit; its output has then been read to the end.</summary>
    public bool TryWaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>The exit code of the process, which must end within the limit.</summary>
    /// <exception cref="TimeoutException">It still runs; the message holds the output.</exception>
    public int WaitForExit(TimeSpan limit) => TryWaitForExit(limit)
        ? _process.ExitCode
        : throw new TimeoutException($"{Name} did not exit within {limit}:\n{Output}");

    /// <summary>Asks the process to stop as a service manager would, with SIGTERM.</summary>
    public void Terminate()
    {
        if (_process.HasExited)
        {
            return;
        }

        using var kill = Process.Start("kill", ["-TERM", Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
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

    private static ProcessStartInfo StartInfo(ChildProcessStart start)
    {
        var info = new ProcessStartInfo(start.Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = start.WorkingDirectory ?? "",
        };
        foreach (var argument in start.Arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in start.Environment)
        {
            info.Environment[key] = value;
        }

        return info;
    }

    private Match? FirstMatch(Regex regex) => _lines.Select(l => regex.Match(l)).FirstOrDefault(m => m.Success);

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
