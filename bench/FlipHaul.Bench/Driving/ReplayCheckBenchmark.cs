using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// "replay-check [stage] [seconds] [repeats] [FILE]": the scripted player drives the stage for that many
/// seconds of game time (60 by default) while the stage records the run, then the run is checked by
/// replaying it headless (as a server would) <c>repeats</c> times on this thread. Prints the median
/// check time next to two yardsticks measured in the same process: the stage built and its run
/// replayed for one step only (what loading costs), and the recorded drive itself. Fails unless the
/// run drove at least 100 units and every check reproduced it. With FILE, the run is also written there.
/// </summary>
public static class ReplayCheckBenchmark
{
    public static int Run(string[] args)
    {
        var stage = args.Length > 0 ? args[0] : "stage-summer";
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        var repeats = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7;
        var drive = Stopwatch.StartNew();
        var run = Record(stage, seconds);
        drive.Stop();
        if (args.Length > 3)
        {
            // Kept for timing the game's own checker process on the same run.
            File.WriteAllText(args[3], run.ToJson());
        }

        if (run.distance < 100f)
        {
            Console.Error.WriteLine($"The scripted run got only {run.distance:0} units; nothing worth checking was measured.");
            return 1;
        }

        _ = RunSimulation.Replay(run); // warm-up: the process paints its art once
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var checks = Time(repeats, () => RunCheck.Mismatch(run, RunSimulation.Replay(run)));
        var cpuPerCheck = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / repeats;
        var oneStep = Truncated(run, 1);
        var loads = Time(repeats, () => RunCheck.Mismatch(oneStep, RunSimulation.Replay(oneStep)));
        if (checks.Faults.Count > 0 || loads.Faults.Count > 0)
        {
            Console.Error.WriteLine("A check did not reproduce the run: " + string.Join("; ", checks.Faults.Concat(loads.Faults)));
            return 1;
        }

        Console.WriteLine(FormattableString.Invariant(
            $"{stage}: run of {run.steps * 0.02:0.0} s ({run.steps} steps, {run.distance:0} units, {run.ToJson().Length} bytes kept); check median {checks.Median * 1000:0} ms (min {checks.Min * 1000:0}, max {checks.Max * 1000:0}), processor time {cpuPerCheck * 1000:0} ms a check; stage load and 1 step {loads.Median * 1000:0} ms; recording drive {drive.Elapsed.TotalMilliseconds:0} ms; load average {LoadAverage()}"));
        return 0;
    }

    internal static RunRecording Record(string stage, float seconds)
    {
        var host = new HeadlessHost(0.02, captureLog: false);
        var input = new ScriptedInputSource();
        host.Engine.AddSubsystem(new InputSystem(input));
        host.Engine.AddSubsystem(new AudioSystem());
        GameScenes.Register(host.Engine);
        Stage.StageRandom.Seed(host.Engine, 1);
        host.Engine.Scenes.LoadSceneAsync(stage);
        host.StepUntil(() => host.Engine.FindFirst<RunRecorder>() is not null, 600);
        var recorder = host.Engine.FindFirst<RunRecorder>()!;
        var truck = recorder.truck!;
        var player = new ScriptedPlayer(input, 1);
        host.StepUntil(() =>
        {
            player.Act(truck, 0.02f);
            return truck.Steps >= seconds / 0.02f;
        }, 100_000);
        var run = recorder.Current!;
        host.Engine.Shutdown();
        return run;
    }

    private static RunRecording Truncated(RunRecording run, int steps)
    {
        var copy = RunRecording.Parse(run.ToJson());
        copy.steps = steps;
        copy.commands = RunCommandCodec.Encode(run.DecodeCommandsUpTo(steps));
        copy.hashes = [.. run.hashes.Take(1)];
        copy.distance = 0f;
        var replay = RunSimulation.Replay(copy);
        copy.distance = replay.Distance;
        (copy.backFlips, copy.frontFlips, copy.wrecks) = (replay.BackFlips, replay.FrontFlips, replay.Wrecks);
        return copy;
    }

    internal static (double Median, double Min, double Max, List<string> Faults) Time(int repeats, Func<string?> check)
    {
        var times = new List<double>();
        var faults = new List<string>();
        for (var i = 0; i < repeats; i++)
        {
            var watch = Stopwatch.StartNew();
            if (check() is { } fault)
            {
                faults.Add(fault);
            }

            times.Add(watch.Elapsed.TotalSeconds);
        }

        times.Sort();
        return (times[times.Count / 2], times[0], times[^1], faults);
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
