/*
 * Checks how a finish becomes a medal, a line on the finish panel and a stage's kept best. Times
 * are counted in physics steps of 0.02 s, so limits given in seconds turn into exact step counts.
 * Most cases build a RunRecording by hand from encoded commands; the run left before its finish is
 * really driven, through RecordedRun. The store case uses a temporary folder and depends on the
 * order of its Keep calls, since each is judged against the best left by those before it.
 */
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Runs;

public sealed class MedalTests
{
    /// <summary>
    /// At 0.02 s a step these limits are 3000, 3500 and 4500 steps, the numbers the boundary rows
    /// sit on.
    /// </summary>
    private static readonly StageMedals Medals = StageMedals.FromSeconds(60f, 70f, 90f);

    /// <summary>
    /// A limit is inclusive: 3500 steps is 70.00 s and still Silver, 10.00 s behind Gold, while
    /// 3501 drops to Bronze and misses Silver by a single step, 0.02 s.
    /// </summary>
    public static TheoryData<int, Medal, string> Boundaries => new()
    {
        { 1, Medal.Gold, "Gold medal" },
        { 3000, Medal.Gold, "Gold medal" },
        { 3001, Medal.Silver, "Silver medal, Gold 0.02 s faster" },
        { 3500, Medal.Silver, "Silver medal, Gold 10.00 s faster" },
        { 3501, Medal.Bronze, "Bronze medal, Silver 0.02 s faster" },
        { 4500, Medal.Bronze, "Bronze medal, Silver 20.00 s faster" },
        { 4501, Medal.None, "No medal, Bronze 0.02 s faster" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void A_time_on_a_medal_line_earns_it_and_one_step_over_does_not(int steps, Medal medal, string described)
    {
        Assert.Equal(medal, Medals.MedalOf(steps));
        Assert.Equal(described, Medals.Describe(steps));
    }

    [Fact]
    public void Every_stage_has_medals_that_get_easier_from_gold_to_bronze()
    {
        foreach (var stage in new[] { "stage-summer", "stage-winter", "stage-city", "stage-wildwest" })
        {
            var medals = StageMedals.For(stage)!;
            Assert.True(medals.GoldSteps < medals.SilverSteps && medals.SilverSteps < medals.BronzeSteps, stage);
        }
    }

    /// <summary>
    /// Columns are the new finish, the best before it (null for none) and the expected line. 3100
    /// steps × 0.02 s = 62 s, shown as 1:02.00.
    /// </summary>
    public static TheoryData<int, int?, string> BestLines => new()
    {
        { 3000, null, "New best!" },
        { 3000, 3100, "New best! (was 1:02.00)" },
        { 3100, 3100, "Best 1:02.00, equalled" },
        { 3200, 3100, "Best 1:02.00" },
    };

    [Theory]
    [MemberData(nameof(BestLines))]
    public void The_finish_panel_says_whether_the_run_beat_the_best_before_it(int steps, int? before, string line)
    {
        var best = before is { } b ? new RunRecording { stage = "stage-summer", finished = true, finishSteps = b, steps = b } : null;
        Assert.Equal(line, FinishMedals.Lines("stage-summer", steps, best).Best);
    }

    /// <summary>
    /// Timed steps are the finish minus the leading idle steps: 3000 - 250 = 2750. In the last row
    /// no command drives at all, so the first drive step equals the command count and the time is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3000, 3000)]
    [InlineData(250, 3000, 2750)]
    [InlineData(3000, 3000, 0)]
    public void A_runs_time_starts_at_its_first_drive_or_tip_as_the_hud_clock_does(int idle, int finish, int timed)
    {
        var drive = new RunCommand(RunDrive.Gas, RunFlip.None, false);
        var commands = Enumerable.Repeat(RunCommand.Idle, idle).Concat(Enumerable.Repeat(drive, finish - idle)).ToList();
        var run = new RunRecording { stage = "stage-summer", finished = true, finishSteps = finish, steps = finish, commands = RunCommandCodec.Encode(commands) };

        Assert.Equal(timed, run.FinishTimedSteps);
        Assert.Equal(idle, run.FirstDriveStep);
    }

    [Fact]
    public void A_run_that_waited_longer_at_the_start_but_drove_faster_is_the_faster_finish()
    {
        var drive = new RunCommand(RunDrive.Gas, RunFlip.None, false);
        RunRecording Run(int idle, int finish) => new()
        {
            stage = "stage-summer", finished = true, finishSteps = finish, steps = finish,
            commands = RunCommandCodec.Encode([.. Enumerable.Repeat(RunCommand.Idle, idle), .. Enumerable.Repeat(drive, finish - idle)]),
        };

        // 3400 - 500 = 2900 timed steps beat 3000, although the raw finish step is later. The
        // swapped call shows that the first argument is the challenger.
        Assert.True(FlipHaul.Runs.Medals.FasterFinish(Run(500, 3400), Run(0, 3000)));
        Assert.False(FlipHaul.Runs.Medals.FasterFinish(Run(0, 3000), Run(500, 3400)));
    }

    [Fact]
    public void Only_a_faster_finish_replaces_the_kept_best_and_the_chooser_shows_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-medals-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new RunStore(folder);
            Assert.Equal("No finish yet", MenuSceneStages.StageMedalText("stage-summer", store).Best);
            Assert.True(store.Keep(Finish(4000), FlipHaul.Runs.Medals.FasterFinish));
            Assert.False(store.Keep(Finish(4000), FlipHaul.Runs.Medals.FasterFinish));
            // An unfinished run can't become the best, however few steps it has.
            Assert.False(store.Keep(new RunRecording { stage = "stage-summer", steps = 10, commands = RunCommandCodec.Encode([]) }, FlipHaul.Runs.Medals.FasterFinish));
            Assert.True(store.Keep(Finish(3650), FlipHaul.Runs.Medals.FasterFinish));
            Assert.False(store.Keep(Finish(3700), FlipHaul.Runs.Medals.FasterFinish));

            Assert.Equal(3650, store.Best("stage-summer")!.finishSteps);
            // Keep was called five times and five files exist, so a false result means only "not
            // the new best"; the run itself is stored either way.
            Assert.Equal(5, store.RunFiles("stage-summer").Count);
            var medals = StageMedals.For("stage-summer")!;
            Assert.Equal($"Best 1:13.00  {medals.MedalOf(3650)} medal", MenuSceneStages.StageMedalText("stage-summer", store).Best);
            // A best file that can't be parsed reads as no best instead of throwing.
            File.WriteAllText(Path.Combine(store.Root, "stage-summer", RunStore.BestFile), "{ not a run");
            Assert.Null(store.Best("stage-summer"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static RunRecording Finish(int steps) => new()
    {
        stage = "stage-summer",
        steps = steps,
        finished = true,
        finishSteps = steps,
        commands = RunCommandCodec.Encode([.. Enumerable.Repeat(new FlipHaul.Driving.RunCommand(FlipHaul.Driving.RunDrive.Gas, FlipHaul.Driving.RunFlip.None, false), steps)]),
    };
}

public sealed class LeftRunTests
{
    [Fact]
    public void A_stage_left_before_the_finish_keeps_its_run_with_the_distance_driven_but_not_as_best()
    {
        // 12 s at 0.02 s a step is 600 steps. A frame can add up to three and the scene change a
        // few more, hence the range up to 610 below.
        using var played = new RecordedRun("stage-winter", 2, seconds: 12f);
        played.Engine.Scenes.Register(90_001, "empty", (_, _) => { });
        // The load is asynchronous, so the two frames after it let the switch happen before the
        // store is read.
        played.Engine.Scenes.LoadSceneAsync("empty");
        played.Engine.Step(0.02, null);
        played.Engine.Step(0.02, null);

        var files = played.Store.RunFiles("stage-winter");
        var kept = played.Store.Read(Assert.Single(files))!;
        Assert.False(kept.finished);
        Assert.InRange(kept.steps, 600, 610);
        Assert.InRange(kept.distance, 20f, 400f);
        Assert.Null(played.Store.Best("stage-winter"));
        // A null mismatch means the replay agreed: a run cut off midway must still reproduce.
        Assert.Null(FlipHaul.Scenes.RunCheck.Mismatch(kept, FlipHaul.Scenes.RunSimulation.Replay(kept)));
    }
}
