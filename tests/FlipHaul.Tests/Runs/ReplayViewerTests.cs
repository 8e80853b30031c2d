/*
 * Plays a recorded City run in the replay viewer and checks that pausing, changing speed and
 * seeking don't alter the states the truck passes through. A second engine hosts the viewer, with
 * settings of its own inside the recorded run's folder. The steps build on each other: the truck
 * only moves forward until the end is reached, and only then does the test seek back.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Runs;

public sealed class ReplayViewerTests
{
    [Fact]
    public void The_viewer_plays_a_kept_run_at_any_speed_to_the_same_states_and_seeks_both_ways()
    {
        using var played = new RecordedRun("stage-city", 4, seconds: 30f);
        var run = played.Run;
        // Frames of 1/60 s don't line up with the 0.02 s physics steps, so the replay can't lean
        // on one step per frame.
        var host = new HeadlessHost(1d / 60d, captureLog: false);
        var engine = host.Engine;
        var input = new ScriptedInputSource();
        try
        {
            engine.AddSubsystem(new InputSystem(input));
            engine.AddSubsystem(new AudioSystem());
            var store = new SettingsStore(Path.Combine(played.Folder, "viewer-settings.json"), engine.Log);
            engine.AddSubsystem(new SettingsSubsystem(store));
            GameScenes.Register(engine);
            Assert.True(RunReplayRequest.Watch(engine, run));
            Assert.True(host.StepUntil(() => engine.FindFirst<ReplayViewer>() is not null, 600));
            var viewer = engine.FindFirst<ReplayViewer>()!;
            var truck = viewer.truck!;
            var trace = new RunTrace(truck);

            viewer.SetSpeed(4f);
            host.StepUntil(() => truck.Steps >= 500, 2000);
            viewer.TogglePause();
            // One frame lets the pause take hold before the step count is noted; the next 30
            // frames must add nothing.
            host.Step();
            var paused = truck.Steps;
            host.Step(30);
            Assert.Equal(paused, truck.Steps);
            viewer.TogglePause();
            viewer.SetSpeed(0.25f);
            host.StepUntil(() => truck.Steps >= 600, 2000);
            viewer.SetSpeed(1f);
            viewer.SeekTo(1200);
            host.StepUntil(() => viewer.SeekTarget is null, 600);
            // A seek may overshoot by up to two steps, as a frame can run several.
            Assert.InRange(truck.Steps, 1200, 1202);
            viewer.SetSpeed(2f);
            // The viewer stops time at the end of the run, which is how the test knows that
            // playback is over.
            host.StepUntil(() => engine.Time.TimeScale == 0f, 3000);

            Assert.Equal(run.steps, truck.Steps);
            // Followed from the step the viewer opened at on (the stage builds it after the truck).
            Assert.True(trace.Hashes.Count >= run.hashes.Count - 1);
            // Compares the tail only: with 31 recorded hashes and 30 traced ones, the first
            // recorded hash is skipped.
            Assert.Equal(run.hashes.Skip(run.hashes.Count - trace.Hashes.Count), trace.Hashes.Select(RunRecording.Hex));
            // Watching a run must not count as a finish for the player.
            Assert.Equal(0, store.GetInt("CitySC"));

            viewer.SeekTo(300);
            // Seeking back brings up a new viewer, so the old viewer and truck references are
            // stale and both are looked up again.
            Assert.True(host.StepUntil(() => engine.FindFirst<ReplayViewer>() is { } again && again != viewer && again.SeekTarget is null, 2000));
            var after = engine.FindFirst<ReplayViewer>()!;
            Assert.InRange(after.truck!.Steps, 300, 302);
            Assert.Equal(1f, engine.Time.TimeScale);
        }
        finally
        {
            // Runs before the recorded run is disposed, which deletes the folder holding this
            // engine's settings.
            engine.Shutdown();
        }
    }
}
