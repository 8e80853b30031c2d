/*
 * Checks that a sound library belongs to one engine, composes each requested song once and returns
 * the same clip on repeated requests. Each test starts from new engines, so no library carries
 * over between them.
 */
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Audio;

public class SoundLibraryTests
{
    [Fact]
    public void A_name_that_is_no_song_gives_a_finished_task()
    {
        var library = SoundLibrary.Of(new GameEngine());
        var task = library.ComposeMusic("No such song");
        Assert.True(task.IsCompleted);
        Assert.False(library.IsComposed("No such song"));
    }

    [Fact]
    public async Task Asking_for_a_song_twice_composes_it_once()
    {
        var library = SoundLibrary.Of(new GameEngine());
        var first = library.ComposeMusic(SoundNames.MusicWildWest);
        var second = library.ComposeMusic(SoundNames.MusicWildWest);
        // The second request returns the very task of the first, so both callers wait for one
        // composition.
        Assert.Same(first, second);
        // Composing runs asynchronously; the limit turns a hang into a failure.
        await first.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(library.IsComposed(SoundNames.MusicWildWest));
        Assert.Single(library.FinishedSongs, name => name == SoundNames.MusicWildWest);
    }

    [Fact]
    public void Two_engines_get_their_own_clips_of_the_same_sound_and_one_engine_gets_the_same_clip_again()
    {
        var (first, second) = (SoundLibrary.Of(new GameEngine()), SoundLibrary.Of(new GameEngine()));

        var clip = first.Effect(SoundNames.Stunt);

        Assert.Same(clip, first.Effect(SoundNames.Stunt));
        Assert.NotSame(clip, second.Effect(SoundNames.Stunt));
        // Separate clip objects still hold the same sound, here compared by length only.
        Assert.Equal(clip.SampleCount, second.Effect(SoundNames.Stunt).SampleCount);
    }
}
