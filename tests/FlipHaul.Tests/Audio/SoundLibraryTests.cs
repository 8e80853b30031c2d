using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Audio;

public class SoundLibraryTests
{
    [Fact]
    public void A_name_that_is_no_song_gives_a_finished_task()
    {
        var task = SoundLibrary.ComposeMusic("No such song");
        Assert.True(task.IsCompleted);
        Assert.False(SoundLibrary.IsComposed("No such song"));
    }

    [Fact]
    public async Task Asking_for_a_song_twice_composes_it_once()
    {
        var first = SoundLibrary.ComposeMusic(SoundNames.MusicWildWest);
        var second = SoundLibrary.ComposeMusic(SoundNames.MusicWildWest);
        Assert.Same(first, second);
        await first.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(SoundLibrary.IsComposed(SoundNames.MusicWildWest));
        Assert.Single(SoundLibrary.FinishedSongs, name => name == SoundNames.MusicWildWest);
    }
}
