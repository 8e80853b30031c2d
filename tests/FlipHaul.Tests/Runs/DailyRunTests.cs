/*
 * Checks the daily run without a server: the ground a day gives, how the day is chosen, the end at
 * the first wreck, and the replay of true and tampered recordings. The fixture drives one run of a
 * fixed day and catches what the judge says when it ends. Tests share that run, so Tampered
 * changes a parsed copy, and the server tests for daily runs use it too. GroundOf stands apart,
 * with an engine of its own for each call.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Scenes;
using Hillwright.Generators;

namespace FlipHaul.Tests.Runs;

/// <summary>The daily run: the day's ground, a run ended by its first wreck, its replay here and in a fresh process, and forgeries of it.</summary>
public sealed class DailyRunTests : IClassFixture<DailyRunTests.DailyRunPlayed>
{
    public const string Day = "2027-01-05";
    private readonly DailyRunPlayed _played;

    public DailyRunTests(DailyRunPlayed played) => _played = played;

    [Fact]
    public void The_same_day_builds_the_same_ground_in_two_engines_whatever_their_frames_and_another_day_other_ground()
    {
        var (first, firstChunks) = GroundOf(Day, frameSeconds: 0.02f);
        // A frame of 0.07 s holds three or four physics steps of 0.02 s, where the first engine
        // takes one step a frame.
        var (again, againChunks) = GroundOf(Day, frameSeconds: 0.07f);
        var (next, _) = GroundOf("2027-01-06", frameSeconds: 0.02f);

        Assert.True(first.Count > 100, $"only {first.Count} ground points were built");
        Assert.Equal(firstChunks, againChunks);
        Assert.Equal(first, again);
        // Compares points 60 to 99. The count check above makes sure that the first ground has
        // that many.
        Assert.NotEqual(first.Skip(60).Take(40), next.Skip(60).Take(40));
    }

    /// <summary>
    /// The seeds are pinned: every build and process must give a day the same ground, or the day's
    /// kept runs, ghost and board would no longer replay.
    /// </summary>
    [Theory]
    [InlineData("2027-01-05", 17578, "2027-01-06")]
    [InlineData("2027-12-31", 48799, "2028-01-01")]
    [InlineData("2024-02-29", 61271, "2024-03-01")]
    public void A_day_seeds_its_ground_the_same_in_every_build_and_the_next_day_differently(string day, int seed, string next)
    {
        // The rows include a year's end and a leap day, where the following day also changes the
        // year or the month.
        Assert.True(DailyRun.TryParseDay(day, out var d));
        Assert.True(DailyRun.TryParseDay(next, out var n));

        Assert.Equal(seed, DailyRun.SeedOf(d));
        Assert.NotEqual(seed, DailyRun.SeedOf(n));
    }

    /// <summary>
    /// The last row is 23:30 at five hours behind UTC, which is 04:30 UTC on the next day. The
    /// first two rows lie on either side of UTC midnight.
    /// </summary>
    [Theory]
    [InlineData("2027-01-05T23:59:59Z", "2027-01-05")]
    [InlineData("2027-01-06T00:00:00Z", "2027-01-06")]
    [InlineData("2027-01-05T23:30:00-05:00", "2027-01-06")]
    public void The_day_is_the_UTC_date(string moment, string day) =>
        Assert.Equal(day, DailyRun.DayOf(DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture).UtcDateTime));

    [Fact]
    public void The_run_ends_at_its_first_wreck_and_the_truck_takes_no_commands_after()
    {
        var run = _played.Run;

        Assert.NotNull(_played.EndReason);
        // The recording must stop at the step where the judge ended the run. Commands taken after
        // that would make it longer.
        Assert.Equal(_played.EndStep, run.steps);
        Assert.Equal(DailyRun.SceneName, run.stage);
        Assert.Equal(Day, run.day);
        Assert.False(run.finished);
        // Guards against a wreck near the start, which would leave the replay tests little to
        // check.
        Assert.True(run.distance > 40f, $"the truck got only {run.distance} m");
        // The store must hold the run under its own day's key, and the next day's key must have
        // none.
        Assert.Equal(run.distance, _played.Store.Best(DailyRun.StoreKey(Day))!.distance);
        Assert.Null(_played.Store.Best(DailyRun.StoreKey("2027-01-06")));
        Assert.Contains(_played.EndReason!, _played.EndText);
        Assert.Contains(DailyRun.Metres(run.distance), _played.EndText);
    }

    [Fact]
    public void A_daily_run_replays_to_the_same_state_hashes_in_this_process_and_in_a_fresh_one()
    {
        // Replays what comes back from JSON, so anything lost in writing the run down would show
        // as a mismatch.
        var run = RunRecording.Parse(_played.Run.ToJson());

        var replay = RunSimulation.Replay(run);

        Assert.Null(RunCheck.Mismatch(run, replay));
        Assert.Equal(run.hashes, replay.Hashes.Select(RunRecording.Hex));
        var file = Path.Combine(_played.Folder, "daily.json");
        File.WriteAllText(file, run.ToJson());
        // A separate process shares no static state with this one, so the run must reproduce from
        // the file and the build alone. The process output serves as the failure message.
        var (code, output) = ReplayCheckProcess.Run(file);
        Assert.True(code == 0, output);
        Assert.Contains($"reproduced {run.steps} steps and {run.hashes.Count} state hashes", output);
        Assert.Contains($"Replay check: daily {Day} distance {DailyRun.Score(run.distance)} cm", output);
    }

    public static TheoryData<string, string> Tamperings => new()
    {
        { "one input changed", "state differs" },
        { "driven on past its wreck", "the run holds" },
        { "farther distance claimed", "claims" },
        { "another day named", "stage content this game does not know" },
        { "no day named", "'daily-run' is not a stage" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_tampered_daily_run_does_not_reproduce(string tampering, string reason)
    {
        var run = DailyRunPlayed.Tampered(_played.Run, tampering);

        // The replay is made from the tampered copy itself, so a mismatch is a contradiction
        // between what that copy claims and what it drives to.
        var mismatch = RunCheck.Mismatch(run, RunSimulation.Replay(run));

        Assert.NotNull(mismatch);
        Assert.Contains(reason, mismatch);
    }

    /// <summary>The ground's points after 150 physics steps of an idle truck, and the chunk count after each step.</summary>
    private static (List<(float, float)> Points, List<int> Chunks) GroundOf(string day, float frameSeconds)
    {
        var host = new HeadlessHost(0.02, captureLog: false);
        var engine = host.Engine;
        try
        {
            engine.AddSubsystem(new InputSystem(new ScriptedInputSource()));
            engine.AddSubsystem(new AudioSystem());
            GameScenes.Register(engine);
            // The day is set before the scene is loaded, because the ground is built for it.
            DailyRunDay.Set(engine, day);
            engine.Scenes.LoadSceneAsync(DailyRun.SceneName);
            // The recorder's presence is taken as the sign that the scene is up, so that truck and
            // ground can be looked up.
            Assert.True(host.StepUntil(() => engine.FindFirst<RunRecorder>() is not null, 600));
            var truck = engine.FindFirst<CarControllerSolo>()!;
            var ground = engine.FindFirst<EndlessTerrainGenerator>()!;
            // The truck drives the first seconds, so the ground grows from its steps.
            truck.CommandSource = new RecordedCommands([.. Enumerable.Repeat(new RunCommand(RunDrive.Gas, RunFlip.None, false), 150)]);
            var chunks = new List<int>();
            // Counts chunks after each driven step and not each frame, so the lists from different
            // frame lengths can be compared entry by entry.
            truck.StepDriven += _ => chunks.Add(ground.GetChunksCount());
            while (truck.Steps < 150)
            {
                // The last frame is cut to the steps still missing, so that the truck does not
                // drive past 150. With 0.07 s frames and 148 steps driven, it is 2 × 0.02 = 0.04
                // s.
                engine.Step(MathF.Min(frameSeconds, (150 - truck.Steps) * 0.02f), null);
            }

            var points = ground.chunkPool!.chunks.SelectMany(c => c.points).Select(p => (p.X, p.Y)).ToList();
            return (points, chunks);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>One daily run of <see cref="Day"/> driven by the test pilot at uneven frames to its first wreck.</summary>
    public sealed class DailyRunPlayed : IDisposable
    {
        private readonly RecordedRun _played;

        public DailyRunPlayed()
        {
            _played = new RecordedRun(DailyRun.SceneName, 2, seconds: 240f, day: Day, judged: judge =>
            {
                judge.RunEnded += () => (EndReason, EndStep) = (judge.EndReason, judge.EndStep);
                // Handlers run in the order they were added, so this one sees the panel as earlier
                // handlers left it. Without a panel the text is empty.
                judge.RunEnded += () => EndText = judge.Engine.FindFirst<UIScriptSolo>()?.FinishedText?.Text ?? string.Empty;
            });
        }

        public RunRecording Run => _played.Run;

        public RunStore Store => _played.Store;

        public string Folder => _played.Folder;

        public string? EndReason { get; private set; }

        public int? EndStep { get; private set; }

        /// <summary>The end panel's line, read after the panel was filled in.</summary>
        public string EndText { get; private set; } = string.Empty;

        /// <summary>
        /// Returns a changed copy and leaves the played run alone. A name without a case gives back
        /// an unchanged copy, so a new tampering needs its case here.
        /// </summary>
        public static RunRecording Tampered(RunRecording played, string tampering)
        {
            var run = RunRecording.Parse(played.ToJson());
            switch (tampering)
            {
                case "one input changed":
                    var commands = run.DecodeCommands();
                    var at = commands.Count / 2;
                    commands[at] = commands[at] with { Drive = commands[at].Drive == RunDrive.Gas ? RunDrive.Brake : RunDrive.Gas };
                    run.commands = RunCommandCodec.Encode(commands);
                    break;
                case "driven on past its wreck":
                    var more = run.DecodeCommands();
                    // Adds 120 steps of gas and raises step count and distance to match: 1000
                    // commands would become 1120. The recording is then consistent in itself, but
                    // a replay ends at the wreck.
                    more.AddRange(Enumerable.Repeat(new RunCommand(RunDrive.Gas, RunFlip.None, false), 120));
                    run.commands = RunCommandCodec.Encode(more);
                    run.steps = more.Count;
                    run.distance += 30f;
                    break;
                case "farther distance claimed":
                    // One centimetre, which is a single unit of the daily score, must already be
                    // noticed.
                    run.distance += 0.01f;
                    break;
                case "another day named":
                    run.day = "2027-01-06";
                    break;
                case "no day named":
                    // Without a day the name 'daily-run' is taken for a stage's, and there is no
                    // such stage.
                    run.day = null;
                    break;
            }

            return run;
        }

        public void Dispose() => _played.Dispose();
    }
}
