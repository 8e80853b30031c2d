using System.Collections.Concurrent;
using System.Diagnostics;

namespace FlipHaul.Bench.Network;

/// <summary>
/// This benchmark program again in a child process, talking in lines on its standard streams.
/// The child stops by itself when its input closes; dispose kills it by its id if it still runs.
/// </summary>
internal sealed class BenchChild : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = [];

    public BenchChild(params string[] arguments)
        : this(new Dictionary<string, string>(), arguments)
    {
    }

    /// <summary>A child with variables of its own (a connection string, which would show in a process list as an argument).</summary>
    public BenchChild(IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        if (!Environment.ProcessPath!.EndsWith("FlipHaul.Bench", StringComparison.Ordinal))
        {
            start.ArgumentList.Add(typeof(BenchChild).Assembly.Location);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                _lines.Add(line);
            }
        };
        _process.BeginOutputReadLine();
    }

    public int Id => _process.Id;

    /// <summary>The next line that starts with <paramref name="prefix"/>, without it; other lines are skipped.</summary>
    public string ReadLine(string prefix, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(20)))
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return line[prefix.Length..];
                }

                if (line.StartsWith("failed", StringComparison.Ordinal))
                {
                    throw new TimeoutException($"child {Id}: {line}");
                }
            }
        }

        throw new TimeoutException($"child {Id} printed no '{prefix}' line within {limit.TotalSeconds:F0} s");
    }

    /// <summary>In the child: stops the process once the parent closes the input (or dies).</summary>
    public static void ExitWhenParentGoes()
    {
        var watcher = new Thread(() =>
        {
            while (Console.In.ReadLine() is not null)
            {
            }

            Environment.Exit(0);
        })
        { IsBackground = true };
        watcher.Start();
    }

    /// <summary>Kills the child at once, as kill -9 does (no clean-up of its own runs).</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
        _lines.Dispose();
    }
}
