namespace Engine.Audio;

/// <summary>
/// A sound: a WAV or OGG file that the audio backend reads when the clip is first played or loaded,
/// or samples made by code. Lengths count sample frames (one sample per channel).
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string? path, float[]? samples, short[]? pcm16, int frequency, int channels, bool streaming)
    {
        Name = name;
        Path = path;
        Samples = samples;
        Pcm16Samples = pcm16;
        Frequency = frequency;
        Channels = channels;
        Streaming = streaming;
        var length = samples?.Length ?? pcm16?.Length;
        if (length is { } count)
        {
            SampleCount = count / channels;
            LoadState = AudioClipLoadState.Loaded;
        }
    }

    public string Name { get; }

    /// <summary>The sound file of a file clip; null for a clip made from samples.</summary>
    public string? Path { get; }

    /// <summary>Interleaved float samples in -1..1 of a clip made by code from floats; null otherwise.</summary>
    public float[]? Samples { get; }

    /// <summary>Interleaved signed 16-bit samples of a clip made by code from PCM; null otherwise.</summary>
    public short[]? Pcm16Samples { get; }

    /// <summary>Decoded while playing instead of all at once: for long music.</summary>
    public bool Streaming { get; }

    /// <summary>Sample frames per second; 0 while a file clip is unloaded.</summary>
    public int Frequency { get; private set; }

    public int Channels { get; private set; }

    /// <summary>Length in sample frames; 0 while a file clip is unloaded.</summary>
    public int SampleCount { get; private set; }

    /// <summary>Length in seconds; 0 while a file clip is unloaded.</summary>
    public float Length => Frequency > 0 ? (float)SampleCount / Frequency : 0f;

    public AudioClipLoadState LoadState { get; private set; }

    public string? LoadError { get; private set; }

    public bool IsFile => Path is not null;

    /// <summary>Samples made by code, as floats or as 16-bit PCM.</summary>
    public bool HasSamples => Samples is not null || Pcm16Samples is not null;

    public static AudioClip FromFile(string name, string path, bool streaming = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new AudioClip(name, path, null, null, 0, 0, streaming);
    }

    /// <summary>A clip over interleaved samples (kept, not copied); the length is whole frames.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        return new AudioClip(name, null, samples, null, frequency, channels, streaming: false);
    }

    /// <summary>
    /// A clip over interleaved signed 16-bit samples (kept, not copied: half the memory of floats,
    /// and the owner can hand the same array to every clip); the length is whole frames.
    /// </summary>
    public static AudioClip FromPcm16(string name, short[] samples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        return new AudioClip(name, null, null, samples, frequency, channels, streaming: false);
    }

    /// <summary>A mono sine tone, faded in and out over a few milliseconds so it starts and ends without a click.</summary>
    public static AudioClip Tone(string name, float hertz, float seconds, float amplitude = 0.5f, int frequency = 44100)
    {
        var frames = Math.Max(1, (int)(seconds * frequency));
        var fade = Math.Max(1, Math.Min(frames / 2, frequency / 200));
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            samples[i] = amplitude * envelope * MathF.Sin(2f * MathF.PI * hertz * i / frequency);
        }

        return FromSamples(name, samples, frequency);
    }

    /// <summary>Called by the backend once it has read the file.</summary>
    public void MarkLoaded(int sampleCount, int frequency, int channels)
    {
        SampleCount = Math.Max(0, sampleCount);
        Frequency = Math.Max(1, frequency);
        Channels = Math.Max(1, channels);
        LoadError = null;
        LoadState = AudioClipLoadState.Loaded;
    }

    /// <summary>Called by the backend when the file cannot be read.</summary>
    public void MarkFailed(string error)
    {
        LoadError = error;
        LoadState = AudioClipLoadState.Failed;
    }

    public override string ToString() => Name;
}
