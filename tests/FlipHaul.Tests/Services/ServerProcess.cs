using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace FlipHaul.Tests.Services;

/// <summary>The built FlipHaul server in a process of its own on loopback, with its game services on a SQLite file.</summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public ServerProcess(string databasePath, int servicesPort = 0, params string[] extra)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "FlipHaul.Server.dll"), "--port", "0", "--bind", "127.0.0.1",
                     "--services-bind", "127.0.0.1", "--services-port", servicesPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--services-db", databasePath })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var arg in extra)
        {
            start.ArgumentList.Add(arg);
        }

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Port = int.Parse(WaitForLine(@"game services started on TCP port (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Output => string.Join('\n', _lines);

    public Match WaitForLine(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.None, TimeSpan.FromSeconds(1));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            if (_lines.Select(l => regex.Match(l)).FirstOrDefault(m => m.Success) is { } match)
            {
                return match;
            }

            if (_process.HasExited)
            {
                break;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"The server printed no line matching '{pattern}':\n{Output}");
    }

    /// <summary>Stops the server as a service manager would, and waits for it.</summary>
    public void Stop()
    {
        if (_process.HasExited)
        {
            return;
        }

        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit(5000);
        }

        if (!_process.WaitForExit(10_000))
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is not null)
        {
            _lines.Enqueue(line);
        }
    }
}
