/*
 * Checks the audio system from clip loading to shutdown, against the silent backend and against a
 * recording one supplied by AudioRig. Sources are started with Play or PlayOneShot, and stepping
 * the host then moves loading and playback on. The file tests write small WAV and Ogg files into a
 * temporary folder, using helpers that lay out just the header fields and padding a length reader
 * needs. That folder belongs to the test instance and is deleted in Dispose.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Logging;

namespace Engine.Tests.Audio;

public sealed class BackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("audio-tests").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_silent_backend_keeps_the_model_running_without_a_device()
    {
        var host = new Engine.Hosting.HeadlessHost(0.1);
        var system = host.Engine.AddSubsystem(new AudioSystem());
        var source = new Engine.Core.GameObject("Beep", host.Engine).AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("beep", 440f, 0.35f, frequency: 8000);
        source.Play();
        source.PlayOneShot(source.Clip);

        host.Step(2);
        var backend = Assert.IsType<SilentAudioBackend>(system.Backend);
        Assert.Equal(2, backend.PlayingVoiceCount);
        // At 8,000 frames per second a step of 0.1 s covers 800 frames, so after two steps the
        // position is one step's worth of playback. Three more steps take both voices past their
        // end.
        Assert.Equal(800, source.TimeSamples);

        host.Step(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backend.PlayingVoiceCount);
    }

    [Theory]
    [InlineData(22050, 1, 16, 11025)]
    [InlineData(44100, 2, 16, 4410)]
    [InlineData(48000, 2, 32, 96000)]
    public void A_wav_clip_gets_its_length_from_the_file_when_first_played(int rate, int channels, int bits, int frames)
    {
        var path = WriteWave("clip.wav", rate, channels, bits, frames);
        var rig = new AudioRig();
        var clip = AudioClip.FromFile("clip", path);
        Assert.Equal(AudioClipLoadState.Unloaded, clip.LoadState);
        // FromFile does not read the file, so the length stays 0 until the clip has been played
        // and a step has run.
        Assert.Equal(0f, clip.Length);
        var source = rig.Source(clip);
        source.Play();

        rig.Step();

        Assert.Equal(AudioClipLoadState.Loaded, clip.LoadState);
        Assert.Equal(frames, clip.SampleCount);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        // For example, 11,025 frames at 22,050 per second last 0.5 s.
        Assert.Equal((float)frames / rate, clip.Length, 5);
    }

    [Fact]
    public void An_ogg_vorbis_clip_gets_its_length_from_the_last_page()
    {
        var path = Path.Combine(_folder, "music.ogg");
        // The first page carries rate and channel count, and the last page's granule position is
        // the total number of frames. The 3,000 bytes between them are no pages, so the reader has
        // to find the last page by itself. 441,000 frames at 44,100 per second are 10 s.
        File.WriteAllBytes(path, [.. OggPage(0, VorbisIdentification(44100, 2)), .. new byte[3000], .. OggPage(441_000, [0])]);

        Assert.True(AudioFileInfo.TryRead(path, out var info, out var error), error);

        Assert.Equal(new AudioFileInfo(441_000, 44100, 2), info);
    }

    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("empty.wav", new byte[0])]
    [InlineData("text.ogg", new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' })]
    [InlineData("cut.wav", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void An_unreadable_sound_is_logged_once_and_plays_nothing(string file, byte[]? content)
    {
        var path = Path.Combine(_folder, file);
        // Null stands for a file that does not exist, which differs from the empty file of the
        // next case.
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        var rig = new AudioRig();
        var clip = AudioClip.FromFile("broken", path);
        var source = rig.Source(clip);
        source.Play();
        rig.Step();
        // Playing again after the failure, both ways, must not repeat the error, because the clip
        // stays in the Failed state.
        source.Play();
        source.PlayOneShot(clip);
        rig.Step(3);

        Assert.Equal(AudioClipLoadState.Failed, clip.LoadState);
        Assert.False(source.IsPlaying);
        Assert.Empty(rig.Backend.Playing);
        var errors = rig.Host.Capture.Messages(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith($"Cannot load the sound 'broken' from '{path}': ", errors[0]);
        Assert.True(rig.Engine.IsRunning);
    }

    [Fact]
    public void A_clip_is_loaded_once_however_often_it_plays_and_unloaded_at_shutdown()
    {
        var rig = new AudioRig();
        var clip = AudioRig.Clip("crash", 50);
        var source = rig.Source();
        for (var i = 0; i < 3; i++)
        {
            source.PlayOneShot(clip);
            // Two steps cover 200 frames at the rig's rate, so the 50-frame clip is over before
            // the next round starts it again.
            rig.Step(2);
        }

        rig.Engine.Shutdown();

        Assert.Equal(1, rig.Backend.Calls.Count(c => c == "load crash"));
        Assert.Equal(3, rig.Backend.Calls.Count(c => c == "play crash"));
        // Clips have to be unloaded while the backend still exists, so "dispose" comes last.
        Assert.Equal(["unload crash", "dispose"], rig.Backend.Calls.TakeLast(2));
    }

    /// <summary>
    /// Writes a silent WAV file and returns its full path. The data size follows from the format:
    /// 11,025 mono frames of 16 bits take 2 bytes each, 22,050 in all.
    /// </summary>
    private string WriteWave(string name, int rate, int channels, int bits, int frames)
    {
        var blockAlign = channels * bits / 8;
        var dataSize = frames * blockAlign;
        using var stream = File.Create(Path.Combine(_folder, name));
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 8 + 16 for the format
        // chunk, 8 + 4 for the LIST chunk and 8 for the data header, 48 plus the samples. A change
        // to the chunks below must be carried over here.
        writer.Write(4 + 8 + 16 + 8 + 4 + 8 + dataSize);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        // Format tag 3 is IEEE float and 1 is integer PCM, so the 32-bit case covers float
        // samples.
        writer.Write((short)(bits == 32 ? 3 : 1));
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * blockAlign);
        writer.Write((short)blockAlign);
        writer.Write((short)bits);
        writer.Write("LIST"u8); // a chunk a reader must step over
        writer.Write(4);
        writer.Write("INFO"u8);
        writer.Write("data"u8);
        writer.Write(dataSize);
        writer.Write(new byte[dataSize]);
        return stream.Name;
    }

    /// <summary>
    /// Builds a Vorbis identification header: packet type 1, the word "vorbis", a zero version in
    /// bytes 7 to 10, then the channel count and the little-endian rate. The remaining fields stay
    /// zero.
    /// </summary>
    private static byte[] VorbisIdentification(int rate, byte channels)
    {
        var packet = new byte[30];
        packet[0] = 1;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        packet[11] = channels;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), rate);
        return packet;
    }

    /// <summary>
    /// Builds a page holding a single segment: a 27-byte header, one length byte, then the packet.
    /// The packet must be at most 255 bytes, since its length is cast to that one byte.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }
}
