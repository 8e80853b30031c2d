using System.Diagnostics;
using System.Globalization;
using System.Text;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// "replay-serve [stage] [seconds] [repeats]": the scripted player's run (as "replay-check" records
/// it) checked three ways in the same run: in this process (the yardstick), by a checker that stays
/// running ("--replay-serve", the run sent over its standard input as the services server sends it;
/// its first check and the median of the next ones), and by one checker process a check
/// ("--replay-check FILE", as before). Fails unless every check of every kind reproduced the run.
/// </summary>
public static class ReplayServeBenchmark
{
    public static int Run(string[] args)
    {
        var stage = args.Length > 0 ? args[0] : "stage-summer";
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        var repeats = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7;
        var run = ReplayCheckBenchmark.Record(stage, seconds);
        if (run.distance < 100f)
        {
            Console.Error.WriteLine($"The scripted run got only {run.distance:0} units; nothing worth checking was measured.");
            return 1;
        }

        _ = RunSimulation.Replay(run);
        var inProcess = ReplayCheckBenchmark.Time(repeats, () => RunCheck.Mismatch(run, RunSimulation.Replay(run)));
        var (first, resident) = Resident(run.ToJson(), repeats);
        var file = Path.Combine(Path.GetTempPath(), $"fliphaul-serve-bench-{Environment.ProcessId}.json");
        File.WriteAllText(file, run.ToJson());
        var perProcess = ReplayCheckBenchmark.Time(Math.Min(repeats, 3), () => Once(file));
        File.Delete(file);
        var faults = inProcess.Faults.Concat(resident.Faults).Concat(perProcess.Faults).Concat(first.Fault is null ? [] : [first.Fault]).ToList();
        if (faults.Count > 0)
        {
            Console.Error.WriteLine("A check did not reproduce the run: " + string.Join("; ", faults));
            return 1;
        }

        Console.WriteLine(FormattableString.Invariant(
            $"{stage}: run of {run.steps * 0.02:0.0} s ({run.steps} steps, {run.distance:0} units); in-process check median {inProcess.Median * 1000:0} ms (min {inProcess.Min * 1000:0}, max {inProcess.Max * 1000:0}); resident checker first {first.Seconds * 1000:0} ms, then median {resident.Median * 1000:0} ms (min {resident.Min * 1000:0}, max {resident.Max * 1000:0}); a checker process a check median {perProcess.Median * 1000:0} ms (min {perProcess.Min * 1000:0}, max {perProcess.Max * 1000:0}); load average {ReplayCheckBenchmark.LoadAverage()}"));
        return 0;
    }

    /// <summary>One resident checker: its first check (started just before, as the server starts one at its first check), then <paramref name="repeats"/> more.</summary>
    private static ((double Seconds, string? Fault) First, (double Median, double Min, double Max, List<string> Faults) Later) Resident(string runJson, int repeats)
    {
        using var process = Process.Start(Start(ReplayCheckCommandOption.Serve))!;
        _ = process.StandardError.ReadToEndAsync();
        var request = ReplayCheckCommand.CheckPrefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(runJson));
        string? Check()
        {
            process.StandardInput.WriteLine(request);
            process.StandardInput.Flush();
            var lines = new List<string>();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(ReplayCheckCommand.ExitPrefix, StringComparison.Ordinal))
                {
                    return line == ReplayCheckCommand.ExitPrefix + "0" && lines.Exists(l => l.StartsWith("Replay check: reproduced", StringComparison.Ordinal))
                        ? null
                        : string.Join(" / ", lines.Append(line));
                }

                lines.Add(line);
            }

            return "the checker ended";
        }

        // As the server starts its first checker with itself: the check comes once the checker is ready.
        var ready = Stopwatch.StartNew();
        while (process.StandardOutput.ReadLine() is { } line && line != ReplayCheckCommand.ReadyLine)
        {
        }

        Console.WriteLine(FormattableString.Invariant($"resident checker ready after {ready.Elapsed.TotalMilliseconds:0} ms"));
        var watch = Stopwatch.StartNew();
        var firstFault = Check();
        var first = (watch.Elapsed.TotalSeconds, firstFault);
        var rest = ReplayCheckBenchmark.Time(repeats, Check);
        process.StandardInput.Close();
        process.WaitForExit(10_000);
        return (first, rest);
    }

    private static string? Once(string file)
    {
        var start = Start(ReplayCheckCommandOption.Check);
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 && output.Contains("Replay check: reproduced", StringComparison.Ordinal) ? null : output;
    }

    private static ProcessStartInfo Start(string option)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        start.ArgumentList.Add(option);
        return start;
    }

    private static class ReplayCheckCommandOption
    {
        public const string Check = "--replay-check";
        public const string Serve = "--replay-serve";
    }
}
