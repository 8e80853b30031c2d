/*
 * Checks the WAV files that songs are cached in: when a file may be used, that the engine can read
 * it, and that a clip streamed from it loops. SongWave.Write stores a song under a key, and
 * SongWave.Check answers null for a usable file, an empty text for a missing file or one made
 * under another key, and a description for a damaged one. The last test goes through SoundLibrary
 * and SoundCache instead and plays the result. The tests write into a temporary folder that is
 * made in the constructor and deleted in Dispose.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Audio;

/// <summary>Songs kept as WAV files the audio backend streams from instead of holding them.</summary>
public sealed class SongWaveTests : IDisposable
{
    /// <summary>
    /// The bytes 0 to 31 in rising order, so that the reversed array is sure to be a different key
    /// of the same length.
    /// </summary>
    private static readonly byte[] Key = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-song-wave-" + Guid.NewGuid().ToString("N"));

    public SongWaveTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Each row holds a label, a change to the file's bytes and whether the file stays usable. The
    /// offsets follow the WAV header: RIFF size in bytes 4 to 7, format chunk size from 16, format
    /// tag from 20, byte rate from 28, bits per sample from 34. The format chunk ends at 36, so the
    /// next chunk has its name at 36 and its size at 40. A change to the layout SongWave writes
    /// means moving these offsets too.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Changes => new()
    {
        { "as written", b => b, true },
        { "cut short", b => b[..^6], false },
        { "one sample changed", b => Flip(b, b.Length - 3), false },
        { "grown by a sample", b => [.. b, 0, 0], false },
        { "its hash changed", b => Flip(b, 80), false },
        { "no WAV file", b => Flip(b, 0), false },
        { "empty", _ => [], false },
        { "the RIFF size changed", b => Flip(b, 5), false },
        { "the format chunk's size changed", b => Flip(b, 16), false },
        { "the format tag changed", b => Flip(b, 20), false },
        { "the byte rate changed", b => Flip(b, 29), false },
        { "the key chunk's size changed", b => Flip(b, 40), false },
        { "the bits per sample changed", b => Flip(b, 34), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_song_file_is_used_only_whole_and_as_written(string change, Func<byte[], byte[]> alter, bool usable)
    {
        // The label is there to name the case in the test results; the discard marks it as
        // deliberately unused.
        _ = change;
        var path = Path.Combine(_folder, "song.wav");
        SongWave.Write(path, Key, Song(0.25));
        File.WriteAllBytes(path, alter(File.ReadAllBytes(path)));

        var problem = SongWave.Check(path, Key);

        Assert.Equal(usable, problem is null);
        // Damage must come with a description, since an empty answer means other content. The
        // usable case passes as well, because null isn't equal to an empty string.
        Assert.NotEqual(string.Empty, problem);
    }

    [Fact]
    public void A_file_made_under_another_key_or_missing_is_other_content_not_damage()
    {
        var path = Path.Combine(_folder, "song.wav");
        SongWave.Write(path, Key, Song(0.25));

        Assert.Equal(string.Empty, SongWave.Check(path, [.. Key.Reverse()]));
        Assert.Equal(string.Empty, SongWave.Check(Path.Combine(_folder, "none.wav"), Key));
    }

    [Fact]
    public void The_engine_reads_the_file_as_the_song_it_holds()
    {
        var path = Path.Combine(_folder, "song.wav");
        var song = Song(0.5);
        SongWave.Write(path, Key, song);

        Assert.True(AudioFileInfo.TryRead(path, out var info, out var error), error);
        // SampleCount is compared with frames, not single values: half a second at 8000 Hz is 4000
        // frames, though the stereo song holds 8000 values.
        Assert.Equal((song.FrameCount, song.SampleRate, song.Channels), (info.SampleCount, info.Frequency, info.Channels));
    }

    /// <summary>
    /// With a cache a song is written once and then streamed: the clip is a file clip that plays
    /// without samples in memory, and on a looping source it plays on past its end.
    /// </summary>
    [Fact]
    public async Task A_streamed_song_is_written_once_and_loops_past_its_end()
    {
        var host = new HeadlessHost(0.05);
        host.Engine.AddSubsystem(new AudioSystem());
        var library = SoundLibrary.Of(host.Engine);
        library.Cache = new SoundCache(_folder, new Log());
        await library.ComposeMusic(SoundNames.MusicCity).WaitAsync(TimeSpan.FromMinutes(2));
        var written = File.GetLastWriteTimeUtc(library.Cache.SongPathOf(SoundNames.MusicCity));

        var clip = library.Clip(SoundNames.MusicCity)!;
        // A second library with its own cache object shares just the folder with the first, so it
        // can know the song from the file alone.
        var again = SoundLibrary.Of(new GameEngine());
        again.Cache = new SoundCache(_folder, new Log());
        var second = again.Clip(SoundNames.MusicCity)!;

        Assert.True(clip.IsFile && clip.Streaming && !clip.HasSamples);
        Assert.Equal(clip.Path, second.Path);
        // An unchanged write time shows that the second library took the file as it was and didn't
        // write it again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(clip.Path!));
        var source = new GameObject("Music", host.Engine).AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = clip;
        source.Play();
        host.Step();
        Assert.True(clip.Length > 1f, $"the song lasts {clip.Length} s");
        // Runs one second past the end, so the source should be about a second into its second
        // pass. The range below allows up to two seconds, and the length check above makes sure
        // that one second can't hold a further full pass.
        host.StepSeconds(clip.Length + 1.0);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, 1, clip.Frequency * 2);
    }

    public void Dispose()
    {
        // A file that is still open can make the delete fail with an IOException. It is swallowed
        // so that a folder left behind doesn't fail a test that passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A quiet stereo sine at 8000 Hz with two values per frame: 0.25 s gives 2000 frames and 4000
    /// values. The low rate keeps the files small.
    /// </summary>
    private static SynthesizedSound Song(double seconds) =>
        new("Song", [.. Enumerable.Range(0, (int)(seconds * 8000) * 2).Select(i => MathF.Sin(i * 0.01f) * 0.5f)], channels: 2, loop: true, sampleRate: 8000);

    /// <summary>
    /// Changes one byte of a copy and leaves the input alone. XOR with a value other than zero
    /// gives a different byte whatever was there, so the change can't turn out to be none.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5a;
        return copy;
    }
}
