/*
 * Shows that a recorded run replays to the same truck states, and that a run altered afterwards is
 * refused with a reason. RecordedRun drives a stage at uneven frame lengths, RunSimulation.Replay
 * repeats its commands, and RunCheck.Mismatch compares the two, giving null when they agree. Some
 * cases also pass the run as a JSON file to the built game in another process, which answers by
 * exit code and output text. The tampering cases share one recorded Summer run and change only
 * copies of it.
 */
using System.Diagnostics;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Runs;

public sealed class ReplayDeterminismTests
{
    public static TheoryData<string, int> Stages => new()
    {
        { "stage-summer", 1 },
        { "stage-winter", 2 },
        { "stage-city", 3 },
        { "stage-wildwest", 4 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_run_played_at_uneven_frames_replays_to_the_same_state_every_50th_step(string stage, int seed)
    {
        using var played = new RecordedRun(stage, seed);
        // The trip through JSON makes the replay work from what a saved file holds, not from state
        // left in the live objects.
        var run = RunRecording.Parse(played.Run.ToJson());

        var replay = RunSimulation.Replay(run);

        Assert.Null(RunCheck.Mismatch(run, replay));
        Assert.Equal(run.hashes, replay.Hashes.Select(RunRecording.Hex));
        // These two checks keep the test from passing on a run where little happened. A hash is
        // taken at step 0 and then every 50 steps, so 20 hashes need at least 950 steps.
        Assert.True(run.hashes.Count >= 20, $"only {run.steps} steps were driven");
        Assert.True(run.distance > 50f, $"the truck got only {run.distance} units");
        var file = Path.Combine(played.Folder, "run.json");
        File.WriteAllText(file, run.ToJson());
        // A new process shares no static state with this one, so agreement there can't come from
        // anything warmed up or left behind here.
        var (code, output) = ReplayCheckProcess.Run(file);
        Assert.True(code == 0, output);
        Assert.Contains($"reproduced {run.steps} steps and {run.hashes.Count} state hashes", output);
    }

    [Fact]
    public void Replays_on_several_threads_at_once_all_reproduce_the_run()
    {
        // The server checks many runs at once and a ghost replays beside the live run.
        using var played = new RecordedRun("stage-wildwest", 11, seconds: 60f);
        var run = played.Run;

        // Six replays of the same recording run in parallel; state shared between simulations
        // would show up as a mismatch in some of them.
        var mismatches = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6)
            .Select(_ => RunCheck.Mismatch(run, RunSimulation.Replay(run)))
            .ToList();

        Assert.All(mismatches, Assert.Null);
    }

    [Fact]
    public void A_fresh_process_refuses_a_run_whose_hashes_were_not_its_own()
    {
        using var played = new RecordedRun("stage-city", 5, seconds: 20f);
        var run = played.Run;
        // Flips the lowest bit of the last hash only. The earlier hashes still agree, so the
        // refusal must name the last hashed step: with 21 hashes that is 20 × 50 = 1000.
        run.hashes[^1] = RunRecording.Hex(ulong.Parse(run.hashes[^1], System.Globalization.NumberStyles.HexNumber) ^ 1);
        var file = Path.Combine(played.Folder, "run.json");
        File.WriteAllText(file, run.ToJson());

        var (code, output) = ReplayCheckProcess.Run(file);

        Assert.Equal(1, code);
        Assert.Contains($"refused: the truck's state differs from step {(run.hashes.Count - 1) * RunTrace.HashEvery} on", output);
    }
}

/// <summary>The built game run as "--replay-check FILE" in a process of its own.</summary>
internal static class ReplayCheckProcess
{
    public static (int Code, string Output) Run(string file)
    {
        // The dotnet command line sets this variable to its own executable, so the child uses the
        // same host as the test run; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FlipHaul.dll"));
        start.ArgumentList.Add("--replay-check");
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a child filling the unread pipe would block and neither side
        // would go on.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            // -1 is neither the 0 of an accepted run nor the 1 of a refused one, so no caller
            // mistakes a timeout for an answer.
            return (-1, output + "\n(timed out)");
        }

