/*
 * Checks the synthesized effects and music by measuring their samples: level, length, loop seam,
 * silent ends and repeatability. Most tests read the two lazy sets, which are rendered once and
 * shared, so a test must not alter them. WrapJump supplies the measure for the loop test, and the
 * envelope test works on numbers alone.
 */
using FlipHaul.Content;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Content;

public class SoundTests
{
    private static readonly Lazy<SoundBank> Effects = new(() => SoundBank.Create(includeMusic: false));
    private static readonly Lazy<IReadOnlyList<SynthesizedSound>> Music = new(SoundBank.MusicLoops);

    [Fact]
    public void The_bank_holds_every_named_effect()
    {
        string[] names =
        [
            SoundNames.Engine, SoundNames.Crash1, SoundNames.Crash2, SoundNames.Crash3, SoundNames.Stunt, SoundNames.CountLow,
            SoundNames.CountHigh, SoundNames.Click, SoundNames.ClickBack, SoundNames.Horn, SoundNames.WheelPop, SoundNames.Finish,
        ];
        Assert.All(names, name => Assert.Equal(name, Effects.Value[name].Name));
    }

    [Fact]
    public void Every_sound_is_finite_audible_and_never_clips()
    {
        foreach (var sound in Effects.Value.Sounds.Values.Concat(Music.Value))
        {
            var samples = sound.Samples.Span;
            foreach (var s in samples)
            {
                // Checked for each sample because NaN loses every comparison, so a peak found by
                // comparing could miss it.
                Assert.True(float.IsFinite(s), sound.Name);
            }

            Assert.InRange(sound.Peak, 0.5f, 1f);
            Assert.Equal(SynthesizedSound.StandardRate, sound.SampleRate);
        }
    }

    [Fact]
    public void Music_loops_run_20_to_40_seconds_one_per_scene_and_each_sounds_different()
    {
        var names = Music.Value.Select(s => s.Name).ToList();
        // The order counts as well: the repeatability test takes the winter song from index 2 of
        // this list.
        Assert.Equal([SoundNames.MusicMenu, SoundNames.MusicSummer, SoundNames.MusicWinter, SoundNames.MusicCity, SoundNames.MusicWildWest], names);
        Assert.All(Music.Value, s =>
        {
            Assert.True(s.Loop);
            Assert.InRange(s.DurationSeconds, 20d, 40d);
        });
        // Difference is judged by length: no two loops may have the same number of frames.
        Assert.Equal(Music.Value.Count, Music.Value.Select(s => s.FrameCount).Distinct().Count());
        Assert.All(Enum.GetValues<StageTheme>(), theme => Assert.Contains(SoundNames.MusicFor(theme), names));
    }

    [Fact]
    public void Looping_sounds_wrap_without_a_jump()
    {
        foreach (var sound in Music.Value.Append(Effects.Value[SoundNames.Engine]))
        {
            for (var channel = 0; channel < sound.Channels; channel++)
            {
                var wrap = WrapJump(sound, channel, out var typical);
                // The seam may be four times the usual step; with a typical step of 0.01 the limit
                // is 0.041. The small constant keeps a quiet passage, where the typical step nears
                // zero, from failing on a tiny jump.
                Assert.True(wrap <= typical * 4f + 1e-3f, $"{sound.Name}: wrap {wrap:0.0000}, typical {typical:0.0000}");
            }
        }
    }

    [Fact]
    public void One_shot_sounds_start_and_end_silent()
    {
        foreach (var sound in Effects.Value.Sounds.Values.Where(s => !s.Loop))
        {
            var samples = sound.Samples.Span;
            Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, sound.Name);
        }
    }

    [Fact]
    public void The_crashes_are_different_clips()
    {
        var crashes = SoundNames.Crashes.Select(n => Effects.Value[n]).ToList();
        Assert.Equal(3, crashes.Select(c => c.FrameCount).Distinct().Count());
    }

    [Fact]
    public void Sounds_are_the_same_every_time()
    {
        Assert.Equal(CrashSounds.CrunchAndGlass().Samples.ToArray(), CrashSounds.CrunchAndGlass().Samples.ToArray());
        // Compares a fresh render with the shared one, so state left over from composing the other
        // songs would show here.
        Assert.Equal(SongComposer.Compose(SongStyles.Winter).Samples.ToArray(), Music.Value[2].Samples.ToArray());
    }

    [Fact]
    public void An_envelope_rises_holds_and_releases_to_silence()
    {
        // The expected levels fit a rise over 0.1 s, a hold at 0.5 and a release over 0.2 s once
        // the 1 s note ends. At 1.1 s half the release has passed, so 0.5 * 0.5 = 0.25; from 1.2 s
        // on it is silent.
        var envelope = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, envelope.Level(0.05f, 1f), 3);
        Assert.Equal(1f, envelope.Level(0.1f, 1f), 3);
        Assert.Equal(0.5f, envelope.Level(0.5f, 1f), 3);
        Assert.Equal(0.25f, envelope.Level(1.1f, 1f), 3);
        Assert.Equal(0f, envelope.Level(1.3f, 1f));
    }

    /// <summary>The step from the last frame to the first, against the mean step just around it.</summary>
    private static float WrapJump(SynthesizedSound sound, int channel, out float typical)
    {
        var s = sound.Samples;
        var frames = sound.FrameCount;
        // Remainders keep their sign in C#, so frames is added and the remainder taken again:
        // frame -1 becomes frames - 1. The span is fetched on each call because a local function
        // cannot capture a span variable.
        float Sample(int frame) => s.Span[(((frame % frames) + frames) % frames) * sound.Channels + channel];
        var sum = 0f;
        const int window = 1024;
        for (var f = -window; f < window; f++)
        {
            // Step -1 runs from the last frame to the first, the very jump being judged, so it
            // stays out of the mean. That leaves 2 * 1024 - 1 = 2047 steps.
            if (f != -1)
            {
                sum += MathF.Abs(Sample(f + 1) - Sample(f));
            }
        }

        typical = sum / (2 * window - 1);
        return MathF.Abs(Sample(0) - Sample(frames - 1));
    }
}
