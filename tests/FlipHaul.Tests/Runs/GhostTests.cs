/*
 * Tests the ghost that drives the best kept run beside the player's truck. The first test records
 * a Summer run, files it as the best, and drives the same seed and commands in a second engine,
 * where ghost and truck must stay together. The others need no engine: they check the gap in steps
 * on hand-made poses, and the wording of the gap line.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Runs;
using FlipHaul.Scenes;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Runs;

public sealed class GhostTests
{
    [Fact]
    public void The_best_run_drives_as_a_ghost_that_touches_nothing_and_the_gap_reads_zero_on_the_same_inputs()
    {
        using var best = new RecordedRun("stage-summer", 3, seconds: 25f);
        Directory.CreateDirectory(Path.Combine(best.Store.Root, "stage-summer"));
        // Written straight to the place where the store looks for the stage's best, before the
        // second engine loads the stage and its ghost.
        File.WriteAllText(Path.Combine(best.Store.Root, "stage-summer", RunStore.BestFile), best.Run.ToJson());
        var host = new HeadlessHost(0.02, captureLog: false);
        var engine = host.Engine;
        try
        {
            engine.AddSubsystem(new InputSystem(new ScriptedInputSource()));
            engine.AddSubsystem(new AudioSystem());
            engine.AddSubsystem(new RunStore(best.Folder));
            GameScenes.Register(engine);
            // The seed must be set before the stage loads. With the same commands as well, any gap
            // or distance measured below is an error.
            StageRandom.Seed(engine, best.Run.seed);
            engine.Scenes.LoadSceneAsync("stage-summer");
            host.StepUntil(() => engine.FindFirst<RunRecorder>() is not null, 600);
            var truck = engine.FindFirst<CarControllerSolo>()!;
            truck.CommandSource = new RecordedCommands(best.Run.DecodeCommands());
            var ghost = engine.FindFirst<RunGhost>()!;
            // Held until the best run's poses are worked out, so the ghost is there from the first step.
            Assert.True(SpinWait.SpinUntil(() => ghost.poses!.IsCompleted, TimeSpan.FromSeconds(60)), "the best run was not replayed");
            var gaps = new List<float>();
            var apart = 0f;
            // The condition also takes the measurements: it is called again and again while the
            // host steps, and ends one step short of the recording.
            host.StepUntil(() =>
            {
                if (ghost.GapSeconds is { } gap)
                {
                    gaps.Add(gap);
                }

                if (ghost.Ghost is { } shown)
                {
                    var (g, t) = (shown.Transform.Position, truck.Transform.Position);
                    apart = MathF.Max(apart, MathF.Abs(g.X - t.X) + MathF.Abs(g.Y - t.Y));
                }

                return truck.Steps >= best.Run.steps - 1;
            }, 3000);

            AssertOnlyDrawing(ghost.Ghost!);
            // The count comes first, because a check over all gaps would also pass on an empty
            // list.
            Assert.True(gaps.Count > 1000, $"{gaps.Count} gaps read");
            Assert.All(gaps, g => Assert.Equal(0f, g));
            Assert.Equal(0f, apart);
            Assert.Equal("Ghost +0.00 s", ghost.GapText!.Text);
            var live = engine.FindFirst<RunRecorder>()!.Current!;
            // The live run stopped early and may hold fewer hashes, so the best run's are cut to
            // that number. Equal hashes show that the ghost did not disturb the truck.
            Assert.Equal(best.Run.hashes.Take(live.hashes.Count), live.hashes);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Steps 0 to 49 stand at 0, step 50 is at 1 and step 59 at 10. At x = 0, step 60 counts from
    /// the last step there: 60 - 49 = 11. Place 7.5 is first passed at step 57, where x is 8, so
    /// step 55 gives -2 and step 70 gives 13. Place 20 is never reached and gives null.
    /// </summary>
    public static TheoryData<float, int, int?> Places => new()
    {
        { 0f, 0, 0 },
        { 0f, 30, 0 },
        { 0f, 60, 11 },
        { 5f, 54, 0 },
        { 5f, 60, 6 },
        { 5f, 53, -1 },
        { 7.5f, 57, 0 },
        { 7.5f, 55, -2 },
        { 7.5f, 70, 13 },
        { 9.9f, 59, 0 },
        { 9.9f, 58, -1 },
        { 20f, 58, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_gap_is_none_while_the_ghost_was_at_the_place_and_counts_from_the_nearer_end(float x, int step, int? behind)
    {
        // Stands for 50 steps, then drives 1 unit a step to x = 10, backs to 8 and stops.
        var poses = new RunPoses();
        var xs = Enumerable.Repeat(0f, 50).Concat(Enumerable.Range(1, 10).Select(i => (float)i)).Concat([9f, 8f, 8f]);
        foreach (var at in xs)
        {
            poses.Add(new RunPoses.Pose(new Engine.Mathematics.Vec2(at, 0f), 0f), default, default);
        }

        Assert.Equal(behind, poses.StepsBehind(x, step));
    }

    [Theory]
    [InlineData(1.234f, "Ghost +1.23 s")]
    [InlineData(-0.5f, "Ghost -0.50 s")]
    [InlineData(0f, "Ghost +0.00 s")]
    public void The_gap_line_says_behind_or_ahead(float seconds, string line) => Assert.Equal(line, RunGhost.GapLine(seconds));

    private static void AssertOnlyDrawing(GameObject ghost)
    {
        // Inactive children are searched too, so a collider that is merely switched off also fails
        // the test.
        Assert.Empty(ghost.GetComponentsInChildren<Collider2D>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody2D>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<WheelJoint2D>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<AudioSource>(includeInactive: true));
        Assert.Empty(ghost.GetComponentsInChildren<CarControllerSolo>(includeInactive: true));
        // Something must be drawn, or the colour check below would pass with no renderer at all.
        Assert.NotEmpty(ghost.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true));
        Assert.All(ghost.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).SelectMany(r => r.Materials), m => Assert.True(m.Color.A < 0.5f));
    }
}