        return (process.ExitCode, output + error.Result);
    }
}

/// <summary>One run on Summer, recorded once, tampered with in each way a forged score would be.</summary>
public sealed class TamperedRunTests : IClassFixture<TamperedRunTests.SummerRun>
{
    private readonly SummerRun _summer;

    public TamperedRunTests(SummerRun summer) => _summer = summer;

    public static TheoryData<string, string> Tamperings => new()
    {
        { "one input changed", "state differs" },
        { "finish time claimed earlier", "claims a finish at" },
        { "finish claimed on an unfinished run", "claims a finish at" },
        { "more flips claimed", "claims" },
        { "another stage named", "stage content this game does not know" },
        { "other stage content", "stage content this game does not know" },
        { "farther distance claimed", "claims" },
    };

    [Fact]
    public void The_untouched_run_is_accepted_and_keeps_its_finish()
    {
        // The finish tamperings need a run that truly finished, so this fails with the step count
        // if the pilot stops reaching the end.
        Assert.True(_summer.Run.finished, $"the pilot did not finish Summer in {_summer.Run.steps} steps");
        Assert.Null(RunCheck.Mismatch(_summer.Run, RunSimulation.Replay(_summer.Run)));
    }

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_run_is_refused_with_the_reason(string tampering, string reason)
    {
        // A fresh copy for each case; changing the shared recording would spoil the cases that
        // follow.
        var run = RunRecording.Parse(_summer.Run.ToJson());
        switch (tampering)
        {
            case "one input changed":
                // Swaps the drive a third of the way in and leaves the hashes alone, so the replay
                // drifts from the recorded states after that step.
                var commands = run.DecodeCommands();
                var at = commands.Count / 3;
                commands[at] = commands[at] with { Drive = commands[at].Drive == FlipHaul.Driving.RunDrive.Gas ? FlipHaul.Driving.RunDrive.Brake : FlipHaul.Driving.RunDrive.Gas };
                run.commands = RunCommandCodec.Encode(commands);
                break;
            case "finish time claimed earlier":
                // Finish, length and commands are shortened together, so the run stays consistent
                // in itself and only the replay can show that the truck had not finished yet.
                run.finishSteps -= 1;
                run.steps -= 1;
                run.commands = RunCommandCodec.Encode(run.DecodeCommandsUpTo(run.steps));
                break;
            case "finish claimed on an unfinished run":
                run.steps /= 2;
                run.finishSteps = run.steps;
                run.commands = RunCommandCodec.Encode(run.DecodeCommandsUpTo(run.steps));
                // Keeps the hash count right for the shorter run: 1625 steps give 1625 / 50 + 1 =
                // 33 hashes, for steps 0 to 1600.
                run.hashes = run.hashes.Take(run.steps / RunTrace.HashEvery + 1).ToList();
                break;
            case "more flips claimed":
                // Commands and hashes still match here; only the claimed total is off, so totals
                // must be compared as well.
                run.backFlips += 1;
                break;
            case "another stage named":
                // The content value stays Summer's, so name and content no longer belong together.
                run.stage = "stage-winter";
                break;
            case "other stage content":
                run.content = new string('0', 64);
                break;
            case "farther distance claimed":
                run.distance += 0.001f;
                break;
        }

        var mismatch = RunCheck.Mismatch(run, RunSimulation.Replay(run));

        Assert.NotNull(mismatch);
        Assert.Contains(reason, mismatch);
    }

    /// <summary>
    /// xUnit builds this once for the whole class and disposes it after the last case, so the long
    /// drive is paid for once and its folder outlives every case.
    /// </summary>
    public sealed class SummerRun : IDisposable
    {
        private readonly RecordedRun _played = new("stage-summer", 7);

        public RunRecording Run => _played.Run;

        public void Dispose() => _played.Dispose();
    }
}
