/*
 * Checks how a source's voices start, advance, loop, seek, pause and end. Each test plays
 * something, steps the rig by frames of 0.1 s and compares positions in clips of 1,000 samples per
 * second, so a normal step is worth 100 samples. A source has one main voice, which TimeSamples
 * and PlaybackTime describe, and any number of one-shot voices beside it. The backend's records
 * show whether the device was told the same.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class PlaybackTests
{
    // A voice played before frame 1 starts on the device in frame 1 and moves on from frame 2:
    // after n frames it has advanced (n - 1) × 100 × pitch frames.
    [Theory]
    [InlineData(1f, 4, 300)]
    [InlineData(0.5f, 5, 200)]
    [InlineData(2f, 3, 400)]
    [InlineData(0f, 6, 0)]
    public void The_position_moves_on_with_real_time_times_the_pitch(float pitch, int frames, int expected)
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("hum", 10_000));
        source.Pitch = pitch;
        source.Play();

        rig.Step(frames);

        Assert.Equal(expected, source.TimeSamples);
        Assert.Equal(expected / 1000f, source.PlaybackTime, 4);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Both clips last 250 samples. The third step leaves the voices at 200; the fourth brings them
    /// to 300, which wraps to 50 for the looping voice and is past the end for the single one.
    /// </summary>
    [Fact]
    public void A_looping_voice_wraps_and_a_single_one_stops_at_its_end()
    {
        var rig = new AudioRig();
        var looping = rig.Source(AudioRig.Clip("engine", 250), name: "Engine");
        looping.Loop = true;
        var single = rig.Source(AudioRig.Clip("beep", 250), name: "Beep");
        looping.Play();
        single.Play();

        rig.Step(3);
        Assert.Equal(200, looping.TimeSamples);
        Assert.True(single.IsPlaying);

        rig.Step();
        Assert.Equal(50, looping.TimeSamples);
        Assert.True(looping.IsPlaying);
        Assert.False(single.IsPlaying);
        // With its voice removed the source has no position to report and reads 0.
        Assert.Equal(0, single.TimeSamples);
        Assert.Empty(single.Voices);
        Assert.Contains("stop beep", rig.Backend.Calls);
        Assert.DoesNotContain("stop engine", rig.Backend.Calls);
    }

    [Fact]
    public void Turning_loop_off_while_playing_lets_the_voice_run_out()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("engine", 250));
        source.Loop = true;
        source.Play();
        // Five steps advance 400 samples, which is 150 within the second round.
        rig.Step(5);
        Assert.True(source.IsPlaying);

        // The flag is read while the voice runs, not fixed at Play: from 150 the voice reaches its
        // end at 250 one step later.
        source.Loop = false;
        rig.Step(3);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_voice_and_end_on_their_own()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        var crash = AudioRig.Clip("crash", 350);
        source.Play();
        source.PlayOneShot(crash);
        rig.Step(2);
        source.PlayOneShot(crash, 0.5f);

        rig.Step(2);
        Assert.Equal(3, source.Voices.Count);
        // The first crash has had four steps (300) and the second two (100), since each voice
        // spends its own first step starting.
        Assert.Equal([300d, 100d], source.Voices.Where(v => v.IsOneShot).Select(v => Math.Round(v.Position, 3)));
        Assert.Equal([1f, 0.5f], source.Voices.Where(v => v.IsOneShot).Select(v => v.Gain));

        // The fifth step takes the first crash to 400, past its 350 samples. The second follows
        // two steps later, and the music alone is left at 600.
        rig.Step();
        Assert.Equal(2, source.Voices.Count);
        rig.Step(2);
        Assert.Single(source.Voices);
        Assert.True(source.IsPlaying);
        Assert.Equal(600, source.TimeSamples);
    }

    /// <summary>
    /// The source has no clip of its own. The 150-sample sound is over by the third step, and the
    /// 350-sample one keeps the source playing until the fifth.
    /// </summary>
    [Fact]
    public void A_source_with_only_one_shots_plays_until_the_last_ends()
    {
        var rig = new AudioRig();
        var source = rig.Source();
        source.PlayOneShot(AudioRig.Clip("a", 150));
        source.PlayOneShot(AudioRig.Clip("b", 350));

        rig.Step(3);
        Assert.True(source.IsPlaying);
        rig.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void Play_restarts_the_main_voice_while_one_shots_go_on()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        source.Play();
        source.PlayOneShot(AudioRig.Clip("crash", 5_000));
        rig.Step(4);

        // Replaces only the main voice. The new one starts over and reads 100 after two steps,
        // while the crash continues from 300 to 500.
        source.Play();
        rig.Step(2);

        Assert.Equal(100, source.TimeSamples);
        Assert.Equal(500d, source.Voices.Single(v => v.IsOneShot).Position, 3);
        // A restart reaches the backend as a second play call, not as a seek.
        Assert.Equal(2, rig.Backend.Calls.Count(c => c == "play music"));
    }

    [Fact]
    public void Stop_ends_every_voice_and_the_next_play_starts_at_the_beginning()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        source.Play();
        source.PlayOneShot(AudioRig.Clip("crash", 5_000));
        rig.Step(3);

        source.Stop();

        Assert.False(source.IsPlaying);
        // Stop reaches the backend at once; no step lies between the call and this check.
        Assert.Empty(rig.Backend.Playing);
        source.Play();
        rig.Step(2);
        Assert.Equal(100, source.TimeSamples);
    }

    [Fact]
    public void A_position_set_while_stopped_is_where_play_starts_and_one_set_while_playing_seeks()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        // Without a voice the position is kept for the next Play, so two steps later it reads
        // 2,000 + 100.
        source.TimeSamples = 2_000;
        source.Play();
        rig.Step(2);
        Assert.Equal(2_100, source.TimeSamples);

        source.PlaybackTime = 7.5f;
        Assert.Equal(7_500, source.TimeSamples);
        rig.Step();
        // The voice jumps to 7.5 s at once but the backend hears of it during the step, after 0.1
        // s has been added.
        Assert.Contains("seek music 7.6", rig.Backend.Calls); // the frame's time passed after the jump
        rig.Step();
        Assert.Equal(7_700, source.TimeSamples);

        source.TimeSamples = 50_000;
        // A position past the end is held at the last sample, 10,000 - 1.
        Assert.Equal(9_999, source.TimeSamples);
    }

    [Fact]
    public void A_paused_source_holds_its_position_and_is_not_playing_until_unpaused()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        source.Play();
        rig.Step(3);

        source.Pause();
        rig.Step(4);
        // The voice stays in the list while paused, so IsPlaying cannot be judged from the voice
        // count.
        Assert.False(source.IsPlaying);
        Assert.Equal(200, source.TimeSamples);
        Assert.Equal(0f, source.Voices[0].Gain);
        Assert.Contains(source.Voices[0].Id, rig.Backend.Paused);

        source.UnPause();
        rig.Step(2);
        Assert.True(source.IsPlaying);
        // Both steps count after UnPause (200 + 200), because the voice was started before and
        // needs no starting step.
        Assert.Equal(400, source.TimeSamples);
        Assert.Empty(rig.Backend.Paused);
    }

    [Theory]
    [InlineData(false, 0f, 500)]
    [InlineData(true, 0f, 0)]
    [InlineData(true, 0.5f, 250)]
    public void Playback_follows_real_time_unless_told_to_follow_the_time_scale(bool followTimeScale, float timeScale, int expected)
    {
        var rig = new AudioRig();
        rig.System.FollowTimeScale = followTimeScale;
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        source.Play();
        // This step starts the voice before the time scale changes, so the next five all count: 5
        // × 100 × 0.5 = 250 in the last row.
        rig.Step();
        rig.Engine.Time.TimeScale = timeScale;

        rig.Step(5);

        Assert.Equal(expected, source.TimeSamples);
    }

    [Fact]
    public void Disabling_a_source_or_destroying_its_object_stops_it_on_the_backend()
    {
        var rig = new AudioRig();
        var disabled = rig.Source(AudioRig.Clip("a", 10_000), name: "A");
        var destroyed = rig.Source(AudioRig.Clip("b", 10_000), name: "B");
        disabled.Play();
        destroyed.Play();
        rig.Step();
        Assert.Equal(2, rig.Backend.Playing.Count);

        disabled.Enabled = false;
        rig.Engine.Destroy(destroyed.GameObject);
        // Destroy takes effect during a frame, so a step must pass before the backend has lost the
        // second voice.
        rig.Step();

        Assert.Empty(rig.Backend.Playing);
        Assert.False(disabled.IsPlaying);
        Assert.DoesNotContain(disabled, rig.System.Sources);
        // A disabled source refuses Play with a warning that names its object.
        Assert.Contains("Play on 'A' was ignored", TryPlay(disabled, rig));
    }

    [Fact]
    public void Play_on_awake_starts_a_source_that_has_its_clip_when_it_is_enabled()
    {
        var rig = new AudioRig();
        var source = rig.Source(AudioRig.Clip("music", 10_000));
        // The source is switched off and on with its clip in place, and no Play call follows;
        // enabling alone has to start it.
        source.Enabled = false;
        source.Enabled = true;

        rig.Step(2);

        Assert.True(source.IsPlaying);
        Assert.Equal(100, source.TimeSamples);
    }

    [Fact]
    public void Sources_enabled_before_the_audio_system_was_added_join_it()
    {
        // Built by hand with the same 0.1 s frame, so that the source exists and has been told to
        // play before there is any audio system.
        var host = new Engine.Hosting.HeadlessHost(0.1);
        var source = new Engine.Core.GameObject("Early", host.Engine).AddComponent<AudioSource>();
        source.Clip = AudioRig.Clip("music", 10_000);
        source.Play();
        var system = host.Engine.AddSubsystem(new AudioSystem());

        host.Step(3);

        Assert.Contains(source, system.Sources);
        // The early Play is not lost: the voice starts in the first step after the system arrives
        // and advances in the other two.
        Assert.Equal(200, source.TimeSamples);
    }

    /// <summary>
    /// Clears the captured log first, so that only warnings from this Play call can satisfy the
    /// caller's check.
    /// </summary>
    private static string TryPlay(AudioSource source, AudioRig rig)
    {
        rig.Host.Capture.Clear();
        source.Play();
        return string.Join("\n", rig.Host.Capture.Messages(Engine.Logging.LogLevel.Warning));
    }
}
