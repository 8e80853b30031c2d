/*
 * Checks the global listener pause through the audio rig, where one step moves a playing voice by
 * 100 sample frames. The tests set the flag, step the engine and compare positions, gains and the
 * backend's paused set. The pause belongs to the audio system, so one must exist for the flag to
 * hold a value.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class ListenerPauseTests
{
    [Fact]
    public void The_listener_pause_holds_every_source_except_those_that_ignore_it_and_resumes_them()
    {
        var rig = new AudioRig();
        var engine = rig.Source(AudioRig.Clip("engine", 10_000), name: "Engine");
        var click = rig.Source(AudioRig.Clip("click", 10_000), name: "Click");
        click.IgnoreListenerPause = true;
        engine.Play();
        click.Play();
        rig.Step(2);

        AudioListener.Pause = true;
        rig.Step(3);

        Assert.True(rig.System.Paused);
        Assert.Equal(100, engine.TimeSamples);
        Assert.Equal(400, click.TimeSamples);
        Assert.Equal(0f, engine.Voices[0].Gain);
        Assert.Equal(1f, click.Voices[0].Gain);
        Assert.True(engine.IsPlaying); // held, not paused: a self-removing sound object must not think it ended
        // Only the held voice is paused on the device; the click went on from 100 to 400 in the
        // three steps.
        Assert.Equal([engine.Voices[0].Id], rig.Backend.Paused);

        AudioListener.Pause = false;
        rig.Step(2);

        Assert.Equal(300, engine.TimeSamples);
        Assert.Equal(1f, engine.Voices[0].Gain);
        Assert.Empty(rig.Backend.Paused);
    }

    [Fact]
    public void Sounds_started_during_the_pause_wait_for_it_to_end_and_a_source_pause_outlasts_it()
    {
        var rig = new AudioRig();
        rig.System.Paused = true;
        var crash = rig.Source(AudioRig.Clip("crash", 10_000), name: "Crash");
        var music = rig.Source(AudioRig.Clip("music", 10_000), name: "Music");
        crash.PlayOneShot(crash.Clip);
        music.Play();
        rig.Step();
        music.Pause();
        rig.Step(2);
        Assert.Equal(0d, crash.Voices[0].Position, 3);

        rig.System.Paused = false;
        rig.Step(3);

        // The voice was already started during the pause, so three steps give 300, not the 200 of
        // a fresh voice.
        Assert.Equal(300d, crash.Voices[0].Position, 3);
        Assert.Equal(0, music.TimeSamples);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Without_an_audio_system_the_listener_pause_reads_false_and_ignores_writes()
    {
        var host = new Engine.Hosting.HeadlessHost();

        AudioListener.Pause = true;

        // Shows that the write did reach a current engine, one with no audio system.
        Assert.Same(host.Engine, Engine.Core.GameEngine.Current);
        Assert.False(AudioListener.Pause);
    }
}
