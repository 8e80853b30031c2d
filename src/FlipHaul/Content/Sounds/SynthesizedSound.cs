using Engine.Audio;

namespace FlipHaul.Content.Sounds;

/// <summary>
/// A finished sound made by code, kept as signed 16-bit samples (interleaved when there is more
/// than one channel): half the memory of floats, and the same array serves the playable clip.
/// Immutable; the audio layer turns it into a playable clip.
/// </summary>
public sealed class SynthesizedSound
{
    public const int StandardRate = 44100;

    private readonly short[] _pcm;

    /// <summary>A sound over float samples in [-1, 1]; they are converted (clipped) to 16-bit and not kept.</summary>
    public SynthesizedSound(string name, float[] samples, int channels = 1, bool loop = false, int sampleRate = StandardRate)
        : this(name, Pcm16.FromFloats(samples), channels, loop, sampleRate)
    {
    }

    private SynthesizedSound(string name, short[] pcm, int channels, bool loop, int sampleRate)
    {
        if (channels is < 1 or > 2 || pcm.Length % channels != 0)
        {
            throw new ArgumentException($"Sound '{name}' needs whole frames of 1 or 2 channels.", nameof(pcm));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        _pcm = pcm;
        Channels = channels;
        Loop = loop;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples as floats in [-1, 1]: a decoded copy made on each call, for checks and export.</summary>
    public ReadOnlyMemory<float> Samples => Pcm16.ToFloats(_pcm);

    /// <summary>The stored 16-bit samples.</summary>
    public ReadOnlyMemory<short> Pcm => _pcm;

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>True for sounds made to repeat without a seam (engine, music).</summary>
    public bool Loop { get; }

    /// <summary>Sample frames: one sample per channel each.</summary>
    public int FrameCount => _pcm.Length / Channels;

    public double DurationSeconds => FrameCount / (double)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0;
            foreach (var s in _pcm)
            {
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            return Math.Min(1f, peak / Pcm16.Scale);
        }
    }

    /// <summary>
    /// A playable clip of this sound for the audio system. The clip reads this sound's own samples
    /// rather than a copy (neither ever writes to them), so a long song is held once.
    /// </summary>
    public AudioClip ToClip() => AudioClip.FromPcm16(Name, _pcm, SampleRate, Channels);

    /// <summary>A sound over float samples that the caller gives up; they are converted to 16-bit.</summary>
    internal static SynthesizedSound Adopt(string name, float[] samples, int channels, bool loop) =>
        new(name, Pcm16.FromFloats(samples), channels, loop, StandardRate);

    /// <summary>A sound over 16-bit samples that the caller gives up (read back from the cache): kept as they are.</summary>
    internal static SynthesizedSound FromPcm(string name, short[] pcm, int channels, bool loop, int sampleRate) =>
        new(name, pcm, channels, loop, sampleRate);
}
