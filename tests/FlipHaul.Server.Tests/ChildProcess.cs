/*
 * Runs a built program under the dotnet host and lets a test follow its output. Server and Probe
 * start it; from then on both output streams arrive through Keep on background threads. Keep
 * stores each line twice: in a queue that WaitForLine uses up and in a full record that Output
 * shows, also in timeout messages.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace FlipHaul.Server.Tests;

/// <summary>A built program of the repository in a process of its own; killed on dispose if it still runs.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];
    private readonly ConcurrentQueue<string> _all = new();

    private ChildProcess(string program, string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The program's library is expected beside the test's own output.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static ChildProcess Server(params string[] args) => new("FlipHaul.Server", args);

    public static ChildProcess Probe(params string[] args) => new("NetProbe", args);

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public string Output => string.Join('\n', _all);

    /// <summary>The first match of the pattern in a line printed within the time limit.</summary>
    public Match WaitForLine(string pattern, TimeSpan limit)
    {
        var regex = new Regex(pattern, RegexOptions.None, TimeSpan.FromSeconds(1));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(50)) && regex.Match(line) is { Success: true } match)
            {
                return match;
            }
        }

        throw new TimeoutException($"The process printed no line matching '{pattern}' within {limit}:\n{Output}");
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            throw new TimeoutException($"The process did not exit within {limit}:\n{Output}");
        }

        // The wait with a limit can return before the redirected output is read to its end; this
        // one without a limit waits for that too, so Output is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the process to stop as a service manager would, with SIGTERM.</summary>
    public void Terminate()
    {
        // The signal only asks: the wait below is for the kill command itself, so call WaitForExit
        // to see the program end.
        using var kill = Process.Start("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        _lines.Dispose();
    }

    private void Keep(string? line)
    {
        // A null marks the end of a stream and is not a line.
        if (line is not null)
        {
            _all.Enqueue(line);
            _lines.Add(line);
        }
    }
}
